/*
 * Runs the main menu scene. Awake resolves the services, hooks the buttons and sets their first
 * state; Start then empties the score and list caches and starts the fetch of the last played
 * level. That fetch goes from the configured level id to the level, its song and its picture, and
 * only then turns the card on. The level and song fields feed the song detail, which gets the
 * fetch back as its refresh callback, so a deletion there can turn the card off again.
 * Personalisation is passed on to MainUIThemeManager and MainUIStateManager.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.SongDetail;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement.Memory;
using Lumivex.Screens.Shell;

namespace Lumivex.GameUI.MainUI;

/// <summary>
/// The main menu: its buttons lead to the other screens, the recent-play card opens the last played
/// level's song detail, the switch button opens the personalisation, the exit button signs out.
/// </summary>
public class MainUIManager : Component
{
    public const string RecentPlayCfgKey = "contents/recent_play";
    public const string SongDetailFrame = "SongDetail";
    public const string CorvaleActivityScene = "Scenes/CorvaleActivityScene";
    public const string TessmoorActivityScene = "Scenes/TessmoorActivityScene";
    public static readonly ImageVariant RecentIllustrationVariant = new(1280, 720, false);
    public const int SignOutMusicMilliseconds = 700;

    public Canvas? canvas;
    public Canvas? recentPlayCanvas;
    public MainUIThemeManager? mainUIThemeManager;
    public MainUIStateManager? stateManager;
    public Button? communityButton, settingsButton, friendsButton, noticeButton, singleModeButton, activityButton, recentPlayButton, exitButton, multiPlayButton;
    public RawImage? recentIllustrationImage;
    public Button? switchButton;
    public PointerClickHandler? switchCloseButton;

    /// <summary>
    /// Owns this component's own clone of the picture handle, separate from the one FetchRecentPlay
    /// disposes. Whether it holds a value also tells ForgetRecentPlay if the card was ever turned
    /// on.
    /// </summary>
    private readonly DisposableCell<RefCountCell<Texture2D>> _recentIllustration = new();
    private IAccountContext _accountContext = null!;
    private IFrameManager _frameManager = null!;
    private ILocalLevelManager _localLevelManager = null!;
    private ILocalSongManager _localSongManager = null!;
    private INavigator _navigator = null!;
    private ITextureManager _textureManager = null!;
    private IConfiguration _configuration = null!;
    private CachedNexmoraScoreRecordManager _cachedNexmoraScoreRecordManager = null!;
    private NexmoraSdkCacheWrapper _nexmoraSdkCacheWrapper = null!;
    private GlobalizationManager _globalizationManager = null!;
    /// <summary>
    /// Tint of the card without a picture. ConfigureView replaces the white default with the
    /// authored colour, and ForgetRecentPlay puts it back.
    /// </summary>
    private Color _emptyIllustrationColor = Color.White;
    /// <summary>
    /// Filled in two steps with an await between them, so a level can be present while its song is
    /// still missing; OpenRecentPlay therefore tests both.
    /// </summary>
    private LevelModel? _recentLevel;
    private SongModel? _recentSong;

    /// <summary>Whether the screen holds an illustration handle.</summary>
    public bool HoldsRecentIllustration => _recentIllustration.HasValue;

    public LevelModel? RecentLevel => _recentLevel;
    public SongModel? RecentSong => _recentSong;

    /// <summary>The last fetch of the recent play (tests await it).</summary>
    public Task? Fetching { get; private set; }

    /// <summary>
    /// Throws instead of returning null, so work handed over without a running bus fails at the
    /// caller.
    /// </summary>
    private static IEventBus Bus => EventBus.Instance ?? throw new InvalidOperationException("No UI task bus is running");

    /// <summary>
    /// Dependencies come first because ConfigureView already reads the tenant from the account
    /// context. The listeners touch the services only when a button is pressed.
    /// </summary>
    protected override void Awake()
    {
        ConfigureDependencies();
        ConfigureEventListeners();
        ConfigureView();
    }

    protected override void Start()
    {
        ClearCache();
        RunFetch();
    }

    /// <summary>
    /// Gives the picture back with the screen. A fetch still waiting at this point finds the
    /// component gone and does not fill the cell again.
    /// </summary>
    protected override void OnDestroy() => _recentIllustration.Dispose();

    private void ConfigureDependencies()
    {
        var resolver = GameApplication.DependencyResolver;
        _accountContext = resolver.GetImplementation<IAccountContext>();
        _navigator = resolver.GetImplementation<INavigator>();
        _textureManager = resolver.GetImplementation<ITextureManager>();
        _frameManager = resolver.GetImplementation<IFrameManager>();
        _configuration = resolver.GetImplementation<IConfiguration>();
        _localLevelManager = resolver.GetImplementation<ILocalLevelManager>();
        _localSongManager = resolver.GetImplementation<ILocalSongManager>();
        _cachedNexmoraScoreRecordManager = resolver.GetImplementation<CachedNexmoraScoreRecordManager>();
        _nexmoraSdkCacheWrapper = resolver.GetImplementation<NexmoraSdkCacheWrapper>();
        _globalizationManager = resolver.GetImplementation<GlobalizationManager>();
    }

    private void ConfigureEventListeners()
    {
        communityButton?.OnClick.AddListener(OpenCommunity);
        settingsButton?.OnClick.AddListener(OpenSettings);
        friendsButton?.OnClick.AddListener(OpenFriends);
        noticeButton?.OnClick.AddListener(OpenNotice);
        singleModeButton?.OnClick.AddListener(OpenSingleMode);
        activityButton?.OnClick.AddListener(OpenCorvale);
        multiPlayButton?.OnClick.AddListener(OpenMultiPlay);
        exitButton?.OnClick.AddListener(ExitConfirm);
        if (recentPlayButton != null)
        {
            // Off until FetchRecentPlay has a level, a song and a picture to show; before that a
            // press would have nothing to open.
            recentPlayButton.Interactable = false;
            recentPlayButton.OnClick.AddListener(OpenRecentPlay);
        }
        if (switchButton != null)
        {
            // Two listeners share one press: the first opens the panel through the state manager,
            // the second opens the list inside it and enables its kind buttons. The close button
            // below mirrors the pair. Both managers are looked up at the press, so a missing one
            // just skips its half.
            switchButton.OnClick.AddListener(OpenSwitchPanel);
            switchButton.OnClick.AddListener(() => mainUIThemeManager?.OpenSwitchList());
        }
        if (switchCloseButton != null)
        {
            switchCloseButton.onTrigger.AddListener(CloseSwitchPanel);
            switchCloseButton.onTrigger.AddListener(() => mainUIThemeManager?.CloseSwitchList());
        }
    }

    /// <summary>Community and activities need the community service; both read the same flag of the tenant.</summary>
    private void ConfigureView()
    {
        // Must be read before the fetch paints the image white, or the authored colour would be
        // lost; Awake runs ahead of Start, which keeps that order.
        if (recentIllustrationImage != null)
            _emptyIllustrationColor = recentIllustrationImage.Color;
        // Without a tenant the comparison is null == true, which is false, so both buttons go off.
        var community = _accountContext.Tenant?.Features.EnableCommunity == true;
        if (communityButton != null)
            communityButton.Interactable = community;
        if (activityButton != null)
            activityButton.Interactable = community;
    }

    /// <summary>Lists and scores are fetched afresh after every visit of the menu.</summary>
    public void ClearCache()
    {
        _cachedNexmoraScoreRecordManager.ClearCache();
        _nexmoraSdkCacheWrapper.ClearCache();
    }

    /// <summary>
    /// Also handed to the song detail as its refresh callback. The task is kept in Fetching and the
    /// same task goes to the bus, so whoever awaits the property follows the very run the bus has.
    /// </summary>
    private void RunFetch()
    {
        Fetching = FetchRecentPlay();
        Bus.Execute(Fetching, null);
    }

    public async Task FetchRecentPlay()
    {
        // Nothing was played yet: the card simply stays as Awake left it.
        if (!_configuration.Has(RecentPlayCfgKey))
            return;
        var levelId = _configuration.Read<int>(RecentPlayCfgKey);
        _recentLevel = await _localLevelManager.FirstOrDefaultAsync(l => l.Id == levelId);
        if (_recentLevel == null)
        {
            ForgetRecentPlay();
            return;
        }
        // Copied to a local so the query compares against a fixed id, even if the field changes
        // while the query is pending.
        var songId = _recentLevel.SongId;
        _recentSong = await _localSongManager.FirstOrDefaultAsync(s => s.Id == songId);
        if (_recentSong == null)
        {
            ForgetRecentPlay();
            return;
        }
        var handle = await _textureManager.GetTexture(_recentSong.Illustration ?? string.Empty, RecentIllustrationVariant);
        try
        {
            // The screen may have been destroyed during the awaits above. Returning from inside
            // the try still disposes the handle in the finally block.
            if (!EngineObject.Exists(this))
                return;
            if (recentIllustrationImage != null)
            {
                recentIllustrationImage.Texture = handle.GetValue();
                recentIllustrationImage.Color = Color.White;
            }
            // The cell needs its own clone because the local handle is disposed below; storing the
            // handle itself would leave the shown texture resting on a released one. The button is
            // enabled only after this, so an enabled card has a held picture.
            _recentIllustration.SetValue(handle.Clone());
            if (recentPlayButton != null)
                recentPlayButton.Interactable = true;
        }
        finally
        {
            handle.Dispose();
        }
    }

    /// <summary>
    /// The recent level or its song is gone (a deletion from the song detail opened by the card, then
    /// its refresh): the card goes off and gives its picture back instead of staying pressable.
    /// </summary>
    private void ForgetRecentPlay()
    {
        // Cleared before the guard, so OpenRecentPlay does nothing even when the visual part is
        // skipped.
        _recentLevel = null;
        _recentSong = null;
        // An empty cell means the card was not turned on, so there is no picture to take back and
        // the button is already off.
        if (!EngineObject.Exists(this) || !_recentIllustration.HasValue)
            return;
        _recentIllustration.SetValue(null);
        if (recentIllustrationImage != null)
        {
            recentIllustrationImage.Texture = null;
            recentIllustrationImage.Color = _emptyIllustrationColor;
        }
        if (recentPlayButton != null)
            recentPlayButton.Interactable = false;
    }

    /// <summary>
    /// Shared path of the scene buttons, with the shell's loader as the transition; SignOut opens
    /// its screen without one.
    /// </summary>
    private void OpenScene(string sceneName) => _navigator.Open(new NavigationFrame(sceneName, false), ShellScenes.OpenLoader);

    public void OpenCommunity() => OpenScene(NavigationSceneNames.CommunityScene);

    public void OpenSettings() => OpenScene(NavigationSceneNames.SettingsScene);

    public void OpenSingleMode() => OpenScene(NavigationSceneNames.LibraryScene);

    /// <summary>
    /// The clip change is started and not awaited, so the scene does not wait for the music.
    /// Without a music manager only the scene opens.
    /// </summary>
    public void OpenCorvale()
    {
        OpenScene(CorvaleActivityScene);
        if (BackGroundMusicManager.Instance is { } music)
            _ = music.ChangeEventClip();
    }

    public void OpenTessmoor()
    {
        OpenScene(TessmoorActivityScene);
        BackGroundMusicManager.Instance?.EnableFx(2);
    }

    public void OpenFriends() => ShowStayTuned();

    public void OpenNotice() => ShowStayTuned();

    public void OpenMultiPlay() => ShowStayTuned();

    /// <summary>
    /// One answer for friends, notice and multiplayer, which open no screen here.
    /// </summary>
    private void ShowStayTuned() =>
        Alerts.Alert(canvas, _globalizationManager.GetText("main.staytuned_title"), null, _globalizationManager.GetText("main.staytuned_description"));

    public void OpenRecentPlay()
    {
        if (_recentSong == null || _recentLevel == null)
            return;
        // The list holds just the last played level, not the song's other levels. Refresh runs the
        // whole fetch again, which is how a deletion made in the detail reaches the card.
        var property = new SongDetailFrameProperty
        {
            Song = _recentSong,
            Levels = new List<LevelModel> { _recentLevel },
            PlayAudioPreview = true,
            Refresh = RunFetch,
            UsingCanvasName = null,
        };
        _frameManager.Open(SongDetailFrame, recentPlayCanvas, property);
    }

    /// <summary>
    /// SignOut is passed as a method, not as a started task, so nothing happens until the player
    /// confirms.
    /// </summary>
    public void ExitConfirm() =>
        Alerts.Confirm(canvas, _globalizationManager.GetText("main.logout_hint_title"), () => Bus.Execute(SignOut, null),
            _globalizationManager.GetText("main.logout_hint_description"), null);

    /// <summary>Back to the entry screen with an empty stack (the entry screen roots itself), then signs out.</summary>
    public async Task SignOut()
    {
        _navigator.Open(new NavigationFrame(NavigationSceneNames.EntryScene, false));
        _navigator.Clear();
        await _accountContext.SignOut(CancellationToken.None);
        // Taken once, so the pause and the later reset act on the same manager. An exception from
        // the account sign-out skips these steps.
        var music = BackGroundMusicManager.Instance;
        music?.PauseMusic();
        // The timing is reset 700 ms after the pause, not together with it.
        await FrameTask.Delay(SignOutMusicMilliseconds);
        music?.ResetMusicTiming();
    }

    public void OpenSwitchPanel() => stateManager?.SwitchAnimator.SetState(SwitchState.Open);

    public void CloseSwitchPanel() => stateManager?.SwitchAnimator.SetState(SwitchState.Close);
}
