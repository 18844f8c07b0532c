/*
 * Opens the level detail frame the way a player does, through the song detail's info button, and
 * checks its offline texts, its tabs and its closing. The constructor registers the frame's
 * template, which has to happen before that button is pressed. OpenFromSongDetail returns after
 * the frame's loading task has been pumped, so tests see the settled offline state. Time moves
 * only when a test advances the shared world, which makes the fades repeatable.
 */
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.GameUI.LevelDetail;
using Lumivex.GameUI.SongDetail;
using Lumivex.Platform.UI;
using Lumivex.Tests.Screens.Play.SongDetail;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Play.LevelDetail;

/// <summary>The frame opened from the song detail's info button, on the headless host with an offline account.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LevelDetailFrameTests : IDisposable
{
    private readonly SongDetailWorld _world = new();

    public LevelDetailFrameTests()
    {
        LevelDetailTemplate.Register();
        _world.Frames.Register("LevelDetail", LevelDetailTemplate.Path);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Presses the info button, lets two frames pass and looks the new frame up under the canvas.
    /// Single fails if there is no such frame or more than one. Loading is pumped to its end so
    /// that placeholders and counters are final.
    /// </summary>
    private LevelDetailFrame OpenFromSongDetail(LevelModel level, SongModel song)
    {
        var songDetail = _world.Open(new SongDetailFrameProperty { Song = song, Levels = [level] });
        songDetail.infoButton!.OnClick.Invoke();
        _world.Shared.Frame(2);
        var frame = _world.Canvas.Node.GetComponentsInChildren<LevelDetailFrame>(true).Single();
        _world.Pump(frame.Loading);
        return frame;
    }

    [Fact]
    public void Offline_the_counters_show_na_the_illustrator_is_anonymous_and_the_placeholders_show()
    {
        var song = _world.Song(ItemSource.Downloaded, "song-1");
        // Illustrator and charter contain markup, so the test can tell literal text from rendered
        // text.
        song.Illustrator = "<b>Pel</b>";
        var level = _world.Level(song, ItemSource.Downloaded, "IN", 15f, remoteId: "chart-1");
        level.Charter = "<i>Ash</i>";

        var frame = OpenFromSongDetail(level, song);

        Assert.Equal("IN 15", frame.difficultyText!.Value);
        // The charter's tags appear as typed because rich text is off for that field; otherwise a
        // name could style itself.
        Assert.Equal("<i>Ash</i>", frame.charterText!.Value);
        Assert.False(frame.charterText.SupportRichText);
        // The song names an illustrator, yet the anonymous text is expected here.
        Assert.Equal(LevelDetailFormats.Anonymous, frame.illustratorText!.Value);
        Assert.All(new[] { frame.noteCountText, frame.playCountText, frame.ratingText, frame.likeCountText, frame.updateTimeText },
            t => Assert.Equal("N/A", t!.Value));
        Assert.Equal("", frame.chartBioText!.Value);
        Assert.False(frame.ranksTabButton!.Node.ActiveSelf);
        var states = frame.stateManager!;
        // Order is info data, info placeholder, ranks data, ranks placeholder: each data part is
        // hidden and its offline counterpart shown.
        Assert.Equal((false, true, false, true),
            (states.chartInfoData!.ActiveSelf, states.chartInfoOfflineShow!.ActiveSelf, states.ranksData!.ActiveSelf, states.ranksOfflineShow!.ActiveSelf));
    }

    [Fact]
    public void Tabs_switch_their_canvases_and_pointer_hits_at_once_and_fade_over_a_fifth_of_a_second()
    {
        var song = _world.Song(ItemSource.External);
        var frame = OpenFromSongDetail(_world.Level(song, ItemSource.External), song);
        var s = frame.stateManager!;
        // The starting tab is info with the bio, so the info and bio canvases are opaque and the
        // rating and ranks canvases transparent.
        Assert.Equal((1f, 1f, 0f, 0f), (s.infoCanvas!.Alpha, s.chartBioCanvas!.Alpha, s.chartRatingCanvas!.Alpha, s.ranksCanvas!.Alpha));

        s.Tab.SetState(TabState.Ranks);
        _world.Shared.Frame();
        // One frame is enough for pointer hits to move to the new tab, so a canvas that is still
        // fading out takes no clicks.
        Assert.Equal((false, true), (s.infoCanvas.BlocksRaycasts, s.ranksCanvas.BlocksRaycasts));
        // 0.3 seconds is longer than the fade of 0.2, so the alphas have reached their end values.
        _world.Shared.Seconds(0.3);
        Assert.Equal((0f, 0f, 0f, 1f), (s.infoCanvas.Alpha, s.chartBioCanvas.Alpha, s.chartRatingCanvas.Alpha, s.ranksCanvas.Alpha));

        // Pressing ratings while on the ranks tab has to switch back to info as well as start the
        // load.
        frame.PressRatings();
        _world.Pump(frame.RatingsLoading);
        Assert.Equal(TabState.InfoRating, s.Tab.GetState<TabState>());
        Assert.False(s.ranksCanvas.BlocksRaycasts);
        _world.Shared.Seconds(0.3);
        Assert.Equal((1f, 0f, 1f, 0f), (s.infoCanvas.Alpha, s.chartBioCanvas.Alpha, s.chartRatingCanvas.Alpha, s.ranksCanvas.Alpha));
        // the offline ratings load fails and collapses the radar
        Assert.All(frame.radarChartRenderer!.Values, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Leaving_plays_the_leave_clip_and_closes_the_frame()
    {
        var song = _world.Song(ItemSource.External);
        var frame = OpenFromSongDetail(_world.Level(song, ItemSource.External), song);
        frame.GoBack();
        // The frame closes after its leave clip, so time is advanced before looking for it.
        _world.Shared.Seconds(0.6);
        Assert.Empty(_world.Canvas.Node.GetComponentsInChildren<LevelDetailFrame>(true));
    }
}
