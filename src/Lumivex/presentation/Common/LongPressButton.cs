using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Common;

/// <summary>
/// Reports a press at once and again when held longer than <see cref="pressTime"/> (or every frame
/// after that with <see cref="reportPerFrame"/>), timed on the fixed-step clock.
/// </summary>
public class LongPressButton : Selectable
{
    public float pressTime = 0.5f;
    public bool reportClick = true;
    public bool reportPerFrame;

    private float _enterTime = float.PositiveInfinity;
    private bool _triggered;

    public event Action? OnPress;

    /// <summary>Pressed since a pointer went down on it and not yet up.</summary>
    public bool IsPressed => !float.IsPositiveInfinity(_enterTime);

    private float Clock => Engine?.Time.FixedTime ?? 0f;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        _enterTime = Clock;
        if (reportClick)
            OnPress?.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        _enterTime = float.PositiveInfinity;
        _triggered = false;
    }

    protected override void Update()
    {
        base.Update();
        if (_enterTime < Clock - pressTime && !(_triggered && !reportPerFrame))
        {
            _triggered = true;
            OnPress?.Invoke();
        }
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        OnPress = null;
        _enterTime = float.PositiveInfinity;
        _triggered = false;
    }
}
