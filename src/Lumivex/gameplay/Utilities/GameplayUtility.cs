using System.Globalization;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Rendering;
using CoreUtils = Lumivex.Core.Utils.Utils;

namespace Lumivex.Utilities;

/// <summary>
/// Beats and seconds over tempo segments, and the per-frame evaluation of event tracks. Tracks are
/// sorted by start time; a caller keeps one index per track, passes it in and stores the one handed back.
/// </summary>
public static class GameplayUtility
{
    /// <summary>Sorts the segments by start beat and sets each one's start time (<c>Duration</c>).</summary>
    public static void Init(IList<BpmGroupData> bpmGroups)
    {
        ArgumentNullException.ThrowIfNull(bpmGroups);
        CoreUtils.FastSort(bpmGroups);
        if (bpmGroups.Count == 0)
            return;
        bpmGroups[0].Duration = 0;
        for (var k = 1; k < bpmGroups.Count; k++)
        {
            var previous = bpmGroups[k - 1];
            // the first span is measured from beat 0 at the first segment's tempo
            var fromBeat = k >= 2 ? previous.StartBeat : 0;
            bpmGroups[k].Duration = previous.Duration + (bpmGroups[k].StartBeat - fromBeat) * 60 / previous.BpmValue;
        }
    }

    public static float GetTimeFromBeat(float beat, BpmGroupData[] bpm)
    {
        var first = bpm[0];
        if (beat < first.StartBeat)
            return beat * 60 / first.BpmValue;
        var segment = LastStartedByBeat(bpm, beat) ?? throw NoSegment("beat", beat);
        return segment.Duration + (beat - segment.StartBeat) * 60 / segment.BpmValue;
    }

    public static float GetBeatFromTime(float time, BpmGroupData[] bpm)
    {
        var first = bpm[0];
        if (time < first.Duration)
            return time / (60 / first.BpmValue);
        var segment = LastStartedByTime(bpm, time) ?? throw NoSegment("time", time);
        return segment.StartBeat + (time - segment.Duration) / (60 / segment.BpmValue);
    }

    public static float GetBpmFromTime(float time, BpmGroupData[] bpm)
    {
        var first = bpm[0];
        if (time < first.Duration)
            return first.BpmValue;
        return (LastStartedByTime(bpm, time) ?? throw NoSegment("time", time)).BpmValue;
    }

    // The list is sorted by start beat (Init), so the segment that holds a beat is the last one started by it;
    // among equal start beats the later entry wins. With positive tempos and start beats from 0 on, start
    // times grow with the start beats, so the same search holds for seconds.
    private static BpmGroupData? LastStartedByBeat(BpmGroupData[] bpm, float beat)
    {
        int lo = 0, hi = bpm.Length; // first index whose start beat is after the beat
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (bpm[mid].StartBeat <= beat)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo == 0 ? null : bpm[lo - 1];
    }

    private static BpmGroupData? LastStartedByTime(BpmGroupData[] bpm, float time)
    {
        int lo = 0, hi = bpm.Length; // first index whose start time is after the time
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (bpm[mid].Duration <= time)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo == 0 ? null : bpm[lo - 1];
    }

    private static InvalidOperationException NoSegment(string what, float value) =>
        new(string.Create(CultureInfo.InvariantCulture, $"No tempo segment starts at or before {what} {value}."));

    // ---- the current event ----

    /// <summary>
    /// The last event from <paramref name="nowIndex"/> on that has started at <paramref name="now"/>, or
    /// <paramref name="nowIndex"/> - 1. It never looks before <paramref name="nowIndex"/>: when time goes
    /// back it steps back one index per call (use <see cref="SeekEventIndex(float, EventData[])"/> then).
    /// </summary>
    public static int FindEventTargetIndex(float now, EventData[] events, int nowIndex)
    {
        var i = nowIndex;
        while (i < events.Length && events[i].StartTime <= now)
            i++;
        return i - 1;
    }

    public static int FindEventTargetIndex(float now, EventDataColor[] events, int nowIndex) =>
        FindEventTargetIndex(now, (EventData[])events, nowIndex);

