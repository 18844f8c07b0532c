/*
 * Gives judgement tests a running play whose clock and touches they control to the millisecond.
 * The constructor turns tuples into a chart, lets the caller adjust the context, opens the play
 * and runs it until it has started. Tests then move forward with At or RunTo and push touches from
 * inside their callbacks, where Press, Move and Release convert world points to screen points.
 * Time can only go forward, and the rig has to be disposed because the play and the auto player's
 * switch are global state.
 */
using System.Numerics;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>
/// A headless play of hand-placed notes on still, level lines (line i at y = −4 + i × 0.5), with the play
/// clock set exactly and touches pushed with their own timestamps.
/// </summary>
internal sealed class JudgementRig : IDisposable
{
    private readonly HeadlessPlay _play = new();

    public JudgementRig(int lines, IEnumerable<(int Line, NoteType Type, float Time, float X, float Hold)> notes,
        float songSeconds = 30f, Action<GamePlayContext>? configure = null)
    {
        var perLine = new List<NoteData>[lines];
        // Each line gets a list even when no tuple names it, so a line without notes becomes an
        // empty array, not null.
        for (var i = 0; i < lines; i++)
            perLine[i] = [];
        foreach (var (line, type, time, x, hold) in notes)
            perLine[line].Add(Note(type, time, x, hold));
        var chart = Chart(perLine.Select(n => n.ToArray()).ToArray());
        Context = PlayCharts.Play(chart, songSeconds);
        // Has to run before Open, so that the play starts with the changed context.
        configure?.Invoke(Context);
        _play.Open(Context);
        _play.RunUntilStarted();
        // A frame publishes the clock reading taken in the frame before, so one frame of no length
        // brings Now up to date for the first At.
        _play.Frame(0);
    }

    public GamePlayContext Context { get; }

    public ScoreRecord Record => Context.Record!;

    public HeadlessPlay Play => _play;

    public JudgementLineControl[] Lines => _play.Level.JudgementLineControlsWithNotes;

    public NoteControl Note(int line, int index) => _play.Level.JudgementLineControls[line].NoteControls[index];

    public float Now => ProgressManager.NowTime;

    /// <summary>The timestamp of the next frame's start: a touch with it has age 0 in that frame.</summary>
    public ulong NextFrameNs => _play.Host.Clock.NowNs + (ulong)Math.Round(_play.Host.FrameSeconds * 1e9);

    /// <summary>Runs two frames so that the second publishes <paramref name="time"/>; input pushed by <paramref name="input"/> arrives in it.</summary>
    public void At(float time, Action? input = null)
    {
        // The clock moves in whole milliseconds: from 4.91 to 5 is 90 ms. A target with a finer
        // fraction is rounded.
        var ms = (long)Math.Round((time - Now) * 1000.0);
        // The same time again is allowed and gives a step of 0 ms; an earlier one fails here.
        Assert.True(ms >= 0, $"the clock runs forward ({Now} → {time})");
        // Going from 4.91 to 5, this frame moves the clock by 90 ms but still publishes 4.91; the
        // empty frame below publishes 5. Input is pushed between the two so that it is judged in
        // the second.
        _play.Frame(ms);
        input?.Invoke();
        _play.Frame(0);
        Assert.Equal(time, Now, 3);
    }

    /// <summary>Steps frames of <paramref name="stepMs"/> until the clock reaches <paramref name="time"/>, running <paramref name="each"/> before each.</summary>
    public void RunTo(float time, int stepMs = 20, Action<float>? each = null)
    {
        // The margin absorbs float rounding. A tiny remainder would round to 0 ms in At, Now would
        // not move and the loop would not end.
        while (Now < time - 1e-4f)
        {
            // The last step is cut short to land on the target: from 5 to 5.05 the stops are 5.02,
            // 5.04 and 5.05.
            var next = MathF.Min(time, Now + stepMs / 1000f);
            At(next, each == null ? null : () => each(next));
        }
    }

    /// <summary>The screen point of a world point, for the game camera.</summary>
    public static Vector2 Screen(float worldX, float worldY)
    {
        // The game camera exists only while a play is open, so touches cannot be converted before
        // the constructor has opened one.
        var s = LevelManager.GameCamera!.Camera.WorldToScreenPoint(new Vector3(worldX, worldY, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The default timestamp is worked out at the call, so a touch has age 0 only if the next frame
    /// run is the one meant to receive it.
    /// </summary>
    public void Press(int finger, float x, float y = 0f, ulong? ts = null) => _play.Host.Input.Press(finger, Screen(x, y), ts ?? NextFrameNs);

    public void Move(int finger, float x, float y = 0f, ulong? ts = null) => _play.Host.Input.Move(finger, Screen(x, y), ts ?? NextFrameNs);

    public void Release(int finger, float x, float y = 0f, ulong? ts = null) => _play.Host.Input.Release(finger, Screen(x, y), ts ?? NextFrameNs);

    /// <summary>
    /// Returns a new object each time, which callers may alter; JudgementIndexTests marks some of
    /// them fake afterwards.
    /// </summary>
    public static NoteData Note(NoteType type, float time, float x, float hold = 0f) => new()
    {
        NoteDirection = NoteDirection.Above,
        NoteType = type,
        HitTime = time,
        HoldTime = hold,
        PositionXOffset = x,
        VisibleTime = 9999,
        LocalSpeed = 1,
        LocalScale = 1,
        LocalAlpha = 1,
    };

    public static ChartData Chart(NoteData[][] lines)
    {
        var data = new JudgementLineData[lines.Length];
        for (var l = 0; l < lines.Length; l++)
        {
            var y = -4f + l * 0.5f;
            data[l] = new JudgementLineData
            {
                NoteData = lines[l],
                EventLayerData =
                [
                    new EventLayerData
                    {
                        // Start and end values are equal in each event, so the line neither moves,
                        // turns nor fades, and a touch's x stays comparable with a note's x.
                        MoveXEvent = [new EventData { StartTime = 0, EndTime = 1000, StartValue = 0, EndValue = 0 }],
                        MoveYEvent = [new EventData { StartTime = 0, EndTime = 1000, StartValue = y, EndValue = y }],
                        RotateEvent = [new EventData { StartTime = 0, EndTime = 1000, StartValue = 0, EndValue = 0 }],
                        AlphaEvent = [new EventData { StartTime = 0, EndTime = 1000, StartValue = 255, EndValue = 255 }],
                        SpeedEvent = [new EventData { StartTime = 0, EndTime = 1000, StartValue = 6, EndValue = 6 }],
                    },
                ],
            };
        }
        return new ChartData
        {
            ChartMetaData = new ChartMetaData { FeatureType = ChartFeatureType.LumivexV1, HittableNotesCount = lines.Sum(l => l.Length) },
            BpmGroupData = [new BpmGroupData { BpmValue = 120, StartBeat = 0, Duration = 0 }],
            JudgementLineData = data,
        };
    }

    public void Dispose()
    {
        // Calibration plays switch the auto player on, and the static flag would otherwise carry
        // over into the next test.
        AutoPlayManager.IsEnabled = false;
        _play.Dispose();
    }
}
