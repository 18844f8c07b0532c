namespace Lumivex.Platform.Audio;

/// <summary>
/// A mixer bus: the sources routed to it are summed, run through its filters and scaled by its volume, then added
/// to the master bus. The master bus itself feeds the output.
/// </summary>
public sealed class AudioBus
{
    private volatile float _volume = 1f;
    private volatile AudioFilter[] _filters = [];
    private readonly Lock _filterLock = new();

    internal AudioBus(string name, AudioMixer mixer)
    {
        Name = name;
        Mixer = mixer;
        Buffer = new float[AudioMixer.MaxBlockFrames * 2];
    }

    public string Name { get; }

    public AudioMixer Mixer { get; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Max(0f, value) : _volume;
    }

    public IReadOnlyList<AudioFilter> Filters => _filters;

    internal AudioFilter[] FilterArray => _filters;

    /// <summary>The block being mixed, interleaved stereo; audio thread only.</summary>
    internal float[] Buffer { get; }

    internal float AppliedVolume = float.NaN;

    public void AddFilter(AudioFilter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        lock (_filterLock)
            _filters = [.. _filters, filter];
    }

    public bool RemoveFilter(AudioFilter filter)
    {
        lock (_filterLock)
        {
            var index = Array.IndexOf(_filters, filter);
            if (index < 0)
                return false;
            _filters = [.. _filters[..index], .. _filters[(index + 1)..]];
            return true;
        }
    }

    public override string ToString() => Name;
}
