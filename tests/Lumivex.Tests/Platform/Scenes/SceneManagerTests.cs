/*
 * Checks loading, unloading and switching of scenes through the engine's scene manager.
 * RegisterScene puts a small scene into the static catalog, with one root whose recorder writes to
 * the test's log. The tests then load it by name and compare the log, the active scene and the
 * list of loaded scenes. Asynchronous operations advance when the host steps frames.
 */
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;

namespace Lumivex.Tests.Platform.Scenes;

public class SceneManagerTests
{
    private static string RegisterScene(string stem, List<string> log)
    {
        // The catalog is static and outlives a test, so each registration needs a name of its own.
        // The log uses the plain stem, which keeps the expected entries fixed.
        var name = EngineTestKit.UniqueSceneName(stem);
        SceneCatalog.Register(name, scene =>
        {
            var root = new Node(stem);
            root.AddRecorder(log, stem, updates: false);
            scene.AddRoot(root);
        });
        return name;
    }

    [Fact]
    public void Single_load_replaces_the_scenes_but_keeps_the_kept_alive_nodes()
    {
        using var host = EngineTestKit.StartHost();
        var log = new List<string>();
        var first = RegisterScene("first", log);
        var second = RegisterScene("second", log);
        var scenes = host.Engine.Scenes;

        scenes.LoadScene(first);
        var kept = host.Engine.CreateNode("kept");
        kept.AddRecorder(log, "kept", updates: false);
        // Moves the node out of the active scene into the keep-alive scene. The node created next
        // stays in the active scene and goes down with it.
        scenes.KeepAlive(kept);
        var loser = host.Engine.CreateNode("loser");
        log.Clear();

        var loaded = scenes.LoadScene(second);

        // The old scene is torn down before the new one wakes. The kept node has no entry, so it
        // was not even disabled in between.
        Assert.Equal(new[] { "first:OnDisable", "first:OnDestroy", "second:Awake", "second:OnEnable" }, log);
        Assert.Same(loaded, scenes.ActiveScene);
        // The keep-alive scene is not counted among the loaded scenes.
        Assert.Single(scenes.LoadedScenes);
        Assert.True(loser.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.True(kept.ActiveInHierarchy);
        Assert.Equal(SceneManager.KeepAliveSceneName, kept.Scene!.Name);
    }

    [Fact]
    public void Additive_load_sits_beside_the_active_scene_and_unloads_alone()
    {
        using var host = EngineTestKit.StartHost();
        var log = new List<string>();
        var main = RegisterScene("main", log);
        var overlay = RegisterScene("overlay", log);
        var scenes = host.Engine.Scenes;
        var mainScene = scenes.LoadScene(main);

        var overlayScene = scenes.LoadScene(overlay, LoadSceneMode.Additive);
        // An additive load does not change the active scene; the new one is just listed after it.
        Assert.Same(mainScene, scenes.ActiveScene);
        Assert.Equal(new[] { mainScene, overlayScene }, scenes.LoadedScenes);

        log.Clear();
        var op = scenes.UnloadSceneAsync(overlay);
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        // The filter is needed because this is the first step, in which the main scene's recorder
        // logs its Start. The overlay has no Start entry, so it is unloaded before its turn comes.
        Assert.Equal(new[] { "overlay:OnDisable", "overlay:OnDestroy" }, log.Where(l => l.StartsWith("overlay")));
        Assert.Equal(new[] { mainScene }, scenes.LoadedScenes);
        Assert.True(mainScene.RootNodes[0].ActiveInHierarchy);
    }

    [Fact]
    public void Asynchronous_load_waits_at_ninety_percent_until_activation_is_allowed()
    {
        using var host = EngineTestKit.StartHost();
        var log = new List<string>();
        var name = RegisterScene("held", log);
        var scenes = host.Engine.Scenes;
        var completed = 0;

        var op = scenes.LoadSceneAsync(name);
        // Must be set before the first step, or the load could run on to activation.
        op.AllowSceneActivation = false;
        op.Completed += _ => completed++;
        Assert.Equal(0f, op.Progress);

        host.RunFrames(5);
        // Five frames are more than the load needs, so 0.9 is where it is held and not a passing
        // value.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Empty(log); // built but not awake
        Assert.NotEqual(name, scenes.ActiveScene.Name);

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal(name, scenes.ActiveScene.Name);
        Assert.Same(op.Scene, scenes.ActiveScene);
        // Start may follow in the same step, so the first two entries are compared.
        Assert.Equal(new[] { "held:Awake", "held:OnEnable" }, log.Take(2));
    }

    [Fact]
    public void Unknown_scene_names_fail_clearly()
    {
        using var host = EngineTestKit.StartHost();
        var e = Assert.Throws<KeyNotFoundException>(() => host.Engine.Scenes.LoadScene("Scenes/DoesNotExist"));
        Assert.Contains("Scenes/DoesNotExist", e.Message);
        // The asynchronous variant also throws at the call, not later through the operation.
        Assert.Throws<KeyNotFoundException>(() => host.Engine.Scenes.LoadSceneAsync("Scenes/DoesNotExist"));
    }

    [Fact]
    public void Masked_change_raises_the_mask_loads_behind_it_and_lowers_it_after_activation()
    {
        using var host = EngineTestKit.StartHost();
        var log = new List<string>();
        var name = RegisterScene("masked", log);
        var mask = new RecordingMask(log);

        var task = host.Engine.Scenes.LoadSceneWithMaskAsync(name, mask);
        // The change spans several frames and needs the host to step them. The limit of 50 keeps a
        // stuck task from running the test forever.
        host.RunUntilComplete(task, maxFrames: 50);

        Assert.True(task.IsCompletedSuccessfully);
        // Hide comes after OnEnable, so the new scene is already awake when the mask goes down.
        // Start entries are dropped because their place relative to Hide is not part of the rule.
        Assert.Equal(new[] { "mask:Show", "masked:Awake", "masked:OnEnable", "mask:Hide" }, log.Where(l => !l.EndsWith("Start")));
        Assert.Equal(name, task.Result!.Name);
    }

    private sealed class RecordingMask : ISceneTransitionMask
    {
        private readonly List<string> _log;
        public RecordingMask(List<string> log) => _log = log;

        public async Task ShowAsync(CancellationToken cancellationToken)
        {
            _log.Add("mask:Show");
            // Showing takes two frames, so the masked change cannot finish within the call, while
            // hiding completes at once.
            await Lumivex.Platform.Tasks.FrameTask.DelayFrame(2, cancellationToken);
        }

        public Task HideAsync(CancellationToken cancellationToken)
        {
            _log.Add("mask:Hide");
            return Task.CompletedTask;
        }
    }
}
