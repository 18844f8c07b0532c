/*
 * Generates landscape pictures for the songs and for the story pages, all through Scene. Scene
 * paints from back to front: sky and stars, the light, four layers of hills or waves, the motif
 * chosen by the SceneFeature, light streaks and last a vignette. WriteAll takes palette, seed and
 * folder from each song and saves JPEGs, while WriteStoryPages uses its own table and saves PNGs.
 * One seeded Random is drawn from throughout a scene, so the order of the draws is part of what
 * decides the picture.
 */
using Lumivex.ContentTools.Music;

namespace Lumivex.ContentTools.Art;

public enum SceneFeature
{
    Moon,
    Shards,
    Waves,
    Lanterns,
    Snow,
    Aurora,
    Fireflies,
    Rings,
}

/// <summary>Landscape pictures drawn from a palette and a seed: sky, light, layered hills, a motif, a vignette.</summary>
public static class Illustrations
{
    public const int Width = 2048;
    public const int Height = 1080;

    /// <summary>
    /// Chosen by folder name, so renaming a song's folder also changes its picture unless the name
    /// is updated here. Unlisted folders get Moon, which adds no motif to the basic landscape.
    /// </summary>
    public static SceneFeature FeatureOf(SongSpec song) => song.Folder switch
    {
        "Glasswing" => SceneFeature.Shards,
        "Tidewire" => SceneFeature.Waves,
        "PaperLanterns" or "LanternParade" or "RibbonDance" => SceneFeature.Lanterns,
        "FireflyMarket" => SceneFeature.Fireflies,
        "Frostglass" or "Snowlight" => SceneFeature.Snow,
        "AuroraDrift" => SceneFeature.Aurora,
        "SteadyPulse" or "MidsummerDrum" => SceneFeature.Rings,
        _ => SceneFeature.Moon,
    };

    public static void WriteAll(string assets)
    {
        // Songs can be painted at the same time because Scene makes its own canvas, Random and
        // Noise for each call. The console lines may therefore come out in any order.
        Parallel.ForEach(Songs.All, song =>
        {
            var canvas = Scene(Width, Height, song.Palette, song.Seed, FeatureOf(song));
            canvas.SaveJpeg(Path.Combine(assets, "Builtin", song.Folder, "illustration.jpg"));
            Console.WriteLine($"illustration {song.Name}");
        });
    }

    /// <summary>The festival story's four page pictures (the story panel loads them as PNG by these names).</summary>
    private static readonly (Palette Palette, SceneFeature Feature)[] StoryPages =
    [
        (new(0x0E1A33, 0x3A5F8F, 0xFFC857, 0x1C2E4F, 0x0A1222), SceneFeature.Lanterns),
        (new(0x1A0F2E, 0xB8475A, 0xFFD28A, 0x4B1D3F, 0x1C0B19), SceneFeature.Fireflies),
        (new(0x101C2C, 0x5A7FA8, 0xFFE6A0, 0x2A3F5C, 0x0C1420), SceneFeature.Lanterns),
        (new(0x2B1433, 0xE07A5F, 0xFFF1A8, 0x5A2A45, 0x2A1020), SceneFeature.Rings),
    ];

    public static void WriteStoryPages(string assets)
    {
        // The index also picks the output name, so CorvaleIllustrations needs at least as many
        // entries as this table, in the same order. It is added to the seed as well, which gives
        // the two Lanterns pages different layouts.
        for (var i = 0; i < StoryPages.Length; i++)
        {
            var (palette, feature) = StoryPages[i];
            Scene(1024, 576, palette, 4000 + i, feature).SavePng(ScreenArt.FileOf(assets, Lumivex.Data.StoryContent.CorvaleIllustrations[i]));
        }
        Console.WriteLine("story pictures written");
    }

