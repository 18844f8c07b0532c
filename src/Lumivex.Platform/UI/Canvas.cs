using System.Numerics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;

namespace Lumivex.Platform.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything else in screen pixels.</summary>
    ScreenSpaceOverlay = 0,
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize = 0,
    /// <summary>The scale follows the screen against a reference resolution.</summary>
    ScaleWithScreenSize = 1,
}

/// <summary>How a screen-size scaler reconciles the screen's aspect with the reference resolution's.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends the width and height scales by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight = 0,
    /// <summary>The smaller scale: the whole reference area fits on the screen.</summary>
    Expand = 1,
    /// <summary>The larger scale: the reference area covers the screen.</summary>
    Shrink = 2,
}

/// <summary>
/// The root of a UI tree drawn over the screen. A root canvas sizes its rectangle to the screen
/// divided by its scale; a canvas below another one draws with its parent unless it overrides the
/// sort order. Layout runs once per frame before drawing (and before hit-testing).
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> Live = [];

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Canvases with a higher order draw above (and are hit before) lower ones.</summary>
    public int SortOrder { get; set; }

    /// <summary>For a canvas below another: use its own <see cref="SortOrder"/> instead of drawing with the parent.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Snaps drawing to whole pixels (switched off while animations run, for smoothness).</summary>
    public bool PixelPerfect { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 scales by width, 1 by height, between them a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; }

    public ScreenMatchMode ScreenMatchMode { get; set; }

    /// <summary>The scale used with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>Pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The screen size the last layout used.</summary>
    public Vector2 ScreenSize { get; private set; }

    public RectTransform RectTransform => Node.GetRectTransform();

    public bool IsRootCanvas => RootCanvas == this;

    /// <summary>The outermost canvas among this one and its parents.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var n = Node.Parent; n != null; n = n.Parent)
                if (n.GetComponent<Canvas>() is { } c && c.Enabled)
                    root = c;
            return root;
        }
    }

    /// <summary>The order this canvas draws with: its own when root or overriding, else its parent canvas's.</summary>
    public int EffectiveSortOrder
    {
        get
        {
            if (OverrideSorting || IsRootCanvas)
                return SortOrder;
            for (var n = Node.Parent; n != null; n = n.Parent)
                if (n.GetComponent<Canvas>() is { Enabled: true } c)
                    return c.EffectiveSortOrder;
            return SortOrder;
        }
    }

    /// <summary>Active, enabled root canvases in draw order (lowest sort order first, then creation order).</summary>
    public static List<Canvas> ActiveRootCanvases(Engine? engine = null)
    {
        var list = new List<Canvas>();
        ActiveRootCanvases(engine, list);
        return list;
    }

    /// <summary>As <see cref="ActiveRootCanvases(Engine?)"/> into a list of the caller's (cleared first), allocating nothing.</summary>
    public static void ActiveRootCanvases(Engine? engine, List<Canvas> into)
    {
        into.Clear();
        lock (Live)
        {
            foreach (var c in Live)
                if (c.IsActiveAndEnabled && (engine == null || c.Engine == engine) && c.IsRootCanvas)
                    into.Add(c);
        }
        // stable: equal orders keep the order they were enabled in (a handful of canvases: insertion sort)
        for (var i = 1; i < into.Count; i++)
        {
            var item = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].SortOrder > item.SortOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = item;
        }
    }

    /// <summary>The first active canvas in the loaded scenes, or null.</summary>
    public static Canvas? FindFirst(Engine? engine = null)
    {
        lock (Live)
            return Live.FirstOrDefault(c => c.IsActiveAndEnabled && (engine == null || c.Engine == engine));
    }

    protected override void Awake() => Node.GetRectTransform();

    // engines of parallel tests share the list
    protected override void OnEnable()
    {
        lock (Live)
            Live.Add(this);
    }

    protected override void OnDisable()
    {
        lock (Live)
            Live.Remove(this);
    }

    /// <summary>The scale for a screen size.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            return ConstantScale > 0 ? ConstantScale : 1f;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
            return 1f;
        var logW = MathF.Log2(screen.X / ReferenceResolution.X);
        var logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        if (ScreenMatchMode == ScreenMatchMode.Expand)
            return MathF.Pow(2f, MathF.Min(logW, logH));
        if (ScreenMatchMode == ScreenMatchMode.Shrink)
            return MathF.Pow(2f, MathF.Max(logW, logH));
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    /// <summary>Sizes the root rectangle to the screen and lays out the tree below it.</summary>
    public void UpdateLayout(Vector2 screen)
    {
        if (!IsRootCanvas)
        {
            RootCanvas.UpdateLayout(screen);
            return;
        }
        ScreenSize = screen;
        var scale = ComputeScale(screen);
        ScaleFactor = scale;
        var rt = RectTransform;
        Node.LocalScale = new Vector3(scale, scale, 1);
        Node.LocalRotation = Quaternion.Identity;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = screen / scale;
        Node.LocalPosition = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0);
        LayoutRebuilder.Rebuild(rt);
    }

    /// <summary>Lays out with the engine's screen size.</summary>
    public void UpdateLayout()
    {
        var info = Engine?.DeviceInfo;
        UpdateLayout(info == null ? ScreenSize : new Vector2(info.ScreenWidth, info.ScreenHeight));
    }

    /// <summary>Lays out every active root canvas of the engine.</summary>
    public static void ForceUpdateCanvases(Engine engine)
    {
        var screen = new Vector2(engine.DeviceInfo.ScreenWidth, engine.DeviceInfo.ScreenHeight);
        // every frame (the event system lays out before it hit-tests): a kept list, and a fresh one when a layout lays out again
        var canvases = _forcedCanvases is { Count: 0 } kept ? kept : new List<Canvas>();
        _forcedCanvases = null;
        try
        {
            ActiveRootCanvases(engine, canvases);
            foreach (var c in canvases)
                c.UpdateLayout(screen);
        }
        finally
        {
            canvases.Clear();
            _forcedCanvases = canvases;
        }
    }

    [ThreadStatic] private static List<Canvas>? _forcedCanvases;

    public override string ToString() => $"{Name} (Canvas)";
}

