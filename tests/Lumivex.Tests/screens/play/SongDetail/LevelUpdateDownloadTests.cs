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
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Utils;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.GameUI.SongDetail;
using Lumivex.Models;
using Lumivex.Models.Managers;
using Lumivex.Models.Schemas;
using Lumivex.Tests.Community.Nexmora;
using Lumivex.Tests.Community.Network;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.TestSupport;
using Microsoft.Extensions.Time.Testing;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Screens.Play.SongDetail;

/// <summary>
/// Level updates through the real level downloader against the loopback service: a downloaded
/// level, then the service's new version of its chart.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LevelUpdateDownloadTests : IClassFixture<CommunityTestService>, IDisposable
{
    /// <summary>
    /// The two versions differ in their bytes, so reading the stored chart tells which one is in
    /// place, and their MD5 checksums differ too.
    /// </summary>
    private static readonly byte[] OldChart = Encoding.UTF8.GetBytes("{\"formatVersion\":3}");
    private static readonly byte[] NewChart = Encoding.UTF8.GetBytes("{\"formatVersion\":3,\"v\":2}");

    private readonly CommunityTestService _service;
    private readonly FacadeHarness _harness;
    private readonly MainThread _main = new();
    /// <summary>
    /// Time moves when Drive advances this clock, so a timer of the downloader does not fire while
    /// a test awaits something outside Drive.
    /// </summary>
    private readonly FakeTimeProvider _clock = new();
    /// <summary>
    /// Captured before the constructor body replaces the global resolver, for Dispose to put back.
    /// </summary>
    private readonly IReadOnlyDependencyResolver? _previous = GameApplication.DependencyResolverOrNull;

    /// <summary>
    /// The service is a class fixture shared by these tests, so it is reset before its files are
    /// laid out. The registry is then completed and finally installed as the application's
    /// resolver.
    /// </summary>
    public LevelUpdateDownloadTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
        _service.Data.Files["aurora.png"] = Encoding.UTF8.GetBytes("PNG fake illustration");
        _service.Data.Files[C.ChartA1 + ".json"] = OldChart;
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
        // Registered as a creator and not as an instance, so the manager is built when it is first
        // asked for. Downloaded does that on the main thread.
        registry.AddImplementationCreator<ILevelDownloadManager>(static r => new NexmoraLevelDownloadManager(r));
        registry.AddImplementation(new GlobalizationManager(DisplayLanguage.English));
        GameApplication.SetDependencyResolverForTests(registry);
    }

    /// <summary>
    /// The global resolver goes back first, then the main thread stops, and the harness goes last
    /// because the registry belongs to it.
    /// </summary>
    public void Dispose()
    {
        GameApplication.SetDependencyResolverForTests((DependencyResolver?)_previous);
        _main.Dispose();
        _harness.Dispose();
    }

    private DependencyResolver Registry => _harness.Registry;
    private IFileStorageManager Storage => Registry.GetImplementation<IFileStorageManager>();
    private ILocalLevelManager Levels => Registry.GetImplementation<ILocalLevelManager>();
    private ILocalSongManager Songs => Registry.GetImplementation<ILocalSongManager>();
    /// <summary>
    /// Looked up again on each use. Setting a property on the returned node changes what the
    /// service answers from then on, which is how tests publish a new address or checksum.
    /// </summary>
    private System.Text.Json.Nodes.JsonObject ServiceChart => _service.Data.FindChart(C.ChartA1)!;

    /// <summary>Level A1 downloaded and stored with the service's entity tag of that time.</summary>
    private async Task<(ILevelDownloadManager Manager, SongModel Song, LevelModel Level)> Downloaded(bool assets = true)
    {
        // Cleared before the download, so the level is stored without line.png and hit.wav and its
        // update has no asset to fetch.
        if (!assets)
            _service.Data.ChartAssets[C.ChartA1].Clear();
        var context = Registry.GetImplementation<IAccountContext>();
        await context.SignIn("nexmora", new NexmoraSignInParameters(C.AliceName, C.AlicePassword), CancellationToken.None);
        Assert.NotNull(context.Tenant);
        var manager = await _main.Run(() => Registry.GetImplementation<ILevelDownloadManager>());
        SongModel? remoteSong = null;
        await foreach (var s in context.SongManager.WhereRemoteId(new[] { C.SongA }))
            remoteSong = s;
        LevelModel? remoteLevel = null;
        await foreach (var l in context.LevelManager.WhereRemoteId(new[] { C.ChartA1 }))
            remoteLevel = l;
        // Two awaits are needed: the first gives the task that AddTask returned on the main
        // thread, the second gives the download itself.
        var download = await await _main.Run(() => manager.AddTask(remoteSong!, remoteLevel!));
        await Drive(download.AwaitForCompletion());
        var level = (await Levels.FirstOrDefaultAsync(l => l.RemoteId == C.ChartA1))!;
        // Stored as version 1 while the service moves on to version 2 below. This difference is
        // what makes a later Update find something to do.
        level.Etag = "\"chart-a1-v1\"";
        await Levels.UpdateAsync(level);
        var song = (await Songs.FirstOrDefaultAsync(s => s.Id == level.SongId))!;
        // the service's next version
        _service.Data.Etags[C.ChartA1] = "\"chart-a1-v2\"";
        // The song and level are objects read from the library. Tests later use them as the
        // expected values, so changes to the rows are made on freshly read copies.
        return (manager, song, level);
    }

    /// <summary>Runs the clock on the stand-in main thread until the work ends; the real wait only lets the network catch up.</summary>
    private async Task<T> Drive<T>(Task<T> work)
    {
        // Measured on the real clock, because the fake one advances with each turn of the loop and
        // says nothing about a hang.
        var deadline = DateTime.UtcNow + Patience.Limit;
        while (!work.IsCompleted)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the work never ended");
            // Advancing the fake clock runs the timers that fall due within the call. Doing it on
            // the main thread makes those callbacks run there.
            await _main.Run(() => _clock.Advance(TimeSpan.FromSeconds(1)));
            await Task.Delay(5);
        }
        // Awaits the finished work to hand on its result, or to throw its own exception to the
        // test.
        return await work;
    }

    /// <summary>
    /// Turns plain work into a Task&lt;bool&gt; for the generic overload. GetResult rethrows the
    /// exception of a failed task itself, not an AggregateException, so tests can compare exact
    /// messages such as "download error".
    /// </summary>
    private async Task Drive(Task work) => await Drive(work.ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default));

    /// <summary>
    /// Starts the flow on the main thread and drives the task it returns. The callback answers true
    /// at once, standing for a player who agrees to the update.
    /// </summary>
    private async Task<bool> Update(SongModel song, LevelModel level)
    {
        var manager = new LevelUpdateManager(Registry);
        return await Drive(await _main.Run(() =>
            LevelUpdateFlow.TryUpdateDownloadedOnlineLevel(manager, level, song, () => Task.FromResult(true), null)));
    }

    /// <summary>
    /// Goes from the level row to the stored-file row and from there to the disk, so it also proves
    /// that the chart address leads to a registered, readable file. It throws if either link is
    /// missing.
    /// </summary>
    private string ChartBytesOf(LevelModel row)
    {
        var file = Storage.Find(row.Chart!)!;
        return File.ReadAllText(Path.Combine(Storage.StorageRoot, file.Path!));
    }

    /// <summary>
    /// Reads the row from the library again, which shows what was saved and not what an object in
    /// the test happens to hold.
    /// </summary>
    private async Task<LevelModel> StoredRow(int id) => (await Levels.FirstOrDefaultAsync(l => l.Id == id))!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_changed_chart_address_is_downloaded_and_only_then_the_level_points_at_it(bool assets)
    {
        var (_, song, level) = await Downloaded(assets);
        // Kept before the update, since the update also changes level.Chart and the old address
        // would be lost for the checks below.
        var oldChart = level.Chart!;
        var oldFile = Path.Combine(Storage.StorageRoot, Storage.Find(oldChart)!.Path!);
        _service.Data.Files["chart-a1-v2.json"] = NewChart;
        ServiceChart["file"] = _service.FileUrl("chart-a1-v2.json");

        Assert.True(await Update(song, level));

        var row = await StoredRow(level.Id);
        // The row holds the identity of the address, not the address as served. Identity leaves
        // out the grant, so the same file keeps one name when the service signs it anew.
        Assert.Equal(ServiceAddress.Identity(_service.FileUrl("chart-a1-v2.json")), row.Chart);
        Assert.Equal(Encoding.UTF8.GetString(NewChart), ChartBytesOf(row));
        Assert.Equal("\"chart-a1-v2\"", row.Etag);
        // The old chart must be gone twice, from the disk and from the registry. One without the
        // other would leave an orphan file or a row without bytes.
        Assert.False(File.Exists(oldFile));
        Assert.False(Storage.Exists(oldChart));
        // the update's own row object follows the stored row
        Assert.Equal(row.Chart, level.Chart);
        Assert.Equal((level.SongId, ItemSource.Downloaded), (row.SongId, row.Source));
        // With assets, line.png must be present after the update; without them, nothing may be
        // registered under that address.
        Assert.Equal(assets, Storage.FileExists("chartAsset://" + level.Id + "/line.png"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task New_content_under_the_same_address_replaces_the_stored_chart(bool assets)
    {
        var (_, song, level) = await Downloaded(assets);
        _service.Data.Files[C.ChartA1 + ".json"] = NewChart;
        // The address stays the same, so the new checksum is what tells the update that the bytes
        // changed. It is the lower-case hexadecimal MD5 of the new chart.
        ServiceChart["fileChecksum"] = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(NewChart));

        Assert.True(await Update(song, level));

        var row = await StoredRow(level.Id);
        Assert.Equal(level.Chart, row.Chart);
        Assert.Equal(Encoding.UTF8.GetString(NewChart), ChartBytesOf(row));
        Assert.Equal("\"chart-a1-v2\"", row.Etag);
        // The new file must replace the row for this address. A second row would make a lookup by
        // address ambiguous.
        Assert.Single(await Storage.GetAllAsync(r => r.Uri == level.Chart));
        // the old bytes went with their row; nothing else is left in the storage folder
        var named = (await Storage.GetAllAsync(r => r.Id > 0)).Select(r => r.Path).ToHashSet();
        // Each file in the storage folder has to be named by some row, so old charts and leftover
        // temporary files both fail here.
        Assert.All(Directory.GetFiles(Storage.StorageRoot), f => Assert.Contains(Path.GetFileName(f), named));
    }

    [Fact]
    public async Task Unchanged_files_update_the_metadata_alone()
    {
        var (_, song, level) = await Downloaded(assets: false);
        // The checksum matches the chart already stored, so the entity tag is the sole difference
        // and there is nothing to fetch.
        ServiceChart["fileChecksum"] = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(OldChart));
        // Counted after the first download, whose own file requests would otherwise be taken for
        // requests of the update.
        var hits = _service.Main.Requests.Count(r => r.Path.StartsWith("/files/", StringComparison.Ordinal));

        Assert.True(await Update(song, level));

        Assert.Equal(hits, _service.Main.Requests.Count(r => r.Path.StartsWith("/files/", StringComparison.Ordinal)));
        var row = await StoredRow(level.Id);
        Assert.Equal(("\"chart-a1-v2\"", level.Chart), (row.Etag, row.Chart));
        Assert.Equal(Encoding.UTF8.GetString(OldChart), ChartBytesOf(row));
    }

    /// <summary>
    /// Chart addresses the update must reject: local files, none at all, relative paths and the
    /// game's own schemes. The last one shows that the scheme is compared by case, so HTTP in
    /// capitals is refused too.
    /// </summary>
    public static TheoryData<string?> HostileAddresses => new()
    {
        "file:///etc/hostname",
        "file:///dev/zero",
        null,
        "../../../../etc/hostname",
        "localFile://../../etc/hostname",
        "res://Globalization/en-gb/texts",
        "chartAsset://1/line.png",
        "HTTP://127.0.0.1/upper-case-scheme.json",
    };

    [Theory]
    [MemberData(nameof(HostileAddresses))]
    public async Task A_chart_address_that_is_not_http_fails_the_update_clearly_and_changes_nothing(string? address)
    {
        var (manager, song, level) = await Downloaded();
        ServiceChart["file"] = address;
        // A separate read of the row before the update, so the later comparison does not depend on
        // the level object handed to the update.
        var before = await StoredRow(level.Id);

        var error = await Assert.ThrowsAsync<InvalidDataException>(() => Update(song, level));

        // The beginning and the end of the message are checked separately because the rejected
        // address, which differs by case, stands between them.
        Assert.StartsWith("The service gave the chart address", error.Message);
        Assert.EndsWith("only http and https addresses are accepted", error.Message);
        var row = await StoredRow(level.Id);
        Assert.Equal((before.Chart, before.Etag, before.Charter), (row.Chart, row.Etag, row.Charter));
        Assert.Equal(Encoding.UTF8.GetString(OldChart), ChartBytesOf(row));
        // The refusal comes without leaving a task in the manager's list, where it would show as a
        // download that never ends.
        Assert.Empty(await _main.Run(() => manager.GetTasks().ToList()));
    }

    [Fact]
    public async Task A_failed_update_keeps_the_old_level_playable_and_leaves_no_new_file()
    {
        var (_, song, level) = await Downloaded();
        // The names are sorted because a directory listing has no promised order, and the same
        // listing is compared again after the failure.
        var filesBefore = Directory.GetFiles(Storage.StorageRoot).Select(Path.GetFileName).Order().ToList();
        _service.Data.Files["chart-a1-v2.json"] = NewChart;
        ServiceChart["file"] = _service.FileUrl("chart-a1-v2.json");
        // the new chart arrives, then an asset fails
        _service.Data.Files.TryRemove("hit.wav", out _);

        // ThrowsAsync wants exactly Exception, not a derived type. An InvalidDataException from
        // the address check would therefore fail this test.
        var error = await Assert.ThrowsAsync<Exception>(() => Update(song, level));

        Assert.Equal("download error", error.Message);
        var row = await StoredRow(level.Id);
        // The row still has the old address and version 1. With the old entity tag in place, a
        // later check sees the level as outdated and can try again.
        Assert.Equal((level.Chart, "\"chart-a1-v1\""), (row.Chart, row.Etag));
        Assert.Equal(Encoding.UTF8.GetString(OldChart), ChartBytesOf(row));
        // The asset that could not be fetched again is still there from the first download, so a
        // failed update does not give up old files before it has the new ones.
        Assert.True(Storage.FileExists("chartAsset://" + level.Id + "/hit.wav"));
        // The new chart had a chance to arrive before the failure, so an unchanged list shows that
        // its file was removed and not just left unused.
        Assert.Equal(filesBefore, Directory.GetFiles(Storage.StorageRoot).Select(Path.GetFileName).Order().ToList());
        Assert.Contains(LevelUpdateManager.UpdateFailedWarning + C.ChartA1, _harness.Log.Warnings);
    }

    /// <summary>
    /// The grant the service signs into file addresses after RenewFileGrants. Finding it in a
    /// request proves that the address was fetched anew.
    /// </summary>
    private const string FreshGrant = "fresh-grant-0042";

    /// <summary>The stored chart and illustration of the level are gone from the disk.</summary>
    private void LoseFiles(SongModel song, LevelModel level)
    {
        // Deletes the files and leaves their rows, which is the state a repair has to handle:
        // registered, but missing on disk.
        foreach (var address in new[] { level.Chart!, song.Illustration! })
            File.Delete(Path.Combine(Storage.StorageRoot, Storage.Find(address)!.Path!));
    }

    /// <summary>
    /// The first await gives the task of AddFileLossFixTask, the second the repair task. Its
    /// completion is then driven with the fake clock.
    /// </summary>
    private async Task Repair(ILevelDownloadManager manager, SongModel song, LevelModel level) =>
        await Drive((await await _main.Run(() => manager.AddFileLossFixTask(song, level))).AwaitForCompletion());

    /// <summary>
    /// Compares the path without the query, so requests for one file are found whatever grant they
    /// carried. The list includes those of the first download.
    /// </summary>
    private List<RecordedRequest> FileRequests(string name) =>
        _service.Main.Requests.Where(r => r.Path == "/files/" + name).ToList();

    [Fact]
    public async Task A_repair_fetches_the_lost_files_from_the_addresses_the_service_signs_now()
    {
        var (manager, song, level) = await Downloaded();
        LoseFiles(song, level);
        // Remembered so that the repair can be shown to leave the music file, which is not lost,
        // under its old name.
        var musicPath = Storage.Find(song.Bgm!)!.Path;
        _service.RenewFileGrants(FreshGrant);

        await Repair(manager, song, level);

        Assert.True(Storage.FileExists(level.Chart!));
        Assert.True(Storage.FileExists(song.Illustration!));
        Assert.Equal(Encoding.UTF8.GetString(OldChart), ChartBytesOf(await StoredRow(level.Id)));
        // The last request is taken because the first one belongs to the original download and
        // carried the earlier grant.
        Assert.Equal(FreshGrant, FileRequests(C.ChartA1 + ".json").Last().QueryValue("grant"));
        Assert.Equal(FreshGrant, FileRequests("aurora.png").Last().QueryValue("grant"));
        // the music was not lost, so it is neither fetched again nor moved
        Assert.Single(FileRequests("aurora.ogg"));
        Assert.Equal(musicPath, Storage.Find(song.Bgm!)!.Path);
        // rows keep the addresses without the grant, one row each
        var row = await StoredRow(level.Id);
        var storedSong = (await Songs.FirstOrDefaultAsync(s => s.Id == song.Id))!;
        // The rows must match the addresses held before the repair, although the files came from
        // addresses with a new grant.
        Assert.Equal((level.Chart, song.Illustration, song.Bgm), (row.Chart, storedSong.Illustration, storedSong.Bgm));
        Assert.Single(await Storage.GetAllAsync(r => r.Uri == level.Chart));
        // The grant travels in the query, so a question mark in a stored address would mean it was
        // saved along.
        Assert.DoesNotContain(await Storage.GetAllAsync(r => r.Id > 0), r => r.Uri!.Contains('?'));
        Assert.True(Storage.FileExists("chartAsset://" + level.Id + "/hit.wav"));
    }

    [Fact]
    public async Task A_repair_without_current_addresses_falls_back_to_the_stored_ones_and_fails_clearly()
    {
        var (manager, song, level) = await Downloaded();
        LoseFiles(song, level);
        _service.RenewFileGrants(FreshGrant);
        // the service no longer answers for the chart
        lock (_service.Data.Lock)
            _service.Data.Charts.Remove(ServiceChart);

        // Accepts derived exceptions as well, since the message and the warning below are what
        // identify this failure.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => Repair(manager, song, level));

        Assert.Equal("download error", error.Message);
        // The warning names the chart and tells that current addresses were not to be had, which
        // separates this case from a plain network failure.
        Assert.Contains(_harness.Log.Warnings, w => w.StartsWith(NexmoraLevelDownloadManager.StaleAddressesWarning + C.ChartA1, StringComparison.Ordinal));
        // the stored address, without a grant, which the service refuses
        Assert.Contains(FileRequests("aurora.png"), r => r.QueryValue("grant") == null);
        Assert.False(Storage.FileExists(level.Chart!));
        var row = await StoredRow(level.Id);
        // A failed repair leaves the row as it was, so another attempt can start from the same
        // address and entity tag.
        Assert.Equal((level.Chart, level.Etag), (row.Chart, row.Etag));
    }

    /// <summary>Rewrites the stored rows as an older build wrote them: addresses with their grant.</summary>
    private async Task StoreAsOlderBuild(SongModel song, LevelModel level)
    {
        // Pairs the plain address under which each row is found with the full one that carries the
        // grant.
        foreach (var (identity, full) in new[]
                 {
                     (song.Illustration!, _service.FileUrl("aurora.png")),
                     (level.Chart!, _service.FileUrl(C.ChartA1 + ".json")),
                 })
        {
            // The row is removed and created again under the full address. Its Path is unchanged,
            // so the file on disk stays where it is.
            var row = Storage.Find(identity)!;
            Storage.Delete(r => r.Id == row.Id);
            row.Uri = full;
            Storage.Create(row);
        }
        // a music file stored twice: by this build under the plain address, before by the whole one
        File.WriteAllText(Path.Combine(Storage.StorageRoot, "older-copy"), "older music");
        // Gives the song's music a second row with other bytes, next to the plain one from the
        // download. Stripping the grant turns both into the same address, so one of them has to
        // give way.
        Storage.Create(new FileStorageModel { Uri = _service.FileUrl("aurora.ogg"), Path = "older-copy", RelateSongId = song.Id });
        var storedSong = (await Songs.FirstOrDefaultAsync(s => s.Id == song.Id))!;
        // The change is made on a fresh copy, so the caller's song and level keep the plain
        // addresses and can serve as the expected result.
        storedSong.Illustration = _service.FileUrl("aurora.png");
        storedSong.Bgm = _service.FileUrl("aurora.ogg");
        await Songs.UpdateAsync(storedSong);
        var storedLevel = await StoredRow(level.Id);
        storedLevel.Chart = _service.FileUrl(C.ChartA1 + ".json");
        await Levels.UpdateAsync(storedLevel);
    }

    /// <summary>
    /// Passes the same configuration, library and storage each time, so a second call within a test
    /// counts as a later run of the same game.
    /// </summary>
    private Task StripGrants() =>
        StoredAddressGrants.StripOnceAsync(_harness.Configuration, Songs, Levels, Storage, _harness.Log);

    [Fact]
    public async Task Rows_of_older_builds_lose_their_grants_once_and_keep_every_file_they_play()
    {
        var (_, song, level) = await Downloaded();
        var musicPath = Storage.Find(song.Bgm!)!.Path;
        await StoreAsOlderBuild(song, level);

        await StripGrants();

        var storedSong = (await Songs.FirstOrDefaultAsync(s => s.Id == song.Id))!;
        var storedLevel = await StoredRow(level.Id);
        // After stripping, the rows must equal the untouched objects from the download, which
        // still hold the addresses without a grant.
        Assert.Equal((song.Illustration, song.Bgm, level.Chart), (storedSong.Illustration, storedSong.Bgm, storedLevel.Chart));
        var rows = await Storage.GetAllAsync(r => r.Id > 0);
        Assert.DoesNotContain(rows, r => r.Uri!.Contains('?'));
        // A merge of doubled rows must not keep a row whose file was deleted. The address is given
        // as the message to show which one failed.
        Assert.All(rows, r => Assert.True(File.Exists(Path.Combine(Storage.StorageRoot, r.Path!)), r.Uri));
        // Checks the music as well, which had two rows before stripping and must have one now.
        foreach (var address in new[] { song.Illustration!, song.Bgm!, level.Chart! })
            Assert.Single(rows, r => r.Uri == address);
        // Of the two music rows, the one already under the plain address wins. The other loses its
        // row and its file.
        Assert.Equal(musicPath, Storage.Find(song.Bgm!)!.Path);
        Assert.False(File.Exists(Path.Combine(Storage.StorageRoot, "older-copy")));
        Assert.Equal(Encoding.UTF8.GetString(OldChart), ChartBytesOf(storedLevel));

        // a row written after the first run is left to the code that wrote it
        var later = Storage.Find(song.Illustration!)!;
        // Puts one row back into the older form after the first run, so a second run that did any
        // work would change it.
        Storage.Delete(r => r.Id == later.Id);
        later.Uri = _service.FileUrl("aurora.png");
        Storage.Create(later);
        await StripGrants();
        // The row is still found under its full address, which shows that the second call left the
        // registry alone.
        Assert.NotNull(Storage.Find(_service.FileUrl("aurora.png")));
    }

    [Fact]
    public async Task After_the_grants_are_stripped_a_repair_still_restores_lost_files()
    {
        var (manager, song, level) = await Downloaded();
        await StoreAsOlderBuild(song, level);
        await StripGrants();
        // Read after stripping, so the repair works from the rows as they are stored now and not
        // from objects of the first download.
        var storedSong = (await Songs.FirstOrDefaultAsync(s => s.Id == song.Id))!;
        var storedLevel = await StoredRow(level.Id);
        LoseFiles(storedSong, storedLevel);
        _service.RenewFileGrants(FreshGrant);

        await Repair(manager, storedSong, storedLevel);

        Assert.True(Storage.FileExists(storedLevel.Chart!));
        Assert.True(Storage.FileExists(storedSong.Illustration!));
        Assert.Equal(Encoding.UTF8.GetString(OldChart), ChartBytesOf(await StoredRow(level.Id)));
    }

    [Fact]
    public async Task No_signed_grant_reaches_the_logs_or_the_stored_files_after_a_sign_in_a_download_failures_and_a_repair()
    {
        const string grant = "s3cr3t-download-grant";
        // Opened before the download, so what the engine logs from sign-in to repair is captured
        // and can be searched at the end.
        using var engineLog = new Lumivex.Tests.presentation.Furniture.EngineLogCapture();
        var (manager, song, level) = await Downloaded();
        _service.Data.Files["chart-a1-v2.json"] = NewChart;
        ServiceChart["file"] = _service.FileUrl("chart-a1-v2.json");
        _service.Data.Files.TryRemove("hit.wav", out _);
        // The update is made to fail on the missing asset because error paths tend to log
        // addresses, and those messages are searched below too.
        await Assert.ThrowsAsync<Exception>(() => Update(song, level));
        // then a repair of lost files through newly signed addresses
        _service.Data.Files["hit.wav"] = Encoding.UTF8.GetBytes("RIFF hit");
        // Points the service back at the original chart and, with the asset restored above, lets
        // the repair succeed.
        ServiceChart["file"] = _service.FileUrl(C.ChartA1 + ".json");
        LoseFiles(song, level);
        _service.RenewFileGrants(FreshGrant);
        await Repair(manager, song, level);
        // Proves that the repair went through, so the search below covers files fetched with the
        // renewed grant and not an early failure.
        Assert.True(Storage.FileExists(level.Chart!));

        foreach (var secret in new[] { grant, FreshGrant })
        {
            Assert.DoesNotContain(secret, _harness.Log.All);
            Assert.DoesNotContain(engineLog.Entries, e => e.Text.Contains(secret, StringComparison.Ordinal));
            // Configuration values may be null, and a null value counts as not containing the
            // grant.
            Assert.DoesNotContain(_harness.Configuration.RawValues.Values, v => v?.Contains(secret, StringComparison.Ordinal) == true);
        }
        // the library database, the stored-file registry and everything else in the game's folders
        var home = Path.GetFullPath(Path.Combine(Storage.StorageRoot, "..", "..", "..", ".."));
        var files = Directory.GetFiles(home, "*", SearchOption.AllDirectories);
        // Guards the search itself: if no database file were among those found, the loop below
        // could pass without having looked at the library.
        Assert.Contains(files, f => f.EndsWith(".db", StringComparison.OrdinalIgnoreCase) || f.Contains("sqlite", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".db-wal", StringComparison.OrdinalIgnoreCase));
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var secret in new[] { grant, FreshGrant })
            {
                // The bytes are searched as UTF-8 here and as UTF-16 in the next check, since a
                // file can hold text in either form. The file path is the failure message.
                Assert.False(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) >= 0, file);
                Assert.False(bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(secret)) >= 0, file);
            }
        }
    }

    [Fact]
    public async Task A_killed_download_leaves_a_partial_file_that_the_next_start_removes()
    {
        var (_, _, _) = await Downloaded(assets: false);
        // Built with the downloader's own suffix and placed in the storage folder without a row,
        // like a download cut off before it was registered.
        var partial = Path.Combine(Storage.StorageRoot, "." + StringUtils.Md5("x") + ".0badc0de" + EngineDownloader.PartialSuffix);
        File.WriteAllBytes(partial, new byte[4096]);

        // the next run: a new downloader and level download manager over the same storage folder
        var next = new DependencyResolver();
        // Shares the existing services with the new resolver, so library and storage stay the same
        // while the downloader and its manager start afresh.
        foreach (var type in new[] { typeof(ILog), typeof(IAccountContext), typeof(ILocalSongManager), typeof(ILocalLevelManager), typeof(IFileStorageManager), typeof(INexmoraSdk) })
            next.AddImplementation(type, Registry.GetImplementation(type));
        next.UseEngineDownloader();
        // Constructing the manager is enough to trigger the removal; no task is added. It is built
        // on the main thread, as in Downloaded.
        _ = await _main.Run(() => new NexmoraLevelDownloadManager(next));

        Assert.False(File.Exists(partial));
        // The cleaning must tell leftovers from real files: whatever a row still names has to be
        // on disk afterwards.
        Assert.All((await Storage.GetAllAsync(r => r.Id > 0)).Select(r => Path.Combine(Storage.StorageRoot, r.Path!)), f => Assert.True(File.Exists(f)));
    }
}
