using System.Numerics;
using Lumivex.Platform.Hosting;

namespace Lumivex.Platform.Tweens;

/// <summary>Advances the tweens of one engine once per frame.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new();
    private readonly Func<long> _frame;

    /// <summary>A manager driven by hand (tests); an engine makes its own.</summary>
    public TweenManager() : this(() => -1)
    {
    }

    internal TweenManager(Func<long> frame) => _frame = frame;

    public int Count => _tweens.Count(t => t.IsActive);

    /// <summary>Takes a tween under this manager; it advances from the next update on.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.ParentSequence != null)
            throw new InvalidOperationException("a sequenced tween is driven by its sequence");
        if (tween.Manager == this)
            return tween;
        tween.Manager?.Remove(tween);
        tween.Manager = this;
        tween.CreatedFrame = _frame();
        _tweens.Add(tween);
        return tween;
    }

    internal void Remove(Tween tween)
    {
        if (tween.Manager != this)
            return;
        tween.Manager = null;
        var i = _tweens.IndexOf(tween);
        if (i >= 0)
            _tweens[i] = null!;
    }

    /// <summary>Advances every tween by the frame's step (real step for tweens that ignore the time scale).</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        var frame = _frame();
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t == null || !t.IsActive || (frame >= 0 && t.CreatedFrame == frame))
                continue;
            t.Advance(t.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
        }
        _tweens.RemoveAll(t => t == null || !t.IsActive);
    }

    public void KillAll(bool complete = false)
    {
        foreach (var t in _tweens.ToArray())
            t?.Kill(complete);
        _tweens.Clear();
    }

    /// <summary>Kills the tweens carrying this id.</summary>
    public int Kill(object id, bool complete = false)
    {
        var n = 0;
        foreach (var t in _tweens.ToArray())
            if (t != null && t.IsActive && Equals(t.Id, id))
            {
                t.Kill(complete);
                n++;
            }
        return n;
    }

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new ValueTween<float>(getter, setter, endValue, duration, Lerp.Float));

    public ValueTween<double> To(Func<double> getter, Action<double> setter, double endValue, float duration) =>
        Add(new ValueTween<double>(getter, setter, endValue, duration, Lerp.Double));

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, endValue, duration, Vector2.Lerp));

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, endValue, duration, Vector3.Lerp));

    public ValueTween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Add(new ValueTween<Vector4>(getter, setter, endValue, duration, Vector4.Lerp));

    public ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp) =>
        Add(new ValueTween<T>(getter, setter, endValue, duration, lerp));

    /// <summary>A fade: a tween of an alpha value.</summary>
    public ValueTween<float> Fade(Func<float> getAlpha, Action<float> setAlpha, float endAlpha, float duration) =>
        To(getAlpha, setAlpha, endAlpha, duration);

    /// <summary>A tween that waits; chain a completion callback to it.</summary>
    public IntervalTween Delay(float seconds) => Add(new IntervalTween(seconds));

    public IntervalTween DelayedCall(float seconds, Action callback)
    {
        var t = Delay(seconds);
        t.OnComplete(callback);
        return t;
    }

    public Sequence Sequence() => Add(new Sequence());
}

/// <summary>Unclamped interpolation, so eases that overshoot (back, elastic) overshoot the value too.</summary>
public static class Lerp
{
    public static float Float(float a, float b, float t) => a + (b - a) * t;
    public static double Double(double a, double b, float t) => a + (b - a) * t;
}

/// <summary>Tweens on the running engine.</summary>
public static class Tweens
{
    private static TweenManager Manager => Engine.RequireCurrent().Tweens;

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Manager.To(getter, setter, endValue, duration);

    public static ValueTween<double> To(Func<double> getter, Action<double> setter, double endValue, float duration) =>
        Manager.To(getter, setter, endValue, duration);

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Manager.To(getter, setter, endValue, duration);

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Manager.To(getter, setter, endValue, duration);

    public static ValueTween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Manager.To(getter, setter, endValue, duration);

    public static ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp) =>
        Manager.To(getter, setter, endValue, duration, lerp);

    public static ValueTween<float> Fade(Func<float> getAlpha, Action<float> setAlpha, float endAlpha, float duration) =>
        Manager.Fade(getAlpha, setAlpha, endAlpha, duration);

    public static IntervalTween Delay(float seconds) => Manager.Delay(seconds);

    public static IntervalTween DelayedCall(float seconds, Action callback) => Manager.DelayedCall(seconds, callback);

    public static Sequence Sequence() => Manager.Sequence();

    public static int Kill(object id, bool complete = false) => Manager.Kill(id, complete);
}

public static class TweenExtensions
{
    /// <summary>
    /// A task that completes with the tween when it completes or is killed. When the token is
    /// cancelled, the tween is killed in its completed state at the end of its current loop.
    /// </summary>
    public static Task<T> ToTask<T>(this T tween, CancellationToken cancellationToken = default) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!tween.IsActive)
            return Task.FromResult(tween);
        var tcs = new TaskCompletionSource<T>();
        tween.OnStepComplete(() =>
        {
            if (cancellationToken.IsCancellationRequested)
                tween.Kill(true);
        });
        tween.OnComplete(() => tcs.TrySetResult(tween));
        tween.OnKill(() => tcs.TrySetResult(tween));
        return tcs.Task;
    }

    /// <summary>Waits for the tween like <see cref="ToTask{T}"/> without the result.</summary>
    public static Task AsTask(this Tween tween, CancellationToken cancellationToken = default) => tween.ToTask(cancellationToken);
}
