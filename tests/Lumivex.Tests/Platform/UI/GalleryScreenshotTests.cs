using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using StbImageSharp;

namespace Lumivex.Tests.Platform.UI;

[Collection("Window")]
public sealed class GalleryScreenshotTests
{
    [WindowFact]
    public void The_gallery_draws_every_widget_and_readable_text_in_four_languages()
    {
        using var scratch = new TempFolder();
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "gallery.png");
        var result = GameProcess.Run(scratch.Path, withDisplay: true, "--scene", "gallery", "--frames", "45", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("Host: loading first scene Scenes/Gallery", result.Error);
        Assert.DoesNotContain("Exception", result.Error);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        int Bright(int x0, int y0, int x1, int y1)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * image.Width + x) * 4;
                    if (image.Data[i] > 170 && image.Data[i + 1] > 170 && image.Data[i + 2] > 170)
                        n++;
                }
            return n;
        }

        // the title, and one band of glyphs per language line (rows from the top, canvas scaled to 2/3)
        var counts = new[]
        {
            Bright(40, 20, 330, 55),
            Bright(427, 108, 830, 136), Bright(427, 146, 830, 174), Bright(427, 184, 830, 212), Bright(427, 223, 830, 251),
            // the button label and the dropdown caption
            Bright(40, 105, 387, 143), Bright(40, 400, 387, 435),
        };
        Assert.True(counts.All(c => c > 80), "light pixels of the title, the four lines, the button and the dropdown: " + string.Join(", ", counts));
    }
}
