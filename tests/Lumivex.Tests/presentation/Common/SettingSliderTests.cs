/*
 * Checks how a slider setting turns a position from 0 to 1 into a value and a label for its mode,
 * and when a held button reports presses. The slider tests mostly go through Build, which wires a
 * slider, a label and four buttons to one SettingSlider, and then move one end and read the other.
 * The button tests record the fixed time of each OnPress while they step the world. xUnit creates
 * a new class instance for each case, so the UIWorld and the recorded times are not shared between
 * cases, and Dispose ends the world afterwards.
 */
using System.Numerics;
using Lumivex.GameUI.Common;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Platform.UI;

namespace Lumivex.Tests.presentation.Common;

public sealed class SettingSliderTests : IDisposable
{
    private readonly UIWorld _world = new(1920, 1080);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The step defaults to 0.01 because only the button test depends on it. The caller gets the
    /// setting active and with its slider at 0.
    /// </summary>
    private SettingSlider Build(SliderMode mode, Vector2 range, float step = 0.01f)
    {
        var node = _world.Root.CreateUIChild("Setting").Node;
        // The node stays inactive while the fields are filled, so that the component is activated
        // only once its slider, text, mode, range and buttons are all in place.
        node.SetActive(false);
        var setting = node.AddComponent<SettingSlider>();
        // The slider itself runs from 0 to 1 in all modes. The range in units of the setting is
        // valueRange, and the conversion between the two is what the tests check.
        setting.target = UIFactory.Slider(node, "Slider", 0, 1, 0);
        setting.text = UIFactory.Text(node, "Value", "", position: new Vector2(0, 60));
        setting.sliderMode = mode;
        setting.valueRange = range;
        setting.step = step;
        LongPressButton Button(string name, float x)
        {
            var image = UIFactory.Image(node, name, UIFactory.Control, new Vector2(x, -100), new Vector2(80, 60));
            return image.Node.AddComponent<LongPressButton>();
        }
        setting.reduceButtonExtend = Button("--", -300);
        setting.reduceButton = Button("-", -150);
        setting.increaseButton = Button("+", 150);
        setting.increaseButtonExtend = Button("++", 300);
        node.SetActive(true);
        return setting;
    }

    [Theory]
    [InlineData(SliderMode.Offset, -300, 300, 0.75f, 150f, "+150ms")]
    [InlineData(SliderMode.Offset, -300, 300, 0.25f, -150f, "-150ms")]
    [InlineData(SliderMode.Offset, -300, 300, 0.5f, 0f, "0ms")]
    [InlineData(SliderMode.Offset, -300, 300, 0.5025f, 2f, "+2ms")] // 1.5 rounds to even 2
    [InlineData(SliderMode.Percent, 0, 1, 0.125f, 0.12f, "12%")] // 12.5 rounds to even 12
    [InlineData(SliderMode.Percent, 0, 1, 0.375f, 0.38f, "38%")] // 37.5 rounds to even 38
    [InlineData(SliderMode.Int, 1, 15, 0.5f, 8f, "8")]
    [InlineData(SliderMode.Int, 0, 5, 0.5f, 2f, "2")] // 2.5 rounds to even 2
    [InlineData(SliderMode.TwoPoints, 0, 2, 0.3333f, 0.67f, "0.67")]
    [InlineData(SliderMode.Speed, 1, 9, 0.5f, 5f, "5.00x")]
    [InlineData(SliderMode.Speed, 1, 9, 0.1f, 1.8f, "1.80x")]
    [InlineData(SliderMode.DSP, 0, 12, 0.5f, 128f, "128x")] // r = round(1.5) = 2, 32 × 4
    [InlineData(SliderMode.DSP, 0, 12, 1f, 256f, "256x")] // r = 3
    [InlineData(SliderMode.DSP, 0, 12, 0f, 32f, "32x")]
    public void Values_and_labels_by_mode(SliderMode mode, float x, float y, float position, float value, string label)
    {
        var setting = Build(mode, new Vector2(x, y));
        // Offset at 0.75, for example, gives -300 + 600 × 0.75 = 150. The last DSP row assigns the
        // 0 the slider already has, so its label must be right even without a change of position.
        setting.target!.Value = position;
        Assert.Equal(value, setting.CurrentValue, 4);
        Assert.Equal(label, setting.text!.Value);
    }

