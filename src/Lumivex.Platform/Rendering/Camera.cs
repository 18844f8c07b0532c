using System.Numerics;

namespace Lumivex.Platform.Rendering;

public enum CameraClearFlags
{
    SolidColor = 0,
    Nothing = 1,
}

/// <summary>
/// A camera in world units. It looks along +z with y up; <see cref="Rotation"/> turns it about its
/// view axis. Orthographic cameras show <see cref="OrthographicSize"/> world units from the centre to
/// the top edge; perspective ones a vertical <see cref="FieldOfView"/>. Viewport coordinates run
/// 0..1 over the camera's <see cref="Rect"/>, screen coordinates are target pixels with y up.
/// </summary>
public sealed class Camera
{
    public Vector3 Position { get; set; } = new(0, 0, -10);

    /// <summary>Degrees counter-clockwise about the view axis.</summary>
    public float Rotation { get; set; }

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>The part of the target drawn into, normalised (0, 0, 1, 1 = all of it).</summary>
    public RectF Rect { get; set; } = new(0, 0, 1, 1);

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Where the camera draws; null is the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }

    /// <summary>The window's drawable size, kept up to date by the host; used when there is no target texture.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);

    public Vector2 TargetSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : ScreenSize;

    public RectInt PixelRect
    {
        get
        {
            var s = TargetSize;
            var x0 = (int)MathF.Round(Math.Clamp(Rect.X, 0, 1) * s.X);
            var y0 = (int)MathF.Round(Math.Clamp(Rect.Y, 0, 1) * s.Y);
            var x1 = (int)MathF.Round(Math.Clamp(Rect.XMax, 0, 1) * s.X);
            var y1 = (int)MathF.Round(Math.Clamp(Rect.YMax, 0, 1) * s.Y);
            return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0 ? 1f : (float)r.Width / r.Height;
        }
    }

    /// <summary>Half the visible width in world units (orthographic).</summary>
    public float OrthographicHalfWidth => OrthographicSize * Aspect;

    public Matrix4x4 GetViewMatrix()
    {
        var world = Matrix4x4.CreateRotationZ(Rotation * (MathF.PI / 180f)) * Matrix4x4.CreateTranslation(Position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>Projection for a viewport of the given aspect; depth is flattened (2D draws without a depth test).</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        if (Orthographic)
        {
            var hh = OrthographicSize;
            var hw = hh * aspect;
            return new Matrix4x4(
                1f / hw, 0, 0, 0,
                0, 1f / hh, 0, 0,
                0, 0, 0, 0,
                0, 0, 0, 1);
        }
        var f = 1f / MathF.Tan(FieldOfView * (MathF.PI / 360f));
        // clip w = view z (the camera looks along +z)
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, 0, 1,
            0, 0, 0, 0);
    }

    public Matrix4x4 GetViewProjectionMatrix() => GetViewMatrix() * GetProjectionMatrix(Aspect);

    /// <summary>As <see cref="GetViewProjectionMatrix()"/>, for a viewport of the given pixel size.</summary>
    public Matrix4x4 GetViewProjectionMatrix(int width, int height) =>
        GetViewMatrix() * GetProjectionMatrix(height <= 0 ? 1f : (float)width / height);

    /// <summary>World point to viewport coordinates; z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, GetViewMatrix());
        Vector2 ndc;
        if (Orthographic)
        {
            ndc = new Vector2(v.X / OrthographicHalfWidth, v.Y / OrthographicSize);
        }
        else
        {
            var t = MathF.Tan(FieldOfView * (MathF.PI / 360f));
            var z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            ndc = new Vector2(v.X / (z * t * Aspect), v.Y / (z * t));
        }
        return new Vector3(ndc.X * 0.5f + 0.5f, ndc.Y * 0.5f + 0.5f, v.Z);
    }

    /// <summary>Viewport coordinates (z: distance in front of the camera) to a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        Vector3 view;
        if (Orthographic)
        {
            view = new Vector3(nx * OrthographicHalfWidth, ny * OrthographicSize, viewport.Z);
        }
        else
        {
            var t = MathF.Tan(FieldOfView * (MathF.PI / 360f));
            view = new Vector3(nx * viewport.Z * t * Aspect, ny * viewport.Z * t, viewport.Z);
        }
        var world = Matrix4x4.CreateRotationZ(Rotation * (MathF.PI / 180f)) * Matrix4x4.CreateTranslation(Position);
        return Vector3.Transform(view, world);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + vp.X * r.Width, r.Y + vp.Y * r.Height, vp.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        var vx = r.Width == 0 ? 0 : (screen.X - r.X) / r.Width;
        var vy = r.Height == 0 ? 0 : (screen.Y - r.Y) / r.Height;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width == 0 ? 0 : (screen.X - r.X) / r.Width, r.Height == 0 ? 0 : (screen.Y - r.Y) / r.Height, screen.Z);
    }

    private readonly List<ICameraImageProcessor> _imageProcessors = [];
    private readonly List<ICameraImageProcessor> _running = [];
    private RenderTexture? _capture;
    private RenderTexture? _outerRedirect;
    private bool _rendering;

    /// <summary>Processors of the rendered image, run in order by <see cref="EndRender"/>.</summary>
    public IList<ICameraImageProcessor> ImageProcessors => _imageProcessors;

    /// <summary>
    /// Starts drawing a frame of this camera. With a processor that has work, the camera draws into a
    /// temporary image instead (for a window camera everything drawn to the window goes there too,
    /// until <see cref="EndRender"/>). Returns the view-projection, as <see cref="Setup"/>.
    /// </summary>
    public Matrix4x4 BeginRender(GraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (_rendering)
            AbandonFrame(device); // a draw that failed before EndRender
        _rendering = true;
        _running.Clear();
        foreach (var p in _imageProcessors)
            if (p.IsProcessing)
                _running.Add(p);
        if (_running.Count == 0)
            return Setup(device);
        var w = TargetTexture?.Width ?? device.DrawableWidth;
        var h = TargetTexture?.Height ?? device.DrawableHeight;
        _capture = device.GetTemporary(w, h);
        if (ClearFlags == CameraClearFlags.Nothing)
            device.CopyTarget(TargetTexture, _capture); // the camera draws over what is there
        if (TargetTexture == null)
        {
            _outerRedirect = device.ScreenRedirect;
            device.ScreenRedirect = _capture;
            return Setup(device);
        }
        return Setup(device, _capture);
    }

    /// <summary>Ends the frame begun by <see cref="BeginRender"/>: runs the processors from the captured image into the target.</summary>
    public void EndRender(GraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (!_rendering)
            throw new InvalidOperationException("EndRender without BeginRender.");
        _rendering = false;
        var capture = _capture;
        if (capture == null)
            return;
        _capture = null;
        if (TargetTexture == null)
        {
            device.ScreenRedirect = _outerRedirect;
            _outerRedirect = null;
        }
        RenderTexture? between = null;
        try
        {
            var source = capture;
            for (var i = 0; i < _running.Count; i++)
            {
                var last = i == _running.Count - 1;
                var output = last ? TargetTexture : (source == capture ? between ??= device.GetTemporary(capture.Width, capture.Height) : capture);
                _running[i].OnRenderImage(device, source.Texture, output);
                if (!last)
                    source = output!;
            }
        }
        finally
        {
            _running.Clear();
            device.ReleaseTemporary(capture);
            if (between != null)
                device.ReleaseTemporary(between);
            device.SetRenderTarget(null);
        }
    }

    private void AbandonFrame(GraphicsDevice device)
    {
        _rendering = false;
        _running.Clear();
        if (_capture == null)
            return;
        if (TargetTexture == null && device.ScreenRedirect == _capture)
            device.ScreenRedirect = _outerRedirect;
        device.ReleaseTemporary(_capture);
        _capture = null;
        _outerRedirect = null;
    }

    /// <summary>
    /// Binds the camera's target, sets its viewport and clears it as its flags say. Returns the
    /// view-projection to hand to a <see cref="SpriteBatch"/>.
    /// </summary>
    public Matrix4x4 Setup(GraphicsDevice device) => Setup(device, TargetTexture);

    private Matrix4x4 Setup(GraphicsDevice device, RenderTexture? bind)
    {
        device.SetRenderTarget(bind);
        if (TargetTexture == null)
            ScreenSize = new Vector2(device.DrawableWidth, device.DrawableHeight);
        var r = PixelRect;
        device.SetViewport(r);
        if (ClearFlags == CameraClearFlags.SolidColor)
        {
            var full = r == new RectInt(0, 0, device.TargetWidth, device.TargetHeight);
            if (!full)
                device.SetScissor(r);
            device.GL.ClearColor(BackgroundColor.R, BackgroundColor.G, BackgroundColor.B, BackgroundColor.A);
            device.GL.Clear(Silk.NET.OpenGL.ClearBufferMask.ColorBufferBit);
            device.SetScissor(null);
        }
        return GetViewProjectionMatrix();
    }

    /// <summary>Target pixels to clip space: (0, 0) bottom-left, y up.</summary>
    public static Matrix4x4 PixelProjection(int width, int height) =>
        Matrix4x4.CreateOrthographicOffCenter(0, Math.Max(1, width), 0, Math.Max(1, height), -1, 1);
}
