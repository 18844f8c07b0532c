/*
 * Checks the small functions and defaults of the models on objects built in memory, with no
 * database or fixture. Several expectations are exact strings, so a change to a separator, a
 * property order or a number format fails here.
 */
using Lumivex.Core.Models;
using Lumivex.Core.Models.Schemas;
using Newtonsoft.Json;

namespace Lumivex.Tests.Library;

public class ModelFunctionTests
{
    [Theory]
    [InlineData(LevelDifficulty.Easy, "EZ")]
    [InlineData(LevelDifficulty.Insane, "IN")]
    [InlineData(LevelDifficulty.Special, "SP")]
    [InlineData(LevelDifficulty.Unknown, "?")]
    public void Difficulty_tags(LevelDifficulty difficulty, string tag) => Assert.Equal(tag, difficulty.GetDifficultyTagString());

    /// <summary>
    /// A C# cast does not check the range, so 6 reaches the method. It must throw and not fall back
    /// to the "?" that belongs to Unknown.
    /// </summary>
    [Fact]
    public void A_difficulty_outside_the_enumeration_is_an_error() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ((LevelDifficulty)6).GetDifficultyTagString());

    [Theory]
    [InlineData("localFile://pack/charts/ez.json", "localFile://pack/charts")]
    [InlineData("localFile://pack/a\\b.json", "localFile://pack/a")]
    [InlineData("C:\\x\\y/z\\c.json", "C:\\x\\y/z")]
    [InlineData("chart.json", "chart.json")]
    [InlineData("folder/", "folder")]
    public void Head_directory_cuts_at_the_later_separator(string chart, string head) =>
        Assert.Equal(head, new LevelModel { Chart = chart }.GetHeadDirectory());

    /// <summary>
    /// Whitespace counts as missing. The asset check looks at the text alone, since "r1" passes
    /// without any such file being set up.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("r1", true)]
    public void Remote_ids_and_local_assets_need_visible_text(string? text, bool has)
    {
        Assert.Equal(has, new LevelModel { RemoteId = text }.HasRemoteId());
        Assert.Equal(has, new SongModel { RemoteId = text }.HasRemoteId());
        Assert.Equal(has, new LevelModel { Assets = text }.HasAssetsInLocal());
    }

    [Fact]
    public void CopyIdFrom_takes_only_the_ids()
    {
        var play = new ScoreRecordModel { Id = 0, Score = 900_000, Perfect = 10 };
        // A null source changes nothing and still returns the record, so the call can be chained.
        Assert.Same(play, play.CopyIdFrom(null));
        Assert.Equal(0, play.Id);

        // The source's score of 1 must not replace 900_000; only the five id fields are taken
        // over.
        play.CopyIdFrom(new ScoreRecordModel { Id = 4, LevelId = 7, RemoteId = "r", RemoteLevelId = "rl", RemoteUserId = "u", Score = 1 });
        Assert.Equal((4, 7, "r", "rl", "u", 900_000, 10), (play.Id, play.LevelId, play.RemoteId, play.RemoteLevelId, play.RemoteUserId, play.Score, play.Perfect));
    }

    [Fact]
    public void New_records_hold_their_defaults()
    {
        var preference = new PlayerPreferenceModel();
        Assert.Equal((0, 80, 160), (preference.Id, preference.PerfectJudgementRange, preference.GoodJudgementRange));
        var level = new LevelModel();
        Assert.Equal((LevelDifficulty.Easy, ItemSource.Downloaded), (level.Difficulty, level.Source));
        Assert.Equal(int.MinValue, SongModel.UnstoredId);
    }

    [Fact]
    public void A_user_clone_is_independent_and_its_json_leaves_out_the_attachment()
    {
        var user = new UserModel { Username = "a", Bio = "b", Id = "1", Avatar = "", Rks = 2, Next = 5 };
        var clone = user.Clone();
        // Changing the clone must leave the original's name at "a", while Next was carried over as
        // 5.
        clone.Username = "changed";
        Assert.Equal(("a", 5), (user.Username, clone.Next));
        // Next is set to 5 but does not appear in the JSON, so it is lost when a user is stored
        // and read back as JSON.
        Assert.Equal("{\"Username\":\"a\",\"Bio\":\"b\",\"Id\":\"1\",\"Avatar\":\"\",\"Rks\":2.0}", JsonConvert.SerializeObject(user));
    }

    [Fact]
    public void A_score_record_prints_three_lines_without_its_rating()
    {
        // Rks is 99 here to show that it is not printed. The two ids left unset show up as empty
        // places between the commas.
        var record = new ScoreRecordModel { Id = 1, LevelId = 2, RemoteLevelId = "rl", Perfect = 3, Good = 4, Accuracy = 0.5f, Score = 6, MaxCombo = 7, StdDeviation = 1.25f, Rks = 99 };
        Assert.Equal("1, 2, rl, , .\n3, 4, 0, 0, 0, 0.\n0.5, 6, 7, 1.25\n", record.ToString());
    }
}
