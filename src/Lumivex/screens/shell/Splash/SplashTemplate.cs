/*
 * Register gives the catalog Build, which creates the canvas, a SplashManager, its two stages and
 * the full-size skip button. Stage makes each card inactive and transparent, with an animator
 * holding one clip; SplashManager later activates the card and plays that clip by name.
 */
using System.Numerics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.Screens.Shell.Splash;

/// <summary>The splash scene: the game's title card, then the notice card, over a dark backdrop; a tap anywhere skips a card.</summary>
public static class SplashTemplate
{
    public const string SceneName = "Scenes/SplashScene";

    public static void Register() => SceneCatalog.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        var canvas = ShellLook.SceneCanvas(scene, "SplashCanvas");

        var manager = canvas.Node.AddComponent<SplashManager>();
        manager.animationStages.Add(Stage(canvas.Node, "Logo", 2.0f, card =>
        {
            var title = UIFactory.Text(card, "Title", "Lumivex", 150, TextAnchor.MiddleCenter, new Vector2(0, 30), new Vector2(1400, 200));
            title.Bold = true;
            UIFactory.Image(card, "Line", ShellLook.Accent, new Vector2(0, -90), new Vector2(420, 6));
        }));
        // Unskipped, the two cards take 2.0 + 0.7 and 2.5 + 0.7 seconds, 5.9 in all.
        manager.animationStages.Add(Stage(canvas.Node, "Notice", 2.5f, card =>
        {
            var notice = ShellLook.LocalizedText(card, "Notice", "splash.notice", 44, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1500, 300));
            notice.Color = ShellLook.Muted;
        }));

        // Created after the cards so that it lies over them and receives the tap; the clear image
        // gives the button a full-size target without hiding anything.
        var skip = ShellLook.FillImage(canvas.Node, "SkipButton", Lumivex.Platform.Rendering.Color.Clear);
        manager.skipButton = skip.Node.AddComponent<Button>();
        manager.skipButton.TargetGraphic = skip;
        // Stays off until PlayStage enables it for the first valid stage.
        manager.skipButton.Interactable = false;
    }

    /// <summary>A card switched off until its stage starts; its clip fades it in and holds it.</summary>
    private static SplashAnimationStage Stage(Node parent, string name, float length, Action<Node> fill)
    {
        var card = ShellLook.Fill(parent, name).Node;
        ShellLook.FillImage(card, "Background", ShellLook.Backdrop);
        // Runs after the background is added, so the content is placed over it.
        fill(card);
        var group = card.AddComponent<CanvasGroup>();
        // Starts at 0 so the card does not show at full strength before its clip drives the alpha.
        group.Alpha = 0f;
        var animator = card.AddComponent<AnimationPlayer>();
        var clip = new AnimationClip(name + "Intro", length)
            .AddTrack(new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.3f, 1), new Keyframe(1, 1)), a => group.Alpha = a);
        // The clip must be on this same animator, because PlayStage looks it up by its name, such
        // as "LogoIntro".
        animator.AddClip(clip);
        card.SetActive(false);
        return new SplashAnimationStage { stageName = name, animator = animator, clip = clip };
    }
}
