/*
 * Holds live objects in memory, under one key or under a path and id, and announces changes
 * through OnModified. The two-level cache keeps each inner dictionary as a value in a
 * RuntimeCache: whole paths are added and dropped there, while entries change directly in the
 * inner dictionary. In both classes a write of null is routed to Delete, and a plain read of a
 * missing key throws KeyNotFoundException. The ReadOrDefault and TryGetValue extensions ask Has
 * first to avoid that. The registration methods serve the delete interface and the concrete class
 * through the main interface's registration.
 */
using Lumivex.Core.Framework;

namespace Lumivex.Core.Configuration;

/// <summary>An in-memory table of text keys to objects that lives as long as the process.</summary>
public interface IRuntimeCache
{
    object? this[string key] { get; set; }
    T? Read<T>(string key);
    bool Has(string key);

    /// <summary>(written, key): true after a store, false after a removal.</summary>
    event Action<bool, string>? OnModified;
}

public interface IRuntimeCacheDelete
{
    bool Delete(string key);
}

/// <summary>Main thread only; subscribing to <see cref="OnModified"/> is safe from any thread.</summary>
public class RuntimeCache : IRuntimeCache, IRuntimeCacheDelete
{
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Song" and "song" are two entries. Null is
    /// never stored, because Write turns it into a removal.
    /// </summary>
    private readonly Dictionary<string, object> _configurations = new(StringComparer.Ordinal);

    public event Action<bool, string>? OnModified;

    public object? this[string key]
    {
        get => Read(key);
        set => Write(key, value);
    }

    public object Read(string key) => _configurations[key];

    public T? Read<T>(string key)
    {
        var value = Read(key);
        // A cast, not a conversion: a stored int read as long throws InvalidCastException.
        return value is null ? default : (T)value;
    }

    public void Write<T>(string key, T? value)
    {
        if (value is null)
        {
            Delete(key);
            return;
        }
        _configurations[key] = value;
        // Raised after the store, so a handler that reads the key sees the new value; writing an
        // equal value again raises it too.
        OnModified?.Invoke(true, key);
    }

    public bool Delete(string key)
    {
        // An absent key changes nothing, so no event is raised.
        if (!_configurations.Remove(key))
            return false;
        OnModified?.Invoke(false, key);
        return true;
    }

    public bool Has(string key) => _configurations.ContainsKey(key);
}

/// <summary>A table of tables: a path names an inner table, an id an entry of it.</summary>
public interface IRuntimeCache2D
{
    object? this[string path, string id] { get; set; }
    T? Read<T>(string path, string id);
    bool Has(string path, string id);
    bool Has(string path);

    /// <summary>(written, path, id); id is null when a whole path was removed.</summary>
    event Action<bool, string, string?>? OnModified;
}

public interface IRuntimeCache2DDelete
{
    bool Delete(string path, string id);
    bool Delete(string path);
}

public class RuntimeCache2D : IRuntimeCache2D, IRuntimeCache2DDelete
{
    /// <summary>
    /// Maps each path to its Dictionary&lt;string, object&gt;; GetTable's cast relies on Write
    /// putting nothing else in.
    /// </summary>
    private readonly RuntimeCache _cacheContainer = new();

    public event Action<bool, string, string?>? OnModified;

    public object? this[string path, string id]
    {
        get => Read(path, id);
        set => Write(path, id, value);
    }

    /// <summary>
    /// Hands out the live inner dictionary, not a copy: changes made through it show up in the
    /// cache but raise no event.
    /// </summary>
    public Dictionary<string, object> GetTable(string path) => (Dictionary<string, object>)_cacheContainer.Read(path);

    public object Read(string path, string id) => GetTable(path)[id];

    /// <summary>
    /// A value of another type gives the default here, where RuntimeCache.Read&lt;T&gt; would
    /// throw.
    /// </summary>
    public T? Read<T>(string path, string id) => Read(path, id) is T value ? value : default;

    public void Write<T>(string path, string id, T? value)
    {
        if (value is null)
        {
            Delete(path, id);
            return;
        }
        // The first write to a path creates its table with the entry already inside; later ones
        // reuse it. After ("a", "x") and ("a", "y"), path "a" holds one table with two entries.
        if (_cacheContainer.Has(path))
            GetTable(path)[id] = value;
        else
            _cacheContainer.Write(path, new Dictionary<string, object>(StringComparer.Ordinal) { [id] = value });
        OnModified?.Invoke(true, path, id);
    }

    public bool Delete(string path, string id)
    {
        // Removing the last entry leaves an empty table behind, so Has(path) stays true until the
        // path itself is deleted.
        if (!GetTable(path).Remove(id))
            return false;
        OnModified?.Invoke(false, path, id);
        return true;
    }

    public bool Delete(string path)
    {
        // Drops the table with its entries in one step and raises a single event, not one per
        // entry.
        if (!_cacheContainer.Delete(path))
            return false;
        OnModified?.Invoke(false, path, null);
        return true;
    }

    /// <summary>
    /// The path is tested first because GetTable throws for an unknown one.
    /// </summary>
    public bool Has(string path, string id) => _cacheContainer.Has(path) && GetTable(path).ContainsKey(id);

    public bool Has(string path) => _cacheContainer.Has(path);
}

public static partial class Extension
{
    public static T? ReadOrDefault<T>(this IRuntimeCache cache, string key) =>
        cache.Has(key) ? cache.Read<T>(key) : default;

    public static T? ReadOrDefault<T>(this IRuntimeCache2D cache, string path, string id) =>
        cache.Has(path, id) ? cache.Read<T>(path, id) : default;
}

public static partial class Extensions
{
    public static bool TryGetValue<T>(this IRuntimeCache cache, string key, out T? value)
    {
        if (cache.Has(key))
        {
            // Presence alone decides the result; a RuntimeCache entry of the wrong type still
            // throws here.
            value = cache.Read<T>(key);
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>Stores a value record; boxing stores a copy.</summary>
    public static void Write<T>(this IRuntimeCache cache, string key, T value) where T : struct => cache[key] = value;

    public static DependencyResolver UseDefaultRuntimeCache(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IRuntimeCache>(static _ => new RuntimeCache());
        // Resolves the registered cache instead of building a second one, which would have its own
        // separate entries. The cast gives null if that cache lacks this interface.
        resolver.AddImplementationCreator<IRuntimeCacheDelete>(static r => r.GetImplementation<IRuntimeCache>() as IRuntimeCacheDelete);
        resolver.AddImplementationCreator<RuntimeCache>(static r => r.GetImplementation<IRuntimeCache>() as RuntimeCache);
        return resolver;
    }

    public static DependencyResolver UseDefaultRuntimeCache2D(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IRuntimeCache2D>(static _ => new RuntimeCache2D());
        // Goes through IRuntimeCache2D for the same reason as in the one-level registration.
        resolver.AddImplementationCreator<IRuntimeCache2DDelete>(static r => r.GetImplementation<IRuntimeCache2D>() as IRuntimeCache2DDelete);
        resolver.AddImplementationCreator<RuntimeCache2D>(static r => r.GetImplementation<IRuntimeCache2D>() as RuntimeCache2D);
        return resolver;
    }
}