    public static Canvas Scene(int width, int height, Palette palette, int seed, SceneFeature feature)
    {
        // Adding, removing or moving a draw from this generator shifts every later one, and so
        // changes existing pictures. The star loop alone takes 1680 draws, so whether the palette
        // counts as dark also affects where the light and hills fall.
        var random = new Random(seed);
        var noise = new Noise(seed);
        // Sizes given in pixels are meant for a width of 2048 and are multiplied by this, so a
        // 1024 wide story page uses 0.5.
        var s = width / 2048f;
        var top = Rgba.Hex(palette.SkyTop);
        var bottom = Rgba.Hex(palette.SkyBottom);
        var accent = Rgba.Hex(palette.Accent);
        var canvas = new Canvas(width, height);
        canvas.Fill((x, y) =>
        {
            var t = y / (float)height;
            var wobble = (noise.Fractal(x / 400f * 1 / s, y / 300f / s, 3) - 0.5f) * 0.08f;
            // The squared term holds the top colour longer: halfway down, the blend is only 0.35
            // before the wobble is added.
            return Rgba.Lerp(top, bottom, Math.Clamp(t * t * 0.6f + t * 0.4f + wobble, 0, 1));
        });

        // Stars are drawn only when the three channels of the top sky colour average below 0.3.
        var dark = top.R + top.G + top.B < 0.9f;
        if (dark)
            for (var i = 0; i < 420; i++)
            {
                var x = (float)random.NextDouble() * width;
                // The power crowds stars towards the top: a draw of 0.5 becomes about 0.33, or 23%
                // of the height after the factor 0.7.
                var y = (float)Math.Pow(random.NextDouble(), 1.6) * height * 0.7f;
                var r = (0.6f + (float)random.NextDouble() * 1.6f) * s;
                canvas.Shape(Canvas.Circle(x, y, r), Rgba.White.WithAlpha(0.3f + 0.6f * (float)random.NextDouble()),
                    ((int)(x - 4), (int)(y - 4), (int)(x + 5), (int)(y + 5)));
            }

        // the light: a sun or moon with a halo
        var lx = width * (0.25f + 0.5f * (float)random.NextDouble());
        // Keeps the light between 22% and 37% of the height, above the base line of the farthest
        // hills at 55%.
        var ly = height * (0.22f + 0.15f * (float)random.NextDouble());
        var lr = height * 0.11f;
        canvas.Glow(lx, ly, lr * 5, accent.WithAlpha(0.55f));
        // The aurora scene keeps the glow but leaves out the disc.
        if (feature != SceneFeature.Aurora)
            canvas.Shape(Canvas.Circle(lx, ly, lr), (x, y) => Rgba.Lerp(Rgba.White, accent, Math.Clamp((y - ly + lr) / (2 * lr), 0, 1) * 0.6f),
                ((int)(lx - lr - 2), (int)(ly - lr - 2), (int)(lx + lr + 3), (int)(ly + lr + 3)));

        if (feature == SceneFeature.Aurora)
            Aurora(canvas, noise, accent, s);
        // Rings grow outwards from 1.55 to 4.3 times the light's radius and fade from an alpha of
        // 0.58 to about 0.16. They come before the hills, which cover whatever reaches down that
        // far.
        if (feature == SceneFeature.Rings)
            for (var i = 1; i <= 6; i++)
                canvas.Shape(Canvas.Ring(lx, ly, lr * (1 + i * 0.55f), 3 * s), accent.WithAlpha(0.5f / i + 0.08f));

        // layered hills from far to near; waves for the sea song
        var far = Rgba.Hex(palette.Far);
        var near = Rgba.Hex(palette.Near);
        const int layers = 4;
        // Far to near matters, since each layer paints over the one before. The base lines drop
        // from 55% to 91% of the height while the amplitude shrinks and the frequency rises.
        for (var layer = 0; layer < layers; layer++)
        {
            var t = layer / (float)(layers - 1);
            var colour = Rgba.Lerp(far, near, t);
            var baseLine = height * (0.55f + 0.12f * layer);
            var amplitude = height * (0.16f - 0.025f * layer);
            var frequency = (1.6f + layer * 0.9f) / width;
            var phase = (float)random.NextDouble() * 100;
            // Both forms return the y of the layer's top edge at a given x. As y points down, the
            // hills subtract their noise to rise, while the waves add a regular sine and a smaller
            // share of noise.
            Func<float, float> ridge = feature == SceneFeature.Waves
                ? x => baseLine + amplitude * 0.3f * MathF.Sin(x * frequency * 9 + phase) + amplitude * 0.25f * (noise.Fractal(x * frequency + phase, layer) - 0.5f)
                : x => baseLine - amplitude * (noise.Fractal(x * frequency + phase, layer * 7.1f) - 0.35f) * 1.6f;
            // The value is negative below the ridge, so the layer fills everything from its edge
            // to the bottom of the picture.
            canvas.Shape((x, y) => ridge(x) - y, (x, y) =>
            {
                // each hill lightens a little towards its top, as if lit from the sky
                var depth = Math.Clamp((y - ridge(x)) / (height * 0.3f), 0, 1);
                // The tint is strongest on the ridge, at 12% accent for the farthest layer and
                // none for the nearest, and is gone 30% of the height further down.
                return Rgba.Lerp(Rgba.Lerp(colour, accent, 0.12f * (1 - t)), colour, depth);
            }, softness: 1.5f);
            if (feature == SceneFeature.Waves)
                for (var x = 0; x < width; x += 2)
                    canvas.AddLight(x, (int)ridge(x), accent, 0.35f * (1 - t));
        }

        // Aurora and Rings have no case because they were painted behind the hills, and Moon has
        // no motif of its own.
        switch (feature)
        {
            case SceneFeature.Shards:
                for (var i = 0; i < 26; i++)
                {
                    var cx = (float)random.NextDouble() * width;
                    var cy = (float)random.NextDouble() * height * 0.8f;
                    var r = (30 + (float)random.NextDouble() * 110) * s;
                    var a = (float)random.NextDouble() * MathF.Tau;
                    // Steps of 2.1 radians are about a third of a turn. The extra random angle
                    // goes into the cosine only, which makes the triangles uneven yet keeps them
                    // within r of the centre, as the bounds below require.
                    var points = Enumerable.Range(0, 3).Select(k => (cx + r * MathF.Cos(a + k * 2.1f + (float)random.NextDouble() * 0.5f),
                        cy + r * MathF.Sin(a + k * 2.1f))).ToArray();
                    canvas.Shape(Canvas.Polygon(points), (x, y) => Rgba.Lerp(Rgba.White, accent, (y - cy + r) / (2 * r)).WithAlpha(0.18f),
                        ((int)(cx - r - 2), (int)(cy - r - 2), (int)(cx + r + 3), (int)(cy + r + 3)));
                }
                break;
            case SceneFeature.Lanterns:
                Lanterns(canvas, random, accent, s);
                break;
            case SceneFeature.Snow:
                for (var i = 0; i < 700; i++)
                {
                    var x = (float)random.NextDouble() * width;
                    var y = (float)random.NextDouble() * height;
                    // Cubing the draw makes most flakes small: 0.5 gives a radius of 1.75 before
                    // scaling, out of a range of 1 to 7. Larger flakes also get softer edges, as
                    // if closer to the viewer.
                    var r = (1 + (float)Math.Pow(random.NextDouble(), 3) * 6) * s;
                    canvas.Shape(Canvas.Circle(x, y, r), Rgba.White.WithAlpha(0.75f), ((int)(x - r - 3), (int)(y - r - 3), (int)(x + r + 4), (int)(y + r + 4)),
                        softness: 1 + r * 0.6f);
                }
                break;
            case SceneFeature.Fireflies:
                for (var i = 0; i < 140; i++)
                {
                    var x = (float)random.NextDouble() * width;
                    var y = height * (0.45f + 0.55f * (float)random.NextDouble());
                    canvas.Glow(x, y, (10 + (float)random.NextDouble() * 22) * s, accent.WithAlpha(0.9f));
                }
                break;
        }

        // rhythm motif shared by every picture: thin diagonal light streaks
        for (var i = 0; i < 5; i++)
        {
            var x0 = (float)random.NextDouble() * width;
            var len = (200 + (float)random.NextDouble() * 500) * s;
            canvas.Shape(Canvas.Segment(x0, height * 0.05f, x0 + len, height * 0.05f + len * 0.5f, 2.5f * s), Rgba.White.WithAlpha(0.12f));
        }

        // vignette
        canvas.Fill((x, y) =>
        {
            // Must stay last, because it darkens what is already painted. The centre keeps full
            // brightness, and in the corners the sum of about 1.54 reaches the clamp and halves
            // it. Alpha is set to 1, so the picture ends up opaque.
            var c = canvas[x, y];
            var dx = (x / (float)width - 0.5f) * 1.6f;
            var dy = (y / (float)height - 0.5f) * 1.9f;
            var v = 1 - Math.Clamp((dx * dx + dy * dy - 0.35f) * 0.45f, 0, 0.5f);
            return new Rgba(c.R * v, c.G * v, c.B * v, 1);
        });
        return canvas;
    }

