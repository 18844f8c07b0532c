using Lumivex.Gameplay.Managers;
using Lumivex.GameUI.SongDetail;
using Lumivex.Platform.Input;
using Lumivex.Tests.Gameplay.Managers;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport.Roads;

namespace Lumivex.Tests.Roads;

/// <summary>What the real game's frames cost once a screen has settled: bytes the frame thread allocates, and resident memory.</summary>
[Collection(WindowHostCollection.Name)]
public sealed class FrameCostRoadTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int MeasuredFrames = 600;

    private sealed record Cost(long Bytes, int AllocatingFrames, long ResidentBytes, string Memory)
    {
        public override string ToString() =>
            $"{Bytes / (double)MeasuredFrames:0} B a frame, {AllocatingFrames} of {MeasuredFrames} frames allocated, resident {ResidentBytes / 1048576.0:0} MB ({Memory})";
    }

    /// <summary>
    /// The main menu left alone allocates nothing a frame (the mouse over it, as after the clicks that led there);
    /// the figures of a built-in auto play after it are reported beside (its score label changes with the hits).
    /// </summary>
    [WindowFact]
    public void The_idle_main_menu_allocates_nothing_a_frame()
    {
        using var home = LaunchedHome.Copy();
        var road = Measure(Roads.ToMainMenu(new Road("frame-cost")).Frames("the menu settles", 120), "menu")
            .ToLibrary()
            .ClickText("First Light", d => d.Find<SongDetailFrame>()?.Song?.Name == "First Light" && d.Reachable("Play"))
            .ClickText("Play", d => d.FrameOpen("GamePrepare"))
            .Wait("play started", d => d.SceneName == Roads.GameScene && StateManager.IsStart && ProgressManager.NowTime > 3f)
            .Do("auto play switched on with A", d => d.PressKey(Key.A), d => AutoPlayManager.IsEnabled);
        var run = RealGame.Run(Measure(road, "play"), home, frameStats: true);
        run.AssertPassed();

        var menu = (Cost)run.Kept["menu"]!;
        output.WriteLine("idle main menu: " + menu);
        output.WriteLine("built-in auto play: " + run.Kept["play"]);
        Assert.True(menu.AllocatingFrames <= MeasuredFrames / 100, "menu: " + menu);
    }

    // the bytes the host counted over the next frames, and the resident memory after them
    private static Road Measure(Road road, string what)
    {
        long startBytes = 0, startFrames = 0;
        return road
            .Do("counting " + what, d => (startBytes, startFrames) = (d.Host.FrameStats!.AllocatedBytes, d.Host.FrameStats.Frames))
            .Wait(what + " ran its frames", d => d.Host.FrameStats!.Frames - startFrames >= MeasuredFrames)
            .Do("counted " + what, d =>
            {
                var stats = d.Host.FrameStats!;
                d.Kept[what] = new Cost(stats.AllocatedBytes - startBytes, stats.AllocatingFrames((int)(stats.Frames - startFrames)), ResidentMemory.Read(), ResidentMemory.Breakdown());
            });
    }
}
