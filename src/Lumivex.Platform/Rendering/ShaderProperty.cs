namespace Lumivex.Platform.Rendering;

/// <summary>
/// Process-wide numbers for shader parameter names, so hot paths can keep an id instead of a text.
/// An id stays valid for the life of the process.
/// </summary>
public static class ShaderProperty
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [];

    /// <summary>The id of a parameter name; the same name always gives the same id.</summary>
    public static int ToId(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out var id))
                return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    /// <summary>The name behind an id from <see cref="ToId"/>.</summary>
    public static string NameOf(int id)
    {
        lock (Gate)
        {
            if ((uint)id >= (uint)Names.Count)
                throw new ArgumentOutOfRangeException(nameof(id), id, "Unknown shader property id.");
            return Names[id];
        }
    }
}
