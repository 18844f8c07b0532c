using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>What a touch takes: misses of untouched slides, the line's own frame, the field's width, pauses, flicks, fakes and sounds.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class TouchJudgementTests
{
    private const float T = 5f;

    /// <summary>Records the hit sounds and effects for the test's duration.</summary>
    private sealed class Feedback : IDisposable
    {
        public readonly List<int> Sounds = [];
        public readonly List<(HitAccuracy Acc, float Time)> Effects = [];
        public readonly List<float> EffectX = [];

        public Feedback()
        {
            HitFeedback.PlaySound = Sounds.Add;
            HitFeedback.ShowEffect = (acc, _, x, _) =>
            {
                Effects.Add((acc, ProgressManager.NowTime));
                EffectX.Add(x);
            };
        }

        public void Dispose()
        {
            HitFeedback.PlaySound = null;
            HitFeedback.ShowEffect = null;
        }
    }

    [Theory]
    [InlineData(NoteType.Drag)]
    [InlineData(NoteType.Flick)]
    [InlineData(NoteType.Tap)]
    public void An_untouched_note_is_a_Miss(NoteType type)
    {
        using var feedback = new Feedback();
        using var rig = new JudgementRig(1, [(0, type, T, 0f, 0f)]);
        rig.RunTo(T + 0.19f);
        Assert.False(rig.Note(0, 0).IsJudged);
        rig.RunTo(T + 0.3f);
        Assert.Equal([HitAccuracy.Miss], rig.Record.GetAccuracyDatas());
        Assert.Empty(feedback.Sounds);
    }

    [Theory]
    // the line stands at (3, 1) turned by the angle; the tap sits 3 units along it, on its negative side
    [InlineData(90f, true)]
    [InlineData(90f, false)]
    [InlineData(-40f, true)]
    [InlineData(180f, true)]
    public void A_touch_is_judged_along_the_line_as_it_is_moved_and_turned(float degrees, bool onTheNote)
    {
        const float lineX = 3f, lineY = 1f, along = -3f;
        using var rig = new JudgementRig(1, [(0, NoteType.Tap, T, along, 0f)], configure: c =>
        {
            var layer = c.Chart!.JudgementLineData![0].EventLayerData![0]!;
            layer.MoveXEvent = [new EventData { StartTime = 0, EndTime = 1000, StartValue = lineX, EndValue = lineX }];
            layer.MoveYEvent = [new EventData { StartTime = 0, EndTime = 1000, StartValue = lineY, EndValue = lineY }];
            layer.RotateEvent = [new EventData { StartTime = 0, EndTime = 1000, StartValue = degrees, EndValue = degrees }];
        });
        var a = degrees * MathF.PI / 180f;
        // on the note: where the turned line carries it; off it: a point level and unmoved lines would
        // put on the note, far from it in the turned line's frame
        var (x, y) = onTheNote
            ? (lineX + along * MathF.Cos(a), lineY + along * MathF.Sin(a))
            : (along, lineY + 5f);
        rig.At(T, () => rig.Press(0, x, y));
        Assert.Equal(onTheNote, rig.Note(0, 0).IsHit);
    }

    [Theory]
    // field ratio, distance along the line in chart units, hit: the reach of a tap (2) is in chart units
    [InlineData(4f / 3f, 1.9f, true)]
    [InlineData(4f / 3f, 2.1f, false)]
    [InlineData(1.6f, 1.9f, true)]
    [InlineData(1.6f, 2.1f, false)]
    [InlineData(16f / 9f, 1.9f, true)]
    [InlineData(16f / 9f, 2.1f, false)]
    public void On_a_narrower_field_notes_are_drawn_and_judged_closer_together(float ratio, float distance, bool hit)
    {
        const float along = 4f;
        var k = ratio / (16f / 9f);
        using var feedback = new Feedback();
        using var rig = new JudgementRig(1, [(0, NoteType.Tap, T, along, 0f)],
            configure: c => c.LocalSettingsData.ChartRatio = ratio);
        Assert.Equal(k, LevelManager.ScreenWidthDeltaClamped, 4);
        rig.At(T - 0.5f);
        // drawn at the field's width: 4 chart units from the line's centre are 4k world units
        var drawn = rig.Note(0, 0).NoteInstance!.Node.Position;
        Assert.Equal(along * k, drawn.X, 3);
        rig.At(T, () => rig.Press(0, (along + distance) * k));
        Assert.Equal(hit, rig.Note(0, 0).IsHit);
        // the hit effect sits where the note was drawn, in the line's space
        rig.RunTo(T + 0.3f);
        if (hit)
            Assert.Equal(along * k, Assert.Single(feedback.EffectX), 3);
    }

    [Theory]
    // a preference of 40/100 ms (bad 112.5 ms): the touch's offset and its grade
    [InlineData(0.03f, HitAccuracy.Perfect)]
    [InlineData(0.06f, HitAccuracy.Good)]
    [InlineData(-0.11f, HitAccuracy.Bad)]
    public void The_players_preference_sets_the_windows_of_the_play(float offset, HitAccuracy grade)
    {
        using var rig = new JudgementRig(1, [(0, NoteType.Tap, T, 0f, 0f)],
            configure: c => c.Preference = new Lumivex.Core.Models.Schemas.PlayerPreferenceModel { PerfectJudgementRange = 40, GoodJudgementRange = 100 });
        rig.At(T + offset, () => rig.Press(1, 0f));
        rig.RunTo(T + 0.3f);
        Assert.Equal([grade], rig.Record.GetAccuracyDatas());
    }

    [Fact]
    public void A_slow_slide_is_no_flick_while_another_finger_is_down_elsewhere()
    {
        // one finger holds far left; the other slides at 2.5 units a second across a flick
        using var rig = new JudgementRig(2, [(0, NoteType.Hold, T - 0.5f, -6f, 2f), (1, NoteType.Flick, T, 4f, 0f)]);
        rig.At(T - 0.5f, () => rig.Press(1, -6f));
        rig.At(T - 0.2f, () => rig.Press(2, 3.5f));
        rig.RunTo(T + 0.1f, each: t => rig.Move(2, 3.5f + (t - (T - 0.2f)) * 2.5f));
        Assert.False(rig.Note(1, 0).IsHit);
        Assert.False(((HoldControl)rig.Note(0, 0)).IsMissed);
    }

    [Fact]
    public void Fingers_lifted_in_the_pause_give_their_slots_back_and_a_finger_held_through_it_is_still_followed()
    {
        // every slot is taken by a finger far from the notes; all but the last lift while the game is paused
        using var rig = new JudgementRig(1, [(0, NoteType.Drag, T + 4f, 3f, 0f), (0, NoteType.Tap, T + 5f, 0f, 0f)]);
        var state = StateManager.Instance!;
        var slots = JudgementManager.FingerSlotCount;
        rig.At(T, () =>
        {
            for (var f = 0; f < slots; f++)
                rig.Press(f, -8f, -4f + f * 0.4f);
        });
        rig.Play.Frame();
        state.PauseGame();
        rig.Play.Frame();
        for (var f = 0; f < slots - 1; f++)
            rig.Release(f, -8f, -4f + f * 0.4f);
        rig.Play.Frame();
        state.Continue();
        for (var i = 0; i < 400 && state.Panel != StateManager.PanelState.None; i++)
            rig.Play.Frame();
        Assert.Equal(StateManager.PanelState.None, state.Panel);
        // the finger kept down slides onto the drag
        while (rig.Now < T + 3.9f)
            rig.Play.Frame();
        rig.Move(slots - 1, 3f, 0f);
        // a new finger on the tap is followed
        while (rig.Now < T + 5f - 0.03f)
            rig.Play.Frame();
        rig.Press(slots, 0f);
        while (rig.Now < T + 5.3f)
            rig.Play.Frame();
        Assert.Equal([HitAccuracy.Perfect, HitAccuracy.Perfect], rig.Record.GetAccuracyDatas());
    }

    [Fact]
    public void Touches_in_the_pause_and_in_the_countdown_take_nothing()
    {
        using var rig = new JudgementRig(1, [(0, NoteType.Tap, T, 0f, 0f)]);
        var state = StateManager.Instance!;
        rig.At(T + 0.1f);
        state.PauseGame();
        Assert.Equal(StateManager.PanelState.Paused, state.Panel);
        rig.Play.Frame();
        rig.Press(0, 0f);
        rig.Play.Frame();
        rig.Release(0, 0f);
        rig.Play.Frame();
        Assert.False(rig.Note(0, 0).IsHit);

        // the countdown replays the last 3 s: the clock passes the tap's time again, still nothing is taken
        state.Continue();
        var pressed = false;
        for (var i = 0; i < 400 && state.Panel != StateManager.PanelState.None; i++)
        {
            if (!pressed && state.Panel == StateManager.PanelState.CountingDown && MathF.Abs(rig.Now - T) < 0.03f)
            {
                pressed = true;
                rig.Press(1, 0f);
            }
            rig.Play.Frame();
        }
        Assert.True(pressed, "the countdown ran past the tap's time");
        Assert.False(rig.Note(0, 0).IsHit);
        Assert.Equal(StateManager.PanelState.None, state.Panel);
        while (rig.Now < T + 0.3f)
            rig.Play.Frame();
        Assert.Equal([HitAccuracy.Miss], rig.Record.GetAccuracyDatas());
    }

    [Fact]
    public void One_swipe_takes_one_flick_and_a_turn_takes_the_next()
    {
        // two flicks at one place 20 ms apart; a finger sweeps across them at 25 units a second
        using var rig = new JudgementRig(1, [(0, NoteType.Flick, T, 0f, 0f), (0, NoteType.Flick, T + 0.02f, 0f, 0f)]);
        rig.At(T - 0.04f, () => rig.Press(0, -1f));
        rig.At(T - 0.02f, () => rig.Move(0, -0.5f));
        rig.At(T, () => rig.Move(0, 0f));
        Assert.True(rig.Note(0, 0).IsHit);
        rig.At(T + 0.02f, () => rig.Move(0, 0.5f));
        rig.At(T + 0.04f, () => rig.Move(0, 1f));
        Assert.False(rig.Note(0, 1).IsHit);
        // back the other way: a new flick
        rig.At(T + 0.06f, () => rig.Move(0, 0.5f));
        rig.At(T + 0.08f, () => rig.Move(0, 0f));
        Assert.True(rig.Note(0, 1).IsHit);
    }

    [Fact]
    public void A_new_finger_in_a_freed_slot_starts_at_rest()
    {
        // the first finger sweeps fast far from the flick and lifts; the next goes down on the flick and holds still
        using var rig = new JudgementRig(1, [(0, NoteType.Flick, T, 0f, 0f)]);
        rig.At(T - 0.08f, () => rig.Press(0, -8f));
        rig.At(T - 0.06f, () => rig.Move(0, -7f));
        rig.At(T - 0.04f, () => rig.Release(0, -6f));
        rig.At(T - 0.02f, () => rig.Press(1, 0f));
        Assert.False(rig.Note(0, 0).IsHit);
        rig.At(T, () => rig.Move(1, 0f));
        rig.At(T + 0.02f);
        Assert.False(rig.Note(0, 0).IsHit);
    }

    [Fact]
    public void Two_fingers_are_followed_at_once_while_one_holds_and_the_other_moves()
    {
        using var rig = new JudgementRig(2,
        [
            (0, NoteType.Hold, T, -4f, 1f),
            (1, NoteType.Drag, T + 0.3f, 4f, 0f),
            (1, NoteType.Flick, T + 0.6f, 4f, 0f),
        ]);
        rig.At(T, () => rig.Press(1, -4f));
        rig.At(T + 0.1f, () => rig.Press(2, 8f));
        rig.At(T + 0.2f, () => rig.Move(2, 7f));
        Assert.False(rig.Note(1, 0).IsHit);
        rig.At(T + 0.3f, () => rig.Move(2, 4f));
        Assert.True(rig.Note(1, 0).IsHit);
        // the second finger flicks while the first still holds
        rig.At(T + 0.58f, () => rig.Move(2, 3.5f));
        rig.At(T + 0.6f, () => rig.Move(2, 3f));
        Assert.True(rig.Note(1, 1).IsHit);
        rig.RunTo(T + 1.1f);
        var hold = (HoldControl)rig.Note(0, 0);
        Assert.False(hold.IsMissed);
        Assert.Equal([HitAccuracy.Perfect, HitAccuracy.Perfect, HitAccuracy.Perfect], rig.Record.GetAccuracyDatas());
    }

    [Fact]
    public void The_second_finger_keeps_being_followed_after_the_first_lifts()
    {
        using var rig = new JudgementRig(1, [(0, NoteType.Drag, T, 4f, 0f)]);
        rig.At(T - 0.3f, () => rig.Press(1, -6f));
        rig.At(T - 0.2f, () => rig.Press(2, -2f));
        rig.At(T - 0.1f, () => rig.Release(1, -6f));
        rig.At(T, () => rig.Move(2, 4f));
        Assert.True(rig.Note(0, 0).IsHit);
    }

    [Theory]
    [InlineData(NoteType.Tap)]
    [InlineData(NoteType.Drag)]
    [InlineData(NoteType.Hold)]
    [InlineData(NoteType.Flick)]
    public void A_fake_note_never_takes_a_touch_nor_keeps_it_from_the_real_note_behind(NoteType type)
    {
        // a fake note and, 50 ms later at the same place, a real one of the same type
        using var feedback = new Feedback();
        var hold = type == NoteType.Hold ? 0.5f : 0f;
        using var rig = new JudgementRig(1, [(0, type, T, 0f, hold), (0, type, T + 0.05f, 0f, hold)],
            configure: c => c.Chart!.JudgementLineData![0].NoteData![0].IsFake = true);
        rig.At(T - 0.02f, () => rig.Press(1, -0.5f));
        rig.At(T, () => rig.Move(1, 0f));
        Assert.False(rig.Note(0, 0).IsHit);
        Assert.True(rig.Note(0, 1).IsHit, "the real note behind the fake one was taken");
        rig.RunTo(T + 1f);
        Assert.False(rig.Note(0, 0).IsJudged);
        Assert.Equal([HitAccuracy.Perfect], rig.Record.GetAccuracyDatas());
        Assert.Equal([(int)type], feedback.Sounds);
    }

    [Fact]
    public void The_twentieth_finger_is_followed_as_it_moves()
    {
        using var rig = new JudgementRig(1, [(0, NoteType.Drag, T, 4f, 0f)]);
        rig.At(T - 0.2f, () =>
        {
            for (var f = 0; f < 20; f++)
                rig.Press(f + 1, -6f);
        });
        rig.At(T, () => rig.Move(20, 4f));
        Assert.True(rig.Note(0, 0).IsHit);
    }

    [Theory]
    // offset of the touch, grade: Perfect and Good sound and show an effect, Bad and Miss are silent
    [InlineData(0.02f, HitAccuracy.Perfect, true)]
    [InlineData(-0.12f, HitAccuracy.Good, true)]
    [InlineData(0.12f, HitAccuracy.Good, true)]
    [InlineData(-0.17f, HitAccuracy.Bad, false)]
    [InlineData(float.NaN, HitAccuracy.Miss, false)]
    public void Only_Perfect_and_Good_make_a_hit_sound(float offset, HitAccuracy grade, bool sounds)
    {
        using var feedback = new Feedback();
        using var rig = new JudgementRig(1, [(0, NoteType.Tap, T, 0f, 0f)]);
        if (!float.IsNaN(offset))
            rig.At(T + offset, () => rig.Press(1, 0f));
        rig.RunTo(T + 0.3f);
        Assert.Equal([grade], rig.Record.GetAccuracyDatas());
        Assert.Equal(sounds ? [(int)NoteType.Tap] : [], feedback.Sounds);
        Assert.Equal(sounds ? [grade] : [], feedback.Effects.Select(e => e.Acc));
    }

    [Fact]
    public void A_hold_shows_no_effect_while_no_finger_keeps_it()
    {
        // at 120 bpm an effect every 0.25 s; the finger lifts in the last 0.2 s, which keeps the head's grade
        using var feedback = new Feedback();
        using var rig = new JudgementRig(1, [(0, NoteType.Hold, T, 0f, 1.1f)]);
        rig.At(T, () => rig.Press(1, 0f));
        rig.RunTo(T + 0.95f, stepMs: 10);
        rig.At(T + 0.96f, () => rig.Release(1, 0f));
        rig.RunTo(T + 1.3f, stepMs: 10);
        var hold = (HoldControl)rig.Note(0, 0);
        Assert.False(hold.IsMissed);
        Assert.Equal([HitAccuracy.Perfect], rig.Record.GetAccuracyDatas());
        Assert.All(feedback.Effects, e => Assert.True(e.Time < T + 0.96f, $"an effect at {e.Time - T:0.00} s, after the finger lifted"));
        Assert.Equal(4, feedback.Effects.Count);
    }

    [Fact]
    public void A_timing_change_gives_back_the_drawn_hold_under_way()
    {
        using var rig = new JudgementRig(1, [(0, NoteType.Hold, T, 0f, 2f)]);
        rig.At(T, () => rig.Press(1, 0f));
        rig.At(T + 0.5f);
        var hold = (HoldControl)rig.Note(0, 0);
        var drawn = hold.NoteInstance;
        Assert.NotNull(drawn);
        ProgressManager.Instance!.ChangeTiming(-0.1f);
        Assert.Null(hold.NoteInstance);
        Assert.False(hold.ForceHidden, "a hold under way is not hidden, only redrawn");
        rig.Play.Frame(0);
        Assert.NotNull(hold.NoteInstance);
    }
    [Fact]
    public void A_finger_beyond_the_last_free_slot_takes_no_note_and_the_play_goes_on()
    {
        var log = new RecordingLogHandler();
        using var installed = log.Install();
        using var rig = new JudgementRig(1, [(0, NoteType.Tap, T, 0f, 0f)]);
        // every slot held by a finger far from the note; one more lands on it
        rig.At(T - 0.04f, () =>
        {
            for (var f = 0; f < JudgementManager.FingerSlotCount; f++)
                rig.Press(f, -8f + f * 0.05f);
            rig.Press(JudgementManager.FingerSlotCount, 0f);
        });
        Assert.False(rig.Note(0, 0).IsHit);
        rig.At(T - 0.02f, () => rig.Move(JudgementManager.FingerSlotCount, 0.1f));
        Assert.False(rig.Note(0, 0).IsHit);
        // a slot given back is free for the next finger down
        rig.At(T - 0.01f, () => rig.Release(0, -8f));
        rig.At(T, () => rig.Press(JudgementManager.FingerSlotCount + 1, 0f));
        Assert.True(rig.Note(0, 0).IsHit);
        rig.RunTo(T + 0.3f);
        Assert.Equal([HitAccuracy.Perfect], rig.Record.GetAccuracyDatas());
        Assert.Empty(log.Exceptions); // the play swallows a frame's exception into the log
    }
}
