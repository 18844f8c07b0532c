/*
 * Checks localisation from the packaged JSON files up to the targets that show their texts. The
 * first class reads the shipped texts directly and compares keys and placeholders. The second
 * drives GlobalizationManager and the text and image bindings, which rewrite their targets when
 * the manager switches its LanguageSet. The third points PackagedResources at a temporary folder
 * to test loading, unloading and path handling. The packaged root, picture delegates, log handler
 * and application resolver are shared static state, so the classes that replace them restore or
 * clear them in Dispose.
 */
using System.Text.RegularExpressions;
using Lumivex.Core;
using Lumivex.Core.Framework;
using Lumivex.Data;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Device;
using Lumivex.Tests.TestSupport;
using Newtonsoft.Json;

namespace Lumivex.Tests.Core.Globalization;

/// <summary>
/// Plays the part of a label, so a test can read back what a binding wrote; the initial size of 30
/// shows whether a font size was applied.
/// </summary>
internal sealed class TextTarget : ILocalizedTextTarget
{
    public string Text { get; set; } = string.Empty;
    public float FontSize { get; set; } = 30;
}

internal sealed class ImageTarget : ILocalizedImageTarget
{
    /// <summary>
    /// A non-null start value makes it visible when a binding writes null.
    /// </summary>
    public object? Picture { get; set; } = "initial";
}

[Collection(GlobalStateCollection.Name)]
public sealed class PackagedTextsTests
{
    /// <summary>
    /// A key that a caller starts to use must be added here too, or a text missing for it in all
    /// four languages goes unnoticed by the test below.
    /// </summary>
    public static readonly string[] KeysInUse =
    [
        "calibration.sync_hint_global", "calibration.sync_hint_local", "calibration.save_hint", "calibration.reset_hint",
        "chart.deleted", "song.deleted",
        "download.already_started", "download.completed", "download.failed", "download.finished", "download.fixing", "download.update_hint_title", "download.update_hint_description",
        "level.update_completed", "entry.success", "entry.fail", "entry.community_unconfigured", "entry.store_unavailable", "entry.version_region",
        "import.success", "import.cancelled", "import.fail",
        "init.processing", "init.completed", "init.fail_hint_title", "init.fail_hint_context",
        "main.staytuned_title", "main.staytuned_description", "main.logout_hint_title", "main.logout_hint_description",
        "main.switch_under_repair_title", "main.switch_under_repair_description",
        "global.external_link_hint_title", "global.external_link_hint_description",
        "settings.player_title", "settings.frame_rate_value", "settings.reset_title", "settings.reset_description",
        "settings.tutorial_title", "settings.tutorial_description", "settings.inherit_title", "settings.inherit_description",
        "songdetail.lanterns_hint_title", "songdetail.lanterns_hint_description",
        "songdetail.file_missing_hint_title", "songdetail.file_missing_hint_description", "songdetail.play_failed",
        "songdetail.delete_hint_title", "songdetail.delete_hint_description_last", "songdetail.delete_hint_description",
        "storage.library_reset", "storage.library_unavailable", "storage.folder_full", "storage.folder_read_only",
        "storage.record_not_saved", "storage.settings_not_saved", "storage.import_not_saved",
        "storage.reason_full", "storage.reason_read_only", "storage.reason_error", "storage.reason_session_only",
        "storage.already_running_title", "storage.already_running",
    ];

    // the arguments each caller passes
    private static readonly Dictionary<string, int> Placeholders = new()
    {
        ["calibration.sync_hint_local"] = 3,
        ["entry.success"] = 1,
        ["import.fail"] = 1,
        ["settings.player_title"] = 1,
        ["settings.frame_rate_value"] = 1,
        ["settings.inherit_title"] = 1,
        ["storage.library_reset"] = 1,
        ["storage.library_unavailable"] = 2,
        ["storage.folder_full"] = 1,
        ["storage.folder_read_only"] = 1,
        ["storage.record_not_saved"] = 1,
        ["storage.settings_not_saved"] = 1,
        ["storage.import_not_saved"] = 1,
        ["storage.already_running"] = 1,
    };

    /// <summary>
    /// Reads the file itself rather than going through LanguageSet, so keys and raw placeholders
    /// can be examined; the path is built from the language code, such as
    /// Globalization/ja-jp/texts.
    /// </summary>
    private static Dictionary<string, string> Texts(DisplayLanguage language) =>
        JsonConvert.DeserializeObject<Dictionary<string, string>>(PackagedResources.ReadText("Globalization/" + language.GetCode() + "/texts"))!;

