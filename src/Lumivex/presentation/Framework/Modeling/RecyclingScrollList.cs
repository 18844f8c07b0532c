using System.Collections;
using System.Collections.Specialized;
using System.Numerics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Framework.Modeling;

/// <summary>
/// A vertically scrolling grid of item views in which only the rows that can be seen exist: views
/// leaving the viewport are handed to the items entering it, so thousands of items cost what a screen
/// of them costs. The content's rectangle is sized to every row; views are placed by hand (the content
/// carries no layout group).
/// </summary>
public class RecyclingScrollList : Component
{
    public ScrollRect? scrollRect;
    public ViewModelReceiver? template;

    /// <summary>Size of one cell; with <see cref="stretchWidth"/> and one column, the width follows the content.</summary>
    public Vector2 cellSize = new(400, 80);
    public Vector2 spacing = new(8, 8);

    /// <summary>Cells per row; 0 fits as many as the content's width takes.</summary>
    public int columns = 1;
    public bool stretchWidth = true;
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;

    /// <summary>Rows kept beyond each edge of the viewport, so a fast scroll never shows a gap.</summary>
    public int overscanRows = 1;

    private Dictionary<int, ViewModelReceiver> _active = new();
    private Stack<ViewModelReceiver> _pool = new();
    private List<int> _leaving = new();
    private List<ViewModelReceiver> _free = new();
    private float _lastWidth = -1;
    private IList? _items;
    private NotifyCollectionChangedEventHandler? _onChanged;
    private Action<Vector2>? _onScrolled;
    private int _first = -1, _last = -1, _columnsInUse = 1;
    private bool _dirty = true;

    /// <summary>Raised with each view created from the template.</summary>
    public event Action<ViewModelReceiver>? OnInstantiate;

    /// <summary>The bound items; observable lists refresh the visible rows on every change.</summary>
    public IList? Items
    {
        get => _items;
        set
        {
            ListSubscription.Rebind(ref _items, value, ChangedHandler);
            NotifyUpdate();
        }
    }

    public int ItemCount => _items?.Count ?? 0;

    /// <summary>Views that exist, active or pooled (the number that was ever needed at once).</summary>
    public int CreatedViewCount { get; private set; }

    /// <summary>The item index shown by each active view.</summary>
    public IReadOnlyDictionary<int, ViewModelReceiver> ActiveViews => _active;

    public int ColumnsInUse => _columnsInUse;

    private NotifyCollectionChangedEventHandler ChangedHandler => _onChanged ??= (_, _) => NotifyUpdate();

    private RectTransform? Content => scrollRect?.Content;

    protected override void Awake() => scrollRect ??= Node.GetComponent<ScrollRect>();

    protected override void OnEnable()
    {
        if (scrollRect != null)
        {
            _onScrolled ??= _ => Refresh();
            scrollRect.OnValueChanged.AddListener(_onScrolled);
        }
        NotifyUpdate();
    }

    protected override void OnDisable()
    {
        if (scrollRect != null && _onScrolled != null)
            scrollRect.OnValueChanged.RemoveListener(_onScrolled);
    }

    protected override void OnDestroy() => ListSubscription.Rebind(ref _items, null, ChangedHandler);

