/*
 * Checks how animated values turn a state change into property writes over simulated frames. A
 * StateAnimator hands the new state to its values; these pick a target and a tween, and timed or
 * delayed work then runs as routines on the UI task bus while BusHost steps the frames. Nothing
 * moves until a test runs frames, and by default a frame lasts 0.02 s, so five frames are 0.1 s.
 * Most tests write through one shared accessor, which logs the frame number with the value so that
 * order and timing can both be asserted.
 */
using System.Numerics;
using Lumivex.Framework;
using Lumivex.Framework.Animation.Common;
using Lumivex.Framework.Animation.Curves;
using Lumivex.Framework.Animation.Tweens;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;

namespace Lumivex.Tests.presentation.Animation;

/// <summary>
/// Animated values are never handed a bus, they find the current one themselves. The shared
/// collection keeps xUnit from running these tests in parallel with others that set up a bus of
/// their own.
/// </summary>
[Collection(UiTaskBusCollection.Name)]
public sealed class AnimatedValueTests : IDisposable
{
    private readonly BusHost _ui = new();
    private float _value;
    /// <summary>
    /// Keeps the frame beside the value because two routines can write in the same frame during a
    /// retarget, and only the list shows both.
    /// </summary>
    private readonly List<(long Frame, float Value)> _writes = new();

    public void Dispose() => _ui.Dispose();

    private long FrameCount => _ui.Host.Engine.Time.FrameCount;

    /// <summary>
    /// Builds a new accessor on each read, but they all work on the same field and log, so one test
    /// may pass it to several values.
    /// </summary>
    private PropertyAccessor<float> Accessor => new(() => _value, v =>
    {
        _value = v;
        _writes.Add((FrameCount, v));
    });

    private StateAnimator Animator(params IAnimatedValue[] values) => new(values.ToList());

    [Fact]
    public void A_timed_tween_writes_nothing_in_the_frame_of_the_change_then_rises_and_ends_exactly_at_its_end_value()
    {
        var animator = Animator(new AnimatedValue<float, Panel>(Accessor, s => s == Panel.Open ? 1f : 0f, new TweenFloat(0.3f)));
        animator.SetState(Panel.Open);
        Assert.Empty(_writes);

        _ui.Host.RunFrames(5, 0.07); // the last frame ends at 0.35 s, past the tween's length
        // Five frames of 0.07 s over a length of 0.3 s give progress 0.233, 0.467, 0.7 and 0.933;
        // the fifth would be 1.167 and must be held at 1.
        Assert.Equal(new[] { 0.07f / 0.3f, 0.14f / 0.3f, 0.21f / 0.3f, 0.28f / 0.3f, 1f }, _writes.Select(w => w.Value), new Tolerance(1e-4f));
        Assert.Equal(1f, _writes[^1].Value);

        // Extra frames prove that the routine has ended: no sixth write comes and the bus holds no
        // routine.
        _ui.Frame(3);
        Assert.Equal(5, _writes.Count);
        Assert.Equal(0, _ui.Bus.RoutineCount);
    }

    [Fact]
    public void An_int_tween_truncates_toward_zero()
    {
        var number = 0;
        var written = new List<int>();
        var value = new AnimatedValue<int>(new PropertyAccessor<int>(() => number, v => written.Add(number = v)), new TweenInt(1f), s => s * 10);
        Animator(value).SetState(1);

        // State 1 maps to 10, so progress 0.55 gives 5.5. Truncation writes 5 where rounding would
        // write 6.
        _ui.Host.RunFrames(2, 0.275); // progress 0.55
        Assert.Equal(5, written[^1]);
    }

    [Fact]
    public void A_tween_of_length_zero_writes_its_end_value_at_the_next_step_and_ends()
    {
        Animator(new BoolAnimatedValue<float>(Accessor, on => on ? 4f : 0f, new TweenFloat(0f))).SetState(true);
        Assert.Empty(_writes);
        _ui.Frame(3);
        Assert.Equal(new[] { 4f }, _writes.Select(w => w.Value));
    }

    [Fact]
    public void A_change_mid_tween_lets_the_old_routine_write_once_more_and_starts_the_new_one_from_the_value_shown()
    {
        var animator = Animator(new AnimatedValue<float, Panel>(Accessor, s => s == Panel.Open ? 1f : 0f, new TweenFloat(1f)));
        animator.SetState(Panel.Open);
        _ui.Frame(10);
        var atChange = _value;
        Assert.Equal(0.2f, atChange, 3);
        var changeFrame = FrameCount;

        animator.SetState(Panel.Close);
        _ui.Frame();
        var next = _writes.Where(w => w.Frame == changeFrame + 1).Select(w => w.Value).ToArray();
        Assert.Equal(2, next.Length);
        // Cancelling does not take back the old routine's step in the next frame: 11 frames of
        // 0.02 s put it at 0.22. It writes before the new routine, so the frame still ends on the
        // new routine's value, 0.2 * 0.98 = 0.196.
        Assert.Equal(0.22f, next[0], 3); // the old routine's last write
        Assert.Equal(atChange * (1 - 0.02f), next[1], 3); // the new one, from the value shown at the change

        _ui.Frame();
        Assert.Single(_writes, w => w.Frame == changeFrame + 2);
    }

