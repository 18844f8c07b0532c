/*
 * Checks how the process-wide settings record is read from the preference store, validated, cloned
 * and saved as JSON. Tests plant raw text under Global_Settings, load it through ReadSettings or
 * CurrentSettings, and compare the result with DefaultJson or single members. CurrentSettings
 * keeps handing out the object it holds, so text must be planted before its first use or the held
 * object reset. Because this state is static, the class belongs to the shared collection and wraps
 * each test in a SettingsScope.
 */
using Lumivex.Core.Storage;
using Lumivex.Data;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Device;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Core.Data;

[Collection(GlobalStateCollection.Name)]
public sealed class GlobalSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own
    /// scope and Dispose ends it.
    /// </summary>
    private readonly SettingsScope _settings = new();

    public void Dispose() => _settings.Dispose();

    /// <summary>
    /// Compared as exact text, so member order, the 1.0 form of floats and the language written as
    /// a number all count. A new setting or a changed default has to be entered here too.
    /// </summary>
    private const string DefaultJson =
        "{\"MusicVolume\":1.0,\"HitSoundVolume\":1.0,\"GlobalOffset\":0.0,\"DSPBufferSize\":512,\"NoteScale\":1.0," +
        "\"IllustrationBrightness\":1.0,\"FrameRateSettingIndex\":2,\"FrameRate\":120,\"Quality\":2," +
        "\"OriginWidth\":0,\"OriginHeight\":0,\"CurrentLanguage\":0}";

    [Fact]
    public void Without_a_stored_record_the_defaults_are_used_and_nothing_is_written()
    {
        var settings = GlobalSettings.CurrentSettings;
        Assert.Equal(DefaultJson, settings.ToJson());
        Assert.Same(settings, GlobalSettings.CurrentSettings);
        // Reading must not create the key or the file; only a save may do that.
        Assert.False(PlayerPrefs.HasKey("Global_Settings"));
        Assert.False(File.Exists(Path.Combine(_settings.Folder, "prefs.json")));
    }

    [Fact]
    public void SaveSettings_stores_the_compact_form_and_keeps_that_very_copy()
    {
        var copy = GlobalSettings.CurrentSettings.Clone();
        // 0.5 and -12.5 have exact binary float forms, so both the text and the equality check
        // after reloading are exact.
        copy.MusicVolume = 0.5f;
        copy.GlobalOffset = -12.5f;
        copy.FrameRate = 60;
        copy.OriginWidth = 2340;
        copy.CurrentLanguage = DisplayLanguage.Japanese;
        GlobalSettings.SaveSettings(copy);

        Assert.Same(copy, GlobalSettings.CurrentSettings);
        Assert.Equal(
            "{\"MusicVolume\":0.5,\"HitSoundVolume\":1.0,\"GlobalOffset\":-12.5,\"DSPBufferSize\":512,\"NoteScale\":1.0," +
            "\"IllustrationBrightness\":1.0,\"FrameRateSettingIndex\":2,\"FrameRate\":60,\"Quality\":2," +
            "\"OriginWidth\":2340,\"OriginHeight\":0,\"CurrentLanguage\":3}",
            PlayerPrefs.GetString("Global_Settings"));

        // a new process reads the file again
        PlayerPrefs.UseFolder(_settings.Folder);
        // Without this reset CurrentSettings would return the copy still in memory and the stored
        // file would go untested.
        GlobalSettings.ResetCurrentForTests();
        var read = GlobalSettings.CurrentSettings;
        Assert.Equal((0.5f, -12.5f, 60, 2340, DisplayLanguage.Japanese),
            (read.MusicVolume, read.GlobalOffset, read.FrameRate, read.OriginWidth, read.CurrentLanguage));
    }

    [Fact]
    public void A_save_refused_by_a_full_disk_tells_the_player_it_was_not_saved()
    {
        StorageNotices.ResetForTests();
        // This first save succeeds and leaves a file on disk, which gives the refused save
        // something it must not alter.
        GlobalSettings.SaveSettings(new GlobalSettings());
        var stored = File.ReadAllText(PlayerPrefs.Store.FilePath);
        // Replacing the store's write delegate makes the next save fail as on a full disk, without
        // filling one.
        PlayerPrefs.Store.WriteFile = (_, _) => throw new IOException("No space left on device", 28);
        var changed = new GlobalSettings { MusicVolume = 0.5f };

        using (new RecordingLogHandler().Install())
            Assert.False(GlobalSettings.SaveSettings(changed));

        // The refused save still takes effect in memory: the changed object is current while the
        // file keeps the earlier text.
        Assert.Same(changed, GlobalSettings.CurrentSettings);
        Assert.Equal(stored, File.ReadAllText(PlayerPrefs.Store.FilePath));
        var notices = StorageNotices.TakePending();
        // Two notices are expected: an alert naming the full folder, and a plain one saying that
        // the settings were not saved and why.
        Assert.Contains(notices, n => n.IsAlert && n.Key == StorageNotices.FolderFullKey && n.Parameters.Single() == _settings.Folder);
        Assert.Contains(notices, n => !n.IsAlert && n.Key == StorageNotices.SettingsNotSavedKey && n.ReasonKey == StorageNotices.ReasonFullKey);
        StorageNotices.ResetForTests();
    }

    [Fact]
    public void Clone_is_independent()
    {
        var current = GlobalSettings.CurrentSettings;
        var copy = current.Clone();
        copy.MusicVolume = 0.1f;
        copy.CurrentLanguage = DisplayLanguage.English;
        Assert.Equal(1f, current.MusicVolume);
        Assert.Equal(DisplayLanguage.SimplifiedChinese, current.CurrentLanguage);
        // The interface's Clone returns object, so the run-time type is checked as well.
        Assert.IsType<GlobalSettings>(((ICloneable)current).Clone());
    }

    [Fact]
    public void Members_missing_from_the_text_keep_their_defaults_in_any_order()
    {
        // The language comes before the volume, the reverse of the order ToJson writes, so members
        // have to be matched by name.
        PlayerPrefs.SetString("Global_Settings", "{\"CurrentLanguage\":2,\"MusicVolume\":0.25}");
        var settings = GlobalSettings.ReadSettings();
        Assert.Equal(1f, settings.NoteScale);
        Assert.Equal(512, settings.DSPBufferSize);
        Assert.Equal(0.25f, settings.MusicVolume);
        Assert.Equal(DisplayLanguage.English, settings.CurrentLanguage);
    }

    /// <summary>
    /// These texts fail as a whole: no JSON, cut short, a word where a number belongs, an array, a
    /// JSON null and nothing at all. Even one member of the wrong type costs the whole record,
    /// unlike a number that is merely out of range.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"MusicVolume\":")]
    [InlineData("{\"MusicVolume\":\"loud\"}")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("")]
    public void An_unreadable_text_gives_the_defaults_with_a_warning(string stored)
    {
        PlayerPrefs.SetString("Global_Settings", stored);
        var log = new RecordingLogHandler();
        using (log.Install())
            Assert.Equal(DefaultJson, GlobalSettings.CurrentSettings.ToJson());
        Assert.Contains(log.Warnings, w => w.Contains("[GlobalSettings]"));
        // The unreadable text stays in the store; falling back to defaults does not overwrite it.
        Assert.Equal(stored, PlayerPrefs.GetString("Global_Settings"));
    }

    /// <summary>
    /// Japanese is stored as 3, so 4 is the first number after it, and -1 lies just below the
    /// default language's 0.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(99)]
    public void An_unknown_language_falls_back_to_the_default_language_keeping_the_rest(int language)
    {
        PlayerPrefs.SetString("Global_Settings", "{\"MusicVolume\":0.3,\"CurrentLanguage\":" + language + "}");
        var log = new RecordingLogHandler();
        GlobalSettings settings;
        using (log.Install())
            settings = GlobalSettings.ReadSettings();
        Assert.Equal(DisplayLanguage.SimplifiedChinese, settings.CurrentLanguage);
        Assert.Equal(0.3f, settings.MusicVolume);
        Assert.Contains(log.Warnings, w => w.Contains("language"));
    }

    /// <summary>
    /// Each row spoils one member. Several lie just past a value that is accepted further down:
    /// -501 against -500 for the offset, 4 against 3 for the quality. The quoted NaN and Infinity
    /// rows must be handled as bad values of one member, not as an unreadable record.
    /// </summary>
    [Theory]
    [InlineData("MusicVolume", "1e30")]
    [InlineData("MusicVolume", "-0.5")]
    [InlineData("HitSoundVolume", "\"NaN\"")]
    [InlineData("HitSoundVolume", "\"Infinity\"")]
    [InlineData("GlobalOffset", "1e30")]
    [InlineData("GlobalOffset", "-501")]
    [InlineData("GlobalOffset", "\"-Infinity\"")]
    [InlineData("NoteScale", "0")]
    [InlineData("NoteScale", "\"NaN\"")]
    [InlineData("IllustrationBrightness", "7")]
    [InlineData("DSPBufferSize", "0")]
    [InlineData("DSPBufferSize", "300")]
    [InlineData("DSPBufferSize", "-2048")]
    [InlineData("FrameRate", "1")]
    [InlineData("FrameRate", "100000")]
    [InlineData("FrameRateSettingIndex", "9")]
    [InlineData("FrameRateSettingIndex", "-1")]
    [InlineData("Quality", "4")]
    [InlineData("Quality", "-3")]
    [InlineData("OriginWidth", "-1")]
    public void A_stored_value_outside_its_range_falls_back_to_its_default_keeping_the_rest(string name, string value)
    {
        // When name is MusicVolume the text holds that member twice, first 0.3 and then the bad
        // value. The later one decides, so the expected result is the default 1.0 and not 0.3.
        PlayerPrefs.SetString("Global_Settings", "{\"MusicVolume\":0.3,\"CurrentLanguage\":2,\"" + name + "\":" + value + "}");
        var log = new RecordingLogHandler();
        GlobalSettings settings;
        using (log.Install())
            settings = GlobalSettings.ReadSettings();

        var expected = Newtonsoft.Json.Linq.JObject.Parse(DefaultJson);
        expected["CurrentLanguage"] = 2;
        if (name != "MusicVolume")
            expected["MusicVolume"] = 0.3;
        // Both sides are parsed and printed again by the same library, so differences in layout
        // cannot decide the comparison.
        Assert.Equal(expected.ToString(Newtonsoft.Json.Formatting.None), Newtonsoft.Json.Linq.JObject.Parse(settings.ToJson()).ToString(Newtonsoft.Json.Formatting.None));
        Assert.Contains(log.Warnings, w => w.Contains("[GlobalSettings]") && w.Contains(name));
    }

    [Fact]
    public void Every_value_the_settings_screen_can_set_is_kept()
    {
        // Counterpart of the range test: these values must pass unchanged and without a warning,
        // so tightening a limit in the reader shows up here.
        var edge = new GlobalSettings
        {
            MusicVolume = 0f, HitSoundVolume = 1f, GlobalOffset = -500f, NoteScale = 1.5f, IllustrationBrightness = 0f,
            DSPBufferSize = 2048, FrameRateSettingIndex = 4, FrameRate = 240, Quality = 3, OriginWidth = 3840, OriginHeight = 2160,
        };
        PlayerPrefs.SetString("Global_Settings", edge.ToJson());
        var log = new RecordingLogHandler();
        using (log.Install())
            Assert.Equal(edge.ToJson(), GlobalSettings.ReadSettings().ToJson());
        Assert.DoesNotContain(log.Warnings, w => w.Contains("[GlobalSettings]"));
    }

    [Fact]
    public void The_setter_replaces_the_record_without_saving()
    {
        // Quality 0 differs from the default 2, so the replacement cannot be confused with a
        // freshly loaded record.
        var replacement = new GlobalSettings { Quality = 0 };
        GlobalSettings.CurrentSettings = replacement;
        Assert.Same(replacement, GlobalSettings.CurrentSettings);
        Assert.False(PlayerPrefs.HasKey("Global_Settings"));
    }
}
