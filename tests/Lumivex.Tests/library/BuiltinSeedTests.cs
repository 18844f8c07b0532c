/*
 * Checks how a built-in catalogue of songs and levels is written to the library database and when
 * that work is skipped, refused or broken off. Most tests open a LibraryFixture, run
 * BuiltinContentSeed.RunAsync with a small catalogue from Catalogue, then read the tables, the
 * stored version and the log. The version is the switch: an equal one skips the writing, and a new
 * one is stored only after the rows are in. The last two tests need no database and check the
 * splitting of difficulty texts and the packaged catalogue.
 */
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Data;
using Newtonsoft.Json;
using static Lumivex.Data.BuiltinDbConfiguration;

namespace Lumivex.Tests.Library;

public class BuiltinSeedTests
{
    private const string VersionKey = "contents/builtin_version";

    /// <summary>
    /// Builds a new object on each call, so a test may change ids without touching others. Song 1
    /// owns levels 1 and 2, song 2 owns level 3. The replaceable text sits on level 2, so a bad one
    /// strikes after song 1 and level 1 are written and before song 2 is reached.
    /// </summary>
    private static BuiltinDbConfiguration Catalogue(string version, string hardDifficulty = "HD 9.5") => new()
    {
        databaseVersion = version,
        songModelConfigurations = new[]
        {
            new SongModelConfiguration
            {
                id = 1, name = "First", composer = "C1", bpm = 128, previewBegin = 10, previewEnd = 30, musicUri = "streaming://a/music.ogg", illustrationUri = "streaming://a/ill.png",
                difficultyModelConfigurations = new[]
                {
                    new DifficultyModelConfiguration { id = 1, difficultyType = LevelDifficulty.Easy, difficulty = "EZ 3", charter = "ch", chartUri = "streaming://a/ez.json", assetsUri = "" },
                    new DifficultyModelConfiguration { id = 2, difficultyType = LevelDifficulty.Hard, difficulty = hardDifficulty, chartUri = "streaming://a/hd.json" },
                },
            },
            new SongModelConfiguration
            {
                id = 2, name = "Second", remoteId = "r2",
                difficultyModelConfigurations = new[] { new DifficultyModelConfiguration { id = 3, remoteId = "l3", difficultyType = LevelDifficulty.Special, difficulty = "SP 15" } },
            },
        },
    };

    [Fact]
    public async Task First_start_writes_every_row_with_its_id_then_the_version()
    {
        using var f = new LibraryFixture();
        await BuiltinContentSeed.RunAsync(f.Resolver, () => Catalogue("v1"));

        var songs = await f.Connection.Table<SongModel>().ToListAsync();
        var levels = await f.Connection.Table<LevelModel>().ToListAsync();
        Assert.Equal(new[] { 1, 2 }, songs.Select(s => s.Id));
        Assert.Equal(new[] { 1, 2, 3 }, levels.Select(l => l.Id));
        Assert.All(songs, s => Assert.Equal(ItemSource.Builtin, s.Source));
        Assert.All(levels, l => Assert.Equal(ItemSource.Builtin, l.Source));
        Assert.Equal(("First", 128f, 10f, 30f, "streaming://a/music.ogg", "streaming://a/ill.png"),
            (songs[0].Name, songs[0].Bpm, songs[0].BgmPreviewStart, songs[0].BgmPreviewEnd, songs[0].Bgm, songs[0].Illustration));
        // "SP 15" is split into label and number, and the level takes its song id and remote song
        // id from the song that contains it.
        Assert.Equal((3, 2, "SP", 15f, "l3", "r2", LevelDifficulty.Special),
            (levels[2].Id, levels[2].SongId, levels[2].DifficultyString, levels[2].DifficultyNumber, levels[2].RemoteId, levels[2].RemoteSongId, levels[2].Difficulty));
        Assert.Equal("v1", f.Configuration.Read<string>(VersionKey));
        // The raw value has quotes because the configuration stores the text as JSON.
        Assert.Equal("\"v1\"", f.Configuration.RawValues[VersionKey]);
    }

