using System.Text;
using BenchmarkDotNet.Attributes;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Diagnostics;
using Lumivex.Utilities;
using Newtonsoft.Json;
using static Lumivex.Utilities.EaseUtility;

namespace Lumivex.Benchmarks.Gameplay;

/// <summary>
/// Small charts whose eased events the linear-piece pass would multiply: one line of 9,999 eased
/// 200-second events, in the own format and in RePhiEdit JSON. What matters is the allocated bytes; an
/// unbounded pass takes tens of seconds per read, so run it cold and once:
/// --filter '*ChartAmplification*' --strategy ColdStart --launchCount 1 --warmupCount 0 --iterationCount 1
/// </summary>
[MemoryDiagnoser]
public class ChartAmplificationBenchmarks
{
    public const int Events = 9_999;
    public const float EventSeconds = 200f;

    private string _ownFormat = string.Empty;
    private string _rePhiEdit = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        EngineDebug.LogHandler = new SilentLogHandler();
        _ownFormat = JsonConvert.SerializeObject(GenerateOwnFormat());
        _rePhiEdit = GenerateRePhiEdit();
    }

    [Benchmark]
    public ChartData? OwnFormat() => ChartUtility.ReadChartAuto(_ownFormat);

    [Benchmark]
    public ChartData? RePhiEdit() => ChartUtility.ReadChartAuto(_rePhiEdit);

    public static ChartData GenerateOwnFormat()
    {
        var events = new EventData[Events];
        for (var k = 0; k < Events; k++)
            events[k] = new EventData { StartTime = k * 0.01f, EndTime = k * 0.01f + EventSeconds, StartValue = 0, EndValue = 1, EasingType = Ease.InOutSine };
        return new ChartData
        {
            ChartMetaData = new ChartMetaData { FeatureType = ChartFeatureType.LumivexV1 },
            BpmGroupData = [new BpmGroupData { BpmValue = 120, StartBeat = 0 }],
            JudgementLineData = [new JudgementLineData { NoteData = [], EventLayerData = [new EventLayerData { MoveXEvent = events }] }],
        };
    }

    public static string GenerateRePhiEdit()
    {
        // 120 BPM: 400 beats are 200 seconds
        var text = new StringBuilder();
        text.Append("""{"BPMList":[{"bpm":120,"startTime":[0,0,1]}],"META":{"RPEVersion":150,"offset":0,"name":"amp"},"judgeLineList":[{"Texture":"line.png","father":-1,"eventLayers":[{"moveXEvents":[""");
        for (var k = 0; k < Events; k++)
        {
            text.Append(k > 0 ? "," : "")
                .Append("{\"bezier\":0,\"bezierPoints\":[0,0,0,0],\"easingLeft\":0,\"easingRight\":1,\"easingType\":7,\"start\":0,\"end\":1,\"startTime\":[")
                .Append(k).Append(",0,50],\"endTime\":[").Append(k + 400 * 50).Append(",0,50]}");
        }
        text.Append("]}],\"notes\":[]}]}");
        return text.ToString();
    }
}
