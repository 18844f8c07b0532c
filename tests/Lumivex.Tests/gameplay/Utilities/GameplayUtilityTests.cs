/*
 * Checks the calculations that GameplayUtility makes while a chart plays. The first group turns
 * beats into seconds and back over tempo segments that Init must have prepared, and compares the
 * lookups with a plain scan. The next follows event tracks of numbers, colours and texts, where
 * the caller keeps an index between calls and passes it back in; after a jump back in time
 * SeekEventIndex has to supply that index. The rest covers control curves, distance under a
 * changing speed and small interpolation formulas.
 */
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Utility;
using Lumivex.Platform.Rendering;
using Lumivex.Utilities;
using static Lumivex.Utilities.EaseUtility;

namespace Lumivex.Tests.Gameplay.Utilities;

public class GameplayUtilityTests
{
    /// <summary>
    /// Init sorts the array in place by start beat and writes each Duration, which despite its name
    /// holds the second at which the segment starts, not its length. The value -99 is there to be
    /// overwritten; if Init missed a segment, the tests would show it.
    /// </summary>
    private static BpmGroupData[] Segments(params (float Beat, float Bpm)[] segments)
    {
        var list = segments.Select(s => new BpmGroupData { StartBeat = s.Beat, BpmValue = s.Bpm, Duration = -99 }).ToArray();
        GameplayUtility.Init(list);
        return list;
    }

    private static EventData Ev(float start, float end, float from, float to, Ease ease = Ease.Linear) =>
        new() { StartTime = start, EndTime = end, StartValue = from, EndValue = to, EasingType = ease };

    [Fact]
    public void Two_segments_convert_beats_times_and_tempo()
    {
        // Given in reverse to show the sorting. Four beats at 120 take 2 s, so beat 6 lies at 2 +
        // 2 * 60 / 60 = 4 s, and second 3 is beat 4 + 1 = 5.
        var bpm = Segments((4, 60), (0, 120));
        Assert.Equal(new[] { 0f, 4f }, bpm.Select(s => s.StartBeat));
        Assert.Equal(new[] { 0f, 2f }, bpm.Select(s => s.Duration));
        Assert.Equal(4f, GameplayUtility.GetTimeFromBeat(6, bpm));
        Assert.Equal(1f, GameplayUtility.GetTimeFromBeat(2, bpm));
        Assert.Equal(5f, GameplayUtility.GetBeatFromTime(3, bpm));
        Assert.Equal(120f, GameplayUtility.GetBpmFromTime(1, bpm));
        // A segment holds from its exact start, so second 2 already has the new tempo.
        Assert.Equal(60f, GameplayUtility.GetBpmFromTime(2, bpm));
        // Before the first segment the first tempo carries on backwards: -2 * 60 / 120 = -1.
        Assert.Equal(-1f, GameplayUtility.GetTimeFromBeat(-2, bpm));
        Assert.Equal(-2f, GameplayUtility.GetBeatFromTime(-1, bpm));
    }

    [Fact]
    public void A_single_late_segment_measures_earlier_beats_from_beat_0()
    {
        // Beats before the segment are counted from beat 0, so beat 2 gives 2 * 60 / 120 = 1 s.
        // From its start on they are counted from its own second, which is 0, so beat 4 gives 0
        // and beat 5 gives 0.5.
        var bpm = Segments((4, 120));
        Assert.Equal(0f, bpm[0].Duration);
        Assert.Equal(1f, GameplayUtility.GetTimeFromBeat(2, bpm));
        Assert.Equal(0f, GameplayUtility.GetTimeFromBeat(4, bpm));
        Assert.Equal(0.5f, GameplayUtility.GetTimeFromBeat(5, bpm));
    }

    [Fact]
    public void The_first_span_after_a_late_first_segment_is_measured_from_beat_0()
    {
        // (4, 120) then (8, 60): the second starts (8 - 0) * 60 / 120 = 4 s in, then (12 - 8) * 60 / 60 more
        var bpm = Segments((4, 120), (8, 60), (12, 240));
        Assert.Equal(new[] { 0f, 4f, 8f }, bpm.Select(s => s.Duration));
    }

