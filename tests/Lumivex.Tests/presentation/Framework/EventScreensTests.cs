/*
 * Checks the fail screen and the busy screen against fake text, area, button and alpha parts, so
 * no window is needed. Each class builds a canvas with a target node beneath it, adds it to the
 * active scene and leaves it inactive, as it stands before the first Show. The tests then show,
 * hide or click, run frames of 0.02 s and compare node states, alpha and text. Timing is the
 * delicate part: a Show that arrives during a fade-out must win over the pending deactivation.
 */
using System.Numerics;
using Lumivex.Core.Framework;
using Lumivex.Framework;
using Lumivex.Platform.UI;
using Lumivex.Platform.Scenes;

namespace Lumivex.Tests.presentation.Framework;

[Collection(UiTaskBusCollection.Name)]
public sealed class FailScreenTests : IDisposable
{
    private readonly BusHost _ui = new();
    private readonly RecordingLog _log = new();
    private readonly FakeText _text = new();
    private readonly FakeArea _area = new();
    private readonly FakeButton _copy = new();
    private readonly FakeButton _close = new();
    private readonly FakeAlpha _alpha = new();
    /// <summary>
    /// Read by the field initializer before the constructor replaces the static provider, so
    /// Dispose can put the real clipboard back for later tests.
    /// </summary>
    private readonly IClipboard _previousClipboard = Clipboard.Provider;
    private readonly MemoryClipboard _clipboard = new();
    private readonly Node _canvas;
    private readonly Node _target;
    private readonly NormalFailScreen _screen;

    public FailScreenTests()
    {
        Clipboard.Provider = _clipboard;
        _canvas = new Node("FailCanvas");
        // Starts at 0.7 scale, the size the intro grows from and the closing fade returns to.
        _target = new Node("Dialog", _canvas) { LocalScale = new Vector3(0.7f) };
        _screen = new NormalFailScreen
        {
            canvas = _canvas,
            target = _target,
            viewport = _area,
            contentText = _text,
            copyButton = _copy,
            closeButton = _close,
            canvasGroup = _alpha,
            Log = _log,
        };
        _canvas.AddComponent(_screen);
        _ui.Host.Engine.Scenes.ActiveScene.AddRoot(_canvas);
        _canvas.SetActive(false);
    }

    public void Dispose()
    {
        Clipboard.Provider = _previousClipboard;
        _ui.Dispose();
    }

    /// <summary>
    /// The limit is inclusive: 10000 characters are shown whole, and 10001 is the first length to
    /// be cut.
    /// </summary>
    public static TheoryData<int, bool> Lengths => new() { { 9999, false }, { 10000, false }, { 10001, true }, { 25000, true } };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Long_messages_are_cut_at_10000_characters_and_the_copy_button_copies_all_of_them(int length, bool cut)
    {
        var message = new string('x', length);
        _screen.Show(message);

        // Replace binds to the suffix alone, which is enough because the message is only x
        // characters. The shown text is thus 10000 characters plus the suffix, with its spaces as
        // no-break spaces.
        var expected = cut ? new string('x', 10000) + " ...(copy to clipboard for full message)".Replace(' ', '\u00A0') : message;
        Assert.Equal(expected, _text.Text);
        Assert.Equal(cut ? new[] { "Message is too long, trimmed to 10000 characters." } : Array.Empty<string>(), _log.Lines);

        // The clipboard gets the untouched message, so for 25000 characters the copy is 25000 long
        // although 10000 were displayed.
        _copy.Click();
        Assert.Equal(message, _clipboard.GetText());
    }

    [Fact]
    public void Spaces_become_no_break_spaces_but_the_copied_text_keeps_them()
    {
        _screen.Show("Song is not set\nat line 2");
        // Only spaces are swapped; the line break stays as it is. Copying must return the ordinary
        // spaces, or pasted text would differ from the message.
        Assert.Equal("Song\u00A0is\u00A0not\u00A0set\nat\u00A0line\u00A02", _text.Text);
        _copy.Click();
        Assert.Equal("Song is not set\nat line 2", _clipboard.GetText());
    }

    [Fact]
    public void A_displayable_error_shows_only_its_display_message_and_copies_the_full_text()
    {
        Exception error;
        try
        {
            // The error is thrown, not just created, so that its full text includes a stack trace
            // naming this test method, which the last assertion looks for.
            throw new DisplayableException("Lumivex.Core.IncorrectCredential");
        }
        catch (Exception e)
        {
            error = e;
        }
        _screen.Show(error);

        Assert.Equal("Lumivex.Core.IncorrectCredential", _text.Text);
        _copy.Click();
        var copied = _clipboard.GetText()!;
        Assert.Equal(error.ToString(), copied);
        Assert.Contains(nameof(DisplayableException), copied);
        Assert.Contains(nameof(A_displayable_error_shows_only_its_display_message_and_copies_the_full_text), copied);
    }

    [Fact]
    public void Other_errors_show_their_full_text_and_a_message_with_an_error_is_joined_by_a_colon_and_a_line_break()
    {
        var error = new InvalidOperationException("resource key cannot be null");
        _screen.Show(error);
        Assert.Equal(error.ToString().Replace(' ', '\u00A0'), _text.Text);

        _screen.Show("import failed", error);
        Assert.Equal(("import failed: \n" + error).Replace(' ', '\u00A0'), _text.Text);

        // A null error adds nothing after the separator, so the text ends with the colon, a
        // no-break space and the line break, and Show does not throw.
        _screen.Show("import failed", null!);
        Assert.Equal("import\u00A0failed:\u00A0\n", _text.Text);
    }