    protected override void OnCloned()
    {
        // the copy builds its own views
        _active = new();
        _pool = new();
        _leaving = new();
        _free = new();
        _items = null;
        _onChanged = null;
        _onScrolled = null;
        _first = _last = -1;
        _lastWidth = -1;
        _dirty = true;
        CreatedViewCount = 0;
        OnInstantiate = null;
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Every visible view is bound again on the next refresh (the items or their contents changed).</summary>
    public void NotifyUpdate()
    {
        _dirty = true;
        if (IsActiveAndEnabled)
            Refresh();
    }

    /// <summary>Scrolls so that the row of an item is at the top of the viewport (as far as the content allows).</summary>
    public void ScrollToIndex(int index)
    {
        if (Content is not { } content || scrollRect == null)
            return;
        UpdateContentSize(content);
        var row = Math.Max(0, index) / _columnsInUse;
        var top = paddingTop + row * (cellSize.Y + spacing.Y);
        var max = MathF.Max(0, content.Size.Y - scrollRect.ViewRect.Size.Y);
        scrollRect.StopMovement();
        content.AnchoredPosition = content.AnchoredPosition with { Y = Math.Clamp(top, 0, max) };
        Refresh();
    }

    /// <summary>Brings the views in line with the scroll position: only the rows in view (and the overscan) have views.</summary>
    public void Refresh()
    {
        if (Content is not { IsDestroyed: false } content || scrollRect == null)
            return;
        UpdateContentSize(content);
        var count = ItemCount;
        var pitch = cellSize.Y + spacing.Y;
        var offset = MathF.Max(0, content.AnchoredPosition.Y);
        var viewHeight = scrollRect.ViewRect.Size.Y;
        int first, last;
        if (count == 0 || pitch <= 0)
        {
            first = 0;
            last = -1;
        }
        else
        {
            var rows = (count + _columnsInUse - 1) / _columnsInUse;
            var firstRow = Math.Max(0, (int)MathF.Floor((offset - paddingTop) / pitch) - overscanRows);
            var lastRow = Math.Min(rows - 1, (int)MathF.Floor((offset + viewHeight - paddingTop) / pitch) + overscanRows);
            first = firstRow * _columnsInUse;
            last = Math.Min(count - 1, (lastRow + 1) * _columnsInUse - 1);
        }
        if (!_dirty && first == _first && last == _last)
            return;
        var rebindAll = _dirty;
        _dirty = false;
        _first = first;
        _last = last;

        _leaving.Clear();
        foreach (var index in _active.Keys)
            if (index < first || index > last)
                _leaving.Add(index);
        _free.Clear();
        foreach (var index in _leaving)
        {
            _free.Add(_active[index]);
            _active.Remove(index);
        }
        for (var i = first; i <= last; i++)
        {
            if (_active.TryGetValue(i, out var view))
            {
                if (rebindAll)
                    Bind(view, i);
                continue;
            }
            view = TakeView(content);
            _active[i] = view;
            Bind(view, i);
        }
        foreach (var spare in _free)
        {
            spare.ViewModel = null;
            spare.Disable();
            _pool.Push(spare);
        }
        _free.Clear();
    }

    private ViewModelReceiver TakeView(RectTransform content)
    {
        if (_free.Count > 0)
        {
            var reused = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            return reused;
        }
        if (_pool.Count > 0)
        {
            var pooled = _pool.Pop();
            pooled.Enable();
            return pooled;
        }
        if (template == null)
            throw new InvalidOperationException("RecyclingScrollList has no template to create views from");
        var engine = Engine ?? Platform.Hosting.Engine.RequireCurrent();
        var view = engine.Instantiate(template, content.Node);
        CreatedViewCount++;
        var rt = view.GetTransform();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        view.Enable();
        OnInstantiate?.Invoke(view);
        return view;
    }

    private void Bind(ViewModelReceiver view, int index)
    {
        var rt = view.GetTransform();
        var row = index / _columnsInUse;
        var column = index % _columnsInUse;
        var width = CellWidth();
        rt.SizeDelta = new Vector2(width, cellSize.Y);
        rt.AnchoredPosition = new Vector2(paddingLeft + column * (width + spacing.X), -(paddingTop + row * (cellSize.Y + spacing.Y)));
        view.ViewModel = _items![index];
        view.NotifyUpdate();
    }

    private float CellWidth()
    {
        if (stretchWidth && _columnsInUse == 1 && Content is { } content)
            return MathF.Max(0, content.Size.X - paddingLeft - paddingRight);
        return cellSize.X;
    }

    private void UpdateContentSize(RectTransform content)
    {
        var columnsBefore = _columnsInUse;
        if (columns > 0)
            _columnsInUse = columns;
        else
        {
            var usable = content.Size.X - paddingLeft - paddingRight + spacing.X;
            _columnsInUse = Math.Max(1, (int)MathF.Floor(usable / MathF.Max(1, cellSize.X + spacing.X)));
        }
        if (columnsBefore != _columnsInUse || content.Size.X != _lastWidth)
            _dirty = true;
        _lastWidth = content.Size.X;
        var rows = (ItemCount + _columnsInUse - 1) / _columnsInUse;
        var height = rows == 0 ? 0 : rows * cellSize.Y + (rows - 1) * spacing.Y;
        height += paddingTop + paddingBottom;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, height);
    }
}
