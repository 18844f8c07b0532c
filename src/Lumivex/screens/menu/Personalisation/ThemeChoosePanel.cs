/*
 * Switches the menu theme from a click on an item. Choose filters the click and starts Switch,
 * which stores the theme, plays the animation and tells listeners, then waits before painting the
 * previous-theme preview. The back button is disabled until that last step is done.
 */
using Lumivex.Core.Framework;
using Lumivex.Data;
using Lumivex.GameUI.MainUI;
using Lumivex.Global;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;

namespace Lumivex.GameUI;

/// <summary>The theme chooser: the menu and the preview change at once, the previous preview follows after the switch animation.</summary>
public class ThemeChoosePanel : ThemeItemChoosePanel<ThemeInformation>
{
    public const string SwitchStateName = "ThemeSwitch";
    public const int PreviousPreviewDelayMilliseconds = 750;

    public AnimationPlayer? switchAnim;
    public ThemeView? _themeView;

    private IGameThemeManager _gameThemeManager = null!;

    public Task? Switching { get; private set; }

    public override void InitializePanel()
    {
        base.InitializePanel();
        _gameThemeManager = GameApplication.DependencyResolver.GetImplementation<IGameThemeManager>();
        Initialized = true;
    }

    protected override void Start() => MoveChooseMark(_gameThemeManager.GetCurrentTheme());

    protected override void AfterInstanceCreate(string key, string unlockId, ThemeChoiceItem item, ThemeInformation info)
    {
        Wire(item, unlockId, Choose);
        Fill(item, info, info.source, info.avatar, _gameThemeManager.GetThemeUnlocked(unlockId));
    }

    private void Choose(string unlockId)
    {
        // Drops clicks on the current theme and clicks made while the animation still plays.
        if (_gameThemeManager.GetCurrentTheme().unlockId == unlockId || SwitchPlaying(switchAnim))
            return;
        // Switch runs up to its first await before this returns, so the theme is stored and
        // listeners are told within the click. Run logs a later failure.
        Switching = ChoicePanels.Run(Switch(unlockId));
    }

    private async Task Switch(string unlockId)
    {
        // Must come first, as both the announcement and the late preview read the theme back from
        // the manager.
        _gameThemeManager.SetCurrentTheme(unlockId);
        BackButton.interactable = false;
        switchAnim?.Play(SwitchStateName);
        OnChooseChange(_gameThemeManager.GetCurrentTheme());
        await FrameTask.Delay(PreviousPreviewDelayMilliseconds);
        // Left until after the delay so this view keeps the old theme during the animation; it
        // then holds the new one, ready to be the previous theme of the next switch.
        _themeView?.SetPreviousPreview(_gameThemeManager.GetCurrentTheme());
        BackButton.interactable = true;
    }

    /// <summary>A switch animation that has not reached its end (normalised time below 1).</summary>
    public static bool SwitchPlaying(AnimationPlayer? player) => player != null && player.Playing != null;
}
