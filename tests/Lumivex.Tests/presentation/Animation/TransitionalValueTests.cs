/*
 * Checks values that start an animation whenever their end value is set, from the first write to
 * completion, delay, restart and cancellation. Setting EndValue cancels the previous token and
 * calls the registered animations with a new one; the built-in configurations then run over frames
 * that BusHost steps, 0.02 s each by default. A process-wide manager counts the active
 * transitions, so the tests measure counts against the number found at construction. Cancellation
 * takes effect when the running work next steps, which is why several tests run a frame before
 * they look at the count.
 */
using System.Numerics;
using Lumivex.Framework.Animation.Transition;
using Lumivex.Platform.Tweens;

namespace Lumivex.Tests.presentation.Animation;

[Collection(UiTaskBusCollection.Name)]
public sealed class TransitionalValueTests : IDisposable
{
    private readonly BusHost _ui = new();
    private readonly TransitionalValueManager _manager = TransitionalValueManager.Instance;
    /// <summary>
    /// The manager outlives a test, so its count may not be zero at the start. Subtracting this
    /// base makes the expected counts independent of what ran before.
    /// </summary>
    private readonly int _base;
    private readonly List<int> _counts = new();
    private float _alpha;

    public TransitionalValueTests()
    {
        // Read before subscribing, because OnCount subtracts it from the counts it receives.
        _base = _manager.ActiveTransitionCount;
        _manager.OnAnimationCountChanged += OnCount;
    }

    public void Dispose()
    {
        // The manager is a singleton and would otherwise keep this test object alive and go on
        // calling OnCount.
        _manager.OnAnimationCountChanged -= OnCount;
        _ui.Dispose();
    }

    private void OnCount(int count) => _counts.Add(count - _base);

    private int Count => _manager.ActiveTransitionCount - _base;

    private TransitionalValueFloat Alpha() => new(() => _alpha, v => _alpha = v);

    [Fact]
    public void A_missing_getter_or_setter_is_refused()
    {
        // The message is compared whole. A parameter name given to ArgumentException would be
        // appended to it and break the match.
        Assert.Equal("getter or setter is null.", Assert.Throws<ArgumentException>(() => new TransitionalValueFloat(null!, _ => { })).Message);
        Assert.Throws<ArgumentException>(() => new TransitionalValueBool(() => true, null!));
    }

    [Fact]
    public void A_completed_transition_reaches_its_target_counts_down_by_one_and_runs_its_actions()
    {
        var log = new List<string>();
        var value = Alpha();
        value.AddAnimation(new AnimationConfigFloat { Duration = 0.2f, Ease = Ease.Linear, OnStart = () => log.Add("start"), OnComplete = () => log.Add("complete") }, "fade");

        value.EndValue = 1f;
        // Setting the end value writes nothing by itself; the first movement comes with a frame.
        Assert.Equal(0f, _alpha);
        // 0.1 s of 0.2 s with a linear ease gives 0.5. The ten frames that follow go well past the
        // end, and the value must stop exactly at 1.
        _ui.Frame(5);
        Assert.Equal(1, Count);
        Assert.Equal(0.5f, _alpha, 3);
        _ui.Frame(10);

        Assert.Equal(1f, _alpha);
        Assert.Equal(new[] { 1, 0 }, _counts);
        Assert.Equal(new[] { "start", "complete" }, log);
    }

    [Fact]
    public void Setting_the_same_end_value_twice_in_one_frame_restarts_and_counts_as_one_set()
    {
        var starts = 0;
        var value = Alpha();
        value.AddAnimation(new AnimationConfigFloat { Duration = 0.1f, OnStart = () => starts++ }, "fade");

        value.EndValue = 1f;
        // An equal end value is not ignored: it cancels the first transition and starts a second
        // one. Both run OnStart in the next frame, yet only one is left in the count.
        value.EndValue = 1f;
        _ui.Frame();
        Assert.Equal(1, Count);
        Assert.Equal(2, starts); // the cancelled one still started, and was killed there
        _ui.Frame(10);
        Assert.Equal(0, Count);
        Assert.Equal(1f, _alpha);
    }

    [Fact]
    public void A_delayed_transition_overtaken_by_a_new_end_value_is_killed_when_its_delay_ends()
    {
        var log = new List<string>();
        var value = Alpha();
        value.AddAnimation(new AnimationConfigFloat
        {
            Duration = 0.3f,
            Delay = 0.5f,
            OnStart = () => log.Add($"start {value.EndValue}"),
            OnComplete = () => log.Add($"complete {value.EndValue}"),
        }, "fade");

        value.EndValue = 1f;
        _ui.Frame(10); // 0.2 s
        value.EndValue = 0.5f;
        _ui.Frame(15); // 0.5 s: the first one's delay has ended
        // At 0.5 s the overtaken transition comes out of its delay, runs OnStart and is killed
        // without writing, which moves the count to -1 and back to 0.
        Assert.Equal(new[] { -1, 0 }, _counts);
        Assert.Equal(new[] { "start 0.5" }, log);
        Assert.Equal(0f, _alpha);

        // The second transition was set at 0.2 s, so it starts at 0.7 s and completes at 1.0 s;
        // these frames run to 1.3 s.
        _ui.Frame(40);
        Assert.Equal(new[] { -1, 0, 1, 0 }, _counts);
        Assert.Equal(new[] { "start 0.5", "start 0.5", "complete 0.5" }, log);
        Assert.Equal(0.5f, _alpha);
    }

