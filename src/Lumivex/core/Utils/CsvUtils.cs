/*
 * Turns comma-separated text into one CsvRecord per header column, with fields in line order, so
 * the same index in each Fields list belongs to the same data line. The path overloads open a
 * stream for the stream overloads, which wrap it in a reader; the synchronous and asynchronous
 * routes then meet in Parse. A text without even a header line gives null instead of an empty
 * array.
 */
using System.Text;

namespace Lumivex.Core.Utils;

/// <summary>One column of a CSV text: its header and one field per data line.</summary>
public class CsvRecord
{
    public CsvRecord(string header)
    {
        Header = header;
    }

    public string Header { get; set; }

    public List<string> Fields { get; } = new();
}

/// <summary>
/// Reads comma-separated texts column by column: one separator, no quoting, no trimming. Blank
/// lines at the very end are ignored; any other line with fewer fields than the header fails.
/// </summary>
public static class CsvUtils
{
    private const char Separator = ',';

    public static async Task<CsvRecord[]?> ReadFromFileAsync(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // Disposing the reader also closes the stream passed in, so a caller cannot go on using
        // it; the path overload relies on this to release its file.
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return await ReadCsvInternalAsync(reader);
    }

    public static async Task<CsvRecord[]?> ReadFromFileAsync(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        return await ReadFromFileAsync(stream);
    }

    public static CsvRecord[]? ReadFromFile(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return ReadCsvInternal(reader);
    }

    public static CsvRecord[]? ReadFromFile(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        return ReadFromFile(new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read));
    }

    public static async Task<CsvRecord[]?> ReadCsvInternalAsync(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var header = await reader.ReadLineAsync();
        if (header == null)
            return null;
        var lines = new List<string>();
        string? line;
        while ((line = await reader.ReadLineAsync()) != null)
            lines.Add(line);
        return Parse(header, lines);
    }

    public static CsvRecord[]? ReadCsvInternal(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var header = reader.ReadLine();
        if (header == null)
            return null;
        var lines = new List<string>();
        string? line;
        while ((line = reader.ReadLine()) != null)
            lines.Add(line);
        return Parse(header, lines);
    }

    private static CsvRecord[] Parse(string header, List<string> lines)
    {
        var records = header.Split(Separator).Select(part => new CsvRecord(part)).ToArray();
        var count = lines.Count;
        // Stops at the last line with content. A blank line before that stays and splits into one
        // field, which fails under two or more columns but is stored as a value under a single
        // one.
        while (count > 0 && string.IsNullOrWhiteSpace(lines[count - 1]))
            count--;
        for (var l = 0; l < count; l++)
        {
            var parts = lines[l].Split(Separator);
            if (parts.Length < records.Length)
                throw new IndexOutOfRangeException(
                    $"csv line {l + 2} has {parts.Length} fields but the header names {records.Length} columns");
            // Fields beyond the header are dropped: under "a,b" the line "1,2,3" stores 1 and 2.
            for (var i = 0; i < records.Length; i++)
                records[i].Fields.Add(parts[i]);
        }
        return records;
    }

    /// <summary>One record per column holding only that column's field of data line <paramref name="index"/>.</summary>
    public static IEnumerable<CsvRecord> GetLine(CsvRecord[] records, int index)
    {
        ArgumentNullException.ThrowIfNull(records);
        // The iterator is a local function so that the null check runs at the call; an index out
        // of range surfaces only when the result is enumerated.
        return Lines();

        IEnumerable<CsvRecord> Lines()
        {
            foreach (var record in records)
            {
                var line = new CsvRecord(record.Header);
                line.Fields.Add(record.Fields[index]);
                yield return line;
            }
        }
    }
}
