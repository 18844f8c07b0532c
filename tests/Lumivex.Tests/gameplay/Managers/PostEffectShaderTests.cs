/*
 * Runs the post effects on a real graphics device and judges them by the pixels read back. The
 * first test draws one picture, puts it through each material alone, and then compares the results
 * with the source by mean difference, brightness or number of colours. The second test chains
 * copies of a small shader of its own to check pass order, draw calls and the return of temporary
 * textures. Work on the device happens inside gl.Run, which hands plain images or numbers out, so
 * the assertions run after the textures are destroyed.
 */
using System.Numerics;
using Lumivex.Gameplay.Managers;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Text;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.Platform.Text;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>The ten effect passes over a test picture of sprites and text, each saved as a PNG to look at.</summary>
[Collection("Window")]
public sealed class PostEffectShaderTests(GLTestContext gl)
{
    /// <summary>
    /// The size fits the test camera: an orthographic size of 5.4 shows 10.8 units over 540 pixels,
    /// which is 50 pixels a unit and 19.2 units across, the length of the judgement line.
    /// </summary>
    private const int W = 960, H = 540;

    public static string OutputFolder => Path.Combine(AppContext.BaseDirectory, "screenshots", "effects");

    /// <summary>Coloured tiles, a judgement line, rotated notes and a line of text on a dark field.</summary>
    private static void DrawTestPicture(GraphicsDevice d, RenderTexture target)
    {
        using var batch = new SpriteBatch(d);
        var camera = new Camera { OrthographicSize = 5.4f, TargetTexture = target, BackgroundColor = new Color(0.08f, 0.09f, 0.14f, 1) };
        batch.Begin(camera.Setup(d));
        var white = Sprite.Create(d.WhiteTexture, 2);
        Color[] palette = [new(0.95f, 0.3f, 0.3f), new(0.3f, 0.85f, 0.4f), new(0.3f, 0.5f, 1f), new(1f, 0.85f, 0.3f), new(0.8f, 0.4f, 1f)];
        for (var x = 0; x < 10; x++)
        for (var y = 0; y < 4; y++)
            batch.Draw(white, new Vector2(-8.1f + x * 1.8f, 3.6f - y * 1.4f), 0, new Vector2(0.7f, 0.6f), palette[(x + y) % palette.Length]);
        batch.Draw(white, new Vector2(0, -2.6f), 0, new Vector2(19.2f, 0.06f), new Color(1, 0.93f, 0.63f)); // judgement line
        for (var i = 0; i < 8; i++)
            batch.Draw(white, new Vector2(-7 + i * 2, -2.6f + (i % 3) * 0.9f), i * 20, new Vector2(0.9f, 0.1f), new Color(0.4f, 0.9f, 1f));
        batch.End();
        // Without a font library the picture simply has no text, and the shapes drawn so far are
        // enough for the assertions.
        if (Fonts.Library == null)
            return;
        var atlas = new GlyphAtlas();
        // The text is placed in pixels, not world units, so it needs a batch of its own after the
        // camera's batch has ended.
        batch.BeginPixels();
        TextRenderer.DrawText(batch, atlas, "Lumivex 效果 Effects 0123", new TextSettings { Font = Fonts.Get(), FontSize = 48, Color = Color.White },
            new RectF(40, 40, 880, 80));
        batch.End();
    }

    // values strong enough to see where the defaults are subtle (or, for the fish-eye, nothing)
    private static readonly Dictionary<string, (string Name, float Value)[]> Showcase = new()
    {
        ["grayscale"] = [("_factor", 1f)],
        ["fisheye"] = [("_power", 0.4f)],
        ["noise"] = [("_power", 0.25f)],
        ["shockwave"] = [("_progress", 0.3f)],
        ["circleBlur"] = [("_size", 0.1f)],
        ["pixel"] = [("_size", 0.15f)],
    };

    private static int Brightness(Color32 c) => c.R + c.G + c.B;

