using BenchmarkDotNet.Attributes;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Views;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Utilities;

namespace Lumivex.Benchmarks.Gameplay;

/// <summary>
/// Building the play field of a large chart (100 lines, 10,000 notes): line objects copied from the
/// template, line and note controls (each note measures its distances), parent links, anchors and order.
/// </summary>
[MemoryDiagnoser]
public class PlayFieldBuildBenchmarks
{
    private HeadlessHost? _host;
    private ChartData? _chart;
    private JudgementLineView? _template;
    private Node? _level;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions()).Start();
        _chart = ChartUtility.ReadChartAuto(Newtonsoft.Json.JsonConvert.SerializeObject(DenseChart.Generate(seed: 42)))!;
        var root = _host.Engine.CreateNode("field");
        var templates = new Node("templates", root);
        templates.SetActive(false);
        _template = GameSceneTemplate.BuildLineTemplate(templates);
    }

    [IterationSetup]
    public void NewLevel()
    {
        if (_level != null)
            Node.DestroyImmediate(_level);
        _level = _host!.Engine.CreateNode("Level");
    }

    [Benchmark]
    public JudgementLineControl[] BuildLinesAndNotes()
    {
        var lines = InstantiateManager.Build(_host!.Engine, _chart!, _level!, _template!, chartEffect: 0);
        InstantiateManager.LinkAndOrder(lines);
        return lines;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