    [Theory]
    [InlineData(SliderMode.Offset, -300, 300, 1000f, 1f)]
    [InlineData(SliderMode.Offset, -300, 300, -1000f, 0f)]
    [InlineData(SliderMode.Offset, -300, 300, 150f, 0.75f)]
    [InlineData(SliderMode.Percent, 0, 1, 0.3f, 0.3f)]
    [InlineData(SliderMode.Speed, 1, 9, 0f, 0f)]
    [InlineData(SliderMode.DSP, 0, 4, 128f, 0.5f)] // sqrt(128 / 32) = 2
    public void Writing_a_value_puts_the_slider_within_its_ends(SliderMode mode, float x, float y, float value, float position)
    {
        var setting = Build(mode, new Vector2(x, y));
        // The position is (value - min) / span, then clamped. Speed 0 in the range 1 to 9 would be
        // -1/8 and ends at 0, and Offset 1000 would be 1300/600 and ends at 1.
        setting.CurrentValue = value;
        Assert.Equal(position, setting.target!.Value, 5);
    }

    [Theory]
    // mode, step, button name -> position moved from 0.5
    [InlineData(SliderMode.Percent, 0.01f, "+", 0.01f)]
    [InlineData(SliderMode.Percent, 0.01f, "++", 0.04f)]
    [InlineData(SliderMode.Percent, 0.01f, "--", -0.04f)]
    [InlineData(SliderMode.Offset, 0.01f, "++", 0.1f)]
    [InlineData(SliderMode.Offset, 0.01f, "-", -0.01f)]
    [InlineData(SliderMode.Int, 0.05f, "++", 0.1f)]
    [InlineData(SliderMode.Speed, 0.05f, "--", -0.1f)]
    [InlineData(SliderMode.TwoPoints, 0.3f, "++", 0.5f)] // clamped at the end
    public void Step_buttons_move_by_the_step_or_the_extended_step(SliderMode mode, float step, string button, float moved)
    {
        // The extended buttons move by a multiple of the step that depends on the mode: in these
        // rows 4 steps for Percent, 10 for Offset, and 2 for Int and Speed.
        var setting = Build(mode, new Vector2(0, 100), step);
        setting.target!.Value = 0.5f;
        // Single fails if no child or more than one has the name, so the names here must match
        // those given in Build. Whole names are compared, which keeps "-" apart from "--".
        var node = setting.Node.Children.Single(n => n.Name == button);
        _world.Press(_world.CentreOf(node.GetRectTransform()));
        // The release follows at once, before a held press could report again, so the slider moves
        // by one report only.
        _world.Release(_world.CentreOf(node.GetRectTransform()));
        Assert.Equal(0.5f + moved, setting.target.Value, 5);
    }

    [Fact]
    public void Change_events_reach_the_listeners_until_removed()
    {
        var setting = Build(SliderMode.Percent, new Vector2(0, 1));
        var changes = 0;
        var positions = new List<float>();
        // Kept in a variable because -= removes only an equal delegate; a second lambda with the
        // same body would not match.
        Action handler = () => changes++;
        setting.OnSliderChanged += handler;
        setting.AddSlideListener(positions.Add);
        setting.target!.Value = 0.25f;
        setting.OnSliderChanged -= handler;
        setting.target.Value = 0.5f;
        Assert.Equal(1, changes);
        // The slide listener is a subscription of its own: it still gets 0.5 after the other
        // handler has gone, and the label is refreshed as well.
        Assert.Equal([0.25f, 0.5f], positions);
        Assert.Equal("50%", setting.text!.Value);
    }

