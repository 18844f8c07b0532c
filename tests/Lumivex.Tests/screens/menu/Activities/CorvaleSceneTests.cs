/*
 * Tests the festival scene, its song and course panels and the ways in and out of it, without a
 * window. Each test builds a CorvaleWorld, prepares the save through missions or read flags, opens
 * the scene, clicks, and moves the world on by seconds or until a condition holds before reading
 * the result. The activity save, the scene catalog and the music manager are reached through
 * statics, so the class belongs to the global state collection and each world is disposed.
 */
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.GameUI.Activity.Common;
using Lumivex.GameUI.Activity.Corvale;
using Lumivex.GameUI.MainUI;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;
using Lumivex.Tests.Screens.Play.ActivityProgress;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Menu.Activities;

[Collection(GlobalStateCollection.Name)]
public sealed class CorvaleSceneTests
{
    /// <summary>A stored play of the song's level, as the result screen hands it over.</summary>
    private static void Play(int songId, ResultLevel grade) =>
        ActivityManager.CheckRecord(new LevelModel { Id = 9000 - songId, SongId = songId, Difficulty = LevelDifficulty.Insane }, ActivityWorld.Record(grade));

    /// <summary>
    /// One flag for each song in panel order, true where the lock picture is shown.
    /// </summary>
    private static bool[] Locks(MainPanelFrame panel) => panel.lockedImages.Select(l => l.ActiveSelf).ToArray();

    /// <summary>
    /// Returns once the songs are in, which can be before the fade has ended; a caller that clicks
    /// inside the panel has to let about 0.6 s pass first.
    /// </summary>
    private static MainPanelFrame OpenMainPanel(CorvaleWorld w)
    {
        w.World.Click(w.Scene.mainButton!);
        var panel = Assert.Single(w.Open<MainPanelFrame>());
        w.World.Await(panel.Loading!);
        return panel;
    }

    /// <summary>
    /// Each grid must hold exactly one song, so an empty or doubled grid fails here and not in the
    /// comparison.
    /// </summary>
    private static int[] Listed(MainPanelFrame panel) =>
        panel.grids.Select(g => Assert.Single(((IEnumerable<SongModel>)g.list!.Items!)).Id).ToArray();

    [Fact]
    public void A_fresh_save_locks_three_songs_shows_the_story_dot_and_hides_the_course_dot()
    {
        using var w = new CorvaleWorld();
        var scene = w.Open();
        // The first story page is open and unread in a fresh save, which is enough for the dot; no
        // course is cleared yet.
        Assert.True(scene.storyNotice!.ActiveSelf);
        Assert.False(scene.courseNotice!.ActiveSelf);

        w.World.Click(scene.mainButton!);
        var panel = Assert.Single(w.Open<MainPanelFrame>());
        // the panel fades in and only then takes input
        Assert.False(panel.group!.Interactable);
        w.World.Await(panel.Loading!);
        Assert.Equal(new[] { -15, -16, -17, -18 }, Listed(panel));
        // The first song is open from the start, and each later one waits for the mission before
        // it.
        Assert.Equal(new[] { false, true, true, true }, Locks(panel));
        w.World.Seconds(0.6);
        Assert.Equal((1f, true), (panel.group.Alpha, panel.group.Interactable));
    }

    [Fact]
    public void A_completed_mission_unlocks_the_next_song_and_shows_the_story_dot_until_its_page_is_read()
    {
        using var w = new CorvaleWorld();
        // Reading the first page beforehand takes away the fresh save's own reason for the dot, so
        // a later dot can only come from the mission.
        w.Save.StoryRead[0] = true;
        var scene = w.Open();
        Assert.False(scene.storyNotice!.ActiveSelf);

        // below the mission's grade nothing changes; reaching it completes mission 0
        Play(-15, ResultLevel.B);
        Assert.False(w.Save.MissionCompleted[0]);
        Play(-15, ResultLevel.A);
        Assert.True(w.Save.MissionCompleted[0]);
        // The record changes the save, and the open scene is then told to read it again.
        scene.RefreshMain();
        Assert.True(scene.storyNotice.ActiveSelf);

        var panel = OpenMainPanel(w);
        Assert.Equal(new[] { false, false, true, true }, Locks(panel));
        panel.Close();
        w.World.Seconds(0.7);

        // Mission 0 opened page 1, so this is the last unread page, and refreshing the notices
        // alone has to remove the dot.
        w.Save.StoryRead[1] = true;
        scene.RefreshNotice();
        Assert.False(scene.storyNotice.ActiveSelf);
    }

