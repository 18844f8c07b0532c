/*
 * Checks what happens when the settings screen starts a play, either the offset calibration or the
 * tutorial. A test builds a SettingsScreenWorld, inserts the song and level rows it wants found,
 * and usually installs RecordingPrepareFrame, which records the requested play. It then presses a
 * button, waits for the result and compares the recorded request, the navigator's stack, the
 * active scene and the stored settings. The failure tests leave out the rows or the recording
 * frame, so that the start itself fails.
 */
using Lumivex.Core.Models.Schemas;
using Lumivex.Data;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.GamePrepare;
using Lumivex.Platform.Audio;
using Lumivex.Screens.Shell;
using Lumivex.Screens.Shell.Settings;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Shell.Settings;

/// <summary>
/// The tests change static state such as GlobalSettings.CurrentSettings, the audio configuration
/// and RecordingPrepareFrame.Opened. xunit runs the tests of one collection one after another,
/// which keeps them from changing it under each other.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SettingsPlaysTests
{
    /// <summary>
    /// The rows go in under the built-in remote ids. Leaving this call out is how a test gets the
    /// failure for a calibration level that is not in the library.
    /// </summary>
    private static (SongModel Song, LevelModel Level) Calibration(SettingsScreenWorld screen) =>
        RecordingPrepareFrame.InsertRows(screen.World, "calibration", BuiltinContentIds.CalibrationSongRemoteId, BuiltinContentIds.CalibrationLevelRemoteId);

    private static (SongModel Song, LevelModel Level) Tutorial(SettingsScreenWorld screen) =>
        RecordingPrepareFrame.InsertRows(screen.World, "tutorial", BuiltinContentIds.TutorialSongRemoteId, BuiltinContentIds.TutorialLevelRemoteId);

    /// <summary>
    /// Answers one confirmation and returns only once it is gone, so calling it twice in a row
    /// answers two successive questions.
    /// </summary>
    private static void AnswerQuestion(SettingsScreenWorld screen, bool ok)
    {
        Assert.True(screen.World.Until(() => screen.World.FindAll<ConfirmDialogFrame>().Any()), "no question");
        screen.World.Seconds(0.5);
        var dialog = screen.World.Find<ConfirmDialogFrame>();
        screen.World.Click(ok ? dialog.okButton! : dialog.cancelButton!);
        // This looks for the same dialog instance, not for any dialog, so a follow-up question
        // that opens at once is not mistaken for the first one staying.
        Assert.True(screen.World.Until(() => !screen.World.FindAll<ConfirmDialogFrame>().Contains(dialog)), "the question stayed");
    }

    [Fact]
    public void The_offset_button_stores_the_copy_and_starts_the_calibration_of_its_offset_returning_to_a_fresh_settings_screen()
    {
        using var screen = new SettingsScreenWorld(s => s.GlobalOffset = 10f);
        var (song, level) = Calibration(screen);
        RecordingPrepareFrame.Install(screen.World);
        // Kept to show later that the stack's settings entry was replaced, which the scene name
        // alone could not tell.
        var settingsEntry = screen.World.Navigator.CurrentFrame;
        screen.Manager.audioTabButton!.Press();
        // Toggle 4 stands for 1024, as SettingsUIManager.AudioBufferIndex gives it. The changed
        // size gives the leave something to apply, which the configuration and the clip cache
        // count below then show.
        screen.Manager.audioBufferGroup!.Toggles[4].button!.Press();
        Assert.Equal(1024, screen.Manager.UnsavedSettings.DSPBufferSize);
        screen.World.Click(screen.Manager.playTabButton!);
        screen.World.Seconds(0.5);
        // The copy takes the rounded value, so 42.4 is expected as 42 both in the request and in
        // the stored settings.
        screen.Manager.globalOffsetSlider!.CurrentValue = 42.4f;

        screen.World.Click(screen.Manager.offsetModeButton!);
        // The frame does not have to be open when the click returns, so the world runs on until a
        // request is recorded.
        Assert.True(screen.World.Until(() => RecordingPrepareFrame.Opened.Count > 0), "the prepare frame did not open");

        var opened = Assert.Single(RecordingPrepareFrame.Opened);
        Assert.Same(screen.Manager.canvas, Assert.Single(RecordingPrepareFrame.OpenedOn));
        Assert.Equal((song.Id, level.Id, false), (opened.Song!.Id, opened.Level!.Id, opened.Retry));
        // The calibration is a play in parameter debug mode without auto play; the tutorial test
        // below expects both flags to be false.
        Assert.Equal((true, false), (opened.Mode!.IsParameterDebugMode, opened.Mode.EnableAutoPlay));
        // the copy's offset, not the one stored when the screen opened; not the first-run calibration
        Assert.Equal((42f, true, false), (opened.DebugSceneProperty.InitialOffset, opened.DebugSceneProperty.IsGlobalOffset, opened.DebugSceneProperty.IsTutorial));
        Assert.Equal(level.Id, opened.DebugSceneProperty.Level!.Id);
        Assert.Null(opened.PlayerPreference);
        Assert.Null(opened.OnLoadFailed);
        // stored and applied as on leaving
        Assert.Same(screen.Manager.UnsavedSettings, GlobalSettings.CurrentSettings);
        Assert.Equal((42f, 1024), ((float)SettingsScreenWorld.Stored()["GlobalOffset"]!, (int)SettingsScreenWorld.Stored()["DSPBufferSize"]!));
        Assert.Equal(1024, AudioSettings.GetConfiguration().DspBufferSize);
        Assert.Equal(1, screen.Clips.Cleared);
        // a fresh settings entry over the main menu, nothing loaded
        var frames = screen.World.Navigator.Frames.Select(f => f.SceneName).ToArray();
        // Frames lists the top of the stack first, so the current entry comes before the one it
        // returns to.
        Assert.Equal(new[] { NavigationSceneNames.SettingsScene, NavigationSceneNames.MainMenuScene }, frames);
        Assert.NotSame(settingsEntry, screen.World.Navigator.CurrentFrame);
        Assert.Equal(SettingsTemplate.SceneName, screen.World.ActiveScene);
        Assert.Empty(screen.World.Fail.Shown);

        // the play pushes the game scene, the calibration stores its offset and returns
        var oldScreen = screen.Manager;
        // The recording frame starts no play, so the game scene's entry is pushed by hand to give
        // Return something to leave.
        screen.World.Navigator.Open(new NavigationFrame(NavigationSceneNames.GameScene, false), null);
        // CurrentSettings is by now the old screen's own copy. Cloning it keeps the new offset out
        // of that object, so 55 can reach the new screen only through the saved settings.
        var calibrated = GlobalSettings.CurrentSettings.Clone();
        calibrated.GlobalOffset = 55f;
        GlobalSettings.SaveSettings(calibrated);
        screen.World.Navigator.Return();
        // The old manager may still be found while the scenes change, so the wait asks for another
        // instance whose slider is already set.
        Assert.True(screen.World.Until(() => screen.World.FindAll<SettingsUIManager>().Any(m => m != oldScreen && m.globalOffsetSlider != null)), "no new settings screen");
        screen.World.Frames(2);
        var fresh = screen.World.FindAll<SettingsUIManager>().Single(m => m != oldScreen);
        Assert.Equal(55f, fresh.globalOffsetSlider!.CurrentValue);
        Assert.Equal(55f, fresh.UnsavedSettings.GlobalOffset);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Two_presses_of_the_offset_button_open_one_calibration_and_its_close_frees_the_button(int framesApart)
    {
        using var screen = new SettingsScreenWorld();
        Calibration(screen);
        RecordingPrepareFrame.Install(screen.World);
        screen.World.Click(screen.Manager.playTabButton!);
        screen.World.Seconds(0.5);

        // The theory runs this with no frame between the presses and with four, so the second
        // press meets the opening at two different stages.
        screen.World.ClickTwice(screen.Manager.offsetModeButton!, framesApart);
        Assert.True(screen.World.Until(() => RecordingPrepareFrame.Opened.Count > 0), "the prepare frame did not open");
        // A wrongly opened second frame could come later than the first, so time passes before the
        // count is checked.
        screen.World.Seconds(0.5);

        Assert.Single(RecordingPrepareFrame.Opened);
        var frame = Assert.Single(screen.World.FindAll<RecordingPrepareFrame>());
        Assert.Equal(new[] { NavigationSceneNames.SettingsScene, NavigationSceneNames.MainMenuScene },
            screen.World.Navigator.Frames.Select(f => f.SceneName).ToArray());

        // a calibration that did not start (its frame closed) leaves the button usable again
        frame.Close();
        screen.World.Click(screen.Manager.offsetModeButton!);
        // Opened keeps the request of the closed frame, so the second calibration brings the count
        // to 2, not back to 1.
        Assert.True(screen.World.Until(() => RecordingPrepareFrame.Opened.Count == 2), "the second calibration did not open");
    }

    [Fact]
    public void Without_the_calibration_level_the_fail_screen_names_it_and_the_screen_stays_with_a_consistent_stack()
    {
        using var screen = new SettingsScreenWorld();

        // Calling and awaiting the method directly, instead of clicking, means the failure has
        // already been handled when the checks run.
        screen.World.Await(screen.Manager.GameDebug());

        Assert.Contains("calibration level " + BuiltinContentIds.CalibrationLevelRemoteId + " is not in the library", Assert.Single(screen.World.Fail.Shown).Message);
        Assert.Equal(new[] { NavigationSceneNames.SettingsScene, NavigationSceneNames.MainMenuScene },
            screen.World.Navigator.Frames.Select(f => f.SceneName).ToArray());
        // A scene load might take effect only in a later frame, so a few pass before the settings
        // scene is checked to be still active.
        screen.World.Frames(3);
        Assert.Equal(SettingsTemplate.SceneName, screen.World.ActiveScene);
    }

    [Fact]
    public void Accepting_the_tutorial_on_the_first_leave_plays_it_over_the_screen_with_the_main_menu_already_named()
    {
        // Without the setup key the next leave counts as the first one, and that is the leave that
        // offers the tutorial.
        using var screen = new SettingsScreenWorld(setupDone: false);
        var (song, level) = Tutorial(screen);
        RecordingPrepareFrame.Install(screen.World);

        screen.World.Click(screen.Manager.returnButton!);
        // The key is already there while the question is still unanswered, so the setup counts as
        // done whatever the player chooses.
        Assert.True(screen.World.Configuration.Has(SettingsUIManager.InitializeSetupConfigKey));
        AnswerQuestion(screen, ok: true);
        Assert.True(screen.World.Until(() => RecordingPrepareFrame.Opened.Count > 0), "the prepare frame did not open");

        var opened = Assert.Single(RecordingPrepareFrame.Opened);
        Assert.Same(screen.Manager.canvas, Assert.Single(RecordingPrepareFrame.OpenedOn));
        Assert.Equal((song.Id, level.Id, false), (opened.Song!.Id, opened.Level!.Id, opened.Retry));
        Assert.Equal((false, false), (opened.Mode!.IsParameterDebugMode, opened.Mode.EnableAutoPlay));
        Assert.Equal(default, opened.DebugSceneProperty);
        Assert.Null(opened.PlayerPreference);
        Assert.Null(opened.OnLoadFailed);
        // The leave has replaced the settings entry with a main menu entry above the one already
        // there. The settings scene is still active, as checked below, but returning from the play
        // will lead to the menu.
        Assert.Equal(new[] { NavigationSceneNames.MainMenuScene, NavigationSceneNames.MainMenuScene },
            screen.World.Navigator.Frames.Select(f => f.SceneName).ToArray());
        screen.World.Frames(3);
        Assert.Equal(SettingsTemplate.SceneName, screen.World.ActiveScene);
        // the tutorial's result screen writes the key on its first return
        Assert.False(screen.World.Configuration.Has(SettingsUIManager.InitializeTutorialConfigKey));
        Assert.Empty(screen.World.Fail.Shown);
    }

    /// <summary>
    /// The columns are the content to set up, the answer to the offline question (null when it is
    /// not asked) and the text expected on the fail screen (null when no fail screen is expected).
    /// </summary>
    public static TheoryData<string, bool?, string?> FailedTutorialStarts => new()
    {
        // the rows are missing: the lookup says which
        { "missing", null, "tutorial level " + BuiltinContentIds.TutorialLevelRemoteId + " is not in the library" },
        // the rows are there but the play cannot be loaded; the offline retry fails too
        { "unplayable", true, "" },
        // the player declines the offline retry: no fail screen, but no play either
        { "unplayable", false, null },
    };

    [Theory]
    [MemberData(nameof(FailedTutorialStarts))]
    public void A_failed_tutorial_start_shows_the_fail_screen_and_loads_the_main_menu_directly(string content, bool? playOffline, string? failure)
    {
        using var screen = new SettingsScreenWorld(setupDone: false);
        if (content == "unplayable")
            Tutorial(screen); // its chart and music files do not exist
        // Taken before leaving, because ActiveScene will name the menu by the time this scene is
        // checked to be unloaded.
        var settingsScene = screen.World.Engine.Scenes.ActiveScene;

        screen.World.Click(screen.Manager.returnButton!);
        AnswerQuestion(screen, ok: true);
        // Null does not match this pattern, so the row with the missing level answers only the
        // tutorial question.
        if (playOffline is { } offline)
        {
            AnswerQuestion(screen, offline);
        }
        var menu = ShellScenes.Existing(NavigationSceneNames.MainMenuScene);
        Assert.True(screen.World.Until(() => screen.World.ActiveScene == menu), "the main menu did not load");

        if (failure == null)
            Assert.Empty(screen.World.Fail.Shown);
        else
            Assert.Contains(failure, Assert.Single(screen.World.Fail.Shown).Message);
        // The stack already names the main menu from the leave, so loading the menu directly
        // brings scene and stack into line without adding an entry.
        Assert.Equal(NavigationSceneNames.MainMenuScene, screen.World.Navigator.CurrentFrame!.SceneName);
        Assert.Equal(2, screen.World.Navigator.Frames.Count);
        Assert.False(settingsScene.IsLoaded);
        // the offer is over, as when it is declined
        Assert.True(screen.World.Configuration.Has(SettingsUIManager.InitializeTutorialConfigKey));
    }
}
