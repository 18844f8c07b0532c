using System.Security;
using Lumivex.Platform.Device;

namespace Lumivex.GameUI.FileChooser;

/// <summary>
/// What one folder shows in the file chooser: its folders, then its files of the wanted extensions,
/// each group by name. Hidden entries are left out. Links are followed for what they point at, one
/// level only, so a link that loops or points nowhere is simply not listed. Only regular files are
/// offered: a pipe or a device named like a package is not. Reading a large folder takes a while, so
/// the chooser reads off the frame thread.
/// </summary>
public sealed class FileChooserListing
{
    private FileChooserListing(string folder, IReadOnlyList<FileChooserEntry> entries, string? error)
    {
        Folder = folder;
        Entries = entries;
        Error = error;
    }

    public string Folder { get; }

    public IReadOnlyList<FileChooserEntry> Entries { get; }

    /// <summary>Why the folder could not be read, or null when it was.</summary>
    public string? Error { get; }

    public bool IsReadable => Error == null;

    /// <summary>The folder above, or null at the top of the file system.</summary>
    public static string? ParentOf(string folder)
    {
        var trimmed = Path.TrimEndingDirectorySeparator(folder);
        return Path.GetDirectoryName(trimmed.Length == 0 ? folder : trimmed);
    }

    public static bool Matches(string fileName, IReadOnlyList<string> extensions)
    {
        var extension = Path.GetExtension(fileName);
        if (extension.Length < 2)
            return false;
        foreach (var wanted in extensions)
            if (string.Equals(extension.Substring(1), wanted.TrimStart('.'), StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    public static FileChooserListing Read(string folder, IReadOnlyList<string> extensions)
    {
        var folders = new List<FileChooserEntry>();
        var files = new List<FileChooserEntry>();
        try
        {
            var options = new EnumerationOptions
            {
                RecurseSubdirectories = false,
                IgnoreInaccessible = false,
                AttributesToSkip = FileAttributes.Hidden,
                ReturnSpecialDirectories = false,
            };
            foreach (var info in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", options))
            {
                if (info.Name.StartsWith('.'))
                    continue;
                var entry = Describe(info, extensions);
                if (entry == null)
                    continue;
                (entry.IsFolder ? folders : files).Add(entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SecurityException or ArgumentException)
        {
            return new FileChooserListing(folder, Array.Empty<FileChooserEntry>(), e.Message);
        }
        folders.Sort(ByName);
        files.Sort(ByName);
        folders.AddRange(files);
        return new FileChooserListing(folder, folders, null);
    }

    private static FileChooserEntry? Describe(FileSystemInfo info, IReadOnlyList<string> extensions)
    {
        // links are followed to their final target; a loop, a dangling link, a pipe or a device is left
        // out, and so is a name that does not encode back to the bytes on disk, since it cannot be opened
        var path = info.FullName;
        var kind = PathKinds.Of(path, out var size);
        if (kind == PathKind.Folder)
            return new FileChooserEntry(info.Name, path, true, -1);
        if (kind != PathKind.File || !Matches(info.Name, extensions))
            return null;
        return new FileChooserEntry(info.Name, path, false, size);
    }

    private static int ByName(FileChooserEntry a, FileChooserEntry b)
    {
        var order = string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase);
        return order != 0 ? order : string.CompareOrdinal(a.Name, b.Name);
    }
}
