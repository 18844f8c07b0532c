/*
 * Plays child tweens and callbacks from a single timeline position. The building methods record
 * start times and stretch Duration; once playback begins, the base class calls ApplyLoop, which
 * eases progress into a position and has Drive set each child from it. Children are taken from
 * their manager when added, so their time comes only from here. They stay alive after completing,
 * so that later loops can replay them, and are killed together with the sequence.
 */
namespace Lumivex.Platform.Tweens;

/// <summary>
/// Tweens and callbacks laid out on one timeline: appended one after another, joined to the last
/// appended one, or inserted at a time. The sequence's own easing (linear unless set) and loops apply
/// to the whole timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private readonly List<Callback> _callbacks = new();
    /// <summary>
    /// Where the next append goes: the latest end of the tweens and intervals so far. Callbacks
    /// lengthen Duration but leave this alone.
    /// </summary>
    private float _end;
    private float _lastStart;
    /// <summary>
    /// The previous eased position, compared with the new one to tell forward from backward
    /// movement.
    /// </summary>
    private float _lastTime;
    private int _lastLoop = -1;

    public Sequence() : base(0f)
    {
    }

    protected override Ease FallbackEase => Ease.Linear;

    public Sequence Append(Tween tween)
    {
        // After a 1 s tween joined by a 3 s one, the next append starts at 3, not 1.
        _lastStart = _end;
        Add(_end, tween);
        return this;
    }

    /// <summary>Starts with the tween appended or inserted last.</summary>
    public Sequence Join(Tween tween)
    {
        Add(_lastStart, tween);
        return this;
    }

    public Sequence Insert(float atTime, Tween tween)
    {
        _lastStart = Math.Max(0f, atTime);
        Add(_lastStart, tween);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        // The start used by Join is left as it was, so a Join after an interval still pairs with
        // the earlier tween.
        _end += Math.Max(0f, seconds);
        Duration = Math.Max(Duration, _end);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_end, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks.Add(new Callback(Math.Max(0f, atTime), callback));
        Duration = Math.Max(Duration, atTime);
        return this;
    }

    private void Add(float start, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.ParentSequence != null)
            throw new InvalidOperationException("a tween can belong to one sequence only");
        if (Started)
            throw new InvalidOperationException("a sequence cannot change once it has started");
        // Otherwise the manager would advance the child as well as the sequence.
        tween.Manager?.Remove(tween);
        tween.Manager = null;
        tween.ParentSequence = this;
        _items.Add(new Item(start, tween));
        // Measured once, so set a child's delay and loops before adding it. Start 2, delay 0.5 and
        // two loops of 1 s end at 4.5.
        var end = start + tween.Delay + ChildLength(tween);
        _end = Math.Max(_end, end);
        Duration = Math.Max(Duration, end);
    }

    /// <summary>
    /// An endless child counts as one pass, which keeps the timeline finite.
    /// </summary>
    private static float ChildLength(Tween t) => t.Loops < 0 ? t.Duration : t.Duration * t.Loops;

    protected override void ApplyLoop(int loopIndex, float linearProgress)
    {
        if (loopIndex != _lastLoop)
        {
            // Re-arms callbacks and makes the new loop count as forward from 0. A yoyo skips this,
            // so its callbacks fire once in the whole run.
            if (_lastLoop >= 0 && LoopType != LoopType.Yoyo)
            {
                foreach (var c in _callbacks)
                    c.Fired = false;
                _lastTime = 0f;
            }
            _lastLoop = loopIndex;
        }
        // With Duration 4 and linear easing, progress 0.25 is position 1, or 3 on a yoyo's
        // backward loop.
        var time = EvaluateEase(Directed(loopIndex, linearProgress)) * Duration;
        var forward = time >= _lastTime;
        if (forward)
        {
            for (var i = 0; i < _items.Count; i++)
                Drive(_items[i], time);
        }
        else
        {
            // Reverse order lets the child added first write last, so its value wins when several
            // rewind the same property.
            for (var i = _items.Count - 1; i >= 0; i--)
                Drive(_items[i], time);
        }
        foreach (var c in _callbacks)
        {
            // Runs after the children have moved; callbacks crossed in the same step fire in the
            // order they were added, not by time.
            if (!c.Fired && c.Time <= time)
            {
                c.Fired = true;
                try
                {
                    c.Action();
                }
                catch (Exception e)
                {
                    Diagnostics.EngineDebug.LogException(e);
                }
            }
        }
        _lastTime = time;
    }

    private static void Drive(Item item, float time)
    {
        var child = item.Tween;
        if (!child.IsActive)
            return;
        // Local time past the child's delay: position 3 with start 1 and delay 0.5 gives 1.5.
        // Evaluate is called directly, so pausing a child has no effect here.
        var t = time - item.Start - child.Delay;
        var length = ChildLength(child);
        if (t < 0f)
        {
            // Evaluating now would start the child and read its start value too early.
            if (!child.Started)
                return;
            if (child.IsComplete)
                child.ResetForSequenceLoop();
            child.Evaluate(0f);
            return;
        }
        if (t >= length)
        {
            // Completion is applied once, even if a large step skipped the child entirely.
            if (!child.IsComplete)
                child.Evaluate(length);
            return;
        }
        // Clears the completed state so the child can finish, and raise its callbacks, again.
        if (child.IsComplete)
            child.ResetForSequenceLoop();
        child.Evaluate(t);
    }

    /// <summary>
    /// Children stop where they are, without jumping to their ends.
    /// </summary>
    private protected override void OnKilled()
    {
        foreach (var item in _items)
        {
            item.Tween.ParentSequence = null;
            item.Tween.Kill();
        }
    }

    private sealed record Item(float Start, Tween Tween);

    private sealed class Callback
    {
        public Callback(float time, Action action)
        {
            Time = time;
            Action = action;
        }

        public float Time { get; }
        public Action Action { get; }
        public bool Fired { get; set; }
    }
}
