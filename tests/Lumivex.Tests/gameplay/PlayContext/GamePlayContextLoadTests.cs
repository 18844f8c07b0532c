/*
 * Tests how GamePlayContext.Load turns a song and a level into playable data: decoded music,
 * picture, parsed chart, timed effects and a checksum of the chart file. Each test builds a
 * PlayWorld with its own files, library, registry and recording loaders, adds a playable or an
 * imported level, then loads it into a context. URIs that are missing are looked up in the folder
 * of an imported level, and effects come from the registry before that folder. Music or chart
 * trouble fails the load, while a picture that cannot be decoded only leaves a warning.
 */
using System.Security.Cryptography;
using System.Text;
using Lumivex.Core.Models.Schemas;
using Lumivex.Gameplay.Models;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.PlayContext;

[Collection(GlobalStateCollection.Name)]
public class GamePlayContextLoadTests
{
    [Fact]
    public async Task Load_decodes_music_and_picture_parses_chart_and_effects_and_hashes_the_chart_bytes()
    {
        using var world = new PlayWorld();
        var (song, level) = await world.AddPlayableAsync(assets: "chartAsset://lv");
        // The registry must know this URI before Load runs, because an unregistered one is not
        // taken from the registry and the effects would come out null.
        world.Storage.Known.Add("chartAsset://lv/extra.json");
        var extraUri = "chartAsset://lv/extra.json";
        // the registry's copy is served by the text loader under the registry URI
        File.WriteAllText(Path.Combine(world.Root, "extra.json"), PlayWorld.Extra);
        var context = new GamePlayContext();
        var text = new RedirectingText(world, extraUri, "file://" + Path.Combine(world.Root, "extra.json"));

        await context.Load(song, level);

        Assert.Same(song, context.Song);
        Assert.Same(level, context.Level);
        Assert.Equal(2000, context.Audio!.Samples);
        Assert.Equal((6, 4), (context.Illustration!.Texture.Width, context.Illustration.Texture.Height));
        Assert.Equal(4, context.Chart!.ChartMetaData!.HittableNotesCount);
        Assert.Equal("pixel", Assert.Single(context.Chart.Extra!.EffectsList).Shader);
        // Load gives lower-case hex while Convert.ToHexString gives upper case, so the expected
        // value is lowered before comparing.
        var expected = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(PlayWorld.Chart))).ToLowerInvariant();
        Assert.Equal(expected, context.Checksum);
        Assert.Matches("^[0-9a-f]{32}$", context.Checksum);
        // music before picture; chart bytes before chart text, effects after the chart
        var calls = world.Loaders.Calls;
        Assert.True(calls.IndexOf("audio " + song.Bgm) < calls.IndexOf("sprite " + song.Illustration));
        Assert.True(calls.IndexOf("bytes " + level.Chart) < calls.IndexOf("text " + level.Chart));
        Assert.True(calls.IndexOf("text " + level.Chart) < calls.IndexOf("text " + extraUri));
        // One redirect means that the effects text was read exactly once.
        Assert.Equal(1, text.Redirected);
    }

    [Fact]
    public async Task The_same_chart_file_always_gives_the_same_checksum_and_another_file_another()
    {
        using var world = new PlayWorld();
        var (song, level) = await world.AddPlayableAsync();
        var first = new GamePlayContext();
        await first.Load(song, level);
        var second = new GamePlayContext();
        await second.Load(song, level);
        // one more blank changes the bytes but not the chart
        level.Chart = world.WriteFile("other/chart.json", PlayWorld.Chart + " ");
        var third = new GamePlayContext();
        await third.Load(song, level);

        Assert.Equal(first.Checksum, second.Checksum);
        Assert.NotEqual(first.Checksum, third.Checksum);
    }

    /// <summary>
    /// The flags build each source separately. The row for an imported level without the file
    /// matters most: the library entry and the folder exist, yet the missing extra.json must give a
    /// null Extra rather than a failed load.
    /// </summary>
    [Theory]
    [InlineData("registry", true, true, true, true)]
    [InlineData("registry wins over the imported folder", true, true, true, true)]
    [InlineData("imported folder", false, true, true, true)]
    [InlineData("imported without the file", false, true, false, false)]
    [InlineData("neither", false, false, false, false)]
    public async Task Timed_effects_come_from_the_registry_first_then_the_imported_folder(string name, bool inRegistry, bool imported, bool fileInFolder, bool hasEffects)
    {
        _ = name;
        using var world = new PlayWorld();
        var (song, level) = await world.AddPlayableAsync(assets: "chartAsset://lv");
        var registryExtra = "file://" + Path.Combine(world.Root, "registry-extra.json");
        // The registry copy names another shader than the folder copy, so the loaded effect tells
        // which source was used: noise for the registry, pixel for the folder.
        File.WriteAllText(Path.Combine(world.Root, "registry-extra.json"), PlayWorld.Extra.Replace("pixel", "noise"));
        if (inRegistry)
            world.Storage.Known.Add("chartAsset://lv/extra.json");
        if (imported)
        {
            var folder = Path.Combine(world.Paths.LocalLevelDataPath, "pkg");
            Directory.CreateDirectory(folder);
            if (fileInFolder)
                File.WriteAllText(Path.Combine(folder, "extra.json"), PlayWorld.Extra);
            // The localFile scheme resolves below LocalLevelDataPath, so this head path points at
            // the pkg folder made above.
            await world.Library.Connection.InsertAsync(new ImportedLevelModel { LevelId = level.Id, LocalHeadPath = "localFile://pkg" });
        }
        // The redirect is set up even when the URI is not registered. It only answers if the text
        // loader is asked for that URI, so on its own it does not supply effects.
        _ = new RedirectingText(world, "chartAsset://lv/extra.json", registryExtra);
        var context = new GamePlayContext();

        await context.Load(song, level);

        if (!hasEffects)
            Assert.Null(context.Chart!.Extra);
        else
            Assert.Equal(inRegistry ? "noise" : "pixel", Assert.Single(context.Chart!.Extra!.EffectsList).Shader);
    }

    [Fact]
    public async Task Missing_uris_of_an_imported_level_are_filled_from_its_folder_in_memory_only()
    {
        using var world = new PlayWorld();
        // The files are told apart by name and type: music.wav fills the song's music and
        // cover.png its picture, while extra.json gives the effects and is not mistaken for the
        // chart.
        var (song, level) = await world.AddImportedAsync(
            ("chart.json", Encoding.UTF8.GetBytes(PlayWorld.Chart)),
            ("extra.json", Encoding.UTF8.GetBytes(PlayWorld.Extra)),
            ("music.wav", Media.Wav(8000, 0.1)),
            ("cover.png", Media.Png(2, 2)),
            ("notes.txt", "x"u8.ToArray()));
        var context = new GamePlayContext();
        var log = new RecordingLogHandler();
        using (log.Install())
            await context.Load(song, level);

        Assert.Equal("localFile://pkg/chart.json", level.Chart);
        Assert.Equal("localFile://pkg/music.wav", song.Bgm);
        Assert.Equal("localFile://pkg/cover.png", song.Illustration);
        Assert.Contains(GamePlayContext.IncompleteMetaMessage, log.Warnings);
        Assert.NotNull(context.Chart!.Extra);
        // Load writes the found URIs into the song and level objects it was given, but not into
        // the library; a fresh read of the row still has no chart URI, so a later load from that
        // row must search the folder again.
        var stored = await world.Library.Connection.FindAsync<LevelModel>(level.Id);
        Assert.Null(stored.Chart);
    }

    [Fact]
    public async Task Incomplete_uris_of_a_level_that_is_not_imported_fail_the_load()
    {
        using var world = new PlayWorld();
        var (song, level) = await world.AddPlayableAsync();
        // One missing URI is enough to start the search, and without an import entry for the level
        // there is no folder to search.
        song.Illustration = null;

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => new GamePlayContext().Load(song, level));
        Assert.Equal(GamePlayContext.NotImportedMessage, error.Message);
    }

    [Theory]
    [InlineData("chart.json", "chart.json")]
    // the effects file is no chart, however the folder lists it
    [InlineData("extra.json", "music.wav")]
    public async Task An_imported_folder_without_music_or_chart_leaves_the_key_metadata_missing(string first, string second)
    {
        using var world = new PlayWorld();
        // The first row passes chart.json twice, so the folder holds a chart but no music; the
        // second holds effects and music but no chart. Either gap gives the same message, and the
        // last assertion checks that the field stayed null.
        var (song, level) = await world.AddImportedAsync(
            (first, Encoding.UTF8.GetBytes(first == "extra.json" ? PlayWorld.Extra : PlayWorld.Chart)),
            (second, second.EndsWith(".wav") ? Media.Wav(8000, 0.1) : Encoding.UTF8.GetBytes(PlayWorld.Chart)));

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => new GamePlayContext().Load(song, level));
        Assert.Equal(GamePlayContext.KeyMetadataMissingMessage, error.Message);
        Assert.Null(first == "extra.json" ? level.Chart : song.Bgm);
    }

    [Fact]
    public async Task An_empty_chart_uri_counts_as_present_and_the_folder_is_not_asked()
    {
        using var world = new PlayWorld();
        var (song, level) = await world.AddPlayableAsync();
        level.Chart = "";
        // This level is not imported, so a search of the folder would end in
        // InvalidOperationException. ThrowsAsync accepts only the exact type, which proves that
        // the loader was asked instead.
        world.Loaders.Bytes.Failure = new FileNotFoundException("no file");

        // the loader's failure, not the fallback's
        await Assert.ThrowsAsync<FileNotFoundException>(() => new GamePlayContext().Load(song, level));
    }

    [Fact]
    public async Task Missing_rows_a_failing_loader_and_an_unknown_chart_format_each_fail_the_load()
    {
        using var world = new PlayWorld();
        var (song, level) = await world.AddPlayableAsync();

        await Assert.ThrowsAsync<NullReferenceException>(() => new GamePlayContext().Load(null!, level));
        await Assert.ThrowsAsync<NullReferenceException>(() => new GamePlayContext().Load(song, null!));

        world.Loaders.Audio.Failure = new InvalidDataException("undecodable");
        await Assert.ThrowsAsync<InvalidDataException>(() => new GamePlayContext().Load(song, level));
        // Cleared so that the next load gets past the music and reaches the chart parser.
        world.Loaders.Audio.Failure = null;

        level.Chart = world.WriteFile("bad/chart.json", "not a chart at all");
        var context = new GamePlayContext();
        // The undecodable music above failed with the same exception type, so the start of the
        // message is what shows that the chart format was refused.
        var error = await Assert.ThrowsAsync<InvalidDataException>(() => context.Load(song, level));
        Assert.StartsWith(GamePlayContext.UnknownChartFormatMessage, error.Message);
        // The failed parse must not leave a half-loaded chart on the context.
        Assert.Null(context.Chart);
    }

    [Fact]
    public async Task A_picture_that_cannot_be_shown_leaves_the_placeholder_and_the_play_loads()
    {
        using var world = new PlayWorld();
        var (song, level) = await world.AddPlayableAsync();
        // Unlike the music failure, this exception is caught inside Load. The chart is read after
        // the picture, so a chart on the context shows that loading went on.
        world.Loaders.Sprites.Failure = new Trovanel.Unsafe.NativeException("cannot decode image: the picture is 30000×30000 pixels");
        var context = new GamePlayContext();
        var log = new RecordingLogHandler();
        using (log.Install())
            await context.Load(song, level);

        Assert.Null(context.Illustration);
        Assert.NotNull(context.Chart);
        Assert.NotNull(context.Audio);
        // The warning has to name both the picture and the loader's reason, as the null
        // Illustration alone tells neither.
        Assert.Contains(log.Warnings, w => w.Contains(song.Illustration!, StringComparison.Ordinal) && w.Contains("30000×30000", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_new_context_starts_from_the_global_offset_with_default_settings_and_mode()
    {
        using var world = new PlayWorld();
        var context = new GamePlayContext();

        // The context takes its offset from the global settings in force while the PlayWorld is
        // alive; the level's own LocalOffset is separate and starts at 0.
        Assert.Equal(-10f, context.ChartOffset);
        Assert.False(context.Mode.IsCheatMode);
        Assert.Equal(0f, context.LocalSettingsData.LocalOffset);
        Assert.Null(context.Preference);
        Assert.False(context.IsOnline);
        context.Dispose();
        // A second Dispose must do no harm, even on a context that never loaded anything.
        context.Dispose();
        await Task.CompletedTask;
    }

    /// <summary>
    /// The four rows are the full truth table of the two flags: either one is enough, and only both
    /// off leaves a normal play.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void Calibration_or_auto_play_is_a_cheat_mode(bool calibration, bool autoPlay, bool cheat)
    {
        var mode = new GamePlayContext.ModeConfig { IsParameterDebugMode = calibration, EnableAutoPlay = autoPlay };
        Assert.Equal(cheat, mode.IsCheatMode);
    }

    [Fact]
    public async Task Asset_pictures_are_loaded_below_the_level_assets()
    {
        using var world = new PlayWorld();
        var (song, level) = await world.AddPlayableAsync();
        level.Assets = "file://" + Path.Combine(world.Root, "song");
        // Only Level is set and Load is not called: the picture's address is simply the level's
        // Assets, a slash and the given name.
        var context = new GamePlayContext { Level = level };

        var sprite = await context.GetAssetsResource("picture.png");

        Assert.Equal(6, sprite.Texture.Width);
        Assert.Contains("sprite " + level.Assets + "/picture.png", world.Loaders.Calls);
    }

    /// <summary>Serves one URI of the text loader from another file, as the registry would.</summary>
    private sealed class RedirectingText
    {
        public int Redirected;

        public RedirectingText(PlayWorld world, string from, string to)
        {
            // The callback keeps this instance alive and counts into it, so a test that does not
            // need the count can discard the object and the redirect still works.
            world.Loaders.Redirect(from, to, () => Redirected++);
        }
    }
}
