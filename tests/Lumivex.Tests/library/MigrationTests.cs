/*
 * Checks the two data migrations against the database, folders, configuration and log of an
 * ImportWorld. MigrateCacheToFileStorage registers cached files that belong to downloaded songs
 * and levels and moves the other cached files to the temp folder; UpdateImportedLevel adds an
 * ImportedLevelModel row for levels of external origin. Tests insert the old state first, run a
 * migration with _world.Resolver, then read back tables, files and log. Each migration writes a
 * configuration key when done, and the tests clear that key to force a second run. xUnit creates a
 * new instance per test, so _world is not shared between them.
 */
using Lumivex.Core.Models.Schemas;
using Lumivex.Models;
using Lumivex.Models.Schemas;

namespace Lumivex.Tests.Library;

public class MigrationTests : IDisposable
{
    private readonly ImportWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string Downloaded => _world.PathResolver.DownloadedContentPath;
    private string Temp => _world.PathResolver.TempPath;

    /// <summary>
    /// Adds a cache row and, unless told otherwise, its file in the download folder. The table is
    /// created first because rows are inserted before any migration runs. The file's content is its
    /// own uri, so a test can later tell which copy survived a move.
    /// </summary>
    private async Task<ResourceCacheModel> CacheRowAsync(string uri, string name, bool withFile = true)
    {
        await _world.Database.SyncConnection.CreateTableAsyncFree<ResourceCacheModel>();
        var row = new ResourceCacheModel { Uri = uri, Path = name, UpdatedTime = DateTime.Now, Expires = 604800 };
        await _world.Connection.InsertAsync(row);
        if (withFile)
            File.WriteAllText(Path.Combine(Downloaded, name), uri);
        return row;
    }

    /// <summary>
    /// Ordering by Id gives insertion order, so the tests can compare whole sequences, including
    /// the order in which a migration adds its rows.
    /// </summary>
    private async Task<(List<FileStorageModel> Stored, List<ResourceCacheModel> Cached)> TablesAsync() =>
        ((await _world.AllAsync<FileStorageModel>()).OrderBy(r => r.Id).ToList(), (await _world.AllAsync<ResourceCacheModel>()).OrderBy(r => r.Id).ToList());

    [Fact]
    public async Task Cached_files_of_downloaded_content_move_into_the_registry_and_the_rest_into_the_temp_folder()
    {
        // The illustration has no cache row on purpose: a missing file must produce no registry
        // row.
        var song = new SongModel { Name = "s", Source = ItemSource.Downloaded, Bgm = "https://x/music.ogg", Illustration = "https://x/pic.png" };
        var builtin = new SongModel { Name = "b", Source = ItemSource.Builtin, Bgm = "https://x/builtin.ogg" };
        // The insert fills in the ids, so it has to come before the levels that use song.Id.
        await _world.Connection.InsertAllAsync(new[] { song, builtin });
        var level = new LevelModel { SongId = song.Id, Source = ItemSource.Downloaded, Chart = "https://x/chart.json", Assets = "chartAsset://12" };
        var chartless = new LevelModel { SongId = song.Id, Source = ItemSource.Downloaded, Chart = "https://x/missing.json", Assets = "chartAsset://13" };
        await _world.Connection.InsertAllAsync(new[] { level, chartless });

        await CacheRowAsync("https://x/music.ogg", "MUSIC");
        await CacheRowAsync("https://x/builtin.ogg", "BUILTIN");
        await CacheRowAsync("https://x/chart.json", "CHART");
        await CacheRowAsync("chartAsset://12/extra.json", "EXTRA12");
        await CacheRowAsync("chartAsset://123/extra.json", "EXTRA123");
        await CacheRowAsync("chartAsset://13/extra.json", "EXTRA13");
        await CacheRowAsync("https://x/web.png", "WEB");
        // A row whose file is gone must not stop the migration; the row stays in the cache table.
        await CacheRowAsync("https://x/lost.png", "LOST", withFile: false);

        await Migrations.MigrateCacheToFileStorage(_world.Resolver);

        var (stored, cached) = await TablesAsync();
        // the song had no cached illustration: one row, for the music
        Assert.Equal(new (string?, string?, int?, int?)[]
        {
            ("https://x/music.ogg", "MUSIC", null, song.Id),
            ("https://x/chart.json", "CHART", level.Id, null),
            ("chartAsset://12/extra.json", "EXTRA12", level.Id, null),
        }, stored.Select(r => (r.Uri, r.Path, r.RelateLevelId, r.RelateSongId)));
        // The built-in song's music stays in the cache even though a song refers to it, because
        // only downloaded content is registered.
        Assert.Equal(new[] { "https://x/builtin.ogg", "chartAsset://123/extra.json", "chartAsset://13/extra.json", "https://x/web.png", "https://x/lost.png" },
            cached.Select(r => r.Uri));

        // registered files stay where the registry keeps them; the cache's now lie in the temp folder
        foreach (var name in new[] { "MUSIC", "CHART", "EXTRA12" })
            Assert.True(File.Exists(Path.Combine(Downloaded, name)), name);
        // LOST is left out since it never had a file to move.
        foreach (var name in new[] { "BUILTIN", "EXTRA123", "EXTRA13", "WEB" })
        {
            Assert.True(File.Exists(Path.Combine(Temp, name)), name);
            Assert.False(File.Exists(Path.Combine(Downloaded, name)), name);
        }
        Assert.Equal(1, _world.Configuration.Read<int>(Migrations.MigrateCacheToFileStorageKey));
        Assert.Contains("cache to file storage done", _world.Log.Lines);

        // a second run, even with the key gone, adds and moves nothing
        _world.Configuration.Write<object>(Migrations.MigrateCacheToFileStorageKey, null);
        await Migrations.MigrateCacheToFileStorage(_world.Resolver);
        var (storedAgain, cachedAgain) = await TablesAsync();
        // Comparing ids and not only contents also catches rows that were deleted and inserted
        // again.
        Assert.Equal(stored.Select(r => r.Id), storedAgain.Select(r => r.Id));
        Assert.Equal(cached.Select(r => r.Id), cachedAgain.Select(r => r.Id));
        Assert.True(File.Exists(Path.Combine(Temp, "WEB")));
    }

