using Lumivex.Gameplay.Managers;
using Lumivex.GameUI.SongDetail;
using Lumivex.Platform.Input;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport.Roads;

namespace Lumivex.Tests.Roads;

[Collection(WindowHostCollection.Name)]
public sealed class LocalPlayRoadTests
{
    /// <summary>
    /// Library, song detail with its preview, prepare, a play under auto play (switched on with A), and back: an
    /// auto play stores nothing and shows no result, so its end returns to the library with the song detail open.
    /// </summary>
    [WindowFact]
    public void A_builtin_level_plays_under_auto_play_and_the_song_detail_reopens()
    {
        using var home = LaunchedHome.Copy();
        var road = Roads.ToMainMenu(new Road("local-play"))
            .ToLibrary()
            .ClickText("First Light", d => d.Find<SongDetailFrame>()?.Song?.Name == "First Light")
            .Wait("preview of the song plays", d => d.Find<SongDetailFrame>()?.MusicPreview is { Song.Name: "First Light" } preview && preview.PreviewPlayState.GetState())
            .ClickText("Play", d => d.FrameOpen("GamePrepare"))
            .Wait("play started", d => d.SceneName == Roads.GameScene && d.HasText("First Light"))
            .Do("auto play switched on with A", d => d.PressKey(Key.A), d => AutoPlayManager.IsEnabled)
            .Wait("notes are hit", Roads.ScoreAboveZero)
            .Wait("the play ends back in the library", d => d.SceneName == Roads.LibraryScene, TimeSpan.FromSeconds(120))
            .Wait("the song detail reopened on the song", d => d.Find<SongDetailFrame>()?.Song?.Name == "First Light" && d.Reachable("Play"));
        RealGame.Run(road, home).AssertPassed();
    }
}
