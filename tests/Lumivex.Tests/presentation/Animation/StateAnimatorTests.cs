/*
 * Checks the state machines under the animations: StateAnimator, which passes a state to a list of
 * values, and StateContainer, which runs actions bound to states; StateAnimatorContainer joins the
 * two. States are plain integers inside, so enumerations and bools are converted on the way in,
 * and a new machine starts at 0. No frames or bus are needed, because RecordingValue only notes
 * the state and token it is given. Where order matters, values, actions and events write to one
 * shared log, and the tests compare the whole log.
 */
using Lumivex.Framework.Animation.Common;

namespace Lumivex.Tests.presentation.Animation;

/// <summary>
/// The numbers matter as much as the names. Close is 0, the state a new animator already has, so
/// setting it first is no change; tests also compare these members with raw integers such as 2 for
/// Pinned.
/// </summary>
public enum Panel
{
    Close = 0,
    Open = 1,
    Pinned = 2,
}

/// <summary>
/// Its underlying type is byte, which is what makes its conversion to a state fail.
/// </summary>
public enum ByteState : byte
{
    Zero = 0,
    One = 1,
}

/// <summary>Records each retarget with the token it was given.</summary>
public sealed class RecordingValue : IAnimatedValue
{
    /// <summary>
    /// Optional log shared with other recorders and event handlers, to show order across objects;
    /// Updates alone shows only the order within one value.
    /// </summary>
    private readonly List<string>? _log;
    private readonly string _name;

    public RecordingValue(List<string>? log = null, string name = "v")
    {
        _log = log;
        _name = name;
    }

    /// <summary>
    /// Keeps the tokens themselves, so a test can look later whether a following retarget has
    /// cancelled them.
    /// </summary>
    public List<(int State, CancellationToken Token)> Updates { get; } = new();

    public void UpdateState(int newState, CancellationToken cancellationToken)
    {
        Updates.Add((newState, cancellationToken));
        _log?.Add($"{_name}:{newState}");
    }
}

public class StateAnimatorTests
{
    [Fact]
    public void Setting_the_current_state_does_nothing_and_forcing_it_restarts_every_value()
    {
        var value = new RecordingValue();
        var animator = new StateAnimator(new List<IAnimatedValue> { value });
        var events = new List<(int, int)>();
        animator.OnStateChanged += (o, n) => events.Add((o, n));

        // A new animator is already at 0, so SetState sees no change and stops before values and
        // event.
        animator.SetState(0);
        Assert.Empty(value.Updates);
        Assert.Empty(events);

        // StartState skips that comparison. The integer and the enumeration form both reach state
        // 0, and the second call cancels the token handed out by the first.
        animator.StartState(0);
        animator.StartState(Panel.Close);
        Assert.Equal(new[] { 0, 0 }, value.Updates.Select(u => u.State));
        Assert.True(value.Updates[0].Token.IsCancellationRequested);
        Assert.False(value.Updates[1].Token.IsCancellationRequested);
        Assert.Empty(events); // forcing raises nothing
    }

    [Fact]
    public void Each_retarget_cancels_the_token_of_the_previous_one_only()
    {
        var value = new RecordingValue();
        var animator = new StateAnimator(new List<IAnimatedValue> { value });

        animator.SetState(Panel.Open);
        var first = value.Updates[0].Token;
        Assert.False(first.IsCancellationRequested);

        animator.SetState(Panel.Pinned);
        Assert.True(first.IsCancellationRequested);
        Assert.False(value.Updates[1].Token.IsCancellationRequested);
        Assert.Equal(Panel.Pinned, animator.GetState<Panel>());
    }

    [Fact]
    public void Every_value_gets_the_same_token_in_list_order_and_the_event_comes_after()
    {
        var log = new List<string>();
        var a = new RecordingValue(log, "a");
        var b = new RecordingValue(log, "b");
        // This initializer adds to the list that the animator already holds and does not assign a
        // new one, so the parameterless constructor must leave a usable list behind.
        var animator = new StateAnimator { AnimatedValues = { a, b } };
        animator.OnStateChanged += (o, n) => log.Add($"changed:{o}->{n}");

        animator.SetState(3);
        Assert.Equal(new[] { "a:3", "b:3", "changed:0->3" }, log);
        // Two tokens are equal when they come from the same source, so one cancel stops both
        // values together.
        Assert.Equal(a.Updates[0].Token, b.Updates[0].Token);
    }

