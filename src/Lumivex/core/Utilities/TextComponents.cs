using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Utilities;

/// <summary>Keeps a label's words together: its ordinary spaces become no-break spaces when it starts.</summary>
public sealed class SpaceReplace : Component
{
    public UIText? content;

    protected override void Start()
    {
        var label = content ?? Node.GetComponent<UIText>();
        if (label != null && label.Value.Contains(' '))
            label.Value = label.Value.Replace(' ', '\u00A0');
    }
}

/// <summary>Measures the width of its label's text, for controls that size themselves to it.</summary>
public sealed class TextSizeGenerator : Component
{
    /// <summary>
    /// The width of the label's current text laid out with its font and size in a 1000 × 1000 box at
    /// scale 1 (rich text as the label's settings give).
    /// </summary>
    public float GetTextWidth()
    {
        var label = Node.GetComponent<UIText>();
        var settings = label?.GetSettings(1f);
        if (label == null || settings == null)
            return 0;
        var layout = TextLayout.Layout(label.Value, settings, new Lumivex.Platform.Rendering.RectF(0, 0, 1000, 1000));
        return layout.Width;
    }
}
