using System.Diagnostics;
using System.Numerics;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Platforms;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.Global;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.Screens.Shell;
using Lumivex.Tests.presentation;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Shell;

/// <summary>
/// The start-up screens in a headless engine at 50 frames a second with an event system: the real
/// registration chain over an in-memory configuration store, a database in a temporary folder, a
/// recording task bus kept across scene loads, and the desktop's restart, quit and browser calls recorded.
/// </summary>
public sealed class ShellWorld : IDisposable
{
    public const double FrameSeconds = 0.02;

    private readonly TempFolder _folder = new();
    private readonly RecordingLogHandler _engineLog = new();
    private readonly IDisposable _engineLogInstalled;
    private readonly Func<ProcessStartInfo, Process?> _previousStart = DesktopShell.StartProcess;
    private readonly Action<int> _previousQuit = DesktopShell.QuitApplication;
    private readonly Action<string> _previousSceneChange = StackNavigator.FullSceneChange;

    public ShellWorld(BuildSettings? settings = null, Action<DependencyResolver>? configure = null)
    {
        _engineLogInstalled = _engineLog.Install();
        GameApplication.ResetForTests();
        GlobalSettings.ResetCurrentForTests();
        // the tests read the English texts
        GlobalSettings.CurrentSettings = new GlobalSettings { CurrentLanguage = Lumivex.GameUI.Framework.Globalization.Types.DisplayLanguage.English };
        Registry = BuildRegistry(settings, Configuration, Log, _folder.Path, r =>
        {
            r.AddImplementation<ITextureManager>(Textures);
            r.AddImplementation<IResourceLoader<AudioClip>>(Clips);
            configure?.Invoke(r);
        });

        DesktopShell.StartProcess = start =>
        {
            if (RestartFails)
                throw new System.ComponentModel.Win32Exception("cannot start");
            Started.Add(start);
            return new Process(); // never started; only disposed

        };
        DesktopShell.QuitApplication = code => Quits.Add(code);
        StackNavigator.FullSceneChange = name => Host!.Engine.Scenes.LoadSceneAsync(name);

        Host = new HeadlessHost(new HostOptions { TargetFrameRate = 50, Width = 1920, Height = 1080 }).Start();
        Events = new EventSystem();
        Host.Engine.AddSubsystem(Events);
        var bus = new Node("UiTaskBus");
        Busy = new Node("Busy", bus).AddComponent<RecordingBusyScreen>();
        Fail = new Node("Fail", bus).AddComponent<RecordingFailScreen>();
        var busConfiguration = bus.AddComponent<EventBusConfiguration>();
        busConfiguration.busyScreen = Busy;
        busConfiguration.failScreen = Fail;
        Bus = bus.AddComponent<EventBus>();
        Bus.configuration = busConfiguration;
        Host.Engine.Scenes.KeepAlive(bus);
        Host.Engine.Scenes.SceneLoaded += (scene, _) => LoadedScenes.Add(scene.Name);
        Frames(1);
    }

    /// <summary>
    /// The application registry of the start-up screens, made current: the real chain over an
    /// in-memory configuration store and a data folder of the test's own, frames and tenants registered.
    /// </summary>
    public static DependencyResolver BuildRegistry(BuildSettings? settings, MemoryConfiguration configuration, ILog log, string folder,
        Action<DependencyResolver>? configure = null)
    {
        var themes = ThemesConfiguration.Load();
        var registry = GameApplication.BuildRegistrationChain(new DependencyResolver(), themes);
        registry.AddImplementation(settings ?? BuildSettings.Empty);
        registry.AddImplementation<IConfiguration>(configuration);
        registry.AddImplementation<ILog>(log);
        registry.AddImplementation<IPathResolver>(new FakePathResolver(folder));
        registry.AddImplementationCreator<IGameThemeManager>(r => new GameThemeManager(r, themes));
        configure?.Invoke(registry);
        GameApplication.SetDependencyResolverForTests(registry);
        GameApplication.InitializeFrames();
        GameApplication.InitializeNetwork(registry);
        ShellScenes.RegisterScenes();
        return registry;
    }

