/*
 * Checks sprite batching, textures, render textures, shader passes and deferred deletion on a real
 * GL context. A test sends its work to the GL thread, draws into a render texture through a camera
 * that makes one world unit one pixel, then binds that texture and compares the pixels read back.
 * Draws are collected between Begin and End, which sorts them, merges neighbours that share state
 * and returns the number of draw calls. An assertion that fails on the GL thread is rethrown in
 * the test. Resources are destroyed by the test that made them, since the device is shared.
 */
using System.Numerics;
using Lumivex.Platform.Rendering;

namespace Lumivex.Tests.Platform.Rendering;

[Collection("Window")]
public sealed class SpriteRenderingTests(GLTestContext gl)
{
    /// <summary>
    /// A _factor of 1 gives the full negative and 0 leaves the colour as it is. Alpha is forced to
    /// 1, so the output is opaque whatever was drawn.
    /// </summary>
    private const string InvertFragment = """
        #version 330 core
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform float _factor;
        out vec4 fragColor;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv);
            fragColor = vec4(mix(c.rgb, 1.0 - c.rgb, _factor), 1.0);
        }
        """;

    /// <summary>
    /// Reads the channels as b, g, r, a, which exchanges red and blue, then multiplies by _color;
    /// white leaves the result unscaled.
    /// </summary>
    private const string SwapFragment = """
        #version 330 core
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform vec4 _color;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, v_uv).bgra * _color;
        }
        """;

    /// <summary>
    /// Fills every byte, alpha included, so a sprite shows exactly its tint. Each call makes a new
    /// texture, and two of them look alike but cannot share a draw call.
    /// </summary>
    private static Texture2D White(GraphicsDevice d)
    {
        var img = new PixelImage(4, 4, 4);
        img.Data.AsSpan().Fill(255);
        return d.CreateTexture(img);
    }

    /// <summary>
    /// Half the target's height as the size, and the middle of the target as the position, put
    /// world (0, 0) at the bottom left with one unit per pixel. Pass the target's own width and
    /// height, or positions no longer match pixels.
    /// </summary>
    private static Camera PixelCamera(int w, int h, RenderTexture target) => new()
    {
        Position = new Vector3(w / 2f, h / 2f, -10),
        OrthographicSize = h / 2f,
        TargetTexture = target,
        BackgroundColor = Color.Black,
    };

