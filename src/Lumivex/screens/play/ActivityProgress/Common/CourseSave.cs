/*
 * Holds how far the player has come in one course, in lists that run parallel to the steps and
 * conditions of its CourseInfo. After reading a stored save, IsComplete has to pass before
 * FindMismatch, which uses the lists without null checks.
 */
using Lumivex.Data;

namespace Lumivex.GameUI.Activity.Common;

/// <summary>The stored progress of one course.</summary>
public class CourseSave
{
    public bool Cleared { get; set; }

    /// <summary>One flag per step.</summary>
    public List<bool> StepCleared { get; set; } = new();

    /// <summary>For each step, one counter per condition.</summary>
    public List<List<int>> ConditionCounts { get; set; } = new();

    /// <summary>For reading the stored form.</summary>
    public CourseSave()
    {
    }

    public CourseSave(CourseInfo course)
    {
        StepCleared = new List<bool>(new bool[course.steps.Count]);
        // Steps with 2 and 1 conditions give [[0, 0], [0]].
        ConditionCounts = course.steps.Select(step => new List<int>(new int[step.conditions.Count])).ToList();
    }

    internal string? FindMismatch(CourseInfo course)
    {
        if (StepCleared.Count != course.steps.Count || ConditionCounts.Count != course.steps.Count)
            return $"{StepCleared.Count} step flags and {ConditionCounts.Count} counter lists for {course.steps.Count} steps";
        // The step counts were found equal above, so s is a valid index into ConditionCounts too.
        for (var s = 0; s < course.steps.Count; s++)
        {
            var conditions = course.steps[s].conditions.Count;
            if (ConditionCounts[s].Count != conditions)
                return $"step {s}: {ConditionCounts[s].Count} counters for {conditions} conditions";
        }
        return null;
    }

    /// <summary>
    /// Stored JSON can hold null in place of a list, despite the initialisers.
    /// </summary>
    internal bool IsComplete() =>
        StepCleared != null && ConditionCounts != null && ConditionCounts.All(counts => counts != null);
}
