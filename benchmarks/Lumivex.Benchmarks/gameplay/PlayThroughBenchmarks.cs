using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Utilities;

namespace Lumivex.Benchmarks.Gameplay;

/// <summary>
/// A play frame as the window runs it, short of the GPU: the clock runs on through the chart from the play's
/// start (notes judged, hit effects shown and given back, the score display counting, auto play hitting when on),
/// then the canvases are laid out and the canvas and play-field draw lists gathered. Each iteration is a fresh play
/// of 4,000 frames of 16 ms (64 s of the chart), over the large generated chart or the longest built-in chart.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: FramesPerPlay)]
public class PlayThroughBenchmarks
{
    private const int FramesPerPlay = 4000;

    [Params("dense", "builtin")]
    public string Chart = "dense";

    [Params(true, false)]
    public bool AutoPlay;

    private readonly BenchmarkPlay.Stopwatch _stopwatch = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIDrawItem> _items = new();
    private readonly List<Node> _roots = new();
    private readonly List<WorldCamera> _cameras = new();
    private string _chartText = string.Empty;
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup() => _chartText = Chart == "dense"
        ? Newtonsoft.Json.JsonConvert.SerializeObject(DenseChart.Generate(seed: 42))
        : File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Builtin", "AuroraDrift", "in.json"));

    [IterationSetup]
    public void StartPlay()
    {
        _host?.Dispose();
        _stopwatch.ElapsedMilliseconds = 0;
        _host = BenchmarkPlay.Start(_stopwatch, ChartUtility.ReadChartAuto(_chartText)!, AutoPlay);
        _cameras.Clear();
        _host.Engine.Scenes.GetAllRootNodes(_roots);
        foreach (var root in _roots)
            _cameras.AddRange(root.GetComponentsInChildren<WorldCamera>());
    }

    [Benchmark]
    public int Frame()
    {
        _stopwatch.ElapsedMilliseconds += 16;
        _host!.Step();
        var engine = _host.Engine;
        Canvas.ActiveRootCanvases(engine, _canvases);
        var screen = new Vector2(engine.DeviceInfo.ScreenWidth, engine.DeviceInfo.ScreenHeight);
        foreach (var canvas in _canvases)
            canvas.UpdateLayout(screen);
        UIDrawList.Collect(_canvases, _items);
        var drawn = _items.Count;
        foreach (var camera in _cameras)
            drawn += camera.CollectDrawList();
        return drawn;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
