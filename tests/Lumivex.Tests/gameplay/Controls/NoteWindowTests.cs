/*
 * Checks that updating a limited window of notes gives the same frames as updating them all.
 * RandomChart builds a repeatable chart from a seed, and Run plays it through a LineRig for 1500
 * frames, turning the state of the lines into text with Snapshot and then letting Touch hit some
 * notes. The test does this once with EvaluateEveryNote on and once with it off, then compares the
 * two runs frame by frame. Nothing may depend on anything but the seed and the frame number, or
 * the runs would differ for reasons unrelated to the window.
 */
using System.Globalization;
using System.Text;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Utilities;
using Lumivex.Tests.TestSupport;
using static Lumivex.Tests.Gameplay.Controls.LineCharts;

namespace Lumivex.Tests.Gameplay.Controls;

/// <summary>
/// ProgressManager.NowTime is static, so this class joins the shared collection: xUnit does not run
/// classes of one collection in parallel.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class NoteWindowTests
{
    /// <summary>
    /// Lines with speeds that change, stop and turn negative, notes of all kinds with mixed local speeds,
    /// visible times and fakes, a line that is not covered and one whose notes are hidden for a while.
    /// </summary>
    private static ChartData RandomChart(int seed, int lines = 6, int notesPerLine = 400)
    {
        var random = new Random(seed);
        // Sixteen of the twenty entries are 1, so about 80% of the notes keep normal speed and 5%
        // get each of 0.5, 2.5, 0 and -1.
        float[] localSpeeds = [1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 0.5f, 2.5f, 0f, -1f];
        var data = new JudgementLineData[lines];
        for (var l = 0; l < lines; l++)
        {
            var speed = new List<EventData>();
            var t = 0f;
            var before = 0f;
            // Runs until the events reach 110 s, past the latest hit time (100 s) plus the longest
            // hold (under 1.7 s), so no note lies beyond the speed events.
            while (t < 110f)
            {
                var length = 0.5f + (float)random.NextDouble() * 3f;
                var from = random.Next(8) == 0 ? -3f : (float)random.NextDouble() * 12f;
                var to = random.Next(6) == 0 ? 0f : (float)random.NextDouble() * 12f;
                var e = E(t, t + length, from, to, before);
                speed.Add(e);
                t += length;
                // t already stands at the end of e here, so the distance over the whole event is
                // added and the next event starts from that sum.
                before += GameplayUtility.CalculateDistance(t, e);
            }
            var notes = new NoteData[notesPerLine];
            for (var n = 0; n < notesPerLine; n++)
            {
                var type = (NoteType)random.Next(4);
                var note = Note((float)Math.Round(random.NextDouble() * 100.0, 3), type, (float)(random.NextDouble() * 10 - 5),
                    type == NoteType.Hold ? 0.2f + (float)random.NextDouble() * 1.5f : 0f);
                note.LocalSpeed = localSpeeds[random.Next(localSpeeds.Length)];
                note.IsFake = random.Next(10) == 0;
                note.VisibleTime = random.Next(4) == 0 ? 0.3f + (float)random.NextDouble() * 2f : 9999f;
                notes[n] = note;
            }
            // Array.Sort may reorder notes with equal hit times, but equal input gives equal
            // output, so two charts from one seed still match index by index.
            Array.Sort(notes, (a, b) => a.HitTime.CompareTo(b.HitTime));
            var layer = Layer(x: l - 2.5f, y: -2f + l * 0.7f, rotate: l * 15f, speed: [.. speed]);
            // The middle event holds a negative alpha from 6 to 9 s, which is the stretch where
            // this line's notes are hidden.
            if (l == 1)
                layer.AlphaEvent = [E(0, 6, 255, 255), E(6, 9, -1, -1), E(9, 1000, 255, 255)];
            var line = Line(layer);
            line.NoteData = notes;
            line.IsCover = l != 2;
            data[l] = line;
        }
        return Chart(ChartFeatureType.PhiV3, data);
    }

    /// <summary>
    /// Returns one hash per frame and the sum of note updates. When firstFrames is given, it
    /// receives the text of all 1500 frames, not just the early ones.
    /// </summary>
    private static (List<int> Hashes, long Updated) Run(ChartData chart, bool everyNote, List<string>? firstFrames = null)
    {
        using var rig = new LineRig(chart, seconds: 60f);
        foreach (var line in rig.Lines)
            line.EvaluateEveryNote = everyNote;
        var hashes = new List<int>();
        long updated = 0;
        var now = -0.4f;
        var rewound = false;
        var jumped = false;
        for (var frame = 0; frame < 1500; frame++)
        {
            // The else-if chain allows one rewind after 9 s and, only once that has happened, one
            // jump after 16 s, so both runs go back at the same frames.
            if (!rewound && now > 9f)
            {
                rig.ChangeTiming(-3f); // the countdown's rewind
                // The time is read back from the clock, so the following frames continue from
                // where the rewind left it.
                now = ProgressManager.NowTime;
                rewound = true;
            }
            else if (!jumped && now > 16f)
            {
                now = 4.5f; // a larger step back
                jumped = true;
                rig.At(now);
            }
            else
            {
                rig.At(now);
            }
            foreach (var line in rig.Lines)
                updated += line.LastUpdatedNoteCount;
            var text = Snapshot(rig.Lines);
            if (firstFrames != null)
                firstFrames.Add(text);
            // String hashes vary between processes but are stable within one, which is enough
            // because both runs happen in the same test.
            hashes.Add(text.GetHashCode(StringComparison.Ordinal));
            // Touching comes after the snapshot, so a hit made here first shows in the next
            // frame's text.
            Touch(rig.Lines, now);
            now += 1f / 60f;
        }
        return (hashes, updated);
    }

    // some notes are hit by a "finger" near their time, between frames as touch judgement does
    private static void Touch(JudgementLineControl[] lines, float now)
    {
        // The choice rests on the hit time alone: 1.5 s gives 1500, divisible by 3, and is hit,
        // while 0.25 s gives 250 and is left to pass.
        foreach (var line in lines)
            foreach (var note in line.NoteControls)
                if (!note.IsHit && note.IsRegistered && MathF.Abs(note.HitTime - now) < 0.05f && (int)(note.HitTime * 1000) % 3 == 0)
                    note.HitNote();
    }

    private static string Snapshot(JudgementLineControl[] lines)
    {
        var s = new StringBuilder();
        foreach (var line in lines)
        {
            var notes = line.NoteControls;
            for (var i = 0; i < notes.Length; i++)
            {
                var n = notes[i];
                s.Append(n.IsRegistered ? 'r' : '-').Append(n.IsHit ? 'h' : '-').Append(n.IsJudged ? 'j' : '-');
                if (n.NoteInstance is { } instance)
                {
                    var node = instance.Node;
                    // Four decimals in the invariant culture keep the text independent of the
                    // machine and hide differences too small to change the fourth decimal.
                    s.Append(CultureInfo.InvariantCulture, $"[{node.LocalPosition.X:F4},{node.LocalPosition.Y:F4},{node.LocalScale.X:F4},{n.TargetColor.A:F4}");
                    if (n.NoteInstanceHold?.HoldBodyTransform is { } body)
                        s.Append(CultureInfo.InvariantCulture, $",{body.LocalScale.Y:F4}");
                    s.Append(']');
                }
            }
            s.Append('|');
            // Candidates are written as indexes into the line's notes, because the two runs hold
            // different objects that could not be compared directly.
            foreach (var candidate in line.NearestNoteControls)
                s.Append(Array.IndexOf(notes, candidate)).Append(',');
            s.Append('|');
            // drawing order among notes: the order of the instances under the line
            foreach (var child in line.JudgementLineView.NoteTransform!.Children)
                for (var i = 0; i < notes.Length; i++)
                    if (notes[i].NoteInstance?.Node == child)
                        s.Append(i).Append(';');
            s.Append('\n');
        }
        return s.ToString();
    }

    [Fact]
    public void Updating_only_the_window_of_notes_gives_every_frame_of_updating_every_note()
    {
        var full = new List<string>();
        var windowed = new List<string>();
        // Both runs get their own chart from seed 7, so nothing one run changes in its data can
        // reach the other.
        var (fullHashes, fullUpdates) = Run(RandomChart(7), everyNote: true, full);
        var (windowHashes, windowUpdates) = Run(RandomChart(7), everyNote: false, windowed);
        Assert.Equal(fullHashes.Count, windowHashes.Count);
        for (var f = 0; f < fullHashes.Count; f++)
            if (fullHashes[f] != windowHashes[f])
                Assert.Fail($"frame {f} differs:\nevery note: {full[f]}\nwindow:     {windowed[f]}");
        // the frames did draw, hit and miss notes
        Assert.Contains(full, f => f.Contains('[', StringComparison.Ordinal));
        Assert.Contains("rhj", full[^1], StringComparison.Ordinal);
        // Guards the gain itself: 900 updates against 2000 would pass, 1000 against 2000 would
        // not.
        Assert.True(windowUpdates * 2 < fullUpdates, $"{windowUpdates} note updates against {fullUpdates}");
    }
}
