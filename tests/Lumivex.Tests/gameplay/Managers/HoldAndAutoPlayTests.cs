/*
 * Drives whole plays through a judgement rig or a headless scene to check how holds are judged,
 * how auto play behaves and which judgement windows a preference yields. A test places notes
 * around time T, moves the song to chosen moments, presses or releases there, and then reads the
 * record of accuracies. Feedback captures the sounds and effects through the static HitFeedback
 * hooks while it is alive. Auto play and the progress manager are static too, so these tests share
 * the global-state collection.
 */
using Lumivex.Framework.Navigation;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Views;
using Lumivex.Platform.Input;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.Managers;

[Collection(GlobalStateCollection.Name)]
public sealed class HoldAndAutoPlayTests
{
    /// <summary>
    /// Song time in seconds of the first note in the rig tests; the other times are offsets from
    /// it.
    /// </summary>
    private const float T = 5f;

    /// <summary>Records the hit sounds and effects for the test's duration.</summary>
    internal sealed class Feedback : IDisposable
    {
        public readonly List<int> Sounds = [];
        public readonly List<(HitAccuracy Acc, float Time, float X, float Y)> Effects = [];

        public Feedback()
        {
            HitFeedback.PlaySound = Sounds.Add;
            // Stores the song time at the moment of the call, which lets a test measure the
            // spacing of repeated effects.
            HitFeedback.ShowEffect = (acc, _, x, y) => Effects.Add((acc, ProgressManager.NowTime, x, y));
        }

        public void Dispose()
        {
            // Clears the hooks instead of restoring earlier ones, so two Feedback objects must not
            // overlap.
            HitFeedback.PlaySound = null;
            HitFeedback.ShowEffect = null;
        }
    }

    /// <summary>A 2 s hold taken 0.12 s early (a Good head), then released for <c>gap</c> seconds from <c>releaseAt</c> (after its time).</summary>
    [Theory]
    [InlineData(0f, 0f, false)] // held to the end
    [InlineData(1.0f, 0.03f, false)] // a short release is forgiven
    [InlineData(1.0f, 0.06f, true)] // a longer one misses the hold
    [InlineData(1.9f, 1f, false)] // released 0.1 s before its end: judged at the end
    public void A_hold_is_judged_at_its_end_with_its_heads_grade_unless_released_too_long(float releaseAt, float gap, bool missed)
    {
        // Declared before the rig and therefore disposed after it, so the hooks stay in place
        // until the rig is gone.
        using var feedback = new Feedback();
        using var rig = new JudgementRig(1, [(0, NoteType.Hold, T, 0f, 2f)]);
        rig.At(T - 0.12f, () => rig.Press(1, 0f));
        var hold = (HoldControl)rig.Note(0, 0);
        Assert.True(hold.IsHit);
        Assert.Equal(HitAccuracy.Good, hold.LastHitAccuracy);
        Assert.Equal([2], feedback.Sounds);
        var pressedAgain = false;
        // The 10 ms steps make the gaps meaningful: 0.03 s is three steps and 0.06 s is six, and
        // the limit for forgiving a release lies between them.
        rig.RunTo(T + 2.3f, stepMs: 10, each: t =>
        {
            // The tolerance is far below one step, so just a single step matches and the release
            // happens once.
            if (gap > 0 && MathF.Abs(t - (T + releaseAt)) < 0.001f)
                rig.Release(1, 0f);
            // In the last case the new press would be due at T + 2.9, after the run ends at T +
            // 2.3, so the hold ends with no finger down and still counts.
            if (gap > 0 && !pressedAgain && t >= T + releaseAt + gap - 0.0001f)
            {
                // The time condition stays true on later steps; the flag keeps the press to one.
                pressedAgain = true;
                // A different touch id from the one released: any finger may take the hold over
                // again.
                rig.Press(2, 0f);
            }
        });
        Assert.Equal(missed, hold.IsMissed);
        if (missed)
        {
            Assert.Equal([HitAccuracy.Miss], rig.Record.GetAccuracyDatas());
            Assert.True(hold.TargetColor.R < 0.8f, "a missed hold turns grey");
        }
        else
        {
            Assert.Equal([HitAccuracy.Good], rig.Record.GetAccuracyDatas());
            // Early hits have negative offsets, and the hold records that of its head, not of its
            // end.
            Assert.Equal(-0.12f, Assert.Single(rig.Record.HitOffsets), 3);
        }
        // Judged or missed, a finished hold has to leave the line's list of holds in progress.
        Assert.DoesNotContain(hold, rig.Lines[0].JudgingHoldControls);
    }

