using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Utilities;

namespace Lumivex.GameUI.Common;

/// <summary>Makes a button at least as wide as its text plus a padding.</summary>
public class ButtonAdjuster : Component
{
    public LayoutElement? layoutElement;
    public TextSizeGenerator? textSizeGenerator;
    public float minPadding = 40;

    protected override void Start()
    {
        if (layoutElement != null && textSizeGenerator != null)
            layoutElement.MinWidth = textSizeGenerator.GetTextWidth() + minPadding;
    }
}
