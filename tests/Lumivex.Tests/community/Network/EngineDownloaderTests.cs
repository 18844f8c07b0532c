/*
 * Pins down what an EngineDownloader promises: the order of states and queue changes, the limit of
 * four workers, one file at a time within a task, and clean-up after failures. Each asynchronous
 * test builds its own DownloadWorld, queues tasks on the main thread, and moves the fake clock
 * until a state is reached. Gated files hold transfers halfway, which keeps workers busy for as
 * long as a test needs. Assertions compare what the probes saw, what the server received and what
 * is on disk; the last test checks only the registration.
 */
using System.Collections.Specialized;
using System.Text;
using Lumivex.Core.Framework;
using Lumivex.Core.Network;

namespace Lumivex.Tests.Community.Network;

public class EngineDownloaderTests
{
    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// A different fill byte per file lets a test notice content that ended up under the wrong
    /// name.
    /// </summary>
    private static byte[] Block(int size, byte fill) => Enumerable.Repeat(fill, size).ToArray();

    [Fact]
    public async Task A_task_is_queued_downloaded_and_leaves_the_queue_with_every_notice_on_the_main_thread()
    {
        await using var world = await DownloadWorld.StartAsync();
        world.Server.Files["song.ogg"] = Bytes("music");
        world.Server.Files["chart.json"] = Bytes("{}");
        // Nothing here creates the "sub" folder, so the downloader has to do it.
        var task = world.NewTask("level",
            new DownloadFile(world.Server.Url("song.ogg"), world.PathOf("song.ogg")),
            new DownloadFile(world.Server.Url("chart.json"), world.PathOf("sub/chart.json")));
        // This await only fetches the completion task; the completion itself is awaited further
        // down. It is taken before the task is queued, so the end cannot be missed.
        var completion = await world.Main.Run(() => task.Task.AwaitForCompletion());

        await world.Add(task);
        // All three lines are present as soon as the add returns, with no tick: a free worker
        // starts the task within the call.
        Assert.Equal(new[] { "Add:level@0", "level:Queued", "level:Downloading" }, world.Timeline.ToArray());
        // A running task stays in the queue; it leaves only when it ends.
        Assert.Same(task.Task, Assert.Single(await world.Main.Run(() => world.Downloader.GetAllDownloadTasks().ToList())));

        await world.TickUntil(() => task.Last == "Finished", "finished");
        await completion;
        Assert.Equal(new[] { "Queued", "Downloading", "Finished" }, task.States);
        Assert.Equal("music", File.ReadAllText(world.PathOf("song.ogg")));
        Assert.Equal("{}", File.ReadAllText(world.PathOf("sub/chart.json")));
        // The two expected files are excluded, so a forgotten partial file would show up here.
        Assert.Empty(world.StrayFiles("song.ogg", Path.Combine("sub", "chart.json")));
        Assert.Empty(await world.Main.Run(() => world.Downloader.GetAllDownloadTasks().ToList()));
        Assert.Equal("Remove:level@0", world.Timeline.Last());
        // The sender is the task collection, not the downloader, and listeners may cast it.
        Assert.All(world.QueueSenders, s => Assert.IsAssignableFrom<System.Collections.ObjectModel.ObservableCollection<DownloadTask>>(s));
        Assert.All(task.Threads, id => Assert.Equal(world.Main.ThreadId, id));
        Assert.Equal(0, world.Downloader.WorkerCount);
    }

