/*
 * Works in two passes that share one map from each source node or component to its copy. CopyTree
 * first builds the whole new tree and fills the map. Clone then runs Remap on the copied
 * components, because a field may point at a node that is copied later than the field's holder.
 */
using System.Reflection;

namespace Lumivex.Platform.Scenes;

/// <summary>
/// Copies a node tree with its components. Component fields that point at nodes or components inside
/// the copied tree are pointed at their copies; references outside the tree are kept.
/// </summary>
internal static class NodeCloner
{
    public static Node Clone(Node original) => Clone(original, out _);

    public static Node Clone(Node original, out Dictionary<object, object> map)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
            throw new InvalidOperationException($"Cannot copy the destroyed node \"{original.Name}\"");
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, null, map);
        foreach (var (from, to) in map)
            if (from is Component && to is Component c)
                Remap(c, map);
        return copy;
    }

    private static Node CopyTree(Node source, Node? parent, Dictionary<object, object> map)
    {
        var node = new Node(source.Name)
        {
            Tag = source.Tag,
            LocalPosition = source.LocalPosition,
            LocalRotation = source.LocalRotation,
            LocalScale = source.LocalScale,
        };
        node.SetActiveSelfQuietly(source.ActiveSelf);
        map[source] = node;
        if (parent != null)
            node.SetParent(parent, false);
        foreach (var c in source.Components)
        {
            // A destroyed component gets no map entry, so a copied field that points at one keeps
            // that reference.
            if (c.IsDestroyed)
                continue;
            var cc = c.CloneDetached();
            map[c] = cc;
            node.AddComponent(cc);
        }
        foreach (var child in source.Children)
            CopyTree(child, node, map);
        return node;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        // Reflection on a derived type does not return private fields of its bases, so each level
        // is read separately with DeclaredOnly. The walk ends before Component, whose own fields
        // are left alone.
        for (var type = copy.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.FieldType.IsValueType)
                    continue;
                // Only the field's own value is looked up: elements of an array or list are not
                // visited, and null fails the type test.
                if (field.GetValue(copy) is EngineObject value && map.TryGetValue(value, out var replacement))
                    field.SetValue(copy, replacement);
            }
        }
    }
}
