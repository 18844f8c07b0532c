using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Tests.Gameplay.Managers;

namespace Lumivex.Tests.Gameplay.Controls;

/// <summary>
/// A started game scene whose play clock is then set by the test: each <see cref="At"/> publishes a time
/// and updates every line once, as a rendered frame does.
/// </summary>
internal sealed class LineRig : IDisposable
{
    private readonly HeadlessPlay _play = new();
    private readonly FakeStopwatch _clock = new();

    public LineRig(ChartData chart, Action<GamePlayContext>? setup = null, float seconds = 60f)
    {
        var context = PlayCharts.Play(chart, seconds);
        setup?.Invoke(context);
        _play.Open(context);
        _play.RunUntilStarted();
        Context = context;
        ProgressManager.Instance!.UseStopwatch(_clock);
        ProgressManager.Instance.Clock.Begin(0);
    }

    public GamePlayContext Context { get; }

    public JudgementLineControl[] Lines => LevelManager.Instance!.JudgementLineControls;

    public static float K => LevelManager.ScreenWidthDeltaClamped;

    /// <summary>One frame at play time <paramref name="seconds"/> (millisecond steps).</summary>
    public void At(float seconds)
    {
        var clock = ProgressManager.Instance!.Clock;
        // the clock started at reading 0 at speed 1: it shows the reading plus its shifts
        _clock.ElapsedMilliseconds = (long)MathF.Round((seconds - clock.ElapsedTime) * 1000f);
        clock.Advance(); // the clock publishes the reading of the frame before
        clock.Advance();
        foreach (var line in Lines)
            line.OnUpdate();
    }

    /// <summary>Moves the clock by <paramref name="seconds"/> through the play's timing change, then runs one frame.</summary>
    public void ChangeTiming(float seconds)
    {
        ProgressManager.Instance!.ChangeTiming(seconds);
        ProgressManager.Instance.Clock.Advance();
        foreach (var line in Lines)
            line.OnUpdate();
    }

    public void Dispose() => _play.Dispose();
}
