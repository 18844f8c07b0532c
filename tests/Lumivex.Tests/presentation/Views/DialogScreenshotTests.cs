/*
 * Draws the alert, confirm and prompt dialogs in a hidden window and checks the saved pictures. A
 * script component on the underlying screen opens a dialog and requests its capture at set frame
 * numbers, using the frame manager that the test has filled beforehand. Once the window run has
 * ended, the test reads the files back and compares a pixel in the dialog with one near the corner
 * of the screen.
 */
using Lumivex.Tests.TestSupport;
using System.Numerics;
using Lumivex.Framework.Views;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using StbImageSharp;

namespace Lumivex.Tests.presentation.Views;

[Collection(WindowHostCollection.Name)]
public sealed class DialogScreenshotTests
{
    /// <summary>
    /// Frames given to each dialog. With 40, the dialogs open on frames 5, 45 and 85 and are
    /// captured on frames 35, 75 and 115.
    /// </summary>
    private const int Step = 40;

    /// <summary>Opens one dialog after another on frame numbers and photographs each once it has grown in.</summary>
    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required FrameManager Manager { get; init; }
        public required Canvas Canvas { get; init; }
        public required string[] Shots { get; init; }
        private Frame? _open;

        protected override void Update()
        {
            var frame = Engine!.Time.FrameCount;
            // The quotient picks the dialog and the remainder the moment within its turn: frame 45
            // gives 45 / 40 = 1 and remainder 5, which opens the confirm dialog. The length check
            // stops the script after the last shot.
            if (frame % Step == 5 && frame / Step < Shots.Length)
            {
                // The previous dialog is removed first, so that each picture holds only its own;
                // on frame 5 there is none yet.
                if (_open != null)
                    Node.Destroy(_open.Node);
                _open = (frame / Step) switch
                {
                    0 => Manager.Open("Alert", Canvas, new AlertDialogProperty("Chart updated", "The newest version of this chart is ready to play.", null)),
                    1 => Manager.Open("Confirm", Canvas, new ConfirmDialogProperty("Sign out", "Are you sure you want to sign out of this account?", null, null)),
                    _ => Manager.Open("PromptDialog", Canvas, new PromptDialogProperty("Rename preference", "Give this play preference a new name.", "Evening set", null, null)),
                };
            }
            else if (frame % Step == 35 && frame / Step < Shots.Length)
            {
                // Asked for 30 frames after opening, which leaves the intro time to finish.
                Host.CaptureNextFrame(Shots[frame / Step]);
            }
        }
    }

    [WindowFact]
    public void The_alert_confirm_and_prompt_dialogs_are_drawn_over_a_screen()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var shots = new[] { "dialog-alert.png", "dialog-confirm.png", "dialog-prompt.png" }.Select(n => Path.Combine(folder, n)).ToArray();
        // Old pictures are deleted, so the later existence check can only pass on files from this
        // run.
        foreach (var shot in shots)
            File.Delete(shot);

        DialogTemplates.Register();
        var manager = new FrameManager();
        manager.Register("Alert", DialogTemplates.AlertPath);
        manager.Register("Confirm", DialogTemplates.ConfirmPath);
        manager.Register("PromptDialog", DialogTemplates.PromptPath);

        // Three shots give 40 * 3 + 5 = 125 frames. The last capture is requested on frame 115,
        // which leaves some frames for it to be drawn and saved.
        WindowRun.Hidden("Lumivex dialogs", Step * shots.Length + 5, host =>
        {
            // a screen underneath, to show the dialog dims and covers it
            var screen = UIFactory.CreateCanvas("Screen");
            UIFactory.Image(screen.Node, "Banner", UIFactory.Accent, new Vector2(0, 300), new Vector2(1600, 200));
            UIFactory.Button(screen.Node, "Start", "Start", new Vector2(0, -300), new Vector2(400, 120), 48);
            host.Engine.Scenes.ActiveScene.AddRoot(screen.Node);
            screen.Node.AddComponent(new Script { Host = host, Manager = manager, Canvas = screen, Shots = shots });
        });

        foreach (var shot in shots)
        {
            Assert.True(File.Exists(shot), shot);
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // the dialog box (the panel colour) sits in the middle of the dimmed screen
            var centre = Pixel(image, 640, 360);
            var corner = Pixel(image, 20, 20);
            // The panel must be brighter than the dimmed corner in both red and blue; a dialog
            // that was not drawn would leave the centre as dark as the screen around it.
            Assert.True(centre.R > corner.R && centre.B > corner.B, $"{Path.GetFileName(shot)}: centre {centre} corner {corner}");
        }
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Rows are stored one after another at four bytes a pixel, so (20, 20) in a 1280 wide
        // image starts at (20 * 1280 + 20) * 4 = 102480. This holds because the image was decoded
        // as RGBA; alpha is left out.
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
