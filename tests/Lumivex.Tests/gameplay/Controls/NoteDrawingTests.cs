/*
 * Checks the place, size, opacity and picture of drawn notes against numbers worked out from the
 * chart. Each test puts notes on a LineCharts line, opens it in a LineRig, steps to a time with At
 * and reads the note's NoteInstance, which is null while the note is not drawn. Most lines scroll
 * at 6 units a second, so a plain note one second ahead sits 6 units up. Expected values are often
 * taken from such a plain note rather than written out, which ties them to the same frame.
 */
using System.Numerics;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Views;
using Lumivex.Tests.TestSupport;
using static Lumivex.Tests.Gameplay.Controls.LineCharts;

namespace Lumivex.Tests.Gameplay.Controls;

/// <summary>Where and how notes are drawn, held in numbers: the window tests only count coloured pixels.</summary>
[Collection(GlobalStateCollection.Name)]
public class NoteDrawingTests
{
    /// <summary>
    /// The change runs after the note is built, so it overrides whatever LineCharts.Note has set.
    /// </summary>
    private static NoteData Variant(float time, Action<NoteData> change, NoteType type = NoteType.Tap, float hold = 0f)
    {
        var note = Note(time, type, hold: hold);
        change(note);
        return note;
    }

    /// <summary>
    /// Fails the test when the note is not drawn, since a null instance is not a Node. The position
    /// is relative to the note's parent, before the line's own move and turn.
    /// </summary>
    private static Vector3 Local(NoteControl note) => Assert.IsType<Lumivex.Platform.Scenes.Node>(note.NoteInstance?.Node).LocalPosition;

    /// <summary>
    /// The direction flips the whole height, the offset included: below the line with an offset of
    /// 0.75, a plain height of 6 becomes −(6 × 1 + 0.75) = −6.75. The offset along the line is not
    /// mirrored and is scaled by K alone.
    /// </summary>
    [Theory]
    // the second note against a plain one at the same time: direction, speed, offset along and across the line
    [InlineData(NoteDirection.Above, 1f, 0f, 0f)]
    [InlineData(NoteDirection.Below, 1f, 0f, 0f)]
    [InlineData(NoteDirection.Above, 2f, 0f, 0f)]
    [InlineData(NoteDirection.Below, 0.5f, 0f, 0f)]
    [InlineData(NoteDirection.Above, 1f, 0.75f, 0f)]
    [InlineData(NoteDirection.Below, 1f, 0.75f, 3f)]
    public void A_note_is_drawn_above_or_below_its_line_at_its_own_speed_and_offsets(NoteDirection direction, float speed, float yOffset, float x)
    {
        var line = Line(Layer());
        line.NoteData =
        [
            Note(2f),
            Variant(2f, n => (n.NoteDirection, n.LocalSpeed, n.PositionYOffset, n.PositionXOffset) = (direction, speed, yOffset, x)),
        ];
        using var rig = new LineRig(Chart(line));
        rig.At(1f);
        var notes = rig.Lines[0].NoteControls;
        var plain = Local(notes[0]);
        Assert.True(plain.Y > 0.5f, "a note ahead is drawn above its line");
        Assert.Equal(0f, plain.X, 4);

        var sign = direction == NoteDirection.Above ? 1f : -1f;
        var drawn = Local(notes[1]);
        Assert.Equal(sign * (plain.Y * speed + yOffset), drawn.Y, 3);
        Assert.Equal(x * LineRig.K, drawn.X, 4);
        var turned = direction == NoteDirection.Below ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) : Quaternion.Identity;
        // A quaternion and its negative stand for the same turn, so the dot product is compared
        // without its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, notes[1].NoteInstance!.Node.LocalRotation)) > 0.9999f, "a note below the line is turned over");

