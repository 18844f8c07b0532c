using Silk.NET.OpenGL;

namespace Lumivex.Platform.Hosting;

/// <summary>What a renderer gets each frame: the GL API (context current), the engine and the sizes.</summary>
public sealed class FrameContext
{
    internal FrameContext(GL gl, Engine engine)
    {
        Gl = gl;
        Engine = engine;
    }

    public GL Gl { get; }

    public Engine Engine { get; }

    /// <summary>The framebuffer size in pixels.</summary>
    public int DrawableWidth { get; internal set; }

    public int DrawableHeight { get; internal set; }

    /// <summary>The window size in screen coordinates.</summary>
    public int WindowWidth { get; internal set; }

    public int WindowHeight { get; internal set; }

    public long FrameCount => Engine.Time.FrameCount;
}

/// <summary>Draws into the frame; renderers are called in the order they were added, after the frame's updates.</summary>
public interface IFrameRenderer
{
    void Render(FrameContext context);
}
