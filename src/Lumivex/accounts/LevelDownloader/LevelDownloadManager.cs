using Lumivex.Core.Account;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Network;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Utils;
using Lumivex.Models;
using Lumivex.Models.Managers;
using Lumivex.Models.Schemas;
using System.Globalization;
using System.Text;

namespace Lumivex.Background.LevelDownloader;

/// <summary>What one level download carries: the song and level as the service describes them and the collected assets.</summary>
public sealed record LevelDownloadTask(SongModel Song, LevelModel Level, IReadOnlyList<AssetModel> AssetModels);

public delegate void LevelDownloadedEventHandler(ILevelDownloadManager sender, LevelDownloadTask task);

public delegate void LevelDownloadFailedEventHandler(ILevelDownloadManager sender, LevelDownloadTask task);

public interface ILevelDownloadManager
{
    Task<DownloadTask> AddTask(SongModel songModel, LevelModel levelModel);
    Task<DownloadTask> AddFileLossFixTask(SongModel songModel, LevelModel levelModel);
    Task<bool> HasFileToDownload(SongModel songModel, LevelModel levelModel);
    Task<bool> CheckFileLoss(SongModel songModel, LevelModel levelModel);
    IEnumerable<DownloadTask> GetTasks();
    event LevelDownloadedEventHandler? LevelDownloadSuccess;
    event LevelDownloadFailedEventHandler? LevelDownloadFailed;
    event LevelDownloadedEventHandler? LevelDownloaded;

    /// <summary>
    /// Whether updating the stored level to <paramref name="updatedLevel"/> (the stored row with the
    /// service's current chart fields) needs files: also a chart whose bytes no longer match
    /// <paramref name="chartChecksum"/> (the MD5 the service gives, when it gives one).
    /// </summary>
    Task<bool> HasFileToDownload(SongModel songModel, LevelModel updatedLevel, string? chartChecksum) =>
        HasFileToDownload(songModel, updatedLevel);

    /// <summary>
    /// Downloads the files of <paramref name="updatedLevel"/> as <see cref="HasFileToDownload(SongModel, LevelModel, string?)"/>
    /// finds them and stores the level only once all have arrived; a failure leaves the stored level as it was.
    /// </summary>
    Task<DownloadTask> AddUpdateTask(SongModel songModel, LevelModel updatedLevel, string? chartChecksum) =>
        AddTask(songModel, updatedLevel);
}

public static class Extensions
{
    public static bool IsDownloading(this ILevelDownloadManager manager, LevelModel level) =>
        manager.GetTasks().Any(t => t.Metadata is LevelDownloadTask task && string.Equals(task.Level.RemoteId, level.RemoteId, StringComparison.Ordinal));

    public static Task<DownloadTask> StartDownload(this ILevelDownloadManager manager, SongModel songModel, LevelModel levelModel) =>
        manager.AddTask(songModel, levelModel);
}

/// <summary>Fetches a community level's files and, once all are on disk, stores the song, the level and their files.</summary>
public class NexmoraLevelDownloadManager : ILevelDownloadManager
{
    public const string OfflineMessage = "cannot access level download manager on offline";
    public const string IncompleteMessage = "SongModel or LevelModel is not complete";
    public const string ChartAssetScheme = "chartAsset://";

    /// <summary>Most addresses one "download task" log line names.</summary>
    public const int MaxLoggedAddresses = 20;

    public sealed record DownloadFileCollectingResult(List<DownloadFile> DownloadFiles, List<AssetModel> Assets);

    private enum Collect
    {
        /// <summary>Files with no stored copy, and every asset.</summary>
        Missing,

        /// <summary>As <see cref="Missing"/>, and a chart whose stored bytes differ from the service's checksum.</summary>
        Update,

        /// <summary>Files whose stored copy is gone from the disk, and every asset.</summary>
        Lost,
    }

    private readonly IDownloader _downloader;
    private readonly IRemoteLevelManager _remoteLevelManager;
    private readonly ILocalSongManager _localSongManager;
    private readonly ILocalLevelManager _localLevelManager;
    private readonly IFileStorageManager _fileStorageManager;
    private readonly INexmoraSdk _nexmoraSdk;
    private readonly ILog _log;

    public event LevelDownloadedEventHandler? LevelDownloadSuccess;
    public event LevelDownloadFailedEventHandler? LevelDownloadFailed;
    public event LevelDownloadedEventHandler? LevelDownloaded;

