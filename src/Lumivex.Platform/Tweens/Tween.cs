using Lumivex.Platform.Diagnostics;

namespace Lumivex.Platform.Tweens;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart = 0,

    /// <summary>Every other loop runs backwards.</summary>
    Yoyo = 1,

    /// <summary>Each loop continues from where the last one ended.</summary>
    Incremental = 2,
}

/// <summary>
/// Something animated over time on the engine's frame clock: an optional delay, a duration, an easing
/// and a number of loops (-1: forever). Killed tweens stop for good; a completed tween is killed.
/// Configure it in the frame it is created: it starts advancing on the next frame.
/// </summary>
public abstract class Tween
{
    /// <summary>The easing given to tweens that set none.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    private float _elapsed;
    private bool _started;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onStepComplete;
    private Action? _onComplete;
    private Action? _onKill;

    internal TweenManager? Manager;
    internal Sequence? ParentSequence;
    internal long CreatedFrame = -1;

    protected Tween(float duration)
    {
        Duration = Math.Max(0f, duration);
    }

    public float Duration { get; private protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.Unset;

    public Func<float, float>? CustomEase { get; private set; }

    /// <summary>Loops to play; -1 plays forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>Advance on real time, ignoring the time scale.</summary>
    public bool IgnoreTimeScale { get; private set; }

    public object? Id { get; private set; }

    /// <summary>False once killed (completion kills).</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying => IsActive && !IsPaused;

    public bool IsPaused { get; private set; }

    public bool IsComplete { get; private set; }

    public int CompletedLoops { get; private set; }

    /// <summary>Time advanced so far, delay included.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Duration of all loops (infinite for endless loops), without the delay.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    protected virtual Ease FallbackEase => DefaultEase;

    internal float EvaluateEase(float linear) =>
        CustomEase != null ? CustomEase(linear) : Easing.Evaluate(Ease == Ease.Unset ? FallbackEase : Ease, linear);

    // ---- configuration (fluent) ----

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        CustomEase = null;
        return this;
    }

    /// <summary>An authored curve over normalised time.</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        CustomEase = curve ?? throw new ArgumentNullException(nameof(curve));
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    public Tween OnStart(Action action) { _onStart += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }
    public Tween OnStepComplete(Action action) { _onStepComplete += action; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnKill(Action action) { _onKill += action; return this; }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    // ---- control ----

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete && !IsComplete)
        {
            JumpToEnd();
            if (!IsActive)
                return;
        }
        IsActive = false;
        Manager?.Remove(this);
        OnKilled();
        Invoke(_onKill);
        ReleaseCallbacks();
    }

    /// <summary>Jumps to the end, raises completion and kills the tween.</summary>
    public void Complete() => Kill(true);

    private void JumpToEnd()
    {
        EnsureStarted();
        var lastLoop = Loops < 0 ? CompletedLoops : Loops - 1;
        ApplyLoop(lastLoop, 1f);
        Invoke(_onUpdate);
        CompletedLoops = lastLoop + 1;
        IsComplete = true;
        Invoke(_onComplete);
    }

    private void EnsureStarted()
    {
        if (_started)
            return;
        _started = true;
        OnFirstStart();
        Invoke(_onStart);
    }

    /// <summary>Called when the tween is killed, before its kill callbacks.</summary>
    private protected virtual void OnKilled() { }

    /// <summary>Called once before the first value is applied (value tweens read their start here).</summary>
    protected virtual void OnFirstStart() { }

    /// <summary>Applies the state at a linear progress (0..1) of a loop.</summary>
    protected abstract void ApplyLoop(int loopIndex, float linearProgress);

    /// <summary>Advances by a time step; the manager calls it once per frame.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive || IsPaused)
            return;
        _elapsed += dt;
        Evaluate(_elapsed - Delay);
    }

    /// <summary>Evaluates the tween at a time past its delay, raising the callbacks it crosses.</summary>
    internal void Evaluate(float t)
    {
        if (!IsActive || t < 0f)
            return;
        EnsureStarted();
        if (!IsActive)
            return;
        if (Duration <= 0f)
        {
            Finish();
            return;
        }
        if (Loops >= 0 && t >= Duration * Loops)
        {
            while (CompletedLoops < Loops - 1)
            {
                ApplyLoop(CompletedLoops, 1f);
                CompletedLoops++;
                Invoke(_onStepComplete);
                if (!IsActive)
                    return;
            }
            Finish();
            return;
        }
        var loopIndex = (int)(t / Duration);
        while (CompletedLoops < loopIndex)
        {
            ApplyLoop(CompletedLoops, 1f);
            CompletedLoops++;
            Invoke(_onStepComplete);
            if (!IsActive)
                return;
        }
        ApplyLoop(loopIndex, (t - loopIndex * Duration) / Duration);
        Invoke(_onUpdate);
    }

    private void Finish()
    {
        var last = Math.Max(0, Loops - 1);
        ApplyLoop(last, 1f);
        Invoke(_onUpdate);
        CompletedLoops = Math.Max(1, Loops);
        Invoke(_onStepComplete);
        if (!IsActive)
            return;
        IsComplete = true;
        Invoke(_onComplete);
        if (!IsActive)
            return;
        if (ParentSequence == null)
            Kill();
    }

    /// <summary>Rewinds a sequenced tween for the next loop of its sequence.</summary>
    internal void ResetForSequenceLoop()
    {
        CompletedLoops = 0;
        IsComplete = false;
    }

    internal bool Started => _started;

    /// <summary>Linear progress within a loop, mirrored on the backward loops of a yoyo.</summary>
    protected float Directed(int loopIndex, float linear) =>
        LoopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? 1f - linear : linear;

    private void ReleaseCallbacks()
    {
        _onStart = _onUpdate = _onStepComplete = _onComplete = null;
        _onKill = null;
    }

    private static void Invoke(Action? action)
    {
        if (action == null)
            return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }
}

/// <summary>A tween of one value between its start (read when the tween starts) and an end value.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;
    private bool _hasFrom;

    public ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        EndValue = endValue;
    }

    public T EndValue { get; }

    public T StartValue => _start;

    /// <summary>Starts from this value instead of the property's value at start.</summary>
    public ValueTween<T> From(T start)
    {
        _start = start;
        _hasFrom = true;
        return this;
    }

    protected override void OnFirstStart()
    {
        if (!_hasFrom)
            _start = _getter();
    }

    protected override void ApplyLoop(int loopIndex, float linearProgress)
    {
        var eased = EvaluateEase(Directed(loopIndex, linearProgress));
        if (LoopType == LoopType.Incremental)
            eased += loopIndex;
        _setter(_lerp(_start, EndValue, eased));
    }
}

/// <summary>A tween that changes nothing: a delay, or a timed callback.</summary>
public sealed class IntervalTween : Tween
{
    public IntervalTween(float duration) : base(duration)
    {
    }

    protected override Ease FallbackEase => Ease.Linear;

    protected override void ApplyLoop(int loopIndex, float linearProgress)
    {
    }
}
