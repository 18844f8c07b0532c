using Lumivex.Gameplay.Models;
using Lumivex.Utilities;

namespace Lumivex.Gameplay.Utility;

/// <summary>A beat written as [whole, numerator, denominator].</summary>
public class BeatTimeWrapper
{
    public float[] BeatTime { get; set; } = [0, 0, 1];

    public float GetFloatBeatTime() => BeatTime[0] + BeatTime[1] / BeatTime[2];

    /// <summary>Seconds of the beat; without segments a single one at <paramref name="defaultBpm"/> from beat 0 is used.</summary>
    public float GetTime(BpmGroupData[]? bpmGroupData, float defaultBpm)
    {
        if (bpmGroupData == null || bpmGroupData.Length == 0)
            bpmGroupData = [new BpmGroupData { BpmValue = defaultBpm, StartBeat = 0, Duration = 0 }];
        return GameplayUtility.GetTimeFromBeat(GetFloatBeatTime(), bpmGroupData);
    }
}
