namespace Lumivex.Data;

/// <summary>A course: cleared by its steps (or by all missions) and then rewarded.</summary>
public class CourseInfo
{
    public string? name;
    public string? description;

    /// <summary>Cleared by completing all missions; the steps are not used.</summary>
    public bool clearedWithMissions;

    public List<CourseStep> steps = new();

    /// <summary>Each a kind and an item id joined by one slash, for example "theme/theme_ember".</summary>
    public List<string> rewardKeys = new();
}
