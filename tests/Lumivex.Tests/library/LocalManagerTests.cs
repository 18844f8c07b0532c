/*
 * Exercises song and level storage through f.Songs and f.Levels, each test working on a
 * LibraryFixture of its own that it disposes at the end. Rows go in through the fixture's
 * AddSongAsync and AddLevelAsync or straight over f.Connection, then one manager call is made and
 * its result is compared with what the tables hold. Listings come back from QueryAsync as a set
 * with its first page already loaded; MoveAsync then swaps the page in place. The later tests
 * cover upserts, inserts, deletes, predicate translation, batched reading and the reload of a
 * stored copy.
 */
using Lumivex.Core.Models;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Utils;

namespace Lumivex.Tests.Library;

public class LocalManagerTests
{
    /// <summary>
    /// Covers both sides of the page boundary: 30 rows fill exactly one page with no empty page
    /// after it, and 31 rows give a second page holding 1. Zero rows mean zero pages, not one empty
    /// page.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 1, 30)]
    [InlineData(31, 2, 1)]
    public async Task Level_listing_pages_by_thirty(int rows, int pages, int lastPageRows)
    {
        using var f = new LibraryFixture();
        var song = await f.AddSongAsync("Song");
        for (var i = 0; i < rows; i++)
            await f.AddLevelAsync(song.Id, charter: "c" + i.ToString("D2"), difficulty: i);

        var set = await f.Levels.QueryAsync(new LevelQueryParameters { OrderBy = "Levels.Id" });

        // No MoveAsync has run yet, so index 0 and the rows checked next come from QueryAsync
        // itself.
        Assert.Equal((rows, pages, 0), (set.Count, set.PageCount, set.PageIndex));
        Assert.Equal(Math.Min(rows, 30), set.CurrentPage.Count());
        if (pages > 0)
        {
            // With 30 rows this moves to index 0 and loads the same page again; with 31 it moves
            // to index 1, where a single row is left.
            await set.MoveAsync(pages - 1);
            Assert.Equal(lastPageRows, set.CurrentPage.Count());
            Assert.Equal(pages - 1, set.PageIndex);
        }
        else
        {
            // An empty set accepts an index such as 3 and stays at 0, unlike a set with pages,
            // which throws for an index outside them.
            await set.MoveAsync(3);
            Assert.Empty(set.CurrentPage);
            Assert.Equal(0, set.PageIndex);
        }
    }

    [Fact]
    public async Task Song_listing_pages_and_refuses_an_index_outside_its_pages()
    {
        using var f = new LibraryFixture();
        // The two-digit padding makes name order equal insertion order, so "Song 00" is first and
        // "Song 30" is alone on the second page under either ordering.
        for (var i = 0; i < 31; i++)
            await f.AddSongAsync("Song " + i.ToString("D2"));
        var set = await f.Songs.QueryAsync(new SongQueryParameters());
        Assert.Equal((31, 2), (set.Count, set.PageCount));
        Assert.Equal("Song 00", set.CurrentPage.First().Name);

        // The reference is kept so that Assert.Same can tell an untouched page from one that was
        // reloaded with equal rows.
        var page = set.CurrentPage;
        // Two pages make 0 and 1 the valid indexes, so 2 is the first one too high and -1 the
        // first too low.
        await Assert.ThrowsAsync<IndexOutOfRangeException>(() => set.MoveAsync(2));
        await Assert.ThrowsAsync<IndexOutOfRangeException>(() => set.MoveAsync(-1));
        Assert.Same(page, set.CurrentPage);
        Assert.Equal(0, set.PageIndex);

        // The set must stay usable after refused moves.
        await set.MoveAsync(1);
        Assert.Equal("Song 30", Assert.Single(set.CurrentPage).Name);
    }

