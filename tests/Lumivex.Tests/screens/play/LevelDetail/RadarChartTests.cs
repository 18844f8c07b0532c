/*
 * Checks the radar chart's geometry and values without opening a window. A renderer on a bare node
 * is given ratings, then its mesh is built into a VertexHelper and read back vertex by vertex. The
 * mesh is built anew on request, so a test sets the values first and asks for the mesh afterwards.
 * Forced values count at once, while the animated case also needs a world whose clock is stepped.
 */
using System.Numerics;
using Lumivex.GameUI.LevelDetail;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.TestSupport;
using Lumivex.Tests.presentation.Shared;

namespace Lumivex.Tests.Screens.Play.LevelDetail;

[Collection(GlobalStateCollection.Name)]
public sealed class RadarChartTests
{
    private static RadarChartRenderer Radar()
    {
        var node = new Node("Radar");
        node.AddComponent<RectTransform>();
        return node.AddComponent<RadarChartRenderer>();
    }

    private static VertexHelper Mesh(RadarChartRenderer radar)
    {
        var vh = new VertexHelper();
        radar.BuildMesh(vh);
        return vh;
    }

    /// <summary>
    /// The fill has a centre and six corners (7 vertices, 6 triangles), and the outline has four
    /// vertices and two triangles for each of six edges. A disc adds 21 vertices and 20 triangles
    /// per corner, so radius 10 gives 157 vertices and 414 indices; zero or a negative radius
    /// leaves 31 and 54.
    /// </summary>
    [Theory]
    [InlineData(10f, 7 + 24 + 6 * 21, 3 * (6 + 12 + 6 * 20))]
    [InlineData(0f, 7 + 24, 3 * (6 + 12))]
    [InlineData(-1f, 7 + 24, 3 * (6 + 12))]
    public void The_mesh_has_the_fill_the_outline_and_the_discs_only_with_a_radius(float circleRadius, int vertices, int indices)
    {
        var radar = Radar();
        radar.circleRadius = circleRadius;
        radar.ForceUpdateValues([1, 1, 1, 1, 1, 1]);
        var vh = Mesh(radar);
        Assert.Equal((vertices, indices), (vh.CurrentVertCount, vh.CurrentIndexCount));
    }

    [Fact]
    public void Corners_lie_on_their_axes_starting_straight_down()
    {
        var radar = Radar();
        // The last value is 0.5, so its corner lies halfway along an axis of length 100:
        // (-86.6025, -50) becomes (-43.3013, -25).
        radar.ForceUpdateValues([1, 1, 1, 1, 1, 0.5f]);
        var expected = new[]
        {
            new Vector2(0, -100), new Vector2(86.6025f, -50), new Vector2(86.6025f, 50),
            new Vector2(0, 100), new Vector2(-86.6025f, 50), new Vector2(-43.3013f, -25),
        };
        var vh = Mesh(radar);
        Assert.Equal(Vector3.Zero, vh.GetUIVertex(0).Position);
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(expected[i].X, radar.Corner(i).X, 3);
            Assert.Equal(expected[i].Y, radar.Corner(i).Y, 3);
            Assert.Equal(expected[i].X, vh.GetUIVertex(1 + i).Position.X, 3);
            Assert.Equal(expected[i].Y, vh.GetUIVertex(1 + i).Position.Y, 3);
        }
        // the outline of the first edge is offset by half its width either side
        var first = vh.GetUIVertex(7).Position;
        Assert.Equal(1f, Vector2.Distance(new Vector2(first.X, first.Y), expected[0]), 3);
    }

    [Fact]
    public void All_zero_collapses_onto_the_origin_and_forced_values_are_clamped()
    {
        var radar = Radar();
        radar.ForceUpdateValues([0, 0, 0, 0, 0, 0]);
        var vh = Mesh(radar);
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            var p = vh.GetUIVertex(i).Position;
            // The corners sit on the origin here, so the disc radius bounds how far a vertex may
            // lie from it.
            Assert.True(new Vector2(p.X, p.Y).Length() <= radar.circleRadius + 1e-3f, $"vertex {i} at {p}");
        }
        radar.ForceUpdateValues([1.5f, -0.2f, 0.3f, 1, 0, 0.5f]);
        Assert.Equal(new[] { 1f, 0f, 0.3f, 1f, 0f, 0.5f }, radar.Values);
    }

    [Fact]
    public void Animating_reaches_the_ratings_over_five_unclamped_and_leaves_the_callers_ratings_undivided()
    {
        using var world = new SharedScreensWorld();
        var radar = Radar();
        var ratings = new[] { 4.5f, 3, 5, 0, 2.25f, 6 };
        // Ratings are divided by five without clamping, so 4.5 ends at 0.9 and 6 at 1.2, unlike
        // forced values.
        radar.AnimateToValues(ratings, 0.75f);
        Assert.Equal(new[] { 4.5f, 3, 5, 0, 2.25f, 6 }, ratings);
        // The values are still zero after 0.15 s and have arrived by 1.15 s.
        world.Seconds(0.15);
        Assert.All(radar.Values, v => Assert.Equal(0f, v));
        world.Seconds(1.0);
        var expected = new[] { 0.9f, 0.6f, 1f, 0f, 0.45f, 1.2f };
        for (var i = 0; i < 6; i++)
            Assert.Equal(expected[i], radar.Values[i], 4);
        Assert.Equal(-120f, radar.Corner(5).Length() * -1, 3);
    }
}