    [Fact]
    public void Conversions_need_a_segment_and_a_number()
    {
        // With no segments there is no tempo to fall back on, so callers must supply at least one.
        Assert.Throws<IndexOutOfRangeException>(() => GameplayUtility.GetTimeFromBeat(1, []));
        Assert.Throws<IndexOutOfRangeException>(() => GameplayUtility.GetBeatFromTime(1, []));
        Assert.Throws<IndexOutOfRangeException>(() => GameplayUtility.GetBpmFromTime(1, []));
        var bpm = Segments((0, 120));
        // NaN compares false with everything, so it neither lies before the first segment nor in
        // any later one, and the search ends without a match.
        Assert.Throws<InvalidOperationException>(() => GameplayUtility.GetTimeFromBeat(float.NaN, bpm));
        Assert.Throws<InvalidOperationException>(() => GameplayUtility.GetBeatFromTime(float.NaN, bpm));
    }

    /// <summary>
    /// Generated tempo lists (unordered, with shared start beats) give the same conversions as scanning every
    /// segment for the last one started, at random points and exactly on each segment's start.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 5)]
    [InlineData(7, 40)]
    [InlineData(1000, 3)]
    public void Tempo_lookups_match_the_scan_of_every_segment(int seed, int segments)
    {
        // The seeds repeat the same lists on every run. The first segment starts at beat 0, and
        // about a quarter of the others take a whole beat from 0 to 7, which makes shared start
        // beats likely in the longer lists.
        var random = new Random(seed);
        var bpm = Enumerable.Range(0, segments).Select(k => new BpmGroupData
        {
            StartBeat = k == 0 ? 0 : random.Next(4) == 0 ? random.Next(8) : (float)Math.Round(random.NextDouble() * segments * 4, 2),
            BpmValue = (float)Math.Round(40 + random.NextDouble() * 260, 1),
        }).ToArray();
        GameplayUtility.Init(bpm);
        var points = new List<float> { -3, 0, segments * 8 };
        // The exact starts are the points where a wrong choice between < and <= would pick the
        // neighbouring segment.
        foreach (var segment in bpm)
            points.AddRange([segment.StartBeat, segment.Duration]);
        for (var k = 0; k < 500; k++)
            points.Add((float)(random.NextDouble() * segments * 5 - 2));

        foreach (var x in points)
        {
            // The comparison is exact, so the scans must do their arithmetic in the same order as
            // the game; time * bpm / 60 in place of time / (60 / bpm) could differ in the last
            // bit.
            Assert.Equal(ScanTimeFromBeat(x, bpm), GameplayUtility.GetTimeFromBeat(x, bpm));
            Assert.Equal(ScanBeatFromTime(x, bpm), GameplayUtility.GetBeatFromTime(x, bpm));
            // Before the first segment the scan finds nothing, and the first tempo is expected
            // instead.
            Assert.Equal(ScanLastByTime(bpm, x)?.BpmValue ?? bpm[0].BpmValue, GameplayUtility.GetBpmFromTime(x, bpm));
        }
    }

    // the conversions as first written: a scan for the last segment started, the later entry among equals
    private static float ScanTimeFromBeat(float beat, BpmGroupData[] bpm)
    {
        // Must come first: past this test the first segment qualifies for any real beat, which is
        // why found can be used below without a null check.
        if (beat < bpm[0].StartBeat)
            return beat * 60 / bpm[0].BpmValue;
        BpmGroupData? found = null;
        foreach (var segment in bpm)
            if (segment.StartBeat <= beat && (found == null || segment.StartBeat >= found.StartBeat))
                found = segment;
        return found!.Duration + (beat - found.StartBeat) * 60 / found.BpmValue;
    }

    private static float ScanBeatFromTime(float time, BpmGroupData[] bpm)
    {
        // The mirror of the beat conversion, with Duration as the start in seconds. At 120 a beat
        // lasts 0.5 s, so -1 s is beat -2.
        if (time < bpm[0].Duration)
            return time / (60 / bpm[0].BpmValue);
        var found = ScanLastByTime(bpm, time)!;
        return found.StartBeat + (time - found.Duration) / (60 / found.BpmValue);
    }

