using Lumivex.Framework.Views;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Activity.Tessmoor;

/// <summary>The fades the activity panels open and close with.</summary>
internal static class PanelFades
{
    public const float Seconds = 0.5f;

    /// <summary>The state the scene plays on a panel's parent when the panel starts to close.</summary>
    public const string PanelBackState = "Panel_Back";

    /// <summary>From alpha 0 to 1; the group takes input once the fade has ended.</summary>
    public static void FadeIn(Frame frame, CanvasGroup? group, float seconds, Ease ease = Ease.Unset)
    {
        if (group == null)
            return;
        group.Alpha = 0f;
        group.Interactable = false;
        var tween = Tweens.Fade(() => group.Alpha, a => group.Alpha = a, 1f, seconds).SetId(frame);
        if (ease != Ease.Unset)
            tween.SetEase(ease);
        tween.OnComplete(() => group.Interactable = true);
    }

    /// <summary>Stops taking input and fades to 0, then runs <paramref name="closed"/> (the frame's own close).</summary>
    public static void FadeOut(Frame frame, CanvasGroup? group, Action closed)
    {
        if (group == null)
        {
            closed();
            return;
        }
        group.Interactable = false;
        Tweens.Kill(frame);
        Tweens.Fade(() => group.Alpha, a => group.Alpha = a, 0f, Seconds).SetId(frame).OnComplete(closed);
    }

    /// <summary>Plays a state from its start on the animation player of the frame's parent, when it has one.</summary>
    public static void PlayOnParent(Frame frame, string state)
    {
        if (frame.Node.Parent?.GetComponent<AnimationPlayer>() is { } player && player.HasClip(state))
            player.Play(state);
    }
}
