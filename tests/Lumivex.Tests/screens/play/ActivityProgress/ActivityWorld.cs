/*
 * Provides the surroundings for the activity tests: a registry over an in-memory store, a
 * temporary resource folder and a recording log. The constructor swaps these into process-wide
 * state and Dispose puts that state back, so a world belongs in a using declaration. Activity
 * writes a configuration and returns an unregistered activity, while Level and Record make the two
 * arguments of a play.
 */
using Lumivex.Core;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.Data;
using Lumivex.Gameplay.Models;
using Lumivex.GameUI.Activity.Common;
using Lumivex.Global;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Play.ActivityProgress;

/// <summary>An activity of the tests' own, with its configuration under <c>Activities/Activity_</c> + its id.</summary>
internal sealed class FixtureActivity(string id) : ActivityItem
{
    public override string ActivityId => id;
    /// <summary>
    /// The id is lowered, so "FailingReward" saves under "activity/failingreward_save"; ids that
    /// differ only in case would share a save.
    /// </summary>
    public override string SaveKey => "activity/" + id.ToLowerInvariant() + "_save";
    public override ActivitySave? CurrentSave { get; set; }
}

/// <summary>
/// The application registry with an in-memory store and the shipped personalisation managers, and
/// packaged resources read from a folder of the test's own. Undone on dispose.
/// </summary>
internal sealed class ActivityWorld : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so it captures the root before that is
    /// redirected.
    /// </summary>
    private readonly string _previousRoot = PackagedResources.Root;
    private readonly TempFolder _assets = new();

    public MemoryConfiguration Configuration { get; } = new();
    public DependencyResolver Resolver { get; } = new();
    public RecordingLogHandler Log { get; } = new();
    private readonly IDisposable _logInstall;

    public ActivityWorld(Action<DependencyResolver>? registerManagers = null)
    {
        // Loaded while the resource root still points at the shipped files; the temporary folder
        // receives nothing but activity configurations.
        var themes = ThemesConfiguration.Load();
        Resolver.AddImplementation<IConfiguration>(Configuration);
        Resolver.UseDefaultCharacterManager(themes);
        Resolver.UseDefaultThemeManagers(themes);
        // Comes after the defaults so that a test can replace them, and before the resolver is
        // installed.
        registerManagers?.Invoke(Resolver);
        GameApplication.SetDependencyResolverForTests(Resolver);
        PackagedResources.Root = _assets.Path;
        _logInstall = Log.Install();
    }

    /// <summary>
    /// Only writes the file. The caller registers the activity, and can put a stored save in place
    /// before doing so.
    /// </summary>
    public FixtureActivity Activity(string id, string configurationJson)
    {
        Directory.CreateDirectory(_assets["Activities"]);
        File.WriteAllText(Path.Combine(_assets["Activities"], "Activity_" + id + ".json"), configurationJson);
        return new FixtureActivity(id);
    }

    public void Dispose()
    {
        _logInstall.Dispose();
        // The root is restored before the temporary folder it points to is removed.
        PackagedResources.Root = _previousRoot;
        GameApplication.ResetForTests();
        _assets.Dispose();
    }

    public static LevelModel Level(int songId, LevelDifficulty difficulty) =>
        new() { Id = 1000 + songId * 10 + (int)difficulty, SongId = songId, Difficulty = difficulty };

    /// <summary>A finished play graded as asked (judgements taken from the score record's own table).</summary>
    public static ScoreRecord Record(ResultLevel grade)
    {
        // A single miss gives V among 25 notes, S among 15 and A among 10, so the note count
        // decides the grade as much as the judgements do.
        var (notes, judgements) = grade switch
        {
            ResultLevel.Phi => (10, "PPPPPPPPPP"),
            ResultLevel.FcV => (10, "PPPPPPPPPG"),
            ResultLevel.V => (25, "PPPPPPPPPPPPPPPPPPPPPPPPM"),
            ResultLevel.S => (15, "PPPPPPPPPPPPMPP"),
            ResultLevel.A => (10, "PPPPPPPPPM"),
            ResultLevel.B => (10, "PPPPPBPPPP"),
            ResultLevel.C => (8, "PPMPPMPP"),
            _ => (4, "MMMM"),
        };
        var context = new GamePlayContext { Chart = new ChartData() };
        context.Chart.ChartMetaData.HittableNotesCount = notes;
        var record = context.Record;
        foreach (var judgement in judgements)
        {
            var accuracy = judgement switch
            {
                'P' => HitAccuracy.Perfect,
                'G' => HitAccuracy.Good,
                'B' => HitAccuracy.Bad,
                _ => HitAccuracy.Miss,
            };
            record.AddScoreRecord(accuracy, 0.01f);
            record.ToCombo(false);
        }
        // Checks the table itself: if the grading rules change, the failure appears here and not
        // as a puzzling mission result.
        Assert.Equal(grade, record.ToResultLevel());
        return record;
    }
}
