/*
 * Runs the settings screen on a working copy of the device settings. Start resolves the services,
 * fills the controls from a fresh copy and only then attaches the listeners, which write each
 * change into that copy. GoBack and GameDebug are the two ways by which this class stores the
 * copy, each after applying a changed audio buffer size; signing out drops it. Leaving for the
 * first time goes through a question about the tutorial instead of returning. Dialogs and frames
 * open over the screen's canvas, and slow work runs in tasks whose outcome decides where the
 * navigation stack leads.
 */
using System.Globalization;
using Lumivex.Core.Account;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Platforms;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Global;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.Screens.Shell.Entry;
using Lumivex.Screens.Shell.LanguageSet;
using Lumivex.Utilities;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Screens.Shell.Settings;

/// <summary>
/// The settings screen: edits a working copy of the device settings and stores it when the player
/// leaves. Frame rate and quality apply at once, the audio buffer on leaving.
/// </summary>
public class SettingsUIManager : Component, ILanguageSettingsScreen
{
    /// <summary>
    /// Once this key is present, leaving is an ordinary return; while it is missing, GoBack takes
    /// the first-run path. It is the entry screen's own constant, so both always mean the same key.
    /// </summary>
    public const string InitializeSetupConfigKey = EntryUIManager.InitializeSetupConfigKey;
    /// <summary>
    /// Written when the player reaches the main menu from here without playing the tutorial, either
    /// by declining it or because it did not start.
    /// </summary>
    public const string InitializeTutorialConfigKey = "initialize/tutorial";
    public const string OpenSourceFrame = "OpenSource";
    public const string EulaSettingsFrame = "Eula_Settings";
    public const string PreferenceListFrame = "PreferenceList";

    /// <summary>
    /// A toggle's position is the index into this array, and that index is stored in the settings
    /// next to the rate, so the order matters as well as the values.
    /// </summary>
    public static readonly int[] FrameRates = GlobalSettings.FrameRates;
    public static readonly int[] AudioBufferSizes = GlobalSettings.AudioBufferSizes;

    public Canvas? canvas;
    public SettingsUIStateManager? stateManager;
    public List<UIText> versionTexts = new();
    public Button? returnButton;
    public Button? resetButton;
    public Button? generalTabButton;
    public Button? playTabButton;
    public Button? audioTabButton;
    public Button? accountTabButton;
    public Button? aboutTabButton;
    public Button? inheritButton;
    /// <summary>Low, medium, high, ultra.</summary>
    public ToggleGroupEx? qualityGroup;
    /// <summary>60, 90, 120, 144, 240.</summary>
    public ToggleGroupEx? frameRateGroup;
    public UIText? frameRateText;
    public SettingSlider? globalOffsetSlider;
    public SettingSlider? noteScaleSlider;
    public SettingSlider? illustrationBrightnessSlider;
    public SettingSlider? musicVolumeSlider;
    public SettingSlider? hitSoundVolumeSlider;
    public Button? offsetModeButton;
    public Button? playPreferenceButton;
    /// <summary>64 … 2048.</summary>
    public ToggleGroupEx? audioBufferGroup;
    public ImageControl? characterImage;
    public Button? openSourceButton;
    public Button? acknowledgementButton;
    public Button? languageButton;
    public Button? termsButton;
    public Button? aboutButton;
    public Button? videoChannelButton;
    public Button? socialButton;
    public Button? chatServerButton;
    public Button? websiteButton;

    /// <summary>
    /// The whole object is replaced by ConfigureView(false) and by ResetSettings. Handlers
    /// therefore read this field at the moment they run; one that captured the instance would go on
    /// writing into a discarded copy.
    /// </summary>
    private GlobalSettings _unsavedSettings = new();
    private int _bufferInEffect;
    private IFrameManager _frameManager = null!;
    private INavigator _navigator = null!;
    private ICharacterManager? _characterManager;
    private IAccountContext? _accountContext;
    private GlobalizationManager _globalizationManager = null!;
    private IConfiguration _configuration = null!;
    private BuildSettings _buildSettings = BuildSettings.Empty;
    private bool _needInheritCheck;
    /// <summary>
    /// True from the press on calibration until the prepare frame closes or an exception ends the
    /// attempt.
    /// </summary>
    private bool _calibrating;
    private MultiClickHelper? _inheritCheckHelper;
    private NexmoraSdk? _nexmoraSdk;
    private ILocalLevelManager _localLevelManager = null!;
    private ILocalSongManager _localSongManager = null!;

