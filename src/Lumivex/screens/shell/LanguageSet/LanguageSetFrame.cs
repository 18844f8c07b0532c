/*
 * Shows the language buttons and applies the choice, while a loop in the background fades the
 * hints in turn. Start resolves the services, wires the buttons, builds the open and close
 * animation and starts the hints through ConfigureHintText. A click reaches SetLanguage, which
 * opens the target scene from the frame's property or, without one, closes the frame, then saves
 * the settings and switches the language. The hint loop runs beside this until OnDestroy cancels
 * its token and kills the tweens that carry this frame as id.
 */
using Lumivex.Data;
using Lumivex.Framework.Animation.Common;
using Lumivex.Framework.Animation.Curves;
using Lumivex.Framework.Animation.Tweens;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Screens.Shell.LanguageSet;

/// <summary>"LanguageSet": four language buttons over a slowly breathing background with a hint cycling through the four languages.</summary>
public class LanguageSetFrame : Frame<LanguageSetProperty>
{
    /// <summary>
    /// ConfigureHintText reads these by index, so the order must stay Simplified Chinese,
    /// Traditional Chinese, English, Japanese, the same as in DefaultHints.
    /// </summary>
    public static readonly string[] InitHints =
    {
        "- 选择语言以开始 -", "- 選擇語言以開始 -", "- Choose a language to start -", "- 言語を選択して開始 -",
    };

    public static readonly string[] DefaultHints =
    {
        "- 切换显示语言 -", "- 切換顯示語言 -", "- Switch Display Language -", "- 表示言語の切り替え -",
    };

    public static readonly Color BackgroundBright = new(0.7f, 0.7f, 0.7f, 1f);
    public static readonly Color BackgroundDark = new(0.2f, 0.2f, 0.2f, 1f);

    public CanvasGroup? content;
    public Image? background;
    public AnimationCurve? introCurve;
    public AnimationCurve? outroCurve;
    public Button? simplifiedChineseButton;
    public Button? traditionalChineseButton;
    public Button? japaneseButton;
    public Button? englishButton;
    public UIText? hintText;

    private string zhHansHint = DefaultHints[0];
    private string zhHantHint = DefaultHints[1];
    private string enGbHint = DefaultHints[2];
    private string jaJpHint = DefaultHints[3];

    private INavigator _navigator = null!;
    private GlobalizationManager _globalizationManager = null!;
    private StateAnimator _display = null!;
    private readonly CancellationTokenSource _alive = new();
    /// <summary>
    /// Set by the first choice; it blocks later ones only when there is a target scene, so a frame
    /// that closes itself still accepts another click.
    /// </summary>
    private bool _chosen;

    public StateAnimator Display => _display;

    public override void Initialize()
    {
    }

    protected override void Start()
    {
        var resolver = GameApplication.DependencyResolver;
        _navigator = resolver.GetImplementation<INavigator>();
        _globalizationManager = resolver.GetImplementation<GlobalizationManager>();
        simplifiedChineseButton?.OnClick.AddListener(() => SetLanguage(DisplayLanguage.SimplifiedChinese));
        traditionalChineseButton?.OnClick.AddListener(() => SetLanguage(DisplayLanguage.TraditionalChinese));
        japaneseButton?.OnClick.AddListener(() => SetLanguage(DisplayLanguage.Japanese));
        englishButton?.OnClick.AddListener(() => SetLanguage(DisplayLanguage.English));

        var intro = new AuthoredCurve(introCurve ?? AnimationCurve.EaseInOut(0, 0, 1, 1));
        var outro = new AuthoredCurve(outroCurve ?? AnimationCurve.EaseInOut(0, 0, 1, 1));
        // Open brings the content to alpha 1 in 0.5 s, any other state to 0 in 0.25 s, and only
        // Open lets it take input. The null checks let the animator run without a content group.
        _display = new StateAnimator(new List<IAnimatedValue>
        {
            new AnimatedValue<float, DisplayState>(
                new PropertyAccessor<float>(() => content?.Alpha ?? 0f, a => { if (content != null) content.Alpha = a; }),
                s => s == DisplayState.Open ? (1f, new TweenFloat(0.5f, intro)) : (0f, (IValueTween<float>)new TweenFloat(0.25f, outro))),
            new AnimatedValue<bool, DisplayState>(
                new PropertyAccessor<bool>(() => content?.Interactable ?? false, v => { if (content != null) content.Interactable = v; }),
                s => s == DisplayState.Open),
        });
        ConfigureHintText(HasProperty ? Property.TitleType : TitleType.Default);
        _display.SetState(DisplayState.Open);
    }

    /// <summary>
    /// False when the frame was opened without parameters: the default hints are used and
    /// TargetScene is null, so a choice closes the frame.
    /// </summary>
    private bool HasProperty => _property is LanguageSetProperty;

    /// <summary>The hint shown now.</summary>
    public string CurrentHint => hintText?.Value ?? string.Empty;