    public NexmoraLevelDownloadManager(IReadOnlyDependencyResolver dependencyResolver)
    {
        _downloader = dependencyResolver.GetImplementation<IDownloader>();
        var levelManager = dependencyResolver.GetImplementation<IAccountContext>().LevelManager;
        _remoteLevelManager = levelManager ?? throw new Exception(OfflineMessage);
        _localSongManager = dependencyResolver.GetImplementation<ILocalSongManager>();
        _localLevelManager = dependencyResolver.GetImplementation<ILocalLevelManager>();
        _fileStorageManager = dependencyResolver.GetImplementation<IFileStorageManager>();
        // looked up so that a start without the community client fails here rather than mid-download
        _nexmoraSdk = dependencyResolver.GetImplementation<INexmoraSdk>();
        _log = dependencyResolver.GetImplementation<ILog>();
        // partial files of downloads that a previous run did not finish
        if (_downloader is EngineDownloader engine)
            engine.RemovePartialFiles(_fileStorageManager.StorageRoot);
    }

    public static string GetDownloadFileName(string url) => StringUtils.Md5(ServiceAddress.Identity(url));

    public static string AssetRoot(int levelId) => ChartAssetScheme + levelId.ToString(CultureInfo.InvariantCulture);

    public async Task<DownloadTask> AddTask(SongModel songModel, LevelModel levelModel)
    {
        var result = await CollectDownloadFileInternal(songModel, levelModel, Collect.Missing, null);
        LogDownloadTask(result);
        return BuildDownloadTask(songModel, levelModel, result);
    }

    public const string StaleAddressesWarning = "the service gave no current file addresses, the repair uses the stored ones: ";

    /// <summary>
    /// Fetches the lost files of a stored level from the addresses the service gives now: the stored
    /// ones carry no download grant, which the service may require.
    /// </summary>
    public async Task<DownloadTask> AddFileLossFixTask(SongModel songModel, LevelModel levelModel)
    {
        EnsureComplete(songModel, levelModel);
        var (song, level) = await WithCurrentAddresses(songModel, levelModel);
        var result = await CollectDownloadFileInternal(song, level, Collect.Lost, null);
        LogDownloadTask(result);
        return BuildDownloadTask(song, level, result);
    }

    /// <summary>
    /// Copies of the stored song and level whose addresses are the service's current ones where those
    /// name the same file (the same address without its query). Where the service cannot be asked or
    /// names another file, the stored address stays, and a download the service refuses fails the repair.
    /// </summary>
    private async Task<(SongModel Song, LevelModel Level)> WithCurrentAddresses(SongModel songModel, LevelModel levelModel)
    {
        var song = songModel.Clone();
        var level = levelModel.Clone();
        SongModel? currentSong = null;
        LevelModel? currentLevel = null;
        try
        {
            if (!string.IsNullOrEmpty(song.RemoteId))
                currentSong = (await _nexmoraSdk.Request.Send(_nexmoraSdk.Request.GetSong(song.RemoteId)))?.Data.ToSongModel();
            if (!string.IsNullOrEmpty(level.RemoteId))
                currentLevel = (await _nexmoraSdk.Request.Send(_nexmoraSdk.Request.GetChart(level.RemoteId)))?.Data.ToLevelModel();
        }
        catch (Exception e)
        {
            // a time-out or an unreachable service: the stored addresses may still be served
            _log.Warn(StaleAddressesWarning + level.RemoteId + " (" + e.Message + ")");
            return (song, level);
        }
        var stale = false;
        song.Illustration = Current(song.Illustration!, currentSong?.Illustration, ref stale);
        song.Bgm = Current(song.Bgm!, currentSong?.Bgm, ref stale);
        level.Chart = Current(level.Chart!, currentLevel?.Chart, ref stale);
        if (stale)
            _log.Warn(StaleAddressesWarning + level.RemoteId);
        return (song, level);
    }

    private string Current(string stored, string? current, ref bool stale)
    {
        if (current != null && ServiceAddress.IsAccepted(current) && ServiceAddress.Identity(current) == ServiceAddress.Identity(stored))
            return current;
        // only a lost file is fetched, so only its address matters
        stale |= StoredFile(stored) == null;
        return stored;
    }

    public async Task<DownloadTask> AddUpdateTask(SongModel songModel, LevelModel updatedLevel, string? chartChecksum)
    {
        var result = await CollectDownloadFileInternal(songModel, updatedLevel, Collect.Update, chartChecksum);
        LogDownloadTask(result);
        return BuildDownloadTask(songModel, updatedLevel, result);
    }

    public async Task<bool> HasFileToDownload(SongModel songModel, LevelModel levelModel) =>
        HasFiles(await CollectDownloadFileInternal(songModel, levelModel, Collect.Missing, null));

