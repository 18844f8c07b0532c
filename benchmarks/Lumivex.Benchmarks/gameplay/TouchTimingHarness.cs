/*
 * Plays a generated chart in a window once per input path and frame rate, and measures how far
 * each judged offset lies from the play clock at the press. RunOne sets up the game and the host;
 * its Driver component plans the presses when the play starts and hands them to an injector
 * thread. While that thread presses, Update reads the grades on the frame thread, and after the
 * host's loop has ended Summary joins the thread and compares both sides. The setup replaces
 * static handlers, so the runs follow one another.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Navigation;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Input;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;

namespace Lumivex.Benchmarks.Gameplay;

/// <summary>
/// End-to-end timing of touch judgement in a real window (run it under Xvfb): a still line of taps, each
/// pressed from another thread at a chosen offset from its time, through SDL's event queue (mouse or
/// finger, stamped when pushed) or through the X server (XTest). The judged offset of every tap is compared
/// with the true one, the play clock at the moment of the press; the play clock runs on SDL's ticks here so
/// that the truth can be told from outside the game.
/// <code>xvfb-run -a -s '-screen 0 1920x1080x24' dotnet run -c Release --project benchmarks/Lumivex.Benchmarks -- touch-timing [fps...] [mouse|finger|xtest...]</code>
/// </summary>
internal static class TouchTimingHarness
{
    public const string Command = "touch-timing";
    private const string Title = "Lumivex touch timing";
    /// <summary>
    /// The last tap is due at 2 + 39 * 0.45 = 19.55 s. Presses stray up to 0.15 s from their note,
    /// so neighbours stay at least 0.15 s apart, which leaves room for the 0.03 s hold and for
    /// moving the pointer ahead of the next press.
    /// </summary>
    private const int Taps = 40;
    private const float FirstTap = 2f;
    private const float Spacing = 0.45f;
    private const float Hold = 0.03f;

    private enum InputPath { Mouse, Finger, XTest }

    /// <summary>
    /// Times are in seconds and are turned into milliseconds when printed. The means and the worst
    /// error are NaN when no tap could be compared.
    /// </summary>
    private sealed record Result(InputPath Path, int TargetFps, double ActualFps, int Pressed, int Began, int Judged, int Lost,
        double MeanError, double MeanAbsError, double WorstError, double MeanTrueOffset, double WorstBeyondRoundTrip);

    public static int Run(string[] args)
    {
        // Whole numbers are frame rates and the other arguments are input paths. A missing rate
        // becomes a single 0, which is then replaced by the default four, so passing just 0 does
        // the same.
        var rates = args.Where(a => int.TryParse(a, out _)).Select(int.Parse).DefaultIfEmpty(0).ToList();
        if (rates is [0])
            rates = [30, 60, 144, 240];
        // Names are matched without regard to case and unknown ones are dropped; if none is left,
        // all three paths run. The arguments 30 240 finger give two runs.
        var paths = args.Where(a => !int.TryParse(a, out _)).Select(a => Enum.TryParse<InputPath>(a, true, out var p) ? (InputPath?)p : null).OfType<InputPath>().ToList();
        if (paths.Count == 0)
            paths = [InputPath.Mouse, InputPath.Finger, InputPath.XTest];
        var results = new List<Result>();
        foreach (var path in paths)
            foreach (var fps in rates)
            {
                var result = RunOne(path, fps);
                results.Add(result);
                Console.WriteLine(Describe(result));
            }
        Console.WriteLine();
        Console.WriteLine("| path | fps set | fps run | pressed | began | judged | lost | mean error ms | mean abs ms | worst ms | worst beyond X round trip ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2:F0} | {3} | {4} | {5} | {6} | {7:0.0000} | {8:F4} | {9:F4} | {10:F4} |",
                r.Path, r.TargetFps, r.ActualFps, r.Pressed, r.Began, r.Judged, r.Lost, r.MeanError * 1000, r.MeanAbsError * 1000, r.WorstError * 1000,
                r.WorstBeyondRoundTrip * 1000));
        return 0;
    }

    private static string Describe(Result r) => string.Format(CultureInfo.InvariantCulture,
        "{0} at {1} fps (ran {2:F0}): {3} pressed, {4} touches began, {5} judged, {6} lost; error mean {7:0.0000} ms, mean abs {8:F4} ms, worst {9:F4} ms",
        r.Path, r.TargetFps, r.ActualFps, r.Pressed, r.Began, r.Judged, r.Lost, r.MeanError * 1000, r.MeanAbsError * 1000, r.WorstError * 1000);

    /// <summary>The play clock read from SDL's ticks, the time base of the events.</summary>
    private sealed class TicksStopwatch(IClock clock) : IPlayStopwatch
    {
        /// <summary>
        /// Cuts to whole milliseconds, while ElapsedSeconds keeps the fraction: 1,234,567,890 ns
        /// reads as 1234 ms and as 1.23456789 s. Neither starts from zero, as both count from the
        /// origin of the host clock.
        /// </summary>
        public long ElapsedMilliseconds => (long)(clock.NowNs / 1_000_000);

        public double ElapsedSeconds => clock.NowNs * 1e-9;
    }

    /// <summary>
    /// One planned tap. Schedule fills in the plan before the injector starts; PressedNs,
    /// AnsweredNs and Done are written by the injector and read by Summary after the join.
    /// </summary>
    private sealed class Press
    {
        public float NoteTime;
        public float Offset;
        public Vector2 Window;
        public Vector2 Normalized;
        public ulong TargetNs;
        public ulong PressedNs;
        // XTest: when the server had answered a round trip after the press (its stamp lies in between)
        public ulong AnsweredNs;
        public bool Done;
    }

    private static Result RunOne(InputPath path, int fps)
    {
        var chart = Chart();
        var context = new GamePlayContext
        {
            Song = new SongModel { Name = "Touch timing" },
            Level = new LevelModel { DifficultyString = "IN", DifficultyNumber = 12, Difficulty = LevelDifficulty.Insane },
            Chart = chart,
            Audio = AudioClip.CreateTone("touch timing", 330, FirstTap + Taps * Spacing + 2, 0.01f),
        };
        context.Record = new ScoreRecord(context);
        // Empty handlers keep hit sounds and effects out of the run. The finally block sets both
        // back to null.
        HitFeedback.PlaySound = _ => { };
        HitFeedback.ShowEffect = (_, _, _, _) => { };

        var registry = new DependencyResolver();
        registry.AddImplementation<ILog>(new EngineLog());
        var navigator = new StackNavigator();
        registry.AddImplementation<INavigator>(navigator);
        GameApplication.SetDependencyResolverForTests(registry);
        GameSceneTemplate.Register();
        // Scenes of a single node stand before and after the play, so that the navigator has
        // somewhere to come from and to go to.
        SceneCatalog.Register("Scenes/Before", scene => scene.CreateNode("before"));
        SceneCatalog.Register(NavigationSceneNames.EndingScene, scene => scene.CreateNode("ending"));
        // The engine is looked up at each call, because the host of this run is created further
        // down.
        StackNavigator.FullSceneChange = name => Engine.RequireCurrent().Scenes.LoadSceneAsync(name);
        navigator.Open(new NavigationFrame("Scenes/Before", false), null);

        // The options need a start callback that uses the host, and the host needs the options.
        // The callback therefore captures this variable, which is set before Run is called.
        WindowHost? hostRef = null;
        Driver? driver = null;
        // The window is shown for XTest alone: there the press goes to whatever lies under the
        // pointer on the X screen, while the other paths push events straight into the host.
        var options = new HostOptions
        {
            Title = Title,
            Width = 960,
            Height = 540,
            TargetFrameRate = fps,
            Hidden = path != InputPath.XTest,
            Hooks = new HostHooks
            {
                AfterStart = () =>
                {
                    // The driver sits on a node of its own that is kept alive before StartGame, so
                    // it survives the scene changes and can watch the whole play.
                    var root = new Node("Touch timing");
                    driver = root.AddComponent<Driver>();
                    driver.Setup(hostRef!, path, context);
                    hostRef!.Engine.Scenes.KeepAlive(root);
                    LevelManager.StartGame(context, isRetry: false);
                },
            },
        };
        using var host = new WindowHost(options);
        hostRef = host;
        SceneRenderer? renderer = null;
        // Graphics objects need a GL context, so the renderer is made when the host reports one
        // and stays null if the run fails earlier.
        host.GlReady += gl =>
        {
            var device = new GraphicsDevice(gl);
            TextureFactory.UseDevice(device);
            renderer = new SceneRenderer(device);
            host.AddRenderer(renderer);
        };
        host.Engine.AddSubsystem(new EventSystem());
        try
        {
            host.Run();
        }
        finally
        {
            renderer?.Dispose();
            TextureFactory.ResetForTests();
            HitFeedback.PlaySound = null;
            HitFeedback.ShowEffect = null;
        }
        // The using declaration closes the host after this call, so the host still exists while
        // Summary waits for the injector that uses it.
        return driver!.Summary(fps);
    }

    private static ChartData Chart()
    {
        var notes = new NoteData[Taps];
        // Hit times rise with the index, which ReadGrades relies on to match grades with presses.
        // The offsets cycle through -3, 0 and 3, so neighbouring taps lie at different places.
        for (var i = 0; i < Taps; i++)
            notes[i] = new NoteData
            {
                NoteDirection = NoteDirection.Above,
                NoteType = NoteType.Tap,
                HitTime = FirstTap + i * Spacing,
                PositionXOffset = (i % 3 - 1) * 3f,
                VisibleTime = 9999,
                LocalSpeed = 1,
                LocalScale = 1,
                LocalAlpha = 1,
            };
        // One event with equal ends covers 1000 s, far beyond the play. The line therefore never
        // moves, and the press points worked out once in Schedule stay valid.
        static EventData[] Still(float value) => [new EventData { StartTime = 0, EndTime = 1000, StartValue = value, EndValue = value }];
        return new ChartData
        {
            ChartMetaData = new ChartMetaData { FeatureType = ChartFeatureType.LumivexV1, HittableNotesCount = Taps },
            BpmGroupData = [new BpmGroupData { BpmValue = 120, StartBeat = 0, Duration = 0 }],
            JudgementLineData =
            [
                new JudgementLineData
                {
                    NoteData = notes,
                    EventLayerData =
                    [
                        new EventLayerData
                        {
                            MoveXEvent = Still(0), MoveYEvent = Still(-2f), RotateEvent = Still(0), AlphaEvent = Still(255), SpeedEvent = Still(6),
                        },
                    ],
                },
            ],
        };
    }

    /// <summary>Schedules the presses once the play runs, counts the touches that reach the game and reads the grades.</summary>
    private sealed class Driver : Component
    {
        private WindowHost _host = null!;
        private InputPath _path;
        private GamePlayContext _context = null!;
        private Press[] _presses = [];
        private Thread? _injector;
        /// <summary>
        /// Set on the frame thread and read by the injector between presses; volatile makes the
        /// change visible there.
        /// </summary>
        private volatile bool _stop;
        private int _began;
        private long _frames;
        private ulong _firstFrameNs;
        private ulong _lastFrameNs;
        private int _judged;
        /// <summary>
        /// Entry i belongs to press i and to note i of the line.
        /// </summary>
        private readonly List<(HitAccuracy Acc, float Offset)> _grades = new();
        /// <summary>
        /// The play clock's state, copied once in Schedule. TrueClock holds as long as the clock is
        /// not paused or rescaled afterwards.
        /// </summary>
        private float _resumeSource;
        private float _elapsed;
        private float _scale = 1f;
        private bool _ticksClock;

        public void Setup(WindowHost host, InputPath path, GamePlayContext context)
        {
            _host = host;
            _path = path;
            _context = context;
        }

        protected override void Update()
        {
            var engine = Engine!;
            foreach (var t in engine.Input.Touches)
                if (t.Phase == TouchPhase.Began)
                    _began++;
            // the scene loads over a few frames; its clock moves onto the ticks before the play starts
            if (ProgressManager.Instance is { } progress && !_ticksClock && !StateManager.IsStart)
            {
                progress.UseStopwatch(new TicksStopwatch(engine.HostClock));
                _ticksClock = true;
            }
            if (LevelManager.Instance is not { } level || !StateManager.IsStart)
            {
                // If the level is gone after the presses were planned, the play has ended by
                // itself and the end time below would never be reached, so the loop is ended here.
                if (_injector != null && LevelManager.Instance == null)
                    engine.Quit();
                return;
            }
            var clock = ProgressManager.Instance!.Clock;
            // Waits for a running clock, since the resume time copied by Schedule has to belong to
            // the stretch in which the presses fall.
            if (_injector == null && !clock.IsPaused)
                Schedule(level, clock);
            if (_injector == null)
                return;
            _frames++;
            _lastFrameNs = engine.Time.FrameTimestampNs;
            // Zero marks the first frame as not yet seen. Frames before the presses were planned
            // are left out of the measured rate.
            if (_firstFrameNs == 0)
                _firstFrameNs = _lastFrameNs;
            ReadGrades(level);
            // Ends at 2 + 40 * 0.45 + 0.5 = 20.5 s, after the last release at 19.73 s at the
            // latest.
            if (ProgressManager.NowTime > FirstTap + Taps * Spacing + 0.5f)
                engine.Quit();
        }

        // the play clock at a host moment, from the clock's own definition on the ticks stopwatch
        private double TrueClock(ulong ns) => (ns * 1e-9 - _resumeSource) * _scale + _elapsed;

        /// <summary>
        /// Turns each note time plus a random offset into a host time, the inverse of TrueClock.
        /// With a resume time of 10 s, nothing elapsed and scale 1, a note at 2 s with offset 0.1
        /// is pressed at 12.1 s, or 12,100,000,000 ns.
        /// </summary>
        private void Schedule(LevelManager level, PlayClock clock)
        {
            _resumeSource = clock.ResumeSourceTime;
            _elapsed = clock.ElapsedTime;
            _scale = clock.TimeScale;
            var line = level.JudgementLineControlsWithNotes[0];
            // The seed depends on the path alone, so one path gets the same offsets at each frame
            // rate.
            var random = new Random(43 + (int)_path);
            _presses = new Press[Taps];
            var (w, h) = _host.WindowSize;
            for (var i = 0; i < Taps; i++)
            {
                var note = line.NoteControls[i];
                var offset = (float)(random.NextDouble() * 0.3 - 0.15);
                var at = note.HitTime + offset;
                var window = WindowPoint(line, note.CurrentData.PositionXOffset * LevelManager.ScreenWidthDeltaClamped);
                _presses[i] = new Press
                {
                    NoteTime = note.HitTime,
                    Offset = offset,
                    Window = window,
                    Normalized = new Vector2(window.X / w, window.Y / h),
                    TargetNs = (ulong)Math.Round(((at - _elapsed) / _scale + _resumeSource) * 1e9),
                };
            }
            // Found before the thread starts, so that the wait for the tool does not delay a
            // press. The other paths use window coordinates and need no origin.
            var origin = _path == InputPath.XTest ? WindowOrigin() : Vector2.Zero;
            // A background thread cannot keep the process alive, and the high priority helps it
            // wake close to the planned time.
            _injector = new Thread(() => Inject(origin)) { IsBackground = true, Priority = ThreadPriority.Highest, Name = "touch injector" };
            _injector.Start();
        }

        /// <summary>
        /// Goes from the line's own space through the world to drawable pixels, then scales to
        /// window units and flips y, which counts from the bottom on screen and from the top in the
        /// window. With a 960x540 window and a 1920x1080 drawable, (960, 270) becomes (480, 405).
        /// </summary>
        private Vector2 WindowPoint(JudgementLineControl line, float x)
        {
            var world = line.JudgementLineView.Node.TransformPoint(new Vector3(x, 0, 0));
            var screen = LevelManager.GameCamera!.Camera.WorldToScreenPoint(world);
            var (w, h) = _host.WindowSize;
            var (dw, dh) = _host.DrawableSize;
            return new Vector2(screen.X * w / dw, (dh - screen.Y) * h / dh);
        }

        private void ReadGrades(LevelManager level)
        {
            var notes = level.JudgementLineControlsWithNotes[0].NoteControls;
            var record = _context.Record!;
            var accuracies = record.GetAccuracyDatas();
            // Stops at the first unjudged note to keep grades in note order. A note whose grade is
            // not in the record yet is tried again on the next frame.
            while (_judged < notes.Length && notes[_judged].IsJudged && _grades.Count < accuracies.Length)
            {
                var acc = accuracies[_grades.Count];
                // Misses have no entry in HitOffsets, so the index counts the earlier grades that
                // are not misses: after Perfect and Miss, a Good reads entry 1.
                var offsetIndex = _grades.Count(g => g.Acc != HitAccuracy.Miss);
                _grades.Add((acc, acc == HitAccuracy.Miss ? float.NaN : record.HitOffsets[offsetIndex]));
                _judged++;
            }
        }

        private void Inject(Vector2 origin)
        {
            var clock = _host.Engine.HostClock;
            var display = _path == InputPath.XTest ? XTest.XOpenDisplay(IntPtr.Zero) : IntPtr.Zero;
            try
            {
                for (var i = 0; i < _presses.Length && !_stop; i++)
                {
                    var p = _presses[i];
                    // The pointer is moved 20 ms ahead, so the press itself involves no motion. A
                    // finger event carries its own position and needs no move.
                    WaitUntil(clock, p.TargetNs - 20_000_000);
                    if (_path == InputPath.Mouse)
                        _host.PushMouseMotionEvent(p.Window.X, p.Window.Y);
                    else if (_path == InputPath.XTest)
                        XTest.Move(display, origin + p.Window);
                    WaitUntil(clock, p.TargetNs);
                    // Taken just before the press is sent. Mouse and finger events carry this very
                    // stamp, so a late wake-up of the thread does not count as an error.
                    p.PressedNs = clock.NowNs;
                    switch (_path)
                    {
                        case InputPath.Mouse:
                            _host.PushMouseButtonEvent(true, p.Window.X, p.Window.Y, p.PressedNs);
                            break;
                        case InputPath.Finger:
                            _host.PushFingerEvent(true, (ulong)(i + 1), p.Normalized.X, p.Normalized.Y, timestampNs: p.PressedNs);
                            break;
                        default:
                            XTest.Button(display, true);
                            // XTest takes no stamp from the caller. XSync returns once the server
                            // has handled the press, so the server's own stamp lies between
                            // PressedNs and AnsweredNs.
                            XTest.XSync(display, 0);
                            p.AnsweredNs = clock.NowNs;
                            break;
                    }
                    p.Done = true;
                    // Counted from the actual press, so a late press is still held for the full 30
                    // ms.
                    WaitUntil(clock, p.PressedNs + (ulong)(Hold * 1e9));
                    switch (_path)
                    {
                        case InputPath.Mouse:
                            _host.PushMouseButtonEvent(false, p.Window.X, p.Window.Y);
                            break;
                        case InputPath.Finger:
                            // The release has to carry the same finger id as the press, i + 1.
                            _host.PushFingerEvent(false, (ulong)(i + 1), p.Normalized.X, p.Normalized.Y, up: true);
                            break;
                        default:
                            XTest.Button(display, false);
                            break;
                    }
                }
            }
            finally
            {
                if (display != IntPtr.Zero)
                    XTest.XCloseDisplay(display);
            }
        }

        /// <summary>
        /// Sleeps while more than 2 ms remain and spins for the rest, because a sleep can overshoot
        /// by more than the errors being measured. A time already past returns at once, before the
        /// unsigned subtraction could wrap.
        /// </summary>
        private static void WaitUntil(IClock clock, ulong ns)
        {
            while (true)
            {
                var now = clock.NowNs;
                if (now >= ns)
                    return;
                if (ns - now > 2_000_000)
                    Thread.Sleep(1);
                else
                    Thread.SpinWait(50);
            }
        }

        // the window's place on the X screen (XTest moves the pointer in screen coordinates)
        private static Vector2 WindowOrigin()
        {
            // With --sync the tool waits until a window with this title exists; the first id is
            // used.
            var id = Tool("xdotool", $"search --sync --name \"{Title}\"").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            var geometry = Tool("xdotool", "getwindowgeometry --shell " + id);
            // The tool prints lines of the form KEY=value, so X=120 gives 120.
            float Value(string key) => float.Parse(geometry.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
            return new Vector2(Value("X"), Value("Y"));
        }

        private static string Tool(string file, string arguments)
        {
            using var process = Process.Start(new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true })!;
            // Reading to the end comes before the wait, since a child process blocks on a full
            // pipe that nobody reads.
            var text = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(10_000))
                throw new TimeoutException(file + " did not answer");
            return text;
        }

        protected override void OnDestroy() => _stop = true;

        /// <summary>
        /// Called after the host's loop has ended. The join comes first so that the injector's
        /// fields are final before they are read.
        /// </summary>
        public Result Summary(int fps)
        {
            _stop = true;
            _injector?.Join(2000);
            var errors = new List<double>();
            var beyond = 0.0;
            var truths = new List<double>();
            var lost = 0;
            for (var i = 0; i < _presses.Length; i++)
            {
                var p = _presses[i];
                // A tap is lost when it has no grade, was missed or was never pressed. It adds to
                // no average.
                if (i >= _grades.Count || _grades[i].Acc == HitAccuracy.Miss || !p.Done)
                {
                    lost++;
                    continue;
                }
                var truth = TrueClock(p.PressedNs) - p.NoteTime;
                truths.Add(truth);
                // Positive when the game judged the press later than it happened.
                var error = _grades[i].Offset - truth;
                errors.Add(error);
                // the server stamps the press when it takes it: anywhere up to its answer
                var window = p.AnsweredNs > p.PressedNs ? (p.AnsweredNs - p.PressedNs) * 1e-9 : 0;
                // An error within the server's round trip cannot be told from the server's delay,
                // so just the excess counts: 0.5 ms with a 0.4 ms round trip gives 0.1 ms. A
                // negative error counts in full. Without a round trip this equals the worst error.
                beyond = Math.Max(beyond, error < 0 ? -error : Math.Max(0, error - window));
            }
            var seconds = (_lastFrameNs - _firstFrameNs) * 1e-9;
            // Frames are counted at both ends of the span, so 61 frames over one second are 60
            // fps.
            return new Result(_path, fps, seconds > 0 ? (_frames - 1) / seconds : 0, _presses.Count(p => p.Done), _began, _grades.Count, lost,
                errors.Count > 0 ? errors.Average() : double.NaN,
                errors.Count > 0 ? errors.Average(Math.Abs) : double.NaN,
                errors.Count > 0 ? errors.Max(Math.Abs) : double.NaN,
                truths.Count > 0 ? truths.Average() : double.NaN, beyond);
        }
    }

    private static class XTest
    {
        [DllImport("libX11.so.6")]
        public static extern IntPtr XOpenDisplay(IntPtr name);

        [DllImport("libX11.so.6")]
        public static extern int XCloseDisplay(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern int XFlush(IntPtr display);

        [DllImport("libX11.so.6")]
        public static extern int XSync(IntPtr display, int discard);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

        /// <summary>
        /// Screen -1 means the one the pointer is on, and the delay of 0 asks for the event at
        /// once. Xlib buffers requests, so without the flush the move could stay in the client.
        /// </summary>
        public static void Move(IntPtr display, Vector2 at)
        {
            XTestFakeMotionEvent(display, -1, (int)MathF.Round(at.X), (int)MathF.Round(at.Y), 0);
            XFlush(display);
        }

        /// <summary>
        /// Button 1 is the left one. The flush sends the request without waiting for the server,
        /// which is why Inject follows a press with XSync.
        /// </summary>
        public static void Button(IntPtr display, bool down)
        {
            XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
            XFlush(display);
        }
    }
}
