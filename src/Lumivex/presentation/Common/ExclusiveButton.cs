using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Common;

/// <summary>A button that answers only the primary pointer: the mouse (−1) or the first touch (0).</summary>
public class ExclusiveButton : Button
{
    public override void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.PointerId is -1 or 0)
            base.OnPointerClick(eventData);
    }
}
