/*
 * Builds the node trees for the notification bar, the transition mask and the menu music in code.
 * Each builder creates the nodes and components first, assigns them to the manager's fields, and
 * attaches the manager last, because its start-up code may read those fields. Layout values and
 * clip names here have to agree with the constants in the managers, which move and play what is
 * built. TipStripFade, attached to the mask's tip strip, ties the strip's opacity to the picture's
 * brightness.
 */
using System.Numerics;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Framework;

/// <summary>The toast bar, the scene-change mask and the menu music as the "GlobalSingletons" template builds them.</summary>
public static class SharedViews
{
    public const int NotificationSortOrder = 29000;
    /// <summary>
    /// Above the notification order, so the mask also covers a toast during a scene change.
    /// </summary>
    public const int TransitionSortOrder = 29500;
    /// <summary>
    /// The height equals the distance between the bar's open and closed positions; change them
    /// together.
    /// </summary>
    public static readonly Vector2 BarSize = new(900, 135);

    public static readonly string[] TransitionIllustrations =
    [
        "streaming://Transitions/illustration_0.png",
        "streaming://Transitions/illustration_1.png",
        "streaming://Transitions/illustration_2.png",
    ];

    public static NotificationBar BuildNotificationBar(Node parent)
    {
        var canvas = UIFactory.CreateCanvas("NotificationCanvas", sortOrder: NotificationSortOrder);
        canvas.Node.SetParent(parent, false);
        var bar = canvas.Node.CreateUIChild("NotificationBar");
        // Both anchors at the centre are what NotificationBar tests for before it moves the bar
        // through its rectangle.
        bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 0.5f);
        // hangs from its top edge: open, its lower part shows below the top of the screen
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.SizeDelta = BarSize;
        // Starts closed and, with the alpha of 0 below, invisible until the first message opens
        // it.
        bar.AnchoredPosition = new Vector2(NotificationBar.ClosePosition.X, NotificationBar.ClosePosition.Y);
        var group = bar.Node.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        // The bar lies over other screens, so it must not take their pointer input.
        group.BlocksRaycasts = false;
        var background = bar.Node.AddComponent<Image>();
        background.Color = new Color(0.1f, 0.11f, 0.16f, 0.92f);
        background.RaycastTarget = false;
        // Anchored to the bottom edge just below, since only the lower part of the open bar is on
        // screen.
        var accent = UIFactory.Image(bar.Node, "Accent", UIFactory.Accent, Vector2.Zero, new Vector2(BarSize.X, 4));
        accent.RectTransform.AnchorMin = accent.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        accent.RectTransform.AnchoredPosition = new Vector2(0, 2);
        accent.RaycastTarget = false;
        // The width of 900 - 60 = 840 leaves 30 on each side; the anchors and position set below
        // replace the position passed here.
        var label = UIFactory.Text(bar.Node, "Content", string.Empty, 30, TextAnchor.MiddleCenter, new Vector2(0, -20), new Vector2(BarSize.X - 60, 80));
        label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        label.RectTransform.Pivot = new Vector2(0.5f, 0f);
        label.RectTransform.AnchoredPosition = new Vector2(0, 12);
        var content = label.Node.AddComponent<GlobalizationTextComponent>();

