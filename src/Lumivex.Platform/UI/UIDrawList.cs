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
        SortByOrder(items);
        return items;
    }

    /// <summary>As <see cref="Collect(IEnumerable{Canvas})"/> into a list of the caller's (cleared first); allocates nothing once the lists have grown.</summary>
    public static void Collect(List<Canvas> rootCanvases, List<UIDrawItem> into)
    {
        into.Clear();
        foreach (var canvas in rootCanvases)
        {
            if (!canvas.IsActiveAndEnabled)
                continue;
            Visit(canvas.Node, canvas, 1f, true, null, canvas.SortOrder, into);
        }
        SortByOrder(into);
    }

    [ThreadStatic] private static long[]? _sortKeys;

    // stable: equal orders keep tree order. Items mostly come in order already (only canvases that
    // override sorting move), so the sort runs only when an order goes down.
    private static void SortByOrder(List<UIDrawItem> items)
    {
        var sorted = true;
        for (var i = 1; i < items.Count && sorted; i++)
            sorted = items[i - 1].SortOrder <= items[i].SortOrder;
        if (sorted)
            return;
        var n = items.Count;
        if (_sortKeys == null || _sortKeys.Length < n)
            _sortKeys = new long[Math.Max(n, (_sortKeys?.Length ?? 0) * 2)];
        var keys = _sortKeys.AsSpan(0, n);
        for (var i = 0; i < n; i++)
            keys[i] = ((long)items[i].SortOrder << 32) | (uint)i; // the index breaks ties: the key is unique
        keys.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items));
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
            if (Hits(drawList[i], screenPoint))
                hits.Add(new RaycastResult(drawList[i].Graphic, screenPoint, i, drawList[i].SortOrder));
        return hits;
    }

    private static bool Hits(in UIDrawItem item, Vector2 screenPoint)
    {
        var g = item.Graphic;
        if (!g.RaycastTarget || !item.BlocksRaycasts || g.IsDestroyed || !g.IsActiveAndEnabled)
            return false;
        if (item.Clip is { } clip && !clip.Contains(screenPoint.X, screenPoint.Y))
            return false;
        if (!Matrix4x4.Invert(item.World, out var inv))
            return false;
        var local = Vector2.Transform(screenPoint, inv);
        return g.RectTransform.Rect.Contains(local.X, local.Y) && g.IsRaycastLocationValid(screenPoint);
    }

    // the pointers' scratch lists: the mouse is hit-tested every frame
    [ThreadStatic] private static List<Canvas>? _canvases;
    [ThreadStatic] private static List<UIDrawItem>? _items;

    /// <summary>The top-most hit, or null; allocates nothing once its lists have grown.</summary>
    public static RaycastResult? RaycastTop(Engine engine, Vector2 screenPoint)
    {
        var canvases = _canvases ??= new List<Canvas>();
        var items = _items ??= new List<UIDrawItem>();
        Canvas.ActiveRootCanvases(engine, canvases);
        UIDrawList.Collect(canvases, items);
        canvases.Clear();
        RaycastResult? top = null;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            if (!Hits(items[i], screenPoint))
                continue;
            top = new RaycastResult(items[i].Graphic, screenPoint, i, items[i].SortOrder);
            break;
        }
        items.Clear();
        return top;
    }
}
