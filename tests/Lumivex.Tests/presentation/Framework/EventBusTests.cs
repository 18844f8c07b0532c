/*
 * Checks how the task bus tracks tasks, drives the busy overlay, reports failures and runs
 * animation routines, and how the AwaitTask and AwaitFrameTask helpers treat theirs. Most tests
 * hand the bus a task held open by a TaskCompletionSource, end it by hand, run a frame and then
 * assert, because the end of a pending task is noticed only when a frame runs. The evidence is
 * what the BusHost records: overlay calls, errors given to the fail screen and task list events.
 * xUnit builds a new instance for each test, so these records start empty.
 */
using System.Collections;
using Lumivex.Framework;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.presentation.Framework;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because
/// EventBus.Instance is static, and a second bus waking in another test would replace it.
/// </summary>
[Collection(UiTaskBusCollection.Name)]
public sealed class EventBusTests : IDisposable
{
    private readonly BusHost _ui = new();
    /// <summary>
    /// Keeps list events in arrival order. Added is true when a task enters the list and false when
    /// it leaves, so the entry at ^1 is the latest change.
    /// </summary>
    private readonly List<(Task Task, bool Added)> _listEvents = new();

    public EventBusTests() => _ui.Bus.OnTaskListChanged += (t, added) => _listEvents.Add((t, added));

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Builds settings with all three switches on unless a test turns one off by name, so the named
    /// argument at a call site shows what that test is about.
    /// </summary>
    private static EventBus.TaskSettings Settings(bool busy = true, bool ignoreCancel = true, bool showScreen = true) =>
        new() { ShowBusyScreen = busy, IgnoreCancelException = ignoreCancel, ShowScreenOnException = showScreen };

    [Fact]
    public void Settings_are_all_on_by_default_and_null_settings_mean_the_shared_default()
    {
        var fresh = new EventBus.TaskSettings();
        Assert.True(fresh.ShowBusyScreen && fresh.IgnoreCancelException && fresh.ShowScreenOnException);
        var d = EventBus.TaskSettings.Default;
        Assert.True(d.ShowBusyScreen && d.IgnoreCancelException && d.ShowScreenOnException);

        // The task must still be pending when ActiveTasks is read, since a finished one would no
        // longer be listed. It is ended and pumped afterwards so that nothing is left running.
        var pending = new TaskCompletionSource();
        _ui.Bus.Execute(pending.Task, null);
        Assert.Same(EventBus.TaskSettings.Default, Assert.Single(_ui.Bus.ActiveTasks).Settings);
        pending.SetResult();
        _ui.Frame();
    }

    [Fact]
    public void Two_overlay_tasks_show_at_the_first_keep_it_while_either_runs_and_hide_after_the_second()
    {
        var first = new TaskCompletionSource();
        var second = new TaskCompletionSource();

        _ui.Bus.Execute(first.Task, Settings());
        Assert.Equal(new[] { "Show" }, _ui.Busy.Calls);
        // Show is called again for the second overlay task although the overlay is already up, so
        // a busy screen has to accept repeated Show calls. Hide comes once, after the last of
        // them.
        _ui.Bus.Execute(second.Task, Settings());
        Assert.Equal(new[] { "Show", "Show" }, _ui.Busy.Calls);
        Assert.Equal(new[] { (first.Task, true), (second.Task, true) }, _listEvents);

        first.SetResult();
        Assert.Equal(2, _ui.Bus.TotalTasks.Count); // untracked only when the frame thread runs the continuation
        _ui.Frame();
        // The first task has left the list, but the second still needs the overlay, so no Hide has
        // been recorded.
        Assert.Equal(new[] { "Show", "Show" }, _ui.Busy.Calls);
        Assert.Equal((first.Task, false), _listEvents[^1]);

        second.SetResult();
        _ui.Frame();
        Assert.Equal(new[] { "Show", "Show", "Hide" }, _ui.Busy.Calls);
        Assert.Equal((second.Task, false), _listEvents[^1]);
        Assert.Empty(_ui.Bus.TotalTasks);
        Assert.Empty(_ui.Fail.Shown);
    }

    [Fact]
    public void A_task_without_the_overlay_is_tracked_but_neither_shows_nor_hides_an_overlay_held_by_another()
    {
        var quiet = new TaskCompletionSource();
        _ui.Bus.Execute(quiet.Task, Settings(busy: false));
        Assert.Empty(_ui.Busy.Calls);
        Assert.Equal(new[] { (quiet.Task, true) }, _listEvents);
        // TotalTasks holds every tracked task, while ActiveTasks holds those that asked for the
        // overlay. A quiet task therefore counts in the first and not in the second.
        Assert.Single(_ui.Bus.TotalTasks);
        Assert.Empty(_ui.Bus.ActiveTasks);

        var busy = new TaskCompletionSource();
        _ui.Bus.Execute(busy.Task, Settings());
        Assert.Equal(new[] { "Show" }, _ui.Busy.Calls);

        // The quiet task ends while the other one holds the overlay. If its end caused a Hide, the
        // overlay would drop under a task that is still running.
        quiet.SetResult();
        _ui.Frame();
        Assert.Equal(new[] { "Show" }, _ui.Busy.Calls);
        Assert.Equal((quiet.Task, false), _listEvents[^1]);

        busy.SetResult();
        _ui.Frame();
        Assert.Equal(new[] { "Show", "Hide" }, _ui.Busy.Calls);
    }

