/*
 * Checks the gameplay tuning records and the managers that supply them. The first class tests the
 * records' text form, equality and copying, plus the product manager, which serves default
 * records. The second class builds a development manager over a temporary folder, edits its JSON
 * file on disk and reloads to see the change, then checks that GlobalConfigurationCache follows
 * whichever resolver GameApplication currently holds. Its constructor installs a recording log
 * handler, and Dispose removes it and clears the application's resolver after each test.
 */
using System.Globalization;
using Lumivex.Core.Framework;
using Lumivex.Core.Parameters;
using Lumivex.Core.Platforms;
using Lumivex.Global;
using Lumivex.Global.Configuration;
using Lumivex.Global.Configuration.Data;
using Lumivex.Global.Configuration.Manager;
using Lumivex.Tests.TestSupport;
using Lumivex.Utilities;
using Newtonsoft.Json;

namespace Lumivex.Tests.Core.GlobalConfiguration;

public class GameplayConfigurationTests
{
    [Fact]
    public void The_text_form_lists_the_members_in_order()
    {
        // Member order is part of the expectation, and the same string is nested inside the text
        // of SerializedGameConfiguration below.
        const string expected = "GameplayConfiguration { NormalNoteJudgementSize = 2, DragNoteJudgementSize = 2.2, HoldNoteJudgementSize = 2.5, MinFlickSpeed = 10, HoldMidReleaseIntervalTime = 0.04 }";
        Assert.Equal(expected, new GameplayConfiguration().ToString());
        Assert.Equal("SerializedGameConfiguration { Gameplay = " + expected + " }", new SerializedGameConfiguration().ToString());

        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so 2.2 would come out as 2,2 if the text form used
            // the current culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(expected, new GameplayConfiguration().ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Equality_covers_every_member_and_copies_are_independent()
    {
        var a = new GameplayConfiguration();
        Assert.Equal(a, new GameplayConfiguration());
        Assert.Equal(a.GetHashCode(), new GameplayConfiguration().GetHashCode());
        // The two changed members show that equality compares values; 0.041 against 0.04 also
        // shows that no tolerance hides a small change.
        Assert.NotEqual(a, new GameplayConfiguration { MinFlickSpeed = 11 });
        Assert.NotEqual(a, new GameplayConfiguration { HoldMidReleaseIntervalTime = 0.041f });

        var copy = a.Copy();
        copy.DragNoteJudgementSize = 9;
        Assert.Equal(2.2f, a.DragNoteJudgementSize);

        var serialized = new SerializedGameConfiguration();
        var serializedCopy = serialized.Copy();
        // This change would reach the original if Copy shared the nested Gameplay record, so the
        // test requires a deep copy.
        serializedCopy.Gameplay.MinFlickSpeed = 1;
        Assert.Equal(10, serialized.Gameplay.MinFlickSpeed);
        Assert.NotEqual(serialized, serializedCopy);
    }

    [Fact]
    public void The_bad_window_of_the_default_preference_is_180_ms()
    {
        Assert.Equal(80f, SchemasParameters.PerfectJudgementRange);
        // BadRangeFactor scales the good range, so a change to either constant moves the bad
        // window and must keep the product at 180.
        Assert.Equal(180f, SchemasParameters.GoodJudgementRange * SchemasParameters.BadRangeFactor);
    }

    [Fact]
    public void The_product_manager_gives_a_new_default_record_every_time()
    {
        IConfigurationManager manager = new ProductConfigurationManager();
        var first = manager.Get<GameplayConfiguration>();
        // Reloading between the two calls must not alter the values: the records are equal but
        // separate objects, so a caller that edits one does not affect the next.
        manager.ReloadData();
        var second = manager.Get<GameplayConfiguration>();
        Assert.Equal(new GameplayConfiguration(), first);
        Assert.Equal(first, second);
        Assert.NotSame(first, second);
        Assert.Equal(
            "GameplayConfiguration:\n- NormalNoteJudgementSize: 2\n- DragNoteJudgementSize: 2.2\n- HoldNoteJudgementSize: 2.5\n- MinFlickSpeed: 10\n- HoldMidReleaseIntervalTime: 0.04\n",
            manager.CurrentConfigurationToString());
    }

    [Fact]
    public void The_debug_data_dump_lists_groups_and_members()
    {
        var data = new DebugData();
        data.Gameplay.Offset = 1.5f;
        // An unset ChartFormat prints as the word null rather than as an empty value.
        Assert.Equal("Configuration\nGameplay\n- ChartFormat: null\n- Offset: 1.5\n- Ratio: 0\n", data.GetLogString());
        Assert.Same(DebugData.Instance, DebugData.Instance);
    }
}

/// <summary>
/// The shared collection keeps these tests from running in parallel with others in it that replace
/// the application's resolver or the log handler.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class DevelopmentConfigurationManagerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly RecordingLogHandler _log = new();
    private readonly IDisposable _logInstalled;
    private readonly DependencyResolver _resolver = new();

