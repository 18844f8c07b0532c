using System.Text;
using Lumivex.Platform.Scenes;

namespace Lumivex.Core.Utils;

public static partial class Utils
{
    /// <summary>
    /// One line per node of the subtree, each "--" per level of depth then "name - active_True/False"
    /// (the node's own flag); children follow their parent in order.
    /// </summary>
    public static string LogSceneObjectTree(Node sceneObject, int depth = 0)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var builder = new StringBuilder();
        Append(builder, sceneObject, depth);
        return builder.ToString();

        static void Append(StringBuilder builder, Node node, int depth)
        {
            builder.Append('-', 2 * Math.Max(0, depth)).Append(node.Name).Append(" - active_").Append(node.ActiveSelf ? "True" : "False").Append('\n');
            foreach (var child in node.Children)
                Append(builder, child, depth + 1);
        }
    }
}