    [Fact]
    public async Task At_most_four_tasks_download_at_once_and_each_task_gets_exactly_one_worker()
    {
        await using var world = await DownloadWorld.StartAsync();
        var gates = new List<FileServer.Gate>();
        var tasks = new List<TaskProbe>();
        // Six tasks against four workers leave t4 and t5 waiting. The gates keep the first four
        // from finishing until the test allows it.
        for (var i = 0; i < 6; i++)
        {
            gates.Add(world.Server.AddGated($"f{i}", Block(4000, (byte)i)));
            tasks.Add(world.NewTask($"t{i}", new DownloadFile(world.Server.Url($"f{i}", gated: true), world.PathOf($"f{i}"))));
            await world.Add(tasks[i]);
        }
        // Once four halves are out, all the workers are known to be occupied. This wait runs in
        // real time because it depends on the network.
        await Task.WhenAll(gates.Take(4).Select(g => g.HalfSent.Task)).WaitAsync(TimeSpan.FromSeconds(20));
        // The ticks give a fifth task the chance to start wrongly before the states are checked.
        await world.Tick();
        await world.Tick();

        Assert.All(tasks.Take(4), t => Assert.Equal(new[] { "Queued", "Downloading" }, t.States));
        Assert.All(tasks.Skip(4), t => Assert.Equal(new[] { "Queued" }, t.States));
        Assert.Equal(4, await world.Main.Run(() => world.Downloader.WorkerCount));
        Assert.Equal(6, await world.Main.Run(() => world.Downloader.GetAllDownloadTasks().Count));
        Assert.Equal(0, world.Server.RequestCount("f4"));

        // a freed worker takes the next waiting task in queue order
        gates[2].Finish();
        await world.TickUntil(() => tasks[2].Last == "Finished", "t2 finished");
        // One freed worker means one new start: t4 is next in the queue, and t5 has to wait on.
        Assert.Equal(new[] { "Queued", "Downloading" }, tasks[4].States);
        Assert.Equal(new[] { "Queued" }, tasks[5].States);

        // Gate 2 was finished already; finishing it again has no effect.
        foreach (var gate in gates)
            gate.Finish();
        await world.TickUntil(() => tasks.All(t => t.Last == "Finished"), "all finished");
        Assert.All(tasks, t => Assert.Equal(new[] { "Queued", "Downloading", "Finished" }, t.States));
        for (var i = 0; i < 6; i++)
        {
            // A single request per file shows that no two workers took the same task.
            Assert.Equal(1, world.Server.RequestCount($"f{i}"));
            Assert.Equal(Block(4000, (byte)i), File.ReadAllBytes(world.PathOf($"f{i}")));
        }
        // The peak is measured by the server, so it checks the limit independently of the
        // downloader's own count.
        Assert.Equal(4, world.Server.MaxActive);
        Assert.Equal(0, world.Downloader.WorkerCount);
    }

    [Fact]
    public async Task Files_of_a_task_come_one_after_another_with_progress_once_a_second()
    {
        await using var world = await DownloadWorld.StartAsync();
        var first = world.Server.AddGated("a", Block(100_000, 1));
        var second = world.Server.AddGated("b", Block(100_000, 2));
        var task = world.NewTask("two",
            new DownloadFile(world.Server.Url("a", gated: true), world.PathOf("a")),
            new DownloadFile(world.Server.Url("b", gated: true), world.PathOf("b")));
        await world.Add(task);
        await first.HalfSent.Task.WaitAsync(TimeSpan.FromSeconds(20));

        // no look before a full second has passed
        await world.Tick(TimeSpan.FromMilliseconds(500));
        Assert.Empty(task.Progress);
        await world.Tick(TimeSpan.FromMilliseconds(500));
        Assert.Single(task.Progress);
        for (var i = 0; i < 3; i++)
            await world.Tick();
        // One report from the first full second and three more make four. They come although no
        // new bytes arrive.
        Assert.Equal(4, task.Progress.Count);
        // Each of the two files is worth half of the progress, so the first one cannot take it
        // beyond 0.5.
        Assert.All(task.Progress, p => Assert.InRange(p, 0f, 0.5f));
        Assert.Equal(0, world.Server.RequestCount("b"));

        first.Finish();
        await world.TickUntil(() => world.Server.RequestCount("b") == 1, "second file requested");
        await second.HalfSent.Task.WaitAsync(TimeSpan.FromSeconds(20));
        // The wait for the second request used an unknown number of ticks, so the reports are
        // counted from here.
        var before = task.Progress.Count;
        await world.Tick();
        await world.Tick();
        var during = task.Progress.Skip(before).ToList();
        Assert.Equal(2, during.Count);
        Assert.All(during, p => Assert.InRange(p, 0.5f, 1f));

        second.Finish();
        await world.TickUntil(() => task.Last == "Finished", "finished");
        var events = world.Server.Events.ToList();
        // The server saw the first file end before the second was requested, so the transfers did
        // not overlap.
        Assert.True(events.IndexOf("end:a") < events.IndexOf("start:b"), string.Join(",", events));
        Assert.Equal(new[] { "Queued", "Downloading", "Finished" }, task.States);
        // No progress is reported before the task is downloading or after it has finished.
        Assert.Equal("Downloading", task.Events[1]);
        Assert.Equal("Finished", task.Events[^1]);
    }

