using System.Diagnostics;

namespace Lumivex.Tests.TestSupport;

/// <summary>
/// Waits on a condition with a generous wall-clock limit. On a loaded machine work on other threads (loading,
/// the database, a child process) takes many times its quiet duration, so a wait sized on a quiet machine ends
/// before the condition comes true and fails a test that would have passed.
/// </summary>
internal static class Patience
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Runs <paramref name="step"/> until <paramref name="condition"/> holds; gives up only when at least
    /// <paramref name="minSteps"/> steps have run (a budget of game time) and the wall-clock limit has passed.
    /// Past the budget each step is followed by a millisecond of sleep, so waiting does not starve the workers.
    /// </summary>
    public static bool Until(Func<bool> condition, Action step, int minSteps = 0, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        var max = limit ?? Limit;
        for (var steps = 0; ; steps++)
        {
            if (condition())
                return true;
            if (steps >= minSteps && watch.Elapsed > max)
                return condition();
            step();
            if (steps >= minSteps)
                Thread.Sleep(1);
        }
    }

    /// <summary>The same for asynchronous work the test awaits between its checks.</summary>
    public static async Task<bool> UntilAsync(Func<bool> condition, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        var max = limit ?? Limit;
        while (!condition())
        {
            if (watch.Elapsed > max)
                return condition();
            await Task.Delay(5);
        }
        return true;
    }
}
