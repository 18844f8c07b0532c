using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Views;
using Lumivex.Platform.Scenes;

namespace Lumivex.Tests.Gameplay.Managers;

public sealed class AutoPlayCursorTests
{
    /// <summary>
    /// Generated lines (notes out of time order, chords, fakes, notes without a time, notes missed on the way)
    /// played by the cursor and by a scan of every note, over a clock that runs, jumps and goes back: the same
    /// notes are hit in every frame.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 30)]
    [InlineData(2, 6, 80)]
    [InlineData(3, 20, 15)]
    public void The_cursor_hits_the_same_notes_as_a_scan_of_every_note(int seed, int lines, int notesPerLine)
    {
        var scanned = Lines(seed, lines, notesPerLine);
        var cursored = Lines(seed, lines, notesPerLine);
        var cursor = new AutoPlayCursor();
        var random = new Random(seed * 31);
        var now = -1f;
        for (var frame = 0; frame < 3000; frame++)
        {
            now += random.Next(40) switch
            {
                0 => -random.NextSingle() * 5, // a rewind
                1 => random.NextSingle() * 3, // a jump
                _ => 1 / 60f,
            };
            if (random.Next(25) == 0)
            {
                // a note missed: judged without being hit, on both sides
                var l = random.Next(lines);
                var n = random.Next(notesPerLine);
                scanned[l].NoteControls[n].IsJudged = cursored[l].NoteControls[n].IsJudged = true;
            }
            Scan(scanned, now);
            cursor.HitDueNotes(cursored, now);
            for (var l = 0; l < lines; l++)
                Assert.Equal(scanned[l].NoteControls.Select(n => n.IsHit), cursored[l].NoteControls.Select(n => n.IsHit));
        }
        Assert.Contains(cursored, line => line.NoteControls.Any(n => n.IsHit));
    }

    // what the auto player did before it kept a cursor
    private static void Scan(JudgementLineControl[] lines, float now)
    {
        foreach (var line in lines)
            foreach (var note in line.NoteControls)
                if (!note.IsHit && !note.IsJudged && note.HitTime <= now)
                    note.HitNote();
    }

    private static JudgementLineControl[] Lines(int seed, int count, int notesPerLine)
    {
        var random = new Random(seed);
        var lines = new JudgementLineControl[count];
        for (var l = 0; l < count; l++)
        {
            var line = new JudgementLineControl(new JudgementLineData(), new Node("line " + l).AddComponent<JudgementLineView>());
            var notes = new NoteControl[notesPerLine];
            for (var n = 0; n < notesPerLine; n++)
            {
                var time = random.Next(12) switch
                {
                    0 => float.NaN,
                    1 when n > 0 => notes[n - 1].HitTime, // a chord
                    _ => (float)Math.Round(random.NextDouble() * 60, 2),
                };
                var type = (NoteType)random.Next(4);
                notes[n] = NoteControl.Create(new NoteData
                {
                    NoteType = type,
                    HitTime = time,
                    HoldTime = type == NoteType.Hold ? 0.5f : 0f,
                    IsFake = random.Next(10) == 0,
                }, line);
            }
            line.NoteControls = notes;
            lines[l] = line;
        }
        return lines;
    }
}
