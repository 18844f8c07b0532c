using Lumivex.Tests.TestSupport;
using Lumivex.Core.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.presentation.Shared;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>
/// The game scene in a headless host: its own registry and navigator (scenes change without the mask),
/// a fake stopwatch for the play clock and the music on a mixer the test renders by hand.
/// </summary>
internal sealed class HeadlessPlay : IDisposable
{
    public const string BeforeScene = "Scenes/Before";

    private readonly IReadOnlyDependencyResolver? _previousResolver;
    private readonly Action<string> _previousChange;

    public HeadlessPlay()
    {
        var registry = new DependencyResolver();
        registry.AddImplementation<ILog>(new ConcatLog());
        registry.AddImplementation<INavigator>(Navigator);
        _previousResolver = GameApplication.DependencyResolverOrNull;
        _previousChange = StackNavigator.FullSceneChange;
        GameApplication.SetDependencyResolverForTests(registry);
        GameSceneTemplate.Register();
        SceneCatalog.Register(BeforeScene, s => s.CreateNode("before"));
        SceneCatalog.Register(NavigationSceneNames.EndingScene, s => s.CreateNode("ending"));
        Host = EngineTestKit.StartHost();
        StackNavigator.FullSceneChange = name => Host.Engine.Scenes.LoadScene(name);
        Navigator.Open(new NavigationFrame(BeforeScene, false), null);
    }

    public StackNavigator Navigator { get; } = new();

    public HeadlessHost Host { get; }

    public FakeStopwatch Stopwatch { get; } = new();

    public AudioMixer Mixer { get; } = new();

    public AudioSource? Music { get; private set; }

    public LevelManager Level => LevelManager.Instance ?? throw new InvalidOperationException("no game scene");

    /// <summary>Opens the game scene for the play and swaps in the fake clocks before the play starts.</summary>
    public void Open(GamePlayContext context)
    {
        LevelManager.StartGame(context, isRetry: false);
        ProgressManager.Instance!.UseStopwatch(Stopwatch);
        Music = new AudioSource(Mixer) { Clip = context.Audio };
        Level.mMusicSource = Music;
    }

    /// <summary>Steps frames (20 ms each, the fake stopwatch with them) until the play has started.</summary>
    public void RunUntilStarted()
    {
        // the art and the notes load on worker threads: past the 400 frames of start-up, real time for them
        Assert.True(Patience.Until(() => StateManager.IsStart, () =>
        {
            Stopwatch.Advance(20);
            Host.Step();
        }, minSteps: 400), "the play started");
    }

    /// <summary>One frame with the stopwatch moved by <paramref name="milliseconds"/>.</summary>
    public void Frame(long milliseconds = 20)
    {
        Stopwatch.Advance(milliseconds);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        StackNavigator.FullSceneChange = _previousChange;
        GameApplication.SetDependencyResolverForTests((DependencyResolver?)_previousResolver);
    }
}
