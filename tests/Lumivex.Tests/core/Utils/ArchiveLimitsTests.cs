/*
 * Checks that unpacking a ZIP archive respects bounds on entry count, entry size, total size and
 * packing ratio, and that ordinary archives still unpack. The tests build archives in memory, some
 * of them altered by UnderstateSizes so that they state less than they hold, then pass them to
 * IOUtils and inspect both the error and what reached the disk. An archive can be refused from its
 * directory before any write, or during unpacking when the data outruns a limit. xUnit creates the
 * class anew for each case, so each has its own temporary folder.
 */
using System.IO.Compression;
using Lumivex.Core.Utils;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Core.Helpers;

// extraction logs the folders it creates
[Collection("EngineLog")]
public class ArchiveLimitsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>An archive of entries of the given sizes: zeros when compressible, else pseudo-random bytes.</summary>
    internal static MemoryStream Archive(params (string Name, int Bytes, bool Compressible)[] entries)
    {
        var stream = new MemoryStream();
        // The archive must be disposed before the stream is used, because that is when the ZIP
        // directory is written; leaveOpen keeps the stream usable afterwards.
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            // A fixed seed gives the same bytes, and so the same packed sizes, on each run.
            var random = new Random(3);
            foreach (var (name, bytes, compressible) in entries)
            {
                var content = new byte[bytes];
                if (!compressible)
                    random.NextBytes(content);
                using var output = archive.CreateEntry(name).Open();
                output.Write(content);
            }
        }
        stream.Position = 0;
        return stream;
    }

    /// <summary>Rewrites the unpacked size that the archive states for every entry (local headers and directory).</summary>
    internal static MemoryStream UnderstateSizes(MemoryStream archive, uint statedBytes)
    {
        var bytes = archive.ToArray();
        // Tries each byte offset instead of walking the records. A local header takes at least 30
        // bytes, so the loop stops where none would fit.
        for (var k = 0; k + 30 <= bytes.Length; k++)
        {
            var signature = BitConverter.ToUInt32(bytes, k);
            // A local file header keeps its unpacked size at offset 22, while a directory record,
            // which has at least 46 bytes, keeps it at offset 24. Both are changed so that they
            // agree.
            if (signature == 0x04034b50)
                BitConverter.GetBytes(statedBytes).CopyTo(bytes, k + 22);
            else if (signature == 0x02014b50 && k + 46 <= bytes.Length)
                BitConverter.GetBytes(statedBytes).CopyTo(bytes, k + 24);
        }
        return new MemoryStream(bytes);
    }

    /// <summary>
    /// Low enough that each bound can be crossed with little data, and spaced so that one can be
    /// crossed without the others.
    /// </summary>
    private static readonly ArchiveLimits Small = new() { MaxTotalBytes = 300_000, MaxEntryBytes = 200_000, MaxEntries = 3 };

    /// <summary>
    /// Each row on Small breaks a single bound. For example, big.bin has 250000 bytes, over the
    /// 200000 for an entry, yet the archive stays under the 300000 total; three entries of 150000
    /// each fit alone but add up to 450000.
    /// </summary>
    public static TheoryData<string, Func<MemoryStream>, ArchiveLimits, string> RefusedCases => new()
    {
        // 8 MiB of zeros packs to a few KiB
        { "ratio", () => Archive(("info.txt", 10, false), ("zeros.bin", 8 << 20, true)), ArchiveLimits.Default, "a ratio beyond 200:1" },
        { "entry count", () => Archive(("a", 1, false), ("b", 1, false), ("c", 1, false), ("d", 1, false)), Small, "4 entries, more than the 3 allowed" },
        { "one entry", () => Archive(("a", 1, false), ("big.bin", 250_000, false)), Small, "\"big.bin\" unpacks to 250000 bytes, more than the 200000 bytes allowed" },
        { "total", () => Archive(("a", 150_000, false), ("b", 150_000, false), ("c", 150_000, false)), Small, "more than 300000 bytes, the most allowed" },
    };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public async Task Archives_past_a_bound_are_refused_with_a_message_naming_it(string why, Func<MemoryStream> make, ArchiveLimits limits, string message)
    {
        var destination = _temp["out-" + why.Replace(' ', '-')];
        Directory.CreateDirectory(destination);
        var log = new RecordingLogHandler();
        using var zip = new ZipArchive(make(), ZipArchiveMode.Read);
        using (log.Install())
        {
            var error = await Assert.ThrowsAsync<ArchiveLimitException>(() => IOUtils.ExtractAllAsync(zip, destination, limits));
            Assert.Contains(message, error.Message);
        }
        // refused from the archive's directory, before anything is written
        Assert.Empty(Directory.EnumerateFileSystemEntries(destination));
    }

    [Fact]
    public async Task Archives_within_the_bounds_and_a_single_entry_unpack_as_before()
    {
        var destination = _temp["ok"];
        Directory.CreateDirectory(destination);
        using (var zip = new ZipArchive(Archive(("a", 100_000, false), ("small zeros", 500_000, true), ("c", 1, false)), ZipArchiveMode.Read))
        {
            // The raised bounds admit 500000 bytes in one entry and 600001 in total, and the three
            // entries exactly meet MaxEntries. The zeros shrink to a tiny fraction and still
            // unpack, so strong packing alone does not refuse an entry here.
            await IOUtils.ExtractAllAsync(zip, destination, Small with { MaxEntryBytes = 500_000, MaxTotalBytes = 700_000 });
            Assert.Equal(500_000, new FileInfo(Path.Combine(destination, "small zeros")).Length);
            await IOUtils.ExtractAsync(zip, "c", _temp["ok"], Small);
        }
        // a directory that under-states the sizes gets no more bytes than it states
        var lying = _temp["lying"];
        Directory.CreateDirectory(lying);
        using (var zip = new ZipArchive(UnderstateSizes(Archive(("b", 50_000, false)), 10), ZipArchiveMode.Read))
        {
            // Two outcomes are accepted, an error or a short file, because the check that matters
            // is the one on file length below.
            try
            {
                await IOUtils.ExtractAllAsync(zip, lying, Small);
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                // refused outright is as good
            }
        }
        Assert.All(Directory.EnumerateFiles(lying), f => Assert.True(new FileInfo(f).Length <= 10));

        using var bomb = new ZipArchive(Archive(("zeros.bin", 8 << 20, true)), ZipArchiveMode.Read);
        // Called without limits, so the default bounds apply to single entries too. The missing
        // file shows that the refusal came before the output was created.
        await Assert.ThrowsAsync<ArchiveLimitException>(() => IOUtils.ExtractAsync(bomb, "zeros.bin", destination));
        Assert.False(File.Exists(Path.Combine(destination, "zeros.bin")));
    }

    /// <summary>Bytes that pack at about 2:1, as real music and pictures do at best.</summary>
    private static byte[] HalfCompressible(int bytes)
    {
        var random = new Random(5);
        var content = new byte[bytes];
        // Each second byte is zero and the rest are random, which leaves about half of the data to
        // pack away.
        for (var i = 0; i < bytes; i++)
            content[i] = (byte)(i % 2 == 0 ? random.Next(256) : 0);
        return content;
    }

    [Fact]
    public async Task A_real_sized_package_with_entries_over_a_mebibyte_unpacks_with_the_default_bounds()
    {
        var stream = new MemoryStream();
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in new[] { ("music.ogg", 3 << 20), ("illustration.png", (1 << 20) + 4096) })
            {
                using var output = archive.CreateEntry(name).Open();
                output.Write(HalfCompressible(bytes));
            }
            // Repeats one 22-byte record 20000 times, giving 440000 bytes of text that packs far
            // better than the media entries.
            using (var chart = archive.CreateEntry("chart.json").Open())
                chart.Write(System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"time\":1.5,\"x\":0.25},", 20_000))));
        }
        stream.Position = 0;
        var destination = _temp["real"];
        Directory.CreateDirectory(destination);

        using var zip = new ZipArchive(stream, ZipArchiveMode.Read);
        // Checks the test data, not the extractor: if an entry left this range, the unpacking
        // below would no longer stand for an ordinary package. The cast avoids whole-number
        // division.
        Assert.All(zip.Entries, e => Assert.InRange((double)e.Length / e.CompressedLength, 1.0, 200.0));
        await IOUtils.ExtractAllAsync(zip, destination);

        Assert.Equal(3 << 20, new FileInfo(Path.Combine(destination, "music.ogg")).Length);
        Assert.Equal((1 << 20) + 4096, new FileInfo(Path.Combine(destination, "illustration.png")).Length);
        var one = _temp["real-one"];
        Directory.CreateDirectory(one);
        await IOUtils.ExtractAsync(zip, "music.ogg", one);
        Assert.Equal(3 << 20, new FileInfo(Path.Combine(one, "music.ogg")).Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_entry_unpacking_past_its_declared_size_is_refused_by_name(bool single)
    {
        var destination = _temp["lying-" + single];
        Directory.CreateDirectory(destination);
        // The entry holds 200000 bytes but states 100, so the stated size passes the bounds and
        // the mismatch shows only while unpacking.
        using var zip = new ZipArchive(UnderstateSizes(Archive(("b.bin", 200_000, true)), 100), ZipArchiveMode.Read);

        // Both ways of extracting must give the same error, so the flag changes only the call.
        var error = await Assert.ThrowsAsync<ArchiveLimitException>(() => single
            ? IOUtils.ExtractAsync(zip, "b.bin", destination)
            : IOUtils.ExtractAllAsync(zip, destination));

        Assert.Contains("\"b.bin\" does not unpack to the 100 bytes its archive states", error.Message);
        // A partly written file may remain after the error, but never with more than the stated
        // bytes.
        Assert.All(Directory.EnumerateFiles(destination), f => Assert.True(new FileInfo(f).Length <= 100));
    }

    [Fact]
    public async Task A_single_entry_is_bounded_by_the_total_as_well()
    {
        var destination = _temp["budget"];
        Directory.CreateDirectory(destination);
        using var zip = new ZipArchive(Archive(("b.bin", 5000, false)), ZipArchiveMode.Read);

        // The 5000 bytes fit the entry bound of 10000 but not the total of 4096, so only the total
        // can refuse them.
        var error = await Assert.ThrowsAsync<ArchiveLimitException>(() =>
            IOUtils.ExtractAsync(zip, "b.bin", destination, new ArchiveLimits { MaxEntryBytes = 10_000, MaxTotalBytes = 4096 }));

        Assert.Contains("\"b.bin\" unpacks to more than its declared 5000 bytes or the archive's bound", error.Message);
        // Length throws when the file is missing, so this also relies on the partial file staying
        // on disk after the refusal.
        Assert.True(new FileInfo(Path.Combine(destination, "b.bin")).Length <= 4096);
    }
}
