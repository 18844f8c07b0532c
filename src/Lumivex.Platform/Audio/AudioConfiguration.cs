namespace Lumivex.Platform.Audio;

/// <summary>Speaker layouts the audio system can be asked for. The mixer itself always renders stereo.</summary>
public enum AudioSpeakerMode
{
    Mono = 1,
    Stereo = 2,
    Quad = 3,
    Surround = 4,
    Mode5point1 = 5,
    Mode7point1 = 6,
}

/// <summary>Which path drives the mixer.</summary>
public enum AudioOutputKind
{
    /// <summary>Not initialised: nothing drives the mixer, the clocks stand still.</summary>
    None = 0,
    /// <summary>The platform's default playback device.</summary>
    Device = 1,
    /// <summary>SDL's "dummy" driver: no sound, but the callback runs at real-time rate.</summary>
    DummyDriver = 2,
    /// <summary>No SDL audio at all: a background thread renders against a stopwatch.</summary>
    Stopwatch = 3,
}

/// <summary>
/// The audio system's configuration. Read it with <see cref="AudioSettings.GetConfiguration"/>, change a field
/// and hand it to <see cref="AudioSettings.Reset"/>.
/// </summary>
public record struct AudioConfiguration
{
    public const int DefaultSampleRate = 48000;
    public const int DefaultDspBufferSize = 512;

    public AudioConfiguration()
    {
    }

    public AudioSpeakerMode SpeakerMode { get; set; } = AudioSpeakerMode.Stereo;

    /// <summary>Device buffer size in sample frames (a hint: the device may choose another).</summary>
    public int DspBufferSize { get; set; } = DefaultDspBufferSize;

    /// <summary>Mixer and output rate in frames per second.</summary>
    public int SampleRate { get; set; } = DefaultSampleRate;

    /// <summary>Sources mixed at once; further playing sources advance silently until a voice is free.</summary>
    public int NumRealVoices { get; set; } = 32;

    /// <summary>Sources tracked at once, audible or not; kept for callers that report it.</summary>
    public int NumVirtualVoices { get; set; } = 512;

    public static AudioConfiguration Default => new();

    /// <summary>The configuration with every out-of-range value replaced by a usable one.</summary>
    public readonly AudioConfiguration Sanitized()
    {
        var copy = this;
        if (copy.SampleRate < 8000 || copy.SampleRate > 384000)
            copy.SampleRate = DefaultSampleRate;
        if (copy.DspBufferSize < 16 || copy.DspBufferSize > 16384)
            copy.DspBufferSize = DefaultDspBufferSize;
        if (copy.NumRealVoices < 1)
            copy.NumRealVoices = 1;
        if (copy.NumVirtualVoices < copy.NumRealVoices)
            copy.NumVirtualVoices = copy.NumRealVoices;
        if (!Enum.IsDefined(copy.SpeakerMode))
            copy.SpeakerMode = AudioSpeakerMode.Stereo;
        return copy;
    }
}