    private static void Aurora(Canvas canvas, Noise noise, Rgba accent, float s)
    {
        var w = canvas.Width;
        var h = canvas.Height;
        var second = new Rgba(accent.B, accent.R * 0.6f + 0.2f, accent.G, 1);
        // Each row writes only its own pixels, so rows can run in parallel. No Random is used
        // here, as the thread order would then change the result. For noise from 0 to 1 the light
        // ends at about 66% of the height, so the rows below 70% can be left out.
        Parallel.For(0, (int)(h * 0.7f), y =>
        {
            for (var x = 0; x < w; x++)
            {
                var band = h * (0.18f + 0.2f * noise.Fractal(x / (700f * s), 3, 3)) + 60 * s * MathF.Sin(x / (260f * s));
                var d = (y - band) / (h * 0.22f);
                if (d < -0.3f || d > 1)
                    continue;
                // Brightness climbs from 0 to 1 over the short stretch above the band and falls
                // back to 0 below it. It is squared when added, so halfway down only a quarter is
                // left.
                var intensity = d < 0 ? (d + 0.3f) / 0.3f : 1 - d;
                // Depends on x alone, so it forms upright streaks through the light.
                var curtain = 0.55f + 0.45f * noise.At(x / (18f * s), 1);
                canvas.AddLight(x, y, Rgba.Lerp(accent, second, Math.Clamp(d, 0, 1)), intensity * intensity * curtain * 0.55f);
            }
        });
    }

