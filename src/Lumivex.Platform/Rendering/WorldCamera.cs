using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.Platform.Rendering;

/// <summary>
/// Something that changes a camera's rendered image before it reaches its destination (full-screen
/// passes); it may use the device's temporary render textures.
/// </summary>
public interface ICameraPostProcessor
{
    /// <summary>Inactive processors are skipped; with none active the camera draws straight to its target.</summary>
    bool IsActive { get; }

    /// <summary>Reads <paramref name="source"/> and writes <paramref name="destination"/> (null: the window).</summary>
    void OnRenderImage(GraphicsDevice device, RenderTexture source, RenderTexture? destination);
}

/// <summary>
/// A camera over a world-space root: draws every active <see cref="SpriteRenderer"/> below
/// <see cref="Root"/> (its own node when none is set), sorted by layer and order, before the canvases.
/// Its image goes through the active post-processors in list order.
/// </summary>
public sealed class WorldCamera : Component, ISceneRenderable
{
    private readonly List<SpriteRenderer> _renderers = new(256);
    private RenderTexture? _image;
    private RenderTexture? _swap;

    public Camera Camera { get; } = new() { OrthographicSize = 5.4f, BackgroundColor = new Color(0, 0, 0, 1) };

    public Node? Root { get; set; }

    public int RenderOrder { get; set; }

    public List<ICameraPostProcessor> PostProcessors { get; } = new();

    /// <summary>Sprites drawn in the last frame.</summary>
    public int LastSpriteCount { get; private set; }

    public void Render(GraphicsDevice device, SpriteBatch batch)
    {
        _renderers.Clear();
        Collect(Root ?? Node, _renderers);
        LastSpriteCount = _renderers.Count;

        var active = 0;
        for (var i = 0; i < PostProcessors.Count; i++)
            if (PostProcessors[i].IsActive)
                active++;
        var destination = Camera.TargetTexture;
        if (active > 0)
        {
            Camera.ScreenSize = new System.Numerics.Vector2(device.DrawableWidth, device.DrawableHeight);
            var size = Camera.TargetSize;
            _image = Fit(device, _image, (int)size.X, (int)size.Y);
            Camera.TargetTexture = _image;
        }
        try
        {
            batch.Begin(Camera.Setup(device));
            for (var i = 0; i < _renderers.Count; i++)
                _renderers[i].Draw(batch, device);
            batch.End();
        }
        finally
        {
            Camera.TargetTexture = destination;
        }
        if (active > 0)
            Process(device, active, destination);
    }

    private void Process(GraphicsDevice device, int active, RenderTexture? destination)
    {
        var source = _image!;
        var done = 0;
        for (var i = 0; i < PostProcessors.Count; i++)
        {
            var processor = PostProcessors[i];
            if (!processor.IsActive)
                continue;
            done++;
            if (done == active)
            {
                processor.OnRenderImage(device, source, destination);
                break;
            }
            _swap = Fit(device, _swap, source.Width, source.Height);
            processor.OnRenderImage(device, source, _swap);
            (_swap, _image) = (source, _swap);
            source = _image;
        }
        device.SetRenderTarget(null);
    }

    private static RenderTexture Fit(GraphicsDevice device, RenderTexture? texture, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (texture is { IsDestroyed: false } && texture.Width == width && texture.Height == height)
            return texture;
        texture?.Destroy();
        return device.CreateRenderTexture(width, height, name: "world camera");
    }

    // depth first in child order, so equal sorting keys draw in tree order
    private static void Collect(Node node, List<SpriteRenderer> into)
    {
        if (!node.ActiveInHierarchy)
            return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is SpriteRenderer { IsActiveAndEnabled: true } r)
                into.Add(r);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], into);
    }

    protected override void OnDestroy()
    {
        _image?.Destroy();
        _swap?.Destroy();
    }
}
