using System.Collections;
using System.Collections.Specialized;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Framework.Modeling;

/// <summary>
/// Binds a list of items to item views copied from a template, reusing disabled spares. Observable
/// lists are followed item by item through their change notifications.
/// </summary>
public class ItemsControl : Component
{
    /// <summary>The view to copy new views from.</summary>
    public ViewModelReceiver? template;

    /// <summary>The views in item order; the first <see cref="EnabledControlCount"/> are active.</summary>
    public List<ViewModelReceiver> childControls = new();

    /// <summary>Where new views are created; the control's own rectangle when not set.</summary>
    public RectTransform? viewport;

    private int _enabledControlCount;
    private IList? _items;
    private NotifyCollectionChangedEventHandler? _onChanged;

    /// <summary>Raised with each view created from the template.</summary>
    public event Action<ViewModelReceiver>? OnInstantiate;

    public int EnabledControlCount => _enabledControlCount;

    public IReadOnlyList<ViewModelReceiver> Children => childControls;

    /// <summary>The bound list; writing it does not refresh the views (the owner calls <see cref="NotifyUpdate"/>).</summary>
    public IList? Items
    {
        get => _items;
        set => ListSubscription.Rebind(ref _items, value, Handler);
    }

    private NotifyCollectionChangedEventHandler Handler => _onChanged ??= OnCollectionChanged;

    protected override void Awake() => viewport ??= Node.GetRectTransform();

    protected override void OnEnable() => NotifyUpdate();

    protected override void OnDestroy() => Items = null;

    protected override void OnCloned()
    {
        // a list field is not re-pointed by the copy: the copy starts with no views of its own
        childControls = new List<ViewModelReceiver>();
        _items = null;
        _onChanged = null;
        _enabledControlCount = 0;
        OnInstantiate = null;
    }

    /// <summary>Shows every item: refreshes the views in place, takes views for new items, disables the rest.</summary>
    public void NotifyUpdate()
    {
        var n = _items?.Count ?? 0;
        var c = childControls.Count;
        var shared = Math.Min(c, n);
        for (var i = 0; i < shared; i++)
        {
            var view = childControls[i];
            view.ViewModel = _items![i];
            view.NotifyUpdate();
        }
        for (var i = _enabledControlCount; i < n; i++)
        {
            var view = FindUnusedFor(_items![i]);
            _enabledControlCount++;
            view.Enable();
            view.NotifyUpdate();
        }
        var enabled = _enabledControlCount;
        for (var i = n; i < enabled; i++)
        {
            childControls[i].Disable();
            _enabledControlCount--;
        }
    }

    private ViewModelReceiver FindUnusedFor(object? item)
    {
        if (childControls.Count != _enabledControlCount)
        {
            var spare = childControls[_enabledControlCount];
            spare.ViewModel = item;
            return spare;
        }
        if (template == null)
            throw new InvalidOperationException("ItemsControl has no template to create views from");
        var parent = (viewport ?? Node.GetRectTransform()).Node;
        var engine = Engine ?? Platform.Hosting.Engine.RequireCurrent();
        var view = engine.Instantiate(template, parent);
        childControls.Add(view);
        view.ViewModel = item;
        OnInstantiate?.Invoke(view);
        return view;
    }

    private void OnCollectionChanged(object? sender, NotifyCollectionChangedEventArgs e)
    {
        if (!ReferenceEquals(sender, _items))
        {
            if (sender is INotifyCollectionChanged other)
                other.CollectionChanged -= Handler;
            return;
        }
        switch (e.Action)
        {
            case NotifyCollectionChangedAction.Add:
            {
                var i = e.NewStartingIndex;
                var view = FindUnusedFor(_items![i]);
                childControls.Remove(view);
                childControls.Insert(i, view);
                view.SetSiblingIndex(i);
                _enabledControlCount++;
                view.Enable();
                view.NotifyUpdate();
                break;
            }
            case NotifyCollectionChangedAction.Remove:
            {
                var i = e.OldStartingIndex;
                _enabledControlCount--;
                var view = childControls[i];
                view.Disable();
                childControls.RemoveAt(i);
                childControls.Insert(_enabledControlCount, view);
                break;
            }
            case NotifyCollectionChangedAction.Replace:
            {
                var i = e.NewStartingIndex;
                var view = childControls[i];
                view.ViewModel = _items![i];
                view.NotifyUpdate();
                break;
            }
            case NotifyCollectionChangedAction.Move:
            {
                var (from, to) = (e.OldStartingIndex, e.NewStartingIndex);
                var view = childControls[from];
                view.SetSiblingIndex(to);
                childControls.RemoveAt(from);
                childControls.Insert(to, view);
                break;
            }
            case NotifyCollectionChangedAction.Reset:
                NotifyUpdate();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(e), e.Action, "unknown list change");
        }
    }
}
