/*
 * Tests the extension methods that count, search and collect asynchronous sequences, looking at
 * their results and at how they treat the enumerator. Probe stands in as the source and counts
 * advances and releases, so a test can tell whether a method read too far or forgot to dispose.
 * The error tests check that release also happens when a key repeats or the source fails.
 */
using Lumivex.Core.Utils;

namespace Lumivex.Tests.Core.Utils;

public class AsyncLinqExtensionsTests
{
    /// <summary>A sequence that counts its steps and releases, and can fail on a chosen advance.</summary>
    private sealed class Probe<T> : IAsyncEnumerable<T>
    {
        private readonly T[] _items;
        /// <summary>
        /// Counted from one. Advances is raised before the comparison, so the default of 0 never
        /// matches and the sequence does not fail.
        /// </summary>
        private readonly int _failOnAdvance;

        public Probe(T[] items, int failOnAdvance = 0)
        {
            _items = items;
            _failOnAdvance = failOnAdvance;
        }

        /// <summary>
        /// Kept on the probe and not on the enumerator, so the counts add up when the same probe is
        /// walked several times.
        /// </summary>
        public int Advances { get; private set; }
        public int Releases { get; private set; }

        public IAsyncEnumerator<T> GetAsyncEnumerator(CancellationToken cancellationToken = default) => new Enumerator(this);

        private sealed class Enumerator : IAsyncEnumerator<T>
        {
            private readonly Probe<T> _owner;
            /// <summary>
            /// Starts before the first element, so Current may be read only after MoveNextAsync has
            /// returned true.
            /// </summary>
            private int _index = -1;

            public Enumerator(Probe<T> owner) => _owner = owner;

            public T Current => _owner._items[_index];

            public async ValueTask<bool> MoveNextAsync()
            {
                // Makes the advance finish asynchronously, so the methods under test really have
                // to await it.
                await Task.Yield();
                _owner.Advances++;
                if (_owner.Advances == _owner._failOnAdvance)
                    throw new IOException("advance failed");
                return ++_index < _owner._items.Length;
            }

            public ValueTask DisposeAsync()
            {
                _owner.Releases++;
                return ValueTask.CompletedTask;
            }
        }
    }

    [Fact]
    public async Task An_empty_sequence_gives_empty_results_and_is_released_each_time()
    {
        var probe = new Probe<string>(Array.Empty<string>());
        Assert.Equal(0, await probe.CountAsync());
        Assert.Null(await probe.FirstOrDefaultAsync());
        Assert.Empty(await probe.ToListAsync());
        Assert.Empty(await probe.ToDictionaryAsync(s => s));
        // Four calls, each with its own enumerator, give four releases.
        Assert.Equal(4, probe.Releases);
    }

    [Fact]
    public async Task FirstOrDefault_advances_once()
    {
        var probe = new Probe<int>(new[] { 7, 8, 9 });
        Assert.Equal(7, await probe.FirstOrDefaultAsync());
        // One advance is enough to find the first element; a second would show that the method
        // reads on needlessly.
        Assert.Equal((1, 1), (probe.Advances, probe.Releases));
    }

    [Fact]
    public async Task Count_and_list_walk_the_whole_sequence_in_order()
    {
        var probe = new Probe<int>(new[] { 3, 1, 2 });
        Assert.Equal(3, await probe.CountAsync());
        Assert.Equal(new[] { 3, 1, 2 }, await probe.ToListAsync());
    }

    [Fact]
    public async Task A_duplicate_key_fails_with_both_elements_after_release()
    {
        var probe = new Probe<string>(new[] { "apple", "avocado", "banana" });
        var error = await Assert.ThrowsAsync<InvalidOperationException>(async () => await probe.ToDictionaryAsync(s => s[0]));
        // Both apple and avocado have the key a. The message gives the key, then the element that
        // was turned away, then the one already stored.
        Assert.Equal("Duplicate key found in ToDictionaryAsync: a - avocado, original value: apple", error.Message);
        Assert.Equal(1, probe.Releases);
    }

    [Fact]
    public async Task A_failing_advance_passes_its_error_on_after_release()
    {
        // Two elements are read before the third advance throws, so the error comes in the middle
        // of filling the list. It must arrive as the same IOException, with the enumerator
        // released.
        var probe = new Probe<int>(new[] { 1, 2, 3, 4 }, failOnAdvance: 3);
        await Assert.ThrowsAsync<IOException>(async () => await probe.ToListAsync());
        Assert.Equal(1, probe.Releases);
    }
}
