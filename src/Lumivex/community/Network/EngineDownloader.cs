using System.Collections.ObjectModel;
using System.Collections.Specialized;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Sdks.Nexmora;

namespace Lumivex.Core.Network;

public interface IDownloader
{
    /// <summary>The live queue in order: waiting tasks and tasks being downloaded.</summary>
    IReadOnlyList<DownloadTask> GetAllDownloadTasks();

    void AddDownloadTask(DownloadTask task);

    /// <summary>Takes the task out of the queue and reports an error; a running worker is not stopped.</summary>
    void RemoveDownloadTask(DownloadTask task);

    void Start();

    void Stop();

    event NotifyCollectionChangedEventHandler? TaskQueueChanged;
}

public static class DownloaderExtensions
{
    public static DependencyResolver UseEngineDownloader(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IDownloader>(static r => new EngineDownloader(r));
        return resolver;
    }
}

/// <summary>
/// Downloads queued tasks with at most <see cref="MaxWorkerCount"/> workers, one per task, each
/// fetching its task's files one after another and looking at the transfer once a second. Used from
/// the main thread only: the transfers run in the network stack and the workers only wait and look.
/// </summary>
public class EngineDownloader : IDownloader
{
    public const int MaxWorkerCount = 4;
    public const string DownloadErrorLabel = "Download error:";

    /// <summary>A transfer that brings no byte for this long fails.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(30);

    public const string PartialSuffix = ".part";

    private static readonly TimeSpan LookInterval = TimeSpan.FromMilliseconds(1000);

    private readonly ILog _log;
    private readonly TimeProvider _clock;
    private readonly EngineHttpClient _http;
    private readonly ObservableCollection<DownloadTask> _taskQueue = new();
    private readonly ReadOnlyCollection<DownloadTask> _queueView;
    private readonly HashSet<DownloadTask> _working = new();
    private readonly HashSet<string> _partialFiles = new(StringComparer.Ordinal);
    private int _workerCount;

    /// <summary>Uses the registry's <see cref="TimeProvider"/> when one is registered, else the system clock.</summary>
    public EngineDownloader(IReadOnlyDependencyResolver resolver)
        : this(resolver, resolver.ContainsImplementation(typeof(TimeProvider)) ? resolver.GetImplementation<TimeProvider>() : TimeProvider.System)
    {
    }

    public EngineDownloader(IReadOnlyDependencyResolver resolver, TimeProvider clock, EngineHttpClient? http = null)
    {
        _log = resolver.GetImplementation<ILog>();
        _clock = clock;
        _http = http ?? new EngineHttpClient();
        _queueView = new ReadOnlyCollection<DownloadTask>(_taskQueue);
        _taskQueue.CollectionChanged += (sender, change) => TaskQueueChanged?.Invoke(sender, change);
    }

    public event NotifyCollectionChangedEventHandler? TaskQueueChanged;

    public int WorkerCount => _workerCount;

    /// <summary>How long a transfer may go without a byte before it fails; on the downloader's clock.</summary>
    public TimeSpan IdleTimeout { get; set; } = DefaultIdleTimeout;

    /// <summary>
    /// Removes the partial files in <paramref name="folder"/> that no running transfer writes: what
    /// a download cut off by the end of the process left behind. The number removed.
    /// </summary>
    public int RemovePartialFiles(string folder)
    {
        if (!Directory.Exists(folder))
            return 0;
        var removed = 0;
        foreach (var path in Directory.EnumerateFiles(folder, ".*" + PartialSuffix, SearchOption.TopDirectoryOnly))
        {
            lock (_partialFiles)
            {
                if (_partialFiles.Contains(Path.GetFullPath(path)))
                    continue;
            }
            if (TryDelete(path))
                removed++;
        }
        return removed;
    }

    public IReadOnlyList<DownloadTask> GetAllDownloadTasks() => _queueView;

    public void AddDownloadTask(DownloadTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        _taskQueue.Add(task);
        task.UpdateState(DownloadState.Queued);
        Start();
    }

    public void RemoveDownloadTask(DownloadTask task)
    {
        _taskQueue.Remove(task);
        task.UpdateState(DownloadState.Error);
    }

    public void Start()
    {
        // a worker may end (and leave the queue) while this walks it, so walk a copy and skip tasks
        // that have gone meanwhile
        foreach (var task in _taskQueue.ToArray())
        {
            if (_workerCount >= MaxWorkerCount)
                return;
            if (_working.Contains(task) || !_taskQueue.Contains(task))
                continue;
            _ = RunWorker(task);
        }
    }

    public void Stop()
    {
    }

    private async Task RunWorker(DownloadTask task)
    {
        _working.Add(task);
        _workerCount++;
        try
        {
            await RunTask(task);
        }
        catch (Exception e)
        {
            // only a state or progress handler can raise here; nobody awaits the worker, so say so
            _log.Exception(e);
        }
        finally
        {
            _taskQueue.Remove(task);
            _working.Remove(task);
            _workerCount--;
            // a freed worker takes the next waiting task
            Start();
        }
    }