    private static void Lanterns(Canvas canvas, Random random, Rgba accent, float s)
    {
        var w = canvas.Width;
        var h = canvas.Height;
        for (var row = 0; row < 2; row++)
        {
            var sag = h * (0.08f + 0.05f * row);
            var y0 = h * (0.12f + 0.2f * row);
            // A parabola that is zero at both edges and reaches the full sag in the middle, where
            // 4 * 0.5 * 0.5 = 1. In a picture 1080 high the first string runs from about 130 down
            // to 216.
            float StringY(float x) => y0 + sag * 4 * (x / w) * (1 - x / w);
            for (var x = 0; x < w; x += 2)
                canvas.Blend(x, (int)StringY(x), new Rgba(0.1f, 0.05f, 0.05f, 0.8f));
            var count = 9 + row * 3;
            for (var i = 0; i < count; i++)
            {
                // Each lantern keeps to its own slot: the offset of 0.5 to 0.8 never reaches the
                // next one, and the last stays inside the picture.
                var x = (i + 0.5f + (float)random.NextDouble() * 0.3f) * w / count;
                var y = StringY(x) + 40 * s;
                var r = (row == 0 ? 34 : 24) * s;
                var warm = new Rgba(1f, 0.35f + 0.3f * (float)random.NextDouble(), 0.15f, 1);
                // Glow, cord, body and bottom trim are painted in this order, so the body covers
                // the middle of its own glow and the trim overlaps the body's lower edge.
                canvas.Glow(x, y, r * 4, Rgba.Lerp(warm, accent, 0.5f).WithAlpha(0.6f));
                canvas.Shape(Canvas.Segment(x, StringY(x), x, y - r, 2 * s), new Rgba(0.1f, 0.05f, 0.05f, 0.9f));
                canvas.Shape(Canvas.RoundRect(x - r, y - r * 1.2f, x + r, y + r * 1.2f, r * 0.8f),
                    (px, py) => Rgba.Lerp(accent, warm, Math.Clamp((py - y + r) / (2.4f * r), 0, 1)),
                    ((int)(x - r - 2), (int)(y - r * 1.3f), (int)(x + r + 3), (int)(y + r * 1.3f)));
                canvas.Shape(Canvas.RoundRect(x - r * 0.5f, y + r * 1.1f, x + r * 0.5f, y + r * 1.35f, 2 * s), new Rgba(0.2f, 0.08f, 0.05f, 1));
            }
        }
    }
}
