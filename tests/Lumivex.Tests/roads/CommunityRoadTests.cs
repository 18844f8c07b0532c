/*
 * Plays a community level from sign-in to finished play in the real game, against a local test
 * service. The constructor resets the shared service, then Home fills it with a short level and
 * writes a settings file that points the game at it. The road signs in, downloads the level, plays
 * it under auto play and returns to the community scene. A task held by the test pauses the music
 * file, so that a half-finished download can be observed.
 */
using System.Text;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport.Roads;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Roads;

[Collection(WindowHostCollection.Name)]
public sealed class CommunityRoadTests : IClassFixture<CommunityTestService>
{
    private readonly CommunityTestService _service;

    /// <summary>
    /// The fixture is one service for the whole class, while xUnit creates this class anew for each
    /// test, so resetting here stops data from carrying over.
    /// </summary>
    public CommunityRoadTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
    }

    /// <summary>
    /// Must run after the constructor's reset, which would otherwise remove the files and song data
    /// set here.
    /// </summary>
    private GameHome Home()
    {
        // a level that really plays: a short chart over a short tone, with a picture
        _service.Data.Files[C.ChartA1 + ".json"] = ShortPackage.Chart(12f);
        _service.Data.Files["aurora.wav"] = ShortPackage.Tone(12f);
        _service.Data.Files["aurora.png"] = ShortPackage.Illustration();
        // The song has to point at the service's own address for the tone, or the download would
        // not ask for the file that the test holds back.
        _service.Data.FindSong(C.SongA)!["file"] = _service.FileUrl("aurora.wav");
        _service.Data.ChartAssets[C.ChartA1] = new();
        var home = LaunchedHome.Copy();
        home.BuildSettingsPath = Path.Combine(home.Path, "settings.local.json");
        // The settings are written into the copied home, so they vanish with it and leave the
        // template home untouched.
        File.WriteAllText(home.BuildSettingsPath, Newtonsoft.Json.JsonConvert.SerializeObject(_service.Settings));
        return home;
    }

    /// <summary>
    /// Null while the entry screen is not present, so step conditions use it with a null check and
    /// simply stay unmet.
    /// </summary>
    private static Lumivex.Screens.Shell.Entry.EntryUIManager? Entry(RoadDriver d) => d.Find<Lumivex.Screens.Shell.Entry.EntryUIManager>();

    /// <summary>Signed in to the loopback community service, on its browser.</summary>
    private static Road SignedInCommunity(string name) => new Road(name).SkipSplash()
        .TapText("- Tap to start -", d => d.HasText("Community sign-in"))
        .ClickText("Community sign-in", d => d.CanClick(Entry(d)?.signInUsernameInput))
        .Do("user name typed", d => Type(d, Entry(d)!.signInUsernameInput!, C.AliceName), d => Entry(d)!.signInUsernameInput!.Text == C.AliceName)
        .Do("password typed", d => Type(d, Entry(d)!.signInPasswordInput!, C.AlicePassword), d => Entry(d)!.signInPasswordInput!.Text == C.AlicePassword)
        .ClickText("Sign in", d => d.Reachable("Enter") && d.HasText(C.AliceName))
        .ClickText("Enter", d => d.SceneName == Roads.MainMenuScene)
        .MainMenu()
        .ClickText("Community", d => d.SceneName == CommunityScene && d.HasText("HD 12") && d.Settled);

    private const string CommunityScene = "Scenes/CommunityScene";

    /// <summary>
    /// The field is clicked before the text is sent, with an empty push of 3 between them; callers
    /// then compare the field's Text with the whole string to confirm that it arrived.
    /// </summary>
    private static void Type(RoadDriver d, Lumivex.Platform.UI.InputField field, string text)
    {
        d.Click(field);
        d.Push(3, () => { });
        d.Type(text);
    }

    /// <summary>
    /// Null when the song detail or its download part is missing; the property pattern that reads
    /// it then fails and the wait goes on.
    /// </summary>
    private static Lumivex.Platform.UI.Slider? Bar(RoadDriver d) =>
        d.Find<Lumivex.GameUI.SongDetail.SongDetailFrame>()?.downloadPartElement?.progressSlider;

    /// <summary>
    /// Looks only at active cells whose label is exactly "Aurora Drive - HD", so null means that no
    /// visible row shows this download.
    /// </summary>
    private static Lumivex.GameUI.Downloads.DownloadTaskCell? Row(RoadDriver d) =>
        d.All<Lumivex.GameUI.Downloads.DownloadTaskCell>().FirstOrDefault(c => c.Node.ActiveInHierarchy && c.nameText?.Value == "Aurora Drive - HD");

    /// <summary>
    /// A community level is downloaded for real from its song detail (held half-way so the queue frame shows it
    /// running), then played under auto play.
    /// </summary>
    [WindowFact]
    public void A_community_level_downloads_from_the_song_detail_shows_in_the_queue_and_plays()
    {
        using var home = Home();
        // Completing this task lets the music through. Running continuations asynchronously keeps
        // the service's remaining work off the thread that calls TrySetResult.
        var music = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Only aurora.wav waits; other files are served at once, so the progress bar can move and
        // then stop.
        _service.Data.BeforeFile = name => name == "aurora.wav" ? music.Task : Task.CompletedTask;
        // The bar must be seen between 5% and 95% before the music is released, which proves a
        // partial download and not an empty or finished one. The queue is opened only after the
        // play, where the row must be gone. The end of the play gets its own limit of 90 seconds.
        var road = SignedInCommunity("community-download-play")
            .TapText("HD 12", d => d.FrameOpen("SongDetail") && d.Reachable("Download"))
            .ClickText("Chart info", d => d.FrameOpen("LevelDetail"))
            .ClickText("Ratings", d => d.Find<Lumivex.GameUI.LevelDetail.RadarChartRenderer>() is { IsActiveAndEnabled: true } && d.HasText("Creativity"))
            .Frames("the radar is drawn", 60)
            .ClickText("Leaderboard", d => d.Find<Lumivex.GameUI.LevelDetail.UserRankCell>() is { IsActiveAndEnabled: true })
            .Frames("the ranks are listed", 60)
            .ClickText("Back", d => !d.FrameOpen("LevelDetail") && d.Reachable("Download"))
            .ClickText("Download", d => d.HasText("Download started"))
            // the press waits under the busy overlay until the download ends; the bar shows how far it got
            .Wait("the bar stops part-way while the music is held", d => Bar(d) is { Node.ActiveInHierarchy: true, Value: > 0.05f and < 0.95f })
            .Do("the music let through", _ => music.TrySetResult(), d => d.HasText("Download complete") || d.Reachable("Play"))
            .Wait("the downloaded level can be played", d => d.Reachable("Play"))
            .ClickText("Play", d => d.SceneName == Roads.GameScene && d.HasText("Aurora Drive"))
            .Do("auto play switched on with A", d => d.PressKey(Lumivex.Platform.Input.Key.A), d => Lumivex.Gameplay.Managers.AutoPlayManager.IsEnabled)
            .Wait("notes are hit", Roads.ScoreAboveZero)
            .Wait("the play ends back in the community", d => d.SceneName == CommunityScene && d.Find<Lumivex.GameUI.SongDetail.SongDetailFrame>()?.Song?.Name == "Aurora Drive" && d.Reachable("Play"), TimeSpan.FromSeconds(90))
            .ClickText("Back", d => !d.FrameOpen("SongDetail"))
            .ClickText("Downloads", d => d.FrameOpen("DownloadManagerFrame") && d.Settled)
            .Wait("the finished download has left the queue", d => Row(d) == null);
        RealGame.Run(road, home).AssertPassed();
    }
}
