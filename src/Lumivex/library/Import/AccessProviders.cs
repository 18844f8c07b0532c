using System.IO.Compression;
using System.Text;
using Lumivex.Core.Utils;
using Lumivex.Platform.Device;

namespace Lumivex.Core.Import;

/// <summary>Read access to a package: a zip archive or a folder.</summary>
public interface IFileAccessProvider : IDisposable
{
    string FileName { get; }
    bool Exists(string entryName);
    Stream Open(string entryName);
    long GetSize(string entryName);
    Task Extract(string entryName, string destDir);
    Task ExtractSelfContent(string destDir);
}

public sealed class ZipAccessProvider : IFileAccessProvider
{
    /// <summary>Entry names of packages made on Chinese systems are in this code page.</summary>
    public const int EntryNameCodePage = 936;

    private readonly ZipArchive _archive;
    private readonly ArchiveLimits _limits;

    static ZipAccessProvider()
    {
        // the start-up registers it as well; doing it here keeps the provider usable on its own
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    /// <param name="limits">Bounds on what the archive may unpack to; the defaults when none.</param>
    public ZipAccessProvider(string filePath, ArchiveLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        _limits = limits ?? ArchiveLimits.Default;
        FileName = StringUtils.OrDefault(Path.GetFileNameWithoutExtension(filePath), "0", true, true)!;
        _archive = ZipFile.Open(filePath, ZipArchiveMode.Read, Encoding.GetEncoding(EntryNameCodePage));
    }

    public string FileName { get; }

    public IReadOnlyCollection<ZipArchiveEntry> GetEntries() => _archive.Entries;

    public void ForEachEntry(Action<ZipArchiveEntry> action)
    {
        foreach (var entry in _archive.Entries)
            action(entry);
    }

    public bool Exists(string entryName) => _archive.GetEntry(entryName) != null;

    public Stream Open(string entryName) =>
        (_archive.GetEntry(entryName) ?? throw new FileNotFoundException("File not found in zipped file", entryName)).Open();

    public long GetSize(string entryName) =>
        (_archive.GetEntry(entryName) ?? throw new FileNotFoundException("File not found in zipped file", entryName)).Length;

    /// <summary>Refuses the archive when its entries, as declared, pass the bounds (<see cref="ArchiveLimitException"/>).</summary>
    public void CheckLimits() => _limits.Check(_archive);

    public Task Extract(string entryName, string destDir) => IOUtils.ExtractAsync(_archive, entryName, destDir, _limits);

    public Task ExtractSelfContent(string destDir) => IOUtils.ExtractAllAsync(_archive, destDir, _limits);

    public void Dispose() => _archive.Dispose();
}

public sealed class DirectoryAccessProvider : IFileAccessProvider
{
    private readonly string _directory;

    public DirectoryAccessProvider(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        _directory = directory.AsFilePathWrapper().MakeSureFormatIsDirectory();
        FileName = StringUtils.OrDefault(_directory.AsFilePathWrapper().GetFileName(true), "0", true, true)!;
    }

    public string FileName { get; }

    /// <summary>The file of an entry; a name that would leave the folder is refused.</summary>
    public string Locate(string entryName)
    {
        ArgumentNullException.ThrowIfNull(entryName);
        if (StoragePathRules.IsRooted(entryName) || !StoragePathRules.StaysInside(entryName))
            throw new ArgumentException("entry leaves the package folder: " + entryName, nameof(entryName));
        return _directory.AsFilePathWrapper().AddChild(entryName);
    }

    public bool Exists(string entryName) => File.Exists(Locate(entryName));

    public Stream Open(string entryName) => File.OpenRead(Locate(entryName));

    public long GetSize(string entryName) => new FileInfo(Locate(entryName)).Length;

    public Task Extract(string entryName, string destDir)
    {
        File.Copy(Locate(entryName), destDir.AsFilePathWrapper().AddChild(entryName), overwrite: false);
        return Task.CompletedTask;
    }

    public Task ExtractSelfContent(string destDir)
    {
        IOUtils.ExtractDirectoryContent(_directory, destDir, true);
        return Task.CompletedTask;
    }

    public void Dispose()
    {
    }
}

/// <summary>Opens a package: a chart archive (".zip", ".pec", ".pez") or a folder.</summary>
public sealed class FileProcessor : IDisposable
{
    /// <param name="limits">Bounds on what an archive may unpack to; the defaults when none.</param>
    public const string InvalidPathMessage = "Invalid file path.";
    public const string UnknownFormatMessage = "未知的文件格式。Unknown file format.";
    public const string NotRegularFileMessage = "not a regular file (a pipe, a device or another special file), so it cannot be a package.";

    public FileProcessor(string filePath, ArchiveLimits? limits = null)
    {
        var path = filePath.AsFilePathWrapper();
        // a pipe or a device named like a package would block the read, or never end it
        var kind = PathKinds.Of(filePath);
        if (kind == PathKind.None)
            throw new ArgumentException(InvalidPathMessage);
        if (kind == PathKind.Other)
            throw new PackageOpenException(NotRegularFileMessage);
        if (kind == PathKind.File && path.IsChartZipFile())
            AccessProvider = new ZipAccessProvider(filePath, limits);
        else if (kind == PathKind.Folder)
            AccessProvider = new DirectoryAccessProvider(path.MakeSureFormatIsDirectory());
        else
            throw new NotSupportedException(UnknownFormatMessage);
    }

    public IFileAccessProvider? AccessProvider { get; private set; }

    public void Dispose()
    {
        AccessProvider?.Dispose();
        AccessProvider = null;
    }
}

/// <summary>A path that exists but can never be opened as a package.</summary>
public sealed class PackageOpenException : IOException
{
    public PackageOpenException(string message) : base(message)
    {
    }
}

/// <summary>A package that could not be opened; the message is meant for the player.</summary>
public sealed class PackageUnreadableException : Exception
{
    public const string UnreadablePrefix = "the package cannot be read: ";

    public PackageUnreadableException(Exception cause) : base(MessageOf(cause), cause)
    {
    }

    private static string MessageOf(Exception cause) =>
        cause is PackageOpenException or ArgumentException or NotSupportedException ? cause.Message : UnreadablePrefix + cause.Message;
}
