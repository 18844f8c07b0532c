/*
 * Turns a whole audio file in memory into interleaved float samples. Detect picks the format from
 * the leading bytes and Decode passes the data to that format's decoder; Ogg goes through NVorbis
 * and MP3 through NLayer, with their errors turned into NativeFailure. For MP3, GaplessInfo is
 * read from the first frame before decoding, and its numbers then decide which samples are cut
 * from both ends. No state is kept between calls.
 */
using NLayer;
using NVorbis;

namespace Trovanel.Backend;

internal enum AudioFileFormat : byte
{
    Unknown = 0,
    Wav = 1,
    Flac = 2,
    Ogg = 3,
    Mp3 = 4,
}

/// <summary>A whole decoded file: interleaved float samples.</summary>
internal sealed record DecodedAudio(AudioFileFormat Format, int Channels, int SampleRate, float[] Samples)
{
    public long Frames => Channels == 0 ? 0 : Samples.LongLength / Channels;
}

internal static class AudioFiles
{
    /// <summary>
    /// The order matters: the MP3 test accepts any ID3 tag with data after it, so a FLAC file
    /// behind such a tag has to be recognised before it.
    /// </summary>
    public static AudioFileFormat Detect(ReadOnlySpan<byte> data)
    {
        if (WavDecoder.Matches(data))
            return AudioFileFormat.Wav;
        if (OggDecoder.Matches(data))
            return AudioFileFormat.Ogg;
        // The tag's stated size may exceed the file; the Min then yields an empty slice instead of
        // an exception.
        if (FlacDecoder.Matches(data) || (Id3Length(data) is var id3 && id3 > 0 && FlacDecoder.Matches(data[Math.Min(id3, data.Length)..])))
            return AudioFileFormat.Flac;
        if (Mp3Decoder.Matches(data))
            return AudioFileFormat.Mp3;
        return AudioFileFormat.Unknown;
    }

    public static DecodedAudio Decode(byte[] data)
    {
        if (data.Length == 0)
            throw new NativeFailure("cannot load audio from no bytes");
        return Detect(data) switch
        {
            AudioFileFormat.Wav => WavDecoder.Decode(data),
            AudioFileFormat.Ogg => OggDecoder.Decode(data),
            AudioFileFormat.Flac => FlacDecoder.Decode(data),
            AudioFileFormat.Mp3 => Mp3Decoder.Decode(data),
            _ => throw new NativeFailure("unknown audio format: not WAV, FLAC, Ogg Vorbis or MP3"),
        };
    }

    /// <summary>The size of a leading ID3v2 tag (header, body and footer), 0 when there is none.</summary>
    public static int Id3Length(ReadOnlySpan<byte> data)
    {
        if (data.Length < 10 || data[0] != 'I' || data[1] != 'D' || data[2] != '3')
            return 0;
        // Four bytes of 7 bits each, highest first: 00 00 02 01 is 2 * 128 + 1 = 257, making 267
        // with the header and 277 with a footer. The result can lie past the end of the data, so
        // callers check it.
        var size = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
        return 10 + size + ((data[5] & 0x10) != 0 ? 10 : 0);
    }
}

internal static class OggDecoder
{
    public static bool Matches(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    public static DecodedAudio Decode(byte[] data)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            if (channels <= 0 || reader.SampleRate <= 0)
                throw new NativeFailure("Ogg stream has no Vorbis audio");
            // Only a hint for the list's first capacity. The comparison keeps expected * channels
            // within int; an unknown or huge length starts at 65536 and grows.
            var expected = reader.TotalSamples;
            var buffer = new List<float>(expected > 0 && expected < int.MaxValue / channels ? (int)expected * channels : 1 << 16);
            var chunk = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
                buffer.AddRange(chunk.AsSpan(0, read));
            return new DecodedAudio(AudioFileFormat.Ogg, channels, reader.SampleRate, buffer.ToArray());
        }
        catch (Exception e) when (e is not NativeFailure and not OutOfMemoryException)
        {
            // A NativeFailure from above keeps its own message and running out of memory passes
            // through; other exceptions become NativeFailure, so bad data surfaces as one type.
            throw new NativeFailure("cannot decode Ogg Vorbis: " + e.Message);
        }
    }
}

/// <summary>
/// MP3 through NLayer, trimmed to the samples the encoder was given: the encoder delay and padding
/// from the LAME tag of the Xing/Info frame, plus the decoder's own delay. Without those the music
/// would start late by the delay, shifting every note against it.
/// </summary>
internal static class Mp3Decoder
{
    /// <summary>Samples a layer III decoder outputs before the first encoded one.</summary>
    public const int DecoderDelay = 529;

    public static bool Matches(ReadOnlySpan<byte> data)
    {
        var start = AudioFiles.Id3Length(data);
        // Behind a tag the frame header is not examined; it is enough that data follows.
        if (start > 0)
            return start < data.Length;
        // Eleven set sync bits and a layer other than the reserved 0: FF FB passes, with layer
        // bits 1.
        return data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0 && ((data[1] >> 1) & 3) != 0;
    }

