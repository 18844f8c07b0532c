using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;

namespace Lumivex.Gameplay.Views;

/// <summary>The drawing side of a judgement line: its image, the transform its notes sit under, its anchors.</summary>
public class JudgementLineView : Component
{
    public const string LineSortingLayer = "line";

    public SpriteRenderer? baseTexture;
    public Node? noteTransform;
    public WorldText? customText;
    public AnchorView[] anchorViews = [];

    private Vector2 _anchor = new(0.5f, 0.5f);

    public SpriteRenderer? BaseTexture => baseTexture;

    public Node? NoteTransform => noteTransform;

    /// <summary>The text a text line shows in place of its image.</summary>
    public WorldText? CustomText => customText;

    public Node SelfTransform => Node;

    public Vector2 Anchor => _anchor;

    protected override void Awake() => CacheReferences();

    /// <summary>Takes the anchors of its own tree; a copy of a template calls it at once, before it is ever active.</summary>
    public void CacheReferences() => anchorViews = Node.GetComponentsInChildren<AnchorView>(includeInactive: true).ToArray();

    /// <summary>Later lines in the drawing order get lower sorting orders, so index 0 is drawn on top.</summary>
    public void SetZIndex(int index)
    {
        if (baseTexture != null)
        {
            baseTexture.SortingLayerName = LineSortingLayer;
            baseTexture.SortingOrder = -index;
        }
        if (customText != null)
        {
            customText.SortingLayerName = LineSortingLayer;
            customText.SortingOrder = -index;
        }
    }

    public void SetAnchor(float[]? anchor)
    {
        if (anchor == null || anchor.Length == 0)
            return;
        _anchor = new Vector2(anchor[0], anchor.Length > 1 ? anchor[1] : anchor[0]);
        foreach (var view in anchorViews)
            if (view != null)
                view.anchor = _anchor;
    }
}
