using Lumivex.Gameplay.Models;

namespace Lumivex.Utilities;

// Placeholders for the readers that are not written yet: such charts fail to load with a clear error.
// Whoever writes a reader deletes its placeholder here and implements the partial method in a file of its own.
public static partial class ChartUtility
{
    public static partial ChartData ReadPhiEditorChart(string input) =>
        throw new NotSupportedException("PhiEditor charts are not supported yet.");

    public static partial ChartData ReadRePhiEditChart(string json) =>
        throw new NotSupportedException("RePhiEdit charts are not supported yet.");

    public static partial ChartData ReadOfficialChartV3(string json) =>
        throw new NotSupportedException("Version 3 official charts are not supported yet.");

    public static partial ChartData.ExtraData GetExtraData(string input) =>
        throw new NotSupportedException("extra.json is not supported yet.");
}