    public GlobalSettings UnsavedSettings => _unsavedSettings;

    /// <summary>The first-run question's confirmation (tests answer it).</summary>
    public bool AskedTutorial { get; private set; }

    private static IReadOnlyDependencyResolver Registry => GameApplication.DependencyResolver;

    protected override void Start()
    {
        // The order matters: the view needs the resolved services for its texts, and the listeners
        // come last so that putting the first values into the controls cannot be taken for input
        // from the player.
        ConfigureDependencies();
        ConfigureView(false);
        ConfigureEventListeners();
        var background = EngineApiExtension.FindFirstObjectByTypeWithThrow<ThemeBackground>(true);
        background.ChangeTheme(Registry.GetImplementation<IGameThemeManager>().GetCurrentBackgroundScene());
    }

    private void ConfigureDependencies()
    {
        var resolver = Registry;
        _frameManager = resolver.GetImplementation<IFrameManager>();
        _navigator = resolver.GetImplementation<INavigator>();
        // The character service is optional, so its presence is checked before it is resolved.
        // Without it the account page simply keeps its picture empty.
        _characterManager = resolver.ContainsImplementation(typeof(ICharacterManager)) ? resolver.GetImplementation<ICharacterManager>() : null;
        _accountContext = resolver.GetImplementation<IAccountContext>();
        _globalizationManager = resolver.GetImplementation<GlobalizationManager>();
        _configuration = resolver.GetImplementation<IConfiguration>();
        _localLevelManager = resolver.GetImplementation<ILocalLevelManager>();
        _localSongManager = resolver.GetImplementation<ILocalSongManager>();
        _buildSettings = resolver.GetBuildSettings();
        InitializeInheritCheck();
    }

    /// <summary>Only a player signed in through the game store gets the transfer-code gesture.</summary>
    public void InitializeInheritCheck()
    {
        var resolver = Registry;
        // Only the concrete NexmoraSdk will do, since its store login is asked about next. With
        // another implementation, or none, the field is null, the comparison with true gives
        // false, and the gesture stays off.
        _nexmoraSdk = resolver.ContainsImplementation(typeof(INexmoraSdk)) ? resolver.GetImplementation<INexmoraSdk>() as NexmoraSdk : null;
        _needInheritCheck = _nexmoraSdk?.GetUseTapTap() == true;
        if (_needInheritCheck)
            _inheritCheckHelper = new MultiClickHelper();
    }

    /// <summary>Five taps, each at most a second after the one before, ask for the transfer code.</summary>
    public void ConfigureInheritChecker()
    {
        // Does nothing for players without a store login. Each call adds another success handler
        // and another click listener, so it should run once for a helper, as it does from
        // ConfigureEventListeners.
        if (!_needInheritCheck || _inheritCheckHelper == null)
            return;
        _inheritCheckHelper.TargetCount = 5;
        _inheritCheckHelper.MaxThresholdSeconds = 1;
        _inheritCheckHelper.OnSuccess += () => Bus.Execute(ShowInheritCode);
        inheritButton?.OnClick.AddListener(InheritCheck);
    }

    /// <summary>
    /// Passes the tap on; the helper does the counting and raises OnSuccess, which starts
    /// ShowInheritCode on the event bus.
    /// </summary>
    public void InheritCheck()
    {
        if (_needInheritCheck)
            _inheritCheckHelper?.NotifyClick();
    }

    private static IEventBus Bus => EventBus.Instance ?? throw new InvalidOperationException("No UI task bus is running");

    private async Task ShowInheritCode()
    {
        // The code is fetched before the dialog is shown, so a failed request raises its exception
        // and no dialog appears. Confirming the dialog signs the player out.
        var code = await GetInheritCodeAsync();
        Alerts.Confirm(canvas, _globalizationManager.GetText("settings.inherit_title", code),
            SignOutAndReturn, _globalizationManager.GetText("settings.inherit_description"), null);
    }

