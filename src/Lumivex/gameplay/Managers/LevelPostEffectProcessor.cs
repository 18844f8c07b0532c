using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;

namespace Lumivex.Gameplay.Managers;

/// <summary>
/// Runs the effect chain of <see cref="CurrentMaterials"/> over the image of <see cref="Camera"/> after
/// it has rendered (any camera; the engine's screen camera covers everything shown, UI included).
/// </summary>
public class LevelPostEffectProcessor : Component, ICameraImageProcessor
{
    private Camera? _camera;

    /// <summary>The materials to apply, in order.</summary>
    public List<Material> CurrentMaterials { get; } = [];

    /// <summary>The camera whose image this processes; the processor hooks itself in while enabled.</summary>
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

    // an empty chain would only copy the image: the camera then draws straight to its target
    public bool IsProcessing => IsActiveAndEnabled && CurrentMaterials.Count > 0;

    public void OnRenderImage(GraphicsDevice device, Texture2D source, RenderTexture? destination) =>
        LevelPostEffectManager.InnerCommands.MultiPostProcess(device, source, destination, CurrentMaterials);

    protected override void OnEnable() => Hook();

    protected override void OnDisable() => Unhook();

    private void Hook()
    {
        if (_camera != null && !_camera.ImageProcessors.Contains(this))
            _camera.ImageProcessors.Add(this);
    }

    private void Unhook() => _camera?.ImageProcessors.Remove(this);
}
