/*
 * Runs an EngineDownloader against a loopback service that can be told to misbehave, and checks
 * the task's final state, the logged text and the files left in a scratch folder. Start queues a
 * task on the main thread, Tick moves the fake clock by one second there, and RunToEnd repeats the
 * tick until the task ends. Time-outs of the downloader follow the fake clock, while the tests'
 * own deadlines follow the real one. The service is shared by the tests of the class, so a fault
 * must be set before the task is started.
 */
using System.Text;
using Lumivex.Core.Framework;
using Lumivex.Core.Network;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.TestSupport;
using Microsoft.Extensions.Time.Testing;

namespace Lumivex.Tests.Community.Network;

/// <summary>Downloads from a faulty or hostile loopback service: every one ends, and only a success leaves a file.</summary>
public sealed class BoundedDownloadTests : IClassFixture<CommunityTestService>, IDisposable
{
    private readonly CommunityTestService _service;
    private readonly MainThread _main = new();
    private readonly FakeTimeProvider _clock = new();
    private readonly ValuesLog _log = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lumivex-bounded-" + Guid.NewGuid().ToString("N"));
    private readonly EngineDownloader _downloader;

    public BoundedDownloadTests(CommunityTestService service)
    {
        _service = service;
        // xUnit builds a new test object for each test but keeps one service for the class, so the
        // constructor resets it and registers the files afresh.
        _service.Reset();
        _service.Data.Files["aurora.png"] = Encoding.UTF8.GetBytes("PNG fake illustration");
        _service.Data.Files["big.bin"] = new byte[100_000];
        Directory.CreateDirectory(_folder);
        var registry = new DependencyResolver();
        registry.AddImplementation<ILog>(_log);
        // The downloader is constructed under the main thread's synchronization context. Blocking
        // on the result works because the test thread is not the one running the queue.
        _downloader = _main.Run(() => new EngineDownloader(registry, _clock)).Result;
    }

