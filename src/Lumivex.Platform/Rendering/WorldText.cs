using System.Runtime.InteropServices;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;

namespace Lumivex.Platform.Rendering;

/// <summary>
/// A single text drawn in world space by a <see cref="WorldCamera"/>, centred on its node (one line
/// per explicit line break, no wrapping), with the UI's fonts and glyph atlas. The layout is rebuilt
/// only when the text, the size or the raster scale changes.
/// </summary>
public sealed class WorldText : SortedWorldRenderer, IWorldRenderable
{
    private string _text = string.Empty;
    private float _fontSize = 1f;
    private Font? _font;
    private TextMesh _mesh = new();
    private List<UIVertex> _triangles = [];
    private bool _dirty = true;
    private float _builtPixelsPerUnit;

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal))
                return;
            _text = value;
            _dirty = true;
        }
    }

    /// <summary>Em size in the node's own units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = MathF.Max(0f, value); _dirty = true; } }
    }

    /// <summary>The font; null follows the display language's default font.</summary>
    public Font? Font
    {
        get => _font;
        set { if (_font != value) { _font = value; _dirty = true; } }
    }

    /// <summary>Tint; the glyphs are white and take it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Screen pixels per world unit at which glyphs are rasterised (a 1080-pixel-high view of 10.8 units: 100).</summary>
    public float ScreenPixelsPerUnit { get; set; } = 100f;

    /// <summary>Glyphs of the last layout (0 before the first draw or without a font).</summary>
    public int GlyphCount => _mesh.GlyphCount;

    protected override void OnCloned()
    {
        base.OnCloned();
        _mesh = new TextMesh();
        _triangles = [];
        _dirty = true;
    }

    /// <summary>Lays the text out now (drawing does it when needed); false without a font.</summary>
    public bool Rebuild()
    {
        var scale = Node.LossyScale;
        var ppu = MathF.Max(0.01f, ScreenPixelsPerUnit * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
        // a small change of scale keeps the glyphs already rastered
        if (!_dirty && MathF.Abs(ppu - _builtPixelsPerUnit) <= _builtPixelsPerUnit * 0.15f)
            return true;
        _dirty = false;
        _builtPixelsPerUnit = ppu;
        _mesh.Clear();
        _triangles.Clear();
        var font = _font ?? UIResources.DefaultFont;
        if (font == null || _text.Length == 0)
            return font != null;
        var settings = new TextSettings
        {
            Font = font,
            FontSize = _fontSize,
            Anchor = TextAnchor.MiddleCenter,
            RichText = false,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            PixelsPerUnit = ppu,
        };
        TextMesh.Build(TextLayout.Layout(_text, settings, new RectF(0, 0, 0, 0)), UIResources.Atlas, _mesh);
        _mesh.ToTriangleList(_triangles);
        return true;
    }

    public void Draw(SpriteBatch batch, GraphicsDevice device)
    {
        if (Color.A <= 0f || _text.Length == 0 || !Rebuild() || _mesh.GlyphCount == 0)
            return;
        var m = Node.LocalToWorldMatrix;
        var transform = new System.Numerics.Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        TextRenderer.DrawTriangles(batch, UIResources.Atlas, CollectionsMarshal.AsSpan(_triangles), CollectionsMarshal.AsSpan(_mesh.Pages),
            transform, Color, SortingLayer, SortingOrder);
    }
}
