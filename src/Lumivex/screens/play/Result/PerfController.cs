/*
 * Turns hit judgements into the points of a curve. UpdatePerfCurve hands them to HitData2Float01,
 * which weighs each hit, averages consecutive runs and rescales the averages between the two
 * thresholds; CallDrawCurve then spreads the results evenly over x from 0 to 1. LastPoints is set
 * even when there is no drawer. Weights, thresholds and DivideCount are read during a call, so
 * changing them needs another update to show.
 */
using System.Numerics;
using Lumivex.GameUI.Framework;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Scenes;

namespace Lumivex.GameUI.Ending;

/// <summary>Draws the play's performance: the judgements in hit order, averaged in segments, as a curve from 0 to 1.</summary>
public class PerfController : Component
{
    public const string EmptyDataMessage = "perf curve data cannot be empty";

    public UICurveDrawer? curveDrawer;

    public int DivideCount { get; set; } = 50;

    public float thresholdMax = 1f;
    public float thresholdMin = 0.3f;
    public float perfectWeight = 1f;
    public float goodWeight = 0.5f;
    public float badWeight = 0.2f;
    public float missWeight = 0f;

    /// <summary>The points last handed to the curve drawer.</summary>
    public Vector2[] LastPoints { get; private set; } = [];

    public void UpdatePerfCurve(IReadOnlyList<HitAccuracy> accuracyDatas)
    {
        if (accuracyDatas.Count == 0)
        {
            // No hits gives a flat line at the top, because CallDrawCurve throws on an empty
            // array.
            CallDrawCurve([1f, 1f]);
            return;
        }
        CallDrawCurve(HitData2Float01(accuracyDatas, Math.Min(accuracyDatas.Count, DivideCount)));
    }

    public void CallDrawCurve(float[]? progressArray)
    {
        if (progressArray == null || progressArray.Length == 0)
            throw new ArgumentException(EmptyDataMessage, nameof(progressArray));
        // A lone value is doubled into a flat line; with k = 1 the x below would be 0 / 0.
        if (progressArray.Length == 1)
            progressArray = [progressArray[0], progressArray[0]];
        var k = progressArray.Length;
        var points = new Vector2[k];
        for (var i = 0; i < k; i++)
            points[i] = new Vector2((float)i / (k - 1), progressArray[i]);
        LastPoints = points;
        if (curveDrawer == null)
            return;
        curveDrawer.ViewPorts = points;
        curveDrawer.Refresh();
    }

    public float[] HitData2Float01(IReadOnlyList<HitAccuracy> accuracyDatas, int divideCnt)
    {
        if (divideCnt <= 0)
            return [1f];
        var n = accuracyDatas.Count;
        // Whole division makes divideCnt a rough target, not a cap: at 50, 99 hits give runs of 1
        // and 99 values, 120 hits give runs of 2 and 60.
        var length = Math.Max(1, n / divideCnt);
        // Rounds up so leftover hits get a shorter last run, averaged over its own size: 7 hits in
        // runs of 2 give 4 values.
        var values = new float[(n + length - 1) / length];
        for (var run = 0; run < values.Length; run++)
        {
            var start = run * length;
            var end = Math.Min(n, start + length);
            var sum = 0f;
            for (var i = start; i < end; i++)
                sum += AccuracyToScore(accuracyDatas[i]);
            values[run] = ScaleTo01(thresholdMin, thresholdMax, sum / (end - start));
        }
        return values;
    }

    public float AccuracyToScore(HitAccuracy accuracy) => accuracy switch
    {
        HitAccuracy.Perfect => perfectWeight,
        HitAccuracy.Good => goodWeight,
        HitAccuracy.Bad => badWeight,
        HitAccuracy.Miss => missWeight,
        _ => 0f,
    };

    public static float ScaleTo01(float min, float max, float current)
    {
        if (current < min)
            return 0f;
        if (current > max)
            return 1f;
        // With the default thresholds, an average of 0.65 becomes 0.35 / 0.7 = 0.5.
        return (current - min) / (max - min);
    }
}
