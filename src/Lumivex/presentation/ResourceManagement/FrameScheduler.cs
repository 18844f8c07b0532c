using Lumivex.Platform.Hosting;
using Lumivex.Platform.Tasks;

namespace Lumivex.ResourceManagement;

/// <summary>The main thread's clock and waits, as the resource code uses them.</summary>
public interface IFrameScheduler
{
    /// <summary>Wall-clock time in milliseconds since the Unix epoch.</summary>
    long UnixTimeMilliseconds { get; }

    /// <summary>Resumes on the main thread once this much real time has passed, at frame granularity.</summary>
    Task Delay(int milliseconds);

    /// <summary>Resumes on the main thread at the next frame.</summary>
    Task NextFrame();
}

/// <summary>
/// Waits on the running engine's frame clock; without an engine (tools, tests without a host) plain
/// timer waits. The clock is the system's unless one is given.
/// </summary>
public sealed class EngineFrameScheduler(Func<long>? unixTimeMilliseconds = null) : IFrameScheduler
{
    private readonly Func<long> _now = unixTimeMilliseconds ?? (static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    public long UnixTimeMilliseconds => _now();

    public Task Delay(int milliseconds) =>
        Engine.Current != null ? FrameTask.DelayRealtime(Math.Max(0, milliseconds)) : Task.Delay(Math.Max(0, milliseconds));

    public Task NextFrame() => Engine.Current != null ? FrameTask.Yield() : Task.Delay(1);
}

/// <summary>The scheduler in use: the process's, or one a test has put in place for its own flow.</summary>
public static class FrameScheduler
{
    private static readonly AsyncLocal<IFrameScheduler?> Local = new();
    private static IFrameScheduler _global = new EngineFrameScheduler();

    public static IFrameScheduler Current
    {
        get => Local.Value ?? _global;
        set => _global = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Uses <paramref name="scheduler"/> in the calling flow (and what it starts) until disposed.</summary>
    public static IDisposable Use(IFrameScheduler scheduler)
    {
        var previous = Local.Value;
        Local.Value = scheduler;
        return new Restore(previous);
    }

    private sealed class Restore(IFrameScheduler? previous) : IDisposable
    {
        public void Dispose() => Local.Value = previous;
    }
}
