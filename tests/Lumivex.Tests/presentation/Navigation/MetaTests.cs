/*
 * Checks where navigation metadata and scene components look up implementations: in their own
 * entries first, then in resolvers registered for the whole process. Those registries, the
 * application resolver and the parent lists of MetaHolder, are shared state, so the tests put back
 * what they change, in a finally block or by disposing the installer. Most cases turn on timing,
 * because a meta or holder keeps the registries it found when it was built, and later changes must
 * not reach it.
 */
using Lumivex.Core.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.presentation.Navigation;

public sealed class PlayContextStub
{
    public string Name { get; init; } = "";
}

public sealed class StubSceneMeta : NavigationFrameMeta
{
    /// <summary>
    /// Registers the context under its own type, so that a lookup finds it before the application's
    /// entry of the same type.
    /// </summary>
    public StubSceneMeta(PlayContextStub context) : base("Scenes/GameScene")
    {
        AddDependency(typeof(PlayContextStub), context);
    }

    /// <summary>
    /// Lets a test replace an entry after a frame has already been built on this meta.
    /// </summary>
    public void Put(Type type, object value) => AddDependency(type, value);
}

/// <summary>
/// Adds nothing of its own; it is a concrete type to attach to nodes so that the inherited Metadata
/// can be read.
/// </summary>
public sealed class ProbeComponent : SceneComponent
{
}

[Collection(GlobalStateCollection.Name)]
public class NavigationFrameMetaTests
{
    [Fact]
    public void MetaFindsItsOwnEntriesFirstThenTheApplicationRegistry()
    {
        // Holds two types on purpose: the context is hidden by the meta's own entry, while the
        // string is reachable only by falling back to this resolver.
        var app = new DependencyResolver();
        app.AddImplementation(new PlayContextStub { Name = "application" });
        app.AddImplementation("application text");
        var previous = GameApplication.DependencyResolverOrNull;
        GameApplication.SetDependencyResolverForTests(app);
        try
        {
            // Built after the application resolver is swapped in, because the meta takes the
            // resolver that is current at its construction.
            var meta = new StubSceneMeta(new PlayContextStub { Name = "meta" });
            var entry = new NavigationFrame(meta);

            Assert.Equal("Scenes/GameScene", entry.SceneName);
            Assert.False(entry.IsAdditiveScene);
            Assert.Equal("meta", entry.Metadata.GetImplementation<PlayContextStub>().Name);
            Assert.Equal("application text", entry.Metadata.GetImplementation<string>());
            Assert.Equal("meta", meta.ToComponentMeta().GetImplementation<PlayContextStub>().Name);

            // Putting the same type again overwrites the entry, and the frame built earlier sees
            // the new value, so it does not work on a snapshot of the meta's entries.
            meta.Put(typeof(PlayContextStub), new PlayContextStub { Name = "replaced" });
            Assert.Equal("replaced", entry.Metadata.GetImplementation<PlayContextStub>().Name);

            // Assert.Throws accepts exactly Exception here and not a derived type.
            // ContainsImplementation answers the same question without throwing.
            var error = Assert.Throws<Exception>(() => entry.Metadata.GetImplementation(typeof(Uri)));
            Assert.EndsWith("has not implementation", error.Message);
            Assert.False(entry.Metadata.ContainsImplementation(typeof(Uri)));
        }
        finally
        {
            // The earlier resolver may be null; the cast lets that through, and the registry goes
            // back to being unset.
            GameApplication.SetDependencyResolverForTests((DependencyResolver?)previous);
        }
    }

    [Fact]
    public void MetaKeepsTheApplicationRegistryOfItsConstruction()
    {
        var first = new DependencyResolver();
        first.AddImplementation("first");
        var previous = GameApplication.DependencyResolverOrNull;
        GameApplication.SetDependencyResolverForTests(first);
        try
        {
            var meta = new StubSceneMeta(new PlayContextStub());
            var second = new DependencyResolver();
            second.AddImplementation("second");
            // Swapped only after the meta exists: a lookup that asked GameApplication at call time
            // would give "second".
            GameApplication.SetDependencyResolverForTests(second);
            Assert.Equal("first", meta.ToComponentMeta().GetImplementation<string>());
        }
        finally
        {
            GameApplication.SetDependencyResolverForTests((DependencyResolver?)previous);
        }
    }
}