    public async Task<bool> HasFileToDownload(SongModel songModel, LevelModel updatedLevel, string? chartChecksum) =>
        HasFiles(await CollectDownloadFileInternal(songModel, updatedLevel, Collect.Update, chartChecksum));

    private static bool HasFiles(DownloadFileCollectingResult result) => result.DownloadFiles.Count > 0 || result.Assets.Count > 0;

    public async Task<bool> CheckFileLoss(SongModel songModel, LevelModel levelModel)
    {
        EnsureComplete(songModel, levelModel);
        if (StoredFile(songModel.Illustration!) == null || StoredFile(songModel.Bgm!) == null || StoredFile(levelModel.Chart!) == null)
            return true;
        // every asset is fetched again on a repair, so any asset counts as lost
        await foreach (var _ in _remoteLevelManager.FetchAssets(levelModel))
            return true;
        return false;
    }

    public IEnumerable<DownloadTask> GetTasks() =>
        _downloader.GetAllDownloadTasks().Where(t => t.Metadata is LevelDownloadTask).ToList();

    /// <summary>
    /// The row of a service file: stored under the address without its grant, or, by older builds,
    /// under the whole address.
    /// </summary>
    private FileStorageModel? StoredRow(string uri) =>
        _fileStorageManager.Find(ServiceAddress.Identity(uri)) ?? _fileStorageManager.Find(uri);

