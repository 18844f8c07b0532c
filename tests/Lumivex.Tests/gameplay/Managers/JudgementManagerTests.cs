/*
 * Pins down which note a touch takes and how it is graded, by playing small charts through
 * JudgementRig. A typical test places notes by line, type, time, x and hold length, moves the
 * clock with At while pushing touches into that frame, then reads the notes' flags at once or runs
 * on with RunTo and reads the score record. Running on matters for misses, which are recorded only
 * once the note's time has passed. The manager, the pause flag and the auto player are static, so
 * the class belongs to the global state collection.
 */
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.Managers;

[Collection(GlobalStateCollection.Name)]
public sealed class JudgementManagerTests
{
    /// <summary>
    /// Hit time of most notes, in seconds; it leaves room for touches well before the note.
    /// </summary>
    private const float T = 5f;

    /// <summary>
    /// The window is lopsided: 0.17 s early still counts as Bad, while 0.17 s late is already a
    /// Miss. The early edge lies between 0.17 and 0.19, the late one between 0.15 and 0.17.
    /// </summary>
    [Theory]
    [InlineData(-0.17f, true, HitAccuracy.Bad)]
    [InlineData(-0.19f, false, HitAccuracy.Miss)]
    [InlineData(-0.10f, true, HitAccuracy.Good)]
    [InlineData(0.05f, true, HitAccuracy.Perfect)]
    [InlineData(0.15f, true, HitAccuracy.Good)]
    [InlineData(0.17f, false, HitAccuracy.Miss)]
    public void A_new_touch_takes_a_tap_within_the_bad_window_early_and_the_good_window_late(float touchOffset, bool hit, HitAccuracy grade)
    {
        using var rig = new JudgementRig(1, [(0, NoteType.Tap, T, 0f, 0f)]);
        rig.At(T + touchOffset, () => rig.Press(0, 0f));
        Assert.Equal(hit, rig.Note(0, 0).IsHit);
        // An untouched note gets its Miss only after the late window closes, so the record is read
        // 0.3 s after the note.
        rig.RunTo(T + 0.3f);
        Assert.Equal([grade], rig.Record.GetAccuracyDatas());
        if (hit)
            Assert.Equal(touchOffset, Assert.Single(rig.Record.HitOffsets), 3);
    }

    [Fact]
    public void A_touch_is_judged_at_its_own_time_within_the_frame()
    {
        using var rig = new JudgementRig(1, [(0, NoteType.Tap, T, 0f, 0f)]);
        // 12 ms before the frame that publishes T + 0.09: Perfect, where the frame's time alone would give Good
        rig.At(T + 0.09f, () => rig.Press(0, 0f, ts: rig.NextFrameNs - 12_000_000));
        rig.RunTo(T + 0.3f);
        // The offset is touch time minus note time, so positive means late: 0.09 - 0.012 = 0.078.
        Assert.Equal(0.078f, Assert.Single(rig.Record.HitOffsets), 3);
        Assert.Equal([HitAccuracy.Perfect], rig.Record.GetAccuracyDatas());
    }

    [Fact]
    public void A_touch_is_placed_on_the_clock_of_its_own_frame_not_the_value_published_from_the_frame_before()
    {
        using var rig = new JudgementRig(1, [(0, NoteType.Tap, T, 0f, 0f)]);
        rig.At(T - 0.09f);
        // a 15 ms frame, the stopwatch moving with it: it publishes T − 0.09 (its previous reading) and
        // reads T − 0.075; a touch at its start happened at T − 0.075, which is Perfect
        rig.Press(0, 0f);
        rig.Play.Frame(15);
        Assert.Equal(T - 0.09f, rig.Now, 3);
        Assert.True(rig.Note(0, 0).IsHit);
        // Publishes the reading of T - 0.075 before RunTo plans its steps from Now. Otherwise the
        // first step would start from T - 0.09 and end 15 ms beyond its target, failing the check
        // in At.
        rig.Play.Frame(0);
        rig.RunTo(T + 0.3f);
        Assert.Equal(-0.075f, Assert.Single(rig.Record.HitOffsets), 3);
        Assert.Equal([HitAccuracy.Perfect], rig.Record.GetAccuracyDatas());
    }

