using System.Diagnostics;

namespace Lumivex.Tests.Platform.Hosting;

/// <summary>
/// Tests that run the window host in this process. Like the renderer's "Window" collection they run
/// alone; they are kept apart from it because that collection keeps its own GL window open on
/// another thread, and SDL's video must not be driven from two threads at once.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowHostCollection
{
    public const string Name = "Window host";
}

/// <summary>Runs the built game as its own process, with its data folders in a scratch folder.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(string scratch, bool withDisplay, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumivex.dll"));
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(scratch, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(scratch, "cache");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(scratch, "config");
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // a guard against a hung child, not a measure of speed
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
