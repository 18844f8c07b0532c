using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using StbImageSharp;

namespace Lumivex.Tests.Platform.UI;

[Collection("Window")]
public sealed class GameWidgetsScreenshotTests
{
    [WindowFact]
    public void The_gallery_page_of_game_widgets_draws_the_list_the_texts_and_the_curve()
    {
        using var scratch = new TempFolder();
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "gallery-widgets.png");
        var result = GameProcess.Run(scratch.Path, withDisplay: true, "--scene", "gallery-widgets", "--frames", "60", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("Host: loading first scene Scenes/Gallery/Widgets", result.Error);
        Assert.DoesNotContain("Exception", result.Error);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * image.Width + x) * 4;
                    if (test(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                        n++;
                }
            return n;
        }

        static bool Light(byte r, byte g, byte b) => r > 170 && g > 170 && b > 170;
        var counts = new[]
        {
            Count(50, 235, 200, 540, Light), // the labels of the recycled rows
            Count(930, 215, 1180, 245, Light), // the spaced letters
            Count(870, 100, 1220, 175, Light), // the avatars of the image controls
            Count(870, 555, 1240, 640, (r, g, b) => b > 200 && r > 100 && r < 200), // the light-blue curve
        };
        Assert.True(counts.All(c => c > 80), "light pixels of the rows, the spaced text, the avatars and the curve: " + string.Join(", ", counts));
    }
}
