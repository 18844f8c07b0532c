/*
 * Brings the game scene to a running play in a headless host. Start fills the dependency registry
 * and registers the scene template before it starts the host, then passes a play context to
 * LevelManager.StartGame and installs the caller's stopwatch. It steps frames until StateManager
 * reports the start and returns the live host. The stopwatch does not run by itself: its time
 * changes only when someone sets it.
 */
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Navigation;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Hosting;
using Lumivex.Utilities;

namespace Lumivex.Benchmarks.Gameplay;

/// <summary>The game scene in a headless host over the large generated chart, started on a given stopwatch.</summary>
internal static class BenchmarkPlay
{
    public sealed class Stopwatch : IPlayStopwatch
    {
        public long ElapsedMilliseconds { get; set; }
    }

    /// <summary>Opens the scene and steps 16 ms frames until the play has started.</summary>
    public static HeadlessHost Start(Stopwatch stopwatch) =>
        Start(stopwatch, ChartUtility.ReadChartAuto(Newtonsoft.Json.JsonConvert.SerializeObject(DenseChart.Generate(seed: 42)))!, autoPlay: false);

    /// <summary>As <see cref="Start(Stopwatch)"/> over <paramref name="chart"/>, with auto play on or off.</summary>
    public static HeadlessHost Start(Stopwatch stopwatch, ChartData chart, bool autoPlay)
    {
        var registry = new DependencyResolver();
        registry.AddImplementation<ILog>(new EngineLog());
        var navigator = new StackNavigator();
        registry.AddImplementation<INavigator>(navigator);
        GameApplication.SetDependencyResolverForTests(registry);
        GameSceneTemplate.Register();
        var host = new HeadlessHost(new HostOptions { TargetFrameRate = 60 }).Start();
        // The hook is static and captures this host, so a later Start sends scene changes to the
        // newer host.
        StackNavigator.FullSceneChange = name => host.Engine.Scenes.LoadScene(name);
        navigator.Open(new NavigationFrame("Scenes/Before", false), null);

        var context = new GamePlayContext
        {
            Song = new SongModel { Name = "Benchmark" },
            Level = new LevelModel { DifficultyString = "IN", DifficultyNumber = 12 },
            Chart = chart,
            Audio = AudioClip.CreateTone("benchmark", 330, 200, 0.01f),
        };
        context.Mode.EnableAutoPlay = autoPlay;
        LevelManager.StartGame(context, isRetry: false);
        ProgressManager.Instance!.UseStopwatch(stopwatch);
        LevelManager.Instance!.mMusicSource = new AudioSource(new AudioMixer()) { Clip = context.Audio };
        while (!StateManager.IsStart)
        {
            // The time moves before the step, so the first frame sees 16 ms more than the
            // stopwatch held on entry.
            stopwatch.ElapsedMilliseconds += 16;
            host.Step();
        }
        return host;
    }
}
