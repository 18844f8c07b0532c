using Lumivex.Global;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;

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
    /// A hidden 1280×720 window with the UI task bus kept alive and a "Screen" canvas, on which the script made by
    /// <paramref name="script"/> drives the run; textures come from the window's device.
    /// </summary>
    public static void RunOnScreenCanvas(string title, int maxFrames, Func<WindowHost, Canvas, Component> script)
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
            Hooks = new HostHooks
            {
                AfterStart = () =>
                {
                    var engine = hostRef!.Engine;
                    var singletons = new Node("GlobalSingletons");
                    GlobalSingletonsTemplate.AddEventBus(singletons);
                    engine.Scenes.KeepAlive(singletons);
                    var canvas = UIFactory.CreateCanvas("Screen");
                    engine.Scenes.ActiveScene.AddRoot(canvas.Node);
                    canvas.Node.AddComponent(script(hostRef, canvas));
                },
            },
        };
        Run(options, host => hostRef = host, device => TextureFactory.UseDevice(device));
    }
}
