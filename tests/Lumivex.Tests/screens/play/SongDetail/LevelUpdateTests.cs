/*
 * Exercises the check that decides whether a downloaded level is outdated, and the update that
 * follows, against a loopback service and a real database context. Each test stores a song and
 * level row, builds a handler from the manager or runs the update flow, then compares the reloaded
 * row, the recorded requests and the log with what it expects. Downloads go through a scripted
 * manager, so a file update stays pending until the test changes the state of the task it was
 * handed. The global dependency resolver is swapped during construction and put back on disposal,
 * and the clock is a fake that moves only when told to.
 */
using Lumivex.Background.LevelDownloader;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Network;
using Lumivex.Core.Platforms;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Utils;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.GameUI.SongDetail;
using Lumivex.Models;
using Lumivex.Tests.Community.Nexmora;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.TestSupport;
using Microsoft.Extensions.Time.Testing;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Screens.Play.SongDetail;

/// <summary>Level downloads the update check drives; the test finishes or fails them itself.</summary>
internal sealed class ScriptedLevelDownloadManager : ILevelDownloadManager
{
    /// <summary>
    /// Starts as false, so a test that wants a file download has to set it before the flow asks.
    /// </summary>
    public bool HasFiles { get; set; }
    public List<DownloadTask> Tasks { get; } = new();
    public int Added { get; private set; }

    /// <summary>
    /// Hands back an already completed call whose download task is still pending: no transfer
    /// starts, and both the asset and file lists are empty. The task stays in the list, so a later
    /// lookup finds the level as downloading.
    /// </summary>
    public Task<DownloadTask> AddTask(SongModel songModel, LevelModel levelModel)
    {
        Added++;
        var task = new DownloadTask(new LevelDownloadTask(songModel, levelModel, Array.Empty<AssetModel>()), new List<DownloadFile>());
        Tasks.Add(task);
        return Task.FromResult(task);
    }

    /// <summary>
    /// Repairs go through the same path, so they raise the added counter too.
    /// </summary>
    public Task<DownloadTask> AddFileLossFixTask(SongModel songModel, LevelModel levelModel) => AddTask(songModel, levelModel);
    public Task<bool> HasFileToDownload(SongModel songModel, LevelModel levelModel) => Task.FromResult(HasFiles);
    /// <summary>What the file-loss check answers.</summary>
    public bool FilesLost { get; set; }
    public Task<bool> CheckFileLoss(SongModel songModel, LevelModel levelModel) => Task.FromResult(FilesLost);
    public IEnumerable<DownloadTask> GetTasks() => Tasks;
    public event LevelDownloadedEventHandler? LevelDownloadSuccess;
    public event LevelDownloadFailedEventHandler? LevelDownloadFailed;
    public event LevelDownloadedEventHandler? LevelDownloaded;

    /// <summary>Ends a task as the real manager does: the task's state, then "ended", then success or failure; the task leaves.</summary>
    public void End(DownloadTask task, bool success)
    {
        // The cast holds because the tasks made here carry a LevelDownloadTask as their metadata.
        var item = (LevelDownloadTask)task.Metadata!;
        // Leaving the list comes first, so a listener that reads the tasks during the state change
        // or the events no longer finds this one.
        Tasks.Remove(task);
        task.UpdateState(success ? DownloadState.Finished : DownloadState.Error);
        LevelDownloaded?.Invoke(this, item);
        if (success)
            LevelDownloadSuccess?.Invoke(this, item);
        else
            LevelDownloadFailed?.Invoke(this, item);
    }

    /// <summary>
    /// An event without subscribers is null rather than an empty list, hence the fallback to zero.
    /// </summary>
    public int SuccessListeners => LevelDownloadSuccess?.GetInvocationList().Length ?? 0;
}