    /// <summary>
    /// Mean difference per colour channel on the 0 to 255 scale, over x0 to x1 - 1 and y0 to y1 -
    /// 1. If only red differs, by 30 in every pixel, the result is 10. The rectangle must not be
    /// empty, since the sum is divided by its area.
    /// </summary>
    private static double MeanDiff(PixelImage a, PixelImage b, int x0, int y0, int x1, int y1)
    {
        long sum = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var p = a.GetPixel(x, y);
            var q = b.GetPixel(x, y);
            sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
        }
        return sum / (3.0 * (x1 - x0) * (y1 - y0));
    }

    private static double MeanDiff(PixelImage a, PixelImage b) => MeanDiff(a, b, 0, 0, a.Width, a.Height);

    [WindowFact]
    public void Each_effect_changes_the_picture_as_its_name_says()
    {
        Directory.CreateDirectory(OutputFolder);
        var materials = PostEffectShaders.CreateMaterials();
        var results = gl.Run(d =>
        {
            var source = d.CreateRenderTexture(W, H);
            var output = d.CreateRenderTexture(W, H);
            try
            {
                DrawTestPicture(d, source);
                d.SetRenderTarget(source);
                d.SaveScreenshot(Path.Combine(OutputFolder, "source.png"));
                var images = new Dictionary<string, PixelImage> { ["source"] = d.ReadPixels() };
                // The defaults go in first, so that effects without a Showcase entry run with them
                // and the others have only the listed properties replaced.
                LevelPostEffectManager.InnerCommands.InitPropertyDefaultValueOfBuildInShader(materials);
                // This pass must come before the loop, which raises the fish-eye's power to 0.4 on
                // the same material.
                d.Blit(source.Texture, output, materials["fisheye"]);
                d.SetRenderTarget(output);
                images["fisheye-default"] = d.ReadPixels();
                foreach (var (name, material) in materials)
                {
                    foreach (var (property, value) in Showcase.GetValueOrDefault(name, []))
                        material.SetFloat(property, value);
                    LevelPostEffectManager.InnerCommands.MultiPostProcess(d, source.Texture, output, [material]);
                    // The screenshot and the pixel read both take the current render target, so
                    // the output is bound again after the passes.
                    d.SetRenderTarget(output);
                    d.SaveScreenshot(Path.Combine(OutputFolder, name + ".png"));
                    images[name] = d.ReadPixels();
                }
                return images;
            }
            finally
            {
                source.Destroy();
                output.Destroy();
                foreach (var m in materials.Values)
                    m.Shader.Destroy();
            }
        });

        var src = results["source"];
        Assert.Equal(0, MeanDiff(src, results["fisheye-default"]), 0.01); // power 0 is no lens at all
        foreach (var name in materials.Keys)
            Assert.True(MeanDiff(src, results[name]) > 0.5, $"{name} left the picture as it was");

        var gray = results["grayscale"];
        // Every seventh pixel in both directions is enough here and keeps the loop short. The
        // channels may differ by 2 to allow for rounding.
        for (var y = 0; y < H; y += 7)
        for (var x = 0; x < W; x += 7)
        {
            var c = gray.GetPixel(x, y);
            Assert.True(Math.Abs(c.R - c.G) <= 2 && Math.Abs(c.G - c.B) <= 2, $"grayscale keeps colour at {x},{y}");
        }

        // the vignette darkens the corners and leaves the middle
        Assert.True(Brightness(results["vignette"].GetPixel(1, 1)) < 10);
        Assert.True(MeanDiff(src, results["vignette"], W / 2 - 40, H / 2 - 40, W / 2 + 40, H / 2 + 40) < 6);

        // colour fringes and the zoom blur grow toward the edges; the centre stays
        foreach (var name in new[] { "chromatic", "radialBlur" })
        {
            var middle = MeanDiff(src, results[name], W / 2 - 20, H / 2 - 20, W / 2 + 20, H / 2 + 20);
            var edge = MeanDiff(src, results[name], 0, 0, 120, H);
            Assert.True(middle < edge / 2, $"{name}: middle {middle:F2} vs edge {edge:F2}");
        }

        // the shock ring moves pixels near its radius only
        var shock = results["shockwave"];
        // With the progress at 0.3, both the centre and the corner must lie clear of the ring.
        Assert.True(MeanDiff(src, shock, W / 2 - 30, H / 2 - 30, W / 2 + 30, H / 2 + 30) < 1);
        Assert.True(MeanDiff(src, shock, 0, 0, 40, 40) < 1);

        // grain keeps the average brightness and stays within its strength
        var noise = results["noise"];
        long before = 0, after = 0;
        var worst = 0;
        for (var y = 0; y < H; y += 3)
        for (var x = 0; x < W; x += 3)
        {
            before += Brightness(src.GetPixel(x, y));
            after += Brightness(noise.GetPixel(x, y));
            worst = Math.Max(worst, Math.Abs(src.GetPixel(x, y).G - noise.GetPixel(x, y).G));
        }
        Assert.InRange(after / (double)before, 0.9, 1.15);
        // A strength of 0.25 allows a change of 63.75 in a channel, plus 2 for rounding.
        Assert.True(worst <= 0.25 * 255 + 2, $"grain {worst}");

        // square blocks: the edge is 0.15 tenths of the height, 8 pixels here
        var pixel = results["pixel"];
        var same = 0;
        var pairs = 0;
        // In blocks 8 pixels wide, 7 of 8 neighbouring pairs lie inside one block, about 0.875,
        // which leaves room above the limit of 0.8. The step of 3 shares no factor with 8, so the
        // samples fall on every position within a block.
        for (var y = 0; y < H; y += 5)
        for (var x = 0; x + 1 < W; x += 3)
        {
            pairs++;
            if (pixel.GetPixel(x, y).Equals(pixel.GetPixel(x + 1, y)))
                same++;
        }
        Assert.True(same > pairs * 0.8, $"pixel blocks: {same} of {pairs} neighbours alike");

        // the disc blur softens the tiles' hard edges: more in-between tones than the source
        Assert.True(DistinctColours(results["circleBlur"]) > DistinctColours(src) * 2);
    }

    /// <summary>
    /// Counts the different colours among every second pixel of every second row, with red, green
    /// and blue packed into one number and alpha ignored.
    /// </summary>
    private static int DistinctColours(PixelImage image)
    {
        var set = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 2)
        for (var x = 0; x < image.Width; x += 2)
        {
            var c = image.GetPixel(x, y);
            set.Add(c.R << 16 | c.G << 8 | c.B);
        }
        return set.Count;
    }

    /// <summary>
    /// Scaling comes before adding, so the order of passes shows in the result: from 0.2, halving
    /// and then adding 0.2 gives 0.3, while the reverse gives 0.2.
    /// </summary>
    private const string AddRed = """
        #version 330 core
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform float _add;
        uniform float _scale;
        out vec4 fragColor;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv);
            fragColor = vec4(c.r * _scale + _add, c.g, c.b, 1.0);
        }
        """;

    /// <summary>
    /// Red runs 51, 25.5, 76.5, 38.25 along the chain. An empty list still costs one draw call,
    /// which copies the source unchanged.
    /// </summary>
    public static TheoryData<int, int, int> Chains => new()
    {
        // materials, draw calls, red of the result from 0.2 (51): halve, add 0.2, halve, …
        { 0, 1, 51 },
        { 1, 1, 26 },
        { 2, 2, 77 },
        { 3, 3, 38 },
    };

    [WindowTheory]
    [MemberData(nameof(Chains))]
    public void MultiPostProcess_runs_one_pass_per_material_in_order_and_gives_its_temporaries_back(int count, int drawCalls, int red)
    {
        var (value, calls, inUse) = gl.Run(d =>
        {
            var shader = d.CreateFullScreenShader(AddRed, "add red");
            var source = d.CreateRenderTexture(8, 8);
            var destination = d.CreateRenderTexture(8, 8);
            try
            {
                d.SetRenderTarget(source);
                d.Clear(new Color(0.2f, 0, 0, 1));
                var materials = new List<Material>();
                for (var i = 0; i < count; i++)
                {
                    var m = new Material(shader);
                    // Even passes halve and add nothing, odd passes keep the scale and add 0.2.
                    m.SetFloat("_scale", i % 2 == 0 ? 0.5f : 1f);
                    m.SetFloat("_add", i % 2 == 0 ? 0f : 0.2f);
                    materials.Add(m);
                }
                d.BeginFrame(64, 64);
                // Temporaries are compared with the number in use before the call, so the result
                // is 0 only if the chain gives back as many as it takes.
                var before = d.TemporariesInUse;
                LevelPostEffectManager.InnerCommands.MultiPostProcess(d, source.Texture, destination, materials);
                // The draw calls are noted straight after the chain, before the result is bound
                // and read.
                var drawn = d.DrawCalls;
                d.SetRenderTarget(destination);
                return ((int)d.ReadPixels().GetPixel(4, 4).R, drawn, d.TemporariesInUse - before);
            }
            finally
            {
                source.Destroy();
                destination.Destroy();
                shader.Destroy();
            }
        });
        // Each pass may write to 8-bit colour and round, so the result may be off by 2.
        Assert.InRange(value, red - 2, red + 2);
        Assert.Equal(drawCalls, calls);
        Assert.Equal(0, inUse);
    }
}
