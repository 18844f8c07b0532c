/*
 * Registers and builds the migration scene: a gate title, a muted localized status line and
 * MigrateUIManager on the canvas node. The layout itself is static; the manager's Start runs the
 * pending migrations and then loads the entry scene.
 */
using System.Numerics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;

namespace Lumivex.Screens.Shell.Migrate;

/// <summary>"Scenes/MigrateScene": a quiet screen saying the library is being updated, and its gate.</summary>
public static class MigrateSceneTemplate
{
    public const string SceneName = "Scenes/MigrateScene";

    public static void Register() => SceneCatalog.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        var canvas = ShellLook.SceneCanvas(scene, "MigrateCanvas");
        ShellLook.GateTitle(canvas.Node);
        var tip = ShellLook.LocalizedText(canvas.Node, "TipText", "migrate.processing", 40, TextAnchor.MiddleCenter, ShellLook.GateTipPosition, new Vector2(1400, 120));
        tip.Color = ShellLook.Muted;
        canvas.Node.AddComponent<MigrateUIManager>();
    }
}
