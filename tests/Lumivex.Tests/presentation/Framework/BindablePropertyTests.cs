/*
 * Pins down when observable properties store a value, which events they raise and in what order. A
 * single property raises BeforeValueSet, then stores a value that differs, then raises
 * OnValueChanged if its enable counter is above zero. The channel variant keeps one value and
 * groups its listeners by name, and the asynchronous variant has handlers that return tasks. Many
 * tests compare an event log, and since reading Value is itself logged, the order of reads and
 * asserts matters in them.
 */
using Lumivex.Framework;
using Lumivex.Framework.Views;

namespace Lumivex.Tests.presentation.Framework;

public class BindablePropertyTests
{
    private sealed record Query(string Text, int Page);

    /// <summary>
    /// Writes the three events of a property into one list, so that a test can check their order as
    /// well as their number. It subscribes in the constructor and must therefore be created before
    /// the action under test.
    /// </summary>
    private sealed class Recorder<T>
    {
        public List<string> Log { get; } = new();

        public Recorder(BindableProperty<T> property)
        {
            property.OnValueGot += () => Log.Add("got");
            property.BeforeValueSet += v => Log.Add($"before {v}");
            property.OnValueChanged += (o, n) => Log.Add($"changed {o}->{n}");
        }
    }

    [Fact]
    public void Assigning_an_equal_value_raises_BeforeValueSet_only_and_keeps_the_old_instance()
    {
        var original = new Query("a", 1);
        var property = new BindableProperty<Query>(original);
        var events = new Recorder<Query>(property);

        // A different instance with the same contents. Records compare by value, so it counts as
        // equal and is not stored, as the check for the same instance shows.
        property.Value = new Query("a", 1);
        Assert.Equal(new[] { "before Query { Text = a, Page = 1 }" }, events.Log);
        Assert.Same(original, property.Value);

        // Reading Value in the line above added a "got", which would otherwise come first in the
        // next comparison.
        events.Log.Clear();
        property.Value = new Query("b", 1);
        Assert.Equal(new[] { "before Query { Text = b, Page = 1 }", "changed Query { Text = a, Page = 1 }->Query { Text = b, Page = 1 }" }, events.Log);
    }

    [Fact]
    public void An_absent_optional_set_to_absent_changes_nothing_and_to_a_value_changes()
    {
        var property = new BindableProperty<int?>();
        var events = new Recorder<int?>(property);
        property.Value = null;
        Assert.Equal(new[] { "before " }, events.Log);
        property.Value = 0;
        // Null and 0 are different values for an int?, so the change is raised. The old null is
        // written as an empty string, and "before 0" precedes this last entry.
        Assert.Equal("changed ->0", events.Log[^1]);
    }

    [Fact]
    public void Reading_raises_OnValueGot_also_through_the_conversion()
    {
        var property = new BindableProperty<int>(4);
        var events = new Recorder<int>(property);
        int read = property;
        // The sum 4 + 4 - 4 is there to read twice in all: once through the conversion above and
        // once through Value.
        Assert.Equal(4, read + property.Value - 4);
        Assert.Equal(new[] { "got", "got" }, events.Log);
    }

    [Fact]
    public void Two_switch_offs_need_two_switch_ons_and_an_assignment_in_between_stays_silent()
    {
        var property = new BindableProperty<int>();
        var events = new Recorder<int>(property);

        // A fresh property has a count of 1 and is enabled while the count is above 0. The two
        // calls bring it to -1, and each Dispose adds 1 again, in whichever order the handles are
        // disposed.
        var outer = property.StartDisable();
        var inner = property.StartDisable();
        property.Value = 5;
        outer.Dispose();
        Assert.False(property.Enabled);
        Assert.Equal(0, property.EnableStackCount);
        inner.Dispose();
        Assert.True(property.Enabled);
        Assert.Equal(1, property.EnableStackCount);

        // Switching on again does not make up for the missed change. The log is compared before
        // Value is read, as that read would add a "got".
        Assert.Equal(new[] { "before 5" }, events.Log);
        Assert.Equal(5, property.Value);
    }

