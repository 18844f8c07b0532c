/*
 * Computes the sizes and positions of UI rectangles in one pass over a tree of nodes.
 * LayoutRebuilder lists the active nodes, asks their elements for sizes from the leaves up, then
 * lets controllers set sizes from the root down, finishing widths before it starts on heights.
 * Layout groups store the totals they work out in the asking step; parents read them through
 * LayoutUtility, and the groups use them again when they divide their space. The child list a
 * group gathers in its horizontal asking step serves its three later steps, so the four calls must
 * keep that order. Results are written through RectTransform, which places the nodes.
 */
using System.Numerics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;

namespace Lumivex.Platform.UI;

/// <summary>
/// Sizes a rectangle asks of the layout. A negative value means "no opinion"; among the elements of
/// one node the one with the highest priority that has an opinion decides.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>
    /// Layout groups answer 0 and LayoutElement starts at 1, so a size set on a LayoutElement wins
    /// over the group on the same node unless its priority is lowered.
    /// </summary>
    int LayoutPriority { get; }

    /// <summary>Called children first, before the widths are set.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Called children first, after the widths are set (text heights depend on them).</summary>
    void CalculateLayoutInputVertical();
}

/// <summary>Sets sizes and positions: its own (a fitter) or its children's (a layout group).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its own rectangle; runs before the groups of the same node.</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>Overrides the sizes a node asks of its layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>
    /// Works in two places: groups leave the node out of their child list, and GetProperty skips
    /// this element's sizes.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// Here and below, -1 leaves the decision to other elements of the node, while 0 is a real
    /// answer that can override them.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;
    /// <summary>
    /// Nothing to calculate: the sizes are set from outside and read as they are.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>
/// Resolves the several elements on a node into one number per size; a node where no element has an
/// opinion counts as 0. Axis 0 is horizontal, and any other value is taken as vertical.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetProperty(rect, e => e.MinWidth, 0);

    /// <summary>
    /// Minimum and preferred are resolved separately and may come from different components, so the
    /// larger is taken: a minimum of 80 with a preferred 50 gives 80. Code that blends from minimum
    /// to preferred relies on this order.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetProperty(rect, e => e.MinWidth, 0), GetProperty(rect, e => e.PreferredWidth, 0));

    public static float GetFlexibleWidth(RectTransform rect) => GetProperty(rect, e => e.FlexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => GetProperty(rect, e => e.MinHeight, 0);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetProperty(rect, e => e.MinHeight, 0), GetProperty(rect, e => e.PreferredHeight, 0));

    public static float GetFlexibleHeight(RectTransform rect) => GetProperty(rect, e => e.FlexibleHeight, 0);

    /// <summary>
    /// The element must be enabled to count, so disabling it puts the node back into its group at
    /// the next pass.
    /// </summary>
    public static bool IsIgnored(Node node)
    {
        foreach (var c in node.Components)
            if (c is LayoutElement { Enabled: true, IgnoreLayout: true, IsDestroyed: false })
                return true;
        return false;
    }

    /// <summary>The value of the highest-priority element that has one (the largest among equals).</summary>
    public static float GetProperty(RectTransform rect, Func<ILayoutElement, float> property, float fallback)
    {
        var value = fallback;
        var priority = int.MinValue;
        foreach (var c in rect.Node.Components)
        {
            if (c is not ILayoutElement e || c.IsDestroyed || !c.Enabled)
                continue;
            if (c is LayoutElement { IgnoreLayout: true })
                continue;
            // Negative answers are dropped before priorities are compared, so a high-priority
            // element without an opinion does not hide a lower one that has one.
            var v = property(e);
            if (v < 0)
                continue;
            // A higher priority replaces the value even when its own is smaller: a group asking
            // 200 at priority 0 and a LayoutElement asking 120 at priority 1 give 120, in either
            // component order.
            if (e.LayoutPriority > priority)
            {
                priority = e.LayoutPriority;
                value = v;
            }
            else if (e.LayoutPriority == priority && v > value)
            {
                value = v;
            }
        }
        return value;
    }
}

/// <summary>
/// The layout pass of a canvas: sizes asked children first, then set parents first, widths before
/// heights, then every rectangle placed.
/// </summary>
public static class LayoutRebuilder
{
    // node lists of the passes under way (a layout callback may lay out another canvas): reused, so a frame's layout allocates nothing
    [ThreadStatic] private static Stack<List<Node>>? _lists;

