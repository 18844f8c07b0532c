/*
 * Wraps the integer handles of images, audio assets and decoders in small structs whose methods
 * forward to Interop. Image and asset operations then call NativeException.ThrowIfNeeded, which
 * turns the thread's error state into an exception, while decoder operations return the raw
 * result. The structs hold nothing but the handle, so copies name the same object and Destroy
 * through one of them ends it for all. The constructors refuse a zero handle, but a default struct
 * value bypasses them. Whoever holds a handle must call Destroy, as the structs have no automatic
 * release.
 */
using System.Text;

namespace Trovanel.Unsafe;

/// <summary>A native image handle; each call is followed by the error check unless noted.</summary>
public readonly struct UnsafeImageAsset
{
    public const string CreateFailedMessage = "Failed to create ImageAsset instance";

    public readonly nint Instance;

    /// <summary>
    /// Rejects zero at once, so a failed creation is reported here and not by some later call on
    /// the handle.
    /// </summary>
    public UnsafeImageAsset(nint instance)
    {
        if (instance == 0)
            throw new InvalidOperationException(CreateFailedMessage);
        Instance = instance;
    }

    /// <summary>A new native image; no error check (a null handle fails in the constructor).</summary>
    public static UnsafeImageAsset Create() => new(Interop.Trovanel_ImageAsset_Create());

    public int GetWidth() => Checked(Interop.Trovanel_ImageAsset_GetWidth(Instance));

    public int GetHeight() => Checked(Interop.Trovanel_ImageAsset_GetHeight(Instance));

    public int GetChannelCount() => Checked(Interop.Trovanel_ImageAsset_GetChannelCount(Instance));

    public void LoadFile(string path)
    {
        // Null or empty becomes an empty span, which Interop reports as an empty path; this also
        // keeps null away from Utf8, which would throw an exception of a different type.
        Interop.Trovanel_ImageAsset_LoadFile(Instance, string.IsNullOrEmpty(path) ? default : Utf8(path));
        NativeException.ThrowIfNeeded();
    }

    public void LoadMemory(ReadOnlySpan<byte> data)
    {
        // Passes the span's full length, so the clamping in Interop cuts nothing off.
        Interop.Trovanel_ImageAsset_Load(Instance, data, (ulong)data.Length);
        NativeException.ThrowIfNeeded();
    }

    public void LoadPixels(ReadOnlySpan<byte> data, int width, int height, int channelCount)
    {
        Interop.Trovanel_ImageAsset_LoadPixels(Instance, data, (ulong)data.Length, width, height, channelCount);
        NativeException.ThrowIfNeeded();
    }

    public void Unload()
    {
        Interop.Trovanel_ImageAsset_Unload(Instance);
        NativeException.ThrowIfNeeded();
    }

    public void Crop(int x, int y, int width, int height)
    {
        Interop.Trovanel_ImageAsset_Crop(Instance, x, y, width, height);
        NativeException.ThrowIfNeeded();
    }

    public void Resize(int width, int height)
    {
        Interop.Trovanel_ImageAsset_Resize(Instance, width, height);
        NativeException.ThrowIfNeeded();
    }

    public UnsafeImageAsset Clone()
    {
        var handle = Interop.Trovanel_ImageAsset_Clone(Instance);
        // Must come before the handle is wrapped: a failed clone would otherwise surface as the
        // constructor's general message instead of the library's own.
        NativeException.ThrowIfNeeded();
        return new UnsafeImageAsset(handle);
    }

    /// <summary>
    /// Returns one handle per rectangle, in the same order, and an empty array for no rectangles.
    /// Each returned image is independent of this one and needs its own Destroy.
    /// </summary>
    public UnsafeImageAsset[] CropMultiple(ReadOnlySpan<CropOptions> options)
    {
        var output = new nint[options.Length];
        Interop.Trovanel_ImageAsset_CropMultiple(Instance, options, (ushort)options.Length, output);
        // On failure Interop leaves the output array at its initial zeros, so the error has to be
        // raised before the loop tries to wrap them.
        NativeException.ThrowIfNeeded();
        var images = new UnsafeImageAsset[output.Length];
        for (var i = 0; i < output.Length; i++)
            images[i] = new UnsafeImageAsset(output[i]);
        return images;
    }

    /// <summary>Writes width × height × channel count bytes; the caller makes room for them.</summary>
    public void CopyTo(Span<byte> destination)
    {
        Interop.Trovanel_ImageAsset_CopyTo(Instance, destination);
        NativeException.ThrowIfNeeded();
    }

    /// <summary>No error check.</summary>
    public void Destroy() => Interop.Trovanel_ImageAsset_Destory(Instance);

    /// <summary>
    /// The interop call is this method's argument, so it has already run when the error is tested;
    /// a value from a failed call is dropped and never returned.
    /// </summary>
    private static T Checked<T>(T value)
    {
        NativeException.ThrowIfNeeded();
        return value;
    }

    /// <summary>
    /// Encodes a path with a closing zero byte, the mark at which Interop stops decoding. The text
    /// must not be null; both callers test for that first.
    /// </summary>
    internal static byte[] Utf8(string text)
    {
        // The extra byte is the terminator. A new array is zeroed and GetBytes fills only the
        // text's part, so the last byte stays 0: "é.png" takes 6 bytes and gives an array of 7.
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}

/// <summary>A native audio asset handle; each call is followed by the error check unless noted.</summary>
public readonly struct UnsafeAudioAsset
{
    public const string CreateFailedMessage = "Failed to create AudioAsset instance";

    public readonly nint Instance;

    // the handle is checked as an image handle is: a null asset would fail later in every call
    public UnsafeAudioAsset(nint instance)
    {
        if (instance == 0)
            throw new InvalidOperationException(CreateFailedMessage);
        Instance = instance;
    }

    /// <summary>
    /// Makes no error check; a zero handle is caught by the constructor.
    /// </summary>
    public static UnsafeAudioAsset Create() => new(Interop.Trovanel_AudioAsset_Create());

    public void Load(byte[] bytes)
    {
        Interop.Trovanel_AudioAsset_Load(Instance, bytes, (ulong)bytes.Length);
        NativeException.ThrowIfNeeded();
    }

    public void Load(string path)
    {
        // Treats null and empty as the image version does, so both come back as the library's
        // "audio path is empty" failure.
        Interop.Trovanel_AudioAsset_LoadFile(Instance, string.IsNullOrEmpty(path) ? default : UnsafeImageAsset.Utf8(path));
        NativeException.ThrowIfNeeded();
    }

    public void Unload()
    {
        Interop.Trovanel_AudioAsset_Unload(Instance);
        NativeException.ThrowIfNeeded();
    }

    public uint GetSampleRate() => Checked(Interop.Trovanel_AudioAsset_GetSampleRate(Instance));

    /// <summary>
    /// Fits counts up to 4,294,967,295 only; GetSampleCountLong gives the full value for longer
    /// audio.
    /// </summary>
    public uint GetSampleCount() => (uint)GetSampleCountLong();

    public ulong GetSampleCountLong() => Checked(Interop.Trovanel_AudioAsset_GetSampleCount(Instance));

    public uint GetChannelCount() => Checked(Interop.Trovanel_AudioAsset_GetChannelCount(Instance));

    public float GetLength() => Checked(Interop.Trovanel_AudioAsset_GetLength(Instance));

    /// <summary>
    /// The error is raised before the handle is wrapped, so the library's reason, such as an asset
    /// with nothing to decode, is what the caller sees. The decoder has its own handle and must be
    /// destroyed apart from this asset.
    /// </summary>
    public UnsafeAudioDecoder GetAudioDecoder(uint format, long frameBufferSize)
    {
        var handle = Interop.Trovanel_AudioAsset_GetAudioDecoder(Instance, format, frameBufferSize);
        NativeException.ThrowIfNeeded();
        return new UnsafeAudioDecoder(handle);
    }

    /// <summary>No error check.</summary>
    public void Destroy() => Interop.Trovanel_AudioAsset_Destory(Instance);

    private static T Checked<T>(T value)
    {
        NativeException.ThrowIfNeeded();
        return value;
    }
}

/// <summary>A native decoder handle; decoder calls have no error check (a failed read reads fewer frames).</summary>
public readonly struct UnsafeAudioDecoder
{
    public const string CreateFailedMessage = "Failed to create AudioDecoder instance";

    public readonly nint Instance;

    /// <summary>
    /// This is the one place where a decoder handle raises an exception of its own; the methods
    /// below leave failures in the thread's error state.
    /// </summary>
    public UnsafeAudioDecoder(nint instance)
    {
        if (instance == 0)
            throw new InvalidOperationException(CreateFailedMessage);
        Instance = instance;
    }

    public uint GetSampleRate() => Interop.Trovanel_IAudioDecoder_GetSampleRate(Instance);

    public uint GetSampleCount() => (uint)Interop.Trovanel_IAudioDecoder_GetSampleCount(Instance);

    public ulong GetSampleCountLong() => Interop.Trovanel_IAudioDecoder_GetSampleCount(Instance);

    public uint GetChannelCount() => Interop.Trovanel_IAudioDecoder_GetChannelCount(Instance);

    public byte GetSampleFormat() => Interop.Trovanel_IAudioDecoder_GetSampleFormat(Instance);

    /// <summary>
    /// A result of 0 can mean a failure as well as no frames; Interop.Trovanel_HasError, asked next
    /// on the same thread, tells which.
    /// </summary>
    public uint Read(Span<byte> buffer, uint frameCount) => Interop.Trovanel_IAudioDecoder_Read(Instance, buffer, frameCount);

    public bool Seek(long position) => Interop.Trovanel_IAudioDecoder_Seek(Instance, position);

    public long Tell() => Interop.Trovanel_IAudioDecoder_Tell(Instance);

    /// <summary>
    /// Removes only the decoder; the asset it was made from keeps its handle and needs its own
    /// Destroy.
    /// </summary>
    public void Destroy() => Interop.Trovanel_IAudioDecoder_Destory(Instance);
}
