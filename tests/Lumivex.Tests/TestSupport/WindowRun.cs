using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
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
}
