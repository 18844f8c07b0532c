using System.Text;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Platforms;
using Lumivex.Core.Storage;
using Lumivex.Core.Utils;
using Lumivex.Platform.Device;

namespace Lumivex.Core.Import;

/// <summary>The chart package import: one import at a time.</summary>
public interface ILevelImportManager
{
    /// <summary>Drops the imported levels whose unpacked folder is gone, songs left without levels and unpacked folders no row names.</summary>
    Task<bool> AutoDeleteMetaByLocalScan();

    Task ManuallyImportAsync(LevelImportCommand command, bool needExtractFileToLocalLevelPath);
}

/// <summary>One import request of a package (or folder).</summary>
public class LevelImportCommand : IDisposable
{
    private readonly ILocalFilePathResolver _localFilePathResolver;
    private readonly ILocalSongManager _songManager;
    private readonly ILocalLevelManager _levelManager;
    private readonly ILevelImportManager _importManager;
    private readonly IImportedLevelManager _importedLevelManager;
    private readonly ILog _log;
    private bool _disposed;

    public LevelImportCommand(string filePath, IReadOnlyDependencyResolver registry)
    {
        ExceptionUtils.ThrowIfArgumentNullOrEmpty(filePath, "file path is empty");
        FilePath = filePath;
        _localFilePathResolver = registry.GetImplementation<ILocalFilePathResolver>();
        _songManager = registry.GetImplementation<ILocalSongManager>();
        _levelManager = registry.GetImplementation<ILocalLevelManager>();
        _importManager = registry.GetImplementation<ILevelImportManager>();
        _importedLevelManager = registry.GetImplementation<IImportedLevelManager>();
        _log = LevelImportManager.LogOf(registry);
    }

    public string FilePath { get; }

    /// <summary>The stored song; set only when the import succeeded.</summary>
    public SongModel? Song { get; set; }

    /// <summary>The stored level; set only when the import succeeded.</summary>
    public LevelModel? Level { get; set; }

    public Action? OnImportSuccess { get; set; }
    public Action? OnImportFailed { get; set; }
    public Action? OnImportEnd { get; set; }

    /// <summary>The messages of the failures meant for the player.</summary>
    public List<string> ErrorMessages { get; } = new();

    public bool UndoOnFail { get; set; } = true;

    /// <summary>Set when the same package was already being imported: nothing was done and no callback ran.</summary>
    public bool Skipped { get; internal set; }

    public bool IsFaulted => ErrorMessages.Count > 0;

    public Task DoAsync() => _importManager.ManuallyImportAsync(this, true);

    /// <summary>Removes the imported song, level, their "ImportedLevels" row and the package's folder.</summary>
    public async Task UndoAsync()
    {
        // ThrowIf(bool, object) would name the type of its argument, here System.String
        if (_disposed)
            throw new ObjectDisposedException(nameof(LevelImportCommand));
        _log.Log("import undo");
        ImportedLevelModel? imported = null;
        if (Level != null)
        {
            var levelId = Level.Id;
            imported = await _importedLevelManager.FirstOrDefaultAsync(row => row.LevelId == levelId);
        }
        if (imported != null)
            await LevelImportManager.DeletePackageFolderAsync(imported, _localFilePathResolver, _importedLevelManager);
        if (Level != null)
            await _levelManager.DeleteAsync(Level);
        if (Song != null)
            await _songManager.DeleteAsync(Song);
        if (imported != null)
            await _importedLevelManager.DeleteAsync(imported);
        _disposed = true;
    }

    public void Dispose()
    {
        _disposed = true;
        GC.SuppressFinalize(this);
    }
}

public class LevelImportManager : ILevelImportManager
{
    public const string GeneralFailureMessage = "Error happened while importing charts.";

    public static readonly IReadOnlyList<string> MetadataFileCandidate = ["info.txt", "Settings.txt", "info.csv"];

    private readonly SemaphoreSlim _importSemaphore = new(1, 1);
    private readonly HashSet<string> _packagesInImport = new(StringComparer.Ordinal);
    private readonly IImportedLevelManager _importedLevelManager;
    private readonly ILocalFilePathResolver _localFilePathResolver;
    private readonly ILocalLevelManager _levelManager;
    private readonly ILocalSongManager _songManager;
    private readonly ILog _log;
    private readonly ArchiveLimits _archiveLimits;
    private readonly IDatabaseContext? _database;

