/*
 * Runs the entry screen from the start-up gates to the hand-off into the next scene. Awake
 * resolves the services and either loads the gate scene RouteFor names, after which Start does
 * nothing, or wires the buttons. Clicks set the state manager's panel or start tasks on the UI
 * event bus: a title tap runs the anti-addiction check, whose success event opens the operations
 * or confirmation panel. LoginWithRefreshToken then signs in, fills missing library files and
 * leaves through InitializeCheck. Switching between online and offline replaces the account
 * context and the CrossPlatformHelper together.
 */
using System.Globalization;
using Lumivex.Background.LevelDownloader;
using Lumivex.Core.Account;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Platforms;
using Lumivex.Core.Sdks;
using Lumivex.Core.Sdks.GameStore;
using Lumivex.Core.Sdks.AntiAddiction;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Core.Utils;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Global;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.GameUI.GamePrepare;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Models;
using Lumivex.Models.Managers;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.Screens.Shell.Initialize;
using Lumivex.Screens.Shell.LanguageSet;
using Lumivex.Utilities;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Screens.Shell.Entry;

/// <summary>
/// The entry screen: routes a fresh installation through the start-up gates, shows the terms, the
/// title and the sign-in choices, and leaves for the main menu (or, on the first run, for the
/// calibration play and the settings).
/// </summary>
public class EntryUIManager : Component
{
    /// <summary>
    /// Holds the user name and email of an unfinished sign-up: RequestActivate writes it,
    /// OpenSignUpFragment reads it, and SignUp and OpenTitleFragment overwrite it with null.
    /// </summary>
    public const string SignUpFormConfigKey = "entry/sign_up_form";
    /// <summary>
    /// Start tests just the presence of this key, not its value; as long as it is missing, the
    /// terms open on each start of the screen.
    /// </summary>
    public const string PrivacyAgreedConfigKey = "contents/eula_agreed";
    public const string UserIdConfigKey = "contents/UserId";
    /// <summary>
    /// Its presence marks the first run as done and makes InitializeCheck go straight to the main
    /// menu.
    /// </summary>
    public const string InitializeSetupConfigKey = "initialize/setup";
    public const string GamePrepareFrame = BuiltinPlays.GamePrepareFrame;
    public const string EulaFrame = "Eula";
    public const string CommunityUnconfiguredKey = "entry.community_unconfigured";

    /// <summary>The user agreement page (a setting of the build).</summary>
    public string? AgreementUrl => _buildSettings.AgreementUrl;

    // Screen
    public Canvas? canvas;
    /// <summary>
    /// The controls are assigned from outside and have to be in place before Awake wires them. A
    /// null one is skipped, so a scene may leave some out.
    /// </summary>
    public Button? titleStartButton;
    public Button? operationsSignInButton;
    public Button? operationsSignUpButton;

    // Corner
    public Image? leftCorner;
    public Image? leftCover;
    public Image? rightCorner;
    public Image? rightCover;
    public Node? cnHint;

    // Sign In
    public Button? signInBackButton;
    public Button? signInConfirmButton;
    public InputField? signInUsernameInput;
    public InputField? signInPasswordInput;
    /// <summary>
    /// Each button in the list gets the same action: switch to offline, then sign in.
    /// </summary>
    public List<Button> offlineLoginButtons = new();
    public Button? nexmoraSignInButton;
    public Button? signInWithTapTapButton;
    public Button? signInWithAppleButton;
    public List<Button> agreementButtons = new();

    // Sign Up
    public Button? signUpConfirmButton;
    public Button? signUpBackButton;
    public Button? signUpSendVerifyCodeButton;
    public InputField? signUpEmailInput;
    public InputField? signUpUsernameInput;
    public InputField? signUpPasswordInput;
    public InputField? signUpVerifyCodeInput;

    // Confirm
    public Button? confirmSignOutButton;
    public Button? confirmAccountButton;
    public UIText? confirmUsernameText;
    public UIText? confirmRksText;
    public ImageControl? confirmAvatarImage;
    public EntryUIStateManager? stateManager;
    public AudioSource? loginAudio;
    public string? loginAudioUri;