/// <summary>The update check against the loopback service, over a library in a scratch data folder.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LevelUpdateTests : IClassFixture<CommunityTestService>, IDisposable
{
    /// <summary>
    /// Marks a row as untouched: the metadata update replaces the charter with the service's, so
    /// finding this text again proves that nothing was written.
    /// </summary>
    private const string StoredCharter = "old charter";
    private readonly CommunityTestService _service;
    private readonly FacadeHarness _harness;
    private readonly FakeTimeProvider _clock = new();
    private readonly ScriptedLevelDownloadManager _downloads = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the resolver that was
    /// active before the test installs its own.
    /// </summary>
    private readonly IReadOnlyDependencyResolver? _previous = GameApplication.DependencyResolverOrNull;

    /// <summary>
    /// xUnit builds a new instance for each test case but shares the service across the class, so
    /// the service is reset here while the harness, clock and downloads start fresh.
    /// </summary>
    public LevelUpdateTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
        _harness = new FacadeHarness(service);
        var registry = _harness.Registry;
        registry.AddImplementation<TimeProvider>(_clock);
        registry.AddImplementation<IDatabaseContext>(new DatabaseContext(registry.GetImplementation<IPathResolver>()));
        registry.UseLocalLevelManager().UseLocalSongManager();
        registry.AddImplementation<ILevelDownloadManager>(_downloads);
        registry.AddImplementation(new GlobalizationManager(DisplayLanguage.English));
        // toasts without a notification bar go to the application log
        GameApplication.SetDependencyResolverForTests(registry);
        // Built last, once the clock, database, local managers and downloads are registered and
        // the global resolver points at them.
        Manager = new LevelUpdateManager(registry);
    }

    public void Dispose()
    {
        // The earlier resolver returns before the harness goes away, so global code is not left
        // pointing at a disposed harness. The value may be null when none was set.
        GameApplication.SetDependencyResolverForTests((DependencyResolver?)_previous);
        _harness.Dispose();
    }

    private LevelUpdateManager Manager { get; }
    private ILocalLevelManager Levels => _harness.Registry.GetImplementation<ILocalLevelManager>();
    private ILocalSongManager Songs => _harness.Registry.GetImplementation<ILocalSongManager>();
    /// <summary>
    /// Takes a snapshot of the GET requests for exactly this chart path. Tests use it to prove that
    /// a check sent one request, or none.
    /// </summary>
    private IReadOnlyList<RecordedRequest> ChartGets(string chartId) =>
        _service.Main.Requests.Where(r => r.Method == "GET" && r.Path == "/charts/" + chartId).ToList();

    /// <summary>A downloaded song and level as the library holds them.</summary>
    private async Task<(SongModel Song, LevelModel Level)> Stored(string chartId, string? etag, string? chart = null)
    {
        // The song goes in first because the level row needs its generated id as SongId.
        var song = await Songs.InsertAsync(new SongModel { Name = "Aurora Drive", RemoteId = C.SongA, Source = ItemSource.Downloaded, Etag = "\"song-old\"" });
        var level = await Levels.InsertAsync(new LevelModel
        {
            SongId = song.Id, Charter = StoredCharter, Chart = chart ?? ServiceAddress.Identity(_service.FileUrl(chartId + ".json")), DifficultyString = "EZ",
            DifficultyNumber = 1, Difficulty = LevelDifficulty.Easy, RemoteId = chartId, RemoteSongId = C.SongA,
            Source = ItemSource.Downloaded, Etag = etag,
        });
        // The asset address contains the row's own id, which exists only after the insert, so the
        // level is written a second time.
        level.Assets = "chartAsset://" + level.Id;
        await Levels.UpdateAsync(level);
        return (song, level);
    }

    /// <summary>
    /// With null, empty or blank tags there is nothing to send as a condition, so the answer is
    /// true straight away. It is cached like an answer from the service.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public async Task A_level_stored_without_an_entity_tag_is_outdated_without_a_request(string? etag)
    {
        var (song, level) = await Stored(C.ChartA1, etag);
        var handler = Manager.BuildUpdateHandler(level, song);

        Assert.True(await handler.GetNeedUpdateAsync(CancellationToken.None));
        Assert.Empty(ChartGets(C.ChartA1));
        Assert.True(Manager.GetCachedNeedUpdate(level));
    }

    [Fact]
    public async Task A_current_tag_gets_304_and_the_answer_is_cached_for_one_whole_second()
    {
        // The stored tag equals the service's current one, weak prefix included, and has to travel
        // unchanged in If-None-Match.
        var (song, level) = await Stored(C.ChartA2, "W/\"chart-a2-v3\"");
        var handler = Manager.BuildUpdateHandler(level, song);
        // Nullable, so that an event that was never raised (null) differs from one raised with
        // false.
        bool? raised = null;
        handler.OnGetNeedUpdate += answer => raised = answer;

        Assert.False(await handler.GetNeedUpdateAsync(CancellationToken.None));
        Assert.False(raised);
        var request = Assert.Single(ChartGets(C.ChartA2));
        Assert.Equal("W/\"chart-a2-v3\"", request.Headers["If-None-Match"]);

        // stored at second 0 with one second: still there at 1, expired from 2 on
        Assert.False(Manager.GetCachedNeedUpdate(level));
        // 1.9 seconds still counts as whole second 1, so the entry is alive; the next 0.1 brings
        // the clock to 2.0 and the lookup returns null.
        _clock.Advance(TimeSpan.FromSeconds(1.9));
        Assert.False(Manager.GetCachedNeedUpdate(level));
        _clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Null(Manager.GetCachedNeedUpdate(level));
        Assert.Empty(_harness.Log.Warnings);
    }

    [Theory]
    [InlineData("\"chart-a1-v0\"", true, false)]
    [InlineData("\"chart-a1-v1\"", false, true)]
    public async Task A_full_answer_compares_its_tag_with_the_stored_one(string stored, bool outdated, bool warned)
    {
        // Makes the service send a full answer even when the tag matches, so the manager has to
        // compare the tags itself.
        _service.Data.AnswerConditionalGets = false;
        var (song, level) = await Stored(C.ChartA1, stored);

        // Stored v0 against the service's v1 means outdated with no warning. Stored v1 equals it,
        // so the level is current, but a full answer for an unchanged tag is logged as a warning.
        Assert.Equal(outdated, await Manager.BuildUpdateHandler(level, song).GetNeedUpdateAsync(CancellationToken.None));
        Assert.Equal(warned ? new[] { LevelUpdateManager.SameEtagWarning } : Array.Empty<string>(), _harness.Log.Warnings);
    }

    [Fact]
    public async Task A_full_answer_without_a_tag_and_an_error_status_fail()
    {
        var (song, level) = await Stored(C.ChartB1, "\"b1\"");
        var error = await Assert.ThrowsAsync<Exception>(() => Manager.BuildUpdateHandler(level, song).GetNeedUpdateAsync(CancellationToken.None));
        Assert.Equal("etag not found", error.Message);

        _service.Main.Fail("GET", "/charts/" + C.ChartB1, Fault.ServerError500, 3);
        await Assert.ThrowsAsync<HttpException>(() => Manager.BuildUpdateHandler(level, song).GetNeedUpdateAsync(CancellationToken.None));
        // Neither failure leaves a cached answer, so a failed check is not mistaken for "current"
        // or "outdated" later.
        Assert.Null(Manager.GetCachedNeedUpdate(level));
    }

    [Theory]
    [InlineData(20, 21)]
    [InlineData(21, 1)]
    public async Task Building_a_handler_empties_a_cache_of_more_than_twenty_entries(int cached, int after)
    {
        // Ids start at 1000 to stay clear of the stored row's id; a shared id would replace an
        // entry instead of adding one and upset the count.
        for (var id = 1000; id < 1000 + cached; id++)
            Manager.SetCache(new LevelModel { Id = id }, new LevelUpdateManager.LevelState(true, null, null));
        var (song, level) = await Stored(C.ChartA1, null);

        // Twenty entries are not more than twenty, so they stay and the check adds its own: 21.
        // With twenty-one the cache is emptied while building, and only the new answer is left: 1.
        var handler = Manager.BuildUpdateHandler(level, song);
        await handler.GetNeedUpdateAsync(CancellationToken.None);

        Assert.Equal(after, Manager.CacheDataCount);
    }

    [Fact]
    public async Task A_level_or_song_without_a_remote_id_gets_no_handler()
    {
        // The stored pair has valid remote ids, so each call below fails because of the one model
        // that lacks its own: an empty string for the level, an unset value for the song.
        var (song, level) = await Stored(C.ChartA1, null);
        Assert.Throws<ArgumentException>(() => Manager.BuildUpdateHandler(new LevelModel { Id = 3, RemoteId = "" }, song));
        Assert.Throws<ArgumentException>(() => Manager.BuildUpdateHandler(level, new SongModel { Id = 4 }));
    }

    [Fact]
    public async Task The_file_answer_is_kept_without_expiry_and_given_to_the_next_handler()
    {
        var (song, level) = await Stored(C.ChartA1, null);
        _downloads.HasFiles = true;
        var first = Manager.BuildUpdateHandler(level, song);
        // Null means the file question has not been asked yet, which is different from a no.
        Assert.Null(first.NeedUpdateFile);
        await first.GetNeedUpdateAsync(CancellationToken.None);
        // Asks the download manager and writes the answer into the level's cache entry, beside the
        // outdated answer from the call before.
        Assert.True(await first.CheckoutHasFileToDownloadAsync());

        // An hour is far beyond the one second that a "current" answer lives, yet both values are
        // still in the entry.
        _clock.Advance(TimeSpan.FromHours(1));
        var state = Manager.GetCache(level);
        Assert.Equal(new LevelUpdateManager.LevelState(true, true, null), state);
        // A new handler picks up the cached file answer when it is built, without another question
        // to the download manager.
        Assert.True(Manager.BuildUpdateHandler(level, song).NeedUpdateFile);
    }

    [Fact]
    public async Task A_metadata_update_takes_the_services_chart_fields_and_keeps_the_rows_own()
    {
        var (song, level) = await Stored(C.ChartA1, "\"chart-a1-v0\"");
        var assets = level.Assets;

        await Manager.BuildUpdateHandler(level, song).UpdateMetaAsync(CancellationToken.None);

        // Read again from the database, since the level object in memory would not prove that the
        // update was stored.
        var row = await Levels.FirstOrDefaultAsync(l => l.Id == level.Id);
        Assert.NotNull(row);
        Assert.Equal((song.Id, ItemSource.Downloaded, assets), (row!.SongId, row.Source, row.Assets));
        Assert.Equal("\"chart-a1-v1\"", row.Etag);
        Assert.NotEqual(StoredCharter, row.Charter);
        Assert.Equal(("HD", 12.5f, LevelDifficulty.Hard, C.ChartA1, C.SongA), (row.DifficultyString, row.DifficultyNumber, row.Difficulty, row.RemoteId, row.RemoteSongId));
        Assert.Equal(ServiceAddress.Identity(_service.FileUrl(C.ChartA1 + ".json")), row.Chart);
        // One row in the table shows that the update changed the existing level and did not insert
        // the service's copy beside it.
        Assert.Single(await Levels.WhereAsync(l => l.Id > 0).ToListAsync());
        Assert.Contains("update level metadata automatically. Etag -> \"chart-a1-v1\"", _harness.Log.All);
    }

    [Fact]
    public async Task Metadata_alone_never_points_the_level_at_a_new_chart_address()
    {
        // The stored chart address differs from the one the service reports, which means that the
        // chart file itself has to be replaced.
        var (song, level) = await Stored(C.ChartA1, "\"chart-a1-v0\"", "https://old.example/chart.json");

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => Manager.BuildUpdateHandler(level, song).UpdateMetaAsync(CancellationToken.None));

        Assert.Equal(LevelUpdateManager.UpdateFileFirstMessage, error.Message);
        var row = await Levels.FirstOrDefaultAsync(l => l.Id == level.Id);
        // The refusal comes before any write: address, charter and tag are all the old ones. A new
        // tag here would make the level look current while its file is still old.
        Assert.Equal(("https://old.example/chart.json", StoredCharter, "\"chart-a1-v0\""), (row!.Chart, row.Charter, row.Etag));
    }

    [Fact]
    public async Task An_outdated_level_with_unchanged_files_is_updated_without_a_question()
    {
        // The scripted manager reports no files by default, so only the metadata is due and the
        // confirmation callback must stay unused.
        var (song, level) = await Stored(C.ChartA1, "\"chart-a1-v0\"");
        var asked = 0;

        Assert.True(await LevelUpdateFlow.TryUpdateDownloadedOnlineLevel(Manager, level, song, () => { asked++; return Task.FromResult(true); }, null));

        Assert.Equal(0, asked);
        Assert.Equal(0, _downloads.Added);
        Assert.Equal("\"chart-a1-v1\"", (await Levels.FirstOrDefaultAsync(l => l.Id == level.Id))!.Etag);
    }

    [Fact]
    public async Task A_current_level_is_not_updated_and_asks_nothing()
    {
        var (song, level) = await Stored(C.ChartA1, "\"chart-a1-v1\"");
        // The callback throws, so any question to the player would fail the test.
        Assert.False(await LevelUpdateFlow.TryUpdateDownloadedOnlineLevel(Manager, level, song, () => throw new InvalidOperationException("asked"), null));
        Assert.Equal(StoredCharter, (await Levels.FirstOrDefaultAsync(l => l.Id == level.Id))!.Charter);
    }

    [Fact]
    public async Task New_files_ask_first_and_a_no_changes_nothing()
    {
        var (song, level) = await Stored(C.ChartA1, "\"chart-a1-v0\"");
        _downloads.HasFiles = true;

        // Answering no ends the flow with false before a task is added. The old tag stays, so the
        // level still counts as outdated at the next check.
        Assert.False(await LevelUpdateFlow.TryUpdateDownloadedOnlineLevel(Manager, level, song, () => Task.FromResult(false), null));

        Assert.Equal(0, _downloads.Added);
        var row = await Levels.FirstOrDefaultAsync(l => l.Id == level.Id);
        Assert.Equal((StoredCharter, "\"chart-a1-v0\""), (row!.Charter, row.Etag));
    }

    [Fact]
    public async Task New_files_and_a_yes_download_first_then_update_the_metadata()
    {
        var (song, level) = await Stored(C.ChartA1, "\"chart-a1-v0\"");
        _downloads.HasFiles = true;
        DownloadTask? started = null;

        // Deliberately not awaited: the flow stays suspended until the download ends, and the test
        // has to end it. The last callback hands over the task to do that with.
        var update = LevelUpdateFlow.TryUpdateDownloadedOnlineLevel(Manager, level, song, () => Task.FromResult(true), task => started = task);
        await WaitFor(() => started != null);
        // the metadata waits for the files
        Assert.Equal(StoredCharter, (await Levels.FirstOrDefaultAsync(l => l.Id == level.Id))!.Charter);
        Assert.False(update.IsCompleted);
        // Finishing the task releases the flow, which only then writes the metadata and the new
        // tag.
        started!.UpdateState(DownloadState.Finished);

        Assert.True(await update);
        Assert.Equal(1, _downloads.Added);
        Assert.Contains("Chart updated", _harness.Log.All);
        Assert.Contains("level update with etag: \"chart-a1-v0\"", _harness.Log.All);
        Assert.Equal("\"chart-a1-v1\"", (await Levels.FirstOrDefaultAsync(l => l.Id == level.Id))!.Etag);
    }

    [Fact]
    public async Task A_file_update_while_the_level_downloads_toasts_and_the_metadata_step_refuses()
    {
        var (song, level) = await Stored(C.ChartA1, "\"chart-a1-v0\"");
        // A task for the same remote chart is already listed. Its level model is a separate object
        // without the stored row's id.
        await _downloads.AddTask(song, new LevelModel { RemoteId = C.ChartA1 });
        var handler = Manager.BuildUpdateHandler(level, song);
        // Set by hand, so the update takes the file path without a check first.
        handler.NeedUpdateFile = true;

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => handler.UpdateMetaAndFile(CancellationToken.None, null));

        Assert.Equal("update file first", error.Message);
        Assert.Contains("This chart is already downloading", _harness.Log.All);
        // The one addition is the test's own, so the handler did not start a second download.
        Assert.Equal(1, _downloads.Added);
        Assert.Equal(StoredCharter, (await Levels.FirstOrDefaultAsync(l => l.Id == level.Id))!.Charter);
    }

    [Fact]
    public async Task A_failed_file_download_keeps_the_files_due()
    {
        var (song, level) = await Stored(C.ChartA1, "\"chart-a1-v0\"");
        var handler = Manager.BuildUpdateHandler(level, song);
        handler.NeedUpdateFile = true;
        DownloadTask? started = null;

        var update = handler.UpdateMetaAndFile(CancellationToken.None, task => started = task);
        await WaitFor(() => started != null);
        started!.UpdateState(DownloadState.Error);

        var error = await Assert.ThrowsAsync<Exception>(() => update);
        Assert.Equal("download error", error.Message);
        // The flag survives the failure, so another attempt downloads the files again instead of
        // going straight to the metadata.
        Assert.True(handler.NeedUpdateFile);
        Assert.Equal(StoredCharter, (await Levels.FirstOrDefaultAsync(l => l.Id == level.Id))!.Charter);
    }

    [Fact]
    public async Task The_latest_entity_tag_state_reads_the_tag_of_the_full_answer()
    {
        // The level is not in the library and no stored tag is sent, so the service answers in
        // full and the tag is read from that answer.
        var state = await Manager.GetLatestEtagStateAsync(new LevelModel { Id = 1, RemoteId = C.ChartA2 }, CancellationToken.None);
        Assert.Equal("W/\"chart-a2-v3\"", state.Etag);
        Assert.False(ChartGets(C.ChartA2).Single().Headers.ContainsKey("If-None-Match"));
    }

    /// <summary>
    /// The rows have to be found by remote id, because the task's models carry only unstored ids.
    /// Charter, source, assets and song link must survive; copying the task's level over the row
    /// would turn Downloaded into External and lose the assets.
    /// </summary>
    [Fact]
    public async Task Storing_the_entity_tags_after_a_download_changes_only_the_tags_of_the_stored_rows()
    {
        var (song, level) = await Stored(C.ChartA1, null);
        var assets = level.Assets;
        // the task carries the service's copies: unstored ids, no source or assets of the library's
        var remoteSong = new SongModel { Id = ModelConstants.UnstoredId, RemoteId = C.SongA, Name = "Aurora Drive", Source = ItemSource.Downloaded };
        var remoteLevel = new LevelModel { Id = ModelConstants.UnstoredId, SongId = ModelConstants.UnstoredId, RemoteId = C.ChartA1, Source = ItemSource.External };
        var task = new DownloadTask(new LevelDownloadTask(remoteSong, remoteLevel, Array.Empty<AssetModel>()), new List<DownloadFile>());

        await LevelUpdateFlow.UpdateLevelEtag(_harness.Sdk.Request, Levels, Songs, _harness.Log, task);

        var levels = await Levels.WhereAsync(l => l.Id > 0).ToListAsync();
        var row = Assert.Single(levels);
        Assert.Equal((level.Id, song.Id, ItemSource.Downloaded, assets, StoredCharter), (row.Id, row.SongId, row.Source, row.Assets, row.Charter));
        Assert.Equal("\"chart-a1-v1\"", row.Etag);
        var songRow = Assert.Single(await Songs.WhereAsync(s => s.Id > 0).ToListAsync());
        // The song's tag is refreshed in the same call, from song-old to song-a-v2.
        Assert.Equal((song.Id, ItemSource.Downloaded, "\"song-a-v2\""), (songRow.Id, songRow.Source, songRow.Etag));
    }

    [Fact]
    public async Task Storing_the_entity_tags_of_rows_that_are_not_stored_writes_nothing()
    {
        // Neither remote id matches a row, as nothing was stored before. The call completes
        // without inserting anything and leaves two warnings in the log.
        var task = new DownloadTask(new LevelDownloadTask(new SongModel { RemoteId = C.SongA }, new LevelModel { RemoteId = C.ChartA1 }, Array.Empty<AssetModel>()),
            new List<DownloadFile>());

        await LevelUpdateFlow.UpdateLevelEtag(_harness.Sdk.Request, Levels, Songs, _harness.Log, task);

        Assert.Empty(await Levels.WhereAsync(l => l.Id != 0).ToListAsync());
        Assert.Empty(await Songs.WhereAsync(s => s.Id != 0).ToListAsync());
        Assert.Equal(2, _harness.Log.Warnings.Count);
    }

    /// <summary>
    /// Polls until the condition holds and throws after the limit, so a flow that never reaches its
    /// callback fails the test instead of hanging it.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        // Uses the real clock: the fake one stands still unless advanced, so a deadline measured
        // on it would never pass.
        var deadline = DateTime.UtcNow + Patience.Limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the condition never held");
            // Yields between polls so that the pending update can go on running.
            await Task.Delay(5);
        }
    }
}