    [Theory]
    [InlineData(DisplayLanguage.SimplifiedChinese)]
    [InlineData(DisplayLanguage.TraditionalChinese)]
    [InlineData(DisplayLanguage.English)]
    [InlineData(DisplayLanguage.Japanese)]
    public void Every_key_in_use_has_a_text_with_the_placeholders_its_callers_fill(DisplayLanguage language)
    {
        var texts = Texts(language);
        // Collects the failing keys first, so one failure message names them together; a blank
        // text counts as missing.
        var missing = KeysInUse.Where(k => !texts.ContainsKey(k) || string.IsNullOrWhiteSpace(texts[k])).ToList();
        Assert.True(missing.Count == 0, $"{language} lacks: {string.Join(", ", missing)}");
        foreach (var (key, text) in texts)
        {
            // Counts distinct indexes, so a {0} used twice counts once, while a placeholder with a
            // format such as {0:F1} is not matched and leaves the count short.
            var used = Regex.Matches(text, @"\{(\d+)\}").Select(m => int.Parse(m.Groups[1].Value)).Distinct().Count();
            // A key without an entry in Placeholders yields 0, so a stray {0} in its text fails
            // here.
            Assert.True(used == Placeholders.GetValueOrDefault(key), $"{language} {key}: {used} placeholders in \"{text}\"");
            // every text must survive composite formatting
            string.Format(text, "a", "b", "c");
        }
        // The shipped sprite maps are expected to be empty, which is also why title_logo has no
        // picture in a later test.
        Assert.Empty(JsonConvert.DeserializeObject<GlobalizationSpriteMap>(PackagedResources.ReadText("Globalization/" + language.GetCode() + "/sprites"))!.sprites);
    }

    [Fact]
    public void The_four_languages_share_one_key_set_and_really_differ()
    {
        var english = Texts(DisplayLanguage.English);
        foreach (var language in new[] { DisplayLanguage.SimplifiedChinese, DisplayLanguage.TraditionalChinese, DisplayLanguage.Japanese })
        {
            var texts = Texts(language);
            // Sorted because key order in the files does not matter; equal key sets also guarantee
            // that the english[pair.Key] lookup below finds its key.
            Assert.Equal(english.Keys.Order(), texts.Keys.Order());
            // No translation may equal the English text, so an entry copied over untranslated
            // fails.
            Assert.All(texts, pair => Assert.NotEqual(english[pair.Key], pair.Value));
        }
    }

    [Theory]
    [InlineData(DisplayLanguage.SimplifiedChinese, "zh-hans")]
    [InlineData(DisplayLanguage.TraditionalChinese, "zh-hant")]
    [InlineData(DisplayLanguage.English, "en-gb")]
    [InlineData(DisplayLanguage.Japanese, "ja-jp")]
    public void Language_codes(DisplayLanguage language, string code)
    {
        Assert.Equal(code, language.GetCode());
        // Of the four, just English keeps ordinary spaces, and none fixes a font size, so by
        // default a target keeps its own.
        Assert.Equal(language != DisplayLanguage.English, new LanguageSet(language).Configs.NoBreakingSpaces);
        Assert.Null(new LanguageSet(language).Configs.FontSize);
    }
}

