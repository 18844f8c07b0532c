/*
 * Drives an EntryPointScheduler on a test engine host, where one Step is one frame, and records
 * callbacks in a list to check their order. Within a frame the fixed-step tasks come first, then
 * frame tasks, late tasks and the GUI pass. Tasks repeat each frame until disposed, while one-shot
 * and destroy callbacks run a single time. Nothing runs at registration, so each test has to step
 * the host before it looks at the list.
 */
using Lumivex.Core.Framework;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;

namespace Lumivex.Tests.Core.Framework;

public class EntryPointSchedulerTests
{
    [Fact]
    public void One_shot_callbacks_run_next_frame_in_order_with_ones_they_enqueue()
    {
        using var host = EngineTestKit.StartHost();
        var scheduler = EntryPointScheduler.Create(host.Engine.CreateNode("n"));
        var log = new List<string>();
        scheduler.AddOnce(() =>
        {
            log.Add("first");
            // Queued while the one-shot callbacks are being run, so it must still run in this same
            // frame, after the one that added it. The later Step checks that neither runs again.
            scheduler.AddOnce(() => log.Add("second"));
        });
        Assert.Empty(log);
        host.Step();
        Assert.Equal(new[] { "first", "second" }, log);
        host.Step();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Frame_tasks_keep_their_place_while_disabled_and_tasks_added_during_the_walk_run_at_once()
    {
        using var host = EngineTestKit.StartHost();
        var scheduler = EntryPointScheduler.Create(host.Engine.CreateNode("n"));
        var log = new List<string>();
        var a = scheduler.AddFrameTask(() => log.Add("a"));
        var added = false;
        scheduler.AddFrameTask(() =>
        {
            log.Add("b");
            if (!added)
            {
                added = true;
                // The flag limits this to one addition; without it, each frame would add another
                // "c" task. The new task goes to the end of the list being walked, so the first
                // frame already gives a, b, c.
                scheduler.AddFrameTask(() => log.Add("c"));
            }
        });
        host.Step();
        Assert.Equal(new[] { "a", "b", "c" }, log);

        log.Clear();
        a.IsEnabled = false;
        host.Step();
        Assert.Equal(new[] { "b", "c" }, log);
        log.Clear();
        // The task kept its slot while disabled, so the order is a, b, c again and not b, c, a.
        a.IsEnabled = true;
        host.Step();
        Assert.Equal(new[] { "a", "b", "c" }, log);
    }

    [Fact]
    public void Fixed_and_late_passes_and_a_failing_callback_does_not_stop_the_pass()
    {
        using var host = EngineTestKit.StartHost();
        var scheduler = EntryPointScheduler.Create(host.Engine.CreateNode("n"));
        var log = new List<string>();
        scheduler.AddFixedStepTask(() => log.Add("fixed"));
        // Placed before the "frame" task on purpose: that one and the later passes are reached
        // only if the exception is caught for each callback.
        scheduler.AddFrameTask(() => throw new InvalidOperationException("expected in this test"));
        scheduler.AddFrameTask(() => log.Add("frame"));
        scheduler.AddLateFrameTask(() => log.Add("late"));
        scheduler.AddGuiPassCallback(() => log.Add("gui"));
        host.Step();
        Assert.Equal(new[] { "fixed", "frame", "late", "gui" }, log);
    }

    [Fact]
    public void Disposing_removes_the_task_and_a_second_dispose_or_removal_fails()
    {
        using var host = EngineTestKit.StartHost();
        var scheduler = EntryPointScheduler.Create(host.Engine.CreateNode("n"));
        var count = 0;
        var task = scheduler.AddLateFrameTask(() => count++);
        host.Step();
        task.Dispose();
        Assert.False(task.IsAlive);
        host.Step();
        Assert.Equal(1, count);
        // The two ways of removing a dead task fail differently: Dispose reports the disposed
        // object, while RemoveTask reports that the task is not in the scheduler.
        Assert.Equal("SchedulerTask", Assert.Throws<ObjectDisposedException>(() => task.Dispose()).ObjectName);
        Assert.Equal("task not found", Assert.Throws<InvalidOperationException>(() => scheduler.RemoveTask(task)).Message);
    }

    [Fact]
    public void Destroy_callbacks_run_once_when_the_scheduler_goes_also_through_Delete()
    {
        using var host = EngineTestKit.StartHost();
        var node = host.Engine.CreateNode("n");
        var scheduler = EntryPointScheduler.Create(node);
        Assert.Same(node, scheduler.LinkedObject);
        var log = new List<string>();
        scheduler.AddDestroyCallback(() => log.Add("one"));
        scheduler.AddDestroyCallback(() => log.Add("two"));

        EntryPointScheduler.Delete(scheduler);
        // Delete cuts the link to the node at once, but the destroy callbacks wait for the next
        // frame. The second Step shows that they do not run twice.
        Assert.Null(scheduler.LinkedObject);
        Assert.Empty(log);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "one", "two" }, log);
        // Only the component goes away; the node that carried it lives on.
        Assert.False(node.IsDestroyed);
        Assert.Null(node.GetComponent<EntryPointScheduler>());
    }
}
