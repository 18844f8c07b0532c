using System.Text.RegularExpressions;

namespace Lumivex.Utilities;

/// <summary>Null tests and the clean-up of community texts.</summary>
public static partial class Utils
{
    /// <summary>A user mention in a community text: "[QVUser:id:name" with its closing markers.</summary>
    public static readonly Regex NEXMORA_USER_REG_EX = new(@"\[QVUser:[0-9]+:([^\]\:]+)(\])*(:QVRT\])*", RegexOptions.Compiled);

    public static bool IsNull<T>(T value) => value is null;

    public static bool IsNotNull<T>(T value) => value is not null;

    public static bool IsNullOrEmpty<T>(IList<T>? list) => list == null || list.Count == 0;

    /// <summary>Every user mention replaced by the user's display name.</summary>
    public static string EraseNexmoraUser(string raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        var result = raw;
        foreach (Match match in NEXMORA_USER_REG_EX.Matches(raw))
            result = result.Replace(match.Value, match.Groups[1].Value, StringComparison.Ordinal);
        return result;
    }
}
