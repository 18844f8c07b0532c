using Lumivex.GameUI.SongDetail;
using Lumivex.Tests.Gameplay.Managers;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using Lumivex.Tests.TestSupport.Roads;

namespace Lumivex.Tests.Roads;

[Collection(WindowHostCollection.Name)]
public sealed class ImportPlayRoadTests
{
    /// <summary>
    /// A package dropped on the library is imported and listed; its level is then played by mouse clicks through
    /// SDL's queue, scores above 0, and the result screen shows the score.
    /// </summary>
    [WindowFact]
    public void A_dropped_package_is_imported_and_played_by_mouse_clicks_to_a_result_above_0()
    {
        using var home = LaunchedHome.Copy();
        using var files = new TempFolder();
        var package = ShortPackage.Write(files["Road Song.pez"], "Road Song");
        var player = new MousePlayer();
        var road = Roads.ToMainMenu(new Road("import-and-click-play"))
            .ToLibrary()
            .ImportAndOpen(package, "Road Song")
            .ClickText("Play", d => d.SceneName == Roads.GameScene)
            .PlayWithMouse(player)
            .Wait("result", d => d.SceneName == Roads.EndingScene && d.Reachable("Retry") && d.HasText("Road Song") && Roads.ScoreAboveZero(d))
            .ClickText("Return", d => d.SceneName == Roads.LibraryScene)
            .Wait("the song detail reopened on the song", d => d.Find<SongDetailFrame>()?.Song?.Name == "Road Song" && d.Reachable("Play") && d.HasText("1000000"));
        var run = RealGame.Run(road, home);
        run.AssertPassed();
        Assert.True(player.Clicks + player.Flicks > 0, "no note was played");
    }
}
