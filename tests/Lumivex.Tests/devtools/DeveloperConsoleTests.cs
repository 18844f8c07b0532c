/*
 * Exercises DeveloperConsole mostly on its own: commands are registered, run through Execute or
 * through HandleKey and HandleText, and the outcome is read from Lines, InputText and IsOpen. The
 * commands note their runs in captured locals, so a test can tell a real run from mere output. The
 * last test puts the same console behind DeveloperConsoleOverlay in a headless host and steps one
 * frame after each batch of input, before it looks at the console and the panel.
 */
using Lumivex.DevTools;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Input;

namespace Lumivex.Tests.DevTools;

public class DeveloperConsoleTests
{
    [Fact]
    public void Registered_commands_run_by_name_and_keep_their_order()
    {
        var console = new DeveloperConsole();
        var ran = new List<string>();
        console.RegisterCommand("b", "second", () => ran.Add("b"));
        console.RegisterCommand("a", "", () => ran.Add("a"));

        // Outer blanks go before both lookup and echo, so this shows as "> a". The next call finds
        // "b" by its first word in either case, while the echo keeps the text as typed.
        console.Execute("  a  ");
        console.Execute("B extra words");

        Assert.Equal(new[] { "a", "b" }, ran);
        // The listing follows registration (b, a) although the runs came in the order a, b.
        Assert.Equal(new[] { "b", "a" }, console.Commands.Select(c => c.Name));
        Assert.Equal(new[] { "> a", "> B extra words" }, console.Lines);
    }

    [Fact]
    public void Registering_a_name_again_replaces_the_command()
    {
        var console = new DeveloperConsole();
        var ran = "";
        console.RegisterCommand("x", "old", () => ran = "old");
        console.RegisterCommand("x", "new", () => ran = "new");

        console.Execute("x");

        Assert.Equal("new", ran);
        // Single fails if the second registration was added beside the first instead of taking its
        // place.
        Assert.Equal("new", Assert.Single(console.Commands).Description);
    }

    [Theory]
    [InlineData("")]
    [InlineData("two words")]
    public void A_command_name_is_one_word(string name)
    {
        // ThrowsAny also accepts types derived from ArgumentException, so a null or range variant
        // would pass as well.
        Assert.ThrowsAny<ArgumentException>(() => new DeveloperConsole().RegisterCommand(name, "", () => { }));
    }

    [Fact]
    public void An_unknown_command_is_reported_and_nothing_runs()
    {
        var console = new DeveloperConsole();
        var ran = false;
        console.RegisterCommand("known", "", () => ran = true);

        console.Execute("nope 1 2");

        Assert.False(ran);
        Assert.Equal("Unknown command: nope. Type \"help\" for the list of commands.", console.Lines[^1]);
    }

    [Fact]
    public void Help_lists_each_command_with_its_description()
    {
        var console = new DeveloperConsole();
        console.RegisterCommand("gc", "", () => { });
        console.RegisterCommand("tap-init", "dont use", () => { });

        console.Execute("help");

        // An empty description drops the " - " too, hence the bare "gc".
        Assert.Equal(new[] { "> help", "gc", "tap-init - dont use" }, console.Lines);
    }

    [Fact]
    public void A_failing_command_is_reported_and_the_console_keeps_working()
    {
        var console = new DeveloperConsole();
        console.RegisterCommand("boom", "", () => throw new InvalidOperationException("broken"));
        console.RegisterCommand("ok", "", () => console.Append("fine"));

        console.Execute("boom");
        console.Execute("ok");

        // Only the exception's message is reported, not its type, and Execute itself must not
        // throw or the test would end at the first call.
        Assert.Contains("Command \"boom\" failed: broken", console.Lines);
        Assert.Equal("fine", console.Lines[^1]);
    }

    [Fact]
    public void Output_keeps_only_the_newest_lines()
    {
        var console = new DeveloperConsole(maxLines: 3);
        for (var i = 0; i < 5; i++)
            console.Append("line " + i);
        console.Append("a\nb");

        Assert.Equal(new[] { "line 4", "a", "b" }, console.Lines);
    }

    [Fact]
    public void Backquote_toggles_and_keys_only_act_while_open()
    {
        var console = new DeveloperConsole();
        var ran = 0;
        console.RegisterCommand("go", "", () => ran++);

        // While closed, text is dropped and Return is refused with false. Had either got through,
        // the run count or the input checked below would be off.
        console.HandleText("go");
        Assert.False(console.HandleKey(Key.Return));
        Assert.Equal("", console.InputText);

        Assert.True(console.HandleKey(Key.Grave));
        Assert.True(console.IsOpen);
        // A keyboard sends the backquote as text besides the key press. It must be swallowed, or
        // the input would become "`go" and name no command.
        console.HandleText("`");
        console.HandleText("gox");
        console.HandleKey(Key.Backspace);
        console.HandleKey(Key.Return);
        Assert.Equal(1, ran);
        Assert.Equal("", console.InputText);

        // Up recalls the last entry. Down moves past the newest one, which leaves the input empty
        // again.
        console.HandleKey(Key.Up);
        Assert.Equal("go", console.InputText);
        console.HandleKey(Key.Down);
        Assert.Equal("", console.InputText);

        console.HandleKey(Key.Escape);
        Assert.False(console.IsOpen);
        // From closed, the first press opens and the second closes, so the state ends where it
        // began.
        console.HandleKey(Key.Grave);
        console.HandleKey(Key.Grave);
        Assert.False(console.IsOpen);
    }

    [Fact]
    public void The_overlay_feeds_typed_keys_to_the_console_and_shows_its_panel_only_while_open()
    {
        using var host = new HeadlessHost(new HostOptions { TargetFrameRate = 60 }).Start();
        var console = new DeveloperConsole();
        var ran = 0;
        console.RegisterCommand("ping", "", () => { ran++; console.Append("pong"); });
        var overlay = DeveloperConsoleOverlay.Create();
        overlay.Console = console;
        host.Engine.Scenes.ActiveScene.AddRoot(overlay.Node);
        // The console is assigned before the node is activated and the first frame runs, so the
        // overlay has it from its first update.
        overlay.Node.SetActive(true);
        host.Step();
        var panel = overlay.Node.Children.Single(n => n.Name == "Panel");
        Assert.False(panel.ActiveSelf);

        host.Input.KeyDown(Key.Grave).KeyUp(Key.Grave).Text("`");
        host.Step();
        Assert.True(console.IsOpen);
        Assert.True(panel.ActiveSelf);

        host.Input.Text("ping").KeyDown(Key.Return).KeyUp(Key.Return);
        host.Step();
        Assert.Equal(1, ran);
        var output = panel.Children.Single(n => n.Name == "Output").GetComponent<Lumivex.Platform.UI.Text>()!;
        // The panel shows the console's lines joined by line breaks, and the backquote typed on
        // opening has left no trace in the echo.
        Assert.Equal("> ping\npong", output.Value);

        host.Input.KeyDown(Key.Grave).KeyUp(Key.Grave);
        host.Step();
        Assert.False(console.IsOpen);
        Assert.False(panel.ActiveSelf);
    }
}
