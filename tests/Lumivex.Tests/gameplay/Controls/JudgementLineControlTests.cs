/*
 * Checks what a judgement line works out each frame: position, rotation, opacity, colour, scale,
 * scroll distance and tempo, and how these reach its nodes and notes. A test builds a chart with
 * LineCharts, gives it to a LineRig, which opens and starts a headless play, and then calls rig.At
 * with a play time in seconds. At publishes that time and updates the lines once, after which the
 * test reads RuntimeData, ConstantData or the view. Lines keep state between frames, so the order
 * of the At calls matters, above all where time runs backwards.
 */
using System.Numerics;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using static Lumivex.Tests.Gameplay.Controls.LineCharts;

namespace Lumivex.Tests.Gameplay.Controls;

/// <summary>
/// The rig works through static instances such as LevelManager.Instance and
/// ProgressManager.Instance. Sharing one xUnit collection keeps these tests from running in
/// parallel with others that use the same state.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class JudgementLineControlTests
{
    private const float Scale = JudgementLineControl.BaseLineScale;

    /// <summary>
    /// Compares each component to a number of decimals, since Assert.Equal on two whole vectors
    /// would demand exact floats.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, int digits = 4)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Z, actual.Z, digits);
    }

    /// <summary>
    /// Position and rotation are plain sums over the layers, 0.5 − 1.5 = −1 and 10 + 20 = 30, and
    /// the null layer adds nothing. The opacity sum, (150 + 150) / 255, is above 1 and is cut to 1.
    /// </summary>
    [Fact]
    public void Layers_add_up_and_the_opacity_sum_is_limited_to_one()
    {
        using var rig = new LineRig(Chart(
            Line(Layer(x: 0.5f, y: 1f, rotate: 10f, alpha: 150f), Layer(x: -1.5f, y: 0.5f, rotate: 20f, alpha: 150f), null),
            Line(Layer(alpha: 0.1f), Layer(alpha: 0.1f))));
        rig.At(1f);
        var line = rig.Lines[0];
        Assert.Equal(-1f, line.RuntimeData.PosX, 5);
        Assert.Equal(1.5f, line.RuntimeData.PosY, 5);
        Assert.Equal(30f, line.RuntimeData.Rotate, 4);
        Assert.Equal(1f, line.RuntimeData.Alpha);
        // AlphaFeature keeps the raw 0–255 scale of a single layer, neither summed to 300 nor
        // limited.
        Assert.Equal(150, line.RuntimeData.AlphaFeature);
        // K scales x but not y in the position, while all three axes of the image's scale carry
        // it.
        var k = LineRig.K;
        Near(new Vector3(-1f * k, 1.5f, 0), line.JudgementLineView.SelfTransform.LocalPosition);
        var image = line.JudgementLineView.BaseTexture!;
        Near(new Vector3(Scale * k, Scale * k, k), image.Node.LocalScale);
        Assert.Equal(1f, image.Color.A);
        Assert.Equal(30f, EulerAngles.FromQuaternion(line.JudgementLineView.SelfTransform.Rotation).Z, 3);

        // 0.2/255 is at most 0.001: the image is not drawn
        Assert.Equal(0.2f / 255f, rig.Lines[1].RuntimeData.Alpha, 6);
        Assert.Equal(Vector3.Zero, rig.Lines[1].JudgementLineView.BaseTexture!.Node.LocalScale);
    }

    /// <summary>
    /// The child's position goes through the parent's rotation but its angle does not: it ends at
    /// 15°, not at 90 + 15 = 105°. The offset lies along the child's y, which K does not scale, so
    /// the distance of 2 holds at any field width.
    /// </summary>
    [Fact]
    public void A_child_line_is_placed_in_its_parents_frame_and_keeps_an_absolute_rotation()
    {
        var parent = Line(Layer(x: 1f, rotate: 90f));
        var child = Line(Layer(x: 0f, y: 2f, rotate: 15f));
        child.FatherLineIndex = 0;
        using var rig = new LineRig(Chart(parent, child));
        rig.At(1f);
        var view = rig.Lines[1].JudgementLineView.SelfTransform;
        Assert.Equal(15f, EulerAngles.FromQuaternion(view.Rotation).Z, 3);
        // (0, 2) in a frame turned by 90° lies at (−2, 0) from the parent
        var parentPosition = rig.Lines[0].JudgementLineView.SelfTransform.Position;
        Assert.Equal(parentPosition.X - 2f, view.Position.X, 3);
        Assert.Equal(parentPosition.Y, view.Position.Y, 3);
    }

    /// <summary>
    /// The same code can mean different things by feature type. At full opacity PE clears the cover
    /// flag, RPE leaves it as it was and LumivexV1 sets it. At −2 PE shows the line and sets the
    /// cover, while RPE hides it. The fraction is dropped before the code is looked up, so −2.5
    /// counts as −2.
    /// </summary>
    public static TheoryData<ChartFeatureType, float, bool, int, bool, bool> AlphaCodes => new()
    {
        // feature type, layer 0 alpha, IsCover before, AlphaFeature, IsVisible after, IsCover after
        { ChartFeatureType.PE, 255f, true, 255, true, false },
        { ChartFeatureType.RPE, 255f, false, 255, true, false },
        { ChartFeatureType.RPE, 255f, true, 255, true, true },
        { ChartFeatureType.LumivexV1, 255f, false, 255, true, true },
        { ChartFeatureType.PE, -1.4f, false, -1, false, false },
        { ChartFeatureType.PE, -2.5f, false, -2, true, true },
        { ChartFeatureType.RPE, -2.5f, false, -2, false, false },
        { ChartFeatureType.PhiV3, -50f, false, -50, true, false },
        { ChartFeatureType.PE, -1001f, false, -1001, true, false },
    };

    [Theory]
    [MemberData(nameof(AlphaCodes))]
    public void Opacity_codes_show_hide_and_cover_by_the_charts_feature_type(ChartFeatureType type, float alpha, bool coverBefore,
        int feature, bool visible, bool cover)
    {
        var line = Line(Layer(alpha: alpha));
        // The starting flag tells a type that leaves the cover alone from one that writes it, as
        // in the two RPE rows at 255.
        line.IsCover = coverBefore;
        line.NoteData = [Note(2f)];
        using var rig = new LineRig(Chart(type, line));
        rig.At(1f);
        var control = rig.Lines[0];
        Assert.Equal(feature, control.RuntimeData.AlphaFeature);
        Assert.Equal(visible, control.ConstantData.IsVisible);
        Assert.Equal(cover, control.ConstantData.IsCover);
        // The note is due one second after this frame and would normally be on screen, so a
        // missing instance comes from the hidden line.
        Assert.Equal(visible, control.NoteControls[0].NoteInstance != null);
    }

    /// <summary>
    /// LineCharts charts run at 120 BPM, so five beats are 5 × 60 / 120 = 2.5 s. The note at 5 s
    /// therefore appears from 2.5 s on and the one at 10 s from 7.5 s on, which is why 2.6 s shows
    /// the first alone.
    /// </summary>
    [Fact]
    public void A_code_of_minus_150_makes_the_unjudged_notes_visible_five_beats_ahead()
    {
        var line = Line(Layer(alpha: -150f));
        line.NoteData = [Note(5f), Note(10f)];
        using var rig = new LineRig(Chart(ChartFeatureType.PE, line));
        rig.At(1f);
        var notes = rig.Lines[0].NoteControls;
        Assert.All(notes, n => Assert.Equal(2.5f, n.CurrentData.VisibleTime, 4));
        Assert.Null(notes[0].NoteInstance); // 4 s ahead, visible from 2.5 s before
        rig.At(2.6f);
        Assert.NotNull(notes[0].NoteInstance);
        Assert.Null(notes[1].NoteInstance);
    }

    /// <summary>
    /// Distance is the sum over the speed layers, and the empty layer adds nothing. Within an event
    /// it is the distance before it plus speed × time since its start: at 6 s the first layer gives
    /// 4 + 4 × 2 = 12 and the constant layer 6, so 18.
    /// </summary>
    [Fact]
    public void Distances_come_from_the_last_speed_event_started_before_the_time_also_after_a_rewind()
    {
        // speed 2 from 2 s to 4 s, then 4 from 4 s: 4 units travelled before the second event
        EventData[] speed = [E(2f, 4f, 2f, 2f), E(4f, 10f, 4f, 4f, distanceBefore: 4f)];
        var line = Line(Layer(speed: speed), Layer(speed: Const(1f)), Layer(speed: []));
        line.NoteData = [Note(5f)];
        using var rig = new LineRig(Chart(line));
        var control = rig.Lines[0];
        // At 1 s the first event has not begun, and its speed is carried back from its start: 2 ×
        // (1 − 2) = −2, plus 1 from the second layer.
        Assert.Equal(-2f + 1f, control.GetDistance(1f), 5); // before the first event it extends backwards
        Assert.Equal(0f + 2f, control.GetDistance(2f), 5);
        Assert.Equal(4f + 4f, control.GetDistance(4f), 5);  // exactly at 4 s still the first event
        Assert.Equal(4f + 8f + 6f, control.GetDistance(6f), 5);

        rig.At(6f);
        Assert.Equal(18f, control.NowDistance, 4);
        // Going from 6 s back to 3 s crosses the event border at 4 s, so the line has to return to
        // the first event: 2 × (3 − 2) + 3 = 5.
        rig.At(3f);
        Assert.Equal(2f + 3f, control.NowDistance, 4);
        var note = control.NoteControls[0];
        Assert.Equal(control.GetDistance(5f), note.StartDistance);
        rig.At(4.5f);
        // A note's height is its own distance less the line's present one: at 4.5 s that is 13 −
        // 10.5 = 2.5.
        Assert.Equal(4f * 0.5f + 1f * 0.5f, note.CalculateNoteHeight(), 4);
    }

    /// <summary>
    /// Each track is a staircase whose value tells which event is in use, so a track left on a
    /// later event after the jump shows a wrong number at once.
    /// </summary>
    [Fact]
    public void After_the_clock_moves_back_every_track_shows_its_value_in_the_same_frame()
    {
        // x steps by one each second; rotate and alpha by their own steps
        var x = Enumerable.Range(0, 20).Select(i => E(i, i + 1, i, i)).ToArray();
        var rotate = Enumerable.Range(0, 20).Select(i => E(i, i + 1, i * 10f, i * 10f)).ToArray();
        var scale = Enumerable.Range(0, 20).Select(i => E(i, i + 1, 1f + i, 1f + i)).ToArray();
        var line = Line(new EventLayerData { MoveXEvent = x, RotateEvent = rotate, AlphaEvent = Const(255), SpeedEvent = Const(1) });
        line.ExtendedData = new ExtendedEventLayerData { ScaleXEvent = scale };
        using var rig = new LineRig(Chart(line));
        var control = rig.Lines[0];
        // Playing forward in quarter seconds first takes every track deep into its events, so that
        // the jump back has something to undo.
        for (var t = 0.5f; t < 9f; t += 0.25f)
            rig.At(t);
        rig.At(9.5f);
        Assert.Equal(9f, control.RuntimeData.PosX);
        // ChangeTiming runs a single frame. From 9.5 s it lands on 6.5 s, inside event 6, so x is
        // 6, rotation 6 × 10 = 60 and scale 1 + 6 = 7 without a second update.
        rig.ChangeTiming(-3f); // 6.5 s
        Assert.Equal(6.5f, ProgressManager.NowTime, 3);
        Assert.Equal(6f, control.RuntimeData.PosX);
        Assert.Equal(60f, control.RuntimeData.Rotate);
        Assert.Equal(7f * Scale, control.RuntimeData.ScaleX, 4);
        rig.At(2.25f);
        Assert.Equal(2f, control.RuntimeData.PosX);
        Assert.Equal(3f * Scale, control.RuntimeData.ScaleX, 4);
    }

    /// <summary>
    /// An opacity of 204 gives 204 / 255 = 0.8, which the tests look for beside the red of the
    /// colour track. With no text the text track stays null, so the line keeps its image.
    /// </summary>
    private static JudgementLineData ExtendedLine(string? text = null)
    {
        var line = Line(Layer(alpha: 204f));
        line.ExtendedData = new ExtendedEventLayerData
        {
            ScaleXEvent = Const(2f),
            ScaleYEvent = Const(0.5f),
            ColorEvent = [new EventDataColor { StartTime = 0, EndTime = 100, StartValue = Rgba(1, 0, 0), EndValue = Rgba(1, 0, 0) }],
            InclineEvent = Const(30f),
            TextEvent = text == null ? null : [new EventDataText { StartTime = 0, EndTime = 100, StartValue = text, EndValue = text }],
        };
        line.NoteData = [Note(2f)];
        return line;
    }

    /// <summary>
    /// The colour track supplies red, green and blue, while alpha still comes from the layers. The
    /// incline turns the note field about the x axis and leaves the line itself alone.
    /// </summary>
    [Fact]
    public void Extended_tracks_scale_colour_and_incline_the_line()
    {
        using var rig = new LineRig(Chart(ExtendedLine()));
        rig.At(1f);
        var line = rig.Lines[0];
        var k = LineRig.K;
        Near(new Vector3(2f * Scale * k, 0.5f * Scale * k, k), line.JudgementLineView.BaseTexture!.Node.LocalScale);
        var color = line.JudgementLineView.BaseTexture.Color;
        Assert.Equal((1f, 0f, 0f, 0.8f), (color.R, color.G, color.B, MathF.Round(color.A, 4)));
        var incline = line.JudgementLineView.NoteTransform!.LocalRotation;
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathF.PI / 180f), incline);
        // an inclined note field is seen foreshortened: a note 6 units up sits cos 30° × 6 above the line
        var note = line.NoteControls[0];
        Assert.NotNull(note.NoteInstance);
        // M42 is the world matrix's y translation. Taking off the line's own y leaves the note's
        // height above it, 6 × cos 30° ≈ 5.196.
        Assert.Equal(6f * MathF.Cos(30f * MathF.PI / 180f), note.NoteInstance!.Node.LocalToWorldMatrix.M42 - line.JudgementLineView.SelfTransform.Position.Y, 3);
    }

    /// <summary>
    /// The image is put away by a zero scale and the text takes over its tint, opacity, sorting
    /// order and layer. The second line has no text track and shows that its text node stays
    /// inactive.
    /// </summary>
    [Fact]
    public void A_text_line_shows_its_text_at_the_text_scale_in_place_of_its_image()
    {
        using var rig = new LineRig(Chart(ExtendedLine("Hello"), Line(Layer())));
        rig.At(1f);
        var line = rig.Lines[0];
        var view = line.JudgementLineView;
        var text = view.CustomText!;
        Assert.True(line.customTextActive);
        Assert.True(text.Node.ActiveInHierarchy);
        Assert.Equal("Hello", text.Text);
        Assert.Equal((1f, 0f, 0f, 0.8f), (text.Color.R, text.Color.G, text.Color.B, MathF.Round(text.Color.A, 4)));
        var t = LineRig.K * JudgementLineControl.TextScale;
        Near(new Vector3(2f * Scale * t, 0.5f * Scale * t, t), text.Node.LocalScale, 5);
        Assert.Equal(Vector3.Zero, view.BaseTexture!.Node.LocalScale);
        Assert.False(rig.Lines[1].JudgementLineView.CustomText!.Node.ActiveInHierarchy);
        Assert.Equal(view.BaseTexture.SortingOrder, text.SortingOrder);
        Assert.Equal(view.BaseTexture.SortingLayer, text.SortingLayer);
    }

    /// <summary>
    /// The setting is made on the context before the play opens. The extended tracks then leave
    /// their neutral values in RuntimeData, base scale, no incline and null colour and text,
    /// although the chart holds events for them.
    /// </summary>
    [Fact]
    public void At_effect_level_2_nothing_is_drawn_by_custom_lines_or_extended_tracks()
    {
        var custom = Line(Layer());
        custom.UseCustomImage = true;
        custom.CustomImageKey = "custom.png";
        custom.NoteData = [Note(2f)];
        using var rig = new LineRig(Chart(ExtendedLine("Hello"), custom), c => c.LocalSettingsData.ChartEffect = 2);
        rig.At(1f);
        var line = rig.Lines[0];
        Assert.Equal((Scale, Scale, 0f, (Color?)null, (string?)null),
            (line.RuntimeData.ScaleX, line.RuntimeData.ScaleY, line.RuntimeData.Incline, line.RuntimeData.Color, line.RuntimeData.Text));
        Assert.False(line.customTextActive);
        Assert.False(line.JudgementLineView.CustomText!.Node.ActiveInHierarchy);
        Assert.Equal(Quaternion.Identity, line.JudgementLineView.NoteTransform!.LocalRotation);
        var k = LineRig.K;
        Near(new Vector3(Scale * k, Scale * k, k), line.JudgementLineView.BaseTexture!.Node.LocalScale);
        Assert.Equal(JudgementLineControl.AllPerfectColor.R, line.JudgementLineView.BaseTexture.Color.R);
        // the custom line is off with its notes, which are still updated
        var customLine = rig.Lines[1];
        Assert.False(customLine.JudgementLineView.Node.ActiveInHierarchy);
        var drawn = LevelManager.GameCamera!;
        // The predicate accepts any renderer, so the check passes when no active one is found
        // under the custom line.
        Assert.DoesNotContain(customLine.JudgementLineView.Node.GetComponentsInChildren<SpriteRenderer>(includeInactive: false), _ => true);
        // Registration of the note shows that the hidden line still updates its notes, so hiding
        // must not skip OnUpdate.
        Assert.True(customLine.NoteControls[0].IsRegistered);
        Assert.NotNull(drawn);
    }

    /// <summary>
    /// The layers set the opacity, 127.5 / 255 = 0.5, and the combo state the other channels.
    /// Records pile up in one ScoreManager, so the order counts: a Good ends all-perfect but keeps
    /// the combo, and the Miss then breaks it. Each change shows at the next frame.
    /// </summary>
    [Fact]
    public void The_line_colour_follows_the_combo_state()
    {
        using var rig = new LineRig(Chart(Line(Layer(alpha: 127.5f))));
        var image = rig.Lines[0].JudgementLineView.BaseTexture!;
        rig.At(1f);
        Assert.Equal(JudgementLineControl.AllPerfectColor with { A = 0.5f }, image.Color);
        ScoreManager.Instance!.AddScoreRecord(HitAccuracy.Good, 0.1f);
        rig.At(1.1f);
        Assert.Equal(JudgementLineControl.FullComboColor with { A = 0.5f }, image.Color);
        ScoreManager.Instance.AddScoreRecord(HitAccuracy.Miss, 0f);
        rig.At(1.2f);
        Assert.Equal(JudgementLineControl.NoComboColor with { A = 0.5f }, image.Color);
    }

    /// <summary>
    /// The second segment begins at beat 50, which at 100 BPM is 30 s, the value given as its
    /// Duration. Its tempo already applies just after 0 s, being the next to start, and stays once
    /// no later segment follows. BpmFactor doubles both: 100 becomes 200 and 150 becomes 300.
    /// </summary>
    [Fact]
    public void The_bpm_is_the_value_of_the_segment_that_starts_next()
    {
        var line = Line(Layer());
        line.BpmFactor = 2f;
        var chart = Chart(line);
        chart.BpmGroupData = [new BpmGroupData { BpmValue = 100, StartBeat = 0, Duration = 0 }, new BpmGroupData { BpmValue = 150, StartBeat = 50, Duration = 30 }];
        using var rig = new LineRig(chart);
        var control = rig.Lines[0];
        rig.At(-0.5f);
        Assert.Equal(200f, control.NowBpm);
        rig.At(0f);
        Assert.Equal(200f, control.NowBpm);
        rig.At(0.01f);
        Assert.Equal(300f, control.NowBpm);
        rig.At(30f);
        Assert.Equal(300f, control.NowBpm);
        rig.At(45f);
        Assert.Equal(300f, control.NowBpm);
    }

    /// <summary>
    /// Slot 0 takes the alpha factor and slot 3 the scale factor; a slot without control data gets
    /// 1. A single point at distance 0 also holds at distance 3.
    /// </summary>
    [Fact]
    public void Control_factors_apply_to_editor_charts_with_extended_data_only()
    {
        var line = Line(Layer());
        line.ExtendedData = new ExtendedEventLayerData
        {
            AlphaControl = [new ControlNoteData { Distance = 0, Value = 0.5f }],
            ScaleControl = [new ControlNoteData { Distance = 0, Value = 2f }],
        };
        // One array serves both plays, so the PE case passes only if the call overwrites the 0.5
        // and 2 left by the first.
        var values = new float[4];
        using (var rig = new LineRig(Chart(ChartFeatureType.RPE, line)))
        {
            rig.Lines[0].GetControlNoteValueByRef(3f, values);
            Assert.Equal([0.5f, 1f, 1f, 2f], values);
        }
        using (var rig = new LineRig(Chart(ChartFeatureType.PE, line)))
        {
            rig.Lines[0].GetControlNoteValueByRef(3f, values);
            Assert.Equal([1f, 1f, 1f, 1f], values);
        }
    }
}
