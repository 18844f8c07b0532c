/*
 * Turns a score and a level into a ChartData, working in beats, four to a bar, until the last step
 * converts to seconds. Write picks one of three note sources by song style, then SplitHands moves
 * notes between halves of the field, Filter drops what can't be played, and ToNote converts the
 * rest. LineEvents runs after the filter because the line's exit depends on the last accepted
 * note. The score, density and lead range are set in the constructor and stay fixed, so each chart
 * gets its own Charter.
 */
using Lumivex.ContentTools.Music;
using Lumivex.Gameplay.Models;
using Ease = Lumivex.Utilities.EaseUtility.Ease;

namespace Lumivex.ContentTools.Charts;

/// <summary>
/// Writes a chart in the game's own format from the same score the music was rendered from, so every
/// note sits on a drum hit, a melody note or an arpeggio step. Density 0 is the easiest level, 3 the hardest.
/// </summary>
public sealed class Charter
{
    private readonly Score _score;
    private readonly int _density;
    /// <summary>
    /// The lowest and highest lead pitch of the song. LeadX spreads this range over X from -5 to 5,
    /// so the melody's contour shows as left and right.
    /// </summary>
    private readonly int _leadLow;
    private readonly int _leadHigh;

    /// <summary>
    /// Beat and HoldBeats are in beats, and Line is the index of the judgement line. Within one
    /// moment Filter takes higher priorities first, and a negative priority drops the note.
    /// </summary>
    private sealed record Candidate(double Beat, NoteType Type, double HoldBeats, double X, int Line, int Priority);

    private Charter(Score score, int density)
    {
        _score = score;
        _density = density;
        // A song without a lead counts as one pitch, 72, because Min and Max throw on an empty
        // list.
        var lead = score.Of(Instrument.Lead).Select(n => n.Pitch).DefaultIfEmpty(72).ToList();
        _leadLow = lead.Min();
        // The range is at least one pitch wide, which keeps LeadX from dividing by zero. A lead
        // that stays on 72 gives 72 and 73, and its notes land at -5.
        _leadHigh = Math.Max(lead.Max(), _leadLow + 1);
    }

    public static ChartData Write(Score score, LevelSpec level)
    {
        var charter = new Charter(score, level.Density);
        var candidates = score.Song.Style switch
        {
            ChartStyle.Calibration => charter.CalibrationNotes(),
            ChartStyle.Tutorial => charter.TutorialNotes(),
            _ => charter.Candidates(),
        };
        var accepted = charter.Filter(charter.SplitHands(candidates));
        var lineCount = score.Song.Style == ChartStyle.Normal && level.Density >= 2 ? 2 : 1;
        var tutorial = score.Song.Style == ChartStyle.Tutorial;
        // The tutorial gets one more slot at the end for its text line, which holds no notes.
        var lines = new JudgementLineData[lineCount + (tutorial ? 1 : 0)];
        for (var l = 0; l < lineCount; l++)
        {
            lines[l] = new JudgementLineData
            {
                ZOrder = l,
                NoteData = accepted.Where(c => c.Line == l).Select(charter.ToNote).ToArray(),
                EventLayerData = [charter.LineEvents(l, accepted)],
            };
        }
        if (tutorial)
            lines[^1] = charter.TutorialTextLine();
        return new ChartData
        {
            ChartMetaData = new ChartMetaData
            {
                FeatureType = ChartFeatureType.LumivexV1,
                HittableNotesCount = accepted.Count,
            },
            BpmGroupData = score.Tempo.Select(t => new BpmGroupData { BpmValue = (float)t.Bpm, StartBeat = (float)t.StartBeat }).ToArray(),
            JudgementLineData = lines,
        };
    }

    /// <summary>
    /// Note and line event times all pass through here, so things on the same beat get exactly the
    /// same rounded time.
    /// </summary>
    private float Seconds(double beat) => (float)Math.Round(_score.TimeOf(beat), 5);

