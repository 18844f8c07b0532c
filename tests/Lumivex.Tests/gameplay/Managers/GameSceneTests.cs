/*
 * Plays generated charts through the real game scene on a headless engine, from the fitting of the
 * play field and the launch to the end of the song. Most tests create a HeadlessPlay, open a
 * context built by PlayCharts, call RunUntilStarted and then advance frame by frame. What they
 * check sits largely in static members and scene singletons such as LevelManager, ProgressManager
 * and NotePoolManager, so the class belongs to the global-state collection and reads the
 * singletons after the scene is open.
 */
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.GameUI.GamePrepare;
using Lumivex.Framework.Navigation;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.UI;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.Managers;

[Collection(GlobalStateCollection.Name)]
public class GameSceneTests
{
    /// <summary>
    /// The delta is the chart's ratio divided by 16:9, where a stored ratio of 0 or -1 means the
    /// screen's own. For 1024 x 768 that is 1.3333 / 1.7778 = 0.75; with 1.5 stored it is 0.84375
    /// whatever the screen. Above 1 the clamped value stays at 1, so a wide screen doesn't enlarge
    /// the notes. The overlay expands only for a delta below 1.
    /// </summary>
    [Theory]
    // width, height, stored ratio, delta, clamped, overlay
    [InlineData(1024, 768, -1f, 0.75f, 0.75f, ScreenMatchMode.Expand)]
    [InlineData(1920, 1080, -1f, 1f, 1f, ScreenMatchMode.MatchWidthOrHeight)]
    [InlineData(2560, 1080, -1f, 1.3333334f, 1f, ScreenMatchMode.MatchWidthOrHeight)]
    [InlineData(3360, 1440, 0f, 1.3125f, 1f, ScreenMatchMode.MatchWidthOrHeight)]
    [InlineData(1440, 960, -1f, 0.84375f, 0.84375f, ScreenMatchMode.Expand)]
    [InlineData(1920, 1080, 1.5f, 0.84375f, 0.84375f, ScreenMatchMode.Expand)]
    [InlineData(1024, 768, 1.777778f, 1.0000001f, 1f, ScreenMatchMode.MatchWidthOrHeight)]
    public void The_play_field_fits_the_chart_ratio_or_the_screen(int width, int height, float ratio, float delta, float clamped, ScreenMatchMode overlay)
    {
        LevelManager.Fit(width, height, ratio, noteScaleSetting: 1.2f);
        Assert.Equal((width, height), LevelManager.ScreenSize);
        Assert.Equal(delta, LevelManager.ScreenWidthDelta, 6);
        Assert.Equal(clamped, LevelManager.ScreenWidthDeltaClamped, 6);
        Assert.Equal(1.2f * clamped, LevelManager.NoteScale, 5);
        Assert.Equal(overlay, LevelManager.OverlayMatchMode(LevelManager.ScreenWidthDelta));
    }

    [Fact]
    public void An_expanding_overlay_fits_the_whole_reference_area()
    {
        var canvas = new Canvas { ReferenceResolution = new(1920, 1080), ScreenMatchMode = ScreenMatchMode.Expand };
        // The two scale factors are 1024 / 1920 = 0.533 and 768 / 1080 = 0.711. Expand takes the
        // smaller, so the whole reference area fits; Shrink takes the larger.
        Assert.Equal(1024f / 1920f, canvas.ComputeScale(new(1024, 768)), 5);
        canvas.ScreenMatchMode = ScreenMatchMode.Shrink;
        Assert.Equal(768f / 1080f, canvas.ComputeScale(new(1024, 768)), 5);
    }

