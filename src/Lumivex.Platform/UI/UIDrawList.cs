using System.Numerics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;

namespace Lumivex.Platform.UI;

/// <summary>One graphic as the canvas draws it: its world transform, the group alpha, the clip rectangle and its order.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Matrix4x4 World, float Alpha, RectF? Clip, int SortOrder, bool BlocksRaycasts, Canvas RootCanvas);

/// <summary>
/// What the canvases draw, in drawing order: canvases by sort order (a canvas that overrides sorting
/// moves its subtree to its own order), and within one order the node tree depth-first, parents
/// before children. The last item is on top, so hit-testing walks the list backwards.
/// </summary>
public static class UIDrawList
{
    public static List<UIDrawItem> Collect(Engine engine) => Collect(Canvas.ActiveRootCanvases(engine));

    public static List<UIDrawItem> Collect(IEnumerable<Canvas> rootCanvases)
    {
        var items = new List<UIDrawItem>();
        foreach (var canvas in rootCanvases)
        {
            if (!canvas.IsActiveAndEnabled)
                continue;
            Visit(canvas.Node, canvas, 1f, true, null, canvas.SortOrder, items);
        }
        // stable: equal orders keep tree order
        return items.Select((item, i) => (item, i)).OrderBy(t => t.item.SortOrder).ThenBy(t => t.i).Select(t => t.item).ToList();
    }

    private static void Visit(Node node, Canvas root, float alpha, bool blocks, RectF? clip, int order, List<UIDrawItem> items)
    {
        if (!node.ActiveInHierarchy)
            return;
        Matrix4x4? world = null;
        foreach (var c in node.Components)
        {
            switch (c)
            {
                case CanvasGroup { IsDestroyed: false, Enabled: true } g:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case Canvas { IsDestroyed: false, Enabled: true } nested when nested != root && nested.OverrideSorting:
                    // a canvas of its own (an open dropdown list) is not clipped by the masks above it
                    order = nested.SortOrder;
                    clip = null;
                    break;
                case RectMask2D { IsDestroyed: false, Enabled: true } mask:
                    var r = mask.ClipRect;
                    clip = clip is { } outer ? Intersect(outer, r) : r;
                    break;
            }
        }
        foreach (var c in node.Components)
        {
            if (c is Graphic { IsActiveAndEnabled: true } graphic)
            {
                world ??= node.LocalToWorldMatrix;
                items.Add(new UIDrawItem(graphic, world.Value, alpha, clip, order, blocks, root));
            }
        }
        foreach (var child in node.Children)
            Visit(child, root, alpha, blocks, clip, order, items);
    }

    public static RectF Intersect(RectF a, RectF b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>A clip rectangle in whole pixels for the scissor (outwards to the pixel grid).</summary>
    public static RectInt ToScissor(RectF clip)
    {
        var x0 = (int)MathF.Floor(clip.X + 0.001f);
        var y0 = (int)MathF.Floor(clip.Y + 0.001f);
        var x1 = (int)MathF.Ceiling(clip.XMax - 0.001f);
        var y1 = (int)MathF.Ceiling(clip.YMax - 0.001f);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>A hit: the graphic under a pointer and where it sits in the drawing order.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Vector2 ScreenPosition, int Depth, int SortOrder)
{
    public Node Node => Graphic.Node;
    public bool IsValid => Graphic != null;
}

/// <summary>Hit-testing of the canvases: top-most first, by drawing order.</summary>
public static class UIRaycaster
{
    public static List<RaycastResult> RaycastAll(Engine engine, Vector2 screenPoint) => RaycastAll(UIDrawList.Collect(engine), screenPoint);

    public static List<RaycastResult> RaycastAll(List<UIDrawItem> drawList, Vector2 screenPoint)
    {
        var hits = new List<RaycastResult>();
        for (var i = drawList.Count - 1; i >= 0; i--)
        {
            var item = drawList[i];
            var g = item.Graphic;
            if (!g.RaycastTarget || !item.BlocksRaycasts || g.IsDestroyed || !g.IsActiveAndEnabled)
                continue;
            if (item.Clip is { } clip && !clip.Contains(screenPoint.X, screenPoint.Y))
                continue;
            if (!Matrix4x4.Invert(item.World, out var inv))
                continue;
            var local = Vector2.Transform(screenPoint, inv);
            var rect = g.RectTransform.Rect;
            if (!rect.Contains(local.X, local.Y))
                continue;
            if (!g.IsRaycastLocationValid(screenPoint))
                continue;
            hits.Add(new RaycastResult(g, screenPoint, i, item.SortOrder));
        }
        return hits;
    }

    /// <summary>The top-most hit, or null.</summary>
    public static RaycastResult? RaycastTop(Engine engine, Vector2 screenPoint)
    {
        var hits = RaycastAll(engine, screenPoint);
        return hits.Count > 0 ? hits[0] : null;
    }
}
