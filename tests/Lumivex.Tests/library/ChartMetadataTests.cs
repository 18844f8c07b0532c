/*
 * Checks how chart metadata is read and turned into a song model and a level model. Key lines go
 * through FromSettingsTxt, comma-separated text through CsvUtils and FromInfoCsv; both give an
 * ExternalChartMetadata, which ToSongLevelModel converts. Several tests set the properties
 * directly, so a failure there points at the conversion alone. AccessHeadName and
 * LocalDirectorySubPath are set before converting, because the file uris in the models are built
 * from them. Errors meant for the player are told apart from others by the type
 * LevelImportException, and their texts are compared too, so rewording one breaks a test.
 */
using Lumivex.Core.Import;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Utils;

namespace Lumivex.Tests.Library;

public class ChartMetadataTests
{
    [Fact]
    public void Key_lines_are_read_anywhere_trimmed_and_case_sensitive()
    {
        // The blanks and the carriage return around "Song A" must be trimmed, and the unknown key
        // "Other" must not disturb the lines before it.
        var text = "#\r\nName:  Song A \r\nsong: lower.ogg\nMySong: song.ogg\nPicture:\nPicture: bg.png\nChart: chart.json\nLevel: IN Lv.15\nComposer: C\nCharter: D\nPainter: E\nOther: x\n";
        var metadata = ExternalChartMetadata.FromSettingsTxt(text);
        Assert.Equal("Song A", metadata.Name);
        // "MySong:" matches at the end of a longer word; "song:" does not match at all
        Assert.Equal("song.ogg", metadata.Song);
        // a key followed directly by its line feed does not match there
        Assert.Equal("bg.png", metadata.Picture);
        Assert.Equal(("chart.json", "IN Lv.15", "C", "D", "E"), (metadata.Chart, metadata.Level, metadata.Composer, metadata.Charter, metadata.Painter));
        Assert.False(metadata.IsReadingError);
    }

    /// <summary>
    /// The second text ends in a lone carriage return, which must not stay in the value. Without a
    /// "Level:" line the property stays null instead of becoming empty.
    /// </summary>
    [Theory]
    [InlineData("Name: x\nLevel: HD 3", "HD 3")]
    [InlineData("Name: x\nLevel: HD 3\r", "HD 3")]
    [InlineData("Level: EZ 1\n", "EZ 1")]
    [InlineData("Name: x\n", null)]
    public void The_last_line_counts_also_without_a_final_line_feed(string text, string? level)
    {
        Assert.Equal(level, ExternalChartMetadata.FromSettingsTxt(text).Level);
    }

    [Fact]
    public void A_name_of_blanks_is_empty_not_missing()
    {
        // The four blanks are trimmed to "", while Composer, which has no line at all, stays null;
        // the two cases remain distinguishable.
        var metadata = ExternalChartMetadata.FromSettingsTxt("Name:    \nSong: a\n");
        Assert.Equal("", metadata.Name);
        Assert.Null(metadata.Composer);
    }

    private static CsvRecord[] Csv(string text) => CsvUtils.ReadCsvInternal(new StringReader(text))!;

    /// <summary>
    /// A single value line is taken as it is. With the lines A, B and C the result is B, so neither
    /// the first nor the last line wins; the line C is there to prove the latter.
    /// </summary>
    [Theory]
    [InlineData("Name,Music,Chart,Image,Level,Designer,Illustrator\nA,a.ogg,a.json,a.png,IN Lv.1,D,I\n", "A")]
    [InlineData("Name,Music,Chart,Image,Level,Designer,Illustrator\nA,a.ogg,a.json,a.png,IN Lv.1,D,I\nB,b.ogg,b.json,b.png,HD Lv.2,D2,I2\nC,c,c,c,c,c,c\n", "B")]
    public void Info_csv_takes_its_only_or_its_second_value_line(string text, string name)
    {
        var metadata = ExternalChartMetadata.FromInfoCsv(Csv(text));
        Assert.Equal(name, metadata.Name);
        // The rows name their files after the lower-cased name, so "B" must give "b.ogg", "b.json"
        // and "b.png". A mix of columns from two rows would fail here.
        Assert.Equal(name.ToLowerInvariant() + ".ogg", metadata.Song);
        Assert.Equal(name.ToLowerInvariant() + ".json", metadata.Chart);
        Assert.Equal(name.ToLowerInvariant() + ".png", metadata.Picture);
        Assert.Null(metadata.Composer);
    }