    /// <summary>
    /// A segment qualifies by its second but the winner is chosen by start beat, with &gt;= letting
    /// the later entry win a tie. Returns null when no segment has begun.
    /// </summary>
    private static BpmGroupData? ScanLastByTime(BpmGroupData[] bpm, float time)
    {
        BpmGroupData? found = null;
        foreach (var segment in bpm)
            if (segment.Duration <= time && (found == null || segment.StartBeat >= found.StartBeat))
                found = segment;
        return found;
    }

    [Fact]
    public void Beat_triples_convert_to_seconds_with_a_fallback_tempo()
    {
        // The three numbers are whole beats, numerator and denominator: 1 + 1/2 = 1.5 beats, or
        // 0.75 s at 120. The fallback tempo serves only when the list is null or empty, so the 999
        // has no effect.
        var wrapper = new BeatTimeWrapper { BeatTime = [1, 1, 2] };
        Assert.Equal(1.5f, wrapper.GetFloatBeatTime());
        Assert.Equal(0.75f, wrapper.GetTime(Segments((0, 120)), 999));
        Assert.Equal(0.75f, wrapper.GetTime(null, 120));
        Assert.Equal(0.75f, wrapper.GetTime([], 120));
        // Float division by zero gives infinity rather than an exception, so a zero denominator
        // passes through as a non-finite beat. A missing third number does throw.
        Assert.False(float.IsFinite(new BeatTimeWrapper { BeatTime = [1, 1, 0] }.GetFloatBeatTime()));
        Assert.Throws<IndexOutOfRangeException>(() => new BeatTimeWrapper { BeatTime = [1, 1] }.GetFloatBeatTime());
    }

    [Fact]
    public void The_current_event_index_moves_forward_and_back_one_step_per_call()
    {
        var events = new[] { Ev(0, 1, 0, 1), Ev(1, 2, 1, 2), Ev(2, 3, 2, 3) };
        // Going back, one call moves one step, although event 0 would be right for 0.5 s. Going
        // forward, one call may pass several events, as the call for second 99 does.
        Assert.Equal(1, GameplayUtility.FindEventTargetIndex(0.5f, events, 2));
        Assert.Equal(0, GameplayUtility.FindEventTargetIndex(0.5f, events, 1));
        Assert.Equal(1, GameplayUtility.FindEventTargetIndex(1f, events, 0)); // starting exactly now counts
        Assert.Equal(2, GameplayUtility.FindEventTargetIndex(99f, events, 0));
        // The plain result is not limited to the array: it can be -1 before the first event, and
        // an index past the end only drops by one. Callers must clamp it before indexing.
        Assert.Equal(-1, GameplayUtility.FindEventTargetIndex(-1f, events, 0));
        Assert.Equal(4, GameplayUtility.FindEventTargetIndex(0f, events, 5));
    }

    [Fact]
    public void A_float_track_holds_values_before_between_and_after_its_events()
    {
        var events = new[] { Ev(1, 2, 10, 20), Ev(3, 4, 30, 40) };
        // The out index goes into the next call, so the search goes on from where it stopped.
        // Before the first event it is 0, not -1, and can be stored as it is.
        Assert.Equal(10f, GameplayUtility.GetValueFromTrackEvent(0.5f, events, 0, out var index));
        Assert.Equal(0, index);
        Assert.Equal(15f, GameplayUtility.GetValueFromTrackEvent(1.5f, events, 0, out index));
        Assert.Equal(0, index);
        // In the gap between two events the earlier one stays current and its end value holds.
        Assert.Equal(20f, GameplayUtility.GetValueFromTrackEvent(2.5f, events, index, out index));
        Assert.Equal(35f, GameplayUtility.GetValueFromTrackEvent(3.5f, events, index, out index));
        Assert.Equal(1, index);
        Assert.Equal(40f, GameplayUtility.GetValueFromTrackEvent(9f, events, index, out index));
        // Without events the value is 0 and the stored index goes back to 0, whatever was passed
        // in.
        Assert.Equal(0f, GameplayUtility.GetValueFromTrackEvent(1f, (EventData[]?)null, 5, out index));
        Assert.Equal(0, index);
        Assert.Equal(0f, GameplayUtility.GetValueFromTrackEvent(1f, Array.Empty<EventData>(), 5, out index));
    }

