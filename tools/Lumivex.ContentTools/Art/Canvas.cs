/*
 * Draws pictures in memory and saves them as PNG or JPEG. Canvas keeps straight-alpha floats;
 * shapes and text reach them through Blend, and glows through AddLight. Shape takes a distance
 * function, such as those built by Circle, RoundRect or Polygon, and turns the distance at each
 * pixel centre into edge coverage. Fill, Shape and Glow work on rows in parallel, so drawing calls
 * on one canvas should follow one another rather than overlap. Noise is separate: it gives
 * repeatable values from a seed and coordinates, which a colour callback can use.
 */
using Lumivex.Platform.Text;
using StbImageWriteSharp;

namespace Lumivex.ContentTools.Art;

/// <summary>Straight (not premultiplied) RGBA colour with float channels 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>
    /// Takes 0xRRGGBB and ignores higher bits, so 0xFF8000 gives R 1, G 128/255 (about 0.502) and B
    /// 0; alpha comes from its own argument.
    /// </summary>
    public static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// t is not clamped, so a value outside 0..1 extrapolates beyond the two colours.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>
/// A float RGBA raster with the few anti-aliased primitives our pictures need (shapes by signed
/// distance, gradients, glows, text), written as PNG or JPEG.
/// </summary>
public sealed class Canvas
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four floats per pixel in R, G, B, A order, row by row from y = 0.
    /// </summary>
    private readonly float[] _px;

    public Canvas(int width, int height, Rgba fill = default)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
        // The default colour is all zeros, alpha included, which a new array already holds, so the
        // fill can be skipped.
        if (fill != default)
            Fill((_, _) => fill);
    }

    /// <summary>
    /// Reads and writes without checking coordinates or clamping channels: x equal to Width lands
    /// on the first pixel of the next row. Blend and AddLight do their own bounds check.
    /// </summary>
    public Rgba this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return new Rgba(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]);
        }
        set
        {
            var i = (y * Width + x) * 4;
            _px[i] = value.R;
            _px[i + 1] = value.G;
            _px[i + 2] = value.B;
            _px[i + 3] = value.A;
        }
    }

    /// <summary>Source-over blend of one pixel with a coverage factor.</summary>
    public void Blend(int x, int y, Rgba c, float coverage = 1f)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison covers both
        // sides and drawing may hang over the edge.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        var a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0)
            return;
        var i = (y * Width + x) * 4;
        var da = _px[i + 3];
        // Colours are weighted by alpha and divided by the result to become straight again. White
        // at 0.5 over opaque black gives alpha 1 and grey 0.5; over a clear pixel it gives alpha
        // 0.5 and stays white.
        var oa = a + da * (1 - a);
        if (oa <= 0)
            return;
        for (var k = 0; k < 3; k++)
        {
            var s = k == 0 ? c.R : k == 1 ? c.G : c.B;
            _px[i + k] = (s * a + _px[i + k] * da * (1 - a)) / oa;
        }
        _px[i + 3] = oa;
    }

    /// <summary>Adds light: brightens colour without changing the alpha much.</summary>
    public void AddLight(int x, int y, Rgba c, float amount)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || amount <= 0)
            return;
        // additive in premultiplied terms, so light on a transparent pixel keeps its own colour
        var i = (y * Width + x) * 4;
        var a = _px[i + 3];
        // Alpha grows by the amount up to 1. On a clear pixel an amount of 0.3 gives alpha 0.3 and
        // colour s * 0.3 / 0.3 = s; on an opaque one s * 0.3 is simply added and capped at 1.
        var na = Math.Min(1, a + amount);
        for (var k = 0; k < 3; k++)
        {
            var s = k == 0 ? c.R : k == 1 ? c.G : c.B;
            _px[i + k] = Math.Min(1, (_px[i + k] * a + s * amount) / na);
        }
        _px[i + 3] = na;
    }

    /// <summary>
    /// The callback runs on several threads at once, so it must not change shared state without a
    /// lock. Each row belongs to one iteration, so no pixel is written twice.
    /// </summary>
    public void Fill(Func<int, int, Rgba> colour)
    {
        Parallel.For(0, Height, y =>
        {
            for (var x = 0; x < Width; x++)
                this[x, y] = colour(x, y);
        });
    }

    /// <summary>
    /// Paints a shape given by its signed distance (negative inside, in pixels); the edge is smoothed over
    /// about one pixel. <paramref name="bounds"/> limits the pixels visited.
    /// </summary>
    public void Shape(Func<float, float, float> distance, Func<float, float, Rgba> colour, (int X0, int Y0, int X1, int Y1)? bounds = null,
        float softness = 1f)
    {
        // The bounds exclude X1 and Y1 and are clipped to the canvas; null means the whole canvas,
        // and an area that is empty after clipping draws nothing.
        var (x0, y0, x1, y1) = bounds ?? (0, 0, Width, Height);
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        x1 = Math.Min(Width, x1);
        y1 = Math.Min(Height, y1);
        Parallel.For(y0, y1, y =>
        {
            for (var x = x0; x < x1; x++)
            {
                var d = distance(x + 0.5f, y + 0.5f);
                // With softness 1, a distance of -0.5 or less is fully covered, 0 is half covered,
                // and 0.5 or more is empty. Softness 4 widens that ramp to -2..2.
                var coverage = Math.Clamp(0.5f - d / softness, 0f, 1f);
                if (coverage > 0)
                    Blend(x, y, colour(x + 0.5f, y + 0.5f), coverage);
            }
        });
    }

    public void Shape(Func<float, float, float> distance, Rgba colour, (int, int, int, int)? bounds = null, float softness = 1f) =>
        Shape(distance, (_, _) => colour, bounds, softness);

    public void Glow(float cx, float cy, float radius, Rgba colour, float strength = 1f)
    {
        var r = (int)Math.Ceiling(radius);
        Parallel.For(Math.Max(0, (int)cy - r), Math.Min(Height, (int)cy + r), y =>
        {
            for (var x = Math.Max(0, (int)cx - r); x < Math.Min(Width, (int)cx + r); x++)
            {
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / radius;
                if (d >= 1)
                    continue;
                // The light fades with the square of the remaining distance: full at the centre,
                // 0.25 at half the radius, nothing at the rim.
                var falloff = (1 - d) * (1 - d);
                AddLight(x, y, colour, falloff * strength * colour.A);
            }
        });
    }

    // ---- signed distances ----

    public static Func<float, float, float> Circle(float cx, float cy, float r) =>
        (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>
    /// The band is centred on r: with r 10 and thickness 4 it runs from 8 to 12, where the distance
    /// is 0.
    /// </summary>
    public static Func<float, float, float> Ring(float cx, float cy, float r, float thickness) =>
        (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2;

    public static Func<float, float, float> RoundRect(float x0, float y0, float x1, float y1, float radius) =>
        (x, y) =>
        {
            var cx = (x0 + x1) / 2;
            var cy = (y0 + y1) / 2;
            // Measured from the rectangle shrunk by the radius. For 0,0 to 20,10 with radius 2,
            // the centre has qx -8 and qy -3, giving 0 - 3 - 2 = -5, while the sharp corner gives
            // sqrt(8) - 2, about 0.83, and so lies outside.
            var qx = MathF.Abs(x - cx) - ((x1 - x0) / 2 - radius);
            var qy = MathF.Abs(y - cy) - ((y1 - y0) / 2 - radius);
            var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        };

    /// <summary>A convex or concave polygon (even-odd) by its distance to the nearest edge.</summary>
    public static Func<float, float, float> Polygon(params (float X, float Y)[] points) =>
        (x, y) =>
        {
            var best = float.MaxValue;
            var inside = false;
            // j trails i by one and starts at the last point, so the outline closes by itself.
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var (ax, ay) = points[j];
                var (bx, by) = points[i];
                var ex = bx - ax;
                var ey = by - ay;
                // The nearest point is the projection onto the edge, clamped to its ends.
                // Neighbouring points must differ, because the edge's squared length is the
                // divisor.
                var t = Math.Clamp(((x - ax) * ex + (y - ay) * ey) / (ex * ex + ey * ey), 0, 1);
                var dx = x - (ax + ex * t);
                var dy = y - (ay + ey * t);
                best = MathF.Min(best, dx * dx + dy * dy);
                // Counts the edges crossed to the right of the point; an odd count means inside.
                // The height test comes first and also rules out horizontal edges, for which ey
                // would be 0.
                if ((ay > y) != (by > y) && x < ax + (y - ay) * ex / ey)
                    inside = !inside;
            }
            var d = MathF.Sqrt(best);
            return inside ? -d : d;
        };

    public static Func<float, float, float> Segment(float ax, float ay, float bx, float by, float thickness) =>
        (x, y) =>
        {
            var ex = bx - ax;
            var ey = by - ay;
            // Clamping to the end points gives the line round caps that reach half the thickness
            // beyond them. The two ends must differ, as the squared length is the divisor.
            var t = Math.Clamp(((x - ax) * ex + (y - ay) * ey) / (ex * ex + ey * ey), 0, 1);
            var dx = x - (ax + ex * t);
            var dy = y - (ay + ey * t);
            return MathF.Sqrt(dx * dx + dy * dy) - thickness / 2;
        };

    // ---- text ----

    private static FontFace? _font;

    /// <summary>
    /// Loaded on first use and then kept for the process, so a missing font only matters once a
    /// text is measured or drawn.
    /// </summary>
    private static FontFace Font => _font ??= FontFile.Load(FindFont()).GetFace(0);

    private static string FindFont()
    {
        // The first file that exists wins, so text widths can differ between machines with
        // different fonts.
        string[] candidates =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
        ];
        return candidates.FirstOrDefault(File.Exists) ?? throw new FileNotFoundException("no bold font for the badge texts (install fonts-dejavu-core)");
    }

    /// <summary>Width of a text in pixels at an em size.</summary>
    public static float MeasureText(string text, float size)
    {
        float width = 0;
        var previous = 0;
        foreach (var ch in text)
        {
            var glyph = Font.FindGlyph(ch);
            // Kerning and advance are fractions of an em, hence the factor. Text must add them up
            // in the same way, or its centring drifts.
            width += (Font.GetKerning(previous, glyph) + Font.GetAdvance(glyph)) * size;
            previous = glyph;
        }
        return width;
    }

    /// <summary>Draws a text centred on a point (the centre of its capital height).</summary>
    public void Text(string text, float cx, float cy, float size, Rgba colour, int embolden = 0)
    {
        var x = cx - MeasureText(text, size) / 2;
        // y grows downwards, so the baseline sits below the centre: 36 pixels at size 100.
        var baseline = cy + size * 0.36f;
        var previous = 0;
        foreach (var ch in text)
        {
            var glyph = Font.FindGlyph(ch);
            x += Font.GetKerning(previous, glyph) * size;
            var bitmap = Font.Rasterize(glyph, size, embolden);
            // Only the drawing position is rounded; the pen stays fractional, so rounding errors
            // do not add up along the text.
            var ox = (int)MathF.Round(x) + bitmap.OffsetX;
            var oy = (int)MathF.Round(baseline) + bitmap.OffsetY;
            for (var j = 0; j < bitmap.Height; j++)
            for (var i = 0; i < bitmap.Width; i++)
            {
                var coverage = bitmap.Coverage[j * bitmap.Width + i] / 255f;
                if (coverage > 0)
                    Blend(ox + i, oy + j, colour, coverage);
            }
            x += Font.GetAdvance(glyph) * size;
            previous = glyph;
        }
    }

    // ---- output ----

    private byte[] Bytes(bool alpha)
    {
        // Without alpha the straight colour is written as it is, not blended onto a background, so
        // a faint pixel comes out at full strength.
        var channels = alpha ? 4 : 3;
        var bytes = new byte[Width * Height * channels];
        // Channels may lie outside 0..1 and are clamped here, as a plain byte cast would not limit
        // them.
        for (var p = 0; p < Width * Height; p++)
        for (var k = 0; k < channels; k++)
            bytes[p * channels + k] = (byte)Math.Round(Math.Clamp(_px[p * 4 + k], 0f, 1f) * 255);
        return bytes;
    }

    public void SavePng(string path)
    {
        // The path needs a folder part, because a bare file name yields an empty one that
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(Bytes(true), Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
    }

    public void SaveJpeg(string path, int quality = 85)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = File.Create(path);
        new ImageWriter().WriteJpg(Bytes(false), Width, Height, ColorComponents.RedGreenBlue, stream, quality);
    }

    /// <summary>A smaller copy by box averaging (for avatars and covers made from a larger picture).</summary>
    public Canvas Downscale(int factor)
    {
        // Integer division drops leftover pixels at the right and bottom: a width of 101 with
        // factor 4 gives 25 and leaves out the last column.
        var result = new Canvas(Width / factor, Height / factor);
        for (var y = 0; y < result.Height; y++)
        for (var x = 0; x < result.Width; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (var j = 0; j < factor; j++)
            for (var i = 0; i < factor; i++)
            {
                var c = this[x * factor + i, y * factor + j];
                r += c.R * c.A;
                g += c.G * c.A;
                b += c.B * c.A;
                a += c.A;
            }
            // Colour is averaged by alpha so that clear pixels do not darken edges: one opaque red
            // and three clear pixels at factor 2 give pure red at alpha 0.25.
            result[x, y] = a > 0 ? new Rgba(r / a, g / a, b / a, a / (factor * factor)) : Rgba.Clear;
        }
        return result;
    }
}

