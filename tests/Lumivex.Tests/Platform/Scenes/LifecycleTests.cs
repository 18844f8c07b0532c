/*
 * Pins down when component callbacks run and how nodes are activated, copied, destroyed and
 * reparented. Recorder components append entries such as "a:Awake" to a shared list, and the tests
 * compare that list with the expected order after stepping a test host frame by frame. The last
 * class swaps the static log handler to see what happens when an update throws.
 */
using System.Numerics;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;

namespace Lumivex.Tests.Platform.Scenes;

public class LifecycleTests
{
    [Fact]
    public void Component_goes_through_its_lifecycle_in_order()
    {
        using var host = EngineTestKit.StartHost();
        var log = new List<string>();
        var node = host.Engine.CreateNode("n");
        node.AddRecorder(log, "a");
        // Awake and OnEnable run inside the call that adds the component, before a frame has been
        // stepped.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, log);

        host.Step();
        host.Step();
        // Destroy merely marks the node here. The third step still gives it a full round of
        // updates and then runs OnDisable and OnDestroy, which is why the expected list has three
        // rounds but a single Start.
        node.Destroy();
        Assert.DoesNotContain("a:OnDestroy", log); // deferred to the end of the frame
        host.Step();

        Assert.Equal(new[]
        {
            "a:Awake", "a:OnEnable",
            "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate",
            "a:FixedUpdate", "a:Update", "a:LateUpdate",
            "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy",
        }, log);
        Assert.True(node.IsDestroyed);
        Assert.False(EngineObject.Exists(node));
    }