    private ILocalLevelManager _localLevelManager = null!;
    private ILocalSongManager _localSongManager = null!;
    /// <summary>
    /// Stays null until ConfigureManagers meets a tenant with the community feature, and is not
    /// reset afterwards. A value here therefore does not prove the community is in use now, which
    /// is why FetchBuiltinModels tests the feature flag again.
    /// </summary>
    private IRemoteLevelManager? _remoteLevelManager;
    private IRemoteSongManager? _remoteSongManager;
    /// <summary>
    /// Not fixed for the life of the screen: a switch between online and offline replaces it, so
    /// code should read the field at the time of use and not keep a copy.
    /// </summary>
    private IAccountContext _accountContext = null!;
    private IConfiguration _configuration = null!;
    private IFrameManager _frameManager = null!;
    private INavigator _navigator = null!;
    /// <summary>
    /// Resolved in Start and not in Awake, so it is null when a gate took over.
    /// </summary>
    private IGameThemeManager? _gameThemeManager;
    private GlobalizationManager _globalizationManager = null!;
    private CrossPlatformHelper _crossPlatformHelper = null!;
    /// <summary>
    /// The empty settings stand in until Awake runs, so that AgreementUrl can be read without a
    /// null check.
    /// </summary>
    private BuildSettings _buildSettings = BuildSettings.Empty;

    /// <summary>
    /// Raised once the hand-off has been started, not when it has finished; HandOff holds the task
    /// to wait for.
    /// </summary>
    public event Action<UserModel>? OnEnterMenuSuccess;
    /// <summary>
    /// This event and the next are raised by OnPanelChanged, which is attached in Start, so a panel
    /// change before that goes unreported.
    /// </summary>
    public event Action? OnSwitchToConfirm;
    public event Action? OnSwitchToOperations;

    /// <summary>Where the routing sent the player: a gate scene's name, or null when this screen stayed.</summary>
    public string? RoutedTo { get; private set; }

    /// <summary>The first-run hand-off started by the last confirmed sign-in (tests await it).</summary>
    public Task? HandOff { get; private set; }

    /// <summary>
    /// The online and offline switches need the concrete registry; the cast fails if the
    /// application uses another resolver type.
    /// </summary>
    private static DependencyResolver Registry => (DependencyResolver)GameApplication.DependencyResolver;

    private PanelState State => stateManager!.Panel.GetState<PanelState>();

    /// <summary>
    /// Without a state manager this does nothing, so the sign-in tasks can run with no panels
    /// present.
    /// </summary>
    private void SetPanel(PanelState state) => stateManager?.Panel.SetState(state);

    /// <summary>The gate a configuration sends a start to, or null when every gate has been passed.</summary>
    public static string? RouteFor(IConfiguration configuration)
    {
        // The gates are tested in a fixed order and the first one not passed wins. With no keys at
        // all the language comes first; with only the language key the migration comes next, then
        // the audio set-up.
        if (!configuration.Has(LanguageSetUIManager.InitializedLanguageConfigKey))
            return LanguageSetTemplate.SceneName;
        // Both migration keys are required: a configuration with one of them still goes to the
        // migration scene.
        if (!configuration.Has(Migrations.MigrateCacheToFileStorageKey) || !configuration.Has(Migrations.MigrateUpdateImportedLevel1))
            return NavigationSceneNames.MigrateScene;
        if (!configuration.Has(InitializeUIManager.InitializedAudioConfigKey))
            return InitializeSceneTemplate.SceneName;
        return null;
    }

    protected override void Awake()
    {
        var resolver = GameApplication.DependencyResolver;
        _accountContext = resolver.GetImplementation<IAccountContext>();
        _navigator = resolver.GetImplementation<INavigator>();
        _configuration = resolver.GetImplementation<IConfiguration>();
        _frameManager = resolver.GetImplementation<IFrameManager>();
        _globalizationManager = resolver.GetImplementation<GlobalizationManager>();
        _localLevelManager = resolver.GetImplementation<ILocalLevelManager>();
        _localSongManager = resolver.GetImplementation<ILocalSongManager>();
        _buildSettings = resolver.GetBuildSettings();
        _crossPlatformHelper = new CrossPlatformHelper(this, resolver);

        // Needs the configuration resolved above, and decides before any control is wired.
        RoutedTo = RouteFor(_configuration);
        if (RoutedTo != null)
        {
            // gates load directly, outside the navigator and without a transition
            Engine!.Scenes.LoadSceneAsync(RoutedTo);
            // Leaves the buttons unwired and the navigator without an entry for this screen; Start
            // sees RoutedTo and stops as well.
            return;
        }
        WireControls();
        // Reads the build settings and the button colours, so it has to run after _buildSettings
        // was assigned.
        HighlightOffline();
        // a sign-out elsewhere loads this screen through the navigator, whose entry is already on top
        if (_navigator.CurrentFrame?.SceneName != NavigationSceneNames.EntryScene)
            _navigator.Open(new NavigationFrame(NavigationSceneNames.EntryScene, false), null);
    }