    /// <summary>
    /// The hold's length is the difference of two clock times, so a tempo change inside it is
    /// counted. HoldBeats on any other kind of note is ignored.
    /// </summary>
    private NoteData ToNote(Candidate c) => new()
    {
        NoteDirection = NoteDirection.Above,
        NoteType = c.Type,
        PositionXOffset = (float)Math.Round(c.X, 3),
        HitTime = Seconds(c.Beat),
        HoldTime = c.Type == NoteType.Hold ? Seconds(c.Beat + c.HoldBeats) - Seconds(c.Beat) : 0,
        VisibleTime = 999,
        LocalSpeed = 1,
        LocalScale = 1,
        LocalAlpha = 1,
    };

    // ---- where notes go ----

    private double LeadX(int pitch) => -5.0 + 10.0 * (pitch - _leadLow) / (_leadHigh - _leadLow);

    /// <summary>
    /// A slow sway of 3.5 to either side that repeats every 16 beats: beat 4 gives 3.5 and beat 12
    /// gives -3.5.
    /// </summary>
    private static double WanderX(double beat) => 3.5 * Math.Sin(beat * Math.PI / 8);

    /// <summary>
    /// Wider and twice as fast as WanderX: it reaches 5 at beat 2 and repeats every 8 beats, so
    /// closely spaced drags form a smooth curve.
    /// </summary>
    private static double DragPathX(double beat) => 5.0 * Math.Sin(beat * Math.PI / 4);

    /// <summary>
    /// The end bar is excluded, so a note on the border between two sections belongs to the later
    /// one and isn't taken twice.
    /// </summary>
    private IEnumerable<ScoreNote> In(Section s, Instrument instrument) =>
        _score.Of(instrument).Where(n => n.Beat >= s.StartBar * 4.0 && n.Beat < s.EndBar * 4.0);

