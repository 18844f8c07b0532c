/*
 * Generates a synthetic chart from a seed, for benchmarks that need a large and repeatable load.
 * Generate fills each line with notes first and then with five event tracks, all drawing from one
 * Random. Adding, removing or reordering a draw therefore changes everything generated after it,
 * and timings taken before and after such a change no longer cover the same chart.
 */
using Lumivex.Gameplay.Models;
using static Lumivex.Utilities.EaseUtility;

namespace Lumivex.Benchmarks.Gameplay;

/// <summary>The large generated chart the play benchmarks and the window's frame probes run over.</summary>
public static class DenseChart
{
    public const int Lines = 100;
    public const int NotesPerLine = 100;
    public const int EventsPerLine = 500;

    /// <summary>
    /// 100 lines, 10,000 notes and 50,000 events over a three-minute song: notes in file order with
    /// chords, tracks mostly linear with a share of short eased moves that the linear pass splits.
    /// </summary>
    public static ChartData Generate(int seed)
    {
        var random = new Random(seed);
        const float songLength = 180f;
        var lines = new JudgementLineData[Lines];
        for (var l = 0; l < Lines; l++)
        {
            var notes = new NoteData[NotesPerLine];
            // Apart from the chords the times are independent draws, so the array is not sorted;
            // AutoPlayBenchmarks orders it by HitTime itself.
            for (var n = 0; n < NotesPerLine; n++)
            {
                // every fourth note shares its time with the previous one (a chord)
                var hit = n > 0 && n % 4 == 0 ? notes[n - 1].HitTime : (float)Math.Round(random.NextDouble() * songLength, 3);
                // Type and hold length are drawn separately, so about one note in ten gets a 1.5 s
                // hold whatever its type.
                notes[n] = new NoteData
                {
                    NoteDirection = NoteDirection.Above,
                    NoteType = (NoteType)random.Next(4),
                    HitTime = hit,
                    HoldTime = random.Next(10) == 0 ? 1.5f : 0,
                    PositionXOffset = (float)(random.NextDouble() * 16 - 8),
                    VisibleTime = 9999,
                    LocalSpeed = 1,
                    LocalScale = 1,
                    LocalAlpha = 1,
                };
            }

            EventData[] Track(int count, float minValue, float maxValue)
            {
                var events = new EventData[count];
                // With 100 events over 180 s a slot is 1.8 s. An eased move of at most 0.3 s ends
                // well inside its slot, so events never overlap, but a gap follows each eased one.
                var step = songLength / count;
                for (var k = 0; k < count; k++)
                {
                    var eased = random.Next(10) < 3;
                    var start = k * step;
                    // Start and end values are drawn independently, so a track usually jumps
                    // between one event and the next.
                    events[k] = new EventData
                    {
                        StartTime = start,
                        // eased moves last 0.1 to 0.3 s, linear ones fill their slot
                        EndTime = eased ? start + 0.1f + (float)random.NextDouble() * 0.2f : start + step,
                        StartValue = (float)(minValue + random.NextDouble() * (maxValue - minValue)),
                        EndValue = (float)(minValue + random.NextDouble() * (maxValue - minValue)),
                        EasingType = eased ? (Ease)random.Next(1, 31) : Ease.Linear,
                    };
                }
                return events;
            }

            // The event budget is split evenly over the five tracks below, 100 each. Keep
            // EventsPerLine a multiple of 5, or the integer division drops the remainder.
            const int perTrack = EventsPerLine / 5;
            lines[l] = new JudgementLineData
            {
                NoteData = notes,
                EventLayerData =
                [
                    new EventLayerData
                    {
                        MoveXEvent = Track(perTrack, -9.6f, 9.6f),
                        MoveYEvent = Track(perTrack, -5.4f, 5.4f),
                        RotateEvent = Track(perTrack, -180, 180),
                        AlphaEvent = Track(perTrack, 0, 255),
                        SpeedEvent = Track(perTrack, 1, 10),
                    },
                ],
            };
        }
        // The tempo changes at beat 64, which at 120 BPM is 32 s into the song.
        return new ChartData
        {
            ChartMetaData = new ChartMetaData { FeatureType = ChartFeatureType.LumivexV1, HittableNotesCount = Lines * NotesPerLine },
            BpmGroupData = [new BpmGroupData { BpmValue = 120, StartBeat = 0 }, new BpmGroupData { BpmValue = 180, StartBeat = 64 }],
            JudgementLineData = lines,
        };
    }
}
