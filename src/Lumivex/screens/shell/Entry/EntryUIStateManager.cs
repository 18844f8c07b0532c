/*
 * Drives the entry screen's title, panels and agreement text from one PanelState value. Awake
 * turns the assigned fields into a list of animated values, each pairing a property accessor with
 * a rule that maps a state to a target, and hands the list to Panel. Code elsewhere then changes
 * panels through that animator. Text position and alphas share one tween, while most nodes are
 * switched on at once and switched off only after the fade time.
 */
using System.Numerics;
using Lumivex.Framework.Animation.Common;
using Lumivex.Framework.Animation.Curves;
using Lumivex.Framework.Animation.Tweens;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.Screens.Shell.Entry;

/// <summary>The entry screen's panels: one state animator fades, moves and switches them for each panel state.</summary>
public class EntryUIStateManager : Component
{
    /// <summary>
    /// Used both as the fade's length and as the delay before a left panel's node is switched off.
    /// The two must stay equal: a shorter delay would cut the fade short by deactivating the node.
    /// </summary>
    public const float FadeSeconds = 0.3f;
    public static readonly Vector2 AgreementPosition = new(0, -325);

    public Node? titleFragment;
    public CanvasGroup? titleCanvas;
    public RectTransform? titleTextRectTransform;
    public Node? signInFragment;
    public CanvasGroup? signInCanvas;
    public Node? signUpFragment;
    public CanvasGroup? signUpCanvas;
    public Button? appleSignInButton;
    public Node? confirmFragment;
    public CanvasGroup? confirmCanvas;
    public CanvasGroup? tapLoginFragment;
    public RectTransform? agreementFragment;
    public CanvasGroup? agreementCanvas;
    public AnimationCurve? enterAnimationCurve;

    /// <summary>
    /// Null until Awake has run, so a state may be set only after that. Awake builds the animator
    /// but sets no state itself.
    /// </summary>
    public StateAnimator Panel { get; private set; } = null!;

    /// <summary>The title text's height for each panel.</summary>
    public static float TitlePosition(PanelState state) => state switch
    {
        PanelState.Title => 30f,
        PanelState.Operations => 100f,
        PanelState.SignIn => 200f,
        PanelState.SignUp => 280f,
        PanelState.Confirm => 150f,
        _ => 30f,
    };

    /// <summary>
    /// Canvas groups must be assigned before this runs, because Alpha receives their current
    /// values. The nodes are passed as lambdas and looked up again on each access.
    /// </summary>
    protected override void Awake()
    {
        // Without an assigned curve, the movement and fades ease from 0 to 1.
        var curve = new AuthoredCurve(enterAnimationCurve ?? AnimationCurve.EaseInOut(0, 0, 1, 1));
        var fade = new TweenFloat(FadeSeconds, curve);
        // For example, going from Title to SignIn moves the title text from 30 to 200, fades
        // titleCanvas to 0 and signInCanvas to 1, activates signInFragment at once and deactivates
        // titleFragment after 0.3 seconds.
        var values = new List<IAnimatedValue>
        {
            new AnimatedValue<float, PanelState>(
                new PropertyAccessor<float>(
                    () => titleTextRectTransform?.AnchoredPosition.Y ?? 0f,
                    y => { if (titleTextRectTransform != null) titleTextRectTransform.AnchoredPosition = titleTextRectTransform.AnchoredPosition with { Y = y }; }),
                TitlePosition, fade),
            Alpha(titleCanvas, PanelState.Title, fade),
            Active(() => titleFragment, PanelState.Title),
            new AnimatedValue<bool, PanelState>(
                new PropertyAccessor<bool>(() => agreementFragment?.Node.ActiveSelf ?? false, v => agreementFragment?.Node.SetActive(v)),
                s => s == PanelState.Operations),
            Alpha(agreementCanvas, PanelState.Operations, fade),
            Active(() => tapLoginFragment?.Node, PanelState.Operations),
            Alpha(tapLoginFragment, PanelState.Operations, fade),
            Active(() => signInFragment, PanelState.SignIn),
            Alpha(signInCanvas, PanelState.SignIn, fade),
            Active(() => signUpFragment, PanelState.SignUp),
            Alpha(signUpCanvas, PanelState.SignUp, fade),
            Active(() => confirmFragment, PanelState.Confirm),
            Alpha(confirmCanvas, PanelState.Confirm, fade),
        };
        Panel = new StateAnimator(values);
        // Placed once here, since no animated value moves the agreement; only its alpha and active
        // flag follow the state.
        if (agreementFragment != null)
            agreementFragment.AnchoredPosition = AgreementPosition;
        appleSignInButton?.Node.SetActive(false);
    }

    /// <summary>
    /// Targets 1 in the one state given and 0 in the rest. A missing group reads as 0 and ignores
    /// writes, so a screen without that panel still animates.
    /// </summary>
    private static IAnimatedValue Alpha(CanvasGroup? group, PanelState shownIn, TweenFloat fade) =>
        new AnimatedValue<float, PanelState>(
            new PropertyAccessor<float>(() => group?.Alpha ?? 0f, a => { if (group != null) group.Alpha = a; }),
            s => s == shownIn ? 1f : 0f, fade);

    /// <summary>Switched on at once when its panel is entered, switched off after the fade when it is left.</summary>
    private static IAnimatedValue Active(Func<Node?> node, PanelState shownIn) =>
        new AnimatedValue<bool, PanelState>(
            new PropertyAccessor<bool>(() => node()?.ActiveSelf ?? false, v => node()?.SetActive(v)),
            s => s == shownIn
                ? (true, TweenSetImmediately<bool>.Default)
                : (false, (IValueTween<bool>)new TweenSetDelayed<bool>(FadeSeconds)));
}
