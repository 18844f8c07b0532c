using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Framework.Animation.Common;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.GamePrepare;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Input;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using Lumivex.Utilities;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Gameplay.Managers;

/// <summary>
/// Whether the play has started and is paused; the pause button (a double press), the pause panel with the
/// statistics, the three-second countdown that resumes, the pause on focus loss, and back and restart.
/// </summary>
public class StateManager : SceneSingleton<StateManager>
{
    /// <summary>The shortest lead-in before chart time 0, seconds.</summary>
    public const float DefaultWaitTimeDuration = 0.5f;

    public const int PressWindowMilliseconds = 800;
    public const float HintFadeSeconds = 0.35f;
    public const float BlurUpdateRate = 60f;
    public const float BlurStrength = 50f;
    public const float PausedLowPass = 2000f;
    public const float OpenLowPass = 22000f;
    public const float RewindSeconds = 3f;
    public const int CalibrationResumeMilliseconds = 750;
    public const string GamePrepareFrameName = "GamePrepare";
    public const string MusicBusName = "Play Music";

    /// <summary>The translucent images' tint while paused.</summary>
    public static readonly Color PausedImageColor = new(0.09803922f, 0.09803922f, 0.09803922f, 1f);

    public enum PanelState
    {
        None = 0,
        Paused = 1,
        CountingDown = 2,
    }

    public Canvas? canvas;
    /// <summary>The pause button's node, hidden in a calibration play.</summary>
    public Node? pauseButton;
    public Button? fixedPauseButton;
    public Button? backButton;
    public Button? restartButton;
    public Button? continueButton;
    public CanvasGroup? pauseHintCanvas;
    public CanvasGroup? pausePanel;
    public UIText? counterText;
    public CanvasGroup? counterPanel;
    /// <summary>The countdown panel's translucent blurred image.</summary>
    public TranslucentImage? counterImage;
    public AudioSource? countdownAudio;
    /// <summary>The blur source on the camera whose image lies behind the translucent panels (the play field's).</summary>
    public BlurSource? uiCamera;
    public UIText? perfectText, goodText, badText, missText, scoreText, accuracyText, noteCountText, progressText, currentTimeText, totalTimeText;
    public Slider? progressSlider;
    /// <summary>The head-up objects hidden in a calibration play (combo, combo title, score, accuracy).</summary>
    public Node[] hiddenInCalibration = [];

    private bool _isStart;
    private bool _isPaused = true;
    private int _pressNum;
    private ScoreRecord? _currentScore;
    private bool _focus = true;
    private INavigator? _navigator;
    private IFrameManager? _frameManager;
    private readonly StateAnimator _pausePanelState = new();
    private CancellationTokenSource _cancellationTokenSource = new();
    private AudioLowPassFilter? _lowPass;
    private Action<bool>? _onFocus;

    public static bool IsStart
    {
        get => Instance?._isStart ?? false;
        set
        {
            if (Instance is { } i)
                i._isStart = value;
        }
    }

    public static bool IsPaused
    {
        get => Instance?._isPaused ?? false;
        set
        {
            if (Instance is { } i)
                i._isPaused = value;
        }
    }

    /// <summary>The play runs and is not paused: judgement and effects are on.</summary>
    public static bool IsPlaying => Instance != null && IsStart && !IsPaused;

    /// <summary>The running play's record, taken when the scene's objects are created.</summary>
    public ScoreRecord? Record => _currentScore;

    public PanelState Panel => _pausePanelState.GetState<PanelState>();

    public int PressCount => _pressNum;

    public bool HasFocus => _focus;

    /// <summary>The running countdown, for tests and the window run; null before the first.</summary>
    public Task? Countdown { get; private set; }

    /// <summary>The music's low-pass filter (on the play music's bus), made on first use.</summary>
    public AudioLowPassFilter? MusicLowPass => EnsureMusicFilter();

