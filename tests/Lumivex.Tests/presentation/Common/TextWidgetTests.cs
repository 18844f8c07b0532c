/*
 * Checks the effects that move vertices of text and image meshes: letter and row spacing, slanted
 * sides, and perspective scaling. Most tests build a small mesh by hand, with Glyphs for text or
 * QuadHelper for an image, run the effect on it and compare positions with numbers worked out
 * beforehand. Two tests use a UIWorld instead, to see the effect on the mesh of a real label or
 * image. The text meshes hold six vertices a glyph in a fixed order, and the expected arrays and
 * index arithmetic rely on it.
 */
using System.Numerics;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.Framework.Effects;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using Lumivex.Tests.Platform.UI;
using Lumivex.Utilities;

namespace Lumivex.Tests.presentation.Common;

internal static class Glyphs
{
    /// <summary>A glyph quad as a text mesh lists it: top-left, top-right, bottom-right, bottom-right, bottom-left, top-left.</summary>
    public static IEnumerable<UIVertex> Quad(float x, float y, float w = 10, float h = 20)
    {
        var c = new Color32(255, 255, 255, 255);
        UIVertex V(float px, float py) => new(new Vector3(px, py, 0), c, Vector2.Zero);
        // The y axis points up, so y is the bottom edge. Index 4 is the bottom-left corner that
        // Corners reads, and a width and height of 0 put all six vertices on one point.
        return [V(x, y + h), V(x + w, y + h), V(x + w, y), V(x + w, y), V(x, y), V(x, y + h)];
    }

    /// <summary>
    /// Glyphs are 10 wide by default, so x values 10 apart give neighbours that touch.
    /// </summary>
    public static List<UIVertex> Row(float y, params float[] xs) => xs.SelectMany(x => Quad(x, y)).ToList();

    /// <summary>The x and y of each glyph's bottom-left corner.</summary>
    public static (float X, float Y)[] Corners(List<UIVertex> list) =>
        Enumerable.Range(0, list.Count / 6).Select(g => (list[g * 6 + 4].Position.X, list[g * 6 + 4].Position.Y)).ToArray();
}

public sealed class TextSpacingTests
{
    [Fact]
    public void Two_rows_left_and_upper_aligned_spread_by_column_and_row()
    {
        var mesh = Glyphs.Row(100, 0, 10, 20);
        mesh.AddRange(Glyphs.Row(70, 0, 10));
        var chars = TextSpacing.Apply(mesh, (int)TextAnchor.UpperLeft, 5, 10);
        Assert.Equal([(0, 0), (0, 1), (0, 2), (1, 0), (1, 1)], chars.Select(c => (c.Row, c.Column)));
        // With the upper-left alignment the first glyph stays. Column c moves right by 5c, so x 20
        // becomes 30, and row 1 moves down by 10, from 70 to 60.
        Assert.Equal([(0f, 100f), (15f, 100f), (30f, 100f), (0f, 60f), (15f, 60f)], Glyphs.Corners(mesh));
    }

    [Theory]
    // alignment, spacing x, spacing y -> x moves of the three glyphs of the top row, y move of the top and bottom rows
    [InlineData(TextAnchor.MiddleCenter, 4, 0, new[] { -4f, 0f, 4f }, 0f, 0f)]
    [InlineData(TextAnchor.UpperRight, 4, 0, new[] { -8f, -4f, 0f }, 0f, 0f)]
    [InlineData(TextAnchor.LowerLeft, 0, 10, new[] { 0f, 0f, 0f }, 10f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0, 10, new[] { 0f, 0f, 0f }, 5f, -5f)]
    [InlineData(TextAnchor.UpperCenter, 0, 10, new[] { 0f, 0f, 0f }, 0f, -10f)]
    public void Offsets_keep_the_alignment(TextAnchor alignment, float sx, float sy, float[] topMoves, float topDy, float bottomDy)
    {
        var mesh = Glyphs.Row(100, 0, 10, 20);
        mesh.AddRange(Glyphs.Row(70, 0));
        var before = Glyphs.Corners(mesh);
        TextSpacing.Apply(mesh, (int)alignment, sx, sy);
        var after = Glyphs.Corners(mesh);
        // The moves are counted from the aligned edge. With three glyphs and a spacing of 4,
        // centred text moves by (column - 1) × 4 and right-aligned text by (column - 2) × 4. Rows
        // work the same way: a spacing of 10 is split into 5 and -5 for the middle.
        Assert.Equal(topMoves, Enumerable.Range(0, 3).Select(i => after[i].X - before[i].X));
        Assert.Equal(topDy, after[0].Y - before[0].Y);
        Assert.Equal(bottomDy, after[3].Y - before[3].Y);
    }

