using System.Globalization;

namespace Lumivex.Core.Sdks.Nexmora;

/// <summary>
/// How values become the texts of queries, forms, JSON bodies and multipart parts. Always in the
/// invariant culture, so the service reads the same text whatever the machine's locale.
/// </summary>
public static class NexmoraValueText
{
    public const string DateTimeFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFFzzz";

    public static string? ToText(object? value) => value switch
    {
        null => null,
        string text => text,
        bool flag => flag ? "True" : "False",
        Guid guid => guid.ToString("D"),
        Enum enumeration => Convert.ToInt64(enumeration, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        DateTimeOffset time => time.ToString(DateTimeFormat, CultureInfo.InvariantCulture),
        DateTime time => new DateTimeOffset(time).ToString(DateTimeFormat, CultureInfo.InvariantCulture),
        TimeSpan duration => Duration(duration),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>Hours, minutes and seconds, two digits each: 90 seconds is 00:01:30.</summary>
    public static string Duration(TimeSpan duration) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}",
            Math.Abs(duration.Hours), Math.Abs(duration.Minutes), Math.Abs(duration.Seconds));
}