    [Fact]
    public void An_untouched_hold_is_missed_two_tenths_after_its_time()
    {
        using var rig = new JudgementRig(1, [(0, NoteType.Hold, T, 0f, 1f)]);
        rig.At(T + 0.19f);
        Assert.False(rig.Note(0, 0).IsJudged);
        rig.RunTo(T + 0.25f);
        Assert.True(((HoldControl)rig.Note(0, 0)).IsMissed);
        Assert.Equal([HitAccuracy.Miss], rig.Record.GetAccuracyDatas());
    }

    [Fact]
    public void A_held_hold_repeats_its_effect_every_half_beat_and_taps_sound_only_when_Perfect_or_Good()
    {
        using var feedback = new Feedback();
        using var rig = new JudgementRig(2, [(0, NoteType.Hold, T, 1f, 1f), (1, NoteType.Tap, T + 2f, -3f, 0f), (1, NoteType.Tap, T + 3f, -3f, 0f)]);
        Assert.Equal(120f, rig.Lines[0].NowBpm);
        rig.At(T, () => rig.Press(1, 1f));
        rig.RunTo(T + 1.2f, stepMs: 10);
        var effects = feedback.Effects.Select(e => e.Time - T).ToArray();
        // At 120 BPM a beat lasts 0.5 s, so effects come every 0.25 s. The hold is 1 s long and
        // shows none at its very end. The tolerance covers one 10 ms step.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f }, effects, new FloatComparer(0.011f));
        Assert.All(feedback.Effects, e => Assert.Equal((HitAccuracy.Perfect, 1f, 0f), (e.Acc, e.X, e.Y)));
        rig.At(T + 2f, () => rig.Press(2, -3f)); // Perfect: the tap's sound and effect
        rig.At(T + 3f - 0.17f, () => rig.Press(3, -3f)); // Bad: silent
        rig.RunTo(T + 3.3f);
        Assert.Equal([2, 0], feedback.Sounds);
        // Four effects from the hold and one from the Perfect tap; the Bad tap adds neither effect
        // nor sound.
        Assert.Equal(5, feedback.Effects.Count);
        Assert.Equal([HitAccuracy.Perfect, HitAccuracy.Perfect, HitAccuracy.Bad], rig.Record.GetAccuracyDatas());
    }

