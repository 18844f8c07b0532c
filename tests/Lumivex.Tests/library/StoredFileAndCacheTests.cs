/*
 * Tests two stores that pair a database row with a file on disk: the file storage, whose rows can
 * be tied to a level or song, and the cache, whose copies expire with age. Both classes build an
 * ImportWorld per test, which supplies the resolver, the folders, the database and a clock moved
 * by hand. Rows and files can drift apart, so the tests check them separately.
 */
using Lumivex.Core.Utils;
using Lumivex.Models;
using Lumivex.Models.Managers;
using Lumivex.Models.Schemas;

namespace Lumivex.Tests.Library;

public class FileStorageManagerTests : IDisposable
{
    private readonly ImportWorld _world = new();

    public void Dispose() => _world.Dispose();

    private IFileStorageManager Storage => _world.Resolver.GetImplementation<IFileStorageManager>();

    /// <summary>
    /// Writes the file by hand and registers the row through Create, which fills in the model's Id.
    /// Passing null as content gives a row with no file behind it.
    /// </summary>
    private FileStorageModel Store(string uri, string name, string? content = "x", int? levelId = null, int? songId = null)
    {
        if (content != null)
            File.WriteAllText(Path.Combine(Storage.StorageRoot, name), content);
        var model = new FileStorageModel { Uri = uri, Path = name, RelateLevelId = levelId, RelateSongId = songId };
        Storage.Create(model);
        return model;
    }

    [Fact]
    public void The_table_is_created_with_its_columns_in_order_and_the_root_is_the_downloaded_folder()
    {
        Assert.Equal(_world.PathResolver.DownloadedContentPath, Storage.StorageRoot);
        Assert.True(Directory.Exists(Storage.StorageRoot));
        var columns = _world.Database.SyncConnection.GetTableInfo("FileStorage").Select(c => c.Name);
        Assert.Equal(new[] { "Id", "Uri", "Path", "RelateLevelId", "RelateSongId" }, columns);
        Assert.True(Store("u", "N").Id > 0);
    }

    [Fact]
    public async Task Lookups_take_the_first_row_and_file_checks_look_only_at_that_row()
    {
        // The first row has no file and the second does. That is what lets the FileExists check
        // below tell a first-row lookup from a search over all rows with this Uri.
        var first = Store("https://x/a", "FIRST", content: null);
        Store("https://x/a", "SECOND");
        Assert.True(Storage.Exists("https://x/a"));
        Assert.True(await Storage.ExistsAsync("https://x/a"));
        Assert.Equal(first.Id, Storage.Find("https://x/a")!.Id);
        Assert.Equal(first.Id, (await Storage.FindAsync("https://x/a"))!.Id);
        // the file of the second row exists, but only the first row is looked at
        Assert.False(Storage.FileExists("https://x/a"));

        Assert.False(Storage.Exists("https://x/unknown"));
        Assert.Null(Storage.Find("https://x/unknown"));
        Assert.Null(await Storage.FindAsync("https://x/unknown"));
        Assert.False(Storage.FileExists("https://x/unknown"));
    }

    [Fact]
    public void A_file_removed_behind_the_registry_leaves_the_row_but_not_the_file()
    {
        Store("https://x/b", "B");
        // Exists asks for the row and FileExists for the row and its file, so they part ways once
        // the file is gone.
        File.Delete(Path.Combine(Storage.StorageRoot, "B"));
        Assert.True(Storage.Exists("https://x/b"));
        Assert.False(Storage.FileExists("https://x/b"));
    }

    [Fact]
    public async Task Deleting_by_predicate_removes_files_only_in_the_asynchronous_form()
    {
        Store("a1", "A1", levelId: 1);
        Store("a2", "A2", levelId: 1);
        Store("b1", "B1", levelId: 2);
        Store("c1", "C1", songId: 3);

        // The synchronous predicate form drops the rows and leaves their files on disk; callers
        // that want the files gone need DeleteAsync or a delete by model.
        Storage.Delete(m => m.RelateLevelId == 1);
        Assert.Empty(Storage.GetAll(m => m.RelateLevelId == 1));
        Assert.True(File.Exists(Path.Combine(Storage.StorageRoot, "A1")));
        Assert.True(File.Exists(Path.Combine(Storage.StorageRoot, "A2")));

        await Storage.DeleteAsync(m => m.RelateLevelId == 2);
        Assert.Empty(await Storage.GetAllAsync(m => m.RelateLevelId == 2));
        Assert.False(File.Exists(Path.Combine(Storage.StorageRoot, "B1")));

        await Storage.DeleteAsync(m => m.RelateLevelId == 99);
        Assert.Single(await Storage.GetAllAsync(m => m.RelateSongId == 3));
        Assert.True(File.Exists(Path.Combine(Storage.StorageRoot, "C1")));
    }

