using System.Globalization;
using Lumivex.Core.Account;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Screens.Shell.Preferences;

/// <summary>"PreferenceFields": edit one preference's two windows and its name, or delete it.</summary>
public class PreferenceFieldsFrame : Frame<PlayerPreferenceModel>
{
    public const string PerfectKey = "perfectJudgment";
    public const string GoodKey = "goodJudgment";
    public const string NameKey = "name";
    public const string DeleteTitle = "确认删除这个偏好？";
    public const string DeleteDescription = "这个操作无法撤销";
    /// <summary>The good window stays at least this far above the perfect one.</summary>
    public const int MinimumGap = 10;

    public Slider? goodSlider;
    public InputField? goodField;
    public Slider? perfectSlider;
    public InputField? perfectField;
    public InputField? nameField;
    public Button? backButton;
    public Button? confirmButton;
    public Button? deleteButton;
    public UIText? titleText;

    private IAccountContext _accountContext = null!;

    /// <summary>The running or last save or deletion; tests wait for it.</summary>
    public Task? Working { get; private set; }

    public PlayerPreferenceModel Edited => Property;

    public override void Initialize()
    {
        var preference = Property;
        if (perfectSlider != null)
        {
            perfectSlider.Value = preference.PerfectJudgementRange;
            perfectField?.SetTextWithoutNotify(Whole(perfectSlider.Value));
        }
        if (goodSlider != null)
        {
            goodSlider.Value = preference.GoodJudgementRange;
            if (perfectSlider != null)
                goodSlider.MinValue = perfectSlider.Value + MinimumGap;
            // the slider's value: a stored window below the minimum shows as the one in effect
            goodField?.SetTextWithoutNotify(Whole(goodSlider.Value));
        }
        nameField?.SetTextWithoutNotify(preference.Name ?? string.Empty);
        titleText?.SetOutsideText(preference.Name);

        _accountContext = GameApplication.DependencyResolver.GetImplementation<IAccountContext>();

        backButton?.OnClick.AddListener(Close);
        confirmButton?.OnClick.AddListener(() => Working = Bus.Run(Save));
        deleteButton?.OnClick.AddListener(DeleteClicked);
        perfectSlider?.OnValueChanged.AddListener(OnPerfectChanged);
        goodSlider?.OnValueChanged.AddListener(v => goodField?.SetTextWithoutNotify(Whole(v)));
        goodField?.OnEndEdit.AddListener(text => EndEdit(goodSlider, goodField, text));
        perfectField?.OnEndEdit.AddListener(text => EndEdit(perfectSlider, perfectField, text));
    }

    private static IEventBus Bus => PreferenceFrames.Bus;

    private IPlayerPreferenceManager Manager => PreferenceFrames.ManagerOf(_accountContext);

    private static string Whole(float value) => ((int)value).ToString(CultureInfo.InvariantCulture);

    /// <summary>The good window is pushed up to keep its gap, never pulled down; its minimum follows.</summary>
    private void OnPerfectChanged(float v)
    {
        if (goodSlider != null)
        {
            goodSlider.Value = Math.Max(v + MinimumGap, goodSlider.Value);
            goodSlider.MinValue = v + MinimumGap;
        }
        perfectField?.SetTextWithoutNotify(Whole(v));
    }

    /// <summary>A whole number, clamped to the slider's range, becomes its value; anything else is undone.</summary>
    private static void EndEdit(Slider? slider, InputField? field, string text)
    {
        if (slider == null || field == null)
            return;
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var typed))
            slider.Value = Math.Clamp(typed, (int)slider.MinValue, (int)slider.MaxValue);
        // also when the clamped value is the one the slider had, which raises no change
        field.SetTextWithoutNotify(Whole(slider.Value));
    }

    /// <summary>Only what differs from the edited preference, under the keys the service's fields have.</summary>
    public Dictionary<string, object?> CollectValueChanges()
    {
        var preference = Property;
        var changes = new Dictionary<string, object?>();
        if (perfectSlider != null && (int)perfectSlider.Value != preference.PerfectJudgementRange)
            changes[PerfectKey] = (int)perfectSlider.Value;
        if (goodSlider != null && (int)goodSlider.Value != preference.GoodJudgementRange)
            changes[GoodKey] = (int)goodSlider.Value;
        if (nameField != null && nameField.Text != (preference.Name ?? string.Empty))
            changes[NameKey] = nameField.Text;
        return changes;
    }

    /// <summary>Sends the changes (even none) and closes; a failure keeps the frame open.</summary>
    public async Task Save()
    {
        await Manager.UpdateAsync(Property.RemoteId!, CollectValueChanges());
        Close();
    }

    public void DeleteClicked() =>
        Alerts.Confirm(Canvas, DeleteTitle, () => Working = Bus.Run(Delete), DeleteDescription, null);

    /// <summary>Runs as a UI task so a failure is shown; the frame then stays open.</summary>
    private async Task Delete()
    {
        await Manager.DeleteAsync(Property);
        Close();
    }
}
