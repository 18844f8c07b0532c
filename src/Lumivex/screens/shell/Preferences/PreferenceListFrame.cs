using Lumivex.Core.Models.Schemas;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.Platform.UI;

namespace Lumivex.Screens.Shell.Preferences;

/// <summary>"PreferenceList": the account's play preferences; add one, or open one for editing.</summary>
public class PreferenceListFrame : PreferenceRowsFrame<object?, PreferenceListItem>
{
    public const string FieldsFrame = "PreferenceFields";
    public const string AddTitle = "输入新的偏好名称";
    public const string AddDescription = "在打歌之前选择游玩偏好的界面和设置里编辑偏好的界面都可以看到这个名称哦~\n留空默认为 “新游玩偏好” ";
    public const string DefaultName = "新游玩偏好";

    public Button? addButton;
    public Button? backButton;

    /// <summary>The running or last add; tests wait for it.</summary>
    public Task? Adding { get; private set; }

    public override void Initialize()
    {
        base.Initialize();
        backButton?.OnClick.AddListener(Close);
        addButton?.OnClick.AddListener(Add);
    }

    protected override void OnRowClicked(PlayerPreferenceModel preference) => PreferenceClicked(preference);

    public void PreferenceClicked(PlayerPreferenceModel preference) => OpenChild(FieldsFrame, preference);

    public void Add() => Adding = AddAsync();

    private async Task AddAsync()
    {
        var answer = await Alerts.Prompt(Canvas, AddTitle, AddDescription, string.Empty);
        if (answer == null || IsDestroyed)
            return;
        var name = NameOf(answer);
        try
        {
            await Bus.Run(async () =>
            {
                await Manager.CreateAsync(new PlayerPreferenceModel { Name = name });
                await LoadPreferences();
            });
        }
        catch (Exception)
        {
            // the bus has shown and logged it
        }
    }

    /// <summary>A blank answer is not a name: it gets the default; anything else is kept as typed.</summary>
    public static string NameOf(string answer) => string.IsNullOrWhiteSpace(answer) ? DefaultName : answer;
}
