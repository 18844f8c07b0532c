/*
 * Drives the result screen from the GamePlayContext stored in the current navigation frame. Awake
 * resolves the services, fills the view and hooks up the buttons, in that order because the view
 * needs the context. Start then launches the illustration load, the local save and, for a level
 * with a remote id and a play token, the upload, and collects their tasks. An online play shows a
 * loading text for score and accuracy until the upload answers; ReloadViewOffline switches the
 * same view to the local numbers. GoBack and PlayLevel lead away from the screen.
 */
using System.Globalization;
using System.Numerics;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Configuration;
using Lumivex.Core.Models;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Utilities;
using Lumivex.GameUI.Activity.Common;
using Lumivex.GameUI.GamePrepare;
using Lumivex.Global;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.ResourceManagement.Memory;
using Lumivex.Utilities;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Ending;

/// <summary>
/// The result screen: shows the play's result, keeps it as the local best, uploads an online play,
/// lets the activities check it, and leads back or to another go at the level.
/// </summary>
public class EndingUIManager : Component
{
    public const string LoadingText = "LOADING";
    public const string GoodFormat = "{0} <color=#c0c0c0>(<b>E</b> {1} / <b>L</b> {2})</color>";
    public const string NewBestFormat = "<b>NEW BEST</b>  {0}  +{1}";
    public const string HighScoreFormat = "<b>HIGH SCORE</b>  {0}  -{1}";
    public const string ExpFormat = "+ {0} EXP";
    public const string UploadErrorTitle = "成绩上报错误";
    public const string UploadErrorDescription = "在将成绩上传至 Nexmora 时出现错误，请检查网络连接。\n是否尝试再次上传？";
    public const string TutorialConfigKey = "initialize/tutorial";
    public const string NoContextMessage = "the result screen needs a play context in the current navigation entry";
    public const float SixteenByNine = 1.7777778f;
    public const int MenuMusicRestartDelayMilliseconds = 1000;

    /// <summary>Builds the community records manager that answers the online best; tests swap it.</summary>
    public static Func<IReadOnlyDependencyResolver, IScoreRecordManager> OnlineRecordsFactory { get; set; } = DefaultOnlineRecords;

    public static IScoreRecordManager DefaultOnlineRecords(IReadOnlyDependencyResolver registry) => new NexmoraScoreRecordManager(registry, false);

    public Canvas? canvas;
    public UIText? songNameText, maxComboText, accuracyText, scoreText, newBestText, expDeltaText;
    public UIText? perfectText, goodText, badText, missText;
    public Node? autoPlayTips;
    public Button? playButton, returnButton;
    public RawImage? illustrationImage;
    public UIText? difficultyText;
    public Image? difficultyImage;
    /// <summary>
    /// Indexed by the numeric difficulty of the level, so a value above 5 would be out of range. A
    /// null slot leaves the placeholder badge in place.
    /// </summary>
    public Sprite?[] harderTextures = new Sprite?[6];
    public Image? rankingImage;
    /// <summary>
    /// Indexed by the numeric result level; EndingArt fills it in the order of its RankNames.
    /// </summary>
    public Sprite?[] rankings = new Sprite?[8];
    public Image? characterImage;
    public Image? allPerfectIndicator, fullComboIndicator;
    public Sprite? allPerfectActive, fullComboActive;
    public PerfController? perfController;

    /// <summary>
    /// Holds the screen's own handle on the illustration, from LoadIllustration until OnDestroy
    /// disposes it.
    /// </summary>
    private readonly DisposableCell<RefCountCell<Texture2D>> _illustration = new();
    private ICharacterManager? _characterManager;
    private IFrameManager? _frameManager;
    private ILog? _log;
    private INavigator? _navigator;
    private GamePlayContext? _playContext;
    private IScoreRecordManager? _scoreRecordManager;
    private ITextureManager? _textureManager;

    public GamePlayContext PlayContext => _playContext ?? throw new InvalidOperationException(NoContextMessage);

    /// <summary>The tasks started by <see cref="Start"/> and by later uploads, in order; tests await them.</summary>
    public List<Task> Tasks { get; } = new();

