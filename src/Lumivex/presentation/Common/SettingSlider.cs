using System.Globalization;
using System.Numerics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Common;

/// <summary>
/// A labelled value slider: its position (0..1) maps linearly onto <see cref="valueRange"/>, the value
/// is rounded and labelled by <see cref="sliderMode"/>, and up to four held-to-repeat step buttons move it.
/// </summary>
public class SettingSlider : Component
{
    public Slider? target;
    public UIText? text;
    public SliderMode sliderMode;
    public Vector2 valueRange = new(0, 1);
    public LongPressButton? reduceButton;
    public LongPressButton? increaseButton;
    public LongPressButton? reduceButtonExtend;
    public LongPressButton? increaseButtonExtend;

    private float _step = 0.01f;
    private Action<float>? _onPosition;

    /// <summary>The step of the step buttons in slider-position units (kept within 0..1).</summary>
    public float step
    {
        get => _step;
        set => _step = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Raised on every change of the slider's position.</summary>
    public event Action? OnSliderChanged;

    /// <summary>The step of the extended buttons: 4 steps in percent mode, 10 in offset mode, 2 otherwise.</summary>
    public float ExtendedStep => _step * sliderMode switch
    {
        SliderMode.Percent => 4,
        SliderMode.Offset => 10,
        _ => 2,
    };

    private float Position
    {
        get => target?.Value ?? 0f;
        set
        {
            if (target != null)
                target.Value = value;
        }
    }

    public float CurrentValue
    {
        get => ReadValue(sliderMode, valueRange, Position);
        set => Position = PositionFor(sliderMode, valueRange, value);
    }

    /// <summary>The value shown at a slider position.</summary>
    public static float ReadValue(SliderMode mode, Vector2 range, float position)
    {
        var (x, y) = (range.X, range.Y);
        if (mode == SliderMode.DSP)
        {
            var r = MathF.Round(x + (y - x) * position * 0.25f, MidpointRounding.ToEven);
            return MathF.Round(32f * MathF.Pow(2f, r), MidpointRounding.ToEven);
        }
        var v = x + (y - x) * position;
        return mode switch
        {
            SliderMode.Int or SliderMode.Offset => MathF.Round(v, MidpointRounding.ToEven),
            _ => MathF.Round(v * 100f, MidpointRounding.ToEven) / 100f,
        };
    }

    /// <summary>The slider position for a value, within 0..1.</summary>
    public static float PositionFor(SliderMode mode, Vector2 range, float value)
    {
        var (x, y) = (range.X, range.Y);
        var p = mode == SliderMode.DSP ? (MathF.Sqrt(value / 32f) - x) / (y - x) : (value - x) / (y - x);
        return Math.Clamp(p, 0f, 1f);
    }

    /// <summary>The label of a value.</summary>
    public static string FormatValue(SliderMode mode, float value)
    {
        var c = CultureInfo.InvariantCulture;
        return mode switch
        {
            SliderMode.Percent => string.Format(c, "{0}%", (int)MathF.Round(value * 100f, MidpointRounding.ToEven)),
            SliderMode.Int => string.Format(c, "{0}", (int)MathF.Round(value, MidpointRounding.ToEven)),
            SliderMode.TwoPoints => string.Format(c, "{0:F2}", value),
            SliderMode.Offset => string.Format(c, "{0}{1}ms", value > 0 ? "+" : "", (int)MathF.Round(value, MidpointRounding.ToEven)),
            SliderMode.DSP => string.Format(c, "{0:F0}x", value),
            SliderMode.Speed => string.Format(c, "{0:F2}x", value),
            _ => value.ToString(c),
        };
    }

    public float SliderToValue(float position) => sliderMode == SliderMode.DSP
        ? valueRange.X + (valueRange.Y - valueRange.X) * position * 0.25f
        : valueRange.X + (valueRange.Y - valueRange.X) * position;

    public float ValueToSlider(float value) => sliderMode == SliderMode.DSP
        ? (value * 0.25f - valueRange.X) / (valueRange.Y - valueRange.X)
        : (value - valueRange.X) / (valueRange.Y - valueRange.X);

    /// <summary>Adds a listener of the raw slider position (0..1).</summary>
    public void AddSlideListener(Action<float> listener) => target?.OnValueChanged.AddListener(listener);

    protected override void Awake()
    {
        if (target != null)
        {
            _onPosition ??= _ => Changed();
            target.OnValueChanged.AddListener(_onPosition);
        }
        Wire(reduceButton, () => -_step);
        Wire(increaseButton, () => _step);
        Wire(reduceButtonExtend, () => -ExtendedStep);
        Wire(increaseButtonExtend, () => ExtendedStep);
        RefreshLabel();
    }

    protected override void OnCloned()
    {
        OnSliderChanged = null;
        _onPosition = null;
    }

    private void Wire(LongPressButton? button, Func<float> amount)
    {
        if (button != null)
            button.OnPress += () => Move(amount());
    }

    private void Move(float amount)
    {
        var p = Position + amount;
        // the slider keeps a DSP position within its own range
        Position = sliderMode == SliderMode.DSP ? p : Math.Clamp(p, 0f, 1f);
    }

    private void Changed()
    {
        RefreshLabel();
        OnSliderChanged?.Invoke();
    }

    private void RefreshLabel()
    {
        if (text != null)
            text.Value = FormatValue(sliderMode, CurrentValue);
    }
}
