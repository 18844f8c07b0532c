/*
 * Checks how pointer input finds its target in the UI tree and which events that target then
 * receives. The raycast and draw-list tests query UIRaycaster or UIDrawList directly after a
 * layout pass, while the event tests queue input on the headless host, step frames and read back a
 * PointerRecorder log, a click count or the selection. Each test builds and disposes its own
 * UIWorld, so no UI state passes between them. Positions are offsets from the centre of a 1920 x
 * 1080 screen, so a box at zero is centred on (960, 540).
 */
using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.UI;

namespace Lumivex.Tests.Platform.UI;

public sealed class PointerEventTests
{
    /// <summary>
    /// Without a parent the box goes under the world's own canvas; tests that need nesting or
    /// another canvas pass that node instead.
    /// </summary>
    private static Image Box(UIWorld world, string name, Vector2 position, Vector2 size, Lumivex.Platform.Scenes.Node? parent = null)
    {
        var image = UIFactory.Image(parent ?? world.Root, name, Color.White, position, size);
        return image;
    }

    [Fact]
    public void Raycasts_list_hits_top_most_first_by_drawing_order_across_canvases()
    {
        using var world = new UIWorld();
        var back = Box(world, "Back", Vector2.Zero, new Vector2(400, 400));
        var front = Box(world, "Front", Vector2.Zero, new Vector2(200, 200));
        // The offset puts this box at 960 to 1060 in x and 540 to 640 in y, so the probe point
        // (970, 550) lies just inside its corner.
        var child = Box(world, "Child of back", new Vector2(50, 50), new Vector2(100, 100), back.Node);
        // Sort orders 5 and -1 place these canvases on either side of the world's own canvas,
        // although both are added to the scene after it. The expected order therefore has to come
        // from SortOrder, not from the order of the roots.
        var overlay = UIFactory.CreateCanvas("Overlay", new Vector2(1920, 1080), sortOrder: 5);
        world.Engine.Scenes.ActiveScene.AddRoot(overlay.Node);
        var popup = Box(world, "Popup", Vector2.Zero, new Vector2(60, 60), overlay.Node);
        var under = UIFactory.CreateCanvas("Under", new Vector2(1920, 1080), sortOrder: -1);
        world.Engine.Scenes.ActiveScene.AddRoot(under.Node);
        var backdrop = Box(world, "Backdrop", Vector2.Zero, new Vector2(1000, 1000), under.Node);
        // The raycaster works on laid-out rectangles, so layout has to run after the last box is
        // added and before the first query.
        world.Layout();

        // All five rectangles contain (970, 550), even the 60 x 60 popup, which spans 930 to 990
        // by 510 to 570. The list therefore shows pure ordering, with nothing dropped for missing
        // the point.
        var names = UIRaycaster.RaycastAll(world.Engine, new Vector2(970, 550)).Select(h => h.Node.Name).ToList();
        // siblings later in the tree are above earlier ones; a child is above its parent
        Assert.Equal(["Popup", "Front", "Child of back", "Back", "Backdrop"], names);

        // nothing that does not take pointers, and nothing outside its rectangle
        front.RaycastTarget = false;
        // The two boxes leave the list by different routes: Front stays active but stops being a
        // raycast target, while Popup's whole node is switched off.
        popup.Node.SetActive(false);
        names = UIRaycaster.RaycastAll(world.Engine, new Vector2(970, 550)).Select(h => h.Node.Name).ToList();
        Assert.Equal(["Child of back", "Back", "Backdrop"], names);
        // Back ends at x = 1160 and Backdrop at x = 1460, so at x = 1300 only Backdrop is left.
        names = UIRaycaster.RaycastAll(world.Engine, new Vector2(1300, 540)).Select(h => h.Node.Name).ToList();
        Assert.Equal(["Backdrop"], names);
        Assert.NotNull(child);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_moves_its_subtree_above_later_siblings()
    {
        using var world = new UIWorld();
        var first = Box(world, "First", Vector2.Zero, new Vector2(100, 100));
        var later = Box(world, "Later", Vector2.Zero, new Vector2(100, 100));
        // Adding the canvas alone must change nothing: until OverrideSorting is set, First keeps
        // its place in the tree and the later sibling stays on top.
        var nested = first.Node.AddComponent<Canvas>();
        world.Layout();
        Assert.Equal("Later", UIRaycaster.RaycastTop(world.Engine, new Vector2(960, 540))!.Value.Node.Name);
        // Both properties take effect on the next raycast without another layout pass, because
        // only the order changes and the rectangles stay the same.
        nested.OverrideSorting = true;
        nested.SortOrder = 1;
        Assert.Equal("First", UIRaycaster.RaycastTop(world.Engine, new Vector2(960, 540))!.Value.Node.Name);
        Assert.NotNull(later);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_lets_pointers_through_to_what_is_below()
    {
        using var world = new UIWorld();
        var below = UIFactory.Button(world.Root, "Below", "Below", Vector2.Zero, new Vector2(300, 100));
        // Cover has the same position and size as the button and is added later, so it lies on top
        // over the button's full area.
        var cover = Box(world, "Cover", Vector2.Zero, new Vector2(300, 100));
        var clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        var p = world.CentreOf(cover.RectTransform);

        world.Click(p);
        Assert.Equal(0, clicks); // the cover takes the click

        // The cover stays visible and active; only its group stops it from catching pointers, so
        // the same point now reaches the button.
        var group = cover.Node.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        world.Click(p);
        Assert.Equal(1, clicks);

        // a group on the button that stops interaction: the click reaches it but does nothing
        var buttonGroup = below.Node.AddComponent<CanvasGroup>();
        buttonGroup.Interactable = false;
        world.Click(p);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, below.CurrentSelectionState);
        // a group lower down that ignores the parents' groups takes interaction back
        buttonGroup.Interactable = true;
        // This group sits on the canvas root, above the button's own group. A control is
        // interactable only if the groups above it agree, so the outer one disables the button
        // although its own group allows interaction.
        var outer = world.Root.AddComponent<CanvasGroup>();
        outer.Interactable = false;
        Assert.False(below.IsInteractable());
        buttonGroup.IgnoreParentGroups = true;
        Assert.True(below.IsInteractable());
        // The cover's group still lets pointers through here, so this click tests the button's
        // interactability alone and brings the count from 1 to 2.
        world.Click(p);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        using var world = new UIWorld();
        var parent = Box(world, "Parent", Vector2.Zero, new Vector2(100, 100));
        var child = Box(world, "Child", Vector2.Zero, new Vector2(50, 50), parent.Node);
        parent.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = child.Node.AddComponent<CanvasGroup>();
        inner.Alpha = 0.5f;
        world.Layout();
        // Alpha is the product of the groups from the node upwards: the parent draws at 0.5 and
        // the child at 0.5 x 0.5 = 0.25. Once the inner group ignores its parents, the child is
        // back to its own 0.5.
        var items = UIDrawList.Collect(world.Engine);
        Assert.Equal(0.5f, items.Single(i => i.Graphic == parent).Alpha);
        Assert.Equal(0.25f, items.Single(i => i.Graphic == child).Alpha);
        inner.IgnoreParentGroups = true;
        items = UIDrawList.Collect(world.Engine);
        Assert.Equal(0.5f, items.Single(i => i.Graphic == child).Alpha);
        Assert.Equal(0.25f, CanvasGroups.GetAlpha(parent.Node) * 0.5f);
    }

    /// <summary>
    /// Finger 0 of the host input is the mouse and reports pointer id -1; finger n from 1 up is a
    /// touch and reports n - 1. Expected log entries hold the pointer id, not the finger number
    /// passed to Press.
    /// </summary>
    [Fact]
    public void Pointer_events_carry_the_pointer_id_mouse_minus_one_touches_from_zero()
    {
        using var world = new UIWorld();
        var left = Box(world, "Left", new Vector2(-300, 0), new Vector2(200, 200));
        var right = Box(world, "Right", new Vector2(300, 0), new Vector2(200, 200));
        var l = left.Node.AddComponent<PointerRecorder>();
        var r = right.Node.AddComponent<PointerRecorder>();
        var pl = world.CentreOf(left.RectTransform);
        var pr = world.CentreOf(right.RectTransform);

        // two fingers down in one frame, lifted in the next
        world.Host.Input.Press(1, pl).Press(2, pr);
        world.Step();
        world.Host.Input.Release(1, pl).Release(2, pr);
        world.Step();
        // A lifted touch no longer points at anything, so its exit follows the click. The mouse
        // case below has no exit, because the mouse still rests on the box after its button is
        // released.
        Assert.Equal(["enter 0", "down 0", "up 0", "click 0", "exit 0"], l.Log);
        Assert.Equal(["enter 1", "down 1", "up 1", "click 1", "exit 1"], r.Log);

        l.Log.Clear();
        world.Click(pl, finger: 0);
        Assert.Equal(["enter -1", "down -1", "up -1", "click -1"], l.Log); // the mouse stays over it
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks_and_every_fast_click_counts()
    {
        using var world = new UIWorld();
        var button = UIFactory.Button(world.Root, "Button", "Tap");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var p = world.CentreOf(button.Node.GetRectTransform());
        // All ten inputs are queued before the single step, so the event system has to process
        // each press and release in turn. Comparing only the state at the end of the frame would
        // see no press at all.
        for (var i = 0; i < 5; i++)
            world.Host.Input.Press(0, p).Release(0, p);
        world.Step();
        Assert.Equal(5, clicks);
    }

    [Fact]
    public void A_release_elsewhere_is_no_click_and_a_drag_goes_to_the_drag_handler()
    {
        using var world = new UIWorld();
        var a = Box(world, "A", new Vector2(-300, 0), new Vector2(200, 200));
        var b = Box(world, "B", new Vector2(300, 0), new Vector2(200, 200));
        var ra = a.Node.AddComponent<PointerRecorder>();
        var pa = world.CentreOf(a.RectTransform);
        var pb = world.CentreOf(b.RectTransform);
        // The path starts at (660, 540) on A and ends at (1260, 540) on B. The 4 pixel move logs
        // nothing, as it stays inside A and below the threshold; the long one leaves A and starts
        // the drag.
        world.Press(pa, 1);
        world.Move(pa + new Vector2(4, 0), 1); // under the drag threshold
        world.Move(pb, 1);
        world.Release(pb, 1);
        // The drag events and the up still go to A although the pointer is over B by then, since
        // the pressed object keeps the pointer until release. The up comes before the end of the
        // drag.
        Assert.Equal(["enter 0", "down 0", "exit 0", "begin drag 0", "drag 0", "up 0", "end drag 0"], ra.Log);
        Assert.DoesNotContain("click 0", ra.Log);
    }

    [Fact]
    public void A_hit_outside_a_mask_is_no_hit()
    {
        using var world = new UIWorld();
        // The mask spans 910 to 1010 in x and its child 760 to 1160. The point at x = 1100 is thus
        // inside the child but outside the mask, and must hit nothing.
        var maskRt = UIFactory.Rect(world.Root, "Mask", Vector2.Zero, new Vector2(100, 100));
        maskRt.Node.AddComponent<RectMask2D>();
        var inside = Box(world, "Big", Vector2.Zero, new Vector2(400, 400), maskRt.Node);
        world.Layout();
        Assert.Equal("Big", UIRaycaster.RaycastTop(world.Engine, new Vector2(960, 540))!.Value.Node.Name);
        Assert.Null(UIRaycaster.RaycastTop(world.Engine, new Vector2(1100, 540)));
        Assert.NotNull(inside);
    }

    [Fact]
    public void Pressing_a_control_selects_it_and_pressing_empty_space_deselects()
    {
        using var world = new UIWorld();
        var button = UIFactory.Button(world.Root, "Button", "Select me");
        var p = world.CentreOf(button.Node.GetRectTransform());
        world.Click(p);
        Assert.Equal(button.Node, world.Events.CurrentSelected);
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);
        // The point (10, 10) is in a corner of the screen, far from the centred button, so the
        // press lands on no control and clears the selection.
        world.Click(new Vector2(10, 10));
        Assert.Null(world.Events.CurrentSelected);
    }
}
