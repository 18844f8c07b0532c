/*
 * Feeds FingerControl with made-up touches and checks when it reports a flick. Slide does most of
 * the work: it starts a touch, or goes on with one, and moves it by the same step each frame, so
 * step over frame time is the speed. The tests then spend the flick with UseFlick and look at what
 * brings it back, which is a sharp enough turn or a stop, but not mere straight motion.
 */
using System.Numerics;
using Lumivex.Gameplay.Controls;
using Lumivex.Platform.Input;

namespace Lumivex.Tests.Gameplay.Controls;

public class FingerControlTests
{
    private const float Frame = 1f / 60f;

    private static FingerControl Slide(Vector2 step, int frames, FingerControl? finger = null, Vector2? from = null, float dt = Frame)
    {
        finger ??= new FingerControl();
        var p = from ?? Vector2.Zero;
        if (from == null)
            finger.UpdateFinger(1, TouchPhase.Began, p, dt);
        else
            p = finger.WorldPosition;
        for (var i = 0; i < frames; i++)
        {
            p += step;
            finger.UpdateFinger(1, TouchPhase.Moved, p, dt);
        }
        return finger;
    }

    [Theory]
    [InlineData(0.15f, false)] // 9 units a second
    [InlineData(0.2f, true)] // 12 units a second
    public void A_finger_flicks_above_the_minimum_speed(float perFrame, bool flicked)
    {
        // The cases are chosen around this value: 0.15 × 60 = 9 lies below 10 and 0.2 × 60 = 12
        // above it.
        Assert.Equal(10, FingerControl.MinFlickSpeed);
        Assert.Equal(flicked, Slide(new Vector2(perFrame, 0), 3).IsFlicked);
    }

    [Fact]
    public void A_new_touch_is_at_rest_and_free_slots_are_marked()
    {
        var finger = new FingerControl();
        Assert.True(finger.CanBeReplaced);
        Assert.Equal(-1, finger.FingerId);
        finger.UpdateFinger(7, TouchPhase.Began, new Vector2(3, 4), Frame);
        Assert.False(finger.CanBeReplaced || finger.IsFlicked);
        Assert.Equal(new Vector2(3, 4), finger.WorldPosition);
        finger.UpdateFinger(7, TouchPhase.Ended, new Vector2(3, 4), Frame);
        // The end of the touch frees the slot, so another finger may take it over.
        Assert.True(finger.CanBeReplaced);
    }

    [Theory]
    [InlineData(0f, false)] // same direction: still used up
    [InlineData(40f, false)] // cos 40° ≈ 0.77 > 0.7
    [InlineData(50f, true)] // cos 50° ≈ 0.64 < 0.7: a turn
    [InlineData(180f, true)]
    public void A_used_flick_comes_back_after_a_turn_of_more_than_about_46_degrees(float turnDegrees, bool flicksAgain)
    {
        // frames of 0.05 s: the look-back spans exactly one step, so the turn between two steps is what counts
        const float dt = 0.05f;
        var finger = Slide(new Vector2(1f, 0), 3, dt: dt);
        Assert.True(finger.IsFlicked);
        finger.UseFlick();
        Assert.False(finger.IsFlicked);
        var angle = turnDegrees * MathF.PI / 180f;
        // The turned step has length 1 as before, or 20 units a second, so speed is ample and
        // direction alone decides. At 50 degrees its product with the old direction (1, 0) is
        // 0.64.
        Slide(new Vector2(MathF.Cos(angle), MathF.Sin(angle)), 1, finger, finger.WorldPosition, dt);
        Assert.Equal(flicksAgain, finger.IsFlicked);
    }

    [Theory]
    // where the slide starts and its direction: the turn is measured on the motion, wherever the finger is
    [InlineData(10f, 0f, 180f)]
    [InlineData(-6f, 4f, 0f)]
    [InlineData(3f, -8f, 90f)]
    public void A_used_flick_stays_used_while_the_finger_goes_on_straight(float fromX, float fromY, float degrees)
    {
        const float dt = 0.05f;
        var angle = degrees * MathF.PI / 180f;
        var step = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var finger = new FingerControl();
        // Began is sent by hand because Slide would start at zero. In the first case the finger
        // stands at x = 10 and moves left, so judging by position instead of motion would see a
        // turn where there is none.
        finger.UpdateFinger(1, TouchPhase.Began, new Vector2(fromX, fromY), dt);
        Slide(step, 3, finger, finger.WorldPosition, dt);
        Assert.True(finger.IsFlicked);
        finger.UseFlick();
        Slide(step, 2, finger, finger.WorldPosition, dt);
        Assert.False(finger.IsFlicked);
        // The same finger still flicks once it really reverses, which shows that the flick was
        // only used up and not lost for good.
        Slide(-step, 1, finger, finger.WorldPosition, dt);
        Assert.True(finger.IsFlicked);
    }

    [Fact]
    public void At_60_frames_a_second_a_reversal_shows_in_the_look_back_one_frame_later()
    {
        var finger = Slide(new Vector2(0.3f, 0), 4);
        finger.UseFlick();
        Slide(new Vector2(-0.3f, 0), 1, finger, finger.WorldPosition);
        // One frame back at 18 units a second is fast enough, but the look-back still contains
        // forward motion, so the turn is not seen yet.
        Assert.False(finger.IsFlicked);
        Slide(new Vector2(-0.3f, 0), 1, finger, finger.WorldPosition);
        Assert.True(finger.IsFlicked);
    }

    [Fact]
    public void A_used_flick_comes_back_after_the_finger_stops()
    {
        var finger = Slide(new Vector2(0.3f, 0), 4);
        finger.UseFlick();
        // Four still frames last about 0.067 s. The next step has the old direction, so only the
        // stop can have brought the flick back.
        Slide(Vector2.Zero, 4, finger, finger.WorldPosition);
        Slide(new Vector2(0.3f, 0), 1, finger, finger.WorldPosition);
        Assert.True(finger.IsFlicked);
    }
}
