/*
 * Presses one hold 0.17 s early on a JudgementRig and checks the times and accuracy of the effects
 * that the feedback recorder collects.
 */
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Models;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.Managers;

[Collection(GlobalStateCollection.Name)]
public sealed class EarlyHoldEffectTests
{
    [Fact]
    public void A_hold_hit_early_shows_its_effects_on_a_half_beat_grid_from_the_hit()
    {
        using var feedback = new HoldAndAutoPlayTests.Feedback();
        // 120 BPM: half a beat is 0.25 s; the hold runs from 9.0 to 9.5 s
        using var rig = new JudgementRig(1, [(0, NoteType.Hold, 9f, 0f, 0.5f)]);
        rig.At(8.83f, () => rig.Press(1, 0f));
        var hold = (HoldControl)rig.Note(0, 0);
        Assert.True(hold.IsHit);
        rig.RunTo(9.7f, stepMs: 5);
        var times = feedback.Effects.Select(e => e.Time).ToArray();
        // Counted from the press, the effects fall at 8.83, 9.08 and 9.33; a fourth at 9.58 would
        // lie past the hold's end at 9.5.
        Assert.Equal(3, times.Length);
        Assert.Equal(8.83f, times[0], 0.006f);
        Assert.Equal(9.08f, times[1], 0.006f);
        Assert.Equal(9.33f, times[2], 0.006f);
        Assert.All(feedback.Effects, e => Assert.Equal(HitAccuracy.Good, e.Acc));
    }
}
