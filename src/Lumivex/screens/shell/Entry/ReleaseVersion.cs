using System.Globalization;

namespace Lumivex.Screens.Shell.Entry;

/// <summary>
/// Release versions as the update check compares them: two to four dot-separated non-negative whole
/// numbers; a component the text leaves out is lower than any present one (1.2 is lower than 1.2.0).
/// </summary>
public static class ReleaseVersion
{
    public static Version? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        var parts = text.Split('.');
        if (parts.Length is < 2 or > 4)
            return null;
        var numbers = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length == 0 || !parts[i].All(char.IsAsciiDigit)
                || !int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
                return null;
        }
        // Version counts a missing component as -1, which is the order wanted here
        return numbers.Length switch
        {
            2 => new Version(numbers[0], numbers[1]),
            3 => new Version(numbers[0], numbers[1], numbers[2]),
            _ => new Version(numbers[0], numbers[1], numbers[2], numbers[3]),
        };
    }

    /// <summary>True when <paramref name="installed"/> is lower than a published version; none is never greater.</summary>
    public static bool IsLower(Version installed, Version? published) => published != null && installed < published;

    /// <summary>The installed build number derived from the version: major·10000 + minor·100 + build.</summary>
    public static int BuildNumberOf(Version version) =>
        version.Major * 10000 + version.Minor * 100 + Math.Max(0, version.Build);
}
