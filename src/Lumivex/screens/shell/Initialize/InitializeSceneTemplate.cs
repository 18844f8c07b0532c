/*
 * Registers and builds the audio gate's scene: a canvas with title and tip text, plus an
 * InitializeUIManager that receives the references it works on. The manager then plays the clip,
 * waits and restarts the game.
 */
using System.Numerics;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;

namespace Lumivex.Screens.Shell.Initialize;

/// <summary>"Scenes/InitializeScene": the tip line over the backdrop, with the menu music as the gate's audio.</summary>
public static class InitializeSceneTemplate
{
    public const string SceneName = "Scenes/InitializeScene";
    public const string ClipUri = "streaming://Music/bgm_daybreak/music.ogg";

    public static void Register() => SceneCatalog.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        var canvas = ShellLook.SceneCanvas(scene, "InitializeCanvas");
        ShellLook.GateTitle(canvas.Node);
        // Created empty because the manager fills it, first with the processing text and later
        // with the completed one.
        var tip = UIFactory.Text(canvas.Node, "TipText", string.Empty, 40, TextAnchor.MiddleCenter, ShellLook.GateTipPosition, new Vector2(1500, 120));
        tip.Color = ShellLook.Muted;
        var manager = canvas.Node.AddComponent<InitializeUIManager>();
        // These fields must be set before the manager's Awake and Start, which skip the tip or the
        // music when the matching field is null.
        manager.canvas = canvas;
        manager.tipText = tip;
        manager.audioSource = new AudioSource();
        manager.clipUri = ClipUri;
    }
}
