using Silk.NET.OpenGL;

namespace Lumivex.Platform.Rendering;

public enum TextureFormat
{
    Rgba8 = 0,
    Rgb8 = 1,
}

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
}

public enum WrapMode
{
    Clamp = 0,
    Repeat = 1,
}

/// <summary>
/// A GL texture. Texture coordinates follow GL: v = 0 is the bottom row of the picture. Uploads take
/// rows top to bottom (as images are stored) and flip them, so a sprite of the whole texture shows
/// the picture upright, as does a render texture drawn as a sprite.
/// </summary>
public sealed class Texture2D
{
    private readonly GraphicsDevice _device;
    private PixelImage? _cpuImage;

    internal Texture2D(GraphicsDevice device, uint handle, int width, int height, TextureFormat format, bool mipmaps, bool ownsHandle = true)
    {
        _device = device;
        Handle = handle;
        Width = width;
        Height = height;
        Format = format;
        HasMipmaps = mipmaps;
        OwnsHandle = ownsHandle;
    }

    public uint Handle { get; private set; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public TextureFormat Format { get; }
    public bool HasMipmaps { get; }
    internal bool OwnsHandle { get; }
    public bool IsDestroyed => Handle == 0;
    public string? Name { get; set; }
    public int Channels => Format == TextureFormat.Rgba8 ? 4 : 3;

    private FilterMode _filter = FilterMode.Bilinear;
    private WrapMode _wrap = WrapMode.Clamp;

    public FilterMode Filter
    {
        get => _filter;
        set
        {
            _filter = value;
            ApplySampler();
        }
    }

    public WrapMode Wrap
    {
        get => _wrap;
        set
        {
            _wrap = value;
            ApplySampler();
        }
    }

    /// <summary>
    /// The pixel buffer kept in main memory (rows top to bottom), created on first use from nothing
    /// (it does not read the GPU copy back). Change it, then call <see cref="Apply"/>.
    /// </summary>
    public PixelImage GetPixelBuffer() => _cpuImage ??= new PixelImage(Width, Height, Channels);

    public bool HasPixelBuffer => _cpuImage != null;

    /// <summary>Keeps an image as the pixel buffer (no copy) and uploads it.</summary>
    public void SetPixelBuffer(PixelImage image)
    {
        CheckSize(image);
        _cpuImage = image;
        Apply();
    }

    /// <summary>Uploads the pixel buffer; <paramref name="makeNoLongerReadable"/> drops it afterwards.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        ThrowIfDestroyed();
        if (_cpuImage != null)
            _device.UploadTexture(this, _cpuImage.Data, _cpuImage.Channels, 0, 0, Width, Height, updateMipmaps);
        if (makeNoLongerReadable)
            _cpuImage = null;
    }

    /// <summary>Uploads a whole image of the texture's size without keeping it.</summary>
    public void Upload(PixelImage image, bool updateMipmaps = true)
    {
        CheckSize(image);
        ThrowIfDestroyed();
        _device.UploadTexture(this, image.Data, image.Channels, 0, 0, Width, Height, updateMipmaps);
    }

    /// <summary>Uploads a block of pixels; x, y is its top-left corner in image rows (top to bottom).</summary>
    public void UploadRegion(int x, int y, int width, int height, ReadOnlySpan<byte> pixels, int channels, bool updateMipmaps = false)
    {
        ThrowIfDestroyed();
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > Width || y + height > Height)
            throw new ArgumentOutOfRangeException(nameof(x), "Region lies outside the texture.");
        if (pixels.Length < width * height * channels)
            throw new ArgumentException("Pixel buffer is too small.", nameof(pixels));
        _device.UploadTexture(this, pixels, channels, x, y, width, height, updateMipmaps);
    }

    /// <summary>The GL texture-coordinate rectangle of a pixel rectangle given from the top-left.</summary>
    public RectF UvFromTopLeft(float x, float y, float width, float height) =>
        new(x / Width, 1f - (y + height) / Height, width / Width, height / Height);

    /// <summary>Frees the GL texture. From another thread the deletion waits for the next frame.</summary>
    public void Destroy()
    {
        if (Handle == 0 || !OwnsHandle)
            return;
        var h = Handle;
        Handle = 0;
        _cpuImage = null;
        _device.DeleteTexture(h);
    }

    private void ApplySampler()
    {
        if (Handle != 0)
            _device.ApplySampler(this);
    }

    private void CheckSize(PixelImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Width != Width || image.Height != Height)
            throw new ArgumentException($"Image is {image.Width}x{image.Height}, texture is {Width}x{Height}.", nameof(image));
    }

    internal void ThrowIfDestroyed()
    {
        if (Handle == 0)
            throw new ObjectDisposedException(Name ?? nameof(Texture2D), "The texture was destroyed.");
    }

    internal void Rebind(uint handle, int width, int height)
    {
        Handle = handle;
        Width = width;
        Height = height;
    }

    internal static (InternalFormat, PixelFormat) GlFormat(TextureFormat f) => f == TextureFormat.Rgba8
        ? (InternalFormat.Rgba8, PixelFormat.Rgba)
        : (InternalFormat.Rgb8, PixelFormat.Rgb);
}
