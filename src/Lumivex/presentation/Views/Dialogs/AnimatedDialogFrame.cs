using System.Numerics;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using Lumivex.Utilities;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Framework.Views;

/// <summary>
/// The alert and confirm dialogs: they grow and fade in when opened; an answer fades and shrinks them,
/// waits, runs the answer's action while the frame still exists, and then closes the frame.
/// </summary>
public abstract class AnimatedDialogFrame<TProperty> : Frame<TProperty>
{
    public const float IntroSeconds = 0.3f;
    public const float OutroSeconds = 0.25f;
    public const int AnswerDelayMilliseconds = 300;
    public const float HiddenScale = 0.7f;

    public UIText? titleText;
    public UIText? descText;
    public Button? okButton;
    public CanvasGroup? canvasGroup;
    public AnimationCurve? introCurve;
    public AnimationCurve? outroCurve;

    private readonly List<Tween> _tweens = new();
    private readonly CancellationTokenSource _alive = new();

    protected abstract string Title { get; }
    protected abstract string Description { get; }

    public override void Initialize()
    {
        if (titleText != null)
            titleText.Value = Title ?? string.Empty;
        if (descText != null)
            descText.Value = Description ?? string.Empty;
        if (canvasGroup != null)
            canvasGroup.Alpha = 0f;
        Node.LocalScale = new Vector3(HiddenScale);
        Animate(1f, Vector3.One, IntroSeconds, introCurve);
        okButton?.OnClick.AddListener(() => Answer(OkAction));
    }

    protected abstract Action? OkAction { get; }

    /// <summary>Starts the answer from a click; a failing action is logged and leaves the frame open.</summary>
    protected void Answer(Action? action) => _ = AnswerAsync(action);

    private async Task AnswerAsync(Action? action)
    {
        try
        {
            await RunAnswer(action);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }

    /// <summary>The answer as a task: outro, wait, action, close; the task fails with the action's error.</summary>
    protected async Task RunAnswer(Action? action)
    {
        if (canvasGroup != null)
        {
            // a second click during the outro must not answer twice
            if (!canvasGroup.Interactable)
                return;
            canvasGroup.Interactable = false;
        }
        Animate(0f, new Vector3(HiddenScale), OutroSeconds, outroCurve);
        // a frame destroyed during the wait (its scene went) gives no answer
        await FrameTask.Delay(AnswerDelayMilliseconds, _alive.Token);
        action?.Invoke();
        KillTweens();
        Close();
    }

    private void Animate(float alpha, Vector3 scale, float seconds, AnimationCurve? curve)
    {
        KillTweens();
        if (canvasGroup != null)
            _tweens.Add(Eased(TweenHelper.DoFade(canvasGroup, alpha, seconds), curve));
        var node = Node;
        _tweens.Add(Eased(Platform.Tweens.Tweens.To(() => node.LocalScale, v => node.LocalScale = v, scale, seconds), curve));
    }

    protected override void OnDestroy()
    {
        _alive.Cancel();
        KillTweens();
    }

    private void KillTweens()
    {
        foreach (var t in _tweens)
            t.Kill();
        _tweens.Clear();
    }

    private static Tween Eased(Tween tween, AnimationCurve? curve) => curve == null ? tween : tween.SetEase(curve.Evaluate);
}

/// <summary>"Alert": a message with OK.</summary>
public class AlertDialogFrame : AnimatedDialogFrame<AlertDialogProperty>
{
    protected override string Title => Property.Title;
    protected override string Description => Property.Description;
    protected override Action? OkAction => Property.OkAction;

    public override void Close() => base.Close();
}

/// <summary>"Confirm": a question with OK and Cancel.</summary>
public class ConfirmDialogFrame : AnimatedDialogFrame<ConfirmDialogProperty>
{
    public Button? cancelButton;

    protected override string Title => Property.Title;
    protected override string Description => Property.Description;
    protected override Action? OkAction => Property.OkAction;

    public override void Initialize()
    {
        base.Initialize();
        cancelButton?.OnClick.AddListener(() => Answer(Property.CancelAction));
    }

    public override void Close() => base.Close();
}