    protected override void Awake()
    {
        ConfigureDependencies();
        ConfigureView();
        ConfigureEventListeners();
    }

    protected override void OnDestroy() => _illustration.Dispose();

    private void ConfigureDependencies()
    {
        var registry = GameApplication.DependencyResolver;
        _textureManager = registry.GetImplementation<ITextureManager>();
        _characterManager = registry.GetImplementation<ICharacterManager>();
        _log = registry.GetImplementation<ILog>();
        _navigator = registry.GetImplementation<INavigator>();
        _frameManager = registry.GetImplementation<IFrameManager>();
        _scoreRecordManager = OnlineRecordsFactory(registry);
        // A missing frame, a missing entry and an entry of another type all end in the same
        // exception, so Awake stops here before the view is touched.
        _playContext = _navigator.CurrentFrame?.Metadata.GetImplementation(typeof(GamePlayContext)) as GamePlayContext
            ?? throw new InvalidOperationException(NoContextMessage);
    }

    /// <summary>
    /// Runs in Awake and again from ReloadViewOffline, so each step must bear repeating. Only score
    /// and accuracy depend on IsOnline; the counts come from the local record either way.
    /// </summary>
    private void ConfigureView()
    {
        var context = PlayContext;
        var record = context.Record;
        var level = context.Level!;
        songNameText?.SetOutsideText(context.Song?.Name);
        SetText(maxComboText, record.ToCombo(true).ToString(CultureInfo.InvariantCulture));
        SetText(accuracyText, context.IsOnline ? LoadingText : DisplayFormats.FormatAccuracy(record.ToAccuracy()));
        SetText(scoreText, context.IsOnline ? LoadingText : DisplayFormats.FormatScore(record.ToFixedScore()));
        SetText(perfectText, Decimal(record.Perfect));
        SetText(goodText, FormatGood(record));
        SetText(badText, Decimal(record.Bad));
        SetText(missText, Decimal(record.Miss));
        ApplyImages();
        if (difficultyText != null)
        {
            difficultyText.Value = DisplayFormats.FormatDifficultyLabel(level);
            // Gives the badge the label's text width as its minimum. The label's value must be set
            // first, as the measurement reads it.
            if (difficultyImage?.Node.GetComponent<LayoutElement>() is { } layout && difficultyText.Node.GetComponent<TextSizeGenerator>() is { } size)
                layout.MinWidth = size.GetTextWidth();
        }
        // Not awaited and not added to Tasks; the method catches load errors itself, and a late
        // picture simply appears when it is ready.
        _ = ShowCharacter();
        perfController?.UpdatePerfCurve(record.GetAccuracyDatas());
        autoPlayTips?.SetActive(false);
    }

    /// <summary>The rank, the combo marks and the difficulty badge; run again when the packaged art has arrived.</summary>
    public void ApplyImages()
    {
        var context = PlayContext;
        var record = context.Record;
        if (rankingImage != null && rankings[(int)record.ToResultLevel()] is { } rank)
        {
            rankingImage.Sprite = rank;
            rankingImage.Color = Color.White; // the scene shows a faint placeholder until the art is there
        }
        // An all-perfect play earns both marks, a full combo just its own. In other states nothing
        // is touched and the marks stay faint.
        switch (record.ToComboState())
        {
            case ComboState.AllPerfect:
                Earn(allPerfectIndicator, allPerfectActive);
                Earn(fullComboIndicator, fullComboActive);
                break;
            case ComboState.FullCombo:
                Earn(fullComboIndicator, fullComboActive);
                break;
        }
        if (difficultyImage != null && harderTextures[(int)context.Level!.Difficulty] is { } badge)
        {
            difficultyImage.Sprite = badge;
            difficultyImage.Color = Color.White;
        }
    }

    private static void Earn(Image? indicator, Sprite? active)
    {
        if (indicator == null)
            return;
        // The sprite may still be null before the art arrives; the white colour already shows the
        // placeholder at full strength, and a later ApplyImages supplies the picture.
        indicator.Sprite = active;
        indicator.Color = Color.White;
    }

