/*
 * Converts version-3 official chart JSON into ChartData. ReadOfficialChartV3 deserializes the text
 * into PhiChartData, whose fields mirror the file's keys, then checks each line's tempo and has
 * ReadPhiV3Line turn its notes and events into model units. The collected tempos go to VoteBpm for
 * the chart's single summary tempo. Missing lines, null entries and inconsistent note counts raise
 * InvalidDataException with the place in the file, so no partial chart is returned.
 */
using Lumivex.Gameplay.Models;
using Newtonsoft.Json;
using static Lumivex.Utilities.EaseUtility;

namespace Lumivex.Utilities;

public static partial class ChartUtility
{
    /// <summary>Times of this format stop at this many seconds.</summary>
    private const float PhiV3MaxTime = 1024f;

    /// <summary>
    /// Reads the version-3 official JSON chart of the outside game into the model; the post-passes are
    /// left to the caller. Format detection never picks this format, so only direct callers reach it.
    /// </summary>
    public static partial ChartData ReadOfficialChartV3(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var source = DeserializeOutside<PhiChartData>(json, "version 3");
        var sourceLines = source.judgeLineList ?? throw new InvalidDataException("The version 3 chart has no \"judgeLineList\".");
        if (sourceLines.Count == 0)
            throw new InvalidDataException("The version 3 chart has no judgement lines.");

        // Both arrays are indexed like judgeLineList, so file order is kept; VoteBpm depends on
        // that order.
        var bpmValues = new float[sourceLines.Count];
        var lines = new JudgementLineData[sourceLines.Count];
        for (var l = 0; l < lines.Length; l++)
        {
            var sourceLine = sourceLines[l] ?? throw new InvalidDataException(Invariant($"Judgement line {l} of the version 3 chart is null."));
            // The tempo is checked before ReadPhiV3Line runs, because that method divides by it to
            // convert times.
            bpmValues[l] = CheckTempo(sourceLine.bpm, Invariant($"judgeLineList[{l}]"));
            lines[l] = ReadPhiV3Line(sourceLine, l);
        }

        // The offset is scaled from seconds to milliseconds, and the cast to int drops any
        // fraction. The hittable count is the file's own total, not a sum over the lines.
        return new ChartData
        {
            ChartMetaData = new ChartMetaData
            {
                FeatureType = ChartFeatureType.PhiV3,
                OffsetMilliseconds = (int)CheckedOffset(source.offset * 1000.0, "chart"),
                HittableNotesCount = source.numOfNotes,
            },
            // the format has one tempo per line; the chart's single segment is only a summary of them
            BpmGroupData = [new BpmGroupData { StartBeat = 0, Duration = 9999, BpmValue = VoteBpm(bpmValues) }],
            JudgementLineData = lines,
        };
    }

    /// <summary>The floor of the mean of three summaries of the lines' tempos: average, middle entry and majority.</summary>
    internal static float VoteBpm(float[] values)
    {
        // Needs at least one value, which the caller ensures by rejecting charts without lines.
        // For 120, 180, 180 the mean is 160, the middle entry 180 and the vote 180, so the result
        // is floor(173.33) = 173.
        var mean = 0f;
        foreach (var v in values)
            mean += v;
        mean /= values.Length;
        // The middle is taken by position in the file, not from sorted values.
        var middle = values[values.Length / 2];

        // majority vote over the file order
        var candidate = values[0];
        var count = 0;
        for (var i = 0; i < values.Length; i++)
        {
            // Tempos within 0.001 of the candidate count as equal to it. A value that differs
            // cancels one earlier vote.
            count += MathF.Abs(values[i] - candidate) <= 0.001f ? 1 : -1;
            if (count != 0)
                continue;
            // A tie on the last entry keeps the current candidate: 120, 180 ends with 120. No
            // second pass confirms a majority, so without one the result is just the last
            // candidate standing.
            if (i + 1 >= values.Length)
                break;
            // the next value becomes the candidate without voting for itself
            candidate = values[++i];
            count = 1;
        }
        return MathF.Floor((mean + middle + candidate) / 3);
    }

