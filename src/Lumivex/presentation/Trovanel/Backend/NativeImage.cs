/*
 * Holds one image as a tightly packed byte array together with its size and channel count. Decode
 * and LoadPixels fill it, Crop and Resize replace the content, and CropCopy and Clone give
 * independent images. The operations check their arguments and build the new pixels before the
 * final call to Set, so a failed one leaves the old image as it was. An empty pixel array is what
 * marks the image as unloaded.
 */
using Lumivex.Platform.Rendering;
using StbImageSharp;

namespace Trovanel.Backend;

/// <summary>
/// A decoded image: 8 bits per channel, 1 to 4 channels (grey, grey + alpha, RGB, RGBA) as the file
/// holds them, rows top to bottom. Not synchronised: the managed image serialises its operations.
/// </summary>
internal sealed class NativeImage
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Channels { get; private set; }
    public byte[] Pixels { get; private set; } = [];

    public bool IsLoaded => Pixels.Length != 0;

    public void Decode(byte[] bytes)
    {
        if (bytes.Length == 0)
            throw new NativeFailure("cannot decode an image from no bytes");
        // the header's size is checked first: decoding a huge picture could take gigabytes
        if (ImageLimits.ReadHeader(bytes) is { } header && ImageLimits.RefusalOf(header.Width, header.Height) is { } refusal)
            throw new NativeFailure("cannot decode image: " + refusal);
        ImageResult result;
        try
        {
            // Default keeps the channel count found in the file, so Comp can be cast straight to
            // the number of channels.
            result = ImageResult.FromMemory(bytes, ColorComponents.Default);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new NativeFailure("cannot decode image: " + (string.IsNullOrWhiteSpace(e.Message) ? "unknown format" : e.Message));
        }
        if (result?.Data == null || result.Width <= 0 || result.Height <= 0)
            throw new NativeFailure("cannot decode image: no pixels");
        Set(result.Width, result.Height, (int)result.Comp, result.Data);
    }

    public void LoadPixels(ReadOnlySpan<byte> data, int width, int height, int channels)
    {
        if (width <= 0 || height <= 0)
            throw new NativeFailure($"image size {width}x{height} is not positive");
        if (channels is < 1 or > 4)
            throw new NativeFailure($"channel count {channels} is not 1 to 4");
        // Computed as long because an int product would wrap: 40000 x 20000 x 4 is 3.2 billion,
        // above the int limit of 2147483647.
        var size = (long)width * height * channels;
        if (size > int.MaxValue)
            throw new NativeFailure($"image {width}x{height}x{channels} is too large");
        if (data.Length < size)
            throw new NativeFailure($"pixel data holds {data.Length} bytes, {size} needed");
        // Copies just the bytes needed, so surplus input is ignored and later changes to the
        // caller's buffer do not show.
        Set(width, height, channels, data[..(int)size].ToArray());
    }

    public void Unload() => Set(0, 0, 0, []);

    public NativeImage Clone()
    {
        var copy = new NativeImage();
        copy.Set(Width, Height, Channels, (byte[])Pixels.Clone());
        return copy;
    }

    public void Crop(int x, int y, int width, int height) => Replace(CropCopy(x, y, width, height));

    public NativeImage CropCopy(int x, int y, int width, int height)
    {
        RequireLoaded();
        // The sums are made in long so that a large x plus width cannot wrap to a negative number
        // and pass the test.
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || (long)x + width > Width || (long)y + height > Height)
            throw new NativeFailure($"crop rectangle ({x}, {y}, {width}, {height}) lies outside the image of {Width}x{Height}");
        var stride = Width * Channels;
        var rowBytes = width * Channels;
        var output = new byte[rowBytes * height];
        // Rows are contiguous, so each is one block copy. In an RGB image 100 pixels wide the
        // stride is 300, and a crop at (10, 5) starts at byte 5 * 300 + 10 * 3 = 1530.
        for (var row = 0; row < height; row++)
            Buffer.BlockCopy(Pixels, (y + row) * stride + x * Channels, output, row * rowBytes, rowBytes);
        var image = new NativeImage();
        image.Set(width, height, Channels, output);
        return image;
    }

    /// <summary>Bilinear scaling with pixel centres mapped onto pixel centres.</summary>
    public void Resize(int width, int height)
    {
        RequireLoaded();
        if (width <= 0 || height <= 0)
            throw new NativeFailure($"resize target {width}x{height} is not positive");
        if ((long)width * height * Channels > int.MaxValue)
            throw new NativeFailure($"resize target {width}x{height} is too large");
        if (width == Width && height == Height)
            return;
        var channels = Channels;
        var source = Pixels;
        var sourceStride = Width * channels;
        var output = new byte[width * height * channels];
        var scaleX = (double)Width / width;
        var scaleY = (double)Height / height;
        // The column positions and weights are the same for each row, so they are worked out once
        // before the row loop.
        var x0 = new int[width];
        var x1 = new int[width];
        var fx = new float[width];
        for (var x = 0; x < width; x++)
        {
            // The half-pixel offsets align centres. Shrinking 4 columns to 2 maps column 0 to 0.5,
            // an even mix of source columns 0 and 1, and column 1 to 2.5. Enlarging 2 to 4 maps
            // column 0 to -0.25, which the clamp moves to 0.
            var sx = Math.Clamp((x + 0.5) * scaleX - 0.5, 0, Width - 1);
            x0[x] = (int)sx;
            // At the last column both neighbours are the same pixel, which keeps the index inside
            // the row.
            x1[x] = Math.Min(x0[x] + 1, Width - 1);
            fx[x] = (float)(sx - x0[x]);
        }
        for (var y = 0; y < height; y++)
        {
            var sy = Math.Clamp((y + 0.5) * scaleY - 0.5, 0, Height - 1);
            var y0 = (int)sy;
            var y1 = Math.Min(y0 + 1, Height - 1);
            var fy = (float)(sy - y0);
            var row0 = y0 * sourceStride;
            var row1 = y1 * sourceStride;
            var outRow = y * width * channels;
            for (var x = 0; x < width; x++)
            {
                // Offsets of the four surrounding pixels: a and b on the upper row, c and d on the
                // lower. Each channel is blended across first and then down.
                var a = row0 + x0[x] * channels;
                var b = row0 + x1[x] * channels;
                var c = row1 + x0[x] * channels;
                var d = row1 + x1[x] * channels;
                var wx = fx[x];
                for (var ch = 0; ch < channels; ch++)
                {
                    var top = source[a + ch] + (source[b + ch] - source[a + ch]) * wx;
                    var bottom = source[c + ch] + (source[d + ch] - source[c + ch]) * wx;
                    output[outRow + x * channels + ch] = (byte)Math.Clamp((int)MathF.Round(top + (bottom - top) * fy), 0, 255);
                }
            }
        }
        Set(width, height, channels, output);
    }

    /// <summary>
    /// A larger destination is accepted, and the bytes past the image stay untouched.
    /// </summary>
    public void CopyTo(Span<byte> destination)
    {
        RequireLoaded();
        if (destination.Length < Pixels.Length)
            throw new NativeFailure($"destination holds {destination.Length} bytes, {Pixels.Length} needed");
        Pixels.CopyTo(destination);
    }

    private void RequireLoaded()
    {
        if (!IsLoaded)
            throw new NativeFailure("the image holds no pixels");
    }

    /// <summary>
    /// Takes over the other image's array without copying it, which suits the fresh result of
    /// CropCopy that Crop passes in.
    /// </summary>
    private void Replace(NativeImage other) => Set(other.Width, other.Height, other.Channels, other.Pixels);

    /// <summary>
    /// The four values have to change together, because cropping and resizing compute their offsets
    /// into Pixels from the other three.
    /// </summary>
    private void Set(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }
}