    /// <param name="registry">Also gives the bounds on unpacked archives when it holds an <see cref="ArchiveLimits"/>.</param>
    public LevelImportManager(IReadOnlyDependencyResolver registry)
    {
        _database = registry.ContainsImplementation(typeof(IDatabaseContext)) ? registry.GetImplementation<IDatabaseContext>() : null;
        _localFilePathResolver = registry.GetImplementation<ILocalFilePathResolver>();
        _levelManager = registry.GetImplementation<ILocalLevelManager>();
        _songManager = registry.GetImplementation<ILocalSongManager>();
        _importedLevelManager = registry.GetImplementation<IImportedLevelManager>();
        _log = LogOf(registry);
        _archiveLimits = registry.ContainsImplementation(typeof(ArchiveLimits)) ? registry.GetImplementation<ArchiveLimits>() : ArchiveLimits.Default;
    }

    internal static ILog LogOf(IReadOnlyDependencyResolver registry) =>
        registry.ContainsImplementation(typeof(ILog)) ? registry.GetImplementation<ILog>() : new EngineLog();

    /// <summary>What one import has created so far, so that a failed import can take it back.</summary>
    private sealed class ImportTrace
    {
        public string? CreatedFolder;
        public SongModel? Song;
        public LevelModel? Level;
        public ImportedLevelModel? Imported;
    }

    public async Task ManuallyImportAsync(LevelImportCommand command, bool needExtractFileToLocalLevelPath)
    {
        ArgumentNullException.ThrowIfNull(command);
        // two triggers that reach the same package together (overlapping scans, a drop during a scan)
        // import it once: the later request is skipped and runs no callback
        var key = PackageKeyOf(command.FilePath);
        lock (_packagesInImport)
        {
            if (!_packagesInImport.Add(key))
            {
                command.Skipped = true;
                _log.Log("import skipped, the package is already being imported: " + command.FilePath);
                return;
            }
        }
        try
        {
            await ImportOnceAsync(command, needExtractFileToLocalLevelPath);
        }
        finally
        {
            lock (_packagesInImport)
                _packagesInImport.Remove(key);
        }
    }

