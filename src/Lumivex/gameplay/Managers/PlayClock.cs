using System.Diagnostics;

namespace Lumivex.Gameplay.Managers;

/// <summary>A monotonic millisecond time source for the play clock.</summary>
public interface IPlayStopwatch
{
    long ElapsedMilliseconds { get; }
}

/// <summary>The system's monotonic stopwatch, started when made.</summary>
public sealed class SystemPlayStopwatch : IPlayStopwatch
{
    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();

    public long ElapsedMilliseconds => _stopwatch.ElapsedMilliseconds;
}

/// <summary>
/// The play clock's arithmetic: stopwatch readings taken once per frame, a resume point, accumulated
/// time and shifts, and a speed. The value published for a frame comes from the reading of the frame
/// before, so it lags the stopwatch by one frame.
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

    public PlayClock(IPlayStopwatch stopwatch, float timeScale = 1f)
    {
        _stopwatch = stopwatch ?? throw new ArgumentNullException(nameof(stopwatch));
        _timeScale = timeScale;
        ReadSourceTime();
    }

    /// <summary>The value published for this frame, seconds.</summary>
    public float NowTime => _nowTime;

    public bool IsPaused => _paused;

    public float TimeScale => _timeScale;

    /// <summary>Clock time accumulated before the last resume, plus every shift.</summary>
    public float ElapsedTime => _elapsedTime;

    public void ReadSourceTime() => _sourceTime = _stopwatch.ElapsedMilliseconds * 0.001f;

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
