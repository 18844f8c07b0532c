/*
 * Implements GetExtraData by passing its input straight to ExtraDataUtility.FromJson.
 */
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Utility;

namespace Lumivex.Utilities;

public static partial class ChartUtility
{
    public static partial ChartData.ExtraData GetExtraData(string input) => ExtraDataUtility.FromJson(input);
}
