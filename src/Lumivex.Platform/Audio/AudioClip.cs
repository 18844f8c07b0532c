namespace Lumivex.Platform.Audio;

/// <summary>Fills <paramref name="data"/> (interleaved float samples) with the clip's next frames.</summary>
public delegate void PCMReaderCallback(float[] data);

/// <summary>Moves the clip's decoder to <paramref name="position"/>, in frames.</summary>
public delegate void PCMSetPositionCallback(int position);

/// <summary>
/// Sound data: interleaved float PCM held in memory, or a stream pulled through read/seek callbacks while it
/// plays. Any frequency; the mixer resamples. Mono plays on both channels; from three channels up, the first two
/// are used.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Frames a streamed clip decodes per read.</summary>
    internal const int StreamWindowFrames = 4096;

    private const int FillChunkFrames = 16384;

    private readonly PCMReaderCallback? _reader;
    private readonly PCMSetPositionCallback? _setPosition;
    private readonly Lock _streamLock = new();

    private float[] _data;
    private volatile bool _destroyed;

    // streaming window, touched only under _streamLock
    private readonly float[]? _window;
    private long _windowStart = -1;
    private int _windowFrames;
    private long _decoderCursor = -1;

    private AudioClip(string name, int samples, int channels, int frequency, bool stream,
        PCMReaderCallback? reader, PCMSetPositionCallback? setPosition)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        IsStreamed = stream;
        _reader = reader;
        _setPosition = setPosition;
        if (stream)
        {
            _data = [];
            _window = new float[StreamWindowFrames * Math.Max(1, channels)];
        }
        else
        {
            _data = new float[(long)samples * channels];
        }
    }

    public string Name { get; set; }

    /// <summary>Length in frames (samples per channel).</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Frames per second of the data.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    public bool IsStreamed { get; }

    public bool IsDestroyed => _destroyed;

    /// <summary>Interleaved in-memory samples (empty for a streamed clip); read by the mixer.</summary>
    internal float[] Data => _data;

    /// <summary>
    /// A clip of <paramref name="lengthSamples"/> frames. Without <paramref name="stream"/>, the reader (when given)
    /// is called until the whole clip is filled, before this returns; with it, the reader and the position
    /// callback are called while the clip plays, on the audio thread, under the clip's lock.
    /// </summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream,
        PCMReaderCallback? pcmReader = null, PCMSetPositionCallback? pcmSetPosition = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(channels);
        if (channels == 0 && lengthSamples != 0)
            throw new ArgumentException("A clip without channels cannot hold frames.", nameof(lengthSamples));
        if (stream && pcmReader is null)
            throw new ArgumentException("A streamed clip needs a reader.", nameof(pcmReader));

        var clip = new AudioClip(name, lengthSamples, channels, frequency, stream, pcmReader, pcmSetPosition);
        if (!stream && pcmReader is not null && lengthSamples > 0)
            clip.FillFromReader();
        return clip;
    }

    /// <summary>A clip holding a copy of interleaved float samples.</summary>
    public static AudioClip FromPcm(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException("The sample count is not a whole number of frames.", nameof(interleaved));
        var clip = Create(name, interleaved.Length / channels, channels, frequency, stream: false);
        interleaved.CopyTo(clip._data);
        return clip;
    }

    /// <summary>
    /// A mono sine tone that loops without a click: its length is rounded to whole cycles (the pitch moves by at
    /// most half a cycle over the clip).
    /// </summary>
    public static AudioClip CreateTone(string name, double frequencyHz, double seconds = 1.0, float amplitude = 0.2f,
        int sampleRate = AudioConfiguration.DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!(frequencyHz > 0 && frequencyHz < sampleRate / 2.0))
            throw new ArgumentOutOfRangeException(nameof(frequencyHz));
        if (!(seconds > 0))
            throw new ArgumentOutOfRangeException(nameof(seconds));
        var cycles = Math.Max(1, Math.Round(frequencyHz * seconds));
        var frames = (int)Math.Round(cycles * sampleRate / frequencyHz);
        var data = new float[frames];
        var step = 2 * Math.PI * cycles / frames;
        for (var i = 0; i < frames; i++)
            data[i] = amplitude * (float)Math.Sin(step * i);
        var clip = Create(name, frames, 1, sampleRate, stream: false);
        data.CopyTo(clip._data, 0);
        return clip;
    }

    /// <summary>Copies interleaved samples from <paramref name="offsetSamples"/> (a frame) on; false for a streamed clip.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (IsStreamed || _destroyed || Channels == 0)
            return false;
        if (offsetSamples < 0 || offsetSamples > Samples)
            return false;
        var start = (long)offsetSamples * Channels;
        var count = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, count);
        return true;
    }

    /// <summary>Writes interleaved samples at <paramref name="offsetSamples"/> (a frame); false for a streamed clip.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (IsStreamed || _destroyed || Channels == 0)
            return false;
        if (offsetSamples < 0 || offsetSamples > Samples)
            return false;
        var start = (long)offsetSamples * Channels;
        var count = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(data, 0, _data, start, count);
        return true;
    }

    /// <summary>Releases the samples; sources playing the clip fall silent and stop.</summary>
    public void Destroy()
    {
        _destroyed = true;
        _data = [];
    }

    private void FillFromReader()
    {
        var chunk = new float[Math.Min(FillChunkFrames, Samples) * Channels];
        var written = 0L;
        var total = (long)Samples * Channels;
        lock (_streamLock)
        {
            _setPosition?.Invoke(0);
            while (written < total)
            {
                var want = (int)Math.Min(chunk.Length, total - written);
                if (want != chunk.Length)
                    chunk = new float[want];
                else
                    Array.Clear(chunk);
                _reader!(chunk);
                Array.Copy(chunk, 0, _data, written, want);
                written += want;
            }
        }
    }

    /// <summary>
    /// Makes <paramref name="frame"/> available in the streaming window and returns the window with the index of
    /// that frame's first sample. Called by the mixer only.
    /// </summary>
    internal float[] FetchStreamFrame(long frame, out int sampleIndex)
    {
        var window = _window!;
        var offset = frame - _windowStart;
        if (_windowStart < 0 || offset < 0 || offset >= _windowFrames)
        {
            lock (_streamLock)
            {
                if (_decoderCursor != frame)
                    _setPosition?.Invoke((int)frame);
                Array.Clear(window);
                _reader!(window);
                _windowStart = frame;
                _windowFrames = (int)Math.Min(StreamWindowFrames, Samples - frame);
                _decoderCursor = frame + StreamWindowFrames;
            }
            offset = 0;
        }
        sampleIndex = (int)offset * Channels;
        return window;
    }

    /// <summary>Decodes a whole streamed clip into memory (for short sounds), under the clip's lock.</summary>
    internal float[] ReadAllStreamed()
    {
        var all = new float[(long)Samples * Channels];
        var chunk = new float[StreamWindowFrames * Channels];
        lock (_streamLock)
        {
            _setPosition?.Invoke(0);
            for (long frame = 0; frame < Samples; frame += StreamWindowFrames)
            {
                Array.Clear(chunk);
                _reader!(chunk);
                var count = (int)Math.Min(StreamWindowFrames, Samples - frame) * Channels;
                Array.Copy(chunk, 0, all, frame * Channels, count);
            }
            _decoderCursor = -1; // where a short last read left the decoder is unknown
        }
        return all;
    }

    public override string ToString() => $"{Name} ({Samples} frames, {Channels} ch, {Frequency} Hz)";
}
