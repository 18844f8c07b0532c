using Lumivex.Platform.Device;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Platform.Device;

[Collection(GlobalStateCollection.Name)]
public class PreferenceStoreTests
{
    [Fact]
    public void Values_survive_a_new_store_on_the_same_file()
    {
        using var folder = new TempFolder();
        var store = PreferenceStore.InFolder(Path.Combine(folder.Path, "nested"));
        store.SetString("Global_Settings", "{\"MusicVolume\":1.0}");
        store.SetInt("BuiltinDbVersion", 7);
        store.SetFloat("volume", 0.25f);

        var again = PreferenceStore.InFolder(Path.Combine(folder.Path, "nested"));
        Assert.Equal("{\"MusicVolume\":1.0}", again.GetString("Global_Settings"));
        Assert.Equal(7, again.GetInt("BuiltinDbVersion"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal(7f, again.GetFloat("BuiltinDbVersion"));
        Assert.Equal(7f, store.GetFloat("BuiltinDbVersion"));
        Assert.Equal("fallback", again.GetString("BuiltinDbVersion", "fallback"));
        Assert.Equal(3, again.GetInt("absent", 3));

        again.DeleteKey("BuiltinDbVersion");
        Assert.False(PreferenceStore.InFolder(Path.Combine(folder.Path, "nested")).HasKey("BuiltinDbVersion"));
        Assert.False(File.Exists(Path.Combine(folder.Path, "nested", "prefs.json.tmp")));
    }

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
        using (log.Install())
            Assert.False(store.HasKey("Global_Settings"));
        Assert.Contains(log.Warnings, w => w.Contains("[PlayerPrefs]"));
        var aside = Directory.GetFiles(folder.Path, "prefs.json.broken-*").Single();
        Assert.Equal(content, File.ReadAllText(aside));

        store.SetString("k", "v");
        Assert.Equal("v", new PreferenceStore(path).GetString("k"));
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
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", previous);
        }
    }
}
