/*
 * Drives whole headless plays through pausing, the countdown, restarting and leaving, and checks
 * the panel state, the play clock and the music after the steps. A test opens a play through
 * HeadlessPlay, usually with PlayUntil, then acts on StateManager by method, button, key or focus
 * change and runs frames until the effect shows. StateManager, ProgressManager and LevelManager
 * are reached through statics, so the tests share global state and dispose their play at the end.
 * Engine time, the stopwatch and the mixer are advanced separately: a test that needs sound to
 * progress must render the mixer too, which RunWithSound does.
 */
using Lumivex.Core.Framework;
using Lumivex.Framework.Views;
using Lumivex.GameUI.GamePrepare;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Input;
using Lumivex.Platform.UI;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which the static managers used here
/// require.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class PauseTests
{
    /// <summary>
    /// Looked up again on each use, because a restart brings a new scene and leaving one sets the
    /// instance to null. A value needed after leaving must be read before.
    /// </summary>
    private static StateManager State => StateManager.Instance!;

    /// <summary>A started play run (20 ms frames) until its clock passes <paramref name="clock"/>.</summary>
    private static HeadlessPlay PlayUntil(float clock, float offsetMs = 0f, float seconds = 30f)
    {
        // The play is returned open, so the caller owns it and has to dispose it; the tests do so
        // with a using declaration.
        var play = new HeadlessPlay();
        var context = PlayCharts.Play(PlayCharts.Generate(1, 4), seconds);
        // Set before Open, so the play starts with this offset already in its context.
        context.ChartOffset = offsetMs;
        play.Open(context);
        play.RunUntilStarted();
        // Stops at the first frame whose clock is at or above the wanted value, so the clock may
        // overshoot by part of a frame. Tests that need the exact pause time read it back instead
        // of reusing the argument.
        while (ProgressManager.NowTime < clock)
            play.Frame();
        return play;
    }

    /// <summary>
    /// The two gaps lie 1 ms on either side of the limit: 0.799 s still makes a double press, 0.801
    /// s does not.
    /// </summary>
    [Theory]
    [InlineData(0.799, true)]
    [InlineData(0.801, false)]
    public void A_second_press_pauses_only_within_800_ms(double gap, bool pauses)
    {
        using var play = PlayUntil(2f);
        _ = State.PressPause();
        Assert.Equal(1, State.PressCount);
        Assert.Equal(StateManager.PanelState.None, State.Panel);
        // The whole gap is one engine step, so the second press comes exactly this long after the
        // first in engine time.
        play.Host.Step(gap);
        _ = State.PressPause();

        Assert.Equal(pauses, StateManager.IsPaused);
        Assert.Equal(pauses ? StateManager.PanelState.Paused : StateManager.PanelState.None, State.Panel);
        // 0.81 s outlasts the press window once more, so the count has to be 0 whether the second
        // press paused or came too late.
        play.Host.Step(0.81);
        Assert.Equal(0, State.PressCount);
        // Two further steps give the hint time to fade out before its alpha is read.
        play.Host.Step(0.2);
        play.Host.Step(0.2);
        Assert.Equal(0f, State.pauseHintCanvas!.Alpha, 3);
    }

    /// <summary>
    /// Walks through three phases: before the start a press is not even counted, in the lead-in
    /// neither a double press, Escape nor focus loss pauses, and with a positive clock Escape does.
    /// </summary>
    [Fact]
    public void No_pause_while_the_clock_reads_0_or_less_and_no_press_before_the_start()
    {
        using var play = new HeadlessPlay();
        play.Open(PlayCharts.Play(PlayCharts.Generate(1, 2)));
        _ = State.PressPause();
        Assert.Equal(0, State.PressCount); // not started: nothing at all
        play.RunUntilStarted();
        play.Frame();
        // Guards the test itself: if the lead-in were already over, the refusals below would prove
        // nothing.
        Assert.True(ProgressManager.NowTime <= 0f);
        _ = State.PressPause();
        // Two presses with no time between them meet the double-press limit, so only the clock can
        // be what refuses the pause.
        _ = State.PressPause();
        play.Host.Input.KeyDown(Key.Escape);
        play.Frame();
        play.Host.Input.Focus(false);
        play.Frame();
        Assert.False(StateManager.IsPaused);
        Assert.Equal(StateManager.PanelState.None, State.Panel);
        // The focus has to come back here, or its loss would pause the play as soon as the clock
        // passes 0 and the Escape check would no longer test Escape.
        play.Host.Input.Focus(true);

        while (ProgressManager.NowTime <= 0.1f)
            play.Frame();
        // Escape is still held from the lead-in, so it is released first to make this a new key
        // press.
        play.Host.Input.KeyUp(Key.Escape).KeyDown(Key.Escape);
        play.Frame();
        Assert.True(StateManager.IsPaused, "Escape pauses once the clock runs");
        Assert.False(StateManager.IsPlaying);
        // Pausing also muffles the music bus, blurs the picture and mutes the music; the countdown
        // has to undo all of this.
        Assert.True(State.MusicLowPass!.Enabled);
        Assert.Equal(StateManager.PausedLowPass, State.MusicLowPass.CutoffFrequency);
        Assert.Equal(StateManager.BlurStrength, State.uiCamera!.Strength);
        Assert.Equal(0f, play.Music!.Volume);
    }

    /// <summary>
    /// The focus is lost once and stays lost, so no second focus event can trigger the pause. The
    /// refused pause has to be made up for later.
    /// </summary>
    [Fact]
    public void A_play_that_lost_the_focus_in_the_lead_in_pauses_once_its_clock_passes_0()
    {
        using var play = new HeadlessPlay();
        play.Open(PlayCharts.Play(PlayCharts.Generate(1, 2)));
        play.RunUntilStarted();
        play.Host.Input.Focus(false);
        play.Frame();
        Assert.False(StateManager.IsPaused); // refused at clock ≤ 0
        while (ProgressManager.NowTime <= 0f)
            play.Frame();
        // One more frame, so the state manager gets an update in which the clock is already
        // positive.
        play.Frame();
        Assert.True(StateManager.IsPaused);
        Assert.Equal(StateManager.PanelState.Paused, State.Panel);
    }

    [Fact]
    public void Back_leaves_the_scene_without_storing()
    {
        using var play = PlayUntil(1f);
        State.PauseGame();
        // Taken before leaving, because State may no longer give this play's manager afterwards.
        var record = State.Record;
        State.BackGame();
        // The start flag drops at once, while the scene itself changes only with the next host
        // step.
        Assert.False(StateManager.IsStart);
        play.Host.Step();
        Assert.Equal(HeadlessPlay.BeforeScene, play.Navigator.CurrentFrame!.SceneName);
        Assert.Equal(0, record!.JudgedNoteCount);
    }

    /// <summary>
    /// Traced through the cases: 10 s goes back to 7 s, with the music at 7 s or, with 200 ms, at
    /// 7.2 s. 3.2 s with −300 ms gives 0.2 − 0.3 = −0.1 s, so the music has to wait. 1.5 s gives
    /// −1.5 s and waits too. 2.9 s with 400 ms gives −0.1 + 0.4 = 0.3 s, so the music seeks
    /// although the clock is negative.
    /// </summary>
    [Theory]
    // pause at clock, combined offset (ms): the clock goes back 3 s, the music to clock + offset
    [InlineData(10f, 0f)]
    [InlineData(10f, 200f)]
    [InlineData(3.2f, -300f)] // clock ≥ 3 but the music would sit before its start: a delayed start
    [InlineData(1.5f, 0f)]
    [InlineData(2.9f, 400f)] // clock < 3 but the music is past 3 s: a seek
    public void The_countdown_rewinds_3_s_and_puts_the_music_where_the_clock_says(float at, float offsetMs)
    {
        using var play = PlayUntil(at, offsetMs);
        State.PauseGame();
        var paused = ProgressManager.Instance!.Clock.ValueNow();
        play.Frame();
        play.Frame();
        // Two frames have run since the pause, so an equal reading shows that the clock stands
        // still.
        Assert.Equal(paused, ProgressManager.Instance.Clock.ValueNow(), 3); // stopped
        State.Continue();
        play.Frame();
        play.Frame();

        Assert.Equal(StateManager.PanelState.CountingDown, State.Panel);
        Assert.True(StateManager.IsPaused, "judgement stays off during the countdown");
        var clock = ProgressManager.Instance.Clock.ValueNow();
        // The clock already runs again during the countdown; the 0.1 s of room covers the two
        // frames since Continue.
        Assert.InRange(clock, paused - 3f, paused - 3f + 0.1f);
        // The offset is in milliseconds and the clock in seconds. The sign of the sum decides
        // between a seek and a delayed start.
        var target = clock + offsetMs * 0.001f;
        if (target >= 0)
        {
            Assert.True(play.Music!.IsPlaying);
            // The music may lag the target by up to 0.1 s but lead it by only 1 ms.
            Assert.InRange(play.Music.Time, target - 0.1f, target + 0.001f);
        }
        else
        {
            // starts later from 0, when the clock reaches −offset (at least 0.1 s ahead in these cases)
            play.Mixer.Render(new float[2 * 2400]);
            // Still at sample 0 after the mixer has rendered a block, so the music is waiting for
            // its start and has not begun early.
            Assert.Equal(0, play.Music!.TimeSamples);
        }

        // 200 steps of 20 ms are 4 s, enough for the 3 s countdown. The bound makes a countdown
        // that never ends fail at the next assertion instead of hanging the run.
        for (var i = 0; i < 200 && State.Panel != StateManager.PanelState.None; i++)
        {
            // The stopwatch and the engine advance by the same 20 ms so that the two stay in step.
            play.Stopwatch.Advance(20);
            play.Host.Step(0.02);
        }
        Assert.Equal(StateManager.PanelState.None, State.Panel);
        Assert.True(StateManager.IsPlaying);
        // The low-pass is checked a little after the panel has closed, which leaves it time to
        // open fully and switch off.
        play.Host.Step(0.1);
        Assert.False(State.MusicLowPass!.Enabled);
        Assert.Equal(StateManager.OpenLowPass, State.MusicLowPass.CutoffFrequency, 0);
        // the music comes back at the volume the play started with
        Assert.Equal(Lumivex.Data.GlobalSettings.CurrentSettings.MusicVolume * LevelManager.MusicVolumeFactor, play.Music!.Volume, 3);
    }

    /// <summary>
    /// Guards against a double rewind: from 10 s the clock must go back to about 7 s, where two
    /// rewinds would give about 4 s.
    /// </summary>
    [Fact]
    public void Two_continue_presses_in_one_frame_rewind_the_play_once()
    {
        using var play = PlayUntil(10f);
        State.PauseGame();
        var paused = ProgressManager.Instance!.Clock.ValueNow();
        play.Frame();

        // Both presses come before any frame runs, so the second one arrives before the countdown
        // panel has had a frame to replace the pause panel.
        State.continueButton!.Press();
        State.continueButton.Press();
        play.Frame();
        play.Frame();

        Assert.Equal(StateManager.PanelState.CountingDown, State.Panel);
        Assert.InRange(ProgressManager.Instance.Clock.ValueNow(), paused - 3f, paused - 3f + 0.1f);
        for (var i = 0; i < 200 && State.Panel != StateManager.PanelState.None; i++)
        {
            play.Stopwatch.Advance(20);
            play.Host.Step(0.02);
        }
        Assert.True(StateManager.IsPlaying);
        // A 3 s rewind followed by a 3 s countdown ends where the play was paused; a second rewind
        // would leave the clock about 3 s short.
        Assert.InRange(ProgressManager.Instance.Clock.ValueNow(), paused - 0.1f, paused + 0.2f);
    }

    /// <summary>
    /// From 10 s the countdown starts at about 7 s and has reached about 7.8 s when the focus goes.
    /// The clock must then return to 7 s, so that the lost 0.8 s is played again. From 1.5 s the
    /// interruption comes at about −0.7 s and must still pause, unlike a focus loss in the lead-in.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(1.5f)] // the countdown began at clock −1.5: the play still pauses
    public void Losing_the_focus_during_the_countdown_returns_to_the_resume_point_and_pauses(float at)
    {
        using var play = PlayUntil(at);
        State.PauseGame();
        State.Continue();
        play.Frame();
        // Read one frame after Continue, so it may lie slightly past the exact rewind point; the
        // ranges below leave room for that.
        var resume = ProgressManager.NowTime;
        for (var i = 0; i < 40; i++)
            play.Frame();
        // Installed only around the focus loss, so the two log lines looked for below come from
        // the interruption and not from the first pause.
        var log = new RecordingLogHandler();
        using (log.Install())
        {
            play.Host.Input.Focus(false);
            play.Frame();
            play.Frame();
        }

        Assert.Equal(StateManager.PanelState.Paused, State.Panel);
        Assert.True(StateManager.IsPaused);
        Assert.True(ProgressManager.Instance!.Clock.IsPaused);
        Assert.InRange(ProgressManager.Instance.Clock.ValueNow(), resume - 0.001f, resume + 0.05f);
        Assert.Contains(log.Lines, l => l.Text.StartsWith("Interrupt Time: ", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Text.StartsWith("Add Time: ", StringComparison.Ordinal));
        Assert.False(play.Music!.IsPlaying);
        // The music has no position before 0, so a negative resume point is clamped: at −1.5 s the
        // allowed range is 0 to 0.05 s.
        Assert.InRange(play.Music.Time, Math.Max(0f, resume - 0.001f), Math.Max(0f, resume) + 0.05f);
    }

    /// <summary>
    /// In calibration mode a focus loss stops the clock without opening the pause panel, and the
    /// play goes on by itself, without a countdown.
    /// </summary>
    [Fact]
    public void A_calibration_play_stops_on_focus_loss_and_runs_again_750_ms_after_regaining_it()
    {
        using var play = new HeadlessPlay();
        var context = PlayCharts.Play(PlayCharts.Generate(1, 2), 30f);
        // The mode is set before Open, so the play starts as a calibration play.
        context.Mode.IsParameterDebugMode = true;
        play.Open(context);
        play.RunUntilStarted();
        // The second round fails if the first leaves the paused flag set, as the play would then
        // not stop again.
        for (var round = 0; round < 2; round++)
        {
            play.Host.Input.Focus(false);
            play.Frame();
            Assert.True(ProgressManager.Instance!.Clock.IsPaused);
            Assert.Equal(StateManager.PanelState.None, State.Panel);
            play.Host.Input.Focus(true);
            play.Frame();
            // The steps of 0.7 s and 0.1 s lie around the 750 ms delay: the clock still stands
            // after the first and runs after the second.
            play.Host.Step(0.7);
            Assert.True(ProgressManager.Instance.Clock.IsPaused);
            play.Host.Step(0.1);
            play.Frame();
            Assert.False(ProgressManager.Instance.Clock.IsPaused);
            Assert.Equal(Lumivex.Data.GlobalSettings.CurrentSettings.MusicVolume * LevelManager.MusicVolumeFactor, play.Music!.Volume, 3);
            // cleared, so the second round's focus loss stops the play again
            Assert.False(StateManager.IsPaused);
        }
    }

    /// <summary>
    /// Stands in for the frame manager and notes which frames are opened, without building any.
    /// </summary>
    private sealed class RecordingFrames : IFrameManager
    {
        public List<(string Name, object? Property)> Opened { get; } = [];
        public void Register(string name, Frame template) { }
        public void Register(string name, string path) { }
        public void Unregister(string name) { }
        /// <summary>
        /// Forwards to the longer overload, so both ways of opening a frame end up in Opened.
        /// </summary>
        public Frame Open(string name, Canvas? canvas) => Open(name, canvas, null);

        public Frame Open(string name, Canvas? canvas, object? property)
        {
            Opened.Add((name, property));
            // No frame exists to return, so this works only as long as the caller does not use the
            // result.
            return null!;
        }

        public void Close(Frame frame) { }
    }

    [Fact]
    public void Restart_opens_the_prepare_frame_with_retry_and_the_new_play_has_a_fresh_record()
    {
        using var play = PlayUntil(1f);
        // Registered before StartGame, because the state manager of the new scene picks up its
        // services when it is created.
        var frames = new RecordingFrames();
        ((DependencyResolver)GameApplication.DependencyResolver).AddImplementation<IFrameManager>(frames);
        // the state manager resolved its services when created; a new scene picks the recorder up
        var old = LevelManager.CurrentPlayContext;
        // Marks the old record, so one carried over into the retry would show up as a count other
        // than 0.
        old.Record!.Perfect = 5;
        var depth = play.Navigator.Frames.Count;
        // Shares the song, level, chart and audio with the old play but takes over no record.
        var fresh = new GamePlayContext { Song = old.Song, Level = old.Level, Chart = old.Chart, Audio = old.Audio };
        LevelManager.StartGame(fresh, isRetry: true);
        play.Host.Step();
        Assert.NotSame(old.Record, State.Record);
        Assert.Equal(0, State.Record!.JudgedNoteCount);
        Assert.Equal(depth, play.Navigator.Frames.Count); // replaced, not pushed

        State.restartButton!.OnClick.Invoke();
        // Single both checks that exactly one frame was opened and returns its entry.
        var (name, property) = Assert.Single(frames.Opened);
        Assert.Equal(StateManager.GamePrepareFrameName, name);
        var prepare = Assert.IsType<GamePrepareFrameProperty>(property);
        Assert.True(prepare.Retry);
        Assert.Same(fresh.Level, prepare.Level);
    }

    /// <summary>
    /// Six judgements go in: one Perfect, three Good, one Bad and one Miss. Of the Goods, −0.1 s
    /// counts as early and 0.1 s and 0.12 s as late, hence "E1 L2". The music at 12.6 s of 30 s
    /// gives 12.6 / 30 = 0.42 for the text and the slider, and 12.6 s is shown rounded as 0:13.
    /// </summary>
    [Fact]
    public void The_pause_panel_shows_the_play_so_far()
    {
        using var play = PlayUntil(1f);
        var record = State.Record!;
        foreach (var (grade, offset) in new[] { (HitAccuracy.Perfect, 0.01f), (HitAccuracy.Good, -0.1f), (HitAccuracy.Good, 0.1f), (HitAccuracy.Good, 0.12f), (HitAccuracy.Bad, 0.17f), (HitAccuracy.Miss, 0f) })
            record.AddScoreRecord(grade, offset);
        record.ToCombo(false);
        play.Music!.Time = 12.6f;
        // Called directly, without a pause, so only the filling is tested and the music position
        // stays the one just set.
        State.FillStatistics();

        Assert.Equal(
            ("1", "3 (E1 L2)", "1", "1", record.ToFixedScore().ToString("0000000"), "49.17%", "6", "42%", "0:13", "0:30"),
            (State.perfectText!.Value, State.goodText!.Value, State.badText!.Value, State.missText!.Value, State.scoreText!.Value,
                State.accuracyText!.Value, State.noteCountText!.Value, State.progressText!.Value, State.currentTimeText!.Value, State.totalTimeText!.Value));
        Assert.Equal(0.42f, State.progressSlider!.Value, 3);
    }

    /// <summary>Steps frames of 20 ms with the mixer rendering the same 20 ms, so scheduled starts happen.</summary>
    private static void RunWithSound(HeadlessPlay play, int frames)
    {
        // One fiftieth of a second of stereo samples: at 48000 Hz, for example, 960 per channel
        // and 1920 floats in all.
        var block = new float[2 * play.Mixer.SampleRate / 50];
        for (var i = 0; i < frames; i++)
        {
            play.Stopwatch.Advance(20);
            play.Host.Step(0.02);
            // Rendered after the step, so a start scheduled during this frame can already fall
            // into this block.
            play.Mixer.Render(block);
        }
    }

    /// <summary>
    /// The rewound clocks are −1.5 s, −2.6 s and −0.5 s; with its −300 ms the last puts the music
    /// at −0.8 s. In all three cases the music has to wait for its start during the countdown.
    /// </summary>
    [Theory]
    // pause at clock, combined offset (ms): the countdown starts 3 s earlier, before the music's start
    [InlineData(1.5f, 0f)]
    [InlineData(0.4f, 0f)]
    [InlineData(2.5f, -300f)]
    public void Music_paused_in_the_first_seconds_comes_back_after_the_countdown(float at, float offsetMs)
    {
        using var play = PlayUntil(at, offsetMs);
        State.PauseGame();
        State.Continue();
        // Five frames are 0.1 s, well short of the shortest wait of about 0.8 s.
        RunWithSound(play, 5);
        Assert.Equal(0, play.Music!.TimeSamples); // it waits for the clock to reach its start
        for (var i = 0; i < 200 && State.Panel != StateManager.PanelState.None; i++)
            RunWithSound(play, 1);
        Assert.Equal(StateManager.PanelState.None, State.Panel);
        RunWithSound(play, 10);

        Assert.True(play.Music.IsPlaying);
        var expected = ProgressManager.NowTime + offsetMs * 0.001f;
        // The music has to follow the clock plus the offset, so starting at the wrong moment fails
        // here even though the music plays.
        Assert.InRange(play.Music.Time, expected - 0.1f, expected + 0.1f);
    }

    /// <summary>
    /// Goes through the buttons' click events instead of the state manager's methods, so the wiring
    /// of the buttons is tested as well.
    /// </summary>
    [Fact]
    public void The_panels_show_by_state_and_the_buttons_pause_continue_and_leave()
    {
        using var play = PlayUntil(2f);
        var pause = State.pausePanel!;
        var counter = State.counterPanel!;
        Assert.False(pause.Node.ActiveSelf || counter.Node.ActiveSelf);

        // two presses of the pause button within 800 ms pause
        var pauseButton = State.pauseButton!.GetComponent<Button>()!;
        pauseButton.OnClick.Invoke();
        play.Frame();
        Assert.Equal(StateManager.PanelState.None, State.Panel);
        pauseButton.OnClick.Invoke();
        play.Frame();
        Assert.Equal(StateManager.PanelState.Paused, State.Panel);
        // A shown panel must be active, opaque and open to input at once, and a hidden one must
        // give up all of these, or it could keep catching clicks meant for the play.
        Assert.True(pause.Node.ActiveSelf && pause.Interactable && pause.BlocksRaycasts);
        Assert.Equal(1f, pause.Alpha);
        Assert.False(counter.Node.ActiveSelf);

        State.continueButton!.OnClick.Invoke();
        play.Frame();
        play.Frame();
        Assert.Equal(StateManager.PanelState.CountingDown, State.Panel);
        Assert.True(counter.Node.ActiveSelf);
        Assert.False(pause.Node.ActiveSelf || pause.Interactable || pause.BlocksRaycasts);
        Assert.Equal(0f, pause.Alpha);

        for (var i = 0; i < 200 && State.Panel != StateManager.PanelState.None; i++)
            play.Frame();
        Assert.False(pause.Node.ActiveSelf || counter.Node.ActiveSelf);

        State.PauseGame();
        State.backButton!.OnClick.Invoke();
        play.Frame();
        Assert.Equal(HeadlessPlay.BeforeScene, play.Navigator.CurrentFrame!.SceneName);
    }

    /// <summary>
    /// The 20 steps reach 0.4 s, inside the 800 ms window, where the hint is fully visible. The
    /// next 60 bring it to 1.6 s, after the window has run out and the hint has faded.
    /// </summary>
    [Fact]
    public void A_first_press_shows_the_hint_which_fades_when_no_second_press_comes()
    {
        using var play = PlayUntil(2f);
        var hint = State.pauseHintCanvas!;
        Assert.Equal(0f, hint.Alpha);
        State.pauseButton!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(1, State.PressCount);
        for (var i = 0; i < 20; i++)
            play.Host.Step(0.02);
        Assert.Equal(1f, hint.Alpha, 2);
        for (var i = 0; i < 60; i++)
            play.Host.Step(0.02);
        Assert.Equal(0, State.PressCount);
        Assert.Equal(0f, hint.Alpha, 2);
        Assert.Equal(StateManager.PanelState.None, State.Panel);
    }

    [Fact]
    public void Losing_the_focus_during_the_countdown_stops_its_sound_at_its_start()
    {
        using var play = PlayUntil(10f);
        // The tone lasts 3.5 s, longer than the countdown, so within this test it stops only if it
        // is stopped.
        var sound = new Lumivex.Platform.Audio.AudioSource(play.Mixer) { Clip = Lumivex.Platform.Audio.AudioClip.CreateTone("count", 440, 3.5, 0.05f) };
        State.countdownAudio = sound;
        State.PauseGame();
        State.Continue();
        // The mixer has to render here, since otherwise the sound would stay at sample 0 and the
        // reset below would show nothing.
        RunWithSound(play, 20);
        Assert.True(sound.IsPlaying && sound.TimeSamples > 0);
        play.Host.Input.Focus(false);
        play.Frame();
        play.Frame();
        Assert.False(sound.IsPlaying);
        // Back at sample 0, so the next countdown plays its sound from the beginning.
        Assert.Equal(0, sound.TimeSamples);
        Assert.Equal(StateManager.PanelState.Paused, State.Panel);
    }

    /// <summary>
    /// At double speed the clock reaches the music's start in half the real time, so a delay taken
    /// from the clock distance without the speed would start the music late and miss the 0.1 s
    /// range.
    /// </summary>
    [Fact]
    public void At_double_speed_music_paused_in_the_first_seconds_comes_back_with_the_clock()
    {
        using var play = PlayUntil(0.5f);
        ProgressManager.Instance!.TimeScale = 2f;
        while (ProgressManager.NowTime < 1.5f)
            play.Frame();
        State.PauseGame();
        State.Continue();
        for (var i = 0; i < 200 && State.Panel != StateManager.PanelState.None; i++)
            RunWithSound(play, 1);
        RunWithSound(play, 10);

        Assert.True(play.Music!.IsPlaying);
        Assert.InRange(play.Music.Time, ProgressManager.NowTime - 0.1f, ProgressManager.NowTime + 0.1f);
    }

    [Fact]
    public void Leaving_from_the_pause_panel_leaves_the_music_bus_without_the_low_pass()
    {
        using var play = PlayUntil(2f);
        State.PauseGame();
        // Confirms that the filter is on before leaving, so finding it off later means that
        // leaving switched it off.
        Assert.True(State.MusicLowPass!.Enabled);
        Assert.Equal(StateManager.PausedLowPass, State.MusicLowPass.CutoffFrequency, 0);

        State.BackGame();
        play.Frame();
        play.Frame();
        // The instance is cleared on leaving, so the filter is looked up through the mixer from
        // here on.
        Assert.Null(StateManager.Instance);
        Assert.Equal(HeadlessPlay.BeforeScene, play.Navigator.CurrentFrame!.SceneName);
        // the bus stays with the mixer for the next play: its filter must be open and off
        var bus = Assert.Single(play.Mixer.Buses, b => b.Name == StateManager.MusicBusName);
        var filter = Assert.Single(bus.Filters.OfType<Lumivex.Platform.Audio.AudioLowPassFilter>());
        Assert.False(filter.Enabled);
        Assert.Equal(StateManager.OpenLowPass, filter.CutoffFrequency, 0);
    }

    [Fact]
    public void Pausing_fills_the_panel_with_the_play_so_far()
    {
        using var play = PlayUntil(1f);
        // Records are added by hand; the expected counts hold because no chart note is judged
        // before clock 1.5 s.
        State.Record!.AddScoreRecord(HitAccuracy.Perfect, 0f);
        State.Record.AddScoreRecord(HitAccuracy.Miss, 0f);
        State.PauseGame();
        Assert.Equal(("1", "1", "2"), (State.perfectText!.Value, State.missText!.Value, State.noteCountText!.Value));

        // a second pause shows what came in between
        State.Continue();
        for (var i = 0; i < 200 && State.Panel != StateManager.PanelState.None; i++)
            play.Frame();
        // The countdown ends near the first pause point of 1 s, so the play runs on to give the
        // second pause a different time.
        while (ProgressManager.NowTime < 1.5f)
            play.Frame();
        State.Record.AddScoreRecord(HitAccuracy.Bad, 0.17f);
        State.PauseGame();
        Assert.Equal(("1", "1", "3"), (State.badText!.Value, State.missText!.Value, State.noteCountText!.Value));
        // The expected text is formatted from the music position after the pause, which ties the
        // panel to the place where the music stopped.
        Assert.Equal(StateManager.FormatTime(play.Music!.Time), State.currentTimeText!.Value);
    }

    [Fact]
    public void A_calibration_play_pauses_and_resumes_its_music_with_the_focus()
    {
        using var play = new HeadlessPlay();
        var context = PlayCharts.Play(PlayCharts.Generate(1, 2), 30f);
        context.Mode.IsParameterDebugMode = true;
        play.Open(context);
        play.RunUntilStarted();
        RunWithSound(play, 10);
        Assert.True(play.Music!.IsPlaying);

        play.Host.Input.Focus(false);
        RunWithSound(play, 2);
        Assert.False(play.Music.IsPlaying);
        var at = play.Music.Time;
        play.Host.Input.Focus(true);
        // 30 frames are 600 ms, still inside the 750 ms delay. The 15 after them make it 900 ms,
        // so the music has then been back for about 150 ms.
        RunWithSound(play, 30);
        Assert.False(play.Music.IsPlaying, "not before 750 ms");
        RunWithSound(play, 15);
        Assert.True(play.Music.IsPlaying);
        // The music must go on from where it stopped: the lower bound rules out a rewind, the
        // upper one a jump ahead.
        Assert.InRange(play.Music.Time, at, at + 0.4f);
        Assert.Equal(StateManager.PanelState.None, State.Panel);
    }

    [Fact]
    public void The_countdown_shows_3_2_1_a_second_each_fading_with_its_sound_and_the_panel_clearing()
    {
        using var play = PlayUntil(10f);
        var sound = new Lumivex.Platform.Audio.AudioSource(play.Mixer) { Clip = Lumivex.Platform.Audio.AudioClip.CreateTone("count", 440, 3.5, 0.05f) };
        State.countdownAudio = sound;
        State.PauseGame();
        Assert.Equal(1f, State.counterImage!.Color.A, 3);
        State.Continue();
        // Engine steps without rendering: the sound is started by now but has not moved, so it
        // begins together with the first digit.
        play.Host.Step(0.02);
        play.Host.Step(0.02);
        Assert.True(sound.IsPlaying);
        Assert.Equal(0, sound.TimeSamples);

        // digit, seconds into it, alpha of the digit (within 0.1): each digit fades over its second
        var samples = new List<(string Digit, float Alpha, float Panel, float Blur)>();
        // 160 frames are 3.2 s, just over the three seconds the digits need.
        for (var i = 0; i < 160 && State.Panel == StateManager.PanelState.CountingDown; i++)
        {
            play.Stopwatch.Advance(20);
            play.Host.Step(0.02);
            // Takes a sample each fifth frame, every 0.1 s, which gives about ten per digit.
            if (i % 5 == 4)
                samples.Add((State.counterText!.Value, State.counterText.Color.A, State.counterImage.Color.A, State.uiCamera!.Strength));
        }
        Assert.Equal(StateManager.PanelState.None, State.Panel);
        // Distinct keeps the order of first appearance, so the comparison also checks that the
        // digits count down.
        var digits = samples.Select(s => s.Digit).Distinct().ToArray();
        Assert.Equal(["3", "2", "1"], digits);
        foreach (var digit in digits)
        {
            var alphas = samples.Where(s => s.Digit == digit).Select(s => s.Alpha).ToArray();
            Assert.True(alphas[0] > 0.7f, $"{digit} starts bright ({alphas[0]})");
            Assert.True(alphas[^1] < 0.3f, $"{digit} ends faint ({alphas[^1]})");
            // Pairs each alpha with the one after it; the small slack allows for float rounding.
            Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second <= p.First + 1e-4f), $"{digit} only fades");
        }
        // the panel's picture and the blur clear over the whole three seconds
        Assert.True(samples[0].Panel > 0.5f && samples[^1].Panel < 0.1f, "the panel clears");
        Assert.True(samples[0].Blur > samples[^1].Blur && samples[^1].Blur < 10f, "the blur clears");
    }

    /// <summary>
    /// Rounding has to come before the split into minutes: 59.6 s becomes 60 s and shows as 1:00,
    /// not 0:60. 125.2 s is two minutes and 5 s, padded to 2:05.
    /// </summary>
    [Theory]
    [InlineData(59.4f, "0:59")]
    [InlineData(59.6f, "1:00")]
    [InlineData(125.2f, "2:05")]
    public void Times_show_minutes_and_rounded_seconds(float seconds, string text) =>
        Assert.Equal(text, StateManager.FormatTime(seconds));
}