    [Fact]
    public void Opening_the_courses_clears_their_notice_at_once_and_the_dot_goes_when_the_panel_closes()
    {
        using var w = new CorvaleWorld();
        // the four missions clear the first course, whose reward raises the notice
        foreach (var (song, grade) in new[] { (-15, ResultLevel.A), (-16, ResultLevel.A), (-17, ResultLevel.S), (-18, ResultLevel.S) })
            Play(song, grade);
        // The notice is raised before the scene exists, so the dot below is drawn from the stored
        // state.
        Assert.True(w.Festival.ShowCourseNotice);
        var scene = w.Open();
        Assert.True(scene.courseNotice!.ActiveSelf);

        w.World.Click(scene.courseButton!);
        // The festival's flag goes with the click, while the dot in the scene stays as it was
        // until the panel has closed.
        Assert.False(w.Festival.ShowCourseNotice);
        var panel = Assert.Single(w.Open<CoursePanelFrame>());
        // Four missions clear the first of the three courses and leave the other two open.
        Assert.Equal(new[] { true, false, false }, panel.clearedMarks.Select(m => m.Node.ActiveSelf));
        w.World.Seconds(0.6);
        Assert.True(scene.courseNotice.ActiveSelf);

        // The canvas's player keeps a history of its states, whose last entry shows that closing
        // started the return animation.
        var back = scene.canvas!.Node.GetComponent<AnimationPlayer>()!;
        w.World.Click(panel.backButton!);
        // the scene's buttons come back while the panel fades out
        Assert.Equal(ActivityPanelFrame.PanelBackState, back.History.Last());
        Assert.False(panel.group!.Interactable);
        Assert.True(scene.courseNotice.ActiveSelf);
        w.World.Seconds(0.6);
        Assert.True(panel.IsDestroyed);
        Assert.False(scene.courseNotice.ActiveSelf);
    }

    [Fact]
    public void A_panel_closed_while_it_fades_in_never_takes_input_and_goes()
    {
        using var w = new CorvaleWorld();
        var scene = w.Open();
        var panel = (CoursePanelFrame)scene.OpenCoursePanel();
        // Times are counted from the opening: closed at 0.2 s during the fade-in, still there at
        // 0.6 s, gone at 0.8 s. The check at 0.6 s would catch a fade-in that ran on and turned
        // the input on.
        w.World.Seconds(0.2);
        panel.Close();
        w.World.Seconds(0.4);
        Assert.False(panel.group!.Interactable);
        Assert.False(panel.IsDestroyed);
        w.World.Seconds(0.2);
        Assert.True(panel.IsDestroyed);
        Assert.Empty(w.Open<CoursePanelFrame>());
    }

    [Fact]
    public void A_song_of_the_main_panel_opens_its_detail_on_the_panel_canvas_with_the_preview()
    {
        using var w = new CorvaleWorld();
        w.Open();
        var panel = OpenMainPanel(w);
        w.World.Seconds(0.6);

        // a locked song opens too: its detail tells the player how to unlock it
        var cell = panel.grids[2].Node.GetComponentsInChildren<Lumivex.GameUI.Browse.SongCell>().Single(c => c.Node.ActiveInHierarchy);
        w.World.Click(cell.button!);
        // The world has put a recording frame in place of the song detail, so what is checked is
        // the request the panel hands over.
        var record = Assert.Single(w.Open<RecordingSongDetailFrame>()).Record;
        Assert.Equal((-17, (List<LevelModel>?)null, (bool?)true, (Action?)null, "CorvaleCanvas"),
            (record.Song!.Id, record.Levels, record.PlayAudioPreview, record.Refresh, record.UsingCanvasName));
    }