    private static string PackageKeyOf(string filePath)
    {
        try
        {
            return Path.GetFullPath(filePath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return filePath;
        }
    }

    private async Task ImportOnceAsync(LevelImportCommand command, bool needExtractFileToLocalLevelPath)
    {
        Exception? generalFailure = null;
        FileProcessor? processor = null;
        await _importSemaphore.WaitAsync();
        try
        {
            var trace = new ImportTrace();
            try
            {
                // opened off the frame thread: reading an archive's directory is blocking file work
                processor = await OpenPackageAsync(command.FilePath);
                // an archive bomb is refused before anything is read or written
                (processor.AccessProvider as ZipAccessProvider)?.CheckLimits();
                var metadata = await ReadMetaData(processor);
                if (needExtractFileToLocalLevelPath)
                    await BuildExternalMeta(processor, metadata, trace);
                var (song, level) = metadata.ToSongLevelModel();
                await InsertLocalMetaAsync(metadata, song, level, trace);
                command.Level = level;
                command.Song = song;
            }
            catch (Exception e) when (e is LevelImportException or ArchiveLimitException or PackageUnreadableException)
            {
                command.ErrorMessages.Add(e.Message);
                await RollbackAsync(trace);
            }
            catch (Exception e)
            {
                generalFailure = new Exception(GeneralFailureMessage, e);
                await RollbackAsync(trace);
                _database.ReportIfNotSaved(UnsavedItem.Import, e);
            }
        }
        finally
        {
            processor?.Dispose();
            _importSemaphore.Release();
        }

        command.OnImportEnd?.Invoke();
        if (generalFailure != null)
            throw generalFailure;
        if (command.ErrorMessages.Count == 0)
        {
            // a library held in memory forgets the import when the game ends
            if (_database != null && !_database.IsPersistent())
                StorageNotices.NotSaved(UnsavedItem.Import, null);
            command.OnImportSuccess?.Invoke();
            return;
        }
        command.OnImportFailed?.Invoke();
        if (command.UndoOnFail)
            await command.UndoAsync();
    }

    /// <summary>
    /// Opens the package on a worker thread. A path that is gone, not a regular file, of an unknown
    /// kind or not a readable archive is a failure meant for the player.
    /// </summary>
    private async Task<FileProcessor> OpenPackageAsync(string filePath)
    {
        try
        {
            return await Task.Run(() => new FileProcessor(filePath, _archiveLimits));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException)
        {
            throw new PackageUnreadableException(e);
        }
    }

    /// <summary>Finds and reads the package's metadata file.</summary>
    internal static async Task<ExternalChartMetadata> ReadMetaData(FileProcessor processor)
    {
        var provider = processor.AccessProvider ?? throw new ObjectDisposedException(nameof(FileProcessor));
        var entryName = FindMetadataFile(provider);
        var fileName = entryName[(entryName.LastIndexOf('/') + 1)..];
        var metadata = fileName == "info.csv"
            ? ExternalChartMetadata.FromInfoCsv(await processor.ReadFromCsvAsync(entryName))
            : ExternalChartMetadata.FromSettingsTxt(await processor.ReadFromFileAsync(entryName));
        var slash = entryName.LastIndexOf('/');
        metadata.LocalDirectorySubPath = slash < 0 ? null : entryName[..(slash + 1)];
        metadata.UseExtraData = provider.Exists((metadata.LocalDirectorySubPath ?? string.Empty) + StringUtils.ExtraDataFileName);
        metadata.AccessHeadName = provider.FileName;
        return metadata;
    }

    /// <summary>The metadata entry: the first candidate in priority order that any entry name ends with.</summary>
    internal static string FindMetadataFile(IFileAccessProvider provider)
    {
        if (provider is not ZipAccessProvider zip)
            throw new NotSupportedException("only support zip file");
        var entries = zip.GetEntries();
        foreach (var candidate in MetadataFileCandidate)
        {
            foreach (var entry in entries)
            {
                if (entry.FullName.EndsWith(candidate, StringComparison.Ordinal))
                    return entry.FullName;
            }
        }
        throw new MetaNotFoundException();
    }

    private async Task BuildExternalMeta(FileProcessor processor, ExternalChartMetadata metadata, ImportTrace trace)
    {
        metadata.AccessHeadName = await LevelImportExtensions.ExtractContentTo(
            processor, _localFilePathResolver, metadata.AccessHeadName ?? string.Empty, folder => trace.CreatedFolder = folder);
    }

    /// <summary>
    /// Stores the song, the level and the "ImportedLevels" row in one transaction, so an import killed
    /// part-way leaves none of them (the rows are written as the managers' inserts write them).
    /// </summary>
    private async Task InsertLocalMetaAsync(ExternalChartMetadata metadata, SongModel song, LevelModel level, ImportTrace trace)
    {
        var imported = new ImportedLevelModel
        {
            Id = ImportedLevelModel.UnstoredId,
            LocalHeadPath = metadata.LocalDirectoryPrefix,
        };
        if (_database == null)
        {
            // without a database of our own the managers store the rows one by one
            await _songManager.InsertAsync(song);
            trace.Song = song;
            level.SongId = song.Id;
            await _levelManager.InsertAsync(level);
            trace.Level = level;
            imported.LevelId = level.Id;
            trace.Imported = imported;
            await _importedLevelManager.UpdateAsync(imported);
            return;
        }
        await _database.AsyncConnection.RunInTransactionAsync(connection =>
        {
            connection.Insert(song);
            level.SongId = song.Id;
            connection.Insert(level);
            imported.LevelId = level.Id;
            imported.Id = 0;
            connection.Insert(imported);
        });
        trace.Song = song;
        trace.Level = level;
        trace.Imported = imported;
    }

    // a failed import keeps nothing: neither its rows nor the folder it unpacked into
    private async Task RollbackAsync(ImportTrace trace)
    {
        try
        {
            if (trace.Imported != null && trace.Imported.Id > 0)
                await _importedLevelManager.DeleteAsync(trace.Imported);
            if (trace.Level != null)
                await _levelManager.DeleteAsync(trace.Level);
            if (trace.Song != null)
                await _songManager.DeleteAsync(trace.Song);
            if (trace.CreatedFolder != null && Directory.Exists(trace.CreatedFolder)
                && trace.CreatedFolder.AsFilePathWrapper().IsLumivexUsingFilePath(_localFilePathResolver, false))
                Directory.Delete(trace.CreatedFolder, true);
        }
        catch (Exception e)
        {
            // the import's own failure is what the caller needs to see
            _log.Warn("could not take back a failed import:", e.Message);
            _log.Exception(e);
        }
    }

    /// <summary>
    /// Deletes the package folder of an "ImportedLevels" row (the first component of its head path),
    /// when it lies strictly inside the local level data folder and no other row shares it.
    /// </summary>
    internal static async Task DeletePackageFolderAsync(ImportedLevelModel imported, ILocalFilePathResolver resolver, IImportedLevelManager importedLevelManager)
    {
        if (string.IsNullOrEmpty(imported.LocalHeadPath))
            return;
        var packageName = PackageNameOf(imported.LocalHeadPath);
        if (string.IsNullOrEmpty(packageName))
            return;
        var folder = resolver.GetFullLevelRootPath(packageName);
        if (!Directory.Exists(folder) || !folder.AsFilePathWrapper().IsLumivexUsingFilePath(resolver, false))
            return;
        var ownId = imported.Id;
        await foreach (var other in importedLevelManager.WhereAsync(row => row.Id != ownId))
        {
            if (other.LocalHeadPath != null && StringUtils.IsLocalFileProtocol(other.LocalHeadPath)
                && PackageNameOf(other.LocalHeadPath) == packageName)
                return;
        }
        Directory.Delete(folder, true);
    }

    private static string PackageNameOf(string localHeadPath)
    {
        var body = StringUtils.GetUriBody(localHeadPath);
        var cut = body.IndexOfAny(['/', '\\']);
        return cut < 0 ? body : body[..cut];
    }

    /// <summary>
    /// Drops the External levels whose unpacked folder is gone (with their songs when no other level is
    /// left), then what an interrupted import can leave: imported songs no level refers to and folders
    /// of the level data folder that no row names. True when anything was deleted.
    /// </summary>
    public async Task<bool> AutoDeleteMetaByLocalScan()
    {
        var deleted = await DeleteLevelsOfVanishedFoldersAsync();
        // an import between unpacking and storing has a folder that no row names yet
        await _importSemaphore.WaitAsync();
        try
        {
            deleted |= await DeleteSongsWithoutLevelsAsync();
            deleted |= await DeleteUnnamedFoldersAsync();
        }
        finally
        {
            _importSemaphore.Release();
        }
        return deleted;
    }

    private async Task<bool> DeleteLevelsOfVanishedFoldersAsync()
    {
        var external = ItemSource.External;
        var byHead = new Dictionary<string, List<LevelModel>>();
        await foreach (var level in _levelManager.WhereAsync(l => l.Source == external))
        {
            var head = level.GetHeadDirectory() ?? throw new ArgumentException("not a valid uri");
            if (!byHead.TryGetValue(head, out var list))
                byHead[head] = list = new List<LevelModel>();
            list.Add(level);
        }

        var toDelete = new List<LevelModel>();
        foreach (var (head, levels) in byHead)
        {
            var folder = _localFilePathResolver.GetFullLevelRootPath(StringUtils.GetUriBody(head));
            if (!Directory.Exists(folder))
                toDelete.AddRange(levels);
        }
        if (toDelete.Count == 0)
            return false;

        var songsToDelete = new List<SongModel>();
        foreach (var group in toDelete.GroupBy(l => l.SongId))
        {
            var count = await _levelManager.WhereBySongAsync(group.Key).CountAsync();
            if (group.Count() < count)
                continue;
            var songId = group.Key;
            var song = await _songManager.FirstOrDefaultAsync(s => s.Id == songId);
            if (song != null)
                songsToDelete.Add(song);
        }

        await Task.WhenAll(toDelete.Select(_levelManager.DeleteAsync));
        await Task.WhenAll(songsToDelete.Select(_songManager.DeleteAsync));
        return true;
    }

    private async Task<bool> DeleteSongsWithoutLevelsAsync()
    {
        var referenced = new HashSet<int>();
        await foreach (var level in _levelManager.WhereAsync(l => true))
            referenced.Add(level.SongId);
        var external = ItemSource.External;
        var orphans = new List<SongModel>();
        await foreach (var song in _songManager.WhereAsync(s => s.Source == external))
        {
            if (!referenced.Contains(song.Id))
                orphans.Add(song);
        }
        foreach (var song in orphans)
            await _songManager.DeleteAsync(song);
        return orphans.Count > 0;
    }

    private async Task<bool> DeleteUnnamedFoldersAsync()
    {
        var root = _localFilePathResolver.LocalLevelDataPath;
        if (!Directory.Exists(root))
            return false;
        // any row's "localFile://" address keeps its package folder, whatever the letter case
        var named = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        void Name(string? uri)
        {
            if (uri != null && StringUtils.IsLocalFileProtocol(uri))
                named.Add(PackageNameOf(uri));
        }
        await foreach (var row in _importedLevelManager.WhereAsync(r => true))
            Name(row.LocalHeadPath);
        await foreach (var level in _levelManager.WhereAsync(l => true))
        {
            Name(level.Chart);
            Name(level.Assets);
        }
        await foreach (var song in _songManager.WhereAsync(s => true))
        {
            Name(song.Bgm);
            Name(song.Illustration);
        }

        var deleted = false;
        foreach (var folder in new DirectoryInfo(root).EnumerateDirectories())
        {
            // a link may point anywhere; only real folders of our own are removed
            if (folder.LinkTarget != null || named.Contains(folder.Name)
                || !folder.FullName.AsFilePathWrapper().IsLumivexUsingFilePath(_localFilePathResolver, false))
                continue;
            _log.Log("remove unpacked folder without rows: " + folder.Name);
            folder.Delete(true);
            deleted = true;
        }
        return deleted;
    }
}

public static class Extension
{
    public static DependencyResolver UseLevelImportManager(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<ILevelImportManager>(static r => new LevelImportManager(r));
        return resolver;
    }

