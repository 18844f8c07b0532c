/*
 * Checks how raw input events turn into the state a game sees in one frame. Events are queued on
 * the headless host's input and take effect at the next Step, which also replaces what the
 * previous frame reported. Touches and key events keep each event in order, while the finger list
 * and the key queries give a summary per finger or key.
 */
using System.Numerics;
using Lumivex.Platform.Input;
using Lumivex.Tests.Platform.Hosting;

namespace Lumivex.Tests.Platform.Input;

public class InputManagerTests
{
    [Fact]
    public void A_press_and_release_inside_one_frame_both_arrive_in_order_with_their_timestamps()
    {
        using var host = EngineTestKit.StartHost();
        var input = host.Engine.Input;
        // Both clicks are queued before a single Step, so the frame has to deliver four events
        // without merging any. The second press reuses finger 0 after its release.
        host.Input.Press(0, new Vector2(10, 20), 1_000).Release(0, new Vector2(11, 21), 2_000)
            .Press(0, new Vector2(30, 40), 3_000).Release(0, new Vector2(30, 40), 4_000);

        host.Step();

        Assert.Equal(new[]
        {
            new Touch(0, new Vector2(10, 20), TouchPhase.Began, 1_000),
            new Touch(0, new Vector2(11, 21), TouchPhase.Ended, 2_000),
            new Touch(0, new Vector2(30, 40), TouchPhase.Began, 3_000),
            new Touch(0, new Vector2(30, 40), TouchPhase.Ended, 4_000),
        }, input.Touches);
        // The finger list has one entry per finger with its latest phase, so four touches of
        // finger 0 leave one ended finger.
        Assert.Equal(TouchPhase.Ended, Assert.Single(input.Fingers).Phase);

        // An ended finger is reported in the frame of its release and is gone in the next.
        host.Step();
        Assert.Empty(input.Touches);
        Assert.Empty(input.Fingers);
    }

    [Fact]
    public void Held_fingers_are_stationary_in_frames_without_their_events()
    {
        using var host = EngineTestKit.StartHost();
        var input = host.Engine.Input;
        host.Input.Press(1, new Vector2(5, 5)).Press(2, new Vector2(50, 50));
        host.Step();
        host.Input.Move(2, new Vector2(60, 50)).Move(2, new Vector2(70, 50));
        host.Step();

        // Both moves of finger 2 are kept. Finger 1 had no event, so a stationary touch is added
        // after them, with the frame's own timestamp and the last known position.
        Assert.Equal(new[] { TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Stationary }, input.Touches.Select(t => t.Phase));
        Assert.Equal(host.Engine.Time.FrameTimestampNs, input.Touches[2].TimestampNs);
        Assert.Equal(new Vector2(5, 5), input.Touches[2].Position);
        var fingers = input.Fingers.OrderBy(f => f.FingerId).ToArray();
        Assert.Equal(new[] { 1, 2 }, fingers.Select(f => f.FingerId));
        Assert.Equal(new Vector2(70, 50), fingers[1].Position);

        host.Input.Cancel(1, new Vector2(5, 5));
        host.Step();
        // A canceled finger is still listed in the frame of its cancellation and disappears one
        // Step later, leaving finger 2 held.
        Assert.Contains(input.Fingers, f => f.FingerId == 1 && f.Phase == TouchPhase.Canceled);
        host.Step();
        Assert.Equal(2, Assert.Single(input.Fingers).FingerId);
    }

    [Fact]
    public void Motion_or_release_of_an_unknown_finger_is_ignored()
    {
        using var host = EngineTestKit.StartHost();
        // Neither event follows a press of finger 7, so no touch may be made up for them.
        host.Input.Move(7, Vector2.One).Release(7, Vector2.One);
        host.Step();
        Assert.Empty(host.Engine.Input.Touches);
    }

    [Fact]
    public void Keys_report_down_up_and_held_per_frame()
    {
        using var host = EngineTestKit.StartHost();
        var input = host.Engine.Input;
        host.Input.KeyDown(Key.A).KeyDown(Key.Space).KeyUp(Key.Space);
        host.Step();
        Assert.True(input.GetKeyDown(Key.A) && input.GetKey(Key.A) && !input.GetKeyUp(Key.A));
        // Space went down and up within one frame: both edges are reported, but it does not count
        // as held, because that reflects the state after all events.
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKeyUp(Key.Space) && !input.GetKey(Key.Space));
        Assert.Equal(3, input.KeyEvents.Count);

        host.Step();
        Assert.True(input.GetKey(Key.A));
        // The down edge lasts one frame, while A stays held until its release.
        Assert.False(input.GetKeyDown(Key.A) || input.GetKeyDown(Key.Space));

        // A repeat from a held key appears in the event list, marked as such, but is not a new
        // press.
        host.Input.Push(InputEvent.KeyDown(Key.A, 99, repeat: true));
        host.Step();
        Assert.False(input.GetKeyDown(Key.A));
        Assert.True(Assert.Single(input.KeyEvents).Repeat);
    }

    [Fact]
    public void Dropped_files_are_announced_in_order_and_empty_paths_are_ignored()
    {
        using var host = EngineTestKit.StartHost();
        var dropped = new List<string>();
        host.Engine.Input.FileDropped += dropped.Add;
        host.Input.Push(InputEvent.FileDrop("/tmp/a b.pez", 1));
        host.Input.Push(InputEvent.FileDrop("", 2));
        host.Input.Push(InputEvent.FileDrop("/tmp/c.zip", 3));
        host.Step();
        Assert.Equal(new[] { "/tmp/a b.pez", "/tmp/c.zip" }, dropped);
    }

    [Fact]
    public void Losing_focus_releases_held_keys_and_is_announced()
    {
        using var host = EngineTestKit.StartHost();
        var input = host.Engine.Input;
        var focus = new List<bool>();
        input.FocusChanged += focus.Add;
        host.Input.KeyDown(Key.D);
        host.Step();
        // No key-up for D is ever queued; losing focus has to produce the release, or the key
        // would stay held.
        host.Input.Focus(false);
        host.Step();
        Assert.False(input.HasFocus);
        Assert.False(input.GetKey(Key.D));
        Assert.True(input.GetKeyUp(Key.D));
        host.Input.Focus(true);
        host.Step();
        // Only changes are announced: the focus the host starts with does not appear in the list.
        Assert.Equal(new[] { false, true }, focus);
    }

    [Fact]
    public void Text_input_is_collected_per_frame()
    {
        using var host = EngineTestKit.StartHost();
        // Two text events in one frame are joined in order of arrival, and the next frame starts
        // with an empty string.
        host.Input.Text("你好").Text("a");
        host.Step();
        Assert.Equal("你好a", host.Engine.Input.InputString);
        host.Step();
        Assert.Equal("", host.Engine.Input.InputString);
    }
}
