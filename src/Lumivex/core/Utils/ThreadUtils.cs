namespace Lumivex.Core.Utils;

public static class ThreadUtils
{
    /// <summary>Creates and starts a dedicated background thread.</summary>
    public static Thread StartNew(ThreadStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var thread = new Thread(start) { IsBackground = true };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// Runs <paramref name="func"/> on a thread of its own (no pool) and completes the task with its
    /// result or its error. Continuations never run on the worker thread.
    /// </summary>
    public static Task<T> StartThreadAsTask<T>(Func<T> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        var source = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        StartNew(() =>
        {
            try
            {
                source.SetResult(func());
            }
            catch (Exception e)
            {
                source.SetException(e);
            }
        });
        return source.Task;
    }
}
