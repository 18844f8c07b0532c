/*
 * Checks where entering the game leads: to the calibration play and then the settings on a first
 * run, or to the main menu on a later one. Enter goes offline, logs in and waits for the hand-off;
 * the tests vary what lies in the library and which prepare frame is registered.
 * RecordingPrepareFrame can replace the real prepare frame and notes what it was opened with. Its
 * lists are static, so the tests rely on Install to empty them and on the shared collection to
 * keep them from running in parallel.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Data;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.GamePrepare;
using Lumivex.Platform.Scenes;
using Lumivex.Screens.Shell;
using Lumivex.Screens.Shell.Entry;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Shell;

/// <summary>A stand-in for the play-prepare frame: it keeps what it was opened with.</summary>
public sealed class RecordingPrepareFrame : Frame<GamePrepareFrameProperty>
{
    /// <summary>
    /// Static because the frame manager makes the instance from a registered template, which leaves
    /// the test no reference of its own to read.
    /// </summary>
    public static List<GamePrepareFrameProperty> Opened { get; } = new();

    /// <summary>The canvas of each open, in the order of <see cref="Opened"/>.</summary>
    public static List<Lumivex.Platform.UI.Canvas?> OpenedOn { get; } = new();

    /// <summary>
    /// Notes the property and the canvas and does nothing more, so no chart is loaded and no play
    /// begins.
    /// </summary>
    public override void Initialize()
    {
        Opened.Add(Property);
        OpenedOn.Add(Canvas);
    }

    /// <summary>Registers the stand-in in place of the world's prepare frame, with nothing recorded yet.</summary>
    public static void Install(ShellWorld world)
    {
        var manager = (FrameManager)world.Registry.GetImplementation<IFrameManager>();
        manager.Unregister(EntryUIManager.GamePrepareFrame);
        var template = new Node("GamePrepare");
        template.AddComponent<Lumivex.Platform.UI.RectTransform>();
        manager.Register(EntryUIManager.GamePrepareFrame, template.AddComponent<RecordingPrepareFrame>());
        Opened.Clear();
        OpenedOn.Clear();
    }

    /// <summary>A built-in song and its level as the seed stores them, found by their remote ids.</summary>
    public static (SongModel Song, LevelModel Level) InsertRows(ShellWorld world, string name, string songId, string levelId)
    {
        var songs = world.Registry.GetImplementation<ILocalSongManager>();
        var levels = world.Registry.GetImplementation<ILocalLevelManager>();
        // The song goes in first, because the level row needs the id that the insert gave it.
        var song = world.Await(songs.InsertAsync(new SongModel { Name = name, RemoteId = songId }));
        var level = world.Await(levels.InsertAsync(new LevelModel { SongId = song.Id, RemoteId = levelId, Chart = "streaming://" + name + ".json" }));
        return (song, level);
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class FirstRunTests
{
    private const string LevelId = BuiltinContentIds.CalibrationLevelRemoteId;
    private const string SongId = BuiltinContentIds.CalibrationSongRemoteId;

    /// <summary>
    /// Returns only when the hand-off has completed, so a test can check the navigator at once. A
    /// scene load may still be pending then, which is why the tests run three more frames before
    /// they read the active scene.
    /// </summary>
    private static EntryUIManager Enter(ShellWorld world)
    {
        world.PassedGates();
        world.Load(EntryTemplate.SceneName);
        world.Frames(2);
        var entry = world.Find<EntryUIManager>();
        // The stack starts with the entry scene alone; this makes the later single-frame checks
        // prove a replacement and not an addition.
        Assert.Equal(NavigationSceneNames.EntryScene, Assert.Single(world.Navigator.Frames).SceneName);
        entry.SwitchToOffline();
        var task = entry.LoginWithRefreshToken();
        world.Await(task);
        // HandOff is null until the hand-off begins, and the comparison with true counts that as
        // not yet done.
        Assert.True(world.Until(() => entry.HandOff?.IsCompleted == true, 200));
        return entry;
    }

    [Fact]
    public void On_the_first_run_the_stack_names_the_settings_only_once_the_calibration_play_was_prepared()
    {
        using var world = new ShellWorld();
        var (song, level) = RecordingPrepareFrame.InsertRows(world, "calibration", SongId, LevelId);
        // Set before entering and unlike zero, so the InitialOffset of 35 checked below can only
        // have come from the player's settings.
        GlobalSettings.CurrentSettings.GlobalOffset = 35f;
        RecordingPrepareFrame.Install(world);

        Enter(world);

        var opened = Assert.Single(RecordingPrepareFrame.Opened);
        Assert.Equal(level.Id, opened.Level!.Id);
        Assert.Equal(song.Id, opened.Song!.Id);
        Assert.False(opened.Retry);
        // The calibration play runs in parameter debug mode without auto play: the player has to
        // tap, and the result is the global offset, not a score for one level.
        Assert.True(opened.Mode!.IsParameterDebugMode);
        Assert.False(opened.Mode.EnableAutoPlay);
        Assert.Equal((35f, true, true), (opened.DebugSceneProperty.InitialOffset, opened.DebugSceneProperty.IsGlobalOffset, opened.DebugSceneProperty.IsTutorial));
        Assert.Equal(level.Id, opened.DebugSceneProperty.Level!.Id);
        Assert.Null(opened.PlayerPreference);
        // the settings are named, not loaded: the entry scene stays under the play's frame
        Assert.Equal(NavigationSceneNames.SettingsScene, Assert.Single(world.Navigator.Frames).SceneName);
        world.Frames(3);
        Assert.Equal(EntryTemplate.SceneName, world.ActiveScene);
        Assert.Empty(world.Fail.Shown);
    }

    [Fact]
    public void When_the_calibration_play_cannot_be_prepared_the_fail_screen_shows_and_the_settings_scene_loads_directly()
    {
        // No rows are inserted, so the calibration level is missing from the library altogether
        // and no play can be prepared. The failure is shown, but the player still gets to the
        // settings.
        using var world = new ShellWorld();

        Enter(world);

        var shown = Assert.Single(world.Fail.Shown);
        Assert.Contains("is not in the library", shown.Message);
        Assert.Equal(NavigationSceneNames.SettingsScene, Assert.Single(world.Navigator.Frames).SceneName);
        world.Frames(3);
        // until the settings screen is built, its placeholder
        Assert.Equal(ShellScenes.Existing(NavigationSceneNames.SettingsScene), world.ActiveScene);
        Assert.NotEqual(EntryTemplate.SceneName, world.ActiveScene);
    }

    [Theory]
    [InlineData("Cancel", false)]
    [InlineData("OK, and the offline attempt fails too", true)]
    public void A_calibration_whose_chart_is_missing_asks_a_question_that_answers_and_leads_on_to_the_settings(string answer, bool ok)
    {
        // The text only names the case in the test output; the branch is taken on ok.
        _ = answer;
        using var world = new ShellWorld();
        // the rows are there, the chart file is not: the prepare frame opens and its play fails
        RecordingPrepareFrame.InsertRows(world, "calibration", SongId, LevelId);

        var entry = Enter(world);
        Assert.True(world.Until(() => world.FindAll<ConfirmDialogFrame>().Any(), 500), "the offline question is up");
        var dialog = world.Find<ConfirmDialogFrame>();
        Assert.Equal(GamePrepareFrame.OfflineTitle, dialog.titleText!.Value);
        Assert.False(entry.Node.GetComponent<Lumivex.Platform.UI.CanvasGroup>()!.Interactable, "the screen under the question is shut");
        var button = ok ? dialog.okButton! : dialog.cancelButton!;
        Assert.True(button.IsInteractable());

        world.Click(button);

        // Both answers must lead on. Cancel gives up at once, while OK tries offline play, fails
        // on the same missing chart and adds one entry to the fail screen.
        Assert.True(world.Until(() => world.ActiveScene == ShellScenes.Existing(NavigationSceneNames.SettingsScene), 500),
            "the settings scene came next, not a screen that no longer answers");
        Assert.Equal(NavigationSceneNames.SettingsScene, Assert.Single(world.Navigator.Frames).SceneName);
        // the failed offline attempt says why; a declined question needs no word
        Assert.Equal(ok ? 1 : 0, world.Fail.Shown.Count);
    }

    [Fact]
    public void A_later_start_replaces_the_only_entry_with_the_main_menu()
    {
        using var world = new ShellWorld();
        // This one key separates a later start from a first run; no calibration rows are needed,
        // since the calibration is skipped.
        world.Configuration.Write(EntryUIManager.InitializeSetupConfigKey, 1);

        Enter(world);

        Assert.Equal(NavigationSceneNames.MainMenuScene, Assert.Single(world.Navigator.Frames).SceneName);
        world.Frames(3);
        Assert.Equal(ShellScenes.Existing(NavigationSceneNames.MainMenuScene), world.ActiveScene);
        Assert.Empty(world.Fail.Shown);
    }
}
