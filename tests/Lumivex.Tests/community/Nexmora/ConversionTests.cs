/*
 * Checks how the service's JSON for songs, charts and event chart entries becomes the library's
 * own song and level models. Each test parses a JSON text through HttpJson into a DTO, calls the
 * extension method that converts it, and compares the resulting model field by field or through
 * Compare. The two sample texts are the shared input, and each call of the helpers parses them
 * again, so a test may change its model without touching another. The remaining tests exercise the
 * pieces the conversion rests on: duration texts, chart level mapping, and the comparison of two
 * models.
 */
using Lumivex.Core.Http;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Enums;
using Lumivex.Core.Sdks.Nexmora.Models;

namespace Lumivex.Tests.Community.Nexmora;

public class ConversionTests
{
    /// <summary>
    /// The id is in upper case on purpose: the converted RemoteId is expected in lower case, so the
    /// text can't simply be passed through. The key "unknown" shows that extra members don't break
    /// parsing.
    /// </summary>
    private const string SongJson = """
        {"id":"0A1B2C3D-0000-4000-8000-00000000000A","title":"Aurora Drive","authorName":"Composer A","illustrator":"Painter A",
         "illustration":"http://127.0.0.1/files/aurora.png","file":"http://127.0.0.1/files/aurora.ogg","bpm":174.5,
         "previewStart":"00:01:05.5","previewEnd":"00:01:20","edition":"x","unknown":1}
        """;

    /// <summary>
    /// Also parsed as an EventChartEntryDto further down, so a change here affects both chart
    /// shapes. The author text holds brackets and an ampersand, which must arrive in Charter
    /// unaltered.
    /// </summary>
    private const string ChartJson = """
        {"id":"c0ffee00-0000-4000-8000-0000000000a1","songId":"0a1b2c3d-0000-4000-8000-00000000000a","title":"Aurora Drive",
         "authorName":"[QVUser:12:alice:QVRT] & friends","level":"HD 12","levelType":1,"difficulty":12.5,
         "file":"http://127.0.0.1/files/c0ffee00.json","isRanked":true}
        """;

    private static SongDto Song(string json = SongJson) => HttpJson.Deserialize<SongDto>(json)!;
    private static ChartDto Chart(string json = ChartJson) => HttpJson.Deserialize<ChartDto>(json)!;

    [Fact]
    public void A_song_becomes_an_unstored_library_song()
    {
        var song = Song().ToSongModel()!;

        Assert.Equal(ModelConstants.UnstoredId, song.Id);
        Assert.Equal("Aurora Drive", song.Name);
        Assert.Equal("Composer A", song.Composer);
        Assert.Equal("Painter A", song.Illustrator);
        Assert.Equal("http://127.0.0.1/files/aurora.png", song.Illustration);
        Assert.Equal("http://127.0.0.1/files/aurora.ogg", song.Bgm);
        Assert.Equal(174.5f, song.Bpm);
        // Preview times turn into seconds: "00:01:05.5" is 60 + 5.5 = 65.5, and "00:01:20" is 60 +
        // 20 = 80.
        Assert.Equal(65.5f, song.BgmPreviewStart);
        Assert.Equal(80f, song.BgmPreviewEnd);
        Assert.Equal("0a1b2c3d-0000-4000-8000-00000000000a", song.RemoteId);
        Assert.Null(song.RemoteSubmissionId);
        Assert.Null(song.Etag);
        Assert.Equal(ItemSource.Downloaded, song.Source);
    }

