/*
 * Checks the arithmetic that places rectangles: canvas scale, anchors and pivots, rotated corners,
 * layout groups, grids, size fitters and the lookup of layout values. A typical test builds a
 * small tree under the root of a UIWorld, calls Layout and compares the resulting rectangles.
 * World rectangles have their origin at the bottom left with y up; the group tests turn them into
 * offsets from the parent's top left with LocalRect. Children added after a layout need another
 * Layout call before a group or fitter takes them into account.
 */
using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;

namespace Lumivex.Tests.Platform.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Absorbs the rounding of float arithmetic; the message gives both values because Assert.True
    /// would not show them.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) <= 0.01f, $"expected {expected}, got {actual}");

    [Theory]
    // screen, reference, match -> scale
    [InlineData(1920, 1080, 1920, 1080, 0f, 1f)]
    [InlineData(3840, 2160, 1920, 1080, 0.5f, 2f)]
    [InlineData(2400, 1080, 1920, 1080, 0f, 1.25f)]
    [InlineData(2400, 1080, 1920, 1080, 1f, 1f)]
    [InlineData(2400, 1080, 1920, 1080, 0.5f, 1.118034f)] // geometric mean of 1.25 and 1
    public void Canvas_scale_follows_the_screen_against_the_reference(int w, int h, int rw, int rh, float match, float scale)
    {
        // The canvas stands alone here, since the scale depends only on its two settings and the
        // size passed in. Match 0 takes the width ratio, 2400 / 1920 = 1.25, match 1 the height
        // ratio, 1080 / 1080 = 1, and 0.5 the root of their product.
        var canvas = new Canvas { ReferenceResolution = new Vector2(rw, rh), MatchWidthOrHeight = match };
        Near(scale, canvas.ComputeScale(new Vector2(w, h)), 0.0001f);
    }

    [Fact]
    public void A_root_canvas_covers_the_screen_in_canvas_units()
    {
        using var world = new UIWorld(2400, 1080);
        world.Canvas.MatchWidthOrHeight = 1; // scale by height: 1080 / 1080
        world.Canvas.ReferenceResolution = new Vector2(1920, 1080);
        world.Layout();
        // At scale 1 a canvas unit is a pixel, so the canvas is wider than its reference
        // resolution: 2400 and not 1920.
        Near(new Vector2(2400, 1080), world.Canvas.RectTransform.Size);
        var stretched = world.Root.CreateUIChild("Full");
        stretched.Stretch();
        world.Layout();
        var r = stretched.WorldRect;
        Assert.Equal(new RectF(0, 0, 2400, 1080), r);
    }

    [Fact]
    public void Anchors_pivot_size_and_offsets_place_a_rectangle_in_its_parent()
    {
        using var world = new UIWorld();
        var parent = UIFactory.Rect(world.Root, "Parent", Vector2.Zero, new Vector2(400, 200));
        // top-right corner anchor, pivot at its own top-right, 10 px in from the corner
        var child = parent.Node.CreateUIChild("Child");
        // Equal anchors fix a point, so SizeDelta is the size itself. The child's top right lies
        // at (1160 - 10, 640 - 10), and taking off 50 x 20 gives (1100, 610).
        child.AnchorMin = child.AnchorMax = new Vector2(1, 1);
        child.Pivot = new Vector2(1, 1);
        child.SizeDelta = new Vector2(50, 20);
        child.AnchoredPosition = new Vector2(-10, -10);
        world.Layout();
        // the parent is centred on a 1920 x 1080 screen: x 760..1160, y 440..640
        Assert.Equal(new RectF(1100, 610, 50, 20), child.WorldRect);

        // stretched horizontally with offsets: 20 in from the left, 30 from the right
        var bar = parent.Node.CreateUIChild("Bar");
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        // The offsets are measured from the two anchors, which lie on the parent's bottom corners.
        // So x runs from 760 + 20 to 1160 - 30 and y from 440 + 5 to 440 + 45, a bar of 350 x 40.
        bar.OffsetMin = new Vector2(20, 5);
        bar.OffsetMax = new Vector2(-30, 45);
        world.Layout();
        Near(new Vector2(350, 40), bar.Size);
        Assert.Equal(new RectF(780, 445, 350, 40), bar.WorldRect);
        Near(new Vector2(20, 5), bar.OffsetMin);
        Near(new Vector2(-30, 45), bar.OffsetMax);

        // the parent grows: the stretched child follows at once
        parent.SizeDelta = new Vector2(600, 200);
        // Read without a Layout call, because the size follows from the anchors and the parent:
        // 600 - 20 - 30 = 550.
        Near(new Vector2(550, 40), bar.Size);
    }

    [Fact]
    public void World_corners_follow_rotation_and_scale_about_the_pivot()
    {
        using var world = new UIWorld();
        var rt = UIFactory.Rect(world.Root, "Box", Vector2.Zero, new Vector2(100, 50));
        // With the pivot at the bottom left, that corner stays in place while the box turns and
        // grows around it.
        rt.Pivot = new Vector2(0, 0);
        rt.Rotation = 90;
        rt.LocalScale = new Vector3(2, 2, 1);
        world.Layout();
        var c = rt.GetWorldCorners();
        // the pivot stays at the parent's centre; width runs up, height runs left
        Near(new Vector2(960, 540), new Vector2(c[0].X, c[0].Y));
        // Corners come bottom-left, top-left, top-right, bottom-right, named before the rotation.
        // Doubled, the box is 200 x 100, so its height reaches 100 to the left and its width 200
        // upwards.
        Near(new Vector2(860, 540), new Vector2(c[1].X, c[1].Y));
        Near(new Vector2(860, 740), new Vector2(c[2].X, c[2].Y));
        Near(new Vector2(960, 740), new Vector2(c[3].X, c[3].Y));
        Assert.True(rt.ContainsScreenPoint(new Vector2(900, 700)));
        // This point would lie inside the box if the rotation were ignored, for then it would
        // cover x 960 to 1160 and y 540 to 640.
        Assert.False(rt.ContainsScreenPoint(new Vector2(1000, 560)));
    }

    /// <summary>
    /// Adds one child for each size and runs the layout, so the group has to be configured before
    /// the call.
    /// </summary>
    private static (RectTransform Group, List<RectTransform> Children) Row(UIWorld world, HorizontalOrVerticalLayoutGroup group, params Vector2[] sizes)
    {
        var rt = group.Node.GetRectTransform();
        var children = new List<RectTransform>();
        for (var i = 0; i < sizes.Length; i++)
        {
            var c = rt.Node.CreateUIChild("C" + i);
            c.SizeDelta = sizes[i];
            children.Add(c);
        }
        world.Layout();
        return (rt, children);
    }

    private static RectF LocalRect(RectTransform parent, RectTransform child)
    {
        var w = child.WorldRect;
        var p = parent.WorldRect;
        return new RectF(w.X - p.X, p.YMax - w.YMax, w.Width, w.Height); // x from the left, y from the top
    }

    [Fact]
    public void A_horizontal_group_places_children_with_padding_and_spacing_aligned_in_the_row()
    {
        using var world = new UIWorld();
        var node = UIFactory.Rect(world.Root, "Row", Vector2.Zero, new Vector2(500, 100)).Node;
        var group = node.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 5, 15);
        group.Spacing = 7;
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.MiddleRight;
        // The right edge lies at 500 - 20 = 480, so the row starts at 480 - 167 = 313 and the
        // second child at 313 + 100 + 7 = 420. Vertically the space runs from 5 to 85, with its
        // middle at 45, which gives tops of 25 and 35.
        var (rt, c) = Row(world, group, new Vector2(100, 40), new Vector2(60, 20));
        // 167 wide in all, right-aligned inside 500 - 20 padding; each centred vertically between the paddings
        Assert.Equal(new RectF(313, 25, 100, 40), LocalRect(rt, c[0]));
        Assert.Equal(new RectF(420, 35, 60, 20), LocalRect(rt, c[1]));
        Near(10 + 20 + 167, group.PreferredWidth);
        Near(5 + 15 + 40, group.PreferredHeight);
    }

    [Fact]
    public void Copies_of_a_group_each_place_their_own_children()
    {
        using var world = new UIWorld();
        var row = UIFactory.Rect(world.Root, "Row", new Vector2(0, 200), new Vector2(300, 50));
        var group = row.Node.AddComponent<HorizontalLayoutGroup>();
        (group.ChildControlWidth, group.ChildControlHeight, group.ChildForceExpandWidth) = (true, true, true);
        foreach (var name in new[] { "A", "B", "C" })
            row.Node.CreateUIChild(name);
        // copied before any layout, as a row template is
        var copies = new[] { new Vector2(0, 0), new Vector2(0, -200) }.Select(p =>
        {
            // Each copy has a group and three children of its own. A group that still pointed at
            // the source's children would leave the copied ones unplaced.
            var copy = world.Engine.Instantiate(row.Node, world.Root).GetRectTransform();
            copy.AnchoredPosition = p;
            return copy;
        }).ToList();
        // Select is lazy, so the ToList above is what creates the copies before this layout
        // instead of during the loop after it.
        world.Layout();
        // LocalRect takes away each row's own position, so all three rows must show the same
        // thirds of 300.
        foreach (var rt in copies.Prepend(row))
            Assert.Equal(new[] { new RectF(0, 0, 100, 50), new RectF(100, 0, 100, 50), new RectF(200, 0, 100, 50) },
                rt.Node.Children.Select(c => LocalRect(rt, c.GetRectTransform())));
    }

    [Fact]
    public void A_vertical_group_gives_children_their_preferred_sizes_and_shares_the_rest_by_flexibility()
    {
        using var world = new UIWorld();
        var node = UIFactory.Rect(world.Root, "Column", Vector2.Zero, new Vector2(200, 400)).Node;
        var group = node.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        // Without forced expansion the spare height goes only to children with a flexible height,
        // so A keeps exactly its preferred 50.
        group.ChildForceExpandHeight = false;
        var rt = node.GetRectTransform();
        var a = rt.Node.CreateUIChild("A");
        var ea = a.Node.AddComponent<LayoutElement>();
        ea.PreferredHeight = 50;
        var b = rt.Node.CreateUIChild("B");
        var eb = b.Node.AddComponent<LayoutElement>();
        eb.PreferredHeight = 30;
        eb.FlexibleHeight = 1;
        var cNode = rt.Node.CreateUIChild("C");
        var ec = cNode.Node.AddComponent<LayoutElement>();
        ec.PreferredHeight = 30;
        ec.FlexibleHeight = 3;
        var ignored = rt.Node.CreateUIChild("Ignored");
        // An ignored child takes neither height nor spacing, which is why only two gaps are
        // counted below, and it keeps its own size.
        ignored.Node.AddComponent<LayoutElement>().IgnoreLayout = true;
        ignored.SizeDelta = new Vector2(5, 5);
        world.Layout();
        // 400 - (50 + 30 + 30 + 20 spacing) = 270 shared 1:3
        Assert.Equal(new RectF(0, 0, 200, 50), LocalRect(rt, a));
        Assert.Equal(new RectF(0, 60, 200, 30 + 67.5f), LocalRect(rt, b));
        Assert.Equal(new RectF(0, 60 + 97.5f + 10, 200, 30 + 202.5f), LocalRect(rt, cNode));
        Near(new Vector2(5, 5), ignored.Size);
    }

    [Fact]
    public void A_vertical_group_squeezes_children_between_their_minimum_and_preferred_sizes()
    {
        using var world = new UIWorld();
        var node = UIFactory.Rect(world.Root, "Column", Vector2.Zero, new Vector2(100, 120)).Node;
        var group = node.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        var rt = node.GetRectTransform();
        var children = new List<RectTransform>();
        for (var i = 0; i < 2; i++)
        {
            var c = rt.Node.CreateUIChild("C" + i);
            var e = c.Node.AddComponent<LayoutElement>();
            e.MinHeight = 40;
            e.PreferredHeight = 100;
            children.Add(c);
        }
        world.Layout();
        // 120 lies a third of the way from 80 (the minimums) to 200 (the preferred sizes)
        Near(60, children[0].Size.Y);
        Near(60, children[1].Size.Y);
        Near(80, group.MinHeight);
        Near(200, group.PreferredHeight);
    }

    /// <summary>
    /// The six numbers are the column and row, counted from the top left, of cells 0, 1 and 3. Cell
    /// 3 is the telling one: with three columns it starts the second row along the horizontal axis,
    /// but ends the second column along the vertical one.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, 0, 0, 1, 0, 0, 1)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, 0, 0, 0, 1, 1, 1)]
    [InlineData(GridCorner.LowerRight, GridAxis.Horizontal, 2, 1, 1, 1, 2, 0)]
    public void A_grid_fills_cells_from_its_start_corner_along_its_start_axis(GridCorner corner, GridAxis axis,
        int x0, int y0, int x1, int y1, int x3, int y3)
    {
        using var world = new UIWorld();
        var node = UIFactory.Rect(world.Root, "Grid", Vector2.Zero, new Vector2(330, 500)).Node;
        var grid = node.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        var rt = node.GetRectTransform();
        var cells = Enumerable.Range(0, 5).Select(i => rt.Node.CreateUIChild("Cell" + i)).ToList();
        world.Layout();
        // A cell and its gap together measure 100 + 10 by 50 + 5, so a column and row become an
        // offset by multiplying with 110 and 55.
        void Cell(int i, int x, int y) => Assert.Equal(new RectF(x * 110, y * 55, 100, 50), LocalRect(rt, cells[i]));
        Cell(0, x0, y0);
        Cell(1, x1, y1);
        Cell(3, x3, y3);
        // Three columns need 3 x 100 + 2 x 10 = 320, and five cells fill two rows of 2 x 50 + 5 =
        // 105.
        Near(320, grid.PreferredWidth);
        Near(105, grid.PreferredHeight);
    }

    [Fact]
    public void A_flexible_grid_wraps_at_the_width_and_centres_its_block()
    {
        using var world = new UIWorld();
        var node = UIFactory.Rect(world.Root, "Grid", Vector2.Zero, new Vector2(250, 300)).Node;
        var grid = node.AddComponent<GridLayoutGroup>();
        // A fourth column would need 4 x 60 + 3 x 10 = 270, more than the 250 there are.
        grid.CellSize = new Vector2(60, 60);
        grid.Spacing = new Vector2(10, 10);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        var rt = node.GetRectTransform();
        var cells = Enumerable.Range(0, 7).Select(i => rt.Node.CreateUIChild("Cell" + i)).ToList();
        world.Layout();
        // three columns (3 x 60 + 2 x 10 = 200) centred in 250: 25 at the left
        Assert.Equal(new RectF(25, 0, 60, 60), LocalRect(rt, cells[0]));
        Assert.Equal(new RectF(165, 0, 60, 60), LocalRect(rt, cells[2]));
        Assert.Equal(new RectF(25, 70, 60, 60), LocalRect(rt, cells[3]));
        // The seventh cell is alone in its row and still starts at 25, since the block is centred
        // as a whole and not row by row.
        Assert.Equal(new RectF(25, 140, 60, 60), LocalRect(rt, cells[6]));
        Near(200, grid.PreferredHeight); // three rows
    }

    [Fact]
    public void A_content_size_fitter_grows_a_list_with_its_children()
    {
        using var world = new UIWorld();
        var node = UIFactory.Rect(world.Root, "List", Vector2.Zero, new Vector2(300, 10)).Node;
        var rt = node.GetRectTransform();
        // The pivot on the top edge stays in place, so the list grows downwards.
        rt.Pivot = new Vector2(0.5f, 1);
        var group = node.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(0, 0, 8, 8);
        group.Spacing = 4;
        // The group leaves the children's heights alone, so their own 40 is what it adds up for
        // the fitter.
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        var fitter = node.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 5; i++)
            rt.Node.CreateUIChild("Item" + i).SizeDelta = new Vector2(300, 40);
        world.Layout();
        Near(8 + 5 * 40 + 4 * 4 + 8, rt.Size.Y);
        Near(300, rt.Size.X); // not fitted horizontally
        // The sixth child adds its 40 and one more gap of 4, taking the height from 232 to 276.
        rt.Node.CreateUIChild("Item5").SizeDelta = new Vector2(300, 40);
        world.Layout();
        Near(8 + 6 * 40 + 5 * 4 + 8, rt.Size.Y);
    }

    [Fact]
    public void The_highest_priority_layout_element_decides_and_unset_values_fall_through()
    {
        using var world = new UIWorld();
        var rt = world.Root.CreateUIChild("Box");
        var image = rt.Node.AddComponent<Image>(); // asks nothing without a sprite
        var element = rt.Node.AddComponent<LayoutElement>();
        element.PreferredWidth = 120;
        Assert.Equal(120, LayoutUtility.GetPreferredWidth(rt));
        // Neither component sets a height, so the lookup ends at 0.
        Assert.Equal(0, LayoutUtility.GetPreferredHeight(rt));
        Assert.Equal(0, LayoutUtility.GetFlexibleWidth(rt));
        element.MinWidth = 200; // the preferred size is never below the minimum
        Assert.Equal(200, LayoutUtility.GetPreferredWidth(rt));
        Assert.NotNull(image);
    }
}
