using Lumivex.ErrorReporting;
using Lumivex.Platform.Scenes;

namespace Lumivex;

/// <summary>
/// The "GlobalSingletons" template: the scene-wide services kept alive across scene loads. Each
/// service that must outlive scene changes adds its component here.
/// </summary>
public static class GlobalSingletonsTemplate
{
    public const string Path = "GlobalSingletons";

    public static NodeTemplate Register() => Templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node(Path);
        root.AddComponent<ErrorReportingComponent>();
        return root;
    }
}