    [Fact]
    public async Task A_missing_file_ends_the_task_with_an_error_after_deleting_the_old_file_and_fetches_no_more()
    {
        await using var world = await DownloadWorld.StartAsync();
        world.Server.Files["later"] = Bytes("later");
        // An older file sits at the destination of the download that will fail, to show that it
        // does not survive the failure.
        File.WriteAllText(world.PathOf("old.bin"), "previous version");
        var task = world.NewTask("broken",
            new DownloadFile(world.Server.BaseUrl + "files/missing?grant=secret", world.PathOf("old.bin")),
            new DownloadFile(world.Server.Url("later"), world.PathOf("later")));
        // Taken before the add, so the failure reaches this task, which is expected to throw once
        // the state is "Error".
        var completion = await world.Main.Run(() => task.Task.AwaitForCompletion());

        await world.Add(task);
        await world.TickUntil(() => task.Last == "Error", "error");

        var failure = await Assert.ThrowsAnyAsync<Exception>(() => completion);
        Assert.Equal("download error", failure.Message);
        Assert.Equal(new[] { "Queued", "Downloading", "Error" }, task.States);
        var line = Assert.Single(world.Log.Errors);
        Assert.Equal("Download error:", line[0]);
        Assert.Contains("404", (string)line[1]!);
        // The log line has exactly two values: the fixed prefix and the text that names the
        // status.
        Assert.Equal(2, line.Length);
        // With no name excluded the folder must be completely empty, which covers old.bin, "later"
        // and partial files.
        Assert.Empty(world.StrayFiles());
        Assert.Equal(0, world.Server.RequestCount("later"));
        Assert.Empty(await world.Main.Run(() => world.Downloader.GetAllDownloadTasks().ToList()));
    }

    [Fact]
    public async Task A_stalled_transfer_waits_out_its_idle_time_and_a_broken_connection_leaves_no_partial_file()
    {
        await using var world = await DownloadWorld.StartAsync();
        var gate = world.Server.AddGated("stall", Block(50_000, 7));
        var task = world.NewTask("stalled", new DownloadFile(world.Server.Url("stall", gated: true), world.PathOf("stall")));
        await world.Add(task);
        await gate.HalfSent.Task.WaitAsync(TimeSpan.FromSeconds(20));

        // just short of the 30 idle seconds that would fail it
        for (var i = 0; i < 29; i++)
            await world.Tick();
        Assert.Equal(new[] { "Queued", "Downloading" }, task.States);
        // One report per tick, even though the transfer stands still: stalling does not silence
        // the progress.
        Assert.Equal(29, task.Progress.Count);
        Assert.Empty(world.Log.Errors);

        // The connection breaks after 25,000 of the 50,000 declared bytes, so the file is
        // incomplete and must not appear under its final name.
        gate.Break();
        await world.TickUntil(() => task.Last == "Error", "error after the break");
        Assert.Equal("Download error:", Assert.Single(world.Log.Errors)[0]);
        Assert.False(File.Exists(world.PathOf("stall")));
        Assert.Empty(world.StrayFiles());
    }