    protected override void Start()
    {
        if (RoutedTo != null)
            return;
        var resolver = GameApplication.DependencyResolver;
        _gameThemeManager = resolver.GetImplementation<IGameThemeManager>();
        // Needs the theme manager from the line above; with a null one the background would be
        // left as built.
        SwitchBackground();
        // Paired with the removal in OnDestroy.
        if (stateManager != null)
            stateManager.Panel.OnStateChanged += OnPanelChanged;
        if (!_configuration.Has(PrivacyAgreedConfigKey))
            _frameManager.Open(EulaFrame, canvas);
        TintCorners();
        cnHint?.SetActive(GlobalSettings.CurrentSettings.CurrentLanguage == DisplayLanguage.SimplifiedChinese);
        // Not awaited, so the screen is usable while the sound loads; the method catches its own
        // failures, so none is lost in the dropped task.
        _ = LoadLoginAudio();
    }

    /// <summary>
    /// The panel reports its states as integers, hence the casts. Just the operations and the
    /// confirmation have an event; other states pass silently.
    /// </summary>
    private void OnPanelChanged(int previous, int current)
    {
        if (current == (int)PanelState.Operations)
            OnSwitchToOperations?.Invoke();
        else if (current == (int)PanelState.Confirm)
            OnSwitchToConfirm?.Invoke();
    }

    private void SwitchBackground()
    {
        // A theme that cannot be read costs the matching background and a log line, but must not
        // stop Start, which still has the terms to open.
        try
        {
            // The manager holds no reference to the background, so it searches all root nodes,
            // inactive ones included, and takes the first match.
            var background = Engine!.Scenes.AllRootNodes().SelectMany(n => n.GetComponentsInChildren<ThemeBackground>(true)).FirstOrDefault();
            if (background != null && _gameThemeManager != null)
                background.ChangeTheme(_gameThemeManager.GetCurrentBackgroundScene());
        }
        catch (Exception e)
        {
            EngineDebug.LogWarning("The menu background was not switched: " + e.Message);
        }
    }

    private void TintCorners()
    {
        if (_gameThemeManager == null)
            return;
        ThemeColor theme;
        // On failure the corners keep the colour they were built with.
        try
        {
            theme = _gameThemeManager.GetCurrentTheme().themeColor;
        }
        catch (Exception e)
        {
            EngineDebug.LogWarning("No theme colour for the corners: " + e.Message);
            return;
        }
        // Copies the theme's channels one by one, because ThemeColor and the colour of an image
        // are different types.
        var colour = new Color(theme.r, theme.g, theme.b, theme.a);
        foreach (var corner in new[] { leftCorner, rightCorner })
            if (corner != null)
                corner.Color = colour;
        // The covers take the same hue, but their alpha is replaced and not multiplied: a theme
        // alpha of 1 or of 0.8 gives 0.5 either way.
        foreach (var cover in new[] { leftCover, rightCover })
            if (cover != null)
                cover.Color = colour with { A = 0.5f };
    }

    /// <summary>
    /// Called once from Awake, since a second call would add each listener again. Asynchronous
    /// actions go through the event bus; plain panel changes run directly in the click.
    /// </summary>
    private void WireControls()
    {
        // The lambda reads _crossPlatformHelper when clicked, so it reaches the current helper
        // even after RebuildCompanion replaced it.
        titleStartButton?.OnClick.AddListener(() => _crossPlatformHelper.OpenAntiAddictionAction());
        operationsSignInButton?.OnClick.AddListener(() => WithCommunity(() => SetPanel(PanelState.SignIn)));
        nexmoraSignInButton?.OnClick.AddListener(() => WithCommunity(() => SetPanel(PanelState.SignIn)));
        operationsSignUpButton?.OnClick.AddListener(() => WithCommunity(OpenSignUpFragment));
        signInConfirmButton?.OnClick.AddListener(() => Bus.Execute(LoginWithUsernameAndPassword, null));
        signInWithTapTapButton?.OnClick.AddListener(() => Bus.Execute(LoginWithTapTap, null));
        // Looks for a user again, so going back can lead to the confirmation and not to the
        // operations panel.
        signInBackButton?.OnClick.AddListener(() => Bus.Execute(OpenOperationsFragmentAction, null));
        // Signs nobody in: the button shows the notice that the feature is still to come.
        signInWithAppleButton?.OnClick.AddListener(ShowStayTuned);
        signUpBackButton?.OnClick.AddListener(OpenTitleFragment);
        signUpConfirmButton?.OnClick.AddListener(() => Bus.Execute(SignUp, null));
        signUpSendVerifyCodeButton?.OnClick.AddListener(() => Bus.Execute(RequestActivate, null));
        confirmSignOutButton?.OnClick.AddListener(() => Bus.Execute(SignOut, null));
        confirmAccountButton?.OnClick.AddListener(() => Bus.Execute(LoginWithRefreshToken, null));
        foreach (var button in agreementButtons)
            button.OnClick.AddListener(OpenAgreement);
        foreach (var button in offlineLoginButtons)
            button.OnClick.AddListener(() =>
            {
                // Has to come before the sign-in: it replaces _accountContext, and
                // LoginWithRefreshToken uses whatever context the field holds when it runs.
                SwitchToOffline();
                Bus.Execute(LoginWithRefreshToken, null);
            });
        _crossPlatformHelper.ConfigureEventListener();
    }

