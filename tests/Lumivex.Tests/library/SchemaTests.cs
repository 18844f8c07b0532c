/*
 * Pins the library's SQLite schema: table and column names, column order, creation order, the
 * upgrade of an older table and the storage of enumerations and floats. Tests that need tables
 * open their own TestDatabase, whose constructor creates them, and then ask SQLite what it really
 * holds.
 */
using Lumivex.Core.Models.Schemas;

namespace Lumivex.Tests.Library;

public class SchemaTests
{
    /// <summary>
    /// Each entry is a table name and its full column list. Adding, renaming or moving a column in
    /// a model means changing it here too.
    /// </summary>
    public static TheoryData<string, string[]> Tables => new()
    {
        { "Songs", new[] { "Id", "Name", "Composer", "Illustrator", "Illustration", "Bgm", "Bpm", "BgmPreviewStart", "BgmPreviewEnd", "RemoteId", "RemoteSubmissionId", "Source", "Etag" } },
        { "Levels", new[] { "Id", "SongId", "Charter", "Chart", "Assets", "DifficultyString", "Difficulty", "DifficultyNumber", "RemoteId", "RemoteSubmissionId", "RemoteSongId", "Source", "Etag" } },
        { "Records", new[] { "Id", "LevelId", "RemoteLevelId", "RemoteId", "RemoteUserId", "Perfect", "Good", "Bad", "Miss", "GoodEarly", "GoodLate", "Accuracy", "Score", "MaxCombo", "StdDeviation", "Rks" } },
        { "PlayerPreferences", new[] { "Id", "Name", "RemoteId", "PerfectJudgementRange", "GoodJudgementRange" } },
        { "ImportedLevels", new[] { "Id", "LevelId", "LocalHeadPath" } },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Tables_have_the_columns_in_order_and_no_index(string table, string[] columns)
    {
        using var db = new TestDatabase();
        Assert.Equal(columns, db.Columns(table));
        // An integer primary key is SQLite's own row id and has no separate index, so the Id
        // column adds nothing to this list.
        Assert.Empty(db.SyncConnection.Query<IndexRow>($"PRAGMA index_list(\"{table}\")"));
    }

    [Fact]
    public void The_tables_are_listed_in_creation_order()
    {
        Assert.Equal(new[] { typeof(SongModel), typeof(LevelModel), typeof(ScoreRecordModel), typeof(PlayerPreferenceModel), typeof(ImportedLevelModel) },
            LibraryTables.Types);
    }

    [Fact]
    public async Task An_older_table_gains_its_missing_columns_and_keeps_its_rows()
    {
        // The callback runs before the tables are created, so table creation meets a Songs table
        // with three of its thirteen columns. SQLite appends the ten missing ones, which keeps the
        // old three first and leaves the new ones null in the existing row.
        using var db = new TestDatabase(early =>
        {
            early.Execute("CREATE TABLE \"Songs\" (\"Id\" integer primary key autoincrement not null, \"Name\" varchar, \"Composer\" varchar)");
            early.Execute("INSERT INTO Songs (Name, Composer) VALUES ('Old Song', 'Someone')");
        });
        var columns = db.Columns("Songs");
        Assert.Equal(new[] { "Id", "Name", "Composer" }, columns.Take(3));
        Assert.Contains("Etag", columns);
        Assert.Equal(13, columns.Count);
        var song = await db.AsyncConnection.Table<SongModel>().FirstAsync();
        Assert.Equal("Old Song", song.Name);
        Assert.Null(song.Etag);
    }

    [Fact]
    public async Task Stored_enumerations_and_floats_round_trip()
    {
        using var db = new TestDatabase();
        var level = new LevelModel { SongId = 4, Difficulty = LevelDifficulty.Special, DifficultyNumber = 15.5f, Source = ItemSource.External };
        await db.AsyncConnection.InsertAsync(level);
        Assert.Equal(1, level.Id);
        // Read as a plain number, this fixes Special to the stored value 4; renumbering the
        // enumeration would change the meaning of existing rows.
        Assert.Equal(4, db.SyncConnection.ExecuteScalar<int>("SELECT Difficulty FROM Levels"));
        var back = await db.AsyncConnection.GetAsync<LevelModel>(level.Id);
        Assert.Equal((LevelDifficulty.Special, 15.5f, ItemSource.External), (back.Difficulty, back.DifficultyNumber, back.Source));
    }

    private class IndexRow
    {
        public string name { get; set; } = "";
    }
}
