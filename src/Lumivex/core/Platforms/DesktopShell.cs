using System.Diagnostics;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;

namespace Lumivex.Core.Platforms;

/// <summary>
/// What a phone's system does for the game, on the desktop: starting the game again, quitting it with
/// an exit code, and opening a web page in the player's browser.
/// </summary>
public static class DesktopShell
{
    /// <summary>Starts a process; replaceable so tests never start one.</summary>
    public static Func<ProcessStartInfo, Process?> StartProcess { get; set; } = Process.Start;

    /// <summary>Ends the running game; replaceable so tests never stop their host.</summary>
    public static Action<int> QuitApplication { get; set; } = DefaultQuit;

    /// <summary>The code the program returns once its window loop has ended.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>Asks the running game to end with an exit code.</summary>
    public static void Quit(int exitCode) => QuitApplication(exitCode);

    private static void DefaultQuit(int exitCode)
    {
        ExitCode = exitCode;
        var engine = Engine.Current;
        if (engine != null)
            engine.Quit();
        else
            Environment.Exit(exitCode);
    }

    /// <summary>
    /// Starts a new copy of the game with the arguments this one got, then quits this one. A failure to
    /// start the copy is raised and this game keeps running.
    /// </summary>
    public static void Restart()
    {
        var start = RestartCommand(Environment.ProcessPath, Environment.GetCommandLineArgs());
        start.Environment[RestartParentVariable] = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var process = StartProcess(start) ?? throw new InvalidOperationException("the game could not be started again");
        process.Dispose();
        Quit(0);
    }

    /// <summary>Names the game that started this one again, so this one can wait for it to end.</summary>
    public const string RestartParentVariable = "LUMIVEX_RESTART_PARENT";

    /// <summary>
    /// In a game started again by <see cref="Restart"/>: waits (at most <paramref name="timeout"/>) until
    /// the game that started it has ended, since only one game at a time may use the data folder.
    /// </summary>
    public static void WaitForRestartedParent(TimeSpan timeout)
    {
        var text = Environment.GetEnvironmentVariable(RestartParentVariable);
        if (text == null)
            return;
        Environment.SetEnvironmentVariable(RestartParentVariable, null);
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
            return;
        try
        {
            using var parent = Process.GetProcessById(id);
            parent.WaitForExit(timeout);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // already gone
        }
    }

    /// <summary>
    /// The command that starts the game again: the same program with the same arguments; a game run
    /// through the dotnet host gets its assembly path back as the host's first argument.
    /// </summary>
    public static ProcessStartInfo RestartCommand(string? processPath, IReadOnlyList<string> commandLine)
    {
        if (string.IsNullOrEmpty(processPath))
            throw new InvalidOperationException("the game's program path is not known");
        var start = new ProcessStartInfo(processPath) { UseShellExecute = false };
        var hosted = string.Equals(Path.GetFileNameWithoutExtension(processPath), "dotnet", StringComparison.OrdinalIgnoreCase);
        for (var i = hosted ? 0 : 1; i < commandLine.Count; i++)
            start.ArgumentList.Add(commandLine[i]);
        return start;
    }

    /// <summary>
    /// Opens an absolute http(s) address in the browser through xdg-open, the address passed as one
    /// argument and no shell involved. Anything else is refused with a warning and false.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            EngineDebug.LogWarning("Not opening a link that is not an http(s) address: " + (url ?? "(none)"));
            return false;
        }
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            StartProcess(start)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineDebug.LogWarning("The browser could not be opened: " + e.Message);
            return false;
        }
    }

    public static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        uri = parsed;
        return true;
    }
}