    [Fact]
    public void A_prepared_play_starts_in_the_game_scene_through_the_registered_launcher()
    {
        var resolver = GameApplication.BuildRegistrationChain(new DependencyResolver());
        // Fetched through the interface, so the test also covers that the registration chain
        // supplies this launcher.
        var launcher = Assert.IsType<GameSceneLauncher>(resolver.GetImplementation<IGamePlayLauncher>());
        launcher.InitializeCalibration(new GameDebugSceneProperty { InitialOffset = 35f, IsGlobalOffset = true });
        Assert.Equal(35f, GameDebugSceneManager.Property.InitialOffset);

        // Created before StartGame, which needs a navigator to move to the game scene.
        using var play = new HeadlessPlay();
        var context = PlayCharts.Play(PlayCharts.Generate(1, 1));
        launcher.StartGame(context, retry: false);
        Assert.Equal(NavigationSceneNames.GameScene, play.Navigator.CurrentFrame!.SceneName);
        Assert.Same(context, LevelManager.CurrentPlayContext);
    }

    [Fact]
    public void The_play_context_is_refused_outside_the_game_scene()
    {
        // Setting null is how the context is withdrawn; it is the getter that then throws.
        LevelManager.CurrentPlayContext = null!;
        var e = Assert.Throws<InvalidOperationException>(() => LevelManager.CurrentPlayContext);
        Assert.Equal("cannot access playContext outside of the GameplayScene", e.Message);
    }

    [Fact]
    public void A_first_play_pushes_the_game_scene_and_a_retry_replaces_the_entry()
    {
        using var play = new HeadlessPlay();
        var context = PlayCharts.Play(PlayCharts.Generate(1, 2));
        var oldRecord = context.Record;
        LevelManager.StartGame(context, isRetry: false);
        // One entry is the scene that was open before, the other the game scene. The context
        // object stays the same, but StartGame gives it a fresh record.
        Assert.Equal(2, play.Navigator.Frames.Count);
        Assert.NotSame(oldRecord, context.Record);
        Assert.Same(context, LevelManager.CurrentPlayContext);
        LevelManager.StartGame(context, isRetry: true);
        // The count stays at 2 because the retry takes the place of the running play's entry; a
        // push would make leaving the game return to the earlier attempt.
        Assert.Equal(2, play.Navigator.Frames.Count);
        Assert.Equal(NavigationSceneNames.GameScene, play.Navigator.CurrentFrame!.SceneName);
    }

    [Fact]
    public void The_creation_step_shows_the_level_and_an_unknown_difficulty_gets_the_neutral_badge()
    {
        using var play = new HeadlessPlay();
        var context = PlayCharts.Play(PlayCharts.Generate(2, 2), difficulty: LevelDifficulty.Unknown);
        var neutral = Sprite.Create(new Texture2D(null!, 0, 4, 4, TextureFormat.Rgba8, false, ownsHandle: false));
        play.Open(context);
        var level = play.Level;
        level.unknownHarderTexture = neutral;
        // The neutral sprite is assigned after the scene was opened, so the badge has to be drawn
        // again to pick it up.
        level.ShowBadge();
        Assert.Same(neutral, level.mHarder!.Sprite);
        Assert.Same(neutral, level.BadgeFor((LevelDifficulty)9));
        Assert.Equal("IN  12.5", level.mLevelDifficulty!.Value);
        Assert.Equal("Generated Song", level.mMusicName!.Value);
        Assert.Equal(8f, LevelManager.MusicLength, 3);
    }