    public static void Rebuild(RectTransform root)
    {
        // The field is thread-static, so it starts as null on each thread and is created on first
        // use there.
        var lists = _lists ??= new Stack<List<Node>>();
        // The list leaves the stack while this pass uses it, so a nested Rebuild takes a different
        // one and cannot overwrite the nodes being walked.
        var nodes = lists.Count > 0 ? lists.Pop() : new List<Node>();
        try
        {
            // The list is fixed from here on: a node activated or added by a callback is first
            // laid out in the next pass.
            Collect(root.Node, nodes);
            // horizontal
            for (var i = nodes.Count - 1; i >= 0; i--)
                CalculateInputs(nodes[i], horizontal: true);
            // Forward order puts parents first: a group sets its children's widths before their
            // own groups divide those widths.
            foreach (var n in nodes)
                RunControllers(n, horizontal: true);
            // vertical
            for (var i = nodes.Count - 1; i >= 0; i--)
                CalculateInputs(nodes[i], horizontal: false);
            // By now both the widths and the heights asked for are known, so heights can be handed
            // down in the same parent-first order.
            foreach (var n in nodes)
                RunControllers(n, horizontal: false);
        }
        finally
        {
            // The list must go back empty, because the next pass appends to it without clearing;
            // this also drops the references to the nodes.
            nodes.Clear();
            lists.Push(nodes);
        }
        // Positions depend on the parent's size and pivot, so they are applied once more when all
        // sizes are settled. Unlike the layout steps, this walk includes inactive nodes.
        root.ApplyTree();
    }

    /// <summary>Lays out the canvas the rectangle belongs to now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        // With a canvas, the root canvas is asked to update its layout, not just this rectangle;
        // without one, only the tree below the rectangle is laid out.
        var canvas = CanvasGroups.FindCanvas(rect.Node)?.RootCanvas;
        if (canvas != null)
            canvas.UpdateLayout();
        else
            Rebuild(rect);
    }

    // by index over the live list: a callback may add or remove components
    private static void CalculateInputs(Node n, bool horizontal)
    {
        var components = n.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || components[i] is not { Enabled: true, IsDestroyed: false })
                continue;
            // Caught per component, so one that throws is logged and the rest of the pass still
            // runs; whatever sizes it held before stay in use.
            try
            {
                if (horizontal)
                    e.CalculateLayoutInputHorizontal();
                else
                    e.CalculateLayoutInputVertical();
            }
            catch (Exception x)
            {
                Diagnostics.EngineDebug.LogException(x);
            }
        }
    }

    // self controllers (size fitters) first, then the rest
    private static void RunControllers(Node n, bool horizontal)
    {
        // A fitter changes the size of its own rectangle, and a group on the same node divides
        // that size, so the fitter has to run first.
        for (var pass = 0; pass < 2; pass++)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not ILayoutController controller || !c.Enabled || c.IsDestroyed)
                    continue;
                // Pass 0 lets only self controllers through and pass 1 only the others, so a
                // controller that stays in place runs once per axis.
                if ((c is ILayoutSelfController) != (pass == 0))
                    continue;
                try
                {
                    if (horizontal)
                        controller.SetLayoutHorizontal();
                    else
                        controller.SetLayoutVertical();
                }
                catch (Exception x)
                {
                    Diagnostics.EngineDebug.LogException(x);
                }
            }
        }
    }

    private static void Collect(Node node, List<Node> nodes)
    {
        // An inactive node takes its whole subtree out of the pass.
        if (!node.ActiveSelf)
            return;
        // Adding a node before its children is what makes the list work both ways: read forwards
        // it gives parents first, read backwards children first.
        nodes.Add(node);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], nodes);
    }
}

