namespace Lumivex.Platform.Scenes;

/// <summary>A loaded (or loading) scene: a name and its root nodes.</summary>
public sealed class Scene
{
    private static int _nextHandle;

    internal readonly List<Node> RootList = new();

    internal Scene(SceneManager manager, string name)
    {
        Manager = manager;
        Name = name;
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    public string Name { get; }

    /// <summary>Distinguishes two loads of the same scene name.</summary>
    public int Handle { get; }

    /// <summary>True from activation until unload; nodes receive lifecycle calls only while it is set.</summary>
    public bool IsLoaded { get; internal set; }

    internal bool IsUnloaded { get; set; }

    public SceneManager Manager { get; }

    public IReadOnlyList<Node> RootNodes => RootList;

    public int RootCount => RootList.Count;

    /// <summary>A copy of the root list, safe to iterate while roots change.</summary>
    public Node[] GetRootNodes() => RootList.ToArray();

    /// <summary>Adds a node (and its subtree) as a root of this scene, taking it out of wherever it was.</summary>
    public Node AddRoot(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (IsUnloaded)
            throw new InvalidOperationException($"Scene \"{Name}\" has been unloaded");
        node.MoveToScene(this);
        return node;
    }

    /// <summary>Creates an empty node as a root of this scene.</summary>
    public Node CreateNode(string name) => AddRoot(new Node(name));

    public override string ToString() => Name;
}
