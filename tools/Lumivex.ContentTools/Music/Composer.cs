/*
 * Lays the song's form out as consecutive sections, then walks them bar by bar while one helper
 * per instrument appends notes to the shared score, which is sorted at the end. Note times are
 * beats from the start of the song; helpers work with onsets inside the bar and add beat0. A
 * section's energy, 0 to 3, decides which instruments play and how densely. A single Random runs
 * through Motif and Lead, so adding, removing or reordering a draw changes the melodies that
 * follow.
 */
namespace Lumivex.ContentTools.Music;

/// <summary>
/// Writes a song's score from its key, chord progression and form: drums, bass, pads, an arpeggio and a
/// lead melody built from short repeated motifs. Seeded, so the same spec always gives the same score.
/// </summary>
public static class Composer
{
    public static Score Compose(SongSpec song)
    {
        var sections = new List<Section>();
        var bar = 0;
        foreach (var (name, bars, energy) in song.Form)
        {
            sections.Add(new Section(name, bar, bars, energy));
            bar += bars;
        }
        var score = new Score { Song = song, Sections = sections };
        var random = new Random(song.Seed);

        foreach (var section in sections)
        {
            // Both phrases are drawn for every section, even at energies 0 and 2 where no lead
            // plays, so skipping them there would shift the random sequence for later sections.
            var motif = Motif(random, section.Energy);
            var answer = Motif(random, section.Energy);
            for (var b = section.StartBar; b < section.EndBar; b++)
            {
                var local = b - section.StartBar;
                // The progression restarts with each section and wraps: with four chords, local
                // bar 5 takes entry 1.
                var degree = song.Progression[local % song.Progression.Length];
                var chord = Chord(song, degree);
                var beat0 = b * (double)Score.BeatsPerBar;
                var leadIn = b == section.EndBar - 1 && section != sections[^1];
                if (song.Style == ChartStyle.Calibration)
                {
                    Calibration(score, beat0, chord, section.Energy);
                    continue;
                }
                Pad(score, beat0, chord, section.Energy);
                // The bass sits two octaves below the root, and the modulo folds degrees of 7 and
                // up back into one octave, unlike Chord, which lets them climb.
                Bass(score, beat0, song.Root - 24 + song.Scale[degree % 7], section.Energy, local);
                Drums(score, beat0, section, local, leadIn);
                if (section.Energy is 0 or 2)
                    Arp(score, beat0, chord, section.Energy, local);
                // The phrases swap every two bars: motif in local bars 0 and 1, answer in 2 and 3,
                // motif again in 4 and 5.
                if (section.Energy is 1 or 3)
                    Lead(score, song, beat0, degree, (local / 2) % 2 == 0 ? motif : answer, local, section.Energy, random);
                if (section.Energy == 0 && section.StartBar > 0 && local % 2 == 0)
                    score.Notes.Add(new ScoreNote(beat0, 3, Instrument.Bell, chord[2] + 12, 0.35f));
            }
            // This also runs for Calibration songs, because the continue above skips only the rest
            // of a bar.
            if (section.Energy >= 1 && section.StartBar > 0)
                score.Notes.Add(new ScoreNote(section.StartBar * 4.0, 4, Instrument.Crash, 0, section.Energy == 3 ? 0.8f : 0.5f));
        }
        // Notes were added bar by bar and instrument by instrument, and each crash after its
        // section's bars, so they are out of time order until here. List.Sort is not stable: notes
        // sharing a beat end up in no promised order.
        score.Notes.Sort((a, b) => a.Beat.CompareTo(b.Beat));
        return score;
    }

    /// <summary>The triad on a scale degree, around the octave of middle C.</summary>
    public static int[] Chord(SongSpec song, int degree)
    {
        // Steps past the seventh wrap to the scale's start an octave up: degree 5 has its top tone
        // at step 9, which is Scale[2] + 12. Degrees must not be negative, as the index would be
        // too.
        int Tone(int d) => song.Root + song.Scale[d % 7] + 12 * (d / 7);
        return [Tone(degree), Tone(degree + 2), Tone(degree + 4)];
    }