    [Fact]
    public void A_quad_without_area_is_skipped_but_counted_and_an_unknown_alignment_moves_nothing()
    {
        var mesh = Glyphs.Row(100, 0, 10);
        mesh.AddRange(Glyphs.Quad(20, 100, 0, 0)); // the space between two words
        mesh.AddRange(Glyphs.Row(100, 30));
        var chars = TextSpacing.Apply(mesh, (int)TextAnchor.UpperLeft, 5, 0);
        Assert.Equal([0, 1, 3], chars.Select(c => c.CharacterIndex));
        Assert.Equal([0, 1, 2], chars.Select(c => c.Column));
        // The last glyph has character index 3 but column 2, so it moves by 2 × 5, from 30 to 40.
        // Counting the space as a column would have given 45.
        Assert.Equal(40f, Glyphs.Corners(mesh)[3].X);
        Assert.Equal(20f, Glyphs.Corners(mesh)[2].X); // the space stays

        var other = Glyphs.Row(100, 0, 10);
        // 9 is the unknown alignment here, so even a spacing of 5 both ways leaves the glyphs in
        // place.
        TextSpacing.Apply(other, 9, 5, 5);
        Assert.Equal([(0f, 100f), (10f, 100f)], Glyphs.Corners(other));
    }

    [Fact]
    public void On_a_label_the_spacing_reshapes_the_mesh_and_zero_spacing_leaves_it()
    {
        using var world = new UIWorld();
        var label = UIFactory.Text(world.Root, "Spaced", "ABC", 30, TextAnchor.UpperLeft, size: new Vector2(600, 60));
        world.Layout();
        // The positions are copied into an array, so a later rebuild of the mesh cannot change
        // what is compared.
        var plain = label.GetMesh().Select(v => v.Position).ToArray();
        var spacing = label.Node.AddComponent<TextSpacing>();
        // Asks for a rebuild, so that the next GetMesh takes the newly added component into
        // account. Its spacing is still zero at this point.
        label.SetVerticesDirty();
        Assert.Equal(plain, label.GetMesh().Select(v => v.Position));
        spacing.spacingX = 7;
        label.SetVerticesDirty();
        var spaced = label.GetMesh().Select(v => v.Position).ToArray();
        Assert.Equal(plain.Length, spaced.Length);
        // With six vertices a glyph, index 12 is the first vertex of the third glyph. That is
        // column 2, so it moves by 2 × 7 = 14.
        Assert.Equal(14f, spaced[12].X - plain[12].X, 3); // the third glyph
    }
}

public sealed class MeshEffectTests
{
    /// <summary>
    /// Makes a quad 100 wide and 50 high. No triangles are added, since the test reads the vertices
    /// by index; the order below must match the pairs in the expected arrays.
    /// </summary>
    private static VertexHelper QuadHelper()
    {
        var vh = new VertexHelper();
        var c = new Color32(255, 255, 255, 255);
        // bottom-left, top-left, top-right, bottom-right
        vh.AddVert(new Vector3(0, 0, 0), c, Vector2.Zero);
        vh.AddVert(new Vector3(0, 50, 0), c, Vector2.Zero);
        vh.AddVert(new Vector3(100, 50, 0), c, Vector2.Zero);
        vh.AddVert(new Vector3(100, 0, 0), c, Vector2.Zero);
        return vh;
    }

