/*
 * Encodes raw pixels as a PNG stream: signature, header chunk, one chunk of compressed rows, end
 * chunk. Write does the work and frames each chunk through WriteChunk; Encode runs it into memory,
 * and Save puts Encode's bytes on disk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Lumivex.Platform.Device;

namespace Lumivex.Platform.Rendering;

/// <summary>Writes 8-bit RGB or RGBA PNG files (rows top to bottom).</summary>
public static class PngWriter
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(int width, int height, int channels, ReadOnlySpan<byte> pixels)
    {
        using var ms = new MemoryStream();
        Write(ms, width, height, channels, pixels);
        return ms.ToArray();
    }

    public static void Save(string path, int width, int height, int channels, ReadOnlySpan<byte> pixels)
    {
        // Resolving the full path first gives a bare file name a directory as well.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        // Encoding finishes in memory before the file is opened, so rejected arguments leave an
        // existing file untouched.
        File.WriteAllBytes(path, Encode(width, height, channels, pixels));
    }

    public static void Write(Stream output, int width, int height, int channels, ReadOnlySpan<byte> pixels)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width));
        if (channels is not (3 or 4))
            throw new ArgumentOutOfRangeException(nameof(channels));
        var stride = width * channels;
        // Checked before anything is written; bytes beyond the needed size are ignored.
        if (pixels.Length < stride * height)
            throw new ArgumentException("Pixel buffer is too small.", nameof(pixels));

        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        // PNG stores its integers big-endian, whatever the machine's own order.
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bit depth
        header[9] = (byte)(channels == 4 ? 6 : 2); // colour type
        // These three zeros select the standard compression method, the standard filter method and
        // no interlacing.
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        WriteChunk(output, "IHDR"u8, header);

        using var compressed = new MemoryStream();
        // The compressor must be disposed before its output is read, because that writes the last
        // block and checksum. Leaving the memory stream open keeps its Length readable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One byte longer than the pixels, as each PNG row begins with its filter type: 10 RGB
            // pixels take 31 bytes.
            var row = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                row[0] = 0; // no filter
                pixels.Slice(y * stride, stride).CopyTo(row.AsSpan(1));
                z.Write(row);
            }
        }
        // GetBuffer avoids a copy but returns spare capacity too, so it is cut to the written
        // length.
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        output.Write(len);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length, which itself counts only the data.
        var crc = Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, type), data));
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        output.Write(len);
    }
}
