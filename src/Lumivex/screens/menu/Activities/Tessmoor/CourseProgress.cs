using Lumivex.Data;
using Lumivex.GameUI.Activity.Common;

namespace Lumivex.GameUI.Activity.Tessmoor;

/// <summary>How far a course has come, in the units a player counts.</summary>
public static class CourseProgress
{
    /// <summary>
    /// A course cleared by the missions counts completed missions; a course of steps counts its matching
    /// plays, each condition up to its own count. A cleared step or course is always complete.
    /// </summary>
    public static (int Done, int Total) Of(CourseInfo course, CourseSave save, IReadOnlyList<bool> missionCompleted)
    {
        int done = 0, total = 0;
        if (course.clearedWithMissions)
        {
            total = missionCompleted.Count;
            done = missionCompleted.Count(completed => completed);
        }
        else
        {
            for (var s = 0; s < course.steps.Count; s++)
            {
                var (stepDone, stepTotal) = StepOf(course.steps[s], s < save.ConditionCounts.Count ? save.ConditionCounts[s] : null);
                if (s < save.StepCleared.Count && save.StepCleared[s])
                    stepDone = stepTotal;
                done += stepDone;
                total += stepTotal;
            }
        }
        if (save.Cleared)
            done = total = Math.Max(total, 1);
        return (done, total);
    }

    // an Or step counts its furthest condition, an And step all of them
    private static (int Done, int Total) StepOf(CourseStep step, List<int>? counts)
    {
        int done = 0, total = 0;
        var best = -1f;
        for (var c = 0; c < step.conditions.Count; c++)
        {
            var need = Math.Max(1, step.conditions[c].count);
            var counted = counts != null && c < counts.Count ? Math.Clamp(counts[c], 0, need) : 0;
            if (step.mode == ConditionMode.And)
            {
                done += counted;
                total += need;
            }
            else if ((float)counted / need > best)
            {
                best = (float)counted / need;
                (done, total) = (counted, need);
            }
        }
        return (done, total);
    }

    /// <summary>The share done, 0 for a course with nothing to count.</summary>
    public static float Fraction((int Done, int Total) progress) =>
        progress.Total <= 0 ? 0f : Math.Clamp((float)progress.Done / progress.Total, 0f, 1f);
}
