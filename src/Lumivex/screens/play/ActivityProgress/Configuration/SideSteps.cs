namespace Lumivex.Data;

/// <summary>Part of the configuration vocabulary; no record refers to it yet.</summary>
public class SideSteps
{
    public List<CourseCondition> steps = new();
    public int count;
}
