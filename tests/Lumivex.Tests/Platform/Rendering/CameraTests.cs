/*
 * Checks that the camera's viewport, screen and world mappings agree with hand-worked positions
 * and with the GL matrix it hands to shaders. The tests build a camera with a known position and
 * size, convert points in both directions and compare within a small distance. The z of a viewport
 * or screen point is the distance in front of the camera, so with the camera at z = -10 a z of 10
 * lands on the world plane z = 0. No window or GL context is needed.
 */
using System.Numerics;
using Lumivex.Platform.Rendering;

namespace Lumivex.Tests.Platform.Rendering;

public sealed class CameraTests
{
    private static void Close(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Size 5 is half the view's height, and the 16:9 screen makes half the width 5 * 16 / 9, about
    /// 8.89. The off-centre position exposes a mapping that forgets to add it.
    /// </summary>
    private static Camera Ortho(float rotation = 0) => new()
    {
        Position = new Vector3(2, 1, -10),
        OrthographicSize = 5,
        Rotation = rotation,
        ScreenSize = new Vector2(1920, 1080),
    };

    /// <summary>
    /// For (0.25, 0.75) the point lies a quarter of the view left of and above the centre: x = 2 -
    /// 4.44 = -2.44 and y = 1 + 2.5 = 3.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 2f, 1f)]
    [InlineData(1f, 1f, 2f + 5f * 16f / 9f, 6f)]
    [InlineData(0f, 0f, 2f - 5f * 16f / 9f, -4f)]
    [InlineData(0.25f, 0.75f, 2f - 2.5f * 16f / 9f, 3.5f)]
    public void OrthographicViewportMapsToWorldUnits(float vx, float vy, float wx, float wy)
    {
        var cam = Ortho();
        Close(new Vector3(wx, wy, 0), cam.ViewportToWorldPoint(new Vector3(vx, vy, 10)));
        Close(new Vector3(vx, vy, 10), cam.WorldToViewportPoint(new Vector3(wx, wy, 0)));
        Close(new Vector3(vx * 1920, vy * 1080, 10), cam.WorldToScreenPoint(new Vector3(wx, wy, 0)));
    }

    [Fact]
    public void RotationTurnsTheViewAboutItsAxis()
    {
        var cam = Ortho(90);
        // the camera's right edge now points along world +y
        Close(new Vector3(2, 1 + 5f * 16f / 9f, 0), cam.ViewportToWorldPoint(new Vector3(1, 0.5f, 10)));
        // The same quarter turn sends the camera's top edge along world -x, so the half height of
        // 5 is taken from x.
        Close(new Vector3(2 - 5, 1, 0), cam.ViewportToWorldPoint(new Vector3(0.5f, 1, 10)));
    }

    [Fact]
    public void CameraRectLimitsThePixelsAndAspect()
    {
        var cam = Ortho();
        // The right half of the screen is 960 x 1080 pixels, so the aspect falls to about 0.89 and
        // half the view's width to about 4.44 units; the height stays 10 units.
        cam.Rect = new RectF(0.5f, 0, 0.5f, 1);
        Assert.Equal(new RectInt(960, 0, 960, 1080), cam.PixelRect);
        Assert.Equal(960f / 1080f, cam.Aspect, 5);
        // the left edge of the half-screen camera is screen x 960
        var world = cam.ScreenToWorldPoint(new Vector3(960, 540, 10));
        Close(new Vector3(2 - 5 * 960f / 1080f, 1, 0), world);
    }

    [Fact]
    public void PerspectiveViewportPointsLieOnTheFrustumAtTheGivenDistance()
    {
        var cam = new Camera
        {
            Orthographic = false,
            FieldOfView = 90,
            Position = new Vector3(0, 0, -10),
            ScreenSize = new Vector2(1600, 900),
        };
        Close(new Vector3(10 * 16f / 9f, 0, 0), cam.ViewportToWorldPoint(new Vector3(1, 0.5f, 10)));
        // With a 90 degree field of view half the height equals the distance, as tan 45 is 1. At
        // distance 20 the bottom edge is at y = -20, and z is -10 + 20 = 10.
        Close(new Vector3(0, -20, 10), cam.ViewportToWorldPoint(new Vector3(0.5f, 0, 20)));
        Close(new Vector3(1, 0.5f, 10), cam.WorldToViewportPoint(new Vector3(10 * 16f / 9f, 0, 0)));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 33f)]
    [InlineData(false, 0f)]
    [InlineData(false, -71f)]
    public void TheGlMatrixAgreesWithThePointMapping(bool orthographic, float rotation)
    {
        var cam = new Camera
        {
            Orthographic = orthographic,
            Rotation = rotation,
            Position = new Vector3(3, -2, -10),
            ScreenSize = new Vector2(1280, 720),
        };
        var m = cam.GetViewProjectionMatrix();
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(4, 1, 0), new Vector3(-3, 5, 0) })
        {
            // Vector4.Transform multiplies a row vector by the matrix. The division by W matters
            // for the perspective cases, where W changes with depth.
            var clip = Vector4.Transform(new Vector4(p, 1), m);
            var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            var vp = cam.WorldToViewportPoint(p);
            Assert.Equal(vp.X, ndc.X * 0.5f + 0.5f, 3);
            Assert.Equal(vp.Y, ndc.Y * 0.5f + 0.5f, 3);
            // GL clips depth to -1..1, so points in view must stay in that range.
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
            // The z that came back with the viewport point is the distance needed to undo the
            // mapping.
            Close(p, cam.ViewportToWorldPoint(vp));
        }
    }

    [Fact]
    public void PixelProjectionPutsTheOriginAtTheBottomLeft()
    {
        var m = Camera.PixelProjection(200, 100);
        var a = Vector4.Transform(new Vector4(0, 0, 0, 1), m);
        var b = Vector4.Transform(new Vector4(200, 100, 0, 1), m);
        Assert.Equal(new Vector2(-1, -1), new Vector2(a.X, a.Y));
        Assert.Equal(new Vector2(1, 1), new Vector2(b.X, b.Y));
    }
}