/// <summary>Smooth 1-D and 2-D value noise, seeded.</summary>
public sealed class Noise(int seed)
{
    private float Hash(int x, int y)
    {
        unchecked
        {
            // Overflow is intended and wraps, so the same seed and grid point give the same value
            // on every run.
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
    }

    public float At(float x, float y = 0)
    {
        // Floor rather than a cast keeps cells even below zero: -0.25 falls in cell -1 with a
        // fraction of 0.75.
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        // Eases the fraction so its slope is 0 at both cell edges and no crease shows between
        // cells; 0.25 becomes about 0.156.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        var a = Hash(ix, iy) + (Hash(ix + 1, iy) - Hash(ix, iy)) * fx;
        var b = Hash(ix, iy + 1) + (Hash(ix + 1, iy + 1) - Hash(ix, iy + 1)) * fx;
        return a + (b - a) * fy;
    }

    /// <summary>Fractal sum of octaves, about 0..1.</summary>
    public float Fractal(float x, float y = 0, int octaves = 5)
    {
        float sum = 0, amplitude = 0.5f, total = 0;
        for (var o = 0; o < octaves; o++)
        {
            sum += At(x, y) * amplitude;
            total += amplitude;
            x *= 2.03f;
            y *= 2.03f;
            amplitude *= 0.5f;
        }
        // Dividing by the summed weights, 0.96875 for five octaves, brings the result back to the
        // range of At. At least one octave is needed, or this is 0 / 0.
        return sum / total;
    }
}
