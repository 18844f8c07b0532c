namespace Lumivex.Utilities;

/// <summary>A started task together with the source that can cancel it.</summary>
public class CancelableTask
{
    public readonly Task task;
    public readonly CancellationTokenSource tokenSource;

    private CancelableTask(Task task, CancellationTokenSource tokenSource)
    {
        this.task = task;
        this.tokenSource = tokenSource;
    }

    public static CancelableTask RunTaskRaw(Func<CancellationToken, Task> startFunction)
    {
        ArgumentNullException.ThrowIfNull(startFunction);
        var source = new CancellationTokenSource();
        return new CancelableTask(startFunction(source.Token), source);
    }

    public bool IsCancellationRequested => tokenSource.IsCancellationRequested;

    /// <summary>Requests cancellation and hands back the task to await.</summary>
    public Task CancelAndWait()
    {
        tokenSource.Cancel();
        return task;
    }

    public static implicit operator Task(CancelableTask cancelableTask) => cancelableTask.task;

    /// <summary>True while the task runs and no cancellation was requested.</summary>
    public static implicit operator bool(CancelableTask? cancelableTask) =>
        cancelableTask?.task != null && !cancelableTask.task.IsCompleted && !cancelableTask.tokenSource.IsCancellationRequested;
}