    [Fact]
    public void An_already_faulted_task_shows_the_fail_screen_at_once_without_list_events()
    {
        var error = new InvalidOperationException("Test Exception");
        // The task has failed before the bus sees it, so the failure is handled inside Execute. No
        // frame is run here, and the task never enters the list.
        _ui.Bus.Execute(Task.FromException(error), null);

        Assert.Same(error, Assert.Single(_ui.Fail.Shown));
        Assert.Empty(_listEvents);
        Assert.Empty(_ui.Bus.TotalTasks);
        Assert.Equal(new[] { "Hide" }, _ui.Busy.Calls); // hidden even though it never showed
    }

    [Fact]
    public void A_failure_shows_the_first_inner_error_and_writes_it_to_the_engine_log()
    {
        var log = new RecordingLogHandler();
        using (log.Install())
        {
            var source = new TaskCompletionSource();
            _ui.Bus.Execute(source.Task, null);
            var first = new FormatException("first");
            // Two errors on one source give a task whose AggregateException has two inner errors.
            // The fail screen must receive the first as the same object, not the aggregate
            // wrapper.
            source.SetException(new Exception[] { first, new ArgumentException("second") });
            Assert.Empty(_ui.Fail.Shown);
            _ui.Frame();

            Assert.Same(first, Assert.Single(_ui.Fail.Shown));
            Assert.Contains(log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("first"));
        }
    }

    /// <summary>
    /// SetException leaves a task faulted even when the error is an OperationCanceledException,
    /// whereas SetCanceled leaves it cancelled with no exception. IgnoreCancelException therefore
    /// decides only the faulted rows; the cancelled rows expect no fail screen with either value.
    /// </summary>
    public static TheoryData<string, bool, bool> CancellationCases => new()
    {
        // how the task ends, IgnoreCancelException, fail screen shown
        { "faulted with a cancellation", true, false },
        { "faulted with a cancellation", false, true },
        { "faulted with a derived cancellation", true, false },
        { "faulted with a derived cancellation", false, true },
        { "cancelled", true, false },
        { "cancelled", false, false },
    };

    [Theory]
    [MemberData(nameof(CancellationCases))]
    public void Cancellations_are_silent_unless_asked_and_a_cancelled_task_is_never_a_failure(string ending, bool ignoreCancel, bool shown)
    {
        var source = new TaskCompletionSource();
        _ui.Bus.Execute(source.Task, Settings(ignoreCancel: ignoreCancel));
        switch (ending)
        {
            case "faulted with a cancellation":
                source.SetException(new OperationCanceledException());
                break;
            case "faulted with a derived cancellation":
                source.SetException(new TaskCanceledException());
                break;
            default:
                source.SetCanceled();
                break;
        }
        _ui.Frame();

        Assert.Equal(shown ? 1 : 0, _ui.Fail.Shown.Count);
        // However the task ends, the overlay must come down and the task must leave the list,
        // including when nothing is shown to the user.
        Assert.Equal(new[] { "Show", "Hide" }, _ui.Busy.Calls);
        Assert.Empty(_ui.Bus.TotalTasks);
    }

    [Fact]
    public void A_failure_kept_off_the_fail_screen_is_still_logged()
    {
        var log = new RecordingLogHandler();
        using (log.Install())
        {
            // ShowScreenOnException governs the screen alone. The log entry is expected
            // regardless, so a failure hidden from the user can still be traced.
            _ui.Bus.Execute(Task.FromException(new IOException("disk gone")), Settings(showScreen: false));

            Assert.Empty(_ui.Fail.Shown);
            Assert.Contains(log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("disk gone"));
        }
    }

    [Fact]
    public void A_failure_never_reaches_the_caller_of_Execute_but_Run_hands_back_the_task()
    {
        var failing = Task.FromException(new InvalidOperationException("boom"));
        // Run takes a factory and returns the very task it made, so a caller can await it and see
        // the error. The failure is still shown by the bus as well.
        var returned = _ui.Bus.Run(() => failing, null);
        Assert.Same(failing, returned);
        Assert.Single(_ui.Fail.Shown);

        var called = 0;
        // The factory overload of Execute must call its delegate exactly once; a second call would
        // start the work twice.
        _ui.Bus.Execute(() =>
        {
            called++;
            return Task.CompletedTask;
        });
        Assert.Equal(1, called);
    }

