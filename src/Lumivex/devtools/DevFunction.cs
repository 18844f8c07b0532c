using Lumivex.Platform.Scenes;

namespace Lumivex.Utilities;

/// <summary>Hides its developer-only object as soon as the scene starts.</summary>
public class DevFunction : Component
{
    protected override void Start() => Node.SetActive(false);
}