    // A bar-and-a-half long rhythm (onset, length in beats) over two bars; calmer sections use longer notes.
    private static List<(double Onset, double Length)> Motif(Random random, int energy)
    {
        // Onsets count from the start of a two-bar phrase of eight beats; Lead later plays one
        // bar's share at a time.
        var rhythm = new List<(double, double)>();
        var t = 0.0;
        while (t < 7.0)
        {
            double[] choices = energy >= 3 ? [0.5, 0.5, 0.5, 1, 0.25] : [1, 1, 0.5, 2, 1.5];
            // Repeated entries act as weights, so at energy 3 a half-beat note comes up three
            // times in five.
            var length = choices[random.Next(choices.Length)];
            // a sixteenth always comes as a pair so the next note stays on the eighth grid
            if (length == 0.25)
            {
                rhythm.Add((t, 0.25));
                t += 0.25;
            }
            // Clips the note that would run into the closing one: at t = 6 a length of 2 becomes
            // 1.
            if (t + length > 7.0)
                length = 7.0 - t;
            rhythm.Add((t, length));
            t += length;
            // Sometimes leaves a half-beat rest, which keeps t on the half-beat grid.
            if (random.NextDouble() < (energy >= 3 ? 0.1 : 0.25))
                t += 0.5;
        }
        // the phrase ends on a long note on the second bar's last beat
        rhythm.Add((7.0, 1.0));
        return rhythm;
    }

    private static void Lead(Score score, SongSpec song, double beat0, int degree, List<(double Onset, double Length)> motif,
        int localBar, int energy, Random random)
    {
        // An even bar plays onsets 0 up to 4 and an odd one 4 up to 8, moved back by four: onset
        // 5.5 sounds 1.5 beats into the second bar. Notes of the other half are skipped before any
        // random draw.
        var half = localBar % 2;
        var step = degree + 4;
        foreach (var (onset, length) in motif)
        {
            if (onset < half * 4 || onset >= half * 4 + 4)
                continue;
            var strong = onset % 1 == 0;
            // strong beats take a chord tone, weak ones a neighbouring scale step
            var offset = strong ? new[] { 0, 2, 4, 7 }[random.Next(4)] : random.Next(-2, 5);
            // The clamp keeps the index valid and the melody in a bounded range. With degree 5,
            // step is 9, and an offset of 7 gives 16, which is cut to 12: Scale[5] + 12.
            var d = Math.Clamp(step + offset, 2, 12);
            var pitch = song.Root + song.Scale[d % 7] + 12 * (d / 7);
            var isPhraseEnd = half == 1 && onset >= 7;
            // In every fourth bar the closing note lasts two beats instead of one and so rings
            // over the bar line.
            var len = isPhraseEnd && localBar % 4 == 3 ? 2.0 : length;
            score.Notes.Add(new ScoreNote(beat0 + onset - half * 4, len * 0.92, Instrument.Lead, pitch, energy == 3 ? 0.7f : 0.55f));
        }
    }

    private static void Pad(Score score, double beat0, int[] chord, int energy)
    {
        var velocity = energy switch { 0 => 0.55f, 1 => 0.4f, 2 => 0.45f, _ => 0.35f };
        foreach (var pitch in chord)
            score.Notes.Add(new ScoreNote(beat0, 4, Instrument.Pad, pitch - 12, velocity));
    }

    private static void Bass(Score score, double beat0, int root, int energy, int localBar)
    {
        double[] pattern = energy switch
        {
            0 => localBar % 2 == 0 ? [0] : [],
            1 => [0, 1.5, 2, 3],
            2 => [0, 0.5, 1, 1.5, 2, 2.5, 3, 3.5],
            _ => [0, 0.5, 1.5, 2, 2.5, 3.5],
        };
        // At energy 0 the note starts on even bars and holds through the next bar, whose pattern
        // is empty, stopping half a beat before the following one.
        var length = energy == 0 ? 7.5 : 0.45;
        foreach (var onset in pattern)
            score.Notes.Add(new ScoreNote(beat0 + onset, length, Instrument.Bass, root + (onset % 1 != 0 && energy == 3 ? 12 : 0), 0.8f));
    }