    /// <summary>
    /// Fails loudly when no bus runs, because the click's task could not be started.
    /// InitializeCheck reads EventBus.Instance directly instead, since there a missing bus is
    /// acceptable.
    /// </summary>
    private static IEventBus Bus => EventBus.Instance ?? throw new InvalidOperationException("No UI task bus is running");

    /// <summary>A community choice: taken when the build has the service settings, else the player is told why not.</summary>
    private void WithCommunity(Action choice)
    {
        if (_buildSettings.HasCommunity)
        {
            choice();
            return;
        }
        Alerts.Alert(canvas, _globalizationManager.GetText("entry.sign_in"), null, _globalizationManager.GetText(CommunityUnconfiguredKey));
    }

    /// <summary>Without the community the offline choice is the one to take, so it takes the sign-in's highlight.</summary>
    private void HighlightOffline()
    {
        // Leaves the colours alone when the community is available, and when the sign-in button or
        // its image is missing.
        if (_buildSettings.HasCommunity || operationsSignInButton?.TargetGraphic is not Image signIn)
            return;
        var parent = operationsSignInButton.Node.Parent;
        // The list also holds the offline button of the sign-in panel; comparing parents picks the
        // one next to the sign-in button. The colours are then swapped, so exactly one of the two
        // stays highlighted.
        if (offlineLoginButtons.Find(b => b.Node.Parent == parent)?.TargetGraphic is not Image offline)
            return;
        (signIn.Color, offline.Color) = (offline.Color, signIn.Color);
    }

    public void OpenAgreement() => DesktopShell.OpenUrl(AgreementUrl);

    private void ShowStayTuned() =>
        Alerts.Alert(canvas, _globalizationManager.GetText("main.staytuned_title"), null, _globalizationManager.GetText("main.staytuned_description"));

    public void SwitchToOnline()
    {
        // The registry has to change first, because RebuildCompanion resolves the account context
        // from it.
        Lumivex.Utilities.Extension.SwitchToOnline(Registry);
        RebuildCompanion();
    }

    public void SwitchToOffline()
    {
        Lumivex.Utilities.Extension.SwitchToOffline(Registry);
        RebuildCompanion();
    }

    /// <summary>
    /// Renews just the two objects that hold an account context; the level and song managers are
    /// renewed by ConfigureManagers. The anti-addiction listener need not be attached again, as it
    /// captured this manager and not the old helper.
    /// </summary>
    private void RebuildCompanion()
    {
        _accountContext = GameApplication.DependencyResolver.GetImplementation<IAccountContext>();
        _crossPlatformHelper = new CrossPlatformHelper(this, GameApplication.DependencyResolver);
    }

    /// <summary>
    /// Resolves again what Awake resolved, because a switch between online and offline may have
    /// changed the registrations since.
    /// </summary>
    public void ConfigureManagers()
    {
        var resolver = GameApplication.DependencyResolver;
        _accountContext = resolver.GetImplementation<IAccountContext>();
        _localLevelManager = resolver.GetImplementation<ILocalLevelManager>();
        _localSongManager = resolver.GetImplementation<ILocalSongManager>();
        // The comparison with true also covers a missing tenant, which counts as no community.
        if (_accountContext.Tenant?.Features.EnableCommunity == true)
        {
            _remoteLevelManager = _accountContext.LevelManager;
            _remoteSongManager = _accountContext.SongManager;
        }
    }

    /// <summary>
    /// Asks the account context for its user without signing in. If there is one, it fills the
    /// confirmation card and returns the user; with null the card keeps its old content, and
    /// callers choose the panel by the result.
    /// </summary>
    public async Task<UserModel?> TryResumeLogin()
    {
        var user = await _accountContext.GetUser(CancellationToken.None);
        if (user == null)
            return null;
        if (confirmUsernameText != null)
            confirmUsernameText.Value = user.Username ?? string.Empty;
        // Three decimals with a point in any language: 12.5 is shown as 12.500.
        if (confirmRksText != null)
            confirmRksText.Value = user.Rks.ToString("F3", CultureInfo.InvariantCulture);
        if (confirmAvatarImage != null)
        {
            confirmAvatarImage.ImageUri = UserBar.AvatarUri(user.Id, user.Avatar);
            // Not awaited, so the panel can open before the picture has arrived.
            _ = confirmAvatarImage.NotifyUpdate();
        }
        return user;
    }

