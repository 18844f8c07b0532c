namespace Lumivex.Platform.Audio;

/// <summary>One reading of the audio clock: at <see cref="TicksNs"/> the mixer had produced <see cref="Frames"/>.</summary>
/// <param name="TicksNs">SDL's tick counter in nanoseconds (the clock of input event timestamps).</param>
/// <param name="Frames">Frames the mixer had produced at that moment.</param>
/// <param name="DspTime">The same point as DSP time in seconds.</param>
public readonly record struct DspClockSample(long TicksNs, long Frames, double DspTime);

/// <summary>
/// The latest (ticks, frames) pair, written once per mixed buffer by the driver thread and read anywhere without a
/// lock (a sequence counter tells a torn read from a whole one).
/// </summary>
internal sealed class DspClockPublisher
{
    private int _version;
    private long _ticks;
    private long _frames;
    private double _dspTime;
    private bool _hasSample;

    public void Publish(long ticksNs, long frames, double dspTime)
    {
        Interlocked.Increment(ref _version);
        _ticks = ticksNs;
        _frames = frames;
        _dspTime = dspTime;
        _hasSample = true;
        Interlocked.Increment(ref _version);
    }

    public void Clear()
    {
        Interlocked.Increment(ref _version);
        _hasSample = false;
        Interlocked.Increment(ref _version);
    }

    public bool TryRead(out DspClockSample sample)
    {
        var spinner = new SpinWait();
        while (true)
        {
            var before = Volatile.Read(ref _version);
            if ((before & 1) == 0)
            {
                var has = _hasSample;
                var ticks = _ticks;
                var frames = _frames;
                var dsp = _dspTime;
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref _version) == before)
                {
                    sample = new DspClockSample(ticks, frames, dsp);
                    return has;
                }
            }
            spinner.SpinOnce();
        }
    }
}