    /// <summary>The transfer code of the signed-in store account.</summary>
    public async Task<string?> GetInheritCodeAsync()
    {
        // Resolves the account again and does not use the field from Start, so the check sees the
        // account registered now.
        if (Registry.GetImplementation<IAccountContext>() is OfflineAccountContext)
            throw new InvalidOperationException("you are trying to access online features without login");
        var sdk = _nexmoraSdk ?? throw new InvalidOperationException("The community service is not configured");
        var answer = await sdk.Request.Send(sdk.Request.GetTapInheritCode(), CancellationToken.None);
        // Gives null when the answer or its data is missing; only the two checks above and the
        // request itself throw.
        return answer?.Data?.Code;
    }

    /// <summary>Signs out and starts again at the entry screen; the working copy is dropped unsaved.</summary>
    public void SignOutAndReturn()
    {
        var account = Registry.GetImplementation<IAccountContext>();
        // The sign-out is handed to the bus and not awaited, so the navigation below goes on
        // without its result.
        Bus.Execute(() => account.SignOut(CancellationToken.None));
        // The stack is emptied before the entry scene is opened, so there is no way back to the
        // settings of the account just left.
        _navigator.Clear();
        _navigator.Open(new NavigationFrame(NavigationSceneNames.EntryScene, false));
        var music = BackGroundMusicManager.Instance;
        if (music != null)
        {
            music.PauseMusicImmediately();
            music.ResetMusicTiming();
        }
    }

    /// <summary>Shows the working copy; unless <paramref name="reset"/>, the copy is first taken afresh from the current record.</summary>
    public void ConfigureView(bool reset)
    {
        if (!reset)
        {
            // A clone, so that edits stay out of the current record until SaveSettings is called.
            _unsavedSettings = GlobalSettings.CurrentSettings.Clone();
            // the buffer size the audio system runs with; a language change stores the copy before the player leaves
            _bufferInEffect = GlobalSettings.CurrentSettings.DSPBufferSize;
        }
        var copy = _unsavedSettings;
        SetSlider(musicVolumeSlider, copy.MusicVolume);
        SetSlider(hitSoundVolumeSlider, copy.HitSoundVolume);
        SetSlider(globalOffsetSlider, copy.GlobalOffset);
        SetSlider(noteScaleSlider, copy.NoteScale);
        SetSlider(illustrationBrightnessSlider, copy.IllustrationBrightness);

        // The picture is optional. Without a manager it is skipped, and an exception while looking
        // it up is only logged, so the rest of the view is still filled.
        if (characterImage != null && _characterManager != null)
        {
            try
            {
                characterImage.ImageUri = _characterManager.GetCurrentCharacter().sprite ?? string.Empty;
                _ = characterImage.NotifyUpdate();
            }
            catch (Exception e)
            {
                EngineDebug.LogWarning("No character picture: " + e.Message);
            }
        }

        if (accountTabButton != null)
        {
            // A missing account, a missing tenant and a tenant without the community feature all
            // come out as false, so the tab opens only on a clear yes.
            accountTabButton.Enabled = _accountContext?.Tenant?.Features.EnableCommunity == true;
            // a tab that does not open looks so
            if (accountTabButton.Node.GetComponent<CanvasGroup>() is { } look)
                look.Alpha = accountTabButton.Enabled ? 1f : 0.35f;
        }
        playPreferenceButton?.Node.SetActive(false);

        // The first two values are stored as toggle positions already; the buffer is stored as a
        // size and has to be converted.
        frameRateGroup?.SetSelection(copy.FrameRateSettingIndex);
        qualityGroup?.SetSelection(copy.Quality);
        audioBufferGroup?.SetSelection(AudioBufferIndex(copy.DSPBufferSize));

        var version = VersionCode.Compose(VersionWatermarkManager.ApplicationVersion, VersionCode.DeviceDescription(Engine?.DeviceInfo.DeviceModel));
        foreach (var text in versionTexts)
            text.Value = version;
        UpdateFrameRateText();
    }

    /// <summary>The audio-buffer toggle of a buffer size: floor(log2(size / 64)), the division on integers.</summary>
    public static int AudioBufferIndex(int bufferSize)
    {
        // The integer division drops the remainder: 64 gives 1 and index 0, 1024 gives 16 and
        // index 4, and a size between two steps such as 1500 gives 23 and also index 4.
        var ratio = bufferSize / 64;
        // A size below 64 divides to 0, which has no logarithm, so it is answered with -1 and
        // never reaches Log2.
        return ratio <= 0 ? -1 : (int)Math.Floor(Math.Log2(ratio));
    }

    private static void SetSlider(SettingSlider? slider, float value)
    {
        if (slider != null)
            slider.CurrentValue = value;
    }

