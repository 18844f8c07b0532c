using Lumivex.Data;
using Lumivex.GameUI.SongDetail;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport.Roads;

namespace Lumivex.Tests.Roads;

[Collection(WindowHostCollection.Name)]
public sealed class MenuRoadTests
{
    [WindowFact]
    public void A_settings_change_survives_a_restart_of_the_game()
    {
        using var home = LaunchedHome.Copy();
        var change = Roads.ToMainMenu(new Road("settings-restart"))
            .ClickText("Settings", d => d.SceneName == Roads.SettingsScene && d.Reachable("90"))
            .ClickText("90", d => FrameRateToggleOn(d, "90"))
            .ClickText("Back", d => d.SceneName == Roads.MainMenuScene && GlobalSettings.CurrentSettings.FrameRate == 90)
            .MainMenu();
        RealGame.Run(change, home).AssertPassed();

        var again = Roads.ToMainMenu(new Road("settings-restart-again"))
            .Wait("the frame rate came back", d => GlobalSettings.CurrentSettings.FrameRate == 90)
            .ClickText("Settings", d => d.SceneName == Roads.SettingsScene && d.Reachable("90"))
            .Wait("the settings screen shows it", d => FrameRateToggleOn(d, "90"));
        RealGame.Run(again, home).AssertPassed();
    }

    private static bool FrameRateToggleOn(RoadDriver d, string label) =>
        d.Find<Lumivex.Screens.Shell.Settings.SettingsUIManager>()?.frameRateGroup?.selectedToggle?.Node.GetComponentInChildren<Lumivex.Platform.UI.Text>()?.Value == label;

    /// <summary>Sign-out from the main menu leads back to the title and, past the offline profile, to the sign-in choices.</summary>
    [WindowFact]
    public void Signing_out_returns_to_the_title_and_the_sign_in_choices()
    {
        using var home = LaunchedHome.Copy();
        var road = Roads.ToMainMenu(new Road("sign-out"))
            .ClickText("Sign out", d => d.HasText("Are you sure you want to sign out"))
            .ClickText("OK", d => d.SceneName == Roads.EntryScene)
            // the offline profile stays on this computer: the title offers it again, with its own sign-out
            .TapText("- Tap to start -", d => d.Reachable("Enter") && d.HasText("Player"))
            .ClickText("Sign out", d => d.Reachable("Play offline") && d.HasText("Community sign-in"));
        RealGame.Run(road, home).AssertPassed();
    }

    [WindowFact]
    public void Level_detail_shows_its_radar()
    {
        using var home = LaunchedHome.Copy();
        var road = Roads.ToMainMenu(new Road("level-detail"))
            .ToLibrary()
            .ClickText("First Light", d => d.Find<SongDetailFrame>()?.Song?.Name == "First Light" && d.Reachable("Chart info"))
            .ClickText("Chart info")
            .Frames("a", 120)
            .Frames("b", 120);
        RealGame.Run(road, home).AssertPassed();
    }

    [WindowFact]
    public void Personalisation()
    {
        using var home = LaunchedHome.Copy();
        var road = Roads.ToMainMenu(new Road("personalisation"))
            .ClickText("Style", d => d.Reachable("Scene"))
            .ClickText("Scene")
            .Frames("a", 120)
            .Frames("b", 120);
        RealGame.Run(road, home).AssertPassed();
    }
}
