/*
 * Checks how a judgement line with an AttachUIKey drives an element of the game's interface.
 * Attached builds such a line with constant values, LineRig loads the chart, and At moves it to a
 * time, after which the tests compare the element found through AttachUIManager with its state
 * before. The line itself must stay invisible in each case, even where the element is left alone.
 * A separate theory covers the Euler angle conversion that the rotation check relies on.
 */
using System.Numerics;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Tests.TestSupport;
using static Lumivex.Tests.Gameplay.Controls.LineCharts;

namespace Lumivex.Tests.Gameplay.Controls;

/// <summary>
/// AttachUIManager.Instance is static, and xUnit does not run the tests of one collection in
/// parallel, so they cannot replace the instance under each other.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class AttachUIControlTests
{
    private static JudgementLineData Attached(string key, float x, float y, float rotate = 0, float alpha = 255, string? text = null)
    {
        var line = Line(Layer(x: x, y: y, rotate: rotate, alpha: alpha));
        line.AttachUIKey = key;
        // Text and colour come as a pair, both constant from 0 to 100. Without a text the line has
        // no extended data at all, which the opacity test uses.
        if (text != null)
            line.ExtendedData = new ExtendedEventLayerData
            {
                TextEvent = [new EventDataText { StartTime = 0, EndTime = 100, StartValue = text, EndValue = text }],
                ColorEvent = [new EventDataColor { StartTime = 0, EndTime = 100, StartValue = Rgba(0, 1, 0), EndValue = Rgba(0, 1, 0) }],
            };
        return line;
    }

    [Fact]
    public void A_trimmed_key_finds_its_element_which_moves_turns_and_takes_the_lines_text_and_colour()
    {
        using var rig = new LineRig(Chart(Attached("  score ", 1.5f, -2f, rotate: 20f, alpha: 127.5f, text: "12345")));
        // The chart's key and the one asked for have different blanks around them, so both sides
        // have to be trimmed to meet.
        var element = AttachUIManager.Instance!.GetUIByKey(" score")!;
        Assert.NotNull(element);
        var origin = element.originPosition;
        Assert.Equal(new Vector2(-50, -66), origin); // the score's own place
        rig.At(1f);
        var line = rig.Lines[0];
        Assert.Equal(Vector3.Zero, line.JudgementLineView.BaseTexture!.Node.LocalScale);
        Assert.False(line.customTextActive);
        // the line stands at world (1.5 k, −2)
        Assert.Equal(1.5f * LineRig.K, line.JudgementLineView.SelfTransform.Position.X, 4);
        // One world unit is 100 interface units: x moves by 1.5 × 100 × K and y by -2 × 100, from
        // -66 to -266. Both are offsets from the element's own place.
        Assert.Equal(origin.X + 150f * LineRig.K, element.target!.AnchoredPosition.X, 2);
        Assert.Equal(origin.Y - 200f, element.target.AnchoredPosition.Y, 2);
        Assert.Equal(20f, EulerAngles.FromQuaternion(element.target.Node.LocalRotation).Z, 3);
        var text = element.attachText!;
        Assert.Equal("12345", text.Value);
        // Green comes from the colour event, and the opacity from the line's alpha: 127.5 / 255 =
        // 0.5.
        Assert.Equal((0f, 1f, 0f, 0.5f), (text.Color.R, text.Color.G, text.Color.B, text.Color.A));
    }

    [Fact]
    public void An_element_at_zero_opacity_turns_transparent_and_keeps_its_text_and_origin_colour()
    {
        using var rig = new LineRig(Chart(Attached("pause", 0, 0, alpha: 0)));
        var element = AttachUIManager.Instance!.GetUIByKey("pause")!;
        rig.At(1f);
        // Only the alpha changes; red, green and blue remain those of OriginColor.
        Assert.All(element.attachImages!, image => Assert.Equal(element.OriginColor with { A = 0f }, image.Color));
        Assert.Null(element.TargetText);
    }

    [Fact]
    public void At_effect_level_2_elements_stay_as_designed_and_a_line_with_an_unknown_key_stays_invisible()
    {
        using var rig = new LineRig(Chart(Attached("combonumber", 3f, 3f, text: "x"), Attached("nothing", 1f, 1f)),
            c => c.LocalSettingsData.ChartEffect = 2);
        var element = AttachUIManager.Instance!.GetUIByKey("combonumber")!;
        var origin = element.target!.AnchoredPosition;
        var color = element.attachText!.Color;
        // ToArray takes the positions now. A lazy Select would be evaluated in the assertion below
        // and compare the later positions with themselves.
        var before = AttachUIManager.Instance.UIDict.Values.Select(e => e.target!.AnchoredPosition).ToArray();
        rig.At(1f);
        Assert.Equal(origin, element.target.AnchoredPosition);
        Assert.Equal(color, element.attachText.Color);
        Assert.All(rig.Lines, l => Assert.Equal(Vector3.Zero, l.JudgementLineView.BaseTexture!.Node.LocalScale));
        Assert.Equal(before, AttachUIManager.Instance.UIDict.Values.Select(e => e.target!.AnchoredPosition));
        Assert.Null(AttachUIManager.Instance.GetUIByKey("nothing"));
    }

    [Theory]
    [InlineData(0f, 0f, 90f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    public void Rotation_angles_survive_a_round_trip(float x, float y, float z)
    {
        // Several angle triples can describe one rotation, so these samples also require that the
        // conversion returns the very triple that went in.
        var back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vector3(x, y, z)));
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.Equal(z, back.Z, 3);
    }
}
