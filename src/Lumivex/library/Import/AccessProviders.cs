using System.IO.Compression;
using System.Text;
using Lumivex.Core.Utils;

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
    public FileProcessor(string filePath, ArchiveLimits? limits = null)
    {
        var path = filePath.AsFilePathWrapper();
        if (!path.FileExists() && !path.DirectoryExists())
            throw new ArgumentException("Invalid file path.");
        if (path.IsChartZipFile())
            AccessProvider = new ZipAccessProvider(filePath, limits);
        else if (path.DirectoryExists())
            AccessProvider = new DirectoryAccessProvider(path.MakeSureFormatIsDirectory());
        else
            throw new NotSupportedException("未知的文件格式。Unknown file format.");
    }

    public IFileAccessProvider? AccessProvider { get; private set; }

    public void Dispose()
    {
        AccessProvider?.Dispose();
        AccessProvider = null;
    }
}
