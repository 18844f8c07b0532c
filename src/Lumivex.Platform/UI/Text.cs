using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Text;

namespace Lumivex.Platform.UI;

/// <summary>
/// A text label. With <see cref="SupportRichText"/> the tags &lt;color&gt;, &lt;b&gt;, &lt;i&gt; and
/// &lt;size&gt; style it; outside text (player names, chart titles) is shown as it stands with the
/// flag off. Its mesh has a quad per character (white space gets one without area), read by mesh
/// effects as six vertices per glyph: top-left, top-right, bottom-right, bottom-right, bottom-left,
/// top-left.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _text = string.Empty;
    private Font? _font;
    private float _fontSize = 14f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _bold;
    private bool _italic;
    private Color _shadowColor = Color.Clear;
    private Vector2 _shadowOffset = new(3, -3);
    private TextMesh _textMesh = new();
    private List<int> _pages = [];
    private TextLayoutResult? _layout;
    private Action? _onLanguage;

    public string Value
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value)
                return;
            _text = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The font; null follows the display language's default font.</summary>
    public Font? Font
    {
        get => _font;
        set { if (_font != value) { _font = value; SetVerticesDirty(); } }
    }

    public Font? ResolvedFont => _font ?? UIResources.DefaultFont;

    public float FontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = MathF.Max(0, value); SetVerticesDirty(); } }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set { if (_horizontalOverflow != value) { _horizontalOverflow = value; SetVerticesDirty(); } }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set { if (_verticalOverflow != value) { _verticalOverflow = value; SetVerticesDirty(); } }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing != value) { _lineSpacing = value; SetVerticesDirty(); } }
    }

    /// <summary>Shows text from outside the game (player, chart and song names, descriptions) exactly as it stands, tags included.</summary>
    public void SetOutsideText(string? value)
    {
        SupportRichText = false;
        Value = value ?? string.Empty;
    }

    /// <summary>Parse rich-text tags; off shows the text exactly as it stands.</summary>
    public bool SupportRichText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; SetVerticesDirty(); } }
    }

    public bool Bold
    {
        get => _bold;
        set { if (_bold != value) { _bold = value; SetVerticesDirty(); } }
    }

    public bool Italic
    {
        get => _italic;
        set { if (_italic != value) { _italic = value; SetVerticesDirty(); } }
    }

    /// <summary>A drop shadow drawn under the glyphs (clear: none): keeps a title legible over a bright picture.</summary>
    public Color ShadowColor
    {
        get => _shadowColor;
        set { if (_shadowColor != value) { _shadowColor = value; SetVerticesDirty(); } }
    }

    /// <summary>Where the shadow lies from the glyphs, in canvas units.</summary>
    public Vector2 ShadowOffset
    {
        get => _shadowOffset;
        set { if (_shadowOffset != value) { _shadowOffset = value; SetVerticesDirty(); } }
    }

    public override Texture2D? MainTexture => null;

    /// <summary>The layout of the last mesh build (glyph positions for carets and effects).</summary>
    public TextLayoutResult? LastLayout
    {
        get
        {
            RebuildIfNeeded();
            return _layout;
        }
    }

    /// <summary>The atlas page of each glyph of the mesh, in mesh order (-1: nothing to draw).</summary>
    public IReadOnlyList<int> GlyphPages
    {
        get
        {
            RebuildIfNeeded();
            return _pages;
        }
    }

    /// <summary>The settings the text is laid out with; null without any font.</summary>
    public TextSettings? GetSettings(float? pixelsPerUnit = null)
    {
        var font = ResolvedFont;
        if (font == null)
            return null;
        return new TextSettings
        {
            Font = font,
            FontSize = _fontSize,
            Color = Color,
            Bold = _bold,
            Italic = _italic,
            Anchor = _alignment,
            LineSpacing = _lineSpacing,
            RichText = _richText,
            HorizontalOverflow = _horizontalOverflow,
            VerticalOverflow = _verticalOverflow,
            PixelsPerUnit = pixelsPerUnit ?? PixelScale,
        };
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _onLanguage ??= SetVerticesDirty;
        UIResources.LanguageChanged += _onLanguage;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_onLanguage != null)
            UIResources.LanguageChanged -= _onLanguage;
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        _textMesh = new TextMesh();
        _pages = [];
        _layout = null;
        _onLanguage = null;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        _pages.Clear();
        _layout = null;
        var settings = GetSettings();
        if (settings == null || _text.Length == 0)
            return;
        _layout = TextLayout.Layout(_text, settings, RectTransform.Rect);
        TextMesh.Build(_layout, UIResources.Atlas, _textMesh);
        var quads = _textMesh.Quads;
        if (_shadowColor.A > 0)
            AddGlyphs(vh, quads, new Vector3(_shadowOffset, 0), _shadowColor);
        AddGlyphs(vh, quads, Vector3.Zero, null);
    }

    // the glyph quads, moved and in one colour (keeping each glyph's own alpha) when asked
    private void AddGlyphs(VertexHelper vh, List<UIVertex> quads, Vector3 offset, Color? colour)
    {
        for (var g = 0; g < _textMesh.GlyphCount; g++)
        {
            var b = vh.CurrentVertCount;
            for (var k = 0; k < 4; k++)
            {
                var v = quads[g * 4 + k];
                if (colour is { } c)
                {
                    v.Position += offset;
                    v.Color = (c with { A = c.A * v.Color.A / 255f }).ToColor32();
                }
                vh.AddVert(v);
            }
            // top-left, top-right, bottom-right, then bottom-right, bottom-left, top-left
            vh.AddTriangle(b + 1, b + 2, b + 3);
            vh.AddTriangle(b + 3, b, b + 1);
            _pages.Add(_textMesh.Pages[g]);
        }
    }

    internal override void Draw(UIDrawContext context, in Matrix4x4 world, Color tint)
    {
        var mesh = MeshList;
        if (mesh.Count == 0)
            return;
        var transform = new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42);
        TextRenderer.DrawTriangles(context.Batch, UIResources.Atlas, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pages), transform, tint, 0, 0, Material);
    }

    // ---- layout ----

    public float MinWidth => 0;

    /// <summary>The width of the text on its own lines (only its explicit line breaks).</summary>
    public float PreferredWidth
    {
        get
        {
            // layout asks every frame: measured again only when a setting, the text or the font changed
            var font = ResolvedFont;
            if (_widthFor.Changes == ChangeCount && _widthFor.Font == font && font != null)
                return _preferredWidth;
            var s = GetSettings(1f);
            _preferredWidth = s == null ? 0 : TextLayout.GetPreferredWidth(_text, s);
            _widthFor = (ChangeCount, font);
            return _preferredWidth;
        }
    }

    private (int Changes, Font? Font) _widthFor = (-1, null);
    private float _preferredWidth;
    private (int Changes, Font? Font, float Width) _heightFor = (-1, null, 0);
    private float _preferredHeight;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    /// <summary>The height of the text wrapped at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var font = ResolvedFont;
            var width = RectTransform.Size.X;
            if (_heightFor.Changes == ChangeCount && _heightFor.Font == font && font != null && _heightFor.Width.Equals(width))
                return _preferredHeight;
            var s = GetSettings(1f);
            _preferredHeight = s == null ? 0 : TextLayout.GetPreferredHeight(_text, s, width);
            _heightFor = (ChangeCount, font, width);
            return _preferredHeight;
        }
    }

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>The height of a string in this label's style, wrapped at <paramref name="width"/>.</summary>
    public float MeasureHeight(string text, float width)
    {
        var s = GetSettings(1f);
        return s == null ? 0 : TextLayout.GetPreferredHeight(text, s, width);
    }

    /// <summary>The preferred width of another string in this label's style.</summary>
    public float MeasureWidth(string text)
    {
        var s = GetSettings(1f);
        return s == null ? 0 : TextLayout.GetPreferredWidth(text, s);
    }
}
