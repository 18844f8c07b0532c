/*
 * Compares GameplayUtility's tempo lookups with two plain scans over the same segments and points.
 * Each point is used both as a beat and as a time in seconds, and the sums are returned so that
 * the work is not optimised away.
 */
using BenchmarkDotNet.Attributes;
using Lumivex.Gameplay.Models;
using Lumivex.Utilities;

namespace Lumivex.Benchmarks.Gameplay;

/// <summary>
/// 10,000 beat-to-second and second-to-beat conversions over a tempo list of 1,000 segments (a chart that changes
/// tempo every few beats): the binary search against the scan of every segment it replaced.
/// </summary>
[MemoryDiagnoser]
public class TempoLookupBenchmarks
{
    private const int Conversions = 10_000;

    [Params(2, 1000)]
    public int Tempos;

    private BpmGroupData[] _bpm = [];
    private float[] _points = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        _bpm = Enumerable.Range(0, Tempos).Select(k => new BpmGroupData { StartBeat = k * 4, BpmValue = 60 + random.Next(240) }).ToArray();
        // The segments are built without a Duration, which the scans read as the segment's start
        // in seconds, so Init has to run before any lookup.
        GameplayUtility.Init(_bpm);
        _points = Enumerable.Range(0, Conversions).Select(_ => (float)(random.NextDouble() * Tempos * 4)).ToArray();
    }

    [Benchmark(Baseline = true)]
    public float Scan()
    {
        var sum = 0f;
        foreach (var x in _points)
            sum += ScanTimeFromBeat(x) + ScanBeatFromTime(x);
        return sum;
    }

    [Benchmark]
    public float BinarySearch()
    {
        var sum = 0f;
        foreach (var x in _points)
            sum += GameplayUtility.GetTimeFromBeat(x, _bpm) + GameplayUtility.GetBeatFromTime(x, _bpm);
        return sum;
    }

    /// <summary>
    /// Takes the last segment that starts at or before the beat. With a segment at beat 4, 2 s and
    /// 120 BPM, beat 6 gives 2 + 2 * 60 / 120 = 3 s. The points are never negative, so the segment
    /// at beat 0 always matches.
    /// </summary>
    private float ScanTimeFromBeat(float beat)
    {
        BpmGroupData? found = null;
        foreach (var segment in _bpm)
            if (segment.StartBeat <= beat && (found == null || segment.StartBeat >= found.StartBeat))
                found = segment;
        return found!.Duration + (beat - found.StartBeat) * 60 / found.BpmValue;
    }

    /// <summary>
    /// The inverse, choosing by start time: 3 s in the same segment gives 4 + (3 - 2) / 0.5 = beat
    /// 6.
    /// </summary>
    private float ScanBeatFromTime(float time)
    {
        BpmGroupData? found = null;
        foreach (var segment in _bpm)
            if (segment.Duration <= time && (found == null || segment.StartBeat >= found.StartBeat))
                found = segment;
        return found!.StartBeat + (time - found.Duration) / (60 / found.BpmValue);
    }
}
