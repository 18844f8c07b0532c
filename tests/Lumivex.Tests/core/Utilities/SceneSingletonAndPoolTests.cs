/*
 * Covers how scene singletons choose their instance, how the array and queue pools hand out and
 * take back copies, and how deferred actions run. The singleton and pool tests start an engine
 * host first and dispose it at the end, because nodes and scenes live in it. The two pools differ
 * in a way callers must know: the array pool reuses a fixed set of slots in turn, while the queue
 * pool tracks which copies are free and grows when none are.
 */
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Utilities;

namespace Lumivex.Tests.Core.Utilities;

public class SceneSingletonAndPoolTests
{
    /// <summary>
    /// Instance belongs to each closed generic type, so the two tests use separate service classes
    /// and cannot see each other's instance.
    /// </summary>
    private sealed class FirstService : SceneSingleton<FirstService>
    {
        public int Created;
        protected override void OnCreated() => Created++;
    }

    private sealed class SceneService : SceneSingleton<SceneService>
    {
    }

    [Fact]
    public void The_first_instance_wins_and_the_second_loses_its_component_after_running_OnCreated()
    {
        using var host = EngineTestKit.StartHost();
        var a = host.Engine.CreateNode("a").AddComponent<FirstService>();
        var bNode = host.Engine.CreateNode("b");
        var b = bNode.AddComponent<FirstService>();

        Assert.Same(a, FirstService.Instance);
        Assert.Equal(1, a.Created);
        Assert.Equal(1, b.Created);
        // The losing component is looked at only after a step. Its node must survive, since it may
        // carry other components.
        host.Step();
        Assert.True(b.IsDestroyed);
        Assert.False(bNode.IsDestroyed);
        Assert.Null(bNode.GetComponent<FirstService>());
        Assert.Same(a, FirstService.Instance);
    }

    [Fact]
    public void After_the_scene_is_unloaded_the_next_scene_s_instance_takes_over()
    {
        using var host = EngineTestKit.StartHost();
        // Scenes are registered through a static catalog, so a unique name keeps this test apart
        // from others.
        var name = EngineTestKit.UniqueSceneName("singleton");
        SceneCatalog.Register(name, s => s.CreateNode("service").AddComponent<SceneService>());
        host.Engine.Scenes.LoadScene(name);
        var first = SceneService.Instance;
        Assert.NotNull(first);

        // Loading the same scene again unloads the first copy and destroys its service, which must
        // free the place for the new one.
        host.Engine.Scenes.LoadScene(name);
        Assert.True(first!.IsDestroyed);
        Assert.NotNull(SceneService.Instance);
        Assert.NotSame(first, SceneService.Instance);
    }

    private sealed class Pooled : Component
    {
    }

    private static Pooled Template()
    {
        var node = new Node("template");
        return node.AddComponent<Pooled>();
    }

    [Fact]
    public void Array_pool_hands_out_its_slots_in_turn_regardless_of_returns()
    {
        using var host = EngineTestKit.StartHost();
        var parent = host.Engine.CreateNode("pool");
        var pool = new ObjectPoolArray<Pooled>(Template(), 3, parent);
        Assert.Equal(3, parent.ChildCount);
        Assert.All(parent.Children, c => Assert.False(c.ActiveSelf));
        Assert.Equal(-1, pool.Index);

        // Five requests on three slots give 0, 1, 2, 0, 1, so the fourth object is the first again
        // and Index ends at 1.
        var handed = Enumerable.Range(0, 5).Select(_ => pool.PrepareObject()).ToList();
        pool.ReturnObject(handed[0]);

        Assert.Same(handed[0], handed[3]);
        Assert.Same(handed[1], handed[4]);
        Assert.Equal(new[] { 0, 1, 2 }, handed.Take(3).Select(h => h.Node.SiblingIndex));
        Assert.Equal(3, pool.Count);
        Assert.Equal(1, pool.Index);
        // Returning an object only deactivates it. Slot 0 had been handed out twice, so the later
        // holder sees it go inactive too.
        Assert.False(handed[0].Node.ActiveSelf);
        Assert.True(handed[1].Node.ActiveSelf);
    }

    [Fact]
    public void Queue_pool_grows_when_empty_and_takes_back_only_live_copies()
    {
        using var host = EngineTestKit.StartHost();
        var pool = new ObjectPoolQueue<Pooled>(Template(), 2, null);
        // The third request finds the queue empty and makes a new copy. Length counts the copies
        // made, Count those waiting to be handed out.
        var objects = Enumerable.Range(0, 3).Select(_ => pool.PrepareObject()).ToList();
        Assert.Equal(3, pool.Length);
        Assert.Equal(0, pool.Count);
        Assert.All(objects, o => Assert.True(o.Node.ActiveInHierarchy));

        foreach (var o in objects)
            pool.ReturnObject(o);
        Assert.Equal(3, pool.Count);
        Assert.Equal(3, pool.Length);
        Assert.All(objects, o => Assert.False(o.Node.ActiveSelf));

        var again = pool.PrepareObject();
        Node.DestroyImmediate(again.Node);
        // Taking one copy lowered Count from 3 to 2, and it stays at 2 because a destroyed copy is
        // not queued again.
        pool.ReturnObject(again);
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void A_copy_destroyed_while_queued_is_never_handed_out()
    {
        using var host = EngineTestKit.StartHost();
        var pool = new ObjectPoolQueue<Pooled>(Template(), 2, null);
        var first = pool.PrepareObject();
        var second = pool.PrepareObject();
        pool.ReturnObject(first);
        pool.ReturnObject(second);
        // Destroyed after it was queued, so the check on return cannot catch it; PrepareObject has
        // to skip it when handing out.
        Node.DestroyImmediate(first.Node);

        var next = pool.PrepareObject();
        Assert.Same(second, next);
    }

    [Fact]
    public void Disposing_a_deferred_action_twice_runs_it_twice()
    {
        var count = 0;
        var defer = DeferUtils.Defer(() => count++);
        defer.Dispose();
        // There is no guard against a second run, so whoever owns the value must dispose it once
        // if the action may run only once.
        defer.Dispose();
        Assert.Equal(2, count);
        // A default value carries no action, and disposing it must simply do nothing.
        default(DeferDisposable).Dispose();
    }
}
