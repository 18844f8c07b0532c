/*
 * Turns a position in time into a fraction of a value change by a numbered curve. The
 * three-argument Evaluate limits the position to the span and picks the formula; the five-argument
 * one calls it three times to cut out and rescale a part of that curve. Bounce holds the piecewise
 * curve from which its in, out and in-out forms are derived. GameplayUtility multiplies the
 * fraction by end minus start. Nothing here keeps state, so calls may come in any order.
 */
namespace Lumivex.Utilities;

/// <summary>The numbered easing curves: a position in time to a fraction of the value change.</summary>
public static class EaseUtility
{
    /// <summary>
    /// Callers hand these values over as plain ints and Evaluate casts them back, so renumbering a
    /// member changes the curve that an existing number selects.
    /// </summary>
    public enum Ease
    {
        Linear = 0,
        InSine = 1,
        OutSine = 2,
        InOutSine = 3,
        InQuad = 4,
        OutQuad = 5,
        InOutQuad = 6,
        InCubic = 7,
        OutCubic = 8,
        InOutCubic = 9,
        InQuart = 10,
        OutQuart = 11,
        InOutQuart = 12,
        InQuint = 13,
        OutQuint = 14,
        InOutQuint = 15,
        InExpo = 16,
        OutExpo = 17,
        InOutExpo = 18,
        InCirc = 19,
        OutCirc = 20,
        InOutCirc = 21,
        InElastic = 22,
        OutElastic = 23,
        InOutElastic = 24,
        InBack = 25,
        OutBack = 26,
        InOutBack = 27,
        InBounce = 28,
        OutBounce = 29,
        InOutBounce = 30,
    }

    // single-precision constants; the trigonometry and powers of 2 run in double and are rounded back
    private const float HalfPi = 1.5707964f;
    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;