    public static int FindEventTargetIndex(float now, EffectsData.EffectVars.RuntimeEventData<float>[] events, int nowIndex)
    {
        var i = nowIndex;
        while (i < events.Length && events[i].StartTime <= now)
            i++;
        return i - 1;
    }

    public static int FindEventTargetIndex(float now, EffectsData.EffectVars.RuntimeEventData<Color>[] events, int nowIndex)
    {
        var i = nowIndex;
        while (i < events.Length && events[i].StartTime <= now)
            i++;
        return i - 1;
    }

    /// <summary>
    /// The index to store for a track after the clock has jumped (a rewind): evaluating from it gives what
    /// evaluating the track from its start would give. A binary search, so a reset costs O(log n).
    /// </summary>
    public static int SeekEventIndex(float now, EventData[]? events)
    {
        if (events == null || events.Length == 0)
            return 0;
        int lo = 0, hi = events.Length; // first index whose start is after now
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (events[mid].StartTime <= now)
                lo = mid + 1;
            else
                hi = mid;
        }
        return Math.Max(0, lo - 1);
    }

    /// <summary>As <see cref="SeekEventIndex(float, EventData[])"/> for text tracks, which count an event as started only after its start.</summary>
    public static int SeekEventIndex(float now, EventDataText[]? events)
    {
        if (events == null || events.Length == 0)
            return 0;
        int lo = 0, hi = events.Length; // first index whose start is at or after now
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (events[mid].StartTime < now)
                lo = mid + 1;
            else
                hi = mid;
        }
        return Math.Max(0, lo - 1);
    }

    public static int SeekEventIndex<T>(float now, EffectsData.EffectVars.RuntimeEventData<T>[]? events)
    {
        if (events == null || events.Length == 0)
            return 0;
        int lo = 0, hi = events.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (events[mid].StartTime <= now)
                lo = mid + 1;
            else
                hi = mid;
        }
        return Math.Max(0, lo - 1);
    }

    // ---- one event ----

    public static float EvaluateFloatEvent(EventData currentEvent, float now)
    {
        if (currentEvent.UsingBezier && currentEvent.Bezier != null)
        {
            return currentEvent.StartValue + (currentEvent.EndValue - currentEvent.StartValue) *
                BezierUtility.Evaluate(currentEvent.Bezier, now - currentEvent.StartTime, currentEvent.EndTime - currentEvent.StartTime);
        }
        if (now <= currentEvent.StartTime)
            return currentEvent.StartValue;
        if (now >= currentEvent.EndTime)
            return currentEvent.EndValue;
        return currentEvent.StartValue + (currentEvent.EndValue - currentEvent.StartValue) * RangedFraction(currentEvent, now);
    }

    public static float EvaluateFloatEvent(EffectsData.EffectVars.RuntimeEventData<float> currentEvent, float now)
    {
        if (now <= currentEvent.StartTime)
            return currentEvent.StartValue;
        if (now >= currentEvent.EndTime)
            return currentEvent.EndValue;
        return currentEvent.StartValue + (currentEvent.EndValue - currentEvent.StartValue) *
            EaseUtility.Evaluate((int)currentEvent.EasingType, now - currentEvent.StartTime, currentEvent.EndTime - currentEvent.StartTime);
    }

    /// <summary>Red, green and blue interpolated; the result is always opaque.</summary>
    public static Color EvaluateColorEvent(EventDataColor currentEvent, float now)
    {
        float f;
        if (currentEvent.UsingBezier && currentEvent.Bezier != null)
            f = BezierUtility.Evaluate(currentEvent.Bezier, now - currentEvent.StartTime, currentEvent.EndTime - currentEvent.StartTime);
        else if (now <= currentEvent.StartTime)
            f = 0;
        else if (now >= currentEvent.EndTime)
            f = 1;
        else
            f = RangedFraction(currentEvent, now);
        return Mix(ColorOf(currentEvent.StartValue), ColorOf(currentEvent.EndValue), f);
    }

    public static Color EvaluateColorEvent(EffectsData.EffectVars.RuntimeEventData<Color> currentEvent, float now)
    {
        float f;
        if (now <= currentEvent.StartTime)
            f = 0;
        else if (now >= currentEvent.EndTime)
            f = 1;
        else
            f = EaseUtility.Evaluate((int)currentEvent.EasingType, now - currentEvent.StartTime, currentEvent.EndTime - currentEvent.StartTime);
        return Mix(currentEvent.StartValue, currentEvent.EndValue, f);
    }

    private static float RangedFraction(EventData e, float now) =>
        EaseUtility.Evaluate((int)e.EasingType, now - e.StartTime, e.EndTime - e.StartTime, e.StartEasingRange, e.EndEasingRange);

    private static Color Mix(Color start, Color end, float f) =>
        new(start.R + f * (end.R - start.R), start.G + f * (end.G - start.G), start.B + f * (end.B - start.B), 1);

    // an event without a colour counts as white instead of failing every frame
    private static Color ColorOf(SerializableColor? color) => color?.Color ?? Color.White;

    // ---- tracks ----

    /// <summary>0 for no events; the first start value before the first event; else the current event's value.</summary>
    public static float GetValueFromTrackEvent(float now, EventData[]? events, int nowIndex, out int outIndex)
    {
        if (events == null || events.Length == 0)
        {
            outIndex = 0;
            return 0;
        }
        var i = FindEventTargetIndex(now, events, nowIndex);
        if (i < 0)
        {
            outIndex = 0;
            return events[0].StartValue;
        }
        outIndex = i;
        return EvaluateFloatEvent(events[i], now);
    }

    public static float GetValueFromTrackEvent(float now, EffectsData.EffectVars.RuntimeEventData<float>[]? events, int nowIndex, out int outIndex)
    {
        if (events == null || events.Length == 0)
        {
            outIndex = 0;
            return 0;
        }
        var i = FindEventTargetIndex(now, events, nowIndex);
        if (i < 0)
        {
            outIndex = 0;
            return events[0].StartValue;
        }
        outIndex = i;
        return EvaluateFloatEvent(events[i], now);
    }

    /// <summary>Opaque white for no events; the first stored colour (with its alpha) before the first event.</summary>
    public static Color GetValueFromTrackEvent(float now, EventDataColor[]? events, int nowIndex, out int outIndex)
    {
        if (events == null || events.Length == 0)
        {
            outIndex = 0;
            return Color.White;
        }
        var i = FindEventTargetIndex(now, events, nowIndex);
        if (i < 0)
        {
            outIndex = 0;
            return ColorOf(events[0].StartValue);
        }
        outIndex = i;
        return EvaluateColorEvent(events[i], now);
    }

    public static Color GetValueFromTrackEvent(float now, EffectsData.EffectVars.RuntimeEventData<Color>[]? events, int nowIndex, out int outIndex)
    {
        if (events == null || events.Length == 0)
        {
            outIndex = 0;
            return Color.White;
        }
        var i = FindEventTargetIndex(now, events, nowIndex);
        if (i < 0)
        {
            outIndex = 0;
            return events[0].StartValue;
        }
        outIndex = i;
        return EvaluateColorEvent(events[i], now);
    }

    /// <summary>The text of the last event from <paramref name="nowIndex"/> on that started before now; empty before that.</summary>
    public static string GetValueFromTrackEvent(float now, EventDataText[]? events, int nowIndex, out int outIndex)
    {
        outIndex = 0;
        if (events == null || events.Length == 0)
            return string.Empty;
        var last = -1;
        for (var i = nowIndex; i < events.Length && events[i].StartTime < now; i++)
            last = i;
        if (last < 0)
            return string.Empty;
        outIndex = last;
        return GetTextEventValue(events[last], now);
    }

    /// <summary>The text of one text event at <paramref name="now"/>: a number counting, or a text typing or erasing.</summary>
    public static string GetTextEventValue(EventDataText textEvent, float now)
    {
        var start = textEvent.StartValue ?? string.Empty;
        var end = textEvent.EndValue ?? string.Empty;
        var f = EaseUtility.Evaluate((int)textEvent.EasingType, now - textEvent.StartTime, textEvent.EndTime - textEvent.StartTime,
            textEvent.StartEasingRange, textEvent.EndEasingRange);

        const string numberMarker = "%P%";
        if (start.Contains(numberMarker, StringComparison.Ordinal) && end.Contains(numberMarker, StringComparison.Ordinal))
        {
            var s = start.Replace(numberMarker, string.Empty, StringComparison.Ordinal).Trim();
            var e = end.Replace(numberMarker, string.Empty, StringComparison.Ordinal).Trim();
            // chart texts write numbers with "." whatever the machine's culture
            if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var from) &&
                double.TryParse(e, NumberStyles.Float, CultureInfo.InvariantCulture, out var to))
            {
                var v = from + f * (to - from);
                if (s.Contains('.') || e.Contains('.'))
                    return string.Format(CultureInfo.InvariantCulture, "{0:F3}", v);
                return string.Format(CultureInfo.InvariantCulture, "{0}", Math.Round(v, MidpointRounding.ToEven) + 0.0);
            }
            // not numbers after all: switch between the two texts half way
            return f >= 0.5f ? e : s;
        }

        if (end.Length < start.Length)
        {
            var n = CharacterCount(f, start.Length - end.Length);
            if (start.StartsWith(end, StringComparison.Ordinal))
                return start[..(start.Length - n)];
            if (start.EndsWith(end, StringComparison.Ordinal))
                return start[n..];
            return f >= 0.5f ? end : start;
        }
        else
        {
            var n = CharacterCount(f, end.Length - start.Length);
            if (end.StartsWith(start, StringComparison.Ordinal))
                return end[..(start.Length + n)];
            if (end.EndsWith(start, StringComparison.Ordinal))
                return end[(end.Length - start.Length - n)..];
            return f >= 0.5f ? end : start;
        }
    }

    // curves that overshoot (Back, Elastic) would ask for more characters than there are
    private static int CharacterCount(float f, int difference)
    {
        var n = Math.Round(f * (double)difference, MidpointRounding.ToEven);
        if (double.IsNaN(n))
            return 0;
        return (int)Math.Clamp(n, 0, difference);
    }

    // ---- control curves and distances ----

    /// <summary>The curve's value at a distance; the easing of a stretch is stored on its later point.</summary>
    public static float GetControlNoteValue(ControlNoteData[]? data, float distance, float defaultValue)
    {
        if (data == null || data.Length == 0)
            return defaultValue;
        var first = data[0];
        if (distance < first.Distance)
            return first.Value;
        var lastPoint = data[^1];
        if (distance >= lastPoint.Distance || data.Length == 1)
            return lastPoint.Value;
        for (var i = 1; i < data.Length; i++)
        {
            var point = data[i];
            if (point.Distance <= distance)
                continue;
            var p = data[i - 1];
            if (distance <= p.Distance)
                return p.Value;
            return p.Value + (point.Value - p.Value) *
                EaseUtility.Evaluate((int)point.EasingType, distance - p.Distance, point.Distance - p.Distance);
        }
        return lastPoint.Value;
    }

    /// <summary>Distance travelled from the speed event's start to <paramref name="time"/> (exact for linear events).</summary>
    public static float CalculateDistance(float time, EventData speedEvent)
    {
        float v;
        if (time <= speedEvent.StartTime)
            v = speedEvent.StartValue;
        else if (time >= speedEvent.EndTime)
            v = speedEvent.EndValue;
        else
            v = speedEvent.StartValue + (speedEvent.EndValue - speedEvent.StartValue) * RangedFraction(speedEvent, time);
        return (time - speedEvent.StartTime) * (v + speedEvent.StartValue) / 2;
    }

    // ---- small formulas ----

    public static float GetValueFromTimeAndValue(float now, float startTime, float endTime, float startValue, float endValue,
        EaseUtility.Ease ease, float startRange, float endRange)
    {
        if (now <= startTime)
            return startValue;
        if (now >= endTime)
            return endValue;
        return startValue + (endValue - startValue) * EaseUtility.Evaluate((int)ease, now - startTime, endTime - startTime, startRange, endRange);
    }

    public static float GetValue01FromTimeAndValue(float now, float startTime, float endTime, EaseUtility.Ease ease,
        float startRange, float endRange)
    {
        if (now <= startTime)
            return 0;
        if (now >= endTime)
            return 1;
        return EaseUtility.Evaluate((int)ease, now - startTime, endTime - startTime, startRange, endRange);
    }

    public static float LerpEasingValue(float start, float end, float easeValue) => (end - start) * easeValue + start;
}