    /// <summary>
    /// A null event means that none is raised. From state 2, SetState(true) is still a change,
    /// because true stands for exactly 1, although GetState() already reads 2 as true.
    /// </summary>
    public static TheoryData<int, bool, int, (int, int)?> BoolCases => new()
    {
        // from state, SetState(bool), to state, event
        { 1, true, 1, null },
        { 5, false, 0, (5, 0) },
        { 0, true, 1, (0, 1) },
        { 2, true, 1, (2, 1) },
    };

    [Theory]
    [MemberData(nameof(BoolCases))]
    public void Bool_states_are_1_and_0(int from, bool set, int to, (int, int)? raised)
    {
        var animator = new StateAnimator();
        animator.StartState(from);
        var events = new List<(int, int)>();
        animator.OnStateChanged += (o, n) => events.Add((o, n));

        animator.SetState(set);
        Assert.Equal(to, animator.State);
        Assert.Equal(raised is { } r ? new[] { r } : Array.Empty<(int, int)>(), events);
    }

    /// <summary>
    /// Reading is wider than writing: any state other than 0, negative ones included, reads as
    /// true, while SetState(true) stores 1.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    public void GetState_is_true_for_every_state_but_0(int state, bool expected)
    {
        var animator = new StateAnimator();
        animator.StartState(state);
        Assert.Equal(expected, animator.GetState());
    }

    /// <summary>
    /// The state is stored first, then the values are updated in list order, then the event is
    /// raised. An exception leaves the loop at once, so later values miss the update. As the state
    /// is already 1, another SetState(1) would count as no change; StartState(1) would run the
    /// values again.
    /// </summary>
    [Fact]
    public void A_failing_value_stops_the_retarget_with_the_state_already_stored_and_no_event()
    {
        var after = new RecordingValue();
        var animator = new StateAnimator(new List<IAnimatedValue> { new ThrowingValue(), after });
        var raised = false;
        animator.OnStateChanged += (_, _) => raised = true;

        Assert.Throws<InvalidOperationException>(() => animator.SetState(1));
        Assert.Equal(1, animator.State);
        Assert.Empty(after.Updates);
        Assert.False(raised);
    }

    private sealed class ThrowingValue : IAnimatedValue
    {
        public void UpdateState(int newState, CancellationToken cancellationToken) => throw new InvalidOperationException("getter failed");
    }
}

public class StateContainerTests
{
    [Fact]
    public void The_exact_value_action_runs_before_the_conditions_in_their_order_and_the_event_comes_last()
    {
        var log = new List<string>();
        var container = new StateContainer();
        // The order of registration is deliberate: a condition comes before the exact action, and
        // the Panel and int conditions are mixed. The exact action must still run first, and the
        // conditions follow in the order they were added, whatever their type.
        container.AddStateWithCondition<Panel>(s => s != Panel.Close, () => log.Add("not closed"));
        container.AddStateWithValue(Panel.Open, () => log.Add("open"));
        container.AddStateWithCondition<int>(s => s > 0, () => log.Add("positive"));
        container.AddStateWithCondition<Panel>(s => s == Panel.Close, () => log.Add("closed"));
        container.OnStateChanged += (o, n) => log.Add($"changed:{o}->{n}");

        container.SetState(Panel.Open);
        Assert.Equal(new[] { "open", "not closed", "positive", "changed:0->1" }, log);

        log.Clear();
        // Setting the current state again runs neither bindings nor event.
        container.SetState(Panel.Open);
        Assert.Empty(log);
    }

    [Fact]
    public void SetStateWithoutNotify_and_SetStateWithoutCompare_run_the_bindings_without_an_event()
    {
        var runs = 0;
        var container = new StateContainer(new Dictionary<int, Action> { [0] = () => runs++, [1] = () => runs += 10 });
        var raised = false;
        container.OnStateChanged += (_, _) => raised = true;

        container.SetStateWithoutNotify(0);
        container.SetStateWithoutCompare(0);
        container.SetStateWithoutNotify(1);
        // State 0 adds 1 on each of its two runs and state 1 adds 10, so 12 is reached only if
        // none of the calls is skipped. The first two set the state the container already has,
        // which shows that neither method compares.
        Assert.Equal(12, runs);
        Assert.Equal(1, container.State);
        Assert.False(raised);
    }