    /// <summary>
    /// Proposes notes section by section according to energy, without checking whether they fit
    /// together. Clashes are expected: Filter settles them by priority, so a changed priority here
    /// changes which instrument survives.
    /// </summary>
    private List<Candidate> Candidates()
    {
        var list = new List<Candidate>();
        var d = _density;
        var sections = _score.Sections;
        for (var si = 0; si < sections.Count; si++)
        {
            var s = sections[si];
            var first = si == 0;
            var last = si == sections.Count - 1;
            double Local(ScoreNote n) => n.Beat - s.StartBar * 4.0;
            switch (s.Energy)
            {
                case 0:
                    // On the easiest level the kicks outside each bar's fourth beat get -1, which
                    // Filter discards.
                    foreach (var k in In(s, Instrument.Kick))
                        list.Add(new(k.Beat, NoteType.Tap, 0, WanderX(k.Beat), 0, d == 0 && k.Beat % 4 != 3 ? -1 : 3));
                    // A chord has several pad notes on one beat; comparing pitches with the first
                    // pad note on that beat keeps one. Half of a section is Bars * 2 beats, so an
                    // eight-bar intro starts giving notes at beat 16.
                    if (first)
                    {
                        // the intro's second half gives the first few notes, one per chord
                        foreach (var p in In(s, Instrument.Pad).Where(p => Local(p) >= s.Bars * 2 && p.Pitch == _score.Notes.First(n => n.Instrument == Instrument.Pad && n.Beat == p.Beat).Pitch))
                            list.Add(new(p.Beat, d == 0 ? NoteType.Tap : NoteType.Hold, 2, -2, 0, 2));
                        // Arpeggio notes on a bar's first beat are left out. The rest land at X 2
                        // to 4, away from the pad notes at -2.
                        if (d >= 2)
                            foreach (var a in In(s, Instrument.Arp).Where(a => Local(a) >= s.Bars * 2 && a.Beat % 1 == 0 && a.Beat % 4 != 0))
                                list.Add(new(a.Beat, NoteType.Tap, 0, 2 + (a.Pitch % 3), 0, 1));
                    }
                    else if (!last)
                    {
                        // a break: long holds on its bells, arpeggio taps around them in harder levels
                        foreach (var b in In(s, Instrument.Bell))
                            list.Add(new(b.Beat, NoteType.Hold, d == 0 ? 2 : 3, -3, 0, 3));
                        // X runs from -1 to 4 here. While a bell's hold lies at -3, Filter drops
                        // the taps and drags left of 0.5, as they are within 3.5 of it.
                        if (d >= 1)
                            foreach (var a in In(s, Instrument.Arp).Where(a => a.Beat % (d >= 2 ? 0.5 : 1) == 0))
                                list.Add(new(a.Beat, d >= 2 && a.Beat % 1 != 0 ? NoteType.Drag : NoteType.Tap, 0, 1.5 + 2.5 * Math.Sin(a.Beat), 0, 1));
                    }
                    else
                    {
                        // The closing section gives at most one note: a four-beat hold in the
                        // centre, from the first pad on a multiple of 8 within its first two bars.
                        foreach (var p in In(s, Instrument.Pad).Where(p => Local(p) < 8 && p.Beat % 8 == 0).Take(1))
                            list.Add(new(p.Beat, NoteType.Hold, 4, 0, 0, 3));
                    }
                    break;
                case 1:
                    foreach (var k in In(s, Instrument.Kick))
                    {
                        var onBeat = k.Beat % 1 == 0;
                        // The easiest level keeps the kicks on the first and third beat of the
                        // bar.
                        if (d == 0 && (!onBeat || k.Beat % 4 != 0 && k.Beat % 4 != 2))
                            continue;
                        list.Add(new(k.Beat, NoteType.Tap, 0, WanderX(k.Beat), 0, onBeat ? 3 : 1));
                    }
                    // The snare mirrors the kick's sway, shifted by 1: where a kick would be at
                    // 3.5, a snare is at -2.5, so the hands alternate.
                    if (d >= 1)
                        foreach (var n in In(s, Instrument.Snare))
                            list.Add(new(n.Beat, NoteType.Tap, 0, -WanderX(n.Beat) + 1, 0, 2));
                    foreach (var l in In(s, Instrument.Lead))
                    {
                        // Long lead notes become holds of at most 3 beats. A length of 1.5 is a
                        // hold from density 1 up, but on the easiest level it falls short of 1.8
                        // and gives nothing.
                        if (l.Length >= (d == 0 ? 1.8 : 1.4))
                            list.Add(new(l.Beat, NoteType.Hold, Math.Min(l.Length, 3), LeadX(l.Pitch), 0, 4));
                        else if (d >= 2)
                            list.Add(new(l.Beat, l.Beat % 1 == 0 ? NoteType.Tap : NoteType.Drag, 0, LeadX(l.Pitch), 0, 1));
                    }
                    break;
                case 2:
                    // The grid of the drags: whole, half or quarter beats. They fill the first two
                    // beats of each bar, and the kicks below take the other two.
                    var step = d switch { 0 => 1.0, 1 => 0.5, _ => 0.25 };
                    foreach (var a in In(s, Instrument.Arp).Where(a => a.Beat % step == 0 && a.Beat % 4 < 2))
                        list.Add(new(a.Beat, NoteType.Drag, 0, DragPathX(a.Beat), 0, 2));
                    foreach (var k in In(s, Instrument.Kick).Where(k => k.Beat % 4 == 2 || d >= 1 && k.Beat % 4 == 3))
                        list.Add(new(k.Beat, NoteType.Tap, 0, -DragPathX(k.Beat) * 0.6, 0, 3));
                    // The snare roll counts in the section's last two bars. Hits off the half-beat
                    // grid are skipped up to density 1 and become drags above it, which need no
                    // press.
                    foreach (var n in In(s, Instrument.Snare).Where(n => Local(n) >= (s.Bars - 2) * 4.0))
                    {
                        var fine = n.Beat % 0.5 != 0;
                        if (d == 0 && n.Beat % 1 != 0 || d == 1 && fine)
                            continue;
                        list.Add(new(n.Beat, d >= 2 && fine ? NoteType.Drag : NoteType.Tap, 0, 4 * Math.Sin(n.Beat * Math.PI / 2), 0, 1));
                    }
                    break;
                default:
                    // Priority 5 is the highest given out, so the chorus opens with these flicks
                    // even when a kick or lead note falls on the same beat.
                    list.Add(new(s.StartBar * 4.0, NoteType.Flick, 0, -3, 0, 5));
                    if (d >= 1)
                        list.Add(new(s.StartBar * 4.0, NoteType.Flick, 0, 3, d >= 2 ? 1 : 0, 5));
                    foreach (var k in In(s, Instrument.Kick))
                    {
                        var beatInBar = Local(k) % 4;
                        if (d == 0 && beatInBar != 0 && beatInBar != 2)
                            continue;
                        // Level 1 takes fewer kicks than the easiest level because it also gets
                        // the short lead notes further down.
                        if (d == 1 && beatInBar != 0)
                            continue;
                        // the hardest level streams the hats on the second line every fourth bar instead
                        if (d >= 3 && (int)(Local(k) / 4) % 4 == 2)
                            continue;
                        list.Add(new(k.Beat, NoteType.Tap, 0, WanderX(k.Beat), d >= 2 ? 1 : 0, d == 0 ? 3 : 2));
                    }
                    // These are the bars skipped for the kicks above: the third of every four,
                    // counted from the section's start. Halving the beat makes the path sway over
                    // 16 beats instead of 8.
                    if (d >= 3)
                        foreach (var h in In(s, Instrument.Hat).Concat(In(s, Instrument.OpenHat)).Where(h => (int)(Local(h) / 4) % 4 == 2))
                            list.Add(new(h.Beat, NoteType.Drag, 0, DragPathX(h.Beat * 0.5), 1, 2));
                    // Matches the last beat of every four bars, at 15, 31 and 47 beats into the
                    // section.
                    foreach (var n in In(s, Instrument.Snare).Where(n => Local(n) % 16 == 15))
                        list.Add(new(n.Beat, NoteType.Flick, 0, n.Beat % 8 < 4 ? 3.5 : -3.5, 0, 4));
                    // Long notes become holds as in the verse. On the easiest level, short ones
                    // count in one bar of every eight, the fifth, and come as drags.
                    foreach (var l in In(s, Instrument.Lead))
                    {
                        if (l.Length >= (d == 0 ? 1.8 : 1.4))
                            list.Add(new(l.Beat, NoteType.Hold, Math.Min(l.Length, 3), LeadX(l.Pitch), 0, 4));
                        else if (d >= 1)
                            list.Add(new(l.Beat, l.Beat % 1 != 0 && d == 1 ? NoteType.Drag : NoteType.Tap, 0, LeadX(l.Pitch), 0, d == 1 ? 1 : 3));
                        else if ((int)(Local(l) / 4) % 8 == 4)
                            list.Add(new(l.Beat, NoteType.Drag, 0, LeadX(l.Pitch), 0, 4));
                    }
                    break;
            }
        }
        return list;
    }