    [Fact]
    public void SetValueImmediately_writes_at_once_cancels_what_runs_and_the_next_change_starts_from_there()
    {
        var value = Alpha();
        value.AddAnimation(new AnimationConfigFloat { Duration = 1f, Ease = Ease.Linear }, "fade");
        value.EndValue = 1f;
        _ui.Frame(10);
        Assert.Equal(1, Count);

        value.SetValueImmediately(0.8f);
        Assert.Equal(0.8f, _alpha);
        Assert.Equal(0.8f, value.EndValue);
        // The tween had reached 0.2 and would write about 0.22 in this frame if it were still
        // running.
        _ui.Frame();
        Assert.Equal(0.8f, _alpha); // the running tween stopped without writing its own value
        Assert.Equal(0, Count);

        value.EndValue = 0f;
        // 25 frames are half of the 1 s length, so a start at 0.8 gives 0.4. A start from the old
        // tween's value would give about 0.1.
        _ui.Frame(25); // half-way down from 0.8
        Assert.Equal(0.4f, _alpha, 3);
    }

    [Fact]
    public void An_endless_loop_holds_its_count_until_a_new_end_value_cancels_it()
    {
        var value = Alpha();
        value.AddAnimation(new AnimationConfigFloat { Duration = 0.1f, Loop = -1 }, "pulse");
        value.EndValue = 1f;
        // 2 s is twenty times the duration, so a loop that ended by itself would have released its
        // count long before.
        _ui.Frame(100);
        Assert.Equal(1, Count);

        value.SetValueImmediately(0f);
        _ui.Frame();
        Assert.Equal(0, Count);
    }

    [Fact]
    public void An_authored_curve_replaces_the_ease()
    {
        var value = Alpha();
        // Half-way, OutQuad would give 0.75 and the linear curve gives 0.5, so the result shows
        // which of the two was used.
        value.AddAnimation(new AnimationConfigFloat { Duration = 1f, Ease = Ease.OutQuad, Curve = AnimationCurve.Linear(0, 0, 1, 1) }, "fade");
        value.EndValue = 1f;
        _ui.Frame(25);
        Assert.Equal(0.5f, _alpha, 3);
    }

    [Fact]
    public void Animations_run_by_id_in_first_use_order_and_can_be_removed_by_id()
    {
        var log = new List<string>();
        var value = Alpha();
        value.AddAnimation((get, set, target) => log.Add($"a1 {target}"), "a");
        value.AddAnimation((get, set, target, token) => log.Add($"b {target}"), "b");
        // Added last but run second: animations are grouped by id, and an id keeps the place of
        // its first use. The log is checked without a frame, since the setter calls the animations
        // directly.
        value.AddAnimation((get, set, target) => log.Add($"a2 {target}"), "a");

        value.EndValue = 2f;
        Assert.Equal(new[] { "a1 2", "a2 2", "b 2" }, log);

        Assert.False(value.RemoveAnimation("never"));
        Assert.True(value.RemoveAnimation("a"));
        Assert.Equal(new[] { "b" }, value.CurrentAnimations.Keys);
        log.Clear();
        value.EndValue = 3f;
        Assert.Equal(new[] { "b 3" }, log);

        value.ClearAnimations();
        Assert.Empty(value.CurrentAnimations);
    }

    [Fact]
    public void Each_change_hands_a_fresh_token_and_cancels_the_previous_one()
    {
        var tokens = new List<CancellationToken>();
        var value = Alpha();
        value.AddAnimation((get, set, target, token) => tokens.Add(token), "watch");
        value.EndValue = 1f;
        value.EndValue = 1f;
        // Both sets use the value 1, so the token is replaced on each set and not only when the
        // end value differs.
        Assert.True(tokens[0].IsCancellationRequested);
        Assert.False(tokens[1].IsCancellationRequested);
        value.SetValueImmediately(0f);
        Assert.True(tokens[1].IsCancellationRequested);
    }

    [Fact]
    public void A_flag_set_true_and_back_to_false_within_its_delay_ends_false_and_is_never_true()
    {
        var flag = false;
        var written = new List<bool>();
        var value = new TransitionalValueBool(() => flag, v => written.Add(flag = v));
        value.AddAnimation(new AnimationConfigBool { Delay = 0.3f }, "active");

        value.EndValue = true;
        _ui.Frame(5); // 0.1 s
        value.EndValue = false;
        // 0.6 s covers both the first wait, due at 0.3 s, and the second, due at 0.4 s. Only the
        // second writes, so the flag never shows a short true.
        _ui.Frame(30);
        Assert.Equal(new[] { false }, written);
        // Bool transitions do not touch the manager's count.
        Assert.Empty(_counts);

        value.EndValue = true;
        // 14 frames are 0.28 s, still inside the 0.3 s delay; two more reach 0.32 s.
        _ui.Frame(14);
        Assert.Equal(new[] { false }, written);
        _ui.Frame(2);
        Assert.Equal(new[] { false, true }, written);
    }

    [Fact]
    public void Vector_and_generic_transitions_move_toward_the_end_value()
    {
        var position = Vector3.Zero;
        var vector = new TransitionalValueVector3(() => position, v => position = v);
        vector.AddAnimation(new AnimationConfig { Duration = 0.1f }, "move");
        vector.EndValue = new Vector3(1, 2, 3);
        _ui.Frame();
        Assert.Equal(1, Count);
        _ui.Frame(10);
        Assert.Equal(new Vector3(1, 2, 3), position);
        Assert.Equal(0, Count);

        var level = 0.0;
        var generic = new TransitionalValue<double>(() => level, v => level = v);
        // The generic form cannot know how to blend an arbitrary type, so the caller supplies the
        // interpolation.
        generic.AddAnimation(new AnimationConfig { Duration = 0.1f }, "level", Lerp.Double);
        generic.EndValue = 8.0;
        _ui.Frame(10);
        Assert.Equal(8.0, level);
        Assert.Equal(new[] { 1, 0 }, _counts); // the generic form is not counted
    }
}
