using System.Numerics;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Utilities;
using Lumivex.Gameplay.Views;
using Lumivex.Data;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Device;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.UI;
using Lumivex.Utilities;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Gameplay.Managers;

/// <summary>
/// The root service of the game scene: publishes the play context to the other managers, sets up the
/// screen, texts, background and music, builds the play field, starts the play and moves the lines.
/// </summary>
public class LevelManager : SceneSingleton<LevelManager>
{
    public const string CalibrationSceneName = "CalibrationScene";
    public const string NoContextMessage = "cannot access playContext outside of the GameplayScene";
    public const string ContextNotFoundMessage = "GamePlayContext not found in navigator.";
    public const string NoChartWarning = "chart data is null, cannot start game.";
    public const float SixteenByNine = 1.7777778f;
    public const int StartWaitMilliseconds = 2500;

    /// <summary>How much darker than the play field's illustration the side backgrounds draw it.</summary>
    public const float SideBrightness = 0.2f;

    /// <summary>The play's music sounds at this share of the music volume setting.</summary>
    public const float MusicVolumeFactor = 0.9f;

    public Canvas? overlayCanvasScaler;
    public Node? mLevel;
    public AudioSource? mMusicSource;
    public WorldCamera? mCamera;
    public SpriteRenderer[] mBackGround = [];

    /// <summary>The overlay's side backgrounds beside a chart narrower than the window: the illustration, dimmer.</summary>
    public Image[] mSideBackGround = [];
    public UIText? mMusicName;
    public UIText? mLevelDifficulty;
    public Image? mHarder;
    public Image? mTimeBar;

    /// <summary>Badges by difficulty, <c>Easy</c> to <c>Special</c>; a missing entry shows the neutral badge.</summary>
    public Sprite?[] harderTextures = new Sprite?[5];

    /// <summary>The neutral badge of a difficulty outside the table (<c>Unknown</c>).</summary>
    public Sprite? unknownHarderTexture;

    private static GamePlayContext? _currentPlayContext;

    public JudgementLineControl[] JudgementLineControls { get; set; } = [];
    public JudgementLineControl[] JudgementLineControlsWithNotes { get; set; } = [];

    /// <summary>Set when the start sequence has built the play field and started the play.</summary>
    public Task? StartSequence { get; private set; }

    public static GamePlayContext CurrentPlayContext
    {
        get => _currentPlayContext ?? throw new InvalidOperationException(NoContextMessage);
        internal set => _currentPlayContext = value;
    }

    public static bool HasPlayContext => _currentPlayContext != null;

    public static float MusicLength { get; private set; } = 1f;
    public static (int Width, int Height) ScreenSize { get; private set; } = (1920, 1080);
    public static float ScreenWidthDelta { get; private set; }
    public static float ScreenWidthDeltaClamped { get; private set; }
    public static float NoteScale { get; private set; }

    public static ChartData? CurrentChartData => _currentPlayContext?.Chart;
    public static float CurrentTime => ProgressManager.NowTime;

    public static float OffsetTime => (CurrentChartData?.ChartMetaData?.OffsetMilliseconds ?? 0) * 0.001f + CurrentPlayContext.ChartOffset * 0.001f;

    public static ChartFeatureType UsingFeature => CurrentChartData?.ChartMetaData?.FeatureType ?? default;

    /// <summary>The level's effect level: 2 drops custom line images and extended line events.</summary>
    public static int ChartEffect => _currentPlayContext?.LocalSettingsData.ChartEffect ?? 0;

    public static Node? LevelBaseTransform => Instance?.mLevel;
    public static AudioSource? MusicSource => Instance?.mMusicSource;
    public static WorldCamera? GameCamera => Instance?.mCamera;

