/*
 * Holds services by type and builds them on demand. A lookup tries the kept instances first, then
 * runs the creator registered for the key and keeps its result, and throws when there is neither.
 * The composite variant does this for its own entries and then asks its parents in order. A
 * creator receives the resolver it runs on, so it can look up what it depends on, and the key
 * being built is marked to stop cycles.
 */
namespace Lumivex.Core.Framework;

/// <summary>The lookup side of a service registry.</summary>
public interface IReadOnlyDependencyResolver
{
    /// <summary>
    /// Both implementations below throw for an unknown key; a null result means that null was
    /// stored. Ask ContainsImplementation first where a service may be absent.
    /// </summary>
    object? GetImplementation(Type key);
    bool ContainsImplementation(Type key);
}

public delegate object? ImplementationCreator(DependencyResolver resolver);

/// <summary>
/// Maps a type key to the one object that serves it. Creators are lazy: they run on the first
/// lookup and their result is kept until it is removed.
/// </summary>
public class DependencyResolver : IReadOnlyDependencyResolver
{
    private readonly Dictionary<Type, ImplementationCreator> _implementationCreators = new();
    /// <summary>
    /// Searched before the creators, so a stored instance hides a creator under the same key. A
    /// null value is a valid entry and counts as present.
    /// </summary>
    private readonly Dictionary<Type, object?> _impls = new();

    // Keys whose creator is running right now; a lookup of one of them is a cycle.
    private readonly HashSet<Type> _creating = new();

    public DependencyResolver()
    {
    }

    public DependencyResolver(IDictionary<Type, object?> implementations)
    {
        foreach (var pair in implementations)
            _impls[pair.Key] = pair.Value;
    }

    public void AddImplementation<T>(T instance) => _impls[typeof(T)] = instance;

    /// <summary>Stores an instance under a key known only at run time.</summary>
    public void AddImplementation(Type key, object? instance)
    {
        ArgumentNullException.ThrowIfNull(key);
        _impls[key] = instance;
    }

    public void AddImplementationCreator<T>(ImplementationCreator creator) => _implementationCreators[typeof(T)] = creator;

    /// <summary>
    /// Drops only the kept instance. A creator for the key stays, so the next lookup builds a new
    /// object. False means nothing was kept, even if a creator exists.
    /// </summary>
    public bool RemoveImplementation<T>() => _impls.Remove(typeof(T));

    public virtual object? GetImplementation(Type key) => GetOwnImplementation(key);

    public virtual bool ContainsImplementation(Type key) => ContainsOwnImplementation(key);

    protected bool ContainsOwnImplementation(Type key) =>
        _impls.ContainsKey(key) || _implementationCreators.ContainsKey(key);

    protected object? GetOwnImplementation(Type key)
    {
        if (_impls.TryGetValue(key, out var kept))
            return kept;
        if (_implementationCreators.TryGetValue(key, out var creator))
        {
            // If A's creator looks up B and B's creator looks up A, the second lookup of A finds
            // its key already in the set and throws instead of recursing without end.
            if (!_creating.Add(key))
                throw new InvalidOperationException(
                    $"{key.FullName} depends on itself: its creator looked it up while building it");
            object? created;
            try
            {
                created = creator(this);
            }
            finally
            {
                // Runs on failure too: if the key stayed in the set, a retry after a failed
                // creator would be reported as a cycle.
                _creating.Remove(key);
            }
            _impls[key] = created;
            return created;
        }
        throw NotImplemented(key);
    }

    internal static Exception NotImplemented(Type key) => new Exception($"{key.FullName} has not implementation");
}

/// <summary>A registry that also searches an ordered list of parents after its own entries.</summary>
public class CompositeDependencyResolver : DependencyResolver
{
    private readonly List<IReadOnlyDependencyResolver> _parents;

    public CompositeDependencyResolver(params IReadOnlyDependencyResolver[] parents)
    {
        _parents = new List<IReadOnlyDependencyResolver>(parents);
    }

    public void AddParent(IReadOnlyDependencyResolver parent) => _parents.Add(parent);

    public override object? GetImplementation(Type key)
    {
        // Own entries win over the parents. A creator held by a parent registry runs with that
        // parent as its resolver, so it does not see the entries here.
        if (ContainsOwnImplementation(key))
            return GetOwnImplementation(key);
        foreach (var parent in _parents)
        {
            if (parent.ContainsImplementation(key))
                return parent.GetImplementation(key);
        }
        throw NotImplemented(key);
    }

    public override bool ContainsImplementation(Type key)
    {
        if (ContainsOwnImplementation(key))
            return true;
        foreach (var parent in _parents)
        {
            if (parent.ContainsImplementation(key))
                return true;
        }
        return false;
    }
}

public static class DependencyResolverExtensions
{
    public static T GetImplementation<T>(this IReadOnlyDependencyResolver resolver, Type key) =>
        (T)resolver.GetImplementation(key)!;

    public static IReadOnlyDependencyResolver ResolveImplementation<T>(this IReadOnlyDependencyResolver resolver, out T value)
    {
        value = DependencyResolverOldExtensions.GetImplementation<T>(resolver);
        return resolver;
    }

    public static IReadOnlyDependencyResolver ResolveImplementation(this IReadOnlyDependencyResolver resolver, Type key, out object? value)
    {
        value = resolver.GetImplementation(key);
        return resolver;
    }
}
