/*
 * Runs the download path in a real window, from the song detail's download button to a row in the
 * queue frame. The scripted manager records the requested task, and the test hands it to the
 * worker-less queue and reports its progress itself. Window steps run in sequence and fill the
 * captured frame variables, which are read once the run has ended. Two screenshots are taken on
 * the way and checked last.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Data;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Downloads;
using Lumivex.GameUI.SongDetail;
using Lumivex.Global;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.Screens.Play.SongDetail;
using Lumivex.Tests.TestSupport;
using Lumivex.Tests.presentation.Shared;
using StbImageSharp;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Screens.Play.Downloads;

/// <summary>In a window: a download pressed in the song detail, its bar, then the queue frame with its row.</summary>
[Collection(WindowHostCollection.Name)]
public sealed class DownloadWindowTests(CommunityTestService service) : ServiceWindowTests(service)
{
    [WindowFact]
    public void A_download_pressed_in_the_song_detail_shows_its_bar_and_its_row_in_the_queue_frame()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-download-shots", "songdetail-download.png", "download-queue.png");
        // The temporary folder must outlive the window run, as the service registry is built on
        // it.
        using var temp = new TempFolder();
        var account = new FakeAccount();
        account.Tenant.Features = new TenantFeatureSet(true, false, false);
        var frames = new FrameManager();
        var downloads = new ScriptedLevelDownloadManager();
        var queue = new QueueOnlyDownloader();
        var registry = SongDetailWindowRun.ServiceRegistry(temp, Service, account, frames, new TableClipLoader(), downloads);
        registry.UseNexmoraSdk();
        SongDetailWindowRun.AddDownloadQueue(registry, frames, queue);
        // Song and level carry unstored local ids next to real remote ids, so they stand for
        // content known to the service but not saved locally. The audio preview is off.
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
        // Assigned inside the steps below, so both are null until their step has run.
        SongDetailFrame? detail = null;
        DownloadManagerFrame? queueFrame = null;
        // Each step waits for the one before it. The button is pressed once initialization is
        // done, no clip is playing and the button is active; pressing earlier could hit a panel
        // that is not ready.
        SongDetailWindowRun.Run(registry, "Lumivex downloads", (host, canvas) => new WindowSteps(host)
            .After(5, () => detail = (SongDetailFrame)frames.Open("SongDetail", canvas, record))
            .When(() => detail!.Initialization!.IsCompleted && detail.animator!.Playing == null && detail.downloadButton!.Node.ActiveSelf,
                () => detail!.downloadButton!.OnClick.Invoke())
            .When(() => downloads.Tasks.Count == 1, () =>
            {
                // The button press has added the task to the scripted manager, and queueing it
                // here makes it visible to the frame opened later. The first progress report goes
                // to the song detail's bar, as the queue frame does not exist yet.
                queue.AddDownloadTask(downloads.Tasks[0]);
                downloads.Tasks[0].UpdateProgress(0.456f);
            })
            .Shot(shots[0], after: 45)
            .Then(() => queueFrame = (DownloadManagerFrame)frames.Open("Downloads", canvas))
            // rows show a task's progress from its next report on
            .After(5, () => downloads.Tasks[0].UpdateProgress(0.456f))
            .Shot(shots[1], after: 15));

        var panel = detail!.downloadPartElement!;
        Assert.True(panel.progressSlider!.Node.ActiveSelf);
        // The bar holds the raw fraction 0.456, while the queue row shows the same value rounded
        // to 46%.
        Assert.Equal(0.456f, panel.progressSlider.Value, 3);
        // Assert.Single both proves that one row exists and returns its key and view pair, from
        // which the cell is taken.
        var row = (DownloadTaskCell)Assert.Single(queueFrame!.gridView!.ActiveViews).Value;
        Assert.Equal(("Aurora Drive - IN", "46%", DownloadTaskCell.DownloadingText), (row.nameText!.Value, row.progressText!.Value, row.stateText!.Value));
        SongDetailWindowRun.AssertShots(shots);
    }
}