    /// <summary>
    /// In choruses of the harder levels the second line takes one hand: its notes keep to the right half,
    /// the first line's to the left, so the two streams never cross.
    /// </summary>
    private List<Candidate> SplitHands(List<Candidate> candidates)
    {
        if (_density < 2)
            return candidates;
        bool InChorus(double beat) => _score.SectionAt(beat).Energy == 3;
        return candidates.Select(c => c.Line == 1
                ? c with { X = 4.25 + 2.75 * Math.Clamp(c.X / 7.5, -1, 1) }
                : InChorus(c.Beat) ? c with { X = -3.25 + 3.75 * Math.Clamp(c.X / 7.5, -1, 1) } : c)
            .ToList();
    }

    // A tap on every beat at the line's centre, after one bar of count-in, until the last bar.
    private List<Candidate> CalibrationNotes()
    {
        var list = new List<Candidate>();
        // The end is excluded: with 64 beats the taps run from beat 8 to beat 55.
        for (var beat = 8.0; beat < _score.TotalBeats - 8; beat++)
            list.Add(new(beat, NoteType.Tap, 0, 0, 0, 1));
        return list;
    }

    // Each note kind in turn, announced by a text a bar or more before its first note: two bars of taps,
    // drags, holds and flicks with a quiet bar between them, then from the build on the four mixed.
    private List<Candidate> TutorialNotes()
    {
        // These beats are fixed numbers that follow the entries in TutorialTexts, such as taps
        // from 8 after the text at 3. Moving one list, or changing the tutorial song's layout,
        // means moving the other.
        var list = new List<Candidate>();
        foreach (var (beat, x) in new[] { (8.0, -2.0), (10.0, 2.0), (12.0, -2.0), (14.0, 2.0) })
            list.Add(new(beat, NoteType.Tap, 0, x, 0, 1));
        // Gives four drags half a beat apart on each side, moving towards the centre: -3 to -0.75,
        // then 3 to 0.75.
        for (var t = 0.0; t < 2; t += 0.5)
        {
            list.Add(new(20 + t, NoteType.Drag, 0, -3 + 1.5 * t, 0, 1));
            list.Add(new(24 + t, NoteType.Drag, 0, 3 - 1.5 * t, 0, 1));
        }
        list.Add(new(32, NoteType.Hold, 2, -2.5, 0, 1));
        list.Add(new(36, NoteType.Hold, 2, 2.5, 0, 1));
        foreach (var (beat, x) in new[] { (44.0, -2.0), (46.0, 2.0), (48.0, -2.0), (50.0, 2.0) })
            list.Add(new(beat, NoteType.Flick, 0, x, 0, 1));
        // The tutorial's score must have a section of energy 3, since First throws without one.
        var chorus = _score.Sections.First(s => s.Energy == 3);
        for (var bar = 14; bar < chorus.EndBar; bar++)
        {
            var b0 = bar * 4.0;
            // Bar 14 has remainder 2, so the mixed part opens with drags, followed by a flick, a
            // hold and taps.
            switch (bar % 4)
            {
                case 0:
                    list.Add(new(b0, NoteType.Hold, 2, -3, 0, 1));
                    break;
                case 1:
                    list.Add(new(b0, NoteType.Tap, 0, 0, 0, 1));
                    list.Add(new(b0 + 2, NoteType.Tap, 0, 2.5, 0, 1));
                    break;
                case 2:
                    for (var t = 0.0; t < 2; t += 0.5)
                        list.Add(new(b0 + t, NoteType.Drag, 0, 3 - 2 * t, 0, 1));
                    break;
                default:
                    list.Add(new(b0 + 2, NoteType.Flick, 0, 0, 0, 1));
                    break;
            }
        }
        return list;
    }

