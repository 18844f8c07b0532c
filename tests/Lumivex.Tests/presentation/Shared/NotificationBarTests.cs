/*
 * Runs a real notification bar inside a headless SharedScreensWorld, where time moves only when a
 * test steps frames of 0.02 s. Each test posts messages through the static NotificationBar.Show,
 * steps a chosen time and compares the bar's state, text and queue with a fixed rhythm: a toast is
 * open for 2.4 s, and the next one opens 0.4 s after it closes. Bar must be called before Show
 * when a toast is expected, since Show falls back to the log when no bar instance exists. Watch
 * turns the bar's state changes into a list of timed events for the longer sequences.
 */
using Lumivex.Core.Framework;
using Lumivex.Framework;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.TestSupport;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Tests.presentation.Shared;

/// <summary>
/// The world swaps the process-wide resolver and settings, so these tests share a collection, whose
/// members do not run in parallel with one another.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class NotificationBarTests : IDisposable
{
    private readonly SharedScreensWorld _world = new();

    public void Dispose() => _world.Dispose();

    private NotificationBar Bar()
    {
        // Show is static and reaches the bar through Instance, so the helper steps a frame and
        // checks that Instance is this bar before a test relies on it.
        var bar = SharedViews.BuildNotificationBar(_world.Root);
        _world.Frame();
        Assert.Same(bar, NotificationBar.Instance);
        return bar;
    }

    private static string Shown(NotificationBar bar) => bar.content!.Node.GetComponent<UIText>()!.Value;

    private static GlobalizationKey Key(string key) => new(key);

    /// <summary>Steps frames and records each slide-in with its time and text, and each slide-out.</summary>
    private List<(string Event, double Time, string Text)> Watch(NotificationBar bar, double seconds, Action<double>? atTime = null)
    {
        var events = new List<(string, double, string)>();
        // Starting from the current state means a toast that is already open gives no "open"
        // event; the first event is then its "close".
        var last = bar.State;
        var start = _world.Time;
        // Rounding keeps floating-point error in the division from dropping a frame: 2.4 s becomes
        // 120 frames and 9 s becomes 450.
        var frames = (int)Math.Round(seconds / SharedScreensWorld.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            _world.Frame();
            atTime?.Invoke(_world.Time - start);
            if (bar.State != last)
            {
                last = bar.State;
                // The time counts from the call of Watch, not from Show, so callers add what they
                // stepped before. The text is read at the change, so a "close" carries the text of
                // the toast that is leaving.
                events.Add((last == NotificationBar.DisplayState.Open ? "open" : "close", Math.Round(_world.Time - start, 2), Shown(bar)));
            }
        }
        return events;
    }

    [Fact]
    public void One_message_slides_in_stays_two_point_four_seconds_and_slides_out()
    {
        var bar = Bar();
        NotificationBar.Show(Key("download.completed"));
        Assert.Equal(NotificationBar.DisplayState.Open, bar.State);
        Assert.True(bar.IsBusy);
        Assert.Equal("Download complete", Shown(bar));

        _world.Seconds(0.4);
        Assert.Equal(1f, bar.main!.Alpha, 3);
        Assert.Equal(NotificationBar.OpenPosition, bar.Node.LocalPosition);

        // The toast is already 0.4 s old here, so these 120 frames reach 2.8 s after Show; the
        // single event must be the close at about 2.4 s.
        var events = Watch(bar, 2.4);
        var close = Assert.Single(events);
        Assert.Equal("close", close.Event);
        // Adding back the 0.4 s gives the time since Show; the upper bound allows one frame of
        // lag.
        Assert.InRange(close.Time + 0.4, 2.4, 2.42);
        Assert.False(bar.IsBusy);

        _world.Seconds(0.3);
        Assert.Equal(0f, bar.main.Alpha, 3);
        Assert.Equal(NotificationBar.ClosePosition, bar.Node.LocalPosition);
        Assert.Equal(0, bar.QueuedCount);
    }

    [Fact]
    public void Messages_posted_together_follow_in_order_two_point_eight_seconds_apart_each_once()
    {
        var bar = Bar();
        NotificationBar.Show(Key("download.completed"));
        _world.Seconds(0.3);
        NotificationBar.Show(Key("entry.success"));
        _world.Seconds(0.5);
        NotificationBar.Show(Key("download.already_started"));
        // The toast on show does not count as queued, so three messages leave two waiting.
        Assert.Equal(2, bar.QueuedCount);

        var events = Watch(bar, 9.0);
        var manager = _world.Registry.GetImplementation<GlobalizationManager>();
        string a = manager.GetText("download.completed"), b = manager.GetText("entry.success"), c = manager.GetText("download.already_started");
        // times are counted from 0.8 s after the first toast opened
        Assert.Equal(new[] { "close", "open", "close", "open", "close" }, events.Select(e => e.Event));
        // Watching starts while the first toast is open, so its text appears once, for its close,
        // while the other two appear for both open and close.
        Assert.Equal(new[] { a, b, b, c, c }, events.Select(e => e.Text));
        var opens = events.Where(e => e.Event == "open").Select(e => e.Time + 0.8).ToArray();
        var closes = events.Where(e => e.Event == "close").Select(e => e.Time + 0.8).ToArray();
        // each wait ends at the first frame past its deadline, so a frame or two of lag may add up
        Assert.Equal(new[] { 2.8, 5.6 }, opens, new ToleranceDouble(0.1));
        // Each cycle is 2.4 s shown plus a 0.4 s gap, so the closes fall at 2.4, 2.4 + 2.8 = 5.2
        // and 5.2 + 2.8 = 8.0.
        Assert.Equal(new[] { 2.4, 5.2, 8.0 }, closes, new ToleranceDouble(0.1));
        Assert.False(bar.IsBusy);
        Assert.Equal(0, bar.QueuedCount);
    }

    [Fact]
    public void A_message_in_the_gap_waits_but_one_after_the_last_toast_began_closing_starts_at_once()
    {
        var bar = Bar();
        NotificationBar.Show(Key("download.completed"));
        NotificationBar.Show(Key("entry.success"));
        _world.Seconds(2.5); // the first toast is closing, the second waits out the gap
        Assert.Equal(NotificationBar.DisplayState.Close, bar.State);
        Assert.True(bar.IsBusy);
        NotificationBar.Show(Key("download.already_started"));
        Assert.Equal(NotificationBar.DisplayState.Close, bar.State);

        // This makes 2.9 s since the first Show, just past the second opening at 2.8 s.
        _world.Seconds(0.4);
        Assert.Equal(NotificationBar.DisplayState.Open, bar.State);
        // The key was made without arguments, so the placeholder is shown as it stands in the
        // text.
        Assert.Equal("Welcome, {0}", Shown(bar));
        _world.Seconds(2.6); // the second has closed; the third waits out its gap
        Assert.Equal(NotificationBar.DisplayState.Close, bar.State);
        _world.Seconds(0.4);
        Assert.Equal(NotificationBar.DisplayState.Open, bar.State);
        Assert.Equal("This chart is already downloading", Shown(bar));
        // About 8.4 s have passed in all, beyond the last close at 8.0 s, so the bar is idle
        // again.
        _world.Seconds(2.5);
        Assert.False(bar.IsBusy);

        // the last toast has started closing and nothing waits: a new message opens at once
        NotificationBar.Show(Key("entry.success"));
        Assert.Equal(NotificationBar.DisplayState.Open, bar.State);
        Assert.True(bar.IsBusy);
    }

    [Fact]
    public void Without_a_bar_the_message_goes_to_the_log_and_nothing_else_changes()
    {
        Assert.Null(NotificationBar.Instance);
        NotificationBar.Show(Key("download.completed"));
        // Comparing the whole list also proves that nothing else was logged.
        Assert.Equal(new[] { "[NotificationBar]: Download complete" }, _world.Log.Lines);
    }

    [Fact]
    public void A_bar_destroyed_while_showing_ends_its_sequence_quietly()
    {
        var bar = Bar();
        NotificationBar.Show(Key("download.completed"));
        NotificationBar.Show(Key("entry.success"));
        Node.Destroy(bar.Node);
        // Long enough to pass 2.8 s, when the queued second message would have opened had the bar
        // lived.
        _world.Seconds(3.5);
        Assert.Null(NotificationBar.Instance);

        NotificationBar.Show(Key("entry.success"));
        // The one line comes from the Show just above, which found no bar; the interrupted
        // sequence must have logged nothing.
        Assert.Single(_world.Log.Lines);
    }
}

/// <summary>Compares doubles within an absolute tolerance.</summary>
public sealed class ToleranceDouble(double tolerance) : IEqualityComparer<double>
{
    public bool Equals(double x, double y) => Math.Abs(x - y) <= tolerance;
    /// <summary>
    /// Equality within a tolerance is not transitive, so no finer hash could agree with it; one
    /// shared value leaves each decision to Equals.
    /// </summary>
    public int GetHashCode(double obj) => 0;
}
