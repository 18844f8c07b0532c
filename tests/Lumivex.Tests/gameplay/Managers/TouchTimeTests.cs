using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Hosting;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>The play clock read from the host's clock itself, as the window host's SDL ticks would give it.</summary>
internal sealed class HostClockStopwatch(IClock clock) : IPlayStopwatch
{
    public long ElapsedMilliseconds => (long)(clock.NowNs / 1_000_000);

    public double ElapsedSeconds => clock.NowNs * 1e-9;
}

[Collection(GlobalStateCollection.Name)]
public sealed class TouchTimeTests
{
    private const float T = 5f;

    // the play clock from now on reads the host's clock, starting at 0
    private static HeadlessHost OnHostClock(JudgementRig rig)
    {
        var host = rig.Play.Host;
        var progress = ProgressManager.Instance!;
        progress.UseStopwatch(new HostClockStopwatch(host.Clock));
        progress.Clock.Begin(0f);
        return host;
    }

    /// <summary>
    /// Frames at a real frame rate with the play clock on the host's clock; a press stamped between two
    /// frames is judged at its own moment, whatever the rate.
    /// </summary>
    [Theory]
    [InlineData(30, 0.15f, HitAccuracy.Good)]
    [InlineData(60, 0.15f, HitAccuracy.Good)]
    [InlineData(144, 0.15f, HitAccuracy.Good)]
    [InlineData(240, 0.15f, HitAccuracy.Good)]
    [InlineData(30, -0.1737f, HitAccuracy.Bad)]
    [InlineData(60, 0.0791f, HitAccuracy.Perfect)]
    [InlineData(144, -0.0123f, HitAccuracy.Perfect)]
    [InlineData(240, 0.1593f, HitAccuracy.Good)]
    public void A_touch_between_two_frames_is_judged_at_its_own_time(int fps, float offset, HitAccuracy grade)
    {
        using var rig = new JudgementRig(1, [(0, NoteType.Tap, T, 0f, 0f)]);
        var host = OnHostClock(rig);
        // clock 0 is the whole millisecond read at the start
        var originNs = host.Clock.NowNs / 1_000_000 * 1_000_000;
        var touchNs = originNs + (ulong)Math.Round((T + offset) * 1e9);
        var frameNs = (ulong)Math.Round(1e9 / fps);
        var pressed = false;
        var judgedInItsFrame = false;
        while (host.Clock.NowNs < originNs + (ulong)((T + 0.5f) * 1e9))
        {
            var touchFrame = !pressed && host.Clock.NowNs + frameNs >= touchNs;
            if (touchFrame)
            {
                pressed = true;
                host.Input.Press(0, JudgementRig.Screen(0f, 0f), touchNs);
            }
            host.Step(frameNs / 1e9);
            if (touchFrame)
                judgedInItsFrame = rig.Note(0, 0).IsJudged;
        }
        Assert.Equal([grade], rig.Record.GetAccuracyDatas());
        Assert.Equal(offset, Assert.Single(rig.Record.HitOffsets), 0.0005f);
        // judgement runs before the lines within a frame: the tap is graded in the frame of its touch
        Assert.True(judgedInItsFrame);
    }
    /// <summary>
    /// A press that reaches the game a frame or more after it happened (its stamp is older than the frame's
    /// step) is still judged at its own time, and it still finds a note whose window has nearly closed.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.04f, HitAccuracy.Good)]
    [InlineData(0.1f, 0.06f, HitAccuracy.Good)]
    [InlineData(-0.1f, 0.05f, HitAccuracy.Good)]
    [InlineData(0.06f, 0.1f, HitAccuracy.Perfect)]
    public void A_touch_that_arrives_late_is_judged_at_its_own_time(float offset, float lag, HitAccuracy grade)
    {
        using var rig = new JudgementRig(1, [(0, NoteType.Tap, T, 0f, 0f)]);
        var host = OnHostClock(rig);
        var originNs = host.Clock.NowNs / 1_000_000 * 1_000_000;
        var touchNs = originNs + (ulong)Math.Round((T + offset) * 1e9);
        var deliveredNs = touchNs + (ulong)Math.Round(lag * 1e9);
        var frameNs = (ulong)Math.Round(1e9 / 60);
        var pressed = false;
        while (host.Clock.NowNs < originNs + (ulong)((T + 0.5f) * 1e9))
        {
            if (!pressed && host.Clock.NowNs + frameNs >= deliveredNs)
            {
                pressed = true;
                host.Input.Press(0, JudgementRig.Screen(0f, 0f), touchNs);
            }
            host.Step(frameNs / 1e9);
        }
        Assert.Equal([grade], rig.Record.GetAccuracyDatas());
        Assert.Equal(offset, Assert.Single(rig.Record.HitOffsets), 0.0005f);
    }
    /// <summary>
    /// At 10 frames a second, a finger's last step of 0.3 units happened 10 ms after the one before
    /// (30 units a second, a flick) or 100 ms after it (3 units a second, no flick): its speed is timed by
    /// its own events, not by the frames.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(100, false)]
    public void A_fingers_speed_is_timed_by_its_own_events(int gapMs, bool flicked)
    {
        using var rig = new JudgementRig(1, [(0, NoteType.Flick, T, 0f, 0f)]);
        var host = OnHostClock(rig);
        var originNs = host.Clock.NowNs / 1_000_000 * 1_000_000;
        const ulong frameNs = 100_000_000;
        while (host.Clock.NowNs + frameNs < originNs + (ulong)((T - 0.2f) * 1e9))
            host.Step(frameNs / 1e9);
        var at = host.Clock.NowNs + frameNs;
        host.Input.Press(0, JudgementRig.Screen(-0.6f, 0f), at);
        host.Step(frameNs / 1e9);
        at = host.Clock.NowNs + frameNs;
        host.Input.Move(0, JudgementRig.Screen(-0.3f, 0f), at);
        host.Step(frameNs / 1e9);
        host.Input.Move(0, JudgementRig.Screen(0f, 0f), at + (ulong)gapMs * 1_000_000);
        host.Step(frameNs / 1e9);
        host.Step(frameNs / 1e9);
        Assert.Equal(flicked, rig.Note(0, 0).IsHit);
    }
}