    /// <summary>The plain curve: 1 for a zero duration, 0 before the start, 1 after the end.</summary>
    public static float Evaluate(int easeType, float time, float duration)
    {
        // Tested before the division; an event without length counts as finished, even at a
        // negative time.
        if (duration == 0)
            return 1;
        var t = time / duration;
        if (t < 0)
            return 0;
        // Only the position is limited, not the result: Back and Elastic curves still leave 0..1
        // between their ends.
        if (t > 1)
            return 1;
        // Runs from 0 to 2, so the in-out curves change halves at e = 1. For InOutQuad, e = 0.5
        // gives 0.125 and e = 1.5 gives 0.875.
        var e = time / (duration / 2);
        switch ((Ease)easeType)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1 - (float)Math.Cos(t * HalfPi);
            case Ease.OutSine:
                return (float)Math.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -0.5f * ((float)Math.Cos(Pi * time / duration) - 1);
            case Ease.InQuad:
                return t * t;
            // A default label is taken only when no case matches, wherever it stands, so the cases
            // below remain reachable. At t = 0.5 this gives 0.75.
            default: // OutQuad, and any number outside the table
                return -t * (t - 2);
            case Ease.InOutQuad:
                return e < 1 ? 0.5f * e * e : -0.5f * ((e - 1) * (e - 3) - 1);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
            {
                var u = t - 1;
                return u * u * u + 1;
            }
            case Ease.InOutCubic:
            {
                if (e < 1)
                    return 0.5f * e * e * e;
                // Runs from -1 to 0 in the second half; at e = 1 both formulas give 0.5, so the
                // curve has no jump.
                var u = e - 2;
                return 0.5f * (u * u * u + 2);
            }
            case Ease.InQuart:
                return t * t * t * t;
            case Ease.OutQuart:
            {
                var u = t - 1;
                // An even power loses the sign of u, hence the negation: t = 0.5 gives 1 - 0.0625
                // = 0.9375.
                return -(u * u * u * u - 1);
            }
            case Ease.InOutQuart:
            {
                if (e < 1)
                    return 0.5f * e * e * e * e;
                var u = e - 2;
                return -0.5f * (u * u * u * u - 2);
            }
            case Ease.InQuint:
                return t * t * t * t * t;
            case Ease.OutQuint:
            {
                var u = t - 1;
                return u * u * u * u * u + 1;
            }
            case Ease.InOutQuint:
            {
                if (e < 1)
                    return 0.5f * e * e * e * e * e;
                var u = e - 2;
                return 0.5f * (u * u * u * u * u + 2);
            }
            case Ease.InExpo:
                // The power alone would start at 2^-10, about 0.001, so the start is returned as
                // an exact 0.
                return time == 0 ? 0 : (float)Math.Pow(2, 10 * (t - 1));
            case Ease.OutExpo:
                // The power alone would end just short of 1. The tolerance is in units of time,
                // not a fraction of the duration.
                return Math.Abs(time - duration) < 0.0001f ? 1 : 1 - (float)Math.Pow(2, -10 * time / duration);
            case Ease.InOutExpo:
                if (time == 0)
                    return 0;
                if (Math.Abs(time - duration) < 0.0001f)
                    return 1;
                return e < 1
                    ? 0.5f * (float)Math.Pow(2, 10 * (e - 1))
                    : 0.5f * (2 - (float)Math.Pow(2, -10 * (e - 1)));
            case Ease.InCirc:
                // The limits on t above keep the root's argument from going negative.
                return -(MathF.Sqrt(1 - t * t) - 1);
            case Ease.OutCirc:
            {
                var u = t - 1;
                return MathF.Sqrt(1 - u * u);
            }
            case Ease.InOutCirc:
            {
                if (e < 1)
                    return -0.5f * (MathF.Sqrt(1 - e * e) - 1);
                var u = e - 2;
                return 0.5f * (MathF.Sqrt(1 - u * u) + 1);
            }
            case Ease.InElastic:
            {
                if (time == 0)
                    return 0;
                if (Math.Abs(t - 1) < 0.0001f)
                    return 1;
                var p = 0.3f * duration;
                // A quarter period of shift puts the sine at -1 when u = 0, so the negated product
                // meets 1 at the end.
                var s = p / 4;
                var u = t - 1;
                return -((float)Math.Pow(2, 10 * u) * (float)Math.Sin((u * duration - s) * TwoPi / p));
            }
            case Ease.OutElastic:
            {
                if (time == 0)
                    return 0;
                if (Math.Abs(t - 1) < 0.0001f)
                    return 1;
                var p = 0.3f * duration;
                var s = p / 4;
                return (float)Math.Pow(2, -10 * t) * (float)Math.Sin((t * duration - s) * TwoPi / p) + 1;
            }
            case Ease.InOutElastic:
            {
                if (time == 0)
                    return 0;
                if (Math.Abs(e - 2) < 0.0001f)
                    return 1;
                // The longer period serves both halves; at u = 0 the wave is -1 and either branch
                // gives 0.5.
                var p = duration * (0.3f * 1.5f);
                var s = p / 4;
                var u = e - 1;
                var wave = (float)Math.Sin((u * duration - s) * TwoPi / p);
                return e < 1
                    ? -0.5f * (float)Math.Pow(2, 10 * u) * wave
                    : 0.5f * (float)Math.Pow(2, -10 * u) * wave + 1;
            }
            case Ease.InBack:
                // The two factors differ by 1, so the curve ends at 1; before that it dips below
                // 0, to about -0.088 at t = 0.5.
                return 2.70158f * t * t * t - 1.70158f * t * t;
            case Ease.OutBack:
            {
                var u = 1 - t;
                return 1 + 1.70158f * u * u - 2.70158f * u * u * u;
            }
            case Ease.InOutBack:
            {
                if (t < 0.5f)
                    return 0.5f * (2 * t) * (2 * t) * (7.189819f * t - 2.5949094f);
                var a = 2 * t - 2;
                return 0.5f * (a * a * (3.5949094f * a + 2.5949094f) + 2);
            }
            case Ease.InBounce:
                return 1 - Bounce.EaseOut(duration - time, duration);
            case Ease.OutBounce:
                return Bounce.EaseOut(time, duration);
            case Ease.InOutBounce:
                return Bounce.EaseInOut(time, duration);
        }
    }

    /// <summary>
    /// The part of the curve between <paramref name="startRange"/> and <paramref name="endRange"/>,
    /// rescaled so that it still runs from 0 to 1.
    /// </summary>
    public static float Evaluate(int easeType, float time, float duration, float startRange, float endRange)
    {
        // A linear piece rescaled is the same line, and a range covering the whole curve leaves
        // nothing to cut.
        if (easeType == (int)Ease.Linear || (startRange <= 0 && endRange >= 1))
            return Evaluate(easeType, time, duration);
        // With a duration of 1, the range ends act directly as positions on the curve.
        var a = Evaluate(easeType, startRange, 1);
        var b = Evaluate(easeType, endRange, 1);
        // a range whose ends give one value cannot be rescaled; NaN would spread into the line's values
        if (a == b)
            return Evaluate(easeType, time, duration);
        // Maps the time into the range, then rescales. InQuad over 0.5..1 with duration 2 and time
        // 1 evaluates at 1.5: x = 0.5625, a = 0.25, b = 1, result about 0.417.
        var x = Evaluate(easeType, duration * startRange + (endRange - startRange) * time, duration);
        return (x - a) / (b - a);
    }

    public static class Bounce
    {
        /// <summary>
        /// The last two arguments are ignored in these longer overloads; they have no effect on the
        /// curve.
        /// </summary>
        public static float EaseIn(float time, float duration, float unusedOvershootOrAmplitude, float unusedPeriod) =>
            EaseIn(time, duration);

        public static float EaseOut(float time, float duration, float unusedOvershootOrAmplitude, float unusedPeriod) =>
            EaseOut(time, duration);

        public static float EaseInOut(float time, float duration, float unusedOvershootOrAmplitude, float unusedPeriod) =>
            EaseInOut(time, duration);

        /// <summary>
        /// The out curve mirrored in both time and value.
        /// </summary>
        internal static float EaseIn(float time, float duration) => 1 - EaseOut(duration - time, duration);

        /// <summary>
        /// Does no limiting of its own: it expects a nonzero duration and a time within
        /// 0..duration, which Evaluate ensures before calling.
        /// </summary>
        internal static float EaseOut(float time, float duration)
        {
            var t = time / duration;
            if (t < 0.36363637f)
                return 7.5625f * t * t;
            if (t < 0.72727275f)
            {
                // Centres the parabola on its own stretch, so 0.75 is the low point between two
                // touches of 1. For t = 0.5 the result is about 0.7656.
                t -= 0.54545456f;
                return 7.5625f * t * t + 0.75f;
            }
            if (t < 0.90909094f)
            {
                t -= 0.8181818f;
                return 7.5625f * t * t + 0.9375f;
            }
            // Takes the rest up to t = 1, where 0.015625 + 0.984375 gives 1.
            t -= 0.95454544f;
            return 7.5625f * t * t + 0.984375f;
        }

        /// <summary>
        /// Each half plays a full bounce at double speed and half height, mirrored first and then
        /// plain; they meet at 0.5.
        /// </summary>
        internal static float EaseInOut(float time, float duration) =>
            time < duration / 2
                ? 0.5f * (1 - EaseOut(duration - 2 * time, duration))
                : 0.5f * EaseOut(2 * time - duration, duration) + 0.5f;
    }
}
