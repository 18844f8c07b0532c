/*
 * Switches pages by remembering the one shown last: a click, or Awake with the default page, goes
 * through Show, which turns that page off and the new one on.
 */
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Common;

/// <summary>Tab pages: each item's button shows its page and hides the one shown before.</summary>
public class TabControl : Component
{
    public sealed class Item
    {
        public Button? button;
        public Node? target;
    }

    public Item[] items = [];
    public int defaultPage;

    private Node? _lastTarget;

    public Node? CurrentPage => _lastTarget;

    protected override void Awake()
    {
        foreach (var item in items)
        {
            var page = item.target;
            item.button?.OnClick.AddListener(() => Show(page));
        }
        if (defaultPage >= 0 && defaultPage < items.Length)
            Show(items[defaultPage].target);
    }

    protected override void OnCloned() => _lastTarget = null;

    private void Show(Node? page)
    {
        // The old page goes off before the new one comes on, so clicking the current tab leaves
        // its page active.
        _lastTarget?.SetActive(false);
        _lastTarget = page;
        page?.SetActive(true);
    }
}
