/*
 * Checks the location text in RePhiEdit errors and warnings by placing one faulty entry deep
 * inside a chart. Each chart is Head plus two judge lines, the first empty, so a right message
 * must say judgeLineList[1] and a reader that loses the index is caught. The theory covers faults
 * that stop reading; the last test covers beats that are repaired and only reported.
 */
using Lumivex.Tests.TestSupport;
using Lumivex.Utilities;

namespace Lumivex.Tests.Gameplay.Utilities;

/// <summary>The places that RePhiEdit errors name, now that the text is made only on failure.</summary>
[Collection("EngineLog")]
public class RePhiEditLocationTests
{
    private const string Head = """ "BPMList": [ { "bpm": 120, "startTime": [0, 0, 1] } ], "META": { "offset": 0 } """;

    private const string Event = """{ "startTime": [0, 0, 1], "endTime": [1, 0, 1], "start": 0, "end": 1 }""";

    /// <summary>
    /// Null entries and valid neighbours shift the index on purpose: in the first row a null layer
    /// precedes the faulty one and a good event precedes the bad one, giving eventLayers[1] and
    /// speedEvents[1].
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { """{ "eventLayers": [ null, { "speedEvents": [ EVENT, { "startTime": [0, 0, 1] } ] } ] }""", "judgeLineList[1].eventLayers[1].speedEvents[1] of the RePhiEdit chart has no beat \"endTime\"" },
        { """{ "extended": { "scaleYEvents": [ EVENT, null ] } }""", "judgeLineList[1].extended.scaleYEvents[1] of the RePhiEdit chart is null" },
        { """{ "extended": { "colorEvents": [ { "endTime": [1, 0, 1] } ] } }""", "judgeLineList[1].extended.colorEvents[0] of the RePhiEdit chart has no beat \"startTime\"" },
        { """{ "extended": { "textEvents": [ null ] } }""", "judgeLineList[1].extended.textEvents[0] of the RePhiEdit chart is null" },
        { """{ "alphaControl": [ { "x": 0, "alpha": 1 }, null ] }""", "judgeLineList[1].alphaControl[1] of the RePhiEdit chart is null" },
        { """{ "eventLayers": [ { "rotateEvents": [ { "startTime": [0, 0, 1], "endTime": [1, 0, 1], "bezier": 1 } ] } ] }""", "judgeLineList[1].eventLayers[0].rotateEvents[0] of the RePhiEdit chart uses a Bezier curve" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Errors_name_the_entry_where_they_are(string secondLine, string message)
    {
        // Replace is case-sensitive, so EVENT is filled in while keys such as speedEvents stay
        // intact.
        var json = "{" + Head + """, "judgeLineList": [ { }, """ + secondLine.Replace("EVENT", Event) + " ] }";
        var error = Assert.Throws<InvalidDataException>(() => ChartUtility.ReadRePhiEditChart(json));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_repaired_beat_names_its_first_place_once()
    {
        // Both beats have a zero as their third number, the divisor of the fraction, so one event
        // accounts for the two repairs counted below.
        var json = "{" + Head + """, "judgeLineList": [ { }, { "eventLayers": [ { "moveYEvents": [ { "startTime": [0, 1, 0], "endTime": [1, 1, 0], "start": 0, "end": 1 } ] } ] } ] }""";
        var log = new RecordingLogHandler();
        using (log.Install())
            ChartUtility.ReadRePhiEditChart(json);
        // Two repairs must still give one warning, which names just the first place.
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("2 beat(s)", warning);
        Assert.Contains("(first: judgeLineList[1].eventLayers[0].moveYEvents[0].startTime)", warning);
    }
}
