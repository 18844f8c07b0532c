/*
 * Builds the node trees of the alert, confirm and prompt dialogs in code and registers the three
 * builders with Templates under fixed resource paths. Each builder makes a full-screen root with
 * its frame component and a shade, adds the dialog box with its texts and buttons, and returns the
 * root. Alert and confirm share Root, Box and Wire, which hand their parts straight to the frame's
 * fields. The prompt is put together separately, because its frame looks its parts up by node
 * name. Register has to run before a frame registered under one of these paths is opened.
 */
using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Framework.Views;

/// <summary>The packaged templates of the three dialogs, built in code and registered by resource path.</summary>
public static class DialogTemplates
{
    public const string AlertPath = "Frames/AlertScreen";
    public const string ConfirmPath = "Frames/ConfirmScreen";
    public const string PromptPath = "Frames/PromptDialog";

    public const string OkLabel = "OK";
    public const string CancelLabel = "Cancel";

    private static readonly Vector2 BoxSize = new(1000, 560);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.6f);

    /// <summary>Registers the three templates; registering again replaces them.</summary>
    public static void Register()
    {
        // The builder method itself is handed over, not a finished node, so nothing is built at
        // this point.
        Templates.Register(AlertPath, BuildAlert);
        Templates.Register(ConfirmPath, BuildConfirm);
        Templates.Register(PromptPath, BuildPrompt);
    }

    public static Node BuildAlert()
    {
        var root = Root("AlertScreen", out var group);
        var frame = root.AddComponent<AlertDialogFrame>();
        // Box writes the two texts straight into the frame's fields through its out parameters, so
        // this frame needs no lookup by name.
        var box = Box(root, out frame.titleText, out frame.descText);
        frame.okButton = UIFactory.Button(box, "OkButton", OkLabel, new Vector2(0, 80), new Vector2(320, 80), 32);
        BottomAnchored(frame.okButton);
        Wire(frame, group);
        return root;
    }

    public static Node BuildConfirm()
    {
        var root = Root("ConfirmScreen", out var group);
        var frame = root.AddComponent<ConfirmDialogFrame>();
        var box = Box(root, out frame.titleText, out frame.descText);
        // The two buttons sit at x -200 and 200, so their centres are 400 apart; at a width of 320
        // each, 80 units stay free between them.
        frame.cancelButton = UIFactory.Button(box, "CancelButton", CancelLabel, new Vector2(-200, 80), new Vector2(320, 80), 32);
        BottomAnchored(frame.cancelButton);
        frame.okButton = UIFactory.Button(box, "OkButton", OkLabel, new Vector2(200, 80), new Vector2(320, 80), 32);
        BottomAnchored(frame.okButton);
        Accent(frame.okButton);
        Wire(frame, group);
        return root;
    }

    public static Node BuildPrompt()
    {
        // Root is not used here: it would put the CanvasGroup on the root, while the prompt
        // carries it on the dialog box, so that fading the box leaves the shade as it is.
        var root = new Node("PromptDialog");
        root.AddComponent<RectTransform>().Stretch();
        var frame = root.AddComponent<PromptDialogFrame>();
        // the panel's own layer: the frame sets its sort order to the frame's order
        frame.document = root.AddComponent<Canvas>();
        frame.document.OverrideSorting = true;
        FullScreenShade(root);

        // The node names come from the constants in PromptDialogFrame, whose Initialize searches
        // the tree for them and throws when one is missing or lacks the expected component. Change
        // a name there, not here.
        var dialog = UIFactory.Image(root, PromptDialogFrame.DialogName, UIFactory.Panel, Vector2.Zero, BoxSize);
        dialog.Node.AddComponent<CanvasGroup>();
        var title = UIFactory.Text(dialog.Node, PromptDialogFrame.TitleName, "", 40, TextAnchor.MiddleCenter, new Vector2(0, -60), new Vector2(920, 64));
        TopAnchored(title.RectTransform);
        // The box is 560 high, so 170 below its top edge is 110 above its middle; the input field
        // is placed 20 below the middle, which leaves the description its own space above it.
        var desc = UIFactory.Text(dialog.Node, PromptDialogFrame.DescriptionName, "", 28, TextAnchor.UpperCenter, new Vector2(0, -170), new Vector2(900, 120));
        TopAnchored(desc.RectTransform);
        desc.Color = new Color(0.8f, 0.83f, 0.9f);
        var input = UIFactory.InputField(dialog.Node, PromptDialogFrame.InputName, "", InputContentType.Standard, new Vector2(0, -20), new Vector2(860, 72), 30);
        var cancel = UIFactory.Button(dialog.Node, PromptDialogFrame.CancelName, CancelLabel, new Vector2(-200, 80), new Vector2(320, 80), 32);
        BottomAnchored(cancel);
        var ok = UIFactory.Button(dialog.Node, PromptDialogFrame.OkName, OkLabel, new Vector2(200, 80), new Vector2(320, 80), 32);
        BottomAnchored(ok);
        Accent(ok);
        // PlayShow reads this curve during Initialize; left null, the show transition would be
        // linear.
        frame.showCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        return root;
    }

    private static Node Root(string name, out CanvasGroup group)
    {
        var root = new Node(name);
        root.AddComponent<RectTransform>().Stretch();
        group = root.AddComponent<CanvasGroup>();
        // The shade is made first, so the box that the callers add afterwards comes later among
        // the root's children.
        FullScreenShade(root);
        return root;
    }

    /// <summary>A dimmed backdrop that takes every pointer, so nothing below is pressed while the dialog is up.</summary>
    private static void FullScreenShade(Node root)
    {
        var shade = root.CreateUIChild("Shade");
        shade.Stretch();
        shade.Node.AddComponent<Image>().Color = Shade;
    }

    private static Node Box(Node root, out UIText? title, out UIText? desc)
    {
        var box = UIFactory.Image(root, "Dialog", UIFactory.Panel, Vector2.Zero, BoxSize);
        var t = UIFactory.Text(box.Node, "Title", "", 40, TextAnchor.MiddleCenter, new Vector2(0, -60), new Vector2(920, 64));
        TopAnchored(t.RectTransform);
        var d = UIFactory.Text(box.Node, "Description", "", 28, TextAnchor.MiddleCenter, new Vector2(0, 10), new Vector2(900, 260));
        d.Color = new Color(0.8f, 0.83f, 0.9f);
        title = t;
        desc = d;
        return box.Node;
    }

    /// <summary>
    /// The group passed in is the one on the root, so an alpha set through it reaches the shade as
    /// well as the box.
    /// </summary>
    private static void Wire<T>(AnimatedDialogFrame<T> frame, CanvasGroup group)
    {
        frame.canvasGroup = group;
        // a small overshoot on the way in, a plain ease on the way out
        frame.introCurve = new AnimationCurve(new Keyframe(0, 0, 0, 2.6f), new Keyframe(0.7f, 1.04f), new Keyframe(1, 1));
        frame.outroCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    }

    /// <summary>
    /// Both anchors on one point keep the size fixed and measure the position from the middle of
    /// the top edge, so a y of -60 lies 60 below it.
    /// </summary>
    private static void TopAnchored(RectTransform rect) => rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);

    private static void BottomAnchored(Button button)
    {
        var rect = button.Node.GetRectTransform();
        // Measured from the middle of the bottom edge, so the buttons' y of 80 lies above that
        // edge.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
    }

    private static void Accent(Button button)
    {
        // A button whose target graphic is not an Image keeps its colour.
        if (button.TargetGraphic is Image image)
            image.Color = new Color(0.2f, 0.5f, 0.8f, 1f);
    }
}
