/*
 * Draws one full-length figure and one small avatar for each character in the catalogue and saves
 * both under the assets folder. WriteAll picks a Look for the character, Figure paints it on a
 * 1024 by 1536 canvas, and AvatarOf cuts the head out of that same canvas, so the figure must be
 * drawn first. Shapes are painted back to front at fixed coordinates, so both the order of calls
 * and the numbers shared between Figure and AvatarOf matter.
 */
using Lumivex.Data;

namespace Lumivex.ContentTools.Art;

/// <summary>The menu characters: simple paper-cut figures in their own colours, and round avatars of their faces.</summary>
public static class Characters
{
    private sealed record Look(uint Hair, uint Skin, uint Coat, uint Accent, bool LongHair, bool Headphones, bool Scarf);

    /// <summary>
    /// Keyed by the character's unlockId. The char_mira entry must stay, because WriteAll falls
    /// back to it.
    /// </summary>
    private static readonly Dictionary<string, Look> Looks = new()
    {
        ["char_mira"] = new(0x4A7BD8, 0xFFE2CC, 0xF2F5FA, 0x6FD8FF, true, false, true),
        ["char_oren"] = new(0x8A3B1E, 0xE8B996, 0x3E7A55, 0xFFD166, false, true, false),
        ["char_tamsin"] = new(0x6B3FA0, 0xFFE6D6, 0x2C2440, 0xFF7AA8, true, true, false),
        ["char_wren"] = new(0xE8C25A, 0xF6D2B8, 0xF08A3C, 0x7FE3FF, false, false, true),
    };

    public static void WriteAll(string assets, ThemesConfiguration catalogue)
    {
        foreach (var character in catalogue.characters)
        {
            // An id with no entry here is drawn with char_mira's look, so a new character still
            // gets pictures. A null unlockId is not covered by that fallback, as the dictionary
            // throws on a null key.
            var look = Looks.TryGetValue(character.unlockId!, out var l) ? l : Looks["char_mira"];
            var figure = Figure(look);
            figure.SavePng(ScreenArt.FileOf(assets, character.sprite!));
            AvatarOf(figure, look).SavePng(ScreenArt.FileOf(assets, character.avatar!));
        }
    }

    /// <summary>
    /// Distance to an ellipse, approximated by scaling the point to a unit circle and multiplying
    /// back by the smaller radius. It is zero on the edge and negative inside, but too short along
    /// the long axis: with radii 17 and 26, a point 52 below the centre gives 17 where the true
    /// distance is 26. Neither radius may be zero.
    /// </summary>
    private static Func<float, float, float> Ellipse(float cx, float cy, float rx, float ry) =>
        (x, y) => (MathF.Sqrt((x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry)) - 1) * MathF.Min(rx, ry);

