using System.Runtime.InteropServices;
using Lumivex.Framework;
using Lumivex.Platform.Scenes;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Screens.Shell.Entry;

/// <summary>Writes the version line and the device description into the entry screen's corner text.</summary>
public class VersionCode : Component
{
    public const string IcpRecord = "Lumivex desktop edition";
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

    public static string Compose(string version, string deviceInfo) =>
        "<size=40>Lumivex " + version + " CN</size>" + "\n" + IcpRecord + "\n" + deviceInfo;
}