    public DevelopmentConfigurationManagerTests()
    {
        _logInstalled = _log.Install();
        _resolver.AddImplementation<IPathResolver>(new FakePathResolver(_folder.Path));
        _resolver.UseDevelopmentConfigurationManager();
    }

    public void Dispose()
    {
        _logInstalled.Dispose();
        GameApplication.SetDependencyResolverForTests(null);
        _folder.Dispose();
    }

    private string FilePath => Path.Combine(_folder.Path, "documents", "Lumivex", ".[dev_only]configuration.json");

    /// <summary>
    /// Counts by prefix, so a test can tell a reload that found changes from one that did not.
    /// </summary>
    private int UpdateLogs => _log.Logs.Count(l => l.StartsWith("configuration updated: "));

    [Fact]
    public void The_default_file_is_written_on_first_construction_and_edits_are_picked_up_on_reload()
    {
        var manager = (DevelopmentConfigurationManager)_resolver.GetImplementation<IConfigurationManager>();
        Assert.Equal(FilePath, manager.StoragePath);
        // The exact text matters later, since the edit below searches for a member in this
        // indented form.
        Assert.Equal(JsonConvert.SerializeObject(new SerializedGameConfiguration(), Formatting.Indented), File.ReadAllText(FilePath));
        Assert.Contains("\"Gameplay\": {", File.ReadAllText(FilePath));
        Assert.Equal(1, UpdateLogs);
        Assert.Contains(_log.Logs, l => l == "configuration updated: " + new SerializedGameConfiguration());
        Assert.Equal(new GameplayConfiguration(), manager.Get<GameplayConfiguration>());

        manager.ReloadData();
        // Nothing changed on disk, so the reload logs nothing and the count stays at 1.
        Assert.Equal(1, UpdateLogs);

        // Replace leaves the text alone when the member is not found, and the count of 2 below
        // would then fail.
        File.WriteAllText(FilePath, File.ReadAllText(FilePath).Replace("\"MinFlickSpeed\": 10", "\"MinFlickSpeed\": 25"));
        manager.ReloadData();
        Assert.Equal(2, UpdateLogs);
        Assert.Equal(new GameplayConfiguration { MinFlickSpeed = 25 }, manager.Get<GameplayConfiguration>());

        // a file removed meanwhile leaves the defaults
        File.Delete(FilePath);
        manager.ReloadData();
        Assert.Equal(new GameplayConfiguration(), manager.Get<GameplayConfiguration>());
    }

    [Fact]
    public void An_existing_file_is_not_overwritten_and_broken_json_reaches_the_caller()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Just one member is given; the others keep their defaults, so DragNoteJudgementSize is
        // still 2.2 after loading.
        File.WriteAllText(FilePath, "{\"Gameplay\":{\"NormalNoteJudgementSize\":3.5}}");
        var manager = new DevelopmentConfigurationManager(_resolver);
        Assert.Equal(3.5f, manager.Get<GameplayConfiguration>().NormalNoteJudgementSize);
        Assert.Equal(2.2f, manager.Get<GameplayConfiguration>().DragNoteJudgementSize);

        File.WriteAllText(FilePath, "{ broken");
        Assert.ThrowsAny<JsonException>(manager.ReloadData);
    }

    [Fact]
    public void The_cache_takes_its_record_from_the_registered_manager()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{\"Gameplay\":{\"MinFlickSpeed\":4}}");
        GameApplication.SetDependencyResolverForTests(_resolver);
        GlobalConfigurationCache.Initialize();
        GlobalConfigurationCache.ReloadData();
        // The file holds 4 while the default is 10, so reading 4 shows that the cache asked the
        // registered development manager.
        Assert.Equal(4, GlobalConfigurationCache.Gameplay.MinFlickSpeed);

        var product = new DependencyResolver().UseProductConfigurationManager();
        GameApplication.SetDependencyResolverForTests(product);
        // The reload fetches from the new resolver, which turns 4 back into the default 10.
        GlobalConfigurationCache.ReloadData();
        Assert.Equal(new GameplayConfiguration(), GlobalConfigurationCache.Gameplay);

        // An empty resolver is an error, whereas no resolver at all, tested below, falls back to
        // the defaults.
        GameApplication.SetDependencyResolverForTests(new DependencyResolver());
        var error = Assert.ThrowsAny<Exception>(GlobalConfigurationCache.ReloadData);
        Assert.Contains("has not implementation", error.Message);

        GameApplication.SetDependencyResolverForTests(null);
        GlobalConfigurationCache.ReloadData();
        Assert.Equal(new GameplayConfiguration(), GlobalConfigurationCache.Gameplay);
    }
}
