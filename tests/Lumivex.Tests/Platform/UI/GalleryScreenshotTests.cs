/*
 * Runs the game as a separate process on a gallery scene and judges the picture it saves.
 * GalleryShot.Take starts the process, checks its exit code and log, then loads the screenshot;
 * Count and Light turn regions of it into numbers of light pixels. The test compares those numbers
 * with a threshold instead of a reference image, so small drawing differences do not fail it.
 */
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using StbImageSharp;

namespace Lumivex.Tests.Platform.UI;

/// <summary>Runs the game on a gallery scene in a window and reads its screenshot.</summary>
internal static class GalleryShot
{
    public static ImageResult Take(string scene, string expectedScene, string fileName, int frames)
    {
        using var scratch = new TempFolder();
        // Screenshots go beside the test binaries and not into the scratch folder, so they remain
        // for inspection after the run.
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, fileName);
        var result = GameProcess.Run(scratch.Path, withDisplay: true, "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
        // The process's error output goes into the message, as the exit code alone would not
        // explain a failure.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("Host: loading first scene " + expectedScene, result.Error);
        Assert.DoesNotContain("Exception", result.Error);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // Callers pass fixed pixel rectangles, which hold for this size alone.
        Assert.Equal((1280, 720), (image.Width, image.Height));
        return image;
    }

    /// <summary>Pixels of a rectangle (rows from the top) that pass the test.</summary>
    public static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        // The right and bottom edges are exclusive, so neighbouring rectangles do not count a
        // pixel twice.
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                // Rows follow one another with four bytes per pixel: x 2, y 1 at width 1280 starts
                // at byte 5128. Alpha is not passed to the test.
                var i = (y * image.Width + x) * 4;
                if (test(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                    n++;
            }
        return n;
    }

    /// <summary>
    /// Each channel must exceed 170, which keeps out strong colours as well as dark pixels.
    /// </summary>
    public static bool Light(byte r, byte g, byte b) => r > 170 && g > 170 && b > 170;
}

/// <summary>
/// Test classes that share this collection do not run in parallel with each other.
/// </summary>
[Collection("Window")]
public sealed class GalleryScreenshotTests
{
    [WindowFact]
    public void The_gallery_draws_every_widget_and_readable_text_in_four_languages()
    {
        var image = GalleryShot.Take("gallery", "Scenes/Gallery", "gallery.png", 45);
        int Bright(int x0, int y0, int x1, int y1) => GalleryShot.Count(image, x0, y0, x1, y1, GalleryShot.Light);

        // the title, and one band of glyphs per language line (rows from the top, canvas scaled to 2/3)
        var counts = new[]
        {
            Bright(40, 20, 330, 55),
            Bright(427, 108, 830, 136), Bright(427, 146, 830, 174), Bright(427, 184, 830, 212), Bright(427, 223, 830, 251),
            // the button label and the dropdown caption
            Bright(40, 105, 387, 143), Bright(40, 400, 387, 435),
        };
        // Each region must pass on its own, so one missing line of text fails the test, and the
        // message lists the counts to show which.
        Assert.True(counts.All(c => c > 80), "light pixels of the title, the four lines, the button and the dropdown: " + string.Join(", ", counts));
    }
}
