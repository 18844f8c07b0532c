using System.Diagnostics;
using Lumivex.Core.Platforms;
using Lumivex.Data;
using Lumivex.Platform.Device;
using Lumivex.Screens.Shell;

namespace Lumivex.Tests.TestSupport.Roads;

/// <summary>
/// The player's own folders for the game started in this process: data, cache and preferences below one
/// temporary home, kept across several starts and removed on dispose.
/// </summary>
public sealed class GameHome : IDisposable
{
    private readonly TempFolder _folder = new();

    public string Path => _folder.Path;
    public EngineFolders Folders => EngineFolders.ForHome(_folder.Path);
    public string PreferencesFolder => System.IO.Path.Combine(_folder.Path, ".config", EngineFolders.ApplicationFolderName);

    /// <summary>The window's size in points (the game's own 1280×720 when not set).</summary>
    public (int Width, int Height)? WindowSize { get; set; }

    /// <summary>The build settings the game reads at start (none: the online features stay off).</summary>
    public string? BuildSettingsPath { get; set; }

    public void Dispose() => _folder.Dispose();
}

/// <summary>
/// Starts the real game in this process, as the program does (same templates, hooks and first scene, the
/// splash), under a temporary home, and runs a road on it.
/// </summary>
public static class RealGame
{
    /// <summary>Where a road's screenshots are kept for a look after the run (outside the repository).</summary>
    public static string ShotFolder(string road) => Path.Combine(Path.GetTempPath(), "lumivex-roads", road);

    // the X server now and then refuses the connection of a window opened right after one closed: try again once
    private static void StartOnce(Lumivex.Platform.Hosting.HostOptions options, RoadDriver driver)
    {
        try
        {
            Program.RunHost(options, driver.Attach);
        }
        catch (Lumivex.Platform.Hosting.HostStartException)
        {
            Thread.Sleep(500);
            Program.RunHost(options, driver.Attach);
        }
    }

    /// <summary>
    /// Runs <paramref name="road"/> from the game's start on <paramref name="home"/>; returns the driver for further checks.
    /// With <paramref name="frameStats"/> the host counts each frame's time and allocations (<see cref="Lumivex.Platform.Hosting.WindowHost.FrameStats"/>).
    /// </summary>
    public static RoadDriver Run(Road road, GameHome home, string? firstScene = null, bool frameStats = false)
    {
        var driver = new RoadDriver(road, ShotFolder(road.Name));
        var folders = EngineFolders.Current;
        var preferences = PlayerPrefs.Store;
        var language = Lumivex.Platform.UI.UIResources.Language;
        var buildSettings = GameApplication.BuildSettingsPath;
        var startProcess = DesktopShell.StartProcess;
        var restart = false;
        try
        {
            EngineFolders.Current = home.Folders.EnsureCreated();
            PlayerPrefs.UseFolder(home.PreferencesFolder);
            GameApplication.BuildSettingsPath = home.BuildSettingsPath ?? Path.Combine(home.Path, "no-build-settings.json");
            // the game starting itself again is one more start in this process, on the same folders
            DesktopShell.StartProcess = _ =>
            {
                restart = true;
                return new Process();
            };
            Program.RegisterTemplates();
            do
            {
                restart = false;
                GameApplication.ResetForTests();
                GlobalSettings.ResetCurrentForTests();
                var (width, height) = home.WindowSize ?? (1280, 720);
                StartOnce(Program.GameOptions(firstScene ?? ShellScenes.FirstScene, frameStats: frameStats, hidden: true, width: width, height: height), driver);
                Lumivex.ResourceManagement.TextureFactory.ResetForTests();
            }
            while (restart && driver.Failure == null && !driver.Finished);
        }
        finally
        {
            // the window's device is gone: later tests must not make textures on it
            Lumivex.ResourceManagement.TextureFactory.ResetForTests();
            GameApplication.ResetForTests();
            GlobalSettings.ResetCurrentForTests();
            GameApplication.BuildSettingsPath = buildSettings;
            DesktopShell.StartProcess = startProcess;
            PlayerPrefs.Store = preferences;
            EngineFolders.Current = folders;
            Lumivex.Platform.UI.UIResources.Language = language;
        }
        return driver;
    }
}
