using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.Tests.TestSupport;

/// <summary>Runs a real window with the game's scene renderer and event system until its frames are done.</summary>
internal static class WindowRun
{
    /// <summary>
    /// <paramref name="created"/> receives the host before it runs (hooks read it); <paramref name="deviceReady"/>
    /// the window's graphics device once GL is up.
    /// </summary>
    public static void Run(HostOptions options, Action<WindowHost> created, Action<GraphicsDevice>? deviceReady = null)
    {
        using var host = new WindowHost(options);
        created(host);
        SceneRenderer? renderer = null;
        host.GlReady += gl =>
        {
            var device = new GraphicsDevice(gl);
            deviceReady?.Invoke(device);
            renderer = new SceneRenderer(device);
            host.AddRenderer(renderer);
        };
        host.Engine.AddSubsystem(new EventSystem());
        try
        {
            host.Run();
        }
        finally
        {
            renderer?.Dispose();
        }
    }

    /// <summary>
    /// A hidden 1280×720 window at 60 frames a second for at most <paramref name="maxFrames"/> frames;
    /// <paramref name="afterStart"/> builds the test's scene once the engine runs. Returns the host, disposed by then.
    /// </summary>
    public static WindowHost Hidden(string title, int maxFrames, Action<WindowHost> afterStart, Action<GraphicsDevice>? deviceReady = null,
        bool frameStats = false)
    {
        WindowHost? hostRef = null;
        var options = new HostOptions
        {
            Title = title,
            Width = 1280,
            Height = 720,
            TargetFrameRate = 60,
            MaxFrames = maxFrames,
            Hidden = true,
            FrameStats = frameStats,
            Hooks = new HostHooks { AfterStart = () => afterStart(hostRef!) },
        };
        Run(options, host => hostRef = host, deviceReady);
        return hostRef!;
    }

    /// <summary>A mouse press or release at the middle of a control, through SDL's own queue (in window points from the top-left).</summary>
    public static void Press(WindowHost host, Node node, bool down)
    {
        var (x, y) = Middle(host, node);
        host.PushMouseButtonEvent(down, x, y);
    }

    /// <summary>The pointer moved onto a control, pressed and released there, through SDL's own queue.</summary>
    public static void Click(WindowHost host, Node node)
    {
        var (x, y) = Middle(host, node);
        host.PushMouseMotionEvent(x, y);
        host.PushMouseButtonEvent(true, x, y);
        host.PushMouseButtonEvent(false, x, y);
    }

    private static (float X, float Y) Middle(WindowHost host, Node node)
    {
        Canvas.ForceUpdateCanvases(host.Engine);
        var r = node.GetRectTransform().WorldRect;
        var (w, h) = host.WindowSize;
        var (dw, dh) = host.DrawableSize;
        return ((r.X + r.Width / 2) * w / dw, (dh - (r.Y + r.Height / 2)) * h / dh);
    }
}