    [Fact]
    public void A_delayed_set_is_dropped_when_the_state_changes_within_its_wait()
    {
        var active = true;
        var written = new List<bool>();
        var flag = new BoolAnimatedValue<bool>(new PropertyAccessor<bool>(() => active, v => written.Add(active = v)),
            on => on ? (true, TweenSetImmediately<bool>.Default) : (false, new TweenSetDelayed<bool>(0.3f)));
        var animator = Animator(flag);
        animator.StartState(true);
        // Forcing the start state wrote true at once; that write is not part of what is tested.
        written.Clear();

        animator.SetState(false);
        _ui.Frame(5); // 0.1 s
        Assert.Empty(written);
        animator.SetState(true);
        // 25 frames are 0.5 s, well past the 0.3 s wait of the dropped set, so a stale false would
        // show up here.
        _ui.Frame(25);
        Assert.Equal(new[] { true }, written);

        animator.SetState(false);
        // 16 frames are 0.32 s, just past the wait, so an undisturbed delayed set does go through.
        _ui.Frame(16);
        Assert.Equal(new[] { true, false }, written);
    }

    [Fact]
    public void An_immediate_set_has_written_before_SetState_returns_and_before_the_change_event()
    {
        var animator = Animator(new AnimatedValue<float, Panel>(Accessor, s => (float)s));
        // A start value that no state maps to, so the assertion fails if the event never fires.
        float seen = -1;
        animator.OnStateChanged += (_, _) => seen = _value;

        animator.SetState(Panel.Pinned);
        Assert.Equal(2f, _value);
        Assert.Equal(2f, seen);
    }

    [Fact]
    public void A_pair_function_is_asked_twice_per_update_and_a_state_without_a_tween_is_left_alone()
    {
        var calls = 0;
        var pair = new AnimatedValue<float, Panel>(Accessor, s =>
        {
            calls++;
            return (9f, TweenSetImmediately<float>.Default);
        });
        Animator(pair).SetState(Panel.Open);
        // One update makes two calls, so a pair function with side effects would have them twice.
        Assert.Equal(2, calls);

        // Assigned directly to the field, past the accessor, so it leaves no entry in the log.
        _value = 3f;
        _writes.Clear();
        // The tween function returns null for states other than Open. Such a state is still stored
        // by the animator, but the property keeps its value.
        var partial = new AnimatedValue<float, Panel>(Accessor, s => s == Panel.Open ? TweenSetImmediately<float>.Default : null, s => 7f);
        var animator = Animator(partial);
        animator.SetState(Panel.Pinned);
        Assert.Empty(_writes);
        animator.SetState(Panel.Open);
        Assert.Equal(7f, _value);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(3, false, true)]
    [InlineData(0, true, true)]
    [InlineData(1, true, false)]
    public void Sync_values_write_the_state_through_at_once(int state, bool invent, bool expected)
    {
        // Null means not written, which tells a missing write from a written false.
        bool? flag = null;
        new BooleanSyncValue(new PropertyAccessor<bool>(() => false, v => flag = v), invent).UpdateState(state, CancellationToken.None);
        Assert.Equal(expected, flag);

        Panel? panel = null;
        // The token is already cancelled and the write must happen all the same: a sync value does
        // its work inside the call and has nothing to cancel.
        new SyncValue<Panel>(new PropertyAccessor<Panel>(() => Panel.Close, v => panel = v)).UpdateState(2, new CancellationToken(true));
        Assert.Equal(Panel.Pinned, panel);
    }

    [Fact]
    public void Vector_tweens_move_every_component_by_one_curved_progress()
    {
        var position = Vector3.Zero;
        var curve = new AuthoredCurve(AnimationCurve.EaseInOut(0, 0, 1, 1));
        Animator(new BoolAnimatedValue<Vector3>(new PropertyAccessor<Vector3>(() => position, v => position = v), on => new Vector3(10, -20, 4), new TweenVector3(0.2f, curve)))
            .SetState(true);
        _ui.Frame(5); // 0.1 s: half-way, where the ease-in-out curve is at 0.5
        Assert.True(Vector3.Distance(new Vector3(5, -10, 2), position) < 1e-4f, position.ToString());

        var size = Vector2.Zero;
        Animator(new BoolAnimatedValue<Vector2>(new PropertyAccessor<Vector2>(() => size, v => size = v), on => new Vector2(8, 2), new TweenVector2(0.1f)))
            .SetState(true);
        _ui.Frame(10);
        Assert.Equal(new Vector2(8, 2), size);
    }

    [Fact]
    public void Without_a_task_bus_an_update_fails_and_writes_nothing()
    {
        // The bus goes before the state changes. Even a value without a tween needs it, and the
        // failure comes straight out of SetState, not in a later frame.
        Node.DestroyImmediate(_ui.Bus);
        var animator = Animator(new AnimatedValue<float, Panel>(Accessor, s => 5f));
        Assert.Throws<InvalidOperationException>(() => animator.SetState(Panel.Open));
        Assert.Empty(_writes);
    }

    /// <summary>
    /// Compares floats within epsilon. The constant hash is needed because two floats that count as
    /// equal here would otherwise hash differently.
    /// </summary>
    private sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= epsilon;
        public int GetHashCode(float obj) => 0;
    }
}
