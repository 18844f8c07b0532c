using System.Globalization;

namespace Lumivex.GameUI.LevelDetail;

/// <summary>How the level detail frame and its leaderboard cells write numbers and dates.</summary>
public static class LevelDetailFormats
{
    public const string Loading = "Loading";
    public const string NotAvailable = "N/A";
    public const string Anonymous = "Anonymous";
    public const string UpdateTimeFormat = "yyyy/MM/dd HH:mm";

    /// <summary>A counter as a whole number; empty when the service gave none.</summary>
    public static string Counter(long? value) => value?.ToString(CultureInfo.CurrentCulture) ?? string.Empty;

    /// <summary>"{DifficultyString} {DifficultyNumber}" with the number in its general form (15.0 as 15).</summary>
    public static string Difficulty(string? difficulty, float number) =>
        string.Format(CultureInfo.CurrentCulture, "{0} {1}", difficulty, number);

    public static string Rating(float rating) => rating.ToString("F", CultureInfo.CurrentCulture);

    /// <summary>The update time in the given zone (the device's own when none is given).</summary>
    public static string UpdateTime(DateTimeOffset updated, TimeZoneInfo? zone = null) =>
        TimeZoneInfo.ConvertTime(updated, zone ?? TimeZoneInfo.Local).ToString(UpdateTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>One of the six ratings, on its 0..5 scale.</summary>
    public static string RatingAxis(float rating) => rating.ToString("0.00", CultureInfo.CurrentCulture);

    public static string Accuracy(float accuracy) => accuracy.ToString("P", CultureInfo.CurrentCulture);

    /// <summary>Three decimals, the last three drawn small.</summary>
    public static string Rks(float rks)
    {
        var text = rks.ToString("F3", CultureInfo.CurrentCulture);
        if (text.Length < 3)
            return text;
        return text[..^3] + "<size=32>" + text[^3..] + "</size>";
    }

    public static string StdDeviation(float ms) => ms.ToString("F3", CultureInfo.CurrentCulture) + " ms";
}
