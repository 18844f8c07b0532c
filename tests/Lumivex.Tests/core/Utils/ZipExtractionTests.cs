/*
 * Exercises the unpacking of zip archives by IOUtils on the real disk, and also its directory copy
 * and text reading. Archives are built in memory, mostly by BuildArchive with entry names in code
 * page 936. ExtractAll opens them with the same encoding, unpacks them, and returns the log lines
 * and any exception as values, after which the tests look at the files left in their own temporary
 * folder. The log handler it swaps is static, so the class runs in the "EngineLog" collection and
 * the previous handler has to be put back.
 */
using System.IO.Compression;
using System.Text;
using Lumivex.Core.Utils;
using Lumivex.Platform.Diagnostics;
using Lumivex.Tests.Core.Framework;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Core.Helpers;

[Collection("EngineLog")]
public class ZipExtractionTests
{
    private static readonly Encoding Gbk = Cp936();

    private static Encoding Cp936()
    {
        // .NET does not offer code page 936 until this provider is registered, so GetEncoding
        // would throw if the two lines changed places.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(936);
    }

    /// <summary>An archive whose entry names are stored in code page 936, as packages made on Chinese systems are.</summary>
    private static MemoryStream BuildArchive(params (string Name, string? Content)[] entries)
    {
        var stream = new MemoryStream();
        // The archive's directory is written when the archive is disposed, so this block must end
        // before the stream is rewound. leaveOpen keeps the stream usable after that.
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true, entryNameEncoding: Gbk))
        {
            foreach (var (name, content) in entries)
            {
                var entry = archive.CreateEntry(name);
                // Null content makes an entry without data, as used for folder names that end in a
                // slash.
                if (content == null)
                    continue;
                // Declared inside the loop so that it closes on each pass: an archive in Create
                // mode allows one open entry at a time. The encoding writes no byte order mark, so
                // the entry holds exactly the given text.
                using var writer = new StreamWriter(entry.Open(), new UTF8Encoding(false));
                writer.Write(content);
            }
        }
        stream.Position = 0;
        return stream;
    }

    /// <summary>
    /// Disposing the archive closes the stream too, so a stream can be passed to ExtractAll once.
    /// </summary>
    private static ZipArchive OpenCp936(Stream stream) => new(stream, ZipArchiveMode.Read, leaveOpen: false, entryNameEncoding: Gbk);

    private static async Task<(List<(LogType Type, string Text)> Lines, Exception? Error)> ExtractAll(Stream archive, string destination)
    {
        var capture = new RecordingLogHandler();
        var previous = EngineDebug.LogHandler;
        EngineDebug.LogHandler = capture;
        try
        {
            using var zip = OpenCp936(archive);
            // Recording the exception instead of letting it through lets a test check the files
            // and log lines that a failed run left behind.
            var error = await Record.ExceptionAsync(() => IOUtils.ExtractAllAsync(zip, destination));
            return (capture.Lines, error);
        }
        finally
        {
            EngineDebug.LogHandler = previous;
        }
    }

    /// <summary>
    /// Called on the frame thread, the unpacking needs no frame: under a frame context that is never pumped it
    /// still finishes, and nothing waits in that context's queue (each step used to wait for the next frame).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unpacking_needs_no_frame_of_the_calling_thread(bool oneEntry)
    {
        using var folder = new TempFolder();
        // The fixed seed gives the same bytes on every run.
        var random = new Random(3);
        var stream = new MemoryStream();
        var contents = new List<byte[]>();
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (var i = 0; i < 4; i++)
            {
                var data = new byte[600_000]; // noise: stored as big as it is, many read steps each
                random.NextBytes(data);
                contents.Add(data);
                using var entry = archive.CreateEntry("song" + i + ".bin").Open();
                entry.Write(data);
            }
        }
        stream.Position = 0;
        var previous = SynchronizationContext.Current;
        // The context belongs to the calling thread, which blocks below, so a continuation posted
        // to it would stay queued and the task could not finish if it depended on one.
        var frame = new Lumivex.Platform.Tasks.FrameSynchronizationContext(Environment.CurrentManagedThreadId);
        SynchronizationContext.SetSynchronizationContext(frame);
        try
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Read);
            var task = oneEntry ? IOUtils.ExtractAsync(zip, "song2.bin", folder.Path) : IOUtils.ExtractAllAsync(zip, folder.Path);
            // blocking on purpose: an await here would resume on the frame context, which nothing pumps