    private static JudgementLineData ReadPhiV3Line(PhiChartData.JudgeLineSet source, int index)
    {
        var where = Invariant($"judgeLineList[{index}]");
        var bpm = source.bpm;
        // One file time unit is 1/32 of a beat at this line's own tempo: at 120 BPM, 64 units are
        // 64 * 0.5 / 32 = 1 second. The cap applies to each converted value separately, hold times
        // included.
        float Time(float t) => MathF.Min(t * (60f / bpm) * 0.03125f, PhiV3MaxTime);

        var above = source.notesAbove ?? [];
        var below = source.notesBelow ?? [];
        var count = source.numOfNotes;
        // Checked first so that a bad count is reported with its line instead of failing in the
        // array allocation below.
        if (count < 0)
            throw new InvalidDataException(Invariant($"{where} of the version 3 chart has a negative \"numOfNotes\" ({count})."));
        // Guarantees that the index into the below list stays in range. Longer lists are accepted,
        // but notes past the count are not read.
        if (above.Count + below.Count < count)
        {
            throw new InvalidDataException(Invariant(
                $"{where} of the version 3 chart has {above.Count + below.Count} notes but \"numOfNotes\" says {count}."));
        }

        var notes = new NoteData[count];
        for (var k = 0; k < count; k++)
        {
            // One index runs through the above notes and then the below ones: with 3 above and a
            // count of 5, k = 3 reads below[0].
            var isAbove = k < above.Count;
            var noteWhere = isAbove ? Invariant($"{where}.notesAbove[{k}]") : Invariant($"{where}.notesBelow[{k - above.Count}]");
            var note = (isAbove ? above[k] : below[k - above.Count]) ?? throw new InvalidDataException(noteWhere + " of the version 3 chart is null.");
            // 1 tap, 2 drag, 3 hold, 4 flick
            if (note.type is < 1 or > 4)
                throw new InvalidDataException(Invariant($"{noteWhere} of the version 3 chart has the unknown note type {note.type}."));
            // The cast relies on NoteType numbering the four kinds from 0 in the file's order. The
            // two position factors multiply to 1.08, so positionX 2 becomes 2.16.
            notes[k] = new NoteData
            {
                NoteDirection = isAbove ? NoteDirection.Above : NoteDirection.Below,
                NoteType = (NoteType)(note.type - 1),
                PositionXOffset = note.positionX * 19.2f * 0.05625f,
                PositionYOffset = 0,
                HitTime = Time(note.time),
                HoldTime = Time(note.holdTime),
                VisibleTime = 9999,
                LocalSpeed = 6.48f,
                LocalScale = 1,
                LocalAlpha = 1,
            };
        }

        // Converts one event list, with the values callback choosing and scaling the fields. An
        // absent list gives no events, while a null entry is an error.
        EventData[] Events(List<PhiChartData.PhiValueSet?>? events, string key, Func<PhiChartData.PhiValueSet, (float, float)> values)
        {
            if (events == null)
                return [];
            var result = new EventData[events.Count];
            for (var k = 0; k < result.Length; k++)
            {
                var e = events[k] ?? throw new InvalidDataException(Invariant($"{where}.{key}[{k}] of the version 3 chart is null."));
                var (start, end) = values(e);
                result[k] = new EventData { StartTime = Time(e.startTime), EndTime = Time(e.endTime), StartValue = start, EndValue = end, EasingType = Ease.Linear };
            }
            return result;
        }

        var speeds = source.speedEvents ?? [];
        var speedEvents = new EventData[speeds.Count];
        for (var k = 0; k < speedEvents.Length; k++)
        {
            var e = speeds[k] ?? throw new InvalidDataException(Invariant($"{where}.speedEvents[{k}] of the version 3 chart is null."));
            // A speed event has a single value, used for both start and end so that the speed
            // stays constant throughout the event.
            speedEvents[k] = new EventData { StartTime = Time(e.startTime), EndTime = Time(e.endTime), StartValue = e.value, EndValue = e.value };
        }

        return new JudgementLineData
        {
            UseCustomImage = false,
            CustomImageKey = string.Empty,
            NoteData = notes,
            EventLayerData =
            [
                new EventLayerData
                {
                    // X and Y come from the same move events, X from start and end, Y from start2
                    // and end2. The file's 0 to 1 range is centred on zero: X 0, 0.5 and 1 become
                    // -9.6, 0 and 9.6, and Y spans -5.4 to 5.4. Rotation passes through unchanged,
                    // and alpha 1 becomes 255.
                    MoveXEvent = Events(source.judgeLineMoveEvents, "judgeLineMoveEvents", e => (e.start * 19.2f - 9.6f, e.end * 19.2f - 9.6f)),
                    MoveYEvent = Events(source.judgeLineMoveEvents, "judgeLineMoveEvents", e => (e.start2 * 10.8f - 5.4f, e.end2 * 10.8f - 5.4f)),
                    RotateEvent = Events(source.judgeLineRotateEvents, "judgeLineRotateEvents", e => (e.start, e.end)),
                    AlphaEvent = Events(source.judgeLineDisappearEvents, "judgeLineDisappearEvents", e => (e.start * 255f, e.end * 255f)),
                    SpeedEvent = speedEvents,
                },
            ],
        };
    }

    /// <summary>The version-3 official chart file (JSON reading only).</summary>
#pragma warning disable IDE1006 // field names are the file's keys
    public class PhiChartData
    {
        public int formatVersion;
        public float offset;
        public int numOfNotes;
        /// <summary>
        /// Required, unlike the lists inside a line, where null is read as empty.
        /// </summary>
        public List<JudgeLineSet?>? judgeLineList;

        public class JudgeLineSet
        {
            public int numOfNotes;
            public int numOfNotesAbove;
            public int numOfNotesBelow;
            public float bpm;
            public List<PhiSpeedEvent?>? speedEvents;
            public List<PhiNoteSet?>? notesAbove;
            public List<PhiNoteSet?>? notesBelow;
            public List<PhiValueSet?>? judgeLineDisappearEvents;
            public List<PhiValueSet?>? judgeLineMoveEvents;
            public List<PhiValueSet?>? judgeLineRotateEvents;

            /// <summary>The notes above the line, then those below.</summary>
            [JsonIgnore]
            public IEnumerable<PhiNoteSet?> NotesList => (notesAbove ?? []).Concat(notesBelow ?? []);
        }

        public class PhiSpeedEvent
        {
            public float startTime;
            public float endTime;
            public float value;
        }

        public class PhiValueSet
        {
            /// <summary>
            /// Event times use the same tempo-dependent units as note times, so they mean nothing
            /// without the bpm of the line that holds them.
            /// </summary>
            public float startTime;
            public float endTime;
            public float start;
            public float end;
            public float start2;
            public float end2;
        }

        public class PhiNoteSet
        {
            public int type;
            public float time;
            public float positionX;
            public float holdTime;
            public float speed;
            public float floorPosition;
        }
    }
#pragma warning restore IDE1006
}
