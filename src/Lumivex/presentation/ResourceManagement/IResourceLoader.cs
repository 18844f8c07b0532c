using Lumivex.Platform.Audio;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;

namespace Lumivex.ResourceManagement;

/// <summary>Loads one kind of resource by its URI.</summary>
public interface IResourceLoader<T>
{
    /// <summary>The shared instance for <paramref name="uri"/>; callers read it and never change or destroy it.</summary>
    Task<T> LoadImmutable(string uri);

    /// <summary>A new instance that belongs to the caller, who releases it.</summary>
    Task<T> LoadMutable(string uri);

    /// <summary>Forgets everything remembered.</summary>
    void ClearCache()
    {
    }

    /// <summary>Forgets what is remembered for <paramref name="uri"/>.</summary>
    bool ClearCache(string uri) => false;
}

/// <summary>
/// Shares one running load per key among its callers and remembers loaded values weakly: a value
/// that nobody holds any more is loaded again. Failures are handed to every waiting caller and not
/// remembered.
/// </summary>
public class CacheResourcePool<TKey, T> where TKey : notnull where T : class
{
    public const string NullKeyMessage = "resource key cannot be null";

    private readonly Dictionary<TKey, WeakReference<T>> _loadedResources = new();
    private readonly Func<TKey, Task<T>> _loadFunc;
    private readonly Dictionary<TKey, Task<T>> _pendingTasks = new();
    private readonly object _lock = new();

    public CacheResourcePool(Func<TKey, Task<T>> loadFunc)
    {
        _loadFunc = loadFunc ?? throw new ArgumentNullException(nameof(loadFunc));
    }

    /// <summary>Tells whether a remembered value is dead although still referenced (a destroyed engine object).</summary>
    public Func<T, bool>? OnNullCheck { get; set; }

    public int PendingTaskCount
    {
        get
        {
            lock (_lock)
                return _pendingTasks.Count;
        }
    }

    public Task<T> GetResource(TKey key)
    {
        if (key is null)
            throw new NullReferenceException(NullKeyMessage);
        TaskCompletionSource<T> completion;
        lock (_lock)
        {
            if (_loadedResources.TryGetValue(key, out var weak) && weak.TryGetTarget(out var value) && OnNullCheck?.Invoke(value) != true)
                return Task.FromResult(value);
            if (_pendingTasks.TryGetValue(key, out var pending))
                return pending;
            completion = new TaskCompletionSource<T>();
            _pendingTasks[key] = completion.Task;
        }
        _ = Run(key, completion);
        return completion.Task;
    }

    public bool RemoveResource(TKey key)
    {
        lock (_lock)
            return _loadedResources.Remove(key);
    }

    public void ClearCache()
    {
        lock (_lock)
            _loadedResources.Clear();
    }

    internal bool IsRemembered(TKey key)
    {
        lock (_lock)
            return _loadedResources.TryGetValue(key, out var weak) && weak.TryGetTarget(out _);
    }

    private async Task Run(TKey key, TaskCompletionSource<T> completion)
    {
        T value;
        try
        {
            value = await _loadFunc(key);
        }
        catch (OperationCanceledException e)
        {
            Forget(key, completion);
            completion.TrySetCanceled(e.CancellationToken);
            return;
        }
        catch (Exception e)
        {
            Forget(key, completion);
            completion.TrySetException(e);
            return;
        }
        lock (_lock)
        {
            if (value is not null)
                _loadedResources[key] = new WeakReference<T>(value);
            RemovePending(key, completion);
        }
        completion.TrySetResult(value!);
    }

    private void Forget(TKey key, TaskCompletionSource<T> completion)
    {
        lock (_lock)
            RemovePending(key, completion);
    }

    private void RemovePending(TKey key, TaskCompletionSource<T> completion)
    {
        if (_pendingTasks.TryGetValue(key, out var pending) && pending == completion.Task)
            _pendingTasks.Remove(key);
    }
}

public static class ResourceManagementExtensions
{
    /// <summary>Whether a remembered value is an engine object that has been destroyed.</summary>
    public static bool CheckEngineObjectNull(object? value) => value switch
    {
        null => false,
        EngineObject engineObject => engineObject.IsDestroyed,
        Texture2D texture => texture.IsDestroyed,
        Sprite sprite => sprite.Texture.IsDestroyed,
        AudioClip clip => clip.IsDestroyed,
        _ => false,
    };
}
