using System.Collections;
using System.Runtime.ExceptionServices;

namespace Lumivex.Utilities;

public static partial class Utils
{
    /// <summary>
    /// A per-frame routine that watches a task: it waits while the task runs; when the task has faulted
    /// it hands the first inner error (or the aggregate when there is none) to <paramref name="onException"/>,
    /// or throws it from the routine when no handler is given; then it waits one more frame and ends.
    /// </summary>
    public static IEnumerator YieldWaitTaskEndWithThrow(Task task, Action<Exception>? onException)
    {
        ArgumentNullException.ThrowIfNull(task);
        while (!task.IsCompleted)
            yield return null;
        if (task.IsFaulted)
        {
            var aggregate = task.Exception!;
            Exception error = aggregate.InnerExceptions.Count > 0 ? aggregate.InnerExceptions[0] : aggregate;
            if (onException != null)
                onException(error);
            else
                ExceptionDispatchInfo.Capture(error).Throw();
        }
        yield return null;
    }
}
