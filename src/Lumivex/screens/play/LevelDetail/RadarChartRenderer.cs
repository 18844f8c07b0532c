using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Text;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.LevelDetail;

/// <summary>
/// A six-axis radar: a filled hexagon whose corners sit on the axes at their values, an outline along
/// its edges and a disc on every corner. Axis i points at 60·i − 90 degrees (axis 0 straight down).
/// </summary>
public class RadarChartRenderer : Graphic
{
    public const int Axes = 6;
    public const int CircleSegments = 20;
    public const float StartDelaySeconds = 0.2f;

    /// <summary>The ratings arrive on a 0..5 scale.</summary>
    public const float RatingScale = 5f;

    public float chartRadius = 100f;
    public float[] values = new float[Axes];
    public float circleRadius = 10f;
    public Color circleColor = new(1, 1, 1, 1);
    public Color fillColor = new(1, 0, 0, 0.5f);
    public Color lineColor = new(1, 0, 0, 1);
    public float lineWidth = 2f;

    public IReadOnlyList<float> Values => values;

    public static Vector2 Direction(int axis)
    {
        var angle = (60f * axis - 90f) * MathF.PI / 180f;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    public Vector2 Corner(int axis) => Direction(axis) * chartRadius * values[axis];

    /// <summary>
    /// Animates toward the ratings divided by five, unclamped. The caller's array is left as it is, so
    /// the same array can still write the rating texts.
    /// </summary>
    public void AnimateToValues(float[] targetValues, float duration)
    {
        var targets = targetValues.Select(v => v / RatingScale).ToArray();
        for (var i = 0; i < targets.Length && i < values.Length; i++)
        {
            var axis = i;
            Tweens.To(() => values[axis], v =>
                {
                    values[axis] = v;
                    SetVerticesDirty();
                }, targets[axis], duration)
                .SetEase(Ease.OutCubic).SetDelay(StartDelaySeconds).SetId(this);
        }
    }

    /// <summary>Sets the six values at once, each clamped to 0..1.</summary>
    public void ForceUpdateValues(float[] targetValues)
    {
        for (var i = 0; i < Axes; i++)
            values[i] = Math.Clamp(targetValues[i], 0f, 1f);
        SetVerticesDirty();
    }

    protected override void OnDestroy() => Tweens.Kill(this);

    protected override void OnPopulateMesh(VertexHelper vh) => BuildMesh(vh);

    /// <summary>Fill, then outline, then discs, so each draws over the one before.</summary>
    public void BuildMesh(VertexHelper vh)
    {
        vh.Clear();
        Span<Vector2> corners = stackalloc Vector2[Axes];
        for (var i = 0; i < Axes; i++)
            corners[i] = Corner(i);

        var fill = fillColor.ToColor32();
        var start = vh.CurrentVertCount;
        vh.AddVert(Vector3.Zero, fill, Vector2.Zero);
        foreach (var c in corners)
            vh.AddVert(new Vector3(c, 0), fill, Vector2.Zero);
        for (var k = 0; k < Axes; k++)
            vh.AddTriangle(start, start + 1 + k, start + 1 + (k + 1) % Axes);

        var line = lineColor.ToColor32();
        for (var i = 0; i < Axes; i++)
            AddSegment(vh, corners[i], corners[(i + 1) % Axes], line);

        if (circleRadius <= 0)
            return;
        var disc = circleColor.ToColor32();
        foreach (var c in corners)
        {
            var centre = vh.CurrentVertCount;
            vh.AddVert(new Vector3(c, 0), disc, Vector2.Zero);
            for (var k = 0; k < CircleSegments; k++)
            {
                var angle = k * (360f / CircleSegments) * MathF.PI / 180f;
                vh.AddVert(new Vector3(c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * circleRadius, 0), disc, Vector2.Zero);
            }
            for (var k = 0; k < CircleSegments; k++)
                vh.AddTriangle(centre, centre + 1 + k, centre + 1 + (k + 1) % CircleSegments);
        }
    }

    private void AddSegment(VertexHelper vh, Vector2 from, Vector2 to, Color32 color)
    {
        var d = to - from;
        var length = d.Length();
        var u = length > 0.00001f ? d / length : Vector2.Zero;
        var n = new Vector2(-u.Y, u.X) * lineWidth / 2;
        var start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(from - n, 0), color, Vector2.Zero);
        vh.AddVert(new Vector3(from + n, 0), color, Vector2.Zero);
        vh.AddVert(new Vector3(to - n, 0), color, Vector2.Zero);
        vh.AddVert(new Vector3(to + n, 0), color, Vector2.Zero);
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 1, start + 3, start + 2);
    }
}
