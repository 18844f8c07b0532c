using System.Numerics;
using Lumivex.Platform.Scenes;
using Silk.NET.OpenGL;

namespace Lumivex.Platform.Hosting;

/// <summary>
/// A flat coloured rectangle: <see cref="Rect"/> is a fraction of the screen (x, y, width, height from the
/// bottom-left), moved by the node's world position in pixels. Drawn by <see cref="PlaceholderRenderer"/>.
/// </summary>
public sealed class ColorRect : Component
{
    public Vector4 Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Red, green, blue, alpha; 0..1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;
}

/// <summary>
/// A stand-in renderer that needs no shaders: a clear colour and <see cref="ColorRect"/>s as scissored
/// clears, in scene order.
/// </summary>
public sealed class PlaceholderRenderer : IFrameRenderer
{
    public Vector4 ClearColor { get; set; } = new(0.08f, 0.09f, 0.14f, 1f);

    public void Render(FrameContext context)
    {
        var gl = context.Gl;
        gl.Disable(EnableCap.ScissorTest);
        gl.ClearColor(ClearColor.X, ClearColor.Y, ClearColor.Z, ClearColor.W);
        gl.Clear(ClearBufferMask.ColorBufferBit);
        gl.Enable(EnableCap.ScissorTest);
        var w = context.DrawableWidth;
        var h = context.DrawableHeight;
        foreach (var root in context.Engine.Scenes.AllRootNodes())
        {
            foreach (var rect in root.GetComponentsInChildren<ColorRect>())
            {
                if (!rect.IsActiveAndEnabled)
                    continue;
                var offset = rect.Node.Position;
                var x = (int)(rect.Rect.X * w + offset.X);
                var y = (int)(rect.Rect.Y * h + offset.Y);
                var rw = (int)(rect.Rect.Z * w);
                var rh = (int)(rect.Rect.W * h);
                if (rw <= 0 || rh <= 0)
                    continue;
                gl.Scissor(x, y, (uint)rw, (uint)rh);
                gl.ClearColor(rect.Color.X, rect.Color.Y, rect.Color.Z, rect.Color.W);
                gl.Clear(ClearBufferMask.ColorBufferBit);
            }
        }
        gl.Disable(EnableCap.ScissorTest);
    }
}
