using System.Globalization;
using System.IO.Compression;
using System.Text;
using Lumivex.Platform.Device;
using Lumivex.Platform.Diagnostics;

namespace Lumivex.Core.Utils;

/// <summary>Zip extraction, folder copy and whole-file reads.</summary>
public static class IOUtils
{
    // Unix file-type bits of an entry's external attributes (high 16 bits).
    private const int UnixFileTypeMask = 0xF000;
    private const int UnixRegularFile = 0x8000;
    private const int UnixDirectory = 0x4000;

    /// <summary>
    /// Writes every entry below <paramref name="destDir"/>, in the archive's order. An entry that
    /// would land outside the folder (rooted, "..", or through a symbolic link) stops the extraction
    /// with an error naming it; files written before stay. An archive past <paramref name="limits"/>
    /// (the defaults when none) is refused before anything is written, or, when its directory under-states
    /// the sizes, as soon as the unpacked bytes pass them (<see cref="ArchiveLimitException"/>).
    /// </summary>
    public static async Task ExtractAllAsync(ZipArchive zipFile, string destDir, ArchiveLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(zipFile);
        if (string.IsNullOrWhiteSpace(destDir))
            throw new ArgumentException("destination folder is empty", nameof(destDir));
        limits ??= ArchiveLimits.Default;
        // on the thread pool, and finished there: on the frame thread every await would wait for the next frame.
        // The caller awaits the task before it touches the archive again, so one thread uses it at a time.
        await Task.Run(() => ExtractAll(zipFile, destDir, limits)).ConfigureAwait(false);
    }

    private static void ExtractAll(ZipArchive zipFile, string destDir, ArchiveLimits limits)
    {
        limits.Check(zipFile);
        var remaining = limits.MaxTotalBytes;
        using var entries = zipFile.Entries.GetEnumerator();
        while (entries.MoveNext())
        {
            var entry = entries.Current;
            var target = TargetOf(destDir, entry.FullName);
            var kind = KindOf(entry);
            if (kind == EntryKind.Directory)
            {
                Directory.CreateDirectory(target);
                continue;
            }
            if (kind == EntryKind.Other)
                continue;
            var parent = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent))
            {
                Directory.CreateDirectory(parent);
                EngineDebug.Log("create directory for zip extract: " + parent);
            }
            remaining -= WriteEntry(entry, target, remaining);
        }
    }

    /// <summary>Writes one entry (looked up ignoring case) to destDir joined with its name; no folder is created.</summary>
    public static async Task ExtractAsync(ZipArchive zipFile, string entryName, string destDir, ArchiveLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(zipFile);
        ArgumentNullException.ThrowIfNull(entryName);
        if (string.IsNullOrWhiteSpace(destDir))
            throw new ArgumentException("destination folder is empty", nameof(destDir));
        var entry = zipFile.GetEntry(entryName)
                    ?? zipFile.Entries.FirstOrDefault(e => string.Equals(e.FullName, entryName, StringComparison.OrdinalIgnoreCase))
                    ?? throw new FileNotFoundException("File not found in zipped file", entryName);
        limits ??= ArchiveLimits.Default;
        limits.CheckEntry(entry);
        var target = TargetOf(destDir, entryName);
        var budget = limits.MaxTotalBytes;
        await Task.Run(() => WriteEntry(entry, target, budget)).ConfigureAwait(false);
    }

    private enum EntryKind
    {
        File,
        Directory,
        Other,
    }

    private static EntryKind KindOf(ZipArchiveEntry entry)
    {
        if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
            return EntryKind.Directory;
        var unixType = (entry.ExternalAttributes >> 16) & UnixFileTypeMask;
        return unixType switch
        {
            0 or UnixRegularFile => EntryKind.File,
            UnixDirectory => EntryKind.Directory,
            _ => EntryKind.Other, // symbolic links, devices, pipes
        };
    }

    /// <summary>destDir joined with the entry name, refused when it would leave destDir.</summary>
    private static string TargetOf(string destDir, string entryName)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(destDir));
        var target = Path.GetFullPath(Path.Combine(destDir, entryName));
        var inside = target == root || target.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (!inside)
            throw new IOException($"zip entry \"{entryName}\" would be written outside the destination folder {root}");
        // an existing link below destDir could point anywhere
        var current = root;
        foreach (var part in Path.GetRelativePath(root, target).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
                break;
            current = Path.Combine(current, part);
            if (new FileInfo(current).LinkTarget != null)
                throw new IOException($"zip entry \"{entryName}\" would be written through the symbolic link {current}");
            if (!Directory.Exists(current))
                break;
        }
        return target;
    }

    /// <summary>
    /// Writes the entry's content; more bytes than its declared size, or than <paramref name="budget"/>, are
    /// refused, and so is content whose checksum is not the stated one (a damaged entry, or one that states
    /// too few bytes: the runtime stops it at that size).
    /// </summary>
    private static long WriteEntry(ZipArchiveEntry entry, string target, long budget)
    {
        var allowed = Math.Min(entry.Length, budget);
        using var content = entry.Open();
        using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
        var buffer = new byte[81920];
        long written = 0;
        var crc = Crc32.Start;
        int read;
        while ((read = content.Read(buffer)) > 0)
        {
            written += read;
            if (written > allowed)
                throw new ArchiveLimitException(string.Create(CultureInfo.InvariantCulture,
                    $"The archive entry \"{entry.FullName}\" unpacks to more than its declared {entry.Length} bytes or the archive's bound."));
            crc = Crc32.Append(crc, buffer.AsSpan(0, read));
            output.Write(buffer, 0, read);
        }
        if (Crc32.Finish(crc) != entry.Crc32)
            throw new ArchiveLimitException(string.Create(CultureInfo.InvariantCulture,
                $"The archive entry \"{entry.FullName}\" does not unpack to the {entry.Length} bytes its archive states (its checksum differs)."));
        return written;
    }

    /// <summary>
    /// Copies the files of sourceDir, and with extractSubDirectory its sub-folders, into
    /// destinationDir. An existing file is not overwritten: the copy fails there.
    /// </summary>
    public static void ExtractDirectoryContent(string sourceDir, string destinationDir, bool extractSubDirectory)
    {
        ArgumentNullException.ThrowIfNull(sourceDir);
        ArgumentNullException.ThrowIfNull(destinationDir);
        var source = new DirectoryInfo(sourceDir);
        if (!source.Exists)
            throw new DirectoryNotFoundException("Source directory not found: " + source.FullName);
        // listed before the destination exists, so a destination inside the source is not copied into itself
        var subDirectories = source.GetDirectories();
        Directory.CreateDirectory(destinationDir);
        foreach (var file in source.GetFiles())
            file.CopyTo(Path.Combine(destinationDir, file.Name), overwrite: false);
        if (!extractSubDirectory)
            return;
        foreach (var subDirectory in subDirectories)
            ExtractDirectoryContent(subDirectory.FullName, Path.Combine(destinationDir, subDirectory.Name), true);
    }

    /// <summary>The whole text (UTF-8 unless a byte-order mark says otherwise).</summary>
    public static async Task<string> ReadFromFileAsync(string filePath)
    {
        await using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync();
    }
}
