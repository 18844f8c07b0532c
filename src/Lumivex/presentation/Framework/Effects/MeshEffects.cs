/*
 * Reshapes finished UI meshes by moving their vertices. ShapedQuad changes two corners directly in
 * the vertex helper, and ShapedImageEffect calls it. The two text effects work on a triangle list
 * instead: ModifyMesh reads the stream into a reused list, a static Apply changes it in place, and
 * the helper is cleared and refilled. Both count on six vertices a glyph in a fixed corner order.
 */
using System.Numerics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using Lumivex.Utilities;

namespace Lumivex.GameUI.Framework.Effects;

/// <summary>The reshaping the slanted images share: the two corners of one side of the first quad are moved.</summary>
public static class ShapedQuad
{
    public static void Apply(VertexHelper vh, SideEnum side, float offset, float factor)
    {
        if (vh.CurrentVertCount < 4)
            return;
        var direction = ShapedUIUtils.GetOffsetVector(side);
        Span<int> corners = [ShapedUIUtils.GetFirstVertexIndex(side), ShapedUIUtils.GetSecondVertexIndex(side)];
        foreach (var index in corners)
        {
            var v = vh.GetUIVertex(index);
            var p = v.Position;
            p.X += direction.X * offset;
            // factor scales Y about the local zero line before the shift: Y 50 with factor 0.5,
            // offset 10 and direction.Y 1 becomes 35. Offset 0 with factor 1 leaves the corner in
            // place.
            p.Y = p.Y * factor + direction.Y * offset;
            p.Z += direction.Z * offset;
            v.Position = p;
            vh.SetUIVertex(v, index);
        }
    }
}

/// <summary>Slants one side of an image.</summary>
public class ShapedImageEffect : Component, IMeshModifier
{
    public SideEnum side = SideEnum.Left;
    public float offset;
    public float factor = 1;

    public void ModifyMesh(VertexHelper vh) => ShapedQuad.Apply(vh, side, offset, factor);
}

/// <summary>Slants the glyphs of a text along a side, each glyph shifted further than the one before.</summary>
public class ShapedTextEffect : Component, IMeshModifier
{
    public SideEnum side = SideEnum.Left;
    public float offset;

    private List<UIVertex>? _stream;

    public void ModifyMesh(VertexHelper vh)
    {
        _stream ??= new List<UIVertex>();
        vh.GetUIVertexStream(_stream);
        if (_stream.Count == 0)
            return;
        Apply(_stream, side, offset);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_stream);
    }

    /// <summary>Reshapes a triangle list of six vertices a glyph in place.</summary>
    public static void Apply(List<UIVertex> list, SideEnum side, float offset)
    {
        // Positions within a glyph's six vertices that get an extra move, which changes the
        // glyph's shape. An unknown side throws before any vertex changes.
        var (a, b, c) = side switch
        {
            SideEnum.Left => (0, 5, 4),
            SideEnum.Top => (5, 0, 1),
            SideEnum.Right => (3, 1, 2),
            SideEnum.Bottom => (4, 2, 3),
            _ => throw new ArgumentOutOfRangeException(nameof(side), side, "not a side"),
        };
        var direction = ShapedUIUtils.GetOffsetVector(side);
        // The list must not be empty; ModifyMesh checks this first.
        var referenceX = list[0].Position.X;
        var shift = 0f;
        for (var i = 0; i < list.Count; i++)
        {
            var g = i - i % 6;
            // At a glyph's first vertex the span still starts at the previous glyph's first
            // vertex; for the other five it starts at this glyph's own.
            var span = g + 1 < list.Count ? list[g + 1].Position.X - referenceX : 0f;
            var v = list[i];
            if (i % 6 == 0)
            {
                referenceX = v.Position.X;
                // First vertices at X 0, 10, 20 and second ones at 10, 20, 30 have spans of 10,
                // 20, 20, so offset 0.1 gives shifts of 1, 3 and 5.
                shift += span * offset;
            }
            v.Position += direction * shift;
            var k = i % 6;
            if (k == a || k == b || k == c)
                v.Position += direction * (offset * span);
            list[i] = v;
        }
    }
}

/// <summary>Scales the glyph heights progressively along a line: glyph k's left edge by factor^k, its right edge by factor^(k+1).</summary>
public class TextPerspectiveEffect : Component, IMeshModifier
{
    /// <summary>
    /// 1 keeps the heights; 0, the default, flattens all but the first left edge to Y 0.
    /// </summary>
    public float factor;

    private List<UIVertex>? _stream;

    public void ModifyMesh(VertexHelper vh)
    {
        _stream ??= new List<UIVertex>();
        vh.GetUIVertexStream(_stream);
        if (_stream.Count < 6)
            return;
        Apply(_stream, factor);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_stream);
    }

    public static void Apply(List<UIVertex> list, float factor)
    {
        var scale = 1f;
        for (var g = 0; g + 6 <= list.Count; g += 6)
        {
            ScaleY(list, g + 0, scale);
            ScaleY(list, g + 4, scale);
            ScaleY(list, g + 5, scale);
            // The scale carries over, so a right edge matches the next left edge: factor 0.5 gives
            // 1 and 0.5, then 0.5 and 0.25.
            scale *= factor;
            ScaleY(list, g + 1, scale);
            ScaleY(list, g + 2, scale);
            ScaleY(list, g + 3, scale);
        }
    }

    private static void ScaleY(List<UIVertex> list, int index, float scale)
    {
        var v = list[index];
        v.Position = v.Position with { Y = v.Position.Y * scale };
        list[index] = v;
    }
}
