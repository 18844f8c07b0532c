using System.Reflection;
using Lumivex.Framework.Navigation;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.UI;
using Lumivex.Framework.Animation.Common;

namespace Lumivex.Framework.Views;

/// <summary>
/// A popup: the component at the root of a frame template. The frame manager hands it its parameter
/// record, canvas, sort order and registry chain, then calls <see cref="Initialize"/>; the frame closes
/// itself when done.
/// </summary>
public abstract class Frame : Component
{
    /// <summary>How long a frame with a state animator plays its closing animation before it goes.</summary>
    public const int CloseAnimationMilliseconds = 350;

    /// <summary>The look of a frame with a state animator.</summary>
    public enum DisplayState
    {
        Close = 0,
        Open = 1,
    }

    /// <summary>The parameter record given to the open, or null.</summary>
    protected object? _property;

    private bool _closing;
    private bool _closed;

    public Canvas? Canvas { get; internal set; }

    public int Order { get; internal set; }

    /// <summary>Raised once the frame's node has been destroyed.</summary>
    public Action<Frame>? OnClosed;

    /// <summary>The frame's own registry chain.</summary>
    public MetaHolder metaHolder = new(false);

    internal void SetProperty(object? property) => _property = property;

    public virtual void Initialize()
    {
    }

    /// <summary>Destroys the frame's node and raises <see cref="OnClosed"/>.</summary>
    public virtual void Close() => CloseNow();

    private void CloseNow()
    {
        if (_closed)
            return;
        _closed = true;
        Node.Destroy(NodeOrNullForClose());
        OnClosed?.Invoke(this);
    }

    private EngineObject? NodeOrNullForClose()
    {
        try
        {
            return Node;
        }
        catch (InvalidOperationException)
        {
            return null; // a frame that was never attached has nothing to destroy
        }
    }

    /// <summary>
    /// The close of a frame with a state animator: the animator goes to <see cref="DisplayState.Close"/>,
    /// and the frame is destroyed <see cref="CloseAnimationMilliseconds"/> later. Later calls while it
    /// waits do nothing. The wait runs on real time so a paused game still closes its popups.
    /// </summary>
    protected async void CloseWithAnimation(StateAnimator animator)
    {
        if (_closing || _closed)
            return;
        _closing = true;
        animator.SetState(DisplayState.Close);
        try
        {
            await FrameTask.DelayRealtime(CloseAnimationMilliseconds);
        }
        catch (OperationCanceledException)
        {
        }
        try
        {
            CloseNow();
        }
        catch (Exception e)
        {
            // nothing awaits this close, so a failing OnClosed handler is logged rather than lost
            EngineDebug.LogException(e);
        }
    }
}

/// <summary>A frame whose parameter record has a known type.</summary>
public abstract class Frame<TProperty> : Frame
{
    /// <summary>
    /// The record as <typeparamref name="TProperty"/>: a record of another type is an invalid cast; a
    /// missing record reads as null for a reference type and fails for a value type.
    /// </summary>
    protected TProperty Property => (TProperty)_property!;
}

/// <summary>A part of a frame template that its frame initialises; it never holds the frame itself.</summary>
public abstract class FrameElement : Component
{
    protected bool _initialized;

    public void TryInitialize()
    {
        if (_initialized)
            return;
        _initialized = true;
        const BindingFlags own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var field in GetType().GetFields(own))
            if (typeof(Frame).IsAssignableFrom(field.FieldType))
                throw new InvalidOperationException("FrameElement should not reference any Frame instance.");
        OnInitialize();
    }

    protected abstract void OnInitialize();
}