    protected override void OnCreated()
    {
        if (Instance != this)
            return;
        var resolver = Lumivex.GameApplication.DependencyResolver;
        // either may be absent in a bare scene (tests); back and restart then do nothing
        _navigator = resolver.ContainsImplementation(typeof(INavigator)) ? resolver.GetImplementation<INavigator>() : null;
        _frameManager = resolver.ContainsImplementation(typeof(IFrameManager)) ? resolver.GetImplementation<IFrameManager>() : null;
        _pausePanelState.AnimatedValues.Add(new PanelBinding(this));
        _pausePanelState.StartState(PanelState.None);
        _isStart = false;
        _isPaused = true;
        if (LevelManager.HasPlayContext)
            _currentScore = LevelManager.CurrentPlayContext.Record;
    }

    protected override void Start()
    {
        if (Instance != this)
            return;
        BindButton(pauseButton?.GetComponent<Button>(), () => _ = PressPause());
        BindButton(fixedPauseButton, () => _ = PressPause());
        BindButton(backButton, BackGame);
        BindButton(restartButton, RestartGame);
        BindButton(continueButton, Continue);
        if (Engine is { } engine)
        {
            _onFocus = OnApplicationFocus;
            engine.Input.FocusChanged += _onFocus;
        }
    }

    private static void BindButton(Button? button, Action action) => button?.OnClick.AddListener(action);

    protected override void Update()
    {
        // the desktop's pause key
        if (!IsPlaying || Panel != PanelState.None || Engine is not { } engine)
            return;
        if (engine.Input.GetKeyDown(Key.Escape))
            PauseGame();
        // a play that started (or ran through a refused pause) without the focus pauses once its clock passes 0
        else if (!_focus && ProgressManager.NowTime > 0f && !IsCalibration)
            PauseGame();
    }

    protected override void OnDestroy()
    {
        if (_onFocus != null && Engine is { } engine)
            engine.Input.FocusChanged -= _onFocus;
        _onFocus = null;
        if (Instance == this || Instance == null)
        {
            _cancellationTokenSource.Cancel();
            if (_lowPass != null)
            {
                _lowPass.CutoffFrequency = OpenLowPass;
                _lowPass.Enabled = false;
            }
        }
    }

    /// <summary>Starts the clock and the music.</summary>
    public static void StartGameplay() => ProgressManager.Instance?.StartPlay();

    /// <summary>Marks the play started and not paused, then starts it.</summary>
    public void PrepareGameplay()
    {
        _isStart = true;
        _isPaused = false;
        StartGameplay();
    }

    /// <summary>Makes the pause button and the score texts fully transparent and inactive.</summary>
    public void HideUI()
    {
        Hide(pauseButton);
        Hide(fixedPauseButton?.Node);
        foreach (var node in hiddenInCalibration)
            Hide(node);
    }

    private static void Hide(Node? node)
    {
        if (node == null)
            return;
        var group = node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        node.SetActive(false);
    }

