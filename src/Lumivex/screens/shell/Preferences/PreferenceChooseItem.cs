using System.Globalization;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Parameters;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Screens.Shell.Preferences;

/// <summary>A row of "PreferenceChoose": name and the perfect, good and bad windows in milliseconds.</summary>
public class PreferenceChooseItem : PreferenceRow
{
    public UIText? perfectText;
    public UIText? goodText;
    public UIText? badText;
    public RectTransform? textGroup;

    /// <summary>The bad window follows from the good one; it is not stored.</summary>
    public static string BadWindowText(int goodWindow) =>
        (goodWindow * SchemasParameters.BadRangeFactor).ToString(CultureInfo.InvariantCulture);

    public override void Apply(PlayerPreferenceModel preference, Action<PlayerPreferenceModel>? onClick)
    {
        base.Apply(preference, onClick);
        if (perfectText != null)
            perfectText.Value = preference.PerfectJudgementRange.ToString(CultureInfo.InvariantCulture);
        if (goodText != null)
            goodText.Value = preference.GoodJudgementRange.ToString(CultureInfo.InvariantCulture);
        if (badText != null)
            badText.Value = BadWindowText(preference.GoodJudgementRange);
        if (textGroup != null)
            LayoutRebuilder.ForceRebuildLayoutImmediate(textGroup);
    }
}