    [Fact]
    public void A_float_event_follows_its_ranged_easing_or_its_Bezier_curve()
    {
        // Half time samples InQuad at 0.75 of the range 0.5 to 1, giving 0.4167 of the way from 0
        // to 10.
        var ranged = Ev(0, 1, 0, 10, Ease.InQuad);
        ranged.StartEasingRange = 0.5f;
        Assert.Equal(4.1667f, GameplayUtility.EvaluateFloatEvent(ranged, 0.5f), 0.001);

        var bezier = Ev(1, 3, 0, 10);
        bezier.UsingBezier = true;
        // These control points are symmetric about the centre, so half the time gives half the
        // value, 5.
        bezier.Bezier = new BezierUtility.BezierData(0.42f, 0, 0.58f, 1);
        Assert.Equal(5f, GameplayUtility.EvaluateFloatEvent(bezier, 2), 0.001);
        Assert.Equal(0f, GameplayUtility.EvaluateFloatEvent(bezier, 0)); // clamped before the start
        Assert.Equal(10f, GameplayUtility.EvaluateFloatEvent(bezier, 5));
        bezier.EndTime = 1; // no length: the curve answers 0
        Assert.Equal(0f, GameplayUtility.EvaluateFloatEvent(bezier, 5));

        // Start and end values are equal, so the result is 2 whichever end a zero-length event
        // takes.
        var instant = Ev(1, 1, 2, 2);
        Assert.Equal(2f, GameplayUtility.EvaluateFloatEvent(instant, 1));
    }

    [Fact]
    public void A_colour_track_is_opaque_once_evaluated_and_white_when_empty()
    {
        var events = new[]
        {
            new EventDataColor { StartTime = 1, EndTime = 2, StartValue = new Color(0, 0, 0, 0.5f), EndValue = new Color(1, 0.5f, 0, 0.5f) },
        };
        // Before its first event the track returns the start colour untouched, with alpha 0.5.
        // Once a colour is interpolated, alpha is set to 1 whatever the events say.
        Assert.Equal(new Color(0, 0, 0, 0.5f), GameplayUtility.GetValueFromTrackEvent(0, events, 0, out var index));
        Assert.Equal(new Color(0.5f, 0.25f, 0, 1), GameplayUtility.GetValueFromTrackEvent(1.5f, events, 0, out index));
        Assert.Equal(new Color(1, 0.5f, 0, 1), GameplayUtility.GetValueFromTrackEvent(3f, events, index, out index));
        Assert.Equal(Color.White, GameplayUtility.GetValueFromTrackEvent(1, Array.Empty<EventDataColor>(), 0, out index));
        // An event whose colours are left unset gives white as well, the same as an empty track.
        Assert.Equal(Color.White, GameplayUtility.GetValueFromTrackEvent(1.5f, new[] { new EventDataColor { StartTime = 1, EndTime = 2 } }, 0, out _));
    }