    /// <summary>
    /// Read-back rows run from the top while the tests draw with y upwards, so the row is turned
    /// over: in a 64 pixel high image, y = 30 is row 33.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) At(PixelImage img, int x, int glY)
    {
        var c = img.GetPixel(x, img.Height - 1 - glY);
        return (c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// Allows a few steps of difference per channel, because colours are rounded to bytes on the
    /// way through blending and the passes.
    /// </summary>
    private static void Near(int expected, int actual, int tolerance = 3, string? what = null) =>
        Assert.True(Math.Abs(expected - actual) <= tolerance, $"{what}: expected {expected}±{tolerance}, got {actual}");

    [WindowFact]
    public void TwoThousandRotatedTintedSpritesDrawInOneCallThroughRenderTextureAndPasses()
    {
        gl.Run(d =>
        {
            var tex = White(d);
            // Four texels at 4 pixels per unit make a sprite one unit wide, so a scale is directly
            // a size in target pixels.
            var sprite = Sprite.Create(tex, pixelsPerUnit: 4);
            var rt = d.CreateRenderTexture(256, 256);
            var final = d.CreateRenderTexture(256, 256);
            using var batch = new SpriteBatch(d);
            var invert = new Material(d.CreateFullScreenShader(InvertFragment, "invert"));
            invert.SetFloat("_factor", 1f);
            var swap = new Material(d.CreateFullScreenShader(SwapFragment, "swap"));
            swap.SetColor("_color", Color.White);
            swap.SetFloat("_notInShader", 3f); // ignored

            var cam = PixelCamera(256, 256, rt);
            batch.Begin(cam.Setup(d));
            for (var j = 0; j < 40; j++)
            for (var i = 0; i < 50; i++)
            {
                var tint = new Color(i / 49f, j / 39f, 0.5f);
                // Each sprite sits in the middle of a 5 pixel cell. A 3.2 pixel square turned by
                // 45 degrees reaches 3.2 * 1.414 / 2, about 2.26 pixels from its centre; unturned
                // it would reach 1.6. It therefore covers the pixel centre 2 to the right, yet
                // stays inside its cell and leaves the corners empty.
                batch.Draw(sprite, new Vector2(5 * i + 2.5f, 5 * j + 2.5f), 45f, new Vector2(3.2f), tint);
            }
            // Tint, position and rotation differ from sprite to sprite but texture and blend do
            // not, so all 2000 must fit in one call.
            Assert.Equal(1, batch.End());
            // Each sprite is two triangles without shared vertices, so 6 vertices.
            Assert.Equal(2000 * 6, batch.LastVertexCount);

            var chain = new PostEffectChain();
            chain.Materials.Add(invert);
            chain.Materials.Add(swap);
            // The passes run in list order, each reading the result of the one before, and the
            // last one writes to the final texture.
            chain.Apply(d, rt.Texture, final);
            d.SetRenderTarget(final);
            var img = d.ReadPixels();

            foreach (var (i, j) in new[] { (0, 0), (49, 0), (0, 39), (49, 39), (17, 23) })
            {
                // For the sprite at (0, 0) the tint is about (0, 0, 128). Inverting gives (255,
                // 255, 127) and swapping gives (127, 255, 255), so the red read back is 255 minus
                // the tint's blue.
                var tint = new Color(i / 49f, j / 39f, 0.5f).ToColor32();
                // inverted, then red and blue swapped
                var centre = At(img, 5 * i + 2, 5 * j + 2);
                Near(255 - tint.B, centre.R, what: $"R at {i},{j}");
                Near(255 - tint.G, centre.G, what: $"G at {i},{j}");
                Near(255 - tint.R, centre.B, what: $"B at {i},{j}");
                // the diamond reaches 2 px right of centre, an unrotated square would not
                Assert.Equal(centre, At(img, 5 * i + 4, 5 * j + 2));
                // cell corners are background: black inverted is white
                Assert.Equal((255, 255, 255, 255), At(img, 5 * i, 5 * j));
            }
            // outside the grid
            Assert.Equal((255, 255, 255, 255), At(img, 253, 250));

            tex.Destroy();
            rt.Destroy();
            final.Destroy();
            // The shaders are destroyed through their materials, because no other variable holds
            // them.
            invert.Shader.Destroy();
            swap.Shader.Destroy();
        });
    }

    [WindowFact]
    public void SortingLayersOrdersAndScissorDecideWhatIsOnTop()
    {
        gl.Run(d =>
        {
            // Two textures of the same look keep the batch from merging everything, so sorting has
            // to put separate runs in the right order.
            var a = White(d);
            var b = White(d);
            var rt = d.CreateRenderTexture(64, 64);
            using var batch = new SpriteBatch(d);
            batch.Begin(PixelCamera(64, 64, rt).Setup(d));
            var full = new RectF(0, 0, 64, 64);
            var uv = new RectF(0, 0, 1, 1);
            // left column: order beats submission
            batch.DrawRect(a, new RectF(0, 0, 16, 64), uv, Color.Red, order: 1);
            batch.DrawRect(b, new RectF(0, 0, 16, 64), uv, Color.Green, order: 0);
            // second column: same order, later submission on top
            batch.DrawRect(a, new RectF(16, 0, 16, 64), uv, Color.Red);
            batch.DrawRect(b, new RectF(16, 0, 16, 64), uv, Color.Green);
            // third column: a higher layer beats a higher order
            batch.DrawRect(a, new RectF(32, 0, 16, 64), uv, Color.Red, layer: 1, order: -5);
            batch.DrawRect(b, new RectF(32, 0, 16, 64), uv, Color.Green, layer: 0, order: 100);
            // scissor: blue only inside x 48..56, y 0..32
            batch.PushScissor(new RectInt(48, 0, 8, 32));
            // The rectangle covers the whole target, so any limit on the blue comes from the
            // scissor alone.
            batch.FillRect(full, Color.Blue, layer: 5);
            // The scissor is popped before End, yet the blue must still be clipped, so the clip
            // belongs to what was submitted while it was active.
            batch.PopScissor();
            var calls = batch.End();
            d.SetRenderTarget(rt);
            var img = d.ReadPixels();
            // The samples go through the columns from left to right. The last two lie in the
            // fourth column but outside the scissor, one above y = 32 and one right of x = 56, and
            // must still show the black background.
            Assert.Equal((255, 0, 0, 255), At(img, 8, 30));
            Assert.Equal((0, 255, 0, 255), At(img, 24, 30));
            Assert.Equal((255, 0, 0, 255), At(img, 40, 30));
            Assert.Equal((0, 0, 255, 255), At(img, 50, 10));
            Assert.Equal((0, 0, 0, 255), At(img, 50, 40));
            Assert.Equal((0, 0, 0, 255), At(img, 60, 10));
            // runs of one texture merge: sorted a b a b | b | a | white
            Assert.True(calls <= 7, $"draw calls {calls}");
            a.Destroy();
            b.Destroy();
            rt.Destroy();
        });
    }

    [WindowFact]
    public void RunsOfOneTextureAndBlendMergeIntoOneCall()
    {
        gl.Run(d =>
        {
            var a = White(d);
            var b = White(d);
            var rt = d.CreateRenderTexture(32, 32);
            using var batch = new SpriteBatch(d);
            // All quads land on the same spot with any size they happen to have; this test looks
            // at the number of calls and not at pixels.
            var s1 = Sprite.Create(a);
            var s2 = Sprite.Create(b);
            batch.Begin(PixelCamera(32, 32, rt).Setup(d));
            // interleaved submissions but sorted into two orders: a a a | b b b
            for (var i = 0; i < 3; i++)
            {
                // Submitted as a b a b a b, which would need six calls unsorted. The order values
                // gather each texture into one run.
                batch.Draw(s1, new Vector2(5, 5), 0, Vector2.One, Color.White, order: 0);
                batch.Draw(s2, new Vector2(5, 5), 0, Vector2.One, Color.White, order: 1);
            }
            Assert.Equal(2, batch.End());
            batch.Begin(PixelCamera(32, 32, rt).Setup(d));
            batch.Draw(s1, new Vector2(5, 5), 0, Vector2.One, Color.White);
            // The texture stays the same, but a change of blend mode must end a run: one normal
            // call, then one for the two additive quads.
            batch.Draw(s1, new Vector2(5, 5), 0, Vector2.One, Color.White, blend: BlendMode.Additive);
            batch.Draw(s1, new Vector2(5, 5), 0, Vector2.One, Color.White, blend: BlendMode.Additive);
            Assert.Equal(2, batch.End());
            a.Destroy();
            b.Destroy();
            rt.Destroy();
        });
    }

    [WindowFact]
    public void UploadedImagesShowUprightInBothFormatsAndMipmapsAverage()
    {
        gl.Run(d =>
        {
            // 2x2 RGB: top row red, green; bottom row blue, white
            var rgb = new PixelImage(2, 2, 3, [255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255]);
            var tex = d.CreateTexture(rgb);
            // Point sampling turns each of the four texels into a solid 4 x 4 block. Linear
            // filtering would mix neighbours and break the exact colour checks.
            tex.Filter = FilterMode.Point;
            // Three channels must be uploaded as they are and not widened to four. Rows of such a
            // 2 pixel image are 6 bytes, which is not a multiple of GL's default row alignment of
            // 4.
            Assert.Equal(TextureFormat.Rgb8, tex.Format);
            var rt = d.CreateRenderTexture(8, 8);
            using var batch = new SpriteBatch(d);
            batch.Begin(PixelCamera(8, 8, rt).Setup(d));
            batch.DrawRect(tex, new RectF(0, 0, 8, 8), new RectF(0, 0, 1, 1), Color.White);
            batch.End();
            d.SetRenderTarget(rt);
            var img = d.ReadPixels();
            // read-back rows run top to bottom, like the source image
            Assert.Equal(new Color32(255, 0, 0), img.GetPixel(1, 1));
            // Pixels 1 and 6 fall in different blocks on each axis, so the four reads cover the
            // four texels and reveal an image turned over or mirrored.
            Assert.Equal(new Color32(0, 255, 0), img.GetPixel(6, 1));
            Assert.Equal(new Color32(0, 0, 255), img.GetPixel(1, 6));
            Assert.Equal(new Color32(255, 255, 255), img.GetPixel(6, 6));

            // a checkerboard with mipmaps shrunk to one pixel samples the 1x1 level: grey
            var checker = new PixelImage(16, 16, 4);
            for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
                checker.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(255, 255, 255) : new Color32(0, 0, 0));
            // Sixteen texels squeezed into one pixel select level 4 of the chain (16, 8, 4, 2, 1),
            // whose single texel averages equal numbers of black and white.
            var mip = d.CreateTexture(checker, mipmaps: true);
            batch.Begin(PixelCamera(8, 8, rt).Setup(d));
            batch.DrawRect(mip, new RectF(0, 0, 1, 1), new RectF(0, 0, 1, 1), Color.White, blend: BlendMode.Opaque);
            batch.End();
            d.SetRenderTarget(rt);
            // Reads just the bottom left pixel, the one the quad covers. The expected value is
            // about 128, with a wide tolerance because filtering is up to the driver.
            var grey = d.ReadPixels(new RectInt(0, 0, 1, 1)).GetPixel(0, 0);
            Near(128, grey.R, 20, "mip grey");

            // the pixel buffer: change one pixel on the CPU and upload
            var buf = tex.GetPixelBuffer();
            // The buffer keeps the texture's own three channels. Edits stay on the CPU until Apply
            // uploads them.
            Assert.Equal(3, buf.Channels);
            buf.Data.AsSpan().Fill(0);
            // Row 0 is the top of the image, so this texel must appear at the top left of the
            // read-back and the rest must be black.
            buf.SetPixel(0, 0, new Color32(10, 20, 30));
            tex.Apply();
            batch.Begin(PixelCamera(8, 8, rt).Setup(d));
            batch.DrawRect(tex, new RectF(0, 0, 8, 8), new RectF(0, 0, 1, 1), Color.White);
            batch.End();
            d.SetRenderTarget(rt);
            img = d.ReadPixels();
            Assert.Equal(new Color32(10, 20, 30), img.GetPixel(0, 0));
            Assert.Equal(new Color32(0, 0, 0), img.GetPixel(7, 7));

            tex.Destroy();
            Assert.True(tex.IsDestroyed);
            tex.Destroy(); // twice is harmless
            // Destroying again is allowed, but using a destroyed texture has to fail with an
            // exception instead of reaching GL with a dead handle.
            Assert.Throws<ObjectDisposedException>(() => tex.Apply());
            mip.Destroy();
            rt.Destroy();
        });
    }

    [WindowFact]
    public void RenderTexturesResizeStayCompleteAndDrawUpright()
    {
        gl.Run(d =>
        {
            var rt = d.CreateRenderTexture(16, 8, depthStencil: true);
            Assert.True(rt.IsComplete);
            // The new size must reach the colour texture as well as the render texture, and the
            // framebuffer must still be complete with its depth and stencil attachment.
            rt.Resize(40, 20);
            Assert.Equal((40, 20), (rt.Width, rt.Height));
            Assert.Equal((40, 20), (rt.Texture.Width, rt.Texture.Height));
            Assert.True(rt.IsComplete);

            // draw into the render texture: top half red, then draw it as a sprite into another one
            using var batch = new SpriteBatch(d);
            batch.Begin(PixelCamera(40, 20, rt).Setup(d));
            // World y runs upwards, so y from 10 to 20 is the upper half.
            batch.FillRect(new RectF(0, 10, 40, 10), Color.Red);
            batch.End();
            var outRt = d.CreateRenderTexture(40, 20);
            batch.Begin(PixelCamera(40, 20, outRt).Setup(d));
            // At 1 pixel per unit the 40 x 20 sprite centred at (20, 10) fills the output exactly.
            // Red near the top row of the read-back shows that sampling a render texture does not
            // turn it over.
            batch.Draw(Sprite.Create(rt.Texture, 1), new Vector2(20, 10), 0, Vector2.One, Color.White);
            batch.End();
            d.SetRenderTarget(outRt);
            var img = d.ReadPixels();
            Assert.Equal(new Color32(255, 0, 0), img.GetPixel(20, 2));
            Assert.Equal(new Color32(0, 0, 0), img.GetPixel(20, 17));

            rt.Destroy();
            Assert.True(rt.IsDestroyed);
            Assert.False(rt.IsComplete);
            // A destroyed render texture must refuse a new size, or it would create GL objects
            // again that nobody releases.
            Assert.Throws<ObjectDisposedException>(() => rt.Resize(4, 4));
            outRt.Destroy();
        });
    }

    [WindowFact]
    public void BadShaderSourceReportsTheDriverLog()
    {
        gl.Run(d =>
        {
            // The version line is valid and the undeclared name is the error. The message must
            // carry the name passed in, so that a failing shader can be told from others.
            var e = Assert.Throws<ShaderCompileException>(() => d.CreateFullScreenShader("#version 330 core\nvoid main() { nope; }", "broken"));
            Assert.Contains("broken", e.Message);
        });
    }

    [WindowFact]
    public void DestroyFromAnotherThreadIsDeferredToTheNextFrame()
    {
        // Created on the GL thread, and its handle is kept so that GL can be asked about the
        // object after the wrapper is destroyed.
        var tex = gl.Run(d => d.CreateTexture(4, 4));
        var handle = tex.Handle;
        // This thread has no current GL context, so it cannot delete the object itself. Joining it
        // makes sure the request is in place before the next frame begins.
        var t = new Thread(tex.Destroy);
        t.Start();
        t.Join();
        // The wrapper counts as destroyed at once, although the GL object still exists until the
        // device handles the request.
        Assert.True(tex.IsDestroyed);
        gl.Run(d =>
        {
            Assert.True(d.GL.IsTexture(handle));
            // The start of a frame is where waiting deletions are carried out: the handle is still
            // a texture just before it and no longer one just after.
            d.BeginFrame(64, 64);
            Assert.False(d.GL.IsTexture(handle));
        });
    }
}
