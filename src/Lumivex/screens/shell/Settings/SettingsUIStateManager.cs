/*
 * Awake ties the alpha and input flags of the pages, tab marks and reset area to functions of
 * TabState and hands them to the Tab animator, while the two highlights get a second animator
 * driven by an int index. Code outside changes the page through Tab and the highlights through
 * SetHighlight, so the two move independently. The component fields must be assigned before Awake
 * runs, because the accessors capture them there. A field left null is tolerated: its accessor
 * reads 0 or false and ignores writes.
 */
using Lumivex.Framework.Animation.Common;
using Lumivex.Framework.Animation.Curves;
using Lumivex.Framework.Animation.Tweens;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.Screens.Shell.Settings;

/// <summary>The settings screen's tab pages, reset area and two highlights, faded by the tab state.</summary>
public class SettingsUIStateManager : Component
{
    public const float FadeSeconds = 0.2f;

    public CanvasGroup? generalPage;
    public CanvasGroup? playPage;
    public CanvasGroup? audioPage;
    public CanvasGroup? accountPage;
    public CanvasGroup? aboutPage;
    public CanvasGroup? resetArea;
    public Image? userHighlight;
    public Image? aboutHighlight;
    /// <summary>
    /// Shapes the fades of pages, marks, reset area and highlights alike; when null, Awake uses an
    /// ease from 0 to 1.
    /// </summary>
    public AnimationCurve? pageSwitchAlphaCurve;

    /// <summary>The chosen look of each tab button, by <see cref="TabState"/>: shown on the open tab only.</summary>
    public CanvasGroup?[] tabMarks = new CanvasGroup?[5];

    /// <summary>
    /// Null until Awake, so an earlier SetHighlight call does nothing.
    /// </summary>
    private StateAnimator? _highlights;

    /// <summary>
    /// Set in Awake; reading it earlier gives null despite the non-nullable type.
    /// </summary>
    public StateAnimator Tab { get; private set; } = null!;

    /// <summary>The highlights' alphas (user, about) for a highlight index, or null when the index means nothing.</summary>
    public static (float User, float About)? HighlightAlphas(int index) => index switch
    {
        0 => (1f, 0f),
        1 => (0f, 1f),
        2 => (0f, 0f),
        _ => null,
    };

    protected override void Awake()
    {
        var fade = new TweenFloat(FadeSeconds, new AuthoredCurve(pageSwitchAlphaCurve ?? AnimationCurve.EaseInOut(0, 0, 1, 1)));
        var values = new List<IAnimatedValue>();
        foreach (var (page, state) in new[]
                 {
                     (generalPage, TabState.General), (playPage, TabState.Play), (audioPage, TabState.Audio),
                     (accountPage, TabState.Account), (aboutPage, TabState.About),
                 })
        {
            values.Add(Alpha(page, s => s == state ? 1f : 0f, fade));
            // The two input flags switch at once while the alpha takes FadeSeconds. Going from
            // General to Audio, General turns false for both straight away though it is still
            // fading out, so a tap during the fade cannot land on the page being left.
            values.Add(Flag(page, s => s == state, (g, v) => g.BlocksRaycasts = v, g => g.BlocksRaycasts));
            values.Add(Flag(page, s => s == state, (g, v) => g.Interactable = v, g => g.Interactable));
        }
        for (var i = 0; i < tabMarks.Length; i++)
        {
            // The array position is the TabState value, so marks must be stored in enum order:
            // tabMarks[2] lights up for Audio.
            var tab = (TabState)i;
            values.Add(Alpha(tabMarks[i], s => s == tab ? 1f : 0f, fade));
        }
        // Shown for General, Play and Audio, hidden for Account and About.
        values.Add(Alpha(resetArea, s => s is TabState.Account or TabState.About ? 0f : 1f, fade));
        values.Add(Flag(resetArea, s => s is not (TabState.Account or TabState.About), (g, v) => g.Interactable = v, g => g.Interactable));
        Tab = new StateAnimator(values);

        // The forced non-null reads rely on SetHighlight turning away indexes without alphas;
        // starting this animator with 3 from elsewhere would throw here.
        _highlights = new StateAnimator(new List<IAnimatedValue>
        {
            HighlightAlpha(userHighlight, i => HighlightAlphas(i)!.Value.User, fade),
            HighlightAlpha(aboutHighlight, i => HighlightAlphas(i)!.Value.About, fade),
        });

        // The starting look is written directly, without a fade: General's page and mark at 1, the
        // other pages, marks and both highlights at 0.
        if (generalPage != null)
            generalPage.Alpha = 1f;
        foreach (var page in new[] { playPage, audioPage, accountPage, aboutPage })
            if (page != null)
                page.Alpha = 0f;
        for (var i = 0; i < tabMarks.Length; i++)
            if (tabMarks[i] != null)
                tabMarks[i]!.Alpha = i == (int)TabState.General ? 1f : 0f;
        foreach (var image in new[] { userHighlight, aboutHighlight })
            if (image != null)
                image.Color = image.Color with { A = 0f };
    }

    /// <summary>Fades the two highlights for an index: 0 the user highlight, 1 the about highlight, 2 neither.</summary>
    public void SetHighlight(int index)
    {
        if (HighlightAlphas(index) == null)
            return;
        // each call fades from where the highlights are, even to the index set last
        _highlights?.StartState(index);
    }

    private static IAnimatedValue Alpha(CanvasGroup? group, Func<TabState, float> alpha, TweenFloat fade) =>
        new AnimatedValue<float, TabState>(
            new PropertyAccessor<float>(() => group?.Alpha ?? 0f, a => { if (group != null) group.Alpha = a; }),
            alpha, fade);

    private static IAnimatedValue Flag(CanvasGroup? group, Func<TabState, bool> value, Action<CanvasGroup, bool> set, Func<CanvasGroup, bool> get) =>
        new AnimatedValue<bool, TabState>(
            new PropertyAccessor<bool>(() => group != null && get(group), v => { if (group != null) set(group, v); }),
            s => (value(s), TweenSetImmediately<bool>.Default));

    /// <summary>
    /// Only the alpha is replaced, so the image keeps its own red, green and blue.
    /// </summary>
    private static IAnimatedValue HighlightAlpha(Image? image, Func<int, float> alpha, TweenFloat fade) =>
        new AnimatedValue<float>(
            new PropertyAccessor<float>(() => image?.Color.A ?? 0f, a => { if (image != null) image.Color = image.Color with { A = a }; }),
            fade, alpha);
}
