using BenchmarkDotNet.Attributes;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Views;
using Lumivex.Platform.Scenes;

namespace Lumivex.Benchmarks.Gameplay;

/// <summary>
/// The auto player's frame over 100 lines of 100 notes at a moment no note is due (between two notes, the earlier
/// ones hit): the cursor against the scan of every note it replaced.
/// </summary>
[MemoryDiagnoser]
public class AutoPlayBenchmarks
{
    private const float Now = 90f;
    private JudgementLineControl[] _lines = [];
    private readonly AutoPlayCursor _cursor = new();

    [GlobalSetup]
    public void Setup()
    {
        var chart = DenseChart.Generate(seed: 42);
        var lines = chart.JudgementLineData!;
        _lines = new JudgementLineControl[lines.Length];
        for (var l = 0; l < _lines.Length; l++)
        {
            var line = new JudgementLineControl(new JudgementLineData(), new Node("line " + l).AddComponent<JudgementLineView>());
            var data = lines[l].NoteData!.OrderBy(n => n.HitTime).ToArray();
            line.NoteControls = data.Select(n => NoteControl.Create(n, line)).ToArray();
            foreach (var note in line.NoteControls)
                note.IsHit = note.HitTime <= Now;
            _lines[l] = line;
        }
        _cursor.HitDueNotes(_lines, Now);
    }

    [Benchmark(Baseline = true)]
    public void Scan()
    {
        foreach (var line in _lines)
        {
            var notes = line.NoteControls;
            for (var i = 0; i < notes.Length; i++)
            {
                var note = notes[i];
                if (!note.IsHit && !note.IsJudged && note.HitTime <= Now)
                    note.HitNote();
            }
        }
    }

    [Benchmark]
    public void Cursor() => _cursor.HitDueNotes(_lines, Now);
}
