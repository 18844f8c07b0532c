/*
 * Listens to two animation counts, the event bus's and the transition manager's, and sets the
 * canvas's PixelPerfect to true at a count of zero and to false otherwise. OnEnable and, if
 * needed, Start call Subscribe; OnDisable undoes it. _subscribedBus and _subscribedTransitions
 * record what is subscribed, so no handler is added twice.
 */
using Lumivex.Framework;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Framework.Animation.Transition;

namespace Lumivex.GameUI.Framework;

/// <summary>Turns its canvas's pixel snapping off while animations run (snapping makes moving parts jitter).</summary>
public class CanvasAnimationOptimizer : Component
{
    public EventBus? eventBus;
    private Canvas? _canvas;
    private EventBus? _subscribedBus;
    private bool _subscribedTransitions;

    protected override void OnEnable() => Subscribe();

    protected override void Start()
    {
        // Tries again in case no bus existed yet when OnEnable ran.
        if (IsActiveAndEnabled && _subscribedBus == null)
            Subscribe();
    }

    protected override void OnDisable()
    {
        // Uses the stored bus, since eventBus or the shared instance may have changed since
        // subscribing.
        if (_subscribedBus != null)
            _subscribedBus.OnAnimationCountChanged -= OnBusCount;
        _subscribedBus = null;
        if (_subscribedTransitions)
            TransitionalValueManager.Instance.OnAnimationCountChanged -= OnCount;
        _subscribedTransitions = false;
    }

    private void Subscribe()
    {
        var bus = eventBus ?? EventBus.Instance;
        if (bus != null && _subscribedBus == null)
        {
            bus.OnAnimationCountChanged += OnBusCount;
            _subscribedBus = bus;
        }
        if (bus != null && !_subscribedTransitions)
        {
            TransitionalValueManager.Instance.OnAnimationCountChanged += OnCount;
            _subscribedTransitions = true;
        }
    }

    private void OnBusCount(EventBus bus, int count) => OnCount(count);

    private void OnCount(int count)
    {
        _canvas ??= Node.GetComponent<Canvas>();
        if (_canvas != null)
            _canvas.PixelPerfect = count == 0;
    }
}
