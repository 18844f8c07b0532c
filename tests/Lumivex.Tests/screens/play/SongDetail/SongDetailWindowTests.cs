using Lumivex.Core;
using Lumivex.Core.Account;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Data;
using Lumivex.Framework.Views;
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
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.TestSupport;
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

[Collection(WindowHostCollection.Name)]
public sealed class SongDetailWindowTests
{
    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required FrameManager Frames { get; init; }
        public required Canvas Canvas { get; init; }
        public required SongDetailFrameProperty Record { get; init; }
        public required string[] Shots { get; init; }
        public SongDetailFrame? Frame;

        private int _step;
        private long _settingsOpenedAt;

        /// <summary>Steps by what is on screen, not by frame numbers, so a busy machine only makes it slower.</summary>
        protected override void Update()
        {
            var frame = Engine!.Time.FrameCount;
            switch (_step)
            {
                case 0 when frame >= 5:
                    Frame = (SongDetailFrame)Frames.Open("SongDetail", Canvas, Record);
                    _step++;
                    break;
                case 1 when Frame!.Initialization!.IsCompleted && Frame.selectPartElement!.scoreboardManager!.ScoreText != ScoreboardManager.LoadingText
                            && Frame.bgFadeGroup!.Alpha >= 1f && Frame.animator!.Playing == null:
                    Host.CaptureNextFrame(Shots[0]);
                    _step++;
                    break;
                case 2:
                    Frame!.OpenSettings();
                    _step++;
                    break;
                case 3 when Frame!.SettingsOpening!.IsCompleted:
                    _settingsOpenedAt = frame;
                    _step++;
                    break;
                case 4 when frame >= _settingsOpenedAt + 40:
                    Host.CaptureNextFrame(Shots[1]);
                    _step++;
                    break;
                case 5:
                    _step++;
                    break;
                case 6:
                    Engine.Quit();
                    break;
            }
        }
    }

    [WindowFact]
    public void The_frame_shows_its_toggles_and_board_and_then_the_settings_panel()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-songdetail-shots", "songdetail.png", "songdetail-settings.png");
        using var temp = new TempFolder();
        // a quiet tone as the song's music, so the preview starts and the illustration fades in
        var clips = new TableClipLoader();
        clips.Clips["res://Preview"] = AudioClip.CreateTone("preview", 440, 4, 0.05f);
        var account = new FakeAccount();
        account.Tenant.Features = new TenantFeatureSet(false, false, false);
        var frames = new FrameManager();
        var registry = SongDetailWindowRun.Registry(temp, account, frames, clips);
        var record = Fixture(registry);
        Script? script = null;
        SongDetailWindowRun.Run(registry, "Lumivex song detail",
            (host, canvas) => script = new Script { Host = host, Frames = frames, Canvas = canvas, Record = record, Shots = shots });

        var frame = script!.Frame!;
        Assert.Equal(4, frame.selectPartElement!.difficultySelector!.itemsControl!.EnabledControlCount);
        Assert.Equal("0968420", frame.selectPartElement.scoreboardManager!.ScoreText);
        Assert.Equal("99.12%", frame.selectPartElement.scoreboardManager.AccuracyText);
        Assert.True(frame.MusicPreview!.PreviewPlayState.GetState(), "the preview plays");
        Assert.Equal(1f, frame.bgFadeGroup!.Alpha, 3);
        SongDetailWindowRun.AssertShots(shots);
        // the settings panel covers the right edge with the panel colour
        var settings = ImageResult.FromMemory(File.ReadAllBytes(shots[1]), ColorComponents.RedGreenBlueAlpha);
        var (r, g, b) = Pixel(settings, 1200, 650);
        Assert.True(Math.Abs(r - 36) < 12 && Math.Abs(b - 51) < 12, $"panel pixel {r},{g},{b}");
    }

    private static SongDetailFrameProperty Fixture(DependencyResolver registry)
    {
        var songs = registry.GetImplementation<ILocalSongManager>();
        var levels = registry.GetImplementation<ILocalLevelManager>();
        var song = Task.Run(() => songs.InsertAsync(new SongModel
        {
            Name = "Glass Orchard", Composer = "Ilse Marrow", Source = ItemSource.External, Illustration = "res://Illustration", Bgm = "res://Preview",
            BgmPreviewStart = 0.5f, BgmPreviewEnd = 3f,
        })).GetAwaiter().GetResult();
        (string, float, LevelDifficulty)[] rows = [("EZ", 4, LevelDifficulty.Easy), ("HD", 9.5f, LevelDifficulty.Hard), ("IN", 14.5f, LevelDifficulty.Insane), ("SP", -1, LevelDifficulty.Special)];
        LevelModel? first = null;
        foreach (var (text, number, kind) in rows)
        {
            var level = Task.Run(() => levels.InsertAsync(new LevelModel
            {
                SongId = song.Id, Source = ItemSource.External, DifficultyString = text, DifficultyNumber = number, Difficulty = kind,
            })).GetAwaiter().GetResult();
            first ??= level;
        }
        var database = registry.GetImplementation<IDatabaseContext>();
        Task.Run(() => database.AsyncConnection.InsertAsync(new ScoreRecordModel { LevelId = first!.Id, Score = 968420, Accuracy = 0.9912f, MaxCombo = 300 }))
            .GetAwaiter().GetResult();
        return new SongDetailFrameProperty { Song = song };
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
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

    /// <summary>A hidden 1280×720 window with the event bus and a canvas carrying the script the caller makes; the registry is current meanwhile.</summary>
    public static void Run(DependencyResolver registry, string title, Func<WindowHost, Canvas, Component> makeScript, int maxFrames = 900)
    {
        var previous = GameApplication.DependencyResolverOrNull;
        GameApplication.SetDependencyResolverForTests(registry);
        var previousSettings = GlobalSettings.CurrentSettings;
        GlobalSettings.CurrentSettings = new GlobalSettings();
        try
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
                        canvas.Node.AddComponent(makeScript(hostRef, canvas));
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
