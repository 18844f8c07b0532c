using Lumivex.Background.LevelDownloader;
using Lumivex.Core;
using Lumivex.Core.Account;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Network;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Data;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Downloads;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.GameUI.SongDetail;
using Lumivex.Global;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.ResourceManagement.Memory;
using Lumivex.Platform.Audio;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.Screens.Play.SongDetail;
using Lumivex.Tests.TestSupport;
using StbImageSharp;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Screens.Play.Downloads;

/// <summary>In a window: a download pressed in the song detail, its bar, then the queue frame with its row.</summary>
[Collection(WindowHostCollection.Name)]
public sealed class DownloadWindowTests : IClassFixture<CommunityTestService>
{
    private readonly CommunityTestService _service;

    public DownloadWindowTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
    }

    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required FrameManager Frames { get; init; }
        public required Canvas Canvas { get; init; }
        public required SongDetailFrameProperty Record { get; init; }
        public required ScriptedLevelDownloadManager Downloads { get; init; }
        public required QueueOnlyDownloader Queue { get; init; }
        public required string[] Shots { get; init; }
        public SongDetailFrame? Frame;
        public DownloadManagerFrame? QueueFrame;

        private int _step;
        private long _at;

        protected override void Update()
        {
            var frame = Engine!.Time.FrameCount;
            switch (_step)
            {
                case 0 when frame >= 5:
                    Frame = (SongDetailFrame)Frames.Open("SongDetail", Canvas, Record);
                    _step++;
                    break;
                case 1 when Frame!.Initialization!.IsCompleted && Frame.animator!.Playing == null && Frame.downloadButton!.Node.ActiveSelf:
                    Frame.downloadButton.OnClick.Invoke();
                    _step++;
                    break;
                case 2 when Downloads.Tasks.Count == 1:
                    Queue.AddDownloadTask(Downloads.Tasks[0]);
                    Downloads.Tasks[0].UpdateProgress(0.456f);
                    _at = frame;
                    _step++;
                    break;
                case 3 when frame >= _at + 45:
                    Host.CaptureNextFrame(Shots[0]);
                    _step++;
                    break;
                case 4:
                    QueueFrame = (DownloadManagerFrame)Frames.Open("Downloads", Canvas);
                    _at = frame;
                    _step++;
                    break;
                case 5 when frame >= _at + 5:
                    // rows show a task's progress from its next report on
                    Downloads.Tasks[0].UpdateProgress(0.456f);
                    _step++;
                    break;
                case 6 when frame >= _at + 20:
                    Host.CaptureNextFrame(Shots[1]);
                    _step++;
                    break;
                case 7:
                    _step++;
                    break;
                case 8:
                    Engine.Quit();
                    break;
            }
        }
    }

    [WindowFact]
    public void A_download_pressed_in_the_song_detail_shows_its_bar_and_its_row_in_the_queue_frame()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-download-shots", "songdetail-download.png", "download-queue.png");
        using var temp = new TempFolder();
        var account = new FakeAccount();
        account.Tenant.Features = new TenantFeatureSet(true, false, false);
        var frames = new FrameManager();
        var registry = SongDetailWindowRun.Registry(temp, account, frames, new TableClipLoader());
        registry.AddImplementation(_service.Settings);
        registry.UseEngineHttpClient();
        registry.UseNexmoraSdk();
        var downloads = new ScriptedLevelDownloadManager();
        var queue = new QueueOnlyDownloader();
        registry.AddImplementation<ILevelDownloadManager>(downloads);
        registry.AddImplementation<IDownloader>(queue);
        registry.AddImplementationCreator<ILevelUpdateManager>(static r => new LevelUpdateManager(r));
        DownloadManagerTemplate.Register();
        frames.Register("Downloads", DownloadManagerTemplate.Path);
        var record = new SongDetailFrameProperty
        {
            Song = new SongModel
            {
                Id = SongModel.UnstoredId, Name = "Aurora Drive", Composer = "Vell", RemoteId = C.SongA, Source = ItemSource.Downloaded,
                Illustration = "res://Illustration", Bgm = "res://none",
            },
            Levels =
            [
                new LevelModel
                {
                    Id = LevelModel.UnstoredId, SongId = LevelModel.UnstoredId, RemoteId = C.ChartA1, RemoteSongId = C.SongA, DifficultyString = "IN",
                    DifficultyNumber = 13.5f, Difficulty = LevelDifficulty.Insane, Source = ItemSource.Downloaded,
                },
            ],
            PlayAudioPreview = false,
        };
        Script? script = null;
        SongDetailWindowRun.Run(registry, "Lumivex downloads", (host, canvas) => script = new Script
        {
            Host = host, Frames = frames, Canvas = canvas, Record = record, Downloads = downloads, Queue = queue, Shots = shots,
        });

        var panel = script!.Frame!.downloadPartElement!;
        Assert.True(panel.progressSlider!.Node.ActiveSelf);
        Assert.Equal(0.456f, panel.progressSlider.Value, 3);
        var row = (DownloadTaskCell)Assert.Single(script.QueueFrame!.gridView!.ActiveViews).Value;
        Assert.Equal(("Aurora Drive - IN", "46%", DownloadTaskCell.DownloadingText), (row.nameText!.Value, row.progressText!.Value, row.stateText!.Value));
        SongDetailWindowRun.AssertShots(shots);
    }
}
