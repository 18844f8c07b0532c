/*
 * Holds the parts of an entry that the choosers fill and wire; unset parts are skipped when an
 * entry is filled.
 */
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.MainUI;

/// <summary>One selectable entry of a personalisation chooser.</summary>
public class ThemeChoiceItem : Component
{
    public UIText? nameText;
    public UIText? authorText;
    public ImageControl? avatarImage;
    public Button? button;
}
