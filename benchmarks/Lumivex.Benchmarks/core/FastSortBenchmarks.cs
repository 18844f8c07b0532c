/*
 * Times CoreUtils.FastSort on 100,000 notes in four starting orders. Setup builds the source array
 * from the Input value, and each Sort call copies it over the work array first, because the work
 * array still holds the previous call's result and would otherwise be sorted already.
 */
using BenchmarkDotNet.Attributes;
using Lumivex.Gameplay.Models;
using CoreUtils = Lumivex.Core.Utils.Utils;

namespace Lumivex.Benchmarks.Core;

/// <summary>Sorting 100,000 notes of different shapes; each run sorts a fresh copy (the copy is included).</summary>
[MemoryDiagnoser]
public class FastSortBenchmarks
{
    public enum Shape
    {
        Sorted,
        Reversed,
        Shuffled,
        ShuffledWithChords,
    }

    [Params(Shape.Sorted, Shape.Reversed, Shape.Shuffled, Shape.ShuffledWithChords)]
    public Shape Input { get; set; }

    private NoteData[] _source = [];
    private NoteData[] _work = [];

    [GlobalSetup]
    public void Setup()
    {
        const int n = 100_000;
        // The fixed seed gives the same shuffle in each process, so results can be compared
        // between runs.
        var random = new Random(7);
        var times = Input switch
        {
            Shape.Sorted => Enumerable.Range(0, n).Select(k => k * 0.001f),
            Shape.Reversed => Enumerable.Range(0, n).Select(k => (n - k) * 0.001f),
            Shape.Shuffled => Enumerable.Range(0, n).Select(k => k * 0.001f).OrderBy(_ => random.Next()),
            // pairs of notes at one time, in no order
            _ => Enumerable.Range(0, n).Select(k => k / 2 * 0.001f).OrderBy(_ => random.Next()),
        };
        // The queries above are lazy: the shuffling happens here, outside the timed method.
        _source = times.Select(t => new NoteData { HitTime = t }).ToArray();
        _work = new NoteData[n];
    }

    [Benchmark]
    public NoteData[] Sort()
    {
        Array.Copy(_source, _work, _source.Length);
        return CoreUtils.FastSort(_work);
    }
}
