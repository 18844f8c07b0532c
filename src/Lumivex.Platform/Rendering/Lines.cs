/*
 * Turns a list of points into coloured, textured triangles and submits them to a sprite batch.
 * DrawLine and DrawSpline both go through DrawPolyline, which lets Build fill a fresh vertex list
 * and sends it in one DrawTriangles call. Build drops repeated points, measures the running
 * length, finds a left and a right edge position at each point, and then joins neighbouring
 * positions into quads. No state is kept between calls.
 */
using System.Numerics;

namespace Lumivex.Platform.Rendering;

/// <summary>How a thick line is drawn: width and colour run from start to end along its length.</summary>
public readonly record struct LineStyle(float StartWidth, float EndWidth, Color StartColor, Color EndColor)
{
    public LineStyle(float width, Color color) : this(width, width, color, color)
    {
    }

    /// <summary>Miter joins longer than this many half widths are cut short.</summary>
    public float MiterLimit { get; init; } = 4f;
}

/// <summary>Triangulates thick polylines into triangle lists for the sprite batch.</summary>
public static class Lines
{
    /// <summary>
    /// Appends a thick polyline as a triangle list (six vertices per segment) with miter joins.
    /// Points closer than 1e-6 to the previous one are skipped; fewer than two points draw nothing.
    /// </summary>
    public static void Build(ReadOnlySpan<Vector2> points, in LineStyle style, bool closed, List<SpriteVertex> output)
    {
        var pts = new List<Vector2>(points.Length + 1);
        foreach (var p in points)
        {
            // The limit is the square of 1e-6. Each point is compared with the last one kept, so
            // many tiny steps still add up to a new point. A zero-length segment must not get
            // through, because normalising its direction below would give NaN.
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-12f)
                pts.Add(p);
        }
        // A caller may repeat the first point to close the loop. The closing segment is generated
        // anyway, so the repeat would give it zero length.
        if (closed && pts.Count > 2 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-12f)
            pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 2)
            return;
        // Two distinct points enclose nothing, so they are drawn as an open line.
        closed &= pts.Count > 2;

        var n = pts.Count;
        var total = 0f;
        // A closed loop gets one extra entry that stands for the first point again at full length.
        // A unit square has 4 points but 5 entries, 0 to 4, and i % n maps entry 4 back to point
        // 0. Width, colour and texture can thus reach their end values there while entry 0 keeps
        // the start values.
        var along = new float[closed ? n + 1 : n];
        for (var i = 1; i < along.Length; i++)
        {
            total += Vector2.Distance(pts[i - 1], pts[i % n]);
            along[i] = total;
        }
        var left = new Vector2[along.Length];
        var right = new Vector2[along.Length];
        var colors = new Color32[along.Length];
        for (var i = 0; i < along.Length; i++)
        {
            var t = total <= 0 ? 0 : along[i] / total;
            // Half the width, since the offset is applied to both sides: widths 2 to 6 at t = 0.5
            // give 4, so hw is 2.
            var hw = (style.StartWidth + (style.EndWidth - style.StartWidth) * t) * 0.5f;
            colors[i] = Color.Lerp(style.StartColor, style.EndColor, t).ToColor32();
            var p = pts[i % n];
            Vector2 offset;
            var hasPrev = closed || i > 0;
            var hasNext = closed || i < n - 1;
            // Adding n keeps the index from going negative: with n = 4, entry 0 looks back to
            // point 3.
            var dPrev = hasPrev ? Vector2.Normalize(p - pts[(i - 1 + n) % n]) : default;
            var dNext = hasNext ? Vector2.Normalize(pts[(i + 1) % n] - p) : default;
            if (!hasPrev)
                offset = Perp(dNext) * hw;
            else if (!hasNext)
                offset = Perp(dPrev) * hw;
            else
            {
                var n0 = Perp(dPrev);
                var miter = n0 + Perp(dNext);
                // On a full reversal the two normals cancel, leaving no usable direction to
                // normalise.
                if (miter.LengthSquared() < 1e-8f)
                    offset = n0 * hw; // the line turns back on itself
                else
                {
                    miter = Vector2.Normalize(miter);
                    // Dividing by the cosine of half the turn keeps both segments at full width
                    // through the corner. A 90 degree turn has a dot of about 0.707, so the offset
                    // is about 1.41 half widths. The default limit of 4 takes over once the dot
                    // falls below 0.25, a turn of roughly 151 degrees.
                    var len = hw / MathF.Max(Vector2.Dot(miter, n0), 1e-4f);
                    offset = miter * MathF.Min(len, hw * style.MiterLimit);
                }
            }
            left[i] = p + offset;
            right[i] = p - offset;
        }
        for (var i = 0; i + 1 < along.Length; i++)
        {
            var uv0 = total <= 0 ? 0 : along[i] / total;
            var uv1 = total <= 0 ? 0 : along[i + 1] / total;
            var a = new SpriteVertex(left[i], new Vector2(uv0, 1), colors[i]);
            var b = new SpriteVertex(left[i + 1], new Vector2(uv1, 1), colors[i + 1]);
            var c = new SpriteVertex(right[i + 1], new Vector2(uv1, 0), colors[i + 1]);
            var d = new SpriteVertex(right[i], new Vector2(uv0, 0), colors[i]);
            // The triangles a-b-c and c-d-a share the diagonal from a to c and so cover the whole
            // quad.
            output.Add(a);
            output.Add(b);
            output.Add(c);
            output.Add(c);
            output.Add(d);
            output.Add(a);
        }
    }

    private static Vector2 Perp(Vector2 d) => new(-d.Y, d.X);

    /// <summary>Draws a thick polyline (texture stretched along it; null draws plain colour).</summary>
    public static void DrawPolyline(this SpriteBatch batch, ReadOnlySpan<Vector2> points, in LineStyle style, bool closed = false,
        Texture2D? texture = null, int layer = 0, int order = 0, BlendMode blend = BlendMode.Alpha, Material? material = null)
    {
        // Enough capacity for the largest case, a closed loop with one segment per point, so the
        // list does not regrow.
        var vertices = new List<SpriteVertex>(points.Length * 6);
        Build(points, style, closed, vertices);
        // The span views the list's own storage, so the list must not be resized while the span is
        // in use.
        batch.DrawTriangles(texture, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices), layer, order, blend, material);
    }

    public static void DrawLine(this SpriteBatch batch, Vector2 from, Vector2 to, float width, Color color,
        int layer = 0, int order = 0, BlendMode blend = BlendMode.Alpha) =>
        batch.DrawPolyline([from, to], new LineStyle(width, color), false, null, layer, order, blend);

    /// <summary>Draws a spline sampled into a polyline.</summary>
    public static void DrawSpline(this SpriteBatch batch, Spline spline, in LineStyle style, int stepsPerSegment = 16,
        Texture2D? texture = null, int layer = 0, int order = 0, BlendMode blend = BlendMode.Alpha, Material? material = null)
    {
        var points = spline.Sample(stepsPerSegment);
        batch.DrawPolyline(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points), style, spline.IsClosed, texture, layer, order, blend, material);
    }
}