    [Fact]
    public void The_gate_is_a_counter_without_bounds()
    {
        var property = new BindableProperty<int>();
        var handle = property.StartDisable();
        handle.Dispose();
        // A handle does not remember that it was disposed, so the count goes 1, 0, 1, 2.
        handle.Dispose();
        Assert.Equal(2, property.EnableStackCount);

        property.ChangeEnableByStack(false);
        Assert.True(property.Enabled); // a fresh property switched on once more survives one switch-off
        property.ChangeEnableByStack(false);
        property.ChangeEnableByStack(false);
        Assert.Equal(-1, property.EnableStackCount);
        Assert.False(property.Enabled);
    }

    [Fact]
    public void An_explicit_notification_ignores_the_gate()
    {
        var property = new BindableProperty<string>("new");
        var events = new Recorder<string>(property);
        property.ChangeEnableByStack(false);
        property.ChangeEnableByStack(false);

        // The argument is reported as the old value and the stored one as the new. No "got" is
        // logged, so this overload does not raise OnValueGot.
        property.NotifyValueChanged("old");
        Assert.Equal(new[] { "changed old->new" }, events.Log);
    }

    [Fact]
    public void A_silent_set_then_the_refresh_helper_calls_the_handlers_once_with_the_value_as_old_and_new()
    {
        var property = new BindableProperty<int>(1);
        var events = new Recorder<int>(property);
        property.SetWithoutNotify(7);
        Assert.Empty(events.Log);

        // Without an argument the value is read in the way that raises OnValueGot, and is then
        // passed as both old and new.
        property.NotifyValueChanged();
        Assert.Equal(new[] { "got", "changed 7->7" }, events.Log);
    }

    [Fact]
    public void A_BeforeValueSet_handler_that_switches_notifications_off_decides_the_outcome()
    {
        var property = new BindableProperty<int>();
        var changes = 0;
        // The count drops from 1 to 0 while the assignment is under way. The gate is looked at
        // only after this handler, so the 3 is stored but no change is raised.
        property.BeforeValueSet += _ => property.ChangeEnableByStack(false);
        property.OnValueChanged += (_, _) => changes++;
        property.Value = 3;
        Assert.Equal(0, changes);
        Assert.Equal(3, property.Value);
    }

    [Fact]
    public void A_failing_BeforeValueSet_leaves_the_value_and_a_failing_change_handler_stops_the_later_ones()
    {
        var property = new BindableProperty<int>(1);
        Action<int> refuse = _ => throw new InvalidOperationException("refused");
        property.BeforeValueSet += refuse;
        // The exception leaves the setter before the value is stored, so the old 1 remains.
        Assert.Throws<InvalidOperationException>(() => property.Value = 2);
        Assert.Equal(1, property.Value);
        property.BeforeValueSet -= refuse;

        var later = false;
        property.OnValueChanged += (_, _) => throw new FormatException("handler failed");
        property.OnValueChanged += (_, _) => later = true;
        // Here the value is stored before the handlers run, so 2 remains despite the exception. A
        // multicast delegate stops at the first handler that throws, and the second is not
        // reached.
        Assert.Throws<FormatException>(() => property.Value = 2);
        Assert.Equal(2, property.Value);
        Assert.False(later);
    }

    [Fact]
    public void Bind_helpers_add_and_remove_the_most_recent_subscription_and_a_raise_keeps_its_list()
    {
        var property = new BindableProperty<int>();
        var calls = new List<string>();
        Action<int, int> handler = (_, n) => calls.Add($"h{n}");
        Action<int, int> unsubscriber = (_, _) => property.UnBindValueChange(handler);
        property.BindValueChange(handler);
        property.BindValueChange(unsubscriber);
        property.BindValueChange(handler);

        // The list is handler, unsubscriber, handler. Delegates are immutable, so the raise under
        // way still calls both handlers, while the removal takes the last match from the list used
        // next time.
        property.Value = 1; // removes the later subscription of handler while the raise goes on with its list
        Assert.Equal(new[] { "h1", "h1" }, calls);
        // Only the first handler is left and runs before the unsubscriber, so it logs h2 once and
        // is then removed too.
        property.Value = 2;
        Assert.Equal(new[] { "h1", "h1", "h2" }, calls);
    }