    [Fact]
    public async Task Extra_files_are_matched_by_their_exact_prefix_not_by_a_like_pattern()
    {
        var song = new SongModel { Name = "s", Source = ItemSource.Downloaded };
        await _world.Connection.InsertAsync(song);
        var level = new LevelModel { SongId = song.Id, Source = ItemSource.Downloaded, Chart = "https://x/c.json", Assets = "chartAsset://1_" };
        await _world.Connection.InsertAsync(level);
        await CacheRowAsync("https://x/c.json", "C");
        await CacheRowAsync("chartAsset://1_/extra.json", "OWN");
        await CacheRowAsync("CHARTASSET://1_/extra.json", "UPPER");
        await CacheRowAsync("chartAsset://12/extra.json", "WILDCARD");

        await Migrations.MigrateCacheToFileStorage(_world.Resolver);

        var (stored, cached) = await TablesAsync();
        Assert.Equal(new[] { "https://x/c.json", "chartAsset://1_/extra.json" }, stored.Select(r => r.Uri));
        Assert.Equal(new[] { "CHARTASSET://1_/extra.json", "chartAsset://12/extra.json" }, cached.Select(r => r.Uri));
    }

    [Fact]
    public async Task An_older_copy_in_the_temp_folder_does_not_stop_the_move()
    {
        await CacheRowAsync("https://x/web.png", "WEB");
        Directory.CreateDirectory(Temp);
        // Occupies the target name, where a plain File.Move would throw.
        File.WriteAllText(Path.Combine(Temp, "WEB"), "older");
        await Migrations.MigrateCacheToFileStorage(_world.Resolver);
        // The content is the uri written by CacheRowAsync, so the cached file has replaced the
        // older one.
        Assert.Equal("https://x/web.png", File.ReadAllText(Path.Combine(Temp, "WEB")));
    }

    [Fact]
    public async Task A_present_key_means_nothing_is_done_but_the_tables_exist()
    {
        // The key is set before the run. The song and its cached music would otherwise qualify for
        // the registry, so an empty registry proves that the work was skipped.
        _world.Configuration.Write(Migrations.MigrateCacheToFileStorageKey, 1);
        var song = new SongModel { Source = ItemSource.Downloaded, Bgm = "https://x/m.ogg" };
        await _world.Connection.InsertAsync(song);
        await CacheRowAsync("https://x/m.ogg", "M");
        await Migrations.MigrateCacheToFileStorage(_world.Resolver);
        Assert.Empty(await _world.AllAsync<FileStorageModel>());
        Assert.Single(await _world.AllAsync<ResourceCacheModel>());
    }

