using System.Runtime.ExceptionServices;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;

namespace Lumivex.Framework;

/// <summary>Ways to hand work to the UI task bus; the bus comes first.</summary>
public static class EventBusExtensions
{
    public static void Execute(this IEventBus bus, Func<Task> func, EventBus.TaskSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(func);
        bus.Execute(func(), settings);
    }

    /// <summary>Tracks the task and returns it, so the caller can await it and see its failure too.</summary>
    public static Task Run(this IEventBus bus, Task task, EventBus.TaskSettings? settings = null)
    {
        bus.Execute(task, settings);
        return task;
    }

    public static Task Run(this IEventBus bus, Func<Task> func, EventBus.TaskSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(func);
        var task = func();
        bus.Execute(task, settings);
        return task;
    }

    /// <summary>
    /// Waits for the task without the busy overlay or the fail screen. A cancellation is swallowed; any
    /// other failure surfaces as an unhandled error on the frame thread, where the engine logs it.
    /// </summary>
    public static void AwaitTask(this IEventBus? bus, Func<Task> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        AwaitTask(bus, func());
    }

    public static void AwaitTask(this IEventBus? bus, Task? task)
    {
        if (task == null)
        {
            EngineDebug.LogWarning("await null task.");
            return;
        }
        Observe(task);
    }

    /// <summary>The same for the lightweight frame task; a default (already complete) one simply ends.</summary>
    public static void AwaitFrameTask(this IEventBus? bus, Func<ValueTask> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        AwaitFrameTask(bus, func());
    }

    public static void AwaitFrameTask(this IEventBus? bus, ValueTask task)
    {
        if (task.IsCompletedSuccessfully)
            return;
        Observe(task.AsTask());
    }

    // the failure is rethrown on the frame thread's context, whose pump logs it as unhandled
    private static void Observe(Task task)
    {
        var context = Engine.Current?.SynchronizationContext ?? SynchronizationContext.Current;
        task.ContinueWith(
            static (t, state) =>
            {
                var aggregate = t.Exception!;
                var error = aggregate.InnerExceptions.Count > 0 ? aggregate.InnerExceptions[0] : aggregate;
                if (error is OperationCanceledException)
                    return;
                var rethrow = ExceptionDispatchInfo.Capture(error);
                if (state is SynchronizationContext ctx)
                    ctx.Post(static e => ((ExceptionDispatchInfo)e!).Throw(), rethrow);
                else
                    EngineDebug.LogException(error);
            },
            context,
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}

/// <summary>An operation paired with its undo.</summary>
public class Transaction
{
    public Transaction(Func<CancellationToken, Task> operation)
    {
        Operation = operation;
    }

    public Transaction(Func<CancellationToken, Task> operation, Func<Exception, Task> rollback)
    {
        Operation = operation;
        Rollback = rollback;
    }

    /// <summary>A rollback that does not look at the error.</summary>
    public Transaction(Func<CancellationToken, Task> operation, Func<Task>? rollback)
    {
        Operation = operation;
        Rollback = _ => rollback?.Invoke()!;
    }

    public Func<CancellationToken, Task> Operation { get; }

    public Func<Exception, Task>? Rollback { get; }

    public Action? PostExecute { get; set; }
}