    [Fact]
    public void The_start_builds_the_lines_and_pools_and_waits_two_and_a_half_seconds()
    {
        using var play = new HeadlessPlay();
        var context = PlayCharts.Play(PlayCharts.Generate(3, 4));
        context.LocalSettingsData.ChartRatio = 1.5f;
        play.Open(context);
        var opened = play.Host.Engine.Time.Time;
        play.RunUntilStarted();
        var level = play.Level;
        // The upper bound leaves room for the frames on which the wait is noticed.
        Assert.InRange(play.Host.Engine.Time.Time - opened, 2.5f, 2.6f);
        Assert.Equal(3, level.JudgementLineControls.Length);
        Assert.Equal(3, level.JudgementLineControlsWithNotes.Length);
        Assert.Equal(["Judgement Line - 0 - Normal", "Judgement Line - 1 - Normal", "Judgement Line - 2 - Normal"],
            level.JudgementLineControls.Select(l => l.JudgementLineView.Node.Name));
        // The generated notes follow the order tap, drag, hold, flick, and each type gets its own
        // control class.
        Assert.IsType<TapControl>(level.JudgementLineControls[0].NoteControls[0]);
        Assert.IsType<DragControl>(level.JudgementLineControls[0].NoteControls[1]);
        Assert.IsType<HoldControl>(level.JudgementLineControls[0].NoteControls[2]);
        Assert.IsType<FlickControl>(level.JudgementLineControls[0].NoteControls[3]);
        // the overlay follows the chart ratio
        Assert.Equal(new System.Numerics.Vector2(1920, 1280), level.overlayCanvasScaler!.ReferenceResolution);
        // The reference height is the width over the chart's ratio, 1920 / 1.5 = 1280, and the
        // delta of 0.84375 lies below 1, hence Expand.
        Assert.Equal(ScreenMatchMode.Expand, level.overlayCanvasScaler.ScreenMatchMode);
        Assert.Equal(0.84375f, LevelManager.ScreenWidthDelta, 5);
        // the effect processors sit on the screen's camera and the play field's own
        var effects = LevelPostEffectManager.Instance!;
        Assert.Same(context, effects.PlayContext);
        Assert.Same(play.Host.Engine.ScreenCamera, effects.processors[LevelPostEffectManager.AllKey].Camera);
        Assert.Same(LevelManager.GameCamera!.Camera, effects.processors[LevelPostEffectManager.WithoutUIKey].Camera);
        Assert.Equal(5, NotePoolManager.Instance!.PoolDict.Count);
        // Each of the five pools is filled with 32 entries by the time play starts.
        Assert.All(NotePoolManager.Instance.PoolDict.Values, p => Assert.Equal(32, p.Length));
    }

    /// <summary>
    /// The share is the chart's ratio over the screen's 16:9, so 4:3 gives 0.75. A ratio of -1
    /// follows the screen, and the zone then fills the whole width.
    /// </summary>
    [Theory]
    // stored ratio; the chart zone's share of the screen width (0 or more: the side backgrounds frame it)
    [InlineData(4f / 3f, 0.75f)]
    [InlineData(1.5f, 0.84375f)]
    [InlineData(-1f, 1f)]
    public void The_side_backgrounds_frame_a_chart_narrower_than_the_screen(float ratio, float zoneShare)
    {
        using var play = new HeadlessPlay();
        var context = PlayCharts.Play(PlayCharts.Generate(1, 1));
        context.LocalSettingsData.ChartRatio = ratio;
        play.Open(context);
        play.RunUntilStarted();
        var matcher = play.Level.overlayCanvasScaler!.Node.GetComponent<Lumivex.GameUI.Common.AutoChartRatioMatch>()!;
        var sides = new[] { matcher.backgroundL, matcher.backgroundR }.Cast<Lumivex.GameUI.Common.AutoBackGround>().ToArray();
        Assert.All(sides, s => Assert.Equal(Lumivex.GameUI.Common.AutoChartRatioMatch.EffectiveRatio(ratio), s.BaseRatio, 5));
        // The level's list must hold the same nodes in the same order, left before right.
        Assert.Equal(sides.Select(s => s.Node), play.Level.mSideBackGround.Select(i => i.Node));

        // Layout has to be brought up to date before the rectangles are read, or they could still
        // show the state before the sides were placed.
        Canvas.ForceUpdateCanvases(play.Host.Engine);
        var width = play.Host.Engine.DeviceInfo.ScreenWidth;
        var height = play.Host.Engine.DeviceInfo.ScreenHeight;
        var left = sides[0].Node.GetRectTransform().WorldRect;
        var right = sides[1].Node.GetRectTransform().WorldRect;
        // The uncovered width is split evenly: a screen 1920 wide with a share of 0.75 leaves 240
        // on each side.
        var edge = width * (1 - zoneShare) / 2;
        // the inner edges meet the chart's zone; outwards and vertically they cover the rest of the screen
        Assert.Equal(edge, left.XMax, 0);
        Assert.Equal(width - edge, right.X, 0);
        Assert.True(left.X <= 0 && right.XMax >= width);
        Assert.All([left, right], r => Assert.True(r.Y <= 0 && r.YMax >= height, $"{r}"));
    }

