/*
 * Binds one pooled row to a download task and mirrors that task's events into its texts and
 * slider. A task arrives through ViewModel and NotifyUpdate, which lead to Show; Show subscribes
 * through ConfigureListeners, and the two event handlers store progress or state and redraw
 * through UpdateDisplayInfo. The task being followed and the task being displayed are held apart,
 * because a row goes on showing how a task ended after it has stopped listening to it.
 */
using System.Globalization;
using Lumivex.Background.LevelDownloader;
using Lumivex.Core.Network;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Downloads;

/// <summary>One row of the download queue: the level's name, its illustration, its progress and state.</summary>
public class DownloadTaskCell : ViewModelReceiver
{
    public const string DownloadingText = "下载中";
    public const string QueuedText = "等待中";
    public const string ErrorTextKey = "download.failed";
    public const string FinishedTextKey = "download.finished";

    public ImageControl? background;
    public UIText? nameText;
    public UIText? progressText;
    public UIText? stateText;
    public Slider? progressBar;

    private DownloadTask? _currentTask;
    /// <summary>
    /// Survives ConfigureListeners(null), so a row that is emptied and then given the same task
    /// again keeps its progress and state instead of starting over.
    /// </summary>
    private DownloadTask? _shownTask;
    private float _progress;
    private DownloadState _state = DownloadState.Queued;

    public DownloadTask? CurrentTask => _currentTask;
    public DownloadState State => _state;

    public override object? ViewModel
    {
        get => base.ViewModel;
        set
        {
            base.ViewModel = value;
            // a pooled cell follows nothing
            if (value == null)
                ConfigureListeners(null);
        }
    }

    public override void NotifyUpdate()
    {
        if (ViewModel is DownloadTask task)
            Show(task);
    }

    /// <summary>Shows a task the grid gives the cell; the texts keep what they showed until its first progress.</summary>
    public void Show(DownloadTask task)
    {
        // Runs before the same-task check, so a row that had been emptied follows its task again
        // even though its display is left alone.
        ConfigureListeners(task);
        if (ReferenceEquals(task, _shownTask))
            return;
        var reused = _shownTask != null;
        _shownTask = task;
        _progress = 0;
        _state = DownloadState.Queued;
        // a reused row must not keep showing the previous task's progress
        if (reused)
            UpdateDisplayInfo();
        if (task.Metadata is not LevelDownloadTask item)
            return;
        nameText?.SetOutsideText(item.Song.Name + " - " + item.Level.DifficultyString);
        // A missing illustration counts as an empty address on both sides of the test, so the
        // image is reloaded only when the address really changes.
        if (background != null && background.ImageUri != (item.Song.Illustration ?? string.Empty))
        {
            background.ImageUri = item.Song.Illustration ?? string.Empty;
            _ = background.NotifyUpdate();
        }
    }

    public void ConfigureListeners(DownloadTask? task)
    {
        if (ReferenceEquals(task, _currentTask))
            return;
        // The old task's handlers come off before the new ones go on, so the cell follows at most
        // one task and a reused row gets no events from its former one.
        if (_currentTask != null)
        {
            _currentTask.ProgressUpdated -= CurrentTaskProgressUpdated;
            _currentTask.StateUpdated -= CurrentTaskStateUpdated;
        }
        _currentTask = task;
        if (task != null)
        {
            task.ProgressUpdated += CurrentTaskProgressUpdated;
            task.StateUpdated += CurrentTaskStateUpdated;
        }
    }

    public void CurrentTaskStateUpdated(DownloadTask task, DownloadState state)
    {
        // Other states are ignored here: the downloading state is set by the first progress report
        // instead.
        if (state is not (DownloadState.Error or DownloadState.Finished))
            return;
        // the row stays until the downloader drops the task: it shows how the task ended
        _state = state;
        // A finished task shows 100% whatever its last report was, while a failed one keeps it: an
        // error after 0.4 still reads "40%".
        if (state == DownloadState.Finished)
            _progress = 1;
        UpdateDisplayInfo();
        ConfigureListeners(null);
    }

    public void CurrentTaskProgressUpdated(DownloadTask task, float progress)
    {
        _progress = progress;
        _state = DownloadState.Downloading;
        UpdateDisplayInfo();
    }

    public void UpdateDisplayInfo()
    {
        progressText?.SetOutsideText(FormatPercent(_progress));
        stateText?.SetOutsideText(StateText(_state));
        progressBar?.SetValueWithoutNotify(_progress);
    }

    /// <summary>A whole percentage, rounded: 0.456 is "46%".</summary>
    public static string FormatPercent(float progress) =>
        Math.Round(progress * 100, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + "%";

    public static string StateText(DownloadState state) => state switch
    {
        DownloadState.Downloading => DownloadingText,
        DownloadState.Error => GlobalizationManager.TextOf(ErrorTextKey),
        DownloadState.Finished => GlobalizationManager.TextOf(FinishedTextKey),
        _ => QueuedText,
    };

    protected override void OnDestroy() => ConfigureListeners(null);
}
