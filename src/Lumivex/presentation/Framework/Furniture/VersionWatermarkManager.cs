using System.Reflection;
using Lumivex.Platform.Scenes;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Framework;

/// <summary>Writes the application's version into its label.</summary>
public class VersionWatermarkManager : Component
{
    public const string Prefix = "version ";

    public UIText? versionText;

    /// <summary>The application's version string, from the game assembly unless set at start-up.</summary>
    public static string ApplicationVersion { get; set; } = ReadAssemblyVersion();

    protected override void Awake()
    {
        if (versionText != null)
            versionText.Value = Prefix + ApplicationVersion;
    }

    private static string ReadAssemblyVersion()
    {
        var assembly = typeof(VersionWatermarkManager).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // the build metadata after '+' is not for players
            var plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