    /// <summary>
    /// The lead is 0.5 s, or the offset if that is longer, and the music waits for the lead minus
    /// the offset. So 200 ms gives 0.5 - 0.2 = 0.3, while 1000 ms stretches the lead to 1.0 and the
    /// music starts at once. A negative offset makes the music later: 0.5 + 0.3 = 0.8.
    /// </summary>
    [Theory]
    // combined offset (ms), lead (s), music delay after the start of play (s)
    [InlineData(0f, 0.5, 0.5)]
    [InlineData(200f, 0.5, 0.3)]
    [InlineData(1000f, 1.0, 0.0)]
    [InlineData(-300f, 0.5, 0.8)]
    public void The_music_starts_on_the_audio_clock_ahead_of_the_play_clock_by_the_offset(float offsetMs, double lead, double musicDelay)
    {
        using var play = new HeadlessPlay();
        var context = PlayCharts.Play(PlayCharts.Generate(1, 2));
        context.ChartOffset = offsetMs;
        play.Open(context);
        // With the audio clock already past zero, a start time that wasn't taken relative to it
        // would show up as an error of 0.1 s.
        play.Mixer.Render(new float[2 * 4800]); // the audio clock stands at 0.1 s
        play.RunUntilStarted();
        var progress = ProgressManager.Instance!;

        Assert.Equal(0.1 + musicDelay, progress.MusicStartDspTime, 5);
        // the first published value is the start, −lead; every later one lags the stopwatch by a frame
        play.Frame();
        Assert.Equal(-lead, ProgressManager.NowTime, 4);
        play.Frame();
        Assert.Equal(-lead + 0.02, ProgressManager.NowTime, 4);

        // the music's first frame is the scheduled one
        var startFrame = (long)Math.Round(progress.MusicStartDspTime * play.Mixer.SampleRate);
        var buffer = new float[2 * 480];
        // Renders whole blocks of 480 frames as long as they end no later than the scheduled
        // start, so the next block is the one that holds the first music frame.
        while (play.Mixer.FramesProduced + 480 <= startFrame)
            play.Mixer.Render(buffer);
        Assert.Equal(0, play.Music!.TimeSamples);
        var before = play.Mixer.FramesProduced;
        play.Mixer.Render(buffer);
        // Of the block that crosses the start, only the frames after it belong to the music: if
        // the start lay 100 frames in, 380 would have been played.
        Assert.Equal(before + 480 - startFrame, play.Music.TimeSamples);
    }

    /// <summary>
    /// Public because the public theory method below takes it as a parameter.
    /// </summary>
    public enum PlayMode
    {
        Normal,
        AutoPlay,
        Calibration,
    }