    [Fact]
    public void The_constructor_with_a_handler_subscribes_it()
    {
        (int, int)? seen = null;
        var property = new BindableProperty<int>((o, n) => seen = (o, n));
        property.Value = 9;
        Assert.Equal((0, 9), seen);
    }
}

public class MultiBindablePropertyTests
{
    [Fact]
    public void SetValue_notifies_only_its_channel_and_SetValueAndNotifyAll_every_channel_in_order()
    {
        var log = new List<string>();
        var property = new MultiBindableProperty<int>(1);
        property.AddListener((o, n) => log.Add($"list {o}->{n}"), "list");
        property.AddListener((o, n) => log.Add($"title {o}->{n}"), "title");
        property.AddListener((o, n) => log.Add($"list2 {o}->{n}"), "list");

        property.SetValue("title", 2);
        Assert.Equal(new[] { "title 1->2" }, log);

        log.Clear();
        property.SetValueAndNotifyAll(3);
        // Channels come in the order they were first added, and listeners in order within their
        // channel, so list2 precedes title although it was added later. The old value is 2 for the
        // list channel too, because all channels share one value.
        Assert.Equal(new[] { "list 2->3", "list2 2->3", "title 2->3" }, log);

        log.Clear();
        // The value is already 3, so the listeners of the channel are not called.
        property.SetValue("list", 3);
        property.SetValueWithoutNotify(4);
        Assert.Empty(log);
        Assert.Equal(4, (int)property);
    }

    [Fact]
    public void An_unknown_channel_stores_the_value_then_fails_and_an_empty_channel_does_nothing()
    {
        var property = new MultiBindableProperty<string>(new Dictionary<string, List<Action<string, string>>> { ["empty"] = new() });
        // The value is stored before the channel is looked up, so "x" is kept although the call
        // fails.
        Assert.Throws<KeyNotFoundException>(() => property.SetValue("nobody", "x"));
        Assert.Equal("x", property.Value);
        property.SetValue("empty", "y");
        // The argument only stands for the old value passed to listeners. It is not stored, so the
        // property still holds "y".
        property.NotifyValueChangedAll("z");
        Assert.Equal("y", property.Value);
    }
}

#pragma warning disable CS0618 // the asynchronous variant is obsolete but kept working
public class AsyncBindablePropertyTests
{
    [Fact]
    public void SetAsync_without_handlers_stores_and_returns_a_completed_task()
    {
        var property = new AsyncBindableProperty<int>();
        var before = new List<int>();
        property.BeforeValueSet += before.Add;
        var task = property.SetAsync(5);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(5, property.Value);
        Assert.Equal(new[] { 5 }, before);
    }

    [Fact]
    public void SetAsync_returns_the_last_handlers_task_and_an_equal_value_calls_none()
    {
        var first = new TaskCompletionSource();
        var last = new TaskCompletionSource();
        var property = new AsyncBindableProperty<int>((_, _) => first.Task);
        property.OnValueChanged += (_, _) => last.Task;

        // Calling a multicast delegate returns the result of its last handler. A caller that
        // awaits this task does not wait for the first one, which is still pending here.
        Assert.Same(last.Task, property.SetAsync(1));
        // Neither source has been completed, so a finished task shows that the equal value did not
        // reach the handlers.
        Assert.True(property.SetAsync(1).IsCompletedSuccessfully);

        // The token is taken before the reset, because the property hands out a different,
        // uncancelled one afterwards.
        var token = property.Cancellation;
        property.CancelAndResetSource();
        Assert.True(token.IsCancellationRequested);
        Assert.False(property.Cancellation.IsCancellationRequested);
    }
}
#pragma warning restore CS0618
