/*
 * Supplies the surroundings for downloader tests: a queue-driven thread, a loopback file server, a
 * log that keeps raw values, and probes that record a task's notices. DownloadWorld joins them: it
 * starts the server, resolves the downloader on the MainThread, and writes task states and queue
 * changes into one Timeline. Tests queue work through Main.Run, move time with Tick or TickUntil,
 * and hold transfers halfway with a Gate. Server handlers and the main thread run in parallel with
 * the test, so shared records sit in concurrent collections or behind a lock.
 */
using Lumivex.Tests.TestSupport;
using System.Collections.Concurrent;
using System.Collections.Specialized;
using Lumivex.Core.Framework;
using Lumivex.Core.Network;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Lumivex.Tests.Community.Network;

/// <summary>A thread with its own synchronization context standing in for the game's main thread.</summary>
public sealed class MainThread : IDisposable
{
    /// <summary>
    /// Only Post goes to the queue. Send keeps the inherited behaviour and runs its callback on the
    /// calling thread.
    /// </summary>
    private sealed class Context : SynchronizationContext
    {
        private readonly BlockingCollection<(SendOrPostCallback, object?)> _queue;
        public Context(BlockingCollection<(SendOrPostCallback, object?)> queue) => _queue = queue;
        public override void Post(SendOrPostCallback d, object? state)
        {
            // work posted after the world was torn down has nobody left to run it
            try
            {
                _queue.Add((d, state));
            }
            catch (InvalidOperationException)
            {
            }
        }
        /// <summary>
        /// The inherited method would return a plain context that posts to the thread pool, so a
        /// copy has to remain this object to reach the same queue.
        /// </summary>
        public override SynchronizationContext CreateCopy() => this;
    }

    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Thread _thread;
    private readonly Context _context;

