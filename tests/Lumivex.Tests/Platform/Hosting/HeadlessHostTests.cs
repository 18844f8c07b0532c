/*
 * Checks the host that runs the engine without a window: start-up order, fixed steps, time limits
 * and the quit request. Each test starts a host through the shared kit and advances it by hand
 * with Step or RunFrames, so time passes only as the test says and no result depends on the speed
 * of the machine.
 */
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;

namespace Lumivex.Tests.Platform.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void Hooks_run_once_each_in_order_around_the_first_scene()
    {
        var log = new List<string>();
        var scene = EngineTestKit.UniqueSceneName("first");
        // The scene must be registered before the host starts, because Start loads it by name.
        // Updates are not recorded, so the log stays the same however many frames run.
        SceneCatalog.Register(scene, s => s.CreateNode("root").AddRecorder(log, "scene", updates: false));
        var hooks = new HostHooks
        {
            PreInitialize = () => log.Add("Pre"),
            PostInitialize = () => log.Add("Post"),
            AfterStart = () => log.Add("After"),
        };

        using var host = EngineTestKit.StartHost(hooks, scene);
        host.RunFrames(3);

        // Awake and OnEnable happen while the scene loads, before AfterStart, but Start waits for
        // the first frame. Three frames still give one Start.
        Assert.Equal(new[] { "Pre", "Post", "scene:Awake", "scene:OnEnable", "After", "scene:Start" }, log);
        Assert.Equal(scene, host.Engine.Scenes.ActiveScene.Name);
        Assert.Throws<InvalidOperationException>(() => host.Start());
    }

    /// <summary>
    /// With a fixed step of 0.02 s, one frame of 0.05 s gives 2 steps and leaves 0.01 s over. A
    /// second such frame uses that remainder, so 0.1 s gives 5 steps and not 4.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1, 1)]
    [InlineData(0.05, 1, 2)]
    [InlineData(0.05, 2, 5)]
    [InlineData(0.01, 4, 2)]
    public void Fixed_steps_keep_pace_with_game_time(double frameSeconds, int frames, int expectedSteps)
    {
        using var host = EngineTestKit.StartHost();
        var counter = host.Engine.CreateNode("n").AddComponent<FixedCounter>();
        host.RunFrames(frames, frameSeconds);
        Assert.Equal(expectedSteps, counter.Steps);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void A_long_frame_is_capped_and_the_time_scale_slows_game_time_only()
    {
        using var host = EngineTestKit.StartHost();
        var time = host.Engine.Time;
        // Game time advances by at most a third of a second per frame, while the unscaled time
        // reports the full 2 seconds.
        host.Step(2.0);
        Assert.Equal(1f / 3f, time.DeltaTime, 5);
        Assert.Equal(2f, time.UnscaledDeltaTime, 5);

        time.TimeScale = 0.5f;
        host.Step(0.1);
        Assert.Equal(0.05f, time.DeltaTime, 5);
        Assert.Equal(0.1f, time.UnscaledDeltaTime, 5);
        Assert.Equal(2L, time.FrameCount);
    }

    [Fact]
    public void Quit_request_is_visible_to_the_host()
    {
        using var host = EngineTestKit.StartHost();
        Assert.False(host.Engine.QuitRequested);
        host.Engine.Quit();
        Assert.True(host.Engine.QuitRequested);
    }
}