    private static void Drums(Score score, double beat0, Section section, int localBar, bool leadIn)
    {
        var energy = section.Energy;
        // leadIn has an effect only at this energy: the four kicks rise from 0.5 to 0.8 in
        // velocity.
        if (energy == 0)
        {
            // a calm section only hints at the pulse, and its last bar leads into the next part
            if (leadIn)
                for (var i = 0; i < 4; i++)
                    score.Notes.Add(new ScoreNote(beat0 + i, 0.5, Instrument.Kick, 0, 0.5f + i * 0.1f));
            return;
        }
        double[] kicks = energy == 1 ? [0, 2, 2.5] : [0, 1, 2, 3];
        foreach (var k in kicks)
            score.Notes.Add(new ScoreNote(beat0 + k, 0.5, Instrument.Kick, 0, 0.95f));

        // The last two bars of an energy 2 section swap the snare on beats 1 and 3 for a roll, in
        // half beats and then in quarter beats. Velocity climbs from 0.45 afresh in each bar,
        // reaching about 0.92 in the last.
        var rollBars = energy == 2 && localBar >= section.Bars - 2;
        if (rollBars)
        {
            var step = localBar == section.Bars - 1 ? 0.25 : 0.5;
            for (var t = 0.0; t < 4; t += step)
                score.Notes.Add(new ScoreNote(beat0 + t, 0.25, Instrument.Snare, 0, (float)(0.45 + 0.5 * t / 4)));
        }
        else
        {
            score.Notes.Add(new ScoreNote(beat0 + 1, 0.5, Instrument.Snare, 0, 0.85f));
            score.Notes.Add(new ScoreNote(beat0 + 3, 0.5, Instrument.Snare, 0, 0.85f));
        }

        var hatStep = energy == 3 ? 0.25 : 0.5;
        for (var t = 0.0; t < 4; t += hatStep)
        {
            // Comparing doubles exactly works because steps of 0.25 and 0.5 have no rounding error
            // in binary; a step such as 0.1 would break it.
            var open = energy == 3 && t % 1 == 0.5;
            score.Notes.Add(new ScoreNote(beat0 + t, open ? 0.5 : 0.1, open ? Instrument.OpenHat : Instrument.Hat, 0,
                t % 1 == 0 ? 0.55f : 0.35f));
        }
    }

    private static void Arp(Score score, double beat0, int[] chord, int energy, int localBar)
    {
        var step = energy == 2 ? 0.25 : 0.5;
        int[] order = [0, 1, 2, 3, 2, 1];
        var i = 0;
        for (var t = 0.0; t < 4; t += step, i++)
        {
            // Index 3 stands for the chord's lowest tone an octave up, so the six-step cycle
            // climbs and falls. It restarts each bar, and at energy 2 the sixteen steps cut it off
            // partway.
            var k = order[i % order.Length];
            var pitch = k == 3 ? chord[0] + 12 : chord[k];
            // At energy 2 each bar is louder than the last, from 0.3 in bar 0 to 0.58 in bar 7, so
            // section length sets the final level.
            score.Notes.Add(new ScoreNote(beat0 + t, step, Instrument.Arp, pitch + 12, energy == 2 ? 0.3f + 0.04f * localBar : 0.4f));
        }
    }

    /// <summary>
    /// A steady pulse with the first beat accented, over a soft held chord; nothing here depends on
    /// the random generator.
    /// </summary>
    private static void Calibration(Score score, double beat0, int[] chord, int energy)
    {
        for (var i = 0; i < 4; i++)
        {
            score.Notes.Add(new ScoreNote(beat0 + i, 0.5, Instrument.Kick, 0, i == 0 ? 1f : 0.85f));
            score.Notes.Add(new ScoreNote(beat0 + i, 0.1, Instrument.Hat, 0, 0.4f));
        }
        foreach (var pitch in chord)
            score.Notes.Add(new ScoreNote(beat0, 4, Instrument.Pad, pitch - 12, energy == 0 ? 0.35f : 0.25f));
    }
}
