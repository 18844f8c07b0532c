/*
 * Loads one illustration from a local file and one over HTTP through the real texture manager,
 * draws both into an off-screen target and checks pixels of the result. The pictures are generated
 * with known colours, so sizes, cropping and placement can be checked at single points. Textures
 * come from a factory bound to the test's GL context; drawing runs inside gl.Run, and the
 * read-back pixels are returned from there for the assertions. A screenshot is also saved for
 * viewing.
 */
using Lumivex.Framework.Views;
using Lumivex.Platform.Rendering;
using Lumivex.ResourceManagement;
using Lumivex.Tests.Platform.Rendering;

namespace Lumivex.Tests.Presentation;

[Collection("Window")]
public sealed class IllustrationScreenshotTests(GLTestContext gl)
{
    /// <summary>A picture with a diagonal gradient, a disc and a frame, so scaling and cropping show.</summary>
    private static byte[] Illustration(int width, int height, Color32 from, Color32 to, Color32 disc)
    {
        var image = new PixelImage(width, height, 3);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Runs from 0 at the first corner to nearly 1 at the opposite one, which makes the
                // gradient diagonal.
                var t = (x + y) / (float)(width + height);
                var c = new Color32((byte)(from.R + (to.R - from.R) * t), (byte)(from.G + (to.G - from.G) * t), (byte)(from.B + (to.B - from.B) * t));
                var dx = x - width / 2f;
                var dy = y - height / 2f;
                // The disc's radius is a third of the height, 300 pixels for a height of 900. It
                // is tested by squared distance and covers the centre, where the colour checks
                // sample.
                if (dx * dx + dy * dy < height * height / 9f)
                    c = disc;
                // The frame is drawn last and wins over the gradient. At 640/1600 its 6 pixels
                // shrink to 2.4, so a sample one pixel inside the drawn edge still falls on white.
                if (x < 6 || y < 6 || x >= width - 6 || y >= height - 6)
                    c = new Color32(255, 255, 255);
                image.SetPixel(x, y, c);
            }
        return image.EncodePng();
    }

    [WindowFact]
    public async Task An_illustration_from_a_local_file_and_one_from_the_web_are_shown_side_by_side()
    {
        await using var server = await LoopbackFiles.StartAsync();
        using var world = new ResourceWorld();
        world.World.Resolver.UseTextureLoader().UseDefaultTextureManager();
        // The factory is global state, so the finally block puts the default back even when an
        // assertion fails.
        TextureFactory.ResetForTests(new GlThreadTextureFactory(gl));
        try
        {
            world.WriteLocal("Aurora/Illustration.png", Illustration(1600, 900, new(30, 60, 160), new(240, 120, 60), new(250, 220, 90)));
            server.Serve("illustrations/night.png", Illustration(1200, 900, new(10, 120, 90), new(120, 20, 140), new(90, 200, 250)));
            var textures = world.World.Resolver.GetImplementation<ITextureManager>();

            // Both handles belong to the try block and are disposed on leaving it, before the
            // factory is reset.
            using var local = await textures.GetTexture("localFile://Aurora/Illustration.png", new ImageVariant(640, 360, false));
            using var web = await textures.GetTexture(server.Url("illustrations/night.png"), new ImageVariant(400, 400, true));
            Assert.Equal(1, server.Hits("illustrations/night.png"));
            Assert.Equal((640, 360), (local.GetValue().Width, local.GetValue().Height));
            // fitted into 400 × 400 (400 × 300), then the middle square
            Assert.Equal((300, 300), (web.GetValue().Width, web.GetValue().Height));

            var path = Path.Combine(ScreenshotTests.OutputFolder, "illustrations-local-and-web.png");
            var shot = gl.Run(d =>
            {
                d.BeginFrame(64, 64);
                var target = d.CreateRenderTexture(1100, 460);
                using var batch = new SpriteBatch(d);
                d.SetRenderTarget(target);
                d.Clear(new Color(0.08f, 0.09f, 0.14f));
                batch.BeginPixels();
                var full = new RectF(0, 0, 1, 1);
                batch.DrawRect(local.GetValue(), new RectF(50, 50, 640, 360), full, Color.White);
                batch.DrawRect(web.GetValue(), new RectF(750, 80, 300, 300), full, Color.White);
                batch.End();
                d.SaveScreenshot(path);
                var pixels = d.ReadPixels();
                // The target is unbound before it is destroyed, and the pixels have been read by
                // then.
                d.SetRenderTarget(null);
                target.Destroy();
                return pixels;
            });

            Assert.True(File.Exists(path));
            // rows of the read-back run top to bottom: the discs sit in the middle of each picture
            Assert.Equal(new Color32(250, 220, 90, 255), shot.GetPixel(50 + 320, 460 - (50 + 180)));
            Assert.Equal(new Color32(90, 200, 250, 255), shot.GetPixel(750 + 150, 460 - (80 + 150)));
            // the frames survive the scaling: white borders at the pictures' edges
            Assert.True(shot.GetPixel(51, 460 - 230).R > 200 && shot.GetPixel(51, 460 - 230).B > 200);
            // This point lies in the gap between the pictures, x 690 to 750, and shows the clear
            // colour: 0.08, 0.09 and 0.14 times 255 round to 20, 23 and 36.
            Assert.Equal(new Color32(20, 23, 36, 255), shot.GetPixel(720, 20));
        }
        finally
        {
            TextureFactory.ResetForTests();
        }
    }
}
