using Newtonsoft.Json;

namespace Lumivex.Core.Configuration;

/// <summary>
/// Settings of the build that must not live in the source: service addresses, identifiers and keys.
/// Read once at start-up from a JSON file beside the game; any value may be absent, and the feature
/// that needs it then stays off and fails with "… is not configured" when it is used.
/// </summary>
public sealed record BuildSettings
{
    public const string DefaultFileName = "settings.local.json";

    /// <summary>The main API of the community service, an absolute address.</summary>
    public string? CommunityApiBaseUrl { get; init; }

    /// <summary>The community service's gateway for players signed in through the game store.</summary>
    public string? CommunityGatewayBaseUrl { get; init; }

    /// <summary>The OAuth client identifier sent by the token and revocation requests.</summary>
    public string? CommunityClientId { get; init; }

    /// <summary>The game's application identifier on the community service (a GUID text).</summary>
    public string? CommunityApplicationId { get; init; }

    /// <summary>The key that signs uploaded score records (32 printable ASCII characters).</summary>
    public string? RecordSigningKey { get; init; }

    /// <summary>The community's web site, opened from the settings screen.</summary>
    public string? CommunityWebsiteUrl { get; init; }

    /// <summary>The maker's video channel, social-network account and chat-server invitation, opened from the settings screen.</summary>
    public string? VideoChannelUrl { get; init; }
    public string? SocialAccountUrl { get; init; }
    public string? ChatServerUrl { get; init; }

    /// <summary>The product's user agreement page, opened from the entry screen.</summary>
    public string? AgreementUrl { get; init; }

    /// <summary>
    /// The published releases the update check compares with: the newest and the oldest still allowed
    /// (version text and build number). Absent on the desktop, so no update is offered.
    /// </summary>
    public string? LatestVersion { get; init; }
    public int? LatestBuild { get; init; }
    public string? MinimumVersion { get; init; }
    public int? MinimumBuild { get; init; }

    /// <summary>Where a newer release is fetched, opened by the update prompt.</summary>
    public string? UpdateUrl { get; init; }

    /// <summary>The default avatar picture on the community service's resource host, for players without one.</summary>
    public string? DefaultAvatarUrl { get; init; }

    public string? StoreClientId { get; init; }
    public string? StoreClientToken { get; init; }
    public string? StoreServerUrl { get; init; }

    /// <summary>The community level (its remote id) that shows the Good hit effect for a Perfect and the other way round.</summary>
    public string? HitEffectSwapLevelId { get; init; }

    /// <summary>The background scene (its unlock id) that the menu's chooser reports as under repair; none when unset.</summary>
    public string? UnderRepairSceneId { get; init; }

    /// <summary>A record with nothing configured; everything that needs a setting stays off.</summary>
    public static BuildSettings Empty { get; } = new();

    /// <summary>
    /// Where the file is looked for when no path is given: beside the game's binaries first, then
    /// the working folder (the repository root when the game is started from there).
    /// </summary>
    public static IEnumerable<string> DefaultLocations()
    {
        yield return Path.Combine(AppContext.BaseDirectory, DefaultFileName);
        yield return Path.Combine(Directory.GetCurrentDirectory(), DefaultFileName);
    }

    /// <summary>
    /// Reads the settings from <paramref name="path"/>, or from the first default location that
    /// exists. A missing file gives <see cref="Empty"/>; a file that is not valid JSON is an error,
    /// so a broken file is noticed instead of silently switching the online features off.
    /// </summary>
    public static BuildSettings Load(string? path = null)
    {
        var file = path ?? DefaultLocations().FirstOrDefault(File.Exists);
        if (file == null || !File.Exists(file))
            return Empty;
        return Parse(File.ReadAllText(file), file);
    }

    public static BuildSettings Parse(string json, string? source = null)
    {
        try
        {
            return JsonConvert.DeserializeObject<BuildSettings>(json, new JsonSerializerSettings
            {
                MissingMemberHandling = MissingMemberHandling.Ignore,
            }) ?? Empty;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the build settings{(source == null ? "" : " in " + source)} are not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>The value, or an error naming what is missing.</summary>
    public static string Require(string? value, string what)
    {
        if (string.IsNullOrWhiteSpace(value))
            throw new InvalidOperationException($"{what} is not configured");
        return value;
    }

    /// <summary>The community settings are complete enough to talk to the service.</summary>
    public bool HasCommunity =>
        !string.IsNullOrWhiteSpace(CommunityApiBaseUrl) && !string.IsNullOrWhiteSpace(CommunityClientId);

    // Keys and tokens never reach a log line or an exception text through this record.
    public override string ToString() =>
        $"BuildSettings {{ CommunityApiBaseUrl = {CommunityApiBaseUrl}, CommunityGatewayBaseUrl = {CommunityGatewayBaseUrl}, " +
        $"CommunityClientId = {CommunityClientId}, CommunityApplicationId = {CommunityApplicationId}, " +
        $"RecordSigningKey = {Mask(RecordSigningKey)}, StoreClientId = {StoreClientId}, StoreClientToken = {Mask(StoreClientToken)} }}";

    private static string Mask(string? value) => string.IsNullOrEmpty(value) ? "(none)" : "***";
}

public static class BuildSettingsExtensions
{
    /// <summary>The registered build settings, or <see cref="BuildSettings.Empty"/> when none are.</summary>
    public static BuildSettings GetBuildSettings(this Lumivex.Core.Framework.IReadOnlyDependencyResolver resolver) =>
        resolver.ContainsImplementation(typeof(BuildSettings))
            ? resolver.GetImplementation(typeof(BuildSettings)) as BuildSettings ?? BuildSettings.Empty
            : BuildSettings.Empty;
}
