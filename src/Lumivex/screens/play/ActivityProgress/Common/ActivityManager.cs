/*
 * Turns each finished play into progress of the registered activities and unlocks course rewards.
 * CheckRecord works out the grade once, then reports matching missions and conditions to each
 * item, which changes and stores its own save. When a course clears, control comes back through
 * the item's ClaimRewards to the static ClaimRewards here, which needs the managers kept by
 * Initialize. The item list and the managers are static, so all callers share them.
 */
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.Data;
using Lumivex.Gameplay.Models;
using Lumivex.Global;
using Lumivex.Platform.Diagnostics;

namespace Lumivex.GameUI.Activity.Common;

/// <summary>The registered story activities, advanced by every finished play that stores its result.</summary>
public static class ActivityManager
{
    private static bool _initialized;

    public static List<ActivityItem> Items { get; } = new();

    public static ICharacterManager? CharacterManager { get; private set; }
    public static IThemeManager? ThemeManager { get; private set; }
    public static IBackgroundSceneManager? BackgroundSceneManager { get; private set; }
    public static IBGMManager? BGMManager { get; private set; }

    /// <summary>Keeps the personalisation managers the rewards unlock items in; later calls do nothing.</summary>
    public static void Initialize()
    {
        if (_initialized)
            return;
        GameApplication.DependencyResolver
            .ResolveImplementation(out ICharacterManager characterManager)
            .ResolveImplementation(out IThemeManager themeManager)
            .ResolveImplementation(out IBackgroundSceneManager backgroundSceneManager)
            .ResolveImplementation(out IBGMManager bgmManager);
        CharacterManager = characterManager;
        ThemeManager = themeManager;
        BackgroundSceneManager = backgroundSceneManager;
        BGMManager = bgmManager;
        // Set last, so that an exception while resolving leaves the flag false and a later call
        // tries again.
        _initialized = true;
    }

    /// <summary>Initialises the activity and adds it, unless it is registered already.</summary>
    public static void Register(ActivityItem item)
    {
        if (Items.Contains(item))
            return;
        // Loading comes before adding: when it throws, the item stays out of the list and can be
        // registered again.
        item.Initialize();
        Items.Add(item);
    }

    /// <summary>
    /// Advances every registered activity with one finished play. A failing activity is logged
    /// and the others still take the play.
    /// </summary>
    public static void CheckRecord(LevelModel level, ScoreRecord record)
    {
        var grade = record.ToResultLevel();
        // Walks a copy, so that an item registered while a play is being handled does not break
        // the loop.
        foreach (var item in Items.ToArray())
        {
            try
            {
                CheckRecord(item, level, grade);
            }
            catch (Exception e)
            {
                EngineDebug.LogError($"Activity {item.ActivityId} could not take the play of level {level.Id}:");
                EngineDebug.LogException(e);
            }
        }
    }

    /// <summary>
    /// Missions go first, so that the play which completes the last one also clears a course that
    /// depends on them. An exception ends only this item's turn, because the public overload
    /// catches it.
    /// </summary>
    private static void CheckRecord(ActivityItem item, LevelModel level, ResultLevel grade)
    {
        var configuration = item.Configuration ?? throw new InvalidOperationException($"activity {item.ActivityId} has not been initialised");
        var save = item.CurrentSave ?? throw new InvalidOperationException($"activity {item.ActivityId} has no save");

        // Ascending order lets one play complete neighbouring missions: if 0 and 1 name the same
        // song and the grade reaches both minimums, 0 is set first and OnMissionCompleted then
        // accepts 1.
        for (var i = 0; i < configuration.missions.Count; i++)
        {
            var mission = configuration.missions[i];
            if (mission.songId == level.SongId && grade >= mission.minimumLevel)
                item.OnMissionCompleted(i);
        }

        for (var c = 0; c < configuration.courses.Count; c++)
        {
            var course = configuration.courses[c];
            if (course.clearedWithMissions)
            {
                var courseSave = save.CourseSaves[c];
                // With an empty mission list Contains(false) is false, so such a course clears on
                // the first play.
                if (courseSave.Cleared || save.MissionCompleted.Contains(false))
                    continue;
                // Set before claiming and stored in the finally block, so the flag survives a
                // reward that throws and later plays do not repeat the claim.
                courseSave.Cleared = true;
                try
                {
                    item.ClaimRewards(course);
                }
                finally
                {
                    item.SaveData();
                }
                continue;
            }
            for (var s = 0; s < course.steps.Count; s++)
            {
                var conditions = course.steps[s].conditions;
                for (var k = 0; k < conditions.Count; k++)
                {
                    // One play may count for several conditions and steps; once a call clears the
                    // course, OnConditionUpdated ignores the rest.
                    if (Matches(conditions[k], level, grade))
                        item.OnConditionUpdated(c, s, k);
                }
            }
        }
    }

    private static bool Matches(CourseCondition condition, LevelModel level, ResultLevel grade) =>
        condition.songId == level.SongId
        && grade >= condition.minimumLevel
        && (condition.difficulty == level.Difficulty || condition.difficulty == LevelDifficulty.Unknown);

    /// <summary>
    /// Unlocks the rewards of a course, each key a kind and an item id joined by one slash. A key
    /// that is not of that form is skipped with a warning; unknown kinds are skipped.
    /// </summary>
    public static void ClaimRewards(CourseInfo course)
    {
        foreach (var key in course.rewardKeys ?? new List<string>())
        {
            // "theme/theme_ember" gives two parts; "theme" gives one, "theme/a/b" three and a null
            // key none. The length check must stay ahead of the deconstruction below, which throws
            // for any length but two.
            var parts = key?.Split('/') ?? Array.Empty<string>();
            if (parts.Length != 2)
            {
                EngineDebug.LogWarning($"Reward \"{key}\" of course \"{course.name}\" skipped: {Extensions.NotTwoElementsMessage}");
                continue;
            }
            var (kind, id) = parts;
            // The kind is matched without regard to case; the id is passed on as written.
            switch (kind.ToLowerInvariant())
            {
                case "character":
                    Require(CharacterManager).SetCharacterUnlocked(id, true);
                    break;
                case "background_scene":
                    Require(BackgroundSceneManager).SetBackgroundSceneUnlocked(id, true);
                    break;
                case "theme":
                    Require(ThemeManager).SetThemeUnlocked(id, true);
                    break;
                case "bgm":
                    Require(BGMManager).SetBGMUnlocked(id, true);
                    break;
            }
        }
    }

    /// <summary>
    /// Throws when a reward needs a manager before Initialize has run; the keys after it are then
    /// not handled.
    /// </summary>
    private static T Require<T>(T? manager) where T : class =>
        manager ?? throw new InvalidOperationException("the activity manager has not been initialised");

    /// <summary>Forgets the registered activities and the kept managers.</summary>
    internal static void ResetForTests()
    {
        foreach (var item in Items)
            item.ResetForTests();
        Items.Clear();
        CharacterManager = null;
        ThemeManager = null;
        BackgroundSceneManager = null;
        BGMManager = null;
        _initialized = false;
    }
}
