using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;

namespace Lumivex.Gameplay.Views;

/// <summary>Places its object so that the anchor point of its visible image sits at the parent's origin.</summary>
public class AnchorView : Component
{
    public SpriteRenderer? spriteRenderer;

    /// <summary>Measured when there is no sprite (a placeholder shape, a text).</summary>
    public SpriteRenderer? selfRenderer;

    public Vector2 anchor = new(0.5f, 0.5f);

    protected override void Update() => Place();

    public void Place()
    {
        var node = Node;
        var scale = node.LocalScale;
        Vector2 size;
        var pivotOffset = Vector2.Zero;
        if (spriteRenderer?.Sprite is { } sprite)
        {
            var drawn = spriteRenderer.LocalSize;
            size = new Vector2(drawn.X * scale.X, drawn.Y * scale.Y);
            // our pivots are fractions of the sprite's rectangle
            pivotOffset = new Vector2((sprite.Pivot.X - 0.5f) * size.X, (sprite.Pivot.Y - 0.5f) * size.Y);
        }
        else if (selfRenderer != null)
        {
            var bounds = selfRenderer.BoundsSize;
            var world = node.LossyScale;
            size = new Vector2(Divide(bounds.X * scale.X, world.X), Divide(bounds.Y * scale.Y, world.Y));
        }
        else
        {
            size = Vector2.Zero;
        }
        node.LocalPosition = new Vector3(size.X * (0.5f - anchor.X) - pivotOffset.X, size.Y * (0.5f - anchor.Y) - pivotOffset.Y, node.LocalPosition.Z);
    }

    private static float Divide(float a, float b) => b == 0 ? 0 : a / MathF.Abs(b);
}
