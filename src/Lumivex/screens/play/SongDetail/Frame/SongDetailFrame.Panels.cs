/*
 * Lets the player edit a level's settings in a working copy, _localSettingsData, which the rest of
 * the frame shares. Opening the settings panel reloads that copy from the level's library row
 * before the panel slides in; the controls then change only the copy, and closing the panel or
 * entering debug mode stores a clone of it. Both panels share one pair of open and close
 * animations, keyed by their fade group so that a new one replaces the one still running.
 * ConfigurePanelListeners wires the controls and is called once the frame's services are resolved.
 */
using System.Globalization;
using System.Numerics;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.GamePrepare;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.SongDetail;

/// <summary>The settings panel (the level's offset, ratio and effects, calibration) and the mods panel (auto play).</summary>
public partial class SongDetailFrame
{
    /// <summary>
    /// Horizontal anchored position of a closed panel; an open one rests at 0.
    /// </summary>
    public const float PanelHiddenX = 675f;
    public const float PanelOpenSeconds = 0.4f;
    public const float PanelCloseSeconds = 0.3f;

    /// <summary>
    /// Indexed by ratio button, so its order must match chartRatioButtons and the numbers that
    /// RatioButtonOf returns.
    /// </summary>
    public static readonly float[] RatioByButton = [LocalSettingsData.FollowScreenRatio, 1.5f, 1.777778f];

    /// <summary>
    /// Evaluated as the ease function of the opening tweens; outroCurve does the same for closing.
    /// </summary>
    public AnimationCurve introCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public AnimationCurve outroCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public RectTransform? settingsPanel;
    public CanvasGroup? settingsFadeGroup;
    public PointerClickHandler? settingsBackPointer;
    public Button? offsetModeButton;
    public InputField? offsetInput;
    public ToggleGroupEx? chartRatioToggleGroup;
    public List<Button> chartRatioButtons = new();
    public ToggleGroupEx? chartEffectToggleGroup;
    public List<Button> chartEffectButtons = new();
    public RectTransform? modsPanel;
    public CanvasGroup? modsFadeGroup;
    public PointerClickHandler? modsBackPointer;
    public Toggle? autoPlayToggle;

    /// <summary>The last store of the edited settings, for tests to wait on.</summary>
    public Task? LocalSettingsWork { get; private set; }

    private void ConfigurePanelListeners()
    {
        settingsButton?.OnClick.AddListener(OpenSettings);
        modsButton?.OnClick.AddListener(OpenMods);
        settingsBackPointer?.onTrigger.AddListener(CloseSettings);
        modsBackPointer?.onTrigger.AddListener(CloseMods);
        for (var i = 0; i < chartRatioButtons.Count; i++)
        {
            // Each handler needs its own copy: a for loop has a single i, and handlers sharing it
            // would all see its final value, chartRatioButtons.Count.
            var index = i;
            chartRatioButtons[i].OnClick.AddListener(() => SetRatio(index));
        }
        for (var i = 0; i < chartEffectButtons.Count; i++)
        {
            var index = i;
            chartEffectButtons[i].OnClick.AddListener(() => SetEffect(index));
        }
        offsetInput?.OnValueChanged.AddListener(OnOffsetEdited);
        offsetModeButton?.OnClick.AddListener(EnterDebugMode);
        autoPlayToggle?.OnValueChanged.AddListener(on => IsAutoplay = on);
    }

    /// <summary>The last opening of the settings panel (it reads the stored settings first).</summary>
    public Task? SettingsOpening { get; private set; }

    public void OpenSettings()
    {
        // Kept in a property before it is handed to the event bus, so a caller can await the
        // opening that this click began.
        SettingsOpening = OpenSettingsAsync();
        EventBus.Instance.AwaitTask(SettingsOpening);
    }

    private async Task OpenSettingsAsync()
    {
        // Awaited first so that the panel does not slide in with the values of a level shown
        // earlier. If the reading fails, the panel stays closed.
        await UpdateSettingsView();
        OpenPanel(settingsPanel, settingsFadeGroup);
    }

    public void OpenMods() => OpenPanel(modsPanel, modsFadeGroup);

    public void CloseSettings()
    {
        // Closing is what saves: the edits are cloned and sent to the store before the panel
        // starts to move.
        ApplyLocalSettings();
        ClosePanel(settingsPanel, settingsFadeGroup);
    }

    public void CloseMods() => ClosePanel(modsPanel, modsFadeGroup);

    private void OpenPanel(RectTransform? panel, CanvasGroup? group)
    {
        if (panel == null || group == null)
            return;
        // Position and fade both carry the group as their id, so this stops both. It has to come
        // before the activation below, or a closing still under way could reach its last step and
        // deactivate the panel just opened.
        Tweens.Kill(group);
        group.Node.SetActive(true);
        // The slide restarts from the hidden position even when a closing was cut short, while the
        // fade goes on from the current alpha.
        panel.AnchoredPosition = new Vector2(PanelHiddenX, 0);
        Tweens.To(() => panel.AnchoredPosition, p => panel.AnchoredPosition = p, Vector2.Zero, PanelOpenSeconds)
            .SetEase(introCurve.Evaluate).SetId(group);
        Tweens.Fade(() => group.Alpha, a => group.Alpha = a, 1f, PanelOpenSeconds).SetEase(introCurve.Evaluate).SetId(group);
    }

