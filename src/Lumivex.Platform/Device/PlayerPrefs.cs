using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumivex.Platform.Diagnostics;

namespace Lumivex.Platform.Device;

/// <summary>
/// The device's persistent key/value preferences: one JSON object in a file, written through on
/// every change. Values are texts, integers or floats.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly object _lock = new();
    private JsonObject? _values;

    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
    }

    public string FilePath { get; }

    /// <summary>Writes the file's text (tests stand in a full or read-only disk).</summary>
    internal Action<string, string> WriteFile { get; set; } = File.WriteAllText;

    /// <summary>$XDG_CONFIG_HOME/Lumivex (default ~/.config/Lumivex) on Linux, the roaming app data folder elsewhere.</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "Lumivex");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "Lumivex");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Lumivex");
    }

    public static PreferenceStore InFolder(string folder) => new(Path.Combine(folder, FileName));

    public bool HasKey(string key)
    {
        lock (_lock)
            return Values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
        {
            return Values[key] is JsonValue value && value.GetValueKind() == JsonValueKind.String
                ? value.GetValue<string>()
                : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
            return Values[key] is JsonValue value && value.TryGetValue<int>(out var number) ? number : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
            return Values[key] is JsonValue value && value.TryGetValue<float>(out var number) ? number : defaultValue;
    }

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (Values.Remove(key))
                Save();
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            Values.Clear();
            Save();
        }
    }

    /// <summary>Forgets what was read so the next access reads the file again.</summary>
    public void Reload()
    {
        lock (_lock)
            _values = null;
    }

    private void Set(string key, JsonNode node)
    {
        lock (_lock)
        {
            // kept in its parsed form so reads behave the same before and after a reload
            Values[key] = JsonNode.Parse(node.ToJsonString())!;
            Save();
        }
    }

    private JsonObject Values => _values ??= Load();

    /// <summary>A preference file larger than this is not read: it cannot be ours.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private JsonObject Load()
    {
        try
        {
            if (Directory.Exists(FilePath))
                return SetAside("a folder is in its place");
            if (!File.Exists(FilePath))
                return new JsonObject();
            var length = new FileInfo(FilePath).Length;
            if (length > MaxFileBytes)
                return SetAside(string.Create(CultureInfo.InvariantCulture, $"{length} bytes, more than {MaxFileBytes}"));
            if (JsonNode.Parse(File.ReadAllText(FilePath)) is JsonObject values)
                return values;
            throw new JsonException("the preference file does not hold a JSON object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return SetAside(e.Message);
        }
    }

    // keep the unusable file for inspection instead of overwriting it with the next save
    private JsonObject SetAside(string reason)
    {
        string where;
        try
        {
            where = "old file kept as " + FileAside.Move(FilePath, DateTime.UtcNow);
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            where = "it could not be moved aside: " + moveError.Message;
        }
        EngineDebug.LogWarning($"[PlayerPrefs] unreadable preference file {FilePath} ({reason}); starting empty, {where}");
        return new JsonObject();
    }

    private void Save()
    {
        var folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // write a sibling and swap it in, so a crash mid-write never leaves half a file
        var temp = FilePath + ".tmp";
        WriteFile(temp, Values.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, FilePath, true);
    }
}

/// <summary>The process-wide preference store; tests point it at a folder of their own.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore? _store;

    public static PreferenceStore Store
    {
        get => _store ??= PreferenceStore.InFolder(PreferenceStore.DefaultFolder());
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Moves the store to prefs.json in the given folder.</summary>
    public static void UseFolder(string folder) => Store = PreferenceStore.InFolder(folder);

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
}
