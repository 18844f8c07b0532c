/*
 * Drives one audio source through asynchronous sequences of fade, wait and clip swap. Fading
 * pauses, continues and clip changes take a fresh token from Renew, which cancels the token of the
 * sequence before, so that one stops at its next wait or check. _wantPlaying holds the latest
 * intent, so the start clip, which loads late, knows whether to stay paused. Volume fades share
 * one tween id and filter sweeps another, so a new one replaces the one running. The audio source
 * must be assigned before OnCreated runs, because start-up reads it and throws without one.
 */
using Lumivex.Data;
using Lumivex.Global;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;
using Lumivex.ResourceManagement;
using Lumivex.Utilities;

namespace Lumivex.Framework;

/// <summary>
/// The menu music: one looping source with a low-pass and a high-pass filter for the muffled "effects"
/// sound. Every pause, continue and clip change cancels the waits of the one before it (latest wins).
/// Paused after start-up until a screen continues it.
/// </summary>
public class BackGroundMusicManager : SceneSingleton<BackGroundMusicManager>
{
    public static readonly TimeSpan MusicIntroLast = TimeSpan.FromSeconds(0.7);
    /// <summary>
    /// Serves both as the fade-out length and as the wait before pausing, so the source is not cut
    /// off while still audible.
    /// </summary>
    public static readonly TimeSpan MusicOutroLast = TimeSpan.FromSeconds(0.7);

    /// <summary>
    /// With the low-pass this high and the high-pass this low, nearly the whole audible band
    /// passes, so switching the filters on or off at these values is hardly heard.
    /// </summary>
    public const float OpenLowPass = 22000f;
    public const float OpenHighPass = 10f;
    public const float FxLowPass = 2000f;
    public const float FxHighPass = 500f;
    /// <summary>
    /// Multiplies the user's music volume: a setting of 0.5 gives a target of 0.5 * 0.2 = 0.1.
    /// </summary>
    public const float FxVolumeFactor = 0.2f;

    public AudioSource? audioSource;
    public AudioLowPassFilter? lowPassFilter;
    public AudioHighPassFilter? highPassFilter;
    public AudioClip? eventClip;

    private CancellationTokenSource _cancellationTokenSource = new();
    private IGameThemeManager? _gameThemeManager;
    private bool _initialized;
    private bool _fxEnabled;
    private bool _wantPlaying;
    /// <summary>
    /// Cancelled only on destruction, for waits that a pause or clip change must not end: the start
    /// clip's load and the filter release in DisableFx.
    /// </summary>
    private readonly CancellationTokenSource _lifetime = new();
    private readonly object _volumeTweenId = new();
    private readonly object _filterTweenId = new();

    /// <summary>The effects filter is on: continuing targets a fifth of the music volume.</summary>
    public bool FxEnabled => _fxEnabled;

    /// <summary>
    /// Read anew for each fade, so a changed setting takes effect from the next fade on.
    /// </summary>
    private static float MusicVolume => GlobalSettings.CurrentSettings.MusicVolume;

    private AudioSource Source => audioSource ?? throw new InvalidOperationException("the menu music has no audio source");

    protected override void OnCreated()
    {
        // Sets up once, and only for the registered instance; a duplicate leaves its source alone.
        if (_initialized || Instance != this)
            return;
        _initialized = true;
        var source = Source;
        if (lowPassFilter != null)
        {
            lowPassFilter.CutoffFrequency = OpenLowPass;
            lowPassFilter.Enabled = false;
        }
        if (highPassFilter != null)
        {
            highPassFilter.CutoffFrequency = OpenHighPass;
            highPassFilter.Enabled = false;
        }
        source.Volume = 0f;
        FadeVolume(MusicVolume, 0.5f);
        source.PlayScheduled(source.Mixer.DspTime);
        source.Pause();
        // Resolved before LoadStartClip is called, because that method reads the theme's audio
        // before its first wait and would find no URI otherwise.
        _gameThemeManager = GameApplication.DependencyResolver.GetImplementation<IGameThemeManager>();
        EventBus.Instance.AwaitTask(LoadStartClip());
    }

