/*
 * Pins down two behaviours of resource loading: how a keyed pool remembers, forgets and reloads
 * its values, and how far a request to forget a URI travels between loaders. The pool tests pass
 * in a small delegate as the load, so they can count loads, hold one open or make it fail, and
 * then read the pool's state through `PendingTaskCount` and `IsRemembered`. The cascade test
 * registers recording loaders in a resolver and checks which of them a `ClearCache` call reaches.
 */
using System.Runtime.CompilerServices;
using Lumivex.Core.Framework;
using Lumivex.Platform.Rendering;
using Lumivex.ResourceManagement;
using Lumivex.ResourceManagement.Loaders;
using Trovanel.Image;

namespace Lumivex.Tests.Presentation;

public class PoolAndCascadeTests
{
    private sealed class Value(int n)
    {
        public int N { get; } = n;
        public bool Dead { get; set; }
    }

    [Fact]
    public async Task A_value_nobody_holds_is_loaded_again_and_a_dead_one_too()
    {
        var loads = 0;
        // Each value carries the ordinal of the load that produced it, so `N` and `loads` show
        // whether a call was answered from the pool or ran the delegate again.
        var pool = new CacheResourcePool<string, Value>(_ => Task.FromResult(new Value(++loads))) { OnNullCheck = v => v.Dead };
        var held = await pool.GetResource("k");
        Assert.Same(held, await pool.GetResource("k"));
        Assert.Equal(0, pool.PendingTaskCount);

        // The test still holds this object, so only `OnNullCheck` can make the pool treat it as
        // absent; the next call is therefore load 2.
        held.Dead = true;
        var second = await pool.GetResource("k");
        Assert.Equal(2, second.N);

        // This is load 3, and nothing keeps its value. After the collections the pool has
        // forgotten "other", so asking again is load 4.
        await LoadAndDrop(pool);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(pool.IsRemembered("other"));
        await pool.GetResource("other");
        Assert.Equal(4, loads);
        GC.KeepAlive(second);
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the caller's frame still refers to the
    /// value when the garbage collector runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static async Task LoadAndDrop(CacheResourcePool<string, Value> pool) => await pool.GetResource("other");

    [Fact]
    public async Task Forgetting_does_not_touch_a_running_load_whose_value_is_remembered_when_it_ends()
    {
        var gate = new TaskCompletionSource<Value>();
        var pool = new CacheResourcePool<string, Value>(_ => gate.Task);
        var running = pool.GetResource("k");
        // Returns false because a load in progress is not yet a remembered value; the same call
        // returns true at the end, once the load has finished.
        Assert.False(pool.RemoveResource("k"));
        pool.ClearCache();
        Assert.Equal(1, pool.PendingTaskCount);
        gate.SetResult(new Value(1));
        var value = await running;
        Assert.Equal(0, pool.PendingTaskCount);
        Assert.Same(value, await pool.GetResource("k"));
        Assert.True(pool.RemoveResource("k"));
    }

    [Fact]
    public async Task A_load_that_fails_at_once_leaves_no_pending_entry()
    {
        // The delegate throws before it returns a task, so there is no faulted task to await and
        // the pool has to drop its pending entry on this path too.
        var pool = new CacheResourcePool<string, Value>(_ => throw new InvalidDataException("broken"));
        await Assert.ThrowsAsync<InvalidDataException>(() => pool.GetResource("k"));
        Assert.Equal(0, pool.PendingTaskCount);
        Assert.False(pool.IsRemembered("k"));
    }

    /// <summary>A loader that records the URIs it was asked to forget, and whether it held them.</summary>
    private sealed class RecordingLoader<T>(bool holds) : IResourceLoader<T>
    {
        public List<string> Cleared { get; } = new();
        public Task<T> LoadImmutable(string uri) => throw new NotSupportedException();
        public Task<T> LoadMutable(string uri) => throw new NotSupportedException();

        public bool ClearCache(string uri)
        {
            Cleared.Add(uri);
            return holds;
        }
    }

    [Fact]
    public void Forgetting_a_uri_a_loader_never_loaded_returns_false_and_goes_no_further()
    {
        var registry = new DependencyResolver();
        var textures = new RecordingLoader<Texture2D>(holds: true);
        var bytes = new RecordingLoader<byte[]>(holds: true);
        registry.AddImplementation<IResourceLoader<Texture2D>>(textures);
        registry.AddImplementation<IResourceLoader<byte[]>>(bytes);
        var sprites = new SpriteLoader(registry);
        var images = new ImageAssetLoader(registry);

        // Both recorders answer true, so a false result here can only come from the sprite loader
        // itself, which stops before asking the texture loader.
        Assert.False(sprites.ClearCache("https://x/a.png"));
        Assert.Empty(textures.Cleared);
        // the image loader has no pool of its own: it always passes on
        Assert.True(images.ClearCache("https://x/a.png"));
        Assert.Equal(new[] { "https://x/a.png" }, bytes.Cleared);
    }
}
