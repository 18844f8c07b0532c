using Lumivex.Platform.Diagnostics;

namespace Lumivex.Platform.Audio;

/// <summary>
/// The process's audio: one mixer and the output that drives it. The host calls <see cref="Initialize"/> at start,
/// <see cref="Reset"/> for a new configuration and <see cref="Shutdown"/> before SDL quits. The output is the
/// default device, else SDL's dummy driver, else a stopwatch thread: it never fails, and the DSP clock advances on
/// every path.
/// </summary>
public static class AudioSystem
{
    private static readonly Lock Gate = new();
    private static IAudioOutput? _output;
    private static AudioConfiguration _configuration = AudioConfiguration.Default;

    /// <summary>The mixer every source plays through by default; it exists before initialisation.</summary>
    public static AudioMixer Mixer { get; } = new(AudioConfiguration.DefaultSampleRate);

    public static AudioConfiguration Configuration
    {
        get
        {
            lock (Gate)
                return _configuration;
        }
    }

    /// <summary>The path that drives the mixer now.</summary>
    public static AudioOutputKind OutputKind
    {
        get
        {
            lock (Gate)
                return _output?.Kind ?? AudioOutputKind.None;
        }
    }

    public static bool IsInitialized => OutputKind != AudioOutputKind.None;

    /// <summary>Frames per device callback as the output reported it (the DSP buffer size in force).</summary>
    public static int BufferFrames
    {
        get
        {
            lock (Gate)
                return _output?.BufferFrames ?? 0;
        }
    }

    public static LowLatencyAudioPlayer HitSounds => Mixer.HitSounds;

    /// <summary>
    /// Starts the output with <paramref name="configuration"/> (the current one when null). Already running: the
    /// running output stays and its kind is returned; use <see cref="Reset"/> to change it.
    /// </summary>
    public static AudioOutputKind Initialize(AudioConfiguration? configuration = null)
    {
        lock (Gate)
        {
            if (_output is not null)
                return _output.Kind;
            _configuration = (configuration ?? _configuration).Sanitized();
            Mixer.ChangeSampleRate(_configuration.SampleRate);
            Mixer.RealVoices = _configuration.NumRealVoices;
            _output = OpenOutput(Mixer, _configuration, TryOpenSdl, static (m, c) => new StopwatchAudioOutput(m, c.DspBufferSize));
            return _output.Kind;
        }
    }

    /// <summary>Closes the output and opens it anew with <paramref name="configuration"/>; sources keep playing.</summary>
    public static AudioOutputKind Reset(AudioConfiguration configuration)
    {
        lock (Gate)
        {
            CloseOutput();
            _configuration = configuration.Sanitized();
            return Initialize(_configuration);
        }
    }

    /// <summary>Closes the output; the mixer and its sources remain, and the clocks stand still until the next start.</summary>
    public static void Shutdown()
    {
        lock (Gate)
            CloseOutput();
    }

    private static void CloseOutput()
    {
        var output = _output;
        _output = null;
        if (output is null)
            return;
        try
        {
            output.Dispose();
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }

    private static IAudioOutput? TryOpenSdl(AudioMixer mixer, AudioConfiguration configuration, bool dummy, out string error)
    {
        try
        {
            return SdlAudioOutput.TryOpen(mixer, configuration, dummy, out error);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            error = e.Message;
            return null;
        }
    }

    internal delegate IAudioOutput? SdlOpener(AudioMixer mixer, AudioConfiguration configuration, bool dummy, out string error);

    /// <summary>The fallback chain: default device, then the dummy driver, then the stopwatch.</summary>
    internal static IAudioOutput OpenOutput(AudioMixer mixer, AudioConfiguration configuration, SdlOpener openSdl,
        Func<AudioMixer, AudioConfiguration, IAudioOutput> openStopwatch)
    {
        var device = openSdl(mixer, configuration, false, out var deviceError);
        if (device is not null)
        {
            EngineDebug.Log(Describe("Audio output: default device", device, configuration));
            return device;
        }
        EngineDebug.LogWarning("Audio: the default device did not open (" + deviceError + "); trying the dummy driver.");

        var dummy = openSdl(mixer, configuration, true, out var dummyError);
        if (dummy is not null)
        {
            EngineDebug.Log(Describe("Audio output: dummy driver (silent, real-time)", dummy, configuration));
            return dummy;
        }
        EngineDebug.LogWarning("Audio: the dummy driver did not open (" + dummyError + "); mixing against a stopwatch.");

        var stopwatch = openStopwatch(mixer, configuration);
        EngineDebug.Log(Describe("Audio output: stopwatch (silent, real-time)", stopwatch, configuration));
        return stopwatch;
    }

    private static string Describe(string what, IAudioOutput output, AudioConfiguration configuration) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{what}; {configuration.SampleRate} Hz stereo float, buffer {output.BufferFrames} frames (asked {configuration.DspBufferSize}).");
}

/// <summary>The audio clock and configuration in the words the game uses.</summary>
public static class AudioSettings
{
    /// <summary>Seconds of sound the mixer has produced; scheduled starts are given on this clock.</summary>
    public static double DspTime => AudioSystem.Mixer.DspTime;

    public static int OutputSampleRate => AudioSystem.Mixer.SampleRate;

    public static AudioOutputKind OutputKind => AudioSystem.OutputKind;

    /// <summary>The DSP time at an SDL tick in nanoseconds, e.g. an input event's timestamp.</summary>
    public static double DspTimeAt(long ticksNs) => AudioSystem.Mixer.DspTimeAt(ticksNs);

    /// <summary>The (SDL ticks, frames) pair published with the latest mixed buffer.</summary>
    public static bool TryGetClockSample(out DspClockSample sample) => AudioSystem.Mixer.TryGetClockSample(out sample);

    public static AudioConfiguration GetConfiguration() => AudioSystem.Configuration;

    /// <summary>
    /// Reopens the output with the configuration; true once something drives the mixer again, which a silent
    /// fallback does too (<see cref="OutputKind"/> tells which).
    /// </summary>
    public static bool Reset(AudioConfiguration configuration) => AudioSystem.Reset(configuration) != AudioOutputKind.None;
}
