/*
 * Checks the triangle lists that images and texts build: the order, position, uv and colour of the
 * vertices, and when a list is rebuilt. Each test makes its own UIWorld, creates a widget through
 * UIFactory, sets its properties and reads GetMesh, mostly without a layout pass. The two small
 * modifiers sit on an image's node and reshape its mesh during a rebuild, in the order they were
 * added. Vertices come three to a triangle and six to a quad, with y pointing up.
 */
using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using Lumivex.Tests.Platform.Text;
using Lumivex.Tests.TestSupport;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Tests.Platform.UI;

/// <summary>Moves the first vertex of the mesh, as a slanting effect would.</summary>
internal sealed class NudgeFirstVertex : Component, IMeshModifier
{
    /// <summary>
    /// Counts rebuilds, also those with an empty mesh, because it is raised before the early
    /// return.
    /// </summary>
    public int Calls;

    public void ModifyMesh(VertexHelper vh)
    {
        Calls++;
        if (vh.CurrentVertCount == 0)
            return;
        // Both triangles of a quad share vertex 0, so this one change moves entries 0 and 5 of the
        // finished triangle list.
        var v = vh.GetUIVertex(0);
        v.Position += new Vector3(0, 10, 0);
        vh.SetUIVertex(v, 0);
    }
}

/// <summary>Rewrites the mesh from its triangle list, scaling every y.</summary>
internal sealed class ScaleStream : Component, IMeshModifier
{
    public void ModifyMesh(VertexHelper vh)
    {
        var list = new List<UIVertex>();
        vh.GetUIVertexStream(list);
        for (var i = 0; i < list.Count; i++)
        {
            var v = list[i];
            v.Position = v.Position with { Y = v.Position.Y * 2 };
            list[i] = v;
        }
        // The list already holds the whole mesh, three entries a triangle, so the old vertices
        // must go first; otherwise the scaled triangles would join the unscaled ones.
        vh.Clear();
        vh.AddUIVertexTriangleStream(list);
    }
}

// switches the process-wide UI language, which every text reads
[Collection(GlobalStateCollection.Name)]
public sealed class GraphicMeshTests
{
    /// <summary>
    /// Drops z, so expected corners can be written as plain pairs.
    /// </summary>
    private static Vector2 P(UIVertex v) => new(v.Position.X, v.Position.Y);

    [Fact]
    public void An_image_is_a_quad_of_its_rectangle_and_mesh_modifiers_reshape_it_on_every_rebuild()
    {
        using var world = new UIWorld();
        var image = UIFactory.Image(world.Root, "Image", Color.Red, size: new Vector2(100, 50));
        var mesh = image.GetMesh();
        // triangles 0-1-2 and 2-3-0 of the corners bottom-left, top-left, top-right, bottom-right
        Assert.Equal([new(-50, -25), new(-50, 25), new(50, 25), new(50, 25), new(50, -25), new(-50, -25)], mesh.Select(P));
        Assert.All(mesh, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));

