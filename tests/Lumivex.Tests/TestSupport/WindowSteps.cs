using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;

namespace Lumivex.Tests.TestSupport;

/// <summary>
/// A window test's script: steps run one after the other, at most one a frame, each once its condition
/// holds; a frame after the last one the engine quits (so the last screenshot is taken first).
/// Conditions go by what is on screen or by frames since the step before, so a busy machine only makes a run slower.
/// </summary>
internal sealed class WindowSteps : Component
{
    private readonly List<(Func<bool> Ready, Action Act)> _plan = new();
    private long _last;
    private bool _quit;

    public WindowSteps(WindowHost window) => Window = window;

    public WindowHost Window { get; }

    /// <summary>Frames a step waits after the one before at the least.</summary>
    public int MinimumGap { get; init; } = 1;

    /// <summary>Frames without a step after which the run ends (the asserts then tell which step never came); none waits for the host's frame limit.</summary>
    public int? StuckAfter { get; init; }

    /// <summary>Where to save what the window shows when a step is stuck.</summary>
    public string? StuckShot { get; init; }

    public int Done { get; private set; }

    public int Count => _plan.Count;

    public bool Finished => Done == _plan.Count;

    /// <summary>The frame being run.</summary>
    public long Frame => Engine!.Time.FrameCount;

    /// <summary>Frames since the last step ran (since the start before the first).</summary>
    public long SinceLast => Frame - _last;

    public WindowSteps When(Func<bool> ready, Action? act = null)
    {
        _plan.Add((ready, act ?? (static () => { })));
        return this;
    }

    /// <summary>Once <paramref name="ready"/> holds and <paramref name="after"/> frames have gone since the step before.</summary>
    public WindowSteps When(Func<bool> ready, int after, Action? act = null) => When(() => ready() && SinceLast >= after, act);

    public WindowSteps Then(Action act) => When(static () => true, act);

    /// <summary>Once this many frames have gone since the step before.</summary>
    public WindowSteps After(int frames, Action? act = null) => When(() => SinceLast >= frames, act);

    /// <summary>Once the frame count reaches <paramref name="frame"/>: for scripts on a fixed timeline.</summary>
    public WindowSteps At(long frame, Action act) => When(() => Frame >= frame, act);

    /// <summary>Saves the next frame to <paramref name="path"/> once <paramref name="after"/> frames have gone since the step before.</summary>
    public WindowSteps Shot(string path, int after = 0) => After(after, () => Window.CaptureNextFrame(path));

    protected override void Update()
    {
        var engine = Engine!;
        if (_quit)
            return;
        if (Finished)
        {
            if (SinceLast >= 2)
                Quit(engine);
            return;
        }
        if (StuckAfter is { } stuck)
        {
            if (SinceLast == stuck && StuckShot != null)
                Window.CaptureNextFrame(StuckShot); // what the player sees where a step never became ready
            if (SinceLast > stuck)
            {
                Quit(engine);
                return;
            }
        }
        if (SinceLast < MinimumGap || !_plan[Done].Ready())
            return;
        _plan[Done].Act();
        Done++;
        _last = Frame;
    }

    private void Quit(Engine engine)
    {
        _quit = true;
        engine.Quit();
    }
}