    /// <summary>The tutorial's texts and the beats they appear at; the chart format has one text per line, in English.</summary>
    public static readonly (double Beat, string Text)[] TutorialTexts =
    [
        (3, "Tap when the note reaches the line"),
        (15, "Drag: keep your finger on its path, no tap needed"),
        (26.5, "Hold: touch it and keep holding to its end"),
        (39, "Flick: swipe as the note reaches the line"),
        (52, "Now all four together!"),
        (98, "Well done!"),
    ];

    // a line without notes under the judgement line that shows the tutorial's texts, typed in over half a beat
    private JudgementLineData TutorialTextLine()
    {
        var end = _score.TotalBeats;
        var texts = new List<EventDataText>();
        for (var i = 0; i < TutorialTexts.Length; i++)
        {
            var (beat, text) = TutorialTexts[i];
            // Each text stays until the next one starts, and the last until the song ends, so the
            // table has to be in rising order of beats.
            var next = i + 1 < TutorialTexts.Length ? TutorialTexts[i + 1].Beat : end;
            texts.Add(new EventDataText { StartTime = Seconds(beat), EndTime = Seconds(beat + 0.5), StartValue = "", EndValue = text });
            texts.Add(new EventDataText { StartTime = Seconds(beat + 0.5), EndTime = Seconds(next), StartValue = text, EndValue = text });
        }
        // The line is invisible until the first text, fades in with it over half a beat, and fades
        // out from six to four beats before the end.
        var alpha = new Track(0).Hold(TutorialTexts[0].Beat).To(TutorialTexts[0].Beat + 0.5, 255, Ease.Linear)
            .Hold(end - 6).To(end - 4, 0, Ease.Linear);
        return new JudgementLineData
        {
            ZOrder = 1,
            NoteData = [],
            EventLayerData =
            [
                new EventLayerData
                {
                    MoveXEvent = new Track(0).ToEvents(Seconds),
                    MoveYEvent = new Track(-3.75).ToEvents(Seconds),
                    RotateEvent = new Track(0).ToEvents(Seconds),
                    AlphaEvent = alpha.ToEvents(Seconds),
                    SpeedEvent = [new EventData { StartTime = 0, EndTime = Seconds(end) + 10, StartValue = 5, EndValue = 5 }],
                },
            ],
            ExtendedData = new ExtendedEventLayerData { TextEvent = texts.ToArray() },
        };
    }

