/*
 * Drives a value from a begin to an end as a coroutine, writing through the accessor's setter. The
 * two set tweens write the end value once, at the first step or after a wait. The timed ones
 * supply only a length, a curve and a blend: they hand a write callback to TimedTween.Run, which
 * keeps the clock, steps once a frame and decides when to stop. Their setter is fetched when Tween
 * is called, but the clock starts at the routine's first step.
 */
using System.Collections;
using System.Numerics;
using Lumivex.Framework.Animation.Common;
using Lumivex.Framework.Animation.Curves;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;

namespace Lumivex.Framework.Animation.Tweens;

/// <summary>Writes the end value in the routine's first step, cancelled or not.</summary>
public struct TweenSetImmediately<T> : IValueTween<T>
{
    public static readonly TweenSetImmediately<T> Default = default;

    public IEnumerator Tween(T beginValue, T endValue, PropertyAccessor<T> valueAccessor, CancellationToken cancellationToken)
    {
        valueAccessor.Setter(endValue);
        yield break;
    }
}

/// <summary>Writes the end value after a wait of game time, unless the token was cancelled meanwhile.</summary>
public struct TweenSetDelayed<T> : IValueTween<T>
{
    private readonly float _delay;

    public TweenSetDelayed(float delay) => _delay = delay;

    public IEnumerator Tween(T beginValue, T endValue, PropertyAccessor<T> valueAccessor, CancellationToken cancellationToken)
    {
        // a timed wait keeps its own deadline, so every routine needs its own
        yield return new WaitForSeconds(_delay);
        // The token is looked at only here, so cancelling does not shorten the wait.
        if (!cancellationToken.IsCancellationRequested)
            valueAccessor.Setter(endValue);
    }
}

/// <summary>The stepping shared by the timed tweens: one value a frame from the frame after the start.</summary>
internal static class TimedTween
{
    /// <summary>
    /// As an iterator it runs nothing until its first step, so the start time is that of the step
    /// and not of the call. After a cancellation it still writes one value for the current frame,
    /// then ends without jumping to the end value.
    /// </summary>
    public static IEnumerator Run(float length, ICurve curve, Action<float> write, CancellationToken token)
    {
        var engine = Engine.RequireCurrent();
        var start = engine.Time.Time;
        yield return null;
        while (true)
        {
            // Capped at 1 so that a late frame lands on the end of the curve: with length 2 and
            // start 10, time 10.5 gives 0.25 and time 13 gives 1. A zero or negative length avoids
            // the division and finishes at the first write.
            var progress = length > 0f ? Math.Min(1f, (engine.Time.Time - start) / length) : 1f;
            write(curve.Evaluate(progress));
            // Tested after the write, so the value for progress 1 is out before the routine ends.
            if (progress >= 1f || token.IsCancellationRequested)
                yield break;
            yield return null;
        }
    }
}

public struct TweenFloat : IValueTween<float>
{
    private readonly float _length;
    private readonly ICurve _curve;

    public TweenFloat(float length, ICurve curve)
    {
        _length = length;
        _curve = curve;
    }

    public TweenFloat(float length) : this(length, LinearCurve.Default)
    {
    }

    public IEnumerator Tween(float beginValue, float endValue, PropertyAccessor<float> valueAccessor, CancellationToken cancellationToken)
    {
        var setter = valueAccessor.Setter;
        return TimedTween.Run(_length, _curve, c => setter(GetValue(beginValue, endValue, c)), cancellationToken);
    }

    /// <summary>
    /// A curve value outside 0..1 carries the result past the ends; begin 2, end 6 and 0.25 give 3.
    /// </summary>
    private static float GetValue(float begin, float end, float curved) => (end - begin) * curved + begin;
}

public struct TweenInt : IValueTween<int>
{
    private readonly float _length;
    private readonly ICurve _curve;

    public TweenInt(float length, ICurve curve)
    {
        _length = length;
        _curve = curve;
    }

    public TweenInt(float length) : this(length, LinearCurve.Default)
    {
    }

    public IEnumerator Tween(int beginValue, int endValue, PropertyAccessor<int> valueAccessor, CancellationToken cancellationToken)
    {
        var setter = valueAccessor.Setter;
        // The cast cuts the fraction toward zero: from 0 to 10, a curve value of 0.79 writes 7.
        return TimedTween.Run(_length, _curve, c => setter((int)GetValue(beginValue, endValue, c)), cancellationToken);
    }

    private static float GetValue(float begin, float end, float curved) => (end - begin) * curved + begin;
}

public struct TweenVector2 : IValueTween<Vector2>
{
    private readonly float _length;
    private readonly ICurve _curve;

    public TweenVector2(float length, ICurve curve)
    {
        _length = length;
        _curve = curve;
    }

    public TweenVector2(float length) : this(length, LinearCurve.Default)
    {
    }

    public IEnumerator Tween(Vector2 beginValue, Vector2 endValue, PropertyAccessor<Vector2> valueAccessor, CancellationToken cancellationToken)
    {
        var setter = valueAccessor.Setter;
        // Both axes share one curve value, so the path stays a straight line whatever the curve.
        return TimedTween.Run(_length, _curve, c => setter(beginValue + (endValue - beginValue) * c), cancellationToken);
    }
}

public struct TweenVector3 : IValueTween<Vector3>
{
    private readonly float _length;
    private readonly ICurve _curve;

    public TweenVector3(float length, ICurve curve)
    {
        _length = length;
        _curve = curve;
    }

    public TweenVector3(float length) : this(length, LinearCurve.Default)
    {
    }

    public IEnumerator Tween(Vector3 beginValue, Vector3 endValue, PropertyAccessor<Vector3> valueAccessor, CancellationToken cancellationToken)
    {
        var setter = valueAccessor.Setter;
        return TimedTween.Run(_length, _curve, c => setter(beginValue + (endValue - beginValue) * c), cancellationToken);
    }
}