    private void UpdateFrameRateText()
    {
        if (frameRateText == null || Engine == null)
            return;
        // This is the refresh rate of the display, not the chosen target. Rounding turns a rate
        // such as 59.94 into 60, and an exact half goes to the even number.
        var rate = Math.Round(Engine.Display.RefreshRate, MidpointRounding.ToEven);
        frameRateText.Value = _globalizationManager.GetText("settings.frame_rate_value", rate);
    }

    private void ConfigureEventListeners()
    {
        ConfigureInheritChecker();
        returnButton?.OnClick.AddListener(GoBack);
        resetButton?.OnClick.AddListener(ResetConfirm);
        Tab(generalTabButton, TabState.General, 2);
        Tab(playTabButton, TabState.Play, 2);
        Tab(audioTabButton, TabState.Audio, 2);
        Tab(accountTabButton, TabState.Account, 0);
        Tab(aboutTabButton, TabState.About, 1);
        playPreferenceButton?.OnClick.AddListener(() => _frameManager.Open(PreferenceListFrame, canvas));
        offsetModeButton?.OnClick.AddListener(() => _ = GameDebug());

        // Only noted in the copy. The audio system is reset once, in ApplyDSPBufferSize, however
        // often the player changes the choice before leaving.
        OnToggle(audioBufferGroup, i => _unsavedSettings.DSPBufferSize = AudioBufferSizes[i]);
        OnToggle(qualityGroup, SetQuality);
        OnToggle(frameRateGroup, i => SetFrameRate(FrameRates[i], i));

        Slide(musicVolumeSlider, v =>
        {
            _unsavedSettings.MusicVolume = v;
            // Passed to the music manager as well, so the player hears the new volume while
            // sliding; the four sliders below only write to the copy.
            BackGroundMusicManager.Instance?.SetVolume(v);
        });
        Slide(hitSoundVolumeSlider, v => _unsavedSettings.HitSoundVolume = v);
        Slide(globalOffsetSlider, v => _unsavedSettings.GlobalOffset = v);
        Slide(noteScaleSlider, v => _unsavedSettings.NoteScale = v);
        Slide(illustrationBrightnessSlider, v => _unsavedSettings.IllustrationBrightness = v);

        openSourceButton?.OnClick.AddListener(() => _frameManager.Open(OpenSourceFrame, canvas));
        acknowledgementButton?.OnClick.AddListener(ShowStayTuned);
        aboutButton?.OnClick.AddListener(ShowStayTuned);
        languageButton?.OnClick.AddListener(() =>
            _frameManager.Open(LanguageSetUIManager.FrameName, Node.GetComponentInParent<Canvas>() ?? canvas, new LanguageSetProperty(TitleType.Default, null)));
        termsButton?.OnClick.AddListener(() => _frameManager.Open(EulaSettingsFrame, canvas));
        Link(videoChannelButton, () => _buildSettings.VideoChannelUrl);
        Link(socialButton, () => _buildSettings.SocialAccountUrl);
        Link(chatServerButton, () => _buildSettings.ChatServerUrl);
        Link(websiteButton, () => _buildSettings.CommunityWebsiteUrl);
    }

    /// <summary>
    /// Switches the page first and then the highlight bar. General, play and audio share one
    /// highlight value, while account and about each have their own.
    /// </summary>
    private void Tab(Button? button, TabState state, int highlight) =>
        button?.OnClick.AddListener(() =>
        {
            stateManager?.Tab.SetState(state);
            stateManager?.SetHighlight(highlight);
        });

    /// <summary>A click on a toggle of the group runs the handler with its index.</summary>
    private static void OnToggle(ToggleGroupEx? group, Action<int> handler)
    {
        if (group == null)
            return;
        for (var i = 0; i < group.Toggles.Count; i++)
        {
            // A loop variable of a for statement is shared by all the lambdas made in it. Without
            // this copy each handler would run with the final count, one past the last toggle.
            var index = i;
            group.Toggles[i].button?.OnClick.AddListener(() => handler(index));
        }
    }

    /// <summary>
    /// The event's own argument is ignored and CurrentValue is read instead, the same property
    /// SetSlider writes, so showing and storing a value use the same scale.
    /// </summary>
    private static void Slide(SettingSlider? slider, Action<float> write) =>
        slider?.AddSlideListener(_ => write(slider.CurrentValue));

