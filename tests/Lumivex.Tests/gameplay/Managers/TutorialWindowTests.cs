/*
 * Plays the built-in tutorial chart in a real window on auto play and checks that its texts appear
 * in order on the play field. The test derives a list of shot times and paths from the chart's
 * text events, and a Script component in the running scene works through it, saving a picture and
 * noting the visible text at each time. Once the level is gone the script quits the engine, and
 * the test compares the noted texts with the chart.
 */
using Lumivex.Core.Models.Schemas;
using Lumivex.Data;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Utilities;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Assets;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.Managers;

[Collection(WindowHostCollection.Name)]
public sealed class TutorialWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Takes a picture of the auto play while each text of the chart is up.</summary>
    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required (float At, string Path)[] Shots { get; init; }
        public readonly List<string> TextsAtShots = [];
        private int _next;
        /// <summary>
        /// Tells a level that has ended from one that has not begun: LevelManager.Instance can be
        /// null in both cases, and only the first may quit the engine.
        /// </summary>
        private bool _started;

        protected override void Update()
        {
            if (LevelManager.Instance is { } level && StateManager.IsStart)
            {
                _started = true;
                // Takes at most one shot per update, in list order, so Shots must be sorted by
                // time.
                if (_next < Shots.Length && ProgressManager.NowTime >= Shots[_next].At)
                {
                    Host.CaptureNextFrame(Shots[_next].Path);
                    var text = level.JudgementLineControls[^1].JudgementLineView.CustomText;
                    // A missing or inactive text is noted as empty, which keeps the list aligned
                    // with the shots and lets the final comparison show which text was absent.
                    TextsAtShots.Add(text is { Node.ActiveSelf: true } ? text.Text : "");
                    _next++;
                }
            }
            else if (_started && LevelManager.Instance == null)
            {
                Engine!.Quit();
            }
        }
    }

    [WindowFact]
    public void The_tutorial_shows_each_of_its_texts_on_the_play_field()
    {
        var song = Assert.Single(PackagedContentTests.Builtin.songModelConfigurations, s => s.remoteId == BuiltinContentIds.TutorialSongRemoteId);
        var chart = ChartUtility.ReadChartAuto(File.ReadAllText(PackagedContentTests.FileOf(song.difficultyModelConfigurations.Single().chartUri!)))!;
        // The texts sit on the chart's last line, the same one the script reads through
        // JudgementLineControls[^1].
        var textLine = chart.JudgementLineData![^1];
        // each full text, a beat after it was typed in
        var texts = textLine.ExtendedData!.TextEvent!.Where(e => e.StartValue == e.EndValue).ToArray();
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        // Each shot is due 0.6 s after its text's event starts; an event starting at 10 s is
        // captured from 10.6 s on.
        var shots = texts.Select((e, i) => (e.StartTime + 0.6f, Path.Combine(folder, $"tutorial-text-{i}.png"))).ToArray();
        // Running 2 s past the last text's start leaves room for its shot at 0.6 s.
        var context = PlayCharts.Play(chart, seconds: texts[^1].StartTime + 2f, difficulty: LevelDifficulty.Easy);
        Script? script = null;
        context.Mode.EnableAutoPlay = true;
        GameSceneWindowRun.Run(context, h => script = new Script { Host = h, Shots = shots }, "Lumivex tutorial", 60 * 70);

        output.WriteLine(string.Join("\n", script!.TextsAtShots));
        Assert.Equal(texts.Select(e => e.EndValue), script.TextsAtShots);
        Assert.All(shots, s => Assert.True(File.Exists(s.Item2), s.Item2));
    }
}
