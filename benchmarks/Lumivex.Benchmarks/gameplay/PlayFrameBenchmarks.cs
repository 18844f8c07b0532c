using BenchmarkDotNet.Attributes;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Navigation;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Hosting;
using Lumivex.Utilities;

namespace Lumivex.Benchmarks.Gameplay;

/// <summary>
/// One frame of a running play in the headless host (no drawing) of the large generated chart (100 lines,
/// 10,000 notes), the clock looping between 60 and 62 s so that notes keep borrowing and returning instances.
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    private sealed class Stopwatch : IPlayStopwatch
    {
        public long ElapsedMilliseconds { get; set; }
    }

    private readonly Stopwatch _stopwatch = new();
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        var registry = new DependencyResolver();
        registry.AddImplementation<ILog>(new EngineLog());
        var navigator = new StackNavigator();
        registry.AddImplementation<INavigator>(navigator);
        GameApplication.SetDependencyResolverForTests(registry);
        GameSceneTemplate.Register();
        _host = new HeadlessHost(new HostOptions { TargetFrameRate = 60 }).Start();
        StackNavigator.FullSceneChange = name => _host.Engine.Scenes.LoadScene(name);
        navigator.Open(new NavigationFrame("Scenes/Before", false), null);

        var context = new GamePlayContext
        {
            Song = new SongModel { Name = "Benchmark" },
            Level = new LevelModel { DifficultyString = "IN", DifficultyNumber = 12 },
            Chart = ChartUtility.ReadChartAuto(Newtonsoft.Json.JsonConvert.SerializeObject(ChartReadingBenchmarks.GenerateChart(seed: 42))),
            Audio = AudioClip.CreateTone("benchmark", 330, 200, 0.01f),
        };
        LevelManager.StartGame(context, isRetry: false);
        ProgressManager.Instance!.UseStopwatch(_stopwatch);
        LevelManager.Instance!.mMusicSource = new AudioSource(new AudioMixer()) { Clip = context.Audio };
        while (!StateManager.IsStart)
            Step();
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
