/*
 * Pins how CsvUtils turns comma-separated text into one CsvRecord per column, each with a header
 * and the fields below it. ReadBothWays sends the same text through the synchronous and the
 * asynchronous reader and demands equal results, so the format cases cover both. Describe flattens
 * the records into one string that the cases can state as expected. Other tests cover short lines,
 * encodings, closing of the stream and picking out a single line.
 */
using Lumivex.Tests.TestSupport;
using System.Text;
using Lumivex.Core.Utils;

namespace Lumivex.Tests.Core.Helpers;

public class CsvUtilsTests
{
    private static async Task<CsvRecord[]?> ReadBothWays(string text)
    {
        // Each reader gets its own stream, because reading closes the stream it was given.
        var sync = CsvUtils.ReadFromFile(new MemoryStream(Encoding.UTF8.GetBytes(text)));
        var async = await CsvUtils.ReadFromFileAsync(new MemoryStream(Encoding.UTF8.GetBytes(text)));
        Assert.Equal(Describe(sync), Describe(async));
        return async;
    }

    /// <summary>
    /// Writes a column as "[a] &lt;1&gt;;&lt;3&gt;". A column without data shows only its header,
    /// an empty field shows as "&lt;&gt;", and null stays null so that it differs from an empty
    /// array.
    /// </summary>
    private static string? Describe(CsvRecord[]? records) =>
        records == null ? null : string.Join(" | ", records.Select(r => $"[{r.Header}]" + string.Concat(r.Fields.Select((f, i) => (i == 0 ? " " : ";") + $"<{f}>"))));

    /// <summary>
    /// Quotes have no special meaning: "1,5" in quotes is split at its comma, and the x after it is
    /// dropped as a field beyond the header's two columns. Spaces are kept, and a blank line
    /// between data lines counts as a line with one empty field.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("a,b,c", "[a] | [b] | [c]")]
    [InlineData("a,b,c\n", "[a] | [b] | [c]")]
    [InlineData("a,,b\n1,2,3", "[a] <1> | [] <2> | [b] <3>")]
    [InlineData("a,b,\n1,2,", "[a] <1> | [b] <2> | [] <>")]
    [InlineData("a,b,c\n1,2,3,4", "[a] <1> | [b] <2> | [c] <3>")]
    [InlineData("a,b\n\"1,5\",x", "[a] <\"1> | [b] <5\">")]
    [InlineData("a,b\n1,2\r\n3,4\r5,6", "[a] <1>;<3>;<5> | [b] <2>;<4>;<6>")]
    [InlineData("a\n\nx", "[a] <>;<x>")]
    [InlineData(" a , b \n 1 , 2 ", "[ a ] < 1 > | [ b ] < 2 >")]
    [InlineData("Name,Level,Charter\nSong,IN Lv.15.5,\\x", "[Name] <Song> | [Level] <IN Lv.15.5> | [Charter] <\\x>")]
    public async Task ReadsColumnByColumn(string text, string? expected)
    {
        Assert.Equal(expected, Describe(await ReadBothWays(text)));
    }

    [Theory]
    [InlineData("a,b\n1,2\n\n")]
    [InlineData("a,b\n1,2\r\n\r\n\r\n")]
    [InlineData("a,b\n1,2\n  \n\t\n")]
    [InlineData("a,b\n1,2\n")]
    public async Task BlankLinesAtTheEndAreIgnored(string text)
    {
        Assert.Equal("[a] <1> | [b] <2>", Describe(await ReadBothWays(text)));
    }

    /// <summary>
    /// A line with fewer fields than the header throws instead of being padded. The blank line in
    /// the second case holds one empty field for two columns, so it is short as well.
    /// </summary>
    [Theory]
    [InlineData("a,b,c\n1,2")]
    [InlineData("a,b\n1,2\n\n3,4")]
    [InlineData("a,b\n1\n3,4\n")]
    public async Task ShortDataLineFailsTheWholeRead(string text)
    {
        Assert.Throws<IndexOutOfRangeException>(() => CsvUtils.ReadFromFile(new MemoryStream(Encoding.UTF8.GetBytes(text))));
        await Assert.ThrowsAsync<IndexOutOfRangeException>(() => CsvUtils.ReadFromFileAsync(new MemoryStream(Encoding.UTF8.GetBytes(text))));
    }

    [Fact]
    public async Task NumbersStayTextUnderACommaCulture()
    {
        using var culture = new CultureScope("de-DE");
        var records = await ReadBothWays("Name,Level,Offset\nSong,12.5,-0.25");
        // The array index picks the column, here Level, and Fields holds that column's data lines
        // from top to bottom.
        Assert.Equal(["12.5"], records![1].Fields);
        Assert.Equal(["-0.25"], records[2].Fields);
    }

    [Fact]
    public async Task FileFormsAndByteOrderMarks()
    {
        using var temp = new TempFolder();
        // Both files start with a byte order mark, and no encoding is passed to the reader, so it
        // has to recognise UTF-16 and UTF-8 from the file itself.
        File.WriteAllText(temp["u16.csv"], "名,曲\n甲,乙", Encoding.Unicode);
        File.WriteAllText(temp["u8bom.csv"], "名,曲\n甲,乙", new UTF8Encoding(true));

        foreach (var file in new[] { temp["u16.csv"], temp["u8bom.csv"] })
        {
            Assert.Equal("[名] <甲> | [曲] <乙>", Describe(CsvUtils.ReadFromFile(file)));
            Assert.Equal("[名] <甲> | [曲] <乙>", Describe(await CsvUtils.ReadFromFileAsync(file)));
        }
        Assert.Throws<FileNotFoundException>(() => CsvUtils.ReadFromFile(temp["missing.csv"]));
    }

    [Fact]
    public async Task ReadingClosesTheStream()
    {
        var stream = new MemoryStream(Encoding.UTF8.GetBytes("a\n1"));
        await CsvUtils.ReadFromFileAsync(stream);
        Assert.False(stream.CanRead);

        // The single field under two headers makes the read throw, which shows that the stream is
        // closed on the error path too.
        var failing = new MemoryStream(Encoding.UTF8.GetBytes("a,b\n1"));
        Assert.Throws<IndexOutOfRangeException>(() => CsvUtils.ReadFromFile(failing));
        Assert.False(failing.CanRead);
    }

    [Fact]
    public async Task GetLineProjectsOneDataLine()
    {
        var records = (await ReadBothWays("a,b\n1,2\n3,4"))!;

        // Line numbers start at 0 after the header, so 1 is "3,4" and 2, used next, is the first
        // one past the end.
        Assert.Equal("[a] <3> | [b] <4>", Describe(CsvUtils.GetLine(records, 1).ToArray()));
        var beyond = CsvUtils.GetLine(records, 2); // lazy: the failure comes when it is enumerated
        Assert.Throws<ArgumentOutOfRangeException>(() => beyond.ToArray());
    }
}
