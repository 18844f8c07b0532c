using Lumivex.Core.Configuration;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Platforms;
using Lumivex.Data;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.GameUI.Library;
using Lumivex.GameUI.SongDetail;
using Lumivex.Global;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.TestSupport;
using StbImageSharp;

namespace Lumivex.Tests.Screens.Menu;

/// <summary>
/// The real library screen in a window (Xvfb) over the built-in content, seeded into a scratch data
/// folder; the test's script component drives it frame by frame.
/// </summary>
internal static class LibraryWindowRun
{
    public sealed record Setup(WindowHost Host, StackNavigator Navigator, FrameManager Frames, DependencyResolver Registry);

    public static void Run(TempFolder temp, int frames, Func<Setup, Component> script, Action<DependencyResolver, FrameManager>? configure = null)
    {
        var registry = GameApplication.BuildRegistrationChain(new DependencyResolver());
        var paths = new FakePathResolver(temp.Path);
        Directory.CreateDirectory(paths.AppPrivatePath);
        Directory.CreateDirectory(paths.DownloadedContentPath);
        registry.AddImplementation<IPathResolver>(paths);
        registry.AddImplementation<ILog>(new ConcatLog());
        registry.AddImplementation<IConfiguration>(new MemoryConfiguration());
        registry.AddImplementation<IDatabaseContext>(new DatabaseContext(paths));
        var localFiles = new DesktopLocalFilePathResolver(temp["data"]);
        registry.AddImplementation<ILocalFilePathResolver>(localFiles);
        registry.AddImplementationCreator<IImportedLevelManager>(static r => new ImportedLevelManager(r));
        using var ownFolders = Lumivex.Core.Utils.FilePathWrapperExtension.ScopeOwnFolders(localFiles);
        registry.AddImplementation(new GlobalizationManager(DisplayLanguage.English));
        registry.AddImplementation<ILevelUpdateManager>(new CountingUpdateManager());
        registry.AddImplementation<IGameThemeManager>(new FixedBgmThemeManager { BackgroundScene = new BackgroundSceneInformation { id = 0 } });
        var navigator = new StackNavigator();
        registry.AddImplementation<INavigator>(navigator);
        var frameManager = new FrameManager();
        registry.AddImplementation<IFrameManager>(frameManager);
        configure?.Invoke(registry, frameManager);
        Task.Run(() => BuiltinContentSeed.RunAsync(registry, () => PackagedData.Load<BuiltinDbConfiguration>(BuiltinDbConfiguration.ResourcePath)))
            .GetAwaiter().GetResult();
        var previous = GameApplication.DependencyResolverOrNull;
        GameApplication.SetDependencyResolverForTests(registry);
        var previousSettings = GlobalSettings.CurrentSettings;
        GlobalSettings.CurrentSettings = new GlobalSettings();
        try
        {
            WindowHost? hostRef = null;
            var options = new HostOptions
            {
                Title = "Lumivex library",
                Width = 1280,
                Height = 720,
                TargetFrameRate = 60,
                MaxFrames = frames,
                Hidden = true,
                Hooks = new HostHooks
                {
                    AfterStart = () =>
                    {
                        var singletons = new Node("GlobalSingletons");
                        GlobalSingletonsTemplate.AddEventBus(singletons);
                        hostRef!.Engine.Scenes.KeepAlive(singletons);
                        singletons.AddComponent(script(new Setup(hostRef, navigator, frameManager, registry)));
                    },
                },
            };
            WindowRun.Run(options, host => hostRef = host, device => TextureFactory.UseDevice(device));
        }
        finally
        {
            GlobalSettings.CurrentSettings = previousSettings;
            GameApplication.SetDependencyResolverForTests((DependencyResolver?)previous);
        }
    }

    /// <summary>Pushes the library's entry and builds its scene content, as the main menu would.</summary>
    public static LibraryUIManager OpenLibrary(Engine engine, INavigator navigator)
    {
        navigator.Open(new NavigationFrame(NavigationSceneNames.LibraryScene, false), null);
        var root = LibraryTemplate.BuildRoot();
        engine.Scenes.ActiveScene.AddRoot(root);
        return root.GetComponent<LibraryUIManager>()!;
    }

    /// <summary>A mouse press or release at the middle of a control, through SDL's own queue.</summary>
    public static void Press(WindowHost host, Node node, bool down)
    {
        Canvas.ForceUpdateCanvases(host.Engine);
        var r = node.GetRectTransform().WorldRect;
        var (_, height) = host.DrawableSize;
        host.PushMouseButtonEvent(down, r.X + r.Width / 2, height - (r.Y + r.Height / 2));
    }

    public static void AssertShots(IEnumerable<string> shots)
    {
        foreach (var shot in shots)
        {
            Assert.True(File.Exists(shot), shot);
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (image.Width, image.Height));
        }
    }

    public static string[] ShotPaths(string folderName, params string[] names)
    {
        var folder = Path.Combine(Path.GetTempPath(), folderName);
        Directory.CreateDirectory(folder);
        var shots = names.Select(n => Path.Combine(folder, n)).ToArray();
        foreach (var shot in shots)
            File.Delete(shot);
        return shots;
    }
}
