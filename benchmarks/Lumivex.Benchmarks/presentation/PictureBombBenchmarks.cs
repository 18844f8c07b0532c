using System.Buffers.Binary;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Lumivex.Platform.Diagnostics;
using StbImageSharp;
using Trovanel.Image;

namespace Lumivex.Benchmarks.Presentation;

/// <summary>
/// A small PNG that declares a huge picture: 30,000 × 30,000 grey pixels of zeros in about a megabyte.
/// What matters is the allocated bytes of one decode: the unbounded decode (what the image library does
/// when asked) against the game's picture load, which reads the header first and refuses it. A decode
/// takes seconds, so run it cold and once:
/// --filter '*PictureBomb*' --strategy ColdStart --launchCount 1 --warmupCount 0 --iterationCount 1
/// </summary>
[MemoryDiagnoser]
public class PictureBombBenchmarks
{
    public const int Side = 30_000;

    private byte[] _bomb = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineDebug.LogHandler = new SilentLogHandler();
        _bomb = GreyPng(Side, Side);
    }

    [Benchmark(Baseline = true)]
    public int UnboundedDecode() => ImageResult.FromMemory(_bomb, ColorComponents.Default).Data.Length;

    [Benchmark]
    public bool GamePictureLoad()
    {
        using var image = new ImageAsset();
        try
        {
            image.LoadAsync(_bomb).GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>A grey PNG of zeros, compressed as it is written (the stored checksums are not checked by the decoder).</summary>
    public static byte[] GreyPng(int width, int height)
    {
        var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth; colour type 0 is grey
        Chunk(output, "IHDR"u8, header);
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[width + 1];
            for (var y = 0; y < height; y++)
                z.Write(row);
        }
        Chunk(output, "IDAT"u8, compressed.ToArray());
        Chunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static void Chunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        output.Write(type);
        output.Write(data);
        output.Write([0, 0, 0, 0]);
    }
}
