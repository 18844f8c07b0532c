/*
 * Pins down how a ScoreRecord turns a run of judged notes into a score, grade, combo state,
 * accuracy, offset deviation and storable row. A record is taken from a GamePlayContext whose
 * chart supplies the hittable note count; judgements go in through AddScoreRecord, and ToCombo
 * folds the running streak into the longest one. The order matters: the score uses the streak only
 * as far as it was folded, so the Play helper folds after each grade while one test leaves that
 * out on purpose. Making a context reads static settings, hence the shared test collection and the
 * last test restoring what it swaps.
 */
using Lumivex.Data;
using Lumivex.Gameplay.Models;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.Models;

// the play context reads the device settings when it is made
[Collection(GlobalStateCollection.Name)]
public sealed class ScoreRecordTests
{
    /// <summary>
    /// The note count travels through the context's chart, which is where NoteCount finds it; a
    /// context without a chart reports 0 notes.
    /// </summary>
    private static ScoreRecord NewRecord(int hittableNotes)
    {
        var context = new GamePlayContext { Chart = new ChartData() };
        context.Chart.ChartMetaData.HittableNotesCount = hittableNotes;
        return context.Record;
    }

    /// <summary>Enters the grades as the score display does, folding the combo after each.</summary>
    private static ScoreRecord Play(int hittableNotes, string grades)
    {
        var record = NewRecord(hittableNotes);
        foreach (var grade in grades)
        {
            // The sign of the offset makes a good early (g) or late (G). The offsets feed the
            // deviation and that split but not the score, so their sizes do not affect the
            // expected scores. An unknown letter throws, so a typo in a case cannot pass as a
            // grade.
            var (accuracy, offset) = grade switch
            {
                'P' => (HitAccuracy.Perfect, 0.01f),
                'G' => (HitAccuracy.Good, 0.1f),
                'g' => (HitAccuracy.Good, -0.1f),
                'B' => (HitAccuracy.Bad, 0.15f),
                'M' => (HitAccuracy.Miss, 0.2f),
                _ => throw new ArgumentException(grade.ToString()),
            };
            record.AddScoreRecord(accuracy, offset);
            // Without this fold the score would see no combo: ten perfects out of ten would give
            // 900,000 instead of 1,000,000.
            record.ToCombo(false);
        }
        return record;
    }