    [Theory]
    [InlineData(SideEnum.Top, 10, 1, new[] { 0f, 0f, 10f, 50f, 110f, 50f, 100f, 0f })]
    [InlineData(SideEnum.Left, 10, 1, new[] { 0f, 10f, 0f, 60f, 100f, 50f, 100f, 0f })]
    [InlineData(SideEnum.Right, 0, 0.5f, new[] { 0f, 0f, 0f, 50f, 100f, 25f, 100f, 0f })]
    [InlineData(SideEnum.Bottom, -5, 1, new[] { -5f, 0f, 0f, 50f, 100f, 50f, 95f, 0f })]
    public void ShapedImageEffect_moves_the_two_corners_of_its_side(SideEnum side, float offset, float factor, float[] expected)
    {
        var vh = QuadHelper();
        // On the top and bottom sides the offset moves x, on the left and right sides y. The
        // factor scales the coordinate, as in the Right row where y 50 × 0.5 = 25. Each row leaves
        // either the offset at 0 or the factor at 1, so the two are seen separately.
        new ShapedImageEffect { side = side, offset = offset, factor = factor }.ModifyMesh(vh);
        var actual = Enumerable.Range(0, 4).SelectMany(i => new[] { vh.GetUIVertex(i).Position.X, vh.GetUIVertex(i).Position.Y });
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void TextPerspectiveEffect_scales_each_edge_by_a_power_of_the_factor()
    {
        // The glyphs are lifted off y 0 because a bottom edge at 0 would stay 0 under any factor,
        // and its scaling would not show.
        var mesh = Glyphs.Row(0, 0, 10, 20).Select(v => { v.Position.Y += 10; return v; }).ToList(); // glyphs from y 10 to 30
        var unchanged = mesh.ToList();
        TextPerspectiveEffect.Apply(unchanged, 1);
        Assert.Equal(mesh, unchanged);
        TextPerspectiveEffect.Apply(mesh, 0.5f);
        // glyph k: left corners × 0.5^k, right corners × 0.5^(k+1)
        Assert.Equal([30f, 15f, 5f, 5f, 10f, 30f], mesh.Take(6).Select(v => v.Position.Y));
        // The left edge of this glyph, 15 and 5, equals the right edge of the one before, so
        // touching glyphs stay joined.
        Assert.Equal([15f, 7.5f, 2.5f, 2.5f, 5f, 15f], mesh.Skip(6).Take(6).Select(v => v.Position.Y));
    }

    [Fact]
    public void ShapedTextEffect_shifts_each_glyph_further_along_the_side()
    {
        var mesh = Glyphs.Row(0, 0, 10);
        ShapedTextEffect.Apply(mesh, SideEnum.Left, 0.5f);
        // glyph 0: span 10, shift 5, its left corners (0, 5, 4) another 0.5 × 10 up
        Assert.Equal([30f, 25f, 5f, 5f, 10f, 30f], mesh.Take(6).Select(v => v.Position.Y));
        // glyph 1: the span from the first glyph's left to its own right is 20, shift 5 + 10; later spans are its own width
        Assert.Equal([45f, 35f, 15f, 15f, 20f, 40f], mesh.Skip(6).Select(v => v.Position.Y));
        // A shift along the left side changes y only, so the x values are still those of the two
        // glyphs.
        Assert.All(mesh, v => Assert.True(v.Position.X is 0 or 10 or 20));
        Assert.Throws<ArgumentOutOfRangeException>(() => ShapedTextEffect.Apply(Glyphs.Row(0, 0), (SideEnum)7, 1));
        var vh = new VertexHelper();
        // An empty mesh is accepted and stays empty.
        new ShapedTextEffect().ModifyMesh(vh);
        Assert.Equal(0, vh.CurrentVertCount);
    }

    [Fact]
    public void ShapedRawImage_slants_its_quad()
    {
        using var world = new UIWorld();
        var rt = UIFactory.Rect(world.Root, "Shaped", Vector2.Zero, new Vector2(100, 50));
        var image = rt.Node.AddComponent<ShapedRawImage>();
        image.side = SideEnum.Top;
        image.offset = 10;
        var mesh = image.GetMesh();
        // The rectangle is centred on its origin, so its corners lie at ±50 and ±25, and -50 + 10
        // = -40. Contains leaves the vertex order open.
        Assert.Contains(mesh, v => v.Position == new Vector3(-40, 25, 0)); // top-left moved right by 10
        // The bottom-left corner is not on the chosen side and keeps its place.
        Assert.Contains(mesh, v => v.Position == new Vector3(-50, -25, 0));
    }
}
