using Lumivex.Platform.Rendering;
using Lumivex.ResourceManagement;
using Trovanel.Unsafe;

namespace Trovanel.Image;

/// <summary>
/// A decoded image of the library. The synchronous operations run on the caller's thread; their
/// asynchronous forms run on the thread pool, one at a time per image (the image is their lock), and
/// end as cancelled when the image is disposed before they start.
/// </summary>
public sealed class ImageAsset : IDisposable, ICloneable
{
    public const string UnsupportedChannelsMessage = "Load a image with channel count {0} is not supported";

    private bool _disposed;
    private readonly CancellationTokenSource _cancellationTokenSource = new();

    public ImageAsset() : this(UnsafeImageAsset.Create())
    {
    }

    public ImageAsset(UnsafeImageAsset handle)
    {
        UnsafeHandle = handle;
    }

    ~ImageAsset()
    {
        Release();
    }

    public UnsafeImageAsset UnsafeHandle { get; }

    public bool IsDisposed => _disposed;

    public int Width => UnsafeHandle.GetWidth();

    public int Height => UnsafeHandle.GetHeight();

    public int ChannelCount => UnsafeHandle.GetChannelCount();

    public void Load(string path) => UnsafeHandle.LoadFile(path);

    public Task LoadAsync(string path) => Run(() => Load(path));

    public void Load(byte[] bytes) => UnsafeHandle.LoadMemory(bytes);

    /// <summary>Reads <paramref name="bytes"/> on the worker: the array must not change meanwhile.</summary>
    public Task LoadAsync(byte[] bytes) => Run(() => Load(bytes));

    public void Load(byte[] bytes, int width, int height, int channelCount) => UnsafeHandle.LoadPixels(bytes, width, height, channelCount);

    public Task LoadAsync(byte[] bytes, int width, int height, int channelCount) => Run(() => Load(bytes, width, height, channelCount));

    public void Unload() => UnsafeHandle.Unload();

    public void Crop(int x, int y, int width, int height) => UnsafeHandle.Crop(x, y, width, height);

    public Task CropAsync(int x, int y, int width, int height) => Run(() => Crop(x, y, width, height));

    /// <summary>One new image per rectangle, in their order; this image is unchanged.</summary>
    public ImageAsset[] CropMultiple(params CropOptions[] options) =>
        UnsafeHandle.CropMultiple(options).Select(static h => new ImageAsset(h)).ToArray();

    public Task<ImageAsset[]> CropMultipleAsync(params CropOptions[] options) => Run(() => CropMultiple(options));

    public void Resize(int width, int height) => UnsafeHandle.Resize(width, height);

    public Task ResizeAsync(int width, int height) => Run(() => Resize(width, height));

    public ImageAsset Clone() => new(UnsafeHandle.Clone());

    object ICloneable.Clone() => Clone();

    /// <summary>A new texture holding the pixels; it belongs to the caller.</summary>
    public Texture2D ToTexture2D(bool mipmap, bool linear, bool noLongerReadable)
    {
        var (factory, texture) = CreateTexture(mipmap, linear);
        try
        {
            CopyTo(texture.GetPixelBuffer().Data);
            factory.Apply(texture, mipmap, noLongerReadable);
        }
        catch
        {
            texture.Destroy();
            throw;
        }
        return texture;
    }

    /// <summary>
    /// Creates the texture on the calling (main) thread, copies the pixels on a worker under the
    /// image's lock, and uploads on the thread that awaits.
    /// </summary>
    public async Task<Texture2D> ToTexture2DAsync(bool mipmap, bool linear, bool noLongerReadable)
    {
        var (factory, texture) = CreateTexture(mipmap, linear);
        try
        {
            var buffer = texture.GetPixelBuffer().Data;
            await Run(() => CopyTo(buffer));
            factory.Apply(texture, mipmap, noLongerReadable);
        }
        catch
        {
            texture.Destroy();
            throw;
        }
        return texture;
    }

    private (ITextureFactory, Texture2D) CreateTexture(bool mipmap, bool linear)
    {
        var channels = ChannelCount;
        if (channels is not (3 or 4))
            throw new NotSupportedException(string.Format(System.Globalization.CultureInfo.InvariantCulture, UnsupportedChannelsMessage, channels));
        var width = Width;
        var height = Height;
        channels = ChannelCount;
        var format = channels switch
        {
            3 => TextureFormat.Rgb8,
            4 => TextureFormat.Rgba8,
            _ => throw new ArgumentOutOfRangeException(nameof(channels), channels, "channel count must be 3 or 4"),
        };
        var factory = TextureFactory.Current;
        return (factory, factory.CreateTexture(width, height, format, mipmap, linear));
    }

    private void CopyTo(byte[] destination)
    {
        var needed = (long)Width * Height * ChannelCount;
        if (destination.LongLength < needed)
            throw new ArgumentException($"destination holds {destination.LongLength} bytes, {needed} needed", nameof(destination));
        UnsafeHandle.CopyTo(destination);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _cancellationTokenSource.Cancel();
        lock (this)
            UnsafeHandle.Destroy();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        if (_disposed)
            return;
        _disposed = true;
        UnsafeHandle.Destroy();
    }

    private Task Run(Action operation) => Run(() =>
    {
        operation();
        return true;
    });

    private Task<T> Run<T>(Func<T> operation)
    {
        var token = _cancellationTokenSource.Token;
        return Task.Factory.StartNew(() =>
        {
            lock (this)
            {
                // disposed between the start and taking the lock: the native image is gone
                token.ThrowIfCancellationRequested();
                return operation();
            }
        }, token, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
    }
}