    [Theory]
    [InlineData(PlayMode.Normal)]
    [InlineData(PlayMode.AutoPlay)]
    [InlineData(PlayMode.Calibration)]
    public void The_song_ends_at_the_clip_length_less_50_ms(PlayMode mode)
    {
        using var play = new HeadlessPlay();
        var context = PlayCharts.Play(PlayCharts.Generate(1, 1, firstNote: 0.5f), seconds: 2f);
        context.Mode.EnableAutoPlay = mode == PlayMode.AutoPlay;
        context.Mode.IsParameterDebugMode = mode == PlayMode.Calibration;
        // Autoplay and calibration plays both return to the scene before the game, while a normal
        // play goes on to the ending scene.
        var cheat = mode != PlayMode.Normal;
        play.Open(context);
        play.RunUntilStarted();
        if (mode == PlayMode.Calibration)
        {
            Assert.NotNull(play.Host.Engine.Scenes.GetSceneByName(GameSceneTemplate.CalibrationSceneName));
            Assert.False(ScoreManager.Instance!.scoreText!.Node.ActiveSelf, "the calibration play hides the score");
            Assert.False(StateManager.Instance!.pauseButton!.ActiveSelf);
        }
        var progress = ProgressManager.Instance!;
        float last = 0;
        var frames = 0;
        // The cap makes a song that never ends fail the assertion below instead of hanging the
        // run.
        while (!progress.SongEnded && frames++ < 1000)
        {
            // Read before the step, so it holds the last time at which the song had not yet ended.
            last = progress.Clock.NowTime;
            play.Frame(10);
        }
        Assert.True(frames < 1000);
        // The 2 s clip ends the play at 1.95 s. With 10 ms frames the first one at or past that
        // mark lies at most 0.01 s beyond it, and the last bit allows for rounding.
        Assert.InRange(progress.Clock.NowTime, 1.95f, 1.9601f);
        Assert.True(last < 1.95f);
        if (cheat)
        {
            // The play's entry has been taken off, leaving the one that was there before.
            Assert.Single(play.Navigator.Frames);
            Assert.Equal(HeadlessPlay.BeforeScene, play.Navigator.CurrentFrame!.SceneName);
            Assert.NotNull(play.Host.Engine.Scenes.GetSceneByName(HeadlessPlay.BeforeScene));
        }
        else
        {
            Assert.Equal(NavigationSceneNames.EndingScene, play.Navigator.CurrentFrame!.SceneName);
            Assert.Same(context, play.Navigator.CurrentFrame.Metadata.GetImplementation(typeof(GamePlayContext)));
            Assert.NotNull(play.Host.Engine.Scenes.GetSceneByName(NavigationSceneNames.EndingScene));
        }
        // the scene is gone and with it the published context
        Assert.False(LevelManager.HasPlayContext);
    }

    [Fact]
    public void A_timing_change_moves_the_clock_and_releases_the_holds()
    {
        using var play = new HeadlessPlay();
        // line 0: tap, drag, hold at 1.5 s, flick
        var context = PlayCharts.Play(PlayCharts.Generate(1, 4, firstNote: 0.5f, spacing: 0.5f));
        play.Open(context);
        play.RunUntilStarted();
        while (ProgressManager.NowTime < 2.4f)
            play.Frame();
        var hold = (HoldControl)play.Level.JudgementLineControls[0].NoteControls[2];
        Assert.True(hold.IsJudged && hold.IsMissed, "the untouched hold was missed 0.2 s after its time");
        var before = ProgressManager.NowTime;
        // Moves the clock from about 2.4 s to about -0.6 s, well before the hold's time, so its
        // earlier judgement no longer fits the clock.
        ProgressManager.Instance!.ChangeTiming(-3f);
        play.Frame();
        // The frame itself still adds its 20 ms on top of the shift.
        Assert.Equal(before + 0.02f - 3f, ProgressManager.NowTime, 3);
        Assert.Null(hold.NoteInstance);
        Assert.True(hold.ForceHidden);
        // A second frame shows that the hidden hold doesn't fetch an instance again on its next
        // update.
        play.Frame();
        Assert.Null(hold.NoteInstance);
    }

    [Fact]
    public void A_new_speed_sets_the_music_pitch_and_only_after_the_start()
    {
        using var play = new HeadlessPlay();
        play.Open(PlayCharts.Play(PlayCharts.Generate(1, 2)));
        var progress = ProgressManager.Instance!;
        // Set before the start, the value is dropped: the scale still reads 1 afterwards.
        progress.TimeScale = 0.5f;
        Assert.Equal(1f, progress.TimeScale);
        play.RunUntilStarted();
        progress.TimeScale = 0.5f;
        Assert.Equal(0.5f, play.Music!.Pitch);
        // One frame passes before the measurement, because the published time lags by a frame and
        // could still contain time from before the change.
        play.Frame(100);
        var a = ProgressManager.NowTime;
        play.Frame(100);
        // A frame of 100 ms at half speed moves the play clock by 0.05 s.
        Assert.Equal(0.05f, ProgressManager.NowTime - a, 4);
    }
}
