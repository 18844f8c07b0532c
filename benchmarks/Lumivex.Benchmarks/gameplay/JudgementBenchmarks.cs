using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Views;
using Lumivex.Platform.Input;
using Lumivex.Platform.Scenes;

namespace Lumivex.Benchmarks.Gameplay;

/// <summary>
/// One frame of touch judgement: held fingers over 10 lines whose notes (taps, holds, flicks) are spread
/// over a 120 s song, at its middle. Held fingers take no taps or holds and do not flick, so every frame
/// searches the same remaining notes. The full scan is the candidate search the index must reproduce.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class JudgementBenchmarks
{
    private const int Lines = 10;
    private const float SongLength = 120f;
    private const ulong FrameNs = 16_666_667;

    [Params(1, 5, 10)]
    public int Fingers;

    [Params(1_000, 10_000, 50_000)]
    public int Notes;

    [Params(true, false)]
    public bool TimeIndex;

    private JudgementManager _manager = null!;
    private JudgementLineControl[] _lines = [];
    private Touch[] _held = [];
    private ulong _frame = FrameNs * 100;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(21);
        _lines = new JudgementLineControl[Lines];
        for (var l = 0; l < Lines; l++)
        {
            var node = new Node("line " + l) { LocalPosition = new Vector3(0, -4 + l * 0.8f, 0), LocalRotationDegrees = l * 3 };
            var line = new JudgementLineControl(new JudgementLineData(), node.AddComponent<JudgementLineView>());
            var notes = new NoteControl[Notes / Lines];
            for (var n = 0; n < notes.Length; n++)
            {
                var type = (NoteType)(new[] { 0, 2, 3 })[random.Next(3)];
                var data = new NoteData
                {
                    NoteType = type,
                    HitTime = random.NextSingle() * SongLength,
                    HoldTime = type == NoteType.Hold ? 0.5f : 0f,
                    PositionXOffset = random.NextSingle() * 16 - 8,
                };
                notes[n] = NoteControl.Create(data, line);
            }
            Array.Sort(notes, (a, b) => a.HitTime.CompareTo(b.HitTime));
            line.NoteControls = notes;
            foreach (var note in notes)
                note.UpdateNoteRegister();
            _lines[l] = line;
        }
        _manager = new JudgementManager { UseTimeIndex = TimeIndex };
        _manager.CreateSlotsForTests();
        var down = new Touch[Fingers];
        _held = new Touch[Fingers];
        for (var f = 0; f < Fingers; f++)
        {
            var p = new Vector2(-8 + 16f * f / Math.Max(1, Fingers - 1), 0);
            down[f] = new Touch(f, p, TouchPhase.Began, _frame);
            _held[f] = new Touch(f, p, TouchPhase.Stationary, 0);
        }
        // the fingers go down long before the first note
        _manager.RunFrame(_lines, -100f, true, down, _frame, 1 / 60f, 1f, null);
    }

    [Benchmark]
    public int Frame()
    {
        _frame += FrameNs;
        for (var f = 0; f < _held.Length; f++)
            _held[f] = _held[f] with { TimestampNs = _frame };
        _manager.RunFrame(_lines, SongLength / 2, true, _held, _frame, 1 / 60f, 1f, null);
        return _manager.UsableFingerCount;
    }
}
