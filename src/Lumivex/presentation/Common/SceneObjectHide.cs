using Lumivex.Platform.Scenes;

namespace Lumivex.GameUI.Common;

/// <summary>Hides its own scene object on request (for buttons and animations wired on templates).</summary>
public class SceneObjectHide : Component
{
    public void Hide() => Node.SetActive(false);
}
