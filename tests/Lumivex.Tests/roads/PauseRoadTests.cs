/*
 * Plays a short generated package in the real game and takes it through pause, countdown, pause by
 * key and restart. The road's steps read the static StateManager and ProgressManager to know when
 * each change has happened, and the time of the second pause is kept in the driver for the restart
 * check.
 */
using Lumivex.Gameplay.Managers;
using Lumivex.Platform.Input;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using Lumivex.Tests.TestSupport.Roads;

namespace Lumivex.Tests.Roads;

[Collection(WindowHostCollection.Name)]
public sealed class PauseRoadTests
{
    /// <summary>The pause button, the countdown back into the play, the pause key, and a restart from the pause panel.</summary>
    [WindowFact]
    public void A_play_pauses_counts_down_back_in_and_restarts()
    {
        using var home = LaunchedHome.Copy();
        using var files = new TempFolder();
        // With 14 seconds, ShortPackage keeps the notes that end by second 12, which leaves room
        // for two pauses before the play ends.
        var package = ShortPackage.Write(files["Pause Song.pez"], "Pause Song", seconds: 14f);
        // The restart is recognised by time running at least a second behind the pause: paused at
        // 3.0, the play must be seen below 2.0. Scene and playing state alone would not tell it
        // from a resumed play.
        var road = Roads.ToMainMenu(new Road("pause-countdown-restart"))
            .ToLibrary()
            .ImportAndOpen(package, "Pause Song")
            .ClickText("Play", d => d.SceneName == Roads.GameScene)
            .Wait("playing", d => StateManager.IsPlaying && ProgressManager.NowTime > 1.5f)
            // the button pauses on its second press in a short while; the first only lights it
            .When("pause button pressed twice", d => d.CanClick(d.FindNode("Pause Button")), d =>
            {
                d.Click(d.FindNode("Pause Button")!);
                // The empty step keeps the two clicks apart, so that they arrive as two presses.
                d.Push(6, () => { });
                d.Click(d.FindNode("Pause Button")!);
            }, d => StateManager.IsPaused && d.Reachable("Continue"))
            .ClickText("Continue", d => Countdown(d) is "3" or "2")
            .Wait("the countdown ends in the play", d => StateManager.IsPlaying && d.Find<StateManager>()?.Panel == StateManager.PanelState.None)
            .Do("pause key", d => d.PressKey(Key.Escape), d => StateManager.IsPaused && d.Reachable("Restart"))
            .Do("paused at", d => d.Kept["pausedAt"] = ProgressManager.NowTime)
            .ClickText("Restart", d => d.SceneName == Roads.GameScene && StateManager.IsPlaying && ProgressManager.NowTime < (float)d.Kept["pausedAt"]! - 1f,
                TimeSpan.FromSeconds(90));
        RealGame.Run(road, home).AssertPassed();
    }

    /// <summary>
    /// Null while the label is missing or inactive, so a leftover number on a hidden label does not
    /// count as a running countdown.
    /// </summary>
    private static string? Countdown(RoadDriver d) =>
        d.FindNode("Countdown")?.GetComponent<Lumivex.Platform.UI.Text>() is { IsActiveAndEnabled: true } text ? text.Value : null;
}
