using System.Numerics;
using Lumivex.Core.Models.Schemas;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.Screens.Shell.Preferences;

/// <summary>"PreferenceChoose": pick the play preference for the next play; the record is the callback that gets it.</summary>
public class PreferenceChooseFrame : PreferenceRowsFrame<Action<PlayerPreferenceModel>?, PreferenceChooseItem>
{
    public const string ListFrame = "PreferenceList";
    public const float IntroSeconds = 0.2f;

    public Button? backButton;
    public Button? editButton;

    public override void Initialize()
    {
        var node = Node;
        node.LocalScale = new Vector3(0, 0, 1);
        Tweens.To(() => node.LocalScale.X, s => node.LocalScale = new Vector3(s, s, 1), 1f, IntroSeconds).SetEase(Ease.OutBack).SetId(this);
        base.Initialize();
        backButton?.OnClick.AddListener(Close);
        editButton?.OnClick.AddListener(EditClicked);
    }

    protected override void OnRowClicked(PlayerPreferenceModel preference) => OnPreferenceChoiceClicked(preference);

    /// <summary>Hands the preference to the callback, when one was given, and closes.</summary>
    public void OnPreferenceChoiceClicked(PlayerPreferenceModel preference)
    {
        if (_property is Action<PlayerPreferenceModel> callback)
            callback(preference);
        Close();
    }

    public void EditClicked() => OpenChild(ListFrame, null);

    protected override void OnDestroy() => Engine?.Tweens.Kill(this);
}