    [Fact]
    public void Showing_fits_the_content_area_to_the_text_scrolls_it_to_the_top_and_plays_the_intro()
    {
        _screen.Show(new string('y', 450));

        Assert.Equal(new Vector2(600, 300), _text.MeasuredAt);
        // The text is measured at 600 × 300 and the area ends at 600 × 100: the width holds while
        // the height follows the text. A y position of 0 below means scrolled to the top.
        Assert.Equal(new Vector2(600, 100), _area.Size);
        Assert.Equal(new Vector3(12, 0, 0), _area.LocalPosition);
        Assert.True(_canvas.ActiveSelf && _target.ActiveSelf);

        _ui.Frame(20); // 0.4 s: past the 0.3 s intro
        Assert.Equal(1f, _alpha.Alpha, 3);
        Assert.Equal(Vector3.One, _target.LocalScale);
    }

    [Fact]
    public void Close_fades_out_and_deactivates_after_300_ms_unless_a_new_failure_arrives_meanwhile()
    {
        _screen.Show("first");
        _ui.Frame(20);

        _close.Click();
        _ui.Frame(14); // 0.28 s
        Assert.True(_target.ActiveSelf);
        // Three more frames bring the total to 17, or 0.34 s, just past the 300 ms after which the
        // nodes are switched off.
        _ui.Frame(3);
        Assert.False(_target.ActiveSelf);
        Assert.False(_canvas.ActiveSelf);
        Assert.Equal(0f, _alpha.Alpha, 3);
        Assert.Equal(0.7f, _target.LocalScale.X, 3);

        _canvas.SetActive(true);
        _screen.Show("second");
        _ui.Frame(20);
        _close.Click();
        _ui.Frame(5);
        // The new failure arrives 0.1 s into the closing fade. The 30 frames after it last 0.6 s,
        // well past the moment when the first close would have switched the nodes off and hidden
        // the message.
        _screen.Show("third");
        _ui.Frame(30);
        Assert.True(_target.ActiveSelf && _canvas.ActiveSelf);
        Assert.Equal("third", _text.Text);
        Assert.Equal(1f, _alpha.Alpha, 3);
    }

    [Fact]
    public void The_bus_shows_a_failed_task_on_the_normal_fail_screen()
    {
        // Swaps the recording fail screen for the real one. The failed task is handled inside
        // Execute, so the text can be checked without running a frame.
        _ui.Bus.configuration!.failScreen = _screen;
        _ui.Bus.Execute(Task.FromException(new Exception("Test Exception")), null);
        Assert.StartsWith("System.Exception:\u00A0Test\u00A0Exception", _text.Text);
    }
}

[Collection(UiTaskBusCollection.Name)]
public sealed class BusyScreenTests : IDisposable
{
    private readonly BusHost _ui = new();
    private readonly FakeAlpha _alpha = new();
    private readonly Node _canvas;
    private readonly Node _target;
    private readonly NormalBusyScreen _screen;

    public BusyScreenTests()
    {
        _canvas = new Node("BusyCanvas");
        _target = new Node("Blocker", _canvas);
        _screen = new NormalBusyScreen { canvas = _canvas, target = _target, group = _alpha };
        // the screen lives outside the canvas it switches, as on the bus's own node
        _ui.Root.AddComponent(_screen);
        _ui.Host.Engine.Scenes.ActiveScene.AddRoot(_canvas);
        _canvas.SetActive(false);
        _target.SetActive(false);
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Show_activates_and_fades_in_over_350_ms_and_hide_fades_out_before_deactivating()
    {
        _screen.Show();
        Assert.True(_canvas.ActiveSelf && _target.ActiveSelf);
        _ui.Frame(9); // 0.18 s
        // At 0.18 s of 0.35 s the fade must be under way but not complete; the wide range avoids
        // tying the test to one easing curve.
        Assert.InRange(_alpha.Alpha, 0.1f, 0.99f);
        _ui.Frame(10);
        Assert.Equal(1f, _alpha.Alpha, 3);

        _screen.Hide();
        // Ten frames are 0.2 s, so the fade-out is still running and the nodes must stay active.
        // After twenty, or 0.4 s, both are off.
        _ui.Frame(10);
        Assert.True(_target.ActiveSelf);
        _ui.Frame(10);
        Assert.Equal(0f, _alpha.Alpha, 3);
        Assert.False(_canvas.ActiveSelf || _target.ActiveSelf);
    }

    [Fact]
    public void A_show_during_the_hide_fade_keeps_the_overlay_up()
    {
        _screen.Show();
        _ui.Frame(20);
        _screen.Hide();
        // Hide is interrupted after 0.1 s, and 0.6 s then pass, so a deactivation left over from
        // the first Hide would have struck by the time of the check.
        _ui.Frame(5);
        _screen.Show();
        _ui.Frame(30);
        Assert.True(_canvas.ActiveSelf && _target.ActiveSelf);
        Assert.Equal(1f, _alpha.Alpha, 3);
    }
}
