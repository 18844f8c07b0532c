/*
 * Checks the timing and the routing of the splash screen in a headless ShellWorld, where time
 * advances only as frames are stepped. Two tests load the real splash scene and follow its Logo
 * and Notice stages, one to the end and one with a tap on skip. The other two build a
 * SplashManager by hand to cover a stage without a clip and an empty stage list. Each of them ends
 * by checking that the following scene was loaded.
 */
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using Lumivex.Screens.Shell.Entry;
using Lumivex.Screens.Shell.Splash;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Shell;

/// <summary>
/// ShellWorld swaps process-wide hooks and the current settings, so tests that use it share a
/// collection and do not run in parallel with each other.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SplashTests
{
    /// <summary>When each stage began, sampled every frame.</summary>
    private static List<(string Stage, double At)> Watch(ShellWorld world, SplashManager splash, double seconds)
    {
        var starts = new List<(string, double)>();
        SplashAnimationStage? last = null;
        // The limit turns seconds into 0.02 s frames, so 8 seconds is at most 400 steps; the loop
        // stops sooner once the splash is destroyed.
        for (var i = 0; i < seconds / ShellWorld.FrameSeconds && !splash.IsDestroyed; i++)
        {
            // A start is recorded when the stage differs from the previous frame's and is not
            // null, so the gap between two stages adds no entry.
            if (splash.CurrentStage != last && splash.CurrentStage != null)
                starts.Add((splash.CurrentStage.stageName, world.Now));
            last = splash.CurrentStage;
            world.Frames(1);
        }
        return starts;
    }

    [Fact]
    public void Each_stage_holds_its_clip_length_and_seven_tenths_then_the_entry_scene_loads()
    {
        using var world = new ShellWorld();
        world.Load(SplashTemplate.SceneName);
        var splash = world.Find<SplashManager>();
        Assert.Equal(new[] { 2.0f, 2.5f }, splash.animationStages.Select(s => s.clip!.Length));

        var starts = Watch(world, splash, 8);

        Assert.Equal(new[] { "Logo", "Notice" }, starts.Select(s => s.Stage));
        // The Logo clip's 2.0 s plus 0.7 s gives 2.7 s. Sampling once per 0.02 s frame allows one
        // frame early or two late, with 0.001 s for rounding.
        Assert.InRange(starts[1].At - starts[0].At, 2.7 - 0.021, 2.7 + 0.041);
        Assert.Contains(SplashManager.NextSceneName, world.LoadedScenes);
        Assert.True(splash.IsDestroyed);
        // the skip button went off for good when the splash left
        Assert.False(splash.skipButton!.Interactable);
        // every stage's card stays on, the next drawn over it
        Assert.All(splash.animationStages, s => Assert.True(s.animator!.Node.ActiveSelf));
    }

    [Fact]
    public void A_tap_on_skip_ends_only_the_running_stage_and_the_next_starts_at_once()
    {
        using var world = new ShellWorld();
        world.Load(SplashTemplate.SceneName);
        var splash = world.Find<SplashManager>();
        world.Seconds(0.5);
        Assert.Equal("Logo", splash.CurrentStage?.stageName);

        var tappedAt = world.Now;
        world.Click(splash.skipButton!);
        // Click already steps two frames, one for the press and one for the release, so the check
        // below comes 0.06 s after the tap.
        world.Frames(1);
        Assert.Equal("Notice", splash.CurrentStage?.stageName);
        Assert.Contains("Stage 'Logo' was skipped.", world.EngineLines);

        // the second stage runs its full time from the tap
        world.Seconds(2.5 + 0.7 - 0.2);
        Assert.Equal("Notice", splash.CurrentStage?.stageName);
        // The wait above ended 3.06 s after the tap, inside the stage's 3.2 s; this one reaches
        // 3.36 s, past its end.
        world.Seconds(0.3);
        Assert.True(splash.IsDestroyed || splash.CurrentStage == null);
        Assert.Contains(SplashManager.NextSceneName, world.LoadedScenes);
        Assert.True(world.Now - tappedAt < 3.6);
    }

    [Fact]
    public void A_stage_without_a_clip_is_skipped_with_a_warning_and_leaves_the_skip_button_as_it_was()
    {
        using var world = new ShellWorld();
        var scene = world.Engine.Scenes.ActiveScene;
        var root = new Node("Splash");
        var skip = root.AddComponent<Button>();
        // Switched off first, so the later check proves that it is on while the valid stage runs.
        skip.Interactable = false;
        var player = new Node("Card", root).AddComponent<AnimationPlayer>();
        var clip = player.AddClip(new AnimationClip("Card", 0.5f));
        var splash = root.AddComponent<SplashManager>();
        splash.skipButton = skip;
        splash.animationStages.Add(new SplashAnimationStage { stageName = "Broken", animator = player, clip = null });
        splash.animationStages.Add(new SplashAnimationStage { stageName = "Card", animator = player, clip = clip });
        // The splash joins the scene only after its button and stages are set, so it starts with
        // the full list.
        scene.AddRoot(root);
        world.Frames(1);

        Assert.Contains("Skipping invalid stage: Broken", world.EngineLines);
        Assert.Equal("Card", splash.CurrentStage?.stageName);
        Assert.True(skip.Interactable);
        // The valid stage needs its 0.5 s clip plus 0.7 s, so 1.3 s is enough to finish it.
        world.Seconds(1.3);
        Assert.Contains(SplashManager.NextSceneName, world.LoadedScenes);
    }

    [Fact]
    public void An_empty_stage_list_goes_straight_to_the_entry_scene()
    {
        using var world = new ShellWorld();
        var root = new Node("Splash");
        root.AddComponent<SplashManager>();
        world.Engine.Scenes.ActiveScene.AddRoot(root);
        world.Frames(3);
        Assert.Contains(EntryTemplate.SceneName, world.LoadedScenes);
    }
}
