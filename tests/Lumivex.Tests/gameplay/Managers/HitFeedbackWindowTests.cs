using System.Diagnostics;
using System.Numerics;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using StbImageSharp;

namespace Lumivex.Tests.Gameplay.Managers;

[Collection(WindowHostCollection.Name)]
public sealed class HitFeedbackWindowTests
{
    private const int W = 960, H = 540;

    /// <summary>The play field under a world camera: a judgement line and, when asked, coloured tiles.</summary>
    private static WorldCamera Field(Engine engine, bool tiles)
    {
        var root = engine.CreateNode("play");
        var field = new Node("field", root);
        var camera = root.AddComponent<WorldCamera>();
        camera.Root = field;
        camera.Camera.BackgroundColor = new Color(0.06f, 0.07f, 0.11f, 1);
        if (tiles)
        {
            Color[] palette = [new(0.95f, 0.3f, 0.3f), new(0.3f, 0.85f, 0.4f), new(0.3f, 0.5f, 1f), new(1f, 0.85f, 0.3f), new(0.8f, 0.4f, 1f)];
            for (var x = 0; x < 10; x++)
            for (var y = 0; y < 5; y++)
                new Node("tile", field) { LocalPosition = new Vector3(-8.1f + x * 1.8f, 4f - y * 1.6f, 0) }
                    .AddComponent(new SpriteRenderer { PlaceholderSize = new Vector2(1.1f, 0.9f), Color = palette[(x + y) % palette.Length] });
        }
        new Node("line", field) { LocalPosition = new Vector3(0, -2.5f, 0) }
            .AddComponent(new SpriteRenderer { PlaceholderSize = new Vector2(19.2f, 0.06f), Color = new Color(1f, 0.95f, 0.75f) });
        return camera;
    }

    /// <summary>Runs a scene step by step: <see cref="Frame"/> gets the frame number.</summary>
    private sealed class Driver : Component
    {
        public required Action<int> Frame { get; init; }
        private int _frame;

        protected override void Update() => Frame(++_frame);
    }

    private static string Shot(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.Delete(path);
        return path;
    }

    private static void Run(string shot, int frames, Action<Engine> build) => Run(shot, frames, (engine, _) => build(engine));

    /// <summary>With the host at hand, for a scene that takes its own screenshot and quits (shot null: none at the end).</summary>
    private static void Run(string? shot, int frames, Action<Engine, WindowHost> build)
    {
        WindowHost? hostRef = null;
        var options = new HostOptions
        {
            Title = "Lumivex hit feedback",
            Width = W,
            Height = H,
            TargetFrameRate = 60,
            MaxFrames = frames,
            Hidden = true,
            ScreenshotPath = shot,
            Hooks = new HostHooks { AfterStart = () => build(hostRef!.Engine, hostRef) },
        };
        try
        {
            WindowRun.Run(options, host => hostRef = host, TextureFactory.UseDevice);
        }
        finally
        {
            TextureFactory.ResetForTests();
        }
    }

