using System.Numerics;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;

namespace Lumivex.Platform.UI;

/// <summary>The fonts and glyph atlas the UI texts share.</summary>
public static class UIResources
{
    private static readonly object Gate = new();
    private static FontLibrary? _fonts;
    private static bool _fontsTried;
    private static FontLanguage _language = FontLanguage.SimplifiedChinese;

    /// <summary>Where to look for fonts; set before the first text is laid out.</summary>
    public static FontOptions? FontOptions { get; set; }

    /// <summary>The font library, loaded on first use; null when no font at all could be found (logged).</summary>
    public static FontLibrary? Fonts
    {
        get
        {
            lock (Gate)
            {
                if (_fontsTried)
                    return _fonts;
                _fontsTried = true;
                try
                {
                    _fonts = FontLibrary.Load(FontOptions);
                }
                catch (Exception e)
                {
                    EngineDebug.LogError("UI fonts unavailable: " + e.Message);
                }
                return _fonts;
            }
        }
        set
        {
            lock (Gate)
            {
                _fonts = value;
                _fontsTried = true;
            }
            LanguageChanged?.Invoke();
        }
    }

    public static GlyphAtlas Atlas { get; } = new();

    /// <summary>The window's graphics device once a renderer exists (textures for sprites are made on it); null headless.</summary>
    public static GraphicsDevice? Device { get; set; }

    /// <summary>The display language's glyph forms for texts without a font of their own.</summary>
    public static FontLanguage Language
    {
        get => _language;
        set
        {
            if (_language == value)
                return;
            _language = value;
            LanguageChanged?.Invoke();
        }
    }

    /// <summary>Raised when <see cref="Language"/> or the font library changes.</summary>
    public static event Action? LanguageChanged;

    public static Font? DefaultFont => Fonts?.GetFont(_language);

    public static Font? GetFont(FontLanguage language) => Fonts?.GetFont(language);
}

/// <summary>Drawing state of one frame of canvases: the batch and the current clip.</summary>
public sealed class UIDrawContext
{
    private RectF? _clip;
    private bool _pushed;
    private SpriteVertex[] _buffer = new SpriteVertex[256];

    internal UIDrawContext(SpriteBatch batch)
    {
        Batch = batch;
    }

    public SpriteBatch Batch { get; }

    public GraphicsDevice Device => Batch.Device;

    internal void SetClip(RectF? clip)
    {
        if (clip == _clip && _pushed == clip.HasValue)
            return;
        if (_pushed)
        {
            Batch.PopScissor();
            _pushed = false;
        }
        _clip = clip;
        if (clip is { } c)
        {
            Batch.PushScissor(UIDrawList.ToScissor(c));
            _pushed = true;
        }
    }

    internal void EndClip() => SetClip(null);

    /// <summary>Draws a triangle list in a node's space under its world transform, vertex colours times the tint.</summary>
    public void DrawTriangles(Texture2D? texture, List<UIVertex> triangles, in Matrix4x4 world, Color tint, Material? material = null)
    {
        var n = triangles.Count - triangles.Count % 3;
        if (n == 0)
            return;
        if (_buffer.Length < n)
            _buffer = new SpriteVertex[Math.Max(n, _buffer.Length * 2)];
        var t = tint.ToColor32();
        for (var i = 0; i < n; i++)
        {
            var v = triangles[i];
            var p = Vector2.Transform(new Vector2(v.Position.X, v.Position.Y), world);
            _buffer[i] = new SpriteVertex(p, v.Uv, Multiply(v.Color, t));
        }
        Batch.DrawTriangles(texture, _buffer.AsSpan(0, n), 0, 0, BlendMode.Alpha, material);
    }

    internal static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}

/// <summary>Something in a scene that draws itself before the canvases (sprites, world layers, effect passes).</summary>
public interface ISceneRenderable
{
    /// <summary>Lower orders draw first.</summary>
    int RenderOrder => 0;

    void Render(GraphicsDevice device, SpriteBatch batch);
}

/// <summary>
/// The window's renderer: clears, lets scene renderables draw, draws the placeholder rectangles, then
/// lays out and draws every active canvas in sort order over everything.
/// </summary>
public sealed class SceneRenderer : IFrameRenderer, IDisposable
{
    private readonly SpriteBatch _batch;
    private readonly UIDrawContext _context;
    // a frame's scratch, kept so drawing allocates nothing
    private readonly List<ISceneRenderable> _renderables = new();
    private readonly List<ColorRect> _placeholders = new();
    private readonly List<Node> _roots = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIDrawItem> _items = new();