    [Fact]
    public void A_wrapped_table_keyed_by_bools_or_enumerations_becomes_integer_keys()
    {
        var log = new List<string>();
        var byBool = new StateContainer.WrappedDictionary<bool>(new() { [false] = () => log.Add("off"), [true] = () => log.Add("on") });
        // False becomes 0 and true becomes 1; the keys come out in the order of the source table.
        Assert.Equal(new[] { 0, 1 }, byBool.ToIntDictionary()!.Keys);

        var container = new StateContainer(new StateContainer.WrappedDictionary<Panel>(new() { [Panel.Pinned] = () => log.Add("pinned") }));
        container.SetState(2);
        Assert.Equal(new[] { "pinned" }, log);
    }

    [Fact]
    public void A_wrapped_table_of_other_keys_fails_unless_it_is_empty()
    {
        // The key type is not refused when the table is wrapped, only when a key is converted.
        // That is why an empty table of strings passes, and a null table comes back as null.
        var strings = new StateContainer.WrappedDictionary<string>(new() { ["open"] = () => { } });
        Assert.Equal("Key type must can be converted to int", Assert.Throws<InvalidCastException>(() => strings.ToIntDictionary()).Message);
        Assert.Empty(new StateContainer.WrappedDictionary<string>(new()).ToIntDictionary()!);
        Assert.Null(new StateContainer.WrappedDictionary<string>(null!).ToIntDictionary());
    }

    /// <summary>
    /// A null expectation means that the conversion must fail. Text is not parsed and a long is not
    /// narrowed, even when the number would fit.
    /// </summary>
    public static TheoryData<object?, int?> ToIntCases => new()
    {
        { 7, 7 },
        { Panel.Pinned, 2 },
        { true, 1 },
        { false, 0 },
        { "1", null },
        { 1L, null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(ToIntCases))]
    public void ToInt_takes_ints_int_enumerations_and_bools(object? value, int? expected)
    {
        if (expected is { } e)
        {
            Assert.Equal(e, Extensions.ToInt(value));
            return;
        }
        var error = Assert.Throws<InvalidCastException>(() => Extensions.ToInt(value));
        Assert.Equal("Key type must can be converted to int", error.Message);
    }

    /// <summary>
    /// The failure is still an InvalidCastException, but without the library's own message, so
    /// callers must not rely on that text to recognise every bad key.
    /// </summary>
    [Fact]
    public void An_enumeration_over_another_integer_type_fails_with_a_plain_cast_error()
    {
        var error = Assert.Throws<InvalidCastException>(() => Extensions.ToInt(ByteState.One));
        Assert.NotEqual("Key type must can be converted to int", error.Message);
    }

    [Fact]
    public void Adding_a_second_action_for_a_state_fails_and_keeps_the_first()
    {
        var container = new StateContainer();
        var ran = "";
        container.AddStateWithValue(true, () => ran = "first");
        // True and 1 turn into the same integer key, so they collide although they were given as
        // different types.
        Assert.Throws<ArgumentException>(() => container.AddStateWithValue(1, () => ran = "second"));
        container.SetState(true);
        Assert.Equal("first", ran);
    }

    [Fact]
    public void An_animator_container_retargets_after_the_exact_action_and_before_later_conditions()
    {
        var log = new List<string>();
        var value = new RecordingValue(log);
        var container = new StateAnimatorContainer(new List<IAnimatedValue> { value });
        container.AddStateWithValue(Panel.Open, () => log.Add("open"));
        container.AddStateWithCondition<Panel>(_ => true, () => log.Add("later"));

        container.SetState(Panel.Open);
        container.SetState(Panel.Close);
        // The animated values take their turn after the exact action but ahead of conditions added
        // later. Close has no exact action, so its part of the log starts with the value.
        Assert.Equal(new[] { "open", "v:1", "later", "v:0", "later" }, log);
        Assert.True(value.Updates[0].Token.IsCancellationRequested);
        Assert.False(value.Updates[1].Token.IsCancellationRequested);
    }

    [Fact]
    public void The_parameterless_animator_container_drives_values_added_later()
    {
        var value = new RecordingValue();
        var container = new StateAnimatorContainer();
        // Added after construction and still driven, so the list is read when the state changes,
        // not when the container is built.
        container.AnimatedValues.Add(value);
        container.SetState(1);
        Assert.Equal(new[] { 1 }, value.Updates.Select(u => u.State));
    }
}
