/*
 * Covers the result screen, from its pure formatting and curve calculations to whole runs in a
 * headless host. The screen tests build a ResultWorld, make a finished play with chosen
 * judgements, open the result scene and step frames until the screen's tasks have ended, then read
 * the texts, images, database rows and fakes. What the fakes should answer has to be set before
 * the frames are stepped, because the tasks pick it up while they run. An online play needs both a
 * play token and the online flag, which MakeOnline sets; otherwise the local path is exercised.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Ending;
using Lumivex.GameUI.GamePrepare;
using Lumivex.Gameplay.Models;
using Lumivex.GameUI.Activity.Common;
using Lumivex.Core.Models.Common;
using Lumivex.Platform.Rendering;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Play.Result;

[Collection(GlobalStateCollection.Name)]
public class EndingFormatTests
{
    /// <summary>
    /// Only a score strictly above the best counts as new: 950001 against 950000 gives +1, while an
    /// equal score takes the HIGH SCORE form with a gap of -0.
    /// </summary>
    [Theory]
    [InlineData(950000, 0, "<b>NEW BEST</b>  0  +950000")]
    [InlineData(950001, 950000, "<b>NEW BEST</b>  950000  +1")]
    [InlineData(950000, 950000, "<b>HIGH SCORE</b>  950000  -0")]
    [InlineData(900000, 950000, "<b>HIGH SCORE</b>  950000  -50000")]
    public void The_best_score_line_shows_the_gain_or_the_gap(int score, int best, string expected) =>
        Assert.Equal(expected, EndingUIManager.FormatNewBest(score, best));

    /// <summary>
    /// The scale is the screen's aspect ratio against 16:9, inverted when the screen is narrower,
    /// so it does not fall below 1. 2400x1080 is 2.222 / 1.778 = 1.25, and 1440x1080 is 1.778 /
    /// 1.333 = 1.3333.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2400, 1080, 1.25f)]
    [InlineData(1440, 1080, 1.3333334f)]
    public void The_illustration_is_scaled_to_cover_the_screen(int width, int height, float scale) =>
        Assert.Equal(scale, EndingUIManager.IllustrationScale(width, height), 4);

    /// <summary>
    /// Up to 99 judgements give a point each, but 120 are grouped in twos into 60 points. Zero or
    /// one judgement still gives two points, because the line must run from X = 0 to X = 1.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(30, 30)]
    [InlineData(99, 99)]
    [InlineData(120, 60)]
    [InlineData(1, 2)]
    public void The_curve_has_one_point_per_run_of_judgements(int judgements, int points)
    {
        var perf = new PerfController();
        var data = Enumerable.Range(0, judgements).Select(i => i % 3 == 0 ? HitAccuracy.Miss : HitAccuracy.Perfect).ToArray();

        perf.UpdatePerfCurve(data);

        Assert.Equal(points, perf.LastPoints.Length);
        Assert.Equal(0f, perf.LastPoints[0].X);
        Assert.Equal(1f, perf.LastPoints[^1].X);
        // With no judgements the line is flat at the top rather than at the bottom.
        if (judgements == 0)
            Assert.All(perf.LastPoints, p => Assert.Equal(1f, p.Y));
    }

    [Fact]
    public void A_run_is_its_mean_weight_between_the_thresholds()
    {
        var perf = new PerfController();
        // runs of two: perfect+perfect = 1, perfect+good = 0.75, good+bad = 0.35, bad+miss = 0.1 (under 0.3)
        HitAccuracy[] data =
        [
            HitAccuracy.Perfect, HitAccuracy.Perfect, HitAccuracy.Perfect, HitAccuracy.Good,
            HitAccuracy.Good, HitAccuracy.Bad, HitAccuracy.Bad, HitAccuracy.Miss,
        ];

        // Eight judgements in four runs make runs of two. The means 1, 0.75, 0.35 and 0.1 are
        // mapped by (mean - 0.3) / 0.7 and cut off at zero, giving 1, 0.6429, 0.0714 and 0.
        var values = perf.HitData2Float01(data, 4);

        Assert.Equal(new[] { 1f, 0.75f / 0.7f - 0.3f / 0.7f, 0.05f / 0.7f, 0f }, values, new FloatComparer(1e-5f));
        // Asking for zero runs yields a single full value instead of dividing by zero, whereas
        // drawing an empty curve is refused with an ArgumentException.
        Assert.Equal([1f], perf.HitData2Float01(data, 0));
        Assert.Equal(PerfController.EmptyDataMessage + " (Parameter 'progressArray')",
            Assert.Throws<ArgumentException>(() => perf.CallDrawCurve([])).Message);
    }

    private sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so a
        /// constant is the simple way to keep that contract.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}

/// <summary>
/// The collection keeps these tests from running in parallel with others in it, which matters
/// because ResultWorld replaces static state: the scene change handler, the online records factory
/// and the scene catalog.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class EndingUIManagerTests
{
    /// <summary>
    /// The closing Bad ends the combo at 3 and rules out a full combo. The Good is recorded with an
    /// offset of -0.1, which the screen counts as early (E 1, L 0).
    /// </summary>
    private static readonly HitAccuracy[] Mixed = [HitAccuracy.Perfect, HitAccuracy.Good, HitAccuracy.Perfect, HitAccuracy.Bad];

    [Fact]
    public void A_first_offline_play_shows_its_result_stores_it_and_takes_the_new_best_form()
    {
        using var world = new ResultWorld();
        var context = world.Played(null, Mixed);

        var ending = world.OpenResult(context);
        world.RunUntilDone(ending);

        var record = context.Record;
        Assert.Equal(context.Song!.Name, ending.songNameText!.Value);
        Assert.Equal("3", ending.maxComboText!.Value);
        Assert.Equal(string.Format("{0:0000000}", record.ToFixedScore()), ending.scoreText!.Value);
        Assert.Equal(Lumivex.Gameplay.Utilities.DisplayFormats.FormatAccuracy(record.ToAccuracy()), ending.accuracyText!.Value);
        Assert.Equal("2", ending.perfectText!.Value);
        Assert.Equal("1 <color=#c0c0c0>(<b>E</b> 1 / <b>L</b> 0)</color>", ending.goodText!.Value);
        Assert.Equal(("1", "0"), (ending.badText!.Value, ending.missText!.Value));
        // Nothing was stored before this play, so the best counts as 0 and the whole score is the
        // gain.
        Assert.Equal("<b>NEW BEST</b>  0  +" + record.ToFixedScore(), ending.newBestText!.Value);
        Assert.False(ending.autoPlayTips!.ActiveSelf);
        Assert.NotEqual(Color.White, ending.fullComboIndicator!.Color);
        Assert.Equal(4, ending.perfController!.LastPoints.Length);
        // The one picture request carries the host's 1920x1080 size, so changing the size in
        // ResultWorld changes this expectation.
        Assert.Equal((context.Song.Illustration, new ImageVariant(1920, 1080, true)), Assert.Single(world.Textures.Requests));
        Assert.NotNull(ending.illustrationImage!.Texture);

        // The row is read back through the database connection, which proves that the play was
        // stored and not merely displayed.
        var stored = world.Wait(world.Play.Library.Connection.Table<ScoreRecordModel>().ToListAsync());
        Assert.Equal(record.ToFixedScore(), Assert.Single(stored).Score);
        Assert.Empty(world.FailScreen.Shown);
        Assert.Empty(world.Play.Account.Records.Uploads);
    }

    [Fact]
    public void The_same_score_as_the_stored_best_shows_the_high_score_form_and_writes_nothing()
    {
        using var world = new ResultWorld();
        var context = world.Played(null, HitAccuracy.Perfect, HitAccuracy.Perfect, HitAccuracy.Perfect, HitAccuracy.Perfect);
        // The stored best has to exist before the screen opens, since the screen reads it while
        // its tasks run. Four Perfects score 1000000 as well, so the two are equal and the table
        // keeps its single row.
        world.Wait(world.Play.Library.Connection.InsertAsync(new ScoreRecordModel { LevelId = context.Level!.Id, Score = 1000000, Accuracy = 1 }));

        var ending = world.OpenResult(context);
        world.RunUntilDone(ending);

        Assert.Equal("<b>HIGH SCORE</b>  1000000  -0", ending.newBestText!.Value);
        Assert.Single(world.Wait(world.Play.Library.Connection.Table<ScoreRecordModel>().ToListAsync()));
        // an all-perfect play earns both marks
        Assert.Equal((Color.White, Color.White), (ending.allPerfectIndicator!.Color, ending.fullComboIndicator!.Color));
    }

    [Theory]
    [InlineData(25, "+ 25 EXP")]
    [InlineData(0, "")]
    public void An_online_play_waits_for_the_upload_and_shows_the_service_numbers(int exp, string expText)
    {
        using var world = new ResultWorld();
        var context = world.Played("R", Mixed);
        ResultWorld.MakeOnline(context);
        world.OnlineRecords.Best = new ScoreRecordModel { Score = 990000 };
        // The service's numbers differ on purpose from those the judgements give, so the texts
        // show which source was used. Next is displayed as the experience gained, and 0 leaves
        // that text empty.
        world.Play.Account.Records.UploadResult = new ScoreRecordModel { Score = 812345, Accuracy = 0.9125f, Next = exp };

        var ending = world.OpenResult(context);
        // No frame has been stepped since the screen was opened, so the placeholders are still
        // visible here.
        Assert.Equal((EndingUIManager.LoadingText, EndingUIManager.LoadingText), (ending.scoreText!.Value, ending.accuracyText!.Value));
        world.RunUntilDone(ending);

        // Scores are padded to seven digits, so 812345 reads 0812345.
        Assert.Equal("0812345", ending.scoreText.Value);
        Assert.Equal("91.25%", ending.accuracyText.Value);
        Assert.Equal(expText, ending.expDeltaText!.Value);
        Assert.Single(world.Play.Account.Records.Uploads);
        Assert.Equal(1, world.OnlineRecords.Lookups);
        // both tasks write the best-score line; the upload's answer against the online best is one of them
        Assert.Contains(ending.newBestText!.Value, new[] { "<b>HIGH SCORE</b>  990000  -177655", "<b>NEW BEST</b>  0  +" + context.Record.ToFixedScore() });
    }

    [Fact]
    public void A_failed_upload_asks_again_and_Cancel_shows_the_local_numbers()
    {
        using var world = new ResultWorld();
        var context = world.Played("R", Mixed);
        ResultWorld.MakeOnline(context);
        // Two failures are queued, one for the first upload and one for the retry, so the question
        // has to appear twice.
        world.Play.Account.Records.UploadFailures.Enqueue(ResultWorld.HttpFailure());
        world.Play.Account.Records.UploadFailures.Enqueue(ResultWorld.HttpFailure());

        var ending = world.OpenResult(context);
        // The tasks end even though the dialog is still open; the answer is handled afterwards by
        // the button's click.
        world.RunUntilDone(ending);
        var dialog = world.Find<ConfirmDialogFrame>();
        Assert.NotNull(dialog);
        Assert.Equal(EndingUIManager.UploadErrorTitle, dialog!.titleText!.Value);

        // OK: a new upload, which fails again and asks again
        world.Click(dialog.okButton!.Node);
        world.RunUntil(() => world.Play.Account.Records.Uploads.Count == 2 && ending.Tasks.All(t => t.IsCompleted), "the second upload ran");
        // Comparing with the first dialog keeps the wait from being satisfied by the one that was
        // just answered.
        world.RunUntil(() => world.Find<ConfirmDialogFrame>() is { } d && d != dialog, "the question came again");
        Assert.Equal(EndingUIManager.LoadingText, ending.scoreText!.Value);

        world.Click(world.Find<ConfirmDialogFrame>()!.cancelButton!.Node);
        world.RunUntil(() => ending.scoreText.Value != EndingUIManager.LoadingText, "the local numbers are shown");
        Assert.Equal(string.Format("{0:0000000}", context.Record.ToFixedScore()), ending.scoreText.Value);
        // Cancelling turns the context into an offline play. Both HTTP failures were logged, and
        // neither reached the fail screen.
        Assert.False(context.IsOnline);
        Assert.Equal(2, world.Play.Library.Log.Exceptions.Count);
        Assert.Empty(world.FailScreen.Shown);
    }

    [Fact]
    public void Another_upload_failure_shows_the_fail_screen_and_the_local_numbers()
    {
        using var world = new ResultWorld();
        var context = world.Played("R", Mixed);
        ResultWorld.MakeOnline(context);
        // An exception other than an HTTP failure is not offered for retry: it goes to the fail
        // screen without a dialog, and the screen falls back to the record's own numbers.
        world.Play.Account.Records.UploadFailures.Enqueue(new InvalidDataException("bad answer"));

        var ending = world.OpenResult(context);
        world.RunUntilDone(ending);
        world.Host.Step();

        Assert.IsType<InvalidDataException>(Assert.Single(world.FailScreen.Shown));
        Assert.Null(world.Find<ConfirmDialogFrame>());
        Assert.Equal(string.Format("{0:0000000}", context.Record.ToFixedScore()), ending.scoreText!.Value);
        Assert.NotEqual(EndingUIManager.LoadingText, ending.accuracyText!.Value);
    }

    [Fact]
    public void The_first_return_goes_to_the_main_menu_and_later_ones_go_back()
    {
        using var world = new ResultWorld();
        var context = world.Played(null, Mixed);
        var configuration = world.Play.Library.Configuration;

        var ending = world.OpenResult(context);
        world.RunUntilDone(ending);
        world.Click(ending.returnButton!.Node);

        // The first return leaves this key set to 1, and its presence is what makes the second
        // return take the ordinary way back.
        Assert.True(configuration.Has(EndingUIManager.TutorialConfigKey));
        Assert.Equal(1, configuration.Read<int>(EndingUIManager.TutorialConfigKey));
        Assert.Equal(NavigationSceneNames.MainMenuScene, world.Navigator.CurrentFrame!.SceneName);

        ending = world.OpenResult(context);
        world.RunUntilDone(ending);
        ending.GoBack();
        world.Host.Step();
        Assert.Equal(NavigationSceneNames.MainMenuScene, world.Navigator.CurrentFrame!.SceneName);
        // The two frames are the starting scene and the main menu. Neither result frame may remain
        // on the stack, or going back would lead to a finished play.
        Assert.Equal(2, world.Navigator.Frames.Count);
    }

    [Fact]
    public void Retry_opens_the_prepare_frame_which_replaces_the_result_with_a_new_play()
    {
        using var world = new ResultWorld();
        var context = world.Played(null, Mixed);
        context.Mode.EnableAutoPlay = false;

        var ending = world.OpenResult(context);
        world.RunUntilDone(ending);
        world.Click(ending.playButton!.Node);
        // The click only opens the prepare frame, which needs further frames to load the level
        // before it calls the launcher.
        world.RunUntil(() => world.Play.Launcher.Started.Count == 1, "the new play was started");

        var (next, retry) = world.Play.Launcher.Started[0];
        Assert.True(retry);
        // A retry gets a new context, so the old record is not carried over, but it keeps the same
        // level and the very same Mode object.
        Assert.NotSame(context, next);
        Assert.Equal(context.Level!.Id, next.Level!.Id);
        Assert.Same(context.Mode, next.Mode);
        Assert.Equal((80, 160), (next.Preference!.PerfectJudgementRange, next.Preference.GoodJudgementRange));
        Assert.Equal(context.Level.Id, world.Play.Library.Configuration.Read<int>(GamePrepareFrameManager.RecentPlayCfgKey));
    }

    /// <summary>
    /// Makes distinct Sprite objects over one shared texture, so a test can tell by reference which
    /// picture the screen has chosen.
    /// </summary>
    private static Sprite[] Pictures(int count)
    {
        var texture = new Texture2D(null!, (uint)count, 1, 1, TextureFormat.Rgba8, false, ownsHandle: false);
        return Enumerable.Range(0, count).Select(i => new Sprite(texture, new RectF(i, 0, 1, 1), new System.Numerics.Vector2(0.5f, 0.5f))).ToArray();
    }

    /// <summary>
    /// These have to be constants because they serve both as attribute arguments and as patterns in
    /// the switch below.
    /// </summary>
    private const string P = "P", G = "G", B = "B", M = "M";

    /// <summary>
    /// Goods keep the full combo but lose the all-perfect mark, while a single Bad or Miss loses
    /// both.
    /// </summary>
    [Theory]
    // judgements, Miss count shown, rank, full-combo mark, all-perfect mark
    [InlineData(new[] { P, P, P, P }, "0", ResultLevel.Phi, true, true)]
    [InlineData(new[] { P, G, P, G }, "0", ResultLevel.FcV, true, false)]
    [InlineData(new[] { P, P, B, P }, "0", ResultLevel.C, false, false)]
    [InlineData(new[] { P, M, P, M }, "2", ResultLevel.False, false, false)]
    [InlineData(new[] { M, M, M, M }, "4", ResultLevel.False, false, false)]
    public void The_result_shows_the_misses_the_rank_and_the_combo_marks(string[] judgements, string misses, ResultLevel rank, bool fullCombo, bool allPerfect)
    {
        using var world = new ResultWorld();
        var grades = judgements.Select(j => j switch
        {
            P => HitAccuracy.Perfect,
            G => HitAccuracy.Good,
            B => HitAccuracy.Bad,
            _ => HitAccuracy.Miss,
        }).ToArray();
        var context = world.Played(null, grades);
        // The rank is checked on the record first, so a failure further down points at the screen
        // and not at the scoring.
        Assert.Equal(rank, context.Record.ToResultLevel());

        var ending = world.OpenResult(context);
        world.RunUntilDone(ending);
        Assert.Equal(misses, ending.missText!.Value);
        // the packaged pictures arrive later in a window; here the test hands them over
        var ranks = Pictures(8);
        var marks = Pictures(2);
        // The pictures are copied into the screen's existing array, and ApplyImages must follow
        // for them to appear. The rank's numeric value is the index into that array.
        ranks.CopyTo(ending.rankings, 0);
        (ending.fullComboActive, ending.allPerfectActive) = (marks[0], marks[1]);
        ending.ApplyImages();

        Assert.Same(ranks[(int)rank], ending.rankingImage!.Sprite);
        Assert.Equal(Color.White, ending.rankingImage.Color);
        // Comparing booleans tests both directions: an earned mark must have its sprite and be
        // white, and an unearned one must have neither.
        Assert.Equal(fullCombo, ending.fullComboIndicator!.Sprite == marks[0]);
        Assert.Equal(fullCombo, ending.fullComboIndicator.Color == Color.White);
        Assert.Equal(allPerfect, ending.allPerfectIndicator!.Sprite == marks[1]);
        Assert.Equal(allPerfect, ending.allPerfectIndicator.Color == Color.White);
    }

    /// <summary>
    /// The number is shown with one decimal, so 3 becomes 3.0, and a difficulty of 0 is shown as a
    /// question mark.
    /// </summary>
    [Theory]
    [InlineData(LevelDifficulty.Easy, "EZ", 3f, "EZ  3.0")]
    [InlineData(LevelDifficulty.Insane, "IN", 14.7f, "IN  14.7")]
    [InlineData(LevelDifficulty.Another, "AT", 0f, "AT  ?")]
    public void The_difficulty_shows_its_label_and_badge(LevelDifficulty difficulty, string name, float number, string label)
    {
        using var world = new ResultWorld();
        var context = world.Played(null, Mixed);
        (context.Level!.Difficulty, context.Level.DifficultyString, context.Level.DifficultyNumber) = (difficulty, name, number);

        var ending = world.OpenResult(context);
        world.RunUntilDone(ending);
        var badges = Pictures(6);
        // The badge is picked by the numeric value of the difficulty, so reordering that enum
        // would shift the pictures.
        badges.CopyTo(ending.harderTextures, 0);
        ending.ApplyImages();

        Assert.Equal(label, ending.difficultyText!.Value);
        Assert.Same(badges[(int)difficulty], ending.difficultyImage!.Sprite);
        Assert.Equal(Color.White, ending.difficultyImage.Color);
    }

    /// <summary>An activity that only notes the plays it is told of (it has no configuration: the manager logs the refusal).</summary>
    private sealed class ListeningActivity : ActivityItem
    {
        public override string ActivityId => "listening";
        public override string SaveKey => "activity/listening";
        public override ActivitySave? CurrentSave { get; set; }
        public override void Initialize() { }
    }

    [Fact]
    public void The_activities_are_told_of_the_play()
    {
        using var world = new ResultWorld();
        var context = world.Played(null, Mixed);
        var activity = new ListeningActivity();
        // The activity list is static and outlives the world, so the finally block must take this
        // entry out again or later tests would notify it too.
        ActivityManager.Items.Add(activity);
        var log = new RecordingLogHandler();
        try
        {
            using (log.Install())
            {
                var ending = world.OpenResult(context);
                world.RunUntilDone(ending);
            }
        }
        finally
        {
            ActivityManager.Items.Remove(activity);
        }
        // The logged refusal names both the activity and the level, which is the evidence that the
        // screen passed the play on.
        Assert.Contains(log.Lines, l => l.Text == $"Activity listening could not take the play of level {context.Level!.Id}:");
    }

    [Fact]
    public void After_the_upload_the_best_line_compares_the_service_score_with_the_online_best()
    {
        using var world = new ResultWorld();
        var context = world.Played("R", Mixed);
        ResultWorld.MakeOnline(context);
        world.Wait(world.Play.Library.Connection.InsertAsync(new ScoreRecordModel { LevelId = context.Level!.Id, Score = 999999, Accuracy = 1 }));
        // The gate holds back the online best, so the local task certainly writes the line first.
        // Without it the two writers could finish in either order, as the online test above allows
        // for.
        var gate = new TaskCompletionSource();
        world.OnlineRecords.Gate = gate.Task;
        world.OnlineRecords.Best = new ScoreRecordModel { Score = 700000 };
        world.Play.Account.Records.UploadResult = new ScoreRecordModel { Score = 812345, Accuracy = 0.9125f };

        var ending = world.OpenResult(context);
        // The second task reads the local best; the third exists only for an online play and is
        // still waiting at the gate.
        world.RunUntil(() => ending.Tasks.Count == 3 && ending.Tasks[1].IsCompleted, "the local best was read and kept");
        Assert.Equal("<b>HIGH SCORE</b>  999999  -" + (999999 - context.Record.ToFixedScore()), ending.newBestText!.Value);
        gate.SetResult();
        world.RunUntilDone(ending);

        // The final line uses the service's score and the online best: 812345 - 700000 = 112345.
        // The higher local best of 999999 no longer matters.
        Assert.Equal("<b>NEW BEST</b>  700000  +112345", ending.newBestText.Value);
        Assert.Single(world.Play.Account.Records.Uploads);
    }

    [Fact]
    public void A_level_with_a_remote_id_but_no_play_token_uploads_nothing()
    {
        using var world = new ResultWorld();
        var context = world.Played("R", Mixed);
        Assert.Null(context.PlayToken);

        var ending = world.OpenResult(context);
        world.RunUntilDone(ending);
        // The extra frames give an upload started late the chance to show up before its absence is
        // asserted.
        for (var i = 0; i < 10; i++)
            world.Host.Step();

        Assert.Empty(world.Play.Account.Records.Uploads);
        Assert.Equal(0, world.OnlineRecords.Lookups);
        // An online play has three tasks; here the upload task is not even created.
        Assert.Equal(2, ending.Tasks.Count);
        Assert.Equal(string.Format("{0:0000000}", context.Record.ToFixedScore()), ending.scoreText!.Value);
    }

    [Fact]
    public void Without_a_play_context_the_screen_fails_while_it_is_created()
    {
        using var world = new ResultWorld();
        var log = new RecordingLogHandler();
        using (log.Install())
        {
            // The frame carries no play context. The error raised during creation is caught by the
            // engine's logging rather than thrown at the test, so the recording handler must be
            // installed before the scene changes.
            world.Navigator.Replace(new NavigationFrame(NavigationSceneNames.EndingScene, false));
            world.Host.Step();
        }

        Assert.Contains(log.Exceptions, e => e.Message == EndingUIManager.NoContextMessage);
        Assert.Throws<InvalidOperationException>(() => world.Find<EndingUIManager>()!.PlayContext);
    }
}
