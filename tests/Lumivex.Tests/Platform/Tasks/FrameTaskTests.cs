/*
 * Checks the awaitable waits of FrameTask and the return of awaited work to the frame thread. A
 * test starts a wait, steps the host with a fixed frame time and looks at the state of the task.
 * The host has to be started first, because the waits need a running engine. The thread that
 * starts it also steps the frames, so blocking there would keep the waits from ending.
 */
using Lumivex.Platform.Tasks;
using Lumivex.Tests.Platform.Hosting;

namespace Lumivex.Tests.Platform.Tasks;

public class FrameTaskTests
{
    [Fact]
    public void Await_resumes_on_the_frame_thread_during_a_frame()
    {
        using var host = EngineTestKit.StartHost();
        var frameThread = Environment.CurrentManagedThreadId;
        int? backgroundThread = null;
        int? resumedThread = null;
        // Frames count from 1 once the host steps, so a final value of at least 1 shows that the
        // work resumed inside a frame.
        long resumedFrame = -1;

        // a thread of its own rather than the pool: a busy pool may not start the work for a long time
        var backgroundDone = new TaskCompletionSource();
        var background = new Thread(() =>
        {
            backgroundThread = Environment.CurrentManagedThreadId;
            backgroundDone.SetResult();
        });

        async Task Work()
        {
            await backgroundDone.Task;
            resumedThread = Environment.CurrentManagedThreadId;
            resumedFrame = host.Engine.Time.FrameCount;
        }

        var task = Work(); // suspended at the await until the background thread completes the work
        background.Start();
        // once the thread has ended, the continuation is queued for the frame thread
        background.Join();
        // The background work is over, but the rest of Work is queued and does not run until a
        // frame is stepped. One frame must be enough.
        Assert.False(task.IsCompleted);
        host.RunUntilComplete(task, maxFrames: 1);

        Assert.NotEqual(frameThread, backgroundThread);
        Assert.Equal(frameThread, resumedThread);
        Assert.True(resumedFrame >= 1);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void DelayFrame_resumes_after_that_many_frames(int frames, int expectedStepsNeeded)
    {
        using var host = EngineTestKit.StartHost();
        var task = FrameTask.DelayFrame(frames);
        var steps = 0;
        // The cap of 10 turns a wait that never ends into a failed comparison instead of an
        // endless loop.
        while (!task.IsCompleted && steps < 10)
        {
            host.Step();
            steps++;
        }
        // a delay of zero frames still waits for the next task pass
        Assert.Equal(Math.Max(1, expectedStepsNeeded), steps);
    }

    [Fact]
    public void Yield_in_a_loop_advances_one_step_per_frame()
    {
        using var host = EngineTestKit.StartHost();
        var frames = new List<long>();

        async Task Loop()
        {
            for (var i = 0; i < 3; i++)
            {
                await FrameTask.Yield();
                frames.Add(host.Engine.Time.FrameCount);
            }
        }

        var task = Loop();
        host.RunUntilComplete(task, maxFrames: 10);
        // The loop starts before the first frame, so its first Yield resumes in frame 1. Each
        // later Yield waits for the next frame even though it is called during a task pass.
        Assert.Equal(new long[] { 1, 2, 3 }, frames);
    }

    [Fact]
    public void Delay_completes_on_the_first_frame_past_the_time_of_the_fake_clock()
    {
        using var host = EngineTestKit.StartHost();
        var task = FrameTask.Delay(500);
        // The delay is in milliseconds and the frame time in seconds: four frames reach 0.4 s of
        // the 0.5 s, and the fifth completes the wait.
        host.RunFrames(4, 0.1);
        Assert.False(task.IsCompleted);
        host.Step(0.1);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Realtime_delay_ignores_the_time_scale()
    {
        using var host = EngineTestKit.StartHost();
        // At scale zero the scaled clock stands still, so the first wait cannot end. The realtime
        // one passes its 0.2 s within the three frames of 0.1 s.
        host.Engine.Time.TimeScale = 0f;
        var scaled = FrameTask.DelaySeconds(0.2);
        var real = FrameTask.DelayRealtimeSeconds(0.2);
        host.RunFrames(3, 0.1);
        Assert.False(scaled.IsCompleted);
        Assert.True(real.IsCompletedSuccessfully);
    }

    [Fact]
    public void Cancelling_a_wait_ends_it_as_cancelled_and_a_cancelled_token_never_waits()
    {
        using var host = EngineTestKit.StartHost();
        using var cts = new CancellationTokenSource();
        var waits = new[]
        {
            FrameTask.DelayFrame(100, cts.Token),
            FrameTask.Delay(10_000, cts.Token),
            FrameTask.WaitUntil(() => false, cts.Token),
        };
        // Two frames run first so that the waits are pending in the engine, not just created, when
        // the token is cancelled.
        host.RunFrames(2);
        Assert.All(waits, t => Assert.False(t.IsCompleted));

        cts.Cancel();
        // The tasks end inside Cancel, with no frame stepped in between.
        Assert.All(waits, t => Assert.True(t.IsCanceled));
        Assert.True(FrameTask.Yield(cts.Token).IsCanceled);
        host.Step();
        // After the next step no cancelled wait is left in the engine's list, so abandoned waits
        // do not pile up.
        Assert.Equal(0, host.Engine.Waiters.Count);
    }

    [Fact]
    public void WaitUntil_checks_once_per_frame()
    {
        using var host = EngineTestKit.StartHost();
        var checks = 0;
        // The condition counts its own calls and holds on the third. Five frames leave room for
        // further calls, so a count of exactly 3 shows that it is not asked again once it has
        // held.
        var task = FrameTask.WaitUntil(() => ++checks == 3);
        host.RunFrames(5);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(3, checks);
    }

    [Fact]
    public void Waits_need_a_running_engine()
    {
        // Runs on a pool thread, where no engine is current. GetAwaiter().GetResult() rethrows the
        // exception itself, where Wait() would wrap it in an AggregateException and the type check
        // would fail.
        var e = Assert.Throws<InvalidOperationException>(() => Task.Run(() => FrameTask.Yield()).GetAwaiter().GetResult());
        Assert.Contains("No engine", e.Message);
    }
}
