using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Data;
using Lumivex.Platform.Diagnostics;
using Newtonsoft.Json;

namespace Lumivex.GameUI.Activity.Common;

/// <summary>
/// One story activity: its packaged configuration and the player's saved progress. Every change
/// of the progress is written at once.
/// </summary>
public abstract class ActivityItem
{
    protected IConfiguration? _config;

    public abstract string ActivityId { get; }

    /// <summary>The configuration key of the stored progress.</summary>
    public abstract string SaveKey { get; }

    public abstract ActivitySave? CurrentSave { get; set; }

    /// <summary>Absent until the activity is initialised.</summary>
    public ActivityConfiguration? Configuration { get; private set; }

    /// <summary>A course was cleared and its notice not yet seen; kept in memory only.</summary>
    public bool ShowCourseNotice { get; private set; }

    public bool Initialized { get; private set; }

    /// <summary>Loads the configuration and the save; later calls do nothing.</summary>
    public virtual void Initialize()
    {
        if (Initialized)
            return;
        var config = GameApplication.DependencyResolver.GetImplementation<IConfiguration>();
        var configuration = ActivityConfiguration.Load(ActivityId);
        _config = config;
        Configuration = configuration;
        CurrentSave = LoadSave(config, configuration);
        // marked last, so that a failed load is tried again instead of leaving a half-made activity
        Initialized = true;
    }

    private ActivitySave LoadSave(IConfiguration config, ActivityConfiguration configuration)
    {
        ActivitySave? save;
        try
        {
            save = config.ReadOrDefault(SaveKey, () => new ActivitySave(configuration), writeDefaultIfEmpty: true);
        }
        catch (JsonException e)
        {
            // the stored text stays until the next save replaces it
            EngineDebug.LogWarning($"The stored progress of activity {ActivityId} under \"{SaveKey}\" cannot be read, starting anew: {e.Message}");
            return new ActivitySave(configuration);
        }
        if (save == null || !save.IsComplete())
        {
            EngineDebug.LogWarning($"The stored progress of activity {ActivityId} under \"{SaveKey}\" lacks members, starting anew");
            return new ActivitySave(configuration);
        }
        if (save.FindMismatch(configuration) is { } mismatch)
            EngineDebug.LogWarning($"The stored progress of activity {ActivityId} does not fit its configuration: {mismatch}");
        return save;
    }

    /// <summary>Completes a mission when the one before it is completed; unlocks the next story page.</summary>
    public virtual void OnMissionCompleted(int index)
    {
        var save = RequireSave();
        if (index != 0 && !save.MissionCompleted[index - 1])
            return;
        save.MissionCompleted[index] = true;
        save.StoryUnlocked[Math.Min(index + 1, save.StoryUnlocked.Count - 1)] = true;
        SaveData();
    }

    /// <summary>Counts one matching play for a condition; clears its step and perhaps the course.</summary>
    public virtual void OnConditionUpdated(int course, int step, int condition)
    {
        var courseSave = RequireSave().CourseSaves[course];
        if (courseSave.Cleared)
            return;
        var courseInfo = RequireConfiguration().courses[course];
        var counts = courseSave.ConditionCounts[step];
        counts[condition]++;
        try
        {
            if (counts[condition] < courseInfo.steps[step].conditions[condition].count)
                return;
            courseSave.StepCleared[step] = true;
            courseSave.Cleared = courseInfo.steps[step].mode == ConditionMode.Or
                ? courseSave.StepCleared.Contains(true)
                : !courseSave.StepCleared.Contains(false);
            if (courseSave.Cleared)
                ClaimRewards(courseInfo);
        }
        finally
        {
            // the count and flags are kept even when a reward fails
            SaveData();
        }
    }

    public virtual void ClaimRewards(CourseInfo course)
    {
        ShowCourseNotice = true;
        ActivityManager.ClaimRewards(course);
    }

    /// <summary>True when the story page of the song's first mission is unlocked; false for other songs.</summary>
    public virtual bool IsActivitySongUnlocked(int songId)
    {
        var missions = RequireConfiguration().missions;
        var index = missions.FindIndex(mission => mission.songId == songId);
        return index >= 0 && RequireSave().StoryUnlocked[index];
    }

    public void ReadCourseNotice() => ShowCourseNotice = false;

    /// <summary>Some story page's unlocked flag differs from its read flag: in practice, a page unlocked and not read.</summary>
    public bool HasUnreadStory()
    {
        if (CurrentSave is not { } save)
            return false;
        for (var i = 0; i < save.StoryUnlocked.Count && i < save.StoryRead.Count; i++)
            if (save.StoryUnlocked[i] != save.StoryRead[i])
                return true;
        return false;
    }

    /// <summary>
    /// The hint of mission <paramref name="index"/>, or null when there is no such mission (the last
    /// story page has none) or it has no hint.
    /// </summary>
    public string? MissionHint(int index)
    {
        var missions = RequireConfiguration().missions;
        return index >= 0 && index < missions.Count && !string.IsNullOrEmpty(missions[index].hintText) ? missions[index].hintText : null;
    }

    /// <summary>Writes the whole save under <see cref="SaveKey"/>.</summary>
    public void SaveData()
    {
        var config = _config ?? throw NotInitialized();
        config.Write(SaveKey, RequireSave());
    }

    private ActivitySave RequireSave() => CurrentSave ?? throw NotInitialized();

    private ActivityConfiguration RequireConfiguration() => Configuration ?? throw NotInitialized();

    private InvalidOperationException NotInitialized() =>
        new($"activity {ActivityId} has not been initialised");

    /// <summary>Forgets the configuration, the save and the notice, as before the first use.</summary>
    internal void ResetForTests()
    {
        _config = null;
        Configuration = null;
        CurrentSave = null;
        ShowCourseNotice = false;
        Initialized = false;
    }
}