    /// <summary>
    /// Scores follow 900,000 × points ÷ hittable notes + 100,000 × longest combo ÷ hittable notes,
    /// with 1 point for a perfect, 0.65 for a good and 0 for a bad or miss. Nine perfects and a
    /// good in 10 notes give 868,500 + 100,000 = 968,500. Accuracy divides the same points by the
    /// judged notes instead, so five perfects in a chart of 10 have accuracy 1 but score 500,000. A
    /// value like 999,999.94 is one float step (0.0625) below the whole number.
    /// </summary>
    public static TheoryData<string, int, string, float, int, ResultLevel, ComboState, float, int> Plays => new()
    {
        // case, hittable notes, grades, unrounded score, fixed score, result, combo state, accuracy, max combo
        { "all perfect", 10, "PPPPPPPPPP", 1_000_000f, 1_000_000, ResultLevel.Phi, ComboState.AllPerfect, 1f, 10 },
        { "three perfect", 3, "PPP", 999_999.94f, 1_000_000, ResultLevel.Phi, ComboState.AllPerfect, 1f, 3 },
        { "full combo with a good", 10, "PPPPPPPPPG", 968_499.94f, 968_500, ResultLevel.FcV, ComboState.FullCombo, 0.965f, 10 },
        { "all good", 10, "GGGGGGGGGG", 685_000f, 685_000, ResultLevel.FcV, ComboState.FullCombo, 0.65f, 10 },
        { "one miss at the end", 10, "PPPPPPPPPM", 899_999.94f, 900_000, ResultLevel.A, ComboState.None, 0.9f, 9 },
        { "a bad breaks the combo", 10, "PPPPPBPPPP", 859_999.94f, 860_000, ResultLevel.B, ComboState.None, 0.9f, 5 },
        { "full combo but half the chart", 10, "PPPPP", 500_000f, 500_000, ResultLevel.FcV, ComboState.AllPerfect, 1f, 5 },
        { "every note missed", 4, "MMMM", 0f, 0, ResultLevel.False, ComboState.None, 0f, 0 },
        { "no hittable notes, judged anyway", 0, "PG", 0f, 0, ResultLevel.FcV, ComboState.FullCombo, 0.825f, 2 },
        { "no hittable notes, nothing judged", 0, "", 0f, 0, ResultLevel.False, ComboState.AllPerfect, 0f, 0 },
        // a tie rounds to the even neighbour: down here, up below
        { "tie rounds down to even", 11, "PPPPPPPPPGM", 880_454.5f, 880_454, ResultLevel.A, ComboState.None, 9.65f / 11, 10 },
        { "tie rounds up to even", 16, "GGGGGGGGGGGM", 470_937.5f, 470_938, ResultLevel.False, ComboState.None, 11 * 0.65f / 12, 11 },
        // just below a threshold before rounding, on it after: the fixed score grades
        { "rounds up onto C", 8, "PPMPPMPP", 699_999.94f, 700_000, ResultLevel.C, ComboState.None, 0.75f, 2 },
        { "rounds up onto A", 10, "PPPPPPPMPP", 879_999.94f, 880_000, ResultLevel.A, ComboState.None, 0.9f, 7 },
        { "rounds up onto S", 15, "PPPPPPPPPPPPMPP", 919_999.94f, 920_000, ResultLevel.S, ComboState.None, 14f / 15, 12 },
        { "rounds up onto V", 25, "PPPPPPPPPPPPPPPPPPPPPPPPM", 959_999.94f, 960_000, ResultLevel.V, ComboState.None, 0.96f, 24 },
    };

    /// <summary>
    /// The result level depends on more than the score. A run with something judged and no bad or
    /// miss gets FcV, even at score 0, unless its fixed score is the full 1,000,000, which gives
    /// Phi. Other runs are graded by the thresholds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Plays))]
    public void Scoring(string name, int hittableNotes, string grades, float score, int fixedScore, ResultLevel level, ComboState comboState, float accuracy, int maxCombo)
    {
        var record = Play(hittableNotes, grades);
        // Compared with == and no tolerance, so a change in the order of the float arithmetic can
        // fail here even when the rounded score stays the same. The R format prints enough digits
        // to tell neighbouring floats apart.
        Assert.True(score == record.ToScore(), $"{name}: unrounded {record.ToScore():R}, expected {score:R}");
        Assert.Equal(fixedScore, record.ToFixedScore());
        Assert.Equal(level, record.ToResultLevel());
        Assert.Equal(comboState, record.ToComboState());
        Assert.Equal(accuracy, record.ToAccuracy());
        Assert.Equal(maxCombo, record.ToCombo(true));
        Assert.Equal(grades.Length, record.JudgedNoteCount);
        Assert.Equal(hittableNotes, record.NoteCount);
        // The text is the fixed score padded to seven digits, so 880,454 reads 0880454.
        Assert.Equal(fixedScore.ToString("0000000"), record.ToString());
    }

    /// <summary>
    /// Each threshold is tested on its value and one below it. A bare number says nothing about
    /// bads or misses, so this path gives V, not FcV, for 999,999.
    /// </summary>
    [Theory]
    [InlineData(1_000_000, ResultLevel.Phi)]
    [InlineData(999_999, ResultLevel.V)]
    [InlineData(960_000, ResultLevel.V)]
    [InlineData(959_999, ResultLevel.S)]
    [InlineData(920_000, ResultLevel.S)]
    [InlineData(919_999, ResultLevel.A)]
    [InlineData(880_000, ResultLevel.A)]
    [InlineData(879_999, ResultLevel.B)]
    [InlineData(820_000, ResultLevel.B)]
    [InlineData(819_999, ResultLevel.C)]
    [InlineData(700_000, ResultLevel.C)]
    [InlineData(699_999, ResultLevel.False)]
    [InlineData(0, ResultLevel.False)]
    public void A_bare_score_is_graded_by_the_thresholds(int score, ResultLevel expected)
    {
        Assert.Equal(expected, ScoreRecord.GetResultLevel(score));
    }