    /// <summary>
    /// The limit for a tap lies between 1.9 and 2.1 units and for a drag between 2.1 and 2.3; a
    /// hold refuses 2.1 as a tap does.
    /// </summary>
    [Theory]
    [InlineData(NoteType.Tap, 2.1f, false)]
    [InlineData(NoteType.Tap, 1.9f, true)]
    [InlineData(NoteType.Drag, 2.1f, true)]
    [InlineData(NoteType.Drag, 2.3f, false)]
    [InlineData(NoteType.Hold, 2.1f, false)]
    public void Reach_along_the_line_depends_on_the_note_type(NoteType type, float distance, bool hit)
    {
        using var rig = new JudgementRig(1, [(0, type, T, 3f, type == NoteType.Hold ? 1f : 0f)]);
        rig.At(T, () => rig.Press(0, 3f + distance, y: 2f));
        Assert.Equal(hit, rig.Note(0, 0).IsHit);
    }

    /// <summary>
    /// Keeping a hold allows more room than starting one: 2.4 units is still held, though a press
    /// at 2.1 is refused.
    /// </summary>
    [Theory]
    [InlineData(2.4f, false)]
    [InlineData(2.6f, true)]
    public void A_hold_under_way_is_kept_within_its_hold_reach(float distance, bool missed)
    {
        using var rig = new JudgementRig(1, [(0, NoteType.Hold, T, 0f, 1f)]);
        rig.At(T, () => rig.Press(0, 0f));
        rig.At(T + 0.02f, () => rig.Move(0, distance));
        rig.RunTo(T + 0.5f);
        var hold = (HoldControl)rig.Note(0, 0);
        Assert.Equal(missed, hold.IsMissed);
        // The run stops halfway through the one-second hold, so a kept hold is not judged yet,
        // while a dropped one already is.
        Assert.Equal(missed, hold.IsJudged);
    }

    [Fact]
    public void Of_two_taps_at_the_same_time_the_one_on_the_later_line_is_taken()
    {
        using var rig = new JudgementRig(4, [(0, NoteType.Tap, T, 0f, 0f), (3, NoteType.Tap, T, 0f, 0f)]);
        rig.At(T, () => rig.Press(0, 0f));
        Assert.False(rig.Note(0, 0).IsHit);
        Assert.True(rig.Note(3, 0).IsHit);
    }

    [Fact]
    public void The_earliest_note_wins_over_a_later_line()
    {
        // The notes are 50 ms apart and both within reach, so time decides first; the later line
        // wins only when times are equal.
        using var rig = new JudgementRig(2, [(0, NoteType.Tap, T, 0f, 0f), (1, NoteType.Tap, T + 0.05f, 0f, 0f)]);
        rig.At(T, () => rig.Press(0, 0f));
        Assert.True(rig.Note(0, 0).IsHit);
        Assert.False(rig.Note(1, 0).IsHit);
    }

    /// <summary>
    /// A flick 10 ms after the tap is refused because the earlier tap is still waiting; at 0.5 ms
    /// after, or 10 ms before, it is taken.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, false, true, false)]
    [InlineData(0.0005f, true, true, true)]
    [InlineData(0.01f, true, true, false)]
    [InlineData(-0.01f, true, true, true)]
    public void A_tap_and_a_flick_less_than_a_millisecond_apart_are_both_taken(float flickAfter, bool flicked, bool tapHit, bool flickHit)
    {
        using var rig = new JudgementRig(2, [(0, NoteType.Tap, T, 0f, 0f), (1, NoteType.Flick, T + flickAfter, 0f, 0f)]);
        // Three units away is beyond the reach of a tap, so this press cannot take the tap
        // although its time is within the window.
        rig.At(T - 0.04f, () => rig.Press(0, -3f));
        if (flicked)
        {
            // 0.4 units in 20 ms is 20 units a second; a slower slide to the same point is no flick
            rig.At(T - 0.02f, () => rig.Move(0, -0.4f));
            rig.At(T, () => rig.Release(0, 0f));
            rig.At(T + 0.02f, () => rig.Press(1, 0f));
        }
        else
        {
            // Here the first finger lifts where it went down and another lands on the notes, so no
            // finger moves and the flick stays unhit.
            rig.At(T - 0.02f, () => rig.Release(0, -3f));
            rig.At(T, () => rig.Press(1, 0f));
        }
        // only a touch going down takes the tap; the flick went to the moving finger
        Assert.Equal(tapHit, rig.Note(0, 0).IsHit);
        Assert.Equal(flickHit, rig.Note(1, 0).IsHit);
    }

