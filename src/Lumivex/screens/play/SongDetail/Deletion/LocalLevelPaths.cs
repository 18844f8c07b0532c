using Lumivex.Core.Platforms;
using Lumivex.Core.Utils;

namespace Lumivex.GameUI.SongDetail;

/// <summary>
/// Paths of imported levels as the file system really reaches them: absolute, with every symbolic
/// link along the way followed, so a link cannot carry a deletion out of the local level data folder.
/// </summary>
public static class LocalLevelPaths
{
    private const int MaxLinkHops = 40;

    /// <summary>The path of a "file://", "jar:file://" or "localFile://" URI; null for any other scheme.</summary>
    public static string? PathOfUri(string? uri, ILocalFilePathResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        if (string.IsNullOrEmpty(uri))
            return null;
        if (StringUtils.IsFileProtocol(uri))
            return StringUtils.GetUriBody(uri);
        if (StringUtils.IsLocalFileProtocol(uri))
            return resolver.GetFullLevelRootPath(StringUtils.GetUriBody(uri));
        return null;
    }

    /// <summary>The absolute path with "." and ".." removed and every link in it replaced by its target.</summary>
    public static string ResolveLinks(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        for (var hops = 0; ; )
        {
            var root = Path.GetPathRoot(full) ?? string.Empty;
            var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var current = root;
            string? restart = null;
            for (var i = 0; i < parts.Length; i++)
            {
                var next = Path.Combine(current, parts[i]);
                var target = new FileInfo(next).LinkTarget;
                if (target != null)
                {
                    if (++hops > MaxLinkHops)
                        throw new IOException("too many levels of symbolic links: " + path);
                    var rest = string.Join(Path.DirectorySeparatorChar, parts[(i + 1)..]);
                    restart = Path.GetFullPath(Path.Combine(Path.Combine(current, target), rest));
                    break;
                }
                current = next;
            }
            if (restart == null)
                return current;
            full = restart;
        }
    }

    /// <summary>
    /// True when the path, links followed, lies strictly below the local level data folder (itself
    /// links followed). A path whose links go round in a circle is never inside.
    /// </summary>
    public static bool IsStrictlyInsideDataFolder(string path, ILocalFilePathResolver resolver, out string resolvedPath)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        try
        {
            resolvedPath = ResolveLinks(path);
        }
        catch (IOException)
        {
            resolvedPath = Path.GetFullPath(path);
            return false;
        }
        var root = Path.TrimEndingDirectorySeparator(ResolveLinks(resolver.LocalLevelDataPath));
        var candidate = Path.TrimEndingDirectorySeparator(resolvedPath);
        return candidate.Length > root.Length + 1
               && candidate.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