    [Fact]
    public async Task A_failed_page_load_keeps_the_index_of_the_page_shown()
    {
        using var f = new LibraryFixture();
        var song = await f.AddSongAsync("Song");
        // 31 levels make index 1 valid, so the failure below comes from the database and not from
        // the range check.
        for (var i = 0; i < 31; i++)
            await f.AddLevelAsync(song.Id);
        var set = await f.Levels.QueryAsync(new LevelQueryParameters());
        var page = set.CurrentPage;

        // The level listing reads Songs as well as Levels, so dropping that table makes the next
        // page load fail.
        await f.Connection.ExecuteAsync("DROP TABLE Songs");
        await Assert.ThrowsAsync<SQLite.SQLiteException>(() => set.MoveAsync(1));

        // Index and page must change together, and only once the load has succeeded; otherwise the
        // set would report page 1 while still showing the rows of page 0.
        Assert.Equal(0, set.PageIndex);
        Assert.Same(page, set.CurrentPage);
    }

    [Fact]
    public async Task The_level_listing_drops_levels_whose_song_is_not_stored()
    {
        using var f = new LibraryFixture();
        var song = await f.AddSongAsync("Kept");
        var kept = await f.AddLevelAsync(song.Id);
        // No song has this id. The level must be missing from the total as well as from the page,
        // or the page count would promise rows that cannot be listed.
        await f.AddLevelAsync(song.Id + 100);

        var set = await f.Levels.QueryAsync(new LevelQueryParameters { Ranked = true });

        Assert.Equal(1, set.Count);
        Assert.Equal(kept.Id, Assert.Single(set.CurrentPage).Id);
    }

    /// <summary>
    /// Each case is a keyword, a source and the song names expected in listing order. That order is
    /// by name, since "Dreamer's Lane" is stored before "100% Sunny" but listed after it. Keywords
    /// are trimmed and ignore case, and a blank one filters nothing. "ivy" finds Quiet Harbour by
    /// its composer and Zeta by its charter, and the External source then leaves Zeta alone. In
    /// "1_0" the underscore matches any one character, so it finds "100% Sunny". The quote in the
    /// last case is plain text and matches nothing.
    /// </summary>
    public static TheoryData<string?, ItemSource?, string[]> LevelKeywordCases => new()
    {
        { "dreamer's", null, new[] { "Dreamer's Lane" } },
        { "  DREAMER'S  ", null, new[] { "Dreamer's Lane" } },
        { "100%", null, new[] { "100% Sunny" } },
        { "1_0", null, new[] { "100% Sunny" } },
        { "   ", null, new[] { "100% Sunny", "Dreamer's Lane", "Quiet Harbour", "Zeta" } },
        { "ivy", null, new[] { "Quiet Harbour", "Zeta" } },
        { "ivy", ItemSource.External, new[] { "Zeta" } },
        // inside a name, a composer or a charter, not only at its start
        { "lane", null, new[] { "Dreamer's Lane" } },
        { "marsh", null, new[] { "Quiet Harbour" } },
        { "leaf", null, new[] { "Zeta" } },
        { null, ItemSource.Builtin, new[] { "Quiet Harbour" } },
        { "x' OR 1=1 --", null, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(LevelKeywordCases))]
    public async Task Level_keyword_and_source_filter_by_song_name_composer_and_charter(string? keyword, ItemSource? source, string[] songNames)
    {
        using var f = new LibraryFixture();
        var dreamer = await f.AddSongAsync("Dreamer's Lane");
        var sunny = await f.AddSongAsync("100% Sunny");
        var harbour = await f.AddSongAsync("Quiet Harbour", ItemSource.Builtin, composer: "Ivy Marsh");
        var zeta = await f.AddSongAsync("Zeta");
        await f.AddLevelAsync(dreamer.Id);
        await f.AddLevelAsync(sunny.Id);
        await f.AddLevelAsync(harbour.Id);
        await f.AddLevelAsync(zeta.Id, charter: "ivyleaf");
        // Levels carry only SongId, so this map turns the listed levels back into song names for
        // the comparison.
        var names = new Dictionary<int, string> { [dreamer.Id] = dreamer.Name!, [sunny.Id] = sunny.Name!, [harbour.Id] = harbour.Name!, [zeta.Id] = zeta.Name! };

        var set = await f.Levels.QueryAsync(new LevelQueryParameters { Keyword = keyword, Source = source });

        Assert.Equal(songNames, set.CurrentPage.Select(l => names[l.SongId]));
        // At most four rows match and they fit on one page, so the total has to equal the rows
        // listed; a count made with a different filter would show here.
        Assert.Equal(songNames.Length, set.Count);
    }

