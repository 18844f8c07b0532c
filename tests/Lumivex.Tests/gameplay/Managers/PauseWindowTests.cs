/*
 * Runs plays in a real window and checks what is drawn when a play is paused, counts down or is
 * being calibrated. Run passes a factory to GameSceneWindowRun, which calls it with the window
 * host to get a script component. The script's Update then watches the play frame by frame, asks
 * for screenshots, stores what it saw in its public fields and finally quits the engine. The test
 * reads those fields and the image files only after the run has returned.
 */
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using StbImageSharp;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>
/// Keeps the window tests of this collection from running in parallel with one another.
/// </summary>
[Collection(WindowHostCollection.Name)]
public sealed class PauseWindowTests
{
    private static string ShotPath(string name)
    {
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // Removes the shot of an earlier run, so a file found afterwards was written by this one.
        // The directory is created first because Delete accepts a missing file but throws on a
        // missing directory.
        File.Delete(shot);
        return shot;
    }

    /// <summary>Pauses at clock 3 s, shoots the panel, continues and shoots the countdown at its "2".</summary>
    private sealed class PauseScript : Component
    {
        public required WindowHost Host { get; init; }
        public required string PauseShot { get; init; }
        public required string CountdownShot { get; init; }
        public int BlurUpdates;
        public string? Digit;
        public float DigitAlpha;
        public StateManager.PanelState PanelAtPauseShot;
        public bool PlayingAfterCountdown;
        /// <summary>
        /// Runs through 0, 1, 2, 3, 31, 4 and 5; 31 is the wait between seeing the "2" and shooting
        /// it.
        /// </summary>
        private int _step;
        /// <summary>
        /// Frame number at which the current step began, for the steps that wait a number of
        /// frames.
        /// </summary>
        private long _mark;
        private double _twoShownAt;

        /// <summary>
        /// Takes at most one step per frame. A condition that never comes true leaves the script
        /// where it is, and the fields of later steps keep their defaults.
        /// </summary>
        protected override void Update()
        {
            var state = StateManager.Instance;
            var frame = Engine!.Time.FrameCount;
            switch (_step)
            {
                case 0 when state != null && StateManager.IsPlaying && ProgressManager.NowTime >= 3f:
                    state.PauseGame();
                    (_step, _mark) = (1, frame);
                    break;
                // Gives the panel and the blur 20 frames to appear before the shot.
                case 1 when frame - _mark >= 20:
                    Host.CaptureNextFrame(PauseShot);
                    PanelAtPauseShot = state!.Panel;
                    BlurUpdates = state.uiCamera!.UpdateCount;
                    (_step, _mark) = (2, frame);
                    break;
                // The capture is only requested for the next frame, so Continue waits until the
                // shot of the panel has been taken.
                case 2 when frame - _mark >= 5:
                    state!.Continue();
                    _step = 3;
                    break;
                // timed from the digit itself: a slow frame on a loaded machine must not shift the shot
                case 3 when state!.counterText?.Value == "2":
                    _twoShownAt = Engine.Time.UnscaledTimeAsDouble;
                    _step = 31;
                    break;
                case 31 when Engine.Time.UnscaledTimeAsDouble - _twoShownAt >= 0.3:
                    Host.CaptureNextFrame(CountdownShot);
                    // Read in the same update that requests the capture, so digit and alpha belong
                    // to the moment of the picture.
                    Digit = state!.counterText!.Value;
                    DigitAlpha = state.counterText.Color.A;
                    _step = 4;
                    break;
                case 4 when state!.Panel == StateManager.PanelState.None:
                    PlayingAfterCountdown = StateManager.IsPlaying;
                    (_step, _mark) = (5, frame);
                    break;
                case 5 when frame - _mark >= 3:
                    Engine.Quit();
                    break;
            }
        }
    }

    /// <summary>Shoots the calibration screen once the play's clock passes 1 s.</summary>
    private sealed class CalibrationScript : Component
    {
        public required WindowHost Host { get; init; }
        public required string Shot { get; init; }
        public string? Hint;
        /// <summary>
        /// Negative until the shot is requested, then the frame number of the request, which the
        /// wait before quitting counts from.
        /// </summary>
        private long _shotAt = -1;