    [Fact]
    public async Task Imported_levels_get_their_rows_once()
    {
        var song = new SongModel { Source = ItemSource.External };
        await _world.Connection.InsertAsync(song);
        var plain = new LevelModel { SongId = song.Id, Source = ItemSource.External, Chart = "localFile://pkg/chart.json" };
        // The space and parentheses must come through unchanged; an escaped form such as %20 would
        // no longer equal the folder name.
        var nested = new LevelModel { SongId = song.Id, Source = ItemSource.External, Chart = "localFile://pkg (1)/sub/chart.json" };
        var top = new LevelModel { SongId = song.Id, Source = ItemSource.External, Chart = "localFile://chart.json" };
        var known = new LevelModel { SongId = song.Id, Source = ItemSource.External, Chart = "localFile://old/chart.json" };
        // A downloaded level is not an import and must get no row.
        var downloaded = new LevelModel { SongId = song.Id, Source = ItemSource.Downloaded, Chart = "https://x/c.json" };
        await _world.Connection.InsertAllAsync(new[] { plain, nested, top, known, downloaded });
        // This level already has its row, so the migration must not add a second one. Having been
        // stored first, it leads the expected list.
        await _world.Connection.InsertAsync(new ImportedLevelModel { LevelId = known.Id, LocalHeadPath = "localFile://old" });

        await Migrations.UpdateImportedLevel(_world.Resolver);
        var rows = (await _world.AllAsync<ImportedLevelModel>()).OrderBy(r => r.Id).ToList();
        Assert.Equal(new (int, string?)[]
        {
            (known.Id, "localFile://old"),
            (plain.Id, "localFile://pkg"),
            (nested.Id, "localFile://pkg (1)/sub"),
            (top.Id, "localFile://"),
        }, rows.Select(r => (r.LevelId, r.LocalHeadPath)));
        Assert.Equal(1, _world.Configuration.Read<int>(Migrations.MigrateUpdateImportedLevel1));
        Assert.Contains("update imported level done", _world.Log.Lines);

        // Clearing the key makes the second run do its checks again; unchanged ids show that
        // levels with a row are recognised.
        _world.Configuration.Write<object>(Migrations.MigrateUpdateImportedLevel1, null);
        await Migrations.UpdateImportedLevel(_world.Resolver);
        Assert.Equal(rows.Select(r => r.Id), (await _world.AllAsync<ImportedLevelModel>()).OrderBy(r => r.Id).Select(r => r.Id));
    }

    [Fact]
    public async Task A_level_with_a_broken_chart_address_is_skipped_with_a_warning_and_the_others_migrate()
    {
        var good = new LevelModel { Source = ItemSource.External, Chart = "localFile://pkg/chart.json" };
        // Without a scheme this is not an absolute uri, so no head path can be derived from it.
        var bad = new LevelModel { Source = ItemSource.External, Chart = "chart.json" };
        var none = new LevelModel { Source = ItemSource.External, Chart = null };
        // Comes after the two bad levels to show that the loop goes on past them.
        var later = new LevelModel { Source = ItemSource.External, Chart = "localFile://other/chart.json" };
        await _world.Connection.InsertAllAsync(new[] { good, bad, none, later });

        await Migrations.UpdateImportedLevel(_world.Resolver);

        Assert.Equal(new (int, string?)[] { (good.Id, "localFile://pkg"), (later.Id, "localFile://other") },
            (await _world.AllAsync<ImportedLevelModel>()).OrderBy(r => r.Id).Select(r => (r.LevelId, r.LocalHeadPath)));
        // Warnings are picked out by the "W: " prefix of the log lines. They are expected in level
        // order, and a null chart is written as (none).
        var warnings = _world.Log.Lines.Where(l => l.StartsWith("W: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains($"level {bad.Id} whose chart address is not a valid uri: chart.json", warnings[0]);
        Assert.Contains($"level {none.Id} whose chart address is not a valid uri: (none)", warnings[1]);
        // done: the next start does not try again
        Assert.Equal(1, _world.Configuration.Read<int>(Migrations.MigrateUpdateImportedLevel1));
        Assert.Contains("update imported level done", _world.Log.Lines);
    }

    [Fact]
    public async Task Both_migrations_may_run_together()
    {
        // The cached music belongs to a downloaded song and the level is external, so each
        // migration has exactly one item to handle.
        var song = new SongModel { Source = ItemSource.Downloaded, Bgm = "https://x/m.ogg" };
        await _world.Connection.InsertAsync(song);
        await _world.Connection.InsertAsync(new LevelModel { SongId = song.Id, Source = ItemSource.External, Chart = "localFile://p/c.json" });
        await CacheRowAsync("https://x/m.ogg", "M");
        // Both start before either is awaited and work on the same database and configuration;
        // each must still finish with a single row.
        await Task.WhenAll(Migrations.MigrateCacheToFileStorage(_world.Resolver), Migrations.UpdateImportedLevel(_world.Resolver));
        Assert.Single(await _world.AllAsync<FileStorageModel>());
        Assert.Single(await _world.AllAsync<ImportedLevelModel>());
    }
}

internal static class SqliteTestExtensions
{
    /// <summary>The cache table as an older installation had it, before any manager ran.</summary>
    public static Task CreateTableAsyncFree<T>(this SQLite.SQLiteConnectionWithLock connection) where T : new()
    {
        // The lock keeps other users of this shared connection out while the table is created.
        // Repeated calls are harmless because CreateTable keeps an existing table and its rows.
        // The work is done before the method returns, so the task is already complete.
        using (connection.Lock())
            connection.CreateTable<T>();
        return Task.CompletedTask;
    }
}