    private async Task RunTask(DownloadTask task)
    {
        if (task.BeforeDownload != null)
        {
            try
            {
                await task.BeforeDownload(task);
            }
            catch (Exception e)
            {
                _log.Exception(e);
                task.UpdateState(DownloadState.Error);
                return;
            }
        }

        task.UpdateState(DownloadState.Downloading);
        var files = task.DownloadFiles.ToArray();
        var count = files.Length;
        var refusal = CheckFiles(files, task.DestinationFolder);
        if (refusal != null)
        {
            Fail(task, refusal);
            return;
        }

        for (var finished = 0; finished < count; finished++)
        {
            string? error;
            try
            {
                error = await DownloadOne(task, files[finished], finished, count);
            }
            catch (Exception e)
            {
                // a file that cannot be replaced or moved into place
                _log.Exception(e);
                RemoveArrived(files, finished);
                task.UpdateState(DownloadState.Error);
                return;
            }
            if (!string.IsNullOrWhiteSpace(error))
            {
                // the files that did arrive belong to nothing now: no row will ever name them
                RemoveArrived(files, finished);
                Fail(task, error);
                return;
            }
        }

        if (task.AfterDownload != null)
        {
            try
            {
                await task.AfterDownload(task);
            }
            catch (Exception e)
            {
                _log.Exception(e);
                task.UpdateState(DownloadState.Error);
                return;
            }
        }

        task.UpdateState(DownloadState.Finished);
    }

    private void RemoveArrived(DownloadFile[] files, int arrived)
    {
        for (var i = 0; i < arrived; i++)
        {
            var path = Path.GetFullPath(files[i].Destination);
            if (File.Exists(path))
                TryDelete(path);
        }
    }

    private void Fail(DownloadTask task, string error)
    {
        task.UpdateState(DownloadState.Error);
        _log.Error(DownloadErrorLabel, error);
    }

    /// <summary>The transfer's error text, empty on success.</summary>
    private async Task<string> DownloadOne(DownloadTask task, DownloadFile file, int finished, int count)
    {
        var destination = Path.GetFullPath(file.Destination);
        if (File.Exists(destination))
            File.Delete(destination);
        var folder = Path.GetDirectoryName(destination);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        // the body goes to a temporary name beside the destination and is moved into place only when
        // the whole transfer succeeded, so a failure never leaves a partial file at the destination
        var name = Path.GetFileName(destination);
        if (name.Length > 160)
            name = name.Substring(0, 160);
        var partial = Path.GetFullPath(Path.Combine(folder ?? string.Empty, "." + name + "." + Guid.NewGuid().ToString("N").Substring(0, 8) + PartialSuffix));
        lock (_partialFiles)
            _partialFiles.Add(partial);
        var exchange = _http.StartDownload(file.Url, partial, file.MaxBytes);
        try
        {
            var received = -1L;
            var lastArrival = _clock.GetTimestamp();
            while (!exchange.IsDone)
            {
                await Task.Delay(LookInterval, _clock);
                task.UpdateProgress((exchange.Progress + finished) / count);
                if (exchange.Received != received)
                {
                    received = exchange.Received;
                    lastArrival = _clock.GetTimestamp();
                }
                else if (!exchange.IsDone && _clock.GetElapsedTime(lastArrival) >= IdleTimeout)
                {
                    // a transfer that stalled would hold its worker for good
                    exchange.Abort(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"No data arrived for {IdleTimeout.TotalSeconds:0.###} s"));
                    await exchange.Completion;
                }
            }
            if (!string.IsNullOrWhiteSpace(exchange.Error))
                return exchange.Error;
            File.Move(partial, destination, true);
            return string.Empty;
        }
        finally
        {
            if (exchange.IsDone && File.Exists(partial))
                TryDelete(partial);
            lock (_partialFiles)
                _partialFiles.Remove(partial);
        }
    }

    private bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException e)
        {
            _log.Warn("Could not delete", path, e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            _log.Warn("Could not delete", path, e.Message);
        }
        return false;
    }

    /// <summary>Why the files may not be fetched, or null when every one may.</summary>
    internal static string? CheckFiles(IEnumerable<DownloadFile> files, string? destinationFolder)
    {
        string? root = null;
        if (destinationFolder != null)
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(destinationFolder)) + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (var file in files)
        {
            if (!Uri.TryCreate(file.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return $"Refused download address \"{RequestLogFormatter.WithoutQuery(file.Url ?? string.Empty)}\": only http and https addresses are fetched";
            if (string.IsNullOrWhiteSpace(file.Destination) || !Path.IsPathFullyQualified(file.Destination))
                return $"Refused destination \"{file.Destination}\": not a full file path";
            var full = Path.GetFullPath(file.Destination);
            if (string.IsNullOrEmpty(Path.GetFileName(full)) || Directory.Exists(full))
                return $"Refused destination \"{file.Destination}\": not a file";
            if (root != null && !full.StartsWith(root, comparison))
                return $"Refused destination \"{file.Destination}\": outside \"{destinationFolder}\"";
        }
        return null;
    }
}
