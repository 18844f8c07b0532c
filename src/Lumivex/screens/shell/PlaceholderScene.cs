/*
 * Registers a simple test scene under a fixed name and builds it from coloured rectangles below
 * one root node. Build creates the panels through Panel, gives the marker a Slide component and
 * hands the root to the scene; Slide's Start then begins the endless movement.
 */
using System.Numerics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;

namespace Lumivex.Screens.Shell;

/// <summary>The first scene until the entry screens exist: a few coloured panels and one that moves.</summary>
public static class PlaceholderScene
{
    public const string Name = "Scenes/PlaceholderScene";

    public static void Register() => SceneCatalog.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var root = new Node("Placeholder");
        Panel(root, "Top", new Vector4(0.05f, 0.72f, 0.9f, 0.2f), new Vector4(0.20f, 0.55f, 0.95f, 1f));
        Panel(root, "Left", new Vector4(0.05f, 0.08f, 0.42f, 0.56f), new Vector4(0.95f, 0.45f, 0.25f, 1f));
        Panel(root, "Right", new Vector4(0.53f, 0.08f, 0.42f, 0.56f), new Vector4(0.35f, 0.85f, 0.45f, 1f));
        var marker = Panel(root, "Marker", new Vector4(0.08f, 0.30f, 0.06f, 0.12f), new Vector4(1f, 1f, 1f, 1f));
        marker.AddComponent<Slide>();
        scene.AddRoot(root);
    }

    /// <summary>
    /// Returns the node so that the caller can add behaviour to it, as Build does with the marker.
    /// </summary>
    private static Node Panel(Node parent, string name, Vector4 rect, Vector4 color)
    {
        var node = new Node(name, parent);
        var r = node.AddComponent<ColorRect>();
        r.Rect = rect;
        r.Color = color;
        return node;
    }

    /// <summary>Moves the marker back and forth so a running frame loop is visible.</summary>
    private sealed class Slide : Component
    {
        protected override void Start()
        {
            var node = Node;
            // The travel scales with the screen width, read once at start: a width of 1000 moves
            // the marker to x = 780 in two seconds, then back.
            var width = Engine!.DeviceInfo.ScreenWidth;
            Engine.Tweens.To(() => node.LocalPosition.X, x => node.LocalPosition = node.LocalPosition with { X = x }, width * 0.78f, 2f)
                .SetEase(Ease.InOutSine)
                .SetLoops(-1, LoopType.Yoyo);
        }
    }
}
