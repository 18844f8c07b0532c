namespace Lumivex.Platform.Hosting;

/// <summary>
/// The engine's frame clock. Game time is scaled by <see cref="TimeScale"/> and a frame's step is
/// capped at <see cref="MaximumDeltaTime"/>; unscaled time follows the host's clock.
/// </summary>
public sealed class FrameTime
{
    private double _time;
    private double _deltaTime;
    private double _unscaledTime;
    private double _unscaledDeltaTime;
    private double _fixedTime;

    /// <summary>Frames started so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public float Time => (float)_time;
    public double TimeAsDouble => _time;

    /// <summary>The step of this frame, or the fixed step while fixed updates run.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : (float)_deltaTime;

    public float UnscaledTime => (float)_unscaledTime;
    public double UnscaledTimeAsDouble => _unscaledTime;
    public float UnscaledDeltaTime => (float)_unscaledDeltaTime;

    /// <summary>Real seconds since the engine started, as reported by the host's clock.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;
    public float FixedTime => (float)_fixedTime;
    public bool InFixedStep { get; internal set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Longest game-time step of one frame, so a stall does not run away with the simulation.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>The host clock at the start of this frame, in nanoseconds (SDL ticks in the window host).</summary>
    public ulong FrameTimestampNs { get; private set; }

    internal void BeginFrame(double unscaledDelta, double realtime, ulong timestampNs)
    {
        if (unscaledDelta < 0 || double.IsNaN(unscaledDelta))
            unscaledDelta = 0;
        FrameCount++;
        _unscaledDeltaTime = unscaledDelta;
        _unscaledTime += unscaledDelta;
        var scaled = Math.Min(unscaledDelta, MaximumDeltaTime) * Math.Max(0f, TimeScale);
        _deltaTime = scaled;
        _time += scaled;
        RealtimeSinceStartup = realtime;
        FrameTimestampNs = timestampNs;
    }

    /// <summary>How many fixed steps this frame owes; advances the fixed clock by them.</summary>
    internal int TakeFixedSteps()
    {
        if (FixedDeltaTime <= 0)
            return 0;
        var steps = 0;
        // small epsilon so that 0.02 s frames give one step each despite rounding
        while (_fixedTime + FixedDeltaTime <= _time + 1e-9 && steps < 64)
        {
            _fixedTime += FixedDeltaTime;
            steps++;
        }
        if (steps == 64)
            _fixedTime = _time;
        return steps;
    }
}

/// <summary>A clock the host reads once per frame; the headless host uses a manual one.</summary>
public interface IClock
{
    /// <summary>Nanoseconds since an arbitrary origin; never goes backwards.</summary>
    ulong NowNs { get; }
}

/// <summary>A clock moved by hand, for tests.</summary>
public sealed class ManualClock : IClock
{
    private ulong _now;

    public ulong NowNs => Volatile.Read(ref _now);

    public void Advance(TimeSpan span) => AdvanceSeconds(span.TotalSeconds);

    public void AdvanceSeconds(double seconds)
    {
        if (seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds));
        Interlocked.Add(ref _now, (ulong)Math.Round(seconds * 1e9));
    }
}

/// <summary>The process's monotonic clock.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();

    public ulong NowNs =>
        (ulong)((System.Diagnostics.Stopwatch.GetTimestamp() - _start) * (1e9 / System.Diagnostics.Stopwatch.Frequency));
}
