/*
 * Builds icon shapes as functions that give the distance from a point to an edge, negative inside
 * and positive outside. Small shapes such as Circle, Box and Line are joined with Union, hollowed
 * with Cut and turned with Rotate to make the finished icons. Nothing is painted until Draw places
 * a shape on a canvas, so one icon can be drawn at different sizes and colours.
 */
namespace Lumivex.ContentTools.Art;

/// <summary>Signed-distance building blocks for the interface icons, on a 0..1 square (y down).</summary>
public static class Icons
{
    public delegate float Sdf(float x, float y);

    /// <summary>
    /// The nearest part wins, so a point inside any part is inside the whole. With no parts the
    /// distance stays at the largest float and nothing is covered.
    /// </summary>
    public static Sdf Union(params Sdf[] parts) => (x, y) =>
    {
        var d = float.MaxValue;
        foreach (var p in parts)
            d = MathF.Min(d, p(x, y));
        return d;
    };

    /// <summary>
    /// Negating the hole swaps its inside and outside, and the larger value keeps only points
    /// inside the shape and outside the hole.
    /// </summary>
    public static Sdf Cut(Sdf shape, Sdf hole) => (x, y) => MathF.Max(shape(x, y), -hole(x, y));

    public static Sdf Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>
    /// The width is the full stroke, centred on the radius: r = 0.28 with w = 0.05 covers 0.255 to
    /// 0.305.
    /// </summary>
    public static Sdf Ring(float cx, float cy, float r, float w) => (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - w / 2;

    public static Sdf Box(float x0, float y0, float x1, float y1, float radius = 0)
    {
        // Built once here rather than on each sample; the lambda only adapts it to the Sdf
        // delegate type.
        var f = Canvas.RoundRect(x0, y0, x1, y1, radius);
        return (x, y) => f(x, y);
    }

    public static Sdf Line(float ax, float ay, float bx, float by, float w)
    {
        var f = Canvas.Segment(ax, ay, bx, by, w);
        return (x, y) => f(x, y);
    }

    public static Sdf Poly(params (float, float)[] points)
    {
        var f = Canvas.Polygon(points);
        return (x, y) => f(x, y);
    }

    /// <summary>
    /// Turns the sampled point backwards instead of the shape forwards, which gives the same
    /// picture. With y pointing down, a positive angle turns the shape clockwise.
    /// </summary>
    public static Sdf Rotate(Sdf shape, float cx, float cy, float angle)
    {
        var c = MathF.Cos(-angle);
        var s = MathF.Sin(-angle);
        return (x, y) => shape(cx + (x - cx) * c - (y - cy) * s, cy + (x - cx) * s + (y - cy) * c);
    }

    /// <summary>
    /// The teeth start 0.18 from the centre, inside the disc of radius 0.24, so no gap opens
    /// between them. The hole is cut after the union so that it goes through everything.
    /// </summary>
    public static Sdf Gear()
    {
        var teeth = Enumerable.Range(0, 8).Select(i => Rotate(Box(0.44f, 0.16f, 0.56f, 0.32f, 0.02f), 0.5f, 0.5f, i * MathF.PI / 4)).ToArray();
        return Cut(Union([Circle(0.5f, 0.5f, 0.24f), .. teeth]), Circle(0.5f, 0.5f, 0.1f));
    }

    /// <summary>
    /// Each pair of shoulders is a circle with its lower part cut away by a box, leaving a dome
    /// under the head.
    /// </summary>
    public static Sdf Friends() => Union(
        Circle(0.38f, 0.38f, 0.1f), Cut(Circle(0.38f, 0.76f, 0.2f), Box(0, 0.74f, 1, 1)),
        Circle(0.64f, 0.42f, 0.085f), Cut(Circle(0.64f, 0.78f, 0.17f), Box(0, 0.76f, 1, 1)));

    /// <summary>
    /// The factor 4 on the x part halves the width of the inner ring, so it crosses the middle at x
    /// = 0.36 and 0.64. Its stroke is also thinner at the sides than at the top.
    /// </summary>
    public static Sdf Globe() => Union(
        Ring(0.5f, 0.5f, 0.28f, 0.05f),
        (x, y) => MathF.Abs(MathF.Sqrt((x - 0.5f) * (x - 0.5f) * 4 + (y - 0.5f) * (y - 0.5f)) - 0.28f) - 0.025f,
        Line(0.22f, 0.5f, 0.78f, 0.5f, 0.045f),
        Line(0.27f, 0.36f, 0.73f, 0.36f, 0.035f), Line(0.27f, 0.64f, 0.73f, 0.64f, 0.035f));

    public static Sdf Switch() => Union(
        Line(0.25f, 0.38f, 0.72f, 0.38f, 0.06f), Poly((0.68f, 0.26f), (0.82f, 0.38f), (0.68f, 0.5f)),
        Line(0.28f, 0.62f, 0.75f, 0.62f, 0.06f), Poly((0.32f, 0.5f), (0.18f, 0.62f), (0.32f, 0.74f)));

    public static Sdf Bell() => Union(
        Poly((0.3f, 0.66f), (0.34f, 0.4f), (0.42f, 0.29f), (0.58f, 0.29f), (0.66f, 0.4f), (0.7f, 0.66f), (0.76f, 0.7f), (0.24f, 0.7f)),
        Circle(0.5f, 0.28f, 0.05f), Circle(0.5f, 0.76f, 0.06f));

    public static Sdf Grid() => Union(
        Box(0.24f, 0.24f, 0.46f, 0.46f, 0.04f), Box(0.54f, 0.24f, 0.76f, 0.46f, 0.04f),
        Box(0.24f, 0.54f, 0.46f, 0.76f, 0.04f), Rotate(Box(0.55f, 0.55f, 0.75f, 0.75f, 0.04f), 0.65f, 0.65f, MathF.PI / 4));

    public static Sdf Play() => Poly((0.36f, 0.26f), (0.76f, 0.5f), (0.36f, 0.74f));

    public static Sdf DoublePlay() => Union(Poly((0.24f, 0.3f), (0.52f, 0.5f), (0.24f, 0.7f)), Poly((0.5f, 0.3f), (0.78f, 0.5f), (0.5f, 0.7f)));

    public static Sdf Clock() => Union(Ring(0.5f, 0.5f, 0.27f, 0.055f), Line(0.5f, 0.5f, 0.5f, 0.32f, 0.05f), Line(0.5f, 0.5f, 0.64f, 0.58f, 0.05f));

    public static Sdf Exit() => Union(
        Cut(Box(0.24f, 0.22f, 0.56f, 0.78f, 0.03f), Box(0.29f, 0.27f, 0.51f, 0.73f)),
        Box(0.5f, 0.22f, 0.56f, 0.4f), Line(0.42f, 0.5f, 0.74f, 0.5f, 0.06f), Poly((0.7f, 0.38f), (0.84f, 0.5f), (0.7f, 0.62f)));

    /// <summary>
    /// Ten points, 36 degrees apart and starting straight up, alternate between the full radius and
    /// 45% of it. With the defaults the first point is (0.5, 0.2) and the next lies 0.135 from the
    /// centre.
    /// </summary>
    public static Sdf Star(float cx = 0.5f, float cy = 0.5f, float r = 0.3f) =>
        Poly(Enumerable.Range(0, 10).Select(i =>
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var radius = i % 2 == 0 ? r : r * 0.45f;
            return (cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
        }).ToArray());

    /// <summary>
    /// The box removes the ring's lower half, and the two short lines carry its ends down into the
    /// body so the shackle joins it.
    /// </summary>
    public static Sdf Padlock() => Union(
        Box(0.28f, 0.46f, 0.72f, 0.78f, 0.05f),
        Cut(Ring(0.5f, 0.44f, 0.14f, 0.06f), Box(0, 0.46f, 1, 1)),
        Line(0.36f, 0.44f, 0.36f, 0.5f, 0.06f), Line(0.64f, 0.44f, 0.64f, 0.5f, 0.06f));

    public static Sdf Check() => Union(Line(0.28f, 0.52f, 0.44f, 0.68f, 0.09f), Line(0.44f, 0.68f, 0.74f, 0.34f, 0.09f));

    /// <summary>Paints a shape given on the unit square into a square region of a canvas.</summary>
    public static void Draw(Canvas canvas, Sdf shape, float x0, float y0, float size, Func<float, float, Rgba> colour)
    {
        // Multiplying by size turns unit distances back into pixels, so edges are equally soft at
        // every icon size: 0.05 at size 64 is 3.2 pixels. The bounds limit the work to the icon's
        // square plus a small margin for the soft edge, and size must not be zero.
        canvas.Shape((x, y) => shape((x - x0) / size, (y - y0) / size) * size, colour,
            ((int)x0 - 2, (int)y0 - 2, (int)(x0 + size) + 3, (int)(y0 + size) + 3));
    }

    public static void Draw(Canvas canvas, Sdf shape, float x0, float y0, float size, Rgba colour) =>
        Draw(canvas, shape, x0, y0, size, (_, _) => colour);
}
