using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lumivex.Platform.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace Lumivex.Platform.Audio;

/// <summary>Something that drives a mixer until disposed.</summary>
internal interface IAudioOutput : IDisposable
{
    AudioOutputKind Kind { get; }

    /// <summary>Frames the output asks for per callback, as far as known.</summary>
    int BufferFrames { get; }
}

/// <summary>
/// An SDL playback device stream whose callback runs the mixer. SDL converts our float stereo to whatever the
/// device takes.
/// </summary>
internal sealed unsafe class SdlAudioOutput : IAudioOutput
{
    private readonly AudioMixer _mixer;
    private readonly float[] _buffer;
    private readonly float* _bufferPtr;
    private readonly RealTimePacer? _pacer;
    private GCHandle _self;
    private SDL_AudioStream* _stream;
    private bool _faultLogged;

    private SdlAudioOutput(AudioMixer mixer, AudioOutputKind kind)
    {
        _mixer = mixer;
        Kind = kind;
        _buffer = GC.AllocateArray<float>(AudioMixer.MaxBlockFrames * 2 * 4, pinned: true);
        _bufferPtr = (float*)Unsafe.AsPointer(ref _buffer[0]);
        if (kind == AudioOutputKind.DummyDriver)
            _pacer = new RealTimePacer(mixer, RealTimePacer.DefaultClock);
    }

    public AudioOutputKind Kind { get; }

    public int BufferFrames { get; private set; }

    public string DriverName { get; private set; } = "";

    /// <summary>
    /// Initialises SDL audio (on the dummy driver when asked) and opens the default playback device; null, with
    /// the reason, when either fails. A failure leaves the audio subsystem shut.
    /// </summary>
    public static SdlAudioOutput? TryOpen(AudioMixer mixer, AudioConfiguration config, bool dummy, out string error)
    {
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, config.DspBufferSize.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (dummy)
            SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        else
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);

        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            error = SDL_GetError() ?? "";
            return null;
        }

        var output = new SdlAudioOutput(mixer, dummy ? AudioOutputKind.DummyDriver : AudioOutputKind.Device);
        if (!output.Open(mixer.SampleRate, out error))
        {
            output.Dispose();
            return null;
        }
        return output;
    }

    private bool Open(int sampleRate, out string error)
    {
        var spec = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 2, freq = sampleRate };
        _self = GCHandle.Alloc(this);
        _stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &OnAudio, GCHandle.ToIntPtr(_self));
        if (_stream == null)
        {
            error = SDL_GetError() ?? "";
            return false;
        }

        DriverName = SDL_GetCurrentAudioDriver() ?? "";
        var device = SDL_GetAudioStreamDevice(_stream);
        SDL_AudioSpec deviceSpec;
        int frames;
        if (SDL_GetAudioDeviceFormat(device, &deviceSpec, &frames))
            BufferFrames = frames;

        if (!SDL_ResumeAudioStreamDevice(_stream))
        {
            error = SDL_GetError() ?? "";
            return false;
        }
        error = "";
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAudio(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (additionalAmount <= 0 || userdata == IntPtr.Zero)
            return;
        if (GCHandle.FromIntPtr(userdata).Target is SdlAudioOutput output)
            output.Fill(stream, additionalAmount);
    }

    private void Fill(SDL_AudioStream* stream, int bytes)
    {
        try
        {
            if (_pacer is not null)
            {
                // nobody listens: mix by the wall clock and leave SDL's stream to pad with silence
                _pacer.Pump(_buffer);
                return;
            }
            var frames = bytes / (2 * sizeof(float));
            var capacity = _buffer.Length / 2;
            _mixer.PublishClock((long)SDL_GetTicksNS());
            while (frames > 0)
            {
                var n = Math.Min(frames, capacity);
                _mixer.Render(_buffer.AsSpan(0, n * 2));
                SDL_PutAudioStreamData(stream, (IntPtr)_bufferPtr, n * 2 * sizeof(float));
                frames -= n;
            }
        }
        catch (Exception e)
        {
            // nothing may unwind into SDL's thread
            if (!_faultLogged)
            {
                _faultLogged = true;
                EngineDebug.LogException(e);
            }
        }
    }

    public void Dispose()
    {
        if (_stream != null)
        {
            // closes the device; SDL waits for a running callback first
            SDL_DestroyAudioStream(_stream);
            _stream = null;
        }
        if (_self.IsAllocated)
            _self.Free();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}

