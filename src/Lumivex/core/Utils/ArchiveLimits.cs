using System.Globalization;
using System.IO.Compression;

namespace Lumivex.Core.Utils;

/// <summary>
/// Bounds on what one archive may unpack to, far above real chart packages (a chart, its music, a
/// picture, a few effects), so a small hostile archive cannot fill the disk.
/// </summary>
public sealed record ArchiveLimits
{
    public static readonly ArchiveLimits Default = new();

    /// <summary>Sum of the unpacked sizes of all entries.</summary>
    public long MaxTotalBytes { get; init; } = 2L << 30;

    /// <summary>Unpacked size of one entry.</summary>
    public long MaxEntryBytes { get; init; } = 1L << 30;

    public int MaxEntries { get; init; } = 10_000;

    /// <summary>Largest unpacked-to-packed ratio of an entry bigger than <see cref="RatioCheckedAboveBytes"/>.</summary>
    public double MaxCompressionRatio { get; init; } = 200;

    /// <summary>Small entries may compress well (text of zeros); only larger ones have their ratio checked.</summary>
    public long RatioCheckedAboveBytes { get; init; } = 1L << 20;

    /// <summary>Refuses an archive whose entries, as its directory declares them, pass a bound.</summary>
    public void Check(ZipArchive archive)
    {
        ArgumentNullException.ThrowIfNull(archive);
        var entries = archive.Entries;
        if (entries.Count > MaxEntries)
            throw new ArchiveLimitException(Invariant($"The archive holds {entries.Count} entries, more than the {MaxEntries} allowed."));
        long total = 0;
        foreach (var entry in entries)
        {
            CheckEntry(entry);
            total += entry.Length;
            if (total > MaxTotalBytes)
                throw new ArchiveLimitException(Invariant($"The archive unpacks to more than {Size(MaxTotalBytes)}, the most allowed."));
        }
    }

    /// <summary>Refuses one entry that is too large or compressed far beyond real content.</summary>
    public void CheckEntry(ZipArchiveEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Length > MaxEntryBytes)
            throw new ArchiveLimitException(Invariant($"The archive entry \"{entry.FullName}\" unpacks to {Size(entry.Length)}, more than the {Size(MaxEntryBytes)} allowed."));
        if (entry.Length > RatioCheckedAboveBytes && entry.Length > MaxCompressionRatio * Math.Max(1, entry.CompressedLength))
            throw new ArchiveLimitException(Invariant(
                $"The archive entry \"{entry.FullName}\" unpacks to {Size(entry.Length)} from {Size(entry.CompressedLength)}, a ratio beyond {MaxCompressionRatio:0}:1."));
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static string Size(long bytes) => bytes >= 1 << 20
        ? (bytes / (double)(1 << 20)).ToString("0.#", CultureInfo.InvariantCulture) + " MiB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";
}

/// <summary>An archive refused because it would unpack to more than its bounds allow.</summary>
public sealed class ArchiveLimitException(string message) : IOException(message);
