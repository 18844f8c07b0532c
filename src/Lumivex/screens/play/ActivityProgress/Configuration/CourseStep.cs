namespace Lumivex.Data;

public class CourseStep
{
    public List<CourseCondition> conditions = new();

    /// <summary>How the course's cleared flag is formed when a condition of this step reaches its count.</summary>
    public ConditionMode mode = ConditionMode.Or;
}
