/*
 * Checks a preference store through real files in temporary folders. Values are written by one
 * store and read back by another on the same path, so they can only have travelled through the
 * disk. Other tests put something unusable where the file belongs and expect it to be renamed
 * rather than lost, after which the store starts empty and can write again. The last test covers
 * how the default folder is chosen from the environment.
 */
using Lumivex.Platform.Device;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Platform.Device;

/// <summary>
/// XDG_CONFIG_HOME belongs to the whole process, and xUnit does not run classes of one collection
/// in parallel with each other, so tests sharing this collection cannot see the changed value.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class PreferenceStoreTests
{
    [Fact]
    public void Values_survive_a_new_store_on_the_same_file()
    {
        using var folder = new TempFolder();
        // The nested folder is not created here, so the first write has to create it.
        var store = PreferenceStore.InFolder(Path.Combine(folder.Path, "nested"));
        store.SetString("Global_Settings", "{\"MusicVolume\":1.0}");
        store.SetInt("BuiltinDbVersion", 7);
        store.SetFloat("volume", 0.25f);

        // No save or flush is called on the first store, so this one finds the values only if each
        // setter has already written them out.
        var again = PreferenceStore.InFolder(Path.Combine(folder.Path, "nested"));
        Assert.Equal("{\"MusicVolume\":1.0}", again.GetString("Global_Settings"));
        Assert.Equal(7, again.GetInt("BuiltinDbVersion"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        // A stored integer can be read as a float, 7 giving 7f, both after a reload and in the
        // store that wrote it.
        Assert.Equal(7f, again.GetFloat("BuiltinDbVersion"));
        Assert.Equal(7f, store.GetFloat("BuiltinDbVersion"));
        // There is no such conversion to text: asking for the integer as a string gives the
        // fallback, not "7".
        Assert.Equal("fallback", again.GetString("BuiltinDbVersion", "fallback"));
        Assert.Equal(3, again.GetInt("absent", 3));

        again.DeleteKey("BuiltinDbVersion");
        // A third store reads the file afresh, which shows that the deletion reached the disk and
        // not just the memory of the second one.
        Assert.False(PreferenceStore.InFolder(Path.Combine(folder.Path, "nested")).HasKey("BuiltinDbVersion"));
        Assert.False(File.Exists(Path.Combine(folder.Path, "nested", "prefs.json.tmp")));
    }

    /// <summary>
    /// The two cases fail differently: the first is not valid JSON, while the second is valid JSON
    /// whose root is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[]")]
    public void A_broken_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "prefs.json");
        File.WriteAllText(path, content);
        var log = new RecordingLogHandler();
        var store = new PreferenceStore(path);
        // The store was built before the log handler was installed, so the warning is recorded
        // only because the file is loaded on first use, here by HasKey.
        using (log.Install())
            Assert.False(store.HasKey("Global_Settings"));
        Assert.Contains(log.Warnings, w => w.Contains("[PlayerPrefs]"));
        // Single also fails when there are two matches, so the file must be set aside exactly
        // once.
        var aside = Directory.GetFiles(folder.Path, "prefs.json.broken-*").Single();
        Assert.Equal(content, File.ReadAllText(aside));

        store.SetString("k", "v");
        Assert.Equal("v", new PreferenceStore(path).GetString("k"));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("oversize")]
    public void A_folder_or_an_oversized_file_in_its_place_is_set_aside_unread(string kind)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "prefs.json");
        if (kind == "folder")
        {
            Directory.CreateDirectory(path);
            // The inner file shows later that the folder was moved with its contents.
            File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
        }
        else
        {
            // The handle is closed at the end of this block, before the store touches the path.
            // SetLength makes the file one byte too large without writing its contents.
            using var file = File.Create(path);
            file.SetLength(PreferenceStore.MaxFileBytes + 1);
        }
        var log = new RecordingLogHandler();
        var store = new PreferenceStore(path);
        using (log.Install())
            Assert.False(store.HasKey("Global_Settings"));

        Assert.Contains(log.Warnings, w => w.Contains("[PlayerPrefs]") && w.Contains("prefs.json.broken-"));
        var aside = Directory.GetFileSystemEntries(folder.Path, "prefs.json.broken-*").Single();
        if (kind == "folder")
            Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        else
            Assert.Equal(PreferenceStore.MaxFileBytes + 1, new FileInfo(aside).Length);

        // the store works again in the freed place
        store.SetString("k", "v");
        Assert.Equal("v", new PreferenceStore(path).GetString("k"));
    }

    [Fact]
    public void A_file_of_exactly_the_bound_is_still_read()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "prefs.json");
        var head = "{\"k\":\"v\"}";
        // JSON allows trailing spaces, and each of these characters is one byte in UTF-8 without a
        // byte order mark. The 9 characters of the head plus the padding therefore give exactly
        // MaxFileBytes, the largest size still accepted.
        File.WriteAllText(path, head + new string(' ', (int)PreferenceStore.MaxFileBytes - head.Length));
        Assert.Equal("v", new PreferenceStore(path).GetString("k"));
    }

    [Fact]
    public void Two_breaks_in_one_second_keep_both_old_files()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "prefs.json");
        // Both moves get the same instant, so the second name is already taken and receives the
        // suffix "-1" instead of overwriting the first file.
        var now = new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc);
        File.WriteAllText(path, "first");
        var one = FileAside.Move(path, now);
        File.WriteAllText(path, "second");
        var two = FileAside.Move(path, now);
        Assert.Equal(path + ".broken-20261226100000", one);
        Assert.Equal(path + ".broken-20261226100000-1", two);
        Assert.Equal("first", File.ReadAllText(one));
        Assert.Equal("second", File.ReadAllText(two));
    }

    [Fact]
    public void The_default_folder_follows_XDG_CONFIG_HOME()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var previous = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/Lumivex", PreferenceStore.DefaultFolder());
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "Lumivex"), PreferenceStore.DefaultFolder());
        }
        finally
        {
            // Runs even when an assertion fails, so later tests see the variable as it was; a null
            // value removes it again.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", previous);
        }
    }
}
