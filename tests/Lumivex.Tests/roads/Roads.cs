using Lumivex.Screens.Shell.Splash;
using Lumivex.Tests.TestSupport.Roads;

namespace Lumivex.Tests.Roads;

/// <summary>The stretches several roads share, written once.</summary>
internal static class Roads
{
    public const string EntryScene = "Scenes/EntryScene";
    public const string MainMenuScene = "Scenes/MainMenuScene";
    public const string GameScene = "Scenes/GameScene";
    public const string SettingsScene = "Scenes/SettingsScene";
    public const string LibraryScene = "Scenes/LibraryScene";
    public const string EndingScene = "Scenes/EndingScene";

    /// <summary>The play's score label (seven digits) shows more than nothing.</summary>
    public static bool ScoreAboveZero(RoadDriver d) =>
        d.VisibleTexts().Any(t => t.Length == 7 && t.All(char.IsAsciiDigit) && t != "0000000");

    /// <summary>In the library: the package dropped on the window, imported and opened in the song detail.</summary>
    public static Road ImportAndOpen(this Road road, string package, string song) => road
        .Do("package dropped on the window", d => d.DropFile(package), d => d.Reachable(song))
        .ClickText(song, d => d.Find<Lumivex.GameUI.SongDetail.SongDetailFrame>()?.Song?.Name == song && d.Reachable("Play"));

    /// <summary>From the main menu to the library's song grid.</summary>
    public static Road ToLibrary(this Road road) => road
        .ClickText("Single play", d => d.SceneName == LibraryScene)
        .Wait("library", d => d.SceneName == LibraryScene && d.Reachable("Back") && d.HasText("First Light"));

    /// <summary>The splash, its stages skipped by taps as a player may.</summary>
    public static Road SkipSplash(this Road road) => road
        .Wait("splash", d => d.SceneName == SplashTemplate.SceneName)
        .Repeat("splash stages skipped", d =>
        {
            var skip = d.Find<SplashManager>()?.skipButton;
            if (d.CanClick(skip))
                d.Click(skip!);
        }, d => d.SceneName != SplashTemplate.SceneName);

    /// <summary>
    /// From a fresh data folder: language, library update, terms, offline entry, calibration, settings, the tutorial
    /// played with the mouse, its result, main menu.
    /// </summary>
    public static Road FirstLaunch(Road road) => road
        .SkipSplash()
        .Wait("language chooser", d => d.FrameOpen("LanguageSetScreen") && d.HasText("English"))
        .ClickText("English", d => d.SceneName == "Scenes/MigrateScene")
        // the update starts the game again, splash and all
        .Wait("started again", d => d.Starts == 2 && d.SceneName == SplashTemplate.SceneName)
        .SkipSplash()
        .Wait("terms over the title", d => d.SceneName == EntryScene && d.FrameOpen("EulaScreen") && d.HasText("Agree"))
        .ClickText("Agree", d => !d.FrameOpen("EulaScreen"))
        .TapText("- Tap to start -", d => d.HasText("Play offline"))
        .ClickText("Play offline", d => d.FrameOpen("GamePrepare"))
        .Wait("calibration play", d => d.SceneName == GameScene && d.HasText("Save"))
        .ClickText("Save", d => d.SceneName == SettingsScene)
        .ClickText("Back", d => d.HasText("Would you like to play the tutorial now?"))
        .ClickText("OK", d => d.SceneName == GameScene && d.HasText("First Light"))
        .PlayWithMouse(new Lumivex.Tests.Gameplay.Managers.MousePlayer(), TimeSpan.FromSeconds(150))
        .Wait("tutorial result", d => d.Reachable("Return") && d.HasText("First Light") && ScoreAboveZero(d))
        .ClickText("Return", d => d.SceneName == MainMenuScene)
        .MainMenu();

    /// <summary>The notes played with the mouse through SDL's queue until the play ends in its result.</summary>
    public static Road PlayWithMouse(this Road road, Lumivex.Tests.Gameplay.Managers.MousePlayer player, TimeSpan? limit = null) =>
        road.Repeat("notes clicked with the mouse", d => player.Drive(d.Host), d => d.SceneName == EndingScene, everyFrames: 1, limit);

    /// <summary>The main menu is up and takes clicks (its loading mask gone).</summary>
    public static Road MainMenu(this Road road) =>
        road.Wait("main menu", d => d.SceneName == MainMenuScene && d.Reachable("Single play"));

    /// <summary>A later start: splash, the title tapped, the main menu.</summary>
    public static Road ToMainMenu(Road road) => road
        .SkipSplash()
        .Wait("title", d => d.SceneName == EntryScene && d.HasText("- Tap to start -"))
        .TapText("- Tap to start -", d => d.HasText("Play offline"))
        .ClickText("Play offline", d => d.SceneName == MainMenuScene)
        .MainMenu();
}
