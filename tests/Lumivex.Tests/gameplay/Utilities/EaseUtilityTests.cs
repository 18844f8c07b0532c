/*
 * Compares EaseUtility with a second, double-precision set of the same curves. Reference and
 * BounceOut give the expected values, and AllCurves supplies every member of the Ease enum, so a
 * newly added curve fails until Reference has an arm for it. The remaining tests pin down what the
 * formulas leave open: clamping outside the event, zero duration, unknown numbers, snapping near
 * the ends and easing over part of a curve.
 */
using Lumivex.Utilities;
using static Lumivex.Utilities.EaseUtility;

namespace Lumivex.Tests.Gameplay.Utilities;

public class EaseUtilityTests
{
    // Textbook forms of the curves, written independently of the game's code, in double precision.
    private static double Reference(Ease ease, double t)
    {
        // c3 = c1 + 1 makes the back curve end on 1, since c3 - c1 = 1 at t = 1; c2 and c2 + 1 do
        // the same for each half of the in-out form. c4 and c5 are angular factors, giving the
        // sine a period of 3 in 10t and of 4.5 in 20t.
        const double c1 = 1.70158, c2 = c1 * 1.525, c3 = c1 + 1;
        const double c4 = 2 * Math.PI / 3, c5 = 2 * Math.PI / 4.5;
        // The formulas alone miss the ends of some curves: InExpo at 0 would be 2^-10, about
        // 0.001, so the exponential and elastic arms set those points by hand. The in-out arms
        // join two half-size curves at 0.5.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - Math.Cos(t * Math.PI / 2),
            Ease.OutSine => Math.Sin(t * Math.PI / 2),
            Ease.InOutSine => -(Math.Cos(Math.PI * t) - 1) / 2,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - Math.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2,
            Ease.InQuart => Math.Pow(t, 4),
            Ease.OutQuart => 1 - Math.Pow(1 - t, 4),
            Ease.InOutQuart => t < 0.5 ? 8 * Math.Pow(t, 4) : 1 - Math.Pow(-2 * t + 2, 4) / 2,
            Ease.InQuint => Math.Pow(t, 5),
            Ease.OutQuint => 1 - Math.Pow(1 - t, 5),
            Ease.InOutQuint => t < 0.5 ? 16 * Math.Pow(t, 5) : 1 - Math.Pow(-2 * t + 2, 5) / 2,
            Ease.InExpo => t == 0 ? 0 : Math.Pow(2, 10 * t - 10),
            Ease.OutExpo => t == 1 ? 1 : 1 - Math.Pow(2, -10 * t),
            Ease.InOutExpo => t == 0 ? 0 : t == 1 ? 1 : t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2,
            Ease.InCirc => 1 - Math.Sqrt(1 - t * t),
            Ease.OutCirc => Math.Sqrt(1 - Math.Pow(t - 1, 2)),
            Ease.InOutCirc => t < 0.5 ? (1 - Math.Sqrt(1 - Math.Pow(2 * t, 2))) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * t + 2, 2)) + 1) / 2,
            Ease.InElastic => t == 0 ? 0 : t == 1 ? 1 : -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * c4),
            Ease.OutElastic => t == 0 ? 0 : t == 1 ? 1 : Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * c4) + 1,
            Ease.InOutElastic => t == 0 ? 0 : t == 1 ? 1 : t < 0.5
                ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * c5)) / 2
                : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * c5) / 2 + 1,
            Ease.InBack => c3 * t * t * t - c1 * t * t,
            Ease.OutBack => 1 + c3 * Math.Pow(t - 1, 3) + c1 * Math.Pow(t - 1, 2),
            Ease.InOutBack => t < 0.5
                ? Math.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                : (Math.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2,
            Ease.InBounce => 1 - BounceOut(1 - t),
            Ease.OutBounce => BounceOut(t),
            Ease.InOutBounce => t < 0.5 ? (1 - BounceOut(1 - 2 * t)) / 2 : (1 + BounceOut(2 * t - 1)) / 2,
            _ => throw new ArgumentOutOfRangeException(nameof(ease)),
        };
    }

    /// <summary>
    /// Four parabolas with the same steepness, each moved to its own centre and raised. For 0.3,
    /// below 1 / 2.75, the first gives 7.5625 * 0.09 = 0.6806.
    /// </summary>
    private static double BounceOut(double x)
    {
        const double n1 = 7.5625, d1 = 2.75;
        if (x < 1 / d1)
            return n1 * x * x;
        // Operands are evaluated left to right, so the second x is already shifted and the product
        // is a square. For 0.5 the shifted x is -1/22, giving 0.015625 + 0.75 = 0.765625.
        if (x < 2 / d1)
            return n1 * (x -= 1.5 / d1) * x + 0.75;
        if (x < 2.5 / d1)
            return n1 * (x -= 2.25 / d1) * x + 0.9375;
        return n1 * (x -= 2.625 / d1) * x + 0.984375;
    }

    public static TheoryData<Ease> AllCurves
    {
        get
        {
            var data = new TheoryData<Ease>();
            foreach (var ease in Enum.GetValues<Ease>())
                data.Add(ease);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Each_curve_matches_its_textbook_form_at_sample_points(Ease ease)
    {
        // 0.5 is where the in-out curves change formula, so the seam is sampled as well. The ends
        // are left to the next test.
        foreach (var t in new[] { 0.1, 0.25, 0.4, 0.5, 0.6, 0.75, 0.9 })
        {
            // the same fraction of a 2-second event must give the same value
            var oneSecond = Evaluate((int)ease, (float)t, 1);
            var twoSeconds = Evaluate((int)ease, (float)(2 * t), 2);
            Assert.Equal(Reference(ease, t), oneSecond, 0.00002);
            Assert.Equal(Reference(ease, t), twoSeconds, 0.00002);
        }
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Each_curve_starts_at_0_ends_at_1_and_clamps_outside_the_event(Ease ease)
    {
        // The ends inside the event allow for rounding, but times outside it must give exactly 0
        // or 1.
        Assert.Equal(0, Evaluate((int)ease, 0, 1), 0.00001);
        Assert.Equal(1, Evaluate((int)ease, 1, 1), 0.00001);
        Assert.Equal(0, Evaluate((int)ease, -0.5f, 1));
        Assert.Equal(1, Evaluate((int)ease, 1.5f, 1));
        // With zero duration the answer is 1 for any time, even a negative one, which avoids a
        // division by zero and makes an instant event count as finished.
        Assert.Equal(1, Evaluate((int)ease, 0.3f, 0));
        Assert.Equal(1, Evaluate((int)ease, -3f, 0));
    }

    [Theory]
    [InlineData(31)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void A_number_outside_the_table_is_OutQuad(int easeType)
    {
        // OutQuad at one half is 1 - 0.5² = 0.75. Chart files can carry any number, so an unknown
        // one must ease somehow rather than throw.
        Assert.Equal(0.75f, Evaluate(easeType, 0.5f, 1));
        Assert.Equal(Evaluate((int)Ease.OutQuad, 0.3f, 2), Evaluate(easeType, 0.3f, 2));
    }

    [Fact]
    public void Edge_values_of_the_exponential_and_back_curves()
    {
        // OutExpo snaps to 1 just before its end, where the formula still gives about 0.999.
        // InExpo is 0 only at the very start: at 1e-7 it is already near 2^-10. The back curves
        // leave the 0 to 1 span and mirror each other, 1 - 1.0877 = -0.0877.
        Assert.Equal(1f, Evaluate((int)Ease.OutExpo, 0.99995f, 1));
        Assert.Equal(0f, Evaluate((int)Ease.InExpo, 0, 1));
        Assert.Equal(Math.Pow(2, -10), Evaluate((int)Ease.InExpo, 1e-7f, 1), 0.000001);
        Assert.Equal(1.0877, Evaluate((int)Ease.OutBack, 0.5f, 1), 0.0001);
        Assert.Equal(-0.0877, Evaluate((int)Ease.InBack, 0.5f, 1), 0.0001);
    }

    /// <summary>
    /// The fraction of the event is mapped into the range, and the curve is rescaled so that the
    /// part runs from 0 to 1. InQuad over 0.5 to 1 at half time samples 0.75 and gives (0.5625 -
    /// 0.25) / 0.75. Range ends outside 0 to 1 are clamped, so -0.5 to 2 behaves like the whole
    /// curve.
    /// </summary>
    public static TheoryData<Ease, float, float, float, float, double> RangedCases => new()
    {
        // ease, time, duration, start range, end range, expected
        { Ease.Linear, 0.5f, 1, 0.5f, 1, 0.5 },
        { Ease.Linear, 0.25f, 1, 0.2f, 0.3f, 0.25 },
        { Ease.InQuad, 0.5f, 1, 0.5f, 1, (0.5625 - 0.25) / 0.75 },
        { Ease.InQuad, 1, 2, 0.5f, 1, (0.5625 - 0.25) / 0.75 },
        { Ease.InQuad, 0.5f, 1, 0, 1, 0.25 },
        { Ease.InQuad, 0.5f, 1, -0.5f, 2, 0.25 },
        { Ease.InQuad, 0.5f, 1, 0, 0.5f, 0.25 }, // (0.0625 - 0) / 0.25
        { Ease.OutQuad, 0, 1, 0.2f, 0.8f, 0 },
        { Ease.OutQuad, 1, 1, 0.2f, 0.8f, 1 },
    };

    [Theory]
    [MemberData(nameof(RangedCases))]
    public void A_ranged_curve_runs_through_its_part_of_the_curve(Ease ease, float time, float duration, float from, float to, double expected)
    {
        Assert.Equal(expected, Evaluate((int)ease, time, duration, from, to), 0.0001);
    }

    /// <summary>
    /// Rescaling divides by the difference between the curve's values at both ends. Where that is 0
    /// the result would be NaN or infinite, so the range is dropped. The end 1.5 is clamped to 1
    /// and thus meets the start.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.3f, 0.3f)]
    [InlineData(Ease.InExpo, 0, 0)] // both ends give 0
    [InlineData(Ease.OutExpo, 1, 1.5f)]
    public void A_range_whose_ends_give_one_value_answers_the_plain_curve(Ease ease, float from, float to)
    {
        foreach (var time in new[] { 0f, 0.25f, 0.5f, 1f })
        {
            var value = Evaluate((int)ease, time, 1, from, to);
            Assert.True(float.IsFinite(value));
            Assert.Equal(Evaluate((int)ease, time, 1), value);
        }
    }

    [Fact]
    public void Bounce_helpers_ignore_their_last_two_arguments()
    {
        // EaseIn mirrors the out curve at 1 - 0.3 = 0.7, and both in-out calls reach it at 0.4,
        // from 1 - 2 * 0.3 and from 2 * 0.7 - 1. The varying last arguments would show up in the
        // results if they were used.
        Assert.Equal(BounceOut(0.3), Bounce.EaseOut(0.3f, 1, 9, 9), 0.00001);
        Assert.Equal(1 - BounceOut(0.7), Bounce.EaseIn(0.3f, 1, 0, 0), 0.00001);
        Assert.Equal((1 - BounceOut(0.4)) / 2, Bounce.EaseInOut(0.3f, 1, 5, -5), 0.00001);
        Assert.Equal((1 + BounceOut(0.4)) / 2, Bounce.EaseInOut(0.7f, 1, 0, 0), 0.00001);
    }
}
