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
        var canvas = UIFactory.CreateCanvas("MigrateCanvas");
        scene.AddRoot(canvas.Node);
        ShellLook.FillImage(canvas.Node, "Backdrop", ShellLook.Backdrop);
        var tip = ShellLook.LocalizedText(canvas.Node, "TipText", "migrate.processing", 40, TextAnchor.MiddleCenter, new Vector2(0, -40), new Vector2(1400, 120));
        tip.Color = ShellLook.Muted;
        UIFactory.Text(canvas.Node, "Title", "Lumivex", 96, TextAnchor.MiddleCenter, new Vector2(0, 100), new Vector2(1200, 140)).Bold = true;
        canvas.Node.AddComponent<MigrateUIManager>();
    }
}
