/*
 * Checks that one data folder can be held by one game at a time, and what a refused game tells the
 * player. TryAcquire returns null and sets busy while the folder is held; HoldForProcess returns
 * false and reports the title and message through a callback. A real second process, the flock
 * tool running sleep, plays the other game, and WaitUntilHeldElsewhere polls until it has the
 * lock. StorageStartupTests uses the same wait.
 */
using System.Diagnostics;
using System.Globalization;
using Lumivex.Core.Platforms;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Core.Platforms;

[Collection("EngineLog")]
public class InstanceLockTests
{
    [Fact]
    public void A_second_lock_on_the_same_folder_is_refused_until_the_first_is_released()
    {
        using var folder = new TempFolder();
        var first = InstanceLock.TryAcquire(folder.Path, out var busy);
        Assert.NotNull(first);
        Assert.False(busy);

        // The refusal holds within one process too: the first lock, still open here, blocks a
        // second attempt from the same thread.
        Assert.Null(InstanceLock.TryAcquire(folder.Path, out busy));
        Assert.True(busy);

        first!.Dispose();
        using var again = InstanceLock.TryAcquire(folder.Path, out busy);
        Assert.NotNull(again);
        Assert.False(busy);
    }

    [Fact]
    public void Another_process_holding_the_folder_is_told_to_the_player_and_nothing_in_the_folder_changes()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/flock"))
            return;
        using var folder = new TempFolder();
        var lockPath = Path.Combine(folder.Path, InstanceLock.FileName);
        // This file gives the snapshot something to guard: a refused game that touched the library
        // would change its size or write time.
        File.WriteAllText(Path.Combine(folder.Path, ".data.db"), "the first game's library");
        File.WriteAllText(lockPath, "");
        // The flock tool takes an exclusive lock on the file and keeps it while sleep runs. The
        // tool starts asynchronously, so the test has to wait for the lock before it goes on.
        using var other = Process.Start(new ProcessStartInfo("/usr/bin/flock", ["-x", lockPath, "sleep", "30"]))!;
        try
        {
            WaitUntilHeldElsewhere(folder.Path);
            // Taken after the wait, so whatever the probing did to the lock file is already
            // included and only HoldForProcess can make a difference.
            var before = Snapshot(folder.Path);

            var told = new List<(string Title, string Message)>();
            using (new RecordingLogHandler().Install())
                Assert.False(InstanceLock.HoldForProcess(folder.Path, (title, message) => told.Add((title, message))));

            var shown = Assert.Single(told);
            Assert.Equal(InstanceLock.AlreadyRunningTexts(folder.Path), shown);
            Assert.Contains(folder.Path, shown.Message);
            Assert.Equal(before, Snapshot(folder.Path));
        }
        finally
        {
            other.Kill();
            other.WaitForExit();
        }
    }

    [Fact]
    public void The_message_is_in_the_system_language()
    {
        var previous = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = new CultureInfo("ja-JP");
            var (title, message) = InstanceLock.AlreadyRunningTexts("/games/data");
            Assert.Equal("Lumivex はすでに起動しています", title);
            Assert.StartsWith("データフォルダ\n/games/data\n", message);
        }
        finally
        {
            CultureInfo.CurrentUICulture = previous;
        }
    }

    /// <summary>Waits (at most a minute: a child process starts slowly on a busy machine) until another process holds the folder's lock.</summary>
    internal static void WaitUntilHeldElsewhere(string folder)
    {
        var deadline = DateTime.UtcNow + Patience.Limit;
        while (DateTime.UtcNow < deadline)
        {
            // A probe that wins the lock keeps it through the sleep and gives it up at the end of
            // the pass, which lets the other process take it. Without that disposal the probe
            // itself would keep the folder held.
            using var probe = InstanceLock.TryAcquire(folder, out var busy);
            if (busy)
                return;
            Thread.Sleep(50);
        }
        throw new TimeoutException("the other process did not take the lock");
    }

    // names, sizes and times (the locked file itself cannot be opened for reading)
    private static string Snapshot(string folder) => string.Join("\n",
        Directory.GetFiles(folder).Order().Select(p => new FileInfo(p)).Select(f => $"{f.Name} {f.Length} {f.LastWriteTimeUtc.Ticks}"));
}
