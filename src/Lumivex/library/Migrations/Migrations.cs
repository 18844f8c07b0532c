/*
 * Upgrades the database and files of an existing installation in two independent steps, each of
 * which returns early once its configuration key exists and writes that key after its work. The
 * first turns the cache rows of downloaded songs and levels into stored-file rows, then moves the
 * files of the remaining cache rows to the temp folder. The second derives a folder from the chart
 * address of each external level that has no imported-level row and inserts the missing rows. The
 * parameterless overloads pass the application's resolver to the overloads that do the work.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Platforms;
using Lumivex.Core.Utils;
using Lumivex.Models.Schemas;
using SQLite;

namespace Lumivex.Models;

/// <summary>One-shot migrations of older installations, each guarded by its configuration key.</summary>
public static class Migrations
{
    /// <summary>
    /// Both key texts are persisted in configurations; changing one makes its migration run again
    /// on installations that already completed it.
    /// </summary>
    public const string MigrateCacheToFileStorageKey = "migrate/cache_to_file_storage";
    public const string MigrateUpdateImportedLevel1 = "migrate/update_imported_level_240830";

    /// <summary>Moves the cached files of downloaded songs and levels into the stored-file registry.</summary>
    public static Task MigrateCacheToFileStorage() => MigrateCacheToFileStorage(GameApplication.DependencyResolver);

    /// <summary>Gives every imported level of older installations its "ImportedLevels" row.</summary>
    public static Task UpdateImportedLevel() => UpdateImportedLevel(GameApplication.DependencyResolver);

    public static async Task MigrateCacheToFileStorage(IReadOnlyDependencyResolver resolver)
    {
        var configuration = resolver.GetImplementation<IConfiguration>();
        var databaseContext = resolver.GetImplementation<IDatabaseContext>();
        var pathResolver = resolver.GetImplementation<IPathResolver>();

        var sync = databaseContext.SyncConnection;
        // Done before the key is checked, so both tables exist even when the migration itself is
        // skipped. CreateTable keeps the rows of a table that is already there, and the lock holds
        // off other users of the synchronous connection meanwhile.
        using (sync.Lock())
        {
            sync.CreateTable<FileStorageModel>(CreateFlags.None);
            sync.CreateTable<ResourceCacheModel>(CreateFlags.None);
        }

        // Only the presence of the key counts; the value 1 written at the end is not read here.
        if (configuration.Has(MigrateCacheToFileStorageKey))
            return;

        var connection = databaseContext.AsyncConnection;
        // Changes are collected here and written later in one transaction, so the lookups below
        // all run before this method changes a row. A cache row that two songs share is therefore
        // found for both.
        var toAdd = new List<FileStorageModel>();
        var toDrop = new List<ResourceCacheModel>();

        var songs = await connection.Table<SongModel>().Where(s => s.Source == ItemSource.Downloaded).ToListAsync();
        foreach (var song in songs)
        {
            var illustration = song.Illustration;
            var bgm = song.Bgm;
            var illustrationCache = await FirstCacheRowAsync(connection, illustration);
            var bgmCache = await FirstCacheRowAsync(connection, bgm);
            if (illustrationCache != null)
            {
                toDrop.Add(illustrationCache);
                toAdd.Add(new FileStorageModel { Uri = illustration, Path = illustrationCache.Path, RelateSongId = song.Id });
            }
            if (bgmCache != null)
            {
                toDrop.Add(bgmCache);
                toAdd.Add(new FileStorageModel { Uri = bgm, Path = bgmCache.Path, RelateSongId = song.Id });
            }
        }

        var levels = await connection.Table<LevelModel>().Where(l => l.Source == ItemSource.Downloaded).ToListAsync();
        foreach (var level in levels)
        {
            var chart = level.Chart;
            // A level without a cached chart is passed over together with its assets: their rows
            // stay in the cache table, and their files are treated as leftovers further down.
            var chartCache = await FirstCacheRowAsync(connection, chart);
            if (chartCache == null)
                continue;
            toDrop.Add(chartCache);
            toAdd.Add(new FileStorageModel { Uri = chart, Path = chartCache.Path, RelateLevelId = level.Id });
            var assets = level.Assets;
            // An empty root has to stop here, because as a prefix it would match every cache row
            // that has a uri.
            if (string.IsNullOrEmpty(assets))
                continue;
            var assetRows = await connection.Table<ResourceCacheModel>().Where(c => c.Uri!.StartsWith(assets)).ToListAsync();
            foreach (var assetRow in assetRows)
            {
                // "chartAsset://12" must not take the files of "chartAsset://123/..."
                if (!IsBelowAssetsRoot(assetRow.Uri!, assets))
                    continue;
                toDrop.Add(assetRow);
                toAdd.Add(new FileStorageModel { Uri = assetRow.Uri, Path = assetRow.Path, RelateLevelId = level.Id });
            }
        }

        // together, so that a crash in between leaves neither a duplicate registration nor a lost one
        await connection.RunInTransactionAsync(transaction =>
        {
            foreach (var row in toAdd)
                transaction.Insert(row);
            foreach (var row in toDrop)
                transaction.Delete<ResourceCacheModel>(row.Id);
        });

        var downloaded = pathResolver.DownloadedContentPath;
        var temp = pathResolver.TempPath;
        // Read after the transaction, so the rows registered above are gone from this list and
        // their files stay in the downloaded-content folder.
        var remaining = await connection.Table<ResourceCacheModel>().ToListAsync();
        foreach (var row in remaining)
        {
            // a rooted or climbing name is not a file of the downloaded-content folder
            var source = StoragePaths.Resolve(downloaded, row.Path);
            // The same relative path is used below the temp folder, so the cache row needs no
            // change when its file moves.
            var target = StoragePaths.Resolve(temp, row.Path);
            // A missing source is normal on a repeated run: files moved before an interruption are
            // no longer there.
            if (source == null || target == null || !File.Exists(source))
                continue;
            // The relative path may contain subfolders, and File.Move does not create them.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // an older copy left by an interrupted run is replaced, so the move never fails on it
            File.Move(source, target, overwrite: true);
        }

        // Written only after the files are moved, so an interrupted run is repeated at the next
        // call. Rows already registered have left the cache table by then and are not registered
        // twice.
        configuration.Write(MigrateCacheToFileStorageKey, 1);
        LogOf(resolver).Log("cache to file storage done");
    }

    public static async Task UpdateImportedLevel(IReadOnlyDependencyResolver resolver)
    {
        var configuration = resolver.GetImplementation<IConfiguration>();
        var databaseContext = resolver.GetImplementation<IDatabaseContext>();
        if (configuration.Has(MigrateUpdateImportedLevel1))
            return;

        var connection = databaseContext.AsyncConnection;
        var imported = await connection.Table<ImportedLevelModel>().ToListAsync();
        var levels = await connection.Table<LevelModel>().Where(l => l.Source == ItemSource.External).ToListAsync();
        // Levels that already have a row are left alone, which also keeps a repeated run from
        // inserting duplicates.
        var known = imported.Select(row => row.LevelId).ToHashSet();

        // A level whose chart address has no scheme cannot be placed; it is skipped so that one bad
        // row neither keeps the others unmigrated nor makes the migration fail at every start.
        var log = LogOf(resolver);
        var toAdd = new List<ImportedLevelModel>();
        foreach (var level in levels)
        {
            if (known.Contains(level.Id))
                continue;
            string body;
            try
            {
                body = StringUtils.GetUriBody(level.Chart!);
            }
            catch (ArgumentException)
            {
                log.Warn("update imported level: skipped level", level.Id, "whose chart address is not a valid uri:", level.Chart ?? "(none)");
                continue;
            }
            // The body "levels/12/chart.json" has its last separator at index 9 and gives the
            // folder "levels/12". A body without a separator gives an empty folder, so the stored
            // path ends right after "://".
            var cut = body.LastIndexOf('/');
            var folder = cut < 0 ? string.Empty : body[..cut];
            toAdd.Add(new ImportedLevelModel { LevelId = level.Id, LocalHeadPath = StringUtils.LocalFileProtocolName + "://" + folder });
        }
        // One transaction for the whole list: either every missing row is added or none, and the
        // key below is not reached if the insert fails.
        if (toAdd.Count > 0)
            await connection.InsertAllAsync(toAdd, runInTransaction: true);

        configuration.Write(MigrateUpdateImportedLevel1, 1);
        log.Log("update imported level done");
    }

    /// <summary>
    /// Null in gives null out without a query, since comparing the column with null would look for
    /// cache rows that have no uri. If several rows share a uri, just one of them is returned.
    /// </summary>
    private static async Task<ResourceCacheModel?> FirstCacheRowAsync(SQLiteAsyncConnection connection, string? uri)
    {
        if (uri == null)
            return null;
        return await connection.Table<ResourceCacheModel>().Where(c => c.Uri == uri).FirstOrDefaultAsync();
    }

    // the database's prefix test is a LIKE: it ignores letter case and reads "%" and "_" as wildcards
    private static bool IsBelowAssetsRoot(string uri, string assets) =>
        uri.StartsWith(assets, StringComparison.Ordinal)
        && (uri.Length == assets.Length || assets.EndsWith('/') || uri[assets.Length] == '/');

    /// <summary>
    /// Falls back to a new EngineLog, so the migrations can run before a log is registered.
    /// </summary>
    private static ILog LogOf(IReadOnlyDependencyResolver resolver) =>
        resolver.ContainsImplementation(typeof(ILog)) ? resolver.GetImplementation<ILog>() : new EngineLog();
}
