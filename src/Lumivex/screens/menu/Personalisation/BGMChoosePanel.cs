/*
 * Runs the choice of menu music: a click on an item reaches Choose, which starts Switch, and
 * Switch stores the id, moves the mark, tells listeners and refreshes the names and cover after a
 * delay. Meanwhile Update copies the playing position to the slider and text, and updateProgress
 * keeps it away while Switch slides the slider back to zero. InitializePanel has to come before
 * items are added or Start runs, since both use the theme manager it resolves.
 */
using Lumivex.Core.Framework;
using Lumivex.Core.Platforms;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.GameUI.MainUI;
using Lumivex.Global;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI;

/// <summary>The menu-music chooser with its player strip (cover, names, position and length).</summary>
public class BGMChoosePanel : ThemeItemChoosePanel<BGMInformation>
{
    public const string SwitchStateName = "BGMSwitch";
    public const float SliderResetSeconds = 0.5f;
    public const int DetailsDelayMilliseconds = 333;
    public const int ResumeDelayMilliseconds = 500;

    public AnimationPlayer? switchAnim;
    public ImageControl? cover;
    public UIText? title;
    public UIText? composer;
    public UIText? illustrator;
    public UIText? progresssText;
    public Slider? progressSlider;
    public Button? musicLinkButton;
    public bool updateProgress;

    /// <summary>The player whose position the strip shows; the menu music's own source when unset.</summary>
    public AudioSource? playerSource;

    private IGameThemeManager _gameThemeManager = null!;
    private GlobalizationManager _globalizationManager = null!;

    public Task? Switching { get; private set; }

    public override void InitializePanel()
    {
        base.InitializePanel();
        var resolver = GameApplication.DependencyResolver;
        _gameThemeManager = resolver.GetImplementation<IGameThemeManager>();
        _globalizationManager = resolver.GetImplementation<GlobalizationManager>();
        // Needs the manager resolved above, and fills the strip at once so it shows the current
        // track before any choice is made.
        ShowDetails(_gameThemeManager.GetCurrentBGM());
        updateProgress = true;
        // Set last, so if a step above throws, MakeSureInitialized will run the whole method
        // again.
        Initialized = true;
    }

    protected override void Start()
    {
        // The mark is looked up among the created items, so the current track's item must exist by
        // now or the lookup throws.
        MoveChooseMark(_gameThemeManager.GetCurrentBGM());
        musicLinkButton?.OnClick.AddListener(OpenMusicLink);
    }

    protected override void AfterInstanceCreate(string key, string unlockId, ThemeChoiceItem item, BGMInformation info)
    {
        Wire(item, unlockId, Choose);
        Fill(item, info, info.source, info.avatar, _gameThemeManager.GetBGMUnlocked(unlockId));
    }

    /// <summary>Asks before opening the current music's page; only web addresses are opened.</summary>
    public void OpenMusicLink() =>
        Alerts.Confirm(null, _globalizationManager.GetText("global.external_link_hint_title"),
            () => DesktopShell.OpenUrl(_gameThemeManager.GetCurrentBGM().url),
            _globalizationManager.GetText("global.external_link_hint_description"), null);

    private void Choose(string unlockId)
    {
        // A click on the current track, or during the switch animation, is dropped and not queued.
        // Without a switchAnim only the first test counts, since SwitchPlaying is false for null.
        if (_gameThemeManager.GetCurrentBGM().unlockId == unlockId || ThemeChoosePanel.SwitchPlaying(switchAnim))
            return;
        Switching = ChoicePanels.Run(Switch(unlockId));
    }

    private async Task Switch(string unlockId)
    {
        // Stored first because the steps below read the new track back through GetCurrentBGM.
        _gameThemeManager.SetCurrentBGM(unlockId);
        BackButton.interactable = false;
        switchAnim?.Play(SwitchStateName);
        // Stops Update from writing the playing position over the slider while the tween below
        // moves it to zero.
        updateProgress = false;
        OnChooseChange(_gameThemeManager.GetCurrentBGM());
        if (progressSlider != null)
        {
            var slider = progressSlider;
            // Not awaited, so it runs beside the delays below. They add up to 333 + 500 = 833 ms,
            // longer than the 500 ms tween, so the slider should be at rest when Update takes over
            // again.
            _ = Engine!.Tweens.To(() => slider.Value, v => slider.Value = v, 0f, SliderResetSeconds).AsTask();
        }
        await FrameTask.Delay(DetailsDelayMilliseconds);
        ShowDetails(_gameThemeManager.GetCurrentBGM());
        await FrameTask.Delay(ResumeDelayMilliseconds);
        updateProgress = true;
        BackButton.interactable = true;
    }

    private void ShowDetails(BGMInformation info)
    {
        ThemeView.Show(cover, info.cover);
        title?.SetOutsideText(info.originalName);
        composer?.SetOutsideText(info.composer);
        // The "@" is added even when the illustrator is null, which then shows as "@" alone.
        illustrator?.SetOutsideText("@" + info.illustrator);
    }

    protected override void Update()
    {
        if (!updateProgress)
            return;
        var source = playerSource ?? BackGroundMusicManager.Instance?.audioSource;
        var clip = source?.Clip;
        // Progress divides by the length, so a clip of zero length must not get that far; the
        // strip then keeps its last values.
        if (source == null || clip == null || clip.Length <= 0f)
            return;
        // At 30 of 120 seconds this gives "00:30 / 02:00" and 0.25.
        var (text, progress) = Progress(source.Time, clip.Length);
        if (progressSlider != null)
            progressSlider.Value = progress;
        progresssText?.SetOutsideText(text);
    }

    /// <summary>The strip's "position / length" text and the slider's value.</summary>
    public static (string Text, float Value) Progress(float position, float length) =>
        (Clock(position) + " / " + Clock(length), position / length);

    /// <summary>Whole minutes and seconds, "{0:D2}:{1:D2}".</summary>
    public static string Clock(float seconds)
    {
        // For 125.7 seconds, whole is 125, minutes is 2 and rest is 5.7 cut to 5, giving "02:05".
        // Cutting instead of rounding keeps the rest below 60. Hours are not split off, so 3725
        // seconds reads "62:05".
        var whole = (int)Math.Truncate(seconds);
        var minutes = whole / 60;
        var rest = (int)Math.Truncate(seconds - minutes * 60);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", minutes, rest);
    }
}
