namespace Lumivex.Data;

/// <summary>The authored missions and courses of one story activity ("Activities/Activity_" + its id).</summary>
public class ActivityConfiguration
{
    public const string ResourcePathPrefix = "Activities/Activity_";

    /// <summary>The missions, in completion order.</summary>
    public List<MissionInfo> missions = new();

    public List<CourseInfo> courses = new();

    /// <summary>The packaged configuration of an activity; a missing or unreadable file is a content error.</summary>
    public static ActivityConfiguration Load(string activityId) =>
        PackagedData.Load<ActivityConfiguration>(ResourcePathPrefix + activityId);
}
