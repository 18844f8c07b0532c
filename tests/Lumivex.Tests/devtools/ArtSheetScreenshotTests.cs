/*
 * Runs the game as a separate process on the "artsheet" scene for 150 frames and judges it from
 * outside: by its exit code, by its text output, and by the colours in the screenshot it saves.
 * The expected picture count comes from ArtSheetScene.Rows, so it follows the sheet when pictures
 * are added.
 */
using Lumivex.DevTools.Gallery;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using StbImageSharp;

namespace Lumivex.Tests.DevTools;

[Collection("Window")]
public sealed class ArtSheetScreenshotTests
{
    [WindowFact]
    public void The_art_sheet_shows_every_packaged_picture()
    {
        using var scratch = new TempFolder();
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "artsheet.png");
        var result = GameProcess.Run(scratch.Path, withDisplay: true, "--scene", "artsheet", "--frames", "150", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var count = ArtSheetScene.Rows.Sum(r => r.Pictures.Length);
        Assert.Contains($"art sheet: loaded {count} pictures", result.Output + result.Error);
        // Once the expected line is cut out, any "art sheet: " left over is a further message from
        // the scene and fails the test.
        Assert.DoesNotContain("art sheet: ", (result.Output + result.Error).Replace($"art sheet: loaded {count} pictures", ""));

        // the notes' own colours reach the screen: some strongly blue and strongly yellow pixels
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        int blue = 0, yellow = 0;
        // Each pixel takes four bytes in the order red, green, blue, alpha. For example (255, 230,
        // 50) counts as yellow and (80, 120, 255) as blue.
        for (var i = 0; i < image.Data.Length; i += 4)
        {
            int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
            if (b > 200 && r < 140) blue++;
            if (r > 220 && g > 180 && b < 100) yellow++;
        }
        Assert.True(blue > 500 && yellow > 500, $"blue {blue}, yellow {yellow}");
    }
}