    [Fact]
    public void One_finger_going_down_and_flicking_within_a_frame_takes_a_tap_and_a_flick_together()
    {
        using var rig = new JudgementRig(2, [(0, NoteType.Tap, T, 0f, 0f), (1, NoteType.Flick, T + 0.0005f, 0f, 0f)]);
        rig.At(T, () =>
        {
            // Both events arrive in one frame but keep their own times: 0.5 units in 8 ms is about
            // 62 units a second, fast enough for a flick.
            rig.Press(0, 0f, ts: rig.NextFrameNs - 10_000_000);
            rig.Move(0, 0.5f, ts: rig.NextFrameNs - 2_000_000);
        });
        Assert.True(rig.Note(0, 0).IsHit);
        Assert.True(rig.Note(1, 0).IsHit);
    }

    [Fact]
    public void A_finger_sliding_onto_a_drag_takes_it_but_not_a_tap()
    {
        using var rig = new JudgementRig(2, [(0, NoteType.Drag, T, 4f, 0f), (1, NoteType.Tap, T, -4f, 0f)]);
        // The finger lands 4 units from either note, out of reach of both, so whatever is taken
        // later comes from the slide.
        rig.At(T - 0.1f, () => rig.Press(0, 0f));
        rig.At(T - 0.05f, () => rig.Move(0, 4f));
        Assert.True(rig.Note(0, 0).IsHit);
        rig.At(T, () => rig.Move(0, -4f));
        Assert.False(rig.Note(1, 0).IsHit);
        rig.RunTo(T + 0.3f);
        // the drag scores at its own time, Perfect
        Assert.Equal([HitAccuracy.Perfect, HitAccuracy.Miss], rig.Record.GetAccuracyDatas());
    }

    [Fact]
    public void A_21st_simultaneous_touch_is_ignored()
    {
        // One tap on each of 21 lines, all with the same time and x, so each touch could take any
        // of them.
        var notes = Enumerable.Range(0, 21).Select(l => (l, NoteType.Tap, T, 0f, 0f));
        using var rig = new JudgementRig(21, notes);
        rig.At(T, () =>
        {
            for (var f = 0; f < 21; f++)
                rig.Press(f + 1, 0f);
        });
        // The count includes the touch beyond the limit; the limit of 20 shows only in the number
        // of notes hit.
        Assert.Equal(21, JudgementManager.Instance!.UsableFingerCount);
        var hit = rig.Lines.SelectMany(l => l.NoteControls).Count(n => n.IsHit);
        Assert.Equal(20, hit);
        // each slot took the latest line still free: the first line was left for the 21st
        Assert.False(rig.Note(0, 0).IsHit);
    }

    [Fact]
    public void Fingers_lifted_while_paused_give_their_slots_back()
    {
        using var rig = new JudgementRig(1, [(0, NoteType.Tap, T, 0f, 0f)]);
        // 20 fingers go down in play and are lifted during a pause
        rig.At(T - 1f, () =>
        {
            // Five units away and a second early, these touches hit nothing and only occupy all 20
            // slots.
            for (var f = 0; f < 20; f++)
                rig.Press(f + 1, 5f);
        });
        // Setting the flag does not stop the clock here: the next At still has to reach T - 0.5.
        StateManager.IsPaused = true;
        rig.At(T - 0.5f, () =>
        {
            for (var f = 0; f < 20; f++)
                rig.Release(f + 1, 5f);
        });
        StateManager.IsPaused = false;
        // A new finger finds a slot only if the releases during the pause were noticed; with 20
        // still held it would be ignored like the 21st touch.
        rig.At(T, () => rig.Press(30, 0f));
        Assert.True(rig.Note(0, 0).IsHit);
    }

    [Fact]
    public void Auto_play_and_calibration_plays_judge_no_touches()
    {
        using var rig = new JudgementRig(2, [(0, NoteType.Tap, T, 0f, 0f), (1, NoteType.Tap, T + 1f, 0f, 0f)],
            configure: c => c.Mode.IsParameterDebugMode = true);
        // the calibration scene switches the auto player on; only touches are under test here
        AutoPlayManager.IsEnabled = false;
        // The touch is exact in time and place, so only the mode set above can keep the tap from
        // being hit.
        rig.At(T, () => rig.Press(0, 0f));
        Assert.False(rig.Note(0, 0).IsHit);
    }
}
