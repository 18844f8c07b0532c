using System.Globalization;
using Lumivex.Platform.Hosting;
using Lumivex.Screens.Shell;

namespace Lumivex;

public static class Program
{
    /// <summary>
    /// Starts the game in a window. "--frames N" stops after N frames; "--screenshot path.png" saves
    /// the last frame (both for smoke tests).
    /// </summary>
    public static int Main(string[] args)
    {
        int frames = 0;
        string? screenshot = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("Unknown argument: " + args[i]);
                    Console.Error.WriteLine("Usage: Lumivex [--frames N] [--screenshot path.png]");
                    return 2;
            }
        }

        PlaceholderScene.Register();
        var options = new HostOptions
        {
            Title = "Lumivex",
            Width = 1280,
            Height = 720,
            Hooks = new HostHooks
            {
                PreInitialize = GameApplication.PreInitialize,
                PostInitialize = GameApplication.PostInitialize,
                AfterStart = GameApplication.AfterStart,
            },
            FirstScene = PlaceholderScene.Name,
            MaxFrames = frames,
            ScreenshotPath = screenshot,
        };
        using var host = new WindowHost(options);
        host.AddRenderer(new PlaceholderRenderer());
        try
        {
            host.Run();
        }
        catch (HostStartException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        return 0;
    }
}
