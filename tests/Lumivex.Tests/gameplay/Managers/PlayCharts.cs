/*
 * Builds charts and play contexts in memory, so that the play-scene tests need no chart or sound
 * files. Generate fills the judgement lines, their notes and one event layer per line by formula,
 * without randomness, so equal arguments give equal charts. Play wraps a chart, generated or read
 * elsewhere, in a context with song, level, tone and score record. The two lengths are set
 * separately: Generate's length ends the move, rotate and alpha events, while Play's seconds sets
 * the tone.
 */
using Lumivex.Core.Models.Schemas;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Audio;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>Small charts and plays made in code for the play-scene tests.</summary>
internal static class PlayCharts
{
    /// <summary>
    /// Lines spread over the field, each turning slowly, with a constant speed of 6 units a second and a
    /// note every <paramref name="spacing"/> seconds from <paramref name="firstNote"/> on, cycling through the four types.
    /// </summary>
    public static ChartData Generate(int lines, int notesPerLine, float firstNote = 3.5f, float spacing = 0.5f, float length = 8f)
    {
        var data = new JudgementLineData[lines];
        for (var l = 0; l < lines; l++)
        {
            var notes = new NoteData[notesPerLine];
            for (var n = 0; n < notesPerLine; n++)
            {
                var type = (NoteType)((n + l) % 4);
                // The offsets repeat every five notes as -4.8, -2.4, 0, 2.4 and 4.8.
                notes[n] = new NoteData
                {
                    NoteDirection = NoteDirection.Above,
                    NoteType = type,
                    HitTime = firstNote + n * spacing,
                    HoldTime = type == NoteType.Hold ? 0.6f : 0f,
                    PositionXOffset = (n % 5 - 2) * 2.4f,
                    VisibleTime = 9999,
                    LocalSpeed = 1,
                    LocalScale = 1,
                    LocalAlpha = 1,
                };
            }
            // Several lines spread evenly from -3 to 3, so three stand at -3, 0 and 3. One line
            // needs its own value, because lines - 1 would be 0 and the division would give NaN.
            var y = lines == 1 ? -2.5f : -3f + 6f * l / (lines - 1);
            data[l] = new JudgementLineData
            {
                NoteData = notes,
                EventLayerData =
                [
                    new EventLayerData
                    {
                        MoveXEvent = [new EventData { StartTime = 0, EndTime = length, StartValue = 0, EndValue = 0 }],
                        MoveYEvent = [new EventData { StartTime = 0, EndTime = length, StartValue = y, EndValue = y }],
                        RotateEvent = [new EventData { StartTime = 0, EndTime = length, StartValue = l * 8f, EndValue = l * 8f + 10f }],
                        AlphaEvent = [new EventData { StartTime = 0, EndTime = length, StartValue = 255, EndValue = 255 }],
                        SpeedEvent = [new EventData { StartTime = 0, EndTime = 1000, StartValue = 6, EndValue = 6 }],
                    },
                ],
            };
        }
        // The note count must match the notes made above, so 2 lines of 3 notes give 6.
        return new ChartData
        {
            ChartMetaData = new ChartMetaData { FeatureType = ChartFeatureType.LumivexV1, HittableNotesCount = lines * notesPerLine },
            BpmGroupData = [new BpmGroupData { BpmValue = 120, StartBeat = 0, Duration = 0 }],
            JudgementLineData = data,
        };
    }

    /// <summary>A play of the chart over a quiet tone of the given length.</summary>
    public static GamePlayContext Play(ChartData chart, float seconds = 8f, LevelDifficulty difficulty = LevelDifficulty.Insane)
    {
        var context = new GamePlayContext
        {
            Song = new SongModel { Name = "Generated Song" },
            Level = new LevelModel { DifficultyString = "IN", DifficultyNumber = 12.5f, Difficulty = difficulty },
            Chart = chart,
            Audio = AudioClip.CreateTone("generated song", 330, seconds, 0.02f),
            ChartOffset = 0,
        };
        // The record takes the context as its argument, so it can only be set once the context and
        // its chart exist.
        context.Record = new ScoreRecord(context);
        return context;
    }
}
