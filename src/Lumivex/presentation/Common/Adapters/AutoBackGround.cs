/*
 * Computes a node's local scale from two ratios: the screen's aspect against the base ratio, and
 * the rectangle's own shape against it (delta). Awake must fix the base ratio first, Start then
 * derives delta if asked, and CatchScreenSize reads both. Changing BaseRatio or delta later has no
 * visible effect until CatchScreenSize runs again.
 */
using System.Numerics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Common;

/// <summary>Scales a background so that it covers screens wider than its base ratio, a little over-sized.</summary>
public class AutoBackGround : Component, IRatioFittedBackground
{
    public const float FixedNum = 1.05f;

    public float delta = 1;
    public bool noFix;
    public bool autoDelta = true;

    /// <summary>A canvas whose reference resolution gives the base ratio.</summary>
    public Canvas? scalerOverride;

    private RectTransform? _rect;
    private float _baseRatio = 1.7777778f;

    public float BaseRatio
    {
        get => _baseRatio;
        set => _baseRatio = value;
    }

    private RectTransform Rect => _rect ??= Node.GetRectTransform();

    protected override void Awake()
    {
        _rect = Node.GetRectTransform();
        _baseRatio = scalerOverride != null
            ? scalerOverride.ReferenceResolution.X / scalerOverride.ReferenceResolution.Y
            : 1.7777778f;
    }

    protected override void Start()
    {
        if (autoDelta)
            RecalculateDelta();
        CatchScreenSize();
    }

    public void RecalculateDelta() => RecalculateDelta(Rect.Size);

    /// <summary>
    /// A 1600 by 1200 rectangle on a 16:9 base gives 0.75; an empty one counts as matching.
    /// </summary>
    public void RecalculateDelta(Vector2 size) =>
        delta = size.X > 0 && size.Y > 0 ? size.X / size.Y / _baseRatio : 1;

    public void CatchScreenSize()
    {
        var s = Vector2.One;
        if (!noFix)
        {
            var device = Engine?.DeviceInfo;
            var aspect = device is { ScreenHeight: > 0 } d ? d.ScreenWidth / (float)d.ScreenHeight : 1.7777778f;
            var q = aspect / _baseRatio;
            // A 2400 by 1080 screen on a 16:9 base gives q = 1.25 and a scale of 1.3125; narrower
            // screens keep 1.05.
            s = q > 1 ? new Vector2(q * FixedNum) : new Vector2(FixedNum);
        }
        // Only the short side is stretched: delta 0.75 multiplies the height by 1.333 and leaves
        // the width.
        Rect.LocalScale = new Vector3(s.X * MathF.Max(delta, 1), s.Y * (delta < 1 ? 1 / delta : 1), 1);
    }

    /// <summary>Sizes the rectangle to cover a target ratio given as (ratio, 1) at the 1920 × 1080 reference.</summary>
    public void FixImageSize(Vector2 target)
    {
        var length = target.Length();
        var u = length <= 1e-5f ? Vector2.Zero : target / length;
        // The divisors are the parts of the normalised (16/9, 1), so a 16:9 target gives k = 1;
        // 4:3 gives 0.6 / 0.49026, about 1.224.
        var k = target.X / target.Y < 1.7777778f ? u.Y / 0.49026123f : u.X / 0.87157553f;
        Rect.SizeDelta = new Vector2(k * 1920, k * 1080);
    }
}
