/*
 * Checks the geometry and the simulation behind lines, splines and particle bursts without a GL
 * context. Line building appends triangle vertices to a list, and the tests inspect their count,
 * positions and colours. Spline tests sample points and compare tangents. Particle tests advance
 * an emitter by explicit time steps, so results depend on the steps given and not on real time.
 */
using System.Numerics;
using Lumivex.Platform.Rendering;

namespace Lumivex.Tests.Platform.Rendering;

public sealed class ShapesAndParticlesTests
{
    [Fact]
    public void AStraightLineIsOneQuadOfItsWidth()
    {
        var output = new List<SpriteVertex>();
        // One segment is two triangles, so 6 vertices, and a width of 2 reaches 1 to either side
        // of the line.
        Lines.Build([new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 0)], new LineStyle(2, Color.Red), false, output);
        Assert.Equal(6, output.Count); // the repeated point is dropped
        Assert.Equal(-1f, output.Min(v => v.Position.Y), 4);
        Assert.Equal(1f, output.Max(v => v.Position.Y), 4);
        Assert.All(output, v => Assert.Equal(new Color32(255, 0, 0), v.Color));
    }

    [Fact]
    public void CornersGetMiterJoinsAndClosedShapesCloseUp()
    {
        var output = new List<SpriteVertex>();
        Lines.Build([new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 10)], new LineStyle(2, Color.White), false, output);
        // Two segments of 6 vertices. The join moves the segments' shared corners and adds no
        // triangles of its own.
        Assert.Equal(12, output.Count);
        // the outer corner of a right angle lies at (11, -1), the inner one at (9, 1)
        Assert.Contains(output, v => Vector2.Distance(v.Position, new Vector2(11, -1)) < 1e-3f);
        Assert.Contains(output, v => Vector2.Distance(v.Position, new Vector2(9, 1)) < 1e-3f);

        output.Clear();
        // The closed flag adds a fourth segment from the last point back to the first: 4 * 6 = 24
        // vertices.
        Lines.Build([new(0, 0), new(4, 0), new(4, 4), new(0, 4)], new LineStyle(1, Color.White), true, output);
        Assert.Equal(24, output.Count);

        output.Clear();
        // A single point has no segment and must yield nothing instead of failing.
        Lines.Build([new Vector2(3, 3)], new LineStyle(1, Color.White), false, output);
        Assert.Empty(output);
    }

    [Fact]
    public void WidthAndColourRunAlongTheLength()
    {
        var output = new List<SpriteVertex>();
        // Width runs from 0 to 4 and colour from black to white. At x = 5, half the length, the
        // width is 2, so the edge is at y = 1, and the colour is about 128.
        Lines.Build([new(0, 0), new(5, 0), new(10, 0)], new LineStyle(0, 4, Color.Black, Color.White), false, output);
        var atMiddle = output.Where(v => Math.Abs(v.Position.X - 5) < 1e-4f).ToList();
        Assert.Equal(1f, atMiddle.Max(v => v.Position.Y), 3);
        Assert.Equal(128, atMiddle[0].Color.R, 1f);
    }

    [Fact]
    public void ASplinePassesThroughItsPointsWithContinuousDirection()
    {
        var s = new Spline();
        s.Add(new Vector2(0, 0));
        s.Add(new Vector2(1, 2));
        s.Add(new Vector2(3, 1));
        s.Add(new Vector2(4, 3));
        s.SetSmoothTangents();
        var pts = s.Sample(8);
        // Three segments of 8 steps share their end points, so there are 24 + 1 samples and sample
        // 8 is the second point.
        Assert.Equal(3 * 8 + 1, pts.Count);
        Assert.Equal(new Vector2(0, 0), pts[0]);
        Assert.True(Vector2.Distance(new Vector2(1, 2), pts[8]) < 1e-4f);
        Assert.True(Vector2.Distance(new Vector2(4, 3), pts[^1]) < 1e-4f);
        for (var k = 0; k < 2; k++)
        {
            // The tangents are normalised because the test asks for the same direction on both
            // sides of a point, not the same speed. The loop visits the two inner points, where
            // segments meet.
            var end = Vector2.Normalize(s.EvaluateTangent(k, 1));
            var start = Vector2.Normalize(s.EvaluateTangent(k + 1, 0));
            Assert.True(Vector2.Dot(end, start) > 0.9999f, $"kink at point {k + 1}");
        }
    }

    [Fact]
    public void ContinuousModeKeepsTangentsOppositeAndLinearModeDrawsStraight()
    {
        var s = new Spline();
        s.Add(new Vector2(0, 0));
        s.Add(new Vector2(1, 0));
        s.SetTangentMode(1, SplineTangentMode.Continuous);
        s.SetLeftTangent(1, new Vector2(-0.1f, 0));
        // Setting the right tangent turns the left one to the opposite direction but keeps its own
        // length of 0.1, hence (0, -0.1) below.
        s.SetRightTangent(1, new Vector2(0, 0.2f));
        Assert.Equal(new Vector2(0, 0.2f), s.GetRightTangent(1));
        var left = s.GetLeftTangent(1);
        Assert.Equal(0f, left.X, 5);
        Assert.Equal(-0.1f, left.Y, 5);

        var straight = new Spline();
        straight.Add(new Vector2(0, 0));
        straight.Add(new Vector2(2, 2));
        straight.SetRightTangent(0, new Vector2(5, 0)); // ignored: linear points
        // Between linear points a segment is returned as its two ends, even though 10 steps are
        // asked for.
        Assert.Equal([new Vector2(0, 0), new Vector2(2, 2)], straight.Sample(10));
    }

    /// <summary>
    /// Minimum equals maximum for lifetime, speed and size, so no random value affects the numbers
    /// worked out in the tests.
    /// </summary>
    private static ParticleSettings Settings() => new()
    {
        BurstCount = 10,
        MaxParticles = 16,
        LifetimeMin = 0.5f,
        LifetimeMax = 0.5f,
        SpeedMin = 0,
        SpeedMax = 0,
        StartSizeMin = 2,
        StartSizeMax = 2,
        Gravity = new Vector2(0, -10),
        SizeOverLifetime = t => 1 - t,
        StartColor = Color.White,
        EndColor = Color.Black,
    };

    [Fact]
    public void ABurstLivesForItsLifetimeOnTheGivenClock()
    {
        var e = new ParticleEmitter(Settings()) { Position = new Vector2(1, 1) };
        e.Play();
        Assert.Equal(10, e.AliveCount);
        // Four steps of 0.1 reach 0.4 of the 0.5 second lifetime, or 0.8 of it. The size is then 2
        // * (1 - 0.8) = 0.4, and the fade from white to black leaves 0.2.
        for (var i = 0; i < 4; i++)
            e.Simulate(0.1f);
        Assert.Equal(10, e.AliveCount);
        var p = e.Particles[0];
        Assert.Equal(0.4f, p.Age, 4);
        Assert.Equal(0.4f, e.SizeOf(p), 3); // age 0.8 of the lifetime
        Assert.Equal(0.2f, e.ColorOf(p).R, 3);
        // semi-implicit steps under gravity: v = -1, -2, -3, -4; y = 1 - 0.1 * (1 + 2 + 3 + 4)
        Assert.Equal(0f, p.Position.Y, 4);
        // The fifth step brings the age to the full lifetime, which already ends the particle.
        e.Simulate(0.1f);
        Assert.False(e.IsAlive);
        e.Simulate(0); // nothing to do, no failure
    }

    [Fact]
    public void EmittingStopsAtTheMaximumAndPlayStartsOver()
    {
        var e = new ParticleEmitter(Settings());
        e.Emit(10);
        // Six places are left under the maximum of 16, so four of these ten are dropped without an
        // error.
        e.Emit(10);
        Assert.Equal(16, e.AliveCount);
        // Play clears the 16 living particles before its burst; otherwise the count would stay at
        // 16.
        e.Play();
        Assert.Equal(10, e.AliveCount);
        e.Stop();
        Assert.Equal(0, e.AliveCount);
    }

    [Fact]
    public void TheSameSeedGivesTheSameBurstAndScaleGrowsIt()
    {
        var s = new ParticleSettings { BurstCount = 5, SpeedMin = 1, SpeedMax = 3, Spread = 90, Direction = 90 };
        var a = new ParticleEmitter(s, seed: 7);
        var b = new ParticleEmitter(s, seed: 7) { Scale = 2 };
        a.Play();
        b.Play();
        for (var i = 0; i < 5; i++)
        {
            // Both emitters draw the same random values, so they differ just by the scale, which
            // multiplies velocity as well as size.
            Assert.Equal(a.Particles[i].Velocity * 2, b.Particles[i].Velocity);
            Assert.Equal(a.Particles[i].StartSize * 2, b.Particles[i].StartSize, 5);
            // 90 +- 45 degrees: every particle goes up
            Assert.True(a.Particles[i].Velocity.Y > 0);
        }
    }
}