    public SceneRenderer(GraphicsDevice device)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        _batch = new SpriteBatch(device);
        _context = new UIDrawContext(_batch);
        UIResources.Device ??= device;
    }

    public GraphicsDevice Device { get; }

    public Color ClearColor { get; set; } = new(0.08f, 0.09f, 0.14f, 1f);

    /// <summary>Draw calls of the canvases in the last frame.</summary>
    public int LastUIDrawCalls { get; private set; }

    public void Render(FrameContext context)
    {
        var engine = context.Engine;
        Device.BeginFrame(context.DrawableWidth, context.DrawableHeight, engine.Time.Time);
        var screen = engine.ScreenCamera;
        screen.TargetTexture = null;
        screen.Rect = new RectF(0, 0, 1, 1);
        screen.ClearFlags = CameraClearFlags.SolidColor;
        screen.BackgroundColor = ClearColor;
        screen.BeginRender(Device);
        try
        {
            DrawFrame(engine, context);
        }
        finally
        {
            screen.EndRender(Device);
        }
    }

    private void DrawFrame(Engine engine, FrameContext context)
    {

        var renderables = _renderables;
        renderables.Clear();
        _placeholders.Clear();
        engine.Scenes.GetAllRootNodes(_roots);
        foreach (var root in _roots)
            CollectRenderables(root, renderables, _placeholders);
        _roots.Clear();
        // stable by render order, then tree order
        for (var i = 1; i < renderables.Count; i++)
        {
            var item = renderables[i];
            var j = i - 1;
            while (j >= 0 && renderables[j].RenderOrder > item.RenderOrder)
            {
                renderables[j + 1] = renderables[j];
                j--;
            }
            renderables[j + 1] = item;
        }
        foreach (var r in renderables)
        {
            try
            {
                r.Render(Device, _batch);
            }
            catch (Exception e)
            {
                EngineDebug.LogException(e);
                if (_batch.IsBegun)
                    _batch.End();
            }
            Device.SetRenderTarget(null);
        }

        DrawPlaceholders(context.DrawableWidth, context.DrawableHeight);
        DrawCanvases(engine, new Vector2(context.DrawableWidth, context.DrawableHeight));
    }

    private static void CollectRenderables(Node node, List<ISceneRenderable> into, List<ColorRect> placeholders)
    {
        if (!node.ActiveInHierarchy)
            return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ISceneRenderable r && components[i].IsActiveAndEnabled)
                into.Add(r);
            if (components[i] is ColorRect { IsActiveAndEnabled: true } rect)
                placeholders.Add(rect);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            CollectRenderables(children[i], into, placeholders);
    }

    private void DrawPlaceholders(int w, int h)
    {
        if (_placeholders.Count == 0)
            return;
        _batch.BeginPixels();
        foreach (var rect in _placeholders)
        {
            var offset = rect.Node.Position;
            var c = rect.Color;
            _batch.FillRect(new RectF(rect.Rect.X * w + offset.X, rect.Rect.Y * h + offset.Y, rect.Rect.Z * w, rect.Rect.W * h), new Color(c.X, c.Y, c.Z, c.W));
        }
        _batch.End();
        _placeholders.Clear();
    }

    /// <summary>Lays out and draws the engine's canvases into the current target.</summary>
    public void DrawCanvases(Engine engine, Vector2 screen)
    {
        var canvases = _canvases;
        Canvas.ActiveRootCanvases(engine, canvases);
        if (canvases.Count == 0)
        {
            LastUIDrawCalls = 0;
            return;
        }
        foreach (var c in canvases)
            c.UpdateLayout(screen);
        var items = _items;
        UIDrawList.Collect(canvases, items);
        canvases.Clear();
        _batch.BeginPixels();
        foreach (var item in items)
        {
            var g = item.Graphic;
            try
            {
                _context.SetClip(item.Clip);
                if (item.Clip is { Width: <= 0 } or { Height: <= 0 })
                    continue;
                var tint = g.RendererColor;
                tint = tint with { A = tint.A * item.Alpha };
                if (tint.A <= 0f)
                    continue;
                var world = item.World;
                if (item.RootCanvas.PixelPerfect)
                    world.Translation = new Vector3(MathF.Round(world.M41), MathF.Round(world.M42), world.M43);
                g.Draw(_context, world, tint);
            }
            catch (Exception e)
            {
                EngineDebug.LogException(e);
            }
        }
        _context.EndClip();
        items.Clear();
        LastUIDrawCalls = _batch.End();
    }

    public void Dispose()
    {
        _batch.Dispose();
        // a later window must not make its sprites on this window's closed device
        if (ReferenceEquals(UIResources.Device, Device))
            UIResources.Device = null;
    }
}