    /// <summary>
    /// Keeps what a person can play: a minimum gap between notes, at most two at once and apart,
    /// nothing crossing a hold's lane, and for the easiest level nothing at all under a hold.
    /// </summary>
    private List<Candidate> Filter(List<Candidate> candidates)
    {
        // The shortest distance in beats between two moments that carry notes; drags may come at
        // half of it.
        var minGap = _density switch { 0 => 1.0, 1 => 0.5, _ => 0.25 };
        var accepted = new List<Candidate>();
        // Beats are rounded to the nearest eighth so that almost simultaneous notes are judged as
        // one moment: 4.02 becomes 4. Moments must be handled in rising order, because the checks
        // below look back at what was accepted.
        foreach (var group in candidates.Where(c => c.Priority >= 0).GroupBy(c => Math.Round(c.Beat * 8) / 8).OrderBy(g => g.Key))
        {
            var beat = group.Key;
            var chosen = new List<Candidate>();
            foreach (var c in group.OrderByDescending(c => c.Priority))
            {
                var maxAtOnce = _density == 0 ? 1 : 2;
                if (chosen.Count >= maxAtOnce)
                    break;
                var x = Math.Clamp(c.X, -7.5, 7.5);
                // A note within 3 of one already chosen on its line is moved to the other side and
                // 1.5 outwards. With one at 2, a note at 1 goes to -2.5 and stays; with one at 0
                // it goes to 2.5, still too close, and is dropped.
                if (chosen.Any(o => o.Line == c.Line && Math.Abs(o.X - x) < 3))
                {
                    x = chosen[0].X > 0 ? -Math.Abs(x) - 1.5 : Math.Abs(x) + 1.5;
                    x = Math.Clamp(x, -7.5, 7.5);
                    if (chosen.Any(o => o.Line == c.Line && Math.Abs(o.X - x) < 3))
                        continue;
                }
                if (chosen.Any(o => o.Type == NoteType.Hold) && c.Type == NoteType.Hold)
                    continue;
                chosen.Add(c with { Beat = beat, X = x });
            }
            // Accepted notes are in beat order, so the last one is the latest. Negative infinity
            // lets the first note of the chart pass the gap test.
            var previous = accepted.Count == 0 ? double.NegativeInfinity : accepted[^1].Beat;
            chosen.RemoveAll(c =>
            {
                // The gap counts from the last accepted note on either line. The tiny tolerance
                // keeps rounding from rejecting a note that is exactly one gap away.
                var gap = c.Type == NoteType.Drag ? minGap / 2 : minGap;
                if (beat - previous < gap - 1e-9)
                    return true;
                // quick notes that need a press alternate sides; a fast repeat in one place is unplayable
                if (c.Type != NoteType.Drag)
                {
                    var last = accepted.LastOrDefault(a => a.Line == c.Line && a.Type != NoteType.Drag);
                    if (last != null && beat - last.Beat < 0.5 - 1e-9 && Math.Abs(last.X - c.X) < 2.5)
                        return true;
                }
                // a hold in progress owns its lane; the easiest level keeps the other hand free too
                foreach (var h in accepted.Where(a => a.Type == NoteType.Hold && beat < a.Beat + a.HoldBeats + 0.25))
                {
                    // Hold lanes stay closed for a quarter beat after the hold ends, giving time
                    // to let go. A second hold is refused anywhere on the field, while other notes
                    // are refused within 3.5 on the same line.
                    if (_density == 0 || c.Type == NoteType.Hold || h.Line == c.Line && Math.Abs(h.X - c.X) < 3.5)
                        return true;
                }
                return false;
            });
            // One finger is on the hold, so just one more note fits. Index 1 is the note of lower
            // or equal priority, as the list was filled in that order.
            if (chosen.Count == 2 && accepted.Any(a => a.Type == NoteType.Hold && beat < a.Beat + a.HoldBeats + 0.25))
                chosen.RemoveAt(1);
            // Added after the checks, so notes of the same moment aren't measured against each
            // other as if one came earlier.
            accepted.AddRange(chosen);
        }
        return accepted;
    }

    // ---- line motion ----

    private sealed class Track
    {
        /// <summary>
        /// The value reached at each beat. The ease of a key shapes the stretch that leads up to
        /// it, and the first key at beat 0 is there from the start.
        /// </summary>
        private readonly List<(double Beat, double Value, Ease Ease)> _keys = new();

