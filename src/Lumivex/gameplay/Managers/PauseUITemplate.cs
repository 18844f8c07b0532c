/*
 * Builds the pause interface in code and hands its parts to a StateManager through that object's
 * fields. Build makes the blur source first, because both full-screen panels take their background
 * from it, then the pause button's hint, the pause panel and the countdown panel. Stretch and
 * Translucent are the helpers that lay out those panels. Both panels end up inactive and their
 * value texts empty, so nothing here shows or fills them. Each call creates a new canvas and
 * overwrites the references in the state.
 */
using System.Numerics;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Gameplay.Managers;

/// <summary>The game scene's pause interface: the hint, the pause panel with its statistics, the countdown.</summary>
public static class PauseUITemplate
{
    public static void Build(Node root, StateManager state, WorldCamera playField, Canvas overlay)
    {
        // the blur reads the play field's image, which holds none of the translucent panels
        var blur = (BlurSource)new Node("Pause Blur", root).AddComponent(new BlurSource { Camera = playField.Camera, MaxUpdateRate = 0f, Strength = 0f });
        state.uiCamera = blur;
        // The state gets the overlay passed in, not the Pause Canvas created below, which stays a
        // local here.
        state.canvas = overlay;

        var canvas = UIFactory.CreateCanvas("Pause Canvas", new Vector2(1920, 1080), match: 1f, sortOrder: 15);
        canvas.Node.SetParent(root, false);
        var ui = canvas.Node;

        // Without a pause button this block is skipped and pauseHintCanvas is not assigned here.
        if (state.pauseButton is { } pauseNode)
        {
            var hit = pauseNode.AddComponent<Image>();
            // An alpha of 0.01 keeps the button's target graphic practically invisible while it
            // still exists for the button to use.
            hit.Color = new Color(1f, 1f, 1f, 0.01f);
            pauseNode.AddComponent<Button>().TargetGraphic = hit;
            // the hint: a glow behind the pause button after the first press
            var hint = UIFactory.Image(pauseNode, "Pause Hint", new Color(0.35f, 0.75f, 1f, 0.45f), Vector2.Zero, new Vector2(96, 96));
            // First among the button's children, so that later siblings draw over the glow.
            hint.Node.SetSiblingIndex(0);
            state.pauseHintCanvas = hint.Node.AddComponent<CanvasGroup>();
            state.pauseHintCanvas.Alpha = 0f;
            // The hint lies over the button's area and must not take its pointer input, even at
            // alpha 0.
            state.pauseHintCanvas.BlocksRaycasts = false;
        }

        var panel = Stretch(ui, "Pause Panel");
        state.pausePanel = panel.AddComponent<CanvasGroup>();
        Translucent(panel, blur).Color = StateManager.PausedImageColor;
        var y = 250f;
        UIText Stat(string name, string caption)
        {
            // Caption and value share one row, centred 170 left and right of the middle. Each call
            // then lowers the captured y by 56, so the order of the calls below is the order on
            // screen.
            UIFactory.Text(panel, name + " Caption", caption, 34, TextAnchor.MiddleRight, new Vector2(-170, y), new Vector2(300, 50));
            var value = UIFactory.Text(panel, name, "", 34, TextAnchor.MiddleLeft, new Vector2(170, y), new Vector2(300, 50));
            y -= 56f;
            return value;
        }
        state.scoreText = Stat("Score", "Score");
        state.accuracyText = Stat("Accuracy", "Accuracy");
        state.perfectText = Stat("Perfect", "Perfect");
        state.goodText = Stat("Good", "Good");
        state.badText = Stat("Bad", "Bad");
        state.missText = Stat("Miss", "Miss");
        state.noteCountText = Stat("Note Count", "Notes");
        // Seven rows have brought y from 250 to 250 - 7 * 56 = -142, so the slider sits at -152
        // and the time texts at -192. Another row moves these down but not the buttons, which are
        // fixed at -380.
        state.progressSlider = UIFactory.Slider(panel, "Progress", 0f, 1f, 0f, new Vector2(0, y - 10), new Vector2(900, 24));
        state.progressSlider.Interactable = false;
        state.currentTimeText = UIFactory.Text(panel, "Current Time", "", 28, TextAnchor.MiddleLeft, new Vector2(-350, y - 50), new Vector2(200, 40));
        state.progressText = UIFactory.Text(panel, "Progress Text", "", 28, TextAnchor.MiddleCenter, new Vector2(0, y - 50), new Vector2(200, 40));
        state.totalTimeText = UIFactory.Text(panel, "Total Time", "", 28, TextAnchor.MiddleRight, new Vector2(350, y - 50), new Vector2(200, 40));
        state.backButton = UIFactory.Button(panel, "Back", "Back", new Vector2(-300, -380));
        state.restartButton = UIFactory.Button(panel, "Restart", "Restart", new Vector2(0, -380));
        state.continueButton = UIFactory.Button(panel, "Continue", "Continue", new Vector2(300, -380));
        panel.SetActive(false);

        var counter = Stretch(ui, "Countdown Panel");
        state.counterPanel = counter.AddComponent<CanvasGroup>();
        state.counterPanel.BlocksRaycasts = false;
        // Kept in the state, unlike the pause panel's image, whose colour is set once above.
        state.counterImage = Translucent(counter, blur);
        state.counterText = UIFactory.Text(counter, "Countdown", "", 220, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400, 300));
        counter.SetActive(false);
        state.countdownAudio = new AudioSource();
    }

    private static Node Stretch(Node parent, string name)
    {
        // The zero size is only a start: anchors at opposite corners with a zero SizeDelta make
        // the rectangle match its parent at any size.
        var rt = UIFactory.Rect(parent, name, Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return rt.Node;
    }

    private static TranslucentImage Translucent(Node parent, BlurSource blur)
    {
        var node = Stretch(parent, "Translucent Image");
        // Keeps the background behind the panel's other children, whatever was added before it.
        node.SetSiblingIndex(0);
        var image = node.AddComponent<RawImage>();
        var tintNode = Stretch(node, "Tint");
        var tint = tintNode.AddComponent<Image>();
        var translucent = node.AddComponent<TranslucentImage>();
        translucent.source = blur;
        translucent.image = image;
        translucent.tint = tint;
        return translucent;
    }
}
