/*
 * Covers how a UICurveDrawer turns viewport points into offsets from the camera and into the
 * spline of its shape renderer. Each test gets a drawer, a shape and a camera from Build.
 * Assigning ViewPorts is enough to refresh both LocalPoints and the spline, so the asserts follow
 * without a frame in between. The last test needs the camera just as Build leaves it, with no
 * target assigned.
 */
using System.Numerics;
using Lumivex.GameUI.Framework;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.UI;
using Lumivex.Tests.presentation.Furniture;

namespace Lumivex.Tests.presentation.Common;

/// <summary>
/// Sharing the EngineLog collection keeps xUnit from running these tests beside the other classes
/// in it, which capture the same log.
/// </summary>
[Collection("EngineLog")]
public sealed class CurveDrawerTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    private (UICurveDrawer Drawer, SplineShapeRenderer Shape, Camera Camera) Build()
    {
        var camera = new Camera { Position = new Vector3(100, 50, -10), OrthographicSize = 5, ScreenSize = new Vector2(1600, 900) };
        var node = new Node("Curve", _world.Root);
        var shape = node.AddComponent<SplineShapeRenderer>();
        shape.renderCamera = camera;
        var drawer = node.AddComponent<UICurveDrawer>();
        drawer.shapeHandler = shape;
        drawer.renderCamera = camera;
        return (drawer, shape, camera);
    }

    [Fact]
    public void Points_are_scaled_about_the_centre_and_made_relative_to_the_camera()
    {
        var (drawer, _, camera) = Build();
        drawer.ViewPorts = [new Vector2(0.5f, 0.5f), new Vector2(1, 1), new Vector2(0, 0.25f)];
        // a half height of 5 and a width of 16:9: the viewport's corner is (8.888, 5) from the centre; scale 0.8
        Assert.Equal(Vector3.Zero, drawer.LocalPoints[0]);
        Assert.Equal(8.8888f * 0.8f, drawer.LocalPoints[1].X, 3);
        Assert.Equal(4f, drawer.LocalPoints[1].Y, 3);
        Assert.Equal(-8.8888f * 0.8f, drawer.LocalPoints[2].X, 3);
        Assert.Equal(-2f, drawer.LocalPoints[2].Y, 3);
        // Scaling about the centre: 0.5 + (1 - 0.5) * 0.8 = 0.9 and 0.5 + (0 - 0.5) * 0.8 = 0.1,
        // rounded to hide float error.
        var scaled = UICurveDrawer.ScaleViewPort(new Vector2(1, 0), 0.8f);
        Assert.Equal((0.9f, 0.1f), (MathF.Round(scaled.X, 5), MathF.Round(scaled.Y, 5)));
        Assert.NotNull(camera);
    }

    [Fact]
    public void Two_points_get_one_tangent_each_of_length_a_tenth()
    {
        var (drawer, shape, _) = Build();
        drawer.ViewPorts = [new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.6f)];
        var spline = shape.Spline;
        Assert.Equal(2, spline.Count);
        // The outer sides of the two end points have no neighbour to aim at, so those tangents are
        // zero.
        Assert.Equal(Vector2.Zero, spline.GetLeftTangent(0));
        Assert.Equal(0.1f, spline.GetRightTangent(0).Length(), 5);
        Assert.Equal(0.1f, spline.GetLeftTangent(1).Length(), 5);
        Assert.Equal(Vector2.Zero, spline.GetRightTangent(1));
        var towardsSecond = Vector2.Normalize(spline.GetPosition(1) - spline.GetPosition(0));
        Assert.Equal(towardsSecond.X * 0.1f, spline.GetRightTangent(0).X, 5);
        // A left tangent points back to the point before, hence the minus sign.
        Assert.Equal(-towardsSecond.Y * 0.1f, spline.GetLeftTangent(1).Y, 5);

        // coinciding points: no direction, no tangent
        drawer.ViewPorts = [new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)];
        Assert.Equal(Vector2.Zero, shape.Spline.GetRightTangent(0));
    }

    [Fact]
    public void A_camera_without_a_target_is_reported()
    {
        using var log = new EngineLogCapture();
        var (drawer, _, camera) = Build();
        // Validate reports the problem by its result and in the error log, so the capture has to
        // be open before it runs.
        Assert.False(drawer.Validate());
        Assert.Contains(UICurveDrawer.MissingTargetMessage, log.Errors);
        Assert.NotNull(camera);
    }
}
