using Lumivex.Platform.Hosting;

namespace Lumivex.Platform.Tasks;

/// <summary>
/// Awaitable waits on the frame clock of the running engine. They complete on the frame thread during
/// the frame's task pass, so code awaiting them from the frame thread resumes there. Every wait takes a
/// cancellation token; a cancelled wait ends with <see cref="OperationCanceledException"/>.
/// </summary>
public static class FrameTask
{
    /// <summary>Resumes on the next frame.</summary>
    public static Task Yield(CancellationToken cancellationToken = default) => DelayFrame(1, cancellationToken);

    /// <summary>Resumes after the given number of frames (0: in this frame's task pass).</summary>
    public static Task DelayFrame(int frames, CancellationToken cancellationToken = default)
    {
        if (frames < 0)
            throw new ArgumentOutOfRangeException(nameof(frames), "frame count cannot be negative");
        var engine = Engine.RequireCurrent();
        var target = engine.Time.FrameCount + frames;
        return engine.Waiters.Add(e => e.Time.FrameCount >= target, cancellationToken);
    }

    /// <summary>Resumes at the first frame whose game time (scaled) is at least this far ahead.</summary>
    public static Task Delay(int milliseconds, CancellationToken cancellationToken = default) =>
        DelaySeconds(milliseconds / 1000.0, cancellationToken);

    public static Task Delay(TimeSpan delay, CancellationToken cancellationToken = default) =>
        DelaySeconds(delay.TotalSeconds, cancellationToken);

    public static Task DelaySeconds(double seconds, CancellationToken cancellationToken = default)
    {
        var engine = Engine.RequireCurrent();
        var end = engine.Time.TimeAsDouble + seconds;
        return engine.Waiters.Add(e => e.Time.TimeAsDouble >= end, cancellationToken);
    }

    /// <summary>Like <see cref="Delay(int, CancellationToken)"/> but on real time, ignoring the time scale.</summary>
    public static Task DelayRealtime(int milliseconds, CancellationToken cancellationToken = default) =>
        DelayRealtimeSeconds(milliseconds / 1000.0, cancellationToken);

    public static Task DelayRealtime(TimeSpan delay, CancellationToken cancellationToken = default) =>
        DelayRealtimeSeconds(delay.TotalSeconds, cancellationToken);

    public static Task DelayRealtimeSeconds(double seconds, CancellationToken cancellationToken = default)
    {
        var engine = Engine.RequireCurrent();
        var end = engine.Time.UnscaledTimeAsDouble + seconds;
        return engine.Waiters.Add(e => e.Time.UnscaledTimeAsDouble >= end, cancellationToken);
    }

    /// <summary>Resumes at the first frame task pass in which the predicate holds (checked once per frame).</summary>
    public static Task WaitUntil(Func<bool> predicate, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return Engine.RequireCurrent().Waiters.Add(_ => predicate(), cancellationToken);
    }

    public static Task WaitWhile(Func<bool> predicate, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return Engine.RequireCurrent().Waiters.Add(_ => !predicate(), cancellationToken);
    }

    /// <summary>Continues on the frame thread: at once when already there, else at the next task pass.</summary>
    public static Task SwitchToFrameThread(CancellationToken cancellationToken = default)
    {
        var engine = Engine.RequireCurrent();
        if (engine.IsFrameThread)
            return Task.CompletedTask;
        return engine.Waiters.Add(_ => true, cancellationToken);
    }
}

/// <summary>The pending frame waits of one engine, checked once per frame.</summary>
public sealed class FrameWaiters
{
    private readonly Engine _engine;
    private readonly object _lock = new();
    private List<Waiter> _waiters = new();
    private List<Waiter> _spare = new();

    internal FrameWaiters(Engine engine) => _engine = engine;

    public int Count
    {
        get
        {
            lock (_lock)
                return _waiters.Count;
        }
    }

    internal Task Add(Func<Engine, bool> done, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
            return Task.FromCanceled(cancellationToken);
        var waiter = new Waiter(done);
        if (cancellationToken.CanBeCanceled)
            waiter.Registration = cancellationToken.Register(static s =>
            {
                var (w, token) = ((Waiter, CancellationToken))s!;
                w.Source.TrySetCanceled(token);
            }, (waiter, cancellationToken));
        lock (_lock)
            _waiters.Add(waiter);
        return waiter.Source.Task;
    }

    /// <summary>Completes every wait whose condition now holds; waits added meanwhile are checked next frame.</summary>
    internal void Process()
    {
        List<Waiter> current;
        lock (_lock)
        {
            if (_waiters.Count == 0)
                return;
            current = _waiters;
            _waiters = _spare;
            _spare = current;
        }
        foreach (var w in current)
        {
            if (w.Source.Task.IsCompleted)
            {
                w.Registration.Dispose();
                continue;
            }
            bool done;
            try
            {
                done = w.Done(_engine);
            }
            catch (Exception e)
            {
                w.Registration.Dispose();
                w.Source.TrySetException(e);
                continue;
            }
            if (done)
            {
                w.Registration.Dispose();
                w.Source.TrySetResult();
            }
            else
            {
                lock (_lock)
                    _waiters.Add(w);
            }
        }
        current.Clear();
    }

    internal void CancelAll()
    {
        List<Waiter> all;
        lock (_lock)
        {
            all = _waiters.ToList();
            _waiters.Clear();
        }
        foreach (var w in all)
        {
            w.Registration.Dispose();
            w.Source.TrySetCanceled();
        }
    }

    private sealed class Waiter
    {
        public readonly Func<Engine, bool> Done;
        public readonly TaskCompletionSource Source = new();
        public CancellationTokenRegistration Registration;

        public Waiter(Func<Engine, bool> done) => Done = done;
    }
}