    private static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    private static (int R, int G, int B) At(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    // world point of the 19.2 × 10.8 field to a pixel of the screenshot (rows from the top)
    private static (int X, int Y) Pixel(float x, float y) => ((int)((x / 19.2f + 0.5f) * W), (int)((0.5f - y / 10.8f) * H));

    [WindowFact]
    public void Hit_effects_mid_animation_sit_on_the_line_tinted_by_judgement()
    {
        var shot = Shot("hit-effects.png");
        float[] xs = [-7.5f, -4.5f, -1.5f, 1.5f, 4.5f, 7.5f];
        // the packaged art loads on a worker thread: no frame limit, the driver waits for the load itself (a minute
        // at most) and the hits and the shot count from the frame it is there
        var timedOut = false;
        Run(null, 0, (engine, host) =>
        {
            // a frame moves the effects on by 1/60 s at most, so a slow frame on a busy machine does not age the
            // earlier hits past their animation before the shot
            engine.Time.MaximumDeltaTime = 1f / 60f;
            var waited = Stopwatch.StartNew();
            var camera = Field(engine, tiles: false);
            var root = camera.Node;
            var line = camera.Root!.Children.Single(n => n.Name == "line");
            var art = HitEffectArt.LoadAsync();
            HitEffectManager? manager = null;
            var ready = 0;
            root.AddComponent(new Driver
            {
                Frame = absolute =>
                {
                    var frame = absolute - ready;
                    if (manager == null)
                    {
                        if (!art.IsCompleted)
                        {
                            if (waited.Elapsed > TimeSpan.FromMinutes(1))
                            {
                                timedOut = true;
                                engine.Quit();
                            }
                            return;
                        }
                        ready = absolute - 1;
                        var (frames, particle) = art.Result;
                        manager = (HitEffectManager)new Node("effects", camera.Root).AddComponent(new HitEffectManager
                        {
                            hitEffects = HitEffectArt.CreateTemplates(frames, particle),
                            hitEffectsLength = HitEffectArt.PoolSizes,
                            NoteScale = () => 1f,
                            PlayContext = new GamePlayContext(),
                            // given back on the wall clock, which a busy machine runs past the shot; the ages the
                            // shot checks are set by the frames above
                            GiveBackSeconds = 60,
                        });
                        return;
                    }
                    // one hit every second frame, so the shot catches them at six ages
                    var k = (frame - 4) / 2;
                    if (frame >= 4 && frame % 2 == 0 && k < xs.Length)
                        _ = manager.ShowHitEffect(k % 2 == 0 ? HitAccuracy.Perfect : HitAccuracy.Good, line, xs[k], 0f);
                    if (frame == 17)
                        host.CaptureNextFrame(shot);
                    if (frame == 19)
                        engine.Quit();
                },
            });
        });

        Assert.False(timedOut, "the hit effect art did not load within a minute");
        var image = Load(shot);
        for (var k = 0; k < xs.Length; k++)
        {
            // the brightest pixel round each hit shows the effect is there; the tint is read off the lit pixels
            // that are not clipped: where the additive frame and its randomly thrown sparks overlap, a channel
            // saturates at 255 and the others catch up, whatever the tint
            var (cx, cy) = Pixel(xs[k], -2.5f);
            (int R, int G, int B) best = default;
            long sumR = 0, sumB = 0, lit = 0;
            for (var y = cy - 60; y <= cy + 60; y++)
            for (var x = cx - 60; x <= cx + 60; x++)
            {
                if (Math.Abs(y - cy) <= 5)
                    continue; // the line itself
                var c = At(image, x, y);
                if (c.R + c.G + c.B > best.R + best.G + best.B)
                    best = c;
                if (c.R + c.G + c.B > 250 && Math.Max(c.R, Math.Max(c.G, c.B)) < 255)
                {
                    sumR += c.R;
                    sumB += c.B;
                    lit++;
                }
            }
            Assert.True(best.R + best.G + best.B > 250, $"hit {k}: brightest {best}");
            Assert.True(lit > 20, $"hit {k}: {lit} lit pixels that are not clipped");
            var (r, b) = (sumR / lit, sumB / lit);
            if (k % 2 == 0)
                Assert.True(r > b + 30, $"perfect hit {k}: mean red {r}, blue {b} over {lit} pixels");
            else
                Assert.True(b > r + 30, $"good hit {k}: mean red {r}, blue {b} over {lit} pixels");
        }
    }

    [WindowFact]
    public void A_blur_source_keeps_a_blurred_copy_of_the_field_at_its_rate()
    {
        var shot = Shot("blur-source.png");
        BlurSource? fast = null, slow = null, ofTexture = null;
        var stoppedAt = -1;
        var textureBlurred = false;
        var watch = Stopwatch.StartNew();
        Run(shot, 40, engine =>
        {
            var field = Field(engine, tiles: true);
            var root = field.Node;
            fast = (BlurSource)new Node("blur", root).AddComponent(new BlurSource { Camera = field.Camera, MaxUpdateRate = 60, Strength = 50 });
            slow = (BlurSource)new Node("slow blur", root).AddComponent(new BlurSource { Camera = field.Camera, MaxUpdateRate = 5, Strength = 10 });
            // a texture's image (here the first source's output) instead of a camera's
            ofTexture = (BlurSource)new Node("texture blur", root).AddComponent(new BlurSource { MaxUpdateRate = 60, Strength = 20 });
            var canvas = UIFactory.CreateCanvas("UI");
            engine.Scenes.ActiveScene.AddRoot(canvas.Node);
            // a panel over the right half showing what lies behind it, blurred
            var panel = UIFactory.Rect(canvas.Node, "panel", new Vector2(480, 0), new Vector2(960, 1080)).Node.AddComponent<RawImage>();
            panel.UvRect = new RectF(0.5f, 0, 0.5f, 1);
            root.AddComponent(new Driver
            {
                Frame = frame =>
                {
                    panel.Texture = fast.BlurredTexture;
                    ofTexture.SourceTexture = fast.BlurredTexture;
                    textureBlurred |= ofTexture.BlurredTexture != null;
                    if (frame == 30)
                    {
                        fast.MaxUpdateRate = 0; // stops refreshing: the last image stays
                        stoppedAt = fast.UpdateCount;
                    }
                },
            });
        });
        var seconds = watch.Elapsed.TotalSeconds;

        Assert.InRange(fast!.UpdateCount, 15, 30);
        Assert.Equal(stoppedAt, fast.UpdateCount);
        Assert.InRange(slow!.UpdateCount, 1, (int)(seconds * 5) + 1);
        Assert.InRange(ofTexture!.UpdateCount, 10, 40);
        Assert.True(textureBlurred);
        Assert.Null(fast.BlurredTexture); // released with its scene

        var image = Load(shot);
        int Sharpest(int x0, int x1)
        {
            var max = 0;
            for (var y = 20; y < H - 20; y += 2)
            for (var x = x0; x < x1; x++)
            {
                var (a, b) = (At(image, x, y), At(image, x + 1, y));
                max = Math.Max(max, Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B));
            }
            return max;
        }
        Assert.True(Sharpest(20, W / 2 - 20) > 150, "the left half keeps its sharp tile edges");
        Assert.True(Sharpest(W / 2 + 20, W - 20) < 60, "the right half is blurred");
        // the blurred half still shows the tiles' colours where they are (not flipped, not shifted)
        var sharp = At(image, Pixel(0.9f, 4f).X, Pixel(0.9f, 4f).Y);
        var blurred = At(image, Pixel(8.1f, 4f).X, Pixel(8.1f, 4f).Y);
        Assert.True(blurred.R + blurred.G + blurred.B > 200, $"blurred tile {blurred} (a sharp one: {sharp})");
    }
}