        // the bar's fields are in place before it wakes, as a template's would be
        var notification = new NotificationBar
        {
            main = group,
            content = content,
            introCurve = new AnimationCurve(new Keyframe(0, 0, 0, 2.2f), new Keyframe(1, 1, 0.2f, 0)),
            outroCurve = new AnimationCurve(new Keyframe(0, 0, 0, 0.2f), new Keyframe(1, 1, 2.2f, 0)),
        };
        bar.Node.AddComponent(notification);
        return notification;
    }

    public static TransitionManager BuildTransitionMask(Node parent)
    {
        // The manager sits on this root and not on the canvas, because it switches the canvas node
        // off between scene changes while it has to stay active itself.
        var root = new Node("TransitionManager", parent);
        var canvas = UIFactory.CreateCanvas("TransitionCanvas", sortOrder: TransitionSortOrder);
        canvas.Node.SetParent(root, false);
        var group = canvas.Node.AddComponent<CanvasGroup>();
        group.Alpha = 0f;

        var backdrop = canvas.Node.CreateUIChild("Backdrop");
        backdrop.Stretch();
        // takes every pointer while the mask is up
        backdrop.Node.AddComponent<Image>().Color = Color.Black;

        var imageRect = canvas.Node.CreateUIChild("Illustration");
        imageRect.Stretch();
        var image = imageRect.Node.AddComponent<RawImage>();
        // Black hides the picture at first; OpenMask tweens the colour to white to light it, and
        // CloseMask tweens it back.
        image.Color = Color.Black;
        image.RaycastTarget = false;
        var imageAnimator = imageRect.Node.AddComponent<AnimationPlayer>();
        // The scale shrinks from 1.12 to 1 and never goes below 1, so the stretched picture covers
        // the canvas throughout.
        imageAnimator.AddClip(new AnimationClip(TransitionManager.ImageScaleClip, 4f)
            .AddTrack(AnimationCurve.EaseInOut(0, 1.12f, 1, 1f), s => imageRect.Node.LocalScale = new Vector3(s, s, 1)));

        var shade = UIFactory.Image(canvas.Node, "TipShade", new Color(0, 0, 0, 0.55f), Vector2.Zero, new Vector2(1920, 120));
        shade.RectTransform.AnchorMin = new Vector2(0, 0);
        shade.RectTransform.AnchorMax = new Vector2(1, 0);
        shade.RectTransform.Pivot = new Vector2(0.5f, 0);
        // The anchors span the parent's width, so an X of 0 means full width; only the height of
        // 120 is a size of its own.
        shade.RectTransform.SizeDelta = new Vector2(0, 120);
        shade.RectTransform.AnchoredPosition = Vector2.Zero;
        shade.RaycastTarget = false;
        var tipFade = shade.Node.AddComponent<TipStripFade>();
        tipFade.picture = image;
        // A group of its own, apart from the mask's, lets the strip fade out before the mask does.
        tipFade.group = shade.Node.AddComponent<CanvasGroup>();
        // The margin keeps the text clear of the arrow, which rests at x = 70.
        var tips = UIFactory.FillLabel(shade.Node, string.Empty, 30, TextAnchor.MiddleLeft, margin: 150);
        tips.SupportRichText = false; // tips are shown as they stand

        var arrow = UIFactory.Image(shade.Node, "DecoArrow", UIFactory.Accent, new Vector2(70, 0), new Vector2(56, 56));
        arrow.RectTransform.AnchorMin = arrow.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        // Turns the square image onto its corner.
        arrow.RectTransform.Rotation = 45f;
        arrow.RaycastTarget = false;
        var arrowAnimator = arrow.Node.AddComponent<AnimationPlayer>();
        var arrowRect = arrow.RectTransform;
        arrowAnimator.AddClip(new AnimationClip(TransitionManager.DecoArrowIntroClip, 0.6f)
            .AddTrack(AnimationCurve.EaseInOut(0, -80, 1, 70), x => arrowRect.AnchoredPosition = new Vector2(x, 0))
            .AddTrack(AnimationCurve.EaseInOut(0, 0, 1, 1), a => arrow.Color = arrow.Color with { A = a }));
        // Starts at x = 70 and full opacity, where the intro clip ends, so the arrow leaves
        // without a jump.
        arrowAnimator.AddClip(new AnimationClip(TransitionManager.DecoArrowOutroClip, 0.5f)
            .AddTrack(AnimationCurve.EaseInOut(0, 70, 1, 220), x => arrowRect.AnchoredPosition = new Vector2(x, 0))
            .AddTrack(AnimationCurve.EaseInOut(0, 1, 1, 0), a => arrow.Color = arrow.Color with { A = a }));

        // Stays off until OpenMask activates it; otherwise the backdrop could take pointer input
        // while transparent.
        canvas.Node.SetActive(false);
        // The illustration list is copied, so a change to the manager's array does not reach the
        // shared one.
        var manager = new TransitionManager
        {
            canvas = canvas.Node,
            canvasGroup = group,
            transitionImage = image,
            tipsText = tips,
            transitionAnimator = imageAnimator,
            decoArrowAnimator = arrowAnimator,
            imageUrls = TransitionIllustrations.ToArray(),
        };
        root.AddComponent(manager);
        return manager;
    }

    /// <summary>The menu music's looping source with its two filters, on the process's mixer unless one is given.</summary>
    public static BackGroundMusicManager BuildBackgroundMusic(Node parent, AudioMixer? mixer = null)
    {
        var node = new Node("BackGroundMusicManager", parent);
        var source = new AudioSource(mixer ?? AudioSystem.Mixer) { Loop = true };
        // Starts open and disabled, the same state the manager sets on start-up, so the music is
        // unfiltered until EnableFx.
        var lowPass = new AudioLowPassFilter(BackGroundMusicManager.OpenLowPass) { Enabled = false };
        var highPass = new AudioHighPassFilter(BackGroundMusicManager.OpenHighPass) { Enabled = false };
        source.AddFilter(lowPass);
        source.AddFilter(highPass);
        var manager = new BackGroundMusicManager
        {
            audioSource = source,
            lowPassFilter = lowPass,
            highPassFilter = highPass,
        };
        // Attached only once the source is assigned, because the manager's start-up throws without
        // one.
        node.AddComponent(manager);
        return manager;
    }
}

/// <summary>
/// The tip strip shows while the mask's picture is lit: it fades in over the picture's brighter half and is gone
/// once the picture is half dark, before the mask fades off, so no tip lies over the next scene's own texts
/// (the library's pager, the play's head-up display).
/// </summary>
public sealed class TipStripFade : Component
{
    public RawImage? picture;
    public CanvasGroup? group;

    protected override void LateUpdate()
    {
        if (picture == null || group == null)
            return;
        // The brightest channel counts as the brightness; the mask's tweens run between black and
        // white.
        var brightness = Math.Max(picture.Color.R, Math.Max(picture.Color.G, picture.Color.B));
        // Maps the upper half of the brightness to the full range: 1 gives 1, 0.75 gives 0.5, and
        // 0.5 or less gives 0.
        group.Alpha = Math.Clamp((brightness - 0.5f) * 2f, 0f, 1f);
    }
}
