/*
 * Wraps the audio library's raw handles in disposable objects. An asset loads a file and hands out
 * decoders; a decoder is then read frame by frame, or given to an engine clip that calls back into
 * Read and Seek. ManagedAudioDecoder runs the other way: the library calls static callbacks, which
 * find the decoder object from a handle value. Decoders must be disposed before the asset they
 * came from.
 */
using System.Runtime.InteropServices;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Diagnostics;
using Trovanel.Backend;
using Trovanel.Unsafe;

namespace Trovanel.Audio;

/// <summary>
/// The numbers cross the library boundary by plain casts in both directions, so they must keep
/// matching the library's own.
/// </summary>
public enum SampleFormat : byte
{
    Float = 0,
    Int16 = 1,
}

/// <summary>A loaded audio file of the library; dispose it after every decoder taken from it.</summary>
public sealed class AudioAsset : IDisposable
{
    private bool _disposed;

    public AudioAsset()
    {
        UnsafeHandle = UnsafeAudioAsset.Create();
    }

    /// <summary>
    /// Fallback for an asset that was not disposed; finalizers run in no set order, so only Dispose
    /// can keep the decoders-first rule.
    /// </summary>
    ~AudioAsset()
    {
        Release();
    }

    public UnsafeAudioAsset UnsafeHandle { get; }

    public void Load(string path) => UnsafeHandle.Load(path);

    /// <summary>Loads a copy of the bytes.</summary>
    public void Load(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // The caller may go on changing its array without touching what the library was given.
        UnsafeHandle.Load((byte[])bytes.Clone());
    }

    public void Unload() => UnsafeHandle.Unload();

    public int SampleRate => (int)UnsafeHandle.GetSampleRate();

    /// <summary>Samples of all channels together.</summary>
    public long SampleCount => (long)UnsafeHandle.GetSampleCountLong();

    /// <summary>
    /// SampleCount divided by this gives frames: 88200 samples in 2 channels are 44100 frames.
    /// </summary>
    public int ChannelCount => (int)UnsafeHandle.GetChannelCount();

    /// <summary>Seconds.</summary>
    public float Length => UnsafeHandle.GetLength();

    /// <summary>A decoder of the whole file; -1 takes the library's frame buffer size.</summary>
    public AudioDecoder GetAudioDecoder(SampleFormat format, long frameBufferSize = -1) =>
        new NativeAudioDecoder(UnsafeHandle.GetAudioDecoder((uint)format, frameBufferSize));

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        if (_disposed)
            return;
        _disposed = true;
        UnsafeHandle.Destroy();
    }
}

/// <summary>Delivers the samples of an audio file, frame by frame, interleaved.</summary>
public abstract class AudioDecoder : IDisposable
{
    public const string NonFloatWarning =
        "Trovanel: If you want to create a audio clip from AudioDecoder, you should use Float format or it will cause unexpected problem.";

    public UnsafeAudioDecoder UnsafeHandle { get; protected init; }

    public abstract void Dispose();

    public abstract int SampleRate { get; }

    /// <summary>Samples of all channels together.</summary>
    public abstract long SampleCount { get; }

    public abstract int ChannelCount { get; }

    public abstract SampleFormat Format { get; }

    /// <summary>Reads up to <paramref name="frameCount"/> frames into the buffer; the frames read.</summary>
    public abstract int Read<T>(T[] buffer, int frameCount) where T : unmanaged;

    public abstract bool Seek(long samplePosition);

    public abstract long Tell();

    /// <summary>
    /// An engine clip of the decoder's float samples. Not streamed, the clip is filled before this
    /// returns and the decoder may go; streamed, the decoder must outlive the clip.
    /// </summary>
    public AudioClip ToAudioClip(string name, bool stream)
    {
        // Only a warning: the clip is still made, and AudioClipRead passes a float array to Read
        // whatever the format.
        if (Format != SampleFormat.Float)
            EngineDebug.LogWarning(NonFloatWarning);
        var channels = ChannelCount;
        // The clip's length is given in frames, so 88200 stereo samples become 44100; no channels
        // gives an empty clip instead of a division by zero.
        var length = channels == 0 ? 0 : (int)SampleCount / channels;
        return AudioClip.Create(name, length, channels, SampleRate, stream, AudioClipRead, AudioClipSeek);
    }

    internal void AudioClipRead(float[] data)
    {
        // Shared with AudioClipSeek, so that a seek from the clip cannot move the position in the
        // middle of a read.
        lock (this)
        {
            var channels = ChannelCount;
            var frames = channels == 0 ? 0 : data.Length / channels;
            // Read counts frames while the buffer counts samples: 4096 floats in stereo ask for
            // 2048 frames, and if 1500 come back, 3000 floats are kept and the last 1096 cleared.
            var read = Read(data, frames);
            // what the decoder did not write is silence, not whatever the buffer held before
            var written = Math.Clamp((long)read * channels, 0, data.Length);
            Array.Clear(data, (int)written, data.Length - (int)written);
        }
    }

