using Lumivex.GameUI.Common;
using Lumivex.Gameplay.Utilities;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.SongDetail;

/// <summary>The view of one difficulty toggle.</summary>
public class DifficultySelectorButton : ViewModelReceiver
{
    public Image? image;
    public UIText? text;
    public ToggleEx? toggle;

    public DifficultySelectorButtonModel? Model => ViewModel as DifficultySelectorButtonModel;

    public override void NotifyUpdate()
    {
        if (Model is not { } model)
            return;
        if (text != null)
            text.SetOutsideText(FormatLabel(model.Text));
        // without packaged art the template's own look stays
        if (image != null && model.Background != null)
            image.Sprite = model.Background;
    }

    /// <summary>The series labels read as numbers ("RG 3.0" shows "RG No.3"); any other label is shown as it is.</summary>
    public static string FormatLabel(string label) => DisplayFormats.FormatSeriesLabel(label, " ");
}
