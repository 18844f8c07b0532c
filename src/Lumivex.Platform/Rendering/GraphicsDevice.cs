/*
 * Wraps one GL context, creating and deleting its objects and drawing single-triangle passes into
 * a window or texture. A frame starts in BeginFrame, which drains queued deletions and binds the
 * window; after that Blit binds a destination through SetRenderTarget and draws through
 * DrawFullScreen. Blend mode, scissor and program are cached to skip repeated GL calls, so the
 * fields must match what GL really holds. Temporaries move between a used set and a free list, and
 * a window draw lands in the redirect while one is set.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Lumivex.Platform.Diagnostics;
using Silk.NET.OpenGL;

namespace Lumivex.Platform.Rendering;

/// <summary>
/// Our GL 3.3 core device: resources (textures, render textures, programs), render-target and
/// blend state, full-screen passes and read-back. The host creates it once over the window's GL
/// and calls <see cref="BeginFrame"/> with the drawable size every frame. All calls belong to the
/// thread that created it, except <c>Destroy</c> of resources, which is deferred from other threads.
/// </summary>
public sealed unsafe class GraphicsDevice : IDisposable
{
    /// <summary>
    /// CreateSpriteShader pairs this stage with other fragment sources, so the names and types of
    /// v_uv and v_color are a contract with those sources, and renaming them breaks linking.
    /// </summary>
    internal const string SpriteVertexSource = """
        #version 330 core
        in vec2 a_position;
        in vec2 a_uv;
        in vec4 a_color;
        uniform mat4 u_viewProjection;
        out vec2 v_uv;
        out vec4 v_color;
        void main()
        {
            v_uv = a_uv;
            v_color = a_color;
            gl_Position = u_viewProjection * vec4(a_position, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Multiplies texel by vertex colour, so a white texel leaves the vertex colour unchanged.
    /// </summary>
    internal const string SpriteFragmentSource = """
        #version 330 core
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, v_uv) * v_color;
        }
        """;

    /// <summary>
    /// The vertex stage of every full-screen pass: one triangle covering the target, from gl_VertexID.
    /// Fragment stages read <c>in vec2 v_uv</c>, <c>uniform sampler2D _MainTex</c>,
    /// <c>uniform vec4 _MainTex_TexelSize</c> (1/w, 1/h, w, h) and <c>uniform float _Time</c>.
    /// </summary>
    public const string FullScreenVertexSource = """
        #version 330 core
        out vec2 v_uv;
        void main()
        {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            v_uv = p;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    public const string CopyFragmentSource = """
        #version 330 core
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, v_uv);
        }
        """;

    /// <summary>
    /// ThrowIfWrongThread and Defer compare against this id, which is taken in the constructor, so
    /// the device must be constructed on the thread that will draw.
    /// </summary>
    private readonly int _threadId;
    /// <summary>
    /// Filled by Defer on other threads and drained on the render thread by BeginFrame and Dispose,
    /// hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<Action<GL>> _pendingDeletes = new();
    /// <summary>
    /// A core profile refuses to draw without a bound vertex array, even when the vertex stage
    /// reads no attributes, as in the full-screen passes.
    /// </summary>
    private readonly uint _emptyVao;
    /// <summary>
    /// LastUsedFrame is the frame in which the texture was given back, not the one in which it was
    /// handed out.
    /// </summary>
    private readonly List<(RenderTexture Rt, int LastUsedFrame)> _freeTemporaries = [];
    private readonly HashSet<RenderTexture> _usedTemporaries = [];
    /// <summary>
    /// Null means the GL state is unknown, which makes the next SetBlend send its calls whatever
    /// the mode.
    /// </summary>
    private BlendMode? _blend;
    /// <summary>
    /// Null means the scissor test is off in GL, not that it is unknown; SetScissor relies on this
    /// when it skips the disable call.
    /// </summary>
    private RectInt? _scissor;
    private uint _boundProgram;
    private RenderTexture? _screenRedirect;
    private bool _disposed;

    public GraphicsDevice(GL gl)
    {
        GL = gl ?? throw new ArgumentNullException(nameof(gl));
        // Must be set before the first CreateTexture below, whose thread check compares against
        // it.
        _threadId = Environment.CurrentManagedThreadId;
        _emptyVao = gl.GenVertexArray();
        WhiteTexture = CreateTexture(2, 2, TextureFormat.Rgba8);
        var white = new PixelImage(2, 2, 4);
        // Sets all 16 bytes of the 2×2 RGBA image to 255, which is opaque white. DrawFullScreen
        // and BindTexture fall back to this texture when the wanted one has been destroyed.
        white.Data.AsSpan().Fill(255);
        WhiteTexture.Upload(white);
        WhiteTexture.Name = "white";
        SpriteShader = CreateShader(SpriteVertexSource, SpriteFragmentSource, "sprite");
        CopyMaterial = new Material(CreateFullScreenShader(CopyFragmentSource, "copy"), "copy");
        Renderer = GL.GetStringS(StringName.Renderer) ?? "";
        Version = GL.GetStringS(StringName.Version) ?? "";
    }

    public GL GL { get; }
    public string Renderer { get; }
    public string Version { get; }
    public Texture2D WhiteTexture { get; }
    public ShaderProgram SpriteShader { get; }
    public Material CopyMaterial { get; }

    /// <summary>Frames begun so far; temporaries unused for a while are freed by it.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Seconds handed to <see cref="BeginFrame"/>, given to passes as <c>_Time</c>.</summary>
    public float Time { get; private set; }

    /// <summary>
    /// Starts at 1 and is kept at 1 or more by BeginFrame, so a window reported as 0 pixels wide
    /// still gives a valid viewport and target size.
    /// </summary>
    public int DrawableWidth { get; private set; } = 1;
    public int DrawableHeight { get; private set; } = 1;

    /// <summary>The bound target (null is the window) and its size.</summary>
    public RenderTexture? CurrentTarget { get; private set; }
    /// <summary>
    /// A redirected window still reports the drawable size, which is why the redirect has to have
    /// that size too.
    /// </summary>
    public int TargetWidth => CurrentTarget?.Width ?? DrawableWidth;
    public int TargetHeight => CurrentTarget?.Height ?? DrawableHeight;

    /// <summary>GL draw calls issued since the frame began.</summary>
    public int DrawCalls { get; internal set; }

    public bool IsRenderThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>Starts a frame: frees deferred deletions and stale temporaries, binds the window.</summary>
    public void BeginFrame(int drawableWidth, int drawableHeight, float time = 0f)
    {
        ThrowIfWrongThread();
        DrawableWidth = Math.Max(1, drawableWidth);
        DrawableHeight = Math.Max(1, drawableHeight);
        Time = time;
        FrameCount++;
        DrawCalls = 0;
        // Cleared before SetRenderTarget(null) at the end of this method, so that the call binds
        // framebuffer 0 rather than the redirect of the last frame.
        _screenRedirect = null;
        while (_pendingDeletes.TryDequeue(out var del))
            del(GL);
        // Runs from the end because RemoveAt shifts later entries down. A texture given back in
        // frame 10 survives frame 40 (difference 30) and is destroyed in frame 41.
        for (var i = _freeTemporaries.Count - 1; i >= 0; i--)
        {
            if (FrameCount - _freeTemporaries[i].LastUsedFrame > 30)
            {
                _freeTemporaries[i].Rt.Destroy();
                _freeTemporaries.RemoveAt(i);
            }
        }
        SetRenderTarget(null);
    }

    /// <summary>Forgets the cached blend, scissor and program state, for hosts that made GL calls of their own.</summary>
    public void ResetStateCache()
    {
        ThrowIfWrongThread();
        // Unlike blend and program, which are merely forgotten, the scissor test must really be
        // switched off here: SetScissor(null) sends nothing once the cached value is null.
        // Framebuffer and viewport are not cached, as SetRenderTarget sends them on each call.
        _blend = null;
        _boundProgram = 0;
        _scissor = null;
        GL.Disable(EnableCap.ScissorTest);
        GL.UseProgram(0);
    }

    // ---- resources ----

    public Texture2D CreateTexture(int width, int height, TextureFormat format = TextureFormat.Rgba8, bool mipmaps = false)
    {
        ThrowIfWrongThread();
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        var (internalFormat, pixelFormat) = Texture2D.GlFormat(format);
        var id = GL.GenTexture();
        GL.BindTexture(TextureTarget.Texture2D, id);
        // The null pointer allocates storage without filling it, so the pixels are undefined until
        // an upload.
        GL.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, (uint)width, (uint)height, 0, pixelFormat, PixelType.UnsignedByte, null);
        var tex = new Texture2D(this, id, width, height, format, mipmaps);
        // Needed even for default settings: GL's initial minifying filter expects mipmaps, and a
        // texture without them would count as incomplete and not sample properly.
        ApplySampler(tex);
        return tex;
    }

    /// <summary>A texture of the image's size and format with the image uploaded.</summary>
    public Texture2D CreateTexture(PixelImage image, bool mipmaps = false, bool keepPixelBuffer = false)
    {
        ArgumentNullException.ThrowIfNull(image);
        // Four channels select Rgba8 and any other count selects Rgb8.
        var tex = CreateTexture(image.Width, image.Height, image.Channels == 4 ? TextureFormat.Rgba8 : TextureFormat.Rgb8, mipmaps);
        if (keepPixelBuffer)
            tex.SetPixelBuffer(image);
        else
            tex.Upload(image);
        return tex;
    }

    /// <summary>Decodes PNG or JPEG bytes and uploads them.</summary>
    public Texture2D LoadTexture(byte[] encoded, bool mipmaps = false, bool keepPixelBuffer = false) =>
        CreateTexture(PixelImage.Decode(encoded), mipmaps, keepPixelBuffer);

    public RenderTexture CreateRenderTexture(int width, int height, bool depthStencil = false, string? name = null)
    {
        ThrowIfWrongThread();
        return new RenderTexture(this, width, height, depthStencil, name);
    }

    public ShaderProgram CreateShader(string vertexSource, string fragmentSource, string? name = null)
    {
        ThrowIfWrongThread();
        return new ShaderProgram(this, ShaderProgram.Build(GL, vertexSource, fragmentSource, name), name);
    }

    /// <summary>A program for sprite materials: the batch's vertex stage with the given fragment stage.</summary>
    public ShaderProgram CreateSpriteShader(string fragmentSource, string? name = null) =>
        CreateShader(SpriteVertexSource, fragmentSource, name);

    /// <summary>A program for full-screen passes (see <see cref="FullScreenVertexSource"/>).</summary>
    public ShaderProgram CreateFullScreenShader(string fragmentSource, string? name = null) =>
        CreateShader(FullScreenVertexSource, fragmentSource, name);

    /// <summary>A render texture from the pool; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public RenderTexture GetTemporary(int width, int height)
    {
        // Only an exact size match is reused, and entries destroyed while in the pool are passed
        // over. Nothing is cleared here, so the caller must overwrite the whole texture or clear
        // it before reading from it.
        for (var i = 0; i < _freeTemporaries.Count; i++)
        {
            var rt = _freeTemporaries[i].Rt;
            if (rt.Width == width && rt.Height == height && !rt.IsDestroyed)
            {
                _freeTemporaries.RemoveAt(i);
                _usedTemporaries.Add(rt);
                return rt;
            }
        }
        var created = CreateRenderTexture(width, height, false, "temporary");
        _usedTemporaries.Add(created);
        return created;
    }

    /// <summary>Temporaries handed out and not given back yet.</summary>
    public int TemporariesInUse => _usedTemporaries.Count;

    public void ReleaseTemporary(RenderTexture rt)
    {
        // Remove returns false for a texture that is not on loan, so a second release, or one of a
        // texture from elsewhere, does nothing and cannot put the same entry in the pool twice.
        if (_usedTemporaries.Remove(rt))
            _freeTemporaries.Add((rt, FrameCount));
    }

    // ---- state ----

    /// <summary>
    /// Where drawing "to the window" goes while a window camera captures its image for post-processing
    /// (null: the window itself). It must have the drawable size. Set by <see cref="Camera.BeginRender"/>.
    /// </summary>
    public RenderTexture? ScreenRedirect
    {
        get => _screenRedirect;
        set
        {
            ThrowIfWrongThread();
            _screenRedirect = value;
            // When the window is the current target its framebuffer changes at once; otherwise the
            // new redirect takes effect at the next SetRenderTarget(null). The viewport is left as
            // it is.
            if (CurrentTarget == null)
                GL.BindFramebuffer(FramebufferTarget.Framebuffer, value?.Framebuffer ?? 0);
        }
    }

    /// <summary>Binds a target (null: the window, or its redirect) with a viewport over all of it; scissor off.</summary>
    public void SetRenderTarget(RenderTexture? target)
    {
        ThrowIfWrongThread();
        if (target is { IsDestroyed: true })
            throw new ObjectDisposedException(target.Name ?? nameof(RenderTexture));
        CurrentTarget = target;
        GL.BindFramebuffer(FramebufferTarget.Framebuffer, BoundFramebuffer(target));
        GL.Viewport(0, 0, (uint)TargetWidth, (uint)TargetHeight);
        // The scissor rectangle is in pixels of the previous target, so it must not carry over;
        // callers set it again after switching.
        SetScissor(null);
    }

    /// <summary>
    /// Looks for an explicit target first, then the redirect, then framebuffer 0, the window. Code
    /// that binds a framebuffer for a moment uses this with CurrentTarget to put the right one
    /// back.
    /// </summary>
    private uint BoundFramebuffer(RenderTexture? target) => target?.Framebuffer ?? _screenRedirect?.Framebuffer ?? 0;

    /// <summary>Copies the pixels of a target (null: the window, or its redirect) into a render texture of the same size.</summary>
    public void CopyTarget(RenderTexture? source, RenderTexture destination)
    {
        ThrowIfWrongThread();
        ArgumentNullException.ThrowIfNull(destination);
        var w = source?.Width ?? DrawableWidth;
        var h = source?.Height ?? DrawableHeight;
        // A framebuffer blit is clipped by the scissor test, so it is turned off for the copy and
        // restored at the end.
        var scissor = _scissor;
        SetScissor(null);
        GL.BindFramebuffer(FramebufferTarget.ReadFramebuffer, BoundFramebuffer(source));
        GL.BindFramebuffer(FramebufferTarget.DrawFramebuffer, destination.Framebuffer);
        // The whole source is always read, while the written area is limited to the destination.
        // With unequal sizes an 800-pixel-wide source is squeezed into a 400-pixel-wide
        // destination, and a larger destination is filled only in its lower left corner.
        GL.BlitFramebuffer(0, 0, w, h, 0, 0, Math.Min(w, destination.Width), Math.Min(h, destination.Height),
            ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        // Binding to Framebuffer sets both the read and the draw binding, undoing the two separate
        // binds above.
        GL.BindFramebuffer(FramebufferTarget.Framebuffer, BoundFramebuffer(CurrentTarget));
        SetScissor(scissor);
    }

    /// <summary>
    /// Negative sizes become 0 before the cast, because -1 as a uint would be 4294967295. The
    /// viewport lasts until the next SetRenderTarget, which resets it to the full target.
    /// </summary>
    public void SetViewport(RectInt rect) => GL.Viewport(rect.X, rect.Y, (uint)Math.Max(0, rect.Width), (uint)Math.Max(0, rect.Height));

    public void Clear(Color color)
    {
        // GL clears only inside the scissor rectangle, so it is lifted to clear the whole target
        // and then put back.
        var s = _scissor;
        SetScissor(null);
        GL.ClearColor(color.R, color.G, color.B, color.A);
        // Depth and stencil are cleared as well unless the target is a render texture without
        // them; a null target, the window, takes that second branch.
        GL.Clear(ClearBufferMask.ColorBufferBit | (CurrentTarget is { HasDepthStencil: false } ? 0 : ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit));
        SetScissor(s);
    }

    /// <summary>Clips drawing to a rectangle of the current target in pixels (y up); null turns it off.</summary>
    public void SetScissor(RectInt? rect)
    {
        if (rect == null)
        {
            if (_scissor != null)
                GL.Disable(EnableCap.ScissorTest);
            _scissor = null;
            return;
        }
        var r = rect.Value;
        if (_scissor == null)
            GL.Enable(EnableCap.ScissorTest);
        // When the cached value is null this comparison is true, so the rectangle is sent each
        // time the test is switched on, even if it equals the one used before.
        if (_scissor != r)
            GL.Scissor(r.X, r.Y, (uint)Math.Max(0, r.Width), (uint)Math.Max(0, r.Height));
        _scissor = r;
    }

    public void SetBlend(BlendMode mode)
    {
        // Changing blend state directly through GL makes this shortcut wrong until ResetStateCache
        // is called.
        if (_blend == mode)
            return;
        _blend = mode;
        if (mode == BlendMode.Opaque)
        {
            GL.Disable(EnableCap.Blend);
            return;
        }
        GL.Enable(EnableCap.Blend);
        switch (mode)
        {
            case BlendMode.Alpha:
                // Colour is weighted by source alpha, but alpha itself uses One so that coverage
                // adds up properly: alpha 0.5 drawn over 0.5 gives 0.5 + 0.5 × 0.5 = 0.75, where
                // SrcAlpha would give 0.5.
                GL.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
                break;
            case BlendMode.Additive:
                // Adds the source colour scaled by its alpha and leaves the target's alpha as it
                // was.
                GL.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.One, BlendingFactor.Zero, BlendingFactor.One);
                break;
            case BlendMode.Multiply:
                // The result is source colour times target colour, with the target's alpha kept.
                // Source alpha plays no part, so a transparent white pixel changes nothing but a
                // transparent black one still darkens.
                GL.BlendFuncSeparate(BlendingFactor.DstColor, BlendingFactor.Zero, BlendingFactor.Zero, BlendingFactor.One);
                break;
            case BlendMode.Premultiplied:
                // The source colour is taken as already multiplied by its alpha, so it is added
                // unscaled; using Alpha for such images would darken their soft edges.
                GL.BlendFuncSeparate(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
                break;
        }
    }

    internal void UseProgram(ShaderProgram program)
    {
        // Must come before the checks below, since a program may have been created without a
        // device, as GaussianBlur does, and its handle is read right after.
        program.EnsureBuilt(this);
        if (program.IsDestroyed)
            throw new ObjectDisposedException(program.Name ?? nameof(ShaderProgram));
        if (_boundProgram == program.Handle)
            return;
        GL.UseProgram(program.Handle);
        _boundProgram = program.Handle;
    }

    internal void BindTexture(int unit, Texture2D texture)
    {
        // Leaves this unit active, so a later texture bind that names no unit, as in UploadTexture
        // or ApplySampler, replaces the texture on it.
        GL.ActiveTexture(TextureUnit.Texture0 + unit);
        GL.BindTexture(TextureTarget.Texture2D, texture.IsDestroyed ? WhiteTexture.Handle : texture.Handle);
    }

    // ---- full-screen passes ----

    /// <summary>Draws one full-screen triangle into the current target through the material.</summary>
    public void DrawFullScreen(Material material, Texture2D? source)
    {
        ArgumentNullException.ThrowIfNull(material);
        ThrowIfWrongThread();
        // Blending is off, so the pass overwrites the target instead of mixing with it.
        SetBlend(BlendMode.Opaque);
        // The program has to be current before any uniform is set, because GL writes uniforms into
        // the program in use.
        UseProgram(material.Shader);
        var src = source is { IsDestroyed: false } ? source : WhiteTexture;
        BindTexture(0, src);
        var s = material.Shader;
        var loc = s.GetLocation("_MainTex");
        // GL reports a location of -1 for a uniform that the shader lacks or that was optimised
        // away, so passes need not declare the built-in ones.
        if (loc >= 0) s.SetInt(loc, 0);
        loc = s.GetLocation("_MainTex_TexelSize");
        if (loc >= 0) s.SetVector(loc, new Vector4(1f / src.Width, 1f / src.Height, src.Width, src.Height));
        loc = s.GetLocation("_Time");
        if (loc >= 0) s.SetFloat(loc, Time);
        material.Apply(this);
        GL.BindVertexArray(_emptyVao);
        // The vertex ids 0, 1 and 2 give uv (0,0), (2,0) and (0,2), hence positions (-1,-1),
        // (3,-1) and (-1,3). That one triangle covers the whole -1 to 1 square, and the visible
        // part has uv from 0 to 1.
        GL.DrawArrays(PrimitiveType.Triangles, 0, 3);
        DrawCalls++;
    }

    /// <summary>Copies a texture into a target (null: the window) through a material (default: a plain copy).</summary>
    public void Blit(Texture2D source, RenderTexture? destination, Material? material = null)
    {
        // A null destination may really be the redirect, so that is compared too. Sampling a
        // texture while drawing into it has undefined results in GL.
        if ((destination ?? _screenRedirect)?.Texture == source)
            throw new ArgumentException("A pass cannot read and write the same render texture.", nameof(destination));
        // The destination stays bound after the pass; a caller that wants its earlier target back
        // must bind it again.
        SetRenderTarget(destination);
        DrawFullScreen(material ?? CopyMaterial, source);
    }

    // ---- read-back ----

    /// <summary>Reads RGBA pixels of the current target; rows come back top to bottom.</summary>
    public PixelImage ReadPixels(RectInt? rect = null)
    {
        ThrowIfWrongThread();
        var r = rect ?? new RectInt(0, 0, TargetWidth, TargetHeight);
        var image = new PixelImage(r.Width, r.Height, 4);
        var raw = new byte[image.Data.Length];
        // Rows must come without padding, since the stride below is exactly width × 4.
        GL.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = raw)
            GL.ReadPixels(r.X, r.Y, (uint)r.Width, (uint)r.Height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        var stride = r.Width * 4;
        // GL returns the bottom row first: with a height of 3, output row 0 is taken from raw row
        // 2, row 1 from 1 and row 2 from 0.
        for (var y = 0; y < r.Height; y++)
            raw.AsSpan((r.Height - 1 - y) * stride, stride).CopyTo(image.Data.AsSpan(y * stride, stride));
        return image;
    }

    /// <summary>Reads the current target and writes it as a PNG file.</summary>
    public void SaveScreenshot(string path, RectInt? rect = null)
    {
        var image = ReadPixels(rect);
        PngWriter.Save(path, image.Width, image.Height, 4, image.Data);
    }

    // ---- internals used by resources ----

    internal void UploadTexture(Texture2D tex, ReadOnlySpan<byte> pixels, int channels, int x, int y, int width, int height, bool updateMipmaps)
    {
        // Pixels come with the top row first, and y counts down from the top of the texture.
        ThrowIfWrongThread();
        var format = channels == 4 ? PixelFormat.Rgba : PixelFormat.Rgb;
        var stride = width * channels;
        // GL rows run bottom to top: flip while copying
        var flipped = System.Buffers.ArrayPool<byte>.Shared.Rent(stride * height);
        try
        {
            // The rented array may be longer than asked for, so offsets are worked out from the
            // stride and height, not from its length.
            for (var row = 0; row < height; row++)
                pixels.Slice(row * stride, stride).CopyTo(flipped.AsSpan((height - 1 - row) * stride, stride));
            GL.BindTexture(TextureTarget.Texture2D, tex.Handle);
            // With GL's default alignment of 4, an RGB row 3 pixels wide (9 bytes) would be read
            // as 12 bytes and the image would come out skewed.
            GL.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
            // The y offset is turned into GL's bottom-up one: a 20-pixel-high region at y = 10 in
            // a 64-pixel-high texture starts at 64 - 10 - 20 = 34.
            fixed (byte* p = flipped)
                GL.TexSubImage2D(TextureTarget.Texture2D, 0, x, tex.Height - y - height, (uint)width, (uint)height, format, PixelType.UnsignedByte, p);
            if (tex.HasMipmaps && updateMipmaps)
                GL.GenerateMipmap(TextureTarget.Texture2D);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(flipped);
        }
    }

    internal void ApplySampler(Texture2D tex)
    {
        // Off the render thread this returns without an error and without reaching GL, so the
        // settings apply only once it is called again on that thread.
        if (!IsRenderThread)
            return;
        GL.BindTexture(TextureTarget.Texture2D, tex.Handle);
        var mag = tex.Filter == FilterMode.Point ? GLEnum.Nearest : GLEnum.Linear;
        // Mipmap filters are chosen only for textures that have mipmaps, because GL treats a
        // texture as incomplete if its filter needs missing levels. Magnifying has no mipmap
        // variants, so it uses the plain filter.
        var min = tex.HasMipmaps
            ? (tex.Filter == FilterMode.Point ? GLEnum.NearestMipmapNearest : GLEnum.LinearMipmapLinear)
            : mag;
        var wrap = tex.Wrap == WrapMode.Repeat ? GLEnum.Repeat : GLEnum.ClampToEdge;
        GL.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)min);
        GL.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)mag);
        GL.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)wrap);
        GL.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)wrap);
    }

    internal (uint Fbo, uint Texture, uint Depth) CreateFramebuffer(int width, int height, bool depthStencil)
    {
        ThrowIfWrongThread();
        var tex = GL.GenTexture();
        GL.BindTexture(TextureTarget.Texture2D, tex);
        GL.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        GL.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Linear);
        GL.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Linear);
        GL.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        GL.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
        var fbo = GL.GenFramebuffer();
        GL.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        GL.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, tex, 0);
        uint depth = 0;
        if (depthStencil)
        {
            depth = GL.GenRenderbuffer();
            GL.BindRenderbuffer(RenderbufferTarget.Renderbuffer, depth);
            GL.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Depth24Stencil8, (uint)width, (uint)height);
            GL.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, depth);
        }
        // The status describes the framebuffer bound at this moment, so it is read before the
        // current target is bound again. That rebind comes before the failure check so that an
        // exception does not leave the half-built framebuffer bound.
        var status = GL.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        GL.BindFramebuffer(FramebufferTarget.Framebuffer, BoundFramebuffer(CurrentTarget));
        if (status != GLEnum.FramebufferComplete)
        {
            // The handles have not been returned to anyone yet, so they must be deleted here or
            // they would leak.
            GL.DeleteFramebuffer(fbo);
            GL.DeleteTexture(tex);
            if (depth != 0) GL.DeleteRenderbuffer(depth);
            throw new InvalidOperationException($"Render texture {width}x{height} is incomplete: {status}.");
        }
        return (fbo, tex, depth);
    }

    internal bool IsFramebufferComplete(RenderTexture rt)
    {
        ThrowIfWrongThread();
        GL.BindFramebuffer(FramebufferTarget.Framebuffer, rt.Framebuffer);
        var status = GL.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        GL.BindFramebuffer(FramebufferTarget.Framebuffer, BoundFramebuffer(CurrentTarget));
        return status == GLEnum.FramebufferComplete;
    }

    internal void DeleteTexture(uint handle) => Defer(gl => gl.DeleteTexture(handle));

    internal void DeleteProgram(uint handle)
    {
        // GL can give the freed number to a new program, and UseProgram would then take that one
        // as already in use and skip binding it.
        if (_boundProgram == handle)
            _boundProgram = 0;
        Defer(gl => gl.DeleteProgram(handle));
    }

    internal void DeleteFramebuffer(uint fbo, uint texture, uint depth)
    {
        // The redirect is dropped before the target is reset, so that SetRenderTarget(null) cannot
        // bind the framebuffer about to be deleted.
        if (_screenRedirect != null && _screenRedirect.Framebuffer == fbo)
            _screenRedirect = null;
        if (CurrentTarget != null && CurrentTarget.Framebuffer == fbo && IsRenderThread)
            SetRenderTarget(null);
        Defer(gl =>
        {
            gl.DeleteFramebuffer(fbo);
            gl.DeleteTexture(texture);
            if (depth != 0)
                gl.DeleteRenderbuffer(depth);
        });
    }

    /// <summary>
    /// Runs the deletion at once on the render thread and queues it on any other. After disposal it
    /// is dropped, as there is no later frame to run it.
    /// </summary>
    private void Defer(Action<GL> delete)
    {
        if (_disposed)
            return;
        if (IsRenderThread)
            delete(GL);
        else
            _pendingDeletes.Enqueue(delete);
    }

    private void ThrowIfWrongThread()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsRenderThread)
            throw new InvalidOperationException("GL calls must be made on the render thread.");
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        if (!IsRenderThread)
        {
            // GL cannot be called from this thread, so only the flag is set; from then on Defer
            // ignores deletions and thread-checked methods throw.
            EngineDebug.LogWarning("GraphicsDevice disposed off the render thread; GL objects are left to the context.");
            _disposed = true;
            return;
        }
        while (_pendingDeletes.TryDequeue(out var del))
            del(GL);
        foreach (var (rt, _) in _freeTemporaries)
            rt.Destroy();
        _freeTemporaries.Clear();
        foreach (var rt in _usedTemporaries)
            rt.Destroy();
        _usedTemporaries.Clear();
        WhiteTexture.Destroy();
        SpriteShader.Destroy();
        CopyMaterial.Shader.Destroy();
        GL.DeleteVertexArray(_emptyVao);
        // Set last, because Defer drops deletions once the flag is true, and the Destroy calls
        // above would then free nothing.
        _disposed = true;
    }
}
