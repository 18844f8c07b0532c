/*
 * Tests LocalScoreRecordManager and the imported-level manager against a real SQLite file set up
 * by LibraryFixture. The record tests cover the two ways to a best score, by the level's own id or
 * by its remote id through the stored level, and the online operations that are refused. The last
 * test covers UpdateAsync, which updates or inserts depending on the Id alone.
 */
using Lumivex.Core.Models;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Utils;

namespace Lumivex.Tests.Library;

public class RecordAndImportTests
{
    [Fact]
    public async Task Best_record_is_found_by_level_id_or_through_the_stored_copy_of_a_community_level()
    {
        using var f = new LibraryFixture();
        var records = f.Resolver.GetImplementation<LocalScoreRecordManager>();
        var downloaded = await f.AddLevelAsync(1, remoteId: "R");
        var other = await f.AddLevelAsync(1, remoteId: "Q");
        await f.Connection.InsertAsync(new ScoreRecordModel { LevelId = downloaded.Id, Score = 990_000 });

        var direct = await records.GetBestScoreRecord(downloaded, CancellationToken.None);
        // UnstoredId matches no record, so the manager must find the stored level with remote id R
        // and use that level's Id, which leads to the same row as the direct lookup. Q has a
        // stored level but no record and Z has no stored level; both give null.
        var viaRemote = await records.GetBestScoreRecord(new LevelModel { Id = LevelModel.UnstoredId, RemoteId = "R" }, CancellationToken.None);
        var storedWithoutRecord = await records.GetBestScoreRecord(new LevelModel { Id = LevelModel.UnstoredId, RemoteId = "Q" }, CancellationToken.None);
        var unknownRemote = await records.GetBestScoreRecord(new LevelModel { Id = LevelModel.UnstoredId, RemoteId = "Z" }, CancellationToken.None);

        Assert.Equal(990_000, direct!.Score);
        Assert.Equal(direct.Id, viaRemote!.Id);
        Assert.Null(storedWithoutRecord);
        Assert.Null(unknownRemote);
        Assert.NotNull(other);
    }

    [Fact]
    public async Task A_level_without_record_or_remote_id_gives_null_without_reading_levels()
    {
        using var f = new LibraryFixture();
        var records = f.Resolver.GetImplementation<LocalScoreRecordManager>();
        var queries = new List<string>();
        var connection = f.Database.SyncConnection;
        // The tracer receives the SQL that runs on this connection, so the test can show which
        // tables were read and not just that the result is null.
        connection.Tracer = queries.Add;
        connection.Trace = true;

        var result = await records.GetBestScoreRecord(new LevelModel { Id = 3, RemoteId = "  " }, CancellationToken.None);

        connection.Trace = false;
        Assert.Null(result);
        // Both the quoted and the bare spelling of the table name are checked, since the SQL may
        // use either.
        Assert.DoesNotContain(queries, q => q.Contains("\"Levels\"", StringComparison.Ordinal) || q.Contains(" Levels", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_local_record_manager_gives_no_token_and_refuses_online_work_at_the_call()
    {
        using var f = new LibraryFixture();
        var records = f.Resolver.GetImplementation<LocalScoreRecordManager>();
        var level = new LevelModel();

        var token = records.ObtainPlayToken(new SongModel(), level, new PlayerPreferenceModel(), CancellationToken.None);
        Assert.True(token.IsCompletedSuccessfully);
        Assert.Null(await token);
        Assert.Throws<NotSupportedException>(() => records.GetLeaderboard(level));
        // thrown by the call itself, not by a task handed back
        Assert.IsType<NotSupportedException>(Record.Exception(() => { _ = records.QueryAsync(default); }));
        // The braces and the discard make this a plain action: a failed task would go unnoticed,
        // no exception would be recorded and the assertion would fail.
        Assert.IsType<NotSupportedException>(Record.Exception(() => { _ = records.UploadPlayRecord(new ScoreRecordModel(), null, null, CancellationToken.None); }));
    }

    [Fact]
    public async Task Imported_level_upsert_goes_by_id_alone()
    {
        using var f = new LibraryFixture();
        var imported = f.Resolver.GetImplementation<IImportedLevelManager>();
        var first = await imported.InsertAsync(new ImportedLevelModel { LevelId = 4, LocalHeadPath = "localFile://pack" });

        await imported.UpdateAsync(new ImportedLevelModel { Id = first.Id, LevelId = 5, LocalHeadPath = "localFile://pack (1)" });
        // No row has Id 0, so this is inserted under a new Id, even though a row with LevelId 5
        // already exists.
        var fresh = await imported.UpdateAsync(new ImportedLevelModel { Id = 0, LevelId = 5, LocalHeadPath = "localFile://other" });
        var unstored = await imported.UpdateAsync(new ImportedLevelModel { Id = ImportedLevelModel.UnstoredId, LevelId = 6 });

        var rows = await f.Connection.Table<ImportedLevelModel>().ToListAsync();
        // One insert, one update in place and two inserts through UpdateAsync make three rows.
        Assert.Equal(3, rows.Count);
        Assert.Equal((5, "localFile://pack (1)"), (rows[0].LevelId, rows[0].LocalHeadPath));
        Assert.NotEqual(first.Id, fresh.Id);
        Assert.True(unstored.Id > 0);
        Assert.Equal(unstored.Id, (await imported.FirstOrDefaultByLevelAsync(new LevelModel { Id = 6 }))!.Id);
        Assert.Equal(2, await imported.WhereAsync(r => r.LevelId == 5).CountAsync());

        await imported.DeleteAsync(fresh);
        Assert.Null(await imported.FirstOrDefaultAsync(r => r.LocalHeadPath == "localFile://other"));
    }
}
