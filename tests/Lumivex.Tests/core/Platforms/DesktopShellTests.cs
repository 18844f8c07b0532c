/*
 * Checks how DesktopShell builds the command that restarts the program and which addresses it
 * hands to xdg-open. Neither test launches anything: the first inspects the returned
 * ProcessStartInfo, the second swaps the static StartProcess delegate for a recorder. That
 * delegate is shared by the whole process, so the class joins the global-state collection and the
 * old value goes back in a finally block.
 */
using System.Diagnostics;
using Lumivex.Core.Platforms;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Core.Platforms;

[Collection(GlobalStateCollection.Name)]
public sealed class DesktopShellTests
{
    /// <summary>
    /// Run through the dotnet host, the command line keeps the dll path, since the host needs it to
    /// know what to run. Run through its own executable, the leading dll entry is dropped. The last
    /// row shows that blanks and shell characters stay inside a single argument.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/dotnet/dotnet", new[] { "/game/Lumivex.dll", "--scene", "gallery" }, new[] { "/game/Lumivex.dll", "--scene", "gallery" })]
    [InlineData("/game/Lumivex", new[] { "/game/Lumivex.dll", "--frames", "5" }, new[] { "--frames", "5" })]
    [InlineData("/game/Lumivex", new[] { "/game/Lumivex.dll", "a b; rm -rf ~" }, new[] { "a b; rm -rf ~" })]
    public void A_restart_runs_the_same_program_with_the_same_arguments_each_as_one(string program, string[] commandLine, string[] expected)
    {
        var start = DesktopShell.RestartCommand(program, commandLine);
        Assert.Equal(program, start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal(expected, start.ArgumentList);
    }

    [Theory]
    [InlineData("https://example.test/agreement?x=1&y=2", "https://example.test/agreement?x=1&y=2")]
    [InlineData("http://example.test/a b", "http://example.test/a%20b")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("example.test/page", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_web_addresses_are_opened_through_xdg_open_as_one_argument(string? url, string? opened)
    {
        var previous = DesktopShell.StartProcess;
        var started = new List<ProcessStartInfo>();
        // The recorder returns null, yet OpenUrl must still report true for a web address, so its
        // result may not depend on getting a Process object back.
        DesktopShell.StartProcess = s =>
        {
            started.Add(s);
            return null;
        };
        try
        {
            Assert.Equal(opened != null, DesktopShell.OpenUrl(url));
            if (opened == null)
            {
                Assert.Empty(started);
                return;
            }
            var start = Assert.Single(started);
            Assert.Equal("xdg-open", start.FileName);
            Assert.False(start.UseShellExecute);
            Assert.Equal(new[] { opened }, start.ArgumentList);
        }
        finally
        {
            DesktopShell.StartProcess = previous;
        }
    }
}