        // half the way to the line at half the time
        rig.At(1.5f);
        Assert.Equal(plain.Y / 2, Local(notes[0]).Y, 3);
    }

    /// <summary>
    /// A 4:3 field is (4/3) / (16/9) = 0.75 of the full width and a 1.6 field 0.9. At 4:3 the
    /// line's x goes from 3 to 2.25 while y stays at −1, and the image shrinks in both directions.
    /// </summary>
    [Theory]
    [InlineData(4f / 3f)]
    [InlineData(1.6f)]
    public void On_a_narrower_field_a_line_sits_and_is_drawn_at_the_fields_width(float ratio)
    {
        (Vector3 Position, Vector3 Scale) Drawn(float? chartRatio)
        {
            var line = Line(Layer(x: 3f, y: -1f));
            // Each call opens and closes a play of its own, since the managers behind it are
            // shared. The position and scale are read before the rig is disposed.
            using var rig = new LineRig(Chart(line), chartRatio is { } r ? c => c.LocalSettingsData.ChartRatio = r : null);
            rig.At(1f);
            var view = rig.Lines[0].JudgementLineView!;
            return (view.SelfTransform.LocalPosition, view.BaseTexture!.Node.LocalScale);
        }
        var wide = Drawn(null);
        var k = ratio / (16f / 9f);
        var narrow = Drawn(ratio);
        Assert.Equal(3f * k, narrow.Position.X, 4);
        Assert.Equal(-1f, narrow.Position.Y, 4);
        Assert.Equal(wide.Scale.X * k, narrow.Scale.X, 4);
        Assert.Equal(wide.Scale.Y * k, narrow.Scale.Y, 4);
    }

    /// <summary>
    /// The expected place is the line's position plus the note's local position turned by the
    /// line's angle. At 30° with K at 1, a local (2, 6) turns to (−1.268, 6.196) and lands at
    /// (0.232, 4.196).
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(-120f)]
    public void Notes_turn_and_move_with_their_line(float degrees)
    {
        var line = Line(Layer(x: 1.5f, y: -2f, rotate: degrees));
        line.NoteData = [Variant(2f, n => n.PositionXOffset = 2f)];
        using var rig = new LineRig(Chart(line));
        rig.At(1f);
        var note = rig.Lines[0].NoteControls[0];
        var local = Local(note);
        var a = degrees * MathF.PI / 180f;
        var k = LineRig.K;
        // K is applied to the line's x here, while the local x already contains it.
        var expected = new Vector2(1.5f * k, -2f) + new Vector2(local.X * MathF.Cos(a) - local.Y * MathF.Sin(a), local.X * MathF.Sin(a) + local.Y * MathF.Cos(a));
        var world = note.NoteInstance!.Node.Position;
        Assert.Equal(expected.X, world.X, 3);
        Assert.Equal(expected.Y, world.Y, 3);
    }

    /// <summary>
    /// LocalScale widens a note and leaves its height: at 2 the tap is twice as wide but no taller.
    /// A hold's root keeps y at 1, because its length is carried by the body's transform.
    /// </summary>
    [Fact]
    public void Size_follows_the_note_scale_and_a_hold_is_stretched_along_its_length_instead()
    {
        var line = Line(Layer());
        line.NoteData =
        [
            Note(2f),
            Variant(2f, n => n.LocalScale = 2f),
            Variant(2f, n => n.LocalScale = 1.5f, NoteType.Hold, hold: 1f),
        ];
        using var rig = new LineRig(Chart(line));
        rig.At(1f);
        var notes = rig.Lines[0].NoteControls;
        var scale = LevelManager.NoteScale;
        Assert.Equal(new Vector3(scale, scale, 1f), notes[0].NoteInstance!.Node.LocalScale);
        Assert.Equal(new Vector3(2f * scale, scale, 1f), notes[1].NoteInstance!.Node.LocalScale);
        Assert.Equal(new Vector3(1.5f * scale, 1f, 1f), notes[2].NoteInstance!.Node.LocalScale);

        // the body covers the hold's whole length before its time, then what is left of it
        var hold = (HoldNoteView)notes[2].NoteInstance!;
        var full = hold.HoldBodyTransform!.LocalScale.Y;
        Assert.True(full > 0.5f);
        // The end piece is moved with the body's scale, so the two stay joined when the body
        // shortens.
        Assert.Equal(full * 2.25f, hold.EndTexture!.Node.LocalPosition.Y, 3);
        Assert.True(hold.HeadTexture!.Node.ActiveSelf && hold.EndTexture.Node.ActiveSelf && hold.BodyTexture!.Node.ActiveSelf);
        // the hold's own length in distance, against the tap's height one second ahead
        Assert.Equal(Local(notes[0]).Y * 0.425f, full, 3);

        rig.At(2.1f);
        hold = (HoldNoteView)notes[2].NoteInstance!;
        Assert.Equal(0f, Local(notes[2]).Y, 4);
        // At 2.1 s a tenth of the one-second hold has passed, so 0.9 of the body is left. Its root
        // stays on the line at height 0 instead of passing below it.
        Assert.Equal(full * 0.9f, hold.HoldBodyTransform!.LocalScale.Y, 3);
        Assert.Equal(hold.HoldBodyTransform.LocalScale.Y * 2.25f, hold.EndTexture!.Node.LocalPosition.Y, 3);
        Assert.False(hold.HeadTexture!.Node.ActiveSelf, "the head is gone once the hold is under way");
        Assert.True(hold.EndTexture.Node.ActiveSelf);
    }

    /// <summary>
    /// After its time a note's own alpha is multiplied by 1 − (time since) / 0.2. At 2.05 s that is
    /// 0.75, and at 2.1 s a note of alpha 0.5 is at 0.5 × 0.5 = 0.25. A fake note skips the fade
    /// and is at 0 straight after its time.
    /// </summary>
    [Theory]
    // local alpha, fake, time of the frame, alpha drawn: full before the end, fading over 0.2 s after it
    [InlineData(1f, false, 1.5f, 1f)]
    [InlineData(0.5f, false, 1.5f, 0.5f)]
    [InlineData(1f, false, 2.05f, 0.75f)]
    [InlineData(0.5f, false, 2.1f, 0.25f)]
    [InlineData(1f, true, 2.05f, 0f)]
    public void Opacity_is_the_notes_own_and_fades_after_its_time(float alpha, bool fake, float at, float drawn)
    {
        var line = Line(Layer());
        line.NoteData = [Variant(2f, n => (n.LocalAlpha, n.IsFake) = (alpha, fake))];
        using var rig = new LineRig(Chart(line));
        rig.At(at);
        var note = rig.Lines[0].NoteControls[0];
        Assert.Equal(drawn, note.NoteInstance!.BaseTexture!.Color.A, 3);
        // judged (missed) it is no longer drawn
        rig.At(2.3f);
        // The removal is checked after the third frame, so the test does not fix which of these
        // frames takes the note away.
        rig.At(2.35f);
        rig.At(2.4f);
        Assert.Null(note.NoteInstance);
    }

    /// <summary>
    /// A miss multiplies all four channels by 0.75, so white at alpha 0.5 becomes 0.75 grey at 0.5
    /// × 0.75 = 0.375. The hold lasts until 3 s and thus is still on screen at 2.3 s.
    /// </summary>
    [Fact]
    public void A_hold_is_drawn_in_its_own_opacity_and_grey_once_missed()
    {
        var line = Line(Layer());
        line.NoteData = [Variant(2f, n => n.LocalAlpha = 0.5f, NoteType.Hold, hold: 1f)];
        using var rig = new LineRig(Chart(line));
        rig.At(1f);
        var hold = (HoldControl)rig.Lines[0].NoteControls[0];
        var view = (HoldNoteView)hold.NoteInstance!;
        Assert.Equal(new Lumivex.Platform.Rendering.Color(1f, 1f, 1f, 0.5f), view.HeadTexture!.Color);
        Assert.Equal(view.HeadTexture.Color, view.BodyTexture!.Color);
        // untouched, it is missed 0.2 s after its time and stays drawn, greyed
        rig.At(2.25f);
        rig.At(2.3f);
        Assert.True(hold.IsMissed);
        view = (HoldNoteView)hold.NoteInstance!;
        Assert.Equal(new Lumivex.Platform.Rendering.Color(0.75f, 0.75f, 0.75f, 0.375f), view.EndTexture!.Color);
    }

    [Fact]
    public void Simultaneous_notes_are_drawn_with_their_highlighted_pictures()
    {
        var line = Line(Layer());
        line.NoteData =
        [
            Note(2f),
            Variant(2f, n => n.IsHighLighted = true),
            Variant(2f, n => n.IsHighLighted = true, NoteType.Hold, hold: 1f),
            Note(2f, NoteType.Hold, hold: 1f),
        ];
        using var rig = new LineRig(Chart(line));
        // the note pictures load only with a window: every pooled note gets pictures of its own here
        var texture = new Lumivex.Platform.Rendering.Texture2D(null!, 4, 1, 1, Lumivex.Platform.Rendering.TextureFormat.Rgba8, false, ownsHandle: false);
        // Sprites are compared by reference, so each call makes a new one. The texture is four
        // pixels wide to give pictures 0 to 3 a pixel each.
        Lumivex.Platform.Rendering.Sprite Picture(int i) => new(texture, new Lumivex.Platform.Rendering.RectF(i, 0, 1, 1), new Vector2(0.5f, 0.5f));
        var pools = NotePoolManager.Instance!;
        // Notes already holding a view give it back first; otherwise the loop below would miss
        // those views and they would keep their old pictures.
        foreach (var note in rig.Lines[0].NoteControls)
            note.ForceReturnNoteInstance();
        foreach (var type in new[] { NoteType.Tap, NoteType.Hold })
        {
            var pool = pools.PoolDict[type];
            // ToList takes every view out before one goes back. Run lazily, the loop could be
            // handed the view it had just returned and leave others without pictures.
            var all = Enumerable.Range(0, pool.Length).Select(_ => pool.PrepareObject()).ToList();
            foreach (var view in all)
            {
                (view.normalTex, view.highLightTex) = (Picture(0), Picture(1));
                if (view is HoldNoteView h)
                    (h.bodyNormalTex, h.bodyHighLightTex) = (Picture(2), Picture(3));
                pools.ReturnNote(type, view);
            }
        }
        rig.At(1f);
        var notes = rig.Lines[0].NoteControls;
        var plain = notes[0].NoteInstance!;
        var lit = notes[1].NoteInstance!;
        // These two checks come first because the Same checks below would also pass if both
        // pictures were null or one and the same.
        Assert.NotNull(plain.NormalTex);
        Assert.NotSame(plain.NormalTex, plain.HighLightTex);
        Assert.Same(plain.NormalTex, plain.BaseTexture!.Sprite);
        Assert.Same(lit.HighLightTex, lit.BaseTexture!.Sprite);
        var litHold = (HoldNoteView)notes[2].NoteInstance!;
        var plainHold = (HoldNoteView)notes[3].NoteInstance!;
        Assert.NotSame(plainHold.BodyNormalTex, plainHold.BodyHighLightTex);
        Assert.Same(litHold.BodyHighLightTex, litHold.BodyTexture!.Sprite);
        Assert.Same(plainHold.BodyNormalTex, plainHold.BodyTexture!.Sprite);
    }

    /// <summary>
    /// With a speed of −1 the first note lies 6 units below the line at 1 s. At full opacity
    /// LumivexV1 sets the cover and PE clears it, which decides whether the note is drawn. The
    /// plain second note is above the line and must show in every row.
    /// </summary>
    [Theory]
    // a note coming from under the line (negative speed): a covering line hides it until its time
    [InlineData(ChartFeatureType.LumivexV1, NoteType.Tap, false)]
    [InlineData(ChartFeatureType.PE, NoteType.Tap, true)]
    [InlineData(ChartFeatureType.LumivexV1, NoteType.Hold, false)]
    [InlineData(ChartFeatureType.PE, NoteType.Hold, true)]
    public void A_covering_line_hides_notes_behind_it(ChartFeatureType type, NoteType noteType, bool drawn)
    {
        var line = Line(Layer());
        line.NoteData = [Variant(2f, n => n.LocalSpeed = -1f, noteType, noteType == NoteType.Hold ? 0.5f : 0f), Note(2f)];
        using var rig = new LineRig(Chart(type, line));
        rig.At(1f);
        var notes = rig.Lines[0].NoteControls;
        Assert.Equal(!drawn, rig.Lines[0].ConstantData.IsCover);
        Assert.Equal(drawn, notes[0].NoteInstance != null);
        Assert.NotNull(notes[1].NoteInstance);
    }

    /// <summary>
    /// Cover is judged for a hold by its end as well as its head, so a body that reaches past the
    /// line stays visible.
    /// </summary>
    [Fact]
    public void A_hold_whose_end_is_still_ahead_is_not_covered()
    {
        // the line runs backwards until 1.5 s, then forwards: at 1 s the head is behind the line, the end ahead of it
        var line = Line(Layer(speed: [E(0, 1.5f, -6, -6), E(1.5f, 1000, 6, 6, distanceBefore: -9f)]));
        // At 1 s the line's distance is −6. Both heads are at −6 × 1.4 = −8.4, a height of −2.4.
        // The long hold ends at 2.4 s, at −9 + 6 × 0.9 = −3.6, which is 2.4 above the line; the
        // short one ends at 1.45 s, at −8.7, still 2.7 below.
        line.NoteData = [Note(1.4f, NoteType.Hold, hold: 1f), Note(1.4f, NoteType.Hold, hold: 0.05f)];
        using var rig = new LineRig(Chart(line));
        rig.At(1f);
        var crossing = rig.Lines[0].NoteControls[0];
        var behind = rig.Lines[0].NoteControls[1];
        Assert.True(rig.Lines[0].ConstantData.IsCover);
        Assert.True(crossing.CalculateNoteHeight() < 0 && crossing.CalculateNoteEndHeight() > 0);
        Assert.NotNull(crossing.NoteInstance);
        Assert.True(behind.CalculateNoteEndHeight() < 0);
        Assert.Null(behind.NoteInstance);
    }

    /// <summary>
    /// The two text events meet at 2 s, and the frames at 1 s and 3 s stay clear of that border.
    /// The same view is checked both times, so what the first event switched on has to be undone by
    /// the second.
    /// </summary>
    [Fact]
    public void A_line_whose_text_track_turns_empty_hides_the_text_and_shows_its_image_again()
    {
        var line = Line(Layer());
        line.ExtendedData = new ExtendedEventLayerData
        {
            TextEvent =
            [
                new EventDataText { StartTime = 0, EndTime = 2, StartValue = "Hello", EndValue = "Hello" },
                new EventDataText { StartTime = 2, EndTime = 100, StartValue = "", EndValue = "" },
            ],
        };
        using var rig = new LineRig(Chart(line));
        rig.At(1f);
        var view = rig.Lines[0].JudgementLineView;
        Assert.True(view.CustomText!.Node.ActiveInHierarchy);
        Assert.Equal(Vector3.Zero, view.BaseTexture!.Node.LocalScale);
        rig.At(3f);
        Assert.False(rig.Lines[0].customTextActive);
        Assert.False(view.CustomText.Node.ActiveInHierarchy);
        // The image is hidden by its scale and not by its node's active flag, so a scale other
        // than zero is the sign that it is back.
        Assert.NotEqual(Vector3.Zero, view.BaseTexture.Node.LocalScale);
    }

    /// <summary>
    /// A line's opacity is not passed on to its notes: the image gets a zero scale, yet the note is
    /// drawn at its own alpha of 1. An opacity of 0 also leaves IsVisible set, unlike the negative
    /// code that hides an RPE line together with its notes.
    /// </summary>
    [Fact]
    public void An_editor_line_at_opacity_0_is_not_drawn_but_its_notes_are()
    {
        var line = Line(Layer(alpha: 0f));
        line.NoteData = [Note(2f)];
        using var rig = new LineRig(Chart(ChartFeatureType.RPE, line));
        rig.At(1f);
        var control = rig.Lines[0];
        Assert.Equal(Vector3.Zero, control.JudgementLineView.BaseTexture!.Node.LocalScale);
        Assert.True(control.ConstantData.IsVisible);
        var note = control.NoteControls[0];
        Assert.NotNull(note.NoteInstance);
        Assert.Equal(1f, note.NoteInstance!.BaseTexture!.Color.A, 3);
    }
}
