using System.Numerics;

namespace Lumivex.Platform.Rendering;

public enum SplineTangentMode
{
    /// <summary>No tangents: straight segments.</summary>
    Linear = 0,
    /// <summary>The two tangents stay opposite, so the curve's direction is continuous through the point.</summary>
    Continuous = 1,
    /// <summary>The two tangents are independent.</summary>
    Broken = 2,
}

public struct SplineKnot
{
    public Vector2 Position;
    /// <summary>Offset from the position to the incoming control point.</summary>
    public Vector2 LeftTangent;
    /// <summary>Offset from the position to the outgoing control point.</summary>
    public Vector2 RightTangent;
    public SplineTangentMode Mode;
}

/// <summary>
/// A curve through points joined by cubic Bézier segments: segment k runs from point k to k + 1 with
/// control points at point k + its right tangent and point k + 1 + its left tangent.
/// </summary>
public sealed class Spline
{
    private readonly List<SplineKnot> _knots = [];

    public bool IsClosed { get; set; }
    public int Count => _knots.Count;
    public int SegmentCount => _knots.Count < 2 ? 0 : IsClosed ? _knots.Count : _knots.Count - 1;

    public SplineKnot this[int index] => _knots[index];

    public void Clear() => _knots.Clear();

    public void Add(Vector2 position, SplineTangentMode mode = SplineTangentMode.Linear) =>
        _knots.Add(new SplineKnot { Position = position, Mode = mode });

    public void InsertPointAt(int index, Vector2 position) =>
        _knots.Insert(index, new SplineKnot { Position = position, Mode = SplineTangentMode.Linear });

    public void RemovePointAt(int index) => _knots.RemoveAt(index);

    public Vector2 GetPosition(int index) => _knots[index].Position;
    public void SetPosition(int index, Vector2 position) => Update(index, (ref SplineKnot k) => k.Position = position);
    public Vector2 GetLeftTangent(int index) => _knots[index].LeftTangent;
    public Vector2 GetRightTangent(int index) => _knots[index].RightTangent;
    public SplineTangentMode GetTangentMode(int index) => _knots[index].Mode;

    public void SetTangentMode(int index, SplineTangentMode mode) => Update(index, (ref SplineKnot k) => k.Mode = mode);

    /// <summary>Sets the incoming tangent; in continuous mode the outgoing one turns to stay opposite.</summary>
    public void SetLeftTangent(int index, Vector2 tangent) => Update(index, (ref SplineKnot k) =>
    {
        k.LeftTangent = tangent;
        if (k.Mode == SplineTangentMode.Continuous)
            k.RightTangent = Opposite(tangent, k.RightTangent.Length());
    });

    /// <summary>Sets the outgoing tangent; in continuous mode the incoming one turns to stay opposite.</summary>
    public void SetRightTangent(int index, Vector2 tangent) => Update(index, (ref SplineKnot k) =>
    {
        k.RightTangent = tangent;
        if (k.Mode == SplineTangentMode.Continuous)
            k.LeftTangent = Opposite(tangent, k.LeftTangent.Length());
    });

    /// <summary>Continuous tangents from the neighbours (Catmull-Rom style), scaled by <paramref name="scale"/>.</summary>
    public void SetSmoothTangents(float scale = 1f / 3f)
    {
        var n = _knots.Count;
        for (var i = 0; i < n; i++)
        {
            var prev = i > 0 ? _knots[i - 1].Position : IsClosed ? _knots[n - 1].Position : _knots[i].Position;
            var next = i < n - 1 ? _knots[i + 1].Position : IsClosed ? _knots[0].Position : _knots[i].Position;
            var dir = (next - prev) * 0.5f;
            var k = _knots[i];
            k.Mode = SplineTangentMode.Continuous;
            var toPrev = Vector2.Distance(prev, k.Position);
            var toNext = Vector2.Distance(next, k.Position);
            var unit = dir.LengthSquared() > 1e-12f ? Vector2.Normalize(dir) : Vector2.Zero;
            k.LeftTangent = -unit * toPrev * scale;
            k.RightTangent = unit * toNext * scale;
            _knots[i] = k;
        }
    }

    /// <summary>The point at parameter t (0..1) of a segment.</summary>
    public Vector2 Evaluate(int segment, float t)
    {
        var (p0, p1, p2, p3) = Controls(segment);
        var u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>The derivative at parameter t of a segment (the curve's direction there).</summary>
    public Vector2 EvaluateTangent(int segment, float t)
    {
        var (p0, p1, p2, p3) = Controls(segment);
        var u = 1 - t;
        return 3 * u * u * (p1 - p0) + 6 * u * t * (p2 - p1) + 3 * t * t * (p3 - p2);
    }

    /// <summary>The curve as a polyline of <paramref name="stepsPerSegment"/> steps a segment, ends included.</summary>
    public List<Vector2> Sample(int stepsPerSegment = 16)
    {
        stepsPerSegment = Math.Max(1, stepsPerSegment);
        var result = new List<Vector2>(SegmentCount * stepsPerSegment + 1);
        if (_knots.Count == 1)
            result.Add(_knots[0].Position);
        for (var s = 0; s < SegmentCount; s++)
        {
            var linear = _knots[s].Mode == SplineTangentMode.Linear && _knots[(s + 1) % _knots.Count].Mode == SplineTangentMode.Linear;
            var steps = linear ? 1 : stepsPerSegment;
            for (var i = s == 0 ? 0 : 1; i <= steps; i++)
                result.Add(Evaluate(s, (float)i / steps));
        }
        return result;
    }

    private (Vector2, Vector2, Vector2, Vector2) Controls(int segment)
    {
        if (segment < 0 || segment >= SegmentCount)
            throw new ArgumentOutOfRangeException(nameof(segment));
        var a = _knots[segment];
        var b = _knots[(segment + 1) % _knots.Count];
        var ra = a.Mode == SplineTangentMode.Linear ? Vector2.Zero : a.RightTangent;
        var lb = b.Mode == SplineTangentMode.Linear ? Vector2.Zero : b.LeftTangent;
        return (a.Position, a.Position + ra, b.Position + lb, b.Position);
    }

    private static Vector2 Opposite(Vector2 tangent, float length) =>
        tangent.LengthSquared() > 1e-12f ? -Vector2.Normalize(tangent) * length : Vector2.Zero;

    private delegate void KnotEdit(ref SplineKnot k);

    private void Update(int index, KnotEdit edit)
    {
        var k = _knots[index];
        edit(ref k);
        _knots[index] = k;
    }
}
