using System.Globalization;

namespace Lumivex.Platform.Diagnostics;

/// <summary>
/// Per-frame durations of the host's phases (update, draw, present), kept in preallocated rings so that
/// measuring costs nothing per frame; <see cref="Summary"/> gives each phase's median and 99th percentile,
/// and the median and most bytes the frame thread allocated in a frame.
/// </summary>
public sealed class FrameStats
{
    public const int Capacity = 1 << 16;

    private readonly double[][] _samples;
    private readonly string[] _names;
    private readonly long[] _bytes = new long[Capacity];
    private long _frames;

    public FrameStats(params string[] phases)
    {
        _names = phases.Length == 0 ? ["update", "draw", "present"] : phases;
        _samples = new double[_names.Length][];
        for (var i = 0; i < _samples.Length; i++)
            _samples[i] = new double[Capacity];
    }

    /// <summary>Frames recorded; only the latest <see cref="Capacity"/> are kept.</summary>
    public long Frames => _frames;

    public IReadOnlyList<string> Phases => _names;

    /// <summary>Bytes the frame thread allocated in all recorded frames (kept or not).</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Records one frame's phase durations in milliseconds, in phase order, and the bytes it allocated.</summary>
    public void Record(double update, double draw, double present, long allocated = 0)
    {
        var slot = (int)(_frames % Capacity);
        _bytes[slot] = allocated;
        AllocatedBytes += allocated;
        _samples[0][slot] = update;
        if (_samples.Length > 1)
            _samples[1][slot] = draw;
        if (_samples.Length > 2)
            _samples[2][slot] = present;
        _frames++;
    }

    /// <summary>The p-th percentile (0..100, nearest rank) of a phase in milliseconds; 0 with no frames.</summary>
    public double Percentile(int phase, double p)
    {
        var n = (int)Math.Min(_frames, Capacity);
        if (n == 0)
            return 0;
        var sorted = new double[n];
        Array.Copy(_samples[phase], sorted, n);
        Array.Sort(sorted);
        return sorted[NearestRank(p, n)];
    }

    /// <summary>The p-th percentile (0..100, nearest rank) of the bytes allocated a frame; 0 with no frames.</summary>
    public long AllocatedPercentile(double p)
    {
        var n = (int)Math.Min(_frames, Capacity);
        if (n == 0)
            return 0;
        var sorted = new long[n];
        Array.Copy(_bytes, sorted, n);
        Array.Sort(sorted);
        return sorted[NearestRank(p, n)];
    }

    /// <summary>How many of the latest <paramref name="frames"/> recorded frames allocated anything.</summary>
    public int AllocatingFrames(int frames)
    {
        var n = (int)Math.Min(Math.Min(frames, _frames), Capacity);
        var count = 0;
        for (var k = 1; k <= n; k++)
            if (_bytes[(int)((_frames - k) % Capacity)] != 0)
                count++;
        return count;
    }

    private static int NearestRank(double p, int n) => Math.Clamp((int)Math.Ceiling(p / 100.0 * n) - 1, 0, n - 1);

    /// <summary>"frame stats over N frames: update median 1.23 ms, p99 4.56 ms; draw …; present …; allocated median 0 B, max 0 B".</summary>
    public string Summary()
    {
        var parts = new string[_names.Length + 1];
        for (var i = 0; i < _names.Length; i++)
            parts[i] = string.Format(CultureInfo.InvariantCulture, "{0} median {1:0.00} ms, p99 {2:0.00} ms", _names[i], Percentile(i, 50), Percentile(i, 99));
        parts[^1] = string.Format(CultureInfo.InvariantCulture, "allocated median {0} B, max {1} B", AllocatedPercentile(50), AllocatedPercentile(100));
        return string.Format(CultureInfo.InvariantCulture, "frame stats over {0} frames: {1}", _frames, string.Join("; ", parts));
    }
}
