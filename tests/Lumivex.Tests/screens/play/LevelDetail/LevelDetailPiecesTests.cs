/*
 * Tests the parts of the level detail screen that need no open frame: text formats, leaderboard
 * rows, the table of visible views per tab and the reading of chart ratings. Each test calls
 * static methods with fixed input and compares complete results. Leaderboard rows are built in two
 * steps: OwnerIds gives the users to ask for, and Rows joins their answers back to the records.
 */
using System.Globalization;
using System.Numerics;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Framework;
using Lumivex.GameUI.LevelDetail;
using Lumivex.Platform.UI;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Play.LevelDetail;

[Collection(GlobalStateCollection.Name)]
public sealed class LevelDetailPiecesTests
{
    /// <summary>
    /// Runs the formatters under the invariant culture, so that a machine using a decimal comma
    /// gives the same texts.
    /// </summary>
    private static T Invariant<T>(Func<T> run)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            return run();
        }
        finally
        {
            // Restored even if a formatter throws, so the changed culture does not leak into later
            // code.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Counters_are_whole_numbers_or_empty_and_texts_follow_their_formats()
    {
        // A missing counter becomes empty text, while a real 0 is shown as "0". The same formatter
        // gets several values where the number of decimals matters.
        var shown = Invariant(() => new[]
        {
            LevelDetailFormats.Counter(1234), LevelDetailFormats.Counter(null), LevelDetailFormats.Counter(0),
            LevelDetailFormats.Difficulty("IN", 15.3f), LevelDetailFormats.Difficulty("IN", 15f),
            LevelDetailFormats.Rating(4.256f),
            LevelDetailFormats.RatingAxis(4.5f), LevelDetailFormats.RatingAxis(3), LevelDetailFormats.RatingAxis(2.25f),
            LevelDetailFormats.Rks(13.456f), LevelDetailFormats.Rks(9.5f),
            LevelDetailFormats.StdDeviation(12.3456f),
            LevelDetailFormats.Accuracy(1f), LevelDetailFormats.Accuracy(0.9876f),
        });
        // Difficulty drops a zero fraction (15) but ratings keep two decimals. Rks splits at the
        // point: 13.456 becomes "13." and a smaller "456", and 9.5 is padded to "500". Accuracy is
        // a fraction, so 0.9876 reads 98.76 %.
        Assert.Equal(new[]
        {
            "1234", "", "0",
            "IN 15.3", "IN 15",
            "4.26",
            "4.50", "3.00", "2.25",
            "13.<size=32>456</size>", "9.<size=32>500</size>",
            "12.346 ms",
            "100.00 %", "98.76 %",
        }, shown);
    }

    [Fact]
    public void The_update_time_is_shown_in_the_players_zone()
    {
        // A zone made by hand gives a fixed offset without daylight saving, whatever the machine's
        // settings. 03:04 UTC plus eight hours is 11:04.
        var utc8 = TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8");
        var updated = new DateTimeOffset(2024, 1, 2, 3, 4, 0, TimeSpan.Zero);
        Assert.Equal("2024/01/02 11:04", LevelDetailFormats.UpdateTime(updated, utc8));
        Assert.Equal("2024/01/02 03:04", LevelDetailFormats.UpdateTime(updated, TimeZoneInfo.Utc));
        // the hour after midnight of the next day, in a zone behind
        var minus5 = TimeZoneInfo.CreateCustomTimeZone("Test-5", TimeSpan.FromHours(-5), "Test-5", "Test-5");
        // Five hours back from 03:04 crosses midnight, so the date changes too, to 22:04 on the
        // day before.
        Assert.Equal("2024/01/01 22:04", LevelDetailFormats.UpdateTime(updated, minus5));
    }

    /// <summary>
    /// User and score vary between records; the other values are fixed so that a test can check
    /// they are carried into the rows.
    /// </summary>
    private static ScoreRecordModel Rec(string? user, int score) => new() { RemoteUserId = user, Score = score, Accuracy = 0.99f, Rks = 13.5f, StdDeviation = 11f };

    [Fact]
    public void Two_records_of_one_user_ask_for_that_user_once_and_give_two_rows()
    {
        var board = new List<(int, ScoreRecordModel)> { (1, Rec("7", 1_000_000)), (2, Rec("12", 990_000)), (3, Rec("7", 980_000)) };
        // Ids come back without repeats, in the order they first appear on the board: 7, 12, 7
        // gives 7, 12. An empty board gives no ids.
        Assert.Equal(new[] { "7", "12" }, UserRankItemData.OwnerIds(board));
        Assert.Empty(UserRankItemData.OwnerIds([]));

        var users = new Dictionary<string, UserModel>
        {
            ["7"] = new() { Id = "7", Username = "Mira", Avatar = "https://example.invalid/a.png" },
            ["12"] = new() { Id = "12", Username = "Tobin" },
        };
        var rows = UserRankItemData.Rows(board, users);
        // Both records of user 7 keep their own row and rank, although the user was asked for
        // once.
        Assert.Equal(new[] { (1, "Mira", "7", 1_000_000), (2, "Tobin", "12", 990_000), (3, "Mira", "7", 980_000) },
            rows.Select(r => (r.Index, r.Username!, r.UserId!, r.Score)));
        Assert.Equal((0.99f, 13.5f, 11f), (rows[0].Accuracy, rows[0].Rks, rows[0].StdDeviation));
    }

    [Fact]
    public void An_owner_missing_from_the_user_answer_gets_the_placeholder_and_the_rest_of_the_board_stays()
    {
        var board = new List<(int, ScoreRecordModel)> { (1, Rec("7", 1_000_000)), (2, Rec("99", 990_000)) };
        var rows = UserRankItemData.Rows(board, new Dictionary<string, UserModel> { ["7"] = new() { Id = "7", Username = "Mira" } });
        Assert.Equal(2, rows.Count);
        // The row keeps its user id 99 even though the name falls back to the placeholder and
        // there is no avatar.
        Assert.Equal((LevelDetailFormats.Anonymous, "99", (string?)null), (rows[1].Username, rows[1].UserId, rows[1].Avatar));
    }

    [Fact]
    public void The_tab_table_shows_one_view_per_state()
    {
        // Order is info, bio, ratings, ranks. The info view stays visible for both info tabs, and
        // the ranks view stands alone.
        Assert.Equal((true, true, false, false), LevelDetailFrameStateManager.Shown(TabState.InfoBio));
        Assert.Equal((true, false, true, false), LevelDetailFrameStateManager.Shown(TabState.InfoRating));
        Assert.Equal((false, false, false, true), LevelDetailFrameStateManager.Shown(TabState.Ranks));
        // The numeric values are pinned as well, so reordering the enum members breaks this test.
        Assert.Equal((0, 1, 2), ((int)TabState.InfoBio, (int)TabState.InfoRating, (int)TabState.Ranks));
    }

    [Fact]
    public void Ratings_are_read_in_axis_order_and_a_missing_one_fails()
    {
        // Different values on each axis make a swapped pair visible. Arrangement is 0, which is a
        // valid rating and must not be taken for a missing one.
        var chart = new ChartDto
        {
            RatingOnCreativity = 4.5f, RatingOnVisualEffects = 3, RatingOnGameplay = 5,
            RatingOnArrangement = 0, RatingOnImpression = 2.25f, RatingOnConcord = 1,
        };
        Assert.Equal(new[] { 4.5f, 3, 5, 0, 2.25f, 1 }, LevelDetailFrame.Ratings(chart));
        // One missing rating fails the whole read instead of yielding a partial or zero-filled
        // radar.
        chart.RatingOnImpression = null;
        Assert.Throws<InvalidOperationException>(() => LevelDetailFrame.Ratings(chart));
    }
}
