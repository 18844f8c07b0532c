/*
 * Turns a RIFF WAVE file in memory into interleaved float samples. Decode walks the chunks in file
 * order, remembers the fields of the format chunk and stops at the first data chunk, which it
 * passes to Convert with those fields. The format chunk must therefore come first. Convert checks
 * that the described layout is supported and then scales each sample by its type. Unknown chunks
 * are skipped, and input that cannot be used ends in NativeFailure.
 */
using System.Buffers.Binary;

namespace Trovanel.Backend;

/// <summary>RIFF WAVE: integer PCM of 8, 16, 24 or 32 bits and 32- or 64-bit float, plain or extensible header.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool Matches(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static DecodedAudio Decode(ReadOnlySpan<byte> data)
    {
        if (!Matches(data))
            throw new NativeFailure("not a RIFF WAVE file");
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        uint sampleRate = 0;
        var haveFormat = false;
        var position = 12;
        // Starts after the 12-byte file header; a chunk needs its full 8-byte header here to be
        // looked at.
        while (position + 8 <= data.Length)
        {
            var id = data.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(position + 4, 4));
            var body = position + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length)
                    throw new NativeFailure("WAVE format chunk is too short");
                // The chunk may claim more than the file holds, so the slice is limited to what
                // exists; the test above ensures the 16 bytes read next.
                var fmt = data.Slice(body, (int)Math.Min(size, (uint)(data.Length - body)));
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    // The sub-format code sits at offset 24 and takes two bytes, hence 26.
                    if (fmt.Length < 26)
                        throw new NativeFailure("WAVE extensible format chunk is too short");
                    // the sub-format GUID starts with the plain format code
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw new NativeFailure("WAVE data chunk comes before its format chunk");
                // a streamed writer may leave the size unset: take what the file holds
                var available = data.Length - body;
                // The test also keeps the cast in range: a size of 0xFFFFFFFF exceeds what is
                // available and is not cast.
                var length = size > available ? available : (int)size;
                return Convert(data.Slice(body, length), format, channels, sampleRate, bits, blockAlign);
            }
            // Chunk bodies are padded to an even length: a body at 20 with size 5 is followed by a
            // chunk at 26. The sum is made in long because size can be close to 4 GiB.
            var next = (long)body + size + (size & 1);
            if (next > int.MaxValue)
                break;
            position = (int)next;
        }
        throw new NativeFailure(haveFormat ? "WAVE file has no data chunk" : "WAVE file has no format chunk");
    }

    private static DecodedAudio Convert(ReadOnlySpan<byte> bytes, ushort format, ushort channels, uint sampleRate, ushort bits, ushort blockAlign)
    {
        if (channels == 0)
            throw new NativeFailure("WAVE file declares no channels");
        if (sampleRate == 0)
            throw new NativeFailure("WAVE file declares a sample rate of 0");
        var bytesPerSample = bits / 8;
        // Restricting the widths here makes bytesPerSample exact and leaves 64-bit float as the
        // only case for the final arm of the conversion below.
        var supported = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!supported)
            throw new NativeFailure($"WAVE sample format {format} with {bits} bits is not supported");
        // A block align larger than the samples need means padding, which is stepped over: 6 for
        // 16-bit stereo skips 2 bytes per frame. A smaller or zero value gives way to the computed
        // size, so the divisor is not 0.
        var frameBytes = Math.Max((int)blockAlign, bytesPerSample * channels);
        // Integer division drops an incomplete frame at the end: 4099 bytes at 4 per frame give
        // 1024 frames.
        var frames = bytes.Length / frameBytes;
        var samples = new float[(long)frames * channels];
        var i = 0;
        for (var frame = 0; frame < frames; frame++)
        {
            var frameStart = frame * frameBytes;
            for (var ch = 0; ch < channels; ch++)
            {
                var s = bytes.Slice(frameStart + ch * bytesPerSample, bytesPerSample);
                // Integer samples are divided by half their range, so the lowest value becomes
                // -1.0. 8-bit data is unsigned with 128 as silence. For 24 bits the sbyte cast on
                // the top byte carries the sign, so bytes 00 00 80 give -8388608. Float samples
                // are not scaled or limited and can lie beyond 1.
                samples[i++] = (format, bits) switch
                {
                    (FormatPcm, 8) => (s[0] - 128) / 128f,
                    (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    (FormatPcm, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                    (FormatPcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                    (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                    _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                };
            }
        }
        return new DecodedAudio(AudioFileFormat.Wav, channels, (int)sampleRate, samples);
    }
}