    [Fact]
    public async Task Song_keyword_with_a_source_never_lists_another_source()
    {
        using var f = new LibraryFixture();
        await f.AddSongAsync("Night Drive", ItemSource.Builtin);
        await f.AddSongAsync("Night Owl", ItemSource.External);
        await f.AddSongAsync("Morning", ItemSource.Builtin, composer: "Nightjar");

        // "Night Owl" matches the keyword but is External. The name and composer alternatives must
        // be grouped before the source condition applies, or a name match alone could let it in.
        // Descending by name puts "Night Drive" before "Morning", which matches through its
        // composer "Nightjar".
        var set = await f.Songs.QueryAsync(new SongQueryParameters { Keyword = "night", Source = ItemSource.Builtin, OrderBy = "Songs.Name", OrderDesc = true });

        Assert.Equal(new[] { "Night Drive", "Morning" }, set.CurrentPage.Select(s => s.Name));

        var inside = await f.Songs.QueryAsync(new SongQueryParameters { Keyword = "jar" });
        Assert.Equal(new[] { "Morning" }, inside.CurrentPage.Select(s => s.Name));
    }

    /// <summary>
    /// The values 5, 12 and 1 tell numeric from text sorting: compared as text, descending order
    /// would be 5, 12, 1.
    /// </summary>
    [Fact]
    public async Task Listings_sort_by_the_known_expressions_in_either_direction()
    {
        using var f = new LibraryFixture();
        var song = await f.AddSongAsync("S");
        await f.AddLevelAsync(song.Id, difficulty: 5);
        await f.AddLevelAsync(song.Id, difficulty: 12);
        await f.AddLevelAsync(song.Id, difficulty: 1);

        var desc = await f.Levels.QueryAsync(new LevelQueryParameters { OrderBy = "DifficultyNumber", OrderDesc = true });
        var asc = await f.Levels.QueryAsync(new LevelQueryParameters { OrderBy = "DifficultyNumber" });

        Assert.Equal(new[] { 12f, 5f, 1f }, desc.CurrentPage.Select(l => l.DifficultyNumber));
        Assert.Equal(new[] { 1f, 5f, 12f }, asc.CurrentPage.Select(l => l.DifficultyNumber));
    }

    /// <summary>
    /// A sort expression cannot be bound as a SQL parameter, so only known expressions are
    /// accepted. Even the harmless word "Composer" is refused, which shows that the check is a list
    /// of allowed values and not a search for suspicious characters.
    /// </summary>
    [Theory]
    [InlineData("Songs.Name; DROP TABLE Songs")]
    [InlineData("Composer")]
    [InlineData("(SELECT 1)")]
    public async Task An_unknown_sort_expression_is_refused(string orderBy)
    {
        using var f = new LibraryFixture();
        await f.AddSongAsync("S");
        await Assert.ThrowsAsync<ArgumentException>(() => f.Levels.QueryAsync(new LevelQueryParameters { OrderBy = orderBy }));
        await Assert.ThrowsAsync<ArgumentException>(() => f.Songs.QueryAsync(new SongQueryParameters { OrderBy = orderBy }));
        // The table still exists with its one row, so the refused text was not executed.
        Assert.Equal(1, await f.Connection.Table<SongModel>().CountAsync());
    }

    /// <summary>
    /// Says which key of the stored song the incoming model shares, if any.
    /// </summary>
    public enum Stored { None, SameId, SameRemoteId }

