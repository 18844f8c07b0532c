/*
 * Wires the back button, shows the cleared marks from the current save, then fades the panel in.
 */
using Lumivex.GameUI.Activity.Common;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Activity.Corvale;

/// <summary>The festival's courses, each with its cleared mark.</summary>
public class CoursePanelFrame : ActivityPanelFrame
{
    public Image[] clearedMarks = [];

    public override void Initialize()
    {
        backButton?.OnClick.AddListener(Close);
        var courses = Corvale.Instance.CurrentSave!.CourseSaves;
        // Stops at the shorter list, so surplus marks keep their built state, hidden.
        for (var i = 0; i < courses.Count && i < clearedMarks.Length; i++)
            clearedMarks[i].Node.SetActive(courses[i].Cleared);
        FadeInGroup();
    }
}