    public static DecodedAudio Decode(byte[] data)
    {
        var gapless = GaplessInfo.Read(data);
        var input = data;
        if (gapless is { } tag)
        {
            // NLayer honours the tag's length but not the decoder delay: hide the tag so it decodes
            // every frame (the tag's own frame as silence), and trim here
            input = (byte[])data.Clone();
            // Blanks just the four id bytes, in the clone, so the caller's array stays intact.
            input.AsSpan(tag.TagOffset, 4).Clear();
        }
        float[] raw;
        int channels, rate;
        try
        {
            using var file = new MpegFile(new MemoryStream(input, writable: false));
            channels = file.Channels;
            rate = file.SampleRate;
            if (channels <= 0 || rate <= 0)
                throw new NativeFailure("MP3 stream has no audio frames");
            var buffer = new List<float>(1 << 16);
            var chunk = new float[1152 * 2 * 8];
            int read;
            while ((read = file.ReadSamples(chunk, 0, chunk.Length)) > 0)
                buffer.AddRange(chunk.AsSpan(0, read));
            raw = buffer.ToArray();
        }
        catch (Exception e) when (e is not NativeFailure and not OutOfMemoryException)
        {
            throw new NativeFailure("cannot decode MP3: " + e.Message);
        }
        if (raw.Length == 0)
            throw new NativeFailure("MP3 stream has no audio frames");
        var frames = raw.Length / channels;
        long skip = 0, keep = frames;
        if (gapless is { } g)
        {
            // Drops the tag's own frame and both delays: with 1152 samples per frame and an
            // encoder delay of 576, that is 1152 + 576 + 529 = 2257 frames.
            skip = g.SamplesPerFrame + g.EncoderDelay + DecoderDelay;
            // For 100 audio frames and a padding of 1000, 115200 - 576 - 1000 = 113624 remain.
            // Without a count, everything after the skip is kept.
            if (g.FrameCount > 0)
                keep = Math.Max(0, (long)g.FrameCount * g.SamplesPerFrame - g.EncoderDelay - g.Padding);
            // A truncated file may hold less than the tag promises; this keeps the copy inside
            // raw.
            keep = Math.Min(keep, Math.Max(0, frames - skip));
        }
        var samples = new float[keep * channels];
        // When nothing is kept, skip may point past the end of raw, where Array.Copy would throw
        // even for a length of zero.
        if (samples.Length > 0)
            Array.Copy(raw, skip * channels, samples, 0, samples.Length);
        return new DecodedAudio(AudioFileFormat.Mp3, channels, rate, samples);
    }

    /// <summary>The Xing/Info frame's count of audio frames and the LAME tag's delay and padding.</summary>
    internal readonly record struct GaplessInfo(int FrameCount, int EncoderDelay, int Padding, int SamplesPerFrame, int TagOffset)
    {
        private static readonly int[,] SampleRates = { { 44100, 48000, 32000 }, { 22050, 24000, 16000 }, { 11025, 12000, 8000 } };

        /// <summary>
        /// Null means no usable tag in the first frame, and Decode then keeps all samples
        /// untrimmed.
        /// </summary>
        public static GaplessInfo? Read(ReadOnlySpan<byte> data)
        {
            var start = AudioFiles.Id3Length(data);
            if (start + 4 > data.Length)
                return null;
            var header = data[start..];
            if (header[0] != 0xFF || (header[1] & 0xE0) != 0xE0)
                return null;
            var version = (header[1] >> 3) & 3; // 3: MPEG-1, 2: MPEG-2, 0: MPEG-2.5
            var layer = (header[1] >> 1) & 3;   // 1: layer III
            if (layer != 1 || version == 1)
                return null;
            var mono = ((header[3] >> 6) & 3) == 3;
            var sideInfo = version == 3 ? (mono ? 17 : 32) : (mono ? 9 : 17);
            var samplesPerFrame = version == 3 ? 1152 : 576;
            var protection = (header[1] & 1) == 0 ? 2 : 0;
            // The tag sits after the 4-byte header, an optional 2-byte checksum and the side
            // information: 36 for MPEG-1 stereo without checksum, 13 for MPEG-2 mono.
            var tag = 4 + protection + sideInfo;
            if (tag + 8 > header.Length)
                return null;
            var id = header.Slice(tag, 4);
            if (!id.SequenceEqual("Xing"u8) && !id.SequenceEqual("Info"u8))
                return null;
            // Each flag announces an optional field, stored in this order; with all four present
            // the offset moves on by 4 + 4 + 100 + 4 = 112 bytes.
            var flags = ReadInt(header.Slice(tag + 4, 4));
            var offset = tag + 8;
            var frameCount = 0;
            if ((flags & 1) != 0)
            {
                if (offset + 4 > header.Length)
                    return null;
                frameCount = ReadInt(header.Slice(offset, 4));
                offset += 4;
            }
            if ((flags & 2) != 0)
                offset += 4;
            if ((flags & 4) != 0)
                offset += 100;
            if ((flags & 8) != 0)
                offset += 4;
            // LAME extension: 9-byte encoder string, then the delays 21 bytes in
            int delay = 0, padding = 0;
            // A header too short for the extension still gives a result, with delay and padding 0.
            if (offset + 24 <= header.Length)
            {
                var d = header.Slice(offset + 21, 3);
                // Two 12-bit numbers share three bytes: 24 03 E8 gives a delay of 0x240 = 576 and
                // a padding of 0x3E8 = 1000.
                delay = (d[0] << 4) | (d[1] >> 4);
                padding = ((d[1] & 0x0F) << 8) | d[2];
            }
            // The offset counts from the start of the file, ID3 tag included, because Decode
            // applies it to the whole array.
            return new GaplessInfo(frameCount, delay, padding, samplesPerFrame, start + tag);
        }

        /// <summary>
        /// Big-endian. A set top bit gives a negative number, which Decode treats like a missing
        /// frame count.
        /// </summary>
        private static int ReadInt(ReadOnlySpan<byte> b) => (b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3];
    }
}