    /// <summary>
    /// The id is tried first and works without a remote id. When the id is unset or matches no row,
    /// the remote id "R1" finds the stored song. With neither matching, a new row is inserted, even
    /// if the model came with an id of its own such as 555.
    /// </summary>
    [Theory]
    [InlineData(Stored.SameId, false, true)]
    [InlineData(Stored.SameRemoteId, true, true)]
    [InlineData(Stored.SameRemoteId, false, true)]
    [InlineData(Stored.None, true, false)]
    [InlineData(Stored.None, false, false)]
    public async Task Song_upsert_matches_by_id_then_remote_id_else_inserts(Stored stored, bool unstoredId, bool updatesExisting)
    {
        using var f = new LibraryFixture();
        var noRemote = await f.AddSongAsync("No remote id");
        var existing = await f.AddSongAsync("Stored", remoteId: "R1");
        var model = new SongModel
        {
            Id = stored == Stored.SameId ? existing.Id : unstoredId ? SongModel.UnstoredId : 555,
            RemoteId = stored == Stored.None ? "R2" : stored == Stored.SameRemoteId ? "R1" : null,
            Name = "Incoming",
        };

        var returned = await f.Songs.UpdateAsync(model);

        // The caller's own object is returned and its Id is updated, so code holding the model can
        // use it directly afterwards.
        Assert.Same(model, returned);
        var rows = await f.Connection.Table<SongModel>().ToListAsync();
        // This row has no remote id, and neither does the incoming model in the SameId case; the
        // two must not be taken for a match.
        Assert.Equal("No remote id", rows.Single(r => r.Id == noRemote.Id).Name);
        if (updatesExisting)
        {
            Assert.Equal(existing.Id, model.Id);
            Assert.Equal(2, rows.Count);
            Assert.Equal("Incoming", rows.Single(r => r.Id == existing.Id).Name);
        }
        else
        {
            Assert.Equal(3, rows.Count);
            // After an insert the model carries the id of its new row in place of the unstored
            // marker.
            Assert.NotEqual(SongModel.UnstoredId, model.Id);
            Assert.Equal("Incoming", rows.Single(r => r.Id == model.Id).Name);
            Assert.Equal("Stored", rows.Single(r => r.Id == existing.Id).Name);
        }
    }

    /// <summary>
    /// A null or blank remote id identifies nothing. If two blanks counted as equal, the second
    /// level would overwrite the first, so two rows must remain.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("   ")]
    public async Task Level_upsert_without_a_remote_id_never_merges_into_a_row_without_one(string? remoteId)
    {
        using var f = new LibraryFixture();
        var plain = await f.AddLevelAsync(1, charter: "plain", remoteId: remoteId);
        var model = new LevelModel { Id = LevelModel.UnstoredId, SongId = 1, Charter = "new", RemoteId = remoteId };

        await f.Levels.UpdateAsync(model);

        Assert.NotEqual(plain.Id, model.Id);
        Assert.Equal("plain", (await f.Connection.GetAsync<LevelModel>(plain.Id)).Charter);
        Assert.Equal(2, await f.Connection.Table<LevelModel>().CountAsync());
    }

    [Fact]
    public async Task Level_upsert_by_remote_id_replaces_the_whole_row()
    {
        using var f = new LibraryFixture();
        var stored = await f.AddLevelAsync(3, charter: "old", remoteId: "L9");
        // Gives the stored row an Etag that the incoming model lacks, to show what an update does
        // with unset fields.
        await f.Connection.ExecuteAsync("UPDATE Levels SET Etag = 'e1' WHERE Id = ?", stored.Id);
        var model = new LevelModel { Id = LevelModel.UnstoredId, SongId = LevelModel.UnstoredId, RemoteId = "L9", Charter = "new" };

        await f.Levels.UpdateAsync(model);

        var row = await f.Connection.GetAsync<LevelModel>(stored.Id);
        // The update writes the model as it is: Etag becomes null and SongId changes from 3 to the
        // unstored marker. A caller that wants to keep stored values must copy them into the model
        // before calling UpdateAsync.
        Assert.Equal((stored.Id, "new", LevelModel.UnstoredId, (string?)null), (model.Id, row.Charter, row.SongId, row.Etag));
    }

