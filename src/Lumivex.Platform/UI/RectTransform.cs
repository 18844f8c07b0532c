using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;

namespace Lumivex.Platform.UI;

public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}

public enum RectEdge
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}

/// <summary>
/// A rectangle placed relative to the parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of its own size), the size beyond the anchors and the pivot's offset from the anchors.
/// The node's local position is the pivot's place in the parent's space; rotation and scale are the
/// node's own. Coordinates are canvas units, y up.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    /// <summary>Raised when the size of the rectangle (or its pivot) may have changed.</summary>
    public event Action? DimensionsChanged;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; OnDimensions(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; OnDimensions(); } }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; OnDimensions(); } }
    }

    /// <summary>The size beyond what the anchors span (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; OnDimensions(); } }
    }

    /// <summary>The pivot's offset from the point the anchors give it.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition != value) { _anchoredPosition = value; ApplyPosition(); } }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            OnDimensions();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            OnDimensions();
        }
    }

    /// <summary>Rotation about z in degrees (the node's).</summary>
    public float Rotation
    {
        get => Node.LocalRotationDegrees;
        set => Node.LocalRotationDegrees = value;
    }

    public Vector3 LocalScale
    {
        get => Node.LocalScale;
        set => Node.LocalScale = value;
    }

    public RectTransform? Parent => Node.Parent?.GetComponent<RectTransform>();

    /// <summary>The size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = NodeOrNull?.Parent?.GetComponent<RectTransform>();
            if (parent == null)
                return _sizeDelta;
            return parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in the node's own space (the pivot is the origin).</summary>
    public RectF Rect
    {
        get
        {
            var s = Size;
            return new RectF(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = Parent?.Size ?? Vector2.Zero;
        var d = _sizeDelta;
        var i = (int)axis;
        var span = i == 0 ? parentSize.X * (_anchorMax.X - _anchorMin.X) : parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0)
            d.X = size - span;
        else
            d.Y = size - span;
        SizeDelta = d;
    }

    /// <summary>Anchors the rectangle to one edge of the parent at an inset, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        var min = _anchorMin;
        var max = _anchorMax;
        var delta = _sizeDelta;
        var pos = _anchoredPosition;
        if (axis == 0)
        {
            min.X = max.X = anchor;
            delta.X = size;
            pos.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            min.Y = max.Y = anchor;
            delta.Y = size;
            pos.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y;
        }
        _anchorMin = min;
        _anchorMax = max;
        _sizeDelta = delta;
        _anchoredPosition = pos;
        OnDimensions();
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        OnDimensions();
    }

    /// <summary>The corners in world space (screen pixels for an overlay canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        var m = Node.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The axis-aligned bounds of the world corners.</summary>
    public RectF WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
            for (var i = 1; i < 4; i++)
            {
                x0 = MathF.Min(x0, c[i].X);
                x1 = MathF.Max(x1, c[i].X);
                y0 = MathF.Min(y0, c[i].Y);
                y1 = MathF.Max(y1, c[i].Y);
            }
            return RectF.FromMinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Is a world (screen) point inside the rectangle?</summary>
    public bool ContainsScreenPoint(Vector2 point)
    {
        var local = ScreenToLocal(point);
        return Rect.Contains(local.X, local.Y);
    }

    /// <summary>A world (screen) point in the node's own space.</summary>
    public Vector2 ScreenToLocal(Vector2 point)
    {
        var inv = Node.WorldToLocalMatrix;
        return Vector2.Transform(point, inv);
    }

    /// <summary>Puts the node where its anchors and anchored position say, in the parent's space.</summary>
    internal void ApplyPosition()
    {
        var node = NodeOrNull;
        if (node == null)
            return;
        var parent = node.Parent?.GetComponent<RectTransform>();
        if (parent == null)
            return; // a root rectangle keeps its own position (a canvas places itself)
        var pr = parent.Rect;
        var ps = new Vector2(pr.Width, pr.Height);
        var origin = new Vector2(pr.X, pr.Y);
        var aMin = origin + ps * _anchorMin;
        var aMax = origin + ps * _anchorMax;
        var reference = aMin + (aMax - aMin) * _pivot;
        var p = reference + _anchoredPosition;
        var lp = node.LocalPosition;
        if (lp.X != p.X || lp.Y != p.Y)
            node.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
    }

    /// <summary>Places this rectangle and every rectangle below it.</summary>
    internal void ApplyTree()
    {
        ApplyPosition();
        foreach (var child in Node.Children)
            child.GetComponent<RectTransform>()?.ApplyTree();
    }

    private void OnDimensions()
    {
        if (NodeOrNull == null)
            return;
        ApplyTree();
        DimensionsChanged?.Invoke();
        foreach (var child in Node.Children)
            child.GetComponent<RectTransform>()?.DimensionsChanged?.Invoke();
    }

    protected override void OnCloned() => DimensionsChanged = null;
}

/// <summary>Creating nodes with rectangles.</summary>
public static class RectTransformExtensions
{
    /// <summary>The node's rectangle, added when it has none.</summary>
    public static RectTransform GetRectTransform(this Node node) =>
        node.GetComponent<RectTransform>() ?? node.AddComponent<RectTransform>();

    public static RectTransform? RectTransform(this Component component) => component.Node.GetComponent<RectTransform>();

    /// <summary>A new child node with a rectangle.</summary>
    public static RectTransform CreateUIChild(this Node parent, string name)
    {
        var node = new Node(name);
        var rt = node.AddComponent<RectTransform>();
        node.SetParent(parent, false);
        rt.ApplyPosition();
        return rt;
    }
}