    [Fact]
    public async Task Deleting_a_model_removes_file_and_row_also_when_the_file_is_gone()
    {
        var one = Store("one", "ONE");
        var two = Store("two", "TWO");
        // This model has no file from the start; deleting it must still remove the row without
        // throwing.
        var gone = Store("gone", "GONE", content: null);
        Storage.Delete(one);
        await Storage.DeleteAsync(two);
        await Storage.DeleteAsync(gone);
        Assert.Empty(await Storage.GetAllAsync(m => m.Id > 0));
        Assert.Empty(Directory.GetFiles(Storage.StorageRoot));
    }

    [Fact]
    public async Task Names_that_lead_outside_the_storage_root_are_never_read_or_deleted()
    {
        var outside = Path.Combine(_world.Root, "outside.txt");
        File.WriteAllText(outside, "keep");
        // One path climbs with .. and the other is absolute. Path.Combine would return the
        // absolute one unchanged, so joining it to the root isn't enough to keep a lookup inside
        // the folder.
        var climbing = Store("climb", "../../outside.txt", content: null);
        var rooted = Store("rooted", outside, content: null);

        Assert.False(Storage.FileExists("climb"));
        Assert.False(Storage.FileExists("rooted"));
        Assert.Null(Storage.GetStoredFilePath(climbing));
        // Deleting removes the row although the path is refused, so such an entry can be cleared
        // while the outside file stays.
        Storage.Delete(climbing);
        await Storage.DeleteAsync(rooted);
        await Storage.DeleteAsync(m => m.Uri == "climb");

        Assert.True(File.Exists(outside));
        Assert.False(Storage.Exists("climb"));
        Assert.False(Storage.Exists("rooted"));
    }

    [Fact]
    public async Task The_asynchronous_create_assigns_an_id()
    {
        var model = new FileStorageModel { Uri = "chartAsset://5/extra.json", Path = StringUtils.Md5("https://x/extra.json"), RelateLevelId = 5 };
        await Storage.CreateAsync(model);
        Assert.True(model.Id > 0);
        Assert.True(await Storage.ExistsAsync("chartAsset://5/extra.json"));
    }
}

public class CacheManagerTests : IDisposable
{
    private readonly ImportWorld _world = new();

    public void Dispose() => _world.Dispose();

    private ICacheManager Cache => _world.Resolver.GetImplementation<ICacheManager>();