/// <summary>
/// xUnit creates a new instance per test case, so the log handler is installed anew and removed
/// each time, and warning counts start from the test's own messages.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class GlobalizationManagerTests : IDisposable
{
    private readonly RecordingLogHandler _log = new();
    private readonly IDisposable _logInstalled;

    public GlobalizationManagerTests() => _logInstalled = _log.Install();

    public void Dispose()
    {
        _logInstalled.Dispose();
        GameApplication.SetDependencyResolverForTests(null);
    }

    [Fact]
    public void A_missing_key_gives_the_key_and_warns_once_per_call()
    {
        var manager = new GlobalizationManager(DisplayLanguage.English);
        Assert.Equal("no.such_key", manager.GetText("no.such_key"));
        Assert.Equal("no.such_key", manager.GetText("no.such_key"));
        Assert.Equal(2, _log.Warnings.Count(w => w == "[GlobalizationManager] Key 'no.such_key' for Text was not found. "));
        Assert.Null(manager.GetImage("no.such_picture"));
        Assert.Contains("[GlobalizationManager] Key 'no.such_picture' for Image was not found. ", _log.Warnings);
        Assert.Equal("Chart deleted", manager.GetText("chart.deleted"));
        // Two text misses and one image miss make three; the successful lookup of chart.deleted
        // adds none.
        Assert.Equal(3, _log.Warnings.Count());
    }

    [Fact]
    public void Texts_are_formatted_only_when_there_are_parameters()
    {
        var manager = new GlobalizationManager(DisplayLanguage.English);
        Assert.Equal("Welcome, Alice", manager.GetText("entry.success", "Alice"));
        // The caller passes the total itself, here 10 + 5 = 15; the text just shows the three
        // values.
        Assert.Equal("Current offset 15 ms (global 10 ms + this chart 5 ms)", manager.GetText("calibration.sync_hint_local", 15f, 10f, 5f));
        Assert.Equal("Display refresh rate: 60 Hz", manager.GetText("settings.frame_rate_value", 60f));
        Assert.Equal("Current offset -2.5 ms (global 0 ms + this chart -2.5 ms)", manager.GetText("calibration.sync_hint_local", -2.5f, 0f, -2.5f));

        Assert.Equal("Welcome, Bob", new GlobalizationKey("entry.success", ["Bob"]).GetText(manager));
        // With a missing, empty or null parameter list the text is returned unformatted, so {0}
        // stays visible instead of string.Format throwing for want of an argument.
        Assert.Equal("Welcome, {0}", new GlobalizationKey("entry.success").GetText(manager));
        Assert.Equal("Welcome, {0}", new GlobalizationKey("entry.success", new List<string>()).GetText(manager));
        Assert.Equal("Welcome, {0}", new GlobalizationKey("entry.success", null).GetText(manager));
        Assert.Equal("Chart imported", new GlobalizationKey("import.success", ["pack.zip"]).GetText(manager));
        Assert.Equal("Chart imported", new GlobalizationKey("import.success").GetText(manager));
        // An unknown key comes back as its own text, braces included, because without parameters
        // it is not formatted.
        Assert.Equal("missing {0}", new GlobalizationKey("missing {0}").GetText(manager));
    }

    [Fact]
    public void A_key_resolves_through_the_application_registry()
    {
        var resolver = new DependencyResolver();
        resolver.AddImplementation(new GlobalizationManager(DisplayLanguage.Japanese));
        GameApplication.SetDependencyResolverForTests(resolver);
        // No manager is passed, so the key takes it from the resolver that GameApplication holds.
        Assert.Equal("譜面を削除しました", new GlobalizationKey("chart.deleted").GetText());
        // An unset key and an empty one are both invalid, and a binding leaves its target alone
        // while its key is unset.
        Assert.False(new GlobalizationKey().IsValid());
        Assert.False(new GlobalizationKey("").IsValid());
        Assert.True(new GlobalizationKey("chart.deleted").IsValid());
    }

    [Fact]
    public void SetLanguage_switches_the_set_and_announces_it_even_for_the_same_language()
    {
        var manager = new GlobalizationManager(DisplayLanguage.English);
        var raised = new List<DisplayLanguage>();
        // Reads the language inside the handler, so the recorded list also shows that the new set
        // is in place before the event is raised.
        manager.OnLanguageChanged += () => raised.Add(manager.CurrentActiveSet.Language);
        var english = manager.CurrentActiveSet;

        manager.SetLanguage(DisplayLanguage.English);
        // Asking for the same language still builds a new set, so a held reference to the old one
        // is stale after the switch.
        Assert.NotSame(english, manager.CurrentActiveSet);
        manager.SetLanguage(DisplayLanguage.TraditionalChinese);
        Assert.Equal("譜面已刪除", manager.GetText("chart.deleted"));
        Assert.True(manager.CurrentActiveSet.IsLoaded);
        Assert.Equal(new[] { DisplayLanguage.English, DisplayLanguage.TraditionalChinese }, raised);
    }

    [Fact]
    public void A_language_outside_the_table_fails()
    {
        var manager = new GlobalizationManager(DisplayLanguage.English);
        // The cast gets a value with no language behind it past the compiler, so it has to be
        // rejected at run time.
        Assert.ThrowsAny<ArgumentException>(() => manager.SetLanguage((DisplayLanguage)7));
    }

    [Fact]
    public void Texts_refresh_on_a_switch_with_no_break_spaces_outside_English()
    {
        var manager = new GlobalizationManager(DisplayLanguage.English);
        var target = new TextTarget();
        // Constructing the binding writes the text at once; from then on it follows the manager's
        // switches until disposed.
        using var text = new GlobalizationText(target, new GlobalizationKey("main.staytuned_title"), manager);
        Assert.Equal("Stay tuned", target.Text);

        manager.SetLanguage(DisplayLanguage.Japanese);
        Assert.Equal("近日公開", target.Text);

        // This is an unknown key, so its own text is shown, giving a string with a space to check
        // in each language.
        text.Set(new GlobalizationKey("A B"));
        Assert.Equal("A\u00A0B", target.Text);
        // The ordinary space comes back, so a refresh starts from the key's text and not from what
        // the target last showed.
        manager.SetLanguage(DisplayLanguage.English);
        Assert.Equal("A B", target.Text);
        Assert.Equal(30, target.FontSize);

        manager.SetLanguage(DisplayLanguage.SimplifiedChinese);
        Assert.Equal("A\u00A0B", target.Text);
    }

    [Fact]
    public void An_empty_key_keeps_what_the_target_shows_and_a_disposed_text_stops_following()
    {
        var manager = new GlobalizationManager(DisplayLanguage.English);
        var target = new TextTarget { Text = "authored" };
        var text = new GlobalizationText(target, new GlobalizationKey(), manager);
        manager.SetLanguage(DisplayLanguage.Japanese);
        Assert.Equal("authored", target.Text);

        text.Set(new GlobalizationKey("chart.deleted"));
        Assert.Equal("譜面を削除しました", target.Text);
        // Disposal stops the binding from following the manager, so the target keeps the Japanese
        // text through the next switch.
        text.Dispose();
        manager.SetLanguage(DisplayLanguage.English);
        Assert.Equal("譜面を削除しました", target.Text);
    }

    [Fact]
    public void A_font_size_of_the_set_is_applied()
    {
        var manager = new GlobalizationManager(DisplayLanguage.English);
        // Set by hand, because the language sets leave this null; 42 differs from the target's
        // initial 30, so the change shows.
        manager.CurrentActiveSet.Configs.FontSize = 42;
        var target = new TextTarget();
        new GlobalizationKey("chart.deleted").ApplyTo(manager, target);
        Assert.Equal(42, target.FontSize);
    }

    [Fact]
    public void An_image_shows_nothing_for_a_missing_key()
    {
        var manager = new GlobalizationManager(DisplayLanguage.English);
        var target = new ImageTarget();
        using var image = new GlobalizationImage(target, "title_logo", manager);
        // A missing picture clears the target, unlike a missing text, which shows its key.
        Assert.Null(target.Picture);
        Assert.Contains("[GlobalizationManager] Key 'title_logo' for Image was not found. ", _log.Warnings);
    }
}

