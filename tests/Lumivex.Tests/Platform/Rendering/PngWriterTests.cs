/*
 * Checks that a PNG written by the image class decodes to the same bytes, that unreadable input
 * raises InvalidDataException, and that HTML colour strings are accepted or refused by their form.
 * None of it needs a window.
 */
using Lumivex.Platform.Rendering;

namespace Lumivex.Tests.Platform.Rendering;

public sealed class PngWriterTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void WrittenPngDecodesToTheSamePixels(int channels)
    {
        var img = new PixelImage(5, 3, channels);
        // A fixed seed repeats the same bytes in each run. Rows of 5 pixels with 3 channels are 15
        // bytes, so wrongly assumed padding to 4 bytes would show.
        var rnd = new Random(1);
        rnd.NextBytes(img.Data);
        var decoded = PixelImage.Decode(img.EncodePng());
        Assert.Equal((5, 3, channels), (decoded.Width, decoded.Height, decoded.Channels));
        Assert.Equal(img.Data, decoded.Data);
    }

    [Fact]
    public void BrokenImageBytesFailWithAClearError()
    {
        Assert.Throws<InvalidDataException>(() => PixelImage.Decode([1, 2, 3, 4, 5]));
        Assert.Throws<InvalidDataException>(() => PixelImage.Decode([]));
    }

    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 0.50196f)]
    [InlineData("#fff", 1f, 1f, 1f, 1f)]
    public void HtmlColoursParse(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        // Comparing as bytes hides float rounding: 0x80 is 128 / 255, about 0.50196.
        Assert.Equal(new Color(r, g, b, a).ToColor32(), c.ToColor32());
    }

    [Theory]
    [InlineData("FF0000")]
    [InlineData("#GG0000")]
    [InlineData("#12345")]
    [InlineData("")]
    public void BadHtmlColoursAreRejected(string text) => Assert.False(Color.TryParseHtml(text, out _));
}
