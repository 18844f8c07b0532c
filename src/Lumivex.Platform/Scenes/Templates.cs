using System.Collections.Concurrent;

namespace Lumivex.Platform.Scenes;

/// <summary>
/// A packaged template: code that builds a fresh node tree. Registered under its resource path
/// ("Frames/SongDetail", "GlobalSingletons").
/// </summary>
public sealed class NodeTemplate
{
    private readonly Func<Node> _build;

    public NodeTemplate(string path, Func<Node> build)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Path { get; }

    /// <summary>Builds a detached tree (no lifecycle calls until it is attached to a loaded scene).</summary>
    public Node Build()
    {
        var node = _build() ?? throw new InvalidOperationException($"Template \"{Path}\" built nothing");
        return node;
    }

    public override string ToString() => Path;
}

/// <summary>The process-wide catalogue of templates by resource path.</summary>
public static class Templates
{
    private static readonly ConcurrentDictionary<string, NodeTemplate> Registry = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the template of a path.</summary>
    public static NodeTemplate Register(string path, Func<Node> build)
    {
        var template = new NodeTemplate(path, build);
        Registry[path] = template;
        return template;
    }

    public static bool Contains(string path) => Registry.ContainsKey(path);

    /// <summary>The template registered under the path, or null.</summary>
    public static NodeTemplate? Load(string path) => Registry.TryGetValue(path, out var t) ? t : null;

    public static NodeTemplate LoadOrThrow(string path) =>
        Load(path) ?? throw new KeyNotFoundException($"Template \"{path}\" is not registered");

    public static bool Unregister(string path) => Registry.TryRemove(path, out _);
}

/// <summary>The process-wide catalogue of scenes: a builder per scene name ("Scenes/MainMenuScene").</summary>
public static class SceneCatalog
{
    private static readonly ConcurrentDictionary<string, Action<Scene>> Registry = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the builder of a scene; it adds the scene's root nodes.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        Registry[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public static bool Contains(string name) => Registry.ContainsKey(name);

    internal static Action<Scene> Get(string name) =>
        Registry.TryGetValue(name, out var build) ? build : throw new KeyNotFoundException($"Scene \"{name}\" is not registered");

    public static bool Unregister(string name) => Registry.TryRemove(name, out _);
}