    [Theory]
    [InlineData(SliderMode.Speed, 0.5f, 5f, 0.5f)]
    [InlineData(SliderMode.DSP, 0.5f, 0.5f + 9.5f * 0.125f, (8f * 0.25f - 0.5f) / 9.5f)]
    public void Linear_conversions_are_unclamped_and_quarter_the_dsp_span(SliderMode mode, float position, float value, float back)
    {
        // The DSP span is 10 - 0.5 = 9.5. Going to a value quarters the span but not the minimum:
        // 0.5 + 9.5 × 0.5 × 0.25 = 1.6875. Going back quarters the value before the minimum is
        // taken off: (2 - 0.5) / 9.5.
        var setting = Build(mode, mode == SliderMode.DSP ? new Vector2(0.5f, 10) : new Vector2(0, 10));
        Assert.Equal(value, setting.SliderToValue(position), 4);
        Assert.Equal(back, setting.ValueToSlider(mode == SliderMode.DSP ? 8 : 5), 4);
        // A value of 2 in the range 0 to 1 gives position 2, so the limit is not applied by the
        // conversion. The component has no node or slider here, as the conversion needs only the
        // mode and the range.
        Assert.Equal(2f, new SettingSlider { sliderMode = SliderMode.Int, valueRange = new Vector2(0, 1) }.ValueToSlider(2));
    }

    [Fact]
    public void The_step_is_kept_within_zero_and_one()
    {
        var setting = new SettingSlider { step = 3 };
        Assert.Equal(1, setting.step);
        setting.step = -1;
        Assert.Equal(0, setting.step);
    }
}

public sealed class LongPressButtonTests : IDisposable
{
    // 60 frames a second with a fixed step of 1/60 s: one fixed step a frame
    private readonly UIWorld _world = new();
    /// <summary>
    /// Fixed time at each OnPress; the tests use the count as well as the times.
    /// </summary>
    private readonly List<float> _pressedAt = new();

    public LongPressButtonTests() => _world.Host.Engine.Time.FixedDeltaTime = 1f / 60f;

    public void Dispose() => _world.Dispose();

    private float FixedTime => _world.Engine.Time.FixedTime;

    private (LongPressButton Button, Vector2 Centre) Build(bool reportClick, bool reportPerFrame)
    {
        var image = UIFactory.Image(_world.Root, "Hold", UIFactory.Control, Vector2.Zero, new Vector2(200, 80));
        var button = image.Node.AddComponent<LongPressButton>();
        button.reportClick = reportClick;
        button.reportPerFrame = reportPerFrame;
        button.OnPress += () => _pressedAt.Add(FixedTime);
        return (button, _world.CentreOf(image.RectTransform));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_held_press_reports_again_on_the_first_frame_past_half_a_second(bool reportClick, bool perFrame)
    {
        var (button, centre) = Build(reportClick, perFrame);
        _world.Press(centre);
        // Taken right after the press, as the start from which the half second is measured.
        var downAt = FixedTime;
        Assert.Equal(reportClick ? 1 : 0, _pressedAt.Count);
        Assert.True(button.IsPressed);
        var clicks = _pressedAt.Count;
        _world.Host.RunUntil(() => _pressedAt.Count > clicks, 100);
        var longAt = _pressedAt[^1];
        Assert.True(longAt - downAt > 0.5f, $"reported {longAt - downAt} s after the press");
        // Together with the check above this pins down the frame: the report comes after 0.5 s,
        // while one frame earlier was not yet past it. The 1e-4 absorbs float rounding in the
        // summed steps.
        Assert.True(longAt - 1f / 60f - downAt <= 0.5f + 1e-4f, $"reported {longAt - downAt} s after the press, a frame late");
        _world.Step(10);
        // The first long report counts 1. Ten more frames add 10 with reportPerFrame, and none
        // without it.
        Assert.Equal(clicks + (perFrame ? 11 : 1), _pressedAt.Count);
        _world.Release(centre);
        var total = _pressedAt.Count;
        // Forty frames are about 0.67 s, long enough for a hold that was still being timed to show
        // up.
        _world.Step(40);
        Assert.Equal(total, _pressedAt.Count);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_short_press_reports_only_the_click_and_the_next_long_press_reports_again()
    {
        var (_, centre) = Build(true, false);
        _world.Click(centre);
        _world.Step(60);
        Assert.Single(_pressedAt);
        _world.Press(centre);
        _world.Step(40);
        // One report from the click, one from the second press going down and one from its hold
        // passing half a second, which repeats no further without reportPerFrame.
        Assert.Equal(3, _pressedAt.Count);
    }
}
