/*
 * Feeds the same 1,000 prepared judgements into a new ScoreRecord on each invocation, since a
 * record accumulates and cannot be reused. EnterPlay asks for the combo after each judgement,
 * while Summarise reads the statistics once at the end.
 */
using BenchmarkDotNet.Attributes;
using Lumivex.Gameplay.Models;

namespace Lumivex.Benchmarks.Gameplay;

/// <summary>A whole play's judgements entering a record as the score display feeds them; beyond the record itself nothing should allocate.</summary>
[MemoryDiagnoser]
public class ScoreRecordBenchmarks
{
    public const int Judgements = 1000;

    private readonly HitAccuracy[] _grades = new HitAccuracy[Judgements];
    private readonly float[] _offsets = new float[Judgements];
    private GamePlayContext _context = null!;

    [GlobalSetup]
    public void Setup()
    {
        _context = new GamePlayContext { Chart = new ChartData() };
        _context.Chart.ChartMetaData.HittableNotesCount = Judgements;
        var random = new Random(7);
        for (var i = 0; i < Judgements; i++)
        {
            var roll = random.Next(100);
            // Rolls 0 to 84 are Perfect, 85 to 94 Good, 95 to 97 Bad and 98 to 99 Miss. The offset
            // is drawn separately, within 0.16 either way, and does not depend on the grade.
            _grades[i] = roll < 85 ? HitAccuracy.Perfect : roll < 95 ? HitAccuracy.Good : roll < 98 ? HitAccuracy.Bad : HitAccuracy.Miss;
            _offsets[i] = (float)(random.NextDouble() * 0.32 - 0.16);
        }
    }

    [Benchmark]
    public int EnterPlay()
    {
        var record = new ScoreRecord(_context);
        for (var i = 0; i < Judgements; i++)
        {
            record.AddScoreRecord(_grades[i], _offsets[i]);
            record.ToCombo(false);
        }
        return record.ToFixedScore();
    }

    [Benchmark]
    public float Summarise()
    {
        var record = new ScoreRecord(_context);
        for (var i = 0; i < Judgements; i++)
            record.AddScoreRecord(_grades[i], _offsets[i]);
        // Adding the three results into one return value keeps the JIT from dropping any of the
        // calls.
        return record.GetStdDeviation() + record.ToAccuracy() + (int)record.ToResultLevel();
    }
}
