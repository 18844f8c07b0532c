/*
 * Checks the cubic timing curves of BezierUtility against known values and against an independent
 * solution. Reference finds y for a given x by bisection, and the tests compare it with Evaluate
 * for common, overshooting and flat curves. The rest cover clamping of control values and the form
 * taking a time and a duration.
 */
using Lumivex.Utilities;

namespace Lumivex.Tests.Gameplay.Utilities;

public class BezierUtilityTests
{
    // y at x of the CSS timing curve, solved by bisection in double precision
    private static double Reference(double x1, double y1, double x2, double y2, double x)
    {
        // The end points are fixed at 0 and 1, so their terms reduce to t cubed.
        static double Coord(double p1, double p2, double t) => 3 * (1 - t) * (1 - t) * t * p1 + 3 * (1 - t) * t * t * p2 + t * t * t;
        double lo = 0, hi = 1;
        // Halving works because x rises with t while both x control values lie in 0 to 1; 200
        // rounds go beyond double precision.
        for (var i = 0; i < 200; i++)
        {
            var mid = (lo + hi) / 2;
            if (Coord(x1, x2, mid) < x)
                lo = mid;
            else
                hi = mid;
        }
        return Coord(y1, y2, (lo + hi) / 2);
    }

    [Fact]
    public void The_linear_curve_gives_y_equal_to_x()
    {
        var linear = BezierUtility.Linear;
        for (var x = 0f; x <= 1f; x += 0.05f)
            Assert.Equal(x, BezierUtility.Evaluate(linear, x), 0.00001);
    }

    [Theory]
    [InlineData(0.42f, 0f, 0.58f, 1f)]
    [InlineData(0.25f, 0.1f, 0.25f, 1f)]
    [InlineData(0.42f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 0.58f, 1f)]
    [InlineData(0.68f, -0.55f, 0.265f, 1.55f)] // overshoots in y
    [InlineData(1f, 0f, 0f, 1f)] // flat in the middle: the slope is 0 at x = 0.5
    public void Curves_match_the_exact_solution(float x1, float y1, float x2, float y2)
    {
        var curve = new BezierUtility.BezierData(x1, y1, x2, y2);
        foreach (var x in new[] { 0.0, 0.05, 0.1, 0.3, 0.5, 0.7, 0.9, 0.97, 1.0 })
            Assert.Equal(Reference(x1, y1, x2, y2, x), BezierUtility.Evaluate(curve, (float)x), 0.002);
    }

    [Fact]
    public void The_symmetric_ease_in_out_is_one_half_at_one_half()
    {
        Assert.Equal(0.5f, BezierUtility.Evaluate(new BezierUtility.BezierData(0.42f, 0, 0.58f, 1), 0.5f), 0.0001);
    }

    [Fact]
    public void X_control_values_are_clamped_but_y_values_are_not()
    {
        var clamped = new BezierUtility.BezierData(1.5f, 0.2f, -0.5f, 0.9f);
        var same = new BezierUtility.BezierData(1f, 0.2f, 0f, 0.9f);
        var rebuilt = new BezierUtility.BezierData(0, 0, 1, 1);
        // Starts from other values, so anything Set left behind would show.
        rebuilt.Set(1.5f, 0.2f, -0.5f, 0.9f);
        foreach (var x in new[] { 0.1f, 0.4f, 0.8f })
        {
            Assert.Equal(BezierUtility.Evaluate(same, x), BezierUtility.Evaluate(clamped, x));
            Assert.Equal(BezierUtility.Evaluate(same, x), BezierUtility.Evaluate(rebuilt, x));
        }
        // At the middle, y is 0.75 + 0.75 + 0.125 = 1.625.
        Assert.True(BezierUtility.Evaluate(new BezierUtility.BezierData(0.3f, 2f, 0.7f, 2f), 0.5f) > 1);
    }

    /// <summary>
    /// 3 of 2 is held at 1, and 1 of 2 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(0.5f, -1f, 0f)]
    [InlineData(-1f, 2f, 0f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(1f, 2f, 0.5f)]
    public void Time_and_duration_form_clamps_and_gives_0_for_no_duration(float time, float duration, float expected)
    {
        Assert.Equal(expected, BezierUtility.Evaluate(BezierUtility.Linear, time, duration), 0.00001);
    }
}