        public Track(double initial) => _keys.Add((0, initial, Ease.Linear));

        public double Last => _keys[^1].Value;

        /// <summary>
        /// Keys must go forward in time: one that isn't later than the last is ignored without an
        /// error. Thus Hold(0) on a new track does nothing, and moves must be added in the order
        /// they happen.
        /// </summary>
        public Track To(double beat, double value, Ease ease = Ease.InOutSine)
        {
            if (beat > _keys[^1].Beat + 1e-9)
                _keys.Add((beat, value, ease));
            return this;
        }

        /// <summary>
        /// Repeats the current value at a later beat. Without it, the next To would start moving
        /// from the previous key instead of from this beat.
        /// </summary>
        public Track Hold(double beat) => To(beat, Last, Ease.Linear);

        public EventData[] ToEvents(Func<double, float> seconds)
        {
            var events = new List<EventData>();
            for (var i = 1; i < _keys.Count; i++)
                events.Add(new EventData
                {
                    StartTime = seconds(_keys[i - 1].Beat),
                    EndTime = seconds(_keys[i].Beat),
                    StartValue = (float)Math.Round(_keys[i - 1].Value, 3),
                    EndValue = (float)Math.Round(_keys[i].Value, 3),
                    EasingType = _keys[i].Ease,
                });
            // A track that was never moved has one key and no stretch, so a zero-length event
            // carries its value.
            if (events.Count == 0)
                events.Add(new EventData { StartTime = 0, EndTime = 0, StartValue = (float)_keys[0].Value, EndValue = (float)_keys[0].Value });
            return events.ToArray();
        }
    }

    /// <summary>
    /// The end value differs from the start only at energy 2, where the notes speed up towards the
    /// next section. At density 3 and 140 BPM that goes from 8.4 to 12. The tempo factor stops
    /// changing below 112 and above 168 BPM.
    /// </summary>
    private double SpeedOf(Section s, bool atEnd)
    {
        var factor = _density switch { 0 => 0.85, 1 => 1.0, 2 => 1.1, _ => 1.2 };
        var bpmFactor = Math.Clamp(_score.BpmAt(s.StartBar * 4.0) / 140.0, 0.8, 1.2);
        var v = s.Energy switch { 0 => 5.5, 1 => 7.0, 2 => atEnd ? 10.0 : 7.0, _ => 9.0 };
        return Math.Round(v * factor * bpmFactor, 2);
    }