    private void AudioClipSeek(int position)
    {
        lock (this)
            Seek(position);
    }
}

/// <summary>A decoder of the library.</summary>
public sealed class NativeAudioDecoder : AudioDecoder
{
    private bool _disposed;
    private readonly int _sampleRate;
    private readonly long _sampleCount;
    private readonly int _channelCount;
    private readonly SampleFormat _format;

    /// <summary>
    /// Takes over the handle, which Dispose or the finalizer destroys. The properties are read once
    /// here, so they still answer after disposal.
    /// </summary>
    public NativeAudioDecoder(UnsafeAudioDecoder handle)
    {
        UnsafeHandle = handle;
        _sampleRate = (int)handle.GetSampleRate();
        _sampleCount = (long)handle.GetSampleCountLong();
        _channelCount = (int)handle.GetChannelCount();
        _format = (SampleFormat)handle.GetSampleFormat();
    }

    ~NativeAudioDecoder()
    {
        Release();
    }

    public override int SampleRate => _sampleRate;
    public override long SampleCount => _sampleCount;
    public override int ChannelCount => _channelCount;
    public override SampleFormat Format => _format;

    public override int Read<T>(T[] buffer, int frameCount)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Must come before the cast to uint, which would turn -1 into 4294967295 frames.
        if (frameCount <= 0)
            return 0;
        // A byte view of the caller's array, not a copy: the library writes samples of Format
        // straight into it, so T should be the matching type.
        return (int)UnsafeHandle.Read(MemoryMarshal.AsBytes(buffer.AsSpan()), (uint)frameCount);
    }

    public override bool Seek(long samplePosition) => UnsafeHandle.Seek(samplePosition);

    public override long Tell() => UnsafeHandle.Tell();

    public override void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        // Dispose and the finalizer both end here; the flag lets the handle be destroyed once.
        if (_disposed)
            return;
        _disposed = true;
        UnsafeHandle.Destroy();
    }
}

/// <summary>A decoder written in the game and offered to the library through callbacks.</summary>
public abstract class ManagedAudioDecoder : AudioDecoder
{
    /// <summary>
    /// The lambdas capture nothing, so one set of delegates serves all instances; the handle value
    /// passed as the first argument tells them apart.
    /// </summary>
    private static readonly Func<nint, uint> GetChannelCountCallbackPtr = static h => (uint)Of(h).ChannelCount;
    private static readonly Func<nint, ulong> GetSampleCountCallbackPtr = static h => (ulong)Of(h).SampleCount;
    private static readonly Func<nint, byte> GetSampleFormatCallbackPtr = static h => (byte)Of(h).Format;
    private static readonly Func<nint, uint> GetSampleRateCallbackPtr = static h => (uint)Of(h).SampleRate;
    private static readonly ExternalReadCallback ReadCallbackPtr = static (h, buffer, frames) => Of(h).ReadBytes(buffer, frames);
    private static readonly Func<nint, long, bool> SeekCallbackPtr = static (h, position) => Of(h).Seek(position);
    private static readonly Func<nint, long> TellCallbackPtr = static h => Of(h).Tell();

    /// <summary>
    /// A normal handle is a strong reference: the object stays reachable, and is not collected,
    /// until Dispose frees it.
    /// </summary>
    private readonly GCHandle _selfHandle;
    private bool _disposed;

    protected ManagedAudioDecoder()
    {
        // Allocated first because its value is what the library passes back to the callbacks. A
        // callback made during creation would meet an object whose derived constructor body has
        // not run yet.
        _selfHandle = GCHandle.Alloc(this, GCHandleType.Normal);
        UnsafeHandle = new UnsafeAudioDecoder(Interop.Trovanel_ExternalAudioDecoder_Create(
            GCHandle.ToIntPtr(_selfHandle),
            GetChannelCountCallbackPtr, GetSampleCountCallbackPtr, GetSampleFormatCallbackPtr, GetSampleRateCallbackPtr,
            ReadCallbackPtr, SeekCallbackPtr, TellCallbackPtr));
    }

    public nint SelfHandle => GCHandle.ToIntPtr(_selfHandle);

    /// <summary>Reads frames into the library's byte buffer.</summary>
    protected abstract uint ReadBytes(Span<byte> buffer, uint frameCount);

    public override int Read<T>(T[] buffer, int frameCount) =>
        (int)ReadBytes(MemoryMarshal.AsBytes(buffer.AsSpan()), (uint)Math.Max(0, frameCount));

    public override void Dispose()
    {
        if (_disposed)
            return;
        // The field is readonly, so Free works on a copy and the field keeps its old value; this
        // flag alone stops a second free.
        _disposed = true;
        // The library's decoder goes before the handle, since its callbacks resolve through that
        // handle.
        UnsafeHandle.Destroy();
        _selfHandle.Free();
    }

    private static ManagedAudioDecoder Of(nint handle) => (ManagedAudioDecoder)GCHandle.FromIntPtr(handle).Target!;
}
