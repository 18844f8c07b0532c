/*
 * Turns two independent states, the chosen tab and whether community data is available, into what
 * the popup shows. Awake builds both animators, so Tab and Network are null until it has run;
 * afterwards the frame sets Tab from its buttons and Network when it starts. Tab gives each canvas
 * three values picked by Shown, and Network switches whole nodes on or off.
 */
using Lumivex.Framework.Animation.Common;
using Lumivex.Framework.Animation.Curves;
using Lumivex.Framework.Animation.Tweens;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.LevelDetail;

public enum TabState
{
    InfoBio = 0,
    InfoRating = 1,
    Ranks = 2,
}

/// <summary>The level detail's two state animators: which tab shows, and online views or their offline placeholders.</summary>
public class LevelDetailFrameStateManager : Component
{
    public const float FadeSeconds = 0.2f;

    public CanvasGroup? infoCanvas;
    public CanvasGroup? chartBioCanvas;
    public CanvasGroup? chartRatingCanvas;
    public CanvasGroup? ranksCanvas;
    public Node? chartInfoData;
    public Node? chartInfoOfflineShow;
    public Node? ranksData;
    public Node? ranksOfflineShow;
    public AnimationCurve? animationCurve;

    public StateAnimator Tab { get; private set; } = null!;
    public StateAnimator Network { get; private set; } = null!;

    /// <summary>Whether each canvas (information, description, rating, ranks) shows in a tab.</summary>
    public static (bool Info, bool Bio, bool Rating, bool Ranks) Shown(TabState state) => state switch
    {
        TabState.InfoBio => (true, true, false, false),
        TabState.InfoRating => (true, false, true, false),
        _ => (false, false, false, true),
    };

    protected override void Awake() => ConfigureAnimator();

    private void ConfigureAnimator()
    {
        // One fade serves all four canvases; without an authored curve it uses an ease-in-out from
        // 0 to 1.
        var fade = new TweenFloat(FadeSeconds, new AuthoredCurve(animationCurve ?? AnimationCurve.EaseInOut(0, 0, 1, 1)));
        var tab = new List<IAnimatedValue>();
        // The canvas is passed as a function and looked up at each use, so a field assigned after
        // Awake is still found.
        AddCanvas(tab, () => infoCanvas, s => Shown(s).Info, fade);
        AddCanvas(tab, () => chartBioCanvas, s => Shown(s).Bio, fade);
        AddCanvas(tab, () => chartRatingCanvas, s => Shown(s).Rating, fade);
        AddCanvas(tab, () => ranksCanvas, s => Shown(s).Ranks, fade);
        // created at the description tab without applying it: the template starts in that look
        Tab = new StateAnimator(tab);

        Network = new StateAnimator(
        [
            Follow(() => chartInfoData, false),
            Follow(() => chartInfoOfflineShow, true),
            Follow(() => ranksData, false),
            Follow(() => ranksOfflineShow, true),
        ]);
        // Begins with the offline placeholders showing; the frame's Start then sets the real
        // value.
        Network.StartState(false);
    }

    /// <summary>
    /// Only alpha gets the fade. Input flags carry no tween, so going from InfoBio to Ranks stops
    /// infoCanvas taking clicks while its alpha still runs from 1 to 0.
    /// </summary>
    private static void AddCanvas(List<IAnimatedValue> values, Func<CanvasGroup?> group, Func<TabState, bool> shown, TweenFloat fade)
    {
        values.Add(new AnimatedValue<bool, TabState>(
            new PropertyAccessor<bool>(() => group()?.Interactable ?? false, v => { if (group() is { } g) g.Interactable = v; }), shown));
        values.Add(new AnimatedValue<bool, TabState>(
            new PropertyAccessor<bool>(() => group()?.BlocksRaycasts ?? false, v => { if (group() is { } g) g.BlocksRaycasts = v; }), shown));
        values.Add(new AnimatedValue<float, TabState>(
            new PropertyAccessor<float>(() => group()?.Alpha ?? 0f, a => { if (group() is { } g) g.Alpha = a; }),
            s => shown(s) ? 1f : 0f, fade));
    }

    /// <summary>
    /// With inverted set, the node is active when the state is false: offline turns
    /// ranksOfflineShow on and ranksData off.
    /// </summary>
    private static IAnimatedValue Follow(Func<Node?> node, bool inverted) =>
        new BooleanSyncValue(new PropertyAccessor<bool>(() => node()?.ActiveSelf ?? false, v => node()?.SetActive(v)), inverted);
}