    [Fact]
    public async Task A_written_copy_is_named_by_the_md5_of_its_url_and_writing_again_keeps_one_row()
    {
        const string url = "https://cdn.example/pic.png";
        await Cache.WriteCacheAsync(url, [1, 2, 3]);
        var first = await Cache.QueryAvailableAsync(url);
        Assert.NotNull(first);
        Assert.Equal(StringUtils.Md5(url), first.Path);
        // Expires is a span in seconds: 7 × 86400 = 604800.
        Assert.Equal(604800, first.Expires);
        Assert.Equal(_world.PathResolver.TempPath, Cache.CachePath);

        // The hour makes the second write's UpdatedTime differ from the first, so the assertions
        // show that the existing row was updated, with its Id kept, and the file overwritten.
        _world.Clock.Advance(TimeSpan.FromHours(1));
        await Cache.WriteCacheAsync(url, [9]);
        var rows = await _world.AllAsync<ResourceCacheModel>();
        var row = Assert.Single(rows);
        Assert.Equal(first.Id, row.Id);
        Assert.Equal(_world.Clock.GetLocalNow().DateTime, row.UpdatedTime);
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(Path.Combine(Cache.CachePath, row.Path!)));
        Assert.Single(Directory.GetFiles(Cache.CachePath));
    }

    /// <summary>
    /// Ages are in ticks, so the limit can be tested to the smallest step: exactly 604800 seconds
    /// is still fresh and one tick more is not.
    /// </summary>
    [Theory]
    [InlineData(0L, true)]
    [InlineData(604800L * TimeSpan.TicksPerSecond, true)]
    [InlineData(604800L * TimeSpan.TicksPerSecond + 1, false)]
    [InlineData(30L * TimeSpan.TicksPerDay, false)]
    public async Task A_copy_is_fresh_up_to_exactly_seven_days(long ageTicks, bool available)
    {
        await Cache.WriteCacheAsync("https://x/a", [1]);
        _world.Clock.Advance(TimeSpan.FromTicks(ageTicks));
        Assert.Equal(available, await Cache.QueryAvailableAsync("https://x/a") != null);
        // an expired copy is only hidden, never removed
        Assert.NotNull(await Cache.QueryAsync("https://x/a"));
    }

    [Fact]
    public async Task A_copy_that_never_expires_stays_available_while_its_file_exists()
    {
        await Cache.WriteCacheAsync("https://x/forever", [1]);
        var row = (await Cache.QueryAsync("https://x/forever"))!;
        // Expires = -1 lifts the age limit. The model has no Id set but carries the same Uri,
        // under which the later queries look the entry up.
        await Cache.UpdateAsync(new ResourceCacheModel { Uri = row.Uri, Path = row.Path, UpdatedTime = row.UpdatedTime, Expires = -1 });
        _world.Clock.Advance(TimeSpan.FromDays(3650));
        Assert.NotNull(await Cache.QueryAvailableAsync("https://x/forever"));

        File.Delete(Path.Combine(Cache.CachePath, row.Path!));
        // Having no expiry isn't enough to be available: the file must still exist.
        Assert.Null(await Cache.QueryAvailableAsync("https://x/forever"));
        Assert.Null(await Cache.QueryAvailableAsync("https://x/never-written"));
    }

    [Fact]
    public async Task A_rooted_path_stands_for_itself_and_a_climbing_one_is_unavailable()
    {
        var elsewhere = Path.Combine(_world.Root, "elsewhere.bin");
        File.WriteAllBytes(elsewhere, [1]);
        var now = _world.Clock.GetLocalNow().DateTime;
        // Both rows are created by UpdateAsync, as no entry with either Uri exists yet. Both are
        // within their age limit, so the path alone decides which is available. Unlike the file
        // storage, the cache takes an absolute path as it stands.
        await Cache.UpdateAsync(new ResourceCacheModel { Uri = "https://x/rooted", Path = elsewhere, UpdatedTime = now, Expires = 604800 });
        await Cache.UpdateAsync(new ResourceCacheModel { Uri = "https://x/climb", Path = "../elsewhere.bin", UpdatedTime = now, Expires = 604800 });

        var rooted = await Cache.QueryAvailableAsync("https://x/rooted");
        Assert.NotNull(rooted);
        Assert.Equal(elsewhere, Cache.GetCachedFilePath(rooted));
        Assert.Null(await Cache.QueryAvailableAsync("https://x/climb"));
    }

    [Fact]
    public async Task A_failed_write_leaves_the_old_row_as_it_was()
    {
        await Cache.WriteCacheAsync("https://x/a", [1]);
        var before = (await Cache.QueryAsync("https://x/a"))!;
        // a folder in place of the file makes the write fail
        var file = Path.Combine(Cache.CachePath, before.Path!);
        File.Delete(file);
        Directory.CreateDirectory(file);
        // Without this step an UpdatedTime written by the failing call would equal the old one and
        // the test couldn't notice.
        _world.Clock.Advance(TimeSpan.FromDays(1));
        await Assert.ThrowsAnyAsync<Exception>(() => Cache.WriteCacheAsync("https://x/a", [2]));
        var after = (await Cache.QueryAsync("https://x/a"))!;
        // The row's time may change only once the file is written; the other order would mark a
        // copy as fresh that was not saved.
        Assert.Equal(before.UpdatedTime, after.UpdatedTime);
    }
}
