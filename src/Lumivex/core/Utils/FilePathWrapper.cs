using Lumivex.Core.Platforms;

namespace Lumivex.Core.Utils;

/// <summary>One file-system path text; nothing is checked when it is made.</summary>
public readonly struct FilePathWrapper
{
    public readonly string FilePath;

    public FilePathWrapper(string filePath)
    {
        FilePath = filePath;
    }

    public override string ToString() => FilePath;
}

public static class FilePathWrapperExtension
{
    // The application's own data folders: set once, for the life of the process, from the resolver of
    // the first guard call, so that no later resolver can widen or move what may be deleted.
    private static string[]? _lumivexUsingFilePath;

    // Tests stand up several data folders in one process; each sets its own for its flow of work.
    private static readonly AsyncLocal<string[]?> ScopedOwnFolders = new();

    private static readonly char Separator = Path.DirectorySeparatorChar;

    public static FilePathWrapper AsFilePathWrapper(this string filePath) => new(filePath);

    /// <summary>Adds the platform separator between the two unless one of them supplies it.</summary>
    internal static string Join(string first, string second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        if (first.Length == 0)
            return second;
        if (second.Length == 0)
            return first;
        if (IsPlatformSeparator(first[^1]) || IsPlatformSeparator(second[0]))
            return first + second;
        return first + Separator + second;
    }

    private static bool IsPlatformSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;

    public static string GetFileName(this FilePathWrapper wrapper, bool isDirectory = false)
    {
        var path = isDirectory ? wrapper.MakeSureFormatIsFile() : wrapper.FilePath;
        var index = path.LastIndexOf(Separator);
        if (Path.AltDirectorySeparatorChar != Separator)
            index = Math.Max(index, path.LastIndexOf(Path.AltDirectorySeparatorChar));
        return path[(index + 1)..];
    }

    public static string MakeSureFormatIsFile(this FilePathWrapper wrapper)
    {
        var path = wrapper.FilePath;
        return path.Length > 0 && (path[^1] == '/' || path[^1] == '\\') ? path[..^1] : path;
    }

    public static string MakeSureFormatIsDirectory(this FilePathWrapper wrapper)
    {
        var path = wrapper.FilePath;
        if (path.Length > 0 && path[^1] == Separator)
            return path;
        return wrapper.MakeSureFormatIsFile() + Separator;
    }

    public static bool IsDirectoryFormat(this FilePathWrapper wrapper) =>
        wrapper.FilePath.EndsWith('/') || wrapper.FilePath.EndsWith('\\');

    public static bool IsFileFormat(this FilePathWrapper wrapper) => !wrapper.IsDirectoryFormat();

    public static FileInfo GetFileInfo(this FilePathWrapper wrapper) => new(wrapper.FilePath);

    public static DirectoryInfo GetDirectoryInfo(this FilePathWrapper wrapper) => new(wrapper.FilePath);

    /// <summary>Absolute, with "." and ".." resolved and repeated separators collapsed; a trailing separator stays.</summary>
    public static string DoStrictlyFormatting(this FilePathWrapper wrapper) => Path.GetFullPath(wrapper.FilePath);

    /// <summary>The absolute parent folder (a trailing separator is ignored); null at a root.</summary>
    public static string? GetParent(this FilePathWrapper wrapper) => ParentOf(Path.GetFullPath(wrapper.FilePath));

