/*
 * Runs the game in a window along three scripted roads from the main menu: a settings change, a
 * sign-out and a change of character. Each test copies a launched home, chains steps whose
 * conditions decide when the road may go on, and hands the road to RealGame.Run. The settings test
 * gives one home to two runs, so what the first stores is there for the second.
 */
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
        // On a fresh data folder "Play offline" leads into calibration, as in Roads.FirstLaunch; a
        // launched home goes straight to the menu, which Roads.ToMainMenu relies on.
        using var home = LaunchedHome.Copy();
        var change = Roads.ToMainMenu(new Road("settings-restart"))
            .ClickText("Settings", d => d.SceneName == Roads.SettingsScene && d.Reachable("90"))
            .ClickText("90", d => FrameRateToggleOn(d, "90"))
            .ClickText("Back", d => d.SceneName == Roads.MainMenuScene && GlobalSettings.CurrentSettings.FrameRate == 90)
            .MainMenu();
        RealGame.Run(change, home).AssertPassed();

        // Nothing is changed in this run, so 90 has to come from what the start loaded. The toggle
        // is checked apart from the value, because the screen could still show another rate.
        var again = Roads.ToMainMenu(new Road("settings-restart-again"))
            .Wait("the frame rate came back", d => GlobalSettings.CurrentSettings.FrameRate == 90)
            .ClickText("Settings", d => d.SceneName == Roads.SettingsScene && d.Reachable("90"))
            .Wait("the settings screen shows it", d => FrameRateToggleOn(d, "90"));
        RealGame.Run(again, home).AssertPassed();
    }

    private static Lumivex.Global.IGameThemeManager Themes() =>
        GameApplication.DependencyResolver.GetImplementation<Lumivex.Global.IGameThemeManager>();

    /// <summary>
    /// A missing link in this chain gives null, which never equals the label, so the step keeps
    /// waiting instead of throwing while the screen is being built.
    /// </summary>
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

    /// <summary>The main menu's choosers: another character is chosen, shown on the menu and kept.</summary>
    [WindowFact]
    public void The_style_choosers_change_the_main_menus_character()
    {
        using var home = LaunchedHome.Copy();
        // The character is checked right after the click and again back on the menu, so a choice
        // lost when the choosers close would fail the road.
        var road = Roads.ToMainMenu(new Road("personalisation"))
            .ClickText("Style", d => d.Reachable("Character") && d.Reachable("Music"))
            .ClickText("Character", d => d.Reachable("Tamsin"))
            .ClickText("Tamsin", d => Themes().GetCurrentCharacter().unlockId == "char_tamsin")
            // outside the chooser back to the style panel, outside that back to the menu
            .Repeat("taps outside back to the menu", d => d.Click(new System.Numerics.Vector2(40, 400)), d => d.Reachable("Single play"), everyFrames: 60)
            .Wait("the menu shows the chosen character", d => Themes().GetCurrentCharacter().unlockId == "char_tamsin" && d.Settled);
        RealGame.Run(road, home).AssertPassed();
    }
}
