/*
 * Shows a download's progress on a slider by listening to the bound task's ProgressUpdated event.
 * BindProgressSliderTo drops the previous task, resets and fades in the bar, then subscribes; each
 * update eases the bar to the new value. Hide only affects what is seen, so Release must be called
 * to end the subscription. Without a slider the task is still tracked, but nothing is drawn.
 */
using Lumivex.Core.Network;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.SongDetail;

/// <summary>The download bar of the song detail: follows one task's progress at a time.</summary>
public class ProgressSlider
{
    public const float FadeSeconds = 0.5f;
    public const float ProgressSeconds = 0.4f;

    private readonly Slider? _slider;
    private readonly CanvasGroup? _group;
    private DownloadTask? _currentDownloadTask;
    private Tween? _valueTween;

    public ProgressSlider(Slider? slider)
    {
        _slider = slider;
        _group = slider?.Node.GetComponent<CanvasGroup>();
    }

    public DownloadTask? CurrentTask => _currentDownloadTask;

    public void BindProgressSliderTo(DownloadTask downloadTask)
    {
        if (downloadTask == null)
            throw new NullReferenceException(nameof(downloadTask));
        // Unsubscribes first, so an earlier task cannot move the bar and binding the same task
        // twice leaves one handler.
        Unbind();
        _currentDownloadTask = downloadTask;
        if (_slider != null)
        {
            // A tween left from the previous task would overwrite the reset to 0.
            _valueTween?.Kill();
            _slider.SetValueWithoutNotify(0);
            _slider.Node.SetActive(true);
            if (_group != null)
            {
                var group = _group;
                group.Alpha = 0;
                Tweens.Fade(() => group.Alpha, a => group.Alpha = a, 1f, FadeSeconds);
            }
        }
        downloadTask.ProgressUpdated += UpdateProgress;
    }

    public void UpdateProgress(DownloadTask task, float progress)
    {
        if (_slider == null)
            return;
        var slider = _slider;
        // Replaces the running tween, so two never pull the slider towards different values.
        _valueTween?.Kill();
        _valueTween = Tweens.To(() => slider.Value, v => slider.SetValueWithoutNotify(v), progress, ProgressSeconds).SetEase(Ease.OutCubic);
    }

    /// <summary>
    /// Keeps the task bound; updates go on changing the slider's value while it is inactive.
    /// </summary>
    public void Hide()
    {
        if (_slider == null)
            return;
        _slider.Node.SetActive(false);
        if (_group != null)
            _group.Alpha = 0;
    }

    /// <summary>Stops following the task; run when the element goes.</summary>
    public void Release()
    {
        Unbind();
        _valueTween?.Kill();
    }

    private void Unbind()
    {
        if (_currentDownloadTask != null)
            _currentDownloadTask.ProgressUpdated -= UpdateProgress;
        _currentDownloadTask = null;
    }
}
