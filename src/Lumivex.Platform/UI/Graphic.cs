using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.Tweens;

namespace Lumivex.Platform.UI;

/// <summary>
/// The vertices and triangles of a UI graphic while its mesh is built. Quads are added with their
/// corners bottom-left, top-left, top-right, bottom-right; <see cref="GetUIVertexStream"/> gives
/// the triangle list (three vertices a triangle) that mesh effects read and write back.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = [];
    private readonly List<int> _indices = [];

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv) => _vertices.Add(new UIVertex(position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Four corners (bottom-left, top-left, top-right, bottom-right) as triangles 0-1-2 and 2-3-0.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++)
            _vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _vertices[index];

    public UIVertex GetUIVertex(int index) => _vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => _vertices[index] = vertex;

    /// <summary>Appends the triangle list of the mesh to <paramref name="stream"/> (cleared first).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices)
            stream.Add(_vertices[i]);
    }

    /// <summary>Appends a triangle list (three vertices a triangle) as it stands.</summary>
    public void AddUIVertexTriangleStream(IReadOnlyList<UIVertex> stream)
    {
        var start = _vertices.Count;
        for (var i = 0; i < stream.Count; i++)
        {
            _vertices.Add(stream[i]);
            _indices.Add(start + i);
        }
    }
}

/// <summary>
/// A component on a graphic's node that reshapes the graphic's mesh whenever it is rebuilt. Call the
/// graphic's <see cref="Graphic.SetVerticesDirty"/> after changing a setting.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>
/// Base of everything a canvas draws: a colour, a mesh built from the rectangle, an optional
/// texture and material, and whether pointers hit it.
/// </summary>
public abstract class Graphic : Component, IColorGraphic
{
    private static readonly VertexHelper SharedHelper = new();

    private Color _color = Color.White;
    private Material? _material;
    private bool _dirty = true;
    private RectF _lastRect;
    private float _lastScale = -1;
    private ValueTween<Color>? _fade;
    private List<UIVertex> _mesh = [];

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Pointers hit this graphic (and so the controls above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The colour cross-fades work on; it multiplies <see cref="Color"/> when drawn.</summary>
    public Color RendererColor { get; set; } = Color.White;

    public virtual Texture2D? MainTexture => null;

    public RectTransform RectTransform => Node.GetRectTransform();

    /// <summary>The nearest canvas at or above the graphic.</summary>
    public Canvas? Canvas => CanvasGroups.FindCanvas(Node);

    /// <summary>The mesh is built again before it is next drawn or read.</summary>
    public void SetVerticesDirty()
    {
        _dirty = true;
        ChangeCount++;
    }

    /// <summary>Counts the calls of <see cref="SetVerticesDirty"/>: what is worked out from the settings can be kept while it stays.</summary>
    internal int ChangeCount { get; private set; }

    /// <summary>Layout runs every frame; kept so callers can say what changed.</summary>
    public void SetLayoutDirty() { }

    public void SetAllDirty() => SetVerticesDirty();

    protected override void Awake() => Node.GetRectTransform();

    protected override void OnEnable() => _dirty = true;

    /// <summary>The triangle list (three vertices a triangle) in the node's own space, rebuilt when needed.</summary>
    public IReadOnlyList<UIVertex> GetMesh()
    {
        RebuildIfNeeded();
        return _mesh;
    }

    internal List<UIVertex> MeshList
    {
        get
        {
            RebuildIfNeeded();
            return _mesh;
        }
    }

    /// <summary>Pixels per canvas unit the mesh is built for (text rasterises at this size).</summary>
    protected float PixelScale
    {
        get
        {
            var canvas = Canvas;
            return canvas == null ? 1f : canvas.RootCanvas.ScaleFactor;
        }
    }

    internal void RebuildIfNeeded()
    {
        var rect = RectTransform.Rect;
        var scale = PixelScale;
        if (!_dirty && rect == _lastRect && scale == _lastScale)
            return;
        _dirty = false;
        _lastRect = rect;
        _lastScale = scale;
        Rebuild();
    }

    /// <summary>Builds the mesh now and runs the mesh modifiers of the node over it.</summary>
    public void Rebuild()
    {
        var vh = SharedHelper;
        vh.Clear();
        OnPopulateMesh(vh);
        foreach (var c in Node.Components)
        {
            if (c is IMeshModifier modifier && !c.IsDestroyed && c.Enabled)
            {
                try
                {
                    modifier.ModifyMesh(vh);
                }
                catch (Exception e)
                {
                    Diagnostics.EngineDebug.LogException(e);
                }
            }
        }
        vh.GetUIVertexStream(_mesh);
        vh.Clear();
        OnMeshBuilt();
    }

    protected virtual void OnMeshBuilt() { }

    /// <summary>A quad over the rectangle in <see cref="Color"/>; subclasses build their own.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        AddQuad(vh, r, new RectF(0, 0, 1, 1), Color.ToColor32());
    }

    protected static void AddQuad(VertexHelper vh, RectF pos, RectF uv, Color32 color)
    {
        Span<UIVertex> q =
        [
            new UIVertex(new Vector3(pos.X, pos.Y, 0), color, new Vector2(uv.X, uv.Y)),
            new UIVertex(new Vector3(pos.X, pos.YMax, 0), color, new Vector2(uv.X, uv.YMax)),
            new UIVertex(new Vector3(pos.XMax, pos.YMax, 0), color, new Vector2(uv.XMax, uv.YMax)),
            new UIVertex(new Vector3(pos.XMax, pos.Y, 0), color, new Vector2(uv.XMax, uv.Y)),
        ];
        vh.AddUIVertexQuad(q);
    }

    /// <summary>A further test after the rectangle test (a filled image hits only where it is filled).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>Draws the mesh under the node's world transform, tinted.</summary>
    internal virtual void Draw(UIDrawContext context, in Matrix4x4 world, Color tint) =>
        context.DrawTriangles(MainTexture, MeshList, world, tint, Material);

    // ---- cross-fades (of the renderer colour, not of Color) ----

    /// <summary>Fades the renderer colour to <paramref name="target"/> (its alpha only with <paramref name="useAlpha"/>).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        var from = RendererColor;
        var to = new Color(useRgb ? target.R : from.R, useRgb ? target.G : from.G, useRgb ? target.B : from.B, useAlpha ? target.A : from.A);
        _fade?.Kill();
        _fade = null;
        var tweens = Engine?.Tweens;
        if (duration <= 0 || tweens == null || !IsActiveAndEnabled)
        {
            RendererColor = to;
            return;
        }
        _fade = tweens.To(() => RendererColor, c => RendererColor = c, to, duration, Rendering.Color.Lerp);
        _fade.SetEase(Ease.Linear).SetUpdate(ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(RendererColor with { A = alpha }, duration, ignoreTimeScale, useAlpha: true, useRgb: false);

    protected override void OnDisable()
    {
        _fade?.Kill();
        _fade = null;
    }

    protected override void OnCloned()
    {
        _fade = null;
        _dirty = true;
        _mesh = []; // the copy must not share the original's mesh list
    }
}