    [Fact]
    public void Info_csv_headers_match_exactly_the_later_column_wins_and_values_are_not_trimmed()
    {
        // "x" stands under the lower-case "name" and must not replace " A ". "y" stands under "
        // Music" with a leading blank, and "z.ogg" from the later "Music" is the song. The blanks
        // in " A " survive, unlike in the settings text.
        var metadata = ExternalChartMetadata.FromInfoCsv(Csv("Name,name, Music,Music,Chart,Level,Designer,Illustrator\n A ,x,y,z.ogg,c.json,SP 9,d,i\n"));
        Assert.Equal(" A ", metadata.Name);
        Assert.Equal("z.ogg", metadata.Song);
        Assert.Equal(("SP 9", "d", "i"), (metadata.Level, metadata.Charter, metadata.Painter));
    }

    [Theory]
    [InlineData("", "info.csv is empty.")]
    [InlineData("Name,Music,Chart\n", "invalid info.csv format. fields not found.")]
    public void Broken_info_csv_is_a_player_meant_error(string text, string message)
    {
        // The reader's result is passed on without the helper's "!", so whatever it returns for an
        // empty text reaches FromInfoCsv, which has to produce the message.
        var records = CsvUtils.ReadCsvInternal(new StringReader(text));
        var failure = Assert.Throws<LevelImportException>(() => ExternalChartMetadata.FromInfoCsv(records));
        Assert.Equal(message, failure.Message);
    }

    /// <summary>
    /// The tag is the text before the first blank, or the whole text if there is none, so "HD12"
    /// keeps its digits in the tag and has no known difficulty, yet still yields 12. A bare "IN" is
    /// Unknown too. The number -1 means none was read: in "Lv.x SP 9" the 9 is not picked up.
    /// </summary>
    [Theory]
    [InlineData("IN Lv.15", "IN", LevelDifficulty.Insane, 15f)]
    [InlineData("HD12", "HD12", LevelDifficulty.Unknown, 12f)]
    [InlineData("Lv.x SP 9", "Lv.x", LevelDifficulty.Unknown, -1f)]
    [InlineData("EZ Lv. 3.5 ", "EZ", LevelDifficulty.Easy, 3.5f)]
    [InlineData("Another 13", "Another", LevelDifficulty.Another, 13f)]
    [InlineData("IN", "IN", LevelDifficulty.Unknown, -1f)]
    [InlineData("AT SP 14", "AT", LevelDifficulty.Another, 14f)]
    [InlineData("Special", "Special", LevelDifficulty.Unknown, -1f)]
    [InlineData("", "", LevelDifficulty.Unknown, -1f)]
    public void Level_texts_give_a_tag_a_difficulty_and_a_number(string level, string tag, LevelDifficulty difficulty, float number)
    {
        var metadata = new ExternalChartMetadata { Song = "s.ogg", Chart = "c.json", Level = level, AccessHeadName = "pkg", LocalDirectorySubPath = null };
        var (_, model) = metadata.ToSongLevelModel();
        Assert.Equal(tag, model.DifficultyString);
        Assert.Equal(difficulty, model.Difficulty);
        Assert.Equal(number, model.DifficultyNumber);
        // The static helpers must agree with the converted model, so a change to the level rules
        // has to show in both.
        Assert.Equal(difficulty, ExternalChartMetadataUtils.GetDifficulty(level));
        Assert.Equal(number, ExternalChartMetadataUtils.GetDifficultyNumber(level));
    }

    [Fact]
    public void The_models_carry_local_file_uris_below_the_package_folder()
    {
        var metadata = ExternalChartMetadata.FromSettingsTxt(Packages.InfoTxt());
        // The blank and the parentheses must reach the uri unescaped, and the sub path brings its
        // own trailing slash.
        metadata.AccessHeadName = "pkg (1)";
        metadata.LocalDirectorySubPath = "sub/";
        var (song, level) = metadata.ToSongLevelModel();
        Assert.Equal("localFile://pkg (1)/sub/", metadata.LocalDirectoryPrefix);
        Assert.Equal(("Song A", "Someone", "Artist"), (song.Name, song.Composer, song.Illustrator));
        Assert.Equal(("localFile://pkg (1)/sub/bg.png", "localFile://pkg (1)/sub/song.ogg"), (song.Illustration, song.Bgm));
        // Bpm and the preview range do not come from the text: the conversion fills in -1 and 0 to
        // 14. The id stays 0, as nothing has been inserted.
        Assert.Equal((ItemSource.External, -1f, 0f, 14f, 0), (song.Source, song.Bpm, song.BgmPreviewStart, song.BgmPreviewEnd, song.Id));
        Assert.Equal(("Mapper", "localFile://pkg (1)/sub/chart.json", "localFile://pkg (1)/sub/", ItemSource.External),
            (level.Charter, level.Chart, level.Assets, level.Source));

        // Without a sub path the prefix has no trailing slash, yet the song uri still gets one
        // between folder and file. A missing picture gives a null illustration and no error,
        // unlike a missing song or chart.
        metadata.LocalDirectorySubPath = null;
        metadata.Picture = null;
        (song, _) = metadata.ToSongLevelModel();
        Assert.Equal("localFile://pkg (1)", metadata.LocalDirectoryPrefix);
        Assert.Equal("localFile://pkg (1)/song.ogg", song.Bgm);
        Assert.Null(song.Illustration);
    }

