namespace Lumivex.Core.Configuration;

/// <summary>
/// The persistent key/value store. Values are JSON text; an absent key or a blank value reads as
/// the type's default, and writing null deletes the key.
/// </summary>
public interface IConfiguration
{
    object? this[string key] { get; set; }
    T? Read<T>(string key);
    void Write<T>(string key, T? value);
    bool Has(string key);
}

public static class IConfigurationExtension
{
    public static T? ReadOrDefault<T>(this IConfiguration configuration, string key, T? defaultValue) =>
        configuration.ReadOrDefault(key, () => defaultValue, true);

    public static T? ReadOrDefault<T>(this IConfiguration configuration, string key, Func<T?> defaultFactory, bool writeDefaultIfEmpty)
    {
        if (configuration.Has(key))
            return configuration.Read<T>(key);
        var value = defaultFactory();
        if (writeDefaultIfEmpty && value != null)
            configuration.Write(key, value);
        return value;
    }
}

/// <summary>An in-memory store with the same rules, for tests and tools.</summary>
public class MemoryConfiguration : IConfiguration
{
    private readonly Dictionary<string, string> _values = new();

    public object? this[string key]
    {
        get => Read<object>(key);
        set => Write(key, value);
    }

    public IReadOnlyDictionary<string, string> RawValues => _values;

    public bool Has(string key) => _values.ContainsKey(key);

    public T? Read<T>(string key)
    {
        if (!_values.TryGetValue(key, out var text) || string.IsNullOrWhiteSpace(text))
            return default;
        return Newtonsoft.Json.JsonConvert.DeserializeObject<T>(text);
    }

    public void Write<T>(string key, T? value)
    {
        if (value == null)
        {
            _values.Remove(key);
            return;
        }
        _values[key] = Newtonsoft.Json.JsonConvert.SerializeObject(value);
    }

    public void SetRaw(string key, string text) => _values[key] = text;
}
