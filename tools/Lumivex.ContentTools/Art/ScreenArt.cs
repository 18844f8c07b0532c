/*
 * Draws the interface's pictures in code and saves them under the assets folder. WriteAll is the
 * entry: it paints the fixed badges, marks and logos first, then reads ThemesConfiguration.json
 * and hands that one catalogue to the steps for theme icons, characters, backgrounds and menu
 * covers. The painters keep no state between calls and lay shapes from back to front, so the order
 * of drawing calls matters. Fixed pictures take their file names from the code here, while theme
 * pictures and avatars take theirs from the catalogue through FileOf.
 */
using Lumivex.ContentTools.Music;
using Lumivex.Data;
using Newtonsoft.Json;

namespace Lumivex.ContentTools.Art;

/// <summary>
/// The interface's pictures: difficulty and rank badges, full-combo and all-perfect marks, lock, cleared
/// and notice marks, splash logos, and every picture the theme catalogue names.
/// </summary>
public static class ScreenArt
{
    /// <summary>
    /// Name is both the file name and the printed label, except that WriteAll prints a question
    /// mark for Unknown, so renaming a row also moves its picture.
    /// </summary>
    public static readonly (string Name, uint Light, uint Dark)[] Difficulties =
    [
        ("EZ", 0x6BDB7E, 0x2E9E4A),
        ("HD", 0x5AB4FF, 0x2463D6),
        ("IN", 0xFF6B7D, 0xC9243C),
        ("AT", 0x9A8CFF, 0x4B2FB8),
        ("SP", 0xFFE07A, 0xE08A1E),
        ("Unknown", 0xB8BEC8, 0x6A717D),
    ];

    /// <summary>
    /// Name is the file name and Letter the drawn glyph. V and FcV share a letter and are told
    /// apart by their colours and by the glow and star that WriteAll switches on by name.
    /// </summary>
    public static readonly (string Name, string Letter, uint Light, uint Dark)[] Ranks =
    [
        ("False", "F", 0x9AA0A8, 0x4F555E),
        ("C", "C", 0xD9A273, 0x8A5730),
        ("B", "B", 0x8FC9F0, 0x3F7FB8),
        ("A", "A", 0x8FF0A8, 0x2EA35A),
        ("S", "S", 0xFFE58A, 0xD9961E),
        ("V", "V", 0xFFFFFF, 0xB8C4D6),
        ("FcV", "V", 0x9FE8FF, 0x2D8FE0),
        ("Phi", "\u03c6", 0xFFF6C8, 0xF0B23C),
    ];

    public static void WriteAll(string assets)
    {
        var ui = Path.Combine(assets, "UI");
        foreach (var (name, light, dark) in Difficulties)
            Badge(name == "Unknown" ? "?" : name, Rgba.Hex(light), Rgba.Hex(dark)).SavePng(Path.Combine(ui, "Difficulty", name + ".png"));
        foreach (var (name, letter, light, dark) in Ranks)
            Rank(letter, Rgba.Hex(light), Rgba.Hex(dark), name is "FcV" or "Phi").SavePng(Path.Combine(ui, "Rank", name + ".png"));
        Tag("FULL COMBO", Rgba.Hex(0x9FE8FF), Rgba.Hex(0x2D8FE0)).SavePng(Path.Combine(ui, "FullCombo.png"));
        Tag("ALL PERFECT", Rgba.Hex(0xFFF1A8), Rgba.Hex(0xE0A21E)).SavePng(Path.Combine(ui, "AllPerfect.png"));
        // UI/DefaultAvatar.png has its own generator (scripts/make_default_avatar.py)
        Lock().SavePng(Path.Combine(ui, "Lock.png"));
        Mark(Icons.Check(), Rgba.Hex(0x6BDB7E), Rgba.Hex(0x2E9E4A), 128).SavePng(Path.Combine(ui, "Cleared.png"));
        NoticeDot().SavePng(Path.Combine(ui, "NoticeDot.png"));
        Logo(true).SavePng(Path.Combine(ui, "Splash", "Logo.png"));
        Logo(false).SavePng(Path.Combine(ui, "Splash", "Team.png"));

        // The catalogue must be in the assets folder before this runs: a missing file throws here,
        // when the fixed pictures are already written but no themed one is.
        var catalogue = JsonConvert.DeserializeObject<ThemesConfiguration>(File.ReadAllText(Path.Combine(assets, "ThemesConfiguration.json")))!;
        Themes(assets, catalogue);
        Characters.WriteAll(assets, catalogue);
        Backgrounds(assets, catalogue);
        MenuMusic.WriteCovers(assets, catalogue);
        Console.WriteLine("screen art written");
    }

