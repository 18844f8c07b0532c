using System.Globalization;
using Lumivex.Core.Models.Schemas;

namespace Lumivex.Gameplay.Utilities;

/// <summary>The text forms of a level's difficulty, a score and an accuracy as the play screens show them.</summary>
public static class DisplayFormats
{
    /// <summary>The difficulty text, two blanks and the number; unnumbered levels show "?".</summary>
    public static string FormatDifficultyLabel(LevelModel level) =>
        FormatDifficultyLabel(level.DifficultyString, level.DifficultyNumber);

    public static string FormatDifficultyLabel(string? difficultyString, float difficultyNumber) =>
        FormatSeriesLabel((difficultyString ?? string.Empty) + "  " + FormatDifficultyNumber(difficultyNumber), "  ");

    /// <summary>One decimal in the invariant culture; 0 and -1 (no number) give "?".</summary>
    public static string FormatDifficultyNumber(float difficultyNumber) =>
        difficultyNumber is -1f or 0f ? "?" : difficultyNumber.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Numbered series read as numbers: with the separator between text and number, "RG 3.0" reads
    /// "RG No.3" and "NL 1.5" reads "NL No.1-5"; other labels come back unchanged.
    /// </summary>
    public static string FormatSeriesLabel(string label, string separator)
    {
        if (!label.Contains("RG", StringComparison.Ordinal) && !label.Contains("NL", StringComparison.Ordinal))
            return label;
        return label.Replace(".", "-", StringComparison.Ordinal)
            .Replace("RG" + separator, "RG No.", StringComparison.Ordinal)
            .Replace("NL" + separator, "NL No.", StringComparison.Ordinal)
            .Replace("-0", string.Empty, StringComparison.Ordinal);
    }

    /// <summary>Seven zero-padded digits.</summary>
    public static string FormatScore(int score) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0000000}", score);

    /// <summary>A fraction 0..1 as a percentage with two decimals, "96.50%", whatever the machine's locale.</summary>
    public static string FormatAccuracy(float accuracy) =>
        accuracy.ToString("0.00%", CultureInfo.InvariantCulture);
}