    private async Task ShowCharacter()
    {
        if (characterImage == null || _characterManager == null)
            return;
        var uri = _characterManager.GetCurrentCharacter()?.sprite;
        var registry = GameApplication.DependencyResolver;
        // Without a character picture or a registered sprite loader the image stays transparent.
        if (string.IsNullOrEmpty(uri) || !registry.ContainsImplementation(typeof(IResourceLoader<Sprite>)))
            return;
        try
        {
            var sprite = await registry.GetImplementation<IResourceLoader<Sprite>>().LoadImmutable(uri);
            // The screen may have closed during the load, so the image is checked again after the
            // await.
            if (sprite != null && characterImage.IsAlive())
            {
                characterImage.Sprite = sprite;
                characterImage.Color = Color.White;
            }
        }
        catch (Exception e)
        {
            _log?.Warn("character picture", uri, "not loaded:", e.Message);
        }
    }

    private void ConfigureEventListeners()
    {
        returnButton?.OnClick.AddListener(GoBack);
        playButton?.OnClick.AddListener(PlayLevel);
    }

    /// <summary>
    /// The tasks are started without waiting for one another, and the activity check does not wait
    /// for them either.
    /// </summary>
    protected override void Start()
    {
        var context = PlayContext;
        var level = context.Level!;
        Run(LoadIllustration);
        Run(StoreLocalRecord);
        if (level.HasRemoteId() && context.PlayToken != null)
            Run(PushRecord);
        ActivityManager.CheckRecord(level, context.Record);
    }

    private void Run(Func<Task> work)
    {
        var bus = (IEventBus?)EventBus.Instance;
        // Work goes through the event bus when there is one and runs directly otherwise; the task
        // is recorded in both cases.
        Tasks.Add(bus != null ? bus.Run(work) : work());
    }

    public async Task LoadIllustration()
    {
        var handle = await _textureManager!.GetTexture(PlayContext.Song!.Illustration!, new ImageVariant(1920, 1080, true));
        try
        {
            if (illustrationImage != null)
            {
                illustrationImage.Texture = handle.GetValue();
                var device = Engine?.DeviceInfo;
                var scale = IllustrationScale(device?.ScreenWidth ?? 1920, device?.ScreenHeight ?? 1080);
                illustrationImage.Node.LocalScale = new Vector3(scale, scale, scale);
            }
            // The field keeps a clone because the local handle is disposed in the finally block,
            // whether or not the steps above succeed.
            _illustration.SetValue(handle.Clone());
        }
        finally
        {
            handle.Dispose();
        }
    }

    /// <summary>The scale at which a 16:9 picture covers a screen of this size.</summary>
    public static float IllustrationScale(int width, int height)
    {
        // Compares the screen's aspect ratio with 16:9 and returns a factor of at least 1. 1920 by
        // 1080 gives 1; 2560 by 1080 gives about 1.33; 1440 by 1080 gives r = 0.75 and so also 1 /
        // 0.75, about 1.33.
        var r = (float)width / height / SixteenByNine;
        return r > 1 ? r : 1 / r;
    }

    public async Task StoreLocalRecord()
    {
        var context = PlayContext;
        var local = GameApplication.DependencyResolver.GetImplementation<LocalScoreRecordManager>();
        // The old best must be read before this play is stored, or the play could be compared with
        // itself.
        var lastRecord = await local.GetBestScoreRecord(context.Level!, CancellationToken.None);
        await context.StoreLocalRecord(lastRecord);
        UpdateNewBestText(context.Record.ToFixedScore(), lastRecord);
    }

