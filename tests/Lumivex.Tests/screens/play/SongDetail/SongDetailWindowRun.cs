using Lumivex.Background.LevelDownloader;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Network;
using Lumivex.Data;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Downloads;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.GameUI.SongDetail;
using Lumivex.Global;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.ResourceManagement.Memory;
using Lumivex.Tests.Community.Nexmora;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.Screens.Play.Downloads;
using Lumivex.Tests.TestSupport;
using Lumivex.Tests.presentation.Shared;
using StbImageSharp;

namespace Lumivex.Tests.Screens.Play.SongDetail;

/// <summary>Pictures made on the window's device: a diagonal gradient at the asked size.</summary>
internal sealed class GradientTextureManager : ITextureManager
{
    public Task<RefCountCell<Texture2D>> GetTexture(string url, ImageVariant variant)
    {
        var (w, h) = (Math.Clamp(variant.Width, 1, 512), Math.Clamp(variant.Height, 1, 512));
        var texture = TextureFactory.Current.CreateTexture(w, h, TextureFormat.Rgba8, false, true);
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                pixels[i] = (byte)(60 + 150 * x / w);
                pixels[i + 1] = (byte)(40 + 80 * y / h);
                pixels[i + 2] = (byte)(170 - 60 * x / w);
                pixels[i + 3] = 255;
            }
        texture.UploadRegion(0, 0, w, h, pixels, 4);
        var cell = RefCell<Texture2D>.GetRefCell(texture, null);
        return Task.FromResult(new RefCountCell<Texture2D>(cell).Clone());
    }
}

/// <summary>What the song detail's window runs share: the registry, the window with the event bus, the screenshots.</summary>
internal static class SongDetailWindowRun
{
    /// <summary>Screenshot paths in a temp folder, with leftovers of an earlier run removed.</summary>
    public static string[] Shots(string folderName, params string[] names)
    {
        var folder = Path.Combine(Path.GetTempPath(), folderName);
        Directory.CreateDirectory(folder);
        var shots = names.Select(n => Path.Combine(folder, n)).ToArray();
        foreach (var shot in shots)
            File.Delete(shot);
        return shots;
    }

    public static DependencyResolver Registry(TempFolder temp, FakeAccount account, FrameManager frames, TableClipLoader clips)
    {
        var registry = new DependencyResolver();
        registry.AddImplementation<ILog>(new ConcatLog());
        registry.AddImplementation(new GlobalizationManager(DisplayLanguage.English));
        registry.AddImplementation<ITextureManager>(new GradientTextureManager());
        registry.AddImplementation<IResourceLoader<AudioClip>>(clips);
        registry.AddImplementation<IGameThemeManager>(new FixedBgmThemeManager());
        SongDetailWorld.AddLibraryAndFrames(registry, temp, new CountingConfiguration(), account, frames);
        return registry;
    }

    /// <summary>
    /// <see cref="Registry"/> talking to the loopback service: its settings and the engine's HTTP client, level
    /// updates asked of the service and downloads handed to <paramref name="downloads"/>; the caller adds the SDK.
    /// </summary>
    public static DependencyResolver ServiceRegistry(TempFolder temp, CommunityTestService service, FakeAccount account, FrameManager frames,
        TableClipLoader clips, ScriptedLevelDownloadManager downloads)
    {
        var registry = Registry(temp, account, frames, clips);
        registry.AddImplementation(service.Settings);
        registry.UseEngineHttpClient();
        registry.AddImplementation<ILevelDownloadManager>(downloads);
        registry.AddImplementationCreator<ILevelUpdateManager>(static r => new LevelUpdateManager(r));
        return registry;
    }

    /// <summary>The download queue frame as "Downloads" over <paramref name="queue"/>.</summary>
    public static void AddDownloadQueue(DependencyResolver registry, FrameManager frames, QueueOnlyDownloader queue)
    {
        registry.AddImplementation<IDownloader>(queue);
        DownloadManagerTemplate.Register();
        frames.Register("Downloads", DownloadManagerTemplate.Path);
    }

    /// <summary>
    /// The harness's registry (the loopback service's SDK) signed in as alice, in English, with a frame manager
    /// carrying the templates <paramref name="register"/> adds.
    /// </summary>
    public static DependencyResolver SignedIn(FacadeHarness harness, FrameManager frames, Action register)
    {
        var registry = harness.Registry;
        Lumivex.Tests.Community.TestRegistry.SignInOnlineAsAlice(registry);
        registry.AddImplementation(new GlobalizationManager(DisplayLanguage.English));
        register();
        registry.AddImplementation<IFrameManager>(frames);
        return registry;
    }

    /// <summary>A hidden 1280×720 window with the event bus and a canvas carrying the script the caller makes; the registry is current meanwhile.</summary>
    public static void Run(DependencyResolver registry, string title, Func<WindowHost, Canvas, Component> makeScript, int maxFrames = 900)
    {
        var previous = GameApplication.DependencyResolverOrNull;
        GameApplication.SetDependencyResolverForTests(registry);
        var previousSettings = GlobalSettings.CurrentSettings;
        GlobalSettings.CurrentSettings = new GlobalSettings();
        try
        {
            WindowRun.Hidden(title, maxFrames, host =>
            {
                var engine = host.Engine;
                var singletons = new Node("GlobalSingletons");
                GlobalSingletonsTemplate.AddEventBus(singletons);
                engine.Scenes.KeepAlive(singletons);
                var canvas = UIFactory.CreateCanvas("Screen");
                engine.Scenes.ActiveScene.AddRoot(canvas.Node);
                canvas.Node.AddComponent(makeScript(host, canvas));
            }, device => TextureFactory.UseDevice(device));
        }
        finally
        {
            GlobalSettings.CurrentSettings = previousSettings;
            GameApplication.SetDependencyResolverForTests((DependencyResolver?)previous);
        }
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
}

/// <summary>Window tests over their own loopback community service, reset to its seed data before each test.</summary>
public abstract class ServiceWindowTests : IClassFixture<CommunityTestService>
{
    protected ServiceWindowTests(CommunityTestService service)
    {
        Service = service;
        service.Reset();
    }

    protected CommunityTestService Service { get; }
}
