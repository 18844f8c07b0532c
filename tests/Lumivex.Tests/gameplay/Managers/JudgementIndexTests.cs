/*
 * Compares two ways JudgementManager can find notes, the full scan and the time index, on randomly
 * built lines. Both managers receive the same line and note objects and the same frame and touch
 * values, so the search path is the only difference. Notes are created, registered in shuffled
 * order and partly hit or judged before the managers take the lines; 3000 random probes then have
 * to give equal results.
 */
using System.Numerics;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Views;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.Managers;

[Collection(GlobalStateCollection.Name)]
public sealed class JudgementIndexTests
{
    /// <summary>
    /// Random lines (placed and turned), notes with many shared times, shuffled registration, some notes
    /// already hit or judged; the time index must choose exactly what the full scan chooses.
    /// </summary>
    [Theory]
    [InlineData(1, 1.7777778f)]
    [InlineData(2, 1.3333334f)]
    [InlineData(3, 2.3333333f)]
    [InlineData(4, 1.7777778f)]
    [InlineData(5, 1.5f)]
    public void The_time_index_chooses_the_same_notes_as_the_full_scan(int seed, float ratio)
    {
        // A fixed seed makes a failing case repeatable. An added, removed or reordered draw
        // changes the values drawn after it, and so the scene.
        var random = new Random(seed);
        LevelManager.Fit(1920, 1080, ratio, 1f);
        var lines = new JudgementLineControl[random.Next(1, 7)];
        for (var l = 0; l < lines.Length; l++)
        {
            var node = new Node("line " + l)
            {
                LocalPosition = new Vector3(random.NextSingle() * 6 - 3, random.NextSingle() * 6 - 3, 0),
                LocalRotationDegrees = random.NextSingle() * 360,
            };
            var line = new JudgementLineControl(new JudgementLineData(), node.AddComponent<JudgementLineView>());
            // Between 0 and 299 notes, so a line may be empty and both searches have to cope with
            // that.
            var notes = new NoteControl[random.Next(0, 300)];
            for (var n = 0; n < notes.Length; n++)
            {
                // times on a coarse grid so that many notes share one
                var data = JudgementRig.Note((NoteType)random.Next(4), random.Next(0, 200) * 0.05f, random.NextSingle() * 16 - 8, random.Next(3) * 0.5f);
                data.IsFake = random.Next(20) == 0;
                notes[n] = NoteControl.Create(data, line);
            }
            line.NoteControls = notes;
            lines[l] = line;
        }
        // OrderBy draws one key per note and sorts by it, so registration follows neither line
        // order nor time order.
        foreach (var note in lines.SelectMany(l => l.NoteControls).OrderBy(_ => random.Next()))
            note.UpdateNoteRegister();
        foreach (var note in lines.SelectMany(l => l.NoteControls))
        {
            // About one note in ten is hit and another one in ten judged, so both searches must
            // treat used notes alike.
            var roll = random.Next(10);
            if (roll == 0)
                note.HitNote(note.HitTime);
            else if (roll == 1)
                note.JudgeNote(HitAccuracy.Perfect, 0f);
        }

        var plain = new JudgementManager { UseTimeIndex = false };
        var indexed = new JudgementManager { UseTimeIndex = true };
        plain.UseLines(lines);
        indexed.UseLines(lines);
        var chosen = 0;
        for (var probe = 0; probe < 3000; probe++)
        {
            // Probe times range from -0.10 to 10.09, just past both ends of the notes' times, and
            // jump back as well as forward.
            var now = random.Next(-10, 1010) * 0.01f;
            var maxAge = random.NextSingle() * 0.03f;
            // The touch lies between now - maxAge and now, which is the span announced to
            // PrepareFrame. With now = 5 and maxAge = 0.02 it falls between 4.98 and 5.
            var time = now - random.NextSingle() * maxAge;
            var world = new Vector2(random.NextSingle() * 20 - 10, random.NextSingle() * 12 - 6);
            plain.PrepareFrame(now, maxAge);
            indexed.PrepareFrame(now, maxAge);
            var expected = plain.Collect(world, time);
            Assert.Equal(expected, indexed.Collect(world, time));
            chosen += (expected.TapOrHold != null ? 1 : 0) + (expected.Drag != null ? 1 : 0) + (expected.Flick != null ? 1 : 0);
        }
        // Two empty results are equal as well, so this guards against probes that find nothing.
        // Each probe can add up to three, one per kind of choice.
        Assert.True(chosen > 300, $"the probes found notes ({chosen})");
    }
}
