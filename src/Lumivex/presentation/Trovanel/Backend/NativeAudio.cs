/*
 * Keeps a fully decoded sound in memory and serves it in pieces through a common decoder
 * interface. NativeAudioAsset.Load fills the asset and Require hands out its audio or fails when
 * there is none. PcmDecoder reads such audio from its own frame position and converts it on the
 * way out, while ExternalDecoder forwards the same calls to supplied callbacks. Read, Seek and
 * Tell count in frames, one sample per channel, whereas PcmDecoder's SampleCount counts over all
 * channels.
 */
using System.Runtime.InteropServices;

namespace Trovanel.Backend;

/// <summary>A loaded audio file, decoded whole when it is loaded.</summary>
internal sealed class NativeAudioAsset
{
    public DecodedAudio? Audio { get; private set; }
    public string? Path { get; private set; }
    public byte[] Data { get; private set; } = [];

    public void Load(byte[] data, string? path)
    {
        // Decoding comes first so that a file that fails to decode leaves the previously loaded
        // audio, bytes and path in place.
        var audio = AudioFiles.Decode(data);
        Audio = audio;
        Data = data;
        Path = path;
    }

    public void Unload()
    {
        Audio = null;
        Data = [];
        Path = null;
    }

    public DecodedAudio Require() => Audio ?? throw new NativeFailure("the audio asset holds no audio");
}

/// <summary>What the library's decoders have in common, whether its own or the game's.</summary>
internal interface INativeDecoder
{
    byte Format { get; }
    uint ChannelCount { get; }
    ulong SampleCount { get; }
    uint SampleRate { get; }
    uint Read(Span<byte> buffer, uint frameCount);
    bool Seek(long frame);
    long Tell();
}

/// <summary>Reads a decoded file as 32-bit float (format 0) or 16-bit signed (format 1) frames.</summary>
internal sealed class PcmDecoder : INativeDecoder
{
    public const byte FloatFormat = 0;
    public const byte Int16Format = 1;

    private readonly DecodedAudio _audio;
    private long _position;

    public PcmDecoder(DecodedAudio audio, byte format)
    {
        if (format is not (FloatFormat or Int16Format))
            throw new NativeFailure($"sample format {format} is not supported");
        _audio = audio;
        Format = format;
    }

    public byte Format { get; }
    public uint ChannelCount => (uint)_audio.Channels;
    /// <summary>
    /// For one second of stereo at 48000 Hz this is 96000, twice the highest position that Seek
    /// accepts.
    /// </summary>
    public ulong SampleCount => (ulong)_audio.Samples.LongLength;
    public uint SampleRate => (uint)_audio.SampleRate;

    public uint Read(Span<byte> buffer, uint frameCount)
    {
        var channels = _audio.Channels;
        if (channels == 0 || frameCount == 0)
            return 0;
        var sampleBytes = Format == FloatFormat ? 4 : 2;
        // Only whole frames are written: 1000 bytes hold 125 stereo float frames of 8 bytes each.
        var room = buffer.Length / (sampleBytes * channels);
        // The smallest of the request, the room and what is left wins, so a short count is normal
        // and 0 is returned at the end.
        var frames = (int)Math.Min(Math.Min(frameCount, (uint)room), Math.Max(0, _audio.Frames - _position));
        if (frames <= 0)
            return 0;
        var source = _audio.Samples.AsSpan((int)(_position * channels), frames * channels);
        if (Format == FloatFormat)
        {
            source.CopyTo(MemoryMarshal.Cast<byte, float>(buffer));
        }
        else
        {
            var target = MemoryMarshal.Cast<byte, short>(buffer);
            for (var i = 0; i < source.Length; i++)
                target[i] = (short)Math.Clamp((int)MathF.Round(source[i] * 32768f), short.MinValue, short.MaxValue);
        }
        _position += frames;
        return (uint)frames;
    }

    public bool Seek(long frame)
    {
        // The position just after the last frame is allowed and makes the next Read return 0. A
        // refused seek leaves the position unchanged.
        if (frame < 0 || frame > _audio.Frames)
            return false;
        _position = frame;
        return true;
    }

    public long Tell() => _position;
}

/// <summary>A decoder whose calls go to the game's callbacks.</summary>
internal sealed class ExternalDecoder(
    nint userData,
    Func<nint, uint> getChannelCount,
    Func<nint, ulong> getSampleCount,
    Func<nint, byte> getSampleFormat,
    Func<nint, uint> getSampleRate,
    ExternalReadCallback read,
    Func<nint, long, bool> seek,
    Func<nint, long> tell) : INativeDecoder
{
    /// <summary>
    /// The properties ask the callback on each access and cache nothing, so two reads may differ.
    /// </summary>
    public byte Format => getSampleFormat(userData);
    public uint ChannelCount => getChannelCount(userData);
    public ulong SampleCount => getSampleCount(userData);
    public uint SampleRate => getSampleRate(userData);
    public uint Read(Span<byte> buffer, uint frameCount) => read(userData, buffer, frameCount);
    public bool Seek(long frame) => seek(userData, frame);
    public long Tell() => tell(userData);
}

internal delegate uint ExternalReadCallback(nint userData, Span<byte> buffer, uint frameCount);
