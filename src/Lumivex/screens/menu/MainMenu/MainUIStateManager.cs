/*
 * Builds, in Awake, one animator for each personalisation layer, out of a few small helpers that
 * turn a state into an opacity or an on/off value. Other components only call SetState with an
 * open or close state; the animator then drives its listed values. The opacity values share a
 * single fade, while objects and raycast blocking switch on at once and off after a delay. Some
 * groups of the menu appear in more than one animator, so a change to one layer can affect
 * another.
 */
using Lumivex.Framework.Animation.Common;
using Lumivex.Framework.Animation.Curves;
using Lumivex.Framework.Animation.Tweens;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.MainUI;

/// <summary>
/// The six state animators of the menu's personalisation layers: the switch panel, the switch list and
/// the four choosers. Every animator starts closed without animating; the scene is authored closed.
/// </summary>
public class MainUIStateManager : Component
{
    public const float FadeSeconds = 0.4f;
    /// <summary>
    /// Wait before a closing layer is switched off. It is shorter than FadeSeconds: the object goes
    /// off 0.3 s after the close, while the fade is set to 0.4 s.
    /// </summary>
    public const float LeaveSeconds = 0.3f;

    public CanvasGroup? switchCanvas;
    public CanvasGroup? switchBackground;
    public Node? listFragment;
    public CanvasGroup? listCanvas;
    public Node? characterChoosingFragment;
    public CanvasGroup? characterChoosingCanvas;
    public CanvasGroup? characterPreview;
    public Node? backgroundSceneFragment;
    public CanvasGroup? backgroundSceneCanvas;
    public Node? themeFragment;
    public CanvasGroup? themeCanvas;
    public CanvasGroup? themePreview;
    public Node? bgmFragment;
    public Node? playerFragment;
    public CanvasGroup? bgmCanvas;
    public CanvasGroup? mainUiCanvas;
    public CanvasGroup? mainUiLeftCanvas;
    public CanvasGroup? mainUiRightCanvas;

    /// <summary>The overall opacity of the menu's avatar picture (a UI picture here, so a group alpha).</summary>
    public CanvasGroup? avatarMaterial;

    public AnimationCurve? enterAnimationCurve;

    /// <summary>
    /// These are null until Awake has run, so other components should use them from Start or from
    /// presses, not from their own Awake.
    /// </summary>
    public StateAnimator CharacterAnimator { get; set; } = null!;
    public StateAnimator SwitchAnimator { get; set; } = null!;
    public StateAnimator SwitchListAnimator { get; set; } = null!;
    public StateAnimator BackgroundSceneAnimator { get; set; } = null!;
    public StateAnimator ThemeAnimator { get; set; } = null!;
    public StateAnimator BgmAnimator { get; set; } = null!;

    private TweenFloat _fade;

    protected override void Awake()
    {
        // Must be set before the animators are built, because Alpha passes the field's current
        // value to the constructor. Without an authored curve an ease from 0 to 1 is used.
        _fade = new TweenFloat(FadeSeconds, new AuthoredCurve(enterAnimationCurve ?? AnimationCurve.EaseInOut(0, 0, 1, 1)));

        // Here the background's raycast blocking is switched instead of an object, so a closed
        // panel stays active but stops catching the presses meant for the menu.
        SwitchAnimator = new StateAnimator(new List<IAnimatedValue>
        {
            Alpha<SwitchState>(() => switchCanvas, 1, 0),
            Shown<SwitchState>(() => switchBackground?.BlocksRaycasts ?? false, v => { if (switchBackground != null) switchBackground.BlocksRaycasts = v; }),
        });
        SwitchListAnimator = new StateAnimator(new List<IAnimatedValue>
        {
            Active<SwitchListState>(() => listFragment),
            Alpha<SwitchListState>(() => listCanvas, 1, 0),
        });
        CharacterAnimator = new StateAnimator(new List<IAnimatedValue>
        {
            Active<CharacterChoosingState>(() => characterChoosingFragment),
            Alpha<CharacterChoosingState>(() => characterChoosingCanvas, 1, 0),
            Alpha<CharacterChoosingState>(() => characterPreview, 1, 0),
        });
        // Opening hides the menu and the avatar and dims the switch background to half, so the
        // scene behind can be seen; closing takes all three back to 1. BgmAnimator writes the same
        // menu and avatar groups, so the two layers are meant to be open one at a time.
        BackgroundSceneAnimator = new StateAnimator(new List<IAnimatedValue>
        {
            Active<BackgroundSceneSwitchState>(() => backgroundSceneFragment),
            Alpha<BackgroundSceneSwitchState>(() => backgroundSceneCanvas, 1, 0),
            Alpha<BackgroundSceneSwitchState>(() => mainUiCanvas, 0, 1),
            Alpha<BackgroundSceneSwitchState>(() => avatarMaterial, 0, 1),
            Alpha<BackgroundSceneSwitchState>(() => switchBackground, 0.5f, 1),
        });
        // Fades the left and right halves of the menu instead of mainUiCanvas, so it does not
        // compete with the two animators that drive that group.
        ThemeAnimator = new StateAnimator(new List<IAnimatedValue>
        {
            Active<ThemeSwitchState>(() => themeFragment),
            Alpha<ThemeSwitchState>(() => themeCanvas, 1, 0),
            Alpha<ThemeSwitchState>(() => themePreview, 1, 0),
            Alpha<ThemeSwitchState>(() => mainUiLeftCanvas, 0, 1),
            Alpha<ThemeSwitchState>(() => mainUiRightCanvas, 0, 1),
        });
        BgmAnimator = new StateAnimator(new List<IAnimatedValue>
        {
            Active<BgmSwitchState>(() => bgmFragment),
            Active<BgmSwitchState>(() => playerFragment),
            Alpha<BgmSwitchState>(() => avatarMaterial, 0, 1),
            Alpha<BgmSwitchState>(() => mainUiCanvas, 0, 1),
            Alpha<BgmSwitchState>(() => bgmCanvas, 1, 0),
        });
    }

    /// <summary>
    /// A state numbered 1 picks the open value, any other the close value: with 0 and 1 for the
    /// menu, state 1 fades it to 0 and state 0 back to 1. The group comes as a function, so the
    /// field is read at each access; a missing group reads as 0 and ignores writes.
    /// </summary>
    private AnimatedValue<float, TState> Alpha<TState>(Func<CanvasGroup?> group, float open, float close) where TState : struct, Enum =>
        new(new PropertyAccessor<float>(() => group()?.Alpha ?? 0f, a => { if (group() is { } g) g.Alpha = a; }),
            s => Convert.ToInt32(s) == 1 ? open : close, _fade);

    /// <summary>
    /// Same late lookup for a node: a missing one reads as inactive and is left alone on write.
    /// </summary>
    private static AnimatedValue<bool, TState> Active<TState>(Func<Node?> node) where TState : struct, Enum =>
        Shown<TState>(() => node()?.ActiveSelf ?? false, v => node()?.SetActive(v));

    /// <summary>On at once when opening; off only after the fade-out was seen, unless a newer state came first.</summary>
    private static AnimatedValue<bool, TState> Shown<TState>(Func<bool> get, Action<bool> set) where TState : struct, Enum =>
        new(new PropertyAccessor<bool>(get, set),
            s => Convert.ToInt32(s) == 1
                ? (true, TweenSetImmediately<bool>.Default)
                : (false, (IValueTween<bool>)new TweenSetDelayed<bool>(LeaveSeconds)));
}
