namespace Lumivex.Platform.Scenes;

/// <summary>
/// An engine operation that completes on a later frame: progress from 0 to 1, a done flag and a
/// completion event raised once on the frame thread.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public float Progress { get; protected internal set; }

    public bool IsDone { get; private set; }

    /// <summary>Raised once when the operation is done; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
                value(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Finish()
    {
        if (IsDone)
            return;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    /// <summary>An operation that is already done.</summary>
    public static AsyncOperation Done()
    {
        var op = new AsyncOperation();
        op.Finish();
        return op;
    }
}

/// <summary>
/// An asynchronous scene load. The scene is built and waits at progress 0.9 while
/// <see cref="AllowSceneActivation"/> is false; once released it activates on the next frame.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The scene once it is activated.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The failure of the scene's builder; the operation is then done without a scene.</summary>
    public Exception? Error { get; internal set; }

    internal bool Prepared { get; set; }
}

public static class AsyncOperationExtensions
{
    /// <summary>A task that completes when the operation is done.</summary>
    public static Task ToTask(this AsyncOperation operation, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (operation.IsDone)
            return Task.CompletedTask;
        var tcs = new TaskCompletionSource(TaskCreationOptions.None);
        CancellationTokenRegistration registration = default;
        if (cancellationToken.CanBeCanceled)
            registration = cancellationToken.Register(() => tcs.TrySetCanceled(cancellationToken));
        operation.Completed += _ =>
        {
            registration.Dispose();
            tcs.TrySetResult();
        };
        return tcs.Task;
    }
}

public enum LoadSceneMode
{
    /// <summary>Unload every scene except the keep-alive one, then load.</summary>
    Single = 0,

    /// <summary>Load on top of the scenes already loaded.</summary>
    Additive = 1,
}
