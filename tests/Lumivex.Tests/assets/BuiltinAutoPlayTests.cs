/*
 * Plays each chart of the built-in catalogue in a headless play scene, one theory case per chart
 * address. The test opens the scene, waits for the start, then alternates between hitting due
 * notes and advancing a frame until the song ends. Progress is read from a static manager, so the
 * class shares the global-state collection.
 */
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Tests.Gameplay.Managers;
using Lumivex.Tests.TestSupport;
using Lumivex.Utilities;

namespace Lumivex.Tests.Assets;

/// <summary>Every built-in level runs to its end in the play scene with every note perfect.</summary>
[Collection(GlobalStateCollection.Name)]
public class BuiltinAutoPlayTests
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var song in PackagedContentTests.Builtin.songModelConfigurations)
            foreach (var level in song.difficultyModelConfigurations)
                data.Add(level.chartUri!);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_built_in_level_plays_to_the_end_under_auto_play_with_full_score(string chartUri)
    {
        var chart = ChartUtility.ReadChartAuto(File.ReadAllText(PackagedContentTests.FileOf(chartUri)))!;
        // The latest end of any note, holds included; three more seconds of song leave room for
        // the last judgement.
        var last = chart.JudgementLineData!.SelectMany(l => l.NoteData!).Max(n => n.HitTime + n.HoldTime);
        using var play = new HeadlessPlay();
        var context = PlayCharts.Play(chart, seconds: last + 3);
        // The mode must be set before Open, which receives the context.
        context.Mode.EnableAutoPlay = true;
        play.Open(context);
        play.RunUntilStarted();
        var progress = ProgressManager.Instance!;
        var lines = play.Level.JudgementLineControls;
        // The frame limit turns a song that never ends into a failed assertion instead of a hung
        // run.
        var frames = 0;
        while (!progress.SongEnded && frames++ < 20_000)
        {
            // what the auto player does: every note but a hold is hit at its time (holds judge themselves)
            foreach (var line in lines)
                foreach (var note in line.NoteControls)
                    if (note is not HoldControl && !note.IsHit && ProgressManager.NowTime >= note.CurrentData.HitTime)
                        note.HitNote();
            play.Frame(16);
        }
        Assert.True(progress.SongEnded);
        // Comparing score and perfect count together shows both values when either is off.
        Assert.Equal((1_000_000, chart.ChartMetaData.HittableNotesCount), (context.Record.ToFixedScore(), context.Record.Perfect));
    }
}
