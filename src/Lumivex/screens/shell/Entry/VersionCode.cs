using System.Runtime.InteropServices;
using Lumivex.Core.Configuration;
using Lumivex.Framework;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.Platform.Scenes;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Screens.Shell.Entry;

/// <summary>Writes the version line and the device description into the entry screen's corner text.</summary>
public class VersionCode : Component
{
    public const string IcpRecord = "Lumivex desktop edition";
    /// <summary>The service region after the version, a text of the language tables.</summary>
    public const string RegionKey = "entry.version_region";
    public const string PlatformName = "Linux";

    public UIText? versionText;

    private string _deviceInfo = string.Empty;

    protected override void Start()
    {
        _deviceInfo = DeviceDescription(Engine?.DeviceInfo.DeviceModel);
        if (versionText != null)
            versionText.Value = Compose(VersionWatermarkManager.ApplicationVersion, _deviceInfo);
    }

    /// <summary>The platform, device model and operating system lines.</summary>
    public static string DeviceDescription(string? model) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "Platform: {0}\nModel: {1} / System: {2}",
            PlatformName, model ?? string.Empty, RuntimeInformation.OSDescription);

    /// <summary>The version text; the service region only for a build that has the service, named in the display language.</summary>
    public static string Compose(string version, string deviceInfo) =>
        Compose(version, HasService() ? GlobalizationManager.TextOf(RegionKey, string.Empty) : string.Empty, deviceInfo);

    private static bool HasService() =>
        GameApplication.DependencyResolverOrNull?.GetBuildSettings().HasCommunity == true;

    public static string Compose(string version, string region, string deviceInfo) =>
        "<size=40>Lumivex " + version + region + "</size>" + "\n" + IcpRecord + "\n" + deviceInfo;
}
