using System.Numerics;
using System.Text;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;

namespace Lumivex.Utilities;

/// <summary>A component that a parent component adds to its own node and initialises with a parameter.</summary>
public interface ISceneComponentChild
{
    void OnInitialize(object? property);
}

/// <summary>Scene-graph lookups that fail with messages that say where they looked.</summary>
public static class EngineApiExtension
{
    public static Node SetParent(this Node obj, Node? parent, bool worldPositionStays)
    {
        obj.SetParent(parent, worldPositionStays);
        return obj;
    }

    public static Node SetPosition(this Node obj, Vector3 position)
    {
        obj.Position = position;
        return obj;
    }

    public static Node SetRotation(this Node obj, Quaternion rotation)
    {
        obj.Rotation = rotation;
        return obj;
    }

    public static Node SetLocalScale(this Node obj, Vector3 scale)
    {
        obj.LocalScale = scale;
        return obj;
    }

    /// <summary>Both texts with every blank removed, compared ordinally ignoring case.</summary>
    public static bool CompareStringIgnoreCaseAndSpace(string? l, string? r)
    {
        if (l == null || r == null)
            return l == r;
        return string.Equals(StripBlanks(l), StripBlanks(r), StringComparison.OrdinalIgnoreCase);
    }

    private static string StripBlanks(string s)
    {
        var hasBlank = false;
        foreach (var c in s)
            if (char.IsWhiteSpace(c))
            {
                hasBlank = true;
                break;
            }
        if (!hasBlank)
            return s;
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
            if (!char.IsWhiteSpace(c))
                sb.Append(c);
        return sb.ToString();
    }

    /// <summary>
    /// Follows a "/"-separated path of direct children; each segment matches the first child whose name,
    /// without its blanks, equals the segment ignoring case (the segment keeps its own blanks).
    /// </summary>
    public static Node? FindChildInPath(this Node? node, string path, bool throwIfNull)
    {
        if (!EngineObject.Exists(node))
            return null;
        ArgumentNullException.ThrowIfNull(path);
        var current = node;
        foreach (var segment in path.Split('/'))
        {
            Node? found = null;
            foreach (var child in current.Children)
            {
                if (string.Equals(StripBlanks(child.Name), segment, StringComparison.OrdinalIgnoreCase))
                {
                    found = child;
                    break;
                }
            }
            if (found == null)
            {
                if (throwIfNull)
                    throw new Exception("Cannot find child " + segment + " with full path " + path);
                return null;
            }
            current = found;
        }
        return current;
    }

    public static Node FindChildInPath(this Component obj, string path) =>
        FindChildInPath(obj.Node, path, true)!;

    public static T? FindChildInPath<T>(this Node? node, string path, bool throwIfNull) where T : Component
    {
        var found = FindChildInPath(node, path, throwIfNull);
        if (found == null)
            return null;
        return throwIfNull ? GetComponentWithThrow<T>(found) : found.GetComponent<T>();
    }

    /// <summary>Depth-first in child order, each child compared before its own subtree is searched.</summary>
    public static Node? FindFirstChild(this Node? node, string childName, bool throwIfNull)
    {
        if (!EngineObject.Exists(node))
            return null;
        var found = Search(node, childName);
        if (found == null && throwIfNull)
            throw new Exception("Cannot find child with name " + childName);
        return found;
    }

    private static Node? Search(Node node, string childName)
    {
        foreach (var child in node.Children)
        {
            if (CompareStringIgnoreCaseAndSpace(child.Name, childName))
                return child;
            var deeper = Search(child, childName);
            if (deeper != null)
                return deeper;
        }
        return null;
    }

    public static Node FindFirstChild(this Component obj, string childName) => FindFirstChild(obj.Node, childName, true)!;

    public static T? FindFirstChild<T>(this Node? node, string childName, bool throwIfNull) where T : Component
    {
        var found = FindFirstChild(node, childName, throwIfNull);
        if (found == null)
            return null;
        return throwIfNull ? GetComponentWithThrow<T>(found) : found.GetComponent<T>();
    }

    public static T ResolveComponent<T>(this Node? node) where T : class => GetComponentWithThrow<T>(node);

    /// <summary>The node's component T; the failure lists the node's path and its components.</summary>
    public static T GetComponentWithThrow<T>(this Node? node) where T : class
    {
        if (node == null)
            throw new NullReferenceException("transform is null");
        var component = node.GetComponent<T>();
        if (component != null)
            return component;
        var sb = new StringBuilder();
        sb.AppendFormat("component not match - trying to get {0} from {1}\n", typeof(T).Name, node.Name);
        sb.Append("Hint: transform path\n");
        sb.Append(string.Join(" -> ", GetTransformPath(node)));
        sb.Append('\n');
        sb.Append("Hint: component list\n");
        foreach (var c in node.Components)
            sb.AppendFormat(" - {0}\n", c.GetType().Name);
        throw new InvalidCastException(sb.ToString());
    }

    /// <summary>The first object of type T in the loaded scenes (kept-alive ones included).</summary>
    public static T FindFirstObjectByTypeWithThrow<T>(bool includeInactive) where T : class
    {
        var engine = Engine.Current;
        if (engine != null)
        {
            foreach (var root in engine.Scenes.AllRootNodes())
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null)
                    return found;
            }
        }
        throw new NullReferenceException(string.Format("Cannot find object of type {0} in scene", typeof(T).Name));
    }

    public static T AddChild<T>(this Component component, object? property) where T : Component, ISceneComponentChild, new()
    {
        ArgumentNullException.ThrowIfNull(component);
        var child = component.Node.AddComponent<T>();
        child.OnInitialize(property);
        return child;
    }

    /// <summary>Activates the node and restores its active state at once, so its creation callbacks run.</summary>
    public static T ForceActivate<T>(this T component) where T : Component
    {
        var node = component.Node;
        var was = node.ActiveSelf;
        node.SetActive(true);
        node.SetActive(was);
        return component;
    }

    /// <summary>The root nodes of the active scene.</summary>
    public static Node[] GetTopObjectsInCurrent() =>
        Engine.Current?.Scenes.ActiveScene.GetRootNodes() ?? Array.Empty<Node>();

    /// <summary>Node names from the root down to the node.</summary>
    public static string[] GetTransformPath(this Node node)
    {
        var names = new List<string>();
        for (var n = node; n != null; n = n.Parent)
            names.Add(n.Name);
        names.Reverse();
        return names.ToArray();
    }
}