    [Fact]
    public void A_chart_becomes_an_unstored_library_level()
    {
        var level = Chart().ToLevelModel()!;

        Assert.Equal(ModelConstants.UnstoredId, level.Id);
        // The local song id stays at the unstored marker; the link to the service's song is kept
        // only in RemoteSongId.
        Assert.Equal(ModelConstants.UnstoredId, level.SongId);
        Assert.Null(level.Assets);
        Assert.Equal("http://127.0.0.1/files/c0ffee00.json", level.Chart);
        Assert.Equal("[QVUser:12:alice:QVRT] & friends", level.Charter);
        Assert.Equal(LevelDifficulty.Hard, level.Difficulty);
        Assert.Equal("HD 12", level.DifficultyString);
        Assert.Equal(12.5f, level.DifficultyNumber);
        Assert.Equal("c0ffee00-0000-4000-8000-0000000000a1", level.RemoteId);
        Assert.Equal("0a1b2c3d-0000-4000-8000-00000000000a", level.RemoteSongId);
        Assert.Equal(ItemSource.Downloaded, level.Source);
        Assert.Null(level.Etag);
    }

    [Fact]
    public void Missing_numbers_get_their_fillers()
    {
        // Only the id and the level text are given. The absent difficulty yields a fixed filler
        // number, and the absent song id yields an empty string, not null.
        var level = Chart("""{"id":"c0ffee00-0000-4000-8000-0000000000b1","level":"SP"}""").ToLevelModel()!;
        Assert.Equal(LevelDifficulty.Special, level.Difficulty);
        Assert.Equal(114.514f, level.DifficultyNumber);
        Assert.Equal(string.Empty, level.RemoteSongId);

        // Both preview times must be present here, because they have no filler and their absence
        // makes the conversion throw. Only bpm is left out.
        var song = Song("""{"id":"0a1b2c3d-0000-4000-8000-00000000000b","previewStart":"00:00:30","previewEnd":"00:00:45"}""").ToSongModel()!;
        Assert.Equal(114514f, song.Bpm);
    }

    [Fact]
    public void An_event_chart_entry_converts_like_a_chart()
    {
        var entry = HttpJson.Deserialize<EventChartEntryDto>(ChartJson);

        Assert.True(entry.ToLevelModel().Compare(Chart().ToLevelModel()));
    }

    [Fact]
    public void No_object_gives_no_model()
    {
        // The casts choose the overload, since a bare null has no type. An extension method can be
        // called on null, so each conversion handles that case itself and returns null.
        Assert.Null(((SongDto?)null).ToSongModel());
        Assert.Null(((ChartDto?)null).ToLevelModel());
        Assert.Null(((EventChartEntryDto?)null).ToLevelModel());
    }