    public void ConfigureHintText(TitleType titleType)
    {
        var hints = titleType == TitleType.Init ? InitHints : DefaultHints;
        (zhHansHint, zhHantHint, enGbHint, jaJpHint) = (hints[0], hints[1], hints[2], hints[3]);
        if (hintText != null)
            hintText.Color = new Color(1f, 1f, 1f, 0f);
        if (background != null)
            background.Color = Color.Black;
        // Not awaited, because the loop lasts as long as the frame; RunHints catches its
        // exceptions, so none is lost with the discarded task.
        _ = RunHints();
    }

    private async Task RunHints()
    {
        try
        {
            await HintTextAnimation();
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }

    /// <summary>
    /// Each hint fades in (1 s), stays (1 s), the background darkens (1 s), the hint fades out (0.75 s)
    /// and a pause (0.25 s): 4 s a hint. The steps keep to the hint's own clock, so the cycle does not drift.
    /// </summary>
    public async Task HintTextAnimation()
    {
        var token = _alive.Token;
        var engine = Engine ?? throw new InvalidOperationException("the frame is not in a scene");
        while (!token.IsCancellationRequested)
        {
            foreach (var hint in new[] { zhHansHint, zhHantHint, enGbHint, jaJpHint })
            {
                if (hintText == null)
                    return;
                // Waits are measured from this moment, so a late step shortens the wait after it:
                // if the fade-in ends at 1.02 s, Until waits 0.98 s to reach 2.0.
                var start = engine.Time.TimeAsDouble;
                hintText.Value = hint;
                TweenBackground(BackgroundBright, Ease.OutSine);
                await Fade(1f, 1f, token);
                await Until(engine, start + 2.0, token);
                TweenBackground(BackgroundDark, Ease.InSine);
                await Until(engine, start + 3.0, token);
                await Fade(0f, 0.75f, token);
                await Until(engine, start + 4.0, token);
            }
        }
    }

    /// <summary>
    /// A moment already past gives a zero delay instead of a negative one, so the cycle catches up
    /// after a slow frame.
    /// </summary>
    private static Task Until(Lumivex.Platform.Hosting.Engine engine, double time, CancellationToken token) =>
        FrameTask.DelaySeconds(Math.Max(0, time - engine.Time.TimeAsDouble), token);

    private Task Fade(float alpha, float seconds, CancellationToken token)
    {
        var text = hintText!;
        var tween = Lumivex.Platform.Tweens.Tweens.To(() => text.Color.A, a => text.Color = text.Color with { A = a }, alpha, seconds).SetId(this);
        // The continuation makes a cancelled token surface as an OperationCanceledException in the
        // awaiting loop; RunHints swallows it, so the hints end quietly when the frame is
        // destroyed.
        return tween.AsTask(token).ContinueWith(_ => token.ThrowIfCancellationRequested(), token,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Current);
    }

    /// <summary>
    /// Runs two seconds and is not awaited: the brightening covers 0 to 2 s of a hint's clock, the
    /// darkening 2 to 4 s, so it continues through the fade-out and ends as the next hint begins.
    /// </summary>
    private void TweenBackground(Color colour, Ease ease)
    {
        var image = background;
        if (image == null)
            return;
        Lumivex.Platform.Tweens.Tweens.To(() => image.Color, c => image.Color = c, colour, 2f, Color.Lerp).SetEase(ease).SetId(this);
    }

    public void SetLanguage(DisplayLanguage language)
    {
        if (_chosen && !string.IsNullOrEmpty(TargetScene))
            return; // the gate's first choice is already on its way to the next scene
        _chosen = true;
        var settings = GlobalSettings.CurrentSettings.Clone();
        ILanguageSettingsScreen? screen = null;
        if (string.IsNullOrEmpty(TargetScene))
        {
            var active = Engine?.Scenes.ActiveScene;
            if (active?.Name == NavigationSceneNames.SettingsScene)
            {
                screen = active.GetRootNodes().SelectMany(n => n.GetComponentsInChildren<Component>(true)).OfType<ILanguageSettingsScreen>().FirstOrDefault();
                // Writing the language into the screen's own unsaved object keeps the player's
                // pending edits; the save below therefore stores those edits together with the
                // language.
                if (screen != null)
                    settings = screen.UnsavedSettings;
            }
            Close();
        }
        else
        {
            _navigator.Open(new NavigationFrame(TargetScene, false));
        }
        settings.CurrentLanguage = language;
        GlobalSettings.SaveSettings(settings);
        _globalizationManager.SetLanguage(language);
        // Comes last so that the screen refreshes after both its settings object and the global
        // language have changed.
        screen?.UpdateLanguageSet();
    }

    private string? TargetScene => HasProperty ? Property.TargetScene : null;

    public override void Close() => CloseWithAnimation(_display);

    protected override void OnDestroy()
    {
        // Cancelling ends the hint loop; killing by id then stops the fades and background tweens,
        // which would otherwise go on writing to this frame's text and image.
        _alive.Cancel();
        Engine?.Tweens.Kill(this);
    }
}