    private void ClosePanel(RectTransform? panel, CanvasGroup? group)
    {
        if (panel == null || group == null)
            return;
        Tweens.Kill(group);
        // Starts from wherever the panel is. Closed halfway through opening, at x = 300 say, it
        // moves from 300 to 675 in the full 0.3 seconds.
        Tweens.To(() => panel.AnchoredPosition, p => panel.AnchoredPosition = p, new Vector2(PanelHiddenX, 0), PanelCloseSeconds)
            .SetEase(outroCurve.Evaluate).SetId(group);
        // The node is deactivated only when the fade has finished, as doing it sooner would cut
        // off the animation.
        Tweens.Fade(() => group.Alpha, a => group.Alpha = a, 0f, PanelCloseSeconds).SetEase(outroCurve.Evaluate).SetId(group)
            .OnComplete(() => group.Node.SetActive(false));
    }

    /// <summary>
    /// The stored row whose settings the panel edits: a level from the community grid is an unstored
    /// copy, so its settings are those of the library row with its remote id.
    /// </summary>
    private async Task<LevelModel?> SettingsRow()
    {
        var level = SelectedLevel;
        if (level == null || _localLevelManager == null)
            return null;
        var row = await LevelDeleteManager.FindStoredRow(_localLevelManager, level);
        // A row carrying the unstored id cannot hold settings, so it is treated like no row at
        // all.
        return row is { Id: not LevelModel.UnstoredId } ? row : null;
    }

    private async Task ReloadLocalSettings()
    {
        var row = await SettingsRow();
        // The copy is replaced, not merged, and is never left null: without a row or without
        // stored settings it falls back to the defaults.
        _localSettingsData = (row == null ? null : _configuration!.GetLocalSettings(row)) ?? new LocalSettingsData();
    }

    /// <summary>Shows the stored settings of the selected level; edits not applied are dropped.</summary>
    public async Task UpdateSettingsView()
    {
        await ReloadLocalSettings();
        var data = _localSettingsData;
        // Set without notifying, so that showing the stored offset does not run OnOffsetEdited.
        // Writing and parsing use the same culture, so the shown text can be read back.
        offsetInput?.SetTextWithoutNotify(data.LocalOffset.ToString(CultureInfo.CurrentCulture));
        chartRatioToggleGroup?.SetSelection(RatioButtonOf(data.ChartRatio));
        chartEffectToggleGroup?.SetSelection(data.ChartEffect);
        EngineDebug.Log(string.Format(CultureInfo.InvariantCulture, "UpdateSettingsView Called: {0}", data.ChartEffect));
    }

    /// <summary>
    /// Inverse of RatioByButton. Exact comparison works for 1.5, which a float holds exactly; any
    /// other ratio, 1.3 as much as 1.777778, selects button 2.
    /// </summary>
    public static int RatioButtonOf(float ratio) => ratio == LocalSettingsData.FollowScreenRatio ? 0 : ratio == 1.5f ? 1 : 2;

    /// <summary>
    /// With NumberStyles.Integer a sign and surrounding spaces are accepted: "-30" sets -30, while
    /// "1.5", an empty field or a number too large for an int changes nothing.
    /// </summary>
    private void OnOffsetEdited(string text)
    {
        // only whole numbers count; anything else leaves the offset as it was
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var offset))
            _localSettingsData.LocalOffset = offset;
    }

    /// <summary>
    /// An index outside the table, such as 3 with three ratios, falls back to following the screen.
    /// </summary>
    public void SetRatio(int index) =>
        _localSettingsData.ChartRatio = index >= 0 && index < RatioByButton.Length ? RatioByButton[index] : LocalSettingsData.FollowScreenRatio;

    /// <summary>
    /// The button's position is itself the stored value, so reordering chartEffectButtons would
    /// change the meaning of settings already saved.
    /// </summary>
    public void SetEffect(int index) => _localSettingsData.ChartEffect = index;

    /// <summary>Stores the edited settings on the level's row when they differ; back at the defaults the entry goes.</summary>
    public Task ApplyLocalSettings()
    {
        // A snapshot taken before the asynchronous lookup, so edits or a reload that happen
        // meanwhile do not alter what gets stored.
        var edited = _localSettingsData.Clone();
        var work = ApplyAsync(edited);
        LocalSettingsWork = work;
        EventBus.Instance?.Execute(work, new EventBus.TaskSettings { ShowBusyScreen = false });
        return work;
    }

    private async Task ApplyAsync(LocalSettingsData edited)
    {
        // SelectedLevel is read before the first await inside, so the row belongs to the level
        // selected when the store was requested. Without a stored row the edits are not written.
        var row = await SettingsRow();
        if (row != null)
            _configuration!.ApplyLocalSettings(row, edited);
    }

    public void EnterDebugMode()
    {
        // Not awaited: the offset for the debug scene is taken from the working copy below, so
        // opening it does not depend on the store having finished.
        ApplyLocalSettings();
        var level = SelectedLevel;
        _frameManager!.Open(GamePrepareName, Canvas, new GamePrepareFrameProperty
        {
            Song = Record.Song,
            Level = level,
            Retry = false,
            Mode = new GamePlayContext.ModeConfig { IsParameterDebugMode = true },
            DebugSceneProperty = new GameDebugSceneProperty
            {
                InitialOffset = _localSettingsData.LocalOffset,
                IsGlobalOffset = false,
                Level = level,
                IsTutorial = false,
            },
            PlayerPreference = null,
            OnLoadFailed = null,
        });
        if (settingsFadeGroup != null)
            settingsFadeGroup.Interactable = false;
    }
}
