/*
 * Lays a list of image files out in a grid and saves the result as one PNG. Write sizes the sheet
 * from the number of files, then uses Load to decode each picture, shrinks or enlarges it to fit
 * its cell and blends it over a checker pattern. Only one decoded picture is needed at a time.
 */
using StbImageSharp;

namespace Lumivex.ContentTools.Art;

/// <summary>Puts pictures side by side into one PNG, to look at a whole set of generated files at once.</summary>
public static class ContactSheet
{
    public static Canvas Load(string path)
    {
        // Asking for four channels makes the step of 4 bytes per pixel below hold even for files
        // stored without alpha.
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        var canvas = new Canvas(image.Width, image.Height);
        for (var y = 0; y < image.Height; y++)
        for (var x = 0; x < image.Width; x++)
        {
            var i = (y * image.Width + x) * 4;
            canvas[x, y] = new Rgba(image.Data[i] / 255f, image.Data[i + 1] / 255f, image.Data[i + 2] / 255f, image.Data[i + 3] / 255f);
        }
        return canvas;
    }

    /// <summary>Each picture scaled to fit a cell, on a checker background that shows transparency.</summary>
    public static void Write(IEnumerable<string> paths, string output, int cell = 256, int columns = 6)
    {
        var files = paths.ToList();
        // Rounds up, so 13 files in 6 columns give 18 / 6 = 3 rows. The columns value must not be
        // zero.
        var rows = (files.Count + columns - 1) / columns;
        // An empty list still yields one row of bare checker, since the height never drops to zero
        // rows.
        var sheet = new Canvas(columns * cell, Math.Max(1, rows) * cell);
        sheet.Fill((x, y) => ((x / 16 + y / 16) % 2 == 0) ? new Rgba(0.35f, 0.35f, 0.38f) : new Rgba(0.25f, 0.25f, 0.28f));
        for (var n = 0; n < files.Count; n++)
        {
            var picture = Load(files[n]);
            // The smaller ratio keeps the proportions and leaves at least 4 pixels free on each
            // side: a 1024 by 1536 picture in a 256 cell becomes about 165 by 248. The cell must
            // be larger than 8 for anything to show.
            var scale = Math.Min((cell - 8f) / picture.Width, (cell - 8f) / picture.Height);
            var w = (int)(picture.Width * scale);
            var h = (int)(picture.Height * scale);
            var ox = n % columns * cell + (cell - w) / 2;
            var oy = n / columns * cell + (cell - h) / 2;
            // Each target pixel takes a single source pixel, found by dividing by the scale. The
            // Min calls keep rounding from stepping past the last column or row.
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                sheet.Blend(ox + x, oy + y, picture[Math.Min(picture.Width - 1, (int)(x / scale)), Math.Min(picture.Height - 1, (int)(y / scale))]);
        }
        sheet.SavePng(output);
    }
}
