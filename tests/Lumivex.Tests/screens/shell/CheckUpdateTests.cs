/*
 * Checks the update prompt, version parsing and comparison, and the version text of the entry
 * screen. The prompt tests build a bare canvas in a ShellWorld, add a CheckUpdate with fake
 * records, version and code, put the node into the active scene, run frames and await Work before
 * looking for dialog frames. Those sources have to be set before the node joins the scene. The
 * parsing, comparison and three-argument Compose tests need no world, while the region test does,
 * because it depends on the world's settings and language.
 */
using Lumivex.Core.Configuration;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Screens.Shell.Entry;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Shell;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because the tests set up
/// worlds with process-wide parts such as the active scene.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class CheckUpdateTests
{
    /// <summary>
    /// With fails set, the task comes back already faulted instead of GetAsync throwing, so the
    /// failure reaches the check at its await, as a lost connection would.
    /// </summary>
    private sealed class FixedRecords(VersionRecord latest, VersionRecord minimum, bool fails = false) : IVersionRecords
    {
        public Task<(VersionRecord Latest, VersionRecord Minimum)> GetAsync() =>
            fails ? Task.FromException<(VersionRecord, VersionRecord)>(new IOException("offline")) : Task.FromResult((latest, minimum));
    }

    [Theory]
    // installed, its code, latest, its build, minimum, its build -> the dialog and its title
    [InlineData("1.4.0", 40, "1.5.0", 50, "1.3.0", 30, "Confirm", "检查到版本更新：1.5.0 (50)")]
    [InlineData("1.4.0", 40, "1.4.0", 41, "1.4.0", 41, "Alert", "检查到版本更新：1.4.0 (41)")]
    [InlineData("1.4", 40, "1.4.0", 40, "1.0", 1, "Confirm", "检查到版本更新：1.4.0 (40)")]
    [InlineData("1.4.0", 40, "1.4.x", 40, "1.0", 1, null, null)]
    [InlineData("1.4.0", 40, "1.4.0", 40, "1.0", 1, null, null)]
    [InlineData("1.4.0", 40, "1.3.0", 30, "1.5.0.2", 1, "Alert", "检查到版本更新：1.5.0.2 (1)")]
    [InlineData("not a version", 40, "9.0", 90, "9.0", 90, null, null)]
    public void The_check_offers_or_requires_the_update_as_the_versions_and_builds_say(
        string installed, int code, string latest, int latestBuild, string minimum, int minimumBuild, string? dialog, string? title)
    {
        using var world = new ShellWorld();
        var canvas = UIFactory.CreateCanvas("Screen");
        var check = canvas.Node.AddComponent<CheckUpdate>();
        check.canvas = canvas;
        check.Records = new FixedRecords(new VersionRecord(latest, latestBuild), new VersionRecord(minimum, minimumBuild));
        check.LocalVersionText = () => installed;
        check.VersionCodeSource = () => code;
        world.Engine.Scenes.ActiveScene.AddRoot(canvas.Node);
        world.Frames(2);
        world.Await(check.Work!);

        var frames = canvas.Node.GetComponentsInChildren<Frame>();
        if (dialog == null)
        {
            Assert.Empty(frames);
            return;
        }
        // Exactly one frame may open: a forced update must not bring the optional dialog along
        // with it.
        var frame = Assert.Single(frames);
        Assert.Equal(dialog == "Alert" ? typeof(AlertDialogFrame) : typeof(ConfirmDialogFrame), frame.GetType());
        var text = frame is AlertDialogFrame a ? (a.titleText!.Value, a.descText!.Value) : (((ConfirmDialogFrame)frame).titleText!.Value, ((ConfirmDialogFrame)frame).descText!.Value);
        Assert.Equal(title, text.Item1);
        Assert.Equal(dialog == "Alert" ? CheckUpdate.ForcedText : CheckUpdate.OptionalText, text.Item2);
    }

    [Fact]
    public void The_version_code_is_read_only_when_the_version_alone_decided_nothing()
    {
        using var world = new ShellWorld();
        var canvas = UIFactory.CreateCanvas("Screen");
        var check = canvas.Node.AddComponent<CheckUpdate>();
        check.canvas = canvas;
        // Installed 1.0 is below the minimum 1.9, so the version settles the matter and the
        // counter of code reads has to stay at zero.
        check.Records = new FixedRecords(new VersionRecord("2.0", 1), new VersionRecord("1.9", 1));
        check.LocalVersionText = () => "1.0";
        check.VersionCodeSource = () => 99;
        world.Engine.Scenes.ActiveScene.AddRoot(canvas.Node);
        world.Frames(2);
        world.Await(check.Work!);
        Assert.Equal(0, check.VersionCodeReads);
    }

    [Fact]
    public void Without_version_records_the_check_ends_silently()
    {
        using var world = new ShellWorld();
        var canvas = UIFactory.CreateCanvas("Screen");
        var check = canvas.Node.AddComponent<CheckUpdate>();
        // The two default records are never handed out, because the faulted task takes their
        // place.
        check.Records = new FixedRecords(default, default, fails: true);
        world.Engine.Scenes.ActiveScene.AddRoot(canvas.Node);
        world.Frames(2);
        world.Await(check.Work!);
        Assert.Empty(canvas.Node.GetComponentsInChildren<Frame>());
        Assert.Empty(world.Log.Lines);

        // the desktop's own records: none unless the build settings name releases
        Assert.True(new SettingsVersionRecords(Lumivex.Core.Configuration.BuildSettings.Empty).GetAsync().IsFaulted);
    }

    /// <summary>
    /// Components compare as numbers, so 1.10 is above 1.9 although it sorts below it as text. The
    /// relation is strict and one-sided: 1.2 is lower than 1.2.0, but not the reverse.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", true)]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.10", "1.9", false)]
    [InlineData("1.2.3.4", "1.2.3.5", true)]
    public void Versions_compare_component_by_component_and_a_missing_one_is_lowest(string installed, string published, bool lower) =>
        Assert.Equal(lower, ReleaseVersion.IsLower(ReleaseVersion.Parse(installed)!, ReleaseVersion.Parse(published)));

    /// <summary>
    /// A sign or leading space is refused although default integer parsing would accept it, and
    /// null gives null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.-2")]
    [InlineData("+1.2")]
    [InlineData(" 1.2")]
    [InlineData("1..2")]
    [InlineData("")]
    [InlineData(null)]
    public void Only_two_to_four_plain_numbers_make_a_version(string? text) => Assert.Null(ReleaseVersion.Parse(text));

    [Fact]
    public void The_version_text_has_the_version_line_the_record_line_and_the_device()
    {
        // The region brings its own leading space, so an empty region leaves no gap before the
        // closing tag.
        Assert.Equal("<size=40>Lumivex 1.4.0 CN</size>\n" + VersionCode.IcpRecord + "\nPlatform: Linux\nModel: m / System: s",
            VersionCode.Compose("1.4.0", " CN", "Platform: Linux\nModel: m / System: s"));
    }

    [Theory]
    [InlineData(false, DisplayLanguage.SimplifiedChinese, "")]
    [InlineData(true, DisplayLanguage.SimplifiedChinese, " CN")]
    [InlineData(true, DisplayLanguage.English, " (China)")]
    [InlineData(true, DisplayLanguage.Japanese, " (中国)")]
    public void The_service_region_shows_only_with_the_service_and_in_the_players_language(bool community, DisplayLanguage language, string region)
    {
        // The region depends on the service being configured; with empty settings it stays out
        // even in Chinese, as the first row shows.
        var settings = community ? new BuildSettings { CommunityApiBaseUrl = "https://127.0.0.1/", CommunityClientId = "client" } : BuildSettings.Empty;
        using var world = new ShellWorld(settings);
        world.Registry.GetImplementation<GlobalizationManager>().SetLanguage(language);

        // Matching through the closing tag makes the empty region a real check, since any extra
        // text after the version would break the prefix.
        Assert.StartsWith("<size=40>Lumivex 1.4.0" + region + "</size>\n", VersionCode.Compose("1.4.0", "device"), StringComparison.Ordinal);
    }
}
