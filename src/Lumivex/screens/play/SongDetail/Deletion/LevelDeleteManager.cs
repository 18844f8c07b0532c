using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Platforms;
using Lumivex.Framework;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.Models.Managers;

namespace Lumivex.GameUI.SongDetail;

/// <summary>
/// Removes a level, or a song with its last level, from the library together with what is on disk
/// for it: the stored files of a downloaded one, the chart file and package folder of an imported one.
/// </summary>
public class LevelDeleteManager
{
    public const string ChartDeletedKey = "chart.deleted";
    public const string SongDeletedKey = "song.deleted";
    public const string BuiltinSongMessage = "Trying to delete a Built-in song";
    public const string MoreThanOneLevelMessage = "Song has more than one level, call DeleteSingleLevel() instead";
    public const string NoLevelWarning = "no level related to this song.";
    public const string ChartOutsideWarning = "chart to delete is not lumivex using file path: ";
    public const string ChartNotFileWarning = "chart to delete is not using file protocol";
    public const string SongOutsideWarning = "deleteSong: not a lumivex using file path: ";

    private readonly ILocalLevelManager _localLevelManager;
    private readonly ILocalSongManager _localSongManager;
    private readonly IFileStorageManager _fileStorageManager;
    private readonly ILocalFilePathResolver _localFilePathResolver;
    private readonly ILog _log;

    public LevelDeleteManager(IReadOnlyDependencyResolver registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        _localLevelManager = registry.GetImplementation<ILocalLevelManager>();
        _localSongManager = registry.GetImplementation<ILocalSongManager>();
        _fileStorageManager = registry.GetImplementation<IFileStorageManager>();
        _localFilePathResolver = registry.GetImplementation<ILocalFilePathResolver>();
        _log = registry.GetImplementation<ILog>();
    }

    /// <summary>
    /// The stored row a shown level stands for: by remote id when it has one (a community copy is
    /// not the stored row), else by its own id. Matching a level without a remote id by remote id
    /// would find any imported or built-in row.
    /// </summary>
    public static Task<LevelModel?> FindStoredRow(ILocalLevelManager localLevelManager, LevelModel level)
    {
        ArgumentNullException.ThrowIfNull(localLevelManager);
        ArgumentNullException.ThrowIfNull(level);
        var remoteId = level.RemoteId;
        if (!string.IsNullOrEmpty(remoteId))
            return localLevelManager.FirstOrDefaultAsync(row => row.RemoteId == remoteId);
        var id = level.Id;
        return localLevelManager.FirstOrDefaultAsync(row => row.Id == id);
    }

    /// <summary>The delete button is shown for a stored row that is not built in.</summary>
    public static bool IsDeletable(LevelModel? storedRow) => storedRow != null && storedRow.Source != ItemSource.Builtin;

    public static async Task<bool> IsDeleteButtonShown(ILocalLevelManager localLevelManager, LevelModel level) =>
        IsDeletable(await FindStoredRow(localLevelManager, level));

    public async Task DeleteSingleLevel(LevelModel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (level.Source != ItemSource.Builtin)
            await _localLevelManager.DeleteAsync(level);
        await OnDeleteSingleChart(level);
    }

    private async Task OnDeleteSingleChart(LevelModel level)
    {
        switch (level.Source)
        {
            case ItemSource.Downloaded:
            case ItemSource.Builtin:
                var levelId = level.Id;
                await _fileStorageManager.DeleteAsync(row => row.RelateLevelId == levelId);
                Toast(ChartDeletedKey);
                break;
            case ItemSource.External:
                DeleteImportedChart(level.Chart);
                break;
        }
    }

    private void DeleteImportedChart(string? chartUri)
    {
        var path = LocalLevelPaths.PathOfUri(chartUri, _localFilePathResolver);
        if (path == null)
        {
            _log.Warn(ChartNotFileWarning);
            return;
        }
        if (!LocalLevelPaths.IsStrictlyInsideDataFolder(path, _localFilePathResolver, out var resolved))
        {
            _log.Warn(ChartOutsideWarning + path);
            return;
        }
        File.Delete(resolved);
        Toast(ChartDeletedKey);
    }

    public async Task DeleteSongAndRemainingLevel(SongModel song)
    {
        ArgumentNullException.ThrowIfNull(song);
        if (song.Source == ItemSource.Builtin)
            throw new InvalidOperationException(BuiltinSongMessage);
        var songId = song.Id;
        var levels = new List<LevelModel>();
        await foreach (var level in _localLevelManager.WhereAsync(row => row.SongId == songId))
            levels.Add(level);
        if (levels.Count > 1)
            throw new InvalidOperationException(MoreThanOneLevelMessage);
        if (levels.Count == 1)
            await DeleteSingleLevel(levels[0]);
        else
            _log.Warn(NoLevelWarning);
        await OnDeleteSong(song);
        await _localSongManager.DeleteAsync(song);
    }

    private async Task OnDeleteSong(SongModel song)
    {
        switch (song.Source)
        {
            case ItemSource.Downloaded:
                var songId = song.Id;
                await _fileStorageManager.DeleteAsync(row => row.RelateSongId == songId);
                break;
            case ItemSource.External:
                if (DeleteLocalSongFile(song.Bgm, out _))
                    Toast(SongDeletedKey);
                break;
        }
    }

    /// <summary>Deletes the folder holding an imported song's music file, only strictly inside the local level data folder.</summary>
    public bool DeleteLocalSongFile(string? songUrl, out string deletePath)
    {
        deletePath = string.Empty;
        var path = LocalLevelPaths.PathOfUri(songUrl, _localFilePathResolver);
        if (string.IsNullOrEmpty(path))
            return false;
        var folder = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)));
        if (string.IsNullOrEmpty(folder))
            return false;
        deletePath = folder;
        if (!LocalLevelPaths.IsStrictlyInsideDataFolder(folder, _localFilePathResolver, out var resolved))
        {
            _log.Warn(SongOutsideWarning + folder);
            return false;
        }
        deletePath = resolved;
        if (!Directory.Exists(resolved))
            return false;
        // links inside the folder are removed as links; what they point to stays
        Directory.Delete(resolved, true);
        return true;
    }

    private static void Toast(string key) => NotificationBar.Show(new GlobalizationKey(key));
}
