using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Framework.Modeling;

/// <summary>An item view: shows the item bound to it when told to refresh.</summary>
public class ViewModelReceiver : Component
{
    private RectTransform? _transform;
    private object? _viewModel;

    /// <summary>The bound item; writing it does not refresh the view.</summary>
    public virtual object? ViewModel
    {
        get => _viewModel;
        set => _viewModel = value;
    }

    /// <summary>Refreshes the view from <see cref="ViewModel"/>.</summary>
    public virtual void NotifyUpdate()
    {
    }

    /// <summary>The bound item as <typeparamref name="T"/>; another type is an invalid cast.</summary>
    public virtual T GetViewModel<T>() => (T)_viewModel!;

    public virtual void Disable() => Node.SetActive(false);

    public virtual void Enable() => Node.SetActive(true);

    /// <summary>Its place among its siblings (drawing and layout order).</summary>
    public void SetSiblingIndex(int index) => GetTransform().Node.SetSiblingIndex(index);

    public RectTransform GetTransform()
    {
        if (_transform == null || _transform.IsDestroyed)
            _transform = Node.GetRectTransform();
        return _transform;
    }

    protected override void OnCloned()
    {
        _transform = null;
        _viewModel = null;
    }
}
