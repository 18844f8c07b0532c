/*
 * Feeds finished plays to ActivityManager and checks what they leave in an activity's save, its
 * rewards, its course notice and the log. A test builds an ActivityWorld, writes a configuration
 * with world.Activity, puts any stored save in place and then calls Register, which loads both.
 * CheckRecord offers a play to the registered activities, and Render condenses the resulting save
 * into one short line that test data can state in full. The managers and the resource root are
 * static, so a world has to be disposed before the next test builds its own.
 */
using Lumivex.Core.Models.Schemas;
using Lumivex.Gameplay.Models;
using Lumivex.GameUI.Activity.Common;
using Lumivex.Global;
using Lumivex.Tests.TestSupport;
using Newtonsoft.Json;

namespace Lumivex.Tests.Screens.Play.ActivityProgress;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because they replace
/// the application's resolver and the packaged resource root for the whole process.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ActivityProgressTests
{
    // missions: song 1 at A, song 2 at S, song 2 at A (shares the song), song 3 at S;
    // course 0 by the missions; course 1 two Or steps (song 4 at the default Insane, song 5 at any
    // difficulty); course 2 two And steps (song 6 three times, song 7 once), with a malformed key.
    internal const string Fixture = """
        {
          "missions": [
            { "songId": 1, "hintText": "h0", "description": "d0", "minimumLevel": "A" },
            { "songId": 2, "hintText": "h1", "description": "d1", "minimumLevel": "S" },
            { "songId": 2, "hintText": "h2", "description": "d2", "minimumLevel": "A" },
            { "songId": 3, "hintText": "h3", "description": "d3", "minimumLevel": "S" }
          ],
          "courses": [
            { "name": "All missions", "clearedWithMissions": true, "rewardKeys": [ "character/char_wren" ] },
            { "name": "Either", "steps": [
                { "conditions": [ { "songId": 4 } ] },
                { "conditions": [ { "songId": 5, "difficulty": "Unknown" } ] } ],
              "rewardKeys": [ "Theme/theme_ember", "title/t_anything" ] },
            { "name": "Both", "steps": [
                { "mode": "And", "conditions": [ { "songId": 6, "difficulty": "Unknown", "count": 3 } ] },
                { "mode": "And", "conditions": [ { "songId": 7, "difficulty": "Unknown", "minimumLevel": "A" } ] } ],
              "rewardKeys": [ "bgm/bgm_undertow", "background_scene", "background_scene/background_dusk" ] }
          ]
        }
        """;

    /// <summary>
    /// The reward items of the fixture that start out locked. Their order here fixes the order of
    /// the names in the expected unlocked column, so course 2 reads "bgm_undertow,background_dusk"
    /// although its keys are claimed in one go.
    /// </summary>
    private static readonly string[] LockedItems = { "char_wren", "theme_ember", "bgm_undertow", "background_dusk" };

    /// <summary>
    /// The rows also pin the default minimum level of a course condition: 4:IN:A counts nothing
    /// while 4:IN:S clears the step, so A falls short and S is enough. Missions complete strictly
    /// in order, and one play can complete several: after mission 0, an S on song 2 meets mission 1
    /// (S) and then mission 2 (A), giving M1110, whereas an A stops at mission 1 and leaves mission
    /// 2 open too.
    /// </summary>
    public static TheoryData<string, string, string, string, bool> Plays => new()
    {
        // case; plays as song:difficulty:grade ("read" reads the course notice);
        // save as M(issions) U(nlocked pages) R(ead pages) and per course cleared, steps:counters;
        // items unlocked by rewards; course notice at the end
        { "new save", "",
            "M0000 U10000 R00000 -: -00:0/0 -00:0/0", "", false },
        { "mission 1 before mission 0 completes nothing, nor later", "2:IN:S 1:IN:A",
            "M1000 U11000 R00000 -: -00:0/0 -00:0/0", "", false },
        { "below the minimum level completes nothing", "1:EZ:B",
            "M0000 U10000 R00000 -: -00:0/0 -00:0/0", "", false },
        { "any difficulty completes a mission", "1:EZ:Phi",
            "M1000 U11000 R00000 -: -00:0/0 -00:0/0", "", false },
        { "one play completes consecutive missions on one song", "1:IN:A 2:HD:S",
            "M1110 U11110 R00000 -: -00:0/0 -00:0/0", "", false },
        { "A on song 2 completes mission 2 only after mission 1", "1:IN:A 2:IN:A 2:IN:FcV",
            "M1110 U11110 R00000 -: -00:0/0 -00:0/0", "", false },
        { "missions-only course clears on the last mission, once", "1:IN:A 2:IN:S 3:IN:V read 3:IN:S",
            "M1111 U11111 R00000 C: -00:0/0 -00:0/0", "char_wren", false },
        { "the course notice is raised by the claim", "1:IN:A 2:IN:S 3:IN:V",
            "M1111 U11111 R00000 C: -00:0/0 -00:0/0", "char_wren", true },
        { "Or: one step with count 1 clears the course", "5:EZ:S",
            "M0000 U10000 R00000 -: C01:0/1 -00:0/0", "theme_ember", true },
        { "Or: the other step clears it too", "4:IN:S 5:IN:S",
            "M0000 U10000 R00000 -: C10:1/0 -00:0/0", "theme_ember", true },
        { "the default difficulty matches only Insane", "4:HD:S 4:AT:V 4:IN:A",
            "M0000 U10000 R00000 -: -00:0/0 -00:0/0", "", false },
        { "Unknown matches any difficulty but not another song", "5:SP:S 6:EZ:B",
            "M0000 U10000 R00000 -: C01:0/1 -00:0/0", "theme_ember", true },
        { "And: count 3 clears the step on the third play, not the course", "6:EZ:S 6:HD:S 6:IN:S",
            "M0000 U10000 R00000 -: -00:0/0 -10:3/0", "", false },
        { "counters grow past their count while the course is open", "6:EZ:S 6:HD:S 6:IN:S 6:IN:S",
            "M0000 U10000 R00000 -: -00:0/0 -10:4/0", "", false },
        { "And: every step clears it; the malformed key is skipped", "6:EZ:S 6:HD:S 6:IN:S 7:EZ:A",
            "M0000 U10000 R00000 -: -00:0/0 C11:3/1", "bgm_undertow,background_dusk", true },
        { "a cleared course counts nothing more", "7:EZ:A 6:EZ:S 6:HD:S 6:IN:S read 6:IN:S 7:IN:S",
            "M0000 U10000 R00000 -: -00:0/0 C11:3/1", "bgm_undertow,background_dusk", false },
    };

    /// <summary>
    /// Replays the row's plays on a new save, then compares the save, the unlocked items and the
    /// notice with the row, and finally checks the stored text, the song locks and the warnings
    /// against values derived from the same row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Plays))]
    public void A_play_advances_missions_courses_and_rewards(string name, string plays, string save, string unlocked, bool notice)
    {
        // The name only labels the row in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
        // The world has to exist before Initialize and Register, because it installs the resolver
        // and points the resource root at the folder that receives the fixture's JSON.
        using var world = new ActivityWorld();
        var activity = world.Activity("Fixture", Fixture);
        ActivityManager.Initialize();
        ActivityManager.Register(activity);

        // Dropping empty entries matters for the "new save" row: its empty string gives no plays
        // at all, so that row checks the state straight after registration.
        foreach (var play in plays.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "read" is not a play. It clears the notice halfway, so an expected false at the end
            // shows that the later plays did not claim the course a second time.
            if (play == "read")
            {
                activity.ReadCourseNotice();
                continue;
            }
            // "2:HD:S" splits into song 2, Hard and grade S. Codes outside the four listed, "SP"
            // among them, become Special, while an unknown grade name makes Enum.Parse throw.
            var parts = play.Split(':');
            var difficulty = parts[1] switch
            {
                "EZ" => LevelDifficulty.Easy,
                "HD" => LevelDifficulty.Hard,
                "IN" => LevelDifficulty.Insane,
                "AT" => LevelDifficulty.Another,
                _ => LevelDifficulty.Special,
            };
            ActivityManager.CheckRecord(ActivityWorld.Level(int.Parse(parts[0]), difficulty),
                ActivityWorld.Record(Enum.Parse<ResultLevel>(parts[2])));
        }

        Assert.Equal(save, Render(activity.CurrentSave!));
        Assert.Equal(unlocked, string.Join(",", LockedItems.Where(IsUnlocked)));
        Assert.Equal(notice, activity.ShowCourseNotice);

        // every change is stored at once, in the stored form, and reads back the same
        var stored = world.Configuration.RawValues[activity.SaveKey];
        // Comparing with a fresh serialization of CurrentSave shows that the last change reached
        // the store without a call to SaveData from the test. Rendering the deserialized text then
        // shows that nothing is lost on the way back.
        Assert.Equal(JsonConvert.SerializeObject(activity.CurrentSave), stored);
        Assert.Equal(save, Render(JsonConvert.DeserializeObject<ActivitySave>(stored)!));

        // a song is unlocked with the story page of its first mission; other songs never
        var missionSongs = new[] { 1, 2, 3 };
        // The text begins with the letter U, so page n sits at index n + 1. The first missions of
        // songs 1, 2 and 3 are missions 0, 1 and 3, hence indexes 1, 2 and 4; "U11000" therefore
        // expects true, true, false.
        var pages = save.Split(' ')[1];
        Assert.Equal(missionSongs.Select(song => pages[song == 3 ? 4 : song] == '1'),
            missionSongs.Select(activity.IsActivitySongUnlocked));
        // Song 4 occurs only in a course condition, never in a mission, so it stays locked even in
        // the row where playing it clears course 1.
        Assert.False(activity.IsActivitySongUnlocked(4));

        // The quotes are part of the search text, so the well-formed key
        // "background_scene/background_dusk" cannot match. The malformed key belongs to course 2
        // and is reported when that course is claimed, which is why the expected count follows
        // bgm_undertow.
        var malformedKeyWarnings = world.Log.Warnings.Count(w => w.Contains("\"background_scene\"", StringComparison.Ordinal));
        Assert.Equal(unlocked.Contains("bgm_undertow") ? 1 : 0, malformedKeyWarnings);
        // "title/t_anything" is a reward of course 1 whose kind has no manager here; claiming it
        // must pass without a warning.
        Assert.DoesNotContain(world.Log.Warnings, w => w.Contains("title/", StringComparison.Ordinal));
    }

    /// <summary>
    /// The ids carry no kind, so all four managers are asked. This relies on a manager answering
    /// false for an item of another kind, as the rows with nothing unlocked confirm.
    /// </summary>
    private static bool IsUnlocked(string id) =>
        ActivityManager.CharacterManager!.GetCharacterUnlocked(id) || ActivityManager.ThemeManager!.GetThemeUnlocked(id)
        || ActivityManager.BGMManager!.GetBGMUnlocked(id) || ActivityManager.BackgroundSceneManager!.GetBackgroundSceneUnlocked(id);

    private static string Bits(IEnumerable<bool> flags) => string.Concat(flags.Select(f => f ? '1' : '0'));

    /// <summary>
    /// Writes the mission, unlocked and read flags as bits, then for each course C or -, its step
    /// bits, a colon and its counters, with commas within a step and slashes between steps. A
    /// cleared course with steps [false,true] and counters [[0],[2]] becomes "C01:0/2"; one without
    /// steps is just "C:" or "-:". With no course saves the text ends in a space, which expected
    /// values must include.
    /// </summary>
    internal static string Render(ActivitySave save) =>
        $"M{Bits(save.MissionCompleted)} U{Bits(save.StoryUnlocked)} R{Bits(save.StoryRead)} "
        + string.Join(" ", save.CourseSaves.Select(course =>
            (course.Cleared ? "C" : "-") + Bits(course.StepCleared) + ":"
            + string.Join("/", course.ConditionCounts.Select(counts => string.Join(",", counts)))));

    /// <summary>
    /// Registration alone creates and stores the save. Four missions give five story pages, the
    /// first already unlocked; course 0 has no steps and so gets empty lists, and the other courses
    /// get one zero counter per condition. The literal pins member names and order, since saves
    /// already written by players depend on them.
    /// </summary>
    [Fact]
    public void A_new_save_is_stored_in_the_exact_form_when_none_exists()
    {
        using var world = new ActivityWorld();
        var activity = world.Activity("Fixture", Fixture);
        ActivityManager.Register(activity);

        Assert.Equal(
            """{"MissionCompleted":[false,false,false,false],"StoryUnlocked":[true,false,false,false,false],"StoryRead":[false,false,false,false,false],"CourseSaves":[{"Cleared":false,"StepCleared":[],"ConditionCounts":[]},{"Cleared":false,"StepCleared":[false,false],"ConditionCounts":[[0],[0]]},{"Cleared":false,"StepCleared":[false,false],"ConditionCounts":[[0],[0]]}]}""",
            world.Configuration.RawValues[activity.SaveKey]);
    }

    /// <summary>
    /// Checks that loading alters nothing: saving again without a play must give the identical
    /// text. The counters 2 and 5 lie above the counts 1 and 3 that the configuration asks for, so
    /// clamping them on load would fail here.
    /// </summary>
    [Fact]
    public void A_stored_save_is_read_back_as_stored()
    {
        using var world = new ActivityWorld();
        var activity = world.Activity("Fixture", Fixture);
        const string stored = """{"MissionCompleted":[true,false,false,false],"StoryUnlocked":[true,true,false,false,false],"StoryRead":[true,false,false,false,false],"CourseSaves":[{"Cleared":false,"StepCleared":[],"ConditionCounts":[]},{"Cleared":true,"StepCleared":[false,true],"ConditionCounts":[[0],[2]]},{"Cleared":false,"StepCleared":[true,false],"ConditionCounts":[[5],[0]]}]}""";
        // The text has to be in the store before Register, which is the call that loads it.
        world.Configuration.SetRaw(activity.SaveKey, stored);

        ActivityManager.Register(activity);

        Assert.Equal("M1000 U11000 R10000 -: C01:0/2 -10:5/0", Render(activity.CurrentSave!));
        activity.SaveData();
        Assert.Equal(stored, world.Configuration.RawValues[activity.SaveKey]);
        Assert.Empty(world.Log.Warnings);
    }

    /// <summary>
    /// Text that does not parse, or parses but lacks members, is replaced in memory by a new save.
    /// The text null is valid JSON that yields no object, so it is reported as lacking members and
    /// not as unreadable.
    /// </summary>
    public static TheoryData<string, string, string> MalformedSaves => new()
    {
        // stored text; the start of the warning's reason; the save the activity works on
        { "{\"MissionCompleted\":[true,", "cannot be read", "M0000 U10000 R00000 -: -00:0/0 -00:0/0" },
        { "[]", "cannot be read", "M0000 U10000 R00000 -: -00:0/0 -00:0/0" },
        { "\"text\"", "cannot be read", "M0000 U10000 R00000 -: -00:0/0 -00:0/0" },
        { "{\"MissionCompleted\":[true,null]}", "cannot be read", "M0000 U10000 R00000 -: -00:0/0 -00:0/0" },
        { "null", "lacks members", "M0000 U10000 R00000 -: -00:0/0 -00:0/0" },
        { "{\"MissionCompleted\":null,\"StoryUnlocked\":[true],\"StoryRead\":[],\"CourseSaves\":[]}", "lacks members", "M0000 U10000 R00000 -: -00:0/0 -00:0/0" },
        { "{\"CourseSaves\":[{\"Cleared\":true,\"StepCleared\":null}]}", "lacks members", "M0000 U10000 R00000 -: -00:0/0 -00:0/0" },
        // sizes that do not fit are kept as stored (the content must keep its counts), with a warning
        { "{\"MissionCompleted\":[true],\"StoryUnlocked\":[true,true],\"StoryRead\":[false,false],\"CourseSaves\":[]}", "does not fit its configuration: 1 mission flags for 4 missions", "M1 U11 R00 " },
    };

    /// <summary>
    /// Registration must succeed whatever the stored text holds, give exactly one warning that
    /// names the activity and the reason, and leave that text in the store. The play that follows
    /// tells the two outcomes apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedSaves))]
    public void A_malformed_save_is_reported_and_keeps_the_stored_text_until_progress_is_saved(string stored, string reason, string save)
    {
        using var world = new ActivityWorld();
        var activity = world.Activity("Fixture", Fixture);
        world.Configuration.SetRaw(activity.SaveKey, stored);

        ActivityManager.Initialize();
        ActivityManager.Register(activity);

        Assert.Same(activity, Assert.Single(ActivityManager.Items));
        Assert.Equal(save, Render(activity.CurrentSave!));
        var warning = Assert.Single(world.Log.Warnings);
        Assert.Contains("activity Fixture", warning, StringComparison.Ordinal);
        Assert.Contains(reason, warning, StringComparison.Ordinal);
        // The stored text survives registration even when the activity already works on a new
        // save; it is overwritten once a play makes progress.
        Assert.Equal(stored, world.Configuration.RawValues[activity.SaveKey]);

        // a new save takes plays and is stored; a save that does not fit fails alone, logged
        ActivityManager.CheckRecord(ActivityWorld.Level(1, LevelDifficulty.Insane), ActivityWorld.Record(ResultLevel.S));
        // "M0000" marks the rows that fell back to a new save. The row with a save of the wrong
        // size starts with "M1 " and takes the other branch.
        if (save.StartsWith("M0000", StringComparison.Ordinal))
        {
            Assert.Equal("M1000 U11000 R00000 -: -00:0/0 -00:0/0", Render(activity.CurrentSave!));
            Assert.Equal(JsonConvert.SerializeObject(activity.CurrentSave), world.Configuration.RawValues[activity.SaveKey]);
        }
        else
        {
            // The save has one mission flag for four missions, so taking the play throws.
            // CheckRecord logs that exception and returns normally, otherwise the test would end
            // at the call above.
            Assert.Single(world.Log.Exceptions);
        }
    }

    /// <summary>
    /// Passes every call on to the inner manager except SetCharacterUnlocked, which throws as a
    /// lost store would. Only the claim of a character reward fails this way; asking whether one is
    /// unlocked still works.
    /// </summary>
    private sealed class FailingCharacterManager(ICharacterManager inner) : ICharacterManager
    {
        public event Action<ICharacterManager, Lumivex.Data.CharacterInformation>? OnCharacterChanged
        {
            add => inner.OnCharacterChanged += value;
            remove => inner.OnCharacterChanged -= value;
        }

        public Lumivex.Data.CharacterInformation GetCharacterByName(string? name) => inner.GetCharacterByName(name);
        public Lumivex.Data.CharacterInformation GetCurrentCharacter() => inner.GetCurrentCharacter();
        public void SetCurrentCharacter(string name) => inner.SetCurrentCharacter(name);
        public Lumivex.Data.CharacterInformation[] GetAll() => inner.GetAll();
        public bool GetCharacterUnlocked(string name) => inner.GetCharacterUnlocked(name);
        public void SetCharacterUnlocked(string name, bool unlocked) => throw new IOException("the store is gone");
    }

    /// <summary>
    /// The order of registration is part of the test: the two activities that fail come before the
    /// sound one, so the sound one gets its play only if their exceptions are caught one by one.
    /// </summary>
    [Fact]
    public void A_failing_activity_or_reward_keeps_its_progress_and_never_stops_the_others()
    {
        // The world runs this callback after registering its default managers, so the failing
        // manager takes the place of the default one.
        using var world = new ActivityWorld(resolver =>
        {
            var themes = Lumivex.Data.ThemesConfiguration.Load();
            resolver.AddImplementationCreator<ICharacterManager>(r => new FailingCharacterManager(new CharacterManager(r, themes)));
        });
        // first: a save too short for its configuration; second: its reward store fails; third: sound
        var broken = world.Activity("Broken", Fixture);
        world.Configuration.SetRaw(broken.SaveKey, """{"MissionCompleted":[],"StoryUnlocked":[true],"StoryRead":[false],"CourseSaves":[]}""");
        var failingReward = world.Activity("FailingReward", Fixture);
        // Missions 0 to 2 are done and mission 3 is open, so a single play of song 3 completes the
        // last mission and with it course 0, whose reward is the character the failing manager
        // cannot unlock.
        world.Configuration.SetRaw(failingReward.SaveKey, """{"MissionCompleted":[true,true,true,false],"StoryUnlocked":[true,true,true,true,false],"StoryRead":[false,false,false,false,false],"CourseSaves":[{"Cleared":false,"StepCleared":[],"ConditionCounts":[]},{"Cleared":false,"StepCleared":[false,false],"ConditionCounts":[[0],[0]]},{"Cleared":false,"StepCleared":[false,false],"ConditionCounts":[[0],[0]]}]}""");
        var sound = world.Activity("Sound", Fixture);
        ActivityManager.Initialize();
        foreach (var activity in new ActivityItem[] { broken, failingReward, sound })
            ActivityManager.Register(activity);

        // mission 0 of the sound activity; the last mission (and so course 0) of the one whose reward fails
        ActivityManager.CheckRecord(ActivityWorld.Level(1, LevelDifficulty.Insane), ActivityWorld.Record(ResultLevel.V));
        ActivityManager.CheckRecord(ActivityWorld.Level(3, LevelDifficulty.Insane), ActivityWorld.Record(ResultLevel.V));

        ActivityManager.CheckRecord(ActivityWorld.Level(3, LevelDifficulty.Insane), ActivityWorld.Record(ResultLevel.V));

        // Three plays each fail on the Broken activity, whose mission list is empty. The one other
        // exception is the reward's IOException from the second play; a second one would mean that
        // the third play had claimed the course again.
        Assert.Equal(3, world.Log.Exceptions.Count(e => e is ArgumentOutOfRangeException));
        Assert.IsType<IOException>(Assert.Single(world.Log.Exceptions, e => e is not ArgumentOutOfRangeException));
        Assert.Contains(world.Log.Lines, l => l.Text.StartsWith("Activity Broken could not take the play", StringComparison.Ordinal));

        // the failed claim is not lost: the cleared course is stored, and not claimed again by the third play
        var stored = JsonConvert.DeserializeObject<ActivitySave>(world.Configuration.RawValues[failingReward.SaveKey])!;
        Assert.Equal("M1111 U11111 R00000 C: -00:0/0 -00:0/0", Render(stored));
        // The notice is raised although the reward could not be stored.
        Assert.True(failingReward.ShowCourseNotice);
        // The first play completes mission 0. The two plays of song 3 change nothing, because
        // mission 1 is still open.
        Assert.Equal("M1000 U11000 R00000 -: -00:0/0 -00:0/0", Render(sound.CurrentSave!));
    }

    /// <summary>
    /// Covers both ends of registration: repeating it has no effect, and a failed one leaves no
    /// trace in the activity or in the list.
    /// </summary>
    [Fact]
    public void Registration_initialises_once_and_a_missing_configuration_fails_it()
    {
        using var world = new ActivityWorld();
        var activity = world.Activity("Fixture", Fixture);
        ActivityManager.Register(activity);
        // Emptying the stored save makes a repeated initialisation visible, since that would store
        // a save again and the check of Has below would fail.
        world.Configuration.Write(activity.SaveKey, (object?)null);
        ActivityManager.Register(activity);
        activity.Initialize();
        Assert.Same(activity, Assert.Single(ActivityManager.Items));
        Assert.True(activity.Initialized);
        Assert.False(world.Configuration.Has(activity.SaveKey));

        // Built directly and not through world.Activity, so no JSON file exists for it and
        // Register throws while loading.
        var missing = new FixtureActivity("Missing");
        var error = Assert.Throws<FileNotFoundException>(() => ActivityManager.Register(missing));
        Assert.Contains("Activities/Activity_Missing", error.Message, StringComparison.Ordinal);
        Assert.False(missing.Initialized);
        Assert.Null(missing.Configuration);
        Assert.DoesNotContain(missing, ActivityManager.Items);

        // an unregistered activity takes no play
        ActivityManager.CheckRecord(ActivityWorld.Level(1, LevelDifficulty.Insane), ActivityWorld.Record(ResultLevel.Phi));
        Assert.Null(missing.CurrentSave);
    }

    /// <summary>
    /// Covers the deconstruction of a string array into two parts, which the tests of the packaged
    /// reward keys use to split "kind/item".
    /// </summary>
    [Fact]
    public void A_two_element_array_deconstructs_and_any_other_fails_with_its_message()
    {
        var (kind, id) = "theme/theme_ember".Split('/');
        Assert.Equal(("theme", "theme_ember"), (kind, id));
        // These split into one, three and one parts; the empty string still gives an array holding
        // one empty string.
        foreach (var key in new[] { "theme", "theme/a/b", "" })
        {
            var error = Assert.Throws<ArgumentException>(() => { var (_, _) = key.Split('/'); });
            // The message says that the array length is not 2. The exact match also requires an
            // exception without a parameter name, which .NET would append to Message.
            Assert.Equal("数组长度不为 2", error.Message);
        }
    }
}
