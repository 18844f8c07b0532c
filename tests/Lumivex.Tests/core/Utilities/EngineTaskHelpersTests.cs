/*
 * Checks the helpers that link coroutines, tasks, tweens and tap counting to the engine's frames.
 * Coroutines are stepped by hand with MoveNext, so each true stands for one frame of waiting.
 * Tests that depend on time start a headless host and advance it in fixed steps of 0.25 seconds,
 * which makes the expected values exact. Event order is recorded in a list and compared as a
 * whole.
 */
using System.Collections;
using System.Numerics;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Utilities;
using EngineUtils = Lumivex.Utilities.Utils;

namespace Lumivex.Tests.Core.Utilities;

public class EngineTaskHelpersTests
{
    /// <summary>
    /// Runs a coroutine to its end. The step limit makes a routine that never finishes end the loop
    /// instead of hanging the test run.
    /// </summary>
    private static void Drain(IEnumerator routine, int maxSteps = 100)
    {
        for (var i = 0; i < maxSteps && routine.MoveNext(); i++)
        {
        }
    }

    [Fact]
    public void YieldWaitTaskEndWithThrow_rethrows_the_first_inner_error_without_a_handler()
    {
        // With no handler the error leaves through MoveNext as the original FormatException, not
        // wrapped in the AggregateException a task stores.
        var routine = EngineUtils.YieldWaitTaskEndWithThrow(Task.FromException(new FormatException("bad chart")), null);
        var e = Assert.Throws<FormatException>(() => { Drain(routine); });
        Assert.Equal("bad chart", e.Message);
    }

    [Fact]
    public void YieldWaitTaskEndWithThrow_waits_for_the_task_passes_the_error_and_one_more_frame()
    {
        var tcs = new TaskCompletionSource();
        Exception? seen = null;
        var routine = EngineUtils.YieldWaitTaskEndWithThrow(tcs.Task, e => seen = e);
        // While the task is pending, each step only yields. The step that sees the completion
        // calls the handler and yields once more, and the one after it ends the routine.
        Assert.True(routine.MoveNext());
        Assert.True(routine.MoveNext());
        tcs.SetException(new InvalidOperationException("x"));
        Assert.True(routine.MoveNext()); // saw the completion: one more frame
        Assert.IsType<InvalidOperationException>(seen);
        Assert.False(routine.MoveNext());

        // A task that is already complete still costs one frame, and the handler is not called on
        // success.
        var ok = EngineUtils.YieldWaitTaskEndWithThrow(Task.CompletedTask, _ => throw new Exception("not called"));
        Assert.True(ok.MoveNext());
        Assert.False(ok.MoveNext());
    }

    [Fact]
    public void ToTask_of_a_scene_load_completes_with_its_done_flag_and_its_progress()
    {
        using var host = EngineTestKit.StartHost();
        var name = EngineTestKit.UniqueSceneName("totask");
        SceneCatalog.Register(name, _ => { });
        var op = host.Engine.Scenes.LoadSceneAsync(name, LoadSceneMode.Additive);
        var done = EngineHelper.ToTask(op);
        var progress = EngineHelper.ToTaskProgress(op);
        // One step is enough to finish loading the empty scene. Reading Result on an unfinished
        // task would block, so the step has to come first.
        host.Step();
        Assert.True(done.Result);
        Assert.True(progress.Result);
    }

    [Fact]
    public void Value_helpers_replace_one_component()
    {
        Assert.Equal(new Color(1, 0.5f, 0, 0.25f), EngineHelper.SetAlpha(new Color(1, 0.5f, 0, 1), 0.25f));
        Assert.Equal(new Vector2(9, 2), EngineHelper.SetX(new Vector2(1, 2), 9));
        Assert.Equal(new Vector2(1, 9), EngineHelper.SetY(new Vector2(1, 2), 9));
        Assert.Equal(new Vector3(1, 2, 9), EngineHelper.SetZ(new Vector3(1, 2, 3), 9));
    }

    /// <summary>
    /// Implements both interfaces with separate state: the alpha inside Color and the Alpha
    /// property are independent. The casts in the test choose which DoFade overload runs.
    /// </summary>
    private sealed class Graphic : IColorGraphic, IAlphaGroup
    {
        public Color Color { get; set; } = new(1, 0, 0, 1);
        public float Alpha { get; set; } = 1f;
    }

    [Fact]
    public void Fades_and_colour_tweens_start_from_the_current_value()
    {
        using var host = EngineTestKit.StartHost();
        var g = new Graphic();
        TweenHelper.DoFade((IColorGraphic)g, 0f, 1f).SetEase(Ease.Linear);
        TweenHelper.DoFade((IAlphaGroup)g, 0.5f, 1f).SetEase(Ease.Linear);
        // Two frames make 0.5 s, half of each one-second fade. With linear easing the colour's
        // alpha goes from 1 towards 0 and stands at 0.5, while the group's goes from 1 towards 0.5
        // and stands at 0.75.
        host.RunFrames(2, 0.25);
        Assert.Equal(new Color(1, 0, 0, 0.5f), g.Color);
        Assert.Equal(0.75f, g.Alpha, 4);

        var source = new AudioSource { Volume = 1f };
        var volume = TweenHelper.DoVolume(source, 0f, 0.5f);
        var colour = TweenHelper.DoColor(g, new Color(0, 0, 1, 1), 0.5f);
        // One second outlasts both half-second tweens, so the values rest on their targets and the
        // colour tween is no longer active. The final alpha is the 1 of the colour tween's target,
        // not the 0 of the earlier fade.
        host.RunFrames(4, 0.25);
        Assert.Equal(0f, source.Volume, 4);
        Assert.Equal(new Color(0, 0, 1, 1), g.Color);
        Assert.False(colour.IsActive);
    }

    [Fact]
    public void Five_taps_half_a_second_apart_succeed_then_reset()
    {
        using var host = EngineTestKit.StartHost();
        var helper = new MultiClickHelper();
        var events = new List<string>();
        helper.OnSuccess += () => events.Add("success");
        helper.OnReset += () => events.Add("reset");

        // Each tap is followed by two frames of 0.25 s, so the gap is half a second, short enough
        // to continue the run. The fifth tap brings success, and the reset follows by the end of
        // the loop.
        for (var i = 0; i < 5; i++)
        {
            helper.NotifyClick();
            host.RunFrames(2, 0.25);
        }
        Assert.Equal(new[] { "success", "reset" }, events);
        Assert.False(helper.IsActive);
    }

    [Fact]
    public void A_late_tap_only_resets_and_the_tap_after_it_starts_a_new_run()
    {
        using var host = EngineTestKit.StartHost();
        var helper = new MultiClickHelper();
        var events = new List<string>();
        helper.OnSuccess += () => events.Add("success");
        helper.OnReset += () => events.Add("reset");

        // Three taps are below the five needed, so success cannot have fired when the pause
        // begins.
        for (var i = 0; i < 3; i++)
        {
            helper.NotifyClick();
            host.RunFrames(2, 0.25);
        }
        host.RunFrames(4, 0.25); // 1.5 s since the third tap
        // This tap comes too late to continue the run and is not counted as the first of a new one
        // either: the helper stays inactive after it, and a single reset is recorded.
        helper.NotifyClick();
        host.RunFrames(2, 0.25);
        Assert.Equal(new[] { "reset" }, events);
        Assert.False(helper.IsActive);

        helper.NotifyClick();
        // One short frame keeps the new run within its time limit, so the helper is still active
        // when checked.
        host.Step(0.25);
        Assert.True(helper.IsActive);
    }
}
