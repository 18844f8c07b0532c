using System.Numerics;
using Lumivex.Platform.Scenes;

namespace Lumivex.Platform.Rendering;

/// <summary>How a sprite is sized against <see cref="SpriteRenderer.PlaceholderSize"/>.</summary>
public enum SpriteFit
{
    /// <summary>The sprite's own size (pixels over pixels per unit).</summary>
    None = 0,
    /// <summary>Scaled evenly to the placeholder's width.</summary>
    Width = 1,
    /// <summary>Stretched to the placeholder's width and height.</summary>
    Both = 2,
}

/// <summary>
/// A sprite drawn in world space under its node's transform by a <see cref="WorldCamera"/>. Without a
/// sprite it draws a plain rectangle of <see cref="PlaceholderSize"/> world units (art not packaged yet).
/// </summary>
public sealed class SpriteRenderer : SortedWorldRenderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tint; the sprite's pixels are multiplied by it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Size in world units of the rectangle drawn when there is no sprite; its pivot is the centre.</summary>
    public Vector2 PlaceholderSize { get; set; } = Vector2.One;

    /// <summary>Multiplies <see cref="Color"/> for the placeholder rectangle only, so placeholders of white-based art tell apart.</summary>
    public Color PlaceholderTint { get; set; } = Color.White;

    /// <summary>Sizes a sprite to the placeholder, so art of any pixel size takes the intended room.</summary>
    public SpriteFit Fit { get; set; }

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    public Material? Material { get; set; }

    /// <summary>The drawn size in the node's own units (before its scale).</summary>
    public Vector2 LocalSize => Sprite is { } sprite ? sprite.Size * FitScale(sprite) : PlaceholderSize;

    private Vector2 FitScale(Sprite sprite)
    {
        var size = sprite.Size;
        if (Fit == SpriteFit.None || size.X <= 0 || size.Y <= 0)
            return Vector2.One;
        var w = PlaceholderSize.X / size.X;
        return Fit == SpriteFit.Width ? new Vector2(w, w) : new Vector2(w, PlaceholderSize.Y / size.Y);
    }

    /// <summary>The drawn rectangle's size in world units: the local size times the node's world scale.</summary>
    public Vector2 BoundsSize
    {
        get
        {
            var s = Node.LossyScale;
            var size = LocalSize;
            return new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y));
        }
    }

    internal void Draw(SpriteBatch batch, GraphicsDevice device)
    {
        var color = Color;
        if (color.A <= 0f)
            return;
        var m = Node.LocalToWorldMatrix;
        var transform = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        if (Sprite is { } sprite)
        {
            if (Fit != SpriteFit.None)
                transform = Matrix3x2.CreateScale(FitScale(sprite)) * transform;
            batch.Draw(sprite, transform, color, SortingLayer, SortingOrder, Blend, Material);
            return;
        }
        var half = PlaceholderSize * 0.5f;
        var tint = PlaceholderTint;
        var c = new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A).ToColor32();
        batch.DrawQuad(device.WhiteTexture,
            new SpriteVertex(Vector2.Transform(new Vector2(-half.X, -half.Y), transform), new Vector2(0, 0), c),
            new SpriteVertex(Vector2.Transform(new Vector2(-half.X, half.Y), transform), new Vector2(0, 1), c),
            new SpriteVertex(Vector2.Transform(new Vector2(half.X, half.Y), transform), new Vector2(1, 1), c),
            new SpriteVertex(Vector2.Transform(new Vector2(half.X, -half.Y), transform), new Vector2(1, 0), c),
            SortingLayer, SortingOrder, Blend, Material);
    }
}
