/*
 * Turns sprites and plain textures into the quads and triangles of a UI canvas. Setters backed by
 * a field compare first and call SetVerticesDirty on a real change; OnPopulateMesh then reads
 * those fields together with the rectangle, uv and colour. Image draws one stretched quad, nine
 * slices, a cropped strip or a radial fan, while RawImage draws a single quad with a free uv
 * rectangle. Image also reports its sprite's pixel size to the layout. Texture, mesh and layout
 * size all go through ActiveSprite, so they agree on which sprite is in use.
 */
using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Text;

namespace Lumivex.Platform.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,
    /// <summary>Nine slices: the corners keep their size, the edges and centre stretch.</summary>
    Sliced = 1,
    /// <summary>Only a part drawn, by <see cref="Image.FillAmount"/>.</summary>
    Filled = 3,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    /// <summary>
    /// AddFilled reaches the radial sweep through its default branch, so any value other than
    /// Horizontal or Vertical is drawn this way.
    /// </summary>
    Radial360 = 4,
}

/// <summary>Where a fill starts: for horizontal fills left/right, vertical bottom/top, radial bottom/right/top/left.</summary>
public static class FillOrigins
{
    /// <summary>
    /// The same number is read differently by each fill method: 1 is right, top or radial right.
    /// Changing the method keeps the stored origin and gives it the new meaning.
    /// </summary>
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A sprite (or a plain rectangle without one) tinted by its colour.</summary>
public sealed class Image : Graphic, IFillImage, ILayoutElement
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private bool _preserveAspect;
    private bool _fillCenter = true;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (_sprite != value) { _sprite = value; SetVerticesDirty(); } }
    }

    /// <summary>Shown when <see cref="Sprite"/> is null; also drawn by a toggle or dropdown that swaps sprites.</summary>
    public Sprite? OverrideSprite { get; set; }

    public ImageType Type
    {
        get => _type;
        set { if (_type != value) { _type = value; SetVerticesDirty(); } }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } }
    }

    public int FillOrigin
    {
        get => _fillOrigin;
        set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } }
    }

    /// <summary>0..1, the part drawn by a filled image.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // Clamping comes before the comparison, so setting 1.5 on an image that is already
            // full changes nothing and rebuilds nothing.
            var v = Math.Clamp(value, 0f, 1f);
            if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); }
        }
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } }
    }

    public bool FillCenter
    {
        get => _fillCenter;
        set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } }
    }

    /// <summary>Simple and filled images keep the sprite's aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } }
    }

    /// <summary>Canvas units per sprite pixel of the slice borders.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>
    /// The image's own sprite wins; the override is a fallback, not a replacement.
    /// </summary>
    public Sprite? ActiveSprite => _sprite ?? OverrideSprite;

    public override Texture2D? MainTexture => ActiveSprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is not { } s)
            return;
        var rt = RectTransform;
        // Joining the anchors first leaves no stretch between them, so SizeDelta alone gives the
        // size.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var rect = RectTransform.Rect;
        var sprite = ActiveSprite;
        // Without a sprite the uv covers 0..1, and a fill still crops the plain rectangle
        // correctly.
        var uv = sprite?.Uv ?? new RectF(0, 0, 1, 1);
        var color = Color.ToColor32();
        // Sliced images are left out because their borders exist to absorb stretching. The tiny
        // minimum height avoids a division by zero for an empty sprite rectangle.
        if (_preserveAspect && sprite != null && _type != ImageType.Sliced)
            rect = FitAspect(rect, sprite.Rect.Width / MathF.Max(sprite.Rect.Height, 1e-5f));
        switch (_type)
        {
            // A sliced image without a sprite or without borders has nothing to cut, so it falls
            // through to the single quad.
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                AddSliced(vh, rect, sprite, color);
                break;
            case ImageType.Filled:
                AddFilled(vh, rect, uv, color);
                break;
            default:
                AddQuad(vh, rect, uv, color);
                break;
        }
    }

    private static RectF FitAspect(RectF r, float aspect)
    {
        // An empty rectangle or a zero aspect can't be fitted and would lead to a division by zero
        // below.
        if (r.Width <= 0 || r.Height <= 0 || aspect <= 0)
            return r;
        // The rectangle is too wide, so the height stays and the width shrinks: 200 x 100 with
        // aspect 1 gives a width of 100, moved in by 50.
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        // The rectangle is too tall or fits exactly, so the width stays: 100 x 200 with aspect 1
        // gives a height of 100, moved up by 50.
        var h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    private void AddSliced(VertexHelper vh, RectF rect, Sprite sprite, Color32 color)
    {
        var b = sprite.Border; // left, bottom, right, top in texture pixels
        var uv = sprite.Uv;
        var tw = (float)sprite.Texture.Width;
        var th = (float)sprite.Texture.Height;
        var m = PixelsPerUnitMultiplier <= 0 ? 1f : PixelsPerUnitMultiplier;
        // The multiplier scales the drawn borders but not the uv cuts below, which use b as it is.
        // The same texels are therefore shown larger or smaller.
        float l = b.X * m, bo = b.Y * m, r = b.Z * m, t = b.W * m;
        // borders wider than the rectangle shrink together
        if (l + r > rect.Width && l + r > 0)
        {
            // Both sides take the same factor to keep their proportion: borders of 30 and 10 in a
            // width of 20 become 15 and 5, and the middle column is left with no width.
            var k = rect.Width / (l + r);
            l *= k;
            r *= k;
        }
        if (bo + t > rect.Height && bo + t > 0)
        {
            var k = rect.Height / (bo + t);
            bo *= k;
            t *= k;
        }
        // Four cuts on each axis bound three columns and three rows; index i of the positions
        // belongs to index i of the uvs.
        ReadOnlySpan<float> xs = [rect.X, rect.X + l, rect.XMax - r, rect.XMax];
        ReadOnlySpan<float> ys = [rect.Y, rect.Y + bo, rect.YMax - t, rect.YMax];
        // Borders are in pixels and uvs are shares of the whole texture, hence the division by the
        // texture's size rather than the sprite's.
        ReadOnlySpan<float> us = [uv.X, uv.X + b.X / tw, uv.XMax - b.Z / tw, uv.XMax];
        ReadOnlySpan<float> vs = [uv.Y, uv.Y + b.Y / th, uv.YMax - b.W / th, uv.YMax];
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && !_fillCenter)
                    continue;
                // Slices with no area are skipped, such as those of a missing border or of a
                // middle squeezed out by the shrinking above.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                    continue;
                AddQuad(vh, RectF.FromMinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), RectF.FromMinMax(us[x], vs[y], us[x + 1], vs[y + 1]), color);
            }
        }
    }

    private void AddFilled(VertexHelper vh, RectF rect, RectF uv, Color32 color)
    {
        var f = _fillAmount;
        if (f <= 0f)
            return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Position and uv are cut by the same share, so the sprite is cropped, not
                // squeezed. With a width of 200, a fill of 0.25 and a right origin, the last 50
                // units show the last quarter of the uv.
                var w = rect.Width * f;
                var uw = uv.Width * f;
                // Any origin other than Right fills from the left.
                if (_fillOrigin == FillOrigins.Right)
                    AddQuad(vh, new RectF(rect.XMax - w, rect.Y, w, rect.Height), new RectF(uv.XMax - uw, uv.Y, uw, uv.Height), color);
                else
                    AddQuad(vh, new RectF(rect.X, rect.Y, w, rect.Height), new RectF(uv.X, uv.Y, uw, uv.Height), color);
                break;
            }
            case FillMethod.Vertical:
            {
                var h = rect.Height * f;
                var uh = uv.Height * f;
                if (_fillOrigin == FillOrigins.Top)
                    AddQuad(vh, new RectF(rect.X, rect.YMax - h, rect.Width, h), new RectF(uv.X, uv.YMax - uh, uv.Width, uh), color);
                else
                    AddQuad(vh, new RectF(rect.X, rect.Y, rect.Width, h), new RectF(uv.X, uv.Y, uv.Width, uh), color);
                break;
            }
            default:
                // A full sweep is the whole rectangle, so one quad does in place of the fan.
                if (f >= 1f)
                    AddQuad(vh, rect, uv, color);
                else
                    AddRadial(vh, rect, uv, color, f);
                break;
        }
    }

    // a fan from the centre over the part of the rectangle the sweep covers
    private void AddRadial(VertexHelper vh, RectF rect, RectF uv, Color32 color, float fill)
    {
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        // Angles are in radians from the positive x axis, growing counter-clockwise; unknown
        // origins start at the bottom.
        var start = _fillOrigin switch
        {
            FillOrigins.RadialRight => 0f,
            FillOrigins.RadialTop => MathF.PI * 0.5f,
            FillOrigins.RadialLeft => MathF.PI,
            _ => -MathF.PI * 0.5f,
        };
        var dir = _fillClockwise ? -1f : 1f;
        var sweep = fill * MathF.PI * 2f;
        // Holds distances swept from the start, not absolute angles, so one ascending list serves
        // both directions.
        var angles = new List<float> { 0f };
        // Each corner inside the sweep needs its own vertex, otherwise a triangle's outer edge
        // would cut straight across it.
        Span<Vector2> corners = [new(rect.X, rect.Y), new(rect.X, rect.YMax), new(rect.XMax, rect.YMax), new(rect.XMax, rect.Y)];
        foreach (var c in corners)
        {
            var a = MathF.Atan2(c.Y - centre.Y, c.X - centre.X);
            var progress = (a - start) * dir;
            // The remainder keeps the sign of its left side in C#, so a turn is added and taken
            // off again to land in 0..2π. From the top, clockwise on a square, the top left corner
            // gives -π/4 and becomes 7π/4.
            progress = ((progress % (MathF.PI * 2)) + MathF.PI * 2) % (MathF.PI * 2);
            if (progress > 0 && progress < sweep)
                angles.Add(progress);
        }
        angles.Add(sweep);
        // Corners are found in a fixed order, not in sweep order. A clockwise half fill of a
        // square from the top gives 0, π/4, 3π/4, π, which makes three triangles.
        angles.Sort();
        Vector2 At(float progress)
        {
            var a = start + dir * progress;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var hx = rect.Width * 0.5f;
            var hy = rect.Height * 0.5f;
            // The ray leaves the rectangle at whichever side it meets first. A direction parallel
            // to a pair of sides never meets them, hence infinity.
            var tx = MathF.Abs(d.X) < 1e-6f ? float.PositiveInfinity : hx / MathF.Abs(d.X);
            var ty = MathF.Abs(d.Y) < 1e-6f ? float.PositiveInfinity : hy / MathF.Abs(d.Y);
            return centre + d * MathF.Min(tx, ty);
        }
        UIVertex V(Vector2 p)
        {
            var u = rect.Width > 0 ? (p.X - rect.X) / rect.Width : 0;
            var v = rect.Height > 0 ? (p.Y - rect.Y) / rect.Height : 0;
            return new UIVertex(new Vector3(p, 0), color, new Vector2(uv.X + u * uv.Width, uv.Y + v * uv.Height));
        }
        // The count before adding is the index of the next vertex, so the fan stays right even if
        // the helper already holds vertices.
        var centreIndex = vh.CurrentVertCount;
        vh.AddVert(V(centre));
        for (var i = 0; i + 1 < angles.Count; i++)
        {
            // Skips slivers, for instance when the sweep ends almost exactly on a corner.
            if (angles[i + 1] - angles[i] <= 1e-6f)
                continue;
            var a = vh.CurrentVertCount;
            vh.AddVert(V(At(angles[i])));
            vh.AddVert(V(At(angles[i + 1])));
            vh.AddTriangle(centreIndex, a, a + 1);
        }
    }

    // ---- layout: an image asks for its sprite's size ----

    public float MinWidth => 0;
    public float PreferredWidth => ActiveSprite?.Rect.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => ActiveSprite?.Rect.Height ?? 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
    /// <summary>
    /// Preferred sizes are read straight from the sprite, so nothing has to be gathered beforehand.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>A texture (or a plain rectangle without one) drawn over the rectangle with a uv rectangle.</summary>
public class RawImage : Graphic
{
    private Texture2D? _texture;
    private RectF _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => _texture;
        set { if (_texture != value) { _texture = value; SetVerticesDirty(); } }
    }

    public RectF UvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } }
    }

    /// <summary>
    /// A destroyed texture counts as none, so the graphic isn't drawn with it.
    /// </summary>
    public override Texture2D? MainTexture => _texture is { IsDestroyed: false } t ? t : null;

    public void SetNativeSize()
    {
        if (_texture is not { } t)
            return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        // Counts just the part the uv rectangle shows: a texture 256 wide with a uv width of 0.5
        // gives 128.
        rt.SizeDelta = new Vector2(t.Width * _uvRect.Width, t.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh) => AddQuad(vh, RectTransform.Rect, _uvRect, Color.ToColor32());
}
