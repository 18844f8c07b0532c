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
    public const float FadeSeconds = 0.3f;

    public Node? searchBoxFragment;
    public CanvasGroup? searchBoxFadeGroup;
    public Node? titleBarFragment;
    public CanvasGroup? titleBarFadeGroup;
    public Node? songListFragment;
    public Node? levelListFragment;
    public FilterConditionManager? filterConditionManager;

    private TransitionalValueFloat? _searchBoxCanvasAlpha;
    private TransitionalValueFloat? _titleBarCanvasAlpha;

    public StateAnimator Target { get; private set; } = new();
    public StateContainer SearchBox { get; private set; } = new();

    protected override void Awake() => Build();

    protected override void OnCloned()
    {
        Target = new StateAnimator();
        SearchBox = new StateContainer();
        _searchBoxCanvasAlpha = _titleBarCanvasAlpha = null;
    }

    /// <summary>Builds the animators once (waking, or a test that drives the component directly).</summary>
    public void Build()
    {
        if (_searchBoxCanvasAlpha != null)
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
        SearchBox = new StateContainer(new Dictionary<int, Action>
        {
            [0] = () =>
            {
                _searchBoxCanvasAlpha!.EndValue = 0;
                _titleBarCanvasAlpha!.EndValue = 1;
            },
            [1] = () =>
            {
                _searchBoxCanvasAlpha!.EndValue = 1;
                _titleBarCanvasAlpha!.EndValue = 0;
            },
        });
        _searchBoxCanvasAlpha = Fade(searchBoxFadeGroup, searchBoxFragment);
        _titleBarCanvasAlpha = Fade(titleBarFadeGroup, titleBarFragment);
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