    /// <summary>Opens the game scene for a prepared play; a retry replaces the current entry.</summary>
    public static void StartGame(GamePlayContext context, bool isRetry)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Record = new ScoreRecord(context);
        BackGroundMusicManager.Instance?.PauseMusic();
        var navigator = Lumivex.GameApplication.DependencyResolver.GetImplementation<INavigator>();
        var frame = new NavigationFrame(new GameSceneMeta(context));
        if (isRetry)
            navigator.Replace(frame);
        else
            navigator.Open(frame);
    }

    protected override void OnCreated()
    {
        if (Instance != this)
            return;
        var navigator = Lumivex.GameApplication.DependencyResolver.GetImplementation<INavigator>();
        var frame = navigator.CurrentFrame ?? throw new InvalidOperationException("metadata not found");
        var meta = frame.Metadata;
        if (meta.ContainsImplementation(typeof(GamePlayContext)))
            _currentPlayContext = meta.GetImplementation(typeof(GamePlayContext)) as GamePlayContext
                                  ?? throw new InvalidOperationException(ContextNotFoundMessage);
        if (CurrentChartData == null)
        {
            EngineDebug.LogWarning(NoChartWarning);
            return;
        }
        var context = CurrentPlayContext;
        var settings = GlobalSettings.CurrentSettings;
        if (Engine is { } engine)
            engine.Display.AllowedOrientations = ScreenOrientations.Landscape;

        if (mMusicSource != null)
        {
            mMusicSource.Volume = settings.MusicVolume * MusicVolumeFactor;
            mMusicSource.Pitch = Engine?.Time.TimeScale ?? 1f;
        }
        var brightness = settings.IllustrationBrightness;
        foreach (var background in mBackGround)
        {
            if (background == null)
                continue;
            var c = background.Color;
            background.Color = new Color(c.R * brightness, c.G * brightness, c.B * brightness, c.A);
            background.Sprite = context.Illustration;
        }
        foreach (var side in mSideBackGround)
        {
            if (side == null || context.Illustration == null)
                continue;
            var dim = brightness * SideBrightness;
            side.Color = new Color(dim, dim, dim, 1f);
            side.Sprite = context.Illustration;
        }
        if (mMusicName != null)
            mMusicName.Value = context.Song?.Name ?? string.Empty;
        if (mLevelDifficulty != null && context.Level != null)
            mLevelDifficulty.Value = DisplayFormats.FormatDifficultyLabel(context.Level);
        if (mMusicSource != null)
            mMusicSource.Clip = context.Audio;
        ShowBadge();
        MusicLength = context.Audio?.Length ?? 1f;
        HitSoundManager.Init();
    }

    /// <summary>The level's difficulty badge; a difficulty without a table entry gets the neutral one.</summary>
    public Sprite? BadgeFor(Lumivex.Core.Models.Schemas.LevelDifficulty difficulty)
    {
        var index = (int)difficulty;
        return index >= 0 && index < harderTextures.Length && harderTextures[index] != null ? harderTextures[index] : unknownHarderTexture;
    }

    public void ShowBadge()
    {
        if (mHarder == null || !HasPlayContext || CurrentPlayContext.Level == null)
            return;
        mHarder.Sprite = BadgeFor(CurrentPlayContext.Level.Difficulty);
    }

    protected override void Start()
    {
        if (Instance != this || CurrentChartData == null)
            return;
        StartSequence = RunStartSequence();
    }

    private async Task RunStartSequence()
    {
        try
        {
            var context = CurrentPlayContext;
            if (context.Mode.IsParameterDebugMode)
            {
                Engine?.Scenes.LoadSceneAsync(CalibrationSceneName, LoadSceneMode.Additive);
                StateManager.Instance?.HideUI();
            }
            MatchScreenSize();
            if (GetComponent<GameplayArt>() is { } art)
                await art.LoadAsync(this);
            if (InstantiateManager.Instance is { } instantiate && mLevel != null)
                await instantiate.InitAsync(CurrentChartData!, mLevel);
            await FrameTask.Delay(StartWaitMilliseconds);
            JudgementLineControlsWithNotes = Array.FindAll(JudgementLineControls, static l => l.NoteControls.Length > 0);
            StateManager.IsStart = true;
            StateManager.IsPaused = false;
            StateManager.StartGameplay();
            GC.Collect();
        }
        catch (OperationCanceledException)
        {
            // the scene went away (or the game quit) before the play started
        }
        catch (Exception e)
        {
            // the play is never started
            EngineDebug.LogException(e);
            throw;
        }
    }

    /// <summary>Fits the play field to the chart ratio (or the screen's) and sets the overlay canvas's scaling.</summary>
    public void MatchScreenSize()
    {
        var device = Engine?.DeviceInfo;
        var width = device?.ScreenWidth ?? 1920;
        var height = device?.ScreenHeight ?? 1080;
        Fit(width, height, HasPlayContext ? CurrentPlayContext.LocalSettingsData.ChartRatio : -1f, GlobalSettings.CurrentSettings.NoteScale);
        if (overlayCanvasScaler != null)
            overlayCanvasScaler.ScreenMatchMode = OverlayMatchMode(ScreenWidthDelta);
        FitBackgrounds();
    }

    /// <summary>The statics of the play-field fit for a screen, a chart ratio (0 or less follows the screen) and the note-size setting.</summary>
    public static void Fit(int width, int height, float chartRatio, float noteScaleSetting)
    {
        ScreenSize = (width, height);
        var ratio = chartRatio > 0 ? chartRatio : (float)width / height;
        ScreenWidthDelta = ratio / SixteenByNine;
        ScreenWidthDeltaClamped = Math.Clamp(ScreenWidthDelta, 0f, 1f);
        NoteScale = noteScaleSetting * ScreenWidthDeltaClamped;
    }

    /// <summary>Narrower than 16:9 the overlay expands to fit; otherwise it matches width or height.</summary>
    public static ScreenMatchMode OverlayMatchMode(float screenWidthDelta) =>
        screenWidthDelta < 1f ? ScreenMatchMode.Expand : ScreenMatchMode.MatchWidthOrHeight;

    // the illustration covers the camera's view, keeping its aspect
    private void FitBackgrounds()
    {
        var camera = mCamera?.Camera;
        if (camera == null)
            return;
        var (w, h) = ScreenSize;
        var viewHeight = camera.OrthographicSize * 2f;
        var viewWidth = viewHeight * w / Math.Max(1, h);
        foreach (var background in mBackGround)
        {
            if (background == null)
                continue;
            var size = background.Sprite?.Size ?? background.PlaceholderSize;
            if (size.X <= 0 || size.Y <= 0)
                continue;
            var scale = MathF.Max(viewWidth / size.X, viewHeight / size.Y);
            background.Node.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    // after the frame's touch judgement and auto play: a touch is judged against the notes as the player
    // saw them, and the lines then show this frame's hits
    protected override void LateUpdate()
    {
        var lines = JudgementLineControls;
        for (var i = 0; i < lines.Length; i++)
            lines[i].OnUpdate();
        if (mTimeBar != null)
            mTimeBar.FillAmount = CurrentTime / MusicLength;
    }

    protected override void OnDestroy()
    {
        if (Instance != this && Instance != null)
            return;
        mMusicSource?.Stop();
        _currentPlayContext = null;
    }
}
