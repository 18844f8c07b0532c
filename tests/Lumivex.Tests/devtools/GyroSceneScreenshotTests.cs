/*
 * Finds the gyroscope scene's yellow front card in a screenshot and compares its average pixel
 * with the place it has at rest. One test runs the game as a separate process and also reads its
 * log; the other opens a window in this process with a FakeGyroscope that keeps turning. ShotPath
 * clears the target file first, and FrontCard turns the picture into a centre and a pixel count
 * for both.
 */
using System.Numerics;
using Lumivex.DevTools.Gallery;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using StbImageSharp;

namespace Lumivex.Tests.DevTools;

/// <summary>The gyroscope scene in a real window: at rest on a machine without a sensor, tilted by a turning one.</summary>
[Collection(WindowHostCollection.Name)]
public sealed class GyroSceneScreenshotTests
{
    // the rig's middle on a 1280×720 window: 720 pixels show 10.8 world units
    private static readonly Vector2 RestPixel = new(640 + GyroScene.RigPosition.X * 720 / 10.8f, 360 - GyroScene.RigPosition.Y * 720 / 10.8f);

    [WindowFact]
    public void Without_a_gyroscope_the_game_shows_the_scene_at_rest()
    {
        using var scratch = new TempFolder();
        var shot = ShotPath("gyro.png");
        var result = GameProcess.Run(scratch.Path, withDisplay: true, "--scene", "gyro", "--frames", "60", "--screenshot", shot);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        // The game's log is read from its error output, so these lines are expected there even on
        // a successful run.
        Assert.Contains("Host: loading first scene " + GyroScene.Name, result.Error);
        Assert.Contains("Gyroscope: none found, the rotation rate stays zero", result.Error);
        Assert.DoesNotContain("Exception", result.Error);
        var (centre, count) = FrontCard(shot);
        // The count comes before the centre: an average over a few stray yellow pixels would say
        // nothing about the card.
        Assert.True(count > 2000, $"front card pixels: {count}");
        Assert.True(Vector2.Distance(centre, RestPixel) < 3f, $"front card at {centre}, rest at {RestPixel}");
    }

    [WindowFact]
    public void A_turning_gyroscope_tilts_the_cards_apart()
    {
        var shot = ShotPath("gyro-turning.png");
        var gyro = new FakeGyroscope { Rate = new Vector3(1f, 0.5f, 0f) };
        GyroScene.Register();
        WindowRun.Hidden("Lumivex gyroscope", 90, host =>
        {
            // The sensor is swapped before the scene loads, since the camera enables whichever
            // gyroscope the engine holds when it is created.
            host.Engine.Gyroscope = gyro;
            host.Engine.Scenes.LoadScene(GyroScene.Name);
            host.Engine.Scenes.ActiveScene.CreateNode("Shot").AddComponent(new ShotAt { Host = host, Frame = 80, Path = shot });
        });

        Assert.True(gyro.Enabled);
        var (centre, count) = FrontCard(shot);
        Assert.True(count > 2000, $"front card pixels: {count}");
        Assert.True(Vector2.Distance(centre, RestPixel) > 40f, $"front card at {centre}, rest at {RestPixel}");
    }

    private sealed class ShotAt : Component
    {
        public required WindowHost Host { get; init; }
        public required long Frame { get; init; }
        public required string Path { get; init; }

        protected override void Update()
        {
            // The count must equal Frame exactly, so the capture is asked for in that one frame
            // and not again in later ones.
            if (Engine!.Time.FrameCount == Frame)
                Host.CaptureNextFrame(Path);
        }
    }

    private static string ShotPath(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        // A picture left by an earlier run would otherwise satisfy the File.Exists check. Delete
        // does nothing if the file is absent.
        File.Delete(path);
        return path;
    }

    // the yellow front card: where its pixels lie on average, and how many there are
    private static (Vector2 Centre, int Count) FrontCard(string shot)
    {
        Assert.True(File.Exists(shot), shot);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var sum = Vector2.Zero;
        var count = 0;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                // Four bytes per pixel, row by row: pixel (2, 1) starts at (1280 + 2) × 4 = 5128.
                var i = (y * image.Width + x) * 4;
                if (image.Data[i] > 220 && image.Data[i + 1] > 180 && image.Data[i + 2] < 130)
                {
                    sum += new Vector2(x, y);
                    count++;
                }
            }
        // With no match the centre is NaN, and any distance comparison with NaN is false, so it
        // can never pass as a position.
        return (count == 0 ? new Vector2(float.NaN) : sum / count, count);
    }
}
