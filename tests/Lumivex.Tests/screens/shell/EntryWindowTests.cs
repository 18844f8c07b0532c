/*
 * Plays a first run in a real window, from the title tap to the tutorial question, by clicking
 * controls as a player would. Prepare seeds the content and points the calibration chart at a
 * missing file, so the first play fails and the offline question comes up. A WindowSteps chain
 * then waits for each control to become usable, clicks it and captures pictures on the way. The
 * callback passed to ShellWindowRun.Run fills captured locals, and the assertions read them once
 * the run is over.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Data;
using Lumivex.Core.Models.Common;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.Gameplay.Managers;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Screens.Shell;
using Lumivex.Screens.Shell.Entry;
using Lumivex.Screens.Shell.Settings;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Shell;

/// <summary>The entry screen in a window without the community settings, through a first run whose calibration cannot play.</summary>
[Collection(WindowHostCollection.Name)]
public sealed class EntryWindowTests
{
    /// <summary>
    /// Gives null while no loaded scene holds the component, so a step's condition can poll it
    /// before its screen exists.
    /// </summary>
    private static T? Find<T>(Engine engine) where T : class =>
        engine.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<T>()).FirstOrDefault();

    /// <summary>
    /// Throws when no node has the name, so it is only called once a condition has shown the screen
    /// to be there. The search goes through RectTransforms and thus finds UI nodes only.
    /// </summary>
    private static Node Named(Engine engine, string name) =>
        engine.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<RectTransform>()).First(r => r.Node.Name == name).Node;

    /// <summary>Usable, and the top-most thing under its middle: what a click there reaches (the busy overlay may still cover it).</summary>
    private static bool Usable(Selectable? control)
    {
        if (control == null || !control.IsActiveAndEnabled || !control.IsInteractable())
            return false;
        var engine = control.Engine!;
        // Brings the layout up to date first; otherwise the rectangle and the ray could work from
        // positions of an earlier frame.
        Canvas.ForceUpdateCanvases(engine);
        var r = control.Node.GetRectTransform().WorldRect;
        var hit = UIRaycaster.RaycastTop(engine, new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        // The ray may land on a child, such as the label inside a button, so the walk goes up the
        // parents until it meets the control. A hit on an overlay climbs a different branch, ends
        // at null and gives false.
        for (var n = hit?.Node; n != null; n = n.Parent)
            if (n == control.Node)
                return true;
        return false;
    }

    /// <summary>The built-in content, with the calibration chart's file gone, and the game scene.</summary>
    private static void Prepare(DependencyResolver registry)
    {
        // Blocks until the seed is done, since Prepare is synchronous and the calibration level
        // looked up next exists only after seeding.
        BuiltinContentSeed.RunAsync(registry, () => PackagedData.Load<BuiltinDbConfiguration>(BuiltinDbConfiguration.ResourcePath)).GetAwaiter().GetResult();
        var levels = registry.GetImplementation<ILocalLevelManager>();
        var calibration = levels.FirstOrDefaultAsync(l => l.RemoteId == BuiltinContentIds.CalibrationLevelRemoteId).GetAwaiter().GetResult()!;
        // Only the path is changed and the row stays in the library. The level is therefore found
        // and its play is attempted, and the failure comes from the missing file.
        calibration.Chart = "streaming://Levels/gone.json";
        levels.UpdateAsync(calibration).GetAwaiter().GetResult();
        registry.AddImplementationCreator<IImportedLevelManager>(static r => new ImportedLevelManager(r));
        registry.AddImplementationCreator<LocalScoreRecordManager>(static r => new LocalScoreRecordManager(r));
        GameSceneTemplate.Register();
    }

    // the terms were agreed on an earlier start, which starts the store's kits as the game's start-up does
    private static void StartKits() => Lumivex.GameApplication.InitializeSdks();

    [WindowFact]
    public void Without_the_community_it_says_so_and_a_failed_first_calibration_ends_on_a_settings_screen_that_answers()
    {
        // The names become the keys of the pictures. "stuck" is only for a run that halts, which
        // is why it is removed before the pictures are checked.
        var shots = ShellWindowRun.Shots("entry-first-run", "operations", "community", "question", "settings", "settings-play", "tutorial", "stuck");
        var configuration = new MemoryConfiguration();
        // These keys mark the language, both migrations, the audio set-up and the terms as done,
        // so that the start is not held up by them. EntryUIManager.InitializeSetupConfigKey is
        // left out on purpose: its absence is what makes this a first run.
        configuration.Write("initialize/language", 1);
        configuration.Write(Lumivex.Models.Migrations.MigrateCacheToFileStorageKey, 1);
        configuration.Write(Lumivex.Models.Migrations.MigrateUpdateImportedLevel1, 1);
        configuration.Write("initialize/audio", 1);
        configuration.Write(EntryUIManager.PrivacyAgreedConfigKey, "1");
        // The settings are static and outlive a test, so they are reset before this run gets its
        // own language and size.
        GlobalSettings.ResetCurrentForTests();
        GlobalSettings.CurrentSettings = new GlobalSettings { CurrentLanguage = DisplayLanguage.English, OriginWidth = 1280, OriginHeight = 720 };
        WindowSteps? steps = null;
        string? alertText = null;
        var playTabShown = false;

        ShellWindowRun.Run("Lumivex first run", 60 * 60, configuration, host =>
        {
            var engine = host.Engine;
            // Looks the screen up at each use, because the entry scene is loaded only by the first
            // step. The first condition uses Find with a null check instead, as the screen may not
            // be there yet.
            EntryUIManager Entry() => Find<EntryUIManager>(engine)!;
            // A capture takes the next frame, so the click that leaves a screen sits in a step of
            // its own after the capture. Conditions mostly use Usable and not mere existence,
            // because a click on a control still covered by the busy overlay would be lost.
            steps = new WindowSteps(host) { MinimumGap = 10, StuckAfter = 1200, StuckShot = shots["stuck"] }
                .At(5, () =>
                {
                    StartKits();
                    engine.Scenes.LoadScene(EntryTemplate.SceneName);
                })
                .When(() => Usable(Find<EntryUIManager>(engine)?.titleStartButton), 40, () => WindowRun.Click(host, Named(engine, "TapToStart")))
                .When(() => Usable(Entry().offlineLoginButtons[0]), 40, () => host.CaptureNextFrame(shots["operations"]))
                .Then(() => WindowRun.Click(host, Entry().operationsSignInButton!.Node))
                .When(() => Find<AlertDialogFrame>(engine) != null, 40, () =>
                {
                    // The text is copied while the dialog is open, because the dialog is closed
                    // long before the assertions run.
                    alertText = Find<AlertDialogFrame>(engine)!.descText!.Value;
                    host.CaptureNextFrame(shots["community"]);
                })
                .Then(() => WindowRun.Click(host, Find<AlertDialogFrame>(engine)!.okButton!.Node))
                .When(() => Find<AlertDialogFrame>(engine) == null, 30, () => WindowRun.Click(host, Entry().offlineLoginButtons[0].Node))
                .When(() => Usable(Find<ConfirmDialogFrame>(engine)?.cancelButton), 40, () => host.CaptureNextFrame(shots["question"]))
                .Then(() => WindowRun.Click(host, Find<ConfirmDialogFrame>(engine)!.cancelButton!.Node))
                .When(() => Usable(Find<SettingsUIManager>(engine)?.playTabButton), 60, () => host.CaptureNextFrame(shots["settings"]))
                .Then(() => WindowRun.Click(host, Find<SettingsUIManager>(engine)!.playTabButton!.Node))
                .When(() => Usable(Find<SettingsUIManager>(engine)?.offsetModeButton), 40, () =>
                {
                    // Reached only when a control of the play tab can be clicked, so the flag
                    // proves that the settings screen answered the tab click and was not merely
                    // drawn.
                    playTabShown = true;
                    host.CaptureNextFrame(shots["settings-play"]);
                })
                .Then(() => WindowRun.Click(host, Find<SettingsUIManager>(engine)!.returnButton!.Node))
                .When(() => Find<ConfirmDialogFrame>(engine) != null, 40, () => host.CaptureNextFrame(shots["tutorial"]));
            return steps;
        }, prepared: Prepare);

        Assert.True(steps!.Finished, "stopped at step " + steps.Done);
        shots.Remove("stuck");
        ShellWindowRun.AssertDrawn(shots);
        Assert.Equal("Community accounts need the community service settings, which this copy of the game does not have, so please play offline.", alertText);
        Assert.True(playTabShown);
        // Once this key is written the next start goes to the main menu, so a failed calibration
        // does not bring the first run back.
        Assert.True(configuration.Has(EntryUIManager.InitializeSetupConfigKey), "leaving the settings wrote the first-run key");
    }
}