    private sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, so all get the
        /// same one.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    [Fact]
    public void An_auto_play_scores_a_million_all_Perfect_and_returns_without_the_ending_scene()
    {
        using var play = new HeadlessPlay();
        var context = PlayCharts.Play(PlayCharts.Generate(lines: 3, notesPerLine: 8, firstNote: 1f, spacing: 0.3f), seconds: 5f);
        context.Mode.EnableAutoPlay = true;
        play.Open(context);
        play.RunUntilStarted();
        Assert.True(AutoPlayManager.IsEnabled);
        var progress = ProgressManager.Instance!;
        // At 16 ms a frame, 1000 frames cover 16 s, well beyond the 5 s song; the limit only stops
        // a play that never ends.
        for (var i = 0; i < 1000 && !progress.SongEnded; i++)
        {
            // touches are not judged in an auto play
            play.Host.Input.Press(5, new(960, 540)).Release(5, new(960, 540));
            play.Frame(16);
        }
        Assert.True(progress.SongEnded);
        var record = context.Record!;
        // 3 lines × 8 notes = 24, and the combo below must reach the same number.
        Assert.Equal(24, record.Perfect);
        Assert.Equal(1_000_000, record.ToFixedScore());
        Assert.Equal(24, record.ToCombo(true));
        Assert.Equal(HeadlessPlay.BeforeScene, play.Navigator.CurrentFrame!.SceneName);
        Assert.Null(play.Host.Engine.Scenes.GetSceneByName(NavigationSceneNames.EndingScene));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Key_A_turns_a_normal_play_into_a_cheat_play_for_good(int presses)
    {
        using var rig = new JudgementRig(1, [(0, NoteType.Tap, T, 0f, 0f), (0, NoteType.Hold, T + 1f, 0f, 1f), (0, NoteType.Tap, T + 3f, 0f, 0f)], songSeconds: 9f);
        Assert.False(AutoPlayManager.IsEnabled);
        Assert.False(rig.Context.Mode.IsCheatMode);
        rig.At(T, () => rig.Press(1, 0f));
        Assert.True(rig.Note(0, 0).IsHit);
        // Each turn is a full key stroke, 0.1 s apart. One stroke leaves auto play on, the second
        // switches it off again before the hold at T + 1.
        for (var i = 0; i < presses; i++)
            rig.At(T + 0.5f + i * 0.1f, () => rig.Play.Host.Input.KeyDown(Key.A).KeyUp(Key.A));
        Assert.True(rig.Context.Mode.EnableAutoPlay, "the play is a cheat play from the first switch-on");
        Assert.Equal(presses == 1, AutoPlayManager.IsEnabled);
        rig.At(T + 3f, () => rig.Press(2, 0f));
        Assert.Equal(presses == 1, rig.Note(0, 2).IsHit); // auto play hit it; the touch alone is not judged
        rig.RunTo(T + 3.3f);
        // The first tap was hit by hand before the switch. With auto play off again, the untouched
        // hold and the touched last tap are both missed, since touches no longer count in a cheat
        // play.
        var expected = presses == 1
            ? new[] { HitAccuracy.Perfect, HitAccuracy.Perfect, HitAccuracy.Perfect }
            : new[] { HitAccuracy.Perfect, HitAccuracy.Miss, HitAccuracy.Miss };
        Assert.Equal(expected, rig.Record.GetAccuracyDatas());
        var progress = ProgressManager.Instance!;
        for (var i = 0; i < 200 && !progress.SongEnded; i++)
            rig.Play.Frame(50);
        Assert.True(progress.SongEnded);
        Assert.Equal(HeadlessPlay.BeforeScene, rig.Play.Navigator.CurrentFrame!.SceneName);
        // leaving the play turns auto play off again
        Assert.False(AutoPlayManager.IsEnabled);
    }

    /// <summary>
    /// Accepted values run from 1 to 500 ms with Perfect no larger than Good; equal values pass.
    /// One bad value discards both: 80 with 501 gives 80 and 160, not 80 and 500.
    /// </summary>
    [Theory]
    [InlineData(80, 160, 0.08f, 0.16f, false)]
    [InlineData(200, 300, 0.2f, 0.3f, false)]
    [InlineData(1, 1, 0.001f, 0.001f, false)]
    [InlineData(500, 500, 0.5f, 0.5f, false)]
    [InlineData(0, 160, 0.08f, 0.16f, true)]
    [InlineData(-5, 160, 0.08f, 0.16f, true)]
    [InlineData(170, 160, 0.08f, 0.16f, true)]
    [InlineData(80, 501, 0.08f, 0.16f, true)]
    [InlineData(80, int.MaxValue, 0.08f, 0.16f, true)]
    public void Windows_of_a_preference_are_checked(int perfect, int good, float expectPerfect, float expectGood, bool refused)
    {
        var (p, g, b) = JudgementManager.WindowsFor(new Lumivex.Core.Models.Schemas.PlayerPreferenceModel { PerfectJudgementRange = perfect, GoodJudgementRange = good }, out var reason);
        Assert.Equal(expectPerfect, p, 6);
        Assert.Equal(expectGood, g, 6);
        // The Bad window is derived from the Good one in use, so 160 ms gives 180 ms, also after a
        // refusal.
        Assert.Equal(expectGood * 1.125f, b, 6);
        Assert.Equal(refused, reason != null);
    }

    [Fact]
    public void A_play_with_unusable_windows_judges_with_80_and_160_ms_and_warns()
    {
        // Has to be listening before the rig is built, because the warning is logged while the
        // play is being set up.
        using var log = new Lumivex.Tests.presentation.Furniture.EngineLogCapture();
        using var rig = new JudgementRig(1, [(0, NoteType.Tap, T, 0f, 0f)],
            configure: c => c.Preference = new Lumivex.Core.Models.Schemas.PlayerPreferenceModel { PerfectJudgementRange = 0, GoodJudgementRange = 100_000 });
        Assert.Contains(log.Entries, e => e.Text.Contains("judgement windows 0/100000 ms"));
        // 0.17 s lies between the fallback's Good limit of 0.16 and its Bad limit of 0.18. With
        // the requested 100 s Good window the same press would not be Bad.
        rig.At(T - 0.17f, () => rig.Press(1, 0f));
        rig.RunTo(T + 0.3f);
        Assert.Equal([HitAccuracy.Bad], rig.Record.GetAccuracyDatas());
    }
}
