using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Framework.Animation.Common;
using Lumivex.Framework.Animation.Tweens;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Tasks;
using Lumivex.ResourceManagement;
using Lumivex.Utilities;

namespace Lumivex.GameUI.SongDetail;

/// <summary>
/// Loops the preview stretch of a song's music in the song detail frame, faded in and out, while the
/// menu music is paused. Every wait runs on the frame clock and ends when the frame is destroyed.
/// </summary>
public class MusicPreviewManager
{
    public const float PlayDelaySeconds = 0.3f;
    public const float FadeSeconds = 0.7f;
    public const float StopFadeSeconds = 0.5f;
    public const int StopWaitMilliseconds = 500;

    private readonly AudioSource previewSource;
    private readonly CancellationToken destroyCancellationToken;
    private readonly IResourceLoader<AudioClip> _audioClipLoader;
    private readonly object _volumeTweenId = new();
    private float _volume;
    private SongModel? _song;

    public MusicPreviewManager(AudioSource previewSource, CancellationToken destroyCancellationToken)
    {
        ArgumentNullException.ThrowIfNull(previewSource);
        this.previewSource = previewSource;
        this.destroyCancellationToken = destroyCancellationToken;
        _volume = GlobalSettings.CurrentSettings.MusicVolume;
        // playback starts a moment after the state turns on, and stops the moment it turns off
        PreviewPlayState = new StateAnimator(new List<IAnimatedValue>
        {
            new BoolAnimatedValue<bool>(
                new PropertyAccessor<bool>(() => previewSource.IsPlaying, SetPlaying),
                on => on ? (true, new TweenSetDelayed<bool>(PlayDelaySeconds)) : (false, (IValueTween<bool>)TweenSetImmediately<bool>.Default)),
        });
        _audioClipLoader = GameApplication.DependencyResolver.GetImplementation<IResourceLoader<AudioClip>>();
    }

    /// <summary>True while a preview is set up and not yet stopped.</summary>
    public StateAnimator PreviewPlayState { get; }

    /// <summary>Raised when the song's music has loaded, before the preview starts.</summary>
    public event Action? ClipLoadEnd;

    public SongModel? Song => _song;

    public float Volume => _volume;

    private bool Playing => PreviewPlayState.GetState();

    public void ConfigureSettings() => _volume = GlobalSettings.CurrentSettings.MusicVolume;

    /// <summary>Loads the song's music and starts the preview; -1 loops until stopped.</summary>
    public void Play(SongModel song, int loopCount)
    {
        ArgumentNullException.ThrowIfNull(song);
        EventBus.Instance.AwaitTask(PlayAsync(song, loopCount));
    }

    public void Play(AudioClip clip, SongModel song, int loopCount)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(song);
        SetUpSource(song, clip);
        StartLoop(loopCount);
    }

    /// <summary>Fades the preview out and gives the music back to the menu.</summary>
    public void Stop() => EventBus.Instance.AwaitTask(StopAsync());

    private async Task PlayAsync(SongModel song, int loopCount)
    {
        _song = song;
        AudioClip clip;
        try
        {
            clip = await _audioClipLoader.LoadImmutable(song.Bgm ?? throw new InvalidDataException("the song has no music"));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // no preview then; the frame works without one
            // a downloaded song's address may carry a signed grant in its query: never log it
            var address = RequestLogFormatter.WithoutQuery(song.Bgm ?? string.Empty);
            EngineDebug.LogWarning("[MusicPreviewManager] cannot load the preview of " + address + ": " + e.GetType().Name);
            return;
        }
        destroyCancellationToken.ThrowIfCancellationRequested();
        ClipLoadEnd?.Invoke();
        SetUpSource(song, clip);
        StartLoop(loopCount);
    }

    private void SetUpSource(SongModel song, AudioClip clip)
    {
        _song = song;
        previewSource.Clip = clip;
        previewSource.Time = song.BgmPreviewStart;
        PreviewPlayState.SetState(true);
        BackGroundMusicManager.Instance?.PauseMusic();
    }

    private void StartLoop(int loopCount) =>
        EventBus.Instance?.Execute(() => PreviewLoop(loopCount), new EventBus.TaskSettings { ShowBusyScreen = false });

    private async Task PreviewLoop(int loopCount)
    {
        var song = _song!;
        for (var count = 0; loopCount == -1 || count < loopCount; count++)
        {
            previewSource.Volume = 0f;
            if (Playing)
                FadeVolume(_volume, FadeSeconds);
            if (!Playing)
                return;
            await FrameTask.Delay(TimeSpan.FromSeconds(song.BgmPreviewEnd + FadeSeconds - song.BgmPreviewStart), destroyCancellationToken);
            if (!Playing)
                return;
            FadeVolume(0f, FadeSeconds);
            await FrameTask.Delay(TimeSpan.FromSeconds(FadeSeconds), destroyCancellationToken);
            if (!Playing)
                return;
            previewSource.Time = song.BgmPreviewStart;
        }
        BackGroundMusicManager.Instance?.ContinueMusic(true);
    }

    private async Task StopAsync()
    {
        FadeVolume(0f, StopFadeSeconds);
        try
        {
            await FrameTask.Delay(StopWaitMilliseconds, destroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            // the frame went away within the fade: the preview goes with it, the menu music must not stay paused
            SetPlaying(false);
            BackGroundMusicManager.Instance?.ContinueMusic(false);
            return;
        }
        PreviewPlayState.SetState(false);
        BackGroundMusicManager.Instance?.ContinueMusic(false);
    }

    private void SetPlaying(bool playing)
    {
        if (playing)
            previewSource.Play();
        else
            previewSource.Stop();
    }

    private void FadeVolume(float volume, float duration)
    {
        var engine = Lumivex.Platform.Hosting.Engine.Current;
        if (engine == null)
        {
            previewSource.Volume = volume;
            return;
        }
        // a newer fade (the stop's) takes over from one still running
        engine.Tweens.Kill(_volumeTweenId);
        TweenHelper.DoVolume(previewSource, volume, duration).SetId(_volumeTweenId);
    }
}