/// <summary>Fades, disables and hides from pointers a whole subtree.</summary>
public sealed class CanvasGroup : Component, IAlphaGroup
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Controls below take input only while this is set.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Graphics below are hit by pointers only while this is set.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one do not affect the subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips the drawing and the hit-testing of its subtree to its rectangle.</summary>
public sealed class RectMask2D : Component
{
    /// <summary>Extra space kept inside the rectangle: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>The clip rectangle in screen pixels.</summary>
    public Rendering.RectF ClipRect
    {
        get
        {
            var rt = Node.GetRectTransform();
            var w = rt.WorldRect;
            var s = Node.LossyScale;
            return new Rendering.RectF(w.X + Padding.X * s.X, w.Y + Padding.Y * s.Y,
                MathF.Max(0, w.Width - (Padding.X + Padding.Z) * s.X), MathF.Max(0, w.Height - (Padding.Y + Padding.W) * s.Y));
        }
    }
}

/// <summary>Group and canvas lookups shared by drawing, hit-testing and the controls.</summary>
public static class CanvasGroups
{
    /// <summary>The alpha the groups above a node (itself included) multiply its drawing by.</summary>
    public static float GetAlpha(Node node)
    {
        var alpha = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
            {
                if (c is CanvasGroup { IsDestroyed: false, Enabled: true } g)
                {
                    alpha *= g.Alpha;
                    if (g.IgnoreParentGroups)
                        return alpha;
                }
            }
        }
        return alpha;
    }

    /// <summary>False when a group above the node (itself included) stops interaction.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
            {
                if (c is CanvasGroup { IsDestroyed: false, Enabled: true } g)
                {
                    if (!g.Interactable)
                        return false;
                    if (g.IgnoreParentGroups)
                        return true;
                }
            }
        }
        return true;
    }

    /// <summary>False when a group above the node (itself included) lets pointers through.</summary>
    public static bool BlocksRaycasts(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
            {
                if (c is CanvasGroup { IsDestroyed: false, Enabled: true } g)
                {
                    if (!g.BlocksRaycasts)
                        return false;
                    if (g.IgnoreParentGroups)
                        return true;
                }
            }
        }
        return true;
    }

    /// <summary>The nearest enabled canvas at or above a node.</summary>
    public static Canvas? FindCanvas(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { Enabled: true } c)
                return c;
        return null;
    }
}