    [Theory]
    [InlineData("""{"previewStart":"00:00:30","previewEnd":"00:00:45"}""", "the song has no id")]
    [InlineData("""{"id":"0a1b2c3d-0000-4000-8000-00000000000b","previewEnd":"00:00:45"}""", "the song's preview start is missing")]
    [InlineData("""{"id":"0a1b2c3d-0000-4000-8000-00000000000b","previewStart":"00:00:30","previewEnd":"soon"}""", "the song's preview end is not a duration text: \"soon\"")]
    public void A_song_without_an_id_or_a_preview_fails(string json, string message)
    {
        // Parsing and converting both run inside the lambda, and ThrowsAny accepts every exception
        // type, so the exact message is what tells the three cases apart.
        var error = Assert.ThrowsAny<Exception>(() => Song(json).ToSongModel());
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_chart_without_an_id_fails()
    {
        Assert.Throws<InvalidDataException>(() => Chart("""{"level":"IN"}""").ToLevelModel());
    }

    [Theory]
    [InlineData("00:01:05.5", 65.5f)]
    [InlineData("00:01:20", 80f)]
    [InlineData("00:02", 120f)]
    [InlineData("1.02:00:00", 93600f)]
    [InlineData("3", 259200f)]
    [InlineData("-00:00:10", -10f)]
    [InlineData("00:00:00.1234567", 0.1234567f)]
    public void Duration_texts_read_as_seconds(string text, float seconds)
    {
        // Two parts are hours and minutes, so "00:02" is 120 seconds, not 2. A lone number counts
        // days: "3" is 3 × 86400 = 259200. A day prefix ends in a dot: "1.02:00:00" is 86400 +
        // 7200 = 93600.
        Assert.Equal(seconds, Extensions.DurationSeconds(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1:2:3:4:5")]
    [InlineData("00:61")]
    [InlineData("PT1M")]
    public void Texts_that_are_no_duration_fail(string text)
    {
        // "00:61" has the right shape but its minutes exceed 59, so ranges are checked as well as
        // form.
        Assert.Throws<FormatException>(() => Extensions.DurationSeconds(text));
    }

    [Theory]
    [InlineData(ChartLevel.EZ, LevelDifficulty.Easy)]
    [InlineData(ChartLevel.HD, LevelDifficulty.Hard)]
    [InlineData(ChartLevel.IN, LevelDifficulty.Insane)]
    [InlineData(ChartLevel.AT, LevelDifficulty.Another)]
    [InlineData(ChartLevel.SP, LevelDifficulty.Special)]
    public void Chart_levels_map_to_difficulties_by_number(ChartLevel level, LevelDifficulty difficulty)
    {
        Assert.Equal(difficulty, level.ToLevelDifficulty());
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("Id", true)]
    [InlineData("Etag", true)]
    [InlineData("Source", true)]
    [InlineData("Assets", true)]
    [InlineData("Charter", false)]
    [InlineData("Chart", false)]
    [InlineData("DifficultyString", false)]
    [InlineData("Difficulty", false)]
    [InlineData("DifficultyNumber", false)]
    [InlineData("RemoteSongId", false)]
    [InlineData("RemoteSubmissionId", false)]
    public void Two_levels_compare_by_their_service_fields(string? changed, bool equal)
    {
        // Two models from the same text are separate objects, so the null row, which changes
        // nothing, shows that Compare looks at values and not at references.
        var level = Chart().ToLevelModel()!;
        var other = Chart().ToLevelModel()!;
        switch (changed)
        {
            case "Id": other.Id = 4; break;
            case "Etag": other.Etag = "\"v2\""; break;
            case "Source": other.Source = ItemSource.External; break;
            case "Assets": other.Assets = "chartAsset://x"; break;
            case "Charter": other.Charter = level.Charter!.ToUpperInvariant(); break;
            case "Chart": other.Chart += "?v=2"; break;
            case "DifficultyString": other.DifficultyString = "hd 12"; break;
            case "Difficulty": other.Difficulty = LevelDifficulty.Insane; break;
            // This is the next float above 12.5, about 0.00000095 away, so Compare may not allow
            // even the smallest rounding tolerance. The Charter and DifficultyString cases
            // likewise demand case-sensitive text comparison.
            case "DifficultyNumber": other.DifficultyNumber = 12.500001f; break;
            case "RemoteSongId": other.RemoteSongId = null; break;
            case "RemoteSubmissionId": other.RemoteSubmissionId = ""; break;
        }

        Assert.Equal(equal, level.Compare(other));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("Etag", true)]
    [InlineData("Name", false)]
    [InlineData("Bgm", false)]
    [InlineData("Bpm", false)]
    [InlineData("BgmPreviewEnd", false)]
    public void Two_songs_compare_by_their_service_fields(string? changed, bool equal)
    {
        // Same scheme as for levels: one field of the second song is changed, and only the local
        // Etag may differ without making the songs unequal.
        var song = Song().ToSongModel()!;
        var other = Song().ToSongModel()!;
        switch (changed)
        {
            case "Etag": other.Etag = "\"v2\""; break;
            case "Name": other.Name = "aurora drive"; break;
            case "Bgm": other.Bgm = null; break;
            case "Bpm": other.Bpm = 175f; break;
            case "BgmPreviewEnd": other.BgmPreviewEnd = 81f; break;
        }

        Assert.Equal(equal, song.Compare(other));
    }
}