    /// <summary>The stored copy of a service file when it is on disk, else null.</summary>
    private string? StoredFile(string uri)
    {
        var row = StoredRow(uri);
        var path = row == null ? null : _fileStorageManager.GetStoredFilePath(row);
        return path != null && File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Where a file is fetched to: a name of its own below the storage root that no stored file has,
    /// so that a download which fails never touches a file the library still plays.
    /// </summary>
    private DownloadFile GenerateDownloadFileInternal(string uri, long maxBytes)
    {
        var name = GetDownloadFileName(uri);
        if (File.Exists(Path.Combine(_fileStorageManager.StorageRoot, name)))
            name += "-" + Guid.NewGuid().ToString("N")[..8];
        return new DownloadFile(uri, Path.Combine(_fileStorageManager.StorageRoot, name), maxBytes);
    }

    private static void EnsureComplete(SongModel songModel, LevelModel levelModel)
    {
        ArgumentNullException.ThrowIfNull(songModel);
        ArgumentNullException.ThrowIfNull(levelModel);
        if (string.IsNullOrEmpty(songModel.Illustration) || string.IsNullOrEmpty(songModel.Bgm) || string.IsNullOrEmpty(levelModel.Chart))
            throw new Exception(IncompleteMessage);
    }

    private static void EnsureServiceAddress(string what, string? address)
    {
        if (!ServiceAddress.IsAccepted(address))
            throw new InvalidDataException(ServiceAddress.RefusalMessage(what, address));
    }

    private async Task<DownloadFileCollectingResult> CollectDownloadFileInternal(SongModel songModel, LevelModel levelModel, Collect mode,
        string? chartChecksum)
    {
        EnsureComplete(songModel, levelModel);
        var files = new List<DownloadFile>();
        var assets = new List<AssetModel>();
        foreach (var (what, uri, limit, isChart) in new[]
                 {
                     ("the illustration address", songModel.Illustration!, ContentLimits.Picture, false),
                     ("the music address", songModel.Bgm!, ContentLimits.Music, false),
                     ("the chart address", levelModel.Chart!, ContentLimits.Text, true),
                 })
        {
            var due = mode == Collect.Lost ? StoredFile(uri) == null : StoredRow(uri) == null;
            if (!due && mode == Collect.Update && isChart)
                due = ChartChanged(uri, chartChecksum);
            if (!due)
                continue;
            EnsureServiceAddress(what, uri);
            files.Add(GenerateDownloadFileInternal(uri, limit));
        }
        await foreach (var asset in _remoteLevelManager.FetchAssets(levelModel))
        {
            EnsureServiceAddress("the asset address", asset.Url);
            files.Add(GenerateDownloadFileInternal(asset.Url, ContentLimits.Asset));
            assets.Add(asset);
        }
        return new DownloadFileCollectingResult(files, assets);
    }

    /// <summary>True when the stored chart is gone or its bytes do not have the service's checksum.</summary>
    private bool ChartChanged(string uri, string? checksum)
    {
        var path = StoredFile(uri);
        if (path == null)
            return true;
        if (string.IsNullOrWhiteSpace(checksum))
            return false;
        using var stream = File.OpenRead(path);
        var actual = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
        return !string.Equals(actual, checksum.Trim(), StringComparison.OrdinalIgnoreCase);
    }

    // addresses lose their query part, which may carry a signed download grant; a level with very
    // many assets names only the first few
    private void LogDownloadTask(DownloadFileCollectingResult result)
    {
        var text = new StringBuilder();
        text.Append("download task: ");
        text.Append("DownloadFiles: ");
        AppendAddresses(text, result.DownloadFiles.Select(f => f.Url), result.DownloadFiles.Count);
        text.Append(Environment.NewLine);
        text.Append("Assets: ");
        AppendAddresses(text, result.Assets.Select(a => a.Url), result.Assets.Count);
        text.Append(Environment.NewLine);
        _log.Log(text.ToString());
    }

    private static void AppendAddresses(StringBuilder text, IEnumerable<string> addresses, int count)
    {
        if (count == 0)
        {
            text.Append("nothing");
            return;
        }
        var shown = 0;
        foreach (var address in addresses)
        {
            if (shown == MaxLoggedAddresses)
                break;
            if (shown > 0)
                text.Append(',');
            var plain = RequestLogFormatter.WithoutQuery(address);
            text.Append(plain.Length > 200 ? plain[..200] + "..." : plain);
            shown++;
        }
        if (count > shown)
            text.Append(CultureInfo.InvariantCulture, $" ... and {count - shown} more ({count} in all)");
    }

    private DownloadTask BuildDownloadTask(SongModel songModel, LevelModel levelModel, DownloadFileCollectingResult result)
    {
        var metadata = new LevelDownloadTask(songModel, levelModel, result.Assets);
        // the downloader refuses any destination outside the storage root
        var task = new DownloadTask(metadata, result.DownloadFiles) { DestinationFolder = _fileStorageManager.StorageRoot };
        task.AfterDownload += AfterDownload;
        task.StateUpdated += DownloadTaskStateUpdated;
        _downloader.AddDownloadTask(task);
        return task;
    }

    private void DownloadTaskStateUpdated(DownloadTask task, DownloadState state)
    {
        if (task.Metadata is not LevelDownloadTask levelTask)
            return;
        switch (state)
        {
            case DownloadState.Error:
                LevelDownloaded?.Invoke(this, levelTask);
                LevelDownloadFailed?.Invoke(this, levelTask);
                break;
            case DownloadState.Finished:
                LevelDownloaded?.Invoke(this, levelTask);
                LevelDownloadSuccess?.Invoke(this, levelTask);
                break;
        }
    }

    /// <summary>
    /// Runs once every file has arrived: the library takes the song and the level, their addresses
    /// without the download grant, and the stored-file rows of what was fetched.
    /// </summary>
    private async Task AfterDownload(DownloadTask task)
    {
        var levelTask = (LevelDownloadTask)task.Metadata!;
        // file names by address as the task fetched them: the first destination of an address wins
        var fetched = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in task.DownloadFiles)
            fetched.TryAdd(file.Url, Path.GetFileName(file.Destination));

        var song = levelTask.Song.Clone();
        var level = levelTask.Level.Clone();
        var illustration = song.Illustration!;
        var bgm = song.Bgm!;
        var chart = level.Chart!;
        song.Illustration = ServiceAddress.Identity(illustration);
        song.Bgm = ServiceAddress.Identity(bgm);
        level.Chart = ServiceAddress.Identity(chart);
        await RemoveOldFiles(song, level, levelTask.AssetModels);
        song = await _localSongManager.UpdateAsync(song);
        levelTask.Song.Id = song.Id;
        level.SongId = song.Id;
        // another after-download hook may have given the task's level its entity tag meanwhile
        level.Etag = levelTask.Level.Etag;
        level = await _localLevelManager.UpdateAsync(level);
        // the task's own copies learn their stored ids, as other after-download hooks read them
        levelTask.Level.Id = level.Id;
        levelTask.Level.SongId = song.Id;
        await StoreFetched(illustration, fetched, song.Id, null);
        await StoreFetched(bgm, fetched, song.Id, null);
        await StoreFetched(chart, fetched, null, level.Id);
        if (levelTask.AssetModels.Count == 0)
            return;
        var root = AssetRoot(level.Id);
        foreach (var asset in levelTask.AssetModels)
        {
            if (fetched.TryGetValue(asset.Url, out var path))
                await StoreFileRow(root + "/" + asset.FileName, path, null, level.Id);
        }
        level.Assets = root;
        level.Etag = levelTask.Level.Etag;
        await _localLevelManager.UpdateAsync(level);
        levelTask.Level.Assets = root;
    }

