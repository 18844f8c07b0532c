/*
 * Checks how ChartUtility.InitLinearEvents replaces eased events with linear pieces while a limit
 * per chart holds. Both tests build a chart of one line with OneLine, convert it in place and
 * compare its tracks with what ConvertToLinear yields for the same events alone. The first goes
 * far past the limit and expects split events at the front, the last event whole and a single
 * warning; the second stays below it and expects only linear pieces and no warning.
 */
using Lumivex.Gameplay.Models;
using Lumivex.Tests.TestSupport;
using Lumivex.Utilities;
using static Lumivex.Utilities.EaseUtility;

namespace Lumivex.Tests.Gameplay.Utilities;

/// <summary>
/// xUnit runs the tests of one collection one after another, so tests sharing this name cannot mix
/// their warnings.
/// </summary>
[Collection("EngineLog")]
public class LinearPieceBudgetTests
{
    private static EventData Eased(float start, float seconds) =>
        new() { StartTime = start, EndTime = start + seconds, StartValue = 0, EndValue = 1, EasingType = Ease.InOutSine };

    private static ChartData OneLine(EventData[] moveX, EventData[]? moveY = null) => new()
    {
        JudgementLineData = [new JudgementLineData { NoteData = [], EventLayerData = [new EventLayerData { MoveXEvent = moveX, MoveYEvent = moveY }] }],
    };

    [Fact]
    public void A_chart_of_long_eased_events_is_split_only_up_to_the_budget_and_the_rest_keeps_its_easing()
    {
        // each 200 s event would be 10,000 pieces: 300 of them would be 3 million
        var events = Enumerable.Range(0, 300).Select(k => Eased(k * 0.01f, 200)).ToArray();
        var alone = ChartUtility.ConvertToLinear([Eased(0, 200)]);
        var log = new RecordingLogHandler();
        var chart = OneLine(events);
        using (log.Install())
            ChartUtility.InitLinearEvents(chart);

        var track = chart.JudgementLineData![0].EventLayerData![0]!.MoveXEvent!;
        // An event kept whole still takes one entry, so the track may exceed the piece limit by up
        // to the number of events.
        Assert.InRange(track.Length, 1, ChartUtility.MaxLinearPiecesPerChart + events.Length);
        // the first events are split exactly as on their own
        Assert.Equal(alone.Select(e => (e.StartTime, e.EndTime, e.StartValue, e.EndValue)),
            track.Take(alone.Length).Select(e => (e.StartTime, e.EndTime, e.StartValue, e.EndValue)));
        var kept = track.Where(e => e.EasingType != Ease.Linear).ToArray();
        Assert.NotEmpty(kept);
        Assert.All(kept, e => Assert.Contains(e, events));
        Assert.Equal(events[^1], track[^1]);
        Assert.Equal(Ease.InOutSine, events[^1].EasingType);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(kept.Length + " eased event(s) keep their easing", warning);

        // an event kept whole shows the same values as its pieces would
        var last = events[^1];
        var asPieces = ChartUtility.ConvertToLinear([Eased(last.StartTime, 200)]);
        // The last event runs from 2.99 to 202.99, so 3 lies just inside its start.
        foreach (var t in new[] { 3f, 57.25f, 100f, 199f })
        {
            var whole = GameplayUtility.EvaluateFloatEvent(last, t);
            // Neighbouring pieces share an end time; on such a boundary the earlier one is taken.
            var piece = asPieces.First(p => p.StartTime <= t && t <= p.EndTime);
            Assert.Equal(GameplayUtility.EvaluateFloatEvent(piece, t), whole, 0.0005);
        }
    }

    [Fact]
    public void A_chart_within_the_budget_is_split_as_before_and_warns_nothing()
    {
        var log = new RecordingLogHandler();
        var chart = OneLine([Eased(0, 10), Eased(10, 0.05f)], [Eased(5, 1)]);
        using (log.Install())
            ChartUtility.InitLinearEvents(chart);
        var layer = chart.JudgementLineData![0].EventLayerData![0]!;
        static IEnumerable<(float, float, float, float)> Shape(EventData[] track) => track.Select(e => (e.StartTime, e.EndTime, e.StartValue, e.EndValue));
        Assert.Equal(Shape(ChartUtility.ConvertToLinear([Eased(0, 10), Eased(10, 0.05f)])), Shape(layer.MoveXEvent!));
        Assert.Equal(Shape(ChartUtility.ConvertToLinear([Eased(5, 1)])), Shape(layer.MoveYEvent!));
        // At 0.02 s a piece, 10 s gives about 500 and 0.05 s two or three more; the range leaves
        // room for rounding.
        Assert.InRange(layer.MoveXEvent!.Length, 500, 505);
        Assert.All(layer.MoveXEvent.Concat(layer.MoveYEvent!), e => Assert.Equal(Ease.Linear, e.EasingType));
        Assert.Empty(log.Warnings);
    }
}
