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

    /// <summary>
    /// True when the file the key names lies inside the folder, by its text and, once links are followed
    /// (a link planted in the unpacked folder may point anywhere), by where it really is.
    /// </summary>
    public static bool IsInside(string folder, string key)
    {
        var root = Path.GetFullPath(folder).TrimEnd('/', '\\');
        var full = Path.GetFullPath(Path.Combine(root, key.Replace('\\', '/')));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return false;
        try
        {
            var realRoot = RealPath(root, 0).TrimEnd('/', '\\');
            return RealPath(full, 0).StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a loop of links, or one that cannot be read
            return false;
        }
    }

    private const int MaxLinkHops = 40;

    /// <summary>The path with every link along it replaced by where it leads; parts that do not exist are kept.</summary>
    internal static string RealPath(string path, int hops)
    {
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full) ?? string.Empty;
        var parts = full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            var info = new FileInfo(next);
            if (info.LinkTarget != null)
            {
                if (++hops > MaxLinkHops)
                    throw new IOException("too many links: " + path);
                // the link's own text, against the folder it sits in, then the rest of the path after it
                var target = Path.GetFullPath(info.LinkTarget, current);
                var rest = Path.Combine(parts[(i + 1)..]);
                return RealPath(rest.Length == 0 ? target : Path.Combine(target, rest), hops);
            }
            current = next;
        }
        return current;
    }
}
