namespace Lumivex.Models;

/// <summary>Where a stored file name points, refused when it would leave its folder.</summary>
internal static class StoragePaths
{
    /// <summary>
    /// The folder joined with the stored name, or null when the name is empty, rooted (unless
    /// <paramref name="allowRooted"/>) or climbs out of the folder once normalised.
    /// </summary>
    public static string? Resolve(string folder, string? storedPath, bool allowRooted = false)
    {
        if (string.IsNullOrEmpty(storedPath))
            return null;
        if (IsRooted(storedPath))
            return allowRooted ? storedPath : null;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var full = Path.GetFullPath(Path.Combine(root, storedPath));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Rooted on this platform or on another one ("/x", "\x", "C:x").</summary>
    public static bool IsRooted(string path) =>
        Path.IsPathRooted(path)
        || path.StartsWith('/') || path.StartsWith('\\')
        || (path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0]));
}
