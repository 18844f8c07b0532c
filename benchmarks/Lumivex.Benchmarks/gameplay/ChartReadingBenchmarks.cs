using BenchmarkDotNet.Attributes;
using Lumivex.Gameplay.Models;
using Lumivex.Utilities;
using Newtonsoft.Json;

namespace Lumivex.Benchmarks.Gameplay;

/// <summary>Reading a large own-format chart, alone and with the post-passes that every load runs.</summary>
[MemoryDiagnoser]
public class ChartReadingBenchmarks
{
    private string _chartText = string.Empty;

    [GlobalSetup]
    public void Setup() => _chartText = JsonConvert.SerializeObject(DenseChart.Generate(seed: 42));

    [Benchmark(Baseline = true)]
    public ChartData ReadOnly() => ChartUtility.ReadLumivexChart(_chartText);

    [Benchmark]
    public ChartData? ReadAndPostProcess() => ChartUtility.ReadChartAuto(_chartText);
}
