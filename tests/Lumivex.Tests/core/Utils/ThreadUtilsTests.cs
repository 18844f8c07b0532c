/*
 * Checks that ThreadUtils runs work on a new background thread outside the pool, passes its result
 * or its own exception on through an awaitable task, and hands back a started thread from
 * StartNew.
 */
using Lumivex.Core.Utils;

namespace Lumivex.Tests.Core.Utils;

public class ThreadUtilsTests
{
    [Fact]
    public async Task Runs_on_a_new_dedicated_thread_and_gives_the_result()
    {
        var caller = Environment.CurrentManagedThreadId;
        // The values are read inside the delegate, where the current thread is the worker.
        var (id, pooled, background) = await ThreadUtils.StartThreadAsTask(() =>
            (Environment.CurrentManagedThreadId, Thread.CurrentThread.IsThreadPoolThread, Thread.CurrentThread.IsBackground));
        Assert.NotEqual(caller, id);
        Assert.False(pooled);
        Assert.True(background);
    }

    [Fact]
    public async Task An_error_faults_the_task_with_that_error()
    {
        var error = await Assert.ThrowsAsync<FormatException>(() =>
            ThreadUtils.StartThreadAsTask<int>(() => throw new FormatException("bad chart")));
        Assert.Equal("bad chart", error.Message);
    }

    [Fact]
    public void StartNew_starts_the_thread()
    {
        using var done = new ManualResetEventSlim();
        var thread = ThreadUtils.StartNew(done.Set);
        // The time limit turns a thread that never starts into a failure instead of a hang. The
        // Join then lets the worker leave Set before the event is disposed.
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        thread.Join();
    }
}