    [Fact]
    public void The_instance_is_the_bus_that_woke_and_is_cleared_when_a_bus_is_destroyed()
    {
        Assert.Same(_ui.Bus, EventBus.Instance);
        var second = new Node("SecondBus").AddComponent<EventBus>();
        _ui.Host.Engine.Scenes.ActiveScene.AddRoot(second.Node);
        Assert.Same(second, EventBus.Instance);

        // The destroyed bus is the first one, while Instance points to the second. Instance is
        // expected to be null all the same, so destroying either bus clears it.
        Node.DestroyImmediate(_ui.Bus);
        Assert.Null(EventBus.Instance);
    }

    /// <summary>
    /// Yields once per requested frame, logging before the first yield and after the last.
    /// Frames(1) logs its end on the second step and Frames(3) on the fourth; zero frames would log
    /// both in one step.
    /// </summary>
    private static IEnumerator Frames(int frames, List<string>? log = null, string name = "")
    {
        log?.Add(name + ":first");
        for (var i = 0; i < frames; i++)
            yield return null;
        log?.Add(name + ":end");
    }

    [Fact]
    public void Animation_routines_run_their_first_step_at_once_and_are_counted_once_a_frame()
    {
        var counts = new List<int>();
        _ui.Bus.OnAnimationCountChanged += (sender, count) =>
        {
            Assert.Same(_ui.Bus, sender);
            counts.Add(count);
        };
        var log = new List<string>();

        // AddAnimation advances the routine to its first yield before returning, which is why the
        // log already has an entry with no frame run.
        _ui.Bus.AddAnimation(Frames(1, log, "a"));
        Assert.Equal(new[] { "a:first" }, log);
        _ui.Bus.AddAnimation(Frames(3, log, "b"));
        Assert.Equal(2, _ui.Bus.RoutineCount);
        Assert.Empty(counts);

        _ui.Frame(); // the count change is heard at the end of the frame
        Assert.Equal(new[] { 2 }, counts);

        _ui.Frame(6);
        Assert.Equal(new[] { "a:first", "b:first", "a:end", "b:end" }, log);
        Assert.Equal(0, _ui.Bus.RoutineCount);
        // Adding two routines gives a single report of 2, not 1 and then 2, because the count is
        // reported at the end of a frame. Later frames report only changes: 1 when a ends, 0 when
        // b ends.
        Assert.Equal(new[] { 2, 1, 0 }, counts);
    }

    /// <summary>
    /// Yields first so that the error is thrown on a later step, inside a frame, and not inside
    /// AddAnimation.
    /// </summary>
    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("step failed");
    }

    [Fact]
    public void A_routine_that_fails_ends_there_and_is_counted_down()
    {
        var log = new RecordingLogHandler();
        using (log.Install())
        {
            _ui.Bus.AddAnimation(Failing());
            _ui.Frame(3);
            Assert.Equal(0, _ui.Bus.RoutineCount);
            Assert.Contains(log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("step failed"));
        }
    }
}

[Collection(UiTaskBusCollection.Name)]
public sealed class EventBusExtensionsTests : IDisposable
{
    private readonly BusHost _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void AwaitTask_swallows_cancellations_logs_other_failures_and_warns_about_a_null_task()
    {
        var log = new RecordingLogHandler();
        using (log.Install())
        {
            // The cast picks the overload that takes a task; a bare null would also fit the one
            // that takes a factory. A null task gives a warning and no exception.
            _ui.Bus.AwaitTask((Task?)null);
            Assert.Contains("await null task.", log.Warnings);

            var cancelled = new TaskCompletionSource();
            _ui.Bus.AwaitTask(() => cancelled.Task);
            cancelled.SetCanceled();
            var failed = new TaskCompletionSource();
            _ui.Bus.AwaitTask(failed.Task);
            failed.SetException(new InvalidOperationException("unhandled one"));
            // Both tasks end before any frame runs, so their outcomes are handled here. Only the
            // failed one may leave an exception in the log.
            _ui.Frame(2);

            var exceptions = log.Lines.Where(l => l.Type == LogType.Exception).ToList();
            Assert.Single(exceptions);
            Assert.Contains("unhandled one", exceptions[0].Text);
            // AwaitTask reports through the log alone: unlike Execute, it involves neither the
            // fail screen nor the busy overlay.
            Assert.Empty(_ui.Fail.Shown);
            Assert.Empty(_ui.Busy.Calls);
        }
    }

    [Fact]
    public void AwaitFrameTask_ends_quietly_for_a_finished_frame_task_and_logs_a_failed_one()
    {
        var log = new RecordingLogHandler();
        using (log.Install())
        {
            // The default ValueTask counts as already completed successfully, so it must not be
            // mistaken for a missing task and cause a warning.
            _ui.Bus.AwaitFrameTask(default(ValueTask));
            _ui.Bus.AwaitFrameTask(() => new ValueTask(Task.FromException(new FormatException("frame task failed"))));
            _ui.Frame(2);

            Assert.Empty(log.Warnings);
            Assert.Contains(log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("frame task failed"));
        }
    }
}
