/*
 * Exposes image and audio decoding as static functions over integer handles. The create, clone,
 * crop-multiple and decoder functions add an object to NativeState and hand back its handle; later
 * calls look the object up by that handle and expected type, and a Destory call removes it. Work
 * runs inside NativeState.Call, or inside a written-out equivalent where a span has to reach the
 * object, and failures are left in NativeState as an error rather than a return code. A caller
 * must therefore test Trovanel_HasError after a call, on the same thread, before it relies on the
 * result.
 */
using System.Text;
using Trovanel.Backend;

namespace Trovanel.Unsafe;

/// <summary>
/// The decoding library's entry points. The library is built into the game (Trovanel.Backend):
/// the same calls, handles and per-thread error channel, over managed decoders. The names keep the
/// library's spelling ("Destory").
/// </summary>
public static class Interop
{
    public const string LibraryName = "libtrovanel";

    private const string Image = "image";
    private const string Audio = "audio asset";
    private const string Decoder = "audio decoder";

    // error channel

    public static string? Trovanel_GetError() => NativeState.LastError;

    /// <summary>
    /// Reads the state without going through NativeState.Call, so asking does not itself count as a
    /// call that could replace the error being asked about.
    /// </summary>
    public static bool Trovanel_HasError() => NativeState.HasError;

    // images

    public static nint Trovanel_ImageAsset_Create() => NativeState.Call(() => NativeState.Add(new NativeImage()));

    public static void Trovanel_ImageAsset_Destory(nint image) => NativeState.Call(() => NativeState.Remove(image));

    /// <summary>
    /// The handle is looked up before the path is tested, so a bad handle is reported ahead of an
    /// empty path. Both an empty span (decoded to null) and a lone zero byte (decoded to an empty
    /// string) end in the same "image path is empty" failure.
    /// </summary>
    public static void Trovanel_ImageAsset_LoadFile(nint image, ReadOnlySpan<byte> utf8Path)
    {
        // Decoded outside the lambda because a span cannot be captured by one; the resulting
        // string can.
        var path = DecodePath(utf8Path);
        NativeState.Call(() =>
        {
            var target = NativeState.Get<NativeImage>(image, Image);
            if (string.IsNullOrEmpty(path))
                throw new NativeFailure("image path is empty");
            // ReadFile finishes before Decode is entered, so an unreadable file leaves the image's
            // current content untouched.
            target.Decode(ReadFile(path));
        });
    }

    /// <summary>
    /// Takes raw pixels, so the dimensions must come from the caller; Trovanel_ImageAsset_Load
    /// takes encoded bytes and needs none. The lambda captures the three numbers, while the bytes
    /// travel as an argument.
    /// </summary>
    public static void Trovanel_ImageAsset_LoadPixels(nint image, ReadOnlySpan<byte> pixels, ulong byteCount, int width, int height, int channelCount)
    {
        var data = Clamp(pixels, byteCount);
        Call(image, data, (target, d) => target.LoadPixels(d, width, height, channelCount));
    }

    public static void Trovanel_ImageAsset_Load(nint image, ReadOnlySpan<byte> data, ulong byteCount)
    {
        var bytes = Clamp(data, byteCount);
        Call(image, bytes, static (target, d) => target.Decode(d));
    }

    public static int Trovanel_ImageAsset_GetWidth(nint image) => NativeState.Call(() => NativeState.Get<NativeImage>(image, Image).Width);

    public static int Trovanel_ImageAsset_GetHeight(nint image) => NativeState.Call(() => NativeState.Get<NativeImage>(image, Image).Height);

    public static int Trovanel_ImageAsset_GetChannelCount(nint image) => NativeState.Call(() => NativeState.Get<NativeImage>(image, Image).Channels);

    /// <summary>
    /// Changes the object behind the handle, which stays valid and now names the cropped image.
    /// Trovanel_ImageAsset_CropMultiple uses CropCopy instead and leaves its source alone.
    /// </summary>
    public static void Trovanel_ImageAsset_Crop(nint image, int x, int y, int width, int height) =>
        NativeState.Call(() => NativeState.Get<NativeImage>(image, Image).Crop(x, y, width, height));