    [Fact]
    public async Task Insert_ignores_the_model_id_and_delete_removes_only_that_row()
    {
        using var f = new LibraryFixture();
        var first = await f.AddSongAsync("First");
        // The id of an existing row is set on purpose; InsertAsync must assign a fresh one and not
        // collide with or replace "First".
        var model = new SongModel { Id = first.Id, Name = "Second" };
        await f.Songs.InsertAsync(model);
        Assert.NotEqual(first.Id, model.Id);
        var level = await f.AddLevelAsync(first.Id);

        await f.Songs.DeleteAsync(first);
        // Deleting an id that is not stored is no error and removes nothing.
        await f.Songs.DeleteAsync(new SongModel { Id = 999 });

        Assert.False(await f.Songs.ExistsAsync(s => s.Id == first.Id));
        Assert.True(await f.Songs.ExistsAsync(s => s.Name == "Second"));
        // Deleting a song does not cascade: its level stays in the table, although level listings
        // leave out levels without a stored song.
        Assert.True(await f.Levels.ExistsAsync(l => l.Id == level.Id));
    }

    [Fact]
    public async Task Predicates_match_null_lists_and_blank_texts()
    {
        using var f = new LibraryFixture();
        var a = await f.AddSongAsync("A", remoteId: null);
        var b = await f.AddSongAsync("B", remoteId: "");
        var c = await f.AddSongAsync("C", remoteId: "R");
        // A captured null must become an IS NULL test, because in SQL a comparison with = NULL
        // matches no row.
        string? none = null;
        var ids = new List<int> { a.Id, c.Id };

        Assert.Equal("A", (await f.Songs.FirstOrDefaultAsync(s => s.RemoteId == none))!.Name);
        Assert.Equal(new[] { "A", "C" }, (await f.Songs.WhereAsync(s => ids.Contains(s.Id)).ToListAsync()).Select(s => s.Name));
        Assert.Equal(new[] { "A", "B" }, (await f.Songs.WhereAsync(s => string.IsNullOrEmpty(s.RemoteId)).ToListAsync()).Select(s => s.Name));
        Assert.Null(await f.Songs.FirstOrDefaultAsync(s => s.RemoteId == "missing"));
    }

    [Fact]
    public async Task WhereAsync_reads_in_batches_of_180()
    {
        using var f = new LibraryFixture();
        // Inserts the rows directly in one transaction, which avoids a separate commit for each of
        // the 360.
        await f.Connection.RunInTransactionAsync(c =>
        {
            for (var i = 0; i < 360; i++)
                c.Insert(new LevelModel { SongId = 7 });
        });
        // A level of another song, which must not be counted.
        await f.AddLevelAsync(8);
        var queries = new List<string>();
        var connection = f.Database.SyncConnection;
        // Only statements containing "limit" are recorded, so that other SQL on the connection
        // does not disturb the count. The tracer is called only while Trace is true.
        connection.Tracer = text => { if (text.Contains("limit", StringComparison.OrdinalIgnoreCase)) queries.Add(text); };
        connection.Trace = true;

        var count = await f.Levels.WhereBySongAsync(7).CountAsync();

        connection.Trace = false;
        Assert.Equal(360, count);
        // 360 rows fill two batches of 180. A full batch cannot tell that it was the last, so a
        // third query comes back empty and ends the reading.
        Assert.Equal(3, queries.Count);
    }

    [Fact]
    public async Task Reload_from_local_finds_the_stored_copy_by_remote_id()
    {
        using var f = new LibraryFixture();
        var stored = await f.AddSongAsync("Stored", remoteId: "S1");
        var remote = new SongModel { Id = SongModel.UnstoredId, RemoteId = "S1" };
        var local = new SongModel { Id = 12 };

        Assert.Equal(stored.Id, (await f.Songs.ReloadFromLocalAsync(remote))!.Id);
        // Without a remote id there is nothing to look up, so the plain reload gives null while
        // the Try variant hands back the same object. With a remote id that is not stored, the Try
        // variant gives null too. A non-null result from it therefore does not prove that a row
        // exists.
        Assert.Null(await f.Songs.ReloadFromLocalAsync(local));
        Assert.Same(local, await f.Songs.TryReloadFromLocalAsync(local));
        Assert.Null(await f.Songs.TryReloadFromLocalAsync(new SongModel { RemoteId = "S2" }));
    }
}
