using Lumivex.Background.LevelDownloader;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Network;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.SongDetail;

/// <summary>
/// What the song detail's download panel does with a downloaded level: the update check with its
/// question, and storing the entity tags once a download has finished.
/// </summary>
public static class LevelUpdateFlow
{
    public const string UpdateHintTitleKey = "download.update_hint_title";
    public const string UpdateHintDescriptionKey = "download.update_hint_description";
    public const string NotStoredWarning = "entity tag not stored, no stored row with remote id: ";

    /// <summary>
    /// Checks the level and updates it: silently when only its metadata changed, after the player's
    /// yes when new files must be downloaded. True when the level was updated.
    /// </summary>
    public static async Task<bool> TryUpdateDownloadedOnlineLevel(ILevelUpdateManager manager, LevelModel level, SongModel song,
        Func<Task<bool>> askToUpdate, Action<DownloadTask>? onDownloadStarted)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(askToUpdate);
        var handler = manager.BuildUpdateHandler(level, song);
        if (!await handler.GetNeedUpdateAsync(CancellationToken.None))
            return false;
        await handler.CheckoutHasFileToDownloadAsync();
        if (handler.NeedUpdateFile == true)
        {
            if (!await askToUpdate())
                return false;
            await handler.UpdateMetaAndFile(CancellationToken.None, onDownloadStarted);
            return true;
        }
        await handler.UpdateMetaAsync(CancellationToken.None);
        return true;
    }

    /// <summary>The update question as a confirm dialog on the frame's canvas, in the current language.</summary>
    public static Func<Task<bool>> ConfirmDialog(Canvas? canvas, GlobalizationManager globalizationManager)
    {
        ArgumentNullException.ThrowIfNull(globalizationManager);
        return () => Alerts.Confirm(canvas, globalizationManager.GetText(UpdateHintTitleKey), globalizationManager.GetText(UpdateHintDescriptionKey));
    }

    /// <summary>
    /// After a download: the service's current entity tags of the level and of its song go onto the
    /// stored rows, found again by remote id. Only the tag changes: the task's copies come from the
    /// service and carry no stored id, song id, source or assets, so storing them would overwrite those.
    /// </summary>
    public static async Task UpdateLevelEtag(RequestClient request, ILocalLevelManager localLevelManager, ILocalSongManager localSongManager,
        ILog log, DownloadTask task)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(task);
        if (task.Metadata is not LevelDownloadTask metadata)
            throw new ArgumentException("the task is not a level download", nameof(task));
        var levelEtag = await RequestClientCommands.OnlineCommunity.GetEtagOnline(request, metadata.Level);
        var songEtag = await RequestClientCommands.OnlineCommunity.GetEtagOnline(request, metadata.Song);
        metadata.Level.Etag = levelEtag;
        metadata.Song.Etag = songEtag;

        var levelRemoteId = metadata.Level.RemoteId;
        var storedLevel = string.IsNullOrEmpty(levelRemoteId) ? null : await localLevelManager.FirstOrDefaultAsync(l => l.RemoteId == levelRemoteId);
        if (storedLevel == null)
            log.Warn(NotStoredWarning + levelRemoteId);
        else
        {
            storedLevel.Etag = levelEtag;
            await localLevelManager.UpdateAsync(storedLevel);
        }

        var songRemoteId = metadata.Song.RemoteId;
        var storedSong = string.IsNullOrEmpty(songRemoteId) ? null : await localSongManager.FirstOrDefaultAsync(s => s.RemoteId == songRemoteId);
        if (storedSong == null)
            log.Warn(NotStoredWarning + songRemoteId);
        else
        {
            storedSong.Etag = songEtag;
            await localSongManager.UpdateAsync(storedSong);
        }
    }
}
