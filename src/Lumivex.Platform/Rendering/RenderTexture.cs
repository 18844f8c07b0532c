namespace Lumivex.Platform.Rendering;

/// <summary>
/// An off-screen target: a framebuffer with an RGBA8 colour texture (and a depth-stencil buffer when
/// asked). <see cref="Texture"/> can be drawn like any texture; it is upright in texture space.
/// </summary>
public sealed class RenderTexture
{
    private readonly GraphicsDevice _device;

    internal RenderTexture(GraphicsDevice device, int width, int height, bool depthStencil, string? name)
    {
        _device = device;
        HasDepthStencil = depthStencil;
        Name = name;
        Texture = new Texture2D(device, 0, width, height, TextureFormat.Rgba8, false, ownsHandle: false) { Name = name };
        Create(width, height);
    }

    public Texture2D Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public bool HasDepthStencil { get; }
    public string? Name { get; }
    internal uint Framebuffer { get; private set; }
    internal uint DepthStencil { get; private set; }
    public bool IsDestroyed => Framebuffer == 0;

    /// <summary>True when GL reports the framebuffer complete.</summary>
    public bool IsComplete => !IsDestroyed && _device.IsFramebufferComplete(this);

    /// <summary>Changes the size; the contents are lost. No-op when the size is unchanged.</summary>
    public void Resize(int width, int height)
    {
        if (IsDestroyed)
            throw new ObjectDisposedException(Name ?? nameof(RenderTexture));
        if (width == Width && height == Height)
            return;
        Release();
        Create(width, height);
    }

    public void Destroy()
    {
        if (IsDestroyed)
            return;
        Release();
    }

    private void Create(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "Render texture size must be positive.");
        var (fbo, tex, depth) = _device.CreateFramebuffer(width, height, HasDepthStencil);
        Framebuffer = fbo;
        DepthStencil = depth;
        Texture.Rebind(tex, width, height);
    }

    private void Release()
    {
        _device.DeleteFramebuffer(Framebuffer, Texture.Handle, DepthStencil);
        Framebuffer = 0;
        DepthStencil = 0;
        Texture.Rebind(0, Texture.Width, Texture.Height);
    }
}
