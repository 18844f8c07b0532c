/*
 * Paints two 960 by 540 pictures and saves them as PNG files in the UI/Varkel folder under the
 * assets. Regular and Storyboard each start from Field, which gives a diagonal two-colour
 * background with fine grain, and then paint their motif over it from back to front. The noise
 * seeds are fixed numbers, so the layout does not change from run to run.
 */
namespace Lumivex.ContentTools.Art;

/// <summary>The chart event's division pictures: a card face and the division view's header, one per division.</summary>
public static class EventArt
{
    public const int Width = 960;
    public const int Height = 540;

    public static void WriteAll(string assets)
    {
        var folder = Path.Combine(assets, "UI", "Varkel");
        Regular().SavePng(Path.Combine(folder, "Regular.png"));
        Storyboard().SavePng(Path.Combine(folder, "Storyboard.png"));
        Console.WriteLine("event art written");
    }

    // falling note bars over a deep blue field: charts of the open division
    private static Canvas Regular()
    {
        var canvas = Field(Rgba.Hex(0x1B3F8F), Rgba.Hex(0x0A1633), seed: 11);
        canvas.Glow(700, 140, 420, Rgba.Hex(0x5AB4FF), 0.45f);
        var noise = new Noise(5);
        for (var lane = 0; lane < 9; lane++)
        {
            // Nine lanes run from x = 70 to 910, and with bars reaching 38 to each side everything
            // stays between 32 and 948.
            var x = 70 + lane * 105f;
            canvas.Shape(Canvas.Segment(x, 0, x, Height, 2), Rgba.White.WithAlpha(0.08f));
            for (var k = 0; k < 4; k++)
            {
                // The remainder wraps the position back to the top, and the rest scales it to 20
                // up to 520, so no bar is cut off as long as the noise is not negative. With noise
                // 0.5 and k = 2 the sum is 1.1, which wraps to 0.1 and gives y = 70.
                var y = (noise.At(lane * 3.1f, k * 1.7f) * 1.2f + k * 0.25f) % 1f * (Height - 40) + 20;
                canvas.Shape(Canvas.RoundRect(x - 38, y - 9, x + 38, y + 9, 9), Rgba.Hex(0x9FE8FF).WithAlpha(0.75f), softness: 1.5f);
            }
        }
        canvas.Shape(Canvas.Segment(0, Height * 0.78f, Width, Height * 0.78f, 5), Rgba.White.WithAlpha(0.85f), softness: 2f);
        canvas.Glow(Width / 2f, Height * 0.78f, 300, Rgba.Hex(0x9FE8FF), 0.35f);
        return canvas;
    }

    // a film strip across a violet field: the storyboard division
    private static Canvas Storyboard()
    {
        var canvas = Field(Rgba.Hex(0x5B2A86), Rgba.Hex(0x1A0B2E), seed: 23);
        canvas.Glow(260, 380, 420, Rgba.Hex(0xD98CFF), 0.4f);
        const float top = 150, bottom = 390;
        // The strip runs 20 pixels past both sides so that its rounded corners fall outside the
        // picture.
        canvas.Shape(Canvas.RoundRect(-20, top, Width + 20, bottom, 6), Rgba.Hex(0x0B0614).WithAlpha(0.85f));
        for (var i = 0; i < 24; i++)
        {
            var x = 12 + i * 40f;
            canvas.Shape(Canvas.RoundRect(x, top + 10, x + 22, top + 28, 4), Rgba.White.WithAlpha(0.7f));
            canvas.Shape(Canvas.RoundRect(x, bottom - 28, x + 22, bottom - 10, 4), Rgba.White.WithAlpha(0.7f));
        }
        for (var f = 0; f < 4; f++)
        {
            var x0 = 40 + f * 230f;
            var light = Rgba.Lerp(Rgba.Hex(0xFFB8E8), Rgba.Hex(0x8FC9F0), f / 3f);
            // The gradient is measured over the whole strip, not the frame, so a frame runs from
            // about 17% to 83% of the blend. The circle below moves 25 pixels further right in
            // each frame, which reads as motion along the film.
            canvas.Shape(Canvas.RoundRect(x0, top + 40, x0 + 200, bottom - 40, 8), (x, y) => Rgba.Lerp(light, Rgba.Hex(0x3A1F5C), (y - top) / (bottom - top)));
            canvas.Shape(Canvas.Circle(x0 + 60 + f * 25, top + 95, 22), Rgba.White.WithAlpha(0.55f));
        }
        return canvas;
    }

    private static Canvas Field(Rgba light, Rgba dark, int seed)
    {
        var canvas = new Canvas(Width, Height);
        var noise = new Noise(seed);
        canvas.Fill((x, y) =>
        {
            // Dividing by the largest possible sum makes t run from 0 at the top left to nearly 1
            // at the bottom right. The second clamp is needed because the grain can push it past
            // either end.
            var t = Math.Clamp((x * 0.35f + y) / (Width * 0.35f + Height), 0, 1);
            var grain = (noise.Fractal(x / 180f, y / 180f, 4) - 0.5f) * 0.12f;
            return Rgba.Lerp(light, dark, Math.Clamp(t + grain, 0, 1));
        });
        return canvas;
    }
}
