namespace Lumivex.Core.Network;

public enum DownloadState
{
    Queued = 0,
    Downloading = 1,
    Error = 2,
    Finished = 3,
}

public delegate void TaskProgressUpdatedEventHandler(DownloadTask task, float progress);

public delegate void TaskStateUpdatedEventHandler(DownloadTask task, DownloadState state);

public delegate Task TaskBeforeDownloadEventHandler(DownloadTask task);

public delegate Task TaskAfterDownloadEventHandler(DownloadTask task);

/// <summary>
/// A group of files fetched by one worker, one after another. The task keeps no state of its own:
/// listeners learn it from <see cref="StateUpdated"/>.
/// </summary>
public class DownloadTask
{
    public const string DownloadErrorMessage = "download error";

    public DownloadTask(object? metadata, IList<DownloadFile> files)
    {
        Metadata = metadata;
        DownloadFiles = files;
    }

    /// <summary>Whatever the creator attaches; the downloader never reads it.</summary>
    public object? Metadata { get; }

    /// <summary>Read once, when the task starts downloading.</summary>
    public IList<DownloadFile> DownloadFiles { get; }

    /// <summary>
    /// The folder every destination must lie in; a task with a destination outside it fetches
    /// nothing. Null accepts any full path.
    /// </summary>
    public string? DestinationFolder { get; set; }

    public event TaskProgressUpdatedEventHandler? ProgressUpdated;

    public event TaskStateUpdatedEventHandler? StateUpdated;

    /// <summary>Runs before the first file; when several handlers are combined, the last one's task is awaited.</summary>
    public TaskBeforeDownloadEventHandler? BeforeDownload { get; set; }

    /// <summary>Runs after the last file; when several handlers are combined, the last one's task is awaited.</summary>
    public TaskAfterDownloadEventHandler? AfterDownload { get; set; }

    public void UpdateState(DownloadState state) => StateUpdated?.Invoke(this, state);

    public void UpdateProgress(float progress) => ProgressUpdated?.Invoke(this, progress);

    /// <summary>
    /// Completes when the task next reports <see cref="DownloadState.Finished"/> and fails with
    /// "download error" when it next reports <see cref="DownloadState.Error"/>. Call it before the task
    /// ends: the handler it adds stays, and a call after the end never completes.
    /// </summary>
    public Task AwaitForCompletion()
    {
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        StateUpdated += (_, state) =>
        {
            if (state == DownloadState.Finished)
                completion.TrySetResult();
            else if (state == DownloadState.Error)
                completion.TrySetException(new Exception(DownloadErrorMessage));
        };
        return completion.Task;
    }
}