    /// <summary>
    /// The address is passed as a function and looked up at the click, not when the listener is
    /// attached.
    /// </summary>
    private void Link(Button? button, Func<string?> url) => button?.OnClick.AddListener(() => OpenURL(url()));

    private void ShowStayTuned() =>
        Alerts.Alert(canvas, _globalizationManager.GetText("main.staytuned_title"), null, _globalizationManager.GetText("main.staytuned_description"));

    /// <summary>
    /// Refreshes the texts this class composes from a value, which are not bound to a localisation
    /// key, and the user bar. The search includes inactive nodes.
    /// </summary>
    public void UpdateLanguageSet()
    {
        UpdateFrameRateText();
        Node.GetComponentInChildren<UserBar>(true)?.UpdateElements();
    }

    public void SetFrameRate(int frameRate, int index)
    {
        // Takes effect at once. The index and the rate are stored side by side and have to
        // describe the same entry of FrameRates, because the view selects the toggle by index
        // alone.
        Engine!.Display.TargetFrameRate = frameRate;
        _unsavedSettings.FrameRateSettingIndex = index;
        _unsavedSettings.FrameRate = frameRate;
    }

    public void SetQuality(int quality)
    {
        _unsavedSettings.Quality = quality;
        // The origin size is taken from the working copy, so the copy must already hold it when
        // this is called; ResetSettings carries it over for that reason.
        GameApplication.ApplyQuality(Engine!.Display, quality, _unsavedSettings.OriginWidth, _unsavedSettings.OriginHeight);
    }

    /// <summary>Resets the audio system when the copy's buffer size differs from the one in effect.</summary>
    public void ApplyDSPBufferSize()
    {
        // Compares with the size in effect and not with the stored record, so leaving without a
        // change does not disturb the audio.
        if (_bufferInEffect == _unsavedSettings.DSPBufferSize)
            return;
        // Starts from the running configuration and changes one value, so the other audio settings
        // survive the reset.
        var configuration = AudioSettings.GetConfiguration();
        configuration.DspBufferSize = _unsavedSettings.DSPBufferSize;
        AudioSettings.Reset(configuration);
        // Recorded straight after the reset, so a second call, such as calibrating and then
        // leaving, finds nothing to do.
        _bufferInEffect = _unsavedSettings.DSPBufferSize;
        // Clips loaded before the reset are dropped from the cache, so later requests load them
        // again under the new configuration. The loader is optional and is checked for first.
        if (Registry.ContainsImplementation(typeof(IResourceLoader<AudioClip>)))
            Registry.GetImplementation<IResourceLoader<AudioClip>>().ClearCache();
        var music = BackGroundMusicManager.Instance;
        if (music != null)
        {
            // The music's timing is cleared before it is continued, because the reset has broken
            // the run it was based on.
            music.ResetMusicTiming();
            music.ContinueMusic(false);
        }
    }

    public void GoBack()
    {
        // Applying and saving both come before any navigation, so the next screen already meets
        // the new buffer size and the stored settings.
        ApplyDSPBufferSize();
        GlobalSettings.SaveSettings(_unsavedSettings);
        if (_configuration.Has(InitializeSetupConfigKey))
        {
            _navigator.Return();
            return;
        }
        FirstRunHandOff();
    }

    /// <summary>The first leave: the key is written before the question, so it is asked at most once.</summary>
    private void FirstRunHandOff()
    {
        _configuration.Write(InitializeSetupConfigKey, 1);
        AskedTutorial = true;
        // Confirming starts the tutorial and declining loads the main menu. The tutorial's task is
        // not awaited, which is why LoadTutorial handles its own exceptions.
        Alerts.Confirm(canvas, _globalizationManager.GetText("settings.tutorial_title"), () => _ = LoadTutorial(),
            _globalizationManager.GetText("settings.tutorial_description"), LoadMainMenu);
    }

    public void LoadMainMenu()
    {
        _configuration.Write(InitializeTutorialConfigKey, 1);
        // Replaces the settings entry instead of opening on top of it, so going back from the main
        // menu does not lead here.
        _navigator.Replace(new NavigationFrame(NavigationSceneNames.MainMenuScene, false), ShellScenes.ReplaceLoader);
    }

