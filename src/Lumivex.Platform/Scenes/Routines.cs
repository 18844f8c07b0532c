using System.Collections;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;

namespace Lumivex.Platform.Scenes;

/// <summary>
/// A routine (coroutine) resumed once per frame. Its iterator yields what to wait for: null (the next
/// frame), another iterator (run nested), a <see cref="Routine"/>, a task, an <see cref="AsyncOperation"/>,
/// a tween or a <see cref="CustomYieldInstruction"/>.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal bool HasWaiting;
    internal long AdvancedFrame = -1;

    internal Routine(IEnumerator body, Component? owner)
    {
        Stack.Push(body);
        Owner = owner;
        IsRunning = true;
    }

    public Component? Owner { get; }

    public bool IsRunning { get; private set; }

    /// <summary>The error that ended the routine, if one did.</summary>
    public Exception? Exception { get; private set; }

    public void Stop() => Finish(null);

    internal void Finish(Exception? error)
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        Exception = error;
        Stack.Clear();
        Waiting = null;
    }
}

/// <summary>A wait decided by the caller's own condition, checked once per frame.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits that need the engine's clock.</summary>
internal interface IEngineWait
{
    bool KeepWaiting(Engine engine);
}

/// <summary>Waits for an amount of game time (scaled), counted from the first frame it is checked.</summary>
public sealed class WaitForSeconds : IEngineWait
{
    private readonly double _seconds;
    private double _end = double.NaN;

    public WaitForSeconds(double seconds) => _seconds = seconds;

    bool IEngineWait.KeepWaiting(Engine engine)
    {
        if (double.IsNaN(_end))
            _end = engine.Time.TimeAsDouble + _seconds;
        return engine.Time.TimeAsDouble < _end;
    }
}

/// <summary>Waits for an amount of real time, independent of the time scale.</summary>
public sealed class WaitForSecondsRealtime : IEngineWait
{
    private readonly double _seconds;
    private double _end = double.NaN;

    public WaitForSecondsRealtime(double seconds) => _seconds = seconds;

    bool IEngineWait.KeepWaiting(Engine engine)
    {
        if (double.IsNaN(_end))
            _end = engine.Time.UnscaledTimeAsDouble + _seconds;
        return engine.Time.UnscaledTimeAsDouble < _end;
    }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    public override bool KeepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    public override bool KeepWaiting => _predicate();
}

/// <summary>Runs the routines of one engine.</summary>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _routines.Count(r => r.IsRunning);

    /// <summary>Starts a routine: it runs at once up to its first yield, then once per frame.</summary>
    public Routine Start(IEnumerator body, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(body, owner);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopOwnedBy(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner)
                r.Stop();
    }

    public void StopAll()
    {
        foreach (var r in _routines)
            r.Stop();
        _routines.Clear();
    }

    internal void Tick()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.AdvancedFrame == _engine.Time.FrameCount)
                continue;
            if (r.Owner != null && (r.Owner.IsDestroyed || r.Owner.NodeOrNull is not { ActiveInHierarchy: true }))
            {
                r.Stop();
                continue;
            }
            if (r.HasWaiting && StillWaiting(r.Waiting))
                continue;
            r.HasWaiting = false;
            r.Waiting = null;
            Advance(r);
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }

    private bool StillWaiting(object? wait) => wait switch
    {
        null => false,
        Routine other => other.IsRunning,
        Task task => !task.IsCompleted,
        AsyncOperation op => !op.IsDone,
        CustomYieldInstruction custom => custom.KeepWaiting,
        IEngineWait timed => timed.KeepWaiting(_engine),
        Tweens.Tween tween => tween.IsActive,
        _ => false,
    };

    private void Advance(Routine r)
    {
        r.AdvancedFrame = _engine.Time.FrameCount;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineDebug.LogException(e);
                r.Finish(e);
                return;
            }
            if (!r.IsRunning)
                return;
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                    r.Finish(null);
                continue; // the parent resumes in the same frame
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }
            if (current != null && !StillWaiting(current))
            {
                // already satisfied (a finished task, say): still costs one frame, as a plain yield does
                current = null;
            }
            r.Waiting = current;
            r.HasWaiting = true;
            return;
        }
    }
}