    /// <summary>
    /// Pairs of address and destination. The server's port is known only at run time, so "HTTP" is
    /// replaced in the test by a working address and three of the destinations are keys for paths
    /// built there. Each row has just one bad half.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "file:///etc/passwd", "inside.bin" },
        { "ftp://127.0.0.1/file", "inside.bin" },
        { "not a url", "inside.bin" },
        { "HTTP", "../outside.bin" },
        { "HTTP", "relative:inside.bin" },
        { "HTTP", "folder:" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_bad_address_or_a_destination_outside_the_folder_is_refused_before_anything_is_touched(string url, string destination)
    {
        await using var world = await DownloadWorld.StartAsync();
        world.Server.Files["good"] = Bytes("good");
        // Lies in the parent of the scratch folder, under a unique name so that parallel runs do
        // not meet.
        var outside = Path.Combine(Path.GetDirectoryName(world.Folder)!, "outside-" + Guid.NewGuid().ToString("N") + ".bin");
        // The three special cases are a path that climbs out through "..", a bare name without a
        // folder, and a path that ends in a separator and so names no file.
        var path = destination switch
        {
            "../outside.bin" => Path.Combine(world.Folder, "..", Path.GetFileName(outside)),
            "relative:inside.bin" => "inside.bin",
            "folder:" => world.Folder + Path.DirectorySeparatorChar,
            _ => world.PathOf(destination),
        };
        // Both files exist beforehand, so a deletion or an overwrite would be noticed.
        File.WriteAllText(outside, "keep me");
        File.WriteAllText(world.PathOf("first.bin"), "keep me too");
        try
        {
            // The good file comes first on purpose. Since it is neither requested nor overwritten,
            // every entry must be checked before the first transfer begins.
            var task = world.NewTask("refused",
                new DownloadFile(world.Server.Url("good"), world.PathOf("first.bin")),
                new DownloadFile(url == "HTTP" ? world.Server.Url("good") : url, path));
            await world.Add(task);
            await world.TickUntil(() => task.Last == "Error", "refused");

            // The refusal happens after the task has started, so "Downloading" is still reported.
            Assert.Equal(new[] { "Queued", "Downloading", "Error" }, task.States);
            var line = Assert.Single(world.Log.Errors);
            Assert.Equal("Download error:", line[0]);
            Assert.StartsWith("Refused", (string)line[1]!);
            // The good address contains this word in its query, and the log text must not repeat
            // it.
            Assert.DoesNotContain("secret", (string)line[1]!);
            Assert.Equal(0, world.Server.RequestCount("good"));
            Assert.Equal("keep me", File.ReadAllText(outside));
            Assert.Equal("keep me too", File.ReadAllText(world.PathOf("first.bin")));
        }
        finally
        {
            // The world deletes only its own folder, so this file has to be removed here.
            File.Delete(outside);
        }
    }

    [Fact]
    public async Task A_destination_that_cannot_be_written_ends_the_task_with_an_error_and_frees_the_worker()
    {
        await using var world = await DownloadWorld.StartAsync();
        world.Server.Files["x"] = Bytes("x");
        // A plain file where the destination's folder should be makes creating that folder fail.
        File.WriteAllText(world.PathOf("blocker"), "a file where a folder should be");
        var task = world.NewTask("blocked", new DownloadFile(world.Server.Url("x"), Path.Combine(world.PathOf("blocker"), "x")));
        await world.Add(task);
        await world.TickUntil(() => task.Last == "Error", "error");

        Assert.Equal(new[] { "Queued", "Downloading", "Error" }, task.States);
        // A failure of the file system is logged as an exception, whereas a bad status or a
        // refusal is logged as an error line.
        Assert.Single(world.Log.Exceptions);
        Assert.Equal(0, await world.Main.Run(() => world.Downloader.WorkerCount));
        Assert.Empty(await world.Main.Run(() => world.Downloader.GetAllDownloadTasks().ToList()));
    }

    [Fact]
    public async Task Hooks_run_around_the_files_and_a_failing_hook_ends_the_task_with_an_error()
    {
        await using var world = await DownloadWorld.StartAsync();
        world.Server.Files["x"] = Bytes("x");
        var order = new List<string>();

        var ok = world.NewTask("ok", new DownloadFile(world.Server.Url("x"), world.PathOf("x")));
        ok.Task.BeforeDownload = _ =>
        {
            order.Add("before");
            return Task.CompletedTask;
        };
        // Keeps the second hook pending until the test completes it, which makes the time between
        // the hooks and "Finished" visible.
        var slowAfter = new TaskCompletionSource();
        ok.Task.AfterDownload += _ =>
        {
            // Records whether the file exists at the moment the hook runs: it must already be in
            // its final place.
            order.Add("after 1:" + File.Exists(world.PathOf("x")));
            return Task.CompletedTask;
        };
        // Added with += as a second handler; both have to run, in the order they were added.
        ok.Task.AfterDownload += _ =>
        {
            order.Add("after 2");
            return slowAfter.Task;
        };
        ok.Task.StateUpdated += (_, s) => order.Add(s.ToString());
        await world.Add(ok);
        await world.TickUntil(() => order.Contains("after 2"), "after hooks");
        Assert.Equal(new[] { "Queued", "before", "Downloading", "after 1:True", "after 2" }, order.ToArray());
        // the last hook's task is awaited before the task finishes
        Assert.Equal(new[] { "Queued", "Downloading" }, ok.States);
        // Completed on the main thread, because what waits for it may continue directly inside
        // SetResult.
        await world.Main.Run(() => slowAfter.SetResult());
        await world.TickUntil(() => ok.Last == "Finished", "finished after the hook");

        var failingBefore = world.NewTask("before fails", new DownloadFile(world.Server.Url("x"), world.PathOf("y")));
        // This hook throws when it is called, while the after-hook below fails later through its
        // task. Both ways must end in "Error".
        failingBefore.Task.BeforeDownload = _ => throw new InvalidOperationException("no space");
        var failingAfter = world.NewTask("after fails", new DownloadFile(world.Server.Url("x"), world.PathOf("z")));
        failingAfter.Task.AfterDownload = async _ =>
        {
            await Task.Yield();
            throw new InvalidOperationException("cannot register");
        };
        await world.Add(failingBefore);
        await world.Add(failingAfter);
        await world.TickUntil(() => failingBefore.Last == "Error" && failingAfter.Last == "Error", "both failed");

        // "Downloading" is missing because the hook runs before that state is set, and no file is
        // fetched.
        Assert.Equal(new[] { "Queued", "Error" }, failingBefore.States);
        Assert.False(File.Exists(world.PathOf("y")));
        Assert.Equal(new[] { "Queued", "Downloading", "Error" }, failingAfter.States);
        Assert.Equal(new[] { "no space", "cannot register" }, world.Log.Exceptions.Select(e => e.Message).ToArray());
        // "ok" and "after fails" fetched it; "before fails" did not
        Assert.Equal(2, world.Server.RequestCount("x"));
    }

    [Fact]
    public async Task Removing_a_waiting_task_reports_an_error_and_it_never_starts()
    {
        await using var world = await DownloadWorld.StartAsync();
        var gates = new List<FileServer.Gate>();
        // Four gated tasks take all the workers, so whatever is added next has to wait.
        for (var i = 0; i < 4; i++)
        {
            gates.Add(world.Server.AddGated($"busy{i}", Block(2000, 1)));
            await world.Add(world.NewTask($"busy{i}", new DownloadFile(world.Server.Url($"busy{i}", gated: true), world.PathOf($"busy{i}"))));
        }
        world.Server.Files["never"] = Bytes("never");
        var waiting = world.NewTask("waiting", new DownloadFile(world.Server.Url("never"), world.PathOf("never")));
        await world.Add(waiting);
        await world.Main.Run(() => world.Downloader.RemoveDownloadTask(waiting.Task));
        Assert.Equal(new[] { "Queued", "Error" }, waiting.States);
        // The task leaves the queue before its error is reported. Its index is 4, behind the four
        // busy tasks at 0 to 3.
        Assert.Equal(new[] { "Remove:waiting@4", "waiting:Error" }, world.Timeline.TakeLast(2).ToArray());

        // A task that was not queued also gets "Error", without a "Queued" before it.
        var stranger = world.NewTask("stranger");
        await world.Main.Run(() => world.Downloader.RemoveDownloadTask(stranger.Task));
        Assert.Equal(new[] { "Error" }, stranger.States);

        await world.Main.Run(() => world.Downloader.Stop());
        foreach (var gate in gates)
            gate.Finish();
        // The workers become free while the queue drains, yet the removed task must neither be
        // requested nor change its state again.
        await world.TickUntil(() => world.Downloader.GetAllDownloadTasks().Count == 0, "queue drained");
        Assert.Equal(0, world.Server.RequestCount("never"));
        Assert.Equal(new[] { "Queued", "Error" }, waiting.States);
    }

    [Fact]
    public async Task Tasks_without_files_finish_at_once_and_do_not_make_the_walk_skip_a_waiting_task()
    {
        await using var world = await DownloadWorld.StartAsync();
        var gates = new List<FileServer.Gate>();
        for (var i = 0; i < 4; i++)
        {
            gates.Add(world.Server.AddGated($"busy{i}", Block(2000, 1)));
            await world.Add(world.NewTask($"busy{i}", new DownloadFile(world.Server.Url($"busy{i}", gated: true), world.PathOf($"busy{i}"))));
        }
        // Two empty tasks in a row stand before the real one, so a walk that loses its place when
        // tasks leave the queue would miss it.
        var empty1 = world.NewTask("empty1");
        var empty2 = world.NewTask("empty2");
        world.Server.Files["late"] = Bytes("late");
        var late = world.NewTask("late", new DownloadFile(world.Server.Url("late"), world.PathOf("late")));
        await world.Add(empty1);
        await world.Add(empty2);
        await world.Add(late);
        // Having no files does not let a task jump ahead: it waits for a worker like the others.
        Assert.Equal(new[] { "Queued" }, empty1.States);

        // Only this gate opens, so a single freed worker has to get through both empty tasks and
        // "late" while the other three stay busy.
        gates[0].Finish();
        await world.TickUntil(() => late.Last == "Finished", "late finished");
        Assert.Equal(new[] { "Queued", "Downloading", "Finished" }, empty1.States);
        Assert.Equal(new[] { "Queued", "Downloading", "Finished" }, empty2.States);

        // with a free worker an empty task is done within its own call
        var alone = world.NewTask("alone");
        foreach (var gate in gates)
            gate.Finish();
        await world.TickUntil(() => world.Downloader.GetAllDownloadTasks().Count == 0, "queue drained");
        await world.Add(alone);
        // No tick is needed: the task has passed through all its states when the add returns.
        Assert.Equal(new[] { "Queued", "Downloading", "Finished" }, alone.States);
        // "Finished" is reported while the task is still in the queue, and the removal follows it.
        Assert.Equal(new[] { "Add:alone@0", "alone:Queued", "alone:Downloading", "alone:Finished", "Remove:alone@0" }, world.Timeline.TakeLast(5).ToArray());
    }

    [Fact]
    public void The_registration_adds_a_lazy_downloader_that_takes_the_registry_log()
    {
        var registry = new DependencyResolver();
        // Turns true only when the log is built, which shows what the registration creates and
        // when.
        var created = false;
        registry.AddImplementationCreator<ILog>(_ =>
        {
            created = true;
            return new ValuesLog();
        });
        // The same registry comes back, so calls can be chained, and registering alone builds
        // nothing.
        Assert.Same(registry, registry.UseEngineDownloader());
        Assert.False(created);
        // Resolving the downloader is what creates the log, so it is taken from the registry at
        // that moment.
        Assert.IsType<EngineDownloader>(registry.GetImplementation<IDownloader>());
        Assert.True(created);
    }
}