    public MainThread()
    {
        _context = new Context(_queue);
        // A background thread does not keep the process alive if a test forgets to dispose it.
        _thread = new Thread(Loop) { IsBackground = true, Name = "test main thread" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    private void Loop()
    {
        // The context is installed before any work runs, so an await inside a callback resumes on
        // this thread. The loop then blocks while the queue is empty and ends once adding is
        // completed and the rest has been run.
        SynchronizationContext.SetSynchronizationContext(_context);
        foreach (var (callback, state) in _queue.GetConsumingEnumerable())
            callback(state);
    }

    /// <summary>
    /// Queues the work and returns a task with its result or exception. Call it before Dispose:
    /// later work is dropped and its task does not complete. If the work itself returns a task,
    /// that task is the result and has to be awaited separately.
    /// </summary>
    public Task<T> Run<T>(Func<T> work)
    {
        // Without this option the awaiting test could resume inside SetResult, on the main thread,
        // and hold up the queue.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _context.Post(_ =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }, null);
        return done.Task;
    }

    public Task Run(Action work) => Run(() =>
    {
        work();
        return true;
    });

    /// <summary>
    /// Work queued earlier still runs; the thread leaves its loop after that.
    /// </summary>
    public void Dispose() => _queue.CompleteAdding();
}

/// <summary>
/// Serves files on 127.0.0.1: "/files/{name}" at once, "/gated/{name}" half at once and the rest when
/// the test releases it (or breaks the connection); anything else is 404.
/// </summary>
public sealed class FileServer : IAsyncDisposable
{
    /// <summary>
    /// Holds one transfer at its middle. HalfSent tells the test that the first half went out, and
    /// Release carries the decision back: true sends the rest, false aborts the connection. The
    /// first decision wins and later calls do nothing, so a finished gate may be finished or broken
    /// again.
    /// </summary>
    public sealed class Gate
    {
        public readonly TaskCompletionSource HalfSent = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource<bool> Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public void Finish() => Release.TrySetResult(true);
        public void Break() => Release.TrySetResult(false);
    }

    private readonly WebApplication _app;
    /// <summary>
    /// Handlers run concurrently, so both counters are changed through Interlocked only.
    /// </summary>
    private int _active;
    private int _maxActive;

    public ConcurrentDictionary<string, byte[]> Files { get; } = new();
    public ConcurrentDictionary<string, Gate> Gates { get; } = new();
    public ConcurrentQueue<string> Events { get; } = new();
    public string BaseUrl { get; private set; } = "";
    public int MaxActive => Volatile.Read(ref _maxActive);

    private FileServer(WebApplication app) => _app = app;

    public static async Task<FileServer> StartAsync()
    {
        // Port 0 lets the system choose a free port, so servers of parallel tests do not collide.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = new[] { "--urls", "http://127.0.0.1:0" } });
        builder.Logging.ClearProviders();
        var server = new FileServer(builder.Build());
        server._app.Run(server.Handle);
        await server._app.StartAsync();
        // The chosen port is known only after the start. Trimming and adding the slash leaves
        // exactly one, as Url expects.
        server.BaseUrl = server._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";
        return server;
    }

    /// <summary>
    /// The query plays no part in finding the file; it puts a recognisable word into the address,
    /// so a test can check that the log does not show it.
    /// </summary>
    public string Url(string name, bool gated = false) => BaseUrl + (gated ? "gated/" : "files/") + name + "?grant=secret";

    /// <summary>A gated file of the given content; its gate is created now.</summary>
    public Gate AddGated(string name, byte[] content)
    {
        Files[name] = content;
        return Gates[name] = new Gate();
    }

    /// <summary>
    /// Counts only requests whose file was found, because a 404 is answered before the start event
    /// is written.
    /// </summary>
    public int RequestCount(string name) => Events.Count(e => e == "start:" + name);

    private async Task Handle(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        var gated = path.StartsWith("/gated/");
        // Only the last segment names the file, so "/files/sub/a" is looked up as "a".
        var name = path.Substring(path.LastIndexOf('/') + 1);
        if ((!path.StartsWith("/files/") && !gated) || !Files.TryGetValue(name, out var content))
        {
            context.Response.StatusCode = 404;
            await context.Response.WriteAsync("not here");
            return;
        }
        Events.Enqueue("start:" + name);
        var now = Interlocked.Increment(ref _active);
        int seen;
        // Raises the peak without a lock. With now = 3 and a stored peak of 2 it tries to write 3;
        // if another handler has stored 4 meanwhile, the exchange fails, the reread value is not
        // below 3 and the loop ends.
        while ((seen = Volatile.Read(ref _maxActive)) < now && Interlocked.CompareExchange(ref _maxActive, now, seen) != seen)
        {
        }
        try
        {
            // The full length is declared even for a gated file, so after a break the client has
            // received fewer bytes than it was promised.
            context.Response.ContentLength = content.Length;
            if (!gated)
            {
                await context.Response.Body.WriteAsync(content);
                return;
            }
            var gate = Gates[name];
            // Integer division puts the odd byte in the second part: 5 bytes are sent as 2 and
            // then 3.
            var half = content.Length / 2;
            await context.Response.Body.WriteAsync(content.AsMemory(0, half));
            // Without the flush the first half could stay in the server's buffer while HalfSent
            // already claims it was sent.
            await context.Response.Body.FlushAsync();
            gate.HalfSent.TrySetResult();
            // If the client disconnects, this wait ends with an exception, and the finally block
            // still lowers the count.
            var finish = await gate.Release.Task.WaitAsync(context.RequestAborted);
            if (!finish)
            {
                context.Abort();
                return;
            }
            await context.Response.Body.WriteAsync(content.AsMemory(half));
        }
        finally
        {
            Interlocked.Decrement(ref _active);
            Events.Enqueue("end:" + name);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Waiting handlers are let go first; otherwise stopping the server would have to wait for
        // them.
        foreach (var gate in Gates.Values)
            gate.Break();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>
/// Keeps the logged values as passed, not joined into text, so tests can check each one and their
/// number. Entries and Errors return snapshots that later logging does not change.
/// </summary>
public sealed class ValuesLog : ILog
{
    private readonly ConcurrentQueue<(string Level, object?[] Values)> _entries = new();
    public ConcurrentQueue<Exception> Exceptions { get; } = new();

    public IReadOnlyList<(string Level, object?[] Values)> Entries => _entries.ToList();

    public IReadOnlyList<object?[]> Errors => _entries.Where(e => e.Level == "E").Select(e => e.Values).ToList();

    public void Log(params object?[] values) => _entries.Enqueue(("L", values));
    public void Warn(params object?[] values) => _entries.Enqueue(("W", values));
    public void Error(params object?[] values) => _entries.Enqueue(("E", values));
    public void Exception(Exception exception) => Exceptions.Enqueue(exception);
}

/// <summary>Everything one task told its listeners, with the thread each notice came on.</summary>
public sealed class TaskProbe
{
    /// <summary>
    /// States and "progress" marks share this list in order of arrival, while the numbers go to the
    /// second list. Both are guarded by a lock on this one.
    /// </summary>
    private readonly List<string> _events = new();
    private readonly List<float> _progress = new();

    /// <summary>
    /// Subscribes at once, so create the probe before queuing its task. The optional callback
    /// receives states only, as "name:state", and lets several tasks write to one timeline.
    /// </summary>
    public TaskProbe(DownloadTask task, Action<string>? shared = null)
    {
        Task = task;
        task.StateUpdated += (t, state) =>
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            lock (_events)
                _events.Add(state.ToString());
            shared?.Invoke($"{t.Metadata}:{state}");
        };
        task.ProgressUpdated += (_, progress) =>
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            lock (_events)
            {
                _events.Add("progress");
                _progress.Add(progress);
            }
        };
    }

    public DownloadTask Task { get; }
    public ConcurrentBag<int> Threads { get; } = new();

    public IReadOnlyList<string> States
    {
        get
        {
            lock (_events)
                return _events.Where(e => e != "progress").ToList();
        }
    }

    public IReadOnlyList<string> Events
    {
        get
        {
            lock (_events)
                return _events.ToList();
        }
    }

    public IReadOnlyList<float> Progress
    {
        get
        {
            lock (_events)
                return _progress.ToList();
        }
    }

    /// <summary>
    /// Null until the first state has been reported.
    /// </summary>
    public string? Last => States.LastOrDefault();
}

/// <summary>A downloader on a stand-in main thread with a fake clock, a loopback server and a scratch folder.</summary>
public sealed class DownloadWorld : IAsyncDisposable
{
    public static readonly TimeSpan Second = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The property initialisers run before this body, so the main thread, clock and log already
    /// exist when they are registered here.
    /// </summary>
    private DownloadWorld(FileServer server)
    {
        Server = server;
        Folder = Path.Combine(Path.GetTempPath(), "lumivex-downloads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        var registry = new DependencyResolver();
        registry.AddImplementation<ILog>(Log);
        registry.AddImplementation<TimeProvider>(Clock);
        registry.UseEngineDownloader();
        // Resolving on the main thread gives the downloader that thread's synchronization context.
        // The cast gives tests access to members such as WorkerCount.
        Downloader = (EngineDownloader)Main.Run(() => registry.GetImplementation<IDownloader>()).Result;
        Downloader.TaskQueueChanged += (sender, change) =>
        {
            QueueSenders.Add(sender);
            QueueChanges.Enqueue(change);
            // Writes lines such as "Add:level@0". A removal has no new items, so its task and
            // index come from the old ones.
            Shared($"{change.Action}:{((DownloadTask)(change.NewItems ?? change.OldItems)![0]!).Metadata}@{(change.Action == NotifyCollectionChangedAction.Add ? change.NewStartingIndex : change.OldStartingIndex)}");
        };
    }

    public MainThread Main { get; } = new();
    public FakeTimeProvider Clock { get; } = new();
    public ValuesLog Log { get; } = new();
    public FileServer Server { get; }
    public string Folder { get; }
    public EngineDownloader Downloader { get; }
    public ConcurrentQueue<NotifyCollectionChangedEventArgs> QueueChanges { get; } = new();
    public ConcurrentBag<object?> QueueSenders { get; } = new();
    public ConcurrentQueue<string> Timeline { get; } = new();

    private void Shared(string line) => Timeline.Enqueue(line);

    public static async Task<DownloadWorld> StartAsync() => new(await FileServer.StartAsync());

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>
    /// Builds the task with its probe attached but does not queue it, which leaves room to set
    /// hooks first.
    /// </summary>
    public TaskProbe NewTask(string name, params DownloadFile[] files) =>
        new(new DownloadTask(name, files.ToList()) { DestinationFolder = Folder }, Shared);

    public Task Add(TaskProbe probe) => Main.Run(() => Downloader.AddDownloadTask(probe.Task));

    /// <summary>One second of the fake clock, on the main thread, with the continuations it wakes.</summary>
    public async Task Tick(TimeSpan? by = null)
    {
        await Main.Run(() => Clock.Advance(by ?? Second));
        // Runs behind the continuations posted by the advance, so it completes only after them.
        await Main.Run(() => { });
    }

    /// <summary>Ticks until the condition holds; the real wait only lets the network catch up.</summary>
    public async Task TickUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience.Limit;
        // The condition is evaluated on the main thread, between the downloader's own steps. It is
        // checked before the first tick, so one that already holds moves no time.
        while (!await Main.Run(condition))
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("never happened: " + what);
            await Tick();
            await Task.Delay(5);
        }
    }

    /// <summary>Files in the scratch folder other than the expected ones (partial files among them).</summary>
    public IReadOnlyList<string> StrayFiles(params string[] expected) =>
        Directory.GetFiles(Folder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(Folder, p))
            .Where(p => !expected.Contains(p))
            .ToList();

    public async ValueTask DisposeAsync()
    {
        // The server goes first to end open transfers, then the queue closes, and only then is the
        // folder deleted, when fewer files are likely to be in use.
        await Server.DisposeAsync();
        Main.Dispose();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
