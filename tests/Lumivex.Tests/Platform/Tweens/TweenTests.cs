/*
 * Checks tweens at three levels: easing functions alone, tweens and sequences driven by hand
 * through a TweenManager, and tweens run by a host's frame loop. Run advances a manager in fixed
 * steps, often of 0.125, which binary floats hold exactly, so loop and delay boundaries fall on
 * whole frames. Values are read back through the captured variables that the tween setters write.
 */
using Lumivex.Platform.Tweens;
using Lumivex.Tests.Platform.Hosting;

namespace Lumivex.Tests.Platform.Tweens;

public class TweenTests
{
    /// <summary>
    /// Passes one step as both the scaled and the real time, so tests that use it do not tell the
    /// two apart.
    /// </summary>
    private static void Run(TweenManager manager, int frames, float dt)
    {
        for (var i = 0; i < frames; i++)
            manager.Update(dt, dt);
    }

    [Fact]
    public void Value_tween_moves_from_its_start_to_its_end_and_completes_once()
    {
        var manager = new TweenManager();
        var value = 2f;
        var completed = 0;
        var tween = manager.To(() => value, v => value = v, 4f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);

        // Four steps make half a second, half-way from 2 to 4.
        Run(manager, 4, 0.125f);
        Assert.Equal(3f, value, 4);
        Assert.True(tween.IsActive);
        Run(manager, 4, 0.125f);
        Assert.Equal(4f, value, 4);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        Run(manager, 4, 0.125f);
        Assert.Equal(1, completed);
        // A finished tween is dropped from the manager, and later updates neither move it nor
        // repeat its callback.
        Assert.Equal(0, manager.Count);
    }

