/*
 * Runs generated charts through the real game scene in a hidden window and checks both the play's
 * state and the pixels of a screenshot. Run builds a Script component that lives beside the
 * scenes, samples the play at a given clock time, feeds optional input and quits the engine at the
 * end. Once the window run is over, Run hands back the script, the context the ending scene
 * received and the decoded image. Tests choose colour ranges so that a few channel comparisons
 * tell the drawn things apart.
 */
using Lumivex.Core.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.ResourceManagement;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Gameplay.Controls;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using Lumivex.Tests.presentation.Shared;
using StbImageSharp;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because a
/// run replaces global state such as the resolver and the scene-change hook.
/// </summary>
[Collection(WindowHostCollection.Name)]
public sealed class GameSceneWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Takes the screenshot once the play clock passes 3 s and quits when the ending scene is up.</summary>
    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required string Shot { get; init; }
        /// <summary>
        /// The sampled values keep their defaults (null or 0) when the shot time is never reached,
        /// so the assertions on them also show that the sample was taken.
        /// </summary>
        public string? ScoreAtShot;
        public string? DifficultyAtShot;
        public int NotesDrawnAtShot;
        public int LinesAtShot;
        public bool EndingReached;
        /// <summary>
        /// Measured on the play clock (ProgressManager.NowTime), not in frames or wall time, so
        /// slow loading does not move the sampled moment.
        /// </summary>
        public float ShotAt { get; init; } = 3f;

        /// <summary>Runs each frame while the play is on (the injected player).</summary>
        public Action<WindowHost>? Drive { get; init; }

        /// <summary>The play's score in its last frame.</summary>
        public int? FinalScore;
        /// <summary>
        /// Makes the sample a single event; without it the note count would be added up again on
        /// later frames.
        /// </summary>
        private bool _shot;
        /// <summary>
        /// Tells a play that is gone from one that has not begun: LevelManager.Instance is null in
        /// both cases.
        /// </summary>
        private bool _started;

        /// <summary>
        /// A frame first drives and scores a running play, then samples it if the time has come,
        /// then looks for the ending scene. Input therefore goes in before the sample of the same
        /// frame is taken.
        /// </summary>
        protected override void Update()
        {
            if (LevelManager.Instance != null && StateManager.IsStart)
            {
                _started = true;
                Drive?.Invoke(Host);
                if (LevelManager.HasPlayContext)
                    FinalScore = LevelManager.CurrentPlayContext.Record!.ToFixedScore();
            }
            else if (_started && LevelManager.Instance == null && Engine!.Scenes.GetSceneByName(NavigationSceneNames.EndingScene) == null)
            {
                // a cheat play returns instead of opening the ending scene
                Engine.Quit();
                return;
            }
            if (!_shot && LevelManager.Instance is { } level && StateManager.IsStart && ProgressManager.NowTime >= ShotAt)
            {
                _shot = true;
                // The capture is requested for the coming frame while the values below are read
                // now, so picture and values may lie one frame apart.
                Host.CaptureNextFrame(Shot);
                ScoreAtShot = ScoreManager.Instance?.scoreText?.Value;
                DifficultyAtShot = level.mLevelDifficulty?.Value;
                LinesAtShot = level.JudgementLineControls.Length;
                foreach (var line in level.JudgementLineControls)
                    foreach (var note in line.NoteControls)
                        if (note.NoteInstance != null)
                            NotesDrawnAtShot++;
            }
            // The ending scene ends the run for a normal play; a play that returns without it is
            // caught by the branch above.
            if (Engine!.Scenes.GetSceneByName(NavigationSceneNames.EndingScene) != null)
            {
                EndingReached = true;
                Engine.Quit();
            }
        }
    }

    [WindowFact]
    public void A_generated_chart_plays_from_StartGame_to_the_ending_scene()
    {
        var context = PlayCharts.Play(PlayCharts.Generate(lines: 3, notesPerLine: 8));
        var (script, endingContext, image) = Run(context, "game-scene.png");

        Assert.True(script.EndingReached, "the song end opened the ending scene");
        Assert.Same(context, endingContext);
        // No input is driven and auto play is not switched on here, so the score still stands at
        // zero at the shot.
        Assert.Equal("0000000", script.ScoreAtShot);
        Assert.Equal("IN  12.5", script.DifficultyAtShot);
        Assert.Equal(3, script.LinesAtShot);
        Assert.True(script.NotesDrawnAtShot > 0, "notes are drawn from the pools");
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(CountWhere(image, (r, g, b) => b > 200 && r < 180), "blue placeholder notes are drawn");
    }

    [WindowFact]
    public void A_play_field_effect_of_the_chart_greys_the_field_and_leaves_the_interface()
    {
        var chart = PlayCharts.Generate(lines: 3, notesPerLine: 4);
        // The effect is marked as not global and has full factor, so the test can expect grey
        // notes beside a coloured interface.
        chart.Extra = Lumivex.Gameplay.Utility.ExtraDataUtility.FromJson("""
            { "bpm": [ { "time": [0, 0, 1], "bpm": 120 } ],
              "effects": [ { "start": [0, 0, 1], "end": [100, 0, 1], "shader": "grayscale", "global": false, "vars": { "factor": 1 } } ] }
            """);
        var (script, _, image) = Run(PlayCharts.Play(chart, seconds: 4f), "game-scene-effect.png");

        Assert.True(script.EndingReached);
        // The same colour test that finds blue notes in the plain play must fail here: a grey
        // pixel has equal channels and cannot have blue above 200 with red below 180.
        Assert.False(CountWhere(image, (r, g, b) => b > 200 && r < 180), "no coloured note is left on the field");
        // the interface keeps its colours: the difficulty badge is not turned grey
        var coloured = 0;
        // The badge area is 110 × 42 = 4620 pixels, so the limit of 1000 asks for a little over a
        // fifth of them to be coloured.
        for (var y = 606; y < 648; y++)
            for (var x = 1110; x < 1220; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                // The spread between the strongest and weakest channel is 0 for pure grey; (200,
                // 200, 205) gives 5 and is still taken as grey.
                if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 12)
                    coloured++;
            }
        Assert.True(coloured > 1000, $"coloured badge pixels: {coloured}");
    }

    /// <summary>A moving line, a turned and inclined one, a text line and a swinging tinted one, with notes of the four kinds.</summary>
    private static ChartData LinesChart()
    {
        // Gives one note of each kind, 0.3 apart. With from = 3.2 and x0 = -2 they come at 3.2,
        // 3.5, 3.8 and 4.1, at x = -2, 0.5, -4.5 and 3. The first lies after the default shot time
        // of 3, so the notes are still on their way when the picture is taken.
        static NoteData[] Notes(float from, float x0) =>
        [
            LineCharts.Note(from, NoteType.Tap, x0),
            LineCharts.Note(from + 0.3f, NoteType.Drag, x0 + 2.5f),
            LineCharts.Note(from + 0.6f, NoteType.Hold, x0 - 2.5f, hold: 0.8f),
            LineCharts.Note(from + 0.9f, NoteType.Flick, x0 + 5f),
        ];
        // The move spans 0 to 6, so the shot at 3 catches the line halfway through it.
        var moving = LineCharts.Line(new EventLayerData
        {
            MoveXEvent = [LineCharts.E(0, 6, -3f, 3f)],
            MoveYEvent = LineCharts.Const(-3.2f),
            AlphaEvent = LineCharts.Const(255),
            SpeedEvent = LineCharts.Const(3f),
        });
        moving.NoteData = Notes(3.2f, -2f);
        var inclined = LineCharts.Line(LineCharts.Layer(x: -1f, y: 0.2f, rotate: 25f, speed: LineCharts.Const(3f)));
        inclined.ExtendedData = new ExtendedEventLayerData { InclineEvent = LineCharts.Const(55f) };
        inclined.NoteData = Notes(3.3f, -1f);
        // This line gets no notes, which is why the test expects 12 notes from four lines.
        var text = LineCharts.Line(LineCharts.Layer(x: -4f, y: 3.6f, rotate: -8f));
        // Start and end values are equal, so text and colour hold still. The colour (1, 0.55, 0.1)
        // is about (255, 140, 25) in bytes, inside the orange range the test looks for.
        text.ExtendedData = new ExtendedEventLayerData
        {
            TextEvent = [new EventDataText { StartTime = 0, EndTime = 100, StartValue = "Lumivex 线", EndValue = "Lumivex 线" }],
            ColorEvent = [new EventDataColor { StartTime = 0, EndTime = 100, StartValue = LineCharts.Rgba(1f, 0.55f, 0.1f), EndValue = LineCharts.Rgba(1f, 0.55f, 0.1f) }],
            ScaleXEvent = LineCharts.Const(1.5f),
            ScaleYEvent = LineCharts.Const(1.5f),
        };
        var swinging = LineCharts.Line(new EventLayerData
        {
            MoveXEvent = LineCharts.Const(4.5f),
            MoveYEvent = LineCharts.Const(1.5f),
            RotateEvent = [LineCharts.E(0, 6, -60f, 40f)],
            AlphaEvent = LineCharts.Const(255),
            SpeedEvent = LineCharts.Const(2f),
        });
        // The tint (0.3, 1, 0.4) is about (77, 255, 102) in bytes, which meets the test's green
        // range of r < 120, g > 200 and b < 140.
        swinging.ExtendedData = new ExtendedEventLayerData
        {
            ScaleXEvent = LineCharts.Const(0.25f),
            ColorEvent = [new EventDataColor { StartTime = 0, EndTime = 100, StartValue = LineCharts.Rgba(0.3f, 1f, 0.4f), EndValue = LineCharts.Rgba(0.3f, 1f, 0.4f) }],
        };
        swinging.NoteData = Notes(3.4f, -1.5f);
        return LineCharts.Chart(moving, inclined, text, swinging);
    }

    [WindowFact]
    public void Moving_turned_inclined_and_text_lines_draw_with_their_notes()
    {
        var (script, _, image) = Run(PlayCharts.Play(LinesChart(), seconds: 4f), "game-scene-lines.png");
        Assert.True(script.EndingReached);
        // Three lines with four notes make 12, so a single note without an instance at the shot
        // fails this.
        Assert.True(script.NotesDrawnAtShot >= 12, $"notes drawn: {script.NotesDrawnAtShot}");
        Assert.True(CountWhere(image, (r, g, b) => r > 200 && g is > 90 and < 180 && b < 90), "the orange text is drawn");
        Assert.True(CountWhere(image, (r, g, b) => g > 200 && r < 120 && b < 140), "the green tinted line is drawn");
        // The ranges do not overlap: yellow needs g > 200 where orange stops below 180, and the
        // flick range needs b > 100 where orange stays below 90. One drawn thing cannot satisfy
        // the check for another.
        Assert.True(CountWhere(image, (r, g, b) => r > 200 && g > 200 && b < 150), "yellow drag placeholders are drawn");
        Assert.True(CountWhere(image, (r, g, b) => r > 200 && g < 140 && b > 100), "red flick placeholders are drawn");
    }

    [WindowFact]
    public void Mouse_input_through_SDLs_queue_plays_a_generated_chart_to_a_score_above_0()
    {
        // Twelve notes from 2 s, 0.8 s apart, put the last at 2 + 11 × 0.8 = 10.8 s, inside the 13
        // s play. The shot at 3.9 s falls between the third note (3.6 s) and the fourth (4.4 s).
        var context = PlayCharts.Play(PlayCharts.Generate(lines: 1, notesPerLine: 12, firstNote: 2f, spacing: 0.8f), seconds: 13f);
        var player = new MousePlayer();
        var (script, ending, _) = Run(context, "judgement-mouse.png", player.Drive, shotAt: 3.9f);

        Assert.True(script.EndingReached, "a normal play ends in the ending scene");
        Assert.Same(context, ending);
        var record = context.Record!;
        output.WriteLine($"clicks {player.Clicks}, flicks {player.Flicks}, score {record.ToFixedScore()}, perfect {record.Perfect}, good {record.Good}, bad {record.Bad}, miss {record.Miss}");
        // Nine clicks and three flicks add up to the 12 notes of the chart.
        Assert.Equal((9, 3), (player.Clicks, player.Flicks));
        Assert.True(record.ToFixedScore() > 0, "the clicks scored");
        // Up to three notes may be bad or missed, which leaves room for the timing of real frames;
        // the count of judged notes below is exact.
        Assert.True(record.Perfect + record.Good >= 9, "most notes were taken");
        Assert.Equal(12, record.JudgedNoteCount);
    }

    [WindowFact]
    public void An_auto_play_in_the_window_ends_with_a_million()
    {
        var context = PlayCharts.Play(PlayCharts.Generate(lines: 3, notesPerLine: 8, firstNote: 2f, spacing: 0.5f), seconds: 7f);
        // The mode is changed on the context before Run, so the play starts with it.
        context.Mode.EnableAutoPlay = true;
        var (script, ending, _) = Run(context, "judgement-auto.png", shotAt: 3.1f);

        // The ending scene's builder is what sets this value, so null shows that an auto play left
        // without opening that scene. The script then quits because the level is gone after a
        // start.
        Assert.Null(ending);
        // The level no longer exists when the run is over, so the score comes from the last frame
        // the script saw; 3 × 8 = 24 perfect notes make the full million.
        Assert.Equal(1_000_000, script.FinalScore);
        Assert.Equal(24, context.Record!.Perfect);
    }

    /// <summary>
    /// Plays the context in the window and returns what the tests assert on. Ending stays null when
    /// the ending scene was not opened.
    /// </summary>
    private (Script Script, GamePlayContext? Ending, ImageResult Image) Run(GamePlayContext context, string fileName, Action<WindowHost>? drive = null, float shotAt = 3f)
    {
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // An older picture would let the existence check below pass without a capture in this run;
        // deleting a file that is not there does no harm.
        File.Delete(shot);

        GamePlayContext? endingContext = null;
        Script? script = null;
        // The limit is 60 × 30 = 1800 frames, so a play that never ends cannot hang the test. The
        // ending scene is replaced by a builder that adds no nodes and just picks the play context
        // out of the current navigation frame.
        var host = GameSceneWindowRun.Run(context, h => script = new Script { Host = h, Shot = shot, Drive = drive, ShotAt = shotAt }, "Lumivex game scene", 60 * 30, frameStats: true,
            setUp: (_, navigator) => SceneCatalog.Register(NavigationSceneNames.EndingScene, _ =>
                endingContext = navigator.CurrentFrame!.Metadata.GetImplementation(typeof(GamePlayContext)) as GamePlayContext),
            cleanUp: () => SceneCatalog.Unregister(NavigationSceneNames.EndingScene));
        output.WriteLine(host.FrameStats!.Summary());
        Assert.NotNull(script);
        Assert.True(File.Exists(shot));
        // Four channels are forced whatever the file holds, because Pixel and CountWhere step
        // through the data four bytes at a time.
        return (script!, endingContext, ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha));
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Rows follow one another from the top with four bytes a pixel: at width 1280, (1110, 606)
        // starts at (606 × 1280 + 1110) × 4 = 3107160. Alpha is left out.
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// Answers yes or no despite its name: true when more than 200 pixels pass the test, so a few
    /// stray edge pixels do not count as a drawn thing.
    /// </summary>
    private static bool CountWhere(ImageResult image, Func<int, int, int, bool> test)
    {
        var n = 0;
        for (var i = 0; i < image.Data.Length; i += 4)
            if (test(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                n++;
        return n > 200;
    }
}