    private static Canvas Figure(Look look)
    {
        var c = new Canvas(1024, 1536);
        var hair = Rgba.Hex(look.Hair);
        var skin = Rgba.Hex(look.Skin);
        var coat = Rgba.Hex(look.Coat);
        var accent = Rgba.Hex(look.Accent);
        var shade = Rgba.Lerp(coat, Rgba.Black, 0.25f);
        var dark = new Rgba(0.16f, 0.15f, 0.2f);

        // Long hair goes down first, so the coat, neck and head painted later cover its middle and
        // leave it showing at the sides.
        if (look.LongHair)
            c.Shape(Canvas.RoundRect(330, 240, 694, 860, 170), Rgba.Lerp(hair, Rgba.Black, 0.15f));
        // legs and shoes
        c.Shape(Canvas.Segment(452, 1150, 440, 1440, 62), dark);
        c.Shape(Canvas.Segment(572, 1150, 584, 1440, 62), dark);
        c.Shape(Canvas.RoundRect(388, 1420, 470, 1470, 22), Rgba.Lerp(accent, Rgba.Black, 0.3f));
        c.Shape(Canvas.RoundRect(556, 1420, 640, 1470, 22), Rgba.Lerp(accent, Rgba.Black, 0.3f));
        // arms behind the coat's edges, then the coat
        c.Shape(Canvas.Segment(360, 620, 290, 950, 70), shade);
        c.Shape(Canvas.Segment(664, 620, 770, 880, 70), shade);
        c.Shape(Canvas.Circle(288, 968, 38), skin);
        c.Shape(Canvas.Circle(778, 898, 38), skin);
        c.Shape(Canvas.RoundRect(482, 470, 542, 590, 20), Rgba.Lerp(skin, Rgba.Black, 0.1f));
        // The gradient runs over 700 pixels but the coat is only 610 tall, so the hem at 1190
        // reaches about 87% of the shade colour.
        c.Shape(Canvas.Polygon((360, 580), (664, 580), (750, 1190), (274, 1190)), (x, y) => Rgba.Lerp(coat, shade, Math.Clamp((y - 580) / 700f, 0, 1)));
        c.Shape(Canvas.Polygon((462, 580), (562, 580), (512, 700)), Rgba.Lerp(skin, Rgba.Black, 0.05f));
        c.Shape(Canvas.Segment(512, 700, 512, 1180, 8), shade);
        c.Shape(Canvas.RoundRect(276, 1110, 748, 1150, 12), accent);
        if (look.Scarf)
        {
            c.Shape(Canvas.RoundRect(430, 548, 594, 610, 30), accent);
            c.Shape(Canvas.Polygon((560, 590), (610, 600), (640, 800), (590, 810)), Rgba.Lerp(accent, Rgba.Black, 0.15f));
        }
        // the note of light they hold
        c.Glow(800, 840, 150, accent, 0.8f);
        c.Shape(Canvas.RoundRect(730, 826, 870, 850, 10), Rgba.White);

        // head
        c.Shape(Canvas.Circle(512, 350, 150), skin);
        c.Shape(Ellipse(452, 372, 17, 26), dark);
        c.Shape(Ellipse(572, 372, 17, 26), dark);
        c.Shape(Canvas.Circle(457, 362, 6), Rgba.White);
        c.Shape(Canvas.Circle(577, 362, 6), Rgba.White);
        c.Shape(Ellipse(420, 420, 24, 12), Rgba.Hex(0xFF9A9A, 0.45f));
        c.Shape(Ellipse(604, 420, 24, 12), Rgba.Hex(0xFF9A9A, 0.45f));
        c.Shape(Canvas.Segment(496, 440, 528, 440, 7), Rgba.Lerp(skin, Rgba.Black, 0.45f));
        // fringe over the top of the head
        c.Shape((x, y) => MathF.Max(Canvas.Circle(512, 340, 162)(x, y), y - (290 + 40 * MathF.Sin((x - 362) / 300f * MathF.PI * 3) * 0.5f)), hair);
        if (look.Headphones)
        {
            // Taking the larger of the ring and y - 360 keeps only what lies in both, so the ring
            // is cut to an arc above y = 360. The ear cups span 320 to 430 and hide its cut ends.
            c.Shape((x, y) => MathF.Max(Canvas.Ring(512, 350, 176, 22)(x, y), y - 360), dark);
            c.Shape(Canvas.RoundRect(318, 320, 368, 430, 20), accent);
            c.Shape(Canvas.RoundRect(656, 320, 706, 430, 20), accent);
        }
        return c;
    }

    private static Canvas AvatarOf(Canvas figure, Look look)
    {
        var square = new Canvas(512, 512);
        var accent = Rgba.Hex(look.Accent);
        square.Fill((x, y) => Rgba.Lerp(Rgba.Lerp(accent, Rgba.White, 0.4f), Rgba.Lerp(accent, Rgba.Black, 0.3f), y / 512f));
        // The copied window starts at (256, 110) in the figure, which puts the head's centre (512,
        // 350) at (256, 240) in the square. Moving the head in Figure means moving this window
        // too.
        for (var y = 0; y < 512; y++)
        for (var x = 0; x < 512; x++)
            square.Blend(x, y, figure[256 + x, 110 + y]);
        return ScreenArt.Thumbnail(square, 256);
    }
}
