/*
 * Exercises the download panel of the song detail frame: starting, following, repairing and
 * finishing downloads. The constructor wires the loopback service and a scripted download manager
 * into the world's registry before a frame is opened. Tests mostly open a frame through
 * OpenRemote, start a task by a click or GenerateDownloadTask, and decide with End when and how it
 * finishes. The effects are read from the panel's task and bar, from the manager's counters, and
 * from the messages that the notification bar leaves in the log.
 */
using Lumivex.Background.LevelDownloader;
using Lumivex.Core.Account;
using Lumivex.Core.Http;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Network;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.GameUI.GamePrepare;
using Lumivex.GameUI.SongDetail;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.TestSupport;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Screens.Play.SongDetail;

/// <summary>The song detail's download panel with a community tenant, over the loopback service.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SongDetailDownloadTests : IClassFixture<CommunityTestService>, IDisposable
{
    /// <summary>
    /// The notification bar's messages are read back from the log, hence the prefix in front of
    /// each text.
    /// </summary>
    private const string Started = "[NotificationBar]: Download started";
    private const string AlreadyStarted = "[NotificationBar]: This chart is already downloading";
    private const string Completed = "[NotificationBar]: Download complete";

    private readonly SongDetailWorld _world = new();
    /// <summary>
    /// A test ends a task by calling End, so the moment and the outcome of a download do not depend
    /// on a transfer.
    /// </summary>
    private readonly ScriptedLevelDownloadManager _downloads = new();

    public SongDetailDownloadTests(CommunityTestService service)
    {
        service.Reset();
        var registry = _world.Shared.Registry;
        registry.AddImplementation(service.Settings);
        registry.UseEngineHttpClient();
        registry.UseNexmoraSdk();
        registry.AddImplementation<ILevelDownloadManager>(_downloads);
        registry.AddImplementationCreator<ILevelUpdateManager>(static r => new LevelUpdateManager(r));
        // Turns on the first of the three tenant features and leaves the other two off.
        _world.Account.Tenant.Features = new TenantFeatureSet(true, false, false);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Filtered anew from the log at each read and kept in log order, so comparing it with a
    /// complete list also proves that no further message appeared.
    /// </summary>
    private List<string> Toasts => _world.Shared.Log.Lines.Where(l => l.StartsWith("[NotificationBar]: ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Has a remote id but the id of an unstored row, which is how a song outside the library looks
    /// to the frame.
    /// </summary>
    private static SongModel RemoteSong() => new()
    {
        Id = SongModel.UnstoredId, Name = "Aurora Drive", Composer = "Vell", RemoteId = C.SongA, Source = ItemSource.Downloaded,
        Illustration = "https://files.invalid/aurora.png", Bgm = "https://files.invalid/aurora.ogg",
    };

    /// <summary>
    /// Both row ids are the unstored one, so the remote id is what ties this model to a running
    /// task or to a stored row.
    /// </summary>
    private static LevelModel RemoteLevel(string remoteId, string difficulty = "IN") => new()
    {
        Id = LevelModel.UnstoredId, SongId = LevelModel.UnstoredId, RemoteId = remoteId, RemoteSongId = C.SongA,
        DifficultyString = difficulty, DifficultyNumber = 12, Source = ItemSource.Downloaded, Chart = "https://files.invalid/" + remoteId + ".json",
    };

    /// <summary>
    /// The frame opens on the first level given, so the order of the levels decides which one the
    /// panel looks up at the start.
    /// </summary>
    private SongDetailFrame OpenRemote(out SongDetailDownloadPartElement panel, params LevelModel[] levels)
    {
        var frame = _world.Open(new SongDetailFrameProperty { Song = RemoteSong(), Levels = levels.ToList() });
        panel = frame.downloadPartElement!;
        return frame;
    }

    [Fact]
    public void A_press_starts_one_download_with_its_own_message_and_a_second_press_on_it_only_says_it_is_running()
    {
        var frame = OpenRemote(out var panel, RemoteLevel(C.ChartA1));
        Assert.True(frame.downloadButton!.Node.ActiveSelf);
        Assert.False(panel.progressSlider!.Node.ActiveSelf);

        _world.Click(frame.downloadButton.Node);
        _world.Shared.Frame(2);
        var task = Assert.Single(_downloads.Tasks);
        Assert.Equal(new[] { Started }, Toasts);
        Assert.Same(task, panel.CurrentDownloadTask);
        Assert.Same(task, panel.Progress!.CurrentTask);
        Assert.True(panel.progressSlider.Node.ActiveSelf);

        // the busy overlay covers the frame while the download runs: the second press comes from another opening
        Assert.Same(task, _world.Pump(() => panel.GenerateDownloadTask(frame.Song, RemoteLevel(C.ChartA1))));
        // The level passed in was a fresh model with the same remote id, so finding the running
        // task cannot rest on object identity.
        Assert.Equal(1, _downloads.Added);
        Assert.Equal(new[] { Started, AlreadyStarted }, Toasts);

        // the bar eases to the reported progress in 0.4 s
        task.UpdateProgress(0.5f);
        // Half a second outlasts the easing, so the bar stands at the reported value and is no
        // longer on its way there.
        _world.Shared.Seconds(0.5);
        Assert.Equal(0.5f, panel.progressSlider.Value, 3);
    }

    [Fact]
    public void Only_the_active_levels_success_is_announced_five_frames_later_while_any_end_hides_the_bar()
    {
        var frame = OpenRemote(out var panel, RemoteLevel(C.ChartA1));
        var reloads = 0;
        panel.LevelDownloadSuccess += (_, _) => reloads++;
        // Added to the manager directly, past the panel, so it leaves no start message and does
        // not become the panel's own task.
        var other = _world.Pump(() => _downloads.AddTask(RemoteSong(), RemoteLevel(C.ChartA2, "HD")));
        var mine = _world.Pump(() => panel.GenerateDownloadTask(frame.Song, frame.SelectedLevel))!;

        _downloads.End(other, success: true);
        // Eight frames outlast the five-frame delay of the announcement; with fewer, a missing
        // message would prove nothing.
        _world.Shared.Frame(8);
        Assert.False(panel.progressSlider!.Node.ActiveSelf);
        Assert.Equal(new[] { Started }, Toasts);
        Assert.Equal(0, reloads);

        _downloads.End(mine, success: true);
        _world.Shared.Frame(2);
        Assert.DoesNotContain(Completed, Toasts);
        // Two frames after the end were too early for the message; eight in all are past the
        // fifth.
        _world.Shared.Frame(6);
        Assert.Equal(new[] { Started, Completed }, Toasts);
        Assert.Equal(1, reloads);
    }

    [Fact]
    public void A_failed_download_hides_the_bar_without_the_completion_message()
    {
        var frame = OpenRemote(out var panel, RemoteLevel(C.ChartA1));
        var task = _world.Pump(() => panel.GenerateDownloadTask(frame.Song, frame.SelectedLevel))!;
        // Taken before the task ends, so the failure reaches a waiter that was already there and
        // surfaces when its result is read.
        var completion = task.AwaitForCompletion();

        _downloads.End(task, success: false);
        _world.Shared.Frame(8);

        Assert.False(panel.progressSlider!.Node.ActiveSelf);
        Assert.Equal(new[] { Started }, Toasts);
        // Assert.Throws accepts the exact type only, so the completion must fail with a plain
        // Exception and not with a derived one.
        Assert.Equal(DownloadTask.DownloadErrorMessage, Assert.Throws<Exception>(() => completion.GetAwaiter().GetResult()).Message);
    }

    [Fact]
    public void After_the_files_arrive_the_stored_rows_get_the_services_entity_tags_even_when_another_level_was_selected()
    {
        var frame = OpenRemote(out var panel, RemoteLevel(C.ChartA1), RemoteLevel(C.ChartA2, "HD"));
        var task = _world.Pump(() => panel.GenerateDownloadTask(frame.Song, frame.SelectedLevel))!;
        // what the manager's own hook stores before ours runs
        var storedSong = _world.Song(ItemSource.Downloaded, C.SongA, "Aurora Drive");
        var storedLevel = _world.Pump(() => _world.Levels.InsertAsync(new LevelModel
        {
            SongId = storedSong.Id, RemoteId = C.ChartA1, RemoteSongId = C.SongA, Source = ItemSource.Downloaded, DifficultyString = "IN",
            Assets = "chartAsset://7",
        }));
        // Moves the selection to the HD level while the task still belongs to the IN one, so the
        // hook has to go by the task and not by the selection.
        frame.SelectLevelState!.Value = frame.Levels![1];
        _world.Settle(frame);

        // The hook is run by hand, once the rows it has to complete exist.
        _world.Pump(task.AfterDownload!(task));

        var level = _world.Pump(() => _world.Levels.FirstOrDefaultAsync(l => l.RemoteId == C.ChartA1))!;
        var song = _world.Pump(() => _world.Songs.FirstOrDefaultAsync(s => s.RemoteId == C.SongA))!;
        // The ids, the song id and the assets are those stored above, so the rows are updated in
        // place and gain their tags. The inner quotes are part of a tag's value.
        Assert.Equal((storedLevel.Id, storedSong.Id, "chartAsset://7", "\"chart-a1-v1\""), (level.Id, level.SongId, level.Assets, level.Etag));
        Assert.Equal((storedSong.Id, ItemSource.Downloaded, "\"song-a-v2\""), (song.Id, song.Source, song.Etag));
    }

    [Fact]
    public void A_running_download_is_followed_again_and_a_level_already_in_the_library_hides_the_bar()
    {
        var running = _world.Pump(() => _downloads.AddTask(RemoteSong(), RemoteLevel(C.ChartA1)));
        // Opens on A2, which has no task, so the panel starts unbound although A1 is downloading.
        var frame = OpenRemote(out var panel, RemoteLevel(C.ChartA2, "HD"), RemoteLevel(C.ChartA1));
        Assert.Null(panel.CurrentDownloadTask);
        frame.SelectLevelState!.Value = frame.Levels![1];
        _world.Settle(frame);
        Assert.Same(running, panel.CurrentDownloadTask);
        Assert.True(panel.progressSlider!.Node.ActiveSelf);

        var song = _world.Song(ItemSource.Downloaded, C.SongA);
        // From here on the level is in the library, and that outweighs the task the manager was
        // given: nothing is resumed and the bar goes away.
        _world.Level(song, ItemSource.Downloaded, remoteId: C.ChartA1);
        Assert.False(_world.Pump(() => panel.TryResumeDownloadProgress(RemoteLevel(C.ChartA1))));
        Assert.False(panel.progressSlider.Node.ActiveSelf);
        // A level with neither a task nor a stored row answers false as well.
        Assert.False(_world.Pump(() => panel.TryResumeDownloadProgress(RemoteLevel("chart-unknown"))));
    }

    [Fact]
    public void Of_two_quick_selections_only_the_second_binds_its_running_download()
    {
        var first = _world.Pump(() => _downloads.AddTask(RemoteSong(), RemoteLevel(C.ChartA1)));
        var second = _world.Pump(() => _downloads.AddTask(RemoteSong(), RemoteLevel(C.ChartA2, "HD")));
        // The first level has no task, so opening the frame binds nothing and both selections
        // start from a null task.
        var frame = OpenRemote(out var panel, RemoteLevel("chart-unknown", "EZ"), RemoteLevel(C.ChartA1), RemoteLevel(C.ChartA2, "HD"));
        Assert.Null(panel.CurrentDownloadTask);

        // the second choice comes before the first one's library lookup has answered
        frame.SelectLevelState!.Value = frame.Levels![1];
        // Kept now, because the next selection puts its own work into this property.
        var cancelled = frame.SelectionWork!;
        frame.SelectLevelState.Value = frame.Levels[2];
        _world.Settle(frame);

        Assert.True(cancelled.IsCanceled);
        Assert.Same(second, panel.CurrentDownloadTask);
        Assert.Same(second, panel.Progress!.CurrentTask);
        Assert.NotSame(first, panel.Progress.CurrentTask);
    }

    /// <summary>
    /// The repair is offered in one of the cases: a downloaded level whose files are reported lost.
    /// A downloaded level with its files in place and an imported one with lost files both end in
    /// the fail screen.
    /// </summary>
    [Theory]
    [InlineData(ItemSource.Downloaded, true, true)]
    [InlineData(ItemSource.Downloaded, false, false)]
    [InlineData(ItemSource.External, true, false)]
    public void A_play_that_failed_for_good_offers_to_repair_lost_files_of_a_downloaded_level_and_otherwise_says_why(ItemSource source, bool lost, bool offered)
    {
        _downloads.FilesLost = lost;
        var song = _world.Song(source, C.SongA);
        var level = _world.Level(song, source, remoteId: source == ItemSource.External ? null : C.ChartA1);
        var frame = _world.Open(new SongDetailFrameProperty { Song = song, Levels = [level] });
        frame.PlayLevel();
        var prepare = Assert.IsType<GamePrepareFrameProperty>(_world.Canvas.Node.GetComponentInChildren<RecordingPrepareFrame>()!.Record);
        Assert.NotNull(prepare.OnLoadFailed);

        // Plays the part of the prepare frame reporting a failed preparation.
        prepare.OnLoadFailed!();
        _world.Shared.Seconds(0.5);
        var dialog = _world.Canvas.Node.GetComponentInChildren<ConfirmDialogFrame>();
        Assert.Equal(offered, dialog != null);
        // never silent: without a repair to offer, the fail screen says the play did not start
        var fail = _world.Shared.Root.GetComponentInChildren<NormalFailScreen>(true)!;
        // A null message cache counts as no message, so where a repair is offered this also proves
        // that the fail screen did not give the message.
        Assert.Equal(!offered, fail.MessageCache?.Contains("The play could not be started.", StringComparison.Ordinal) == true);
        if (!offered)
            return;
        _world.Click(dialog!.okButton!.Node);
        // The dialog answers after its closing animation, and the frames after that give the
        // repair time to create its task.
        _world.Shared.Seconds(0.5);
        _world.Shared.Frame(3);

        Assert.Equal(1, _downloads.Added);
        Assert.Same(_downloads.Tasks.Single(), frame.downloadPartElement!.CurrentDownloadTask);
        // A repair announces itself with its own text and without the usual start message.
        Assert.Equal(new[] { "[NotificationBar]: Repairing missing files…" }, Toasts);
    }

    [Fact]
    public void A_repair_of_a_running_download_only_says_so_and_closing_the_frame_leaves_no_listener()
    {
        var frame = OpenRemote(out var panel, RemoteLevel(C.ChartA1));
        Assert.Equal(1, _downloads.SuccessListeners);
        _world.Pump(() => panel.GenerateDownloadTask(frame.Song, frame.SelectedLevel));
        // The level already has a running task, so the repair gives its message but adds no second
        // one, and Added stays at 1.
        _world.Pump(panel.FixFileLoss(frame.Song, frame.SelectedLevel));
        Assert.Equal(1, _downloads.Added);
        Assert.Equal(new[] { Started, "[NotificationBar]: Repairing missing files…" }, Toasts);

        frame.Close();
        _world.Shared.Frame(2);
        // The manager outlives the frame, so a listener left behind would still be called for
        // later downloads.
        Assert.Equal(0, _downloads.SuccessListeners);
    }
}