    public static void Trovanel_ImageAsset_Resize(nint image, int width, int height) =>
        NativeState.Call(() => NativeState.Get<NativeImage>(image, Image).Resize(width, height));

    public static void Trovanel_ImageAsset_Unload(nint image) => NativeState.Call(() => NativeState.Get<NativeImage>(image, Image).Unload());

    /// <summary>
    /// Written out instead of using NativeState.Call because the destination span cannot be
    /// captured by a lambda, and a copy would not reach the caller's memory.
    /// </summary>
    public static void Trovanel_ImageAsset_CopyTo(nint image, Span<byte> destination)
    {
        // Without this, an error left by an earlier call on the thread would be taken for a
        // failure of this copy.
        NativeState.Clear();
        try
        {
            NativeState.Get<NativeImage>(image, Image).CopyTo(destination);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only the message is kept, so the exception type is lost to the caller.
            // OutOfMemoryException is let through and reaches the caller as a real exception.
            NativeState.Fail(e.Message);
        }
    }

    /// <summary>
    /// The copy gets a handle of its own and needs its own Destory call; removing the source does
    /// not remove it.
    /// </summary>
    public static nint Trovanel_ImageAsset_Clone(nint image) =>
        NativeState.Call(() => NativeState.Add(NativeState.Get<NativeImage>(image, Image).Clone()));

    /// <summary>
    /// The number of crops is the smaller of the span length and count: five rectangles with a
    /// count of 3 give three images. Handles are written in the order of the rectangles, and output
    /// slots past that number are not touched.
    /// </summary>
    public static void Trovanel_ImageAsset_CropMultiple(nint image, ReadOnlySpan<CropOptions> options, ushort count, Span<nint> output)
    {
        var rects = options[..Math.Min(options.Length, count)].ToArray();
        // Handles are gathered here because the lambda cannot write to the output span; for the
        // same reason the span's length is taken beforehand.
        var made = new nint[rects.Length];
        var room = output.Length;
        NativeState.Call(() =>
        {
            var source = NativeState.Get<NativeImage>(image, Image);
            // Tested before any cropping, so an output that is too short costs no work and
            // registers no handles.
            if (made.Length > room)
                throw new NativeFailure("crop output array is too small");
            // all or nothing: a bad rectangle leaves no half-made images behind
            var images = rects.Select(r => source.CropCopy(r.X, r.Y, r.Width, r.Height)).ToArray();
            // Registration starts only once ToArray has forced all the crops to run; adding
            // handles inside the lazy query would register some before a later rectangle failed.
            for (var i = 0; i < images.Length; i++)
                made[i] = NativeState.Add(images[i]);
        });
        // On failure the output keeps what the caller had in it, so its contents mean nothing
        // until the error has been tested.
        if (!NativeState.HasError)
            made.CopyTo(output);
    }

    // audio assets

    public static nint Trovanel_AudioAsset_Create() => NativeState.Call(() => NativeState.Add(new NativeAudioAsset()));

    public static void Trovanel_AudioAsset_Destory(nint asset) => NativeState.Call(() => NativeState.Remove(asset));

    public static void Trovanel_AudioAsset_LoadFile(nint asset, ReadOnlySpan<byte> utf8Path)
    {
        var path = DecodePath(utf8Path);
        NativeState.Call(() =>
        {
            var target = NativeState.Get<NativeAudioAsset>(asset, Audio);
            if (string.IsNullOrEmpty(path))
                throw new NativeFailure("audio path is empty");
            // The path goes along with the bytes, whereas loading from memory passes null in its
            // place.
            target.Load(ReadFile(path), path);
        });
    }

    public static void Trovanel_AudioAsset_Load(nint asset, ReadOnlySpan<byte> data, ulong byteCount)
    {
        // the library keeps its own copy
        var copy = Clamp(data, byteCount).ToArray();
        NativeState.Call(() => NativeState.Get<NativeAudioAsset>(asset, Audio).Load(copy, null));
    }

    public static void Trovanel_AudioAsset_Unload(nint asset) => NativeState.Call(() => NativeState.Get<NativeAudioAsset>(asset, Audio).Unload());

