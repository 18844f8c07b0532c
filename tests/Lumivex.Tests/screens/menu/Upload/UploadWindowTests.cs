using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Platforms;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.GameUI.Upload;
using Lumivex.Global;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.Tests.Community;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.Screens.Play.SongDetail;
using Lumivex.Tests.TestSupport;
using Lumivex.Tests.presentation.Shared;
using StbImageSharp;

namespace Lumivex.Tests.Screens.Menu.Upload;

[Collection(WindowHostCollection.Name)]
public sealed class UploadWindowTests : IClassFixture<CommunityTestService>
{
    private readonly CommunityTestService _service;

    public UploadWindowTests(CommunityTestService service) => _service = service;

    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required FrameManager Frames { get; init; }
        public required Canvas Canvas { get; init; }
        public required ChartUploadProperty Chart { get; init; }
        public required string[] Shots { get; init; }
        public ChartUploadFrame? ChartFrame;
        public SongUploadFrame? SongFrame;
        private int _step;
        private long _at;

        protected override void Update()
        {
            var frame = Engine!.Time.FrameCount;
            switch (_step)
            {
                case 0 when frame >= 5:
                    ChartFrame = (ChartUploadFrame)Frames.Open("ChartUpload", Canvas, Chart);
                    ChartFrame.tagsInput!.Text = "a,b";
                    _at = frame;
                    _step++;
                    break;
                case 1 when frame >= _at + 10:
                    Host.CaptureNextFrame(Shots[0]);
                    _step++;
                    break;
                case 2:
                    ChartFrame!.Close();
                    SongFrame = (SongUploadFrame)Frames.Open("SongUpload", Canvas, new SongUploadProperty { Song = Chart.Song });
                    SongFrame.tagsInput!.Text = "pop electronic";
                    _at = frame;
                    _step++;
                    break;
                case 3 when frame >= _at + 10:
                    Host.CaptureNextFrame(Shots[1]);
                    _step++;
                    break;
                case 4:
                    _step++;
                    break;
                case 5:
                    Engine.Quit();
                    break;
            }
        }
    }

    [WindowFact]
    public void Both_upload_forms_show_their_filled_rows()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumivex-upload-shots");
        Directory.CreateDirectory(folder);
        var shots = new[] { "chartupload.png", "songupload.png" }.Select(n => Path.Combine(folder, n)).ToArray();
        foreach (var shot in shots)
            File.Delete(shot);

        using var temp = new TempFolder();
        var registry = new DependencyResolver();
        registry.AddImplementation<ILog>(new ConcatLog());
        registry.AddImplementation(new GlobalizationManager(DisplayLanguage.English));
        var frames = new FrameManager();
        SongDetailWorld.AddLibraryAndFrames(registry, temp, new CountingConfiguration(), new FakeAccount(), frames);
        UploadTemplates.Register();
        frames.Register("ChartUpload", UploadTemplates.ChartPath);
        frames.Register("SongUpload", UploadTemplates.SongPath);
        registry.AddImplementation<IResourceLoader<byte[]>>(new DiskBytes());
        var sdk = new RefreshingSdk(TestRegistry.WithHttpClient(), _service);
        sdk.Client.Logger.UsingConfig = new ExLog.Config { DisableAll = true };
        registry.AddImplementation<INexmoraSdk>(sdk);
        var previous = GameApplication.DependencyResolverOrNull;
        GameApplication.SetDependencyResolverForTests(registry);
        try
        {
            var song = new SongModel { Name = "Night Sky", Composer = "Ilse Marrow", Bpm = 174, BgmPreviewStart = 12.5f, BgmPreviewEnd = 30, RemoteId = CommunityTestService.SongA };
            var level = new LevelModel { DifficultyString = "IN", DifficultyNumber = 14, Difficulty = LevelDifficulty.Insane, Charter = "Odd Tern", Assets = "localFile://pkg" };
            WindowHost? hostRef = null;
            Script? script = null;
            var options = new HostOptions
            {
                Title = "Lumivex upload forms", Width = 1280, Height = 720, TargetFrameRate = 60, MaxFrames = 600, Hidden = true,
                Hooks = new HostHooks
                {
                    AfterStart = () =>
                    {
                        var engine = hostRef!.Engine;
                        var canvas = UIFactory.CreateCanvas("Screen");
                        engine.Scenes.ActiveScene.AddRoot(canvas.Node);
                        script = new Script { Host = hostRef, Frames = frames, Canvas = canvas, Chart = new ChartUploadProperty { Song = song, Level = level }, Shots = shots };
                        canvas.Node.AddComponent(script);
                    },
                },
            };
            WindowRun.Run(options, host => hostRef = host, device => TextureFactory.UseDevice(device));

            Assert.Equal("14", script!.ChartFrame!.difficultyInput!.Text);
            Assert.Equal("174", script.SongFrame!.bpmInput!.Text);
            foreach (var shot in shots)
            {
                Assert.True(File.Exists(shot), shot);
                var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((1280, 720), (image.Width, image.Height));
            }
        }
        finally
        {
            GameApplication.SetDependencyResolverForTests((DependencyResolver?)previous);
        }
    }
}