    [Theory]
    [InlineData(null, "c.json")]
    [InlineData("s.ogg", "")]
    public void A_missing_song_or_chart_is_a_player_meant_error(string? song, string? chart)
    {
        var metadata = new ExternalChartMetadata { Song = song, Chart = chart, Level = "IN 1", AccessHeadName = "p" };
        Assert.Equal("song or chart in metadata is empty.", Assert.Throws<LevelImportException>(() => metadata.ToSongLevelModel()).Message);
    }

    /// <summary>
    /// What counts is the path joined to the sub path: from "sub/", "../chart.json" lands in the
    /// package root and passes, while "../../chart.json" climbs one folder further and is refused.
    /// Backslashes, leading slashes and drive letters are refused too.
    /// </summary>
    [Theory]
    [InlineData(null, "../chart.json", true)]
    [InlineData(null, "a/../../chart.json", true)]
    [InlineData(null, "..\\chart.json", true)]
    [InlineData(null, "/etc/chart.json", true)]
    [InlineData(null, "\\chart.json", true)]
    [InlineData(null, "C:chart.json", true)]
    [InlineData("sub/", "../chart.json", false)]
    [InlineData("sub/", "../../chart.json", true)]
    [InlineData(null, "./a/../chart.json", false)]
    public void Paths_that_leave_the_package_are_refused(string? subPath, string chart, bool refused)
    {
        var metadata = new ExternalChartMetadata { Song = "s.ogg", Chart = chart, Level = "IN 1", AccessHeadName = "p", LocalDirectorySubPath = subPath };
        if (refused)
            Assert.StartsWith("file path in metadata leaves the chart package", Assert.Throws<LevelImportException>(() => metadata.ToSongLevelModel()).Message);
        else
            Assert.EndsWith(chart, metadata.ToSongLevelModel().Level.Chart);

        // The picture may be missing, but when it is given it must obey the same rule as the
        // chart.
        var picture = new ExternalChartMetadata { Song = "s.ogg", Chart = "c.json", Picture = chart, Level = "IN 1", AccessHeadName = "p", LocalDirectorySubPath = subPath };
        Assert.Equal(refused, Record.Exception(() => picture.ToSongLevelModel()) is LevelImportException);
    }

    [Fact]
    public void A_missing_level_is_a_general_error_and_a_reading_error_gives_empty_models()
    {
        // Level is null here; the empty level text tested above converts without an error.
        var metadata = new ExternalChartMetadata { Song = "s.ogg", Chart = "c.json", AccessHeadName = "p" };
        var failure = Record.Exception(() => metadata.ToSongLevelModel());
        Assert.NotNull(failure);
        Assert.IsNotType<LevelImportException>(failure);

        // The flag takes effect before the song and chart are checked: both are missing, yet empty
        // models come back instead of an exception.
        var (song, level) = new ExternalChartMetadata { IsReadingError = true }.ToSongLevelModel();
        Assert.Equal((SongModel.UnstoredId, null), (song.Id, song.Name));
        Assert.Equal((LevelModel.UnstoredId, null), (level.Id, level.Chart));
    }

    [Fact]
    public void Import_errors_build_their_messages()
    {
        Assert.Equal("bad\nHint: fix it", new LevelImportException("bad", "fix it").Message);
        Assert.Equal("metadata in directory not found. (support: info.txt, Settings.txt, info.csv)", new MetaNotFoundException().Message);
        // Code that catches LevelImportException therefore also handles missing metadata.
        Assert.IsAssignableFrom<LevelImportException>(new MetaNotFoundException("other"));
    }
}