    [Fact]
    public void Goods_split_into_early_below_zero_and_late_from_zero_on()
    {
        // Zero counts as late and even a millionth of a second below it as early, so -0.03 and
        // -1e-6 are early while 0 and 0.02 are late.
        var record = NewRecord(5);
        record.AddScoreRecord(HitAccuracy.Good, -0.03f);
        record.AddScoreRecord(HitAccuracy.Good, 0f);
        record.AddScoreRecord(HitAccuracy.Good, 0.02f);
        record.AddScoreRecord(HitAccuracy.Good, -1e-6f);
        Assert.Equal(4, record.Good);
        Assert.Equal(2, record.EarlyGood);
        Assert.Equal(2, record.LateGood);
    }

    [Fact]
    public void Before_any_judgement()
    {
        var record = NewRecord(10);
        // Accuracy and deviation are averages over judgements, so with none they must come out as
        // 0 rather than NaN.
        Assert.Equal(0f, record.ToAccuracy());
        // With nothing judged, no note has spoiled the run, so the combo state is AllPerfect while
        // the result level below is still False.
        Assert.Equal(ComboState.AllPerfect, record.ToComboState());
        Assert.Equal(0f, record.GetStdDeviation());
        Assert.Equal(0f, record.ToScore());
        Assert.Equal(ResultLevel.False, record.ToResultLevel());
        Assert.Empty(record.GetAccuracyDatas());
        Assert.Equal("0000000", record.ToString());
    }

    [Fact]
    public void The_running_combo_resets_on_bad_and_miss_while_the_longest_is_kept_when_folded()
    {
        var record = NewRecord(10);
        record.AddScoreRecord(HitAccuracy.Perfect, 0);
        record.AddScoreRecord(HitAccuracy.Good, 0);
        record.AddScoreRecord(HitAccuracy.Perfect, 0);
        // With false, ToCombo returns the running streak, but it also folds it; that is why the 3
        // survives the bad that follows.
        Assert.Equal(3, record.ToCombo(false));
        record.AddScoreRecord(HitAccuracy.Bad, 0);
        Assert.Equal(0, record.ToCombo(false));
        Assert.Equal(3, record.ToCombo(true));
        record.AddScoreRecord(HitAccuracy.Perfect, 0);
        record.AddScoreRecord(HitAccuracy.Miss, 0);
        // The streak of one perfect was ended by the miss, so the longest stays at the 3 folded
        // earlier.
        Assert.Equal(3, record.ToCombo(true));
    }

    [Fact]
    public void The_score_takes_the_combo_as_last_folded_only()
    {
        var record = NewRecord(10);
        for (var i = 0; i < 10; i++)
            record.AddScoreRecord(HitAccuracy.Perfect, 0);
        // Accuracy alone is worth 900,000. Neither ToScore nor ToScoreRecordModel folds the streak
        // itself, so a caller must call ToCombo before reading either.
        Assert.Equal(900_000f, record.ToScore());
        Assert.Equal(0, record.ToScoreRecordModel().MaxCombo);
        record.ToCombo(true);
        Assert.Equal(1_000_000f, record.ToScore());
    }

