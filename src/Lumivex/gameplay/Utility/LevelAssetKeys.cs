using Lumivex.Models.Managers;
using Lumivex.Core.Platforms;
using Lumivex.Core.Utils;

namespace Lumivex.Gameplay.Utility;

/// <summary>
/// Checks the names a chart gives for files among its level's assets (custom line images): only plain
/// relative names that stay inside the level's folder are loaded.
/// </summary>
public static class LevelAssetKeys
{
    public const string ChartAssetScheme = "chartAsset://";
    public const string LocalFileScheme = "localFile://";
    public const string RefusedFormat = "custom line image \"{0}\" refused: {1}";

    /// <summary>Why the name is refused on its own (rooted, a drive or scheme, a ".." part), or null.</summary>
    public static string? RefusalOf(string key)
    {
        if (string.IsNullOrWhiteSpace(key))
            return "empty name";
        if (key[0] is '/' or '\\' || Path.IsPathRooted(key))
            return "rooted path";
        if (key.Contains(':'))
            return "drive letter or scheme";
        foreach (var part in key.Split('/', '\\'))
            if (part == "..")
                return "climbs out with \"..\"";
        return null;
    }

    /// <summary>
    /// The URI of a level asset, or null (the reason in <paramref name="refusal"/>). A stored level's
    /// assets ("chartAsset://") are taken only from the stored-file registry; an imported level's must
    /// resolve inside its folder.
    /// </summary>
    public static async Task<(string? Uri, string? Refusal)> ResolveAsync(string assets, string key,
        IFileStorageManager? storage, ILocalFilePathResolver? resolver)
    {
        var refusal = RefusalOf(key);
        if (refusal != null)
            return (null, refusal);
        var uri = assets + "/" + key;
        if (assets.StartsWith(ChartAssetScheme, StringComparison.Ordinal))
        {
            if (storage == null || !await storage.ExistsAsync(uri))
                return (null, "not in the stored-file registry");
            return (uri, null);
        }
        string? folder = null;
        if (assets.StartsWith(LocalFileScheme, StringComparison.Ordinal) && resolver != null)
            folder = resolver.GetFullLevelRootPath(StringUtils.GetUriBody(assets));
        else if (assets.StartsWith("file://", StringComparison.Ordinal))
            folder = StringUtils.GetUriBody(assets);
        if (folder != null && !IsInside(folder, key))
            return (null, "outside the level's folder");
        return (uri, null);
    }

    public static bool IsInside(string folder, string key)
    {
        var root = Path.GetFullPath(folder).TrimEnd('/', '\\');
        var full = Path.GetFullPath(Path.Combine(root, key.Replace('\\', '/')));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
