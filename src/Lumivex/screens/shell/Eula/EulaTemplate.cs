/*
 * Builds the node trees for the two terms popups and registers their builders under the frame
 * paths. Both builders go through Root, Dialog and Wire, differing in the frame component and the
 * buttons they add. The tree starts transparent and shrunken, matching the closed state from which
 * the frame's animator opens it.
 */
using System.Numerics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;

namespace Lumivex.Screens.Shell.Eula;

/// <summary>The two terms templates, "Frames/EulaScreen" (agree or deny) and "Frames/EulaScreen_Settings" (close).</summary>
public static class EulaTemplate
{
    public const string FramePath = "Frames/EulaScreen";
    public const string SettingsFramePath = "Frames/EulaScreen_Settings";

    /// <summary>
    /// Hands over the builder methods without calling them, so no nodes are created at this point.
    /// </summary>
    public static void Register()
    {
        Templates.Register(FramePath, BuildFrame);
        Templates.Register(SettingsFramePath, BuildSettingsFrame);
    }

    public static Node BuildFrame()
    {
        var root = Root("EulaScreen", out var group);
        var frame = root.AddComponent<EulaFrame>();
        var dialog = Dialog(root);
        // The two buttons sit 440 apart and are 360 wide, which leaves a gap of 80 between them.
        // Being children of the dialog, they scale with it.
        frame.denyButton = ShellLook.LocalizedButton(dialog, "DenyButton", "eula.deny", new Vector2(-220, 80), new Vector2(360, 88));
        Bottom(frame.denyButton);
        frame.agreeButton = ShellLook.LocalizedButton(dialog, "AgreeButton", "eula.agree", new Vector2(220, 80), new Vector2(360, 88));
        Bottom(frame.agreeButton);
        ShellLook.Tint(frame.agreeButton, new Lumivex.Platform.Rendering.Color(0.2f, 0.5f, 0.8f, 1f));
        Wire(frame, group, dialog);
        return root;
    }

    /// <summary>
    /// Uses the same title and content keys that Dialog defaults to, so both popups show the same
    /// terms.
    /// </summary>
    public static Node BuildSettingsFrame() => BuildReadingFrame("EulaScreen_Settings", "eula.title", "eula.content", "eula.close");

    /// <summary>A text to read in the terms' dialog, closed by its one button.</summary>
    internal static Node BuildReadingFrame(string name, string titleKey, string contentKey, string closeKey)
    {
        var root = Root(name, out var group);
        var frame = root.AddComponent<EulaFrameView>();
        var dialog = Dialog(root, titleKey, contentKey);
        // The close button goes into agreeButton because the base frame attaches its listener
        // there, and EulaFrameView answers it by closing.
        frame.agreeButton = ShellLook.LocalizedButton(dialog, "CloseButton", closeKey, new Vector2(0, 80), new Vector2(360, 88));
        Bottom(frame.agreeButton);
        Wire(frame, group, dialog);
        return root;
    }

    private static Node Root(string name, out CanvasGroup group)
    {
        var root = new Node(name);
        root.AddComponent<RectTransform>().Stretch();
        group = root.AddComponent<CanvasGroup>();
        // Starts at 0 so that opening fades in from nothing. The shade is under the same group and
        // fades along with the dialog.
        group.Alpha = 0f;
        ShellLook.FillImage(root, "Shade", ShellLook.Shade);
        return root;
    }

    private static Node Dialog(Node root, string titleKey = "eula.title", string contentKey = "eula.content")
    {
        var dialog = UIFactory.Image(root, "Dialog", ShellLook.Panel, Vector2.Zero, new Vector2(1320, 860)).Node;
        var title = ShellLook.LocalizedText(dialog, "Title", titleKey, 48, TextAnchor.MiddleCenter, new Vector2(0, -70), new Vector2(1200, 80));
        // Anchored to the middle of the top edge, so the offset of -70 is measured down from
        // there.
        ShellLook.Anchor(title.RectTransform, new Vector2(0.5f, 1));
        title.Bold = true;
        var body = ShellLook.LocalizedText(dialog, "Content", contentKey, 30, TextAnchor.UpperLeft, new Vector2(0, 20), new Vector2(1180, 560));
        body.Color = ShellLook.Muted;
        dialog.LocalScale = EulaFrameBase.ClosedScale;
        return dialog;
    }

    /// <summary>
    /// Anchors to the middle of the bottom edge, which makes a button's y of 80 a distance up from
    /// it.
    /// </summary>
    private static void Bottom(Button button) => ShellLook.Anchor(button.Node.GetRectTransform(), new Vector2(0.5f, 0));

    /// <summary>
    /// Has to run before the frame's Initialize, which reads the curves once and would otherwise
    /// fall back to a plain ease.
    /// </summary>
    private static void Wire(EulaFrameBase frame, CanvasGroup group, Node dialog)
    {
        frame.canvasGroup = group;
        frame.dialog = dialog;
        // Rises to 1.04 at 0.7 of its length before settling at 1. Over the 0.3 second opening
        // that peak comes at about 0.21 seconds, and mixing scales 0.7 and 1 without clamping
        // gives 0.7 + 0.3 × 1.04 = 1.012, a slight overshoot.
        frame.introCurve = new Lumivex.Platform.Tweens.AnimationCurve(
            new Lumivex.Platform.Tweens.Keyframe(0, 0, 0, 2.6f), new Lumivex.Platform.Tweens.Keyframe(0.7f, 1.04f), new Lumivex.Platform.Tweens.Keyframe(1, 1));
        frame.outroCurve = ShellLook.OutroCurve();
    }
}
