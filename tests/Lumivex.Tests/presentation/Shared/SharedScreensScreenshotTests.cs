/*
 * Draws the toast and the scene-change mask in a hidden window with a real graphics device, then
 * checks the two saved pictures. The test puts a small registry in place, builds the screen and
 * the shared views in the start callback, and adds a Script component that acts at fixed frame
 * numbers. Script shows the toast, captures it, opens the mask and captures that, in this order,
 * so the frame constants must keep their sequence. After the run the previous resolver is put back
 * and the PNG files are decoded and compared by pixel.
 */
using Lumivex.Tests.TestSupport;
using Lumivex.Core;
using Lumivex.Core.Framework;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement.Memory;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using StbImageSharp;

namespace Lumivex.Tests.presentation.Shared;

/// <summary>Packaged "streaming://" pictures as textures of the window's device, made on the frame thread.</summary>
public sealed class PackagedTextureManager(Func<GraphicsDevice?> device) : ITextureManager
{
    public Task<RefCountCell<Texture2D>> GetTexture(string url, ImageVariant variant)
    {
        var path = PackagedResources.Find(url["streaming://".Length..], [""]) ?? throw new FileNotFoundException(url);
        // The device is asked for on each call because it does not exist yet when this manager is
        // registered; a request that comes too early throws.
        var texture = (device() ?? throw new InvalidOperationException("no graphics device yet")).CreateTexture(PixelImage.Decode(File.ReadAllBytes(path), 4));
        // The cell is given the action that destroys the texture, so the GPU resource is tied to
        // the reference count and not to this manager.
        var cell = RefCell<Texture2D>.GetRefCell(texture, t => t.Destroy());
        return Task.FromResult(new RefCountCell<Texture2D>(cell).Clone());
    }
}

[Collection(WindowHostCollection.Name)]
public sealed class SharedScreensScreenshotTests
{
    /// <summary>
    /// Must lie after frame 5, where the toast is shown, and before frame 50, where the mask starts
    /// to cover it.
    /// </summary>
    private const int ToastShotFrame = 45;
    /// <summary>
    /// Leaves 110 frames after the mask opens for its fade and for the picture to light up.
    /// </summary>
    private const int MaskShotFrame = 160;

    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required TransitionManager Mask { get; init; }
        public required string ToastShot { get; init; }
        public required string MaskShot { get; init; }

        protected override void Update()
        {
            // Steps are tied to the frame count and not to elapsed time, so their order is the
            // same on a slow machine.
            switch (Engine!.Time.FrameCount)
            {
                case 5:
                    NotificationBar.Show(new GlobalizationKey("download.completed"));
                    break;
                case ToastShotFrame:
                    Host.CaptureNextFrame(ToastShot);
                    break;
                case 50:
                    // The returned task is dropped because nothing here waits for it; the mask is
                    // not closed, so it is still up at the second capture.
                    _ = Mask.OpenMask(1.2f);
                    break;
                case MaskShotFrame:
                    Host.CaptureNextFrame(MaskShot);
                    break;
            }
        }
    }

    [WindowFact]
    public void The_toast_and_the_scene_change_mask_are_drawn()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var toastShot = Path.Combine(folder, "notification-bar.png");
        var maskShot = Path.Combine(folder, "transition-mask.png");
        // Pictures of an earlier run are removed, so that the File.Exists check at the end proves
        // this run wrote them.
        File.Delete(toastShot);
        File.Delete(maskShot);

        // The texture manager's lambda captures this variable, not its value, so it sees the
        // device once the last callback of the run sets it.
        GraphicsDevice? device = null;
        var registry = new DependencyResolver();
        registry.AddImplementation<ILog>(new ConcatLog());
        registry.AddImplementation(new GlobalizationManager(DisplayLanguage.English));
        registry.AddImplementation<ITextureManager>(new PackagedTextureManager(() => device));
        // Kept so that the finally block can restore the process-wide resolver even when the run
        // throws.
        var previous = GameApplication.DependencyResolverOrNull;
        GameApplication.SetDependencyResolverForTests(registry);
        TransitionManager? mask = null;
        try
        {
            // The run is given 165, five more than the frame of the last capture request, to leave
            // that capture time to happen.
            WindowRun.Hidden("Lumivex shared screens", MaskShotFrame + 5, host =>
            {
                var screen = UIFactory.CreateCanvas("Screen");
                // Gives the toast a known background, which the pixel comparison below depends on.
                UIFactory.Image(screen.Node, "Banner", UIFactory.Panel, new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1920, 1080));
                UIFactory.Button(screen.Node, "Start", "Start", new System.Numerics.Vector2(0, -200), new System.Numerics.Vector2(400, 120), 48);
                host.Engine.Scenes.ActiveScene.AddRoot(screen.Node);
                var root = new Node("GlobalSingletons");
                GlobalSingletonsTemplate.AddEventBus(root);
                SharedViews.BuildNotificationBar(root);
                mask = SharedViews.BuildTransitionMask(root);
                mask.RandomRange = (min, _) => min; // the first illustration, the first tip
                root.AddComponent(new Script { Host = host, Mask = mask, ToastShot = toastShot, MaskShot = maskShot });
                host.Engine.Scenes.KeepAlive(root);
            }, d => device = d);
        }
        finally
        {
            GameApplication.SetDependencyResolverForTests((DependencyResolver?)previous);
        }

        Assert.True(File.Exists(toastShot) && File.Exists(maskShot));
        var toast = ImageResult.FromMemory(File.ReadAllBytes(toastShot), ColorComponents.RedGreenBlueAlpha);
        var shot = ImageResult.FromMemory(File.ReadAllBytes(maskShot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (toast.Width, toast.Height));
        Assert.Equal(mask!.TipsLines[0], mask.tipsText!.Value);
        // the toast darkens the top middle of the screen; the mask covers the whole of it with the picture
        Assert.NotEqual(Pixel(toast, 640, 20), Pixel(toast, 640, 400));
        // A flat or black mask would yield only a few colours, so a count above 200 stands for a
        // real picture.
        Assert.True(DistinctColours(shot) > 200, "the illustration is drawn");
    }

    /// <summary>
    /// Pixels are stored row by row at four bytes each: (640, 20) in a picture 1280 wide starts at
    /// byte (20 * 1280 + 640) * 4 = 104960. The result serves only for equality, so byte order does
    /// not matter.
    /// </summary>
    private static uint Pixel(ImageResult image, int x, int y) => BitConverter.ToUInt32(image.Data, (y * image.Width + x) * 4);

    private static int DistinctColours(ImageResult image)
    {
        var colours = new HashSet<uint>();
        for (var i = 0; i < image.Data.Length; i += 4)
            colours.Add(BitConverter.ToUInt32(image.Data, i));
        return colours.Count;
    }
}