    /// <summary>
    /// Shared end of the sign-in paths, and the answer to a passed anti-addiction check: a known
    /// user gets the confirmation, anyone else the operations panel.
    /// </summary>
    public async Task OpenOperationsFragmentAction()
    {
        var user = await TryResumeLogin();
        SetPanel(user != null ? PanelState.Confirm : PanelState.Operations);
    }

    public async Task LoginWithUsernameAndPassword()
    {
        var username = signInUsernameInput?.Text ?? string.Empty;
        var password = signInPasswordInput?.Text ?? string.Empty;
        try
        {
            // Comes first so that the SignIn below runs on the online account context, also when
            // the player had chosen offline before.
            SwitchToOnline();
            // Thrown inside the try on purpose: with an empty user name the finally block still
            // clears a password that was typed.
            if (username.Length == 0 || password.Length == 0)
                throw new DisplayableException("Lumivex.EmptyUsernameOrPassword");
            if (!_buildSettings.HasCommunity)
                throw new DisplayableException(_globalizationManager.GetText(CommunityUnconfiguredKey));
            await _accountContext.SignIn("nexmora", new NexmoraSignInParameters(username, password), CancellationToken.None);
        }
        finally
        {
            // the password lives in the field only until the attempt is over
            signInPasswordInput?.SetTextWithoutNotify(string.Empty);
        }
        // Reached only when the sign-in succeeded; a failure leaves through the exception and
        // keeps the sign-in panel open.
        await OpenOperationsFragmentAction();
    }

    public async Task LoginWithTapTap()
    {
        SwitchToOnline();
        // SwitchToOnline has just replaced the helper, so this call uses one built on the online
        // context.
        await _crossPlatformHelper.LoginWithTapTap();
    }

    public async Task SignOut()
    {
        await _accountContext.SignOut(CancellationToken.None);
        // Runs after the sign-out completed; if that throws, the confirmation panel stays.
        SetPanel(PanelState.Operations);
    }

    public void OpenSignUpFragment()
    {
        // The panel opens whether or not a form was kept; the rest only fills it in.
        SetPanel(PanelState.SignUp);
        if (!_configuration.Has(SignUpFormConfigKey))
            return;
        var form = _configuration.Read<SignUpForm>(SignUpFormConfigKey);
        // A null form leaves both fields as they are; null is also what gets written to discard
        // one.
        if (form == null)
            return;
        // Just the email and the user name come back, because the password and the verification
        // code are not part of the stored form.
        signUpEmailInput?.SetTextWithoutNotify(form.Email ?? string.Empty);
        signUpUsernameInput?.SetTextWithoutNotify(form.Username ?? string.Empty);
    }

    public void OpenTitleFragment()
    {
        SetPanel(PanelState.Title);
        // Going back to the title gives the sign-up up, so the next visit does not bring back the
        // old entries.
        _configuration.Write<SignUpForm>(SignUpFormConfigKey, null);
    }

    /// <summary>Keeps the form for the next visit and, when the community is reachable, asks it to mail a verification code.</summary>
    public async Task RequestActivate()
    {
        var username = signUpUsernameInput?.Text ?? string.Empty;
        var email = signUpEmailInput?.Text ?? string.Empty;
        if (username.Length == 0 || email.Length == 0)
            throw new Exception("有字段未输入");
        // Stored before the request goes out, so a failed request does not cost the player the
        // typed entries.
        _configuration.Write(SignUpFormConfigKey, new SignUpForm { Username = username, Email = email });
        if (_buildSettings.HasCommunity)
            await GameApplication.DependencyResolver.GetImplementation<INexmoraSdk>().RequestVerifyCode(username, email, CancellationToken.None);
    }

