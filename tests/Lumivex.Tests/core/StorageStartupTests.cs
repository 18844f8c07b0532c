/*
 * Starts the built game as a separate process on a prepared data folder and judges it from
 * outside, by exit code, error output, files and a screenshot. One test plants a damaged library
 * and expects it to be set aside, replaced and reported in a dialog. The other has the flock tool
 * hold the folder and expects the game to quit without touching it. Both reach the folder through
 * DataFolder, which has to match the place the game derives from the scratch folder it is given.
 */
using System.Diagnostics;
using Lumivex.Core.Platforms;
using Lumivex.Tests.Core.Platforms;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using StbImageSharp;

namespace Lumivex.Tests.Core;

/// <summary>The built game started on a prepared data folder.</summary>
[Collection(WindowHostCollection.Name)]
public sealed class StorageStartupTests
{
    private static string DataFolder(TempFolder scratch) => Path.Combine(scratch.Path, "data", "Lumivex");

    [WindowFact]
    public void A_damaged_library_is_replaced_and_the_message_is_drawn_over_the_first_scene()
    {
        using var scratch = new TempFolder();
        Directory.CreateDirectory(DataFolder(scratch));
        var library = Path.Combine(DataFolder(scratch), ".data.db");
        // A fixed byte pattern, 7, 38, 69 and so on, wrapping at 256. It does not begin with the
        // SQLite file header, and it can be compared byte for byte once the file has been moved
        // aside.
        var damaged = Enumerable.Range(0, 6000).Select(i => (byte)(i * 31 + 7)).ToArray();
        File.WriteAllBytes(library, damaged);
        var shot = Path.Combine(scratch.Path, "damaged.png");

        var result = GameProcess.Run(scratch.Path, withDisplay: true, "--frames", "60", "--screenshot", shot);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        // Single also fails if the game set aside more than one copy.
        var aside = Directory.GetFiles(DataFolder(scratch), ".data.db.broken-*").Single();
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Contains("[Storage] the library " + library + " was damaged", result.Error);
        Assert.DoesNotContain("Unhandled", result.Error);
        // the new library was seeded
        using (var connection = new SQLite.SQLiteConnection(library))
            Assert.True(connection.ExecuteScalar<int>("select count(*) from Songs") > 0);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // the dialog covers the placeholder's orange panel, and its message is written in light glyphs
        // (the dialog is as tall as its three lines need, centred: they lie below its title, near y 320)
        var (r, g, b) = Pixel(image, 300, 400);
        // The sampled point lies on the placeholder's orange panel, so three dark channels mean
        // that something dark was drawn over it.
        Assert.True(r < 80 && g < 80 && b < 80, $"the dialog is not drawn over the placeholder: {r},{g},{b}");
        // Counts bright pixels in an 800 by 80 band, 64,000 in all. Requiring more than 500 proves
        // that text is present without tying the test to exact glyph shapes.
        var light = 0;
        for (var y = 300; y < 380; y++)
            for (var x = 240; x < 1040; x++)
                if (Pixel(image, x, y) is var (pr, pg, pb) && pr > 170 && pg > 170 && pb > 170)
                    light++;
        Assert.True(light > 500, $"{light} light pixels where the message should be");
    }

    [Fact]
    public void A_second_game_on_a_held_data_folder_quits_and_leaves_the_folder_alone()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/flock"))
            return;
        using var scratch = new TempFolder();
        Directory.CreateDirectory(DataFolder(scratch));
        var lockPath = Path.Combine(DataFolder(scratch), InstanceLock.FileName);
        File.WriteAllText(lockPath, "");
        // The lock lasts as long as sleep runs, which leaves the game up to a minute to start and
        // be refused.
        using var first = Process.Start(new ProcessStartInfo("/usr/bin/flock", ["-x", lockPath, "sleep", "60"]))!;
        try
        {
            InstanceLockTests.WaitUntilHeldElsewhere(DataFolder(scratch));
            // without a display the message box cannot open, so its text goes to the log
            var result = GameProcess.Run(scratch.Path, withDisplay: false);

            Assert.Equal(3, result.ExitCode);
            Assert.Contains("[InstanceLock] another game already uses the data folder " + DataFolder(scratch), result.Error);
            Assert.Contains(InstanceLock.AlreadyRunningTexts(DataFolder(scratch)).Title, result.Error);
            // The lock file made above must remain the only entry: no library, log or subfolder
            // may appear. The check below extends this to the config folder beside the data
            // folder.
            Assert.Equal([lockPath], Directory.GetFileSystemEntries(DataFolder(scratch)));
            Assert.False(Directory.Exists(Path.Combine(scratch.Path, "config")));
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
    }

    private static (byte, byte, byte) Pixel(ImageResult image, int x, int y)
    {
        // Pixels are stored row by row with four bytes each, which is why the image is loaded as
        // RGBA. In the 1280-wide screenshot, (300, 400) starts at (400 * 1280 + 300) * 4 =
        // 2,049,200. Alpha is left out.
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