    [Fact]
    public void Run_time_events_have_no_range_and_no_curve()
    {
        var floats = new[]
        {
            new EffectsData.EffectVars.RuntimeEventData<float> { StartTime = 0, EndTime = 0.5f, StartValue = 0, EndValue = 1, EasingType = Ease.Linear },
        };
        // The time is taken as a share of the event's own length: 0.25 of 0.5 s is one half.
        Assert.Equal(0.5f, GameplayUtility.GetValueFromTrackEvent(0.25f, floats, 0, out _));
        Assert.Equal(1f, GameplayUtility.GetValueFromTrackEvent(3f, floats, 0, out _));
        var colours = new[]
        {
            new EffectsData.EffectVars.RuntimeEventData<Color> { StartTime = 1, EndTime = 2, StartValue = new Color(0, 0, 0, 0), EndValue = new Color(1, 1, 1, 0) },
        };
        // The same alpha rule as for chart colours: untouched before the start, 1 once evaluated.
        Assert.Equal(new Color(0, 0, 0, 0), GameplayUtility.GetValueFromTrackEvent(0.5f, colours, 0, out _));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), GameplayUtility.GetValueFromTrackEvent(1.5f, colours, 0, out _));
        Assert.Equal(Color.White, GameplayUtility.GetValueFromTrackEvent(1, Array.Empty<EffectsData.EffectVars.RuntimeEventData<Color>>(), 0, out _));
    }

    [Fact]
    public void After_a_rewind_a_seeked_index_gives_the_fresh_value_at_once()
    {
        // Each number event rises from k to k + 1, so a value shows which event produced it. The
        // texts have no length and switch at once, which makes a wrong index visible as a wrong
        // string.
        var events = Enumerable.Range(0, 500).Select(k => Ev(k * 0.02f, (k + 1) * 0.02f, k, k + 1)).ToArray();
        var texts = Enumerable.Range(0, 50).Select(k => new EventDataText { StartTime = k * 0.2f, EndTime = k * 0.2f, StartValue = "", EndValue = $"t{k}" }).ToArray();

        // play to the end, then the pause countdown moves the clock back three seconds and more
        GameplayUtility.GetValueFromTrackEvent(10f, events, 0, out var stored);
        GameplayUtility.GetValueFromTrackEvent(10f, texts, 0, out var storedText);
        foreach (var now in new[] { 7f, 3.01f, 0.2f, 0f, -1f })
        {
            var fresh = GameplayUtility.GetValueFromTrackEvent(now, events, 0, out var freshIndex);

            // the stored index alone lags: one step back per call
            var lagging = GameplayUtility.GetValueFromTrackEvent(now, events, stored, out _);
            // From the last event one call gets back only to the one before it, whose start value,
            // 498, is far from the right answer; at 7 s that is about 350.
            if (now < 9.9f)
                Assert.NotEqual(fresh, lagging);

            // The seeked index must give both the value and the outgoing index of a walk from 0,
            // so that play can simply go on from it.
            var seeked = GameplayUtility.SeekEventIndex(now, events);
            Assert.Equal(fresh, GameplayUtility.GetValueFromTrackEvent(now, events, seeked, out var seekedIndex));
            Assert.Equal(freshIndex, seekedIndex);

            var freshText = GameplayUtility.GetValueFromTrackEvent(now, texts, 0, out _);
            Assert.Equal(freshText, GameplayUtility.GetValueFromTrackEvent(now, texts, GameplayUtility.SeekEventIndex(now, texts), out _));
        }
        Assert.Equal(0, GameplayUtility.SeekEventIndex(1f, (EventData[]?)null));
        // Proves that the text track had really advanced; with an index still at 0 the rewind
        // would test nothing.
        Assert.NotEqual(0, storedText);
    }

    [Fact]
    public void Seeking_run_time_tracks_matches_evaluating_from_the_start()
    {
        var events = Enumerable.Range(0, 20)
            .Select(k => new EffectsData.EffectVars.RuntimeEventData<float> { StartTime = k, EndTime = k + 1, StartValue = k, EndValue = k + 1 })
            .ToArray();
        // The moments cover the time before the first event, exact starts, the inside of an event
        // and the time after the last one, since a seek can go wrong by one at each of these.
        foreach (var now in new[] { -1f, 0f, 0.5f, 7f, 7.5f, 30f })
        {
            var fresh = GameplayUtility.GetValueFromTrackEvent(now, events, 0, out _);
            Assert.Equal(fresh, GameplayUtility.GetValueFromTrackEvent(now, events, GameplayUtility.SeekEventIndex(now, events), out _));
        }
    }

    /// <summary>
    /// Two numbers marked %P% are interpolated, with three decimals if either is written with a
    /// point. If one text begins with the other, the letters between them are typed or erased: from
    /// 5 to 11 letters, half way shows 5 + 6 * 0.5 = 8. Anything else switches at one half. In the
    /// last case InBack is about -0.08 at 0.3; the count of added letters is held at 0, so "abc"
    /// does not shrink.
    /// </summary>
    public static TheoryData<string, string, float, Ease, string> TextCases => new()
    {
        // start, end, fraction of the event, easing, text
        { "%P%0", "%P%100", 0.5f, Ease.Linear, "50" },
        { "%P%0", "%P%1", 0.5f, Ease.Linear, "0" },        // 0.5 rounds to even
        { "%P%0", "%P%3", 0.5f, Ease.Linear, "2" },        // 1.5 rounds to even
        { "%P%0.0", "%P%1", 0.5f, Ease.Linear, "0.500" },
        { "%P% 2 ", "%P%-2", 1f, Ease.Linear, "-2" },
        { "%P%-0.4", "%P%0", 0f, Ease.Linear, "-0.400" },
        { "%P%1", "%P%-1", 0.7f, Ease.Linear, "0" },      // -0.4 shows as 0, not "-0"
        { "%P%x", "%P%y", 0.7f, Ease.Linear, "y" },        // not numbers: switch half way, no marker
        { "Hello", "Hello world", 0.5f, Ease.Linear, "Hello wo" },
        { "abc", "xabc", 1f, Ease.Linear, "xabc" },
        { "abc", "xabc", 0f, Ease.Linear, "abc" },
        { "abcd", "xyz", 0.49f, Ease.Linear, "abcd" },
        { "abcd", "xyz", 0.5f, Ease.Linear, "xyz" },
        { "Hello world", "Hello", 0.5f, Ease.Linear, "Hello wo" },
        { "xabc", "abc", 1f, Ease.Linear, "abc" },
        { "", "typed", 0.4f, Ease.Linear, "ty" },
        { "abc", "abcdefghijklm", 0.3f, Ease.InBack, "abc" }, // the curve dips below 0: no negative count
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void Text_events_count_type_erase_or_switch(string from, string to, float fraction, Ease ease, string expected)
    {
        // German would write 0.500 with a comma, and the shown text must not depend on the
        // player's system.
        foreach (var culture in new[] { "", "de-DE" })
        {
            using var _ = new CultureScope(culture);
            var textEvent = new EventDataText { StartTime = 10, EndTime = 12, StartValue = from, EndValue = to, EasingType = ease };
            // The event lasts 2 s from second 10, so the fraction is turned into a time inside it.
            Assert.Equal(expected, GameplayUtility.GetTextEventValue(textEvent, 10 + 2 * fraction));
        }
    }

    [Fact]
    public void A_text_track_shows_nothing_until_an_event_has_started()
    {
        var texts = new[]
        {
            new EventDataText { StartTime = 1, EndTime = 1, StartValue = "a", EndValue = "b" },
            new EventDataText { StartTime = 2, EndTime = 3, StartValue = null, EndValue = "xyz" },
        };
        // The first event's start text "a" does not appear beforehand, unlike in number and colour
        // tracks, where the first start value holds.
        Assert.Equal("", GameplayUtility.GetValueFromTrackEvent(0.5f, texts, 0, out var index));
        Assert.Equal("", GameplayUtility.GetValueFromTrackEvent(1f, texts, 0, out index)); // starting now is not yet started
        Assert.Equal(0, index);
        Assert.Equal("b", GameplayUtility.GetValueFromTrackEvent(1.5f, texts, 0, out index)); // zero length: the end text
        // A null start text counts as empty, so "xyz" is typed from nothing: 3 * 0.6 = 1.8
        // letters, rounded to 2.
        Assert.Equal("xy", GameplayUtility.GetValueFromTrackEvent(2.6f, texts, index, out index));
        Assert.Equal(1, index);
        Assert.Equal("", GameplayUtility.GetValueFromTrackEvent(1f, Array.Empty<EventDataText>(), 0, out index));
    }

    [Fact]
    public void Control_curves_hold_their_ends_and_ease_between_points()
    {
        // The easing of a span is taken from the point at its far end, so the first point's easing
        // is not used. The last argument of the lookup is the value for a missing curve.
        var curve = new[]
        {
            new ControlNoteData { Distance = 0, Value = 1 },
            new ControlNoteData { Distance = 2, Value = 3, EasingType = Ease.Linear },
            new ControlNoteData { Distance = 4, Value = 5, EasingType = Ease.InQuad },
        };
        Assert.Equal(1f, GameplayUtility.GetControlNoteValue(curve, -1, 7));
        Assert.Equal(1f, GameplayUtility.GetControlNoteValue(curve, 0, 7));
        // Half way between distance 0 and 2, linear: 1 + (3 - 1) * 0.5 = 2.
        Assert.Equal(2f, GameplayUtility.GetControlNoteValue(curve, 1, 7));
        Assert.Equal(3f, GameplayUtility.GetControlNoteValue(curve, 2, 7));
        Assert.Equal(3.5f, GameplayUtility.GetControlNoteValue(curve, 3, 7)); // InQuad on the later point: 3 + 2 * 0.25
        Assert.Equal(5f, GameplayUtility.GetControlNoteValue(curve, 4, 7));
        Assert.Equal(5f, GameplayUtility.GetControlNoteValue(curve, 40, 7));
        Assert.Equal(7f, GameplayUtility.GetControlNoteValue(null, 1, 7));
        Assert.Equal(7f, GameplayUtility.GetControlNoteValue([], 1, 7));
        // A single point gives its value at every distance, and the default of 7 is not used.
        Assert.Equal(9f, GameplayUtility.GetControlNoteValue([new ControlNoteData { Distance = 5, Value = 9 }], 1, 7));

        // The shortest curve that has a span, to check both ends and the distance beyond the last
        // point.
        var two = curve[..2];
        Assert.Equal(3f, GameplayUtility.GetControlNoteValue(two, 2, 1));
        Assert.Equal(3f, GameplayUtility.GetControlNoteValue(two, 3, 1));
        Assert.Equal(1f, GameplayUtility.GetControlNoteValue(two, -1, 1));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1.5f)]   // speed 2 at 1 s: (1 - 0) * (2 + 1) / 2
    [InlineData(2f, 4f)]
    [InlineData(3f, 6f)]     // past the end the end speed holds: 3 * (3 + 1) / 2
    [InlineData(-1f, -1f)]   // before the start: -1 * (1 + 1) / 2
    public void Distance_under_a_linear_speed_event_is_the_trapezoid(float time, float expected)
    {
        // The result is the elapsed time multiplied by the mean of the start speed and the speed
        // at that moment. At 2 s it is 2 * (1 + 3) / 2 = 4, the same sum InitSpeedDuration adds up
        // for a whole event.
        Assert.Equal(expected, GameplayUtility.CalculateDistance(time, Ev(0, 2, 1, 3)), 0.00001);
    }

    [Fact]
    public void Small_formulas()
    {
        Assert.Equal(1f, GameplayUtility.GetValueFromTimeAndValue(0, 1, 2, 1, 3, Ease.InQuad, 0, 1));
        // Half way through, InQuad gives 0.25, so the value is 1 + (3 - 1) * 0.25 = 1.5. Outside
        // the event the nearer end value is returned.
        Assert.Equal(1.5f, GameplayUtility.GetValueFromTimeAndValue(1.5f, 1, 2, 1, 3, Ease.InQuad, 0, 1));
        Assert.Equal(3f, GameplayUtility.GetValueFromTimeAndValue(5, 1, 2, 1, 3, Ease.InQuad, 0, 1));
        Assert.Equal(0f, GameplayUtility.GetValue01FromTimeAndValue(0, 1, 2, Ease.InQuad, 0, 1));
        // The 01 form stops at the eased fraction and leaves the scaling to its caller.
        Assert.Equal(0.25f, GameplayUtility.GetValue01FromTimeAndValue(1.5f, 1, 2, Ease.InQuad, 0, 1));
        Assert.Equal(1f, GameplayUtility.GetValue01FromTimeAndValue(2, 1, 2, Ease.InQuad, 0, 1));
        // Takes a fraction that is already eased: 4 + (10 - 4) * 0.5 = 7.
        Assert.Equal(7f, GameplayUtility.LerpEasingValue(4, 10, 0.5f));
    }
}
