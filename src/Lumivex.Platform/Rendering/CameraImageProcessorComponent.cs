using Lumivex.Platform.Scenes;

namespace Lumivex.Platform.Rendering;

/// <summary>A component that processes <see cref="Camera"/>'s image; it hooks itself into the camera while enabled.</summary>
public abstract class CameraImageProcessorComponent : Component, ICameraImageProcessor
{
    private Camera? _camera;

    /// <summary>The camera whose image this processes (any camera; the engine's screen camera covers everything shown).</summary>
    public Camera? Camera
    {
        get => _camera;
        set
        {
            if (ReferenceEquals(_camera, value))
                return;
            Unhook();
            _camera = value;
            if (IsActiveAndEnabled)
                Hook();
        }
    }

    public abstract bool IsProcessing { get; }

    public abstract void OnRenderImage(GraphicsDevice device, Texture2D source, RenderTexture? destination);

    protected override void OnEnable() => Hook();

    protected override void OnDisable() => Unhook();

    private void Hook()
    {
        if (_camera != null && !_camera.ImageProcessors.Contains(this))
            _camera.ImageProcessors.Add(this);
    }

    private void Unhook() => _camera?.ImageProcessors.Remove(this);
}