/// <summary>Language sets loaded from a packaged folder of the test's own.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LanguageSetResourceTests : IDisposable
{
    private readonly TempFolder _assets = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the values from before the
    /// constructor replaces them.
    /// </summary>
    private readonly string _previousRoot = PackagedResources.Root;
    private readonly Func<string, object> _previousLoader = LanguageSet.PictureLoader;
    private readonly Action<object> _previousUnloader = LanguageSet.PictureUnloader;
    private readonly List<string> _unloaded = new();

    public LanguageSetResourceTests()
    {
        PackagedResources.Root = _assets.Path;
        // Returns a marked string in place of a real picture, so tests can compare paths and no
        // image is decoded.
        LanguageSet.PictureLoader = path => "picture:" + path;
        LanguageSet.PictureUnloader = picture => _unloaded.Add((string)picture);
        // Each language gets a greeting equal to its own code and a logo path containing it, so a
        // result tells which set it came from.
        foreach (var code in new[] { "zh-hans", "zh-hant", "en-gb", "ja-jp" })
            Write(code, "{\"hello\":\"" + code + "\"}", "{\"sprites\":[{\"key\":\"logo\",\"sprite\":\"Logos/" + code + "\"}]}");
    }

    /// <summary>
    /// The static values are restored before the temporary folder is deleted, so the packaged root
    /// does not point at a folder that is gone.
    /// </summary>
    public void Dispose()
    {
        PackagedResources.Root = _previousRoot;
        LanguageSet.PictureLoader = _previousLoader;
        LanguageSet.PictureUnloader = _previousUnloader;
        GameApplication.SetDependencyResolverForTests(null);
        _assets.Dispose();
    }

    private void Write(string code, string texts, string sprites)
    {
        var folder = Path.Combine(_assets.Path, "Globalization", code);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "texts.json"), texts);
        File.WriteAllText(Path.Combine(folder, "sprites.json"), sprites);
    }

    [Fact]
    public void Pictures_follow_the_language_and_are_unloaded_with_their_set()
    {
        var manager = new GlobalizationManager(DisplayLanguage.English);
        var target = new ImageTarget();
        using var image = new GlobalizationImage(target, "logo", manager);
        Assert.Equal("picture:Logos/en-gb", target.Picture);

        manager.SetLanguage(DisplayLanguage.Japanese);
        Assert.Equal("picture:Logos/ja-jp", target.Picture);
        // Just the English picture is unloaded: the switch releases the old set's picture while
        // the Japanese one is still shown.
        Assert.Equal(new[] { "picture:Logos/en-gb" }, _unloaded);
        Assert.Equal("ja-jp", manager.GetText("hello"));
    }

    /// <summary>
    /// The cases are a truncated texts file, a key listed twice in the sprites, and a truncated
    /// sprites file.
    /// </summary>
    [Theory]
    [InlineData("{\"hello\":", "{\"sprites\":[]}")]
    [InlineData("{\"hello\":\"x\"}", "{\"sprites\":[{\"key\":\"a\",\"sprite\":\"p\"},{\"key\":\"a\",\"sprite\":\"q\"}]}")]
    [InlineData("{\"hello\":\"x\"}", "{\"sprites\":")]
    public void A_malformed_set_fails_the_load(string texts, string sprites)
    {
        Write("ja-jp", texts, sprites);
        var manager = new GlobalizationManager(DisplayLanguage.English);
        Assert.ThrowsAny<Exception>(() => manager.SetLanguage(DisplayLanguage.Japanese));
        // The failed switch does not fall back to a loaded English set, so a caller that catches
        // the error must not assume that texts are available.
        Assert.False(manager.CurrentActiveSet.IsLoaded);
    }

    [Fact]
    public void A_missing_resource_fails_the_load()
    {
        File.Delete(Path.Combine(_assets.Path, "Globalization", "zh-hant", "texts.json"));
        var manager = new GlobalizationManager(DisplayLanguage.English);
        Assert.Throws<FileNotFoundException>(() => manager.SetLanguage(DisplayLanguage.TraditionalChinese));
    }

    [Fact]
    public void The_registered_manager_is_built_at_once_in_the_stored_language()
    {
        var previousStore = PlayerPrefs.Store;
        using var prefs = new TempFolder();
        try
        {
            PlayerPrefs.UseFolder(prefs.Path);
            GlobalSettings.ResetCurrentForTests();
            // Stored before the manager is registered, since it takes its language from the saved
            // settings when built.
            GlobalSettings.SaveSettings(new GlobalSettings { CurrentLanguage = DisplayLanguage.TraditionalChinese });

            var resolver = new DependencyResolver().UseGlobalizationManager();
            var manager = resolver.GetImplementation<GlobalizationManager>();
            Assert.Equal(DisplayLanguage.TraditionalChinese, manager.CurrentActiveSet.Language);
            Assert.Same(manager, resolver.GetImplementation<GlobalizationManager>());
            Assert.Equal("zh-hant", manager.GetText("hello"));
        }
        finally
        {
            GlobalSettings.ResetCurrentForTests();
            PlayerPrefs.Store = previousStore;
        }
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Globalization/../../outside")]
    public void Resource_paths_never_leave_the_assets_folder(string path)
    {
        // The file really exists one level above the packaged root, and both paths lead to it, so
        // a null result shows that the path was refused and not just that nothing was there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_assets.Path)!, "outside.json"), "secret");
        try
        {
            Assert.Null(PackagedResources.Find(path));
            Assert.Throws<FileNotFoundException>(() => PackagedResources.ReadText(path));
        }
        finally
        {
            File.Delete(Path.Combine(Path.GetDirectoryName(_assets.Path)!, "outside.json"));
        }
    }

    [Fact]
    public void Resources_are_found_with_or_without_their_extension()
    {
        // A name given without its extension is matched to the file, so both spellings reach the
        // same text.
        File.WriteAllText(Path.Combine(_assets.Path, "notes.txt"), "plain");
        Assert.Equal("plain", PackagedResources.ReadText("notes"));
        Assert.Equal("plain", PackagedResources.ReadText("notes.txt"));
        Assert.True(PackagedResources.Exists("Globalization/en-gb/texts"));
        Assert.False(PackagedResources.Exists("Globalization/en-gb/nothing"));
    }
}
