/*
 * Runs a short hidden window with a play field, an interface badge and two effects, then checks
 * the screenshot it leaves. One effect is bound to the play field's camera and must spare the
 * badge, the other to the screen camera and must cover everything. The scene is built in the
 * AfterStart hook, and the assertions start once WindowRun.Run has returned. They look at one
 * pixel of a tile, one of the badge, and the share of equal neighbours over the whole image.
 */
using System.Numerics;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Utility;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using StbImageSharp;

namespace Lumivex.Tests.Gameplay.Managers;

/// <summary>
/// Sharing the collection keeps this test from running in parallel with the other tests that belong
/// to it.
/// </summary>
[Collection(WindowHostCollection.Name)]
public sealed class PostEffectWindowTests
{
    /// <summary>Coloured tiles in world units, drawn through the play-field camera.</summary>
    private sealed class PlayField : Component, ISceneRenderable
    {
        public Camera Camera { get; } = new() { OrthographicSize = 5.4f, BackgroundColor = new Color(0.1f, 0.1f, 0.15f, 1) };

        public void Render(GraphicsDevice device, SpriteBatch batch)
        {
            var white = Sprite.Create(device.WhiteTexture, 2);
            // The batch must begin with what BeginRender returns and end before EndRender closes
            // the camera's pass.
            batch.Begin(Camera.BeginRender(device));
            // Red stays at 0.9 while green climbs from 0.25 to 0.81, so no tile is grey unless the
            // effect makes it so.
            for (var x = 0; x < 8; x++)
                batch.Draw(white, new Vector2(-7 + x * 2, 2), 0, new Vector2(1.2f, 1.2f), new Color(0.9f, 0.25f + x * 0.08f, 0.2f));
            batch.End();
            Camera.EndRender(device);
        }
    }

    /// <summary>
    /// The grayscale entry is not global and goes to the play field, the pixel entry is global and
    /// goes to the whole screen. At 120 beats a minute, 100 beats last 50 seconds, so both are
    /// running at the fixed clock time of 1 second.
    /// </summary>
    private const string Extra = """
        { "bpm": [ { "time": [0, 0, 1], "bpm": 120 } ], "effects": [
          { "start": [0, 0, 1], "end": [100, 0, 1], "shader": "grayscale", "global": false, "vars": { "factor": 1 } },
          { "start": [0, 0, 1], "end": [100, 0, 1], "shader": "pixel", "global": true, "vars": { "size": 0.2 } } ] }
        """;

    [WindowFact]
    public void Play_field_effects_leave_the_interface_and_whole_screen_effects_cover_it()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "effects-in-window.png");
        // An old screenshot would satisfy the File.Exists check below, so it is removed first.
        // Deleting a file that is not there does nothing.
        File.Delete(shot);
        // The hook needs the host, which exists only after the options are passed in. The callback
        // given to WindowRun.Run fills this variable before the hook reads it.
        WindowHost? hostRef = null;
        var options = new HostOptions
        {
            Title = "Lumivex effects",
            Width = 960,
            Height = 540,
            TargetFrameRate = 60,
            MaxFrames = 12,
            Hidden = true,
            ScreenshotPath = shot,
            Hooks = new HostHooks
            {
                AfterStart = () =>
                {
                    var engine = hostRef!.Engine;
                    var context = new GamePlayContext { Chart = new ChartData { Extra = ExtraDataUtility.FromJson(Extra) } };
                    var root = engine.CreateNode("play");
                    var field = root.AddComponent<PlayField>();
                    // The processor's camera decides what an effect covers: the screen camera
                    // here, the field's own camera for the one below.
                    var all = (LevelPostEffectProcessor)new Node("All", root).AddComponent(new LevelPostEffectProcessor { Camera = engine.ScreenCamera });
                    var withoutUI = (LevelPostEffectProcessor)new Node("WithoutUI", root).AddComponent(new LevelPostEffectProcessor { Camera = field.Camera });
                    var effects = (LevelPostEffectManager)root.AddComponent(new LevelPostEffectManager
                    {
                        materialsDataDict = PostEffectShaders.CreateMaterials(),
                        processors = { [LevelPostEffectManager.AllKey] = all, [LevelPostEffectManager.WithoutUIKey] = withoutUI },
                        PlayContext = context,
                    });
                    root.AddComponent(new ExtraDataPlayingManager { PlayContext = context, Clock = () => 1f, PostEffects = effects });
                    var canvas = UIFactory.CreateCanvas("UI");
                    UIFactory.Image(canvas.Node, "Badge", new Color(0.2f, 0.5f, 1f), new Vector2(0, -300), new Vector2(900, 200));
                    engine.Scenes.ActiveScene.AddRoot(canvas.Node);
                },
            },
        };
        WindowRun.Run(options, host => hostRef = host);

        Assert.True(File.Exists(shot));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (int R, int G, int B) At(int x, int y)
        {
            // Four bytes a pixel, row after row from the top. In an image 960 wide, (420, 162)
            // starts at (162 * 960 + 420) * 4 = 623760.
            var i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // the tiles (upper half) are grey, the interface badge (lower middle) keeps its blue
        var tile = At(image.Width / 2 - 60, image.Height / 2 - 108);
        // The sampled point is 1.2 units left of the centre and 2.16 above it, inside the fourth
        // tile. The dark background is close to grey too, but its red is only about 26, so the
        // limit of 60 rules it out.
        Assert.True(Math.Abs(tile.R - tile.G) <= 3 && Math.Abs(tile.G - tile.B) <= 3 && tile.R > 60, $"tile {tile}");
        var badge = At(image.Width / 2, image.Height - 110);
        Assert.True(badge.B > badge.R + 80, $"badge {badge}");
        // the whole screen is in blocks of 0.2 tenths of the height (about 11 pixels): UI included
        var same = 0;
        var pairs = 0;
        for (var y = 0; y < image.Height; y += 4)
        for (var x = 0; x + 1 < image.Width; x += 3)
        {
            pairs++;
            if (At(x, y) == At(x + 1, y))
                same++;
        }
        // Blocks about 11 pixels wide make roughly 10 of 11 neighbouring pairs equal, or 0.91,
        // which is above the limit of 0.85.
        Assert.True(same > pairs * 0.85, $"{same} of {pairs} neighbours alike");
    }
}