    /// <summary>The whole entry as text (UTF-8 unless a byte-order mark says otherwise).</summary>
    public static async Task<string> ReadFromFileAsync(this FileProcessor processor, string entryName)
    {
        var provider = processor.AccessProvider ?? throw new ObjectDisposedException(nameof(FileProcessor));
        await using var stream = provider.Open(entryName);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync();
    }

    public static async Task<CsvRecord[]?> ReadFromCsvAsync(this FileProcessor processor, string entryName)
    {
        var provider = processor.AccessProvider ?? throw new ObjectDisposedException(nameof(FileProcessor));
        var stream = provider.Open(entryName);
        try
        {
            return await CsvUtils.ReadFromFileAsync(stream);
        }
        finally
        {
            await stream.DisposeAsync();
        }
    }
}

public static class LevelImportExtensions
{
    /// <summary>Imports every package directly in the scan folder: ".zip" files, then ".pec", then ".pez".</summary>
    public static async Task CheckoutZipFile(IReadOnlyDependencyResolver registry,
        Action<LevelImportCommand>? onImportSuccess = null,
        Action<LevelImportCommand>? onImportFail = null,
        Action<LevelImportCommand>? onImportEnd = null)
    {
        var resolver = registry.GetImplementation<ILocalFilePathResolver>();
        resolver.MakeSureFilePathExists();
        var options = new EnumerationOptions { MatchCasing = MatchCasing.CaseSensitive, RecurseSubdirectories = false };
        var files = new List<string>();
        foreach (var pattern in new[] { "*.zip", "*.pec", "*.pez" })
        {
            var found = Directory.GetFiles(resolver.LocalLevelScanPath, pattern, options);
            Array.Sort(found, StringComparer.Ordinal);
            foreach (var file in found)
            {
                // a pipe or a device named like a package is never opened
                if (PathKinds.IsRegularFile(file))
                    files.Add(Path.GetFullPath(file));
                else
                    LevelImportManager.LogOf(registry).Warn("not a regular file, left alone by the scan:", file);
            }
        }
        if (files.Count == 0)
            return;
        var text = new StringBuilder("import from zip file in locals: ");
        foreach (var file in files)
            text.Append(file).Append('\n');
        LevelImportManager.LogOf(registry).Log(text.ToString());

        foreach (var file in files)
        {
            // an overlapping scan may have imported and removed it since the listing
            if (!File.Exists(file))
                continue;
            var command = new LevelImportCommand(file, registry);
            if (onImportSuccess != null)
                command.OnImportSuccess = () => onImportSuccess(command);
            if (onImportFail != null)
                command.OnImportFailed = () => onImportFail(command);
            if (onImportEnd != null)
                command.OnImportEnd = () => onImportEnd(command);
            await command.DoAsync();
        }
    }