/// <summary>Base of the layout groups: padding, child alignment and the sizes they ask for.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Index 0 is the horizontal axis and 1 the vertical. The values last from one calculation to
    /// the next and are zero before the first.
    /// </summary>
    private Vector2[] _total = new Vector2[2]; // (min, preferred) per axis
    private float[] _flexible = new float[2];
    /// <summary>
    /// Filled by CalculateLayoutInputHorizontal and only read by the later steps, so a child added
    /// in between waits for the next pass.
    /// </summary>
    protected List<RectTransform> RectChildren { get; private set; } = [];

    public RectOffset Padding { get; set; } = new();

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => Node.GetRectTransform();

    public float MinWidth => _total[0].X;
    public float PreferredWidth => _total[0].Y;
    public float FlexibleWidth => _flexible[0];
    public float MinHeight => _total[1].X;
    public float PreferredHeight => _total[1].Y;
    public float FlexibleHeight => _flexible[1];
    public int LayoutPriority => 0;

    // a copy lays out its own children: nothing of the original's working state is shared
    protected override void OnCloned()
    {
        // RectOffset is a mutable object, so the copy needs its own: otherwise editing the padding
        // of one group would move the children of the other.
        Padding = new RectOffset(Padding.Left, Padding.Right, Padding.Top, Padding.Bottom);
        _total = new Vector2[2];
        _flexible = new float[2];
        RectChildren = [];
    }

    /// <summary>
    /// Gathers the children that take part, in sibling order. Overrides call this first, because
    /// their totals are computed from the list. Children without a rectangle are left out.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        foreach (var child in Node.Children)
        {
            if (!child.ActiveSelf || LayoutUtility.IsIgnored(child))
                continue;
            if (child.GetComponent<RectTransform>() is { } rt)
                RectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => _total[axis].X;
    protected float GetTotalPreferredSize(int axis) => _total[axis].Y;
    protected float GetTotalFlexibleSize(int axis) => _flexible[axis];

    /// <summary>
    /// Sizes include the padding. A negative flexible size means the group has no opinion on it, as
    /// for other elements.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _total[axis] = new Vector2(min, preferred);
        _flexible[axis] = flexible;
    }

    /// <summary>0 start, 0.5 centre, 1 end of the axis (the vertical axis counts from the top).</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        // The anchor is read as row times 3 plus column: value 5 is column 2 and row 1, giving 1
        // horizontally and 0.5 vertically. The row division is an integer one, made before the
        // multiplication.
        var a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>
    /// Finds where a block of content starts, measured from the left or top edge. With a width of
    /// 300, padding of 10 on both sides and content of 100, the surplus is 180, so a centred block
    /// starts at 10 + 90 = 100. When the content is too large the surplus is negative: start
    /// alignment still begins at the padding, and the others move the block back past it.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        var surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis, measured from the left or the top, at a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);

    /// <summary>Places a child along an axis keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        SetChildAlongAxis(child, axis, pos, axis == 0 ? child.Size.X : child.Size.Y);
}

/// <summary>Children in a row or a column with spacing; can control and expand their sizes.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>
    /// Gives each child a flexible weight of at least 1 on this axis, so spare space is shared even
    /// among children that ask for none.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    /// <summary>
    /// When off, a child keeps its present width, which then serves as both its minimum and its
    /// preferred size.
    /// </summary>
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    /// <summary>
    /// Changes only the order in which children are placed along the main axis; the totals stay the
    /// same.
    /// </summary>
    public bool ReverseArrangement { get; set; }

    /// <summary>
    /// Works out what the group asks for on one axis: the sum of the children along its direction,
    /// the largest child across it.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the group's direction: the vertical axis of a row or the
        // horizontal axis of a column.
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds spacing after every child, so the last one is taken off: padding 20,
        // spacing 10 and children of 50 and 70 give 160 - 10 = 150. Without children there is
        // nothing to remove.
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        // Keeps the total preferred size at or above the minimum, which the blend in
        // SetChildrenAlongAxis divides by.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Needs the totals from CalcAlongAxis for the same axis and the group's own size, which its
    /// parent or a fitter has set by now.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var count = RectChildren.Count;
        if (alongOtherAxis)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var i = 0; i < count; i++)
            {
                var child = RectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // A child takes the inner space within its limits. With 180 inside, a minimum of
                // 50 and a preferred 100, it gets 100, or the full 180 if it is flexible.
                var required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The child keeps its size and is aligned inside its slot: a child of 60 in a
                    // slot of 180, centred, moves by 60. If the slot equals the child's size the
                    // offset is 0, and GetStartOffset alone aligns it.
                    var offset = (required - (axis == 0 ? child.Size.X : child.Size.Y)) * alignment;
                    SetChildAlongAxis(child, axis, start + offset);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        // Space per unit of flexible weight; it stays 0 unless there is space beyond the preferred
        // total. A surplus of 90 over a total weight of 3 gives 30.
        var multiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // No child wants the spare space, so the whole block is aligned in it. The padding is
            // subtracted because GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                multiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // How far children grow from minimum to preferred: totals of 100 and 200 in a size of 150
        // give 0.5. Below the minimum it stays 0, so children keep their minimum and overflow.
        // Equal totals would divide by zero and need no blend.
        var lerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            lerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (var k = 0; k < count; k++)
        {
            var child = RectChildren[ReverseArrangement ? count - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            // With a minimum of 40, a preferred 80 and a blend of 0.5 the slot is 60. The flexible
            // share is added only once the blend no longer matters, since a surplus means every
            // child already has its preferred size.
            var childSize = min + (preferred - min) * lerp + flexible * multiplier;
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                var offset = (childSize - (axis == 0 ? child.Size.X : child.Size.Y)) * alignment;
                SetChildAlongAxis(child, axis, pos + offset);
            }
            // Advances by the slot, not by the child's own size, so children that keep their size
            // stay evenly laid out in expanded slots.
            pos += childSize + Spacing;
        }
    }

    /// <summary>
    /// Used for both asking and placing, so the slots add up to the totals as long as the
    /// children's answers do not change in between.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = axis == 0 ? child.Size.X : child.Size.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to children of fixed size too: their slot grows while they keep their size.
        if (forceExpand)
            flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>
