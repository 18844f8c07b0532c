/*
 * Measures ExtraDataPlayingManager.PlayFrame over a generated effects document. Setup parses the
 * JSON from MakeExtra, attaches the effect processors and prepares the manager with a clock that
 * reads the _now field. The benchmarks then set _now and call PlayFrame, so the playback follows
 * simulated rather than real time. The same manager serves all calls, so each one starts from the
 * state the previous one left.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Utility;

namespace Lumivex.Benchmarks.Gameplay;

/// <summary>
/// One frame of the "extra.json" playback: 40 effects over a three-minute song, each with a colour track and
/// three float tracks of 50 events, played forward frame by frame and right after a 3 s rewind.
/// </summary>
[MemoryDiagnoser]
public class EffectPlaybackBenchmarks
{
    private const int Effects = 40;
    private const int FramesPerOp = 120;
    private ExtraDataPlayingManager _playing = null!;
    private float _now;

    /// <summary>
    /// At 120 BPM these are beats 60 and 300. The effects start at beats 0 to 39 and end at 360, so
    /// all 40 are active at both positions, also 3 s earlier.
    /// </summary>
    [Params(30f, 150f)]
    public float Position { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var context = new GamePlayContext { Chart = new ChartData { Extra = ExtraDataUtility.FromJson(MakeExtra()) } };
        var effects = new LevelPostEffectManager { materialsDataDict = PostEffectShaders.CreateMaterials() };
        effects.processors[LevelPostEffectManager.AllKey] = new LevelPostEffectProcessor();
        effects.processors[LevelPostEffectManager.WithoutUIKey] = new LevelPostEffectProcessor();
        _playing = new ExtraDataPlayingManager { PlayContext = context, Clock = () => _now, PostEffects = effects };
        // Without this check a chart with nothing to play would yield a meaningless timing.
        if (!_playing.Prepare())
            throw new InvalidOperationException("no effects to play");
    }

    /// <summary>Two seconds of frames at 60 fps from the position (per op: 120 frames).</summary>
    [Benchmark]
    public void PlayForward()
    {
        for (var i = 0; i < FramesPerOp; i++)
        {
            // From 30 the time runs to about 31.98, so the first frame of the next call jumps back
            // by almost two seconds.
            _now = Position + i / 60f;
            _playing.PlayFrame();
        }
    }

    /// <summary>Frames alternating between the position and 3 s before it (each a rewind).</summary>
    [Benchmark]
    public void PlayWithRewinds()
    {
        for (var i = 0; i < FramesPerOp; i++)
        {
            // Even frames use the position and odd ones 3 s before it: 30, 27, 30, 27.
            _now = Position - (i % 2) * 3f;
            _playing.PlayFrame();
        }
    }

    private static string MakeExtra()
    {
        var random = new Random(7);
        var text = new StringBuilder("""{ "bpm": [ { "time": [0, 0, 1], "bpm": 120 } ], "effects": [""");
        for (var e = 0; e < Effects; e++)
        {
            // The first ten shader names are used in turn, four effects each, so the list must
            // hold at least ten.
            var name = ExtraDataUtility.SupportedShaderNames[e % 10];
            text.Append(e == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $$"""{ "start": [{{e}}, 0, 1], "end": [360, 0, 1], "shader": "{{name}}", "global": {{(e % 2 == 0 ? "true" : "false")}}, "vars": {""");
            // The trailing comma is valid JSON here because the colour track always follows.
            for (var v = 0; v < 3; v++)
                text.Append(CultureInfo.InvariantCulture, $"\"f{v}\": ").Append(Track(random, false)).Append(',');
            text.Append("\"color\": ").Append(Track(random, true)).Append("} }");
        }
        return text.Append("] }").ToString();
    }

    private static string Track(Random random, bool colour)
    {
        var text = new StringBuilder("[");
        for (var i = 0; i < 50; i++)
        {
            // Each call draws anew, so start and end differ. The invariant culture keeps the
            // decimal point a dot, as JSON requires.
            string Value() => colour ? $"[{random.Next(256)}, {random.Next(256)}, {random.Next(256)}, 255]" : (random.NextDouble() * 2).ToString("0.###", CultureInfo.InvariantCulture);
            // Events touch end to end, 7 beats each: the last, i = 49, covers beats 343 to 350, or
            // up to 175 s.
            text.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                $$"""{ "startTime": [{{i * 7}}, 0, 1], "endTime": [{{i * 7 + 7}}, 0, 1], "start": {{Value()}}, "end": {{Value()}}, "easingType": {{1 + random.Next(20)}} }""");
        }
        return text.Append(']').ToString();
    }
}
