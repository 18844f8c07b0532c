using Lumivex.Tests.TestSupport.Roads;

namespace Lumivex.Tests.Roads;

/// <summary>
/// Homes where the game has been through its first launch (terms agreed, offline, calibrated), so that a road
/// can start from a later launch. The first launch runs once per test run; each road gets its own copy.
/// </summary>
internal static class LaunchedHome
{
    private static readonly Lazy<(GameHome Home, RoadDriver Driver)> Template = new(() =>
    {
        var home = new GameHome();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => home.Dispose();
        return (home, RealGame.Run(Roads.FirstLaunch(new Road("first-launch")), home));
    });

    /// <summary>The run of the first launch (it made the template).</summary>
    public static RoadDriver FirstLaunch => Template.Value.Driver;

    /// <summary>A fresh home holding what the first launch left.</summary>
    public static GameHome Copy()
    {
        var (template, driver) = Template.Value;
        driver.AssertPassed();
        var home = new GameHome();
        foreach (var file in Directory.GetFiles(template.Path, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(home.Path, Path.GetRelativePath(template.Path, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return home;
    }
}
