using Lumivex.Background.LevelDownloader;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Views;
using Lumivex.Core.Network;

namespace Lumivex.GameUI.SongDetail;

/// <summary>
/// The download part of the song detail frame: what the frame asks of it when a level is selected,
/// downloaded or found with files missing. Until the download panel is built it answers "nothing to
/// do": no update, no progress, no download task.
/// </summary>
public class SongDetailDownloadPartElement : FrameElement
{
    /// <summary>Raised when the selected level's download has finished.</summary>
    public event LevelDownloadedEventHandler? LevelDownloadSuccess;

    protected override void OnInitialize()
    {
    }

    /// <summary>Checks a downloaded level for an update and updates it; true when it was updated.</summary>
    public virtual Task<bool> TryUpdateDownloadedOnlineLevel(LevelModel localLevel, SongModel? song) => Task.FromResult(false);

    /// <summary>Binds the progress bar to a running download of a level that is not local, or hides it.</summary>
    public virtual Task TryResumeDownloadProgress(LevelModel? level) => Task.CompletedTask;

    /// <summary>Starts the level's download, or finds the running one; null when there is nothing to download.</summary>
    public virtual Task<DownloadTask?> GenerateDownloadTask(SongModel? song, LevelModel? level) => Task.FromResult<DownloadTask?>(null);

    /// <summary>Downloads the missing files of a stored level.</summary>
    public virtual Task FixFileLoss(SongModel? song, LevelModel? level) => Task.CompletedTask;

    protected void RaiseLevelDownloadSuccess(ILevelDownloadManager sender, LevelDownloadTask task) => LevelDownloadSuccess?.Invoke(sender, task);
}
