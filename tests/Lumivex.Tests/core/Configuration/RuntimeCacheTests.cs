/*
 * Pins down the behaviour of two in-memory caches, one keyed by a single string and one by a path
 * plus an id, and of their registration in the resolver. Each NewCache helper returns a cache with
 * a list that its OnModified handler appends to. A test runs a sequence of operations and then
 * compares the whole list, so a missing, extra or misplaced event fails it. The registration tests
 * compare object identity across the keys a cache is registered under.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;

namespace Lumivex.Tests.Core.Configuration;

public class RuntimeCacheTests
{
    /// <summary>
    /// The returned list is live: the handler keeps adding to it as the cache is used, so compare
    /// it only after the last operation.
    /// </summary>
    private static (RuntimeCache Cache, List<(bool, string)> Events) NewCache()
    {
        var cache = new RuntimeCache();
        var events = new List<(bool, string)>();
        cache.OnModified += (written, key) => events.Add((written, key));
        return (cache, events);
    }

    [Fact]
    public void Writes_and_deletes_raise_events_only_when_something_changed()
    {
        var (cache, events) = NewCache();
        var state = new object();

        cache["scene_state/varkel_activity"] = state;
        // The same reference is written twice and both writes raise an event, so a write is not
        // compared with the value already held.
        cache["scene_state/varkel_activity"] = state;
        Assert.False(cache.Delete("missing"));
        // Writing null to an absent key acts like the failed Delete above it and raises nothing.
        cache["missing"] = null;
        Assert.True(cache.Delete("scene_state/varkel_activity"));
        Assert.False(cache.Delete("scene_state/varkel_activity"));

        Assert.Equal(new[] { (true, "scene_state/varkel_activity"), (true, "scene_state/varkel_activity"), (false, "scene_state/varkel_activity") }, events);
    }

    [Fact]
    public void A_null_write_deletes_an_existing_key()
    {
        var (cache, events) = NewCache();
        cache.Write("k", "v");
        cache.Write<string>("k", null);
        Assert.False(cache.Has("k"));
        Assert.Equal(new[] { (true, "k"), (false, "k") }, events);
    }

    [Fact]
    public void Reads_of_missing_or_mistyped_entries_fail()
    {
        var cache = new RuntimeCache();
        cache["n"] = 5;
        Assert.Throws<KeyNotFoundException>(() => cache["absent"]);
        Assert.Throws<KeyNotFoundException>(() => cache.Read<int>("absent"));
        // The entry holds a boxed int, and asking for another type throws here, whereas the
        // two-key cache gives null in the same situation.
        Assert.Throws<InvalidCastException>(() => cache.Read<string>("n"));
        Assert.Equal(5, cache.Read<int>("n"));
        Assert.False(cache.Has("N"));
    }

    [Fact]
    public void ReadOrDefault_and_TryGetValue_never_fail_for_a_missing_key()
    {
        IRuntimeCache cache = new RuntimeCache();
        cache.Write("point", (X: 1, Y: 2));
        // Tuple element names do not exist at run time, so named and unnamed forms read the same
        // stored value.
        Assert.Equal((1, 2), cache.ReadOrDefault<(int X, int Y)>("point"));
        Assert.Equal(0, cache.ReadOrDefault<int>("absent"));
        Assert.Null(cache.ReadOrDefault<string>("absent"));
        Assert.True(cache.TryGetValue<(int, int)>("point", out var point));
        Assert.Equal((1, 2), point);
        Assert.False(cache.TryGetValue<string>("absent", out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Value_records_are_stored_as_copies()
    {
        IRuntimeCache cache = new RuntimeCache();
        var value = new MutablePoint { X = 1 };
        cache.Write("p", value);
        value.X = 9;
        Assert.Equal(1, cache.Read<MutablePoint>("p").X);
    }

    /// <summary>
    /// This has to stay a struct with a writable field: a class would share one object with the
    /// cache and the later X = 9 would show through.
    /// </summary>
    private struct MutablePoint
    {
        public int X;
    }
}

public class RuntimeCache2DTests
{
    private static (RuntimeCache2D Cache, List<(bool, string, string?)> Events) NewCache()
    {
        var cache = new RuntimeCache2D();
        var events = new List<(bool, string, string?)>();
        cache.OnModified += (written, path, id) => events.Add((written, path, id));
        return (cache, events);
    }

    [Fact]
    public void A_first_write_creates_the_table_of_its_path()
    {
        var (cache, events) = NewCache();
        // One write creates both the table and its entry but raises a single event, which carries
        // the id.
        cache["songs", "a"] = 1;
        Assert.True(cache.Has("songs"));
        Assert.True(cache.Has("songs", "a"));
        Assert.False(cache.Has("songs", "b"));
        Assert.False(cache.Has("levels", "a"));
        cache["songs", "b"] = 2;
        Assert.Equal(2, cache.GetTable("songs").Count);
        Assert.Equal(new (bool, string, string?)[] { (true, "songs", "a"), (true, "songs", "b") }, events);
    }

    [Fact]
    public void Deleting_an_id_keeps_the_emptied_table_and_deleting_a_path_has_no_id()
    {
        var (cache, events) = NewCache();
        cache["songs", "a"] = 1;
        Assert.True(cache.Delete("songs", "a"));
        Assert.False(cache.Delete("songs", "a"));
        Assert.True(cache.Has("songs"));
        Assert.True(cache.Delete("songs"));
        Assert.False(cache.Delete("songs"));
        Assert.False(cache.Has("songs"));
        Assert.Equal(new (bool, string, string?)[] { (true, "songs", "a"), (false, "songs", "a"), (false, "songs", null) }, events);
    }

    [Fact]
    public void Missing_paths_fail_and_other_types_read_as_default()
    {
        var cache = new RuntimeCache2D();
        cache["p", "n"] = 5;
        Assert.Throws<KeyNotFoundException>(() => cache["absent", "n"]);
        Assert.Throws<KeyNotFoundException>(() => cache["p", "absent"]);
        Assert.Throws<KeyNotFoundException>(() => cache.GetTable("absent"));
        // A missing path throws when an id is given, while a missing id, or a missing path deleted
        // as a whole, just returns false.
        Assert.Throws<KeyNotFoundException>(() => cache.Delete("absent", "n"));
        Assert.Throws<KeyNotFoundException>(() => cache["absent", "n"] = null);
        Assert.Null(cache.Read<string>("p", "n"));
        Assert.Equal(5, cache.Read<int>("p", "n"));
        cache["p", "n"] = null;
        Assert.False(cache.Has("p", "n"));
        Assert.Equal(0, ((IRuntimeCache2D)cache).ReadOrDefault<int>("absent", "n"));
    }
}

public class RuntimeCacheRegistrationTests
{
    [Fact]
    public void Every_key_gives_the_one_instance_whichever_is_looked_up_first()
    {
        var resolver = new DependencyResolver().UseDefaultRuntimeCache().UseDefaultRuntimeCache2D();
        // The lookup starts from the delete interface here and from the concrete type below, so
        // sharing must not depend on which key creates the instance.
        var delete = resolver.GetImplementation<IRuntimeCacheDelete>();
        Assert.Same(delete, resolver.GetImplementation<IRuntimeCache>());
        Assert.Same(delete, resolver.GetImplementation<RuntimeCache>());

        var concrete = resolver.GetImplementation<RuntimeCache2D>();
        Assert.Same(concrete, resolver.GetImplementation<IRuntimeCache2D>());
        Assert.Same(concrete, resolver.GetImplementation<IRuntimeCache2DDelete>());
        Assert.NotSame((object)delete, concrete);
    }
}
