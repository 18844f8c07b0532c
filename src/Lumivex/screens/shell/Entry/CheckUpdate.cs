using System.Globalization;
using Lumivex.Core.Configuration;
using Lumivex.Core.Platforms;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.Screens.Shell.Entry;

/// <summary>A published release as the version records hold it.</summary>
public readonly record struct VersionRecord(string? Version, int Build);

/// <summary>Where the update check reads the newest and the oldest allowed release.</summary>
public interface IVersionRecords
{
    /// <summary>Fails when the records cannot be read.</summary>
    Task<(VersionRecord Latest, VersionRecord Minimum)> GetAsync();
}

/// <summary>The desktop has no store records: only releases named in the build settings are known.</summary>
public sealed class SettingsVersionRecords(BuildSettings settings) : IVersionRecords
{
    public Task<(VersionRecord Latest, VersionRecord Minimum)> GetAsync()
    {
        if (settings.LatestVersion == null || settings.LatestBuild == null || settings.MinimumVersion == null || settings.MinimumBuild == null)
            return Task.FromException<(VersionRecord, VersionRecord)>(new InvalidOperationException("no version records"));
        return Task.FromResult((new VersionRecord(settings.LatestVersion, settings.LatestBuild.Value),
            new VersionRecord(settings.MinimumVersion, settings.MinimumBuild.Value)));
    }
}

/// <summary>Offers the update prompt when a newer release is published, and requires it below the forced minimum.</summary>
public class CheckUpdate : Component
{
    public const string TitleFormat = "检查到版本更新：{0} ({1})";
    public const string ForcedText = "该版本为强制更新，请前往 TapTap 进行更新";
    public const string OptionalText = "是否前往 TapTap 进行更新？";

    public Canvas? canvas;

    /// <summary>Replaceable sources of what is compared (tests set them).</summary>
    public IVersionRecords? Records { get; set; }
    public Func<string> LocalVersionText { get; set; } = static () => VersionWatermarkManager.ApplicationVersion;
    public Func<int>? VersionCodeSource { get; set; }

    private Version? _androidVersion;
    private int _androidBuild;
    private Version? _androidForceVersion;
    private int _androidForceBuild;

    /// <summary>The check once started (tests await it).</summary>
    public Task? Work { get; private set; }

    /// <summary>How often the installed version code was read (it is read only when the version alone decided nothing).</summary>
    public int VersionCodeReads { get; private set; }

    protected override void Start() => Work = Init();

    private async Task Init()
    {
        try
        {
            await GetVersion();
        }
        catch
        {
            // no records, no connection, a missing field: the check just ends
            return;
        }
        CheckVersion();
    }

    public async Task GetVersion()
    {
        var records = Records ?? new SettingsVersionRecords(GameApplication.DependencyResolver.GetBuildSettings());
        var (latest, minimum) = await records.GetAsync();
        _androidVersion = ReleaseVersion.Parse(latest.Version);
        _androidBuild = latest.Build;
        _androidForceVersion = ReleaseVersion.Parse(minimum.Version);
        _androidForceBuild = minimum.Build;
    }

    public Version? GetLocalVersion() => ReleaseVersion.Parse(LocalVersionText());

    public int GetVersionCode()
    {
        VersionCodeReads++;
        if (VersionCodeSource != null)
            return VersionCodeSource();
        var local = GetLocalVersion();
        return local == null ? 0 : ReleaseVersion.BuildNumberOf(local);
    }

    public void CheckVersion()
    {
        var local = GetLocalVersion();
        // the scene may have gone while the records were read (a start-up gate took over)
        if (local == null || IsDestroyed)
            return;
        if (ReleaseVersion.IsLower(local, _androidForceVersion) || GetVersionCode() < _androidForceBuild)
        {
            Alerts.Alert(canvas, Title(_androidForceVersion, _androidForceBuild), AndroidUpdate, ForcedText);
            return;
        }
        if (ReleaseVersion.IsLower(local, _androidVersion) || GetVersionCode() < _androidBuild)
            Alerts.Confirm(canvas, Title(_androidVersion, _androidBuild), AndroidUpdate, OptionalText, null);
    }

    private static string Title(Version? version, int build) =>
        string.Format(CultureInfo.InvariantCulture, TitleFormat, version?.ToString() ?? string.Empty, build);

    /// <summary>The store's update prompt: the release page in the browser; nothing waits for it.</summary>
    public void AndroidUpdate() => DesktopShell.OpenUrl(GameApplication.DependencyResolver.GetBuildSettings().UpdateUrl);
}
