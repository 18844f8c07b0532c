/*
 * Checks the activities the application ships with, using its real packaged configurations. The
 * first test runs the application's start-up against an in-memory store and inspects the two
 * activities it registers. The second loads each configuration directly and checks it against the
 * songs and page counts of the activity's screens and against the catalogue of reward items.
 * Registry installs a process-wide resolver, so a test that calls it must reset the application
 * afterwards.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Data;
using Lumivex.GameUI.Activity.Common;
using Lumivex.GameUI.Activity.Corvale;
using Lumivex.GameUI.Activity.Tessmoor;
using Lumivex.Global;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Play.ActivityProgress;

[Collection(GlobalStateCollection.Name)]
public sealed class ActivityStartupTests
{
    /// <summary>
    /// Builds a resolver over an in-memory store and installs it once everything is registered. The
    /// packaged resource root stays as it is, so the shipped files are the ones loaded.
    /// </summary>
    private static (DependencyResolver Resolver, MemoryConfiguration Configuration) Registry()
    {
        var resolver = new DependencyResolver();
        var configuration = new MemoryConfiguration();
        resolver.AddImplementation<IConfiguration>(configuration);
        resolver.UseProductConfigurationManager();
        var themes = ThemesConfiguration.Load();
        resolver.UseDefaultCharacterManager(themes);
        resolver.UseDefaultThemeManagers(themes);
        GameApplication.SetDependencyResolverForTests(resolver);
        return (resolver, configuration);
    }

    [Fact]
    public void The_start_up_registers_the_festival_and_winter_activities_with_their_packaged_configurations()
    {
        var (_, configuration) = Registry();
        try
        {
            GameApplication.PostInitialize();

            // The comparison covers order as well: the festival activity is registered before the
            // winter one.
            Assert.Equal(new ActivityItem[] { Corvale.Instance, Tessmoor.Instance }, ActivityManager.Items);
            Assert.NotNull(ActivityManager.CharacterManager);
            Assert.NotNull(ActivityManager.BGMManager);
            var festival = Corvale.Instance;
            Assert.True(festival.Initialized);
            Assert.Equal("activity/corvale_save", festival.SaveKey);
            Assert.True(configuration.Has("activity/corvale_save"));
            // the winter scene reads its save from its first moment
            var winter = Tessmoor.Instance;
            Assert.True(winter.Initialized);
            Assert.True(configuration.Has("activity/tessmoor_save"));
            // Two missions give three story pages, of which a new save has the first open.
            Assert.Equal(new[] { true, false, false }, winter.CurrentSave!.StoryUnlocked);
            Assert.Equal(new[] { false, false, false }, winter.CurrentSave.StoryRead);

            // a new player: the first festival song open, the others behind their missions
            Assert.Equal(new[] { true, false, false, false }, FestivalSongs.Select(festival.IsActivitySongUnlocked));
            Assert.False(festival.ShowCourseNotice);
        }
        finally
        {
            // Runs even when an assertion fails, so that neither the resolver nor the winter
            // instance with its save carries over into later tests.
            GameApplication.ResetForTests();
            Tessmoor.ForgetInstanceForTests();
        }
    }

    // the festival and winter songs the activity screens list, by their built-in (negative) ids
    private static readonly int[] FestivalSongs = { -15, -16, -17, -18 };
    private static readonly int[] WinterSongs = { -8, -14, -13 };

    public static TheoryData<string, int[], int> PackagedActivities => new()
    {
        // activity id, its songs in the order of its screens, story pages
        { Corvale.Id, FestivalSongs, 5 },
        { Tessmoor.Id, WinterSongs, 3 },
    };

    /// <summary>
    /// Catches mistakes in the JSON files that would otherwise show up only during play, such as a
    /// song no screen lists or a reward that does not exist.
    /// </summary>
    [Theory]
    [MemberData(nameof(PackagedActivities))]
    public void The_packaged_configurations_fit_their_screens_and_reward_catalogue_items(string id, int[] songs, int pages)
    {
        var configuration = ActivityConfiguration.Load(id);

        // The first page is open from the start and each mission opens one more: five festival
        // pages need four missions, three winter pages need two.
        Assert.Equal(pages - 1, configuration.missions.Count);
        // the festival screens unlock song i with mission i - 1, so mission i is on song i
        Assert.All(configuration.missions, mission => Assert.Contains(mission.songId, songs));
        if (id == Corvale.Id)
            Assert.Equal(songs, configuration.missions.Select(m => m.songId));
        Assert.All(configuration.missions, mission => Assert.False(string.IsNullOrWhiteSpace(mission.hintText)));
        Assert.NotEmpty(configuration.courses);

        var themes = ThemesConfiguration.Load();
        var catalogue = new Dictionary<string, IEnumerable<IThemeInfo>>
        {
            ["character"] = themes.characters,
            ["background_scene"] = themes.backgroundScenes,
            ["theme"] = themes.themes,
            ["bgm"] = themes.bgms,
        };
        foreach (var course in configuration.courses)
        {
            Assert.NotEmpty(course.rewardKeys);
            foreach (var key in course.rewardKeys)
            {
                // A key without exactly one slash throws here, and a kind missing from the
                // catalogue throws at the lookup, so both fail the test.
                var (kind, item) = key.Split('/');
                Assert.Contains(catalogue[kind], info => info.UnlockID == item);
            }
            if (course.clearedWithMissions)
                continue;
            // Assert.All passes on an empty sequence, so the steps are checked for presence first.
            Assert.NotEmpty(course.steps);
            Assert.All(course.steps.SelectMany(step => step.conditions), condition =>
            {
                Assert.Contains(condition.songId, songs);
                Assert.True(condition.count >= 1);
            });
        }
    }
}
