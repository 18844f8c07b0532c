using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Common;

/// <summary>Passes a pointer click on its graphic to the handlers of <see cref="onTrigger"/>.</summary>
public class PointerClickHandler : Component, IPointerClickHandler
{
    public bool interactable = true;
    public UIEvent onTrigger = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable)
            onTrigger.Invoke();
    }

    protected override void OnCloned() => onTrigger = new UIEvent();
}
