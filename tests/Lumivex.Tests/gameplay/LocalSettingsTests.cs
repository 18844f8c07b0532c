/*
 * Covers the settings a player keeps per level: the key they are stored under, their JSON form,
 * how bad or absent values read, when two sets count as equal, and how edited settings are
 * applied. Nearly all of this runs against a MemoryConfiguration whose raw text can be planted and
 * inspected, and one test repeats the main steps on a real SQLite store. The last test follows the
 * chart ratio into AutoChartRatioMatch, using fakes that write their calls to a shared list.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Platforms;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.SongDetail;
using Lumivex.Tests.TestSupport;
using System.Numerics;
using LocalSettingsData = Lumivex.GameUI.SongDetail.SongDetailFrame.LocalSettingsData;

namespace Lumivex.Tests.Gameplay;

[Collection(GlobalStateCollection.Name)]
public sealed class LocalSettingsTests
{
    private static LevelModel Level(int id) => new() { Id = id };

    [Theory]
    [InlineData(7, "chart/local_settings/7")]
    [InlineData(0, "chart/local_settings/0")]
    [InlineData(-3, "chart/local_settings/-3")]
    [InlineData(int.MinValue, "chart/local_settings/-2147483648")]
    public void The_key_is_the_prefix_and_the_local_id(int id, string key)
    {
        Assert.Equal(key, new MemoryConfiguration().GetLocalSettingsKey(Level(id)));
    }

    [Fact]
    public void Defaults_are_no_offset_screen_ratio_and_every_effect()
    {
        // These three values also mean "nothing to store": applying them to a level deletes its
        // key.
        var data = new LocalSettingsData();
        Assert.Equal(0f, data.LocalOffset);
        Assert.Equal(-1f, data.ChartRatio);
        Assert.Equal(0, data.ChartEffect);
    }

    [Fact]
    public void Stored_value_is_a_json_object_with_the_three_members_and_reads_back()
    {
        var configuration = new MemoryConfiguration();
        var level = Level(12);
        configuration.SaveLocalSettings(level, new LocalSettingsData { LocalOffset = -35.5f, ChartRatio = 1.5f, ChartEffect = 2 });

        // The text is compared as a whole, so member names, their order and the lack of spaces are
        // all fixed. A renamed member would make values already stored read as its default, since
        // unknown members are ignored.
        Assert.Equal("{\"LocalOffset\":-35.5,\"ChartRatio\":1.5,\"ChartEffect\":2}", configuration.RawValues["chart/local_settings/12"]);
        var read = configuration.GetLocalSettings(level);
        Assert.NotNull(read);
        Assert.Equal(-35.5f, read!.LocalOffset);
        Assert.Equal(1.5f, read.ChartRatio);
        Assert.Equal(2, read.ChartEffect);
    }

    [Fact]
    public void Missing_members_read_as_their_defaults_and_unknown_ones_are_ignored()
    {
        var configuration = new MemoryConfiguration();
        configuration.SetRaw("chart/local_settings/4", "{\"LocalOffset\":20,\"Other\":true}");
        var read = configuration.GetLocalSettings(Level(4))!;
        Assert.Equal(20f, read.LocalOffset);
        Assert.Equal(-1f, read.ChartRatio);
        Assert.Equal(0, read.ChartEffect);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void An_absent_or_blank_value_gives_none(string? raw)
    {
        var configuration = new MemoryConfiguration();
        // The null case leaves the key absent, whereas the other two store a blank text; all three
        // must read as null rather than as default settings.
        if (raw != null)
            configuration.SetRaw("chart/local_settings/5", raw);
        Assert.Null(configuration.GetLocalSettings(Level(5)));
    }

    /// <summary>
    /// Four ways to be unusable: text that does not parse, an array, a bare string, and an object
    /// whose offset is not a number.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("\"text\"")]
    [InlineData("{\"LocalOffset\":\"soon\"}")]
    public void A_corrupt_value_gives_the_defaults_with_a_warning_and_stays_stored(string raw)
    {
        var configuration = new MemoryConfiguration();
        configuration.SetRaw("chart/local_settings/9", raw);
        var log = new RecordingLogHandler();
        LocalSettingsData? read;
        // The recorder is installed only around the read, so the warnings checked below come from
        // that call.
        using (log.Install())
            read = configuration.GetLocalSettings(Level(9));

        Assert.NotNull(read);
        Assert.True(read!.Equals(new LocalSettingsData()));
        Assert.Contains(log.Warnings, w => w.Contains("chart/local_settings/9"));
        // Reading must not repair or delete the value: the stored text is still the one planted
        // above.
        Assert.Equal(raw, configuration.RawValues["chart/local_settings/9"]);
    }

    [Fact]
    public void Saving_none_deletes_the_key()
    {
        var configuration = new MemoryConfiguration();
        var level = Level(3);
        configuration.SaveLocalSettings(level, new LocalSettingsData { ChartEffect = 1 });
        // Passing null is the way to delete, so the entry saved just before has to be gone.
        configuration.SaveLocalSettings(level, null);
        Assert.False(configuration.Has("chart/local_settings/3"));
    }

    [Fact]
    public void An_unstored_level_gets_nothing_written_and_a_warning()
    {
        var configuration = new MemoryConfiguration();
        var log = new RecordingLogHandler();
        using (log.Install())
            configuration.SaveLocalSettings(Level(LevelModel.UnstoredId), new LocalSettingsData { LocalOffset = 40 });

        Assert.Empty(configuration.RawValues);
        // This compares with a whole warning, so the message must match exactly and not merely
        // contain the words.
        Assert.Contains("LevelModel.Id is not set", log.Warnings);
    }

    [Fact]
    public void An_unstored_level_never_reads_the_shared_key()
    {
        var configuration = new MemoryConfiguration();
        // A readable value is planted under the key that int.MinValue produces, so a null result
        // shows that it was not picked up for a level without an id.
        configuration.SetRaw("chart/local_settings/-2147483648", "{\"LocalOffset\":40}");
        Assert.Null(configuration.GetLocalSettings(Level(LevelModel.UnstoredId)));
    }

    /// <summary>
    /// Cases are compared with the defaults (0, -1, 0). A difference of 5e-7 in offset or ratio is
    /// within the tolerance of 1e-6 and counts as equal, 1e-5 does not, and the effect level has to
    /// match exactly.
    /// </summary>
    public static TheoryData<float, float, int, bool> EqualityCases => new()
    {
        { 0f, -1f, 0, true },
        { 5e-7f, -1f, 0, true },
        { 0f, -1f + 5e-7f, 0, true },
        { 1e-5f, -1f, 0, false },
        { 0f, 1.5f, 0, false },
        { 0f, -1f, 1, false },
        { 0f, -1f, 2, false },
    };

    [Theory]
    [MemberData(nameof(EqualityCases))]
    public void Equal_when_offset_and_ratio_are_within_a_millionth_and_the_effect_level_matches(float offset, float ratio, int effect, bool equal)
    {
        var other = new LocalSettingsData { LocalOffset = offset, ChartRatio = ratio, ChartEffect = effect };
        // Asked in both directions, because equality must not depend on which side holds the
        // defaults.
        Assert.Equal(equal, new LocalSettingsData().Equals(other));
        Assert.Equal(equal, other.Equals(new LocalSettingsData()));
    }

    [Fact]
    public void Never_equal_to_none_and_a_clone_is_an_equal_independent_copy()
    {
        var data = new LocalSettingsData { LocalOffset = 12, ChartRatio = 1.777778f, ChartEffect = 1 };
        Assert.False(data.Equals(null));

        var clone = data.Clone();
        Assert.NotSame(data, clone);
        Assert.True(clone.Equals(data));
        // Changing the clone must leave the source at 1, which proves they do not share state.
        clone.ChartEffect = 0;
        Assert.Equal(1, data.ChartEffect);
        Assert.IsType<LocalSettingsData>(((ICloneable)data).Clone());
    }

    [Fact]
    public void Applying_edited_settings_deletes_at_defaults_stores_changes_and_leaves_equal_ones()
    {
        // The steps build on each other: the key is absent, then stored, then equal to what is
        // applied, then removed. ApplyLocalSettings returns true when it stored or deleted
        // something and false when there was nothing to do.
        var configuration = new MemoryConfiguration();
        var level = Level(21);
        const string key = "chart/local_settings/21";

        // defaults against an absent key: nothing to do
        Assert.False(configuration.ApplyLocalSettings(level, new LocalSettingsData()));
        Assert.False(configuration.Has(key));

        // only the effect level changed: stored
        Assert.True(configuration.ApplyLocalSettings(level, new LocalSettingsData { ChartEffect = 2 }));
        Assert.Equal(2, configuration.GetLocalSettings(level)!.ChartEffect);

        // the same again: nothing written
        configuration.SetRaw(key, "{\"LocalOffset\":0.0,\"ChartRatio\":-1.0,\"ChartEffect\":2}");
        Assert.False(configuration.ApplyLocalSettings(level, new LocalSettingsData { ChartEffect = 2 }));
        Assert.Equal("{\"LocalOffset\":0.0,\"ChartRatio\":-1.0,\"ChartEffect\":2}", configuration.RawValues[key]);

        // every value back at its default: the key goes
        Assert.True(configuration.ApplyLocalSettings(level, new LocalSettingsData()));
        Assert.False(configuration.Has(key));
    }

    [Fact]
    public void A_real_store_round_trips_deletes_and_survives_a_corrupt_row()
    {
        using var folder = new TempFolder();
        var resolver = new DependencyResolver();
        // The path resolver has to be registered before the database context is resolved, so that
        // the database is placed in the temporary folder.
        resolver.AddImplementation<IPathResolver>(new FakePathResolver(folder.Path));
        resolver.UseSqliteDatabaseContext().UseDatabaseConfiguration();
        var database = resolver.GetImplementation<IDatabaseContext>();
        try
        {
            var configuration = resolver.GetImplementation<IConfiguration>();
            var level = Level(33);
            configuration.SaveLocalSettings(level, new LocalSettingsData { LocalOffset = 15, ChartRatio = 1.5f });
            var read = configuration.GetLocalSettings(level)!;
            Assert.True(read.Equals(new LocalSettingsData { LocalOffset = 15, ChartRatio = 1.5f }));

            configuration.ApplyLocalSettings(level, new LocalSettingsData());
            Assert.False(configuration.Has("chart/local_settings/33"));

            configuration.Write("chart/local_settings/34", "broken");
            // An object with the right member name but an array where a number belongs, so it is
            // valid JSON that cannot become settings.
            configuration.Write<object>("chart/local_settings/35", new { LocalOffset = new[] { 1 } });
            using (new RecordingLogHandler().Install())
            {
                Assert.True(configuration.GetLocalSettings(Level(34))!.Equals(new LocalSettingsData()));
                Assert.True(configuration.GetLocalSettings(Level(35))!.Equals(new LocalSettingsData()));
            }
            // The unreadable row is still there after being read as defaults, as with the
            // in-memory configuration.
            Assert.True(configuration.Has("chart/local_settings/34"));
        }
        finally
        {
            // Closes the connection before the using declaration disposes the folder, so the
            // database file is no longer open then. The wait blocks because the test method is not
            // async.
            database.AsyncConnection.CloseAsync().GetAwaiter().GetResult();
        }
    }

    private sealed class FakeScaler : IReferenceResolutionScaler
    {
        public Vector2 ReferenceResolution { get; set; }
    }

    /// <summary>
    /// Both backgrounds write to one list under their own names, so the order of calls across the
    /// two can be checked as well as the order within one.
    /// </summary>
    private sealed class FakeBackground(string name, List<string> calls) : IRatioFittedBackground
    {
        public float BaseRatio { get; set; }
        /// <summary>
        /// BaseRatio is logged as it stands at the moment of the call, so setting it after
        /// RecalculateDelta would show up as a wrong number.
        /// </summary>
        public void RecalculateDelta() => calls.Add(name + ".delta@" + BaseRatio.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void CatchScreenSize() => calls.Add(name + ".cover");
        public void FixImageSize(Vector2 target) => calls.Add(name + ".fix" + target.ToString("0.#####", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The first three ratios are not positive and fall back to 1.77778, while 1.777778 is a real
    /// ratio and passes through unrounded.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1.77778f)]
    [InlineData(0f, 1.77778f)]
    [InlineData(-0.5f, 1.77778f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(1.777778f, 1.777778f)]
    public void The_overlay_follows_the_chart_ratio_and_a_ratio_of_zero_or_less_is_sixteen_by_nine(float ratio, float effective)
    {
        var calls = new List<string>();
        var scaler = new FakeScaler();
        var match = new AutoChartRatioMatch
        {
            overlayCanvas = scaler,
            backgroundL = new FakeBackground("L", calls),
            backgroundR = new FakeBackground("R", calls),
        };
        match.MatchRatio(ratio);

        // The width stays at 1920 and the height follows the ratio: 1.5 gives 1280.
        Assert.Equal(new Vector2(1920f, 1920f / effective), scaler.ReferenceResolution);
        var r = effective.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var fix = new Vector2(effective, 1f).ToString("0.#####", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(new[] { "L.delta@" + r, "L.cover", "L.fix" + fix, "R.delta@" + r, "R.cover", "R.fix" + fix }, calls);
    }
}
