using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.GameUI.Common;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Browse;

/// <summary>The library's filter bar: target, source, order and keyword, raised as a query record.</summary>
public class FilterConditionManager : Component
{
    public UIEvent<object> onNewFilterApply = new();
    public SearchBoxManager? searchBoxManager;
    public Dictionary<Button, FilterSource> sourceFilters = new();
    public Dictionary<Toggle, FilterOrder> filterOrders = new();

    private FilterTarget _target = FilterTarget.Song;
    private bool _wired;

    /// <summary>Writing the target resets the order and raises nothing.</summary>
    public FilterTarget Target
    {
        get => _target;
        set
        {
            _target = value;
            Order = FilterOrder.UpdatedTimeAsc;
        }
    }

    public FilterSource Source { get; set; } = FilterSource.All;
    public string Keyword { get; set; } = string.Empty;
    private FilterOrder _order = FilterOrder.UpdatedTimeAsc;

    /// <summary>Writing the order raises nothing; its toggle turns on (silently) so the bar shows the order in use.</summary>
    public FilterOrder Order
    {
        get => _order;
        set
        {
            _order = value;
            ShowOrder(value);
        }
    }

    // a target switch or an import sets the order from code; the toggles would otherwise still show the old one
    private void ShowOrder(FilterOrder order)
    {
        foreach (var (toggle, shown) in filterOrders)
            if (shown == order && !toggle.IsDestroyed && !toggle.IsOn)
                toggle.SetIsOnWithoutNotify(true);
    }

    protected override void Awake() => Wire();

    protected override void OnCloned()
    {
        onNewFilterApply = new UIEvent<object>();
        _wired = false;
    }

    /// <summary>Binds the search box, the source buttons and the order toggles once.</summary>
    public void Wire()
    {
        if (_wired)
            return;
        _wired = true;
        if (searchBoxManager != null)
        {
            searchBoxManager.onApply.AddListener(ApplySearchKeyword);
            searchBoxManager.onClose.AddListener(DiscardSearchKeyword);
        }
        foreach (var (button, source) in sourceFilters)
            button.OnClick.AddListener(() => ApplyFilterSource(source));
        foreach (var (toggle, order) in filterOrders)
            toggle.OnValueChanged.AddListener(on => ApplyOrder(order, on));
    }

    public object BuildFilterCondition() => BuildFilterCondition(Target, Source, Order, Keyword);

    public static object BuildFilterCondition(FilterTarget target, FilterSource source, FilterOrder order, string keyword)
    {
        ItemSource? itemSource = source switch
        {
            FilterSource.All => null,
            FilterSource.Builtin => ItemSource.Builtin,
            FilterSource.Community => ItemSource.Downloaded,
            FilterSource.External => ItemSource.External,
            _ => throw new ArgumentOutOfRangeException(nameof(source)),
        };
        var (column, descending) = OrderColumn(target, order);
        return target switch
        {
            FilterTarget.Level => new LevelQueryParameters
            {
                Keyword = keyword, OrderBy = column, OrderDesc = descending, Ranked = null, Source = itemSource,
            },
            FilterTarget.Song => new SongQueryParameters
            {
                Keyword = keyword, OrderBy = column, OrderDesc = descending, Source = itemSource,
            },
            _ => throw new ArgumentOutOfRangeException(nameof(target)),
        };
    }

    /// <summary>
    /// The sort column of an order. The songs table has no difficulty, so on songs the difficulty
    /// orders sort by the row id (keeping their direction) instead of asking for a column it lacks.
    /// </summary>
    public static (string Column, bool Descending) OrderColumn(FilterTarget target, FilterOrder order)
    {
        var prefix = target switch
        {
            FilterTarget.Level => "Levels.",
            FilterTarget.Song => "Songs.",
            _ => throw new ArgumentOutOfRangeException(nameof(target)),
        };
        return order switch
        {
            FilterOrder.UpdatedTimeAsc => (prefix + "Id", false),
            FilterOrder.UpdatedTimeDesc => (prefix + "Id", true),
            FilterOrder.NameAsc => ("Songs.Name", false),
            FilterOrder.NameDesc => ("Songs.Name", true),
            FilterOrder.DifficultyAsc => (target == FilterTarget.Song ? "Songs.Id" : "DifficultyNumber", false),
            FilterOrder.DifficultyDesc => (target == FilterTarget.Song ? "Songs.Id" : "DifficultyNumber", true),
            _ => throw new ArgumentOutOfRangeException(nameof(order)),
        };
    }

    public void ApplyFilterSource(FilterSource source)
    {
        Source = source;
        Raise();
    }

    /// <summary>A toggle raises its order when it turns on; the one turning off in its group raises nothing.</summary>
    public void ApplyOrder(FilterOrder order, bool isOn)
    {
        if (!isOn)
            return;
        Order = order;
        Raise();
    }

    public void DiscardSearchKeyword()
    {
        Keyword = string.Empty;
        Raise();
    }

    /// <summary>A search keeps the chosen source and order; the keyword stays until the box is closed.</summary>
    public void ApplySearchKeyword(string keyword)
    {
        Keyword = keyword ?? string.Empty;
        Raise();
    }

    private void Raise() => onNewFilterApply.Invoke(BuildFilterCondition());
}
