using System.Collections.Concurrent;
using Lumivex.Platform.Diagnostics;

namespace Lumivex.Platform.Tasks;

/// <summary>
/// The frame thread's synchronization context: posted work (await continuations among it) runs when
/// the engine pumps it, once per frame, on the frame thread.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public FrameSynchronizationContext(int frameThreadId)
    {
        FrameThreadId = frameThreadId;
    }

    public int FrameThreadId { get; internal set; }

    public bool IsFrameThread => Environment.CurrentManagedThreadId == FrameThreadId;

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsFrameThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error != null)
            throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the work queued before this call; work queued while it runs waits for the next pump, so a
    /// loop of yields advances one step per frame.
    /// </summary>
    public int Pump()
    {
        var count = _queue.Count;
        var ran = 0;
        while (ran < count && _queue.TryDequeue(out var item))
        {
            ran++;
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                EngineDebug.LogException(e);
            }
        }
        return ran;
    }
}