    private async Task StoreFetched(string url, Dictionary<string, string> fetched, int? relateSongId, int? relateLevelId)
    {
        var identity = ServiceAddress.Identity(url);
        if (fetched.TryGetValue(url, out var path))
        {
            await StoreFileRow(identity, path, relateSongId, relateLevelId);
            return;
        }
        // a file an older build stored under the whole address: the row now names it without the grant
        if (identity != url && _fileStorageManager.Find(identity) == null && _fileStorageManager.Find(url) is { } legacy)
        {
            legacy.Uri = identity;
            _fileStorageManager.Delete(r => r.Id == legacy.Id);
            _fileStorageManager.Create(legacy);
        }
    }

    /// <summary>
    /// Points <paramref name="uri"/> at the file <paramref name="path"/>. A row of the same URI for
    /// another file goes, and its file with it unless another row still uses it: a second row would
    /// leave the URI resolving to the old file, and one deletion would take a file from under another.
    /// </summary>
    private async Task StoreFileRow(string uri, string path, int? relateSongId, int? relateLevelId)
    {
        foreach (var existing in _fileStorageManager.GetAll(r => r.Uri == uri))
        {
            if (existing.Path == path)
                return;
            var oldPath = existing.Path;
            var oldId = existing.Id;
            if (_fileStorageManager.GetAll(r => r.Path == oldPath && r.Id != oldId).Count == 0 && oldPath != path)
                await _fileStorageManager.DeleteAsync(existing);
            else
                _fileStorageManager.Delete(r => r.Id == oldId);
        }
        _fileStorageManager.Create(new FileStorageModel
        {
            Uri = uri,
            Path = path,
            RelateLevelId = relateLevelId,
            RelateSongId = relateSongId,
        });
    }

    private async Task RemoveOldFiles(SongModel songModel, LevelModel levelModel, IReadOnlyList<AssetModel> assetModels)
    {
        if (songModel.Id >= 1)
        {
            var id = songModel.Id;
            var stored = await _localSongManager.FirstOrDefaultAsync(s => s.Id == id);
            if (stored == null)
                return;
            await RemoveReplaced(stored.Illustration, songModel.Illustration);
            await RemoveReplaced(stored.Bgm, songModel.Bgm);
        }
        if (levelModel.Id < 1)
            return;
        var levelId = levelModel.Id;
        var storedLevel = await _localLevelManager.FirstOrDefaultAsync(l => l.Id == levelId);
        if (storedLevel == null)
            return;
        await RemoveReplaced(storedLevel.Chart, levelModel.Chart);
        var root = AssetRoot(levelId) + "/";
        var rows = await _fileStorageManager.GetAllAsync(r => r.Uri!.StartsWith(root));
        foreach (var row in rows)
        {
            var name = row.Uri!.Substring(root.Length);
            if (!assetModels.Any(a => a.FileName == name))
                await _fileStorageManager.DeleteAsync(row);
        }
    }

    /// <summary>The stored file of an address the row no longer names goes with its row.</summary>
    private async Task RemoveReplaced(string? previous, string? current)
    {
        if (previous == null || previous == current || (current != null && ServiceAddress.Identity(previous) == current))
            return;
        await _fileStorageManager.DeleteAsync(r => r.Uri == previous);
    }
}

/// <summary>Stands in where no community account is available: refuses every operation.</summary>
public class OfflineLevelDownloadManager : ILevelDownloadManager
{
    public OfflineLevelDownloadManager(IReadOnlyDependencyResolver dependencyResolver)
    {
    }

    private static NotSupportedException Refused() => new(OfflineAccountContext.NotSupportedMessage);

    public Task<DownloadTask> AddTask(SongModel songModel, LevelModel levelModel) => throw Refused();
    public Task<DownloadTask> AddFileLossFixTask(SongModel songModel, LevelModel levelModel) => throw Refused();
    public Task<bool> HasFileToDownload(SongModel songModel, LevelModel levelModel) => throw Refused();
    public Task<bool> CheckFileLoss(SongModel songModel, LevelModel levelModel) => throw Refused();
    public IEnumerable<DownloadTask> GetTasks() => throw Refused();

    public event LevelDownloadedEventHandler? LevelDownloadSuccess { add { } remove { } }
    public event LevelDownloadFailedEventHandler? LevelDownloadFailed { add { } remove { } }
    public event LevelDownloadedEventHandler? LevelDownloaded { add { } remove { } }
}