    /// <summary>A press of a pause button: the first shows the hint, a second within 800 ms pauses.</summary>
    public async Task PressPause()
    {
        if (!IsPlaying)
            return;
        _pressNum++;
        if (_pressNum >= 2)
            PauseGame();
        else
            FadeHint(1f);
        try
        {
            await FrameTask.DelayRealtime(PressWindowMilliseconds, _cancellationTokenSource.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        _pressNum = 0;
        FadeHint(0f);
    }

    private void FadeHint(float alpha)
    {
        if (pauseHintCanvas is not { } hint || Engine == null)
            return;
        Engine.Tweens.Fade(() => hint.Alpha, a => hint.Alpha = a, alpha, HintFadeSeconds).SetUpdate(true);
    }

    /// <summary>Pauses the play with the panel and its statistics; refused while the clock reads 0 or less.</summary>
    public void PauseGame() => PauseGame(false);

    private void PauseGame(bool evenBeforeZero)
    {
        if (!evenBeforeZero && ProgressManager.NowTime <= 0f)
            return;
        if (uiCamera != null)
        {
            uiCamera.MaxUpdateRate = BlurUpdateRate;
            uiCamera.Strength = BlurStrength;
        }
        if (counterImage != null)
            counterImage.Color = PausedImageColor;
        if (LevelManager.MusicSource is { } music)
            music.Volume = 0f;
        if (EnsureMusicFilter() is { } filter)
        {
            filter.CutoffFrequency = PausedLowPass;
            filter.Enabled = true;
        }
        FillStatistics();
        PauseLogic();
        _pausePanelState.SetState(PanelState.Paused);
    }

    /// <summary>Stops clock and music, once.</summary>
    public void PauseLogic()
    {
        if (_isPaused)
            return;
        _isPaused = true;
        ProgressManager.Instance?.StopTiming();
        LevelManager.MusicSource?.Pause();
    }

    /// <summary>The pause panel's texts from the record and the music's position.</summary>
    public void FillStatistics()
    {
        var record = _currentScore;
        var position = LevelManager.MusicSource?.Time ?? 0f;
        var length = LevelManager.MusicLength;
        if (record != null)
        {
            SetText(missText, record.Miss.ToString(Invariant));
            SetText(badText, record.Bad.ToString(Invariant));
            SetText(perfectText, record.Perfect.ToString(Invariant));
            SetText(goodText, string.Format(Invariant, "{0} (E{1} L{2})", record.Good, record.EarlyGood, record.LateGood));
            SetText(scoreText, record.ToFixedScore().ToString("0000000", Invariant));
            SetText(accuracyText, Lumivex.Gameplay.Utilities.DisplayFormats.FormatAccuracy(record.ToAccuracy()));
            SetText(noteCountText, record.JudgedNoteCount.ToString(Invariant));
        }
        // the game's one percent form ("42%", as the accuracy), not the invariant culture's "42 %"
        SetText(progressText, (length > 0 ? position / length : 0f).ToString("0%", Invariant));
        SetText(currentTimeText, FormatTime(position));
        SetText(totalTimeText, FormatTime(length));
        if (progressSlider != null)
            progressSlider.Value = length > 0 ? position / length : 0f;
    }

    private static readonly IFormatProvider Invariant = System.Globalization.CultureInfo.InvariantCulture;

    /// <summary>"m:ss": whole minutes, then the rest rounded to whole seconds.</summary>
    public static string FormatTime(float seconds)
    {
        var whole = (int)MathF.Floor(Math.Max(0f, seconds));
        var minutes = whole / 60;
        var rest = (int)MathF.Round(Math.Max(0f, seconds) - minutes * 60, MidpointRounding.AwayFromZero);
        // 59.6 s rounds up to a whole minute: "1:00", not "0:60"
        if (rest >= 60)
        {
            minutes++;
            rest -= 60;
        }
        return string.Format(Invariant, "{0}:{1:00}", minutes, rest);
    }

    private static void SetText(UIText? text, string value)
    {
        if (text != null)
            text.Value = value;
    }

    /// <summary>The continue button: a new countdown with its own cancellation, unless one is running.</summary>
    public void Continue()
    {
        // a second press before the panel has gone would rewind the play a second time
        if (Countdown is { IsCompleted: false })
            return;
        _cancellationTokenSource = new CancellationTokenSource();
        Countdown = RunCountdown(_cancellationTokenSource.Token);
    }

    /// <summary>Where the music belongs for the clock's value now: clock + the combined offset.</summary>
    public static float MusicPositionFor(float clock) => clock + (LevelManager.HasPlayContext ? LevelManager.OffsetTime : 0f);

    private async Task RunCountdown(CancellationToken token)
    {
        var progress = ProgressManager.Instance;
        if (progress == null)
            return;
        progress.ContinueTiming();
        await FrameTask.Yield();
        var resumeTime = ProgressManager.NowTime;
        try
        {
            _pausePanelState.SetState(PanelState.CountingDown);
            progress.ChangeTiming(-RewindSeconds);
            PlaceMusic(progress);
            _ = UnPauseLogic(true);
            if (uiCamera is { } blur)
                Engine?.Tweens.To(() => blur.Strength, s => blur.Strength = s, 0f, RewindSeconds).SetEase(Ease.OutQuad).SetUpdate(true);
            if (counterImage is { } image)
                Engine?.Tweens.To(() => image.Color.A, a => image.Color = image.Color with { A = a }, 0f, RewindSeconds).SetEase(Ease.InCirc).SetUpdate(true);
            if (countdownAudio != null)
            {
                countdownAudio.Stop();
                countdownAudio.Play();
            }
            await ShowDigit("3", 0.02f, 1f, token);
            await ShowDigit("2", 0.02f, 1f, token);
            await ShowDigit("1", 0f, 0.9f, token);
            if (uiCamera != null)
                uiCamera.MaxUpdateRate = 0f;
            UnPauseGame();
            if (!_focus)
                PauseGame();
        }
        catch (Exception e)
        {
            if (e is not OperationCanceledException)
                EngineDebug.LogException(e);
            var current = ProgressManager.NowTime;
            var add = resumeTime - current;
            EngineDebug.LogError(string.Format(Invariant, "Interrupt Time: {0}", current));
            EngineDebug.LogError(string.Format(Invariant, "Add Time: {0}", add));
            progress.AddStartDelay(-add, false);
            _isPaused = false;
            // paused again even when the countdown began at clock 0 or less; else the play would run on unseen
            PauseGame(evenBeforeZero: true);
            PlaceMusic(progress);
        }
    }

    // the music follows the clock: clock + offset, or a delayed start from 0 when that is still ahead
    private static void PlaceMusic(ProgressManager progress)
    {
        if (LevelManager.MusicSource is not { } music)
            return;
        var target = MusicPositionFor(progress.Clock.ValueNow());
        var running = !progress.Clock.IsPaused;
        music.Stop();
        if (target >= 0f)
        {
            music.Time = target;
            if (running)
                music.Play();
        }
        else if (running)
        {
            var scale = progress.TimeScale > 0f ? progress.TimeScale : 1f;
            music.PlayDelayed(-target / scale);
        }
    }

    private async Task ShowDigit(string digit, float endAlpha, float fadeSeconds, CancellationToken token)
    {
        if (counterText is { } text)
        {
            // the previous digit's fade ends in this same frame; left running it would dim the new digit
            Engine?.Tweens.Kill(text);
            text.Value = digit;
            text.Color = new Color(1f, 1f, 1f, 1f);
            Engine?.Tweens.To(() => text.Color.A, a => text.Color = text.Color with { A = a }, endAlpha, fadeSeconds).SetUpdate(true).SetId(text);
        }
        await FrameTask.DelayRealtime(1000, token);
    }

    /// <summary>The end of a countdown: no panel, and the play runs again.</summary>
    public void UnPauseGame()
    {
        _pausePanelState.SetState(PanelState.None);
        _isPaused = false;
    }

    /// <summary>Resumes clock and music while paused (the flag stays); with <paramref name="ui"/> the sound fades back in.</summary>
    public async Task UnPauseLogic(bool ui)
    {
        if (!_isPaused)
            return;
        ProgressManager.Instance?.ContinueTiming();
        // back to the level the play started at, not 11 % above it
        var volume = GlobalSettings.CurrentSettings.MusicVolume * LevelManager.MusicVolumeFactor;
        var music = LevelManager.MusicSource;
        var filter = EnsureMusicFilter();
        if (!ui)
        {
            if (music != null)
            {
                music.Volume = volume;
                music.UnPause();
            }
            if (filter != null)
                filter.Enabled = false;
            return;
        }
        if (music != null)
        {
            music.Volume = 0f;
            music.UnPause();
            Engine?.Tweens.To(() => music.Volume, v => music.Volume = v, volume, RewindSeconds).SetEase(Ease.OutSine).SetUpdate(true);
        }
        if (filter != null)
            Engine?.Tweens.To(() => filter.CutoffFrequency, f => filter.CutoffFrequency = f, OpenLowPass, RewindSeconds).SetEase(Ease.InCubic).SetUpdate(true);
        await FrameTask.DelayRealtime((int)(RewindSeconds * 1000));
        // a pause that came meanwhile keeps its filter
        if (filter != null && Panel != PanelState.Paused)
            filter.Enabled = false;
    }

    /// <summary>Focus changes of the application (window events through the platform layer).</summary>
    private static bool IsCalibration => LevelManager.HasPlayContext && LevelManager.CurrentPlayContext.Mode.IsParameterDebugMode;

    public void OnApplicationFocus(bool hasFocus)
    {
        _focus = hasFocus;
        if (IsCalibration)
        {
            _ = SwitchPauseWithoutUI(hasFocus);
            return;
        }
        if (hasFocus)
            return;
        switch (Panel)
        {
            case PanelState.CountingDown:
                InterruptCountdown();
                break;
            case PanelState.None:
                PauseGame();
                break;
        }
    }

    private void InterruptCountdown()
    {
        Engine?.Tweens.KillAll();
        _cancellationTokenSource.Cancel();
        if (countdownAudio != null)
        {
            countdownAudio.Pause();
            countdownAudio.Time = 0f;
        }
    }

    /// <summary>A calibration play's focus handling: stop without a panel, resume 750 ms after the focus returns.</summary>
    public async Task SwitchPauseWithoutUI(bool nowPauseState)
    {
        if (!nowPauseState)
        {
            PauseLogic();
            return;
        }
        await FrameTask.DelayRealtime(CalibrationResumeMilliseconds);
        if (!_focus)
            return;
        await UnPauseLogic(false);
        // cleared, so effects run and a later focus loss stops clock and music again
        _isPaused = false;
    }

    /// <summary>Back to the screen the play came from, with the menu music from its start; nothing is stored.</summary>
    public void BackGame()
    {
        _isStart = false;
        _isPaused = false;
        if (BackGroundMusicManager.Instance is { } bgm)
        {
            bgm.ResetMusicTiming();
            bgm.ContinueMusic(false);
        }
        _navigator?.Return();
    }

    /// <summary>Plays the level again through the game-prepare frame; nothing is stored.</summary>
    public void RestartGame()
    {
        var property = GamePrepareFrameProperty.FromGameplayContext(LevelManager.CurrentPlayContext);
        property.Retry = true;
        _frameManager?.Open(GamePrepareFrameName, canvas, property);
    }

    private AudioLowPassFilter? EnsureMusicFilter()
    {
        if (LevelManager.MusicSource is not { } music)
            return null;
        if (music.OutputBus == null || music.OutputBus.Mixer != music.Mixer || music.OutputBus.Name != MusicBusName)
        {
            var bus = FindBus(music.Mixer) ?? music.Mixer.CreateBus(MusicBusName);
            music.OutputBus = bus;
        }
        var target = music.OutputBus!;
        if (_lowPass != null && target.Filters.Contains(_lowPass))
            return _lowPass;
        _lowPass = target.Filters.OfType<AudioLowPassFilter>().FirstOrDefault();
        if (_lowPass == null)
        {
            _lowPass = new AudioLowPassFilter(OpenLowPass) { Enabled = false };
            target.AddFilter(_lowPass);
        }
        return _lowPass;
    }

    // one bus per mixer for the play's music, kept across plays (buses are never removed)
    private static AudioBus? FindBus(AudioMixer mixer)
    {
        foreach (var bus in mixer.Buses)
            if (bus.Name == MusicBusName)
                return bus;
        return null;
    }

    private sealed class PanelBinding(StateManager owner) : IAnimatedValue
    {
        public void UpdateState(int newState, CancellationToken cancellationToken)
        {
            var state = (PanelState)newState;
            if (owner.pausePanel is { } pause)
            {
                var paused = state == PanelState.Paused;
                pause.Interactable = paused;
                pause.BlocksRaycasts = paused;
                pause.Alpha = paused ? 1f : 0f;
                pause.Node.SetActive(paused);
            }
            owner.counterPanel?.Node.SetActive(state == PanelState.CountingDown);
        }
    }
}

/// <summary>
/// A translucent panel background: the blur source's latest image under a tint of <see cref="Color"/>; the
/// colour's alpha is the whole image's opacity, its tint covers half of the blurred view.
/// </summary>
public sealed class TranslucentImage : Component
{
    public const float TintShare = 0.5f;

    public BlurSource? source;
    public RawImage? image;
    public Image? tint;
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            Apply();
        }
    }

    protected override void LateUpdate()
    {
        if (image != null)
            image.Texture = source?.BlurredTexture;
        Apply();
    }

    private void Apply()
    {
        if (image != null)
            image.Color = new Color(1f, 1f, 1f, image.Texture != null ? _color.A : 0f);
        if (tint != null)
            tint.Color = new Color(_color.R, _color.G, _color.B, _color.A * (image?.Texture != null ? TintShare : 1f));
    }
}
