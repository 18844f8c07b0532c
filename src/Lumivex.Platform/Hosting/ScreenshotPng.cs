/*
 * Encodes a pixel buffer as a PNG: the signature, then an IHDR chunk, one IDAT chunk with all rows
 * compressed, and an empty IEND. Save creates the folder and replaces the file, then hands its
 * stream to Write, which sends each chunk through WriteChunk for its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Lumivex.Platform.Hosting;

/// <summary>A minimal PNG writer (8-bit RGBA, no filtering) for screenshots.</summary>
internal static class ScreenshotPng
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Writes RGBA rows, top row first.</summary>
    public static void Save(string path, int width, int height, byte[] rgbaTopDown)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        Write(file, width, height, rgbaTopDown);
    }

    public static void Write(Stream output, int width, int height, byte[] rgba)
    {
        // Four bytes a pixel, so 2 x 2 needs at least 16; surplus bytes are ignored.
        if (rgba.Length < width * height * 4)
            throw new ArgumentException("pixel buffer too small", nameof(rgba));
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bytes 10 to 12 stay zero: deflate, the standard filter set, no interlacing.
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // Disposed before raw is read, because closing the stream writes the last compressed
            // block and the zlib checksum.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                var stride = width * 4;
                for (var y = 0; y < height; y++)
                {
                    // Each row starts with its filter type, 0 for none, so a 2-pixel row takes 9
                    // bytes before compression.
                    z.WriteByte(0);
                    z.Write(rgba, y * stride, stride);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", Array.Empty<byte>());
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        output.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The CRC covers type and data but not the length; it starts as all ones and is inverted
        // at the end.
        var crc = 0xFFFFFFFFu;
        crc = Update(crc, typeBytes);
        crc = Update(crc, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc ^ 0xFFFFFFFFu);
        output.Write(len);
    }

    private static uint Update(uint crc, byte[] data)
    {
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Remainder of one byte value after eight shifts, low bit first, so Update can take a
            // whole byte per lookup.
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
