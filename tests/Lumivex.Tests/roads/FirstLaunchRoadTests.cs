using Lumivex.Framework.Navigation;
using Lumivex.Screens.Shell.Entry;
using Lumivex.Screens.Shell.LanguageSet;
using Lumivex.Screens.Shell.Migrate;
using Lumivex.Screens.Shell.Settings;
using Lumivex.Screens.Shell.Splash;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport.Roads;

namespace Lumivex.Tests.Roads;

/// <summary>The game's first start on a fresh data folder, and a later start on the same folder.</summary>
[Collection(WindowHostCollection.Name)]
public sealed class FirstLaunchRoadTests
{
    [WindowFact]
    public void A_first_launch_reaches_the_main_menu_and_a_later_launch_goes_straight_there()
    {
        var first = LaunchedHome.FirstLaunch;
        first.AssertPassed();
        // the library update after the language choice starts the game again
        Assert.True(first.Starts >= 2, "the game did not start itself again after the update");

        using var home = LaunchedHome.Copy();
        var later = RealGame.Run(Roads.ToMainMenu(new Road("later-launch"))
            .Wait("no start-up question is asked again", d => !d.FrameOpen("EulaScreen") && !d.FrameOpen("LanguageSetScreen") && !d.FrameOpen("GamePrepare")), home);
        later.AssertPassed();
        Assert.Equal(1, later.Starts);
    }
}
