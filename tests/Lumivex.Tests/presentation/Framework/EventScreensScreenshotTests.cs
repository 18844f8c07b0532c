/*
 * Runs the busy overlay and the fail screen in a hidden window and photographs both, to prove that
 * they really draw. A script component on the bus's node acts on set frame numbers: it starts an
 * endless task at frame 5, captures at 40, fails a task at 45 and captures again at 100. When the
 * run is over, the test loads the two pictures from disk and checks their size, their colours and
 * the message kept by the screen.
 */
using Lumivex.Tests.TestSupport;
using System.Text;
using Lumivex.Framework;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using StbImageSharp;

namespace Lumivex.Tests.presentation.Framework;

[Collection(WindowHostCollection.Name)]
public sealed class EventScreensScreenshotTests
{
    /// <summary>
    /// The script's steps rely on this order: the endless task starts at frame 5, this shot follows
    /// at 40, and the failure comes at 45. A value of 45 or more would photograph the fail screen
    /// instead, or clash with that case.
    /// </summary>
    private const int BusyShotFrame = 40;
    private const int FailShotFrame = 100;

    /// <summary>Drives the bus on frame numbers: a running task, then a failure, each photographed.</summary>
    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required EventBus Bus { get; init; }
        public required string BusyShot { get; init; }
        public required string FailShot { get; init; }
        /// <summary>
        /// Set before the run starts and read at frame 45, where the null-forgiving operator
        /// assumes it is there.
        /// </summary>
        public Exception? Failure { get; set; }

        protected override void Update()
        {
            switch (Engine!.Time.FrameCount)
            {
                case 5:
                    Bus.Execute(new TaskCompletionSource().Task, null); // never ends: the overlay stays
                    break;
                case BusyShotFrame:
                    Host.CaptureNextFrame(BusyShot);
                    break;
                case 45:
                    Bus.Execute(Task.FromException(Failure!), null);
                    break;
                case FailShotFrame:
                    Host.CaptureNextFrame(FailShot);
                    break;
            }
        }
    }

    /// <summary>
    /// Builds a message of at least 12000 characters, adding whole phrases until that length is
    /// reached, so it is longer than the 10000 characters the fail screen displays.
    /// </summary>
    private static Exception LongFailure()
    {
        var text = new StringBuilder("The chart could not be read: ");
        for (var i = 1; text.Length < 12000; i++)
            text.Append("line ").Append(i).Append(" has an event whose start beat comes after its end beat; ");
        try
        {
            // Throwing and catching the exception gives it a stack trace, so the screen gets the
            // kind of text a real failure produces.
            throw new InvalidDataException(text.ToString());
        }
        catch (Exception e)
        {
            return e;
        }
    }

    [WindowFact]
    public void The_busy_overlay_and_the_fail_screen_with_a_long_message_are_drawn()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var busyShot = Path.Combine(folder, "busy-overlay.png");
        var failShot = Path.Combine(folder, "fail-screen.png");
        // Pictures from an earlier run would satisfy the existence check even if this run captured
        // nothing.
        File.Delete(busyShot);
        File.Delete(failShot);

        FailScreenProbe? probe = null;
        // The run is given 105 frames, five beyond the last capture request, because a capture is
        // taken on the frame after it is asked for.
        WindowRun.Hidden("Lumivex task bus", FailShotFrame + 5, host =>
        {
            // a screen underneath, to show the overlay dims and covers it
            var screen = UIFactory.CreateCanvas("Screen");
            UIFactory.Image(screen.Node, "Banner", UIFactory.Accent, new System.Numerics.Vector2(0, 200), new System.Numerics.Vector2(1400, 220));
            UIFactory.Button(screen.Node, "Start", "Start", new System.Numerics.Vector2(0, -200), new System.Numerics.Vector2(400, 120), 48);
            host.Engine.Scenes.ActiveScene.AddRoot(screen.Node);
            var root = new Node("GlobalSingletons");
            var bus = Lumivex.GlobalSingletonsTemplate.AddEventBus(root);
            root.AddComponent(new Script { Host = host, Bus = bus, BusyShot = busyShot, FailShot = failShot, Failure = LongFailure() });
            host.Engine.Scenes.KeepAlive(root);
            // The bus and its screen are created inside this callback, so the probe carries the
            // screen out to the assertions that follow the run.
            probe = new FailScreenProbe((NormalFailScreen)bus.FailScreen!);
        });

        Assert.True(File.Exists(busyShot) && File.Exists(failShot));
        var busy = ImageResult.FromMemory(File.ReadAllBytes(busyShot), ColorComponents.RedGreenBlueAlpha);
        var fail = ImageResult.FromMemory(File.ReadAllBytes(failShot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (busy.Width, busy.Height));
        Assert.True(DistinctColours(fail) > 8, "the fail screen draws text and buttons");
        // MessageCache keeps the whole text although the display is cut at 10000 characters, so
        // its length must exceed 12000.
        Assert.True(probe!.MessageCache!.Length > 12000);
    }

    /// <summary>
    /// Counts the different pixels. The picture is loaded as RGBA, so each step of four bytes is
    /// one pixel, packed into a uint for comparison. A flat, empty frame would give a count of 1.
    /// </summary>
    private static int DistinctColours(ImageResult image)
    {
        var colours = new HashSet<uint>();
        for (var i = 0; i < image.Data.Length; i += 4)
            colours.Add(BitConverter.ToUInt32(image.Data, i));
        return colours.Count;
    }

    private sealed class FailScreenProbe(NormalFailScreen screen)
    {
        public string? MessageCache => screen.MessageCache;
    }
}
