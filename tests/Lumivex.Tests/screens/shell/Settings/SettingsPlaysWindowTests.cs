/*
 * Plays the calibration and the tutorial from the settings screen in a window, with the game scene
 * registered and the built-in content seeded. A test sets the current settings and the
 * configuration, then gives RunSteps a chain of steps that press buttons, wait for screens and
 * take screenshots. RunSteps prepares the registry, runs the window and fails unless the chain was
 * finished. What a step sees is kept in local variables and checked after the run, together with
 * the screenshots.
 */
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
using Lumivex.Screens.Shell.Settings;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Shell.Settings;

/// <summary>The settings screen's two plays in a window, over the seeded built-in content.</summary>
[Collection(WindowHostCollection.Name)]
public sealed class SettingsPlaysWindowTests
{
    /// <summary>
    /// Searches the nodes below the roots of the engine's scenes and gives null when nothing is
    /// found. The steps rely on that null as "not there yet" and ask again.
    /// </summary>
    private static T? Find<T>(Engine engine) where T : class =>
        engine.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<T>()).FirstOrDefault();

    private static readonly string StuckShot = ShellWindowRun.Shots("settings-plays", "stuck")["stuck"];

    /// <summary>
    /// Resolved anew on each use, so a test does not hold on to a navigator from an earlier run's
    /// registry.
    /// </summary>
    private static INavigator Navigator => GameApplication.DependencyResolver.GetImplementation<INavigator>();

    /// <summary>Steps at least ten frames apart; a step not ready for 1200 frames ends the run with a screenshot.</summary>
    private static WindowSteps Steps(WindowHost host) => new(host) { MinimumGap = 10, StuckAfter = 1200, StuckShot = StuckShot };

    /// <summary>Runs the steps <paramref name="build"/> makes over the prepared registry; every one must have come about.</summary>
    private static void RunSteps(string title, MemoryConfiguration configuration, Func<WindowSteps, WindowSteps> build)
    {
        // Set only when the run calls back with its host, because the steps need a window to
        // exist.
        WindowSteps? steps = null;
        var log = new Lumivex.Tests.presentation.RecordingLog();
        var engineLog = new RecordingLogHandler();
        using (engineLog.Install())
            ShellWindowRun.Run(title, 60 * 60, configuration, host => steps = build(Steps(host)), r => r.AddImplementation<ILog>(log), Prepare);
        // A run that got stuck ends without an exception of its own, so the message gives the step
        // reached and the lines of both logs.
        Assert.True(steps!.Finished, "stopped at step " + steps.Done + ": " + string.Join(" | ", log.Lines.Concat(engineLog.Lines.Select(l => l.Text))));
    }

    /// <summary>Seeds the library, signs in offline and registers the game scene.</summary>
    private static void Prepare(DependencyResolver registry)
    {
        // Prepare is a synchronous callback, so it blocks on the tasks. The order matters: the
        // content is seeded and the offline switch made before the account context is resolved and
        // signed in.
        BuiltinContentSeed.RunAsync(registry, () => PackagedData.Load<BuiltinDbConfiguration>(BuiltinDbConfiguration.ResourcePath)).GetAwaiter().GetResult();
        Lumivex.Utilities.Extension.SwitchToOffline(registry);
        registry.GetImplementation<Lumivex.Core.Account.IAccountContext>().SignIn(CancellationToken.None).GetAwaiter().GetResult();
        // as the game's start-up adds them beside the chain
        registry.AddImplementationCreator<IImportedLevelManager>(static r => new ImportedLevelManager(r));
        registry.AddImplementationCreator<LocalScoreRecordManager>(static r => new LocalScoreRecordManager(r));
        // The game scene has to be registered before the run, since the plays load it.
        GameSceneTemplate.Register();
    }

    private static void Settings(float globalOffset)
    {
        // The current settings are static, so the values of an earlier test are dropped before new
        // ones are set.
        GlobalSettings.ResetCurrentForTests();
        GlobalSettings.CurrentSettings = new GlobalSettings
        {
            CurrentLanguage = DisplayLanguage.English, GlobalOffset = globalOffset, OriginWidth = 1280, OriginHeight = 720,
        };
    }

    [WindowFact]
    public void The_offset_button_shows_the_calibration_play_and_saving_there_lands_back_on_the_settings_with_the_new_offset()
    {
        var shots = ShellWindowRun.Shots("settings-calibration", "play", "calibration", "back");
        // Set before the run, because the screen starts from the current settings when it opens.
        // The 20 has to come out again as the calibration's starting value.
        Settings(globalOffset: 20);
        var configuration = new MemoryConfiguration();
        // Marks the first setup as done, so this visit is an ordinary one.
        configuration.Write(SettingsUIManager.InitializeSetupConfigKey, 1);
        SettingsUIManager? first = null;
        GameDebugSceneUIManager? calibration = null;
        float? startedAt = null, shownBack = null;
        RunSteps("Lumivex settings calibration", configuration, steps =>
        {
            var engine = steps.Window.Engine;
            // The conditions also store what they find, so the later actions work on the same
            // instance. The calibration counts as shown only when its screen and the LevelManager
            // both exist, and the return only when there is another settings manager and the
            // LevelManager is gone.
            return steps
                .Then(() =>
                {
                    // The main menu goes below the settings, as on an ordinary visit. Opening the
                    // entries and loading the scene are separate calls here, so both are made.
                    Navigator.Open(new NavigationFrame(NavigationSceneNames.MainMenuScene, false), null);
                    Navigator.Open(new NavigationFrame(NavigationSceneNames.SettingsScene, false), null);
                    engine.Scenes.LoadScene(SettingsTemplate.SceneName);
                })
                .When(() => (first = Find<SettingsUIManager>(engine)) != null, () => first!.playTabButton!.Press())
                .Shot(shots["play"], after: 50)
                .After(15, () => first!.offsetModeButton!.Press())
                .When(() => (calibration = Find<GameDebugSceneUIManager>(engine)) != null && LevelManager.Instance != null, () => startedAt = calibration!.SliderValue)
                .Shot(shots["calibration"], after: 430)
                .After(15, () =>
                {
                    // The 48 differs from the starting 20, so finding it on the settings screen
                    // again proves that the save went through.
                    calibration!.offset!.CurrentValue = 48;
                    calibration.Save();
                })
                .When(() => Find<SettingsUIManager>(engine) is { } again && again != first && LevelManager.Instance == null,
                    () => Find<SettingsUIManager>(engine)!.playTabButton!.Press())
                .After(100, () =>
                {
                    // Read from the manager found now and not from the first one, which still
                    // belongs to the screen that was left.
                    shownBack = Find<SettingsUIManager>(engine)!.globalOffsetSlider!.CurrentValue;
                    steps.Window.CaptureNextFrame(shots["back"]);
                })
                .After(15);
        });

        Assert.Equal(20f, startedAt);
        Assert.Equal(48f, shownBack);
        ShellWindowRun.AssertDrawn(shots);
    }

    [WindowFact]
    public void Accepting_the_tutorial_on_the_first_leave_starts_the_tutorial_play_with_the_main_menu_below_it()
    {
        var shots = ShellWindowRun.Shots("settings-tutorial", "question", "tutorial");
        Settings(globalOffset: 0);
        // Left empty: without the setup key, pressing return is the first leave and brings up the
        // tutorial question.
        var configuration = new MemoryConfiguration();
        SettingsUIManager? screen = null;
        string[]? stack = null;
        string? song = null;
        RunSteps("Lumivex settings tutorial", configuration, steps =>
        {
            var engine = steps.Window.Engine;
            return steps
                .Then(() =>
                {
                    // the first run: the entry screen replaced itself with the settings
                    Navigator.Open(new NavigationFrame(NavigationSceneNames.SettingsScene, false), null);
                    engine.Scenes.LoadScene(SettingsTemplate.SceneName);
                })
                .When(() => (screen = Find<SettingsUIManager>(engine)) != null, () => screen!.returnButton!.Press())
                .Shot(shots["question"], after: 50)
                .When(() => Find<ConfirmDialogFrame>(engine) != null, () => Find<ConfirmDialogFrame>(engine)!.okButton!.Press())
                .When(() => LevelManager.Instance != null)
                .After(610, () =>
                {
                    // Read while the play is running, since the navigator and the play context are
                    // shared state that may change when the run ends. The cast is there because
                    // the stack is read from the concrete navigator.
                    stack = ((StackNavigator)Navigator).Frames.Select(f => f.SceneName).ToArray();
                    song = LevelManager.CurrentPlayContext.Song?.RemoteId;
                    steps.Window.CaptureNextFrame(shots["tutorial"]);
                })
                .After(15);
        });

        // Only the settings entry was opened at the start, so the menu below the game must come
        // from the leave that replaced it.
        Assert.Equal(new[] { NavigationSceneNames.GameScene, NavigationSceneNames.MainMenuScene }, stack);
        Assert.Equal(BuiltinContentIds.TutorialSongRemoteId, song);
        Assert.True(configuration.Has(SettingsUIManager.InitializeSetupConfigKey));
        ShellWindowRun.AssertDrawn(shots);
    }
}
