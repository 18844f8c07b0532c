/*
 * Runs the level download manager end to end: models come from a loopback service, files go
 * through the downloader, and rows and files land in a scratch folder. The constructor wires the
 * registry, SignedIn must come first because the manager needs a tenant, and Remote then fetches
 * the models. RunToEnd queues a task, starts the downloader and moves a fake clock until a success
 * or failure event arrives. The tests then compare the recorded events, the storage rows, the
 * files on disk and the log.
 */
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Tests.TestSupport;
using System.Collections.Concurrent;
using System.Text;
using Lumivex.Background.LevelDownloader;
using Lumivex.Core.Account;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Network;
using Lumivex.Core.Platforms;
using Lumivex.Core.Utils;
using Lumivex.Models;
using Lumivex.Models.Managers;
using Lumivex.Models.Schemas;
using Lumivex.Tests.Community.Nexmora;
using Lumivex.Tests.Community.Network;
using Lumivex.Tests.Community.TestService;
using Microsoft.Extensions.Time.Testing;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Accounts;

/// <summary>Level downloads from the loopback service into a scratch data folder, behind a signed-in account.</summary>
public sealed class LevelDownloadManagerTests : IClassFixture<CommunityTestService>, IDisposable
{
    private readonly CommunityTestService _service;
    private readonly FacadeHarness _harness;
    private readonly MainThread _main = new();
    /// <summary>
    /// Stands still until RunToEnd advances it, so waits inside the downloader cost no real time.
    /// </summary>
    private readonly FakeTimeProvider _clock = new();
    /// <summary>
    /// Concurrent because the handlers add to it on the main thread while RunToEnd reads it from
    /// the test's own thread.
    /// </summary>
    private readonly ConcurrentQueue<string> _events = new();

    public LevelDownloadManagerTests(CommunityTestService service)
    {
        _service = service;
        // The service is shared by the tests of this class, and some of them remove files or
        // change the asset list. The reset must come before the files are added.
        _service.Reset();
        // Plain text is enough as content: nothing here decodes an image or a sound, and a test
        // can read a stored file back as text.
        _service.Data.Files["aurora.png"] = Encoding.UTF8.GetBytes("PNG fake illustration");
        _service.Data.Files[C.ChartA1 + ".json"] = Encoding.UTF8.GetBytes("{\"formatVersion\":3}");
        _service.Data.Files["line.png"] = Encoding.UTF8.GetBytes("PNG line");
        _service.Data.Files["hit.wav"] = Encoding.UTF8.GetBytes("RIFF hit");
        _harness = new FacadeHarness(service);
        var registry = _harness.Registry;
        registry.AddImplementation<TimeProvider>(_clock);
        registry.AddImplementation<IDatabaseContext>(new DatabaseContext(registry.GetImplementation<IPathResolver>()));
        registry.UseLocalLevelManager().UseLocalSongManager().UseDefaultFileStorageManager();
        registry.UseEngineDownloader();
        registry.UseOnlineAccountContext();
        GameApplication.InitializeNetwork(registry);
        // Registered as a creator and not as an instance, because building the manager fails until
        // a tenant is signed in. It is thus built at the first lookup, which SignedIn makes after
        // the sign-in.
        registry.AddImplementationCreator<ILevelDownloadManager>(static r => new NexmoraLevelDownloadManager(r));
    }

    public void Dispose()
    {
        // The main thread goes first, as work on it uses the registry that belongs to the harness.
        _main.Dispose();
        _harness.Dispose();
    }

    private DependencyResolver Registry => _harness.Registry;
    private IFileStorageManager Storage => Registry.GetImplementation<IFileStorageManager>();

    /// <summary>
    /// Signs in, looks the tenant up, and only then asks for the manager. The handlers are attached
    /// before it is returned, so the events of a test's first task are recorded too, as
    /// "kind:remote id".
    /// </summary>
    private async Task<ILevelDownloadManager> SignedIn()
    {
        var context = Registry.GetImplementation<IAccountContext>();
        await context.SignIn("nexmora", new NexmoraSignInParameters(C.AliceName, C.AlicePassword), CancellationToken.None);
        // the context fills its managers when its tenant is first looked up
        Assert.NotNull(context.Tenant);
        var manager = await _main.Run(() => Registry.GetImplementation<ILevelDownloadManager>());
        manager.LevelDownloaded += (_, t) => _events.Enqueue("done:" + t.Level.RemoteId);
        manager.LevelDownloadSuccess += (_, t) => _events.Enqueue("success:" + t.Level.RemoteId);
        manager.LevelDownloadFailed += (_, t) => _events.Enqueue("failed:" + t.Level.RemoteId);
        return manager;
    }