/// A row: the horizontal axis adds the children up, the vertical one takes the largest.
/// </summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// A column: the horizontal axis takes the largest child, the vertical one adds them up.
/// </summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>
/// The numbers matter: SetLayoutVertical takes the value modulo 2 as the right side and the value
/// divided by 2 as the lower side.
/// </summary>
public enum GridCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

/// <summary>
/// The direction filled first: Horizontal completes a row before starting the next, Vertical
/// completes a column.
/// </summary>
public enum GridAxis
{
    Horizontal = 0,
    Vertical = 1,
}

public enum GridConstraint
{
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>Children in cells of one size, filled row by row (or column by column) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int _constraintCount = 2;

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; }
    public GridAxis StartAxis { get; set; }
    public GridConstraint Constraint { get; set; }

    public int ConstraintCount
    {
        get => _constraintCount;
        // Kept at 1 or more because the cell calculations divide by it.
        set => _constraintCount = Math.Max(1, value);
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var count = RectChildren.Count;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                // Rounds up to whole columns: 7 children in 3 rows need 3. The small subtraction
                // keeps a rounding error in an exact quotient from adding a column.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Aims at a roughly square grid: 10 children have a root of about 3.16 and ask for
                // 4 columns. The minimum stays at one column.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // There is one gap fewer than there are columns, so one spacing is taken off: 3 cells of
        // 100 with spacing 10 need 330 - 10 = 320.
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        var count = RectChildren.Count;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // The width is already final here, because heights are asked for only after widths
                // are set; the number of rows depends on it.
                var width = RectTransform.Size.X;
                // Adding one spacing makes up for the missing gap after the last cell: a width of
                // 320 without padding, with cells of 100 and spacing 10, gives 330 / 110 = 3. The
                // small addition keeps rounding from losing a column that just fits.
                var perRow = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)perRow);
                break;
        }
        // Minimum and preferred are the same, since cells have a fixed size and cannot shrink.
        var space = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal()
    {
        // The cell width has to be set already, because content below may need it to work out its
        // height.
        foreach (var child in RectChildren)
            SetChildAlongAxis(child, 0, 0, CellSize.X); // placed in the vertical pass
    }

    public override void SetLayoutVertical()
    {
        var size = RectTransform.Size;
        var count = RectChildren.Count;
        // Also protects the clamps below, whose lower bound of 1 would exceed an upper bound of 0
        // and throw.
        if (count == 0)
            return;
        int cellsX, cellsY;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = _constraintCount;
            cellsY = count > cellsX ? (int)MathF.Ceiling(count / (float)cellsX - 0.001f) : 1;
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            cellsY = _constraintCount;
            cellsX = count > cellsY ? (int)MathF.Ceiling(count / (float)cellsY - 0.001f) : 1;
        }
        else
        {
            // A cell step of zero or less cannot be divided by, so the number of cells is treated
            // as unlimited and later cut down to the number of children.
            cellsX = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellsY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int perMain, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            // The number of cells filled before wrapping. The clamps then limit the block to what
            // the children need, so 2 children in a row with room for 5 are aligned as a block of
            // 2.
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(count / (float)perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(count / (float)perMain));
        }
        // The block without padding, which GetStartOffset adds itself.
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (StartAxis == GridAxis.Horizontal)
            {
                // With 3 cells per line, child 5 lands in column 2 of row 1 here, and in column 1
                // of row 2 when columns are filled first.
                x = i % perMain;
                y = i / perMain;
            }
            else
            {
                x = i / perMain;
                y = i % perMain;
            }
            // Starting from the right or the bottom mirrors the index within the block: in 3
            // columns, column 0 becomes 2. An incomplete last row then leaves its gap on the left.
            if (cornerX == 1)
                x = actualX - 1 - x;
            if (cornerY == 1)
                y = actualY - 1 - y;
            // Positions count from the left and the top, so a larger y is further down. The width
            // is set again together with the position.
            SetChildAlongAxis(RectChildren[i], 0, start.X + (CellSize.X + Spacing.X) * x, CellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
        }
    }
}

public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>Sizes its own rectangle to what its content asks for (a layout group's or a text's size).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    /// <summary>
    /// Unconstrained, the starting value, leaves the size on that axis alone.
    /// </summary>
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    public void SetLayoutVertical() => Fit(1, VerticalFit);

    /// <summary>
    /// Reads the sizes asked for by the elements on its own node, which were calculated earlier in
    /// the pass. It runs after the parent's group, so it replaces a size that group has just set.
    /// If no element has an opinion the size becomes 0.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
            return;
        var rt = Node.GetRectTransform();
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The anchors stay as they are; the part they span is subtracted so that the final size
        // matches what was asked.
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectAxis.Horizontal : RectAxis.Vertical, size);
    }
}