    protected override void OnDestroy()
    {
        _cancellationTokenSource.Cancel();
        _lifetime.Cancel();
        Engine?.Tweens.Kill(_volumeTweenId);
        Engine?.Tweens.Kill(_filterTweenId);
        if (Instance == null || Instance == this)
            audioSource?.Stop();
    }

    public void SetVolume(float volume) => Source.Volume = volume;

    public void ResetMusicTiming() => Source.Time = 0f;

    public void PauseMusic()
    {
        var token = Renew();
        EventBus.Instance.AwaitFrameTask(PauseOperation(token));
    }

    /// <summary>
    /// Pauses without a fade and clears the intent, so a start clip arriving later stays paused.
    /// </summary>
    public void PauseMusicImmediately()
    {
        _wantPlaying = false;
        Source.Pause();
    }

    public void ContinueMusic(bool reset)
    {
        var source = Source;
        _wantPlaying = true;
        source.Pause();
        if (reset)
            source.UnPause();
        else
            source.PlayScheduled(source.Mixer.DspTime);
        Renew(); // a pause still waiting must not stop the music that was just continued
        // Shares the tween id of the pause's fade-out, so it replaces a fade to silence that is
        // still running.
        ContinueAudio();
    }

    /// <summary>
    /// Fades out, pauses, loads, waits and restarts from the beginning, so the new music begins at
    /// least 0.7 + 0.5 = 1.2 s after the call.
    /// </summary>
    public async Task ChangeClip(BGMInformation info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var token = Renew();
        FadeVolume(0f, (float)MusicOutroLast.TotalSeconds);
        await FrameTask.Delay(MusicOutroLast, token);
        Source.Pause();
        var clip = await LoadClip(info.audio, token);
        // A clip that is missing or failed to load leaves the old one in place, and that one
        // starts over.
        if (clip != null)
            Source.Clip = clip;
        await FrameTask.Delay(500, token);
        ResetMusicTiming();
        // Must stay the last step: ContinueMusic renews the token and so cancels the one this
        // method has been waiting on.
        ContinueMusic(false);
    }

    public Task ChangeEventClip() => SwitchClip(token => Task.FromResult(eventClip), "event");

    /// <summary>
    /// The theme is looked up when SwitchClip invokes the delegate, after the fade-out, so a theme
    /// changed during the fade is still picked up.
    /// </summary>
    public Task ChangeMainClip() => SwitchClip(token => LoadClip(CurrentThemeAudio(), token), "main");

    public void EnableFx(float duration)
    {
        // The filters go on before the sweep starts, otherwise the moving cutoffs would not be
        // heard.
        SetFiltersEnabled(true);
        _fxEnabled = true;
        TweenFilters(FxLowPass, FxHighPass, duration);
        FadeVolume(MusicVolume * FxVolumeFactor, duration);
    }

    public async Task DisableFx(float duration)
    {
        TweenFilters(OpenLowPass, OpenHighPass, duration);
        FadeVolume(MusicVolume, duration, Ease.InCubic);
        // whole seconds only: 1.5 waits one second
        await FrameTask.Delay((int)duration * 1000, _lifetime.Token);
        // Switched off only after the wait, so the opening sweep passes through active filters;
        // FxEnabled stays true until then.
        SetFiltersEnabled(false);
        _fxEnabled = false;
    }

    private void ContinueAudio() =>
        FadeVolume(_fxEnabled ? MusicVolume * FxVolumeFactor : MusicVolume, (float)MusicIntroLast.TotalSeconds);

    /// <summary>
    /// Callers keep the returned token for their whole sequence; rereading the field later could
    /// give them the token of a newer sequence.
    /// </summary>
    private CancellationToken Renew()
    {
        _cancellationTokenSource.Cancel();
        _cancellationTokenSource = new CancellationTokenSource();
        return _cancellationTokenSource.Token;
    }

