using BenchmarkDotNet.Attributes;
using Lumivex.Gameplay.Models;
using CoreUtils = Lumivex.Core.Utils.Utils;

namespace Lumivex.Benchmarks.Core;

/// <summary>
/// Notes as an editor saves them: in time order, with chords whose notes have different hold lengths
/// in no order (so the list is neither sorted nor free of equal keys). A quadratic sort takes minutes
/// here, so run it cold and few times:
/// --filter '*FastSortNearlyOrdered*' --strategy ColdStart --launchCount 1 --warmupCount 0 --iterationCount 3
/// </summary>
[MemoryDiagnoser]
public class FastSortNearlyOrderedBenchmarks
{
    [Params(50_000, 200_000)]
    public int Count { get; set; }

    private NoteData[] _source = [];
    private NoteData[] _work = [];

    [GlobalSetup]
    public void Setup()
    {
        _source = Generate(Count, seed: 11);
        _work = new NoteData[Count];
    }

    [IterationSetup]
    public void Copy() => Array.Copy(_source, _work, _source.Length);

    [Benchmark]
    public NoteData[] Sort() => CoreUtils.FastSort(_work);

    public static NoteData[] Generate(int count, int seed)
    {
        var random = new Random(seed);
        float[] holds = [0, 0, 0.5f, 1, 2];
        var notes = new NoteData[count];
        var time = 0f;
        for (var k = 0; k < count;)
        {
            time += 0.05f + random.Next(4) * 0.05f;
            var chord = Math.Min(count - k, random.Next(3) == 0 ? 2 + random.Next(2) : 1);
            for (var c = 0; c < chord; c++, k++)
                notes[k] = new NoteData { HitTime = time, HoldTime = holds[random.Next(holds.Length)] };
        }
        return notes;
    }
}
