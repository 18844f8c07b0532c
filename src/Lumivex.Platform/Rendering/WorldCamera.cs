using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.Platform.Rendering;

/// <summary>
/// A camera over a world-space root: draws every active <see cref="SpriteRenderer"/> below
/// <see cref="Root"/> (its own node when none is set), and every active <see cref="IWorldRenderable"/> (texts, particles), sorted by
/// layer and order, before the canvases.
/// Image processors (the play-field effects) attach to its <see cref="Camera"/>.
/// </summary>
public sealed class WorldCamera : Component, ISceneRenderable
{
    private readonly List<SpriteRenderer> _renderers = new(256);
    private readonly List<IWorldRenderable> _drawables = new(64);

    public Camera Camera { get; } = new() { OrthographicSize = 5.4f, BackgroundColor = new Color(0, 0, 0, 1) };

    public Node? Root { get; set; }

    public int RenderOrder { get; set; }

    /// <summary>Sprites drawn in the last frame.</summary>
    public int LastSpriteCount { get; private set; }

    /// <summary>Gathers what the next draw draws (the work before any GPU call); returns the sprites and other drawables found.</summary>
    public int CollectDrawList()
    {
        _renderers.Clear();
        _drawables.Clear();
        Collect(Root ?? Node, _renderers, _drawables);
        LastSpriteCount = _renderers.Count;
        return _renderers.Count + _drawables.Count;
    }

    public void Render(GraphicsDevice device, SpriteBatch batch)
    {
        CollectDrawList();

        batch.Begin(Camera.BeginRender(device));
        try
        {
            for (var i = 0; i < _renderers.Count; i++)
                _renderers[i].Draw(batch, device);
            for (var i = 0; i < _drawables.Count; i++)
                _drawables[i].Draw(batch, device);
            batch.End();
        }
        finally
        {
            Camera.EndRender(device);
        }
    }

    // depth first in child order, so equal sorting keys draw in tree order
    private static void Collect(Node node, List<SpriteRenderer> into, List<IWorldRenderable> drawables)
    {
        if (!node.ActiveInHierarchy)
            return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is SpriteRenderer { IsActiveAndEnabled: true } r)
                into.Add(r);
            else if (components[i] is IWorldRenderable d and Component { IsActiveAndEnabled: true })
                drawables.Add(d);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], into, drawables);
    }
}
