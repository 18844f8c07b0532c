/*
 * Tests the IOUtils helpers for copying streams with progress, converting between paths and URIs,
 * and packing a folder into a ZIP file. The copy tests work on memory streams, with OneWayStream
 * to fail the capability checks and ListProgress to record the reports. The URI tests compare
 * plain strings, and the compression test writes real files to a temporary folder and reads the
 * archive back.
 */
using Lumivex.Tests.TestSupport;
using System.IO.Compression;
using Lumivex.Core.Platforms;
using Lumivex.Utilities;

namespace Lumivex.Tests.Core.Helpers;

public class StreamAndUriIOUtilsTests
{
    /// <summary>
    /// Only the two flags are overridden; the stream underneath still works, so a failure comes
    /// from the flag check and not from reading or writing.
    /// </summary>
    private sealed class OneWayStream(bool canRead, bool canWrite) : MemoryStream
    {
        public override bool CanRead => canRead;
        public override bool CanWrite => canWrite;
    }

    /// <summary>
    /// Records each report during the call itself. Progress&lt;T&gt; would post them elsewhere, and
    /// they could arrive after the assertions.
    /// </summary>
    private sealed class ListProgress : IProgress<long>
    {
        public List<long> Values { get; } = new();
        public void Report(long value) => Values.Add(value);
    }

    /// <summary>
    /// In the first four rows the later arguments are wrong as well, so the parameter named in the
    /// error shows which check ran first. The order is source, destination, bufferSize.
    /// </summary>
    public static TheoryData<string, Func<Task>, string?> ArgumentChecks()
    {
        var readable = new MemoryStream([1, 2, 3]);
        var writable = new MemoryStream();
        return new TheoryData<string, Func<Task>, string?>
        {
            { "source", () => IOUtils.CopyToAsync(null!, null!, -1), null },
            { "source", () => IOUtils.CopyToAsync(new OneWayStream(false, true), null!, -1), "Has to be readable" },
            { "destination", () => IOUtils.CopyToAsync(readable, null!, -1), null },
            { "destination", () => IOUtils.CopyToAsync(readable, new OneWayStream(true, false), -1), "Has to be writable" },
            { "bufferSize", () => IOUtils.CopyToAsync(readable, writable, -1), null },
        };
    }

    [Theory]
    [MemberData(nameof(ArgumentChecks))]
    public async Task CopyChecksItsArgumentsInOrder(string parameter, Func<Task> copy, string? message)
    {
        var error = await Assert.ThrowsAnyAsync<ArgumentException>(copy);
        Assert.Equal(parameter, error.ParamName);
        // Compares only the start, because ArgumentException appends the parameter name to its
        // message.
        if (message != null)
            Assert.StartsWith(message, error.Message);
        if (parameter == "bufferSize")
            Assert.IsType<ArgumentOutOfRangeException>(error);
        else if (message == null)
            Assert.IsType<ArgumentNullException>(error);
    }

    [Fact]
    public async Task CopyReportsTheRunningTotal()
    {
        var data = Enumerable.Range(0, 10).Select(i => (byte)i).ToArray();
        var source = new MemoryStream(data);
        // Copying starts at the current position and does not rewind, so 8 of the 10 bytes are
        // left.
        source.Position = 2;
        var destination = new MemoryStream();
        var progress = new ListProgress();

        await IOUtils.CopyToAsync(source, destination, 3, progress, CancellationToken.None);

        Assert.Equal(data[2..], destination.ToArray());
        // With a buffer of 3 the 8 bytes arrive as 3, 3 and 2, and each report is the sum so far.
        Assert.Equal([3L, 6L, 8L], progress.Values);
    }

    [Fact]
    public async Task ZeroBufferCopiesNothingAndCancellationStops()
    {
        var destination = new MemoryStream();
        // Zero passes the argument check, unlike -1, and ends the copy without moving a byte.
        await IOUtils.CopyToAsync(new MemoryStream([1, 2]), destination, 0);
        Assert.Equal(0, destination.Length);

        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
            IOUtils.CopyToAsync(new MemoryStream([1, 2]), new MemoryStream(), 4, null, cancelled.Token));
    }

    /// <summary>
    /// The res scheme works with or without the slashes, and percent escapes in file URIs are
    /// decoded.
    /// </summary>
    [Theory]
    [InlineData("res://Sounds/tap", "Sounds/tap")]
    [InlineData("res:Sounds/tap", "Sounds/tap")]
    [InlineData("file:///tmp/a%20b.txt", "/tmp/a b.txt")]
    public void UriToPath(string uri, string expected)
    {
        Assert.Equal(expected, IOUtils.UriToPath(uri));
    }

    [Fact]
    public void RewriteFillsTheEngineFoldersInFileUris()
    {
        var folders = EngineFolders.Current;
        Assert.Equal("file://" + folders.PersistentDataPath + "/a", IOUtils.RewritePathUri("file://{{persist}}/a"));
        Assert.Equal("file://" + folders.StreamingAssetsPath + "/b", IOUtils.RewritePathUri("file://{{streamingAssets}}/b"));
        Assert.Equal("http://{{persist}}/a", IOUtils.RewritePathUri("http://{{persist}}/a"));
        Assert.Equal("jar:file:///x", IOUtils.RewritePathUri("file://jar:file:///x"));
    }

    [Fact]
    public void PathToUriAndBack()
    {
        Assert.Equal("file:///tmp/a%20b/c.txt", IOUtils.PathToUri("/tmp/a b/c.txt"));
        Assert.Equal("/tmp/a b/c.txt", IOUtils.UriToPath(IOUtils.PathToUri("/tmp/a b/c.txt")));
        // A relative path has no URI form and must fail instead of being resolved against the
        // working directory.
        Assert.Throws<UriFormatException>(() => IOUtils.PathToUri("relative/path"));
    }

    [Fact]
    public async Task CompressAllPacksEveryFileBelowTheFolder()
    {
        using var temp = new TempFolder();
        var source = temp["src"];
        Directory.CreateDirectory(Path.Combine(source, "sub"));
        File.WriteAllText(Path.Combine(source, "a.txt"), "a");
        File.WriteAllText(Path.Combine(source, "sub", "谱面.json"), "{}");
        File.WriteAllText(Path.Combine(source, ".hidden"), "h");

        await IOUtils.CompressAll(source, temp["out.zip"]);

        using var archive = ZipFile.OpenRead(temp["out.zip"]);
        // Folder entries are left out and the names sorted, so neither the packing order nor
        // explicit folder entries matter. Names are relative to the source folder and use forward
        // slashes.
        var files = archive.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e => e.FullName).Order().ToArray();
        Assert.Equal([".hidden", "a.txt", "sub/谱面.json"], files);
    }
}
