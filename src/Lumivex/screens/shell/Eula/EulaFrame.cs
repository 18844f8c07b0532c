/*
 * Runs the terms popup from opening to closing, with the response to its main button left to
 * subclasses. Initialize fetches the configuration, attaches the button listeners and builds the
 * animator; Start then sets it to Open, and Close hands it to CloseWithAnimation. Initialize
 * therefore has to come before both. EulaFrame records consent or quits, while EulaFrameView only
 * closes.
 */
using System.Numerics;
using Lumivex.Core.Configuration;
using Lumivex.Core.Platforms;
using Lumivex.Framework.Animation.Common;
using Lumivex.Framework.Animation.Curves;
using Lumivex.Framework.Animation.Tweens;
using Lumivex.Framework.Views;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.Screens.Shell.Eula;

/// <summary>The terms popup's look and its grow-and-fade animation, shared by the two terms frames.</summary>
public abstract class EulaFrameBase : Frame
{
    public const string PrivacyAgreedConfigKey = "contents/eula_agreed";
    /// <summary>
    /// Scale of the dialog while closed. The template also starts the dialog at this value, so the
    /// first opening grows from 0.7 to 1.
    /// </summary>
    public static readonly Vector3 ClosedScale = new(0.7f, 0.7f, 0.7f);

    public CanvasGroup? canvasGroup;
    public AnimationCurve? introCurve;
    public AnimationCurve? outroCurve;
    public Node? dialog;
    public Button? agreeButton;

    protected IConfiguration _configuration = null!;
    protected StateAnimator _display = null!;

    public StateAnimator Display => _display;

    /// <summary>
    /// Buttons and curves have to be assigned before this call: a button set later gets no
    /// listener, and a curve set later is not used. An override must call this base method, or the
    /// animator stays null.
    /// </summary>
    public override void Initialize()
    {
        _configuration = GameApplication.DependencyResolver.GetImplementation<IConfiguration>();
        agreeButton?.OnClick.AddListener(AgreeEula);
        var intro = new AuthoredCurve(introCurve ?? AnimationCurve.EaseInOut(0, 0, 1, 1));
        var outro = new AuthoredCurve(outroCurve ?? AnimationCurve.EaseInOut(0, 0, 1, 1));
        // Scale and alpha run together, 0.3 seconds on the intro curve to open and 0.25 on the
        // outro curve to close. The accessors read dialog and canvasGroup at each use and tolerate
        // null. Interactable is true only for Open, so the buttons stop responding as the popup
        // leaves that state.
        _display = new StateAnimator(new List<IAnimatedValue>
        {
            new AnimatedValue<Vector3, DisplayState>(
                new PropertyAccessor<Vector3>(() => dialog?.LocalScale ?? Vector3.One, v => { if (dialog != null) dialog.LocalScale = v; }),
                s => s == DisplayState.Open ? (Vector3.One, new TweenVector3(0.3f, intro)) : (ClosedScale, (IValueTween<Vector3>)new TweenVector3(0.25f, outro))),
            new AnimatedValue<float, DisplayState>(
                new PropertyAccessor<float>(() => canvasGroup?.Alpha ?? 0f, a => { if (canvasGroup != null) canvasGroup.Alpha = a; }),
                s => s == DisplayState.Open ? (1f, new TweenFloat(0.3f, intro)) : (0f, (IValueTween<float>)new TweenFloat(0.25f, outro))),
            new AnimatedValue<bool, DisplayState>(
                new PropertyAccessor<bool>(() => canvasGroup?.Interactable ?? false, v => { if (canvasGroup != null) canvasGroup.Interactable = v; }),
                s => s == DisplayState.Open),
        });
    }

    protected override void Start() => _display.SetState(DisplayState.Open);

    /// <summary>
    /// Called by the agree button's listener, which reaches the subclass's override.
    /// </summary>
    public abstract void AgreeEula();

    public override void Close() => CloseWithAnimation(_display);
}

/// <summary>"Eula": the terms shown before the first play; agreeing records the consent and starts the online SDKs, denying quits.</summary>
public class EulaFrame : EulaFrameBase
{
    public Button? denyButton;

    public override void Initialize()
    {
        base.Initialize();
        denyButton?.OnClick.AddListener(DenyEula);
    }

    public override void AgreeEula()
    {
        // Consent is written before the SDKs start, so an exception from their start would leave
        // it recorded but skip Close.
        _configuration.Write(PrivacyAgreedConfigKey, "1");
        GameApplication.InitializeSdks();
        Close();
    }

    /// <summary>
    /// Leaves the consent key unwritten and ends the program with exit code 0.
    /// </summary>
    public void DenyEula() => DesktopShell.Quit(0);
}

/// <summary>"Eula_Settings": the same terms for reading again; its button only closes it.</summary>
public class EulaFrameView : EulaFrameBase
{
    public override void AgreeEula() => Close();
}