    [Fact]
    public void Inactive_node_wakes_only_when_activated_and_toggling_does_not_wake_again()
    {
        using var host = EngineTestKit.StartHost();
        var log = new List<string>();
        var parent = host.Engine.CreateNode("parent");
        parent.SetActive(false);
        // The child hangs below an inactive parent, so it stays asleep although its own flag is
        // on.
        var child = new Node("child", parent);
        // With updates off the recorder leaves out the three update callbacks but still logs
        // Start, which keeps the expected lists short.
        child.AddRecorder(log, "c", updates: false);
        host.Step();
        Assert.Empty(log);

        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, log);
        Assert.True(child.ActiveInHierarchy);
        host.Step();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Switching the parent off changes the child's effective state, not its own flag, so the
        // child comes back when the parent does.
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        host.Step();
        // Awake and Start happen once. The second activation adds nothing but OnEnable.
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:Start", "c:OnDisable", "c:OnEnable" }, log);
    }

    [Fact]
    public void Detached_tree_is_inert_until_attached_and_then_wakes_top_down()
    {
        using var host = EngineTestKit.StartHost();
        var log = new List<string>();
        var template = Templates.Register("Tests/Lifecycle/Tree", () =>
        {
            var root = new Node("root");
            root.AddRecorder(log, "root", updates: false);
            var child = new Node("child", root);
            child.AddRecorder(log, "child", updates: false);
            return root;
        });
        // Building the template runs the factory, but the tree belongs to no scene, so nothing
        // wakes and the node counts as inactive although nobody switched it off.
        var detached = template.Build();
        Assert.Empty(log);
        Assert.False(detached.ActiveInHierarchy);

        var instance = host.Engine.Instantiate(template);
        // Each node finishes Awake and OnEnable before its child begins, so a child can rely on
        // its parent being awake.
        Assert.Equal(new[] { "root:Awake", "root:OnEnable", "child:Awake", "child:OnEnable" }, log.Take(4));
        Assert.Same(host.Engine.Scenes.ActiveScene, instance.Scene);
        Assert.Equal("child", instance.GetChild(0).Name);
    }

    [Fact]
    public void Component_added_during_update_starts_on_the_next_frame_before_its_update()
    {
        using var host = EngineTestKit.StartHost();
        var log = new List<string>();
        var node = host.Engine.CreateNode("n");
        var spawner = node.AddComponent<Spawner>();
        spawner.Log = log;
        host.Step();
        // The recorder is added in the middle of frame 1. It wakes at once but gets neither Start
        // nor an update in that frame; both come in frame 2, Start first.
        Assert.Equal(new[] { "x:Awake", "x:OnEnable" }, log);
        host.Step();
        Assert.Equal(new[] { "x:Awake", "x:OnEnable", "x:Start", "x:FixedUpdate", "x:Update", "x:LateUpdate" }, log);
    }

    private sealed class Spawner : Component
    {
        public List<string> Log = new();
        /// <summary>
        /// Makes the spawner add a single recorder; without it the second step would add another
        /// and its entries would mix into the expected list.
        /// </summary>
        private bool _done;

        protected override void Update()
        {
            if (_done)
                return;
            _done = true;
            Node.AddRecorder(Log, "x");
        }
    }

    [Fact]
    public void Destroying_a_node_destroys_its_subtree_and_only_woken_components_get_OnDestroy()
    {
        using var host = EngineTestKit.StartHost();
        var log = new List<string>();
        var root = host.Engine.CreateNode("root");
        root.AddRecorder(log, "root", updates: false);
        var sleeping = new Node("sleeping", root);
        sleeping.SetActive(false);
        // This node is already inactive when the recorder arrives, so the recorder never wakes and
        // must stay silent on destruction too.
        sleeping.AddRecorder(log, "sleeping", updates: false);
        var awake = new Node("awake", root);
        awake.AddRecorder(log, "awake", updates: false);
        log.Clear();

        // Takes effect inside the call, without a step. OnDisable runs through the whole subtree
        // before the first OnDestroy, so no component is torn down while another is still enabled.
        Node.DestroyImmediate(root);

        Assert.Equal(new[] { "root:OnDisable", "awake:OnDisable", "root:OnDestroy", "awake:OnDestroy" }, log);
        // The sleeping node is destroyed like the rest; what it misses is the callback.
        Assert.True(sleeping.IsDestroyed && awake.IsDestroyed);
        Assert.DoesNotContain(root, host.Engine.Scenes.ActiveScene.RootNodes);
    }

    [Fact]
    public void Instantiating_a_component_copies_its_tree_and_points_inner_references_at_the_copies()
    {
        using var host = EngineTestKit.StartHost();
        var outside = host.Engine.CreateNode("outside");
        var original = new Node("original");
        original.SetActive(false);
        var child = new Node("child", original) { LocalPosition = new Vector3(1, 2, 3) };
        var linker = original.AddComponent<Linker>();
        linker.Inner = child;
        linker.Outer = outside;

        // Instantiating a component copies the node it sits on with its children, and returns the
        // matching component of the copy.
        var copy = host.Engine.Instantiate(linker);

        Assert.NotSame(linker, copy);
        Assert.NotSame(original, copy.Node);
        // Inner points into the copied tree and is redirected to the new child. Outer lies outside
        // it and keeps pointing at the same node.
        Assert.Same(copy.Node.GetChild(0), copy.Inner);
        Assert.Same(outside, copy.Outer);
        Assert.Equal(new Vector3(1, 2, 3), copy.Inner!.LocalPosition);
        Assert.False(copy.Node.ActiveSelf);
    }

    private sealed class Linker : Component
    {
        public Node? Inner;
        public Node? Outer;
    }

    [Fact]
    public void World_transform_follows_the_parent_and_can_be_kept_when_reparenting()
    {
        var parent = new Node("p") { LocalPosition = new Vector3(10, 0, 0), LocalScale = new Vector3(2, 2, 1) };
        var child = new Node("c", parent) { LocalPosition = new Vector3(1, 1, 0) };
        // Parent position plus parent scale times local position: 10 + 2·1 = 12 and 0 + 2·1 = 2.
        // No host is needed, as transforms work on detached nodes.
        Assert.Equal(new Vector3(12, 2, 0), child.Position);

        child.SetParent(null, worldPositionStays: true);
        Assert.Equal(new Vector3(12, 2, 0), child.Position);
        child.SetParent(parent, worldPositionStays: true);
        // Keeping the world position solves for the local one: (12 - 10) / 2 = 1 and (2 - 0) / 2 =
        // 1.
        Assert.Equal(new Vector3(1, 1, 0), child.LocalPosition);
        // Hanging a parent below its own child would close a loop, so it is refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }
}

/// <summary>
/// The log handler is static and shared by the process. Classes in the same xUnit collection do not
/// run in parallel, so tests there cannot replace each other's handler.
/// </summary>
[Collection(Lumivex.Tests.TestSupport.GlobalStateCollection.Name)]
public class LifecycleLoggingTests
{
    [Fact]
    public void A_failing_update_is_logged_and_the_other_components_still_update()
    {
        using var host = EngineTestKit.StartHost();
        var log = new List<string>();
        var node = host.Engine.CreateNode("n");
        node.AddComponent<Thrower>();
        node.AddRecorder(log, "ok");
        var handler = new ExceptionCounter();
        var previous = EngineDebug.LogHandler;
        EngineDebug.LogHandler = handler;
        try
        {
            host.Step();
        }
        finally
        {
            // Put back even if the step throws, or later tests would log into this counter.
            EngineDebug.LogHandler = previous;
        }
        Assert.Contains("ok:Update", log);
        Assert.Contains(handler.Exceptions, e => e.Message == "boom");
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class ExceptionCounter : ILogHandler
    {
        public List<Exception> Exceptions { get; } = new();
        public void LogFormat(LogType logType, object? context, string format, params object?[] args) { }
        public void LogException(Exception exception, object? context)
        {
            // List<T> does not support concurrent writers, so the lock covers exceptions logged
            // from several threads.
            lock (Exceptions)
                Exceptions.Add(exception);
        }
    }
}