/// <summary>The global parent lists are process-wide; these run with the frame tests, which read them.</summary>
[Collection("EngineLog")]
public class MetaHolderTests
{
    private static DependencyResolver With(string text)
    {
        var r = new DependencyResolver();
        r.AddImplementation(text);
        return r;
    }

    [Fact]
    public void HolderSearchesTheParentsEnqueuedWhenItWasBuilt()
    {
        var r1 = With("r1");
        var r2 = new DependencyResolver();
        r2.AddImplementation("r2");
        r2.AddImplementation(new Uri("http://127.0.0.1/"));

        // The order of enqueuing is the order of search. Both resolvers hold a string, so r1 wins,
        // while the Uri is found only by going on to r2.
        var i1 = MetaHolder.EnqueueParent(r1);
        var i2 = MetaHolder.EnqueueParent(r2);
        try
        {
            var both = new MetaHolder(false);
            Assert.Equal("r1", both.DependencyResolver.GetImplementation<string>());
            Assert.Equal("http://127.0.0.1/", both.DependencyResolver.GetImplementation<Uri>().ToString());

            i1.Dispose();
            // Built after r1 was withdrawn, so the string now comes from r2, although the older
            // holder goes on answering "r1".
            var onlySecond = new MetaHolder(false);
            Assert.Equal("r2", onlySecond.DependencyResolver.GetImplementation<string>());
            Assert.Equal("r1", both.DependencyResolver.GetImplementation<string>()); // fixed at construction
        }
        finally
        {
            // On the normal path i1 has been disposed already, so a second Dispose must do no
            // harm. The call is needed when an assertion fails before the first one.
            i1.Dispose();
            i2.Dispose();
        }
        // Looks for these two resolvers and not for an empty list, since the list is process-wide
        // and may hold entries of others.
        Assert.DoesNotContain(r1, MetaHolder.GlobalExtraParent);
        Assert.DoesNotContain(r2, MetaHolder.GlobalExtraParent);
    }

    [Fact]
    public void OnlyTopContainersSearchTheSceneParentsAfterTheOthers()
    {
        // An ordinary parent without a string, so the lookup below has to reach the scene parent
        // to succeed.
        using var parent = MetaHolder.EnqueueParent(new DependencyResolver());
        var sceneParent = With("scene");
        using (MetaHolder.EnqueueSceneParent(sceneParent))
        {
            // The constructor argument marks a top container, and only with true are the scene
            // parents searched. Once the block ends, a new top holder no longer finds the string
            // either.
            Assert.Equal("scene", new MetaHolder(true).DependencyResolver.GetImplementation<string>());
            Assert.False(new MetaHolder(false).DependencyResolver.ContainsImplementation(typeof(string)));
        }
        Assert.False(new MetaHolder(true).DependencyResolver.ContainsImplementation(typeof(string)));
    }

    [Fact]
    public void InstallerWithdrawsOnlyOneOfTwoEqualEntries()
    {
        var r = With("twice");
        var a = MetaHolder.EnqueueParent(r);
        var b = MetaHolder.EnqueueParent(r);
        // The same resolver is in the list twice. Withdrawing by value without a limit would drop
        // both entries, though b still stands for one.
        a.Dispose();
        Assert.Single(MetaHolder.GlobalExtraParent, x => ReferenceEquals(x, r));
        b.Dispose();
        Assert.DoesNotContain(r, MetaHolder.GlobalExtraParent);
    }

    [Fact]
    public void SceneComponentOnARootNodeAlsoSearchesTheSceneParents()
    {
        using var host = new HeadlessHost().Start();
        // Enqueued before the components exist, because their holders fix the parents when they
        // are built.
        using var installer = SceneComponent.EnqueueSceneParent(With("scene"));
        var root = host.Engine.Scenes.ActiveScene.CreateNode("Root");
        var onRoot = root.AddComponent<ProbeComponent>();
        // Sits on a child node and so does not count as a top container, which is why its lookup
        // finds no string.
        var nested = new Node("Child", root).AddComponent<ProbeComponent>();
        host.Step();

        Assert.Equal("scene", onRoot.Metadata.GetImplementation<string>());
        Assert.False(nested.Metadata.ContainsImplementation(typeof(string)));
    }

    [Fact]
    public void SceneComponentThatHasNotWokenHasNoMetadata()
    {
        // The node belongs to no scene, so the component never wakes and its Metadata throws
        // instead of returning null.
        var detached = new Node("Detached").AddComponent<ProbeComponent>();
        Assert.Throws<InvalidOperationException>(() => detached.Metadata);
    }
}
