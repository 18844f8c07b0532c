namespace Lumivex.ContentTools.Art;

/// <summary>
/// The play field's sprites: the judgement line, the four note kinds with their highlighted forms (for notes
/// hit together), the hold's three parts, and the hit effect's frames and particle (white, tinted by the game).
/// </summary>
public static class PlayArt
{
    public const int NoteWidth = 989;
    public const int NoteHeight = 100;
    public const int EffectSize = 256;
    public const int EffectFrames = 16;

    private static readonly Rgba Gold = Rgba.Hex(0xFFE98A);

    private sealed record NoteStyle(Rgba Light, Rgba Dark, float BodyHeight);

    private static readonly NoteStyle Tap = new(Rgba.Hex(0x7FE3FF), Rgba.Hex(0x1E8FE6), 100);
    private static readonly NoteStyle Drag = new(Rgba.Hex(0xFFF07A), Rgba.Hex(0xF2B705), 60);
    private static readonly NoteStyle Flick = new(Rgba.Hex(0xFF8AA4), Rgba.Hex(0xE0204A), 100);
    private static readonly NoteStyle Hold = new(Rgba.Hex(0x8FF0E8), Rgba.Hex(0x1BAFC4), 100);

    public static void WriteAll(string assets)
    {
        var dir = Path.Combine(assets, "Gameplay");
        JudgeLine().SavePng(Path.Combine(dir, "JudgeLine.png"));
        foreach (var highlighted in new[] { false, true })
        {
            var suffix = highlighted ? "HL" : "";
            Note(Tap, highlighted, NoteHeight).SavePng(Path.Combine(dir, $"Tap{suffix}.png"));
            Note(Drag, highlighted, NoteHeight).SavePng(Path.Combine(dir, $"Drag{suffix}.png"));
            var flick = Note(Flick, highlighted, NoteHeight);
            Chevrons(flick);
            flick.SavePng(Path.Combine(dir, $"Flick{suffix}.png"));
            Note(Hold, highlighted, NoteHeight).SavePng(Path.Combine(dir, $"HoldHead{suffix}.png"));
            HoldBody(highlighted).SavePng(Path.Combine(dir, $"HoldBody{suffix}.png"));
        }
        HoldEnd().SavePng(Path.Combine(dir, "HoldEnd.png"));

        var effects = Path.Combine(dir, "HitEffect");
        for (var f = 0; f < EffectFrames; f++)
            HitFrame(f / (float)(EffectFrames - 1)).SavePng(Path.Combine(effects, $"frame_{f:00}.png"));
        Particle().SavePng(Path.Combine(effects, "particle.png"));
        Console.WriteLine("play art written");
    }

    // White with soft top and bottom edges, tinted by the game per combo state.
    private static Canvas JudgeLine()
    {
        var canvas = new Canvas(2048, 16);
        canvas.Shape(Canvas.RoundRect(0, 3, 2048, 13, 5), Rgba.White, softness: 2f);
        return canvas;
    }

    private static Canvas Note(NoteStyle style, bool highlighted, int height)
    {
        var canvas = new Canvas(NoteWidth, height);
        var margin = highlighted ? 10f : 0f;
        var top = (height - style.BodyHeight) / 2 + margin;
        var bottom = (height + style.BodyHeight) / 2 - margin;
        if (highlighted)
        {
            // a gold rim and an outer glow mark notes that are to be hit together
            canvas.Shape(Canvas.RoundRect(1, (height - style.BodyHeight) / 2 + 1, NoteWidth - 1, (height + style.BodyHeight) / 2 - 1, 20), Gold.WithAlpha(0.55f), softness: 6f);
            canvas.Shape(Canvas.RoundRect(4, top - 6, NoteWidth - 4, bottom + 6, 18), Gold);
        }
        var bodyTop = top;
        canvas.Shape(Canvas.RoundRect(margin + 6, top, NoteWidth - margin - 6, bottom, 14),
            (_, y) => Rgba.Lerp(style.Light, style.Dark, Math.Clamp((y - bodyTop) / (bottom - bodyTop), 0, 1)));
        // the bright core line along the note reads well at small sizes
        var mid = (top + bottom) / 2;
        var core = Math.Max(6, (bottom - top) * 0.16f);
        canvas.Shape(Canvas.RoundRect(margin + 40, mid - core / 2, NoteWidth - margin - 40, mid + core / 2, core / 2), Rgba.White.WithAlpha(0.95f));
        canvas.Shape(Canvas.RoundRect(margin + 14, top + 5, NoteWidth - margin - 14, top + 5 + (bottom - top) * 0.18f, 6), Rgba.White.WithAlpha(0.35f));
        return canvas;
    }