    private EventLayerData LineEvents(int line, List<Candidate> notes)
    {
        var end = _score.TotalBeats;
        // A hold counts to its end, so the line can't leave while one is still being held.
        var lastNote = notes.Count == 0 ? 0 : notes.Max(n => n.Beat + n.HoldBeats);
        var still = _score.Song.Style == ChartStyle.Calibration;
        var calm = _score.Song.Style == ChartStyle.Tutorial;
        var amplitude = _density switch { 0 => 0.6, 1 => 1.2, 2 => 2.0, _ => 2.6 };

        var baseY = line == 0 ? -2.8 : -1.0;
        var x = new Track(0);
        var y = new Track(line == 0 ? -7 : -1.0);
        var rotate = new Track(0);
        var alpha = new Track(0);
        var speed = new List<EventData>();

        if (line == 0)
        {
            // the tutorial's line is up before its first text comes in under it
            y.To(Math.Min(calm ? 3 : 8, end), baseY, Ease.OutCubic);
            alpha.To(2, 255, Ease.Linear);
        }

        // Sections have to come in time order, since the tracks ignore keys that go back.
        foreach (var s in _score.Sections)
        {
            var sb = s.StartBar * 4.0;
            var se = s.EndBar * 4.0;
            // Added before any of the skips below, so both lines have a speed in each section,
            // whatever the song style.
            speed.Add(new EventData
            {
                StartTime = Seconds(sb),
                EndTime = Seconds(se),
                StartValue = (float)SpeedOf(s, false),
                EndValue = (float)SpeedOf(s, true),
            });
            if (still)
                continue;

            if (line == 1)
            {
                // the second line only comes in for the choruses
                if (s.Energy == 3)
                {
                    // it slides in from the right as it fades in, and leaves the same way
                    alpha.Hold(sb - 4).To(sb, 200, Ease.Linear).Hold(se - 1).To(se, 0, Ease.Linear);
                    // The line jumps to 8 within a hundredth of a beat while still invisible, then
                    // slides to the centre as it fades in.
                    x.Hold(sb - 4.01).To(sb - 4, 8, Ease.Linear).To(sb, 0, Ease.OutCubic).Hold(se - 1).To(se, 8, Ease.InCubic);
                }
                continue;
            }

            var targetY = s.Energy switch { 0 => -2.5, 1 => -2.8, 2 => -2.2, _ => -3.1 };
            // The first section is left out because the opening move above already brings the line
            // up.
            if (sb > 0)
                y.Hold(sb).To(sb + 2, targetY, Ease.OutBack);
            if (calm)
                continue;

            switch (s.Energy)
            {
                case 1 or 3:
                    // One sway takes 16 beats, out and back, and a shorter remainder gets none, so
                    // the line is back at 0 when the section ends. Sides alternate by position in
                    // the song: beat 32 goes right, beat 48 left.
                    for (var b = sb; b + 16 <= se; b += 16)
                    {
                        var side = (int)(b / 16) % 2 == 0 ? 1 : -1;
                        // with the hands split the first line keeps to its half
                        var amp = s.Energy == 1 && _density == 0 ? 0 : s.Energy == 3 && _density >= 2 ? 1.0 : amplitude;
                        x.Hold(b).To(b + 8, side * amp, Ease.InOutSine).To(b + 16, 0, Ease.InOutSine);
                    }
                    if (_density >= 1)
                    {
                        var tilt = s.Energy == 3 ? 6.0 : 3.0;
                        for (var b = sb; b + 8 <= se; b += 8)
                            rotate.Hold(b).To(b + 4, tilt, Ease.InOutSine).To(b + 8, 0, Ease.InOutSine);
                    }
                    break;
                case 2:
                    // The lean grows with density, 6, 15, 18 and 21, peaks halfway through the
                    // section and returns to 0 at its end.
                    var lean = _density == 0 ? 6 : 12 + 3 * _density;
                    rotate.Hold(sb).To((sb + se) / 2, lean, Ease.InOutQuad).To(se, 0, Ease.InOutQuad);
                    break;
                default:
                    // Leaves out the opening and closing sections, which share this energy level,
                    // so only breaks in between get the turn and shift.
                    if (sb > 0 && s.EndBar < _score.TotalBars)
                    {
                        var turn = _density >= 2 ? 25 : 10;
                        rotate.Hold(sb).To(sb + 8, -turn, Ease.InOutCubic).To(se, 0, Ease.InOutCubic);
                        x.Hold(sb).To(sb + 8, -1.5, Ease.InOutSine).To(se, 0, Ease.InOutSine);
                    }
                    break;
            }
        }

        // after the last note: a last turn for the harder levels, then the line fades and leaves
        var outStart = Math.Max(lastNote + 2, end - 8);
        // The exit starts 8 beats before the end, or 2 beats after the last note if that is later.
        // With 256 beats and a last note ending at 240, it starts at 248 and the line has faded by
        // 254.
        if (line == 0 && !still)
        {
            if (_density >= 2)
                rotate.Hold(outStart).To(outStart + 4, 360, Ease.OutExpo);
            alpha.Hold(outStart + 2).To(outStart + 6, 0, Ease.Linear);
            y.Hold(outStart + 2).To(outStart + 6, -7, Ease.InCubic);
        }
        else if (line == 0)
        {
            alpha.Hold(outStart + 2).To(outStart + 6, 0, Ease.Linear);
        }

        // the speed track has to cover the whole time line, including the audio's tail
        var lastSpeed = speed[^1];
        // Ten seconds are added past the last beat. The last event is made constant as well,
        // because a ramp stretched over the longer time would change the speed during the section.
        lastSpeed.EndTime = Seconds(end) + 10;
        lastSpeed.EndValue = lastSpeed.StartValue;

        return new EventLayerData
        {
            MoveXEvent = x.ToEvents(Seconds),
            MoveYEvent = y.ToEvents(Seconds),
            RotateEvent = rotate.ToEvents(Seconds),
            AlphaEvent = alpha.ToEvents(Seconds),
            SpeedEvent = speed.ToArray(),
        };
    }
}