    public static uint Trovanel_AudioAsset_GetChannelCount(nint asset) =>
        NativeState.Call(() => (uint)NativeState.Get<NativeAudioAsset>(asset, Audio).Require().Channels);

    /// <summary>
    /// Counts the elements of Samples, not frames; Trovanel_AudioAsset_GetLength works from Frames
    /// instead.
    /// </summary>
    public static ulong Trovanel_AudioAsset_GetSampleCount(nint asset) =>
        NativeState.Call(() => (ulong)NativeState.Get<NativeAudioAsset>(asset, Audio).Require().Samples.LongLength);

    public static uint Trovanel_AudioAsset_GetSampleRate(nint asset) =>
        NativeState.Call(() => (uint)NativeState.Get<NativeAudioAsset>(asset, Audio).Require().SampleRate);

    public static float Trovanel_AudioAsset_GetLength(nint asset) => NativeState.Call(() =>
    {
        var audio = NativeState.Get<NativeAudioAsset>(asset, Audio).Require();
        // Dividing as double keeps the fraction that an integer division would drop: 66150 frames
        // at a rate of 44100 give 1.5.
        return (float)((double)audio.Frames / audio.SampleRate);
    });

    /// <summary>
    /// Reads Audio directly instead of through Require, so an asset whose Audio is null answers
    /// Unknown.
    /// </summary>
    public static byte Trovanel_AudioAsset_GetLoadType(nint asset) =>
        NativeState.Call(() => (byte)(NativeState.Get<NativeAudioAsset>(asset, Audio).Audio?.Format ?? AudioFileFormat.Unknown));

    public static string? Trovanel_AudioAsset_GetPath(nint asset) => NativeState.Call(() => NativeState.Get<NativeAudioAsset>(asset, Audio).Path);

    public static ReadOnlyMemory<byte> Trovanel_AudioAsset_GetData(nint asset) =>
        NativeState.Call(() => (ReadOnlyMemory<byte>)NativeState.Get<NativeAudioAsset>(asset, Audio).Data);

    public static ulong Trovanel_AudioAsset_GetDataLength(nint asset) =>
        NativeState.Call(() => (ulong)NativeState.Get<NativeAudioAsset>(asset, Audio).Data.LongLength);

    /// <summary>
    /// Accepts an asset of whichever format it holds, unlike the format-specific creators below.
    /// Each call registers a new decoder, which the caller must destroy separately from the asset.
    /// </summary>
    public static nint Trovanel_AudioAsset_GetAudioDecoder(nint asset, uint sampleFormat, long frameBufferSize) => NativeState.Call(() =>
    {
        // every file is decoded whole on load, so the frame buffer size has nothing to size
        var audio = NativeState.Get<NativeAudioAsset>(asset, Audio).Require();
        // The checked cast makes a sample format above 255 throw before anything is registered; an
        // unchecked one would turn 256 into 0.
        return NativeState.Add(new PcmDecoder(audio, checked((byte)sampleFormat)));
    });

    public static nint Trovanel_FlacDecoder_Create(nint asset, uint sampleFormat) => CreateFor(asset, sampleFormat, AudioFileFormat.Flac);

    public static nint Trovanel_OggDecoder_Create(nint asset, uint sampleFormat) => CreateFor(asset, sampleFormat, AudioFileFormat.Ogg);

    public static nint Trovanel_WavDecoder_Create(nint asset, uint sampleFormat) => CreateFor(asset, sampleFormat, AudioFileFormat.Wav);

    public static nint Trovanel_Mp3Decoder_Create(nint asset, uint sampleFormat) => CreateFor(asset, sampleFormat, AudioFileFormat.Mp3);

    // decoders

    public static void Trovanel_IAudioDecoder_Destory(nint decoder) => NativeState.Call(() => NativeState.Remove(decoder));

    public static byte Trovanel_IAudioDecoder_GetSampleFormat(nint decoder) => NativeState.Call(() => DecoderOf(decoder).Format);

    public static uint Trovanel_IAudioDecoder_GetChannelCount(nint decoder) => NativeState.Call(() => DecoderOf(decoder).ChannelCount);

    public static ulong Trovanel_IAudioDecoder_GetSampleCount(nint decoder) => NativeState.Call(() => DecoderOf(decoder).SampleCount);