    [Fact]
    public async Task The_same_version_writes_nothing_and_a_new_version_resets_built_in_rows()
    {
        using var f = new LibraryFixture();
        await BuiltinContentSeed.RunAsync(f.Resolver, () => Catalogue("v1"));
        // The changed fields act as markers: they survive if the seed writes nothing and vanish if
        // it writes the row again.
        await f.Connection.ExecuteAsync("UPDATE Songs SET Etag = 'changed' WHERE Id = 1");
        await f.Connection.ExecuteAsync("UPDATE Levels SET Charter = 'changed' WHERE Id = 1");

        await BuiltinContentSeed.RunAsync(f.Resolver, () => Catalogue("v1"));
        // The marker is still there, so the equal version stopped the seed before it touched the
        // row.
        Assert.Equal("changed", (await f.Connection.GetAsync<SongModel>(1)).Etag);

        await BuiltinContentSeed.RunAsync(f.Resolver, () => Catalogue("v2"));
        // The catalogue carries no Etag, so a rewritten row has null here, while Charter returns
        // to "ch".
        Assert.Null((await f.Connection.GetAsync<SongModel>(1)).Etag);
        Assert.Equal("ch", (await f.Connection.GetAsync<LevelModel>(1)).Charter);
        Assert.Equal("v2", f.Configuration.Read<string>(VersionKey));
        // Still two songs: the new version replaces rows under their ids instead of adding more.
        Assert.Equal(2, await f.Connection.Table<SongModel>().CountAsync());
    }

    /// <summary>
    /// The three faults are a double space, a missing number and a number written as a word.
    /// </summary>
    [Theory]
    [InlineData("HD  9")]
    [InlineData("HD")]
    [InlineData("HD nine")]
    public async Task A_bad_difficulty_text_stops_the_seed_keeps_written_rows_and_leaves_the_version(string difficulty)
    {
        using var f = new LibraryFixture();
        // An older version is stored first, so the test can tell "left alone" from "never
        // written".
        f.Configuration.Write(VersionKey, "v0");

        await Assert.ThrowsAsync<FormatException>(() => BuiltinContentSeed.RunAsync(f.Resolver, () => Catalogue("v1", difficulty)));

        Assert.Equal("v0", f.Configuration.Read<string>(VersionKey));
        // Nothing is rolled back: song 1 and level 1 stay. As the stored version is still "v0",
        // the next run with "v1" does not count as up to date and writes again.
        Assert.Equal(new[] { 1 }, (await f.Connection.Table<SongModel>().ToListAsync()).Select(s => s.Id));
        Assert.Equal(new[] { 1 }, (await f.Connection.Table<LevelModel>().ToListAsync()).Select(l => l.Id));
    }

    [Fact]
    public async Task A_failing_background_seed_is_logged_not_thrown()
    {
        using var f = new LibraryFixture();
        // The await must finish normally although the seed throws; the exception has to turn up
        // exactly once in the log instead.
        await GameApplication.RunInBackground(f.Resolver, () => BuiltinContentSeed.RunAsync(f.Resolver, () => Catalogue("v1", "HD  9")));
        Assert.IsType<FormatException>(Assert.Single(f.Log.Exceptions));
    }

    [Fact]
    public async Task The_seed_never_replaces_a_row_of_the_players_own_content()
    {
        using var f = new LibraryFixture();
        // an older database whose imports took low ids before the built-in range was reserved
        await f.Connection.InsertAsync(new SongModel { Name = "Imported A", Source = ItemSource.External });
        await f.Connection.InsertAsync(new SongModel { Name = "Imported B", Source = ItemSource.External });
        // Takes level id 1 and belongs to the imported song 2, so both tables hold ids that the
        // catalogue wants.
        await f.Connection.InsertAsync(new LevelModel { SongId = 2, Charter = "mine", Source = ItemSource.External });

        await BuiltinContentSeed.RunAsync(f.Resolver, () => Catalogue("v1"));

        var songs = await f.Connection.Table<SongModel>().ToListAsync();
        Assert.Equal(new[] { "Imported A", "Imported B" }, songs.Select(s => s.Name));
        var levels = await f.Connection.Table<LevelModel>().ToListAsync();
        // Levels 2 and 3 had free ids but are missing too: when a song is refused, its levels are
        // not written under the player's song of the same id.
        Assert.Equal(new[] { "mine" }, levels.Select(l => l.Charter));
        // One warning per refused song; the levels skipped with it add none of this kind.
        Assert.Equal(2, f.Log.Warnings.Count(w => w.Contains("clashes", StringComparison.Ordinal)));

        // later imports get ids above the built-in range
        var imported = new SongModel { Name = "Imported C", Source = ItemSource.External };
        await f.Connection.InsertAsync(imported);
        // Only ids 1 and 2 are in use, so a plain next id of 3 would land in the built-in range.
        // The seed must have moved the counter past it, even though it wrote no song.
        Assert.True(imported.Id > MaxBuiltinId);
    }

