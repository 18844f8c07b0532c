using BenchmarkDotNet.Attributes;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Platform.Hosting;

namespace Lumivex.Benchmarks.Gameplay;

/// <summary>
/// The line and note evaluation of one frame (every line's update: events, drawing values, BPM and its
/// notes) over the large generated chart (100 lines, 10,000 notes, 50,000 events) at several clock
/// positions: <see cref="Frame"/> is one frame of a run of 120 frames at 120 fps, and
/// <see cref="AfterRewind"/> the frame right after the clock moved back by 3 s, <see cref="JumpAndRewind"/> a
/// 3 s jump forward and back (with <see cref="EveryNote"/> the notes are all updated, for comparison). No
/// collection is forced between iterations: a play does not collect before a rewind.
/// </summary>
[MemoryDiagnoser]
[GcForce(false)]
public class LineFrameBenchmarks
{
    private const int RunFrames = 120;

    private readonly BenchmarkPlay.Stopwatch _stopwatch = new();
    private HeadlessHost? _host;
    private JudgementLineControl[] _lines = [];
    private PlayClock? _clock;

    [Params(10f, 60f, 120f, 170f)]
    public float Position { get; set; }

    [Params(false, true)]
    public bool EveryNote { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchmarkPlay.Start(_stopwatch);
        // from here the benchmark sets the clock itself and updates the lines alone
        ProgressManager.Instance!.UseStopwatch(_stopwatch);
        _stopwatch.ElapsedMilliseconds = 0;
        _clock = ProgressManager.Instance.Clock;
        _clock.Begin(0);
        _lines = LevelManager.Instance!.JudgementLineControls;
        foreach (var line in _lines)
            line.EvaluateEveryNote = EveryNote;
        // the play up to the position, so notes before it are judged as in a play
        for (var t = -0.5f; t < Position; t += 1f / 30f)
            At(t);
    }

    private void At(float seconds)
    {
        _stopwatch.ElapsedMilliseconds = (long)(seconds * 1000f);
        _clock!.Advance();
        _clock.Advance();
        var lines = _lines;
        for (var i = 0; i < lines.Length; i++)
            lines[i].OnUpdate();
    }

    /// <summary>One frame; each invocation runs 120 frames (1 s) from the position on.</summary>
    [Benchmark(OperationsPerInvoke = RunFrames)]
    public void Frame()
    {
        for (var f = 0; f < RunFrames; f++)
            At(Position + f / 120f);
    }

    [IterationSetup(Target = nameof(AfterRewind))]
    public void ThreeSecondsOn() => At(Position + 3f);

    /// <summary>The frame 3 s back from the last one (the countdown's rewind).</summary>
    [Benchmark]
    public void AfterRewind() => At(Position);

    /// <summary>A frame 3 s ahead, then the frame 3 s back: per frame, the mean of a jump forward and a rewind.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public void JumpAndRewind()
    {
        At(Position + 3f);
        At(Position);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
