using Lumivex.Data;

namespace Lumivex.GameUI.Activity.Common;

/// <summary>
/// The stored progress of one activity. Its JSON members keep this order; the array sizes are
/// those of the configuration the save was first built from.
/// </summary>
public class ActivitySave
{
    public List<bool> MissionCompleted { get; set; } = new();

    /// <summary>One page per mission plus the opening page.</summary>
    public List<bool> StoryUnlocked { get; set; } = new();

    public List<bool> StoryRead { get; set; } = new();

    public List<CourseSave> CourseSaves { get; set; } = new();

    /// <summary>For reading the stored form.</summary>
    public ActivitySave()
    {
    }

    /// <summary>A new save: nothing done, only the opening story page unlocked.</summary>
    public ActivitySave(ActivityConfiguration configuration)
    {
        var missions = configuration.missions.Count;
        MissionCompleted = new List<bool>(new bool[missions]);
        StoryUnlocked = new List<bool>(new bool[missions + 1]) { [0] = true };
        StoryRead = new List<bool>(new bool[missions + 1]);
        CourseSaves = configuration.courses.Select(course => new CourseSave(course)).ToList();
    }

    /// <summary>What keeps this save from fitting the configuration, or nothing when it fits.</summary>
    public string? FindMismatch(ActivityConfiguration configuration)
    {
        var missions = configuration.missions.Count;
        if (MissionCompleted.Count != missions)
            return $"{MissionCompleted.Count} mission flags for {missions} missions";
        if (StoryUnlocked.Count != missions + 1 || StoryRead.Count != missions + 1)
            return $"{StoryUnlocked.Count} unlocked and {StoryRead.Count} read story flags for {missions + 1} pages";
        if (CourseSaves.Count != configuration.courses.Count)
            return $"{CourseSaves.Count} course saves for {configuration.courses.Count} courses";
        for (var c = 0; c < CourseSaves.Count; c++)
        {
            if (CourseSaves[c].FindMismatch(configuration.courses[c]) is { } mismatch)
                return $"course {c}: {mismatch}";
        }
        return null;
    }

    /// <summary>False when a member is missing (stored as null or left out).</summary>
    internal bool IsComplete() =>
        MissionCompleted != null && StoryUnlocked != null && StoryRead != null && CourseSaves != null
        && CourseSaves.All(course => course != null && course.IsComplete());
}
