using System.Runtime.CompilerServices;

namespace Lumivex.ResourceManagement.Memory;

/// <summary>What releasing a shared object does with it (for textures: destroy them).</summary>
public delegate void RefCellReleaser<in T>(T target);

/// <summary>
/// Counts the handles taken on one shared object and releases it some seconds after the count has
/// fallen to zero, unless a new handle is taken meanwhile. Main thread only.
/// </summary>
public class RefCell<T> where T : class
{
    public const int ReleaseCountdown = 6000;

    /// <summary>Added to each wait so that the release comes after the deadline, at frame granularity.</summary>
    public const int ReleaseSlack = 200;

    public const string ReleasedMessage = "Object is released";

    // one cell per live target; neither targets nor cells are kept alive by the table
    private static readonly ConditionalWeakTable<T, RefCell<T>> RefCells = new();

    private readonly RefCellReleaser<T>? _releaser;
    private int _refCount;
    private long _requestReleaseTime;
    private T? _target;

    private RefCell(T target, RefCellReleaser<T>? releaser)
    {
        _target = target;
        _releaser = releaser;
    }

    public bool Released { get; private set; }

    /// <summary>Counted handles alive (may fall below zero when a producer's own handle is disposed).</summary>
    public int RefCount => _refCount;

    /// <summary>When the pending release is due, in Unix milliseconds; 0 when none is pending.</summary>
    public long RequestReleaseTime => _requestReleaseTime;

    /// <summary>The cell of <paramref name="target"/>; an existing cell keeps its first releaser.</summary>
    public static RefCell<T> GetRefCell(T target, RefCellReleaser<T>? releaser)
    {
        ArgumentNullException.ThrowIfNull(target);
        return RefCells.GetValue(target, t => new RefCell<T>(t, releaser));
    }

    public void Increment() => _refCount++;

    public void Decrement()
    {
        _refCount--;
        if (_refCount > 0)
            return;
        var scheduler = FrameScheduler.Current;
        var pending = _requestReleaseTime != 0;
        _requestReleaseTime = scheduler.UnixTimeMilliseconds + ReleaseCountdown;
        if (pending)
            return;
        _ = RequestRelease(scheduler);
    }

    public T GetReference()
    {
        if (Released)
            throw new InvalidOperationException(ReleasedMessage);
        return _target!;
    }

    public void Release()
    {
        if (Released)
            return;
        Released = true;
        var target = _target;
        _target = null;
        if (target != null)
            _releaser?.Invoke(target);
    }

    private async Task RequestRelease(IFrameScheduler scheduler)
    {
        try
        {
            var remaining = _requestReleaseTime - scheduler.UnixTimeMilliseconds;
            while (remaining > 0)
            {
                await scheduler.Delay((int)Math.Min(int.MaxValue, remaining + ReleaseSlack));
                // a later drop to zero may have moved the deadline meanwhile
                remaining = _requestReleaseTime - scheduler.UnixTimeMilliseconds;
            }
            if (_refCount <= 0)
                Release();
        }
        catch (OperationCanceledException)
        {
            // the frame loop shut down: nothing is left to release on
        }
        finally
        {
            _requestReleaseTime = 0;
        }
    }
}

/// <summary>
/// A handle on a shared object. Copying the value does not count; <see cref="Clone"/> (or the copy
/// constructor) takes a counted handle. Each handle is disposed once.
/// </summary>
public readonly struct RefCountCell<T> : IDisposable, ICloneable where T : class
{
    private readonly RefCell<T> _refCell;

    /// <summary>An uncounted handle: the producer's own reference.</summary>
    public RefCountCell(RefCell<T> refCell)
    {
        _refCell = refCell ?? throw new ArgumentNullException(nameof(refCell));
    }

    /// <summary>A counted handle on the same cell as <paramref name="another"/>.</summary>
    public RefCountCell(RefCountCell<T> another)
    {
        _refCell = another._refCell ?? throw new ArgumentException("the handle has no cell", nameof(another));
        _refCell.Increment();
    }

    public RefCountCell<T> Clone() => new(this);

    object ICloneable.Clone() => Clone();

    public void Dispose() => _refCell?.Decrement();

    public T GetValue() => (_refCell ?? throw new InvalidOperationException(RefCell<T>.ReleasedMessage)).GetReference();

    public bool Released => _refCell?.Released ?? true;

    internal RefCell<T>? Cell => _refCell;

    public static implicit operator T(RefCountCell<T> cell) => cell.GetValue();
}

/// <summary>The slot in which a screen keeps its current handle; storing a new one disposes the old.</summary>
public class DisposableCell<T> : IDisposable where T : struct, IDisposable
{
    private T? _disposable;

    public DisposableCell(T? defaultValue = null)
    {
        _disposable = defaultValue;
    }

    public bool HasValue => _disposable.HasValue;

    public T GetValue() => _disposable ?? throw new NullReferenceException("the cell holds no value");

    public bool TryGetValue(out T value)
    {
        value = _disposable.GetValueOrDefault();
        return _disposable.HasValue;
    }

    public void SetValue(T? value)
    {
        var previous = _disposable;
        _disposable = null;
        previous?.Dispose();
        _disposable = value;
    }

    public void Dispose() => SetValue(null);
}
