namespace Lumivex.ContentTools.Music;

public enum Instrument
{
    Kick,
    Snare,
    Hat,
    OpenHat,
    Crash,
    Bass,
    Pad,
    Lead,
    Arp,
    Bell,
}

/// <summary>One sounding event, placed in beats on the song's tempo grid.</summary>
public readonly record struct ScoreNote(double Beat, double Length, Instrument Instrument, int Pitch, float Velocity);

/// <summary>A stretch of bars with one energy level; the chart follows the same sections.</summary>
public sealed record Section(string Name, int StartBar, int Bars, int Energy)
{
    public int EndBar => StartBar + Bars;
}

/// <summary>What both the synthesiser and the chart generator read: the tempo map and every event.</summary>
public sealed class Score
{
    public required SongSpec Song { get; init; }
    public required IReadOnlyList<Section> Sections { get; init; }
    public List<ScoreNote> Notes { get; } = new();

    public const int BeatsPerBar = 4;

    /// <summary>Tempo segments (start beat, beats per minute), the first at beat 0.</summary>
    public IReadOnlyList<(double StartBeat, double Bpm)> Tempo =>
        _tempo ??= new[] { (0.0, Song.Bpm) }.Concat(Song.TempoChanges.Select(c => ((double)c.Bar * BeatsPerBar, c.Bpm))).ToArray();

    private (double StartBeat, double Bpm)[]? _tempo;

    public double BpmAt(double beat) => Tempo.Last(t => t.StartBeat <= beat).Bpm;

    public double TimeOf(double beat)
    {
        double time = 0;
        var tempo = Tempo;
        for (var i = 0; i < tempo.Count; i++)
        {
            var end = i + 1 < tempo.Count ? tempo[i + 1].StartBeat : double.PositiveInfinity;
            var span = Math.Min(beat, end) - tempo[i].StartBeat;
            if (span <= 0)
                break;
            time += span * 60.0 / tempo[i].Bpm;
        }
        return time;
    }

    public int TotalBars => Sections[^1].EndBar;

    public double TotalBeats => TotalBars * BeatsPerBar;

    /// <summary>Length of the audio: the last bar plus a tail for the release of the last chord.</summary>
    public double LengthSeconds => TimeOf(TotalBeats) + 2.0;

    public Section SectionAt(double beat)
    {
        var bar = (int)Math.Floor(beat / BeatsPerBar);
        foreach (var section in Sections)
            if (bar < section.EndBar)
                return section;
        return Sections[^1];
    }

    public IEnumerable<ScoreNote> Of(Instrument instrument) => Notes.Where(n => n.Instrument == instrument);
}
