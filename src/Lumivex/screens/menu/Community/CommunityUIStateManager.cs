using Lumivex.Framework.Animation.Common;
using Lumivex.GameUI.Library;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Community;

/// <summary>The community screen's search box over its title bar.</summary>
public class CommunityUIStateManager : Component
{
    public Node? searchBoxFragment;
    public CanvasGroup? searchBoxFadeGroup;
    public Node? titleBarFragment;
    public CanvasGroup? titleBarFadeGroup;

    public StateContainer SearchBox { get; private set; } = new();

    private bool _built;

    protected override void Awake() => Build();

    protected override void OnCloned()
    {
        SearchBox = new StateContainer();
        _built = false;
    }

    /// <summary>Builds the fades once (waking, or a test that drives the component directly).</summary>
    public void Build()
    {
        if (_built)
            return;
        SearchBox = SearchBoxFade.Build(searchBoxFadeGroup, searchBoxFragment, titleBarFadeGroup, titleBarFragment);
        _built = true;
    }
}