#pragma warning disable xUnit1031
            Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "the unpacking waited for frames that never came");
#pragma warning restore xUnit1031
            // A finished task does not rule out a stray post that nobody waited for; the empty
            // queue does.
            Assert.Equal(0, frame.PendingCount);
        }
        finally
        {
            // Without this, later code on the same thread would inherit a context that nobody
            // pumps.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        for (var i = 0; i < contents.Count; i++)
        {
            var file = Path.Combine(folder.Path, "song" + i + ".bin");
            // With a single entry asked for, the other three songs must not appear on disk.
            if (oneEntry && i != 2)
                Assert.False(File.Exists(file));
            else
                Assert.Equal(contents[i], File.ReadAllBytes(file));
        }
    }

    [Fact]
    public async Task ExtractsNestedFoldersAndCp936Names()
    {
        using var temp = new TempFolder();
        // The order matters for the log check below. The folder entry comes before its file, so
        // that folder already exists when the file is written, while "deep/er" has no entry of its
        // own and is made on demand, with one line for both levels.
        var archive = BuildArchive(
            ("曲目/", null),
            ("曲目/谱面.json", "{\"a\":1}"),
            ("info.txt", "#\nName: 测试"),
            ("deep/er/x.bin", "x"));
        // Read without the encoding, the name comes out differently, which shows that the
        // extraction below depends on the code page. leaveOpen keeps the stream for that second
        // reading.
        using (var plain = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true))
            Assert.DoesNotContain(plain.Entries, e => e.FullName == "曲目/谱面.json"); // the names really are code page 936
        archive.Position = 0;

        var (lines, error) = await ExtractAll(archive, temp.Path);

        Assert.Null(error);
        Assert.Equal("{\"a\":1}", File.ReadAllText(temp["曲目/谱面.json"]));
        Assert.Equal("#\nName: 测试", File.ReadAllText(temp["info.txt"]));
        Assert.Equal("x", File.ReadAllText(temp["deep/er/x.bin"]));
        // a folder entry makes its folder without a log line; a missing parent is made and logged
        Assert.Equal(["create directory for zip extract: " + temp["deep/er"]], lines.Select(l => l.Text));
    }

    [Fact]
    public async Task ExtractingOverALongerFileLeavesExactlyTheEntry()
    {
        // The old file is far longer than the entry. If it were overwritten without being cut,
        // 9,995 of its characters would remain after "short".
        using var temp = new TempFolder();
        File.WriteAllText(temp["a.txt"], new string('z', 10_000));

        var (_, error) = await ExtractAll(BuildArchive(("a.txt", "short")), temp.Path);

        Assert.Null(error);
        Assert.Equal("short", File.ReadAllText(temp["a.txt"]));
    }

    /// <summary>
    /// The three file names all aim at x.txt beside the destination: "../" climbs out directly,
    /// "a/../../" goes down one level and up two, and the rooted name would replace the destination
    /// in a path join. "../" alone is a folder entry that leaves in the same way.
    /// </summary>
    [Theory]
    [InlineData("../x.txt")]
    [InlineData("a/../../x.txt")]
    // a rooted name, pointing into this test's own folder (never a fixed path of the machine)
    [InlineData("{temp}/x.txt")]
    [InlineData("../")]
    public async Task EntriesLeavingTheDestinationAreRefused(string badName)
    {
        using var temp = new TempFolder();
        // Attribute values are constants, so the folder's path can only be put in at run time.
        badName = badName.Replace("{temp}", temp.Path, StringComparison.Ordinal);
        var destination = temp["dest"];
        Directory.CreateDirectory(destination);
        var archive = BuildArchive(("first.txt", "1"), (badName, "evil"), ("after.txt", "2"));

        var (_, error) = await ExtractAll(archive, destination);

        var io = Assert.IsType<IOException>(error);
        Assert.Contains(badName, io.Message);
        // entries before the refused one stay; nothing after it is written, nothing lands outside
        Assert.True(File.Exists(Path.Combine(destination, "first.txt")));
        Assert.False(File.Exists(Path.Combine(destination, "after.txt")));
        Assert.False(File.Exists(temp["x.txt"]));
    }

    /// <summary>
    /// Both names stay inside the destination as text, so checking the name is not enough; the
    /// links already on disk have to be looked at. One case passes through a linked folder, the
    /// other writes onto a linked file.
    /// </summary>
    [Fact]
    public async Task EntriesThroughASymbolicLinkAreRefused()
    {
        using var temp = new TempFolder();
        var destination = temp["dest"];
        var outside = temp["outside"];
        Directory.CreateDirectory(destination);
        Directory.CreateDirectory(outside);
        Directory.CreateSymbolicLink(Path.Combine(destination, "link"), outside);
        File.WriteAllText(temp["victim.txt"], "keep");
        File.CreateSymbolicLink(Path.Combine(destination, "file-link.txt"), temp["victim.txt"]);

        var (_, folderError) = await ExtractAll(BuildArchive(("link/x.txt", "evil")), destination);
        var (_, fileError) = await ExtractAll(BuildArchive(("file-link.txt", "evil")), destination);

        Assert.Contains("symbolic link", Assert.IsType<IOException>(folderError).Message);
        Assert.Contains("symbolic link", Assert.IsType<IOException>(fileError).Message);
        Assert.Empty(Directory.GetFiles(outside));
        Assert.Equal("keep", File.ReadAllText(temp["victim.txt"]));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData(null)]
    public async Task BlankDestinationFailsAtOnce(string? destination)
    {
        using var zip = OpenCp936(BuildArchive(("a.txt", "a")));
        // ThrowsAny also accepts subclasses such as ArgumentNullException, so null and blank text
        // need not raise the same type.
        await Assert.ThrowsAnyAsync<ArgumentException>(() => IOUtils.ExtractAllAsync(zip, destination!));
    }

    [Fact]
    public async Task SymbolicLinkEntriesAreSkipped()
    {
        using var temp = new TempFolder();
        var stream = new MemoryStream();
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            var link = archive.CreateEntry("link");
            // The upper 16 bits carry the Unix mode, 0xA1FF, which is octal 120777: link type
            // 120000 plus 777. The constant does not fit a positive int, hence the unchecked cast.
            link.ExternalAttributes = unchecked((int)0xA1FF0000); // a unix symbolic link, mode 777
            using (var writer = new StreamWriter(link.Open()))
                writer.Write("/etc/passwd");
            using (var writer = new StreamWriter(archive.CreateEntry("real.txt").Open()))
                writer.Write("r");
        }
        stream.Position = 0;

        var (_, error) = await ExtractAll(stream, temp.Path);

        // The link entry is passed over without an error, and the entry after it is still
        // unpacked.
        Assert.Null(error);
        Assert.False(File.Exists(temp["link"]));
        Assert.Equal("r", File.ReadAllText(temp["real.txt"]));
    }

    [Fact]
    public async Task ExtractOneEntryIgnoringCase()
    {
        using var temp = new TempFolder();
        using var zip = OpenCp936(BuildArchive(("Chart.JSON", "c"), ("音乐.ogg", "m")));

        // The entry is stored as "Chart.JSON" but read back below as "chart.json", so on a
        // case-sensitive disk the file must carry the requested name.
        await IOUtils.ExtractAsync(zip, "chart.json", temp.Path);
        await IOUtils.ExtractAsync(zip, "音乐.ogg", temp.Path);

        Assert.Equal("c", File.ReadAllText(temp["chart.json"]));
        Assert.Equal("m", File.ReadAllText(temp["音乐.ogg"]));
    }

    [Fact]
    public async Task ExtractOneEntryFailures()
    {
        using var temp = new TempFolder();
        // unpacked one level down, so that an escaped entry would land in this test's own folder
        var destination = temp["dest"];
        Directory.CreateDirectory(destination);
        using var zip = OpenCp936(BuildArchive(("a.txt", "a"), ("sub/b.txt", "b"), ("../up.txt", "u")));

        var missing = await Assert.ThrowsAsync<FileNotFoundException>(() => IOUtils.ExtractAsync(zip, "nope.txt", destination));
        Assert.Equal("File not found in zipped file", missing.Message);
        Assert.Equal("nope.txt", missing.FileName);
        // no folder is made for a single entry
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => IOUtils.ExtractAsync(zip, "sub/b.txt", destination));
        // The entry exists under this very name, so it is its target that is refused. The exact
        // type matters: FileNotFoundException and DirectoryNotFoundException derive from
        // IOException and would not pass here.
        await Assert.ThrowsAsync<IOException>(() => IOUtils.ExtractAsync(zip, "../up.txt", destination));
        Assert.False(File.Exists(temp["up.txt"]));
        // None of the three failures may leave an empty or partial file behind.
        Assert.Empty(Directory.EnumerateFileSystemEntries(destination));
    }

    [Fact]
    public void DirectoryCopyWithTheDestinationInsideTheSource()
    {
        using var temp = new TempFolder();
        var source = temp["src"];
        Directory.CreateDirectory(Path.Combine(source, "sub", "deeper"));
        File.WriteAllText(Path.Combine(source, "a.txt"), "a");
        File.WriteAllText(Path.Combine(source, "sub", "b.txt"), "b");
        File.WriteAllText(Path.Combine(source, "sub", "deeper", "c.txt"), "c");
        var destination = Path.Combine(source, "copy");

        // The destination lies inside the tree being copied. The copy must not take its own output
        // as input, or it would make "copy/copy", which the last check rules out.
        IOUtils.ExtractDirectoryContent(source, destination, true);

        Assert.Equal("a", File.ReadAllText(Path.Combine(destination, "a.txt")));
        Assert.Equal("c", File.ReadAllText(Path.Combine(destination, "sub", "deeper", "c.txt")));
        Assert.False(Directory.Exists(Path.Combine(destination, "copy")));
    }

    [Fact]
    public void DirectoryCopyWithoutSubFoldersAndItsFailures()
    {
        using var temp = new TempFolder();
        var source = temp["src"];
        Directory.CreateDirectory(Path.Combine(source, "sub"));
        File.WriteAllText(Path.Combine(source, "a.txt"), "new");
        var destination = temp["dest"];

        // The destination does not exist yet; the call makes it, and the write to a.txt below
        // relies on that.
        IOUtils.ExtractDirectoryContent(source, destination, false);
        Assert.False(Directory.Exists(Path.Combine(destination, "sub")));

        // an existing file is not overwritten
        File.WriteAllText(Path.Combine(destination, "a.txt"), "old");
        Assert.Throws<IOException>(() => IOUtils.ExtractDirectoryContent(source, destination, false));
        Assert.Equal("old", File.ReadAllText(Path.Combine(destination, "a.txt")));

        // The expected message names "none2" alone, so the ".." must be resolved by the time the
        // text is built.
        var missing = Assert.Throws<DirectoryNotFoundException>(() => IOUtils.ExtractDirectoryContent(temp["none/../none2"], destination, true));
        Assert.Equal("Source directory not found: " + temp["none2"], missing.Message);
    }

    [Fact]
    public async Task ReadFromFileHonoursTheByteOrderMark()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp["u8.txt"], "中文", new UTF8Encoding(false));
        // Encoding.Unicode puts a byte order mark in front, which tells the reader it is UTF-16.
        // The other file has no mark and must be read as UTF-8.
        File.WriteAllText(temp["u16.txt"], "中文", Encoding.Unicode);

        Assert.Equal("中文", await IOUtils.ReadFromFileAsync(temp["u8.txt"]));
        Assert.Equal("中文", await IOUtils.ReadFromFileAsync(temp["u16.txt"]));
    }
}