    /// <summary>
    /// Creates the account at the community service; without one the player is told the feature is to
    /// come and the form stays as typed. An account is only reported once the service made it.
    /// </summary>
    public async Task SignUp()
    {
        var username = signUpUsernameInput?.Text ?? string.Empty;
        var password = signUpPasswordInput?.Text ?? string.Empty;
        var email = signUpEmailInput?.Text ?? string.Empty;
        var code = signUpVerifyCodeInput?.Text ?? string.Empty;
        // Tests length alone: a field holding a single space counts as filled in. It runs before
        // the community test, so an incomplete form is reported even without a community.
        if (username.Length == 0 || password.Length == 0 || email.Length == 0 || code.Length == 0)
            throw new DisplayableException("Lumivex.EmptyField");
        if (!_buildSettings.HasCommunity)
        {
            ShowStayTuned();
            return;
        }
        // The password is cleared whether or not the service accepts it; after a failure the other
        // fields stay filled for another try.
        try
        {
            await GameApplication.DependencyResolver.GetImplementation<INexmoraSdk>().SignUp(username, email, password, code, CancellationToken.None);
        }
        finally
        {
            signUpPasswordInput?.SetTextWithoutNotify(string.Empty);
        }
        // From here on the account exists: the kept form is dropped and the user name is carried
        // over to the sign-in panel. The player is not signed in by this and continues from the
        // title.
        _configuration.Write<SignUpForm>(SignUpFormConfigKey, null);
        signInUsernameInput?.SetTextWithoutNotify(username);
        SetPanel(PanelState.Title);
    }

    /// <summary>
    /// Used by the confirmation button and by the offline buttons, on whichever account context is
    /// current. The steps run in order: sign in, fill the library, report success, block input,
    /// pause, then leave.
    /// </summary>
    public async Task LoginWithRefreshToken()
    {
        try
        {
            // May be null; the success message then carries an empty name.
            var user = await _accountContext.GetUser(CancellationToken.None);
            await _accountContext.SignIn(CancellationToken.None);
            // Awaited before the screen is left, so the library rows are complete as far as the
            // service could fill them when the next scene opens.
            await FetchBuiltinModels();
            PlayLoginSound();
            NotificationBar.Show(new GlobalizationKey("entry.success", new List<string> { user?.Username ?? string.Empty }));
            var group = Node.GetComponent<CanvasGroup>();
            // Stops a second click during the pause from starting another sign-in. The dialog
            // layer ignores this group and stays usable for the prepare frame.
            if (group != null)
                group.Interactable = false;
            await FrameTask.Delay(1000);
            BackGroundMusicManager.Instance?.ContinueMusic(false);
            // Started but not awaited, so the event below can fire while it still runs. It catches
            // its own exceptions, so nothing is lost by that.
            HandOff = InitializeCheck();
            OnEnterMenuSuccess?.Invoke(user!);
        }
        catch (HttpException e)
        {
            // Handles HTTP failures, including one raised by FetchBuiltinModels after a successful
            // sign-in, and returns to the choices. Other exceptions pass on to the bus that runs
            // the task.
            NotificationBar.Show(new GlobalizationKey("entry.fail"));
            SetPanel(PanelState.Operations);
            EngineDebug.LogException(e);
        }
    }

    private void PlayLoginSound()
    {
        if (loginAudio == null)
            return;
        // the source is not tied to the scene, so the sound carries over into the next one
        loginAudio.Volume = GlobalSettings.CurrentSettings.MusicVolume;
        // The clip is null while loading is unfinished or after it failed; the sign-in then goes
        // on without a sound.
        if (loginAudio.Clip != null)
            loginAudio.Play();
    }

    private async Task LoadLoginAudio()
    {
        if (loginAudio == null || string.IsNullOrEmpty(loginAudioUri))
            return;
        try
        {
            loginAudio.Clip = await GameApplication.DependencyResolver.GetImplementation<IResourceLoader<AudioClip>>().LoadImmutable(loginAudioUri);
        }
        catch (Exception e)
        {
            EngineDebug.LogWarning("The sign-in sound could not be loaded: " + e.Message);
        }
    }

