using Lumivex.GameUI.Activity.Common;

namespace Lumivex.GameUI.Activity.Corvale;

/// <summary>The festival story activity, registered at start-up.</summary>
public sealed class Corvale : ActivityItem
{
    public const string Id = "Corvale";
    public const string SaveConfigKey = "activity/corvale_save";

    private static Corvale? _instance;

    private Corvale()
    {
    }

    public static Corvale Instance => _instance ??= new Corvale();

    public override string ActivityId => Id;
    public override string SaveKey => SaveConfigKey;

    public override ActivitySave? CurrentSave { get; set; }

    /// <summary>The next use makes a new, uninitialised instance.</summary>
    internal static void ForgetInstanceForTests() => _instance = null;
}
