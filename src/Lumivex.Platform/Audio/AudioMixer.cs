using Lumivex.Platform.Diagnostics;

namespace Lumivex.Platform.Audio;

/// <summary>
/// Our one mixer: float32 interleaved stereo. A driver (the device callback, SDL's dummy driver or a stopwatch
/// thread) calls <see cref="Render"/>; tests call it directly to mix offline. The DSP clock is the count of frames
/// rendered. Game threads talk to it through queued commands; rendering takes no lock but the queue's and
/// allocates nothing on the steady path.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The most frames mixed in one pass; longer requests are mixed in several.</summary>
    public const int MaxBlockFrames = 1024;

    private readonly CommandQueue<VoiceCommand> _commands = new();
    private readonly float[] _scratch = new float[MaxBlockFrames * 2];
    private readonly DspClockPublisher _clock = new();
    private readonly Lock _busLock = new();
    private volatile AudioBus[] _buses;

    private SourceVoice[] _active = new SourceVoice[64];
    private int _activeCount;
    private long _framesProduced;
    private double _timeBase;
    private volatile int _sampleRate;
    private volatile int _realVoices = 32;
    private bool _renderFaultLogged;
    private float _outputPeak;

    public AudioMixer(int sampleRate = AudioConfiguration.DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        _sampleRate = sampleRate;
        Master = new AudioBus("Master", this);
        _buses = [Master];
        HitSounds = new LowLatencyAudioPlayer(this);
    }

    public int SampleRate => _sampleRate;

    /// <summary>Frames rendered since the mixer was made (or since its rate last changed).</summary>
    public long FramesProduced => Volatile.Read(ref _framesProduced);

    /// <summary>Seconds of sound the mixer has produced: the DSP clock.</summary>
    public double DspTime => Volatile.Read(ref _timeBase) + (double)FramesProduced / _sampleRate;

    public AudioBus Master { get; }

    public LowLatencyAudioPlayer HitSounds { get; }

    /// <summary>Sources mixed at once; further playing sources advance silently.</summary>
    public int RealVoices
    {
        get => _realVoices;
        set => _realVoices = Math.Max(1, value);
    }

    /// <summary>Playing or paused sources the mixer holds (refreshed each block).</summary>
    public int ActiveSourceCount => Volatile.Read(ref _activeCount);

    public IReadOnlyList<AudioBus> Buses => _buses;

    /// <summary>The largest absolute sample of the latest mixed block: a level meter, also where nothing is heard.</summary>
    public float OutputPeak => Volatile.Read(ref _outputPeak);

    /// <summary>A new bus feeding the master bus.</summary>
    public AudioBus CreateBus(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var bus = new AudioBus(name, this);
        lock (_busLock)
            _buses = [.. _buses, bus];
        return bus;
    }

    /// <summary>The latest (ticks, frames) pair a driver published; false before the first.</summary>
    public bool TryGetClockSample(out DspClockSample sample) => _clock.TryRead(out sample);

    /// <summary>
    /// The DSP time at SDL tick <paramref name="ticksNs"/> (e.g. an input event's timestamp), extrapolated from the
    /// latest published pair; the plain DSP time when no pair has been published.
    /// </summary>
    public double DspTimeAt(long ticksNs)
    {
        if (!_clock.TryRead(out var sample))
            return DspTime;
        return sample.DspTime + (ticksNs - sample.TicksNs) / 1e9;
    }

    /// <summary>Records that at <paramref name="ticksNs"/> the mixer stands at its current frame count.</summary>
    public void PublishClock(long ticksNs)
    {
        var frames = FramesProduced;
        _clock.Publish(ticksNs, frames, Volatile.Read(ref _timeBase) + (double)frames / _sampleRate);
    }

    /// <summary>
    /// Mixes the next frames into <paramref name="output"/>, interleaved stereo (its length is rounded down to
    /// whole frames). One driver at a time.
    /// </summary>
    public void Render(Span<float> output)
    {
        var frames = output.Length / 2;
        var done = 0;
        while (done < frames)
        {
            var n = Math.Min(MaxBlockFrames, frames - done);
            var block = output.Slice(done * 2, n * 2);
            try
            {
                RenderBlock(block, n);
            }
            catch (Exception e)
            {
                // a fault must not take the audio thread down, and the clock must go on
                block.Clear();
                Volatile.Write(ref _framesProduced, _framesProduced + n);
                if (!_renderFaultLogged)
                {
                    _renderFaultLogged = true;
                    EngineDebug.LogException(e);
                }
            }
            done += n;
        }
    }

    /// <summary>
    /// Changes the rate while no driver runs. The DSP clock keeps its value; scheduled starts and ends keep their
    /// DSP times; loaded hit sounds are resampled anew.
    /// </summary>
    internal void ChangeSampleRate(int sampleRate)
    {
        if (sampleRate == _sampleRate)
            return;
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        var oldRate = _sampleRate;
        var produced = _framesProduced;
        for (var i = 0; i < _activeCount; i++)
        {
            var v = _active[i];
            if (v.StartFrame != long.MinValue)
                v.StartFrame = Rescale(v.StartFrame - produced, oldRate, sampleRate);
            if (v.EndFrame != long.MaxValue)
                v.EndFrame = Rescale(v.EndFrame - produced, oldRate, sampleRate);
        }
        Volatile.Write(ref _timeBase, _timeBase + (double)produced / oldRate);
        Volatile.Write(ref _framesProduced, 0);
        _sampleRate = sampleRate;
        _clock.Clear();
        HitSounds.OnSampleRateChanged();
    }

    private static long Rescale(long frames, int from, int to) => (long)Math.Round((double)frames * to / from);

    internal void Enqueue(in VoiceCommand command) => _commands.Enqueue(command);

    /// <summary>The output frame of a DSP time, for the current rate.</summary>
    internal long FrameOf(double dspTime) => (long)Math.Round((dspTime - Volatile.Read(ref _timeBase)) * _sampleRate);

    private void RenderBlock(Span<float> output, int n)
    {
        ApplyCommands();
        HitSounds.ApplyRequests();

        var rate = _sampleRate;
        var blockStart = _framesProduced;
        var buses = _buses;
        foreach (var bus in buses)
            Array.Clear(bus.Buffer, 0, n * 2);

        var mixed = 0;
        var realVoices = _realVoices;
        for (var i = 0; i < _activeCount; i++)
        {
            var voice = _active[i];
            if (voice.State != VoiceState.Playing)
                continue;
            try
            {
                if (mixed < realVoices)
                {
                    if (MixVoice(voice, blockStart, n, rate))
                        mixed++;
                }
                else
                {
                    AdvanceVoice(voice, blockStart, n, rate);
                }
            }
            catch (Exception e)
            {
                voice.StopAndRewind();
                if (!voice.FaultLogged)
                {
                    voice.FaultLogged = true;
                    EngineDebug.LogWarning("Audio source stopped: " + e.Message);
                }
            }
        }

        HitSounds.Render(Master.Buffer, n);

        var master = Master.Buffer;
        foreach (var bus in buses)
        {
            if (bus == Master)
                continue;
            FinishBus(bus, n, rate);
            var src = bus.Buffer;
            for (var s = 0; s < n * 2; s++)
                master[s] += src[s];
        }
        FinishBus(Master, n, rate);
        var mixedOut = master.AsSpan(0, n * 2);
        mixedOut.CopyTo(output);
        var peak = 0f;
        foreach (var sample in mixedOut)
            peak = Math.Max(peak, Math.Abs(sample));
        Volatile.Write(ref _outputPeak, peak);

        Volatile.Write(ref _framesProduced, blockStart + n);

        // drop voices that ended and publish where the rest stand
        for (var i = _activeCount - 1; i >= 0; i--)
        {
            var voice = _active[i];
            voice.Publish();
            if (voice.State == VoiceState.Stopped)
                RemoveActive(voice);
        }
    }

    /// <summary>Mixes one voice into its bus; true when it made sound in this block.</summary>
    private bool MixVoice(SourceVoice voice, long blockStart, int n, int rate)
    {
        var clip = voice.Clip;
        if (clip is null || clip.IsDestroyed)
        {
            voice.StopAndRewind();
            return false;
        }
        var blockEnd = blockStart + n;
        if (voice.StartFrame >= blockEnd)
            return false;
        var from = voice.StartFrame > blockStart ? (int)(voice.StartFrame - blockStart) : 0;
        var to = voice.EndFrame < blockEnd ? (int)Math.Max(from, voice.EndFrame - blockStart) : n;

        var scratch = _scratch.AsSpan(0, n * 2);
        scratch.Clear();
        voice.Render(scratch, from, to, rate);
        if (voice.State == VoiceState.Playing && voice.EndFrame <= blockEnd)
            voice.StopAndRewind();

        foreach (var filter in voice.Filters)
            filter.Process(scratch, n, rate);

        var volume = voice.Volume;
        var pan = voice.Pan;
        var left = volume * (pan > 0f ? 1f - pan : 1f);
        var right = volume * (pan < 0f ? 1f + pan : 1f);
        if (voice.FreshStart)
        {
            voice.AppliedLeft = left;
            voice.AppliedRight = right;
            voice.FreshStart = false;
        }
        var bus = voice.Bus ?? Master;
        var target = bus.Buffer;
        float l0 = voice.AppliedLeft, r0 = voice.AppliedRight;
        if (l0 == left && r0 == right)
        {
            for (var k = 0; k < n; k++)
            {
                target[2 * k] += scratch[2 * k] * left;
                target[2 * k + 1] += scratch[2 * k + 1] * right;
            }
        }
        else
        {
            // ramp a volume change across the block so it does not click
            var dl = (left - l0) / n;
            var dr = (right - r0) / n;
            for (var k = 0; k < n; k++)
            {
                target[2 * k] += scratch[2 * k] * (l0 + dl * (k + 1));
                target[2 * k + 1] += scratch[2 * k + 1] * (r0 + dr * (k + 1));
            }
        }
        voice.AppliedLeft = left;
        voice.AppliedRight = right;
        return true;
    }

    private static void AdvanceVoice(SourceVoice voice, long blockStart, int n, int rate)
    {
        var clip = voice.Clip;
        if (clip is null || clip.IsDestroyed)
        {
            voice.StopAndRewind();
            return;
        }
        var blockEnd = blockStart + n;
        if (voice.StartFrame >= blockEnd)
            return;
        var from = voice.StartFrame > blockStart ? (int)(voice.StartFrame - blockStart) : 0;
        var to = voice.EndFrame < blockEnd ? (int)Math.Max(from, voice.EndFrame - blockStart) : n;
        voice.Advance(to - from, rate);
        if (voice.State == VoiceState.Playing && voice.EndFrame <= blockEnd)
            voice.StopAndRewind();
    }

    private static void FinishBus(AudioBus bus, int n, int rate)
    {
        var buffer = bus.Buffer.AsSpan(0, n * 2);
        foreach (var filter in bus.FilterArray)
            filter.Process(buffer, n, rate);
        var volume = bus.Volume;
        var from = float.IsNaN(bus.AppliedVolume) ? volume : bus.AppliedVolume;
        if (from == volume)
        {
            if (volume != 1f)
                for (var s = 0; s < buffer.Length; s++)
                    buffer[s] *= volume;
        }
        else
        {
            var d = (volume - from) / n;
            for (var k = 0; k < n; k++)
            {
                var g = from + d * (k + 1);
                buffer[2 * k] *= g;
                buffer[2 * k + 1] *= g;
            }
        }
        bus.AppliedVolume = volume;
    }

    private void ApplyCommands()
    {
        while (_commands.TryDequeue(out var c))
        {
            var v = c.Voice;
            switch (c.Kind)
            {
                case VoiceCommandKind.SetClip:
                    v.StopAndRewind();
                    v.Clip = c.Clip;
                    break;
                case VoiceCommandKind.Play:
                    if (v.Clip is null || v.Clip.IsDestroyed)
                    {
                        v.StopAndRewind();
                        break;
                    }
                    v.State = VoiceState.Playing;
                    v.StartFrame = c.Immediate ? long.MinValue : FrameOf(c.DspTime);
                    v.EndFrame = long.MaxValue;
                    v.FreshStart = true;
                    v.FaultLogged = false;
                    AddActive(v);
                    break;
                case VoiceCommandKind.Pause:
                    if (v.State == VoiceState.Playing)
                        v.State = VoiceState.Paused;
                    break;
                case VoiceCommandKind.UnPause:
                    if (v.State == VoiceState.Paused)
                    {
                        v.State = VoiceState.Playing;
                        v.FreshStart = true;
                    }
                    break;
                case VoiceCommandKind.Stop:
                    v.StopAndRewind();
                    break;
                case VoiceCommandKind.Seek:
                    v.Position = Math.Clamp(c.Frames, 0, v.Clip?.Samples ?? 0);
                    v.Fraction = 0;
                    break;
                case VoiceCommandKind.SetScheduledEnd:
                    if (v.State != VoiceState.Stopped)
                        v.EndFrame = FrameOf(c.DspTime);
                    break;
            }
            v.Publish();
            Volatile.Write(ref v.PublishedSeq, c.Seq);
            if (v.State == VoiceState.Stopped)
                RemoveActive(v);
        }
    }

    private void AddActive(SourceVoice voice)
    {
        if (voice.ListIndex >= 0)
            return;
        if (_activeCount == _active.Length)
            Array.Resize(ref _active, _active.Length * 2); // rare: more sources at once than ever before
        voice.ListIndex = _activeCount;
        _active[_activeCount++] = voice;
    }

    private void RemoveActive(SourceVoice voice)
    {
        var index = voice.ListIndex;
        if (index < 0)
            return;
        var last = _activeCount - 1;
        if (index != last)
        {
            var moved = _active[last];
            _active[index] = moved;
            moved.ListIndex = index;
        }
        _active[last] = null!;
        _activeCount = last;
        voice.ListIndex = -1;
    }
}
