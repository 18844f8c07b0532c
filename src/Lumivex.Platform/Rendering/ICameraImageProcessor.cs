namespace Lumivex.Platform.Rendering;

/// <summary>
/// Takes a camera's rendered image and writes the processed image to the camera's destination.
/// Registered in <see cref="Camera.ImageProcessors"/>; runs between <see cref="Camera.BeginRender"/> and
/// <see cref="Camera.EndRender"/>.
/// </summary>
public interface ICameraImageProcessor
{
    /// <summary>False lets the camera draw straight to its target this frame (nothing to do).</summary>
    bool IsProcessing { get; }

    /// <summary>Reads <paramref name="source"/> (the camera's image) and fills <paramref name="destination"/> (null: the window).</summary>
    void OnRenderImage(GraphicsDevice device, Texture2D source, RenderTexture? destination);
}
