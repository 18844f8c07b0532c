/*
 * Builds the calibration overlay in code and returns its controller with the references filled in.
 * Build adds the controller to the root node, hangs the widgets under the canvas node and stores
 * those the controller drives in its public fields. Behaviour stays in the controller: its Start
 * sets the first values and adds the listeners, so the toggles are created off and the hint empty.
 * SetTop and Step are layout helpers of Build.
 */
using System.Numerics;
using Lumivex.Data;
using Lumivex.GameUI.Common;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;

namespace Lumivex.Gameplay.Managers;

/// <summary>The calibration screen's layout: a panel at the top with the offset slider and the choices.</summary>
public static class CalibrationUITemplate
{
    public static GameDebugSceneUIManager Build(Node root, GameDebugSceneManager manager, Canvas canvas)
    {
        var ui = canvas.Node;
        var controller = root.AddComponent<GameDebugSceneUIManager>();
        controller.gameDebugSceneManager = manager;
        controller.canvas = ui.AddComponent<CanvasGroup>();

        // The alpha of 0.2 is also the value the controller's Fold fades back to on unfolding, so
        // change both together.
        var cover = UIFactory.Image(ui, "Cover", new Color(0f, 0f, 0f, 0.2f));
        cover.RectTransform.AnchorMin = Vector2.Zero;
        cover.RectTransform.AnchorMax = Vector2.One;
        cover.RectTransform.SizeDelta = Vector2.Zero;
        cover.RaycastTarget = false;
        controller.coverImage = cover;

        // hangs from the top edge: unfolded at (0, 0) it is all shown, with the fold button right under it
        var panel = UIFactory.Image(ui, "Panel", new Color(0.1f, 0.11f, 0.15f, 0.85f), Vector2.Zero, new Vector2(1500, 270));
        SetTop(panel.RectTransform);
        panel.RectTransform.Pivot = new Vector2(0.5f, 1f);
        controller.panel = panel.RectTransform;
        var p = panel.Node;

        var hint = UIFactory.Text(p, "Offset Hint", "", 28, TextAnchor.MiddleCenter, new Vector2(0, 95), new Vector2(1400, 50));
        controller.offsetHintText = hint;

        var row = UIFactory.Rect(p, "Offset", new Vector2(0, 30), new Vector2(1000, 56));
        // The row stays inactive while the slider's mode, limits, step and widgets are assigned,
        // so it is switched on with everything in place.
        row.Node.SetActive(false);
        var slider = row.Node.AddComponent<SettingSlider>();
        slider.sliderMode = SliderMode.Offset;
        // The global offset's limits apply here even when a level's own offset is tuned.
        slider.valueRange = new Vector2(GlobalSettings.GlobalOffsetMin, GlobalSettings.GlobalOffsetMax);
        slider.step = 0.001f;
        slider.reduceButtonExtend = Step(row.Node, "--", -470);
        slider.reduceButton = Step(row.Node, "-", -395);
        slider.target = UIFactory.Slider(row.Node, "Slider", 0, 1, 0.5f, new Vector2(0, 0), new Vector2(640, 40));
        slider.increaseButton = Step(row.Node, "+", 395);
        slider.increaseButtonExtend = Step(row.Node, "++", 470);
        slider.text = UIFactory.Text(row.Node, "Value", "", 28, TextAnchor.MiddleLeft, new Vector2(620, 0), new Vector2(160, 50));
        row.Node.SetActive(true);
        controller.offset = slider;

        controller.speedToggleGroup = p.AddComponent<ToggleGroup>();
        // The array order is the index SpeedFor maps: 0 is 0.25, 1 is 0.5, 2 is 1. Reordering the
        // toggles without it would make the labels lie.
        controller.speedButtons =
        [
            UIFactory.Toggle(p, "Speed 0.25", "x0.25", false, controller.speedToggleGroup, new Vector2(-560, -50), new Vector2(150, 44)),
            UIFactory.Toggle(p, "Speed 0.5", "x0.5", false, controller.speedToggleGroup, new Vector2(-400, -50), new Vector2(150, 44)),
            UIFactory.Toggle(p, "Speed 1", "x1", false, controller.speedToggleGroup, new Vector2(-240, -50), new Vector2(150, 44)),
        ];
        // The volume group gets a node of its own because the panel's node already carries the
        // speed group. Its toggles follow the index order of VolumeFor.
        var volumes = new Node("Volume Choices", p);
        volumes.AddComponent<RectTransform>();
        controller.volumeToggleGroup = volumes.AddComponent<ToggleGroup>();
        controller.volumeButtons =
        [
            UIFactory.Toggle(volumes, "Volume 0.01", "1%", false, controller.volumeToggleGroup, new Vector2(0, -50), new Vector2(120, 44)),
            UIFactory.Toggle(volumes, "Volume 0.5", "50%", false, controller.volumeToggleGroup, new Vector2(130, -50), new Vector2(120, 44)),
            UIFactory.Toggle(volumes, "Volume 1", "100%", false, controller.volumeToggleGroup, new Vector2(260, -50), new Vector2(120, 44)),
        ];
        controller.resetButton = UIFactory.Button(p, "Reset", "Reset", new Vector2(470, -50), new Vector2(160, 44));
        controller.saveButton = UIFactory.Button(p, "Save", "Save", new Vector2(640, -50), new Vector2(160, 44));

        // Child of the canvas and not of the panel, so it stays on screen when the panel slides
        // out.
        var fold = UIFactory.Button(ui, "Fold", "^", new Vector2(0, -285), new Vector2(80, 40));
        SetTop(fold.GetComponent<RectTransform>()!);
        controller.foldButton = fold;

        var tutorial = UIFactory.Text(ui, "Tutorial", "", 30, TextAnchor.MiddleCenter, new Vector2(0, -200), new Vector2(1200, 60));
        controller.tutorialCanvas = tutorial.Node;
        return controller;
    }

    /// <summary>
    /// Anchors to the middle of the top edge. The position is read first and written back last, so
    /// the caller's numbers stay the same but count from the top edge.
    /// </summary>
    private static void SetTop(RectTransform rt)
    {
        var position = rt.AnchoredPosition;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = position;
    }

    /// <summary>
    /// A step button at x from the row's centre; the label doubles as the node's name.
    /// </summary>
    private static LongPressButton Step(Node parent, string label, float x)
    {
        var image = UIFactory.Image(parent, label, UIFactory.Control, new Vector2(x, 0), new Vector2(64, 44));
        UIFactory.FillLabel(image.Node, label, 22, TextAnchor.MiddleCenter, 0);
        return image.Node.AddComponent<LongPressButton>();
    }
}
