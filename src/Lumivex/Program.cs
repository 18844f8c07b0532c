using System.Globalization;
using Lumivex.Core;
using Lumivex.Core.Framework;
using Lumivex.Core.Platforms;
using Lumivex.DevTools.Gallery;
using Lumivex.ErrorReporting;
using Lumivex.Gameplay.Managers;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Device;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.UI;
using Lumivex.Screens.Shell;

namespace Lumivex;

public static class Program
{
    /// <summary>
    /// Starts the game in a window. "--frames N" stops after N frames; "--screenshot path.png" saves
    /// the last frame (both for smoke tests); "--scene gallery" opens the widget gallery ("artsheet" the
    /// packaged art) instead of the first scene ("gyro" the gyroscope camera); "--frame-stats" prints the median and 99th percentile of
    /// each frame phase on quit.
    /// </summary>
    public static int Main(string[] args)
    {
        // the log export keeps every line from here on
        LogListener.StartEarly();
        int frames = 0;
        string? screenshot = null;
        string? firstScene = null;
        var frameStats = false;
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
                case "--frame-stats":
                    frameStats = true;
                    break;
                case "--scene" when i + 1 < args.Length:
                    firstScene = SceneByName(args[++i]);
                    if (firstScene == null)
                    {
                        Console.Error.WriteLine("Unknown scene: " + args[i] + " (known: gallery, gallery-widgets, artsheet, gyro)");
                        return 2;
                    }
                    break;
                default:
                    Console.Error.WriteLine("Unknown argument: " + args[i]);
                    Console.Error.WriteLine("Usage: Lumivex [--frames N] [--screenshot path.png] [--scene gallery|artsheet|gyro] [--frame-stats]");
                    return 2;
            }
        }

        // a game started again by itself waits for the old one to let go of the data folder
        DesktopShell.WaitForRestartedParent(TimeSpan.FromSeconds(10));
        if (!InstanceLock.HoldForProcess(EngineFolders.Current.PersistentDataPath, MessageBox.ShowError))
            return 3;

        RegisterTemplates();
        var options = GameOptions(firstScene ?? ShellScenes.FirstScene, frames, screenshot, frameStats);
        try
        {
            RunHost(options);
        }
        catch (HostStartException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        return DesktopShell.ExitCode;
    }

    /// <summary>The scenes the game can load, registered before the first one.</summary>
    internal static void RegisterTemplates()
    {
        ShellScenes.RegisterScenes();
        Lumivex.GameUI.MainUI.MainMenuTemplate.Register();
        GalleryScene.Register();
        ArtSheetScene.Register();
        GyroScene.Register();
        GameSceneTemplate.Register();
        Lumivex.GameUI.Ending.EndingSceneTemplate.Register();
        Lumivex.GameUI.Library.LibraryTemplate.Register();
        Lumivex.GameUI.Activity.Tessmoor.TessmoorTemplates.RegisterScene();
        Lumivex.GameUI.Community.CommunityTemplate.Register();
        Lumivex.GameUI.Activity.VarkelActivityTemplate.Register();
        Lumivex.GameUI.Activity.Corvale.CorvaleActivityTemplate.RegisterScene();
    }

    /// <summary>The game's window and start-up hooks; the window tests start the game with the same.</summary>
    internal static HostOptions GameOptions(string firstScene, int frames = 0, string? screenshot = null, bool frameStats = false, bool hidden = false,
        int width = 1280, int height = 720) => new()
    {
        Title = "Lumivex",
        Width = width,
        Height = height,
        Hooks = new HostHooks
        {
            PreInitialize = GameApplication.PreInitialize,
            PostInitialize = () =>
            {
                GameApplication.PostInitialize();
                FollowDisplayLanguage();
            },
            AfterStart = GameApplication.AfterStart,
        },
        FirstScene = firstScene,
        MaxFrames = frames,
        ScreenshotPath = screenshot,
        FrameStats = frameStats,
        Hidden = hidden,
    };

    /// <summary>Runs the window until the game quits; <paramref name="created"/> sees the host before it starts.</summary>
    internal static void RunHost(HostOptions options, Action<WindowHost>? created = null)
    {
        using var host = new WindowHost(options);
        created?.Invoke(host);
        SceneRenderer? renderer = null;
        host.GlReady += gl =>
        {
            var device = new GraphicsDevice(gl);
            renderer = new SceneRenderer(device);
            host.AddRenderer(renderer);
            // loaded pictures become textures of the window's device
            Lumivex.ResourceManagement.TextureFactory.UseDevice(device);
        };
        host.Engine.AddSubsystem(new EventSystem());
        try
        {
            host.Run();
        }
        finally
        {
            // the audio device closes before the window host quits SDL
            AudioSystem.Shutdown();
            renderer?.Dispose();
        }
    }

    private static string? SceneByName(string name) => name.ToLowerInvariant() switch
    {
        "gallery" or "scenes/gallery" => GalleryScene.Name,
        "gallery-widgets" => GalleryScene.WidgetsName,
        "artsheet" => ArtSheetScene.Name,
        "gyro" => GyroScene.Name,
        "placeholder" => PlaceholderScene.Name,
        _ => null,
    };

    // texts follow the display language's glyph forms
    private static void FollowDisplayLanguage()
    {
        try
        {
            UILanguageBinding.Follow(GameApplication.DependencyResolver.GetImplementation<GlobalizationManager>());
        }
        catch (Exception e)
        {
            EngineDebug.LogWarning("UI language not followed: " + e.Message);
        }
    }
}
