/*
 * Draws a whole sample picture, saves it as a PNG for people to look at and checks it roughly by
 * pixel counts. World sprites, a spline and particles go into a scene texture, then text in canvas
 * pixels over them, and a vignette pass copies the result into a second texture. All GL work
 * happens inside one call on the GL thread, which hands back the pixels; the checks then run on
 * the test thread.
 */
using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Text;
using Lumivex.Tests.Platform.Text;

namespace Lumivex.Tests.Platform.Rendering;

[Collection("Window")]
public sealed class ScreenshotTests(GLTestContext gl)
{
    /// <summary>
    /// Blends towards _color as the distance from the centre grows. With _radius 16 and _extend
    /// 0.25 as set below, the blend starts 0.25 from the centre and would be full at 0.75. A corner
    /// is about 0.707 away, which gives a blend of about 0.98, so the corner is nearly black while
    /// the middle is unchanged.
    /// </summary>
    private const string VignetteFragment = """
        #version 330 core
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform vec4 _color;
        uniform float _radius;
        uniform float _extend;
        out vec4 fragColor;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv);
            vec2 d = v_uv - 0.5;
            float v = smoothstep(_extend, _extend + 0.5, length(d) * _radius / 16.0);
            fragColor = vec4(mix(c.rgb, _color.rgb, v * _color.a), 1.0);
        }
        """;

