/*
 * Feeds single alpha events, written in many JSON forms, through ChartUtility.ReadRePhiEditChart.
 * Chart wraps the event text in the smallest chart around it, and the two theories take their rows
 * from Forms and Broken. Readable forms must give the exact expected fields; broken ones must
 * raise InvalidDataException with a message that names the fault and, in several rows, the JSON
 * path.
 */
using Lumivex.Tests.TestSupport;
using Lumivex.Utilities;
using static Lumivex.Utilities.EaseUtility;

namespace Lumivex.Tests.Gameplay.Utilities;

/// <summary>Value events in the forms editors and hand edits write them; read by the events' own fast reader.</summary>
[Collection("EngineLog")]
public class RePhiEditEventReadingTests
{
    /// <summary>
    /// At 60 beats per minute one beat lasts one second, so expected times equal beats: [1, 1, 2]
    /// is 1 + 1/2 = 1.5. The text is inserted unchecked, which lets a row pass a bare number or an
    /// unclosed object.
    /// </summary>
    private static string Chart(string alphaEvent) =>
        """{ "BPMList": [ { "bpm": 60, "startTime": [0, 0, 1] } ], "META": { "offset": 0 }, "judgeLineList": [ { "eventLayers": [ { "alphaEvents": [ """
        + alphaEvent + " ] } ] } ] }";

    /// <summary>
    /// The tuple holds start and end time, start and end value, easing, the two easing bounds and
    /// the Bezier flag, in the order the theory rebuilds it. A null must act like a missing member,
    /// and 2.0 or "0" count as whole numbers in a beat.
    /// </summary>
    public static TheoryData<string, string, (float, float, float, float, Ease, float, float, bool)> Forms => new()
    {
        { "plain", """{ "startTime": [1, 1, 2], "endTime": [3, 0, 1], "start": 10, "end": 2.5, "easingType": 5, "easingLeft": 0.25, "easingRight": 0.75, "bezier": 0 }""",
            (1.5f, 3f, 10f, 2.5f, Ease.InQuad, 0.25f, 0.75f, false) },
        { "defaults", """{ "startTime": [0, 0, 1], "endTime": [1, 0, 1] }""", (0f, 1f, 0f, 0f, Ease.Linear, 0f, 1f, false) },
        { "nulls keep defaults", """{ "startTime": [0, 0, 1], "endTime": [1, 0, 1], "start": null, "easingRight": null, "easingType": null }""",
            (0f, 1f, 0f, 0f, Ease.Linear, 0f, 1f, false) },
        { "texts and floats for numbers", """{ "startTime": [0, 0, 1], "endTime": [2.0, "0", 1], "start": "4.5", "end": 1e1, "easingType": "4" }""",
            (0f, 2f, 4.5f, 10f, Ease.OutQuad, 0f, 1f, false) },
        { "other letter case, unknown and nested members, comments", """{ /* c */ "StartTime": [0, 0, 1], "ENDTIME": [1, 0, 1], "Start": 3, "linkgroup": 0, "extra": { "a": [1, { "b": 2 }] }, "end": 4 }""",
            (0f, 1f, 3f, 4f, Ease.Linear, 0f, 1f, false) },
        { "last of a repeated member", """{ "startTime": [0, 0, 1], "endTime": [1, 0, 1], "start": 1, "start": 2 }""", (0f, 1f, 2f, 0f, Ease.Linear, 0f, 1f, false) },
        { "Bezier as true", """{ "startTime": [0, 0, 1], "endTime": [1, 0, 1], "bezier": true, "bezierPoints": [0.1, 0, "0.9", 1] }""",
            (0f, 1f, 0f, 0f, Ease.Linear, 0f, 1f, true) },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Events_read_the_same_in_every_form(string form, string json, (float, float, float, float, Ease, float, float, bool) expected)
    {
        // The form is only a label that tells the rows apart in test output; this assertion gives
        // the parameter a use.
        Assert.False(string.IsNullOrEmpty(form));
        var e = ChartUtility.ReadRePhiEditChart(Chart(json)).JudgementLineData![0].EventLayerData![0]!.AlphaEvent![0];
        Assert.Equal(expected, (e.StartTime, e.EndTime, e.StartValue, e.EndValue, e.EasingType, e.StartEasingRange, e.EndEasingRange, e.UsingBezier));
        // Curves are compared by their value at 0.3, which also shows that the quoted "0.9" was
        // read as a number.
        if (e.UsingBezier)
            Assert.Equal(BezierUtility.Evaluate(new BezierUtility.BezierData(0.1f, 0, 0.9f, 1), 0.3f, 1), BezierUtility.Evaluate(e.Bezier!, 0.3f, 1));
    }

    /// <summary>
    /// The second string is a fragment of the message, not the whole. In the row with the unclosed
    /// object, the wrapper's closing bracket arrives where a member or brace is due.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { """{ "startTime": [0.5, 0, 1], "endTime": [1, 0, 1] }""", "Expected a whole number, not 0.5. Path 'judgeLineList[0].eventLayers[0].alphaEvents[0].startTime[0]'" },
        { """{ "startTime": [0, 0, 1], "endTime": [1, 0, 1], "easingType": 2.5 }""", "Expected a whole number, not 2.5. Path 'judgeLineList[0].eventLayers[0].alphaEvents[0].easingType'" },
        { """{ "startTime": [0, 0, 1], "endTime": [1, null, 1] }""", "Expected a whole number, not Null" },
        { """{ "startTime": [0, 0, 1], "endTime": 3 }""", "not readable" },
        { """{ "startTime": [0, 0, 1], "endTime": [1, 0, 1], "start": "high" }""", "not readable" },
        { """{ "startTime": [0, 0, 1], "endTime": [1, 0, 1], "start": [1] }""", "not readable" },
        { """5""", "not readable" },
        { """{ "startTime": [0, 0, 1], "endTime": [1, 0, 1], "start": 1 """, "not readable" },
        { """{ "startTime": [0, 0, 1], "start": 1 }""", "alphaEvents[0] of the RePhiEdit chart has no beat \"endTime\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_events_fail_with_the_place_and_the_fault(string json, string message)
    {
        // Assert.Throws accepts this exact type only, so a JSON library exception that escaped the
        // reader would fail the row.
        var error = Assert.Throws<InvalidDataException>(() => ChartUtility.ReadRePhiEditChart(Chart(json)));
        Assert.Contains(message, error.Message);
    }
}
