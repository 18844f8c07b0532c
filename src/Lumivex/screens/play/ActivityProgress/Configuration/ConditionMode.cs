namespace Lumivex.Data;

public enum ConditionMode
{
    /// <summary>The course is cleared when every step is cleared.</summary>
    And = 0,

    /// <summary>The course is cleared when any step is cleared.</summary>
    Or = 1,
}
