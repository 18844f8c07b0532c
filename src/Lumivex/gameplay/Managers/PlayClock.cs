using System.Diagnostics;
using Lumivex.Platform.Hosting;

namespace Lumivex.Gameplay.Managers;

/// <summary>A monotonic millisecond time source for the play clock.</summary>
public interface IPlayStopwatch
{
    long ElapsedMilliseconds { get; }

    /// <summary>The same reading at the stopwatch's full resolution, seconds.</summary>
    double ElapsedSeconds => ElapsedMilliseconds * 0.001;
}

/// <summary>The system's monotonic stopwatch, started when made.</summary>
public sealed class SystemPlayStopwatch : IPlayStopwatch
{
    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();

    public long ElapsedMilliseconds => _stopwatch.ElapsedMilliseconds;

    public double ElapsedSeconds => _stopwatch.Elapsed.TotalSeconds;
}

/// <summary>
/// The play clock's arithmetic: stopwatch readings taken once per frame, a resume point, accumulated
/// time and shifts, and a speed. The value published for a frame comes from the reading of the frame
/// before, so it lags the stopwatch by one frame. Each reading is paired with the host clock (the time base
/// of input events), so that the clock's value at an event's own timestamp can be told exactly.
/// </summary>
public sealed class PlayClock
{
    private readonly IPlayStopwatch _stopwatch;
    private float _sourceTime;
    private float _startTime;
    private float _elapsedTime;
    private float _timeScale;
    private bool _paused = true;
    private float _nowTime;
    private readonly IClock? _hostClock;
    private double _sourceSeconds;
    private ulong _sourceHostNs;

    public PlayClock(IPlayStopwatch stopwatch, float timeScale = 1f, IClock? hostClock = null)
    {
        _stopwatch = stopwatch ?? throw new ArgumentNullException(nameof(stopwatch));
        _timeScale = timeScale;
        _hostClock = hostClock;
        ReadSourceTime();
    }

    /// <summary>The host clock the readings are paired with; none: times of host moments are not known.</summary>
    public IClock? HostClock => _hostClock;

    /// <summary>The value published for this frame, seconds.</summary>
    public float NowTime => _nowTime;

    public bool IsPaused => _paused;

    public float TimeScale => _timeScale;

    /// <summary>Clock time accumulated before the last resume, plus every shift.</summary>
    public float ElapsedTime => _elapsedTime;

    /// <summary>The stopwatch reading at the last resume, seconds.</summary>
    public float ResumeSourceTime => _startTime;

    public void ReadSourceTime()
    {
        _sourceTime = _stopwatch.ElapsedMilliseconds * 0.001f;
        _sourceSeconds = _stopwatch.ElapsedSeconds;
        if (_hostClock != null)
            _sourceHostNs = _hostClock.NowNs;
    }

    /// <summary>
    /// The clock's value at a moment of the host clock (an input event's timestamp), carried from the latest
    /// reading at full resolution; never before the last resume. Without a host clock: the latest reading's value.
    /// </summary>
    public float ValueAtHostTime(ulong hostNs)
    {
        if (_paused || _hostClock == null)
            return LatestReadingValue;
        var seconds = _sourceSeconds + (long)(hostNs - _sourceHostNs) * 1e-9;
        seconds = Math.Max(seconds, _startTime);
        return (float)((seconds - _startTime) * _timeScale + _elapsedTime);
    }

    public void StopTiming()
    {
        if (_paused)
            return;
        ReadSourceTime();
        _paused = true;
        _elapsedTime += (_sourceTime - _startTime) * _timeScale;
    }

    public void ContinueTiming()
    {
        if (!_paused)
            return;
        ReadSourceTime();
        _paused = false;
        _startTime = _sourceTime;
    }

    /// <summary>Moves the clock back by <paramref name="delay"/> seconds (of clock time when already scaled).</summary>
    public void AddStartDelay(float delay, bool hasBeenScaled) => _elapsedTime -= delay * (hasBeenScaled ? _timeScale : 1f);

    /// <summary>Moves the clock by <paramref name="addTime"/> seconds of real time at the current speed.</summary>
    public void Shift(float addTime) => _elapsedTime += _timeScale * addTime;

    /// <summary>Stops at the old speed, resumes at the new one: the time run so far keeps its speed.</summary>
    public void ChangeTimeScale(float value)
    {
        StopTiming();
        ContinueTiming();
        _timeScale = value;
    }

    /// <summary>Sets the speed before the play has started, without touching the clock.</summary>
    public void SetInitialTimeScale(float value) => _timeScale = value;

    /// <summary>Starts the clock at −<paramref name="lead"/> seconds.</summary>
    public void Begin(float lead)
    {
        _elapsedTime -= lead;
        ContinueTiming();
    }

    /// <summary>The stop at the song's end: the run since the last resume is not added.</summary>
    public void Halt() => _paused = true;

    /// <summary>The clock's value at this moment from a fresh stopwatch reading; nothing is published or stored.</summary>
    public float ValueNow()
    {
        if (_paused)
            return _elapsedTime;
        return (_stopwatch.ElapsedMilliseconds * 0.001f - _startTime) * _timeScale + _elapsedTime;
    }

    /// <summary>
    /// The clock's value at the latest stopwatch reading (this frame's, once <see cref="Advance"/> ran): one
    /// frame ahead of <see cref="NowTime"/>, which comes from the reading before.
    /// </summary>
    public float LatestReadingValue => _paused ? _elapsedTime : (_sourceTime - _startTime) * _timeScale + _elapsedTime;

    /// <summary>Publishes this frame's value from the previous reading, then reads the stopwatch anew.</summary>
    public float Advance()
    {
        if (_paused)
            return _nowTime;
        _nowTime = (_sourceTime - _startTime) * _timeScale + _elapsedTime;
        ReadSourceTime();
        return _nowTime;
    }
}