    /// <summary>
    /// Fills the missing files of library rows from the community: only rows with a remote id the
    /// service answers for, and only the fields that are empty; every other row is left as it is.
    /// </summary>
    public async Task FetchBuiltinModels()
    {
        // Comes first so that the queries and the tenant test below use the services of the
        // context that has just signed in.
        ConfigureManagers();
        // Runs before the queries, so the rows loaded below already carry what it changed and an
        // update does not write old values back.
        await StripStoredGrants();
        // Null and the empty string both count as missing. The results are read into lists before
        // the loops, which then update the same rows.
        var songs = await _localSongManager.WhereAsync(s => s.Illustration == null || s.Illustration == "" || s.Bgm == null || s.Bgm == "").ToListAsync();
        var levels = await _localLevelManager.WhereAsync(l => l.Chart == null || l.Chart == "").ToListAsync();
        if (_accountContext.Tenant?.Features.EnableCommunity != true || _remoteSongManager == null || _remoteLevelManager == null)
            return;
        foreach (var song in songs)
        {
            // Rows without a remote id have no counterpart to ask for, so they stay incomplete.
            if (string.IsNullOrEmpty(song.RemoteId))
                continue;
            var remote = await _remoteSongManager.WhereRemoteId(new[] { song.RemoteId }).FirstOrDefaultAsync();
            if (remote == null)
            {
                EngineDebug.LogWarning("The community does not know song " + song.RemoteId);
                continue;
            }
            // The single | makes both calls run. With || a song lacking both files would get its
            // illustration, and the background music would be skipped because the first call had
            // already returned true.
            var changed = Fill(song.Illustration, remote.Illustration, v => song.Illustration = v) | Fill(song.Bgm, remote.Bgm, v => song.Bgm = v);
            // One write covers both fields, and a song for which the service had nothing new is
            // not written at all.
            if (changed)
                await _localSongManager.UpdateAsync(song);
        }
        foreach (var level in levels)
        {
            if (string.IsNullOrEmpty(level.RemoteId))
                continue;
            var remote = await _remoteLevelManager.WhereRemoteId(new[] { level.RemoteId }).FirstOrDefaultAsync();
            if (remote == null)
            {
                EngineDebug.LogWarning("The community does not know level " + level.RemoteId);
                continue;
            }
            // A level has one field to fill, so its result decides directly whether the row is
            // saved.
            if (Fill(level.Chart, remote.Chart, v => level.Chart = v))
                await _localLevelManager.UpdateAsync(level);
        }
    }

    // rows of older builds keep download grants in the database; a failure here leaves them for the
    // next sign-in and does not stop this one
    private async Task StripStoredGrants()
    {
        var resolver = GameApplication.DependencyResolver;
        // Without a file storage manager there is nothing to pass to the clean-up, so it is
        // skipped and not treated as an error.
        if (!resolver.ContainsImplementation(typeof(IFileStorageManager)))
            return;
        try
        {
            await StoredAddressGrants.StripOnceAsync(_configuration, _localSongManager, _localLevelManager,
                resolver.GetImplementation<IFileStorageManager>(), resolver.GetImplementation<ILog>());
        }
        catch (Exception e)
        {
            EngineDebug.LogWarning("Stored addresses keep their download grants for now: " + e.Message);
        }
    }

    // kept without the query: it may carry a signed download grant, and a repair asks the service
    // for the current address again
    private static bool Fill(string? stored, string? remote, Action<string> set)
    {
        // A stored value wins over the remote one, and an empty remote value is not copied. The
        // return value tells the caller whether the row needs saving: stored "" with a remote
        // address gives true, a filled field gives false.
        if (!string.IsNullOrEmpty(stored) || string.IsNullOrEmpty(remote))
            return false;
        set(ServiceAddress.Identity(remote));
        return true;
    }

    /// <summary>
    /// After the sign-in: the main menu, or on the first run the calibration play with the settings
    /// named as the scene to return to. The stack is rewritten only once the play was prepared; when
    /// it cannot be, or the play does not start, the settings scene loads directly.
    /// </summary>
    public async Task InitializeCheck()
    {
        try
        {
            if (_configuration.Has(InitializeSetupConfigKey))
            {
                _navigator.Replace(new NavigationFrame(NavigationSceneNames.MainMenuScene, false), ShellScenes.ReplaceLoader);
                return;
            }
            // Shared by both outcomes below, so the first run leads to the settings whether the
            // calibration play can be prepared or not.
            var settings = new NavigationFrame(NavigationSceneNames.SettingsScene, false);
            try
            {
                // Everything that may fail while preparing happens before the frame is opened and
                // the navigation stack is touched.
                var property = await PrepareCalibration();
                var prepare = _frameManager.Open(GamePrepareFrame, canvas, property);
                // Done after the frame was opened: if opening throws, the stack is still unchanged
                // when the catch block replaces it.
                _navigator.Replace(settings, null);
                // the frame closes only when no play started (declined or failed): the settings come next all the same
                prepare.OnClosed += static _ => ShellScenes.LoadDirectly(NavigationSceneNames.SettingsScene);
            }
            catch (Exception e)
            {
                // The failure is logged and shown when a bus with a fail screen exists, and the
                // player still moves on: this Replace carries a loader that loads the settings
                // scene directly.
                EngineDebug.LogException(e);
                EventBus.Instance?.FailScreen?.Show(e);
                _navigator.Replace(settings, static (_, _, current) => ShellScenes.LoadDirectly(current!.SceneName));
            }
        }
        catch (Exception e)
        {
            // not a task of the bus: the log is where a failure of the hand-off goes
            EngineDebug.LogException(e);
        }
    }