    public DependencyResolver Registry { get; }
    public MemoryConfiguration Configuration { get; } = new();
    public RecordingLog Log { get; } = new();
    public FakeTextureManager Textures { get; } = new();
    public TableClipLoader Clips { get; } = new();
    public HeadlessHost Host { get; }
    public EventSystem Events { get; }
    public EventBus Bus { get; }
    public RecordingBusyScreen Busy { get; }
    public RecordingFailScreen Fail { get; }
    public List<string> LoadedScenes { get; } = new();
    public List<ProcessStartInfo> Started { get; } = new();
    public List<int> Quits { get; } = new();
    public bool RestartFails { get; set; }

    public Engine Engine => Host.Engine;

    /// <summary>The engine log's lines so far (warnings and exceptions included).</summary>
    public List<string> EngineLines => _engineLog.Lines.Select(l => l.Text).ToList();

    public List<Exception> EngineExceptions => _engineLog.Exceptions;
    public double Now => Engine.Time.TimeAsDouble;
    public string ActiveScene => Engine.Scenes.ActiveScene.Name;
    public StackNavigator Navigator => (StackNavigator)Registry.GetImplementation<INavigator>();

    /// <summary>Every gate passed and the terms agreed, as on a later start.</summary>
    public ShellWorld PassedGates(bool eula = true)
    {
        Configuration.Write("initialize/language", 1);
        Configuration.Write(Lumivex.Models.Migrations.MigrateCacheToFileStorageKey, 1);
        Configuration.Write(Lumivex.Models.Migrations.MigrateUpdateImportedLevel1, 1);
        Configuration.Write("initialize/audio", 1);
        if (eula)
            Configuration.Write("contents/eula_agreed", "1");
        return this;
    }

    public void Frames(int count) => Host.RunFrames(count, FrameSeconds);

    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / FrameSeconds));

    /// <summary>Builds and activates a scene now; its components have woken, none has started.</summary>
    public void Load(string scene) => Engine.Scenes.LoadScene(scene);

    /// <summary>
    /// Steps frames until the condition holds: at least <paramref name="maxFrames"/> of them (game time) and a
    /// minute of real time for work on other threads (the database), which gets a moment between frames.
    /// </summary>
    public bool Until(Func<bool> condition, int maxFrames = 2000) =>
        Patience.Until(condition, () => Host.Step(FrameSeconds), maxFrames);

    public void Await(Task task, int maxFrames = 2000)
    {
        Assert.True(Until(() => task.IsCompleted, maxFrames), "the task did not end");
        task.GetAwaiter().GetResult();
    }

    public T Await<T>(Task<T> task, int maxFrames = 3000)
    {
        Await((Task)task, maxFrames);
        return task.Result;
    }

    public T Find<T>() where T : class =>
        Engine.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<T>(true)).FirstOrDefault()
        ?? throw new InvalidOperationException("no " + typeof(T).Name + " in the loaded scenes");

    public IEnumerable<T> FindAll<T>() where T : class =>
        Engine.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<T>(true));

    public T Named<T>(string name) where T : Component =>
        FindAll<T>().Single(c => c.Node.Name == name && c.Node.ActiveInHierarchy);

    /// <summary>A real click at the centre of a control, through the event system.</summary>
    public void Click(Component control)
    {
        Canvas.ForceUpdateCanvases(Engine);
        var r = control.Node.GetRectTransform().WorldRect;
        var p = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Host.Input.Press(0, p);
        Host.Step(FrameSeconds);
        Host.Input.Release(0, p);
        Host.Step(FrameSeconds);
    }

    /// <summary>
    /// Two real clicks at the centre of a control, <paramref name="framesApart"/> frames apart; with 0
    /// both reach the event system in the same frame, as a quick double press through a slow frame does.
    /// </summary>
    public void ClickTwice(Component control, int framesApart)
    {
        Canvas.ForceUpdateCanvases(Engine);
        var r = control.Node.GetRectTransform().WorldRect;
        var p = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Host.Input.Press(0, p).Release(0, p);
        for (var i = 0; i < framesApart; i++)
            Host.Step(FrameSeconds);
        Host.Input.Press(0, p).Release(0, p);
        Host.Step(FrameSeconds);
    }

    public void Dispose()
    {
        Host.Dispose();
        DesktopShell.StartProcess = _previousStart;
        DesktopShell.QuitApplication = _previousQuit;
        StackNavigator.FullSceneChange = _previousSceneChange;
        GameApplication.ResetForTests();
        GlobalSettings.ResetCurrentForTests();
        _folder.Dispose();
        _engineLogInstalled.Dispose();
    }
}