    public static string OutputFolder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [WindowFact]
    public void FourLanguagesAndSpritesUnderAShaderPass()
    {
        if (Fonts.Library == null)
            return; // the font tests report the missing font
        const int w = 960, h = 540;
        var path = Path.Combine(OutputFolder, "text-and-sprites.png");
        // Filled on the GL thread and read after Run returns. Run blocks until the work is done,
        // so the list needs no lock.
        var baselines = new List<float>();
        var image = gl.Run(d =>
        {
            d.BeginFrame(64, 64, time: 1.5f);
            var scene = d.CreateRenderTexture(w, h);
            var final = d.CreateRenderTexture(w, h);
            var atlas = new GlyphAtlas();
            using var batch = new SpriteBatch(d);

            // a gameplay-style layer in world units
            var cam = new Camera { OrthographicSize = 5, TargetTexture = scene, BackgroundColor = new Color(0.08f, 0.09f, 0.14f) };
            batch.Begin(cam.Setup(d));
            var white = Sprite.Create(d.WhiteTexture, 2);
            for (var i = 0; i < 24; i++)
            {
                // Runs from 0 to 1 over the 24 sprites, spreading x from -8 to 8 and the tint from
                // blue towards red, while each sprite turns 15 degrees further than the one
                // before.
                var t = i / 23f;
                batch.Draw(white, new Vector2(-8 + t * 16, -3.6f), i * 15, new Vector2(0.45f), new Color(0.3f + 0.7f * t, 0.4f, 1 - t * 0.6f, 0.9f));
            }
            batch.Draw(white, new Vector2(0, -2.4f), 0, new Vector2(16, 0.06f), new Color(1, 0.93f, 0.63f)); // a judgement line
            var spline = new Spline();
            foreach (var p in new[] { new Vector2(-7, 1.6f), new Vector2(-3, 3.2f), new Vector2(1, 1.2f), new Vector2(5, 3.4f), new Vector2(7.5f, 2.2f) })
                spline.Add(p);
            spline.SetSmoothTangents();
            batch.DrawSpline(spline, new LineStyle(0.05f, 0.2f, new Color(0.4f, 1, 0.8f), new Color(1, 0.5f, 0.9f)));
            // The fixed seed repeats the same burst in each run, which keeps the saved pictures
            // comparable.
            var burst = new ParticleEmitter(new ParticleSettings { BurstCount = 40, SpeedMin = 1, SpeedMax = 3, StartSizeMin = 0.1f, StartSizeMax = 0.25f }, seed: 3)
            {
                Position = new Vector2(5.5f, -2.4f),
            };
            burst.Play();
            // Moves the burst on by 0.15 seconds before it is drawn; straight after Play the
            // particles have had no time to spread.
            burst.Simulate(0.15f);
            burst.Draw(batch, white, new Color(1, 0.9f, 0.5f));
            batch.End();

            // the UI layer in canvas pixels
            batch.BeginPixels();
            var sc = Fonts.Get(FontLanguage.SimplifiedChinese);
            var tc = Fonts.Get(FontLanguage.TraditionalChinese);
            var jp = Fonts.Get(FontLanguage.Japanese);
            // Canvas y runs upwards, so this first line has the highest box and the next ones step
            // down by 50. The baseline is kept to find the glyphs again in the read-back.
            baselines.Add(TextRenderer.DrawText(batch, atlas, "简体中文：设置、曲库、开始游戏", new TextSettings { Font = sc, FontSize = 34 }, new RectF(40, 400, 880, 100)).Lines[0].Baseline);
            baselines.Add(TextRenderer.DrawText(batch, atlas, "繁體中文：設定、曲庫、開始遊戲", new TextSettings { Font = tc, FontSize = 34 }, new RectF(40, 350, 880, 100)).Lines[0].Baseline);
            baselines.Add(TextRenderer.DrawText(batch, atlas, "日本語：設定、楽曲、ゲームを始める", new TextSettings { Font = jp, FontSize = 34 }, new RectF(40, 300, 880, 100)).Lines[0].Baseline);
            // The tags change weight, colour, slant and size within one line, so this also runs
            // the rich text path; its baseline is checked like the others.
            baselines.Add(TextRenderer.DrawText(batch, atlas, "English: <b>Settings</b>, <color=#FFD080>Library</color>, <i>Start</i> <size=22>(small)</size>",
                new TextSettings { Font = sc, FontSize = 34 }, new RectF(40, 250, 880, 100)).Lines[0].Baseline);
            TextRenderer.DrawText(batch, atlas,
                "A long paragraph wraps inside its box, 长段落也会在方框内逐字换行，并且不会把标点放在行首。",
                new TextSettings { Font = sc, FontSize = 22, Anchor = TextAnchor.UpperCenter, Color = new Color(0.85f, 0.9f, 1f) },
                new RectF(180, 130, 600, 120));
            batch.FillRect(new RectF(180, 130, 600, 2), new Color(1, 1, 1, 0.3f));
            batch.End();

            var vignette = new Material(d.CreateFullScreenShader(VignetteFragment, "vignette"));
            vignette.SetColor("_color", Color.Black);
            vignette.SetFloat("_radius", 16);
            vignette.SetFloat("_extend", 0.25f);
            PostEffectChain.Apply(d, scene.Texture, final, [vignette]);
            // Saving and reading back both work on the current render target, so the finished
            // texture has to be bound first.
            d.SetRenderTarget(final);
            d.SaveScreenshot(path);
            var img = d.ReadPixels();
            // The textures, glyph atlas and shader are released here because this code still runs
            // on the thread that owns the context.
            scene.Destroy();
            final.Destroy();
            atlas.Clear();
            vignette.Shader.Destroy();
            return img;
        });

        Assert.True(File.Exists(path));
        var decoded = PixelImage.Decode(File.ReadAllBytes(path));
        Assert.Equal((w, h), (decoded.Width, decoded.Height));
        // each language line has bright glyph pixels on the dark background
        Assert.Equal(4, baselines.Count);
        foreach (var baseline in baselines)
        {
            // For example, a baseline at 430 gives row 110, and rows 85 to 109 just above it are
            // searched. Red over 200 is far above the dark background, so the count comes from
            // glyph pixels.
            var row = h - (int)baseline; // read-back rows run top to bottom
            var bright = 0;
            for (var x = 40; x < 600; x++)
            for (var y = row - 25; y < row; y++)
                if (image.GetPixel(x, y).R > 200)
                    bright++;
            Assert.True(bright > 200, $"no text above row {row}: {bright}");
        }
        // the vignette darkens the corners
        Assert.True(image.GetPixel(2, 2).R < 10 && image.GetPixel(2, 2).B < 10);
    }
}
