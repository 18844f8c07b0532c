/*
 * Checks curve evaluation between keys and outside them: the eased and linear factories, sorting
 * of keys, and the special cases of infinite tangents and of curves with one key or none. Outside
 * the key range the nearest end value is held.
 */
using Lumivex.Platform.Tweens;

namespace Lumivex.Tests.Platform.Tweens;

public class AnimationCurveTests
{
    /// <summary>
    /// With flat tangents the segment is 3t² - 2t³, so 0.25 gives 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void Ease_in_out_is_a_flat_hermite_segment_held_at_both_ends(float time, float expected)
    {
        Assert.Equal(expected, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(time), 5);
    }

    [Fact]
    public void A_linear_curve_is_a_line_between_its_keys_and_level_outside()
    {
        var curve = AnimationCurve.Linear(1, 10, 3, 20);
        // The line rises 10 over 2 units of time, so half a unit after the first key adds 2.5.
        Assert.Equal(12.5f, curve.Evaluate(1.5f), 4);
        Assert.Equal(10f, curve.Evaluate(0f));
        Assert.Equal(20f, curve.Evaluate(9f));
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted_and_the_right_segment_is_found()
    {
        // an overshoot and settle: 0 -> 1.2 at 0.6 -> 1 at 1
        var curve = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f, 0f, 3f), new Keyframe(0.6f, 1.2f));
        Assert.Equal(new[] { 0f, 0.6f, 1f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(1.2f, curve.Evaluate(0.6f), 5);
        Assert.True(curve.Evaluate(0.8f) is > 1f and < 1.2f);
        // Flat tangents would give about 0.09 here; the start tangent of 3 lifts the value well
        // above that.
        Assert.True(curve.Evaluate(0.1f) > 0.1f); // the steep start tangent
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step_and_an_empty_curve_gives_0()
    {
        var step = new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1));
        // The first key's value holds right up to the next key, with no blending.
        Assert.Equal(0f, step.Evaluate(0.99f));
        Assert.Equal(1f, step.Evaluate(1f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        // A single key gives its value even at a time before it.
        Assert.Equal(4f, new AnimationCurve(new Keyframe(2, 4)).Evaluate(-7f));
    }
}
