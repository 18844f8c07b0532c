using Lumivex.Core.Configuration;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Platforms;
using Lumivex.Data;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.GameUI.Library;
using Lumivex.GameUI.SongDetail;
using Lumivex.Global;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.TestSupport;
using StbImageSharp;

namespace Lumivex.Tests.Screens.Menu;

[Collection(WindowHostCollection.Name)]
public sealed class LibraryWindowTests
{
    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required INavigator Navigator { get; init; }
        public required string[] Shots { get; init; }
        public required string Package { get; init; }
        public LibraryUIManager? Screen;
        public int SongsShown, LevelsShown;
        public string? SongPages, LevelPages;
        public string[]? DroppedShown;

        protected override void Update()
        {
            switch (Engine!.Time.FrameCount)
            {
                case 3:
                    Navigator.Open(new NavigationFrame(NavigationSceneNames.LibraryScene, false), null);
                    var root = LibraryTemplate.BuildRoot();
                    Engine.Scenes.ActiveScene.AddRoot(root);
                    Screen = root.GetComponent<LibraryUIManager>();
                    break;
                case 100:
                    SongsShown = Screen!.EntryGridContainer.SongEntryGrid.View.list!.ItemCount;
                    SongPages = Screen.pager!.pageText!.Value;
                    Host.CaptureNextFrame(Shots[0]);
                    break;
                case 105:
                    Screen!.ToggleFilterTargets();
                    break;
                case 200:
                    LevelsShown = Screen!.EntryGridContainer.LevelEntryGrid.View.list!.ItemCount;
                    LevelPages = Screen.pager!.pageText!.Value;
                    Host.CaptureNextFrame(Shots[1]);
                    break;
                case 205:
                    Screen!.ToggleFilterTargets();
                    break;
                case 230:
                    // what the host queues for SDL's drop event
                    Engine.Input.Enqueue(Lumivex.Platform.Input.InputEvent.FileDrop(Package, 1));
                    break;
                case 330:
                    DroppedShown = Screen!.EntryGridContainer.SongEntryGrid.View.list!.Items!.Cast<SongModel>().Select(s => s.Name!).ToArray();
                    Host.CaptureNextFrame(Shots[2]);
                    break;
            }
        }
    }

    [WindowFact]
    public void The_library_shows_the_builtin_songs_and_then_their_levels_with_the_pager()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumivex-library-shots");
        Directory.CreateDirectory(folder);
        var shots = new[] { "library-songs.png", "library-levels.png", "library-dropped.png" }.Select(n => Path.Combine(folder, n)).ToArray();
        foreach (var shot in shots)
            File.Delete(shot);

        using var temp = new TempFolder();
        var registry = GameApplication.BuildRegistrationChain(new DependencyResolver());
        var paths = new FakePathResolver(temp.Path);
        Directory.CreateDirectory(paths.AppPrivatePath);
        Directory.CreateDirectory(paths.DownloadedContentPath);
        registry.AddImplementation<IPathResolver>(paths);
        registry.AddImplementation<ILog>(new ConcatLog());
        var configuration = new MemoryConfiguration();
        registry.AddImplementation<IConfiguration>(configuration);
        registry.AddImplementation<IDatabaseContext>(new DatabaseContext(paths));
        var localFiles = new DesktopLocalFilePathResolver(temp["data"]);
        registry.AddImplementation<ILocalFilePathResolver>(localFiles);
        registry.AddImplementationCreator<IImportedLevelManager>(static r => new ImportedLevelManager(r));
        using var ownFolders = Lumivex.Core.Utils.FilePathWrapperExtension.ScopeOwnFolders(localFiles);
        var package = Lumivex.Tests.Library.Packages.Pez(temp["Dropped Song.pez"], "Dropped Song");
        registry.AddImplementation(new GlobalizationManager(DisplayLanguage.English));
        registry.AddImplementation<ILevelUpdateManager>(new CountingUpdateManager());
        registry.AddImplementation<IGameThemeManager>(new FixedBgmThemeManager { BackgroundScene = new BackgroundSceneInformation { id = 0 } });
        var navigator = new StackNavigator();
        registry.AddImplementation<INavigator>(navigator);
        var frames = new FrameManager();
        registry.AddImplementation<IFrameManager>(frames);
        Task.Run(() => BuiltinContentSeed.RunAsync(registry, () => PackagedData.Load<BuiltinDbConfiguration>(BuiltinDbConfiguration.ResourcePath)))
            .GetAwaiter().GetResult();
        var previous = GameApplication.DependencyResolverOrNull;
        GameApplication.SetDependencyResolverForTests(registry);
        var previousSettings = GlobalSettings.CurrentSettings;
        GlobalSettings.CurrentSettings = new GlobalSettings();
        try
        {
            WindowHost? hostRef = null;
            Script? script = null;
            var options = new HostOptions
            {
                Title = "Lumivex library",
                Width = 1280,
                Height = 720,
                TargetFrameRate = 60,
                MaxFrames = 335,
                Hidden = true,
                Hooks = new HostHooks
                {
                    AfterStart = () =>
                    {
                        var engine = hostRef!.Engine;
                        var singletons = new Node("GlobalSingletons");
                        GlobalSingletonsTemplate.AddEventBus(singletons);
                        engine.Scenes.KeepAlive(singletons);
                        script = new Script { Host = hostRef, Navigator = navigator, Shots = shots, Package = package };
                        singletons.AddComponent(script);
                    },
                },
            };
            WindowRun.Run(options, host => hostRef = host, device => TextureFactory.UseDevice(device));

            // twelve built-in songs on one page; their 32 levels on two
            Assert.Equal((12, "1/1"), (script!.SongsShown, script.SongPages));
            Assert.Equal((30, "1/2"), (script.LevelsShown, script.LevelPages));
            // the dropped package is imported and the song catalogue shows the imported songs, newest first
            Assert.Equal(new[] { "Dropped Song" }, script.DroppedShown);
            Assert.True(File.Exists(package));
            foreach (var shot in shots)
            {
                Assert.True(File.Exists(shot), shot);
                var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((1280, 720), (image.Width, image.Height));
            }
        }
        finally
        {
            GlobalSettings.CurrentSettings = previousSettings;
            GameApplication.SetDependencyResolverForTests((DependencyResolver?)previous);
        }
    }
}