    public void Dispose()
    {
        _service.Main.ReleaseStalls();
        _main.Dispose();
        try
        {
            // A file that is still open can make the deletion fail. That must not fail a test
            // which has already passed, so the exception is swallowed.
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    private string PathOf(string name) => Path.Combine(_folder, name);

    private IReadOnlyList<string> FilesLeft() => Directory.GetFiles(_folder).Select(Path.GetFileName).ToList()!;

    private async Task<TaskProbe> Start(params DownloadFile[] files)
    {
        // The probe subscribes before the task is queued; otherwise the "Queued" notice, raised
        // while the task is being added, would be missed.
        var probe = new TaskProbe(new DownloadTask("bounded", files.ToList()) { DestinationFolder = _folder });
        await _main.Run(() => _downloader.AddDownloadTask(probe.Task));
        return probe;
    }

    /// <summary>
    /// The empty second call queues behind the continuations that the clock's advance has posted,
    /// so they have run by the time this returns.
    /// </summary>
    private async Task Tick()
    {
        await _main.Run(() => _clock.Advance(TimeSpan.FromSeconds(1)));
        await _main.Run(() => { });
    }

    private async Task<TaskProbe> RunToEnd(params DownloadFile[] files)
    {
        var probe = await Start(files);
        // The deadline uses real time because the fake clock moves only when ticked. The short
        // real delay in the loop gives the network time to deliver.
        var deadline = DateTime.UtcNow + Patience.Limit;
        while (probe.Last is not ("Error" or "Finished"))
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the task never ended");
            await Tick();
            await Task.Delay(5);
        }
        return probe;
    }

    /// <summary>
    /// Insists on exactly one logged error. Its value 0 is the fixed prefix and value 1 is the
    /// message returned here.
    /// </summary>
    private string ErrorText() => (string)Assert.Single(_log.Errors)[1]!;

    [Theory]
    [InlineData(Fault.MultipleChoices300, "300")]
    [InlineData(Fault.Found302WithoutLocation, "302")]
    [InlineData(Fault.NotModified304, "304")]
    [InlineData(Fault.RedirectLoop, "302")]
    public async Task An_answer_outside_2xx_fails_and_stores_nothing(Fault fault, string status)
    {
        _service.Main.Fail("GET", "/files/aurora.png", fault, 100);

        var probe = await RunToEnd(new DownloadFile(_service.FileUrl("aurora.png"), PathOf("aurora.png")));

        Assert.Equal(new[] { "Queued", "Downloading", "Error" }, probe.States);
        // For the redirect loop the expected text names the 302 itself, so the last answer is what
        // gets reported.
        Assert.Contains(status, ErrorText());
        Assert.Empty(FilesLeft());
    }

    [Fact]
    public async Task An_endless_file_fails_at_its_bound_and_leaves_no_partial_file()
    {
        _service.Main.Fail("GET", "/files/endless.ogg", Fault.EndlessFile);

        // The bound is 4 * 1,048,576 = 4,194,304 bytes, the number the error message must show.
        var probe = await RunToEnd(new DownloadFile(_service.FileUrl("endless.ogg"), PathOf("endless.ogg"), 4L << 20));

        Assert.Equal("Error", probe.Last);
        Assert.Equal("Response body larger than 4194304 bytes", ErrorText());
        Assert.Empty(FilesLeft());
        Assert.Equal(0, await _main.Run(() => _downloader.WorkerCount));
    }

    [Fact]
    public async Task A_declared_length_above_the_bound_fails_before_the_body_is_written()
    {
        // No fault is set here: big.bin has 100,000 bytes against a bound of 1000, so its size
        // alone causes the failure.
        var probe = await RunToEnd(new DownloadFile(_service.FileUrl("big.bin"), PathOf("big.bin"), 1000));

        Assert.Equal("Error", probe.Last);
        Assert.Equal("Response body larger than 1000 bytes", ErrorText());
        Assert.Empty(FilesLeft());
    }

    [Fact]
    public async Task A_transfer_that_stalls_after_its_headers_fails_after_the_idle_time_out_and_frees_its_worker()
    {
        _service.Main.Fail("GET", "/files/stall.ogg", Fault.StallAfterHeaders);
        // Five seconds instead of the default keeps the number of ticks small; it is set before
        // the task starts.
        await _main.Run(() => _downloader.IdleTimeout = TimeSpan.FromSeconds(5));

        var probe = await Start(new DownloadFile(_service.FileUrl("stall.ogg"), PathOf("stall.ogg")));
        // the first kilobyte arrives, then nothing: the task waits its idle time first
        var deadline = DateTime.UtcNow + Patience.Limit;
        // Progress is reported as the clock moves, so the loop must tick to learn that the first
        // bytes have been counted.
        while (!probe.Progress.Any(p => p > 0))
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the first bytes never arrived");
            await Tick();
            await Task.Delay(5);
        }
        // Three more seconds stay below the limit of five, so the task must still be running and
        // its partial file must still exist.
        for (var i = 0; i < 3; i++)
            await Tick();
        Assert.Equal("Downloading", probe.Last);
        Assert.Single(FilesLeft(), n => n.EndsWith(EngineDownloader.PartialSuffix, StringComparison.Ordinal));

        // This loop shares the deadline of the first one, so both waits together are bounded by a
        // single limit.
        while (probe.Last != "Error")
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the stalled task never failed");
            await Tick();
            await Task.Delay(5);
        }
        Assert.Equal("No data arrived for 5 s", ErrorText());
        Assert.Empty(FilesLeft());
        Assert.Equal(0, await _main.Run(() => _downloader.WorkerCount));
        Assert.Empty(await _main.Run(() => _downloader.GetAllDownloadTasks().ToList()));
    }

    [Fact]
    public async Task The_files_a_failed_task_had_already_fetched_are_removed()
    {
        // The first file succeeds and the second fails. The folder must end up empty, so the
        // finished aurora.png has to go too.
        _service.Main.Fail("GET", "/files/broken.ogg", Fault.ServerError500, 100);

        var probe = await RunToEnd(
            new DownloadFile(_service.FileUrl("aurora.png"), PathOf("aurora.png")),
            new DownloadFile(_service.FileUrl("broken.ogg"), PathOf("broken.ogg")));

        Assert.Equal("Error", probe.Last);
        Assert.Contains("500", ErrorText());
        Assert.Empty(FilesLeft());
    }

    [Fact]
    public async Task Partial_files_no_transfer_writes_are_removed_and_the_running_one_is_kept()
    {
        _service.Main.Fail("GET", "/files/stall.ogg", Fault.StallAfterHeaders);
        var probe = await Start(new DownloadFile(_service.FileUrl("stall.ogg"), PathOf("stall.ogg")));
        var deadline = DateTime.UtcNow + Patience.Limit;
        // The clock is not ticked here, so the idle time-out cannot fire and the transfer is still
        // running when the partial files are removed.
        while (!FilesLeft().Any())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the transfer never started");
            await Task.Delay(5);
        }
        var running = Assert.Single(FilesLeft());
        // what a download cut off by the end of the process leaves behind
        File.WriteAllBytes(PathOf(".chart.json.0badc0de.part"), new byte[2048]);
        File.WriteAllBytes(PathOf("kept.png"), new byte[16]);

        // Only the abandoned .part file counts: the running transfer's file is in use and kept.png
        // is not a partial file.
        Assert.Equal(1, await _main.Run(() => _downloader.RemovePartialFiles(_folder)));

        Assert.Equal(new[] { running, "kept.png" }.Order(), FilesLeft().Order());
        Assert.Equal("Downloading", probe.Last);
        // A folder that does not exist gives zero, not an exception.
        Assert.Equal(0, await _main.Run(() => _downloader.RemovePartialFiles(Path.Combine(_folder, "missing"))));
    }
}