    /// <summary>
    /// Linear, sine in-out and quad in-out cross 0.5 by symmetry. The in and out bounce values
    /// mirror each other and add up to 1, and InBack goes below zero because it first pulls back.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.InSine, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InCirc, 0.13397461f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    public void Easing_midpoints(Ease ease, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Every_easing_starts_at_zero_and_ends_at_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // The ends are compared without a tolerance, so a formula that merely comes close,
            // such as an exponential giving 2^-10 at 0, needs its ends set exactly.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // Just before the end the value must already be near 1, so an exact last value cannot
            // hide a jump.
            Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
        }
    }

    [Fact]
    public void Delay_and_yoyo_loops_play_forward_then_back()
    {
        var manager = new TweenManager();
        var value = 0f;
        var steps = 0;
        manager.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(2, LoopType.Yoyo)
            .OnStepComplete(() => steps++);

        Run(manager, 4, 0.125f);
        Assert.Equal(0f, value, 4); // still in the delay
        Run(manager, 4, 0.125f);
        Assert.Equal(0.5f, value, 4);
        // Sixteen steps make 2 seconds; less the 0.5 delay, that is 1.5 loops, so the value is
        // half-way back and one step has completed.
        Run(manager, 8, 0.125f);
        Assert.Equal(0.5f, value, 4); // half-way back
        Assert.Equal(1, steps);
        Run(manager, 8, 0.125f);
        Assert.Equal(0f, value, 4);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void Incremental_loops_continue_from_the_last_end()
    {
        var manager = new TweenManager();
        var value = 0f;
        manager.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        // Each loop adds 1 to the last end, so 2.5 seconds give 2.5 where restarting loops would
        // give 0.5.
        Run(manager, 20, 0.125f);
        Assert.Equal(2.5f, value, 3);
        Run(manager, 4, 0.125f);
        Assert.Equal(3f, value, 3);
    }

    [Fact]
    public void Sequence_runs_appended_joined_and_inserted_parts_on_one_timeline()
    {
        var manager = new TweenManager();
        float a = 0, b = 0, c = 0;
        var events = new List<string>();
        var seq = manager.Sequence();
        // The first tween fills 0 to 1 with the joined one beside it until 0.5. The interval runs
        // to 1.5, where the callback fires, and the last tween ends at 2.5.
        seq.Append(new ValueTween<float>(() => a, v => a = v, 1f, 1f, Lerp.Float).SetEase(Ease.Linear).OnComplete(() => events.Add("a")))
            .Join(new ValueTween<float>(() => b, v => b = v, 1f, 0.5f, Lerp.Float).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => events.Add("callback"))
            .Append(new ValueTween<float>(() => c, v => c = v, 1f, 1f, Lerp.Float).SetEase(Ease.Linear));
        seq.OnComplete(() => events.Add("sequence"));
        Assert.Equal(2.5f, seq.Duration, 4);

        Run(manager, 4, 0.125f);
        Assert.Equal((0.5f, 1f, 0f), (a, b, c));
        // This lands exactly on 1.5: the callback has fired, while the last tween is still at its
        // start value.
        Run(manager, 8, 0.125f);
        Assert.Equal(1f, a, 4);
        Assert.Equal(0f, c, 4);
        Assert.Equal(new[] { "a", "callback" }, events);
        Run(manager, 8, 0.125f);
        Assert.Equal(1f, c, 4);
        Assert.Equal(new[] { "a", "callback", "sequence" }, events);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Kill_stops_where_it_is_unless_asked_to_complete()
    {
        var manager = new TweenManager();
        float x = 0, y = 0;
        var completions = new List<string>();
        var tx = manager.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completions.Add("x"));
        var ty = manager.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completions.Add("y"));
        Run(manager, 3, 0.1f);

        // A plain Kill leaves the value at 0.3 and raises no completion, while complete: true
        // jumps to the end value and runs the callback.
        tx.Kill();
        ty.Kill(complete: true);

        Assert.Equal(0.3f, x, 4);
        Assert.Equal(1f, y, 4);
        Assert.Equal(new[] { "y" }, completions);
        Assert.False(tx.IsActive || ty.IsActive);
    }

    [Fact]
    public void Ignoring_the_time_scale_uses_the_real_step()
    {
        var manager = new TweenManager();
        float scaled = 0, real = 0;
        manager.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        manager.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
        // A scaled step of zero stands for a paused game, while real time still adds up to 0.5.
        for (var i = 0; i < 5; i++)
            manager.Update(0f, 0.1f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, real, 4);
    }

    [Fact]
    public void ToTask_completes_with_the_tween_and_a_cancelled_loop_ends_completed_at_its_loop_end()
    {
        using var host = EngineTestKit.StartHost();
        var value = 0f;
        var done = Lumivex.Platform.Tweens.Tweens.To(() => value, v => value = v, 1f, 0.5f).ToTask();
        // Thirty frames of 0.02 make 0.6 seconds, enough to pass the tween's 0.5.
        host.RunFrames(30, 0.02);
        Assert.True(done.IsCompletedSuccessfully);
        Assert.Equal(1f, value, 4);

        using var cts = new CancellationTokenSource();
        // A loop count of -1 has no last loop, so this task could not finish without the token.
        var looping = host.Engine.Tweens.To(() => value, v => value = v, 0f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        var task = looping.ToTask(cts.Token);
        host.RunFrames(8, 0.0625); // half of the first loop
        cts.Cancel();
        Assert.False(task.IsCompleted);
        // Cancelling lets the current loop play out: fifteen frames reach 0.9375 of it, and the
        // sixteenth ends it. The task then succeeds with the tween as its result instead of being
        // cancelled.
        host.RunFrames(7, 0.0625);
        Assert.False(task.IsCompleted);
        host.RunFrames(1, 0.0625);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Same(looping, task.Result);
        Assert.True(looping.IsComplete);
        Assert.False(looping.IsActive);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_on_the_next_one()
    {
        using var host = EngineTestKit.StartHost();
        var value = 0f;
        Lumivex.Platform.Tweens.Tween? tween = null;
        host.Engine.CreateNode("n").AddComponent(new MakesTween(() =>
            tween = host.Engine.Tweens.To(() => value, v => value = v, 1f, 0.1f).SetEase(Ease.Linear)));
        // The tween is created during this frame's update and must not also be advanced by it, so
        // the value stays 0 until the next step, which covers half its length.
        host.Step(0.05);
        Assert.NotNull(tween);
        Assert.Equal(0f, value);
        host.Step(0.05);
        Assert.Equal(0.5f, value, 4);
    }

    private sealed class MakesTween : Lumivex.Platform.Scenes.Component
    {
        private readonly Action _make;
        private bool _done;
        public MakesTween(Action make) => _make = make;

        protected override void Update()
        {
            // Update runs each frame; without this guard the second step would create another
            // tween and the test would look at that one.
            if (_done)
                return;
            _done = true;
            _make();
        }
    }
}