    /// <summary>Unpacks the package into a new folder under the local level data folder; the result is the folder name used.</summary>
    public static Task<string> ExtractContentTo(this FileProcessor processor, ILocalFilePathResolver localFilePathResolver, string accessFileName) =>
        ExtractContentTo(processor, localFilePathResolver, accessFileName, null);

    internal static async Task<string> ExtractContentTo(FileProcessor processor, ILocalFilePathResolver localFilePathResolver,
        string accessFileName, Action<string>? onFolderCreated)
    {
        var provider = processor.AccessProvider ?? throw new ObjectDisposedException(nameof(FileProcessor));
        var name = accessFileName;
        var target = localFilePathResolver.GetFullLevelRootPath(name);
        if (IsTaken(target) || !target.AsFilePathWrapper().IsLumivexUsingFilePath(localFilePathResolver, false))
        {
            for (var n = 1; ; n++)
            {
                var suffixed = accessFileName + " (" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
                var suffixedTarget = localFilePathResolver.GetFullLevelRootPath(suffixed);
                if (!IsTaken(suffixedTarget))
                {
                    name = suffixed;
                    target = suffixedTarget;
                    break;
                }
            }
        }
        Directory.CreateDirectory(target);
        onFolderCreated?.Invoke(target);
        await provider.ExtractSelfContent(target);
        return name;
    }

    // a file of that name blocks the folder as much as a folder does
    private static bool IsTaken(string path) => Directory.Exists(path) || File.Exists(path);
}
