/*
 * Holds an uncompressed image as one tightly packed byte array and converts it from and to encoded
 * files. Decode checks the header and the size limits before StbImageSharp unpacks the pixels,
 * then wraps the result; EncodePng passes the array to PngWriter. The constructor validates size
 * and buffer length once, and the row and pixel accessors rely on that.
 */
using StbImageSharp;

namespace Lumivex.Platform.Rendering;

/// <summary>
/// Pixels in main memory: 8 bits per channel, 3 (RGB) or 4 (RGBA) channels, rows top to bottom.
/// Safe to build and change on any thread; textures are made from it on the render thread.
/// </summary>
public sealed class PixelImage
{
    public int Width { get; }
    public int Height { get; }
    public int Channels { get; }
    public byte[] Data { get; }

    public PixelImage(int width, int height, int channels, byte[]? data = null)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "Image size must be positive.");
        if (channels is not (3 or 4))
            throw new ArgumentOutOfRangeException(nameof(channels), "Only RGB and RGBA images are supported.");
        // Checked arithmetic throws on overflow. Unchecked, 65536 x 65536 x 4 would wrap to 0 and
        // any buffer would pass the length test.
        var size = checked(width * height * channels);
        if (data != null && data.Length < size)
            throw new ArgumentException($"Pixel buffer holds {data.Length} bytes, {size} needed.", nameof(data));
        Width = width;
        Height = height;
        Channels = channels;
        // A supplied buffer is kept, not copied, so later changes by the caller show in the image.
        // It may be longer than needed; a new one starts zeroed.
        Data = data ?? new byte[size];
    }

    public int Stride => Width * Channels;

    public Span<byte> Row(int y) => Data.AsSpan(y * Stride, Stride);

    public Color32 GetPixel(int x, int y)
    {
        // In an RGBA image 10 wide, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92. Keep x below
        // Width, since a larger x addresses a later row.
        var i = (y * Width + x) * Channels;
        return Channels == 4 ? new Color32(Data[i], Data[i + 1], Data[i + 2], Data[i + 3]) : new Color32(Data[i], Data[i + 1], Data[i + 2]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        var i = (y * Width + x) * Channels;
        Data[i] = c.R;
        Data[i + 1] = c.G;
        Data[i + 2] = c.B;
        // An RGB image has no place for alpha, so c.A is dropped.
        if (Channels == 4)
            Data[i + 3] = c.A;
    }

    /// <summary>
    /// The array is duplicated too, so the copy can be changed independently.
    /// </summary>
    public PixelImage Clone() => new(Width, Height, Channels, (byte[])Data.Clone());

    /// <summary>Decodes PNG or JPEG bytes; the channel count follows the file (grey becomes RGB).</summary>
    public static PixelImage Decode(byte[] encoded, int? channels = null)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        if (encoded.Length == 0)
            throw new InvalidDataException("Image data is empty.");
        ColorComponents components;
        var info = ImageLimits.ReadHeader(encoded);
        if (info == null)
            throw new InvalidDataException("Image format not recognised.");
        // Tested on the header's dimensions, before memory is spent on decoding the pixels.
        if (ImageLimits.RefusalOf(info.Value.Width, info.Value.Height) is { } refusal)
            throw new InvalidDataException("Image not decoded: " + refusal + ".");
        if (channels == null)
        {
            // Grey with alpha widens to RGBA so that its transparency survives.
            components = info.Value.ColorComponents is ColorComponents.RedGreenBlueAlpha or ColorComponents.GreyAlpha
                ? ColorComponents.RedGreenBlueAlpha
                : ColorComponents.RedGreenBlue;
        }
        else
        {
            components = channels switch
            {
                3 => ColorComponents.RedGreenBlue,
                4 => ColorComponents.RedGreenBlueAlpha,
                _ => throw new ArgumentOutOfRangeException(nameof(channels)),
            };
        }
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(encoded, components);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Decoder failures become InvalidDataException, like the other bad-data cases above,
            // with the cause kept inside. Running out of memory passes through unchanged.
            throw new InvalidDataException("Image could not be decoded: " + e.Message, e);
        }
        return new PixelImage(result.Width, result.Height, components == ColorComponents.RedGreenBlueAlpha ? 4 : 3, result.Data);
    }

    /// <summary>Encodes as PNG.</summary>
    public byte[] EncodePng() => PngWriter.Encode(Width, Height, Channels, Data);
}
