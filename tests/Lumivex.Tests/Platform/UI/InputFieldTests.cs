/*
 * Checks how an input field filters, masks, limits, edits and reports its text. Most tests focus
 * the field with a click, queue keys and text on the world's input and call Step, which delivers
 * them to the focused field; others call HandleKey or Insert directly and need no step. Gaining
 * focus selects the whole text, so a test that wants to append or edit must first collapse the
 * selection with End, Home or an arrow. Tests that replace the static clipboard provider restore
 * it in a finally block.
 */
using Lumivex.Platform.Input;
using Lumivex.Platform.UI;

namespace Lumivex.Tests.Platform.UI;

public sealed class InputFieldTests
{
    private static InputField Field(UIWorld world, InputContentType type = InputContentType.Standard) =>
        UIFactory.InputField(world.Root, "Field", "Type here", type);

    /// <summary>
    /// Goes through a real click, so the field gets its focus from the event system, as it would
    /// from a user.
    /// </summary>
    private static void Focus(UIWorld world, InputField field) => world.Click(world.CentreOf(field.Node.GetRectTransform()));

    /// <summary>
    /// Characters that do not fit are dropped one by one and the rest is kept. In the integer case
    /// the leading minus stays while the second minus, the point and the x go; the decimal case
    /// also keeps the first point only.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, "a-1.5b", "a-1.5b")]
    [InlineData(InputContentType.IntegerNumber, "-12-3.4x5", "-12345")]
    [InlineData(InputContentType.DecimalNumber, "-1.2.3-4", "-1.234")]
    [InlineData(InputContentType.Alphanumeric, "ab_9 中!", "ab9")]
    [InlineData(InputContentType.Pin, "-12a34", "1234")]
    [InlineData(InputContentType.Password, "p4ss word!", "p4ss word!")]
    public void Typed_text_keeps_only_what_the_content_type_allows(InputContentType type, string typed, string expected)
    {
        using var world = new UIWorld();
        var field = Field(world, type);
        Focus(world, field);
        world.Host.Input.Text(typed);
        world.Step();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Passwords_and_pins_show_one_mask_character_per_character()
    {
        using var world = new UIWorld();
        var field = Field(world, InputContentType.Password);
        field.Text = "密码ab";
        // The mask counts characters, not bytes: two Chinese and two Latin ones give four
        // asterisks.
        Assert.Equal("****", field.TextComponent!.Value);
        Assert.Equal("****", field.DisplayText);
        field.AsteriskChar = '•';
        field.Text = "xyz";
        Assert.Equal("•••", field.TextComponent.Value);
        // A change of type refreshes the label at once, without setting the text again.
        field.ContentType = InputContentType.Standard;
        Assert.Equal("xyz", field.TextComponent.Value);
        // the label of a masked field never parses tags: typed text is shown as typed
        Assert.False(field.TextComponent.SupportRichText);
    }

    [Fact]
    public void A_minus_may_only_lead_and_nothing_goes_in_front_of_it()
    {
        using var world = new UIWorld();
        var field = Field(world, InputContentType.IntegerNumber);
        field.Text = "-5";
        Focus(world, field);
        // Home collapses the selection made by the focus and puts the caret before the minus.
        // There the 7 is refused because it would precede the minus, and the second minus because
        // one is already there.
        world.Host.Input.KeyDown(Key.Home);
        world.Host.Input.Text("7-");
        world.Step();
        Assert.Equal("-5", field.Text);
        // with the text selected, typing replaces it and a minus may lead again
        world.Host.Input.KeyDown(Key.LeftControl).KeyDown(Key.A).KeyUp(Key.A).KeyUp(Key.LeftControl);
        world.Step();
        world.Host.Input.Text("-42");
        world.Step();
        Assert.Equal("-42", field.Text);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_pasting_and_setting()
    {
        using var world = new UIWorld();
        var clipboard = new MemoryClipboard { Text = "67890" };
        // The provider is shared by the whole process, so the old one is kept for the finally
        // block.
        var previous = Clipboard.Provider;
        Clipboard.Provider = clipboard;
        try
        {
            var field = Field(world);
            field.CharacterLimit = 6;
            field.Text = "abcdefgh";
            Assert.Equal("abcdef", field.Text);
            Focus(world, field);
            // End drops the selection first; otherwise the first Backspace would delete all six
            // characters instead of one.
            world.Host.Input.KeyDown(Key.End).KeyDown(Key.Backspace).KeyDown(Key.Backspace);
            world.Step();
            Assert.Equal("abcd", field.Text);
            world.Host.Input.KeyDown(Key.LeftControl).KeyDown(Key.V).KeyUp(Key.V).KeyUp(Key.LeftControl);
            world.Step();
            // Four of six places are taken, so a paste of 67890 is cut to its first two characters
            // rather than refused whole.
            Assert.Equal("abcd67", field.Text);
            world.Host.Input.Text("z");
            world.Step();
            Assert.Equal("abcd67", field.Text);
        }
        finally
        {
            Clipboard.Provider = previous;
        }
    }

    [Fact]
    public void Copy_and_cut_are_refused_for_passwords()
    {
        var clipboard = new MemoryClipboard { Text = "before" };
        var previous = Clipboard.Provider;
        Clipboard.Provider = clipboard;
        try
        {
            using var world = new UIWorld();
            var field = Field(world, InputContentType.Password);
            field.Text = "hunter2";
            Focus(world, field); // focusing selects everything
            Assert.Equal("hunter2", field.SelectedText);
            // A refused copy or cut still returns true, so the key counts as handled while
            // clipboard and text stay as they were.
            Assert.True(field.HandleKey(Key.C, ctrl: true, shift: false));
            Assert.True(field.HandleKey(Key.X, ctrl: true, shift: false));
            Assert.Equal("before", clipboard.Text);
            Assert.Equal("hunter2", field.Text);

            field.ContentType = InputContentType.Standard;
            // The selection has survived the refused keys and the change of type, so this cut
            // takes the whole text.
            field.HandleKey(Key.X, ctrl: true, shift: false);
            Assert.Equal("hunter2", clipboard.Text);
            Assert.Equal("", field.Text);
        }
        finally
        {
            Clipboard.Provider = previous;
        }
    }

    [Fact]
    public void Return_submits_and_ends_the_edit_escape_restores_the_text_from_before()
    {
        using var world = new UIWorld();
        var field = Field(world);
        // Set before the listeners are attached, so it leaves no entry in the log.
        field.Text = "old";
        var log = new List<string>();
        field.OnValueChanged.AddListener(t => log.Add("changed " + t));
        field.OnEndEdit.AddListener(t => log.Add("end " + t));
        field.OnSubmitText.AddListener(t => log.Add("submit " + t));

        Focus(world, field);
        Assert.True(field.IsFocused);
        world.Host.Input.KeyDown(Key.End).Text("er").KeyDown(Key.Return);
        world.Step();
        Assert.False(field.IsFocused);
        Assert.Null(world.Events.CurrentSelected);
        // The two typed letters arrive as one change, and submit comes before the end of the edit.
        Assert.Equal(["changed older", "submit older", "end older"], log);

        log.Clear();
        Focus(world, field);
        world.Host.Input.Text("new").KeyDown(Key.Escape);
        world.Step();
        Assert.Equal("older", field.Text);
        // Typing replaces the selected text, and Escape brings back the text from the start of
        // this edit. That raises a second change, then the end, and no submit.
        Assert.Equal(["changed new", "changed older", "end older"], log);

        // clicking elsewhere ends the edit too
        log.Clear();
        Focus(world, field);
        world.Click(new System.Numerics.Vector2(5, 5));
        Assert.False(field.IsFocused);
        Assert.Equal(["end older"], log);
    }

    [Fact]
    public void Arrows_move_the_caret_and_shift_extends_the_selection()
    {
        using var world = new UIWorld();
        var field = Field(world);
        field.Text = "hello";
        field.ActivateInputField();
        Assert.Equal((0, 5), (field.SelectionAnchorPosition, field.CaretPosition));
        field.HandleKey(Key.Left, false, false); // collapses to the selection's start
        // Without Shift the arrow only drops the selection, and the caret does not move a further
        // step.
        Assert.Equal(0, field.CaretPosition);
        field.HandleKey(Key.Right, false, false);
        // The arguments after the key are ctrl and shift. The anchor stays at 1 while the caret
        // goes to 3, which selects "el".
        field.HandleKey(Key.Right, false, true);
        field.HandleKey(Key.Right, false, true);
        Assert.Equal("el", field.SelectedText);
        field.Insert("EL");
        Assert.Equal("hELlo", field.Text);
        Assert.Equal(3, field.CaretPosition);
        // Delete removes the l after the caret at 3, and Shift+Home then selects from 3 back to 0.
        field.HandleKey(Key.Delete, false, false);
        field.HandleKey(Key.Home, false, true);
        Assert.Equal("hEL", field.SelectedText);
        Assert.Equal("hELo", field.Text);
    }
}