    private static void Chevrons(Canvas canvas)
    {
        var mid = canvas.Height / 2f;
        foreach (var cx in new[] { 300f, canvas.Width / 2f, canvas.Width - 300f })
        {
            canvas.Shape(Canvas.Segment(cx - 42, mid + 16, cx, mid - 18, 12), Rgba.White);
            canvas.Shape(Canvas.Segment(cx, mid - 18, cx + 42, mid + 16, 12), Rgba.White);
        }
    }

    // Uniform from top to bottom, so the body stretches or tiles along the hold without seams.
    private static Canvas HoldBody(bool highlighted)
    {
        var canvas = new Canvas(NoteWidth, 64);
        var edge = highlighted ? Gold : Rgba.Hex(0xC8FFFA);
        canvas.Fill((x, _) =>
        {
            var u = Math.Abs(x + 0.5f - NoteWidth / 2f) / (NoteWidth / 2f - 40);
            if (u > 1.02f)
                return Rgba.Clear;
            var alpha = Math.Clamp((1.02f - u) * 40, 0, 1);
            if (u > 0.93f)
                return edge.WithAlpha(alpha);
            return Rgba.Lerp(Hold.Light, Hold.Dark, u).WithAlpha(0.78f * alpha);
        });
        return canvas;
    }

    private static Canvas HoldEnd()
    {
        var canvas = new Canvas(NoteWidth, 40);
        canvas.Shape(Canvas.RoundRect(40, 4, NoteWidth - 40, 60, 22), (_, y) => Rgba.Lerp(Rgba.White, Hold.Light, y / 40f).WithAlpha(0.9f));
        return canvas;
    }

    /// <summary>One frame of the hit burst at progress 0..1: a flash, a turning square ring, sparks flying out.</summary>
    private static Canvas HitFrame(float t)
    {
        var canvas = new Canvas(EffectSize, EffectSize);
        var c = EffectSize / 2f;
        var ease = 1 - (1 - t) * (1 - t) * (1 - t);
        var fade = 1 - t;
        // kept below full white: the effects are drawn additively and tinted, and a saturated pixel loses its tint
        if (t < 0.4f)
            canvas.Glow(c, c, EffectSize * (0.25f + 0.3f * t), Rgba.White, (0.4f - t) * 1.2f);
        // the turned square's corners stay inside the frame
        var half = EffectSize * (0.1f + 0.22f * ease);
        var thickness = 4 + 18 * fade;
        var angle = 0.785f * (0.6f + 0.4f * ease);
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        var outer = RotatedSquare(c, half, cos, sin);
        var inner = RotatedSquare(c, half - thickness, cos, sin);
        canvas.Shape((x, y) => MathF.Max(outer(x, y), -inner(x, y)), Rgba.White.WithAlpha(0.8f * fade));
        for (var k = 0; k < 4; k++)
        {
            var a = k * MathF.PI / 2 + 0.3f;
            var r0 = EffectSize * (0.1f + 0.28f * ease);
            var r1 = r0 + EffectSize * 0.08f * fade;
            canvas.Shape(Canvas.Segment(c + r0 * MathF.Cos(a), c + r0 * MathF.Sin(a), c + r1 * MathF.Cos(a), c + r1 * MathF.Sin(a), 6 * fade + 1),
                Rgba.White.WithAlpha(0.8f * fade));
        }
        return canvas;
    }

    private static Func<float, float, float> RotatedSquare(float c, float half, float cos, float sin) =>
        (x, y) =>
        {
            var dx = x - c;
            var dy = y - c;
            var u = MathF.Abs(dx * cos + dy * sin);
            var v = MathF.Abs(-dx * sin + dy * cos);
            return MathF.Max(u, v) - half;
        };

    // a soft spark: a small diamond core in a glow that falls off to nothing
    private static Canvas Particle()
    {
        var canvas = new Canvas(64, 64);
        canvas.Glow(32, 32, 31, Rgba.White, 0.3f);
        canvas.Shape(RotatedSquare(32, 7, MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)), Rgba.White.WithAlpha(0.3f), softness: 3f);
        return canvas;
    }
}
