/*
 * Checks how a negative line alpha in a PE chart sets how long before its hit time a note becomes
 * visible. Both tests put one note at 12 s under such a code and move the rig's clock before
 * reading the note.
 */
using Lumivex.Gameplay.Models;
using Lumivex.Tests.TestSupport;
using static Lumivex.Tests.Gameplay.Controls.LineCharts;

namespace Lumivex.Tests.Gameplay.Controls;

[Collection(GlobalStateCollection.Name)]
public class OpacityCodeTests
{
    // at 120 BPM a beat is 0.5 s; the code's beats are a whole number (−code / 10 − 10 in integers)
    [Theory]
    [InlineData(-155f, 2.5f)]
    [InlineData(-159f, 2.5f)]
    [InlineData(-150f, 2.5f)]
    [InlineData(-160f, 3f)]
    [InlineData(-109f, 0f)]
    [InlineData(-100f, 0f)]
    [InlineData(-1000f, 45f)]
    public void A_visibility_code_counts_whole_beats(float code, float visibleSeconds)
    {
        // For -159 the integer division gives 15, less 10 is 5 beats, or 2.5 s; -160 gives 6
        // beats, or 3 s.
        var line = Line(Layer(alpha: code));
        line.NoteData = [Note(12f)];
        using var rig = new LineRig(Chart(ChartFeatureType.PE, line));
        rig.At(1f);
        var note = rig.Lines[0].NoteControls[0];
        Assert.Equal(visibleSeconds, note.CurrentData.VisibleTime, 4);
    }

    [Fact]
    public void A_tap_under_code_minus_155_appears_five_beats_ahead_not_five_and_a_half()
    {
        var line = Line(Layer(alpha: -155f));
        line.NoteData = [Note(12f)];
        using var rig = new LineRig(Chart(ChartFeatureType.PE, line));
        // Five beats put the appearance at 9.5 s, so 9.3 s lies between that and 9.25 s.
        rig.At(9.3f);
        var note = rig.Lines[0].NoteControls[0];
        Assert.Null(note.NoteInstance); // 5.5 beats would have shown it from 9.25 s
        rig.At(9.51f);
        Assert.NotNull(note.NoteInstance);
    }
}