    private async ValueTask PauseOperation(CancellationToken token)
    {
        FadeVolume(0f, (float)MusicOutroLast.TotalSeconds);
        await FrameTask.Delay(MusicOutroLast, token);
        // Cleared only once the fade-out is over, so a cancelled pause cannot overwrite the intent
        // set by the call that cancelled it.
        _wantPlaying = false;
        Source.Pause();
    }

    private async Task SwitchClip(Func<CancellationToken, Task<AudioClip?>> clip, string which)
    {
        var token = Renew();
        await PauseOperation(token);
        var next = await clip(token);
        // The event delegate ignores its token, so cancellation is checked here before the source
        // is touched.
        token.ThrowIfCancellationRequested();
        if (next == null)
            EngineDebug.LogWarning("[BackGroundMusicManager] no " + which + " music to switch to");
        else
            Source.Clip = next;
        Source.Volume = 0f;
        Source.Time = 0f;
        // PauseOperation cleared the intent above, so it has to be set again before playing.
        _wantPlaying = true;
        Source.Play();
        ContinueAudio();
    }

    private string? CurrentThemeAudio() => _gameThemeManager?.GetCurrentBGM().audio;

    // the theme music loads after start-up; a screen may already have continued or switched meanwhile
    private async Task LoadStartClip()
    {
        var clip = await LoadClip(CurrentThemeAudio(), _lifetime.Token);
        var source = Source;
        // A clip set by a switch during the load wins over the start clip.
        if (clip == null || source.Clip != null)
            return;
        source.Clip = clip; // setting a clip stops the source: start it again and pause unless it is wanted
        source.PlayScheduled(source.Mixer.DspTime);
        if (!_wantPlaying)
            source.Pause();
    }

    /// <summary>The clip behind a resource URI, or null (logged) when there is none or it cannot load.</summary>
    private static async Task<AudioClip?> LoadClip(string? uri, CancellationToken token)
    {
        if (string.IsNullOrEmpty(uri))
            return null;
        try
        {
            var loader = GameApplication.DependencyResolver.GetImplementation<IResourceLoader<AudioClip>>();
            var clip = await loader.LoadImmutable(uri);
            // The loader is not given the token, so a cancelled request is noticed only once the
            // load has finished.
            token.ThrowIfCancellationRequested();
            return clip;
        }
        catch (OperationCanceledException)
        {
            // Cancellation must reach the caller to end its sequence; other failures become null.
            throw;
        }
        catch (Exception e)
        {
            EngineDebug.LogWarning("[BackGroundMusicManager] cannot load " + uri + ": " + e.Message);
            return null;
        }
    }

    private void FadeVolume(float volume, float duration, Ease ease = Ease.OutSine)
    {
        var engine = Engine ?? Lumivex.Platform.Hosting.Engine.Current;
        if (engine == null)
        {
            // With no engine there is nothing to run a tween, so the target volume applies at
            // once.
            Source.Volume = volume;
            return;
        }
        // a newer fade takes over from one still running, so two fades never fight over the volume
        engine.Tweens.Kill(_volumeTweenId);
        TweenHelper.DoVolume(Source, volume, duration).SetEase(ease).SetId(_volumeTweenId);
    }

    private void TweenFilters(float lowPass, float highPass, float duration)
    {
        var engine = Engine ?? Lumivex.Platform.Hosting.Engine.RequireCurrent();
        // Killed once, before both tweens: they share the id, so a kill between them would stop
        // the first.
        engine.Tweens.Kill(_filterTweenId);
        if (lowPassFilter is { } low)
            engine.Tweens.To(() => low.CutoffFrequency, f => low.CutoffFrequency = f, lowPass, duration).SetEase(Ease.InCubic).SetId(_filterTweenId);
        if (highPassFilter is { } high)
            engine.Tweens.To(() => high.CutoffFrequency, f => high.CutoffFrequency = f, highPass, duration).SetEase(Ease.InCubic).SetId(_filterTweenId);
    }

    private void SetFiltersEnabled(bool enabled)
    {
        if (lowPassFilter != null)
            lowPassFilter.Enabled = enabled;
        if (highPassFilter != null)
            highPassFilter.Enabled = enabled;
    }
}
