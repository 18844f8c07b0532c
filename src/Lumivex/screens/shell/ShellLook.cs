using System.Numerics;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Screens.Shell;

/// <summary>The look shared by the start-up screens and the node helpers their templates use.</summary>
public static class ShellLook
{
    public static readonly Color Backdrop = new(0.05f, 0.06f, 0.09f, 1f);
    public static readonly Color Panel = new(0.11f, 0.12f, 0.17f, 1f);
    public static readonly Color Accent = new(0.35f, 0.75f, 1f, 1f);
    public static readonly Color Muted = new(0.72f, 0.76f, 0.85f, 1f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.6f);

    /// <summary>A quick rise that settles, the easing of panel changes and popups.</summary>
    public static AnimationCurve EnterCurve() => new(new Keyframe(0, 0, 0, 2.2f), new Keyframe(1, 1, 0, 0));

    public static AnimationCurve OutroCurve() => AnimationCurve.EaseInOut(0, 0, 1, 1);

    /// <summary>A scene's canvas on the 1920×1080 reference, over the dark backdrop.</summary>
    public static Canvas SceneCanvas(Scene scene, string name)
    {
        var canvas = UIFactory.CreateCanvas(name);
        scene.AddRoot(canvas.Node);
        FillImage(canvas.Node, "Backdrop", Backdrop);
        return canvas;
    }

    /// <summary>Where a gate scene's tip sits: below the busy spinner, which turns at the centre while the gate works.</summary>
    public static readonly Vector2 GateTipPosition = new(0, -150);

    /// <summary>The game's name above the busy spinner (96 high at the centre) and the gate's tip line.</summary>
    public static UIText GateTitle(Node parent)
    {
        var title = UIFactory.Text(parent, "Title", "Lumivex", 96, TextAnchor.MiddleCenter, new Vector2(0, 170), new Vector2(1200, 140));
        title.Bold = true;
        return title;
    }

    /// <summary>A node filling its parent.</summary>
    public static RectTransform Fill(Node parent, string name)
    {
        var rect = parent.CreateUIChild(name);
        rect.Stretch();
        return rect;
    }

    /// <summary>A full-size image that takes every pointer below it.</summary>
    public static Image FillImage(Node parent, string name, Color color)
    {
        var image = Fill(parent, name).Node.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A text showing a localisation key, kept in the display language.</summary>
    public static UIText LocalizedText(Node parent, string name, string key, float fontSize, TextAnchor alignment, Vector2 position, Vector2 size)
    {
        var text = UIFactory.Text(parent, name, string.Empty, fontSize, alignment, position, size);
        text.Node.AddComponent<GlobalizationTextComponent>().Set(new GlobalizationKey(key));
        return text;
    }

    /// <summary>A button whose label shows a localisation key.</summary>
    public static Button LocalizedButton(Node parent, string name, string key, Vector2 position, Vector2 size, float fontSize = 32)
    {
        var button = UIFactory.Button(parent, name, string.Empty, position, size, fontSize);
        var label = button.Node.GetComponentInChildren<UIText>(true)!;
        label.Node.AddComponent<GlobalizationTextComponent>().Set(new GlobalizationKey(key));
        return button;
    }

    /// <summary>An input field for outside text: what the player types is never parsed as rich text.</summary>
    public static InputField Input(Node parent, string name, string placeholder, InputContentType type, Vector2 position, Vector2 size)
    {
        var field = UIFactory.InputField(parent, name, placeholder, type, position, size, 30);
        if (field.TextComponent != null)
            field.TextComponent.SupportRichText = false;
        return field;
    }

    public static void Anchor(RectTransform rect, Vector2 anchor)
    {
        rect.AnchorMin = rect.AnchorMax = anchor;
    }

    public static void Tint(Button button, Color color)
    {
        if (button.TargetGraphic is Image image)
            image.Color = color;
    }
}