        var nudge = image.Node.AddComponent<NudgeFirstVertex>();
        // Neither size nor colour has changed since the last GetMesh, so the test asks for the
        // rebuild itself. Vertex 0 then goes from y -25 to -15.
        image.SetVerticesDirty();
        mesh = image.GetMesh();
        Assert.Equal(new Vector2(-50, -15), P(mesh[0]));
        Assert.Equal(new Vector2(-50, -15), P(mesh[5]));
        image.Node.AddComponent<ScaleStream>();
        image.RectTransform.SizeDelta = new Vector2(100, 60); // a new size rebuilds the mesh by itself
        // The modifiers run in the order they were added: the corner at y -30 is nudged to -20 and
        // then doubled to -40. The other order would give -60 + 10 = -50. The top edge is only
        // doubled, from 30 to 60.
        mesh = image.GetMesh();
        Assert.Equal(new Vector2(-50, -40), P(mesh[0]));
        Assert.Equal(new Vector2(50, 60), P(mesh[2]));
        // The first GetMesh came before the modifier was added, so only the dirty rebuild and the
        // resize count.
        Assert.Equal(2, nudge.Calls);
    }

    /// <summary>
    /// The last four numbers are the bounds of the filled part, left, bottom, right, top, in a 100
    /// x 100 image centred on zero. A quarter from the right, for example, leaves x 25 to 50 at
    /// full height.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigins.Left, 0.25f, -50f, -50f, -25f, 50f)]
    [InlineData(FillMethod.Horizontal, FillOrigins.Right, 0.25f, 25f, -50f, 50f, 50f)]
    [InlineData(FillMethod.Vertical, FillOrigins.Bottom, 0.5f, -50f, -50f, 50f, 0f)]
    [InlineData(FillMethod.Vertical, FillOrigins.Top, 0.5f, -50f, 0f, 50f, 50f)]
    public void A_linear_fill_draws_the_filled_part_from_its_origin(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        using var world = new UIWorld();
        var image = UIFactory.Image(world.Root, "Fill", Color.White, size: new Vector2(100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        // The bounds are taken over all vertices, so the check does not depend on how the filled
        // part is cut into triangles.
        var xs = image.GetMesh().Select(v => v.Position.X).ToList();
        var ys = image.GetMesh().Select(v => v.Position.Y).ToList();
        Assert.Equal((x0, y0, x1, y1), (xs.Min(), ys.Min(), xs.Max(), ys.Max()));
        // uvs follow the positions
        Assert.All(image.GetMesh(), v => Assert.Equal((v.Position.X + 50) / 100, v.Uv.X, 4));
    }

    /// <summary>
    /// The expected area is the amount times 100 x 100. An eighth is half of one 50 x 50 quarter, a
    /// triangle of 1250.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2500f)]
    [InlineData(0.5f, 5000f)]
    [InlineData(0.125f, 1250f)]
    [InlineData(0.875f, 8750f)]
    [InlineData(0f, 0f)]
    public void A_radial_fill_covers_its_share_of_the_rectangle(float amount, float area)
    {
        using var world = new UIWorld();
        var image = UIFactory.Image(world.Root, "Radial", Color.White, size: new Vector2(100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = amount;
        var mesh = image.GetMesh();
        var total = 0f;
        // An empty mesh, as for an amount of 0, skips the loop and leaves the total at 0.
        for (var i = 0; i + 2 < mesh.Count; i += 3)
        {
            var a = P(mesh[i]);
            var b = P(mesh[i + 1]);
            var c = P(mesh[i + 2]);
            // Half the cross product of two edges is the triangle's area; the absolute value makes
            // the winding irrelevant. Overlapping triangles would be counted twice and so fail the
            // comparison.
            total += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        // the sweep from the bottom clockwise: a quarter is the lower-left quarter exactly
        Assert.Equal(area, total, 0);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        using var world = new UIWorld();
        var image = UIFactory.Image(world.Root, "Sliced", Color.White, size: new Vector2(200, 100));
        // the mesh reads only the texture's size: no GL object behind it
        var texture = new Texture2D(null!, 0, 40, 40, TextureFormat.Rgba8, false, ownsHandle: false);
        image.Sprite = new Sprite(texture, new RectF(0, 0, 40, 40), new Vector2(0.5f, 0.5f)) { Border = new Vector4(10, 10, 10, 10) };
        image.Type = ImageType.Sliced;
        // The two borders on each axis cut the image into 3 x 3 quads. The outer columns stay 10
        // wide while the middle one stretches to 180, and a border of 10 in a 40 pixel texture
        // puts the inner uvs at 0.25 and 0.75.
        var mesh = image.GetMesh();
        Assert.Equal(9 * 6, mesh.Count);
        var xs = mesh.Select(v => v.Position.X).Distinct().Order().ToList();
        var us = mesh.Select(v => v.Uv.X).Distinct().Order().ToList();
        Assert.Equal([-100f, -90f, 90f, 100f], xs);
        Assert.Equal([0f, 0.25f, 0.75f, 1f], us);
        image.FillCenter = false;
        // Without the centre quad only the eight around it are left.
        Assert.Equal(8 * 6, image.GetMesh().Count);
    }

    [FontFact]
    public void A_text_mesh_has_six_vertices_a_glyph_in_the_order_mesh_effects_read()
    {
        using var world = new UIWorld();
        var text = UIFactory.Text(world.Root, "Text", "Ab c", 40, TextAnchor.UpperLeft, size: new Vector2(400, 100), font: Fonts.Get());
        var mesh = text.GetMesh();
        Assert.Equal(4 * 6, mesh.Count); // the space has a quad too, without area
        // There is one page entry for each quad, not for each vertex.
        Assert.Equal(4, text.GlyphPages.Count);
        for (var g = 0; g < 4; g++)
        {
            var q = mesh.Skip(g * 6).Take(6).Select(P).ToList();
            // Glyph 2 is the space: its six vertices fall on one point, which keeps vertex index /
            // 6 equal to the character index.
            if (g == 2)
            {
                Assert.All(q, p => Assert.Equal(q[0], p));
                continue;
            }
            // top-left, top-right, bottom-right, bottom-right, bottom-left, top-left
            Assert.True(q[0].Y > q[4].Y && q[0].X < q[1].X, $"glyph {g}");
            Assert.Equal(q[0].Y, q[1].Y);
            Assert.Equal(q[2], q[3]);
            Assert.Equal(q[0], q[5]);
            Assert.Equal(q[0].X, q[4].X);
            Assert.Equal(q[2].Y, q[4].Y);
        }
    }

    [FontFact]
    public void A_shadowed_text_draws_its_glyphs_first_moved_and_in_the_shadow_colour()
    {
        using var world = new UIWorld();
        var text = UIFactory.Text(world.Root, "Text", "Ab", 40, TextAnchor.UpperLeft, size: new Vector2(400, 100), font: Fonts.Get());
        text.Color = new Color(1, 1, 1, 0.5f);
        // Copied into a list, so the comparison cannot be upset by a later rebuild.
        var plain = text.GetMesh().ToList();
        text.ShadowColor = new Color(0, 0, 0, 0.8f);
        text.ShadowOffset = new Vector2(3, -4);
        var shadowed = text.GetMesh().ToList();
        Assert.Equal(2 * plain.Count, shadowed.Count);
        // The shadow's quads need page entries too: two glyphs drawn twice.
        Assert.Equal(4, text.GlyphPages.Count);
        for (var i = 0; i < plain.Count; i++)
        {
            // the shadow, under the glyphs: moved, black, as transparent as the glyph times its own alpha
            Assert.Equal(plain[i].Position + new Vector3(3, -4, 0), shadowed[i].Position);
            // The alpha is 0.5 x 0.8 = 0.4, and 0.4 x 255 = 102.
            Assert.Equal(new Color32(0, 0, 0, 102), shadowed[i].Color);
            Assert.Equal(plain[i], shadowed[plain.Count + i]);
        }
        // A fully transparent shadow adds no vertices, even though the offset is still set.
        text.ShadowColor = Color.Clear;
        Assert.Equal(plain, text.GetMesh());
    }

    [FontFact]
    public void Outside_text_is_shown_with_its_tags_and_rich_text_is_styled()
    {
        using var world = new UIWorld();
        var rich = UIFactory.Text(world.Root, "Rich", "<color=#FF0000>ab</color>", 30, font: Fonts.Get());
        var raw = UIFactory.Text(world.Root, "Raw", "<color=#FF0000>ab</color>", 30, font: Fonts.Get());
        raw.SupportRichText = false;
        raw.HorizontalOverflow = HorizontalWrapMode.Overflow; // one line, nothing cut
        Assert.Equal(2 * 6, rich.GetMesh().Count);
        Assert.All(rich.GetMesh(), v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        // With rich text off, each of the 25 characters, tags included, gets a quad, against two
        // quads for the styled label. That is also why the raw width can be asked to exceed five
        // times the rich one.
        Assert.Equal("<color=#FF0000>ab</color>".Length * 6, raw.GetMesh().Count);
        Assert.True(raw.PreferredWidth > rich.PreferredWidth * 5);
    }

    [FontFact]
    public void A_text_asks_the_layout_for_its_width_on_one_line_and_its_height_wrapped_at_its_width()
    {
        using var world = new UIWorld();
        var font = Fonts.Get();
        var text = UIFactory.Text(world.Root, "Text", "one two three four five six", 20, TextAnchor.UpperLeft, size: new Vector2(60, 20), font: font);
        var settings = text.GetSettings(1f)!;
        // The preferred width ignores the rectangle, while the preferred height is measured at its
        // width of 60, where the words need at least three lines.
        Assert.Equal(TextLayout.GetPreferredWidth(text.Value, settings), text.PreferredWidth, 3);
        Assert.Equal(TextLayout.GetPreferredHeight(text.Value, settings, 60), text.PreferredHeight, 3);
        Assert.True(text.PreferredHeight >= font.LineHeight(20) * 3);

        // in a fitted layout the label's rectangle grows to the wrapped height
        var fitter = text.Node.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        world.Layout();
        // Only the height is fitted, so the width stays 60 and the wrapping that gave the
        // preferred height still holds.
        Assert.Equal(text.PreferredHeight, text.RectTransform.Size.Y, 3);
    }

    [FontFact]
    public void A_text_follows_the_ui_language_unless_it_has_a_font_of_its_own()
    {
        // The language is static and outlives the test, so it is put back in the finally block,
        // after the world has been disposed at the end of the try block.
        var before = UIResources.Language;
        try
        {
            using var world = new UIWorld();
            var text = UIFactory.Text(world.Root, "Text", "直", 30);
            UIResources.Language = FontLanguage.Japanese;
            Assert.Same(UIResources.GetFont(FontLanguage.Japanese), text.ResolvedFont);
            UIResources.Language = FontLanguage.SimplifiedChinese;
            Assert.Same(UIResources.GetFont(FontLanguage.SimplifiedChinese), text.ResolvedFont);
            // From here the text's own font must win, although the language changes once more.
            text.Font = UIResources.GetFont(FontLanguage.TraditionalChinese);
            UIResources.Language = FontLanguage.Japanese;
            Assert.Same(UIResources.GetFont(FontLanguage.TraditionalChinese), text.ResolvedFont);
        }
        finally
        {
            UIResources.Language = before;
        }
    }
}
