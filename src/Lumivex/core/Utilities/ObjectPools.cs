using System.Numerics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;

namespace Lumivex.Utilities;

/// <summary>Keeps copies of a template component's node to hand out again instead of creating one per use.</summary>
public abstract class ObjectPoolBase<T> where T : Component
{
    protected ObjectPoolBase(T poolObject, Node? parent)
    {
        PoolObject = poolObject ?? throw new ArgumentNullException(nameof(poolObject));
        Parent = parent;
    }

    /// <summary>How many copies this pool has created so far.</summary>
    public int Length { get; private set; }

    protected Node? Parent { get; }

    protected T PoolObject { get; }

    /// <summary>A new inactive copy at the world origin, unrotated, under <see cref="Parent"/>.</summary>
    protected T CreateObject()
    {
        var engine = PoolObject.Engine ?? Parent?.Engine ?? Engine.RequireCurrent();
        var copy = engine.Instantiate(PoolObject, Parent);
        copy.Node.Position = Vector3.Zero;
        copy.Node.Rotation = Quaternion.Identity;
        Length++;
        copy.Node.SetActive(false);
        return copy;
    }

    protected virtual T? GetObject() => null;

    public virtual void ReturnObject(T obj)
    {
    }

    /// <summary>Takes the next copy, activates its node and returns it.</summary>
    public T PrepareObject()
    {
        var obj = GetObject() ?? throw new InvalidOperationException("the pool has no object to hand out");
        obj.Node.SetActive(true);
        return obj;
    }
}

/// <summary>A fixed ring of copies handed out in turn, whether or not the last user gave its copy back.</summary>
public class ObjectPoolArray<T> : ObjectPoolBase<T> where T : Component
{
    private readonly T[] _pool;

    public ObjectPoolArray(T poolObject, int poolLength, Node? parent) : base(poolObject, parent)
    {
        Index = -1;
        _pool = new T[Math.Max(0, poolLength)];
        for (var i = 0; i < _pool.Length; i++)
            _pool[i] = CreateObject();
    }

    /// <summary>The slot handed out last; -1 before the first.</summary>
    public int Index { get; private set; }

    public int Count => Length;

    protected override T? GetObject()
    {
        if (_pool.Length == 0)
            return null;
        Index++;
        if (Index >= Length || Index < 0)
            Index = 0;
        return _pool[Index];
    }

    public override void ReturnObject(T obj) => obj.Node.SetActive(false);
}

/// <summary>A queue of copies that grows when it runs dry.</summary>
public class ObjectPoolQueue<T> : ObjectPoolBase<T> where T : Component
{
    private readonly Queue<T> _pool = new();

    public ObjectPoolQueue(T poolObject, int poolLength, Node? parent) : base(poolObject, parent)
    {
        for (var i = 0; i < poolLength; i++)
            _pool.Enqueue(CreateObject());
    }

    /// <summary>The copies waiting in the queue.</summary>
    public int Count => _pool.Count;

    protected override T? GetObject()
    {
        // a copy destroyed while it waited (with its parent, say) is never handed out
        while (_pool.Count > 0)
        {
            var obj = _pool.Dequeue();
            if (EngineObject.Exists(obj) && !obj.Node.IsDestroyed)
                return obj;
        }
        return CreateObject();
    }

    public override void ReturnObject(T obj)
    {
        if (!EngineObject.Exists(obj) || obj.Node.IsDestroyed)
            return;
        obj.Node.SetActive(false);
        _pool.Enqueue(obj);
    }
}

/// <summary>Runs an action when disposed (every time it is disposed).</summary>
public readonly struct DeferDisposable : IDisposable
{
    private readonly Action? _action;

    public DeferDisposable(Action action) => _action = action;

    public void Dispose() => _action?.Invoke();
}

public static class DeferUtils
{
    public static DeferDisposable Defer(Action action) => new(action);
}