    /// <summary>
    /// Uses the local managers that ConfigureManagers renewed during the sign-in, together with the
    /// player's current global offset.
    /// </summary>
    private Task<GamePrepareFrameProperty> PrepareCalibration() =>
        BuiltinPlays.CalibrationAsync(_localLevelManager, _localSongManager, GlobalSettings.CurrentSettings.GlobalOffset, isTutorial: true);

    protected override void OnDestroy()
    {
        // Also runs when a gate took over and Start never subscribed; removing a handler that was
        // not added has no effect.
        if (stateManager != null && stateManager.Panel != null)
            stateManager.Panel.OnStateChanged -= OnPanelChanged;
    }

    /// <summary>The sign-up form kept between visits.</summary>
    public sealed class SignUpForm
    {
        /// <summary>
        /// Both properties may be null, so OpenSignUpFragment puts an empty text in their place.
        /// </summary>
        public string? Username { get; set; }
        public string? Email { get; set; }
    }

    /// <summary>The entry screen's companion for the game store: its login and its anti-addiction check.</summary>
    public sealed class CrossPlatformHelper
    {
        /// <summary>
        /// Store error codes that LoginWithTapTap treats as a cancelled login: it logs them and
        /// ends quietly, while any other code is thrown on.
        /// </summary>
        public const int CancelledCode = 80002;
        public const int CancelledCode2 = 80081;

        private readonly EntryUIManager _manager;
        /// <summary>
        /// Read-only and taken at construction, so a helper stays bound to the context of that
        /// moment; after a switch the manager has to build a new one.
        /// </summary>
        private readonly IAccountContext _accountContext;
        private readonly IConfiguration _configuration;
        private readonly IAntiAddictionSdk _antiAddictionSdk;

        public CrossPlatformHelper(EntryUIManager manager, IReadOnlyDependencyResolver resolver)
        {
            _manager = manager;
            _accountContext = resolver.GetImplementation<IAccountContext>();
            _configuration = resolver.GetImplementation<IConfiguration>();
            _antiAddictionSdk = resolver.GetImplementation<IAntiAddictionSdk>();
        }

        public void OpenAntiAddictionAction()
        {
            // The factory runs when the configuration holds no id and supplies a new GUID as text.
            var userId = _configuration.ReadOrDefault<string>(UserIdConfigKey, static () =>
            {
                EngineDebug.Log("Create New UserId");
                return Guid.NewGuid().ToString();
            }, true)!;
            // Returns no result here; the way on is the success event that ConfigureEventListener
            // subscribes to.
            _antiAddictionSdk.ExecuteAntiAddiction(userId);
        }

        /// <summary>Only the newest entry screen answers the kit's may-enter report.</summary>
        public void ConfigureEventListener()
        {
            // The event is static and outlives a screen, so handlers of earlier screens are
            // removed first; otherwise one report would open the panel once per screen.
            AntiAddictionSdk.ClearEvent();
            // A local copy makes the handler capture the manager and not this helper, so it stays
            // valid when the helper is replaced.
            var manager = _manager;
            AntiAddictionSdk.OnEnterSuccess += () => Bus.Execute(manager.OpenOperationsFragmentAction, null);
        }

        public async Task LoginWithTapTap()
        {
            try
            {
                // A user who is already known goes to the confirmation without the store's login
                // being opened.
                var user = await _manager.TryResumeLogin();
                if (user != null)
                {
                    _manager.SetPanel(PanelState.Confirm);
                    return;
                }
                var store = GameApplication.DependencyResolver.GetImplementation<ITapTapSdk>();
                var storeUser = await store.Login(CancellationToken.None);
                // Each lookup may come up empty: without the provider entry both tokens stay null,
                // and the sign-in request is sent with null values.
                storeUser.AuthData.TryGetValue(GameStoreUser.AuthDataProvider, out var auth);
                string? accessToken = null, macKey = null;
                auth?.TryGetValue(GameStoreUser.AccessTokenKey, out accessToken);
                auth?.TryGetValue(GameStoreUser.MacKeyKey, out macKey);
                await _accountContext.SignIn("taptap", new OpenIddictSignInWithTapTapRequest { AccessToken = accessToken, MacKey = macKey }, CancellationToken.None);
                // Asks for the user again after the sign-in, which fills the card and opens the
                // confirmation if one is found.
                await _manager.OpenOperationsFragmentAction();
            }
            catch (GameStoreException e)
            {
                EngineDebug.Log(string.Format(CultureInfo.InvariantCulture, "encounter exception:{0} message:{1}", e.Code, e.Message));
                if (e.Code is CancelledCode or CancelledCode2)
                {
                    EngineDebug.Log("login cancel");
                    return;
                }
                // Rethrows with the original stack trace, so the bus that runs the task receives
                // the store's error.
                throw;
            }
        }
    }
}
