using Lumivex.Framework.Animation.Common;
using Lumivex.Framework.Animation.Transition;
using Lumivex.GameUI.Browse;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Library;

/// <summary>The library's state animators: which catalogue shows, and the search box over the title bar.</summary>
public class LibraryUIStateManager : Component
{
    public const float FadeSeconds = SearchBoxFade.FadeSeconds;

    public Node? searchBoxFragment;
    public CanvasGroup? searchBoxFadeGroup;
    public Node? titleBarFragment;
    public CanvasGroup? titleBarFadeGroup;
    public Node? songListFragment;
    public Node? levelListFragment;
    public FilterConditionManager? filterConditionManager;

    private bool _built;

    public StateAnimator Target { get; private set; } = new();
    public StateContainer SearchBox { get; private set; } = new();

    protected override void Awake() => Build();

    protected override void OnCloned()
    {
        Target = new StateAnimator();
        SearchBox = new StateContainer();
        _built = false;
    }

    /// <summary>Builds the animators once (waking, or a test that drives the component directly).</summary>
    public void Build()
    {
        if (_built)
            return;
        Target = new StateAnimator(new List<IAnimatedValue>
        {
            new BooleanSyncValue(new PropertyAccessor<bool>(() => songListFragment?.ActiveSelf ?? false, on => songListFragment?.SetActive(on)), true),
            new BooleanSyncValue(new PropertyAccessor<bool>(() => levelListFragment?.ActiveSelf ?? false, on => levelListFragment?.SetActive(on)), false),
            new SyncValue<FilterTarget>(new PropertyAccessor<FilterTarget>(
                () => filterConditionManager?.Target ?? FilterTarget.Song,
                target =>
                {
                    if (filterConditionManager != null)
                        filterConditionManager.Target = target;
                })),
        });
        SearchBox = SearchBoxFade.Build(searchBoxFadeGroup, searchBoxFragment, titleBarFadeGroup, titleBarFragment);
        _built = true;
    }
}

/// <summary>
/// A search box in the place of a title bar: the open state fades the box in and the bar out, the
/// closed state the reverse; a fragment is switched on when a fade toward it starts and off when a
/// fade away from it ends.
/// </summary>
public static class SearchBoxFade
{
    public const float FadeSeconds = 0.3f;

    public static StateContainer Build(CanvasGroup? searchBoxGroup, Node? searchBoxFragment, CanvasGroup? titleBarGroup, Node? titleBarFragment)
    {
        var searchBoxAlpha = Fade(searchBoxGroup, searchBoxFragment);
        var titleBarAlpha = Fade(titleBarGroup, titleBarFragment);
        return new StateContainer(new Dictionary<int, Action>
        {
            [0] = () =>
            {
                searchBoxAlpha.EndValue = 0;
                titleBarAlpha.EndValue = 1;
            },
            [1] = () =>
            {
                searchBoxAlpha.EndValue = 1;
                titleBarAlpha.EndValue = 0;
            },
        });
    }

    private static TransitionalValueFloat Fade(CanvasGroup? group, Node? fragment)
    {
        TransitionalValueFloat? value = null;
        value = new TransitionalValueFloat(() => group?.Alpha ?? 0, alpha =>
        {
            if (group != null)
                group.Alpha = alpha;
        });
        value.AddAnimation(new AnimationConfigFloat
        {
            Duration = FadeSeconds,
            Ease = Ease.OutSine,
            OnStart = () =>
            {
                if (value.EndValue != 0)
                    fragment?.SetActive(true);
            },
            OnComplete = () =>
            {
                if (value.EndValue == 0)
                    fragment?.SetActive(false);
            },
        }, "fade");
        return value;
    }
}