    /// <summary>The file under assets/ behind a "streaming://" address or a resource path.</summary>
    internal static string FileOf(string assets, string uri) =>
        Path.Combine(assets, uri.Contains("://") ? uri[(uri.IndexOf("://", StringComparison.Ordinal) + 3)..] : uri);

    /// <summary>
    /// Picks a pixel's colour by its height: light down to y0, dark from y1 on, blended between.
    /// With 4 and 96, y = 50 gives 46 / 92, an even mix. The two heights must differ, as their
    /// difference is the divisor.
    /// </summary>
    private static Func<float, float, Rgba> Vertical(Rgba light, Rgba dark, float y0, float y1) =>
        (_, y) => Rgba.Lerp(light, dark, Math.Clamp((y - y0) / (y1 - y0), 0, 1));

    private static Canvas Badge(string label, Rgba light, Rgba dark)
    {
        var canvas = new Canvas(240, 100);
        canvas.Shape(Canvas.RoundRect(2, 2, 238, 98, 22), dark.WithAlpha(0.5f), softness: 4);
        canvas.Shape(Canvas.RoundRect(4, 4, 236, 96, 20), Vertical(light, dark, 4, 96));
        canvas.Shape(Canvas.RoundRect(10, 8, 230, 40, 14), Rgba.White.WithAlpha(0.22f));
        // The dark copy sits two pixels lower and is drawn first, so it shows as a shadow under
        // the white label. Labels of more than two characters shrink to 52 to fit the badge.
        canvas.Text(label, 120, 50, label.Length > 2 ? 52 : 64, Rgba.Black.WithAlpha(0.25f), 2);
        canvas.Text(label, 120, 48, label.Length > 2 ? 52 : 64, Rgba.White, 2);
        return canvas;
    }

    private static Canvas Rank(string letter, Rgba light, Rgba dark, bool shining)
    {
        var canvas = new Canvas(256, 256);
        // Corners start at 30 degrees and step by 60, so one points straight down and one straight
        // up. With radius 118 they lie at y = 246 and y = 10, which are the ends of the gradient
        // below; the inner radius of 100 gives 28 and 228 likewise.
        var hexagon = Enumerable.Range(0, 6).Select(i => (128 + 118 * MathF.Cos(MathF.PI / 6 + i * MathF.PI / 3), 128 + 118 * MathF.Sin(MathF.PI / 6 + i * MathF.PI / 3))).ToArray();
        var inner = Enumerable.Range(0, 6).Select(i => (128 + 100 * MathF.Cos(MathF.PI / 6 + i * MathF.PI / 3), 128 + 100 * MathF.Sin(MathF.PI / 6 + i * MathF.PI / 3))).ToArray();
        if (shining)
            canvas.Glow(128, 128, 128, light, 0.7f);
        canvas.Shape(Canvas.Polygon(hexagon), Vertical(light, dark, 10, 246));
        canvas.Shape(Canvas.Polygon(inner), Vertical(dark, Rgba.Lerp(dark, Rgba.Black, 0.35f), 28, 228));
        canvas.Text(letter, 128, 128, 150, Rgba.Black.WithAlpha(0.3f), 3);
        // The letter is drawn in one flat colour, so the ramp is evaluated once at y = 128: 68 /
        // 130, about halfway from white to the light colour.
        canvas.Text(letter, 128, 124, 150, Vertical(Rgba.White, light, 60, 190)(0, 128), 3);
        if (shining)
            Icons.Draw(canvas, Icons.Star(), 168, 18, 60, Rgba.White);
        return canvas;
    }

