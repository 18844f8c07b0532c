using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Common;

/// <summary>The screen's aspect ratio and its ratio to the 16:9 reference.</summary>
internal static class ScreenShape
{
    public const float ReferenceRatio = 1.7777778f;

    public static float Aspect(Component component)
    {
        var device = component.Engine?.DeviceInfo;
        return device is { ScreenHeight: > 0 } d ? d.ScreenWidth / (float)d.ScreenHeight : ReferenceRatio;
    }

    public static float Relative(Component component) => Aspect(component) / ReferenceRatio;

    public static void SetWidth(RectTransform? target, float width) =>
        target?.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
}

/// <summary>Scales a transform with the screen's ratio to 16:9, up for wide screens and down for tablets as allowed.</summary>
public class AutoChangeScale : Component
{
    public Node? target;
    public Vector3 originalScale = Vector3.One;
    public bool withWideScreen;
    public bool withPadScreen = true;

    protected override void Awake() => Reset();

    public void Reset()
    {
        var r = ScreenShape.Relative(this);
        if (!withWideScreen)
            r = MathF.Min(r, 1);
        if (!withPadScreen)
            r = MathF.Max(r, 1);
        if (target != null)
            target.LocalScale = r * originalScale;
    }
}

/// <summary>Sets the canvas's width-or-height match factor by whether the screen is wider than 16:9.</summary>
public class AutoMatchSize : Component
{
    public float max;
    public float min;
    private Canvas? _scaler;

    protected override void Awake()
    {
        _scaler = Node.GetComponent<Canvas>();
        Match();
    }

    public void Match()
    {
        if (_scaler != null)
            _scaler.MatchWidthOrHeight = ScreenShape.Aspect(this) > ScreenShape.ReferenceRatio ? max : min;
    }
}

/// <summary>Scales a world-space sprite with the screen's ratio to 16:9, never below 0.8.</summary>
public class AutoSprite : Component
{
    private Node? _target;

    protected override void Awake()
    {
        _target = Node;
        Match();
    }

    public void Match()
    {
        var r = ScreenShape.Relative(this);
        var s = r > 0.8f ? r : 0.8f;
        if (_target != null)
            _target.LocalScale = new Vector3(s, s, s);
    }
}

/// <summary>The character screen: its strip follows the screen's width, the character shrinks on narrow screens.</summary>
public class CharacterUIAdapt : Component
{
    public RectTransform? target;
    public Node? character;

    protected override void Awake() => Reset();

    public void Reset()
    {
        var r = ScreenShape.Relative(this);
        var m = MathF.Min(r, 1);
        ScreenShape.SetWidth(target, r * 1920);
        if (character != null)
            character.LocalScale = new Vector3(m, m, m);
    }
}

/// <summary>The main menu: strip width, side panels, character and the cameras' field of view.</summary>
public class MainUIAdapt : Component
{
    public const float FOV = 69;

    public RectTransform? target;
    public Node? left;
    public Node? right;
    public Node? character;
    public Camera? uiCamera;
    public Camera? characterCamera;
    public Camera? characterPreviewCamera;
    private Vector3 _originalScale = new(0.85f, 1, 1);

    public static float CalculateFov(float x) => 15.75f * x - 2.893f * x * x + 50.143f;

    protected override void Awake() => Reset();

    public void Reset()
    {
        var a = ScreenShape.Aspect(this);
        var r = a / ScreenShape.ReferenceRatio;
        var m = MathF.Min(r, 1);
        ScreenShape.SetWidth(target, r * 1920);
        if (left != null)
            left.LocalScale = m * _originalScale;
        if (right != null)
            right.LocalScale = m * _originalScale;
        if (character != null)
            character.LocalScale = new Vector3(m, m, m);
        var fov = MathF.Min(CalculateFov(a), FOV);
        foreach (var camera in new[] { uiCamera, characterCamera, characterPreviewCamera })
            if (camera != null)
                camera.FieldOfView = fov;
    }
}

/// <summary>The preview screen: strip width and the left panel.</summary>
public class PreviewUIAdapt : Component
{
    public RectTransform? target;
    public Node? left;
    private Vector3 _originalScale = new(0.85f, 1, 1);

    protected override void Awake() => Reset();

    public void Reset()
    {
        var r = ScreenShape.Relative(this);
        ScreenShape.SetWidth(target, r * 1920);
        if (left != null)
            left.LocalScale = MathF.Min(r, 1) * _originalScale;
    }
}

/// <summary>The switch screen: strip width only.</summary>
public class SwitchUIAdapt : Component
{
    public RectTransform? target;

    protected override void Awake() => Reset();

    public void Reset() => ScreenShape.SetWidth(target, ScreenShape.Relative(this) * 1920);
}
