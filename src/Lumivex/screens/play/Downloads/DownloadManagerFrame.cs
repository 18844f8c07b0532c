/*
 * Shows the queued level downloads and drops a row when its task leaves the queue. Initialize
 * resolves the services and subscribes to the downloader, Start copies the current tasks into the
 * frame's own list, and each removal event edits that list and hands it to the grid again.
 * Initialize must run before Start, which uses the resolved download manager.
 */
using System.Collections.Specialized;
using Lumivex.Background.LevelDownloader;
using Lumivex.Core.Framework;
using Lumivex.Core.Network;
using Lumivex.Framework.Views;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Downloads;

/// <summary>The "Downloads" popup: the background level downloads, one row each, in queue order.</summary>
public class DownloadManagerFrame : Frame
{
    public Button? returnButton;
    public DownloadTaskGridView? gridView;

    private IDownloader? _downloader;
    private ILevelDownloadManager? _levelDownloadManager;
    private readonly List<DownloadTask> _downloadTaskItems = new();

    public IReadOnlyList<DownloadTask> Items => _downloadTaskItems;

    public override void Initialize()
    {
        ConfigureDependencies();
        ConfigureEventListeners();
    }

    private void ConfigureDependencies()
    {
        var registry = GameApplication.DependencyResolver;
        _downloader = registry.GetImplementation<IDownloader>();
        _levelDownloadManager = registry.GetImplementation<ILevelDownloadManager>();
    }

    private void ConfigureEventListeners()
    {
        returnButton?.OnClick.AddListener(Close);
        _downloader!.TaskQueueChanged += TaskQueueChanged;
    }

    protected override void Start()
    {
        _downloadTaskItems.AddRange(_levelDownloadManager!.GetTasks());
        Refresh();
    }

    /// <summary>
    /// Undoes the subscription made in Initialize; otherwise the downloader would go on holding and
    /// calling a destroyed frame. The field is still null if Initialize never ran.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_downloader != null)
            _downloader.TaskQueueChanged -= TaskQueueChanged;
    }

    public void TaskQueueChanged(object? sender, NotifyCollectionChangedEventArgs change)
    {
        // only removals change the rows; a task queued while the frame is open appears when it opens again
        if (change.Action != NotifyCollectionChangedAction.Remove || change.OldItems is not { Count: > 0 } removed)
            return;
        if (removed[0] is DownloadTask task)
            _downloadTaskItems.Remove(task);
        Refresh();
    }

    private void Refresh()
    {
        // Without a grid the list is still kept up to date, so Items stays correct.
        if (gridView == null)
            return;
        gridView.Items = _downloadTaskItems;
    }
}
