/*
 * Drives the standard widgets through real pointer input and through their properties, and checks
 * that value, events and layout agree. Each test builds widgets with UIFactory in a fresh UIWorld,
 * subscribes to the change events before acting, and then clicks, drags or assigns. Frames are
 * stepped where a widget needs to start or settle, and points are computed from laid-out
 * rectangles. Event lists are compared whole, so an extra or missing notification fails the test
 * just as a wrong value does.
 */
using System.Numerics;
using Lumivex.Platform.Input;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.UI;

namespace Lumivex.Tests.Platform.UI;

public sealed class WidgetTests
{
    [Fact]
    public void A_toggle_group_keeps_one_toggle_on_unless_switching_off_is_allowed()
    {
        using var world = new UIWorld();
        var groupNode = world.Root.CreateUIChild("Group").Node;
        var group = groupNode.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3)
            .Select(i => UIFactory.Toggle(groupNode, "T" + i, "T" + i, false, group, new Vector2(-300 + i * 300, 0)))
            .ToList();
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The lambda needs its own copy: the loop variable is shared by all three lambdas and
            // would read 3 when the events arrive.
            var n = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add($"{n}:{on}"));
        }
        world.Step(); // the group starts: the first toggle goes on
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));

        world.Click(world.CentreOf(toggles[2].Node.GetRectTransform()));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // The toggle that was on reports going off before the new one reports going on, so
        // listeners that act on both see the old choice end first.
        Assert.Equal(["0:True", "0:False", "2:True"], changes);

        // clicking the one that is on cannot turn the group off
        world.Click(world.CentreOf(toggles[2].Node.GetRectTransform()));
        Assert.True(toggles[2].IsOn);

        group.AllowSwitchOff = true;
        world.Click(world.CentreOf(toggles[2].Node.GetRectTransform()));
        Assert.Equal([false, false, false], toggles.Select(t => t.IsOn));
        Assert.False(group.AnyTogglesOn());

        // setting from code follows the same rule and can skip the events
        changes.Clear();
        // Toggle 1 goes on silently, so only the next assignment is logged: it pushes toggle 1 off
        // and then turns toggle 0 on, both with events.
        toggles[1].SetIsOnWithoutNotify(true);
        toggles[0].IsOn = true;
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));
        Assert.Equal(["1:False", "0:True"], changes);
    }

    /// <summary>
    /// The expected value is min + t x (max - min), where t is the fraction along the area, or 1
    /// minus it for RightToLeft and TopToBottom. For TopToBottom at 0.25 over -300 to 300, t is
    /// 0.75 and the value -300 + 450 = 150. With whole numbers, 2.7 becomes 3.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f, 0f, 10f, false, 2.5f)]
    [InlineData(SliderDirection.RightToLeft, 0.25f, 0f, 10f, false, 7.5f)]
    [InlineData(SliderDirection.LeftToRight, 0.27f, 0f, 10f, true, 3f)]
    [InlineData(SliderDirection.BottomToTop, 0.5f, -300f, 300f, false, 0f)]
    [InlineData(SliderDirection.TopToBottom, 0.25f, -300f, 300f, true, 150f)]
    [InlineData(SliderDirection.LeftToRight, 1f, 0f, 10f, false, 10f)]
    public void A_press_on_a_slider_maps_the_position_along_its_direction_to_a_value(SliderDirection direction, float at, float min, float max, bool whole, float expected)
    {
        using var world = new UIWorld();
        var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // The slider starts at min and is long along its direction, 400 by 40 or 40 by 400, so the
        // fractions cover a useful distance.
        var slider = UIFactory.Slider(world.Root, "Slider", min, max, min, Vector2.Zero, vertical ? new Vector2(40, 400) : new Vector2(400, 40));
        slider.Direction = direction;
        slider.WholeNumbers = whole;
        slider.Node.AddComponent<Image>().Color = Color.Clear; // the whole rectangle takes the pointer
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // the handle moves inside an area inset 10 at each end of the x axis
        world.Layout();
        // The fraction is measured on the handle's parent area, not the slider's outline.
        // Horizontally the area runs from 770 to 1150, so 0.25 is x = 865; measured on the full
        // 400 it would be 860 and give a slightly different value.
        var area = slider.HandleRect!.Parent!.WorldRect;
        var p = vertical
            ? new Vector2(960, area.Y + area.Height * at)
            : new Vector2(area.X + area.Width * at, 540);
        world.Press(p);
        Assert.Equal(expected, slider.Value, 3);
        // One press raises exactly one change, or none if it lands on the starting value.
        Assert.Equal(expected == min ? [] : [slider.Value], seen);
        world.Release(p);
    }

    [Fact]
    public void Slider_values_are_clamped_rounded_and_shown_by_the_fill_and_handle_anchors()
    {
        using var world = new UIWorld();
        var slider = UIFactory.Slider(world.Root, "Slider", 0, 4, 0);
        slider.WholeNumbers = true;
        // Rounding comes with the assignment: 2.6 is stored as 3, which is 3 / 4 = 0.75 of the
        // range. The fill's right anchor and the handle's left anchor both sit at that fraction.
        slider.Value = 2.6f;
        Assert.Equal(3, slider.Value);
        Assert.Equal(0.75f, slider.NormalizedValue);
        Assert.Equal(new Vector2(0.75f, 1), slider.FillRect!.AnchorMax);
        Assert.Equal(new Vector2(0.75f, 0), slider.HandleRect!.AnchorMin);
        slider.Value = 99;
        Assert.Equal(4, slider.Value);
        slider.MaxValue = 2; // the value follows a shrinking range
        Assert.Equal(2, slider.Value);
        // Half of the range that is now 0 to 2 is 1, so the normalized setter uses the new
        // maximum.
        slider.NormalizedValue = 0.5f;
        Assert.Equal(1, slider.Value);
    }

    [Fact]
    public void A_button_clicks_only_while_interactable_and_active()
    {
        using var world = new UIWorld();
        var button = UIFactory.Button(world.Root, "Button", "Go");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The point is taken once while the button is active and reused, so all four clicks hit
        // the same place. Only the first and last count; the others meet a disabled and an
        // inactive button.
        var p = world.CentreOf(button.Node.GetRectTransform());
        world.Click(p);
        button.Interactable = false;
        world.Click(p);
        button.Interactable = true;
        button.Node.SetActive(false);
        world.Click(p);
        button.Node.SetActive(true);
        world.Click(p);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_dropdown_opens_a_list_above_everything_and_a_click_on_an_option_chooses_it()
    {
        using var world = new UIWorld();
        var dropdown = UIFactory.Dropdown(world.Root, "Dropdown", ["Easy", "Hard", "Insane"], new Vector2(0, 260));
        // something drawn later that the open list must still cover
        UIFactory.Image(world.Root, "Later", Color.White, new Vector2(0, 100), new Vector2(400, 200));
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        world.Step();
        Assert.Equal("Easy", dropdown.CaptionText!.Value);

        world.Click(world.CentreOf(dropdown.Node.GetRectTransform()));
        Assert.True(dropdown.IsExpanded);
        // Picks the option rows by name: "Item " followed by a digit, which is the character at
        // index 5. Other descendants of the list are left out, so the count matches the three
        // options.
        var items = dropdown.ListNode!.SelfAndDescendants().Where(n => n.Name.StartsWith("Item ", StringComparison.Ordinal) && char.IsDigit(n.Name[5])).ToList();
        Assert.Equal(3, items.Count);
        var third = world.CentreOf(items[2].GetRectTransform());
        var top = UIRaycaster.RaycastTop(world.Engine, third)!.Value.Node;
        // A row may be hit through one of its children, so either the row or a descendant is
        // accepted. The node's name is the failure message and shows what covered the row.
        Assert.True(top.IsChildOf(items[2]) || top == items[2], top.Name);

        world.Click(third);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Insane", dropdown.CaptionText.Value);
        Assert.Equal([2], chosen);

        // a click outside closes the list without a choice
        world.Click(world.CentreOf(dropdown.Node.GetRectTransform()));
        Assert.True(dropdown.IsExpanded);
        world.Click(new Vector2(30, 30));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);

        // values from code are clamped to the options; the same value raises nothing
        dropdown.Value = 7;
        Assert.Equal(2, dropdown.Value);
        dropdown.SetValueWithoutNotify(0);
        Assert.Equal([2], chosen);
        dropdown.ClearOptions();
        Assert.Equal("", dropdown.CaptionText.Value);
        Assert.Equal(0, dropdown.Value);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_to_the_viewport_and_drags_within_its_edges()
    {
        using var world = new UIWorld();
        var scroll = UIFactory.ScrollView(world.Root, "Scroll", Vector2.Zero, new Vector2(300, 212), out var content);
        // Clamping without inertia makes the content follow the pointer exactly and stop dead at
        // the edge, so the positions below can be compared as fixed numbers.
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = false;
        var items = new List<Image>();
        for (var i = 0; i < 10; i++)
            items.Add(UIFactory.Image(content.Node, "Item " + i, Color.White, size: new Vector2(280, 40)));
        world.Step();
        var viewport = scroll.Viewport!.WorldRect; // 288 x 200 inside the 6 px border
        Assert.Equal(new RectF(960 - 144, 540 - 100, 288, 200), viewport);

        var drawn = UIDrawList.Collect(world.Engine);
        // Items beyond the viewport carry the same clip as visible ones, so clipping does not
        // depend on where an item currently lies. The scroll view's own background is outside the
        // viewport node and has no clip.
        foreach (var item in items)
            Assert.Equal(viewport, drawn.Single(d => d.Graphic == item).Clip);
        Assert.Null(drawn.Single(d => d.Graphic == scroll.Node.GetComponent<Image>()).Clip);
        Assert.Equal(new RectInt(816, 440, 288, 200), UIDrawList.ToScissor(viewport));

        // 10 x 40 + 9 x 6 = 454 tall: drag up by 100, then far past the end
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
        var start = world.CentreOf(scroll.Node.GetRectTransform());
        world.Press(start);
        world.Move(start + new Vector2(0, 100));
        Assert.Equal(100, content.AnchoredPosition.Y, 2);
        world.Move(start + new Vector2(0, 1000));
        world.Release(start + new Vector2(0, 1000));
        // The content can travel only as far as it exceeds the viewport, 454 - 200 = 254, however
        // far the pointer goes.
        Assert.Equal(454 - 200, content.AnchoredPosition.Y, 2);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);

        // an item scrolled out of the view is not hit even though it is still under the pointer
        world.Layout();
        var hidden = items[0].RectTransform.WorldRect;
        Assert.True(hidden.Y > viewport.YMax);
        // The first item has moved up by 254 and now lies wholly above the viewport, and the point
        // is 5 units inside it. The hit may be null or another graphic, hence the null-conditional
        // access.
        var hit = UIRaycaster.RaycastTop(world.Engine, new Vector2(960, hidden.Y + 5));
        Assert.NotEqual(items[0], hit?.Graphic);

        // back to the top from code
        scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void An_elastic_scroll_view_springs_back_after_being_pulled_past_its_edge()
    {
        using var world = new UIWorld();
        // Movement type and inertia keep their defaults here, so this also pins down that a new
        // scroll view is elastic.
        var scroll = UIFactory.ScrollView(world.Root, "Scroll", Vector2.Zero, new Vector2(300, 212), out var content);
        for (var i = 0; i < 10; i++)
            UIFactory.Image(content.Node, "Item " + i, Color.White, size: new Vector2(280, 40));
        world.Step();
        var start = world.CentreOf(scroll.Node.GetRectTransform());
        world.Press(start);
        world.Move(start - new Vector2(0, 200)); // pull the top edge down into the view
        var pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -199, -1); // stretched, but less than the pointer moved
        world.Release(start - new Vector2(0, 200));
        // At the host's target of 60 frames per second this is two seconds of game time for the
        // spring to settle. The comparison rounds to whole units, so a small remainder is
        // accepted.
        world.Step(120);
        Assert.Equal(0, content.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void Safe_area_anchors_follow_the_device_safe_area()
    {
        using var world = new UIWorld(2400, 1080);
        // The safe area leaves 90 pixels free on each side, 90 + 2220 + 90 = 2400. The canvas is
        // as large as the screen, so the child's rectangle must equal the safe area without
        // scaling.
        world.Host.Device.UpdateScreen(2400, 1080, new System.Drawing.Rectangle(90, 0, 2220, 1080));
        var rt = world.Root.CreateUIChild("Safe");
        rt.Node.AddComponent<SafeArea>();
        world.Step();
        world.Layout();
        Assert.Equal(new RectF(90, 0, 2220, 1080), rt.WorldRect);
    }
}
