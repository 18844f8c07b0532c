namespace Lumivex.Platform.Rendering;

/// <summary>
/// Named sorting layers. A layer's value orders it against the others (lower draws first); the batch
/// takes the value. "Default" is 0.
/// </summary>
public static class SortingLayers
{
    private static readonly Dictionary<string, int> Layers = new(StringComparer.Ordinal) { ["Default"] = 0 };
    private static readonly object Lock = new();

    public const int Default = 0;

    public static void Register(string name, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Lock)
            Layers[name] = value;
    }

    /// <summary>The layer's value; an unknown name is the default layer.</summary>
    public static int ValueOf(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return Default;
        lock (Lock)
            return Layers.TryGetValue(name, out var v) ? v : Default;
    }

    public static bool IsRegistered(string name)
    {
        lock (Lock)
            return Layers.ContainsKey(name);
    }
}
