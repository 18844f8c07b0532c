namespace Lumivex.Platform.Audio;

/// <summary>
/// Plays one clip through a mixer. Every call returns at once: it queues a command the mixer applies before its
/// next block, and the getters answer with the state the calls asked for until the mixer has caught up.
/// A source is used from one thread (the frame thread); its settings may be tweened every frame.
/// </summary>
public sealed class AudioSource : IDisposable
{
    private readonly AudioMixer _mixer;
    private readonly SourceVoice _voice = new();
    private AudioClip? _clip;
    private AudioFilter[] _filters = [];

    // what the queued commands will leave behind, valid while the mixer has not applied the latest one
    private int _seq;
    private long _expectedPosition;
    private VoiceState _expectedState;

    public AudioSource() : this(AudioSystem.Mixer)
    {
    }

    public AudioSource(AudioMixer mixer)
    {
        _mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
    }

    public AudioMixer Mixer => _mixer;

    /// <summary>Setting a clip stops the source and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            Send(VoiceCommandKind.SetClip, value, 0, 0, false, 0, VoiceState.Stopped);
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _voice.Volume;
        set => _voice.Volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _voice.Volume;
    }

    /// <summary>Playback speed and pitch together, 0..8 (1 is normal).</summary>
    public float Pitch
    {
        get => _voice.Pitch;
        set => _voice.Pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 8f) : _voice.Pitch;
    }

    /// <summary>-1 (left) .. 1 (right).</summary>
    public float PanStereo
    {
        get => _voice.Pan;
        set => _voice.Pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : _voice.Pan;
    }

    public bool Loop
    {
        get => _voice.Loop;
        set => _voice.Loop = value;
    }

    /// <summary>The bus the source feeds; null for the master bus.</summary>
    public AudioBus? OutputBus
    {
        get => _voice.Bus;
        set
        {
            if (value is not null && value.Mixer != _mixer)
                throw new ArgumentException("The bus belongs to another mixer.", nameof(value));
            _voice.Bus = value;
        }
    }

    public IReadOnlyList<AudioFilter> Filters => _filters;

    /// <summary>Playing, or scheduled to play, and not paused.</summary>
    public bool IsPlaying => Snapshot().State == VoiceState.Playing;

    public bool IsPaused => Snapshot().State == VoiceState.Paused;

    /// <summary>The playback position in frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)Math.Min(int.MaxValue, Snapshot().Position);
        set => Seek(value);
    }

    /// <summary>The playback position in seconds.</summary>
    public float Time
    {
        get
        {
            var clip = _clip;
            return clip is null || clip.Frequency <= 0 ? 0f : (float)((double)Snapshot().Position / clip.Frequency);
        }
        set
        {
            var clip = _clip;
            if (clip is null || !float.IsFinite(value))
                return;
            Seek((long)Math.Floor((double)value * clip.Frequency));
        }
    }

    /// <summary>Starts at the next mixed frame, from the current position.</summary>
    public void Play() => Send(VoiceCommandKind.Play, null, 0, 0, true, Snapshot().Position, PlayState());

    /// <summary>Starts after <paramref name="delay"/> seconds of DSP time, from the current position.</summary>
    public void PlayDelayed(float delay) => PlayScheduled(_mixer.DspTime + Math.Max(0f, delay));

    /// <summary>
    /// Starts, from the current position, on the output frame of DSP time <paramref name="dspTime"/>; a time already
    /// mixed starts at the next mixed frame.
    /// </summary>
    public void PlayScheduled(double dspTime)
    {
        if (!double.IsFinite(dspTime))
            throw new ArgumentOutOfRangeException(nameof(dspTime));
        Send(VoiceCommandKind.Play, null, 0, dspTime, false, Snapshot().Position, PlayState());
    }

    /// <summary>Stops a playing or scheduled source at that DSP time's frame.</summary>
    public void SetScheduledEndTime(double dspTime)
    {
        if (!double.IsFinite(dspTime))
            throw new ArgumentOutOfRangeException(nameof(dspTime));
        var now = Snapshot();
        Send(VoiceCommandKind.SetScheduledEnd, null, 0, dspTime, false, now.Position, now.State);
    }

    public void Pause()
    {
        var now = Snapshot();
        Send(VoiceCommandKind.Pause, null, 0, 0, false, now.Position,
            now.State == VoiceState.Playing ? VoiceState.Paused : now.State);
    }

    public void UnPause()
    {
        var now = Snapshot();
        Send(VoiceCommandKind.UnPause, null, 0, 0, false, now.Position,
            now.State == VoiceState.Paused ? VoiceState.Playing : now.State);
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop() => Send(VoiceCommandKind.Stop, null, 0, 0, false, 0, VoiceState.Stopped);

    public void AddFilter(AudioFilter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        _filters = [.. _filters, filter];
        _voice.Filters = _filters;
    }

    public bool RemoveFilter(AudioFilter filter)
    {
        var index = Array.IndexOf(_filters, filter);
        if (index < 0)
            return false;
        _filters = [.. _filters[..index], .. _filters[(index + 1)..]];
        _voice.Filters = _filters;
        return true;
    }

    public void Dispose() => Stop();

    private VoiceState PlayState() => _clip is null ? VoiceState.Stopped : VoiceState.Playing;

    private void Seek(long frames)
    {
        var clip = _clip;
        var length = clip?.Samples ?? 0;
        var target = Math.Clamp(frames, 0, length);
        var now = Snapshot();
        Send(VoiceCommandKind.Seek, null, target, 0, false, target, now.State);
    }


    private (long Position, VoiceState State) Snapshot()
    {
        if (Volatile.Read(ref _voice.PublishedSeq) == _seq)
            return (Volatile.Read(ref _voice.PublishedPosition), (VoiceState)Volatile.Read(ref _voice.PublishedState));
        return (_expectedPosition, _expectedState);
    }

    private void Send(VoiceCommandKind kind, AudioClip? clip, long frames, double dspTime, bool immediate,
        long expectedPosition, VoiceState expectedState)
    {
        _seq++;
        _expectedPosition = expectedPosition;
        _expectedState = expectedState;
        _mixer.Enqueue(new VoiceCommand
        {
            Kind = kind,
            Voice = _voice,
            Clip = clip,
            Frames = frames,
            DspTime = dspTime,
            Immediate = immediate,
            Seq = _seq,
        });
    }
}
