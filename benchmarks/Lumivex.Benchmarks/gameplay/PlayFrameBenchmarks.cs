using BenchmarkDotNet.Attributes;
using Lumivex.Gameplay.Managers;
using Lumivex.Platform.Hosting;

namespace Lumivex.Benchmarks.Gameplay;

/// <summary>
/// One frame of a running play in the headless host (no drawing) of the large generated chart (100 lines,
/// 10,000 notes), the clock looping between 60 and 62 s so that notes keep borrowing and returning instances.
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    private readonly BenchmarkPlay.Stopwatch _stopwatch = new();
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchmarkPlay.Start(_stopwatch);
        while (ProgressManager.NowTime < 60f)
            Step();
    }

    [Benchmark]
    public void Frame()
    {
        if (ProgressManager.NowTime > 62f)
            ProgressManager.Instance!.AddStartDelay(2f, hasBeenScaled: false);
        Step();
    }

    private void Step()
    {
        _stopwatch.ElapsedMilliseconds += 16;
        _host!.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
