/*
 * Holds debug values in a shared instance and turns them into text by reflection. GetLogString
 * walks the public instance properties of DebugData as groups, then those of each group as
 * members, so a new property shows up without a change there. Fields are not listed.
 */
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Lumivex.Utilities;

/// <summary>Debug information shown by development tools; nothing in the shipped game fills it.</summary>
public class DebugData
{
    public static DebugData Instance { get; } = new();

    public ConfigurationGroup Configuration { get; set; } = new();
    public GameplayGroup Gameplay { get; set; } = new();

    public class ConfigurationGroup
    {
    }

    public class GameplayGroup
    {
        public string? ChartFormat { get; set; }
        public float Offset { get; set; }
        public float Ratio { get; set; }
    }
}

public static partial class Extension
{
    /// <summary>Each group on its own line, followed by "- member: value" lines for its members.</summary>
    public static string GetLogString(this DebugData debugData)
    {
        var text = new StringBuilder();
        // The Instance flag leaves out the static Instance property, which would otherwise be
        // printed as a group.
        foreach (var group in typeof(DebugData).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            text.Append(group.Name).Append('\n');
            var value = group.GetValue(debugData);
            // A null group still leaves its name line.
            if (value == null)
                continue;
            foreach (var member in value.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                var memberValue = member.GetValue(value);
                // Invariant culture keeps the decimal point: an Offset of 0.5 prints "- Offset:
                // 0.5" under a comma locale too, and an unset ChartFormat prints "- ChartFormat:
                // null".
                var memberText = memberValue == null ? "null" : Convert.ToString(memberValue, CultureInfo.InvariantCulture) ?? "null";
                text.Append("- ").Append(member.Name).Append(": ").Append(memberText).Append('\n');
            }
        }
        return text.ToString();
    }
}