/// <summary>
/// Mixes as many frames as a nanosecond clock says are due, in buffer-sized pieces, publishing the clock pair with
/// each piece. Paces the stopwatch output, and the dummy driver too: that one's callback runs a few per cent fast
/// (it sleeps whole milliseconds per buffer), so its requests are only the occasion to mix, not the measure.
/// </summary>
internal sealed class RealTimePacer
{
    /// <summary>A longer stall (a debugger, a suspended machine) is skipped rather than mixed at once.</summary>
    private const long MaxCatchUpNs = 1_000_000_000;

    private readonly AudioMixer _mixer;
    private readonly Func<long> _nowNs;
    private long _originNs;
    private long _originFrames;

    public RealTimePacer(AudioMixer mixer, Func<long> nowNs)
    {
        _mixer = mixer;
        _nowNs = nowNs;
        _originNs = nowNs();
        _originFrames = mixer.FramesProduced;
    }

    /// <summary>Mixes every frame due by now into <paramref name="scratch"/> piece by piece; returns the frames mixed.</summary>
    public int Pump(float[] scratch)
    {
        var now = _nowNs();
        var rate = _mixer.SampleRate;
        var due = _originFrames + (long)((now - _originNs) * (double)rate / 1e9);
        if (due - _mixer.FramesProduced > rate * MaxCatchUpNs / 1_000_000_000)
        {
            // stalled: carry on from here rather than mix the whole gap at once
            _originNs = now;
            _originFrames = _mixer.FramesProduced;
            due = _originFrames;
        }
        var chunk = scratch.Length / 2;
        var mixed = 0;
        while (_mixer.FramesProduced < due)
        {
            var n = (int)Math.Min(chunk, due - _mixer.FramesProduced);
            _mixer.PublishClock(now);
            _mixer.Render(scratch.AsSpan(0, n * 2));
            mixed += n;
        }
        return mixed;
    }

    /// <summary>SDL's tick counter where SDL loads, else the process's monotonic clock; both count nanoseconds.</summary>
    public static long DefaultClock()
    {
        try
        {
            return (long)SDL_GetTicksNS();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            return (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
        }
    }
}

/// <summary>
/// Drives the mixer from a monotonic clock on a background thread at real-time rate when SDL has no audio at all,
/// so DSP time and scheduled starts still advance. <see cref="Pump"/> does one step and is what tests call with a
/// fake clock.
/// </summary>
internal sealed class StopwatchAudioOutput : IAudioOutput
{
    private readonly AudioMixer _mixer;
    private readonly RealTimePacer _pacer;
    private readonly float[] _buffer;
    private readonly Thread? _thread;
    private volatile bool _running = true;

    public StopwatchAudioOutput(AudioMixer mixer, int bufferFrames, Func<long>? nowNs = null, bool startThread = true)
    {
        _mixer = mixer;
        BufferFrames = Math.Clamp(bufferFrames, 16, AudioMixer.MaxBlockFrames * 4);
        _buffer = new float[BufferFrames * 2];
        _pacer = new RealTimePacer(mixer, nowNs ?? RealTimePacer.DefaultClock);
        if (startThread)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "Audio (stopwatch)", Priority = ThreadPriority.AboveNormal };
            _thread.Start();
        }
    }

    public AudioOutputKind Kind => AudioOutputKind.Stopwatch;

    public int BufferFrames { get; }

    /// <summary>Mixes every frame that is due by now; returns the frames mixed.</summary>
    public int Pump() => _pacer.Pump(_buffer);

    private void Run()
    {
        var sleepMs = Math.Max(1, (int)(BufferFrames * 1000L / _mixer.SampleRate / 2));
        while (_running)
        {
            try
            {
                Pump();
            }
            catch (Exception e)
            {
                EngineDebug.LogException(e);
            }
            Thread.Sleep(sleepMs);
        }
    }

    public void Dispose()
    {
        _running = false;
        _thread?.Join();
    }
}