    /// <summary>
    /// The tutorial over the still visible screen, with the main menu named as the entry its result
    /// screen leads to. When the play does not start, the main menu is loaded at once, so the stack
    /// never names a screen that is not shown.
    /// </summary>
    public async Task LoadTutorial()
    {
        try
        {
            // With no loader given, only the entry on the stack changes and this screen stays
            // visible. LoadMainMenu passes ReplaceLoader because there the scene has to change as
            // well.
            _navigator.Replace(new NavigationFrame(NavigationSceneNames.MainMenuScene, false), null);
            var property = await BuiltinPlays.TutorialAsync(_localLevelManager, _localSongManager);
            var frame = _frameManager.Open(BuiltinPlays.GamePrepareFrame, canvas, property);
            // the prepare frame closes itself only when the play did not start, having shown why
            frame.OnClosed += _ => MainMenuWithoutTutorial();
        }
        catch (Exception e)
        {
            // Logged, shown to the player if a bus is running, and then the main menu is loaded,
            // since the stack has named it from the first line of the try block.
            EngineDebug.LogException(e);
            EventBus.Instance?.FailScreen?.Show(e);
            MainMenuWithoutTutorial();
        }
    }

    private void MainMenuWithoutTutorial()
    {
        _configuration.Write(InitializeTutorialConfigKey, 1);
        // Loads the scene directly and leaves the stack alone, because LoadTutorial has already
        // put the main menu entry there; LoadMainMenu, in contrast, has to replace the entry
        // itself.
        ShellScenes.LoadDirectly(NavigationSceneNames.MainMenuScene);
    }

    /// <summary>
    /// The offset calibration, after storing the copy as leaving does. The play returns to a fresh
    /// settings entry, so the screen is loaded anew and shows the calibrated offset.
    /// </summary>
    public async Task GameDebug()
    {
        // one calibration at a time: presses while one is looked up or prepared open nothing more
        if (_calibrating)
            return;
        // Set before the first await, so a second press during the lookup already finds it. A
        // finally block would not do for clearing it: on success it has to stay set until the
        // prepare frame closes.
        _calibrating = true;
        try
        {
            ApplyDSPBufferSize();
            // Stored now because the screen that comes after the play takes its copy from the
            // current record; edits not saved here would be lost.
            GlobalSettings.SaveSettings(_unsavedSettings);
            _navigator.Replace(new NavigationFrame(NavigationSceneNames.SettingsScene, false), null);
            // Calibration starts from the offset in the working copy, which includes a change the
            // player has just made with the slider.
            var property = await BuiltinPlays.CalibrationAsync(_localLevelManager, _localSongManager, _unsavedSettings.GlobalOffset, isTutorial: false);
            var frame = _frameManager.Open(BuiltinPlays.GamePrepareFrame, canvas, property);
            frame.OnClosed += _ => _calibrating = false;
        }
        catch (Exception e)
        {
            // No frame is there to clear the flag after a failure, so it is cleared here and the
            // button works again.
            _calibrating = false;
            // the settings entry on top is this screen's, so the player simply stays here
            EngineDebug.LogException(e);
            EventBus.Instance?.FailScreen?.Show(e);
        }
    }

    public void ResetConfirm() =>
        Alerts.Confirm(canvas, _globalizationManager.GetText("settings.reset_title"), ResetSettings,
            _globalizationManager.GetText("settings.reset_description"), null);

    /// <summary>The defaults, keeping the origin size and the player's language; stored only when the player leaves.</summary>
    public void ResetSettings()
    {
        var old = _unsavedSettings;
        _unsavedSettings = new GlobalSettings
        {
            OriginWidth = old.OriginWidth,
            OriginHeight = old.OriginHeight,
            CurrentLanguage = old.CurrentLanguage,
        };
        // Called after the field has been replaced, because both setters write into the working
        // copy besides applying their value at once. Rate and index are given by hand and have to
        // match FrameRates.
        SetFrameRate(120, 2);
        SetQuality(2);
        // Passing true keeps the new defaults in the copy; false would clone the stored record
        // again and undo the reset.
        ConfigureView(true);
    }

    /// <summary>Asks first, then opens a web address in the browser (only http and https are opened).</summary>
    public void OpenURL(string? url) =>
        Alerts.Confirm(null, _globalizationManager.GetText("global.external_link_hint_title"), () => DesktopShell.OpenUrl(url),
            _globalizationManager.GetText("global.external_link_hint_description"), null);
}
