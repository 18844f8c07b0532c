using Lumivex.Platform.Rendering;

namespace Lumivex.ResourceManagement;

/// <summary>Makes and uploads engine textures; the one way decoded images become textures.</summary>
public interface ITextureFactory
{
    /// <summary>A texture of the given size; called on the main thread.</summary>
    Texture2D CreateTexture(int width, int height, TextureFormat format, bool mipmap, bool linear);

    /// <summary>Uploads the texture's pixel buffer; called on the main thread.</summary>
    void Apply(Texture2D texture, bool updateMipmaps, bool makeNoLongerReadable);
}

/// <summary>Textures of the window's graphics device (the device's render thread is the main thread).</summary>
public sealed class GraphicsDeviceTextureFactory(GraphicsDevice device) : ITextureFactory
{
    private readonly GraphicsDevice _device = device ?? throw new ArgumentNullException(nameof(device));

    // GL textures here hold plain 8-bit values: every texture samples in linear space already
    public Texture2D CreateTexture(int width, int height, TextureFormat format, bool mipmap, bool linear) =>
        _device.CreateTexture(width, height, format, mipmap);

    public void Apply(Texture2D texture, bool updateMipmaps, bool makeNoLongerReadable) =>
        texture.Apply(updateMipmaps, makeNoLongerReadable);
}

/// <summary>The process's texture factory, set once the window's graphics device exists.</summary>
public static class TextureFactory
{
    private static ITextureFactory? _current;

    public static ITextureFactory Current
    {
        get => _current ?? throw new InvalidOperationException("textures cannot be made before the graphics device exists");
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool IsAvailable => _current != null;

    public static void UseDevice(GraphicsDevice device) => Current = new GraphicsDeviceTextureFactory(device);

    internal static void ResetForTests(ITextureFactory? factory = null) => _current = factory;
}
