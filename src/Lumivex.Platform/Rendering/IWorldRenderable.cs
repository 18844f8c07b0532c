namespace Lumivex.Platform.Rendering;

/// <summary>
/// A component that draws more than one sprite (particles, say) in world space; a <see cref="WorldCamera"/>
/// over its node lets it draw into the camera's batch, with the batch's layer and order sorting.
/// </summary>
public interface IWorldRenderable
{
    void Draw(SpriteBatch batch, GraphicsDevice device);
}
