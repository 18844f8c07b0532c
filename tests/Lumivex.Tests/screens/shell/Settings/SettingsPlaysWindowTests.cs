using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Managers;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.Gameplay.Managers;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Screens.Shell.Settings;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Shell.Settings;

/// <summary>The settings screen's two plays in a window, over the seeded built-in content.</summary>
[Collection(WindowHostCollection.Name)]
public sealed class SettingsPlaysWindowTests
{
    private static T? Find<T>(Engine engine) where T : class =>
        engine.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<T>()).FirstOrDefault();

    private static readonly string StuckShot = ShellWindowRun.Shots("settings-plays", "stuck")["stuck"];

    private static INavigator Navigator => GameApplication.DependencyResolver.GetImplementation<INavigator>();

    /// <summary>A script that runs its steps one after the other, each once its condition holds.</summary>
    private sealed class Steps : Component
    {
        public required List<(Func<Engine, bool> Ready, Action<Engine> Act)> Plan { get; init; }
        public required WindowHost Window { get; init; }
        public required string StuckShot { get; init; }
        public int Done { get; private set; }
        private int _wait;

        protected override void Update()
        {
            var engine = Engine!;
            if (Done >= Plan.Count || _wait > 1200)
            {
                engine.Quit();
                return;
            }
            if (_wait == 1200)
                Window.CaptureNextFrame(StuckShot); // what the player sees where a step never became ready
            if (++_wait < 10 || !Plan[Done].Ready(engine))
                return;
            Plan[Done].Act(engine);
            Done++;
            _wait = 0;
        }
    }

    /// <summary>Seeds the library, signs in offline and registers the game scene.</summary>
    private static void Prepare(DependencyResolver registry)
    {
        BuiltinContentSeed.RunAsync(registry, () => PackagedData.Load<BuiltinDbConfiguration>(BuiltinDbConfiguration.ResourcePath)).GetAwaiter().GetResult();
        Lumivex.Utilities.Extension.SwitchToOffline(registry);
        registry.GetImplementation<Lumivex.Core.Account.IAccountContext>().SignIn(CancellationToken.None).GetAwaiter().GetResult();
        // as the game's start-up adds them beside the chain
        registry.AddImplementationCreator<IImportedLevelManager>(static r => new ImportedLevelManager(r));
        registry.AddImplementationCreator<LocalScoreRecordManager>(static r => new LocalScoreRecordManager(r));
        GameSceneTemplate.Register();
    }

    private static void Settings(float globalOffset)
    {
        GlobalSettings.ResetCurrentForTests();
        GlobalSettings.CurrentSettings = new GlobalSettings
        {
            CurrentLanguage = DisplayLanguage.English, GlobalOffset = globalOffset, OriginWidth = 1280, OriginHeight = 720,
        };
    }

    private static Func<Engine, bool> After(int frames)
    {
        var start = -1L;
        return engine =>
        {
            if (start < 0)
                start = engine.Time.FrameCount;
            return engine.Time.FrameCount - start >= frames;
        };
    }

    [WindowFact]
    public void The_offset_button_shows_the_calibration_play_and_saving_there_lands_back_on_the_settings_with_the_new_offset()
    {
        var shots = ShellWindowRun.Shots("settings-calibration", "play", "calibration", "back");
        Settings(globalOffset: 20);
        var configuration = new MemoryConfiguration();
        configuration.Write(SettingsUIManager.InitializeSetupConfigKey, 1);
        SettingsUIManager? first = null;
        GameDebugSceneUIManager? calibration = null;
        float? startedAt = null, shownBack = null;
        WindowHost? window = null;
        var plan = new List<(Func<Engine, bool>, Action<Engine>)>
        {
            (_ => true, engine =>
            {
                Navigator.Open(new NavigationFrame(NavigationSceneNames.MainMenuScene, false), null);
                Navigator.Open(new NavigationFrame(NavigationSceneNames.SettingsScene, false), null);
                engine.Scenes.LoadScene(SettingsTemplate.SceneName);
            }),
            (engine => (first = Find<SettingsUIManager>(engine)) != null, _ => first!.playTabButton!.Press()),
            (After(40), _ => window!.CaptureNextFrame(shots["play"])),
            (After(5), _ => first!.offsetModeButton!.Press()),
            (engine => (calibration = Find<GameDebugSceneUIManager>(engine)) != null && LevelManager.Instance != null, _ => startedAt = calibration!.SliderValue),
            (After(420), _ => window!.CaptureNextFrame(shots["calibration"])),
            (After(5), _ =>
            {
                calibration!.offset!.CurrentValue = 48;
                calibration.Save();
            }),
            (engine => Find<SettingsUIManager>(engine) is { } again && again != first && LevelManager.Instance == null, engine => Find<SettingsUIManager>(engine)!.playTabButton!.Press()),
            (After(90), engine =>
            {
                shownBack = Find<SettingsUIManager>(engine)!.globalOffsetSlider!.CurrentValue;
                window!.CaptureNextFrame(shots["back"]);
            }),
            (After(5), _ => { }),
        };
        Steps? steps = null;
        var log = new Lumivex.Tests.presentation.RecordingLog();
        var engineLog = new RecordingLogHandler();
        using (engineLog.Install())
            ShellWindowRun.Run("Lumivex settings calibration", 60 * 60, configuration, host =>
        {
            window = host;
            return steps = new Steps { Plan = plan, Window = host, StuckShot = StuckShot };
        }, r => r.AddImplementation<ILog>(log), Prepare);

        Assert.True(steps!.Done == plan.Count, "stopped at step " + steps.Done + ": " + string.Join(" | ", log.Lines.Concat(engineLog.Lines.Select(l => l.Text))));
        Assert.Equal(20f, startedAt);
        Assert.Equal(48f, shownBack);
        ShellWindowRun.AssertDrawn(shots);
    }

    [WindowFact]
    public void Accepting_the_tutorial_on_the_first_leave_starts_the_tutorial_play_with_the_main_menu_below_it()
    {
        var shots = ShellWindowRun.Shots("settings-tutorial", "question", "tutorial");
        Settings(globalOffset: 0);
        var configuration = new MemoryConfiguration();
        SettingsUIManager? screen = null;
        string[]? stack = null;
        string? song = null;
        WindowHost? window = null;
        var plan = new List<(Func<Engine, bool>, Action<Engine>)>
        {
            (_ => true, engine =>
            {
                // the first run: the entry screen replaced itself with the settings
                Navigator.Open(new NavigationFrame(NavigationSceneNames.SettingsScene, false), null);
                engine.Scenes.LoadScene(SettingsTemplate.SceneName);
            }),
            (engine => (screen = Find<SettingsUIManager>(engine)) != null, _ => screen!.returnButton!.Press()),
            (After(40), _ => window!.CaptureNextFrame(shots["question"])),
            (engine => Find<ConfirmDialogFrame>(engine) != null, engine => Find<ConfirmDialogFrame>(engine)!.okButton!.Press()),
            (_ => LevelManager.Instance != null, _ => { }),
            (After(600), _ =>
            {
                stack = ((StackNavigator)Navigator).Frames.Select(f => f.SceneName).ToArray();
                song = LevelManager.CurrentPlayContext.Song?.RemoteId;
                window!.CaptureNextFrame(shots["tutorial"]);
            }),
            (After(5), _ => { }),
        };
        Steps? steps = null;
        var log = new Lumivex.Tests.presentation.RecordingLog();
        var engineLog = new RecordingLogHandler();
        using (engineLog.Install())
            ShellWindowRun.Run("Lumivex settings tutorial", 60 * 60, configuration, host =>
        {
            window = host;
            return steps = new Steps { Plan = plan, Window = host, StuckShot = StuckShot };
        }, r => r.AddImplementation<ILog>(log), Prepare);

        Assert.True(steps!.Done == plan.Count, "stopped at step " + steps.Done + ": " + string.Join(" | ", log.Lines.Concat(engineLog.Lines.Select(l => l.Text))));
        Assert.Equal(new[] { NavigationSceneNames.GameScene, NavigationSceneNames.MainMenuScene }, stack);
        Assert.Equal(BuiltinContentIds.TutorialSongRemoteId, song);
        Assert.True(configuration.Has(SettingsUIManager.InitializeSetupConfigKey));
        ShellWindowRun.AssertDrawn(shots);
    }
}
