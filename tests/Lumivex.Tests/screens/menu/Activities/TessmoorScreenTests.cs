/*
 * Tests the Tessmoor activity scene: its button locks, story dot, panel fades, song and course
 * panels, and the progress arithmetic behind them. Apart from the course progress theory, each
 * test builds its own TessmoorWorld, often with a callback that fills the save, then clicks,
 * advances time with Seconds and compares the screen. The save and the screen are deliberately
 * checked apart, because a change in the save reaches the buttons and the dot through a refresh,
 * either an explicit RefreshMain or the one that follows a closing panel. Course progress is
 * computed directly from theory rows without a scene.
 */
using Lumivex.Core.Models.Schemas;
using Lumivex.Data;
using Lumivex.Framework.Navigation;
using Lumivex.GameUI.Activity.Common;
using Lumivex.GameUI.Activity.Tessmoor;
using Lumivex.Screens.Shell;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Menu.Activities;

/// <summary>
/// The tests work on the static Tessmoor.Instance and StandInStoryPanel.PagesRead, so classes in
/// this collection must not run side by side.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class TessmoorScreenTests
{
    /// <summary>
    /// Sets the read flags alone and unlocks nothing, so a row that reads page 1 or 2 relies on
    /// Complete for the unlocking.
    /// </summary>
    private static void Read(ActivitySave save, params int[] pages)
    {
        foreach (var page in pages)
            save.StoryRead[page] = true;
    }

    /// <summary>
    /// Mission i unlocks story page i + 1, so Complete(save, 2) marks missions 0 and 1 and unlocks
    /// pages 1 and 2. StoryUnlocked therefore needs at least one more entry than the missions
    /// completed. Page 0 belongs to no mission and is left as the save has it.
    /// </summary>
    private static void Complete(ActivitySave save, int missions)
    {
        for (var i = 0; i < missions; i++)
        {
            save.MissionCompleted[i] = true;
            save.StoryUnlocked[i + 1] = true;
        }
    }

    /// <summary>
    /// The main button follows page 0 being read, the course button follows both missions being
    /// completed, and the dot shows while an unlocked page is unread. The fresh row has the dot on
    /// because page 0 needs no mission, and the fourth row has the course open with main still
    /// locked, so neither button depends on the other.
    /// </summary>
    public static TheoryData<string, int[], int, bool, bool, bool> Saves => new()
    {
        // case, pages read, missions completed, main open, course open, story dot
        { "fresh", [], 0, false, false, true },
        { "page 0 read", [0], 0, true, false, false },
        { "one mission, its page unread", [0], 1, true, false, true },
        { "every mission, page 0 unread", [], 2, false, true, true },
        { "every mission and page read", [0, 1, 2], 2, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void The_scene_locks_the_main_and_course_buttons_by_the_save_and_shows_the_story_dot(string @case, int[] read, int missions, bool main, bool course, bool dot)
    {
        using var world = new TessmoorWorld(save =>
        {
            Complete(save, missions);
            Read(save, read);
        });
        var screen = world.Screen;
        // Interactable and the lock node must be exact opposites; comparing them as a pair also
        // catches a button that is enabled under a visible lock.
        Assert.True((main, !main) == (screen.mainButton!.Interactable, screen.mainLocked!.ActiveSelf), @case);
        Assert.True((course, !course) == (screen.courseButton!.Interactable, screen.courseLocked!.ActiveSelf), @case);
        Assert.True(dot == screen.storyNotice!.ActiveSelf, @case);
        Assert.True(screen.storyButton!.Interactable, "the story button is never locked");

        // a locked button opens nothing when tapped
        world.World.Click(screen.mainButton);
        Assert.Equal(main, world.IsOpen<MainPanelFrame>());
        if (main)
        {
            // A closing panel stays alive for part of a second, so it is waited out before the
            // course button is clicked.
            world.Opened<MainPanelFrame>().Close();
            world.World.Seconds(0.6);
        }
        world.World.Click(screen.courseButton);
        Assert.Equal(course, world.IsOpen<CoursePanelFrame>());
        Assert.Empty(world.World.EngineExceptions);
    }

    [Fact]
    public void Reading_page_0_in_the_story_panel_unlocks_the_main_panel_when_the_panel_closes()
    {
        // With no callback the save is fresh: page 0 is unread and no mission is completed.
        using var world = new TessmoorWorld();
        var screen = world.Screen;
        world.World.Click(screen.storyButton!);
        var story = world.Opened<StandInStoryPanel>();
        Assert.True(world.Save.StoryRead[0]);
        // the scene refreshes on the close, not before
        Assert.False(screen.mainButton!.Interactable);
        Assert.True(screen.storyNotice!.ActiveSelf);

        story.Close();
        Assert.True(screen.mainButton.Interactable);
        Assert.False(screen.mainLocked!.ActiveSelf);
        Assert.False(screen.storyNotice.ActiveSelf);
        // Reading a page completes no mission, so the course stays locked.
        Assert.False(screen.courseButton!.Interactable);

        world.World.Click(screen.mainButton);
        Assert.True(world.IsOpen<MainPanelFrame>());
    }

    [Fact]
    public void The_story_button_opens_the_winter_story_panel_whose_first_reading_unlocks_the_main_panel()
    {
        // Uses the real StoryPanelFrame, which marks page 0 a little after it opens and fades when
        // it closes; both need time to be advanced.
        using var world = new TessmoorWorld(realStoryPanel: true);
        var screen = world.Screen;
        world.World.Click(screen.storyButton!);
        var story = world.Opened<StoryPanelFrame>();
        Assert.True(world.World.Until(() => world.Save.StoryRead[0]), "page 0 is marked read once shown");
        // The save already has the page read, but the button stays locked until the close brings a
        // refresh.
        Assert.False(screen.mainButton!.Interactable);

        story.Close();
        world.World.Seconds(0.6);
        Assert.True(story.IsDestroyed);
        Assert.True(screen.mainButton.Interactable);
        Assert.False(screen.storyNotice!.ActiveSelf);
        Assert.Empty(world.World.EngineExceptions);
    }

    [Fact]
    public void Completing_every_mission_unlocks_the_course_button_at_the_next_refresh()
    {
        using var world = new TessmoorWorld(save => Read(save, 0));
        var screen = world.Screen;
        var activity = Tessmoor.Instance;
        // Records the mission and unlocks page 1 in the save; the screen is left as it was until
        // RefreshMain.
        activity.OnMissionCompleted(0);
        screen.RefreshMain();
        // One of the two missions is not enough to open the course.
        Assert.False(screen.courseButton!.Interactable);
        Assert.True(screen.storyNotice!.ActiveSelf, "page 1 is unlocked and unread");

        activity.OnMissionCompleted(1);
        Assert.False(screen.courseButton.Interactable, "nothing changes before a refresh");
        screen.RefreshMain();
        Assert.True(screen.courseButton.Interactable);
        Assert.False(screen.courseLocked!.ActiveSelf);
    }

    [Fact]
    public void A_panel_fades_in_and_takes_input_at_the_end_and_its_close_plays_the_back_state_at_once_then_refreshes()
    {
        using var world = new TessmoorWorld(save => Read(save, 0));
        var screen = world.Screen;
        world.World.Click(screen.mainButton!);
        var panel = world.Opened<MainPanelFrame>();
        var group = panel.group!;
        // Checked before time moves: the panel starts nearly transparent and must not take clicks
        // yet.
        Assert.False(group.Interactable);
        Assert.InRange(group.Alpha, 0f, 0.5f);
        world.World.Seconds(0.3);
        // Halfway through the wait the fade must be well under way but unfinished. The two checks
        // place its end between 0.3 and 0.6 seconds, and input must come on there and not earlier.
        Assert.InRange(group.Alpha, 0.5f, 0.999f);
        Assert.False(group.Interactable);
        world.World.Seconds(0.3);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable);
        Assert.Empty(world.CanvasPlayed);

        // the story page read meanwhile shows once the panel has gone
        StandInStoryPanel.PagesRead = [];
        // Unlocks page 1 behind the open panel. The dot is still off from the last refresh, so the
        // moment it appears shows when the close refreshes the scene.
        world.Save.StoryUnlocked[1] = true;
        world.World.Click(panel.backButton!);
        // No time has passed since the click, so input goes off and the back state plays at the
        // start of the close, not at its end.
        Assert.False(group.Interactable);
        Assert.Equal([PanelBackState], world.CanvasPlayed);
        world.World.Seconds(0.3);
        Assert.False(panel.IsDestroyed);
        // The panel is still fading here; a refresh made at the click would already have lit the
        // dot.
        Assert.False(screen.storyNotice!.ActiveSelf);
        world.World.Seconds(0.3);
        Assert.True(panel.IsDestroyed);
        Assert.True(screen.storyNotice.ActiveSelf);
    }

    private const string PanelBackState = "Panel_Back";

    [Fact]
    public void A_panel_closed_during_its_fade_in_takes_no_input_and_goes()
    {
        using var world = new TessmoorWorld(save => Complete(save, 2));
        world.Screen.OpenCoursePanel();
        var panel = world.Opened<CoursePanelFrame>();
        // Stops inside the fade-in, before the panel has become interactable.
        world.World.Seconds(0.2);
        panel.Close();
        world.World.Seconds(0.4);
        // By now 0.6 seconds have passed since opening, when an undisturbed fade-in would have
        // enabled input. It must stay off, so the close has to cancel the fade-in's last step.
        Assert.False(panel.group!.Interactable);
        Assert.False(panel.IsDestroyed);
        world.World.Seconds(0.2);
        Assert.True(panel.IsDestroyed);
        Assert.Equal([PanelBackState], world.CanvasPlayed);
    }

    [Fact]
    public void Closing_the_course_detail_makes_the_course_panel_play_its_back_state_as_the_detail_starts_to_fade()
    {
        using var world = new TessmoorWorld(save => Complete(save, 2));
        world.World.Click(world.Screen.courseButton!);
        var course = world.Opened<CoursePanelFrame>();
        // Lets the course panel finish fading in, because its detail button takes no click before
        // that.
        world.World.Seconds(0.6);
        Assert.True(course.group!.Interactable);

        world.World.Click(course.detailButton!);
        var detail = world.Opened<CourseDetailPanelFrame>();
        Assert.Same(course.Canvas, detail.Canvas);
        world.World.Seconds(0.3);
        // The detail is fully opaque after 0.3 seconds, when the main panel in the test above is
        // still below 0.999, so the two fades have different lengths.
        Assert.Equal(1f, detail.group!.Alpha);
        Assert.True(detail.group.Interactable);
        Assert.Empty(course.animator!.History);

        world.World.Click(detail.backButton!);
        // Asserted straight after the click with no time advanced, which ties the back state to
        // the start of the detail's fade.
        Assert.Equal([CoursePanelFrame.CoursePanelBackState], course.animator.History);
        // the detail plays nothing on its parent
        Assert.Empty(world.CanvasPlayed);
        Assert.False(detail.group.Interactable);
        world.World.Seconds(0.6);
        Assert.True(detail.IsDestroyed);
        // Closing the detail must leave its parent open; the parent then closes by its own back
        // button and plays the canvas state once.
        Assert.False(course.IsDestroyed);

        world.World.Click(course.backButton!);
        Assert.Equal([PanelBackState], world.CanvasPlayed);
        world.World.Seconds(0.6);
        Assert.True(course.IsDestroyed);
        Assert.Empty(world.World.EngineExceptions);
    }

    [Fact]
    public void Back_returns_and_turns_the_music_filter_off_over_one_second()
    {
        using var world = new TessmoorWorld();
        // Gives the scene time to have the low-pass filter switched on before leaving it.
        world.World.Seconds(2.2);
        Assert.True(world.Music.FxEnabled);
        Assert.True(world.Music.lowPassFilter!.Enabled);

        world.World.Click(world.Screen.backButton!);
        // Single also proves that the activity scene has been popped and left nothing else on the
        // stack.
        Assert.Equal(PlaceholderScene.Name, world.World.Navigator.Frames.Single().SceneName);
        world.World.Seconds(0.5);
        Assert.True(world.Music.FxEnabled, "the filter is still closing");
        // Half a second into the one-second change the cutoff must lie strictly between the two
        // ends; the margin of 1 rules out a value still at either of them.
        Assert.InRange(world.Music.lowPassFilter.CutoffFrequency, BackGroundMusicFx.Low + 1, BackGroundMusicFx.Open - 1);
        world.World.Seconds(0.7);
        Assert.False(world.Music.FxEnabled);
        Assert.False(world.Music.lowPassFilter.Enabled);
    }

    private static class BackGroundMusicFx
    {
        public const float Low = Lumivex.Framework.BackGroundMusicManager.FxLowPass;
        public const float Open = Lumivex.Framework.BackGroundMusicManager.OpenLowPass;
    }

    [Fact]
    public void The_main_panel_lists_the_three_winter_songs_with_their_mission_hints_and_none_for_the_song_without_a_mission()
    {
        using var world = new TessmoorWorld(save => Read(save, 0));
        world.World.Click(world.Screen.mainButton!);
        var panel = world.Opened<MainPanelFrame>();
        // The song list and hints are filled by this load, so reading them earlier would race it.
        world.World.Await(panel.Loading!);
        var songs = panel.grid!.list!.Items!.Cast<SongModel>().ToList();
        Assert.Equal([-8, -14, -13], songs.Select(s => s.Id));

        var missions = Tessmoor.Instance.Configuration!.missions;
        // Three songs but two missions: the third hint slot has no mission to show, so it is
        // emptied and hidden.
        Assert.Equal(2, missions.Count);
        Assert.Equal(missions[0].hintText, panel.hintTexts[0]!.Value);
        Assert.Equal(missions[1].hintText, panel.hintTexts[1]!.Value);
        Assert.True(panel.hintTexts[0]!.Node.ActiveSelf && panel.hintTexts[1]!.Node.ActiveSelf);
        Assert.False(panel.hintTexts[2]!.Node.ActiveSelf);
        Assert.Equal(string.Empty, panel.hintTexts[2]!.Value);
        Assert.Empty(world.World.EngineExceptions);

        // no song is locked here: a tap on any card opens its song detail on the panel's canvas
        world.World.Seconds(0.6);
        var cells = panel.grid.list.Node.GetComponentsInChildren<Lumivex.GameUI.Browse.SongCell>(false).ToList();
        // Picked by song id and not by position, so the order of cells in the node tree does not
        // matter. Song -13 is the one without a mission.
        var third = cells.Single(c => c.ViewModel is SongModel { Id: -13 });
        world.World.Click(third.button!);
        var record = world.Opened<RecordingSongDetailFrame>().Record;
        Assert.Equal(-13, record.Song!.Id);
        Assert.Null(record.Levels);
        Assert.True(record.PlayAudioPreview);
        Assert.Null(record.Refresh);
        Assert.Equal(world.Screen.canvas!.Node.Name, record.UsingCanvasName);
    }

    /// <summary>
    /// Pages 0 and 1 map to the missions of the same index. Indexes outside the mission list, below
    /// zero or far past the end, must give null and not throw.
    /// </summary>
    public static TheoryData<int, string?> Hints => new()
    {
        { -1, null },
        { 0, "The frozen lake hums a tune. Clear it with an A or better." },
        { 1, "Snow hides the road home. Reach S to find it." },
        // the last story page has no mission
        { 2, null },
        { 9, null },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void A_page_without_a_mission_has_no_hint(int page, string? hint)
    {
        // Built for its effect on the static instance, whose configuration MissionHint needs.
        using var world = new TessmoorWorld();
        Assert.Equal(hint, Tessmoor.Instance.MissionHint(page));
    }

    [Fact]
    public void The_course_detail_shows_each_course_with_its_progress_and_cleared_mark_and_each_mission()
    {
        using var world = new TessmoorWorld(save =>
        {
            Complete(save, 1);
            // One play on the second course, which asks for two, gives the "1 / 2" and the fill of
            // 0.5 expected below.
            save.CourseSaves[1].ConditionCounts[0][0] = 1;
        });
        world.Screen.RefreshMain();
        // The second mission arrives after a refresh made with one, so the next refresh is what
        // unlocks the course button clicked below.
        world.Save.MissionCompleted[1] = true;
        world.Screen.RefreshMain();
        world.World.Click(world.Screen.courseButton!);
        var course = world.Opened<CoursePanelFrame>();
        world.World.Seconds(0.6);
        world.World.Click(course.detailButton!);
        var detail = world.Opened<CourseDetailPanelFrame>();
        world.World.Await(detail.Loading!);

        var configuration = Tessmoor.Instance.Configuration!;
        Assert.Equal(configuration.courses.Select(c => c.name), detail.courseNameTexts.Select(t => t!.Value));
        Assert.Equal(configuration.courses.Select(c => c.description), detail.courseDescriptionTexts.Select(t => t!.Value));
        // the missions course counts completed missions; the other counts its plays up to two
        Assert.Equal(["2 / 2", "1 / 2"], detail.progressTexts.Select(t => t!.Value));
        Assert.Equal([1f, 0.5f], detail.progressFills.Select(f => f!.FillAmount));
        // The first course stands at 2 / 2 and still shows no mark: the mark follows the save's
        // Cleared flag, which nothing here sets, and not the progress.
        Assert.Equal([false, false], detail.clearedMarks.Select(m => m!.Node.ActiveSelf));
        Assert.Equal(configuration.missions.Select(m => m.description), detail.sideProgressTexts.Select(t => t!.Value));
        Assert.Equal([1f, 1f], detail.sideProgressFills.Select(f => f!.FillAmount));
        // the pictures of the three winter songs, in their order
        var pictures = detail.illustrations.Select(i => i!.ImageUri).ToList();
        // Three distinct non-empty addresses mean that no picture is missing or shown twice.
        Assert.Equal(3, pictures.Distinct().Count(uri => uri.Length > 0));
        Assert.Empty(world.World.EngineExceptions);
    }

    public static TheoryData<string, CourseInfo, CourseSave, bool[], (int, int)> Courses
    {
        get
        {
            static CourseCondition Need(int count) => new() { count = count };
            var or = new CourseInfo { steps = [new CourseStep { mode = ConditionMode.Or, conditions = [Need(3), Need(2)] }] };
            var and = new CourseInfo { steps = [new CourseStep { mode = ConditionMode.And, conditions = [Need(3), Need(2)] }] };
            var missions = new CourseInfo { clearedWithMissions = true };
            // Fills step 0 alone, so the course needs at least one step and no more counts may be
            // given than that step has conditions.
            CourseSave Counts(CourseInfo info, bool stepCleared, bool cleared, params int[] counts)
            {
                var save = new CourseSave(info) { Cleared = cleared };
                save.StepCleared[0] = stepCleared;
                for (var i = 0; i < counts.Length; i++)
                    save.ConditionCounts[0][i] = counts[i];
                return save;
            }
            // With needs of 3 and 2, an Or step reports its best condition: counts 1 and 1 give
            // 1/3 and 1/2, so (1, 2). An And step adds up capped counts: 5 and 1 become 3 + 1, so
            // (4, 5). A cleared step is full whatever its counts say, and a missions course counts
            // the true flags, here two of three.
            return new()
            {
                { "or: the furthest condition", or, Counts(or, false, false, 1, 1), [], (1, 2) },
                { "or: counts past a condition's need stop there", or, Counts(or, false, false, 7, 0), [], (3, 3) },
                { "and: every condition", and, Counts(and, false, false, 5, 1), [], (4, 5) },
                { "and: a cleared step is complete", and, Counts(and, true, false, 0, 0), [], (5, 5) },
                { "missions", missions, new CourseSave(missions), [true, false, true], (2, 3) },
                { "a cleared course without steps", new CourseInfo(), new CourseSave { Cleared = true }, [], (1, 1) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void Course_progress_counts_what_the_course_asks_for(string @case, CourseInfo course, CourseSave save, bool[] missions, (int, int) expected)
    {
        Assert.True(expected == CourseProgress.Of(course, save, missions), @case + ": " + CourseProgress.Of(course, save, missions));
    }
}