    [Fact]
    public void Offsets_of_every_judgement_but_misses_give_the_population_deviation_in_milliseconds()
    {
        var record = NewRecord(10);
        record.AddScoreRecord(HitAccuracy.Perfect, -0.01f);
        record.AddScoreRecord(HitAccuracy.Perfect, 0.01f);
        record.AddScoreRecord(HitAccuracy.Good, 0.03f);
        record.AddScoreRecord(HitAccuracy.Bad, -0.03f);
        // The huge offset shows that misses are left out. Without it the deviation is √(0.002 ÷ 4)
        // × 1000, about 22.4 ms; dividing by 3, as a sample deviation does, would give about 25.8
        // ms.
        record.AddScoreRecord(HitAccuracy.Miss, 5f);
        // mean 0, squares 0.002 over 4 offsets
        Assert.Equal(MathF.Sqrt(0.0005f) * 1000f, record.GetStdDeviation(), 0.01f);

        // Equal offsets away from zero prove that the mean is subtracted: a plain root mean square
        // would give 20 ms here.
        var shifted = NewRecord(3);
        shifted.AddScoreRecord(HitAccuracy.Perfect, 0.02f);
        shifted.AddScoreRecord(HitAccuracy.Perfect, 0.02f);
        shifted.AddScoreRecord(HitAccuracy.Perfect, 0.02f);
        Assert.Equal(0f, shifted.GetStdDeviation(), 0.001f);
    }

    [Fact]
    public void Grades_are_kept_in_judgement_order_and_handed_out_as_a_copy()
    {
        var record = Play(10, "PPPPPPPPPM");
        var grades = record.GetAccuracyDatas();
        Assert.Equal(10, grades.Length);
        Assert.Equal(HitAccuracy.Miss, grades[^1]);
        Assert.All(grades[..9], g => Assert.Equal(HitAccuracy.Perfect, g));
        // Writing into the returned array must not reach the record, so the second call still sees
        // a perfect in first place.
        grades[0] = HitAccuracy.Bad;
        Assert.Equal(HitAccuracy.Perfect, record.GetAccuracyDatas()[0]);
    }

    [Fact]
    public void The_stored_row_carries_the_result_and_leaves_ids_and_rating_to_the_caller()
    {
        // The nine judgements before the bad form the longest combo, since goods keep a streak
        // alive; g and G supply one early and one late good.
        var record = Play(12, "PPPPgPPGPBPM");
        var row = record.ToScoreRecordModel();

        Assert.Equal(8, row.Perfect);
        Assert.Equal(2, row.Good);
        Assert.Equal(1, row.Bad);
        Assert.Equal(1, row.Miss);
        Assert.Equal(1, row.GoodEarly);
        Assert.Equal(1, row.GoodLate);
        Assert.Equal(record.ToAccuracy(), row.Accuracy);
        Assert.Equal(record.ToFixedScore(), row.Score);
        Assert.Equal(9, row.MaxCombo);
        Assert.Equal(record.GetStdDeviation(), row.StdDeviation);
        // The record knows neither the level nor the player, so these fields keep their defaults
        // and whoever stores the row has to fill them in.
        Assert.Equal(0, row.Id);
        Assert.Equal(0, row.LevelId);
        Assert.Null(row.RemoteId);
        Assert.Null(row.RemoteLevelId);
        Assert.Null(row.RemoteUserId);
        Assert.Equal(0f, row.Rks);
    }

    [Fact]
    public void A_new_context_starts_with_the_global_offset_defaults_and_its_own_record()
    {
        // CurrentSettings is static, so the finally block must put it back even when an assertion
        // fails, or later tests would start from an offset of 45.
        var previous = GlobalSettings.CurrentSettings;
        try
        {
            GlobalSettings.CurrentSettings = new GlobalSettings { GlobalOffset = 45 };
            var context = new GamePlayContext();
            Assert.Equal(45f, context.ChartOffset);
            Assert.True(context.LocalSettingsData.Equals(new Lumivex.GameUI.SongDetail.SongDetailFrame.LocalSettingsData()));
            Assert.False(context.Mode.IsCheatMode);
            Assert.False(context.IsOnline);
            Assert.Null(context.PlayToken);
            Assert.Equal(0, context.Record.NoteCount);
            Assert.Equal(0f, context.Record.ToScore());

            context.Mode.EnableAutoPlay = true;
            Assert.True(context.Mode.IsCheatMode);
            Assert.True(new GamePlayContext.ModeConfig { IsParameterDebugMode = true }.IsCheatMode);
        }
        finally
        {
            GlobalSettings.CurrentSettings = previous;
        }
    }
}
