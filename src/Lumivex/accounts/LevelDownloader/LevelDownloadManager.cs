using Lumivex.Core.Account;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Network;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Utils;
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

    public sealed record DownloadFileCollectingResult(List<DownloadFile> DownloadFiles, List<AssetModel> Assets);

    private readonly IDownloader _downloader;
    private readonly IRemoteLevelManager _remoteLevelManager;
    private readonly ILocalSongManager _localSongManager;
    private readonly ILocalLevelManager _localLevelManager;
    private readonly IFileStorageManager _fileStorageManager;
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
        dependencyResolver.GetImplementation<INexmoraSdk>();
        _log = dependencyResolver.GetImplementation<ILog>();
    }

    public static string GetDownloadFileName(string url) => StringUtils.Md5(url);

    public static string AssetRoot(int levelId) => ChartAssetScheme + levelId.ToString(CultureInfo.InvariantCulture);

    public async Task<DownloadTask> AddTask(SongModel songModel, LevelModel levelModel)
    {
        var result = await CollectDownloadFileInternal(songModel, levelModel, false);
        LogDownloadTask(result);
        return BuildDownloadTask(songModel, levelModel, result);
    }

    public async Task<DownloadTask> AddFileLossFixTask(SongModel songModel, LevelModel levelModel)
    {
        var result = await CollectLostFileInternal(songModel, levelModel);
        LogDownloadTask(result);
        return BuildDownloadTask(songModel, levelModel, result);
    }

    public async Task<bool> HasFileToDownload(SongModel songModel, LevelModel levelModel)
    {
        var result = await CollectDownloadFileInternal(songModel, levelModel, false);
        return result.DownloadFiles.Count > 0 || result.Assets.Count > 0;
    }

    public async Task<bool> CheckFileLoss(SongModel songModel, LevelModel levelModel)
    {
        EnsureComplete(songModel, levelModel);
        if (!_fileStorageManager.FileExists(songModel.Illustration!)
            || !_fileStorageManager.FileExists(songModel.Bgm!)
            || !_fileStorageManager.FileExists(levelModel.Chart!))
            return true;
        // every asset is fetched again on a repair, so any asset counts as lost
        await foreach (var _ in _remoteLevelManager.FetchAssets(levelModel))
            return true;
        return false;
    }

    public IEnumerable<DownloadTask> GetTasks() =>
        _downloader.GetAllDownloadTasks().Where(t => t.Metadata is LevelDownloadTask).ToList();

    private DownloadFile GenerateDownloadFileInternal(string uri) =>
        new(uri, Path.Combine(_fileStorageManager.StorageRoot, GetDownloadFileName(uri)));

    private static void EnsureComplete(SongModel songModel, LevelModel levelModel)
    {
        ArgumentNullException.ThrowIfNull(songModel);
        ArgumentNullException.ThrowIfNull(levelModel);
        if (string.IsNullOrEmpty(songModel.Illustration) || string.IsNullOrEmpty(songModel.Bgm) || string.IsNullOrEmpty(levelModel.Chart))
            throw new Exception(IncompleteMessage);
    }

    private async Task<DownloadFileCollectingResult> CollectDownloadFileInternal(SongModel songModel, LevelModel levelModel, bool overwrite)
    {
        EnsureComplete(songModel, levelModel);
        var files = new List<DownloadFile>();
        var assets = new List<AssetModel>();
        foreach (var uri in new[] { songModel.Illustration!, songModel.Bgm!, levelModel.Chart! })
        {
            if (overwrite || !_fileStorageManager.Exists(uri))
                files.Add(GenerateDownloadFileInternal(uri));
        }
        await foreach (var asset in _remoteLevelManager.FetchAssets(levelModel))
        {
            files.Add(GenerateDownloadFileInternal(asset.Url));
            assets.Add(asset);
        }
        return new DownloadFileCollectingResult(files, assets);
    }

    private async Task<DownloadFileCollectingResult> CollectLostFileInternal(SongModel songModel, LevelModel levelModel)
    {
        EnsureComplete(songModel, levelModel);
        var files = new List<DownloadFile>();
        var assets = new List<AssetModel>();
        foreach (var uri in new[] { songModel.Illustration!, songModel.Bgm!, levelModel.Chart! })
        {
            if (!_fileStorageManager.FileExists(uri))
                files.Add(GenerateDownloadFileInternal(uri));
        }
        await foreach (var asset in _remoteLevelManager.FetchAssets(levelModel))
        {
            files.Add(GenerateDownloadFileInternal(asset.Url));
            assets.Add(asset);
        }
        return new DownloadFileCollectingResult(files, assets);
    }

    // addresses lose their query part, which may carry a signed download grant
    private void LogDownloadTask(DownloadFileCollectingResult result)
    {
        var text = new StringBuilder();
        text.Append("download task: ");
        text.Append("DownloadFiles: ")
            .Append(result.DownloadFiles.Count == 0 ? "nothing" : string.Join(",", result.DownloadFiles.Select(f => RequestLogFormatter.WithoutQuery(f.Url))))
            .Append(Environment.NewLine);
        text.Append("Assets: ")
            .Append(result.Assets.Count == 0 ? "nothing" : string.Join(",", result.Assets.Select(a => RequestLogFormatter.WithoutQuery(a.Url))))
            .Append(Environment.NewLine);
        _log.Log(text.ToString());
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

    private async Task AfterDownload(DownloadTask task)
    {
        var levelTask = (LevelDownloadTask)task.Metadata!;
        var downloadFiles = task.DownloadFiles;
        await RemoveOldFiles(levelTask.Song, levelTask.Level, levelTask.AssetModels);
        var song = await _localSongManager.UpdateAsync(levelTask.Song);
        var level = levelTask.Level;
        level.SongId = song.Id;
        level = await _localLevelManager.UpdateAsync(level);
        AddFileStorageIfNeed(song.Illustration!, downloadFiles, song.Id, null);
        AddFileStorageIfNeed(song.Bgm!, downloadFiles, song.Id, null);
        AddFileStorageIfNeed(level.Chart!, downloadFiles, null, level.Id);
        if (levelTask.AssetModels.Count == 0)
            return;
        var root = AssetRoot(level.Id);
        foreach (var asset in levelTask.AssetModels)
        {
            var uri = root + "/" + asset.FileName;
            var path = GetDownloadFileName(asset.Url);
            // an update fetches every asset again; a second row for the same file would let one
            // deletion take the file from under the other
            if (_fileStorageManager.Find(uri) is { } existing)
            {
                if (existing.Path == path)
                    continue;
                // the asset kept its name but has a new file: a second row would leave the name
                // resolving to the old file, so the old row goes, and its file unless still in use
                var oldPath = existing.Path;
                var oldId = existing.Id;
                if (_fileStorageManager.GetAll(r => r.Path == oldPath && r.Id != oldId).Count == 0)
                    await _fileStorageManager.DeleteAsync(existing);
                else
                    _fileStorageManager.Delete(r => r.Id == oldId);
            }
            _fileStorageManager.Create(new FileStorageModel
            {
                Uri = uri,
                Path = path,
                RelateLevelId = level.Id,
            });
        }
        level.Assets = root;
        await _localLevelManager.UpdateAsync(level);
    }

    private void AddFileStorageIfNeed(string uri, IList<DownloadFile> downloadFiles, int? relateSongId, int? relateLevelId)
    {
        if (!downloadFiles.Any(f => f.Url == uri) || _fileStorageManager.Exists(uri))
            return;
        _fileStorageManager.Create(new FileStorageModel
        {
            Uri = uri,
            Path = GetDownloadFileName(uri),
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
            if (stored.Illustration != songModel.Illustration)
            {
                var previous = stored.Illustration;
                await _fileStorageManager.DeleteAsync(r => r.Uri == previous);
            }
            if (stored.Bgm != songModel.Bgm)
            {
                var previous = stored.Bgm;
                await _fileStorageManager.DeleteAsync(r => r.Uri == previous);
            }
        }
        if (levelModel.Id < 1)
            return;
        var levelId = levelModel.Id;
        var storedLevel = await _localLevelManager.FirstOrDefaultAsync(l => l.Id == levelId);
        if (storedLevel == null)
            return;
        if (storedLevel.Chart != levelModel.Chart)
        {
            var previous = storedLevel.Chart;
            await _fileStorageManager.DeleteAsync(r => r.Uri == previous);
        }
        var root = AssetRoot(levelId) + "/";
        var rows = await _fileStorageManager.GetAllAsync(r => r.Uri!.StartsWith(root));
        foreach (var row in rows)
        {
            var name = row.Uri!.Substring(root.Length);
            if (!assetModels.Any(a => a.FileName == name))
                await _fileStorageManager.DeleteAsync(row);
        }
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
