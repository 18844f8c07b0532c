using Lumivex.GameUI.Activity.Common;

namespace Lumivex.GameUI.Activity.Tessmoor;

/// <summary>The winter story activity; the start-up does not register it.</summary>
public sealed class Tessmoor : ActivityItem
{
    public const string Id = "Tessmoor";
    public const string SaveConfigKey = "activity/tessmoor_save";

    private static Tessmoor? _instance;

    private Tessmoor()
    {
    }

    public static Tessmoor Instance => _instance ??= new Tessmoor();

    public override string ActivityId => Id;
    public override string SaveKey => SaveConfigKey;

    public override ActivitySave? CurrentSave { get; set; }

    /// <summary>The next use makes a new, uninitialised instance.</summary>
    internal static void ForgetInstanceForTests() => _instance = null;
}