    public async Task PushRecord()
    {
        var context = PlayContext;
        try
        {
            _log!.Log("Upload record for", context.Song?.Name);
            // Fetched before the upload for the same reason: afterwards the online best may
            // already be this play.
            var lastRecord = await _scoreRecordManager!.GetBestScoreRecord(context.Level!, CancellationToken.None);
            var result = await context.PushOnlineRecord();
            _log.Log("Record uploaded");
            SetText(scoreText, DisplayFormats.FormatScore(result.Score));
            SetText(accuracyText, DisplayFormats.FormatAccuracy(result.Accuracy));
            UpdateNewBestText(result.Score, lastRecord);
            // Anything but an int, null included, counts as no gain, and the experience line is
            // then left alone.
            var exp = result.Next is int gained ? gained : 0;
            if (exp != 0)
                SetText(expDeltaText, string.Format(CultureInfo.InvariantCulture, ExpFormat, exp));
        }
        catch (HttpException e)
        {
            _log!.Exception(e);
            // Retrying goes through Run, so each new attempt adds another task to Tasks. The other
            // callback drops to the local numbers.
            Alerts.Confirm(canvas, UploadErrorTitle, () => Run(PushRecord), UploadErrorDescription, ReloadViewOffline);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // the fail screen shows the error; the view then shows the local numbers rather than "LOADING" for good
            ReloadViewOffline();
            // Rethrown so that the failure stays in the task and reaches whoever awaits it.
            throw;
        }
    }

    public void ReloadViewOffline()
    {
        // Must come before ConfigureView, which reads the flag to choose between the loading text
        // and the local numbers. The change stays in the play context.
        PlayContext.IsOnline = false;
        ConfigureView();
    }

    /// <summary>
    /// No earlier record counts as a best of 0, so a first score of 900000 reads as a new best over
    /// 0 with +900000.
    /// </summary>
    public void UpdateNewBestText(int score, ScoreRecordModel? lastRecord) => SetText(newBestText, FormatNewBest(score, lastRecord?.Score ?? 0));

    /// <summary>
    /// The number shown is the earlier best, followed by the distance to it: 950000 against 940000
    /// gives NEW BEST 940000 +10000, and 930000 gives HIGH SCORE 940000 -10000. An equal score is
    /// not a new best and ends in -0.
    /// </summary>
    public static string FormatNewBest(int score, int best) => best < score
        ? string.Format(CultureInfo.InvariantCulture, NewBestFormat, best, score - best)
        : string.Format(CultureInfo.InvariantCulture, HighScoreFormat, best, best - score);

    /// <summary>
    /// Twelve goods, five early and seven late, read as 12 (E 5 / L 7); the tags in the format need
    /// a text with rich text enabled.
    /// </summary>
    public static string FormatGood(ScoreRecord record) =>
        string.Format(CultureInfo.InvariantCulture, GoodFormat, record.Good, record.EarlyGood, record.LateGood);

    /// <summary>
    /// A click listener returns nothing to await, so exceptions are caught and logged here; no
    /// caller could observe them.
    /// </summary>
    public async void GoBack()
    {
        try
        {
            var configuration = GameApplication.DependencyResolver.GetImplementation<IConfiguration>();
            // With the key present the screen returns to the previous entry. Without it the key is
            // written first and the main menu replaces this frame, so the next call takes the
            // other branch.
            if (configuration.Has(TutorialConfigKey))
            {
                _navigator!.Return();
            }
            else
            {
                configuration.Write(TutorialConfigKey, 1);
                _navigator!.Replace(new NavigationFrame(NavigationSceneNames.MainMenuScene, false));
            }
            var music = BackGroundMusicManager.Instance;
            if (music == null)
                return;
            music.ResetMusicTiming();
            await FrameTask.Delay(MenuMusicRestartDelayMilliseconds);
            // The music manager may have been destroyed during the one-second delay, so it is
            // checked again before playing on.
            if (music.IsAlive())
                music.ContinueMusic(false);
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }

    /// <summary>
    /// Opens the prepare frame over this canvas with the same song, level, mode and preferences,
    /// marked as a retry; nothing navigates away here.
    /// </summary>
    public void PlayLevel()
    {
        var context = PlayContext;
        var property = new GamePrepareFrameProperty
        {
            Song = context.Song,
            Level = context.Level,
            Mode = context.Mode,
            PlayerPreference = context.Preference,
            Retry = true,
        };
        _frameManager!.Open("GamePrepare", canvas, property);
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetText(UIText? text, string value)
    {
        if (text != null)
            text.Value = value;
    }
}
