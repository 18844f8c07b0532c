/*
 * Checks that a camera passes its finished image through a chain of processors, by drawing flat
 * colours and reading back one pixel. Work on the graphics device happens inside gl.Run, which
 * returns plain values that are mostly checked afterwards. One test renders into a texture and
 * covers order, idle processors, uncleared targets and abandoned frames. The other renders to the
 * window and covers the redirect that catches whatever is drawn between BeginRender and EndRender.
 */
using Lumivex.Platform.Rendering;

namespace Lumivex.Tests.Platform.Rendering;

[Collection("Window")]
public sealed class CameraImageProcessorTests(GLTestContext gl)
{
    /// <summary>
    /// Computes colour * _scale + _add, so each material has a known effect on a known input and a
    /// wrong order gives a different number.
    /// </summary>
    private const string Scale = """
        #version 330 core
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform float _scale;
        uniform float _add;
        out vec4 fragColor;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv);
            fragColor = vec4(c.rgb * _scale + _add, 1.0);
        }
        """;

    /// <summary>Passes the image through one material; remembers what it was handed.</summary>
    private sealed class Pass(Material material) : ICameraImageProcessor
    {
        public bool IsProcessing { get; set; } = true;
        public List<(int Width, RenderTexture? Destination, RenderTexture? Redirect)> Calls { get; } = [];

        public void OnRenderImage(GraphicsDevice device, Texture2D source, RenderTexture? destination)
        {
            Calls.Add((source.Width, destination, device.ScreenRedirect));
            device.Blit(source, destination, material);
        }
    }

    private static Material Make(GraphicsDevice d, float scale, float add)
    {
        var m = new Material(d.CreateFullScreenShader(Scale, "scale"));
        m.SetFloat("_scale", scale);
        m.SetFloat("_add", add);
        return m;
    }

    /// <summary>
    /// Reads the red value, 0 to 255, of one pixel inside the target; the image is a flat colour,
    /// so any pixel would do. It leaves the given target bound.
    /// </summary>
    private static int Red(GraphicsDevice d, RenderTexture target)
    {
        d.SetRenderTarget(target);
        return d.ReadPixels().GetPixel(8, 8).R;
    }

    [WindowFact]
    public void A_camera_hands_its_image_to_its_processors_in_order_and_skips_idle_ones()
    {
        var (chained, direct, kept, calls) = gl.Run(d =>
        {
            var target = d.CreateRenderTexture(16, 16);
            var halve = new Pass(Make(d, 0.5f, 0f));
            var add = new Pass(Make(d, 1f, 0.2f));
            // A scale of 0 would turn the image black, so running this one by mistake could not go
            // unnoticed.
            var idle = new Pass(Make(d, 0f, 0f)) { IsProcessing = false };
            var camera = new Camera { TargetTexture = target, BackgroundColor = new Color(0.8f, 0, 0, 1) };
            camera.ImageProcessors.Add(halve);
            camera.ImageProcessors.Add(idle);
            camera.ImageProcessors.Add(add);
            // Counted before the first render, so that temporary textures not given back by any of
            // the later renders show up in the comparison at the end.
            var before = d.TemporariesInUse;
            camera.BeginRender(d);
            camera.EndRender(d);
            var chained = Red(d, target); // 0.8 / 2 + 0.2

            // With no active processor the image must reach the target unchanged, 0.8 * 255 = 204.
            halve.IsProcessing = add.IsProcessing = false;
            camera.BeginRender(d);
            camera.EndRender(d);
            var direct = Red(d, target);

            // a camera that does not clear draws over what is there, processed all the same
            halve.IsProcessing = true;
            // The target still holds 0.8 from the previous render. It has to be brought into the
            // captured image for halving to give 0.4, or 102.
            camera.ClearFlags = CameraClearFlags.Nothing;
            camera.BeginRender(d);
            camera.EndRender(d);
            var kept = Red(d, target); // 0.8 / 2

            // a frame that failed between begin and end is dropped by the next one
            camera.BeginRender(d);
            camera.BeginRender(d);
            camera.EndRender(d);
            Assert.Equal(before, d.TemporariesInUse);
            target.Destroy();
            return (chained, direct, kept, halve.Calls.Count + add.Calls.Count + idle.Calls.Count);
        });
        // 0.6 * 255 = 153, with a margin of 2 for rounding. In the reverse order the result would
        // be (0.8 + 0.2) / 2, about 128, which is out of range.
        Assert.InRange(chained, 151, 155);
        Assert.InRange(direct, 202, 206);
        Assert.InRange(kept, 100, 104);
        // Two calls come from the first render, none from the second, and one each from the third
        // and the last; the abandoned render adds none.
        Assert.Equal(4, calls);
    }

    [WindowFact]
    public void A_window_camera_captures_everything_drawn_to_the_window_until_it_ends()
    {
        var (red, redirectDuring, redirectAfter, destination) = gl.Run(d =>
        {
            d.BeginFrame(32, 32);
            var probe = d.CreateRenderTexture(32, 32);
            var probing = new Probe(probe);
            // No target texture is set, so this camera renders to the window.
            var camera = new Camera { BackgroundColor = Color.Black };
            camera.ImageProcessors.Add(probing);
            camera.BeginRender(d);
            // Has to be read before EndRender, which removes the redirect again.
            var during = d.ScreenRedirect;
            // A null target normally means the window, but while the camera is rendering it leads
            // to the capture, which the processor then receives.
            d.SetRenderTarget(null);
            d.Clear(new Color(0.6f, 0, 0, 1)); // "the window": lands in the capture
            camera.EndRender(d);
            var red = Red(d, probe);
            probe.Destroy();
            return (red, during != null, d.ScreenRedirect, probing.Destination);
        });
        Assert.InRange(red, 151, 155);
        Assert.True(redirectDuring);
        Assert.Null(redirectAfter);
        // The last processor in the chain gets null, meaning the window itself. The property
        // starts out as the copy texture, so null also proves that the processor ran.
        Assert.Null(destination);
    }

    /// <summary>Copies the captured image somewhere it can be read back.</summary>
    private sealed class Probe(RenderTexture copy) : ICameraImageProcessor
    {
        public bool IsProcessing => true;
        public RenderTexture? Destination { get; private set; } = copy;

        public void OnRenderImage(GraphicsDevice device, Texture2D source, RenderTexture? destination)
        {
            Destination = destination;
            device.Blit(source, copy);
            // A processor must also pass the image on, or nothing would reach the destination; the
            // copy above is just for reading back.
            device.Blit(source, destination);
        }
    }
}
