using System.Buffers.Binary;
using Lumivex.Platform.Rendering;
using StbImageWriteSharp;

namespace Lumivex.Tests.Presentation;

/// <summary>Images and sounds the decoding tests read: written here, or committed under Fixtures/.</summary>
internal static class Fixtures
{
    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "presentation", "Fixtures", name);

    public static byte[] Read(string name) => File.ReadAllBytes(PathOf(name));

    /// <summary>RGB pixels whose red channel is the column and green the row (both mod 256), blue 7.</summary>
    public static byte[] Gradient(int width, int height, int channels = 3)
    {
        var pixels = new byte[width * height * channels];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * channels;
                pixels[i] = (byte)x;
                pixels[i + 1] = (byte)y;
                pixels[i + 2] = 7;
                if (channels == 4)
                    pixels[i + 3] = 255;
            }
        return pixels;
    }

    public static byte[] Png(int width, int height, int channels = 3) => PngWriter.Encode(width, height, channels, Gradient(width, height, channels));

    /// <summary>
    /// A PNG that only declares its size, as a picture bomb's header does: a decoder that believed it would
    /// set aside width × height bytes before finding out there are no pixels.
    /// </summary>
    public static byte[] PngDeclaring(int width, int height)
    {
        var png = Png(1, 1);
        // the size sits in the header chunk, right after the signature and the chunk's length and type
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        // grey: one byte a pixel keeps even 30,000 × 30,000 under the decoder's own limit
        png[25] = 0;
        return png;
    }

    /// <summary>A left half of one colour and a right half of another, so a scaled copy is easy to check.</summary>
    public static byte[] HalvesPng(int width, int height, Color32 left, Color32 right)
    {
        var image = new PixelImage(width, height, 4);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                image.SetPixel(x, y, x < width / 2 ? left : right);
        return image.EncodePng();
    }

    public static byte[] Jpeg(int width, int height)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(Gradient(width, height), width, height, ColorComponents.RedGreenBlue, stream, 90);
        return stream.ToArray();
    }

    /// <summary>A WAV of a sine tone in the given sample format (1: integer PCM, 3: IEEE float).</summary>
    public static byte[] ToneWav(int frames, int channels, int rate, int bits, int format = 1, double hz = 440)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[frames * channels * bytesPerSample];
        for (var f = 0; f < frames; f++)
            for (var c = 0; c < channels; c++)
            {
                var value = 0.5 * Math.Sin(2 * Math.PI * hz * (c + 1) * f / rate);
                var span = data.AsSpan((f * channels + c) * bytesPerSample, bytesPerSample);
                WriteSample(span, value, bits, format);
            }
        return Wav(data, channels, rate, bits, format);
    }

    public static void WriteSample(Span<byte> span, double value, int bits, int format)
    {
        if (format == 3)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span, (float)value);
            return;
        }
        switch (bits)
        {
            case 16:
                BinaryPrimitives.WriteInt16LittleEndian(span, (short)Math.Round(value * 32767));
                break;
            case 24:
                var v24 = (int)Math.Round(value * 8388607);
                span[0] = (byte)v24;
                span[1] = (byte)(v24 >> 8);
                span[2] = (byte)(v24 >> 16);
                break;
            case 32:
                BinaryPrimitives.WriteInt32LittleEndian(span, (int)Math.Round(value * int.MaxValue));
                break;
        }
    }

    public static byte[] Wav(byte[] data, int channels, int rate, int bits, int format = 1)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + 8 + data.Length + 12);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        // an unknown chunk the reader must step over
        w.Write("LIST"u8);
        w.Write(4);
        w.Write("INFO"u8);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return stream.ToArray();
    }
}
