/*
 * Checks how style classes on a panel element turn into alpha, offset and scale, and how
 * PlayClassesAnimation moves an element from one class to another. Each test gets its own UIWorld,
 * and time passes only when the test calls Step, so states between frames can be examined. Element
 * builds the common dialog with a hidden and a shown style.
 */
using System.Numerics;
using Lumivex.Platform.UI;
using Lumivex.Tests.Platform.UI;
using Lumivex.Utilities;

namespace Lumivex.Tests.Core.Utilities;

public sealed class PanelUiUtilsTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    private PanelElement Element()
    {
        var rt = UIFactory.Rect(_world.Root, "Ele_Dialog", new Vector2(0, 100), new Vector2(400, 300));
        var element = rt.Node.AddComponent<PanelElement>();
        // The offset is added to the rectangle's own position, so a Y of 100 becomes 60 while this
        // class is on. No transition is given, so the class takes effect at once.
        element.styles["hidden"] = new PanelElement.ClassStyle(Alpha: 0, Offset: new Vector2(0, -40), Scale: 0.9f);
        element.styles["shown"] = new PanelElement.ClassStyle(Alpha: 1, Offset: Vector2.Zero, Scale: 1, Transition: 0.25f);
        return element;
    }

    [Fact]
    public void The_element_animates_from_the_first_class_into_view_and_is_left_with_neither()
    {
        var element = Element();
        var task = PanelUiUtils.PlayClassesAnimation(element, "hidden", "shown");
        Assert.Equal(["hidden"], element.ClassList);
        Assert.Equal(0f, element.Node.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(60f, element.Node.GetRectTransform().AnchoredPosition.Y);

        // One step swaps hidden for shown and completes the task. Completion therefore means that
        // the transition has begun, not that it has ended.
        _world.Step();
        Assert.True(task.IsCompleted);
        Assert.Equal(["shown"], element.ClassList);
        _world.Step(5);
        var alpha = element.Node.GetComponent<CanvasGroup>()!.Alpha;
        // The wide range only asks for a value between the two ends, so the test does not depend
        // on the exact easing.
        Assert.InRange(alpha, 0.05f, 0.95f); // on its way

        // Enough further frames for the 0.25 transition to run out, after which the shown class is
        // removed as well and the element keeps its own values.
        _world.Step(20);
        Assert.Empty(element.ClassList);
        Assert.Equal(1f, element.Node.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Equal(100f, element.Node.GetRectTransform().AnchoredPosition.Y, 2);
        Assert.Equal(1f, element.Node.LocalScale.X, 3);
    }

    [Fact]
    public void A_class_without_a_transition_applies_at_once_and_raises_no_transition_end()
    {
        var element = Element();
        var ends = 0;
        element.TransitionEnd += () => ends++;
        element.AddToClassList("hidden");
        Assert.Equal(0.9f, element.Node.LocalScale.X, 3);
        element.RemoveFromClassList("hidden");
        Assert.Equal(1f, element.Node.LocalScale.X, 3);
        // A class with no entry in styles must be accepted and must not start a transition either.
        element.AddToClassList("unknown");
        _world.Step(30);
        Assert.Equal(0, ends);
    }
}