    [Fact]
    public void The_locked_song_prompt_of_the_song_detail_opens_the_festival_again()
    {
        // offline the menu's activity button is off; the song detail's prompt still leads here
        using var w = new CorvaleWorld(recordSongDetail: false, community: false);
        // This world keeps the real song detail, because the prompt under test is opened by that
        // frame.
        w.Open();
        var panel = OpenMainPanel(w);
        w.World.Seconds(0.6);
        var cell = panel.grids[1].Node.GetComponentsInChildren<Lumivex.GameUI.Browse.SongCell>().Single(c => c.Node.ActiveInHierarchy);
        w.World.Click(cell.button!);
        var detail = Assert.Single(w.Open<Lumivex.GameUI.SongDetail.SongDetailFrame>());
        // The levels arrive after the frame opens, and PlayLevel needs one selected; on a timeout
        // the engine's lines and the shown failures go into the message.
        Assert.True(w.World.Until(() => detail.SelectedLevel != null, 300), "the song's levels never showed: " + string.Join("\n", w.World.EngineLines) + string.Join("\n", w.World.Fail.Shown));
        w.World.Seconds(1);

        // The second song is locked in a fresh save, so asking to play it brings up the prompt and
        // not a play.
        detail.PlayLevel();
        w.World.Seconds(0.6);
        var prompt = Assert.Single(w.Open<Lumivex.Framework.Views.ConfirmDialogFrame>());
        // The festival is already the active scene, so its name could not show a second opening;
        // the count of loaded scenes can.
        var before = w.World.LoadedScenes.Count;
        w.World.Click(prompt.okButton!);
        Assert.True(w.World.Until(() => w.World.LoadedScenes.Count > before), "the festival was not opened again");
        Assert.Equal(CorvaleUIManager.SceneName, w.World.LoadedScenes.Last());
        Assert.Equal(CorvaleUIManager.SceneName, w.World.Navigator.CurrentFrame!.SceneName);
    }

    [Fact]
    public void Back_returns_to_the_menu_and_brings_back_the_theme_music()
    {
        using var w = new CorvaleWorld();
        var music = w.Music(out var main, out var festival);
        // Starts from the event clip, because the theme's clip would otherwise be playing already
        // and its return would prove nothing.
        BackGroundMusicManager.Instance!.ChangeEventClip();
        w.World.Seconds(1.5);
        Assert.Same(festival, music.Clip);
        var scene = w.Open();

        w.World.Click(scene.backButton!);
        // Open put the festival's entry over the menu's, so going back must leave just the menu's.
        Assert.Equal(NavigationSceneNames.MainMenuScene, Assert.Single(w.World.Navigator.Frames).SceneName);
        w.World.Seconds(1.5);
        Assert.Same(main, music.Clip);
    }

    [Fact]
    public void The_menu_activity_button_opens_the_festival_with_its_event_music()
    {
        // The world registers only the festival scene, so the menu's is added here and taken out
        // again in the finally block, since the catalog outlives the test.
        MainMenuTemplate.Register();
        using var w = new CorvaleWorld();
        var music = w.Music(out _, out var festival);
        try
        {
            w.World.Load(MainMenuTemplate.SceneName);
            w.World.Frames(3);
            var menu = w.World.Find<MainUIManager>();
            // The button is on because this world has the community services, the constructor's
            // default.
            Assert.True(menu.activityButton!.Interactable);
            w.World.Click(menu.activityButton);
            Assert.True(w.World.Until(() => w.World.ActiveScene == CorvaleUIManager.SceneName), "the festival did not open");
            w.World.Seconds(1.5);
            Assert.Same(festival, music.Clip);
            Assert.True(w.Scene.storyNotice!.ActiveSelf);
        }
        finally
        {
            SceneCatalog.Unregister(MainMenuTemplate.SceneName);
        }
    }
}
