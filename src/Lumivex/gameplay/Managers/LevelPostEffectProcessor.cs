using Lumivex.Platform.Rendering;

namespace Lumivex.Gameplay.Managers;

/// <summary>
/// Runs the effect chain of <see cref="CurrentMaterials"/> over the image of its camera after
/// it has rendered (any camera; the engine's screen camera covers everything shown, UI included).
/// </summary>
public class LevelPostEffectProcessor : CameraImageProcessorComponent
{
    /// <summary>The materials to apply, in order.</summary>
    public List<Material> CurrentMaterials { get; } = [];

    // an empty chain would only copy the image: the camera then draws straight to its target
    public override bool IsProcessing => IsActiveAndEnabled && CurrentMaterials.Count > 0;

    public override void OnRenderImage(GraphicsDevice device, Texture2D source, RenderTexture? destination) =>
        LevelPostEffectManager.InnerCommands.MultiPostProcess(device, source, destination, CurrentMaterials);
}
