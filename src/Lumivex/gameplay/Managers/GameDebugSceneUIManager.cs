/*
 * Drives the calibration screen: it turns slider, toggle and button events into calls on
 * GameDebugSceneManager, which owns the live offset, speed and hit-sound volume. Start takes the
 * starting offset from the static Property, sets the defaults and then adds the listeners, so the
 * template must have filled the public fields before it runs. Slider moves go through
 * OnOffsetChanged to the clock. Save writes the slider's value to the global or the level's
 * settings and leaves the screen, while Reset goes back to the starting values without storing
 * them.
 */
using System.Numerics;
using Lumivex.Core.Configuration;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.SongDetail;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using Lumivex.Utilities;
using Lumivex.GameUI.Framework.Globalization;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Gameplay.Managers;

/// <summary>The calibration screen: the offset slider, speed and hit-sound volume choices, save, reset and fold.</summary>
public class GameDebugSceneUIManager : Component
{
    public const string SyncHintGlobalKey = "calibration.sync_hint_global";
    public const string SyncHintLocalKey = "calibration.sync_hint_local";
    public const string SaveHintKey = "calibration.save_hint";
    public const string ResetHintKey = "calibration.reset_hint";
    /// <summary>
    /// Time between the navigation back and the restart of the menu music, see ReturnAsync.
    /// </summary>
    public const int ReturnWaitMilliseconds = 2000;
    public const float FoldSeconds = 0.3f;

    public GameDebugSceneManager? gameDebugSceneManager;
    public CanvasGroup? canvas;
    public SettingSlider? offset;
    public ToggleGroup? speedToggleGroup;
    public Toggle[] speedButtons = [];
    public ToggleGroup? volumeToggleGroup;
    public Toggle[] volumeButtons = [];
    public Node? tutorialCanvas;
    public Button? saveButton, resetButton;
    public Button? foldButton;
    public Image? coverImage;
    public Ease introCurve = Ease.OutCubic;
    public Ease outroCurve = Ease.OutCubic;
    public RectTransform? panel;
    public UIText? offsetHintText;

    /// <summary>
    /// These three services are null when the resolver has no implementation. Without a navigator
    /// Save does not navigate, without a configuration no level offset is stored, and without
    /// globalization the hint shows its key.
    /// </summary>
    private INavigator? _navigator;
    private IConfiguration? _configuration;
    private GlobalizationManager? _globalization;
    private bool _isFolded;

    public bool IsFolded => _isFolded;

    /// <summary>The save's return and its wait for the menu music; for tests.</summary>
    public Task? Returning { get; private set; }

    public float SliderValue => offset?.CurrentValue ?? 0f;

    /// <summary>
    /// Order matters: the slider gets its value before OnOffsetChanged is subscribed, so the
    /// starting offset does not move the clock. The service already holds the same value from its
    /// own OnCreated.
    /// </summary>
    protected override void Start()
    {
        var resolver = Lumivex.GameApplication.DependencyResolver;
        _navigator = Resolve<INavigator>(resolver);
        _configuration = Resolve<IConfiguration>(resolver);
        _globalization = Resolve<GlobalizationManager>(resolver);
        var property = GameDebugSceneManager.Property;
        if (offset != null)
            offset.CurrentValue = property.InitialOffset;
        // Runs before the toggle listeners exist, which is why ApplySpeed and ApplyVolume set the
        // service themselves as well as the toggle. Index 2 is full speed, index 1 half volume.
        ApplySpeed(2);
        ApplyVolume(1);
        tutorialCanvas?.SetActive(property.IsTutorial);
        if (offset != null)
            offset.OnSliderChanged += OnOffsetChanged;
        for (var i = 0; i < speedButtons.Length; i++)
        {
            // A copy for each pass, because a lambda captures the loop variable itself. With i, a
            // later click would ask for SpeedFor(3), which is full speed for any button.
            var index = i;
            speedButtons[i].OnValueChanged.AddListener(on =>
            {
                // A toggle going off also reports a change; reacting to it could overwrite the
                // newly chosen speed with the old one.
                if (on && gameDebugSceneManager != null)
                    gameDebugSceneManager.TimeScale = GameDebugSceneManager.SpeedFor(index);
            });
        }
        for (var i = 0; i < volumeButtons.Length; i++)
        {
            var index = i;
            volumeButtons[i].OnValueChanged.AddListener(on =>
            {
                if (on && gameDebugSceneManager != null)
                    gameDebugSceneManager.HitSoundVolume = GameDebugSceneManager.VolumeFor(index);
            });
        }
        saveButton?.OnClick.AddListener(Save);
        resetButton?.OnClick.AddListener(Reset);
        foldButton?.OnClick.AddListener(() => Fold(!_isFolded));
        // Comes last, since the text needs the globalization service and the slider's value.
        ShowHint();
    }

    private static T? Resolve<T>(Core.Framework.IReadOnlyDependencyResolver resolver) where T : class =>
        resolver.ContainsImplementation(typeof(T)) ? resolver.GetImplementation(typeof(T)) as T : null;

    private void ApplySpeed(int index)
    {
        if (gameDebugSceneManager != null)
            gameDebugSceneManager.TimeScale = GameDebugSceneManager.SpeedFor(index);
        if (index < speedButtons.Length)
            speedButtons[index].IsOn = true;
    }