    private static Canvas Tag(string text, Rgba light, Rgba dark)
    {
        var canvas = new Canvas(360, 88);
        canvas.Glow(180, 44, 170, light, 0.35f);
        canvas.Shape(Canvas.RoundRect(6, 10, 354, 78, 34), Vertical(light, dark, 10, 78));
        canvas.Shape(Canvas.RoundRect(14, 14, 346, 40, 14), Rgba.White.WithAlpha(0.25f));
        canvas.Text(text, 180, 44, 40, Rgba.White, 2);
        return canvas;
    }

    internal static Canvas Avatar(Icons.Sdf glyph, Rgba light, Rgba dark)
    {
        var canvas = new Canvas(256, 256);
        canvas.Shape(Canvas.Circle(128, 128, 124), Vertical(light, dark, 4, 252));
        // The inner cut leaves everything outside a circle of radius 0.47, and the outer cut takes
        // that away from the glyph. What remains stays within about 120 pixels of the centre,
        // inside the disc's 124, so a wide figure can't spill over the edge.
        var figure = Icons.Cut(glyph, Icons.Cut(Icons.Box(-1, -1, 2, 2), Icons.Circle(0.5f, 0.5f, 0.47f)));
        Icons.Draw(canvas, figure, 0, 0, 256, Rgba.White.WithAlpha(0.9f));
        return canvas;
    }

    private static Canvas Lock()
    {
        var canvas = new Canvas(256, 256);
        canvas.Shape(Canvas.Circle(128, 128, 120), new Rgba(0.05f, 0.06f, 0.09f, 0.72f));
        Icons.Draw(canvas, Icons.Padlock(), 28, 24, 200, Rgba.White);
        // The keyhole uses the padlock's own offset and size, so both must be changed together or
        // the hole slides off the lock.
        Icons.Draw(canvas, Icons.Circle(0.5f, 0.6f, 0.04f), 28, 24, 200, new Rgba(0.1f, 0.12f, 0.16f, 1));
        return canvas;
    }

    private static Canvas Mark(Icons.Sdf glyph, Rgba light, Rgba dark, int size)
    {
        var canvas = new Canvas(size, size);
        canvas.Shape(Canvas.Circle(size / 2f, size / 2f, size / 2f - 3), Vertical(light, dark, 0, size));
        Icons.Draw(canvas, glyph, 0, 0, size, Rgba.White);
        return canvas;
    }

    private static Canvas NoticeDot()
    {
        var canvas = new Canvas(48, 48);
        // The white disc reaches four pixels beyond the red one drawn over it, which leaves a rim
        // that sets the dot off from what is behind it.
        canvas.Shape(Canvas.Circle(24, 24, 21), Rgba.White);
        canvas.Shape(Canvas.Circle(24, 24, 17), Vertical(Rgba.Hex(0xFF7A7A), Rgba.Hex(0xE02020), 7, 41));
        return canvas;
    }

    // The game's emblem (a judgement line crossing a ring, with a note) and its name.
    private static Canvas Logo(bool game)
    {
        var canvas = new Canvas(1024, 512);
        var accent = game ? Rgba.Hex(0x7FE3FF) : Rgba.Hex(0xFFE07A);
        canvas.Glow(512, 200, 260, accent, 0.35f);
        canvas.Shape(Canvas.Ring(512, 200, 120, 14), accent);
        // The midpoint of this segment is (512, 200), the ring's centre, so moving the ring means
        // moving both ends.
        canvas.Shape(Canvas.Segment(300, 236, 724, 164, 12), Rgba.White);
        canvas.Shape(Canvas.RoundRect(470, 128, 560, 150, 8), Rgba.Hex(0x7FE3FF));
        canvas.Shape(Canvas.RoundRect(420, 70, 510, 92, 8), Rgba.Hex(0xFFF07A));
        canvas.Text(game ? "LUMIVEX" : "LUMIVEX TEAM", 512, 410, game ? 130 : 96, Rgba.White, 3);
        return canvas;
    }