    [Fact]
    public async Task A_catalogue_id_outside_the_built_in_range_is_skipped()
    {
        using var f = new LibraryFixture();
        var catalogue = Catalogue("v1");
        // The first id above the upper limit. Song 2 is left out with a single warning and song 1
        // is still written.
        catalogue.songModelConfigurations[1].id = MaxBuiltinId + 1;

        await BuiltinContentSeed.RunAsync(f.Resolver, () => catalogue);

        Assert.Equal(new[] { 1 }, (await f.Connection.Table<SongModel>().ToListAsync()).Select(s => s.Id));
        Assert.Single(f.Log.Warnings);
    }

    /// <summary>
    /// The lower limit itself belongs to the range and the id just below it does not. 0 is refused
    /// although it lies between valid ids.
    /// </summary>
    [Theory]
    [InlineData(-15, true)]
    [InlineData(MinBuiltinId, true)]
    [InlineData(MinBuiltinId - 1, false)]
    [InlineData(0, false)]
    public async Task Negative_ids_are_built_in_ids_too(int songId, bool written)
    {
        using var f = new LibraryFixture();
        var catalogue = Catalogue("v1");
        catalogue.songModelConfigurations[1].id = songId;
        // -3 is a valid level id in every case, so whether it is written depends on the song
        // alone.
        catalogue.songModelConfigurations[1].difficultyModelConfigurations[0].id = -3;

        await BuiltinContentSeed.RunAsync(f.Resolver, () => catalogue);

        var songs = (await f.Connection.Table<SongModel>().ToListAsync()).Select(s => s.Id).Order().ToList();
        // Both sides are sorted, which puts a negative id in front of 1.
        Assert.Equal(written ? new[] { songId, 1 }.Order() : new[] { 1 }, songs);
        var levels = (await f.Connection.Table<LevelModel>().ToListAsync()).Select(l => l.Id).Order();
        // For a refused song level -3 is absent as well, while levels 1 and 2 of the first song
        // are not affected.
        Assert.Equal(written ? new[] { -3, 1, 2 } : new[] { 1, 2 }, levels);
    }

    /// <summary>
    /// The label need not be letters, the number may have a fraction, and 0 is a valid difficulty.
    /// </summary>
    [Theory]
    [InlineData("SP 15", "SP", 15f)]
    [InlineData("IN 12.5", "IN", 12.5f)]
    [InlineData("? 0", "?", 0f)]
    public void The_difficulty_text_splits_into_label_and_number(string text, string label, float number)
    {
        var level = DifficultyModelConfiguration.CreateLevelModel(
            new DifficultyModelConfiguration { id = 9, difficulty = text, assetsUri = "streaming://x/" },
            new SongModelConfiguration { id = 4, remoteId = "s" });
        Assert.Equal((label, number, 4, "s", "streaming://x/", (string?)null), (level.DifficultyString, level.DifficultyNumber, level.SongId, level.RemoteSongId, level.Assets, level.Etag));
    }

    [Fact]
    public void The_packaged_catalogue_reads_and_keeps_its_ids_in_the_built_in_range()
    {
        // Read from the output folder of the tests, so the catalogue has to be copied there by the
        // build.
        var catalogue = JsonConvert.DeserializeObject<BuiltinDbConfiguration>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Levels", "BuiltinLevels.json")))!;
        Assert.False(string.IsNullOrEmpty(catalogue.databaseVersion));
        Assert.NotEmpty(catalogue.songModelConfigurations);
        // Creating the models also checks the difficulty texts, since a malformed one throws a
        // FormatException here.
        var levels = catalogue.songModelConfigurations.SelectMany(s => s.difficultyModelConfigurations.Select(d => DifficultyModelConfiguration.CreateLevelModel(d, s))).ToList();
        Assert.All(catalogue.songModelConfigurations, s => Assert.True(IsBuiltinId(s.id), $"song id {s.id}"));
        Assert.All(levels, l => Assert.True(IsBuiltinId(l.Id), $"level id {l.Id}"));
        // Levels of different songs share one table, so their ids must differ across the whole
        // catalogue and not just within a song.
        Assert.Equal(levels.Count, levels.Select(l => l.Id).Distinct().Count());
    }
}