    /// <summary>
    /// Asks the service anew at each call, so a test can change the service's data and call this
    /// again to get the updated models. Needs a signed-in context whose tenant was looked up. When
    /// nothing matches, the result is null despite its type.
    /// </summary>
    private async Task<(SongModel Song, LevelModel Level)> Remote(string songId, string chartId)
    {
        var context = Registry.GetImplementation<IAccountContext>();
        SongModel? song = null;
        await foreach (var s in context.SongManager.WhereRemoteId(new[] { songId }))
            song = s;
        LevelModel? level = null;
        await foreach (var l in context.LevelManager.WhereRemoteId(new[] { chartId }))
            level = l;
        return (song!, level!);
    }

    /// <summary>
    /// Queues the task that add returns and drives it to its end. It stops at the first success or
    /// failure in _events, whichever task that came from, so a test that runs a second task must
    /// clear the queue first. It returns normally for a failed task as well; the events tell which
    /// it was.
    /// </summary>
    private async Task<DownloadTask> RunToEnd(ILevelDownloadManager manager, Func<Task<DownloadTask>> add)
    {
        // The first await gives the task that add returned on the main thread, the second waits
        // for that task's result.
        var task = await await _main.Run(add);
        await _main.Run(() => Registry.GetImplementation<IDownloader>().Start());
        // Real time on purpose: the fake clock moves only in this loop, so it could not tell that
        // a run hangs.
        var deadline = DateTime.UtcNow + Patience.Limit;
        // "done" comes just before "success" or "failed", on the main thread: waiting for "done" alone
        // could read the events between the two
        while (!_events.Any(e => e.StartsWith("success:", StringComparison.Ordinal) || e.StartsWith("failed:", StringComparison.Ordinal)))
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the level task never ended");
            // Each pass moves the downloader's time by a second, while the short real delay lets
            // the loopback transfers make progress.
            await _main.Run(() => _clock.Advance(TimeSpan.FromSeconds(1)));
            await Task.Delay(5);
        }
        return task;
    }

    /// <summary>
    /// The form in which addresses are stored and looked up: without the signed grant.
    /// </summary>
    private static string Id(string url) => ServiceAddress.Identity(url);

    [Fact]
    public async Task A_first_download_stores_the_song_the_level_and_five_registered_files_and_reports_success()
    {
        var manager = await SignedIn();
        var (song, level) = await Remote(C.SongA, C.ChartA1);

        Assert.True(await manager.HasFileToDownload(song, level));
        var task = await RunToEnd(manager, () => manager.StartDownload(song, level));

        // Illustration, music and chart, plus the two assets line.png and hit.wav.
        Assert.Equal(5, task.DownloadFiles.Count);
        Assert.Equal(new[] { "done:" + C.ChartA1, "success:" + C.ChartA1 }, _events);
        var storedLevel = await Registry.GetImplementation<ILocalLevelManager>().FirstOrDefaultAsync(l => l.RemoteId == C.ChartA1);
        Assert.NotNull(storedLevel);
        var storedSong = await Registry.GetImplementation<ILocalSongManager>().FirstOrDefaultAsync(s => s.Id == storedLevel!.SongId);
        Assert.Equal(C.SongA, storedSong!.RemoteId);
        Assert.Equal("chartAsset://" + storedLevel!.Id, storedLevel.Assets);

        var rows = await Storage.GetAllAsync(r => r.Id > 0);
        Assert.Equal(5, rows.Count);
        // The relation tells who owns a file: illustration and music belong to the song alone, the
        // chart to the level alone. An update of the level can thus replace its chart and leave
        // the song's files.
        Assert.Contains(rows, r => r.Uri == Id(song.Illustration!) && r.RelateSongId == storedSong.Id && r.RelateLevelId == null);
        Assert.Contains(rows, r => r.Uri == Id(song.Bgm!) && r.RelateSongId == storedSong.Id);
        Assert.Contains(rows, r => r.Uri == Id(level.Chart!) && r.RelateLevelId == storedLevel.Id && r.RelateSongId == null);
        var line = Assert.Single(rows, r => r.Uri == "chartAsset://" + storedLevel.Id + "/line.png");
        // The name on disk is the hash of the download address, not of the chartAsset key, so the
        // same asset name with a new address leads to another file.
        Assert.Equal(StringUtils.Md5(Id(_service.FileUrl("line.png"))), line.Path);
        // the library keeps the addresses without the signed grant
        Assert.Equal((Id(song.Illustration!), Id(song.Bgm!), Id(level.Chart!)), (storedSong.Illustration, storedSong.Bgm, storedLevel.Chart));
        Assert.Contains(rows, r => r.Uri == "chartAsset://" + storedLevel.Id + "/hit.wav");
        foreach (var row in rows)
        {
            // Equal only when the path holds no folder part. Rows must stay relative to
            // StorageRoot, which the next check joins in front.
            Assert.Equal(Path.GetFileName(row.Path), row.Path);
            Assert.True(File.Exists(Path.Combine(Storage.StorageRoot, row.Path!)), row.Uri);
        }
        Assert.EndsWith(".downloaded", Storage.StorageRoot.TrimEnd(Path.DirectorySeparatorChar));
        Assert.Equal("PNG line", File.ReadAllText(Path.Combine(Storage.StorageRoot, line.Path!)));

        // the main files are on disk, but every asset is fetched again on a repair
        Assert.True(await manager.CheckFileLoss(song, level));
        Assert.True(await manager.HasFileToDownload(song, level));
        Assert.False(await _main.Run(() => manager.IsDownloading(level)));
        Assert.Contains("download task: DownloadFiles: " + RequestLogFormatter.WithoutQuery(song.Illustration!) + ",", _harness.Log.All);
    }

    [Fact]
    public async Task An_update_with_a_new_chart_and_one_asset_less_removes_the_replaced_rows_and_files_and_keeps_the_song_files()
    {
        var manager = await SignedIn();
        var (song, level) = await Remote(C.SongA, C.ChartA1);
        await RunToEnd(manager, () => manager.AddTask(song, level));
        var levels = Registry.GetImplementation<ILocalLevelManager>();
        var stored = (await levels.FirstOrDefaultAsync(l => l.RemoteId == C.ChartA1))!;
        // Both rows are read before the update, since it deletes them and their paths are still
        // needed to check the disk.
        var oldChart = Storage.Find(Id(level.Chart!))!;
        var dropped = Storage.Find("chartAsset://" + stored.Id + "/hit.wav")!;

        _service.Data.Files["chart-a1-v2.json"] = Encoding.UTF8.GetBytes("{\"formatVersion\":3,\"v\":2}");
        // Index 1 is hit.wav; line.png at index 0 stays.
        _service.Data.ChartAssets[C.ChartA1].RemoveAt(1);
        var (song2, level2) = await Remote(C.SongA, C.ChartA1);
        // Fetched models do not carry the local ids. Setting them ties the new data to the stored
        // song and level, which makes this an update and not a first download.
        song2.Id = stored.SongId;
        level2.Id = stored.Id;
        level2.Chart = _service.FileUrl("chart-a1-v2.json");
        // Without this, RunToEnd would see the first run's success and return before the update
        // had ended.
        _events.Clear();
        var update = await RunToEnd(manager, () => manager.AddTask(song2, level2));

        Assert.Equal(new[] { "done:" + C.ChartA1, "success:" + C.ChartA1 }, _events);
        // the song's files were registered already and are not fetched again
        Assert.Equal(new[] { level2.Chart, _service.FileUrl("line.png") }, update.DownloadFiles.Select(f => f.Url));
        // The old chart must go twice, as a row here and as a file in the next check.
        Assert.False(Storage.Exists(Id(level.Chart!)));
        Assert.False(File.Exists(Path.Combine(Storage.StorageRoot, oldChart.Path!)));
        Assert.False(Storage.Exists(dropped.Uri!));
        Assert.True(Storage.FileExists(Id(level2.Chart!)));
        Assert.True(Storage.FileExists(Id(song.Illustration!)));
        var bgm = Id(song.Bgm!);
        Assert.Single(await Storage.GetAllAsync(r => r.Uri == bgm));
        // the kept asset is fetched again but registered once, so deleting its row cannot orphan another
        var keptAsset = "chartAsset://" + stored.Id + "/line.png";
        Assert.Single(await Storage.GetAllAsync(r => r.Uri == keptAsset));
        Assert.Equal(Id(level2.Chart!), (await levels.FirstOrDefaultAsync(l => l.Id == stored.Id))!.Chart);
    }

    [Fact]
    public async Task An_update_whose_asset_keeps_its_name_but_has_a_new_file_resolves_the_name_to_the_new_file()
    {
        var manager = await SignedIn();
        var (song, level) = await Remote(C.SongA, C.ChartA1);
        await RunToEnd(manager, () => manager.AddTask(song, level));
        var stored = (await Registry.GetImplementation<ILocalLevelManager>().FirstOrDefaultAsync(l => l.RemoteId == C.ChartA1))!;
        var assetUri = "chartAsset://" + stored.Id + "/line.png";
        var oldFile = Path.Combine(Storage.StorageRoot, Storage.Find(assetUri)!.Path!);

        _service.Data.Files["line-v2.png"] = Encoding.UTF8.GetBytes("PNG line v2");
        // Only the address changes; the asset's name stays line.png. Its key is therefore the same
        // as before while the file name on disk is a new hash, so the one row has to move to the
        // new file.
        _service.Data.ChartAssets[C.ChartA1][0]["file"] = _service.FileUrl("line-v2.png");
        var (song2, level2) = await Remote(C.SongA, C.ChartA1);
        song2.Id = stored.SongId;
        level2.Id = stored.Id;
        _events.Clear();
        await RunToEnd(manager, () => manager.AddTask(song2, level2));

        Assert.Equal(new[] { "done:" + C.ChartA1, "success:" + C.ChartA1 }, _events);
        var row = Assert.Single(await Storage.GetAllAsync(r => r.Uri == assetUri));
        Assert.Equal(StringUtils.Md5(Id(_service.FileUrl("line-v2.png"))), row.Path);
        Assert.Equal("PNG line v2", File.ReadAllText(Path.Combine(Storage.StorageRoot, row.Path!)));
        // The row no longer points at the old file, so nothing could find and delete it later if
        // the update left it behind.
        Assert.False(File.Exists(oldFile));
        Assert.True(Storage.FileExists("chartAsset://" + stored.Id + "/hit.wav"));
    }

    [Fact]
    public async Task The_download_task_log_line_leaves_out_the_signed_grant_of_the_addresses()
    {
        var manager = await SignedIn();
        var (song, level) = await Remote(C.SongA, C.ChartA1);

        // Only queued: the downloader is not started, as the log line is written when the task is
        // added.
        var task = await await _main.Run(() => manager.AddTask(song, level));

        // The addresses used for the download do carry the grant, so its absence from the log
        // below means it was taken out there.
        Assert.All(task.DownloadFiles, f => Assert.Contains("?grant=s3cr3t-download-grant", f.Url));
        var log = _harness.Log.All;
        Assert.Contains("download task: ", log);
        Assert.DoesNotContain("s3cr3t-download-grant", log);
        Assert.Contains("Assets: " + _service.Main.BaseUrl + "files/line.png,", log);
    }

    [Fact]
    public async Task The_download_task_log_line_of_a_level_with_many_assets_names_only_the_first_few()
    {
        var manager = await SignedIn();
        var assets = _service.Data.ChartAssets[C.ChartA1];
        assets.Clear();
        // The counter is part of the id, the name and the address, so the thousand assets are all
        // distinct.
        for (var i = 0; i < 1000; i++)
            assets.Add(new System.Text.Json.Nodes.JsonObject
            {
                ["id"] = new Guid(i + 1, 0, 0x4000, 0x80, 0, 0, 0, 0, 0, 0, 0).ToString(), ["chartId"] = C.ChartA1,
                ["name"] = "asset-" + i + ".png", ["file"] = _service.FileUrl("asset-" + i + ".png"), ["type"] = 0, ["ownerId"] = C.AliceId,
            });
        var (song, level) = await Remote(C.SongA, C.ChartA1);

        var task = await await _main.Run(() => manager.AddTask(song, level));

        // The 1000 assets plus illustration, music and chart.
        Assert.Equal(1003, task.DownloadFiles.Count);
        var line = _harness.Log.All.Split("download task: ", 2)[1];
        Assert.True(line.Length < 8000, $"{line.Length} characters");
        // Twenty entries are written out and the rest only counted: 1003 - 20 = 983 files here and
        // 1000 - 20 = 980 assets below. Counting from asset-0, asset-20 is the twenty-first, so it
        // must not appear in either list.
        Assert.Contains(" ... and 983 more (1003 in all)", line);
        Assert.Contains("Assets: " + _service.Main.BaseUrl + "files/asset-0.png,", line);
        Assert.Contains(" ... and 980 more (1000 in all)", line);
        Assert.DoesNotContain("asset-20.png", line);
    }

    [Fact]
    public async Task A_failed_file_ends_the_task_in_failure_and_writes_nothing()
    {
        var manager = await SignedIn();
        // The chart's asset list still names line.png, so the task includes it and its transfer
        // fails.
        _service.Data.Files.TryRemove("line.png", out _);
        var (song, level) = await Remote(C.SongA, C.ChartA1);

        await RunToEnd(manager, () => manager.AddTask(song, level));

        Assert.Equal(new[] { "done:" + C.ChartA1, "failed:" + C.ChartA1 }, _events);
        // Not even the files that did arrive are registered: rows, like the level itself, are
        // stored only when the whole task succeeds.
        Assert.Empty(await Storage.GetAllAsync(r => r.Id > 0));
        Assert.Null(await Registry.GetImplementation<ILocalLevelManager>().FirstOrDefaultAsync(l => l.RemoteId == C.ChartA1));
    }

    [Fact]
    public async Task A_second_request_for_a_queued_level_is_seen_as_already_downloading()
    {
        var manager = await SignedIn();
        var (song, level) = await Remote(C.SongA, C.ChartA1);

        var first = await await _main.Run(() => manager.AddTask(song, level));

        // The downloader was not started, so a level counts as downloading from the moment it is
        // queued.
        Assert.True(await _main.Run(() => manager.IsDownloading(level)));
        Assert.False(await _main.Run(() => manager.IsDownloading(new LevelModel { RemoteId = C.ChartB1 })));
        Assert.Equal(new[] { first }, await _main.Run(() => manager.GetTasks().ToList()));
        var metadata = Assert.IsType<LevelDownloadTask>(first.Metadata);
        // The assets keep the service's order, on which the update tests rely when they change the
        // list by index.
        Assert.Equal(new[] { "line.png", "hit.wav" }, metadata.AssetModels.Select(a => a.FileName));
    }

    [Fact]
    public async Task Incomplete_models_are_refused_before_anything_is_queued()
    {
        var manager = await SignedIn();
        var (song, level) = await Remote(C.SongA, C.ChartA1);
        // An empty address counts as missing, just as the model being incomplete in any other way
        // would not be queued here.
        song.Bgm = "";

        var error = await Assert.ThrowsAsync<Exception>(() => manager.AddTask(song, level));

        Assert.Equal("SongModel or LevelModel is not complete", error.Message);
        Assert.Empty(manager.GetTasks());
    }

    [Fact]
    public void Without_a_signed_in_tenant_the_manager_refuses_to_be_built_and_is_tried_again_later()
    {
        // The registry may wrap the constructor's exception, so any type is accepted and the
        // message is searched in the full text, which includes inner exceptions.
        var error = Assert.ThrowsAny<Exception>(() => Registry.GetImplementation<ILevelDownloadManager>());

        Assert.Contains("cannot access level download manager on offline", error.ToString());
    }

    [Fact]
    public async Task The_offline_manager_refuses_every_operation()
    {
        var offline = new OfflineLevelDownloadManager(Registry);
        var song = new SongModel();
        var level = new LevelModel();

        var error = await Assert.ThrowsAsync<NotSupportedException>(() => offline.AddTask(song, level));
        Assert.Equal("Online community is not supported in offline account", error.Message);
        Assert.Throws<NotSupportedException>(() => offline.GetTasks());
        // Subscribing must not throw, unlike the operations above, so a screen can attach its
        // handlers while offline.
        offline.LevelDownloaded += (_, _) => { };
    }
}
