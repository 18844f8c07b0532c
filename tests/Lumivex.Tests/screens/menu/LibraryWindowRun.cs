/*
 * Runs the library screen in a real window for a fixed number of frames. Run fills a resolver with
 * scratch paths, an in-memory configuration and test doubles, seeds the built-in content, and
 * hands over to SongDetailWindowRun, passing a callback that turns the window host into a Setup
 * for the script. Run does not open the library itself: the script's component does so through
 * OpenLibrary once the engine is running.
 */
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
using Lumivex.Tests.Screens.Play.SongDetail;
using Lumivex.Tests.TestSupport;
using Lumivex.Tests.presentation.Shared;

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
        // The scope lasts until Run returns, so it covers both the seeding and the whole window
        // run.
        using var ownFolders = Lumivex.Core.Utils.FilePathWrapperExtension.ScopeOwnFolders(localFiles);
        registry.AddImplementation(new GlobalizationManager(DisplayLanguage.English));
        registry.AddImplementation<ILevelUpdateManager>(new CountingUpdateManager());
        registry.AddImplementation<IGameThemeManager>(new FixedBgmThemeManager { BackgroundScene = new BackgroundSceneInformation { id = 0 } });
        var navigator = new StackNavigator();
        registry.AddImplementation<INavigator>(navigator);
        var frameManager = new FrameManager();
        registry.AddImplementation<IFrameManager>(frameManager);
        // Comes after the default registrations and before the seed, so the seeding already works
        // with whatever a caller registers here.
        configure?.Invoke(registry, frameManager);
        // Seeding runs on the thread pool and is waited for here, so the content is complete
        // before the window run starts; GetResult rethrows a seeding error as itself, not wrapped
        // in an AggregateException.
        Task.Run(() => BuiltinContentSeed.RunAsync(registry, () => PackagedData.Load<BuiltinDbConfiguration>(BuiltinDbConfiguration.ResourcePath)))
            .GetAwaiter().GetResult();
        SongDetailWindowRun.Run(registry, "Lumivex library", (host, _) => script(new Setup(host, navigator, frameManager, registry)), frames);
    }

    /// <summary>Pushes the library's entry and builds its scene content, as the main menu would.</summary>
    public static LibraryUIManager OpenLibrary(Engine engine, INavigator navigator)
    {
        // The entry goes on the stack before the nodes are built, so the navigator already holds
        // the library's frame when the screen's components start.
        navigator.Open(new NavigationFrame(NavigationSceneNames.LibraryScene, false), null);
        var root = LibraryTemplate.BuildRoot();
        engine.Scenes.ActiveScene.AddRoot(root);
        return root.GetComponent<LibraryUIManager>()!;
    }
}