    /// <summary>
    /// Each Field must also be a key of the dictionary built in Themes, where a missing key throws;
    /// a new icon therefore needs an entry in both places.
    /// </summary>
    private static readonly (string Field, Icons.Sdf Glyph)[] ThemeIcons =
    [
        ("setting", Icons.Gear()),
        ("friends", Icons.Friends()),
        ("community", Icons.Globe()),
        ("switchButton", Icons.Switch()),
        ("notice", Icons.Bell()),
        ("extension", Icons.Grid()),
        ("single", Icons.Play()),
        ("recent", Icons.Clock()),
        ("multi", Icons.DoublePlay()),
        ("logout", Icons.Exit()),
    ];

    private static void Themes(string assets, ThemesConfiguration catalogue)
    {
        foreach (var theme in catalogue.themes)
        {
            var colour = new Rgba(theme.themeColor.r, theme.themeColor.g, theme.themeColor.b);
            var light = Rgba.Lerp(colour, Rgba.White, 0.35f);
            var dark = Rgba.Lerp(colour, Rgba.Black, 0.35f);
            var fields = new Dictionary<string, string?>
            {
                ["setting"] = theme.setting, ["friends"] = theme.friends, ["community"] = theme.community,
                ["switchButton"] = theme.switchButton, ["notice"] = theme.notice, ["extension"] = theme.extension,
                ["single"] = theme.single, ["recent"] = theme.recent, ["multi"] = theme.multi, ["logout"] = theme.logout,
            };
            foreach (var (field, glyph) in ThemeIcons)
            {
                var canvas = new Canvas(256, 256);
                canvas.Shape(Canvas.RoundRect(6, 6, 250, 250, 48), Vertical(light, dark, 6, 250));
                canvas.Shape(Canvas.RoundRect(16, 14, 240, 90, 36), Rgba.White.WithAlpha(0.16f));
                Icons.Draw(canvas, glyph, 28, 28, 200, Rgba.White);
                // The catalogue decides where the icon goes. Each theme has to name a path for all
                // ten fields, because FileOf can't work on null.
                canvas.SavePng(FileOf(assets, fields[field]!));
            }
            Avatar(Icons.Star(), light, dark).SavePng(FileOf(assets, theme.avatar!));
        }
    }

    private static void Backgrounds(string assets, ThemesConfiguration catalogue)
    {
        // Scenes take the palettes in turn by index, so scenes 0, 2 and 4 share the first one.
        var palettes = new[]
        {
            new Palette(0x0D1B3A, 0x3C6FB0, 0xBFE6FF, 0x1E3560, 0x0B1428),
            new Palette(0x2B1240, 0xF08A5D, 0xFFD89A, 0x5B2A4A, 0x22101E),
        };
        for (var i = 0; i < catalogue.backgroundScenes.Length; i++)
        {
            var scene = catalogue.backgroundScenes[i];
            var palette = palettes[i % palettes.Length];
            // The thumbnail below repeats this palette, number and feature at a smaller size, so
            // keep the two calls in step or the avatar stops matching its background.
            var sky = Illustrations.Scene(2048, 1024, palette, 900 + i, SceneFeature.Moon);
            // The catalogue's skybox path carries no extension and is joined to the assets folder
            // directly, unlike the avatar's, which goes through FileOf.
            sky.SaveJpeg(Path.Combine(assets, scene.skybox! + ".jpg"));
            Thumbnail(Illustrations.Scene(512, 512, palette, 900 + i, SceneFeature.Moon), 256).SavePng(FileOf(assets, scene.avatar!));
        }
    }

    /// <summary>A square picture cut to a circle and scaled down, for avatars.</summary>
    internal static Canvas Thumbnail(Canvas square, int size)
    {
        // This is a whole-number division, so the picture's width should be a multiple of size:
        // 512 and 256 give 2. A remainder would leave the reduced picture larger than the circle
        // and crop it.
        var factor = square.Width / size;
        var small = square.Downscale(factor);
        var result = new Canvas(size, size);
        result.Shape(Canvas.Circle(size / 2f, size / 2f, size / 2f - 2), (x, y) => small[Math.Min(size - 1, (int)x), Math.Min(size - 1, (int)y)]);
        return result;
    }
}