        protected override void Update()
        {
            if (_shotAt < 0 && StateManager.IsStart && ProgressManager.NowTime >= 1f)
            {
                _shotAt = Engine!.Time.FrameCount;
                Host.CaptureNextFrame(Shot);
                // Looks only at the root nodes of the loaded scenes. If none carries the screen,
                // Hint stays null and the test fails on it.
                foreach (var scene in Engine.Scenes.LoadedScenes)
                    foreach (var root in scene.RootNodes)
                        if (root.GetComponent<GameDebugSceneUIManager>() is { } screen)
                            Hint = screen.offsetHintText?.Value;
            }
            else if (_shotAt >= 0 && Engine!.Time.FrameCount - _shotAt >= 3)
                Engine.Quit();
        }
    }

    /// <summary>
    /// English is registered for the run because the calibration test compares the beginning of a
    /// displayed text.
    /// </summary>
    private static void Run(GamePlayContext context, Func<WindowHost, Component> script) =>
        GameSceneWindowRun.Run(context, script, "Lumivex pause", 60 * 40,
            setUp: (registry, _) => registry.AddImplementation(new GlobalizationManager(DisplayLanguage.English)));

    /// <summary>
    /// Forces four bytes per pixel whatever the file holds, which the index arithmetic in Sharpest
    /// relies on.
    /// </summary>
    private static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    // the largest colour step between horizontal neighbours in a band of rows: sharp edges give big steps
    private static int Sharpest(ImageResult image, int x0, int x1, int y0, int y1)
    {
        var max = 0;
        for (var y = y0; y < y1; y += 2)
            for (var x = x0; x < x1 - 1; x++)
            {
                var i = (y * image.Width + x) * 4;
                // Adds up the differences of red, green and blue and ignores alpha: (10, 20, 30)
                // next to (20, 20, 0) gives 10 + 0 + 30 = 40.
                var d = Math.Abs(image.Data[i] - image.Data[i + 4]) + Math.Abs(image.Data[i + 1] - image.Data[i + 5]) + Math.Abs(image.Data[i + 2] - image.Data[i + 6]);
                max = Math.Max(max, d);
            }
        return max;
    }

    [WindowFact]
    public void A_paused_play_shows_the_blurred_panel_then_counts_down_and_runs_again()
    {
        var pauseShot = ShotPath("pause.png");
        var countdownShot = ShotPath("pause-countdown.png");
        PauseScript? script = null;
        var context = PlayCharts.Play(PlayCharts.Generate(lines: 3, notesPerLine: 12, firstNote: 2.5f, spacing: 0.4f), seconds: 20f);
        // The script is created inside the run, once the host exists, and kept in the local so its
        // results can be read afterwards.
        Run(context, host => script = new PauseScript { Host = host, PauseShot = pauseShot, CountdownShot = countdownShot });

        Assert.Equal(StateManager.PanelState.Paused, script!.PanelAtPauseShot);
        Assert.True(script.BlurUpdates > 0, "the blur source refreshed while paused");
        Assert.Equal("2", script.Digit);
        Assert.InRange(script.DigitAlpha, 0.3f, 0.95f); // fading from opaque, 0.3 s into its second
        Assert.True(script.PlayingAfterCountdown);
        Assert.True(File.Exists(pauseShot) && File.Exists(countdownShot));
        var pause = Load(pauseShot);
        // the field behind the panel is blurred and dark: no sharp placeholder edges left of the statistics
        Assert.True(Sharpest(pause, 20, 300, 300, 420) < 60, "the background behind the panel is blurred");
    }

    [WindowFact]
    public void The_calibration_screen_shows_over_the_play()
    {
        var shot = ShotPath("calibration.png");
        CalibrationScript? script = null;
        var context = PlayCharts.Play(PlayCharts.Generate(lines: 2, notesPerLine: 6), seconds: 10f);
        context.Mode.IsParameterDebugMode = true;
        // The calibration scene's properties are handed over before the run, so they are in place
        // when the scene loads.
        GameDebugSceneManager.Initialize(new GameDebugSceneProperty { InitialOffset = 20f, Level = context.Level });
        Run(context, host => script = new CalibrationScript { Host = host, Shot = shot });

        Assert.True(File.Exists(shot));
        Assert.StartsWith("Current offset ", script!.Hint);
    }
}