    /// <summary>
    /// Sets the volume and then the matching toggle; an index without a button still sets the
    /// volume.
    /// </summary>
    private void ApplyVolume(int index)
    {
        if (gameDebugSceneManager != null)
            gameDebugSceneManager.HitSoundVolume = GameDebugSceneManager.VolumeFor(index);
        if (index < volumeButtons.Length)
            volumeButtons[index].IsOn = true;
    }

    /// <summary>Every slider movement moves the clock by the difference and refreshes the hint.</summary>
    public void OnOffsetChanged()
    {
        // The service compares with its last value: from 10 to 25 ms the difference is 15, so the
        // clock gets a start delay of 0.015 s.
        if (gameDebugSceneManager != null)
            gameDebugSceneManager.LocalOffset = SliderValue;
        ShowHint();
    }

    /// <summary>The hint: for a level, the total, the global part and the level's part in ms.</summary>
    public string HintText()
    {
        if (GameDebugSceneManager.Property.IsGlobalOffset)
            return Text(SyncHintGlobalKey);
        // With a global part of 20 and a slider at -5 the text gets 15, 20 and -5, in that order.
        var global = GlobalSettings.CurrentSettings.GlobalOffset;
        var local = SliderValue;
        return Text(SyncHintLocalKey, global + local, global, local);
    }

    private string Text(string key, params object?[] args) =>
        _globalization?.GetText(key, args) ?? key;

    private void ShowHint()
    {
        if (offsetHintText != null)
            offsetHintText.Value = HintText();
    }

    /// <summary>Saves the offset (global or the level's), then returns to the previous screen.</summary>
    public void Save()
    {
        if (canvas != null)
        {
            // Input is cut before the work starts, so a second press cannot save and return again
            // while the screen is still closing.
            canvas.Interactable = false;
            canvas.BlocksRaycasts = false;
        }
        var value = SliderValue;
        var property = GameDebugSceneManager.Property;
        if (property.IsGlobalOffset)
        {
            // The new value goes into a clone, which is then handed to SaveSettings with the other
            // settings unchanged.
            var settings = GlobalSettings.CurrentSettings.Clone();
            settings.GlobalOffset = value;
            GlobalSettings.SaveSettings(settings);
        }
        else if (property.Level != null && _configuration != null)
        {
            // A level without stored settings starts from a fresh LocalSettingsData; otherwise
            // just the offset in the copy changes.
            var stored = (_configuration.GetLocalSettings(property.Level) ?? new SongDetailFrame.LocalSettingsData()).Clone();
            stored.LocalOffset = value;
            _configuration.SaveLocalSettings(property.Level, stored);
        }
        NotificationBar.Show(new GlobalizationKey(SaveHintKey));
        Returning = ReturnAsync();
    }

    /// <summary>
    /// Navigates at once, then waits 2 s before the menu music goes on. Save does not await it but
    /// keeps the task in Returning. The music manager is looked up after the wait and skipped if
    /// there is none.
    /// </summary>
    private async Task ReturnAsync()
    {
        _navigator?.Return();
        await FrameTask.Delay(ReturnWaitMilliseconds);
        BackGroundMusicManager.Instance?.ContinueMusic(false);
    }

    /// <summary>Back to the offset the calibration started from, full speed and half hit-sound volume; nothing saved.</summary>
    public void Reset()
    {
        if (offset != null)
            offset.CurrentValue = GameDebugSceneManager.Property.InitialOffset;
        // Set directly, so the clock follows whether or not the slider reported the change. If it
        // did, the difference is now 0.
        if (gameDebugSceneManager != null)
            gameDebugSceneManager.LocalOffset = SliderValue;
        ShowHint();
        ApplySpeed(2);
        ApplyVolume(1);
        NotificationBar.Show(new GlobalizationKey(ResetHintKey));
    }

    /// <summary>Folds the panel away (or back) over 0.3 s.</summary>
    public void Fold(bool fold)
    {
        // The state changes at once, before the animation; without an engine it is the one thing
        // that changes.
        _isFolded = fold;
        var ease = fold ? introCurve : outroCurve;
        var tweens = Engine?.Tweens;
        if (tweens == null)
            return;
        if (foldButton?.Node.GetComponent<RectTransform>() is { } button)
        {
            tweens.To(() => button.AnchoredPosition, p => button.AnchoredPosition = p, fold ? new Vector2(0, -50) : new Vector2(0, -285), FoldSeconds).SetEase(ease);
            // Progress runs from 0 to 1 and is turned into an angle: halfway through either
            // direction the arrow stands at 90 degrees.
            var from = fold ? 0f : 180f;
            var to = fold ? 180f : 0f;
            tweens.To(() => 0f, t => button.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (from + (to - from) * t) * MathF.PI / 180f), 1f, FoldSeconds).SetEase(ease);
        }
        // The panel is 270 high and hangs from its top edge, so at 275 its bottom is 5 above the
        // screen.
        if (panel is { } p)
            tweens.To(() => p.AnchoredPosition, v => p.AnchoredPosition = v, fold ? new Vector2(0, 275) : Vector2.Zero, FoldSeconds).SetEase(ease);
        // 0.2 is the cover's alpha in CalibrationUITemplate.
        if (coverImage is { } cover)
            tweens.To(() => cover.Color.A, a => cover.Color = cover.Color with { A = a }, fold ? 0f : 0.2f, FoldSeconds).SetEase(ease);
    }
}
