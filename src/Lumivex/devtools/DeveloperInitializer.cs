using System.Reflection;
using Lumivex.Platform.Scenes;

namespace Lumivex.Utilities;

/// <summary>
/// Switched on in a developer scene's data: registers the developer console's commands, then
/// activates the developer-only objects. Off, it does nothing.
/// </summary>
public class DeveloperInitializer : Component
{
    public const string CommandsTypeName = "Lumivex.Utilities.DebugCommands";
    public const string SetupMethodName = "Setup";

    public bool force;
    public List<Node> targetObjects = new();

    // where the commands are looked for; null searches every loaded assembly
    internal IEnumerable<Assembly>? searchAssemblies;

    protected override void OnCloned() => targetObjects = new List<Node>(targetObjects);

    protected override void Awake()
    {
        if (!force)
            return;
        FindSetup(searchAssemblies)?.Invoke(null, null);
        foreach (var target in targetObjects)
            target.SetActive(true);
    }

    /// <summary>The commands' static, argument-less setup, or null in a build without them.</summary>
    internal static MethodInfo? FindSetup(IEnumerable<Assembly>? assemblies = null)
    {
        foreach (var assembly in assemblies ?? AppDomain.CurrentDomain.GetAssemblies())
        {
            var type = assembly.GetType(CommandsTypeName, throwOnError: false);
            var setup = type?.GetMethod(SetupMethodName, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);
            if (setup != null)
                return setup;
        }
        return null;
    }
}