    private static string? ParentOf(string fullPath) => Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(fullPath));

    public static string GetRootestDirectory(this FilePathWrapper wrapper) =>
        Path.GetPathRoot(wrapper.MakeSureFormatIsDirectory()) ?? string.Empty;

    public static string AddChild(this FilePathWrapper parent, string child) => Join(parent.FilePath, child);

    public static string AddParent(this FilePathWrapper child, string parent) => Join(parent, child.FilePath);

    /// <summary>The text after the first "/" or "\"; the whole text when it has neither.</summary>
    public static string RemoveParent(this FilePathWrapper wrapper)
    {
        var path = wrapper.FilePath;
        var index = path.IndexOfAny(['/', '\\']);
        return index < 0 ? path : path[(index + 1)..];
    }

    public static void RemoveChild(this FilePathWrapper parent, string child) => throw new NotImplementedException();

    public static void RemoveParent(this FilePathWrapper wrapper, string parent) => throw new NotImplementedException();

    public static string GetFullPath(this FilePathWrapper wrapper, ILocalFilePathResolver localFilePathResolver) =>
        localFilePathResolver.GetFullLevelRootPath(wrapper.FilePath);

    public static string GetLocalFilePathFromFullPath(this FilePathWrapper wrapper, ILocalFilePathResolver localFilePathResolver) =>
        localFilePathResolver.GetRelativeLevelRootPath(wrapper.FilePath);

    /// <summary>".zip", ".pec" or ".pez", exactly in that case.</summary>
    public static bool IsChartZipFile(this FilePathWrapper wrapper)
    {
        var name = wrapper.GetFileName();
        var dot = name.LastIndexOf('.');
        if (dot < 0)
            return false;
        var extension = name[dot..];
        return extension is ".zip" or ".pec" or ".pez";
    }

    public static bool DirectoryExists(this FilePathWrapper wrapper) => Directory.Exists(wrapper.FilePath);

    public static bool FileExists(this FilePathWrapper wrapper) => File.Exists(wrapper.FilePath);

    public static void InitLumivexUsingFilePath(ILocalFilePathResolver localFilePathResolver) =>
        OwnFoldersOf(localFilePathResolver);

    private static string[] OwnFoldersOf(ILocalFilePathResolver localFilePathResolver)
    {
        ArgumentNullException.ThrowIfNull(localFilePathResolver);
        if (ScopedOwnFolders.Value is { } scoped)
            return scoped;
        // two first calls racing both store the same one-element list
        return Volatile.Read(ref _lumivexUsingFilePath)
               ?? Interlocked.CompareExchange(ref _lumivexUsingFilePath, [localFilePathResolver.LocalLevelDataPath], null)
               ?? _lumivexUsingFilePath!;
    }

    /// <summary>
    /// For tests: until disposed, the guard of the calling flow (and of the work it starts) takes the
    /// level data folder of <paramref name="localFilePathResolver"/> instead of the process-wide one.
    /// </summary>
    internal static IDisposable ScopeOwnFolders(ILocalFilePathResolver localFilePathResolver)
    {
        ArgumentNullException.ThrowIfNull(localFilePathResolver);
        var previous = ScopedOwnFolders.Value;
        ScopedOwnFolders.Value = [localFilePathResolver.LocalLevelDataPath];
        return new RestoreScope(previous);
    }

    /// <summary>For tests: forgets the process-wide folders, as in a new process.</summary>
    internal static void ForgetOwnFolders() => Volatile.Write(ref _lumivexUsingFilePath, null);

    private sealed class RestoreScope(string[]? previous) : IDisposable
    {
        public void Dispose() => ScopedOwnFolders.Value = previous;
    }

    /// <summary>
    /// True when the path lies strictly below the local level data folder, or, for a folder, is that
    /// folder written with its trailing separator. An ancestor test after ".." is resolved, so a
    /// sibling whose name only begins with the folder's name is refused.
    /// </summary>
    public static bool IsLumivexUsingFilePath(this FilePathWrapper wrapper, ILocalFilePathResolver localFilePathResolver, bool isDirectory)
    {
        var ownFolders = OwnFoldersOf(localFilePathResolver);
        var fullPath = Path.GetFullPath(wrapper.FilePath);
        foreach (var root in ownFolders)
        {
            var rootFull = Path.GetFullPath(root);
            if (isDirectory && fullPath == rootFull)
                return true;
            var rootTrimmed = rootFull.Length > 0 && (rootFull[^1] == '/' || rootFull[^1] == '\\') ? rootFull[..^1] : rootFull;
            for (var ancestor = ParentOf(fullPath); ancestor != null; ancestor = ParentOf(ancestor))
            {
                if (Path.GetFullPath(ancestor) == rootTrimmed)
                    return true;
            }
        }
        return false;
    }
}
