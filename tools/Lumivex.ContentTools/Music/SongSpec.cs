using Lumivex.Core.Models.Schemas;

namespace Lumivex.ContentTools.Music;

public enum ChartStyle
{
    /// <summary>Moving lines, speed changes, every note kind.</summary>
    Normal,

    /// <summary>One still line and a tap on every beat, for measuring the player's offset.</summary>
    Calibration,

    /// <summary>Introduces one note kind at a time on a calm line.</summary>
    Tutorial,
}

/// <summary>One level of a song: the catalogue's difficulty and how dense its chart is (0 easiest .. 3).</summary>
public sealed record LevelSpec(int Id, LevelDifficulty Type, string Label, float Number, int Density, string? RemoteId = null)
{
    public string FileName => Label.ToLowerInvariant() + ".json";
}

/// <summary>Colours of a song's pictures: sky top, sky bottom, accent, far and near ground.</summary>
public sealed record Palette(uint SkyTop, uint SkyBottom, uint Accent, uint Far, uint Near);

/// <summary>Everything the generators need to know about one built-in song.</summary>
public sealed class SongSpec
{
    public required int Id { get; init; }
    public required string Folder { get; init; }
    public required string Name { get; init; }
    public required string Composer { get; init; }
    public required string Illustrator { get; init; }
    public required double Bpm { get; init; }

    /// <summary>MIDI number of the key's root (60 = middle C).</summary>
    public required int Root { get; init; }

    public required int[] Scale { get; init; }

    /// <summary>Scale degree of the chord of each bar, repeated through every section.</summary>
    public required int[] Progression { get; init; }

    /// <summary>Sections in order: name, bars, energy (0 calm, 1 verse, 2 build, 3 chorus).</summary>
    public required (string Name, int Bars, int Energy)[] Form { get; init; }

    public required LevelSpec[] Levels { get; init; }
    public required Palette Palette { get; init; }
    public required int Seed { get; init; }
    public string? RemoteId { get; init; }
    public ChartStyle Style { get; init; } = ChartStyle.Normal;

    /// <summary>Tempo changes after the start: from this bar on, this tempo.</summary>
    public (int Bar, double Bpm)[] TempoChanges { get; init; } = [];

    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];

    public string StreamingFolder => "streaming://Builtin/" + Folder + "/";
}
