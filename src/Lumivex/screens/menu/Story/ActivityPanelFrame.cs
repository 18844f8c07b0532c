using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.GameUI.SongDetail;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Activity.Common;

/// <summary>
/// A panel of an activity scene: it fades its group in when it opens; closing fades it out before the
/// frame goes, while the scene behind it plays its "Panel_Back" animation.
/// </summary>
public abstract class ActivityPanelFrame : Frame
{
    public const string PanelBackState = "Panel_Back";
    public const float PanelFadeSeconds = 0.5f;

    public CanvasGroup? group;
    public Button? backButton;

    private bool _closing;
    private Tween? _fadeIn;

    public bool IsClosing => _closing;

    /// <summary>Whether the close plays <see cref="PanelBackState"/> on the parent; a panel over another panel does not.</summary>
    protected virtual bool PlaysParentBack => true;

    /// <summary>Fades the group in from nothing; it takes input once the fade has ended.</summary>
    protected Tween? FadeInGroup(Ease ease = Ease.Unset, float seconds = PanelFadeSeconds)
    {
        if (group == null)
            return null;
        var panel = group;
        panel.Interactable = false;
        panel.Alpha = 0;
        var tween = Fade(panel, 1, seconds).OnComplete(() => panel.Interactable = true);
        if (ease != Ease.Unset)
            tween.SetEase(ease);
        _fadeIn = tween;
        return tween;
    }

    public override void Close()
    {
        if (_closing)
            return;
        _closing = true;
        // a close during the fade-in wins: the panel does not become interactable again
        _fadeIn?.Kill();
        if (group != null)
        {
            group.Interactable = false;
            Fade(group, 0, PanelFadeSeconds).OnComplete(CloseFrame);
        }
        else
        {
            CloseFrame();
        }
        if (PlaysParentBack)
            PlayParentBack();
        OnClosing();
    }

    /// <summary>Runs once, as the close starts.</summary>
    protected virtual void OnClosing()
    {
    }

    private void CloseFrame()
    {
        if (!IsDestroyed)
            base.Close();
    }

    private void PlayParentBack()
    {
        var parent = Node.Parent;
        if (parent?.GetComponent<AnimationPlayer>() is { } animator && animator.HasClip(PanelBackState))
            animator.Play(PanelBackState);
    }

    /// <summary>Reads songs by their local ids one after another, in that order; a missing song reads as null.</summary>
    protected static async Task<List<SongModel?>> ReadSongs(ILocalSongManager songs, IReadOnlyList<int> ids)
    {
        var found = new List<SongModel?>(ids.Count);
        foreach (var id in ids)
        {
            var songId = id;
            found.Add(await songs.FirstOrDefaultAsync(s => s.Id == songId));
        }
        return found;
    }

    /// <summary>Opens the song detail of a panel's song on the panel's canvas, with its audio preview.</summary>
    protected void OpenSongDetail(IFrameManager frames, SongModel song) =>
        frames.Open("SongDetail", Canvas, new SongDetailFrameProperty
        {
            Song = song,
            Levels = null,
            PlayAudioPreview = true,
            Refresh = null,
            UsingCanvasName = Canvas?.Node.Name,
        });

    /// <summary>A fade of a group's alpha, stopped with the frame.</summary>
    protected Tween Fade(CanvasGroup target, float alpha, float seconds) =>
        Tweens.Fade(() => target.Alpha, a => target.Alpha = a, alpha, seconds).SetId(this);

    /// <summary>A fade of a graphic's own colour alpha, stopped with the frame.</summary>
    protected Tween Fade(Graphic target, float alpha, float seconds) =>
        Tweens.Fade(() => target.Color.A, a => target.Color = target.Color.WithAlpha(a), alpha, seconds).SetId(this);

    /// <summary>Work on the UI task bus; without one (a bare test scene) it runs alone and its failure is logged.</summary>
    protected static void RunOnBus(Func<Task> work, EventBus.TaskSettings? settings)
    {
        if (EventBus.Instance is { } bus)
        {
            bus.Execute(work, settings);
            return;
        }
        RunLogged(work);
    }

    /// <summary>Work nobody awaits: a cancellation ends it quietly, any other failure is logged.</summary>
    protected static async void RunLogged(Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }

    protected override void OnDestroy()
    {
        Engine?.Tweens.Kill(this);
        base.OnDestroy();
    }
}