    public static uint Trovanel_IAudioDecoder_GetSampleRate(nint decoder) => NativeState.Call(() => DecoderOf(decoder).SampleRate);

    /// <summary>
    /// Returns 0 on failure, which the count alone cannot tell from a read that delivered nothing;
    /// Trovanel_HasError separates the two. The body is written out because the buffer span cannot
    /// be captured by a lambda.
    /// </summary>
    public static uint Trovanel_IAudioDecoder_Read(nint decoder, Span<byte> buffer, uint frameCount)
    {
        NativeState.Clear();
        try
        {
            return DecoderOf(decoder).Read(buffer, frameCount);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            NativeState.Fail(e.Message);
            return 0;
        }
    }

    public static bool Trovanel_IAudioDecoder_Seek(nint decoder, long position) => NativeState.Call(() => DecoderOf(decoder).Seek(position));

    public static long Trovanel_IAudioDecoder_Tell(nint decoder) => NativeState.Call(() => DecoderOf(decoder).Tell());

    /// <summary>
    /// Registers a decoder built from the caller's delegates, with no audio asset involved.
    /// </summary>
    internal static nint Trovanel_ExternalAudioDecoder_Create(
        nint userData,
        Func<nint, uint> getChannelCount,
        Func<nint, ulong> getSampleCount,
        Func<nint, byte> getSampleFormat,
        Func<nint, uint> getSampleRate,
        ExternalReadCallback read,
        Func<nint, long, bool> seek,
        Func<nint, long> tell) =>
        NativeState.Call(() => NativeState.Add(new ExternalDecoder(userData, getChannelCount, getSampleCount, getSampleFormat, getSampleRate, read, seek, tell)));

    /// <summary>
    /// Looks up by interface rather than by class, so the decoder functions do not depend on which
    /// kind of decoder the handle names.
    /// </summary>
    private static INativeDecoder DecoderOf(nint decoder) => NativeState.Get<INativeDecoder>(decoder, Decoder);

    /// <summary>
    /// Refuses an asset of another format instead of decoding it anyway: asking for a Flac decoder
    /// on a Wav asset fails with "the audio asset holds Wav, not Flac".
    /// </summary>
    private static nint CreateFor(nint asset, uint sampleFormat, AudioFileFormat format) => NativeState.Call(() =>
    {
        var audio = NativeState.Get<NativeAudioAsset>(asset, Audio).Require();
        if (audio.Format != format)
            throw new NativeFailure($"the audio asset holds {audio.Format}, not {format}");
        return NativeState.Add(new PcmDecoder(audio, checked((byte)sampleFormat)));
    });

    // a span cannot be captured by the error channel's closure: copy what the call reads
    private static void Call(nint image, ReadOnlySpan<byte> data, Action<NativeImage, byte[]> body)
    {
        // The body works on this private array, so the caller may reuse its buffer as soon as the
        // call returns.
        var copy = data.ToArray();
        NativeState.Call(() => body(NativeState.Get<NativeImage>(image, Image), copy));
    }

    /// <summary>
    /// The shorter length wins: for a span of 10 bytes, a byteCount of 4 gives 4 bytes and a
    /// byteCount of 20 gives all 10. The cast to int cannot overflow, as it runs only when
    /// byteCount is below the span's length.
    /// </summary>
    private static ReadOnlySpan<byte> Clamp(ReadOnlySpan<byte> data, ulong byteCount) =>
        byteCount < (ulong)data.Length ? data[..(int)byteCount] : data;

    /// <summary>
    /// Stops at the first zero byte, so a terminated path loses its terminator and whatever follows
    /// it; a path without one is decoded whole.
    /// </summary>
    private static string? DecodePath(ReadOnlySpan<byte> utf8Path)
    {
        if (utf8Path.IsEmpty)
            return null;
        var end = utf8Path.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? utf8Path : utf8Path[..end]);
    }

    /// <summary>
    /// Turns the expected file errors into a NativeFailure that names the path, since only the
    /// message survives in the error state. A missing file is covered because its exception derives
    /// from IOException.
    /// </summary>
    private static byte[] ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new NativeFailure($"cannot read \"{path}\": {e.Message}");
        }
    }
}
