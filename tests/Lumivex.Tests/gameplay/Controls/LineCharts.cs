/*
 * Builds small charts in code, from single events through layers and lines up to a whole chart.
 * Calls nest in that order, and Chart comes last because it counts the notes already on its lines.
 */
using Lumivex.Gameplay.Models;
using Lumivex.Utilities;

namespace Lumivex.Tests.Gameplay.Controls;

/// <summary>Hand-made lines and events for the line runtime tests.</summary>
internal static class LineCharts
{
    /// <summary>
    /// For a speed event, Duration carries the distance travelled before it starts, not a length of
    /// time.
    /// </summary>
    public static EventData E(float start, float end, float from, float to, float distanceBefore = 0) =>
        new() { StartTime = start, EndTime = end, StartValue = from, EndValue = to, Duration = distanceBefore };

    public static EventData[] Const(float value) => [E(0, 1000, value, value)];

    /// <summary>
    /// A track not named stays constant: fully opaque, at the origin, with a scroll speed of 6
    /// units a second.
    /// </summary>
    public static EventLayerData Layer(float x = 0, float y = 0, float rotate = 0, float alpha = 255, EventData[]? speed = null) => new()
    {
        MoveXEvent = Const(x),
        MoveYEvent = Const(y),
        RotateEvent = Const(rotate),
        AlphaEvent = Const(alpha),
        SpeedEvent = speed ?? Const(6),
    };

    public static NoteData Note(float time, NoteType type = NoteType.Tap, float x = 0, float hold = 0) =>
        Managers.JudgementRig.Note(type, time, x, hold);

    public static JudgementLineData Line(params EventLayerData?[] layers) => new() { EventLayerData = layers, NoteData = [] };

    /// <summary>
    /// Fake notes count as hittable here too, and a null note list counts as zero.
    /// </summary>
    public static ChartData Chart(ChartFeatureType feature, params JudgementLineData[] lines) => new()
    {
        ChartMetaData = new ChartMetaData { FeatureType = feature, HittableNotesCount = lines.Sum(l => l.NoteData?.Length ?? 0) },
        BpmGroupData = [new BpmGroupData { BpmValue = 120, StartBeat = 0, Duration = 0 }],
        JudgementLineData = lines,
    };

    public static ChartData Chart(params JudgementLineData[] lines) => Chart(ChartFeatureType.LumivexV1, lines);

    public static SerializableColor Rgba(float r, float g, float b, float a = 1) => new() { ColorStore = [r, g, b, a] };
}
