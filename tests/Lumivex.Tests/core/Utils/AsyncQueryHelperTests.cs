/*
 * Runs CountAsync, FirstOrDefaultAsync, ToListAsync and ToDictionaryAsync over an async source
 * that logs what is asked of it. Each test builds ScriptedSequence objects, awaits one operator on
 * each, then compares the result or error with the advances and releases recorded on the sequence.
 * The record sits on the sequence and not on its enumerator, so it can still be read after the
 * operator has released the enumerator. A sequence is meant for one enumeration, because the
 * counts carry on if it is enumerated again.
 */
using Lumivex.Core.Utils;

namespace Lumivex.Tests.Core.Helpers;

public class AsyncLinqExtensionsTests
{
    /// <summary>A sequence that records what its enumerator was asked and can fail on a given advance.</summary>
    private sealed class ScriptedSequence<T>(IReadOnlyList<T> items, int failOnAdvance = -1, bool failOnRelease = false) : IAsyncEnumerable<T>
    {
        public IReadOnlyList<T> Items { get; } = items;
        /// <summary>
        /// Counts from 1, because Advances is raised before the comparison; the default -1 can
        /// never match, so such a sequence does not fail while advancing.
        /// </summary>
        public int FailOnAdvance { get; } = failOnAdvance;
        public bool FailOnRelease { get; } = failOnRelease;
        public int Advances { get; private set; }
        public int Releases { get; private set; }
        public List<CancellationToken> Tokens { get; } = new();
        public List<string> Steps { get; } = new();

        public IAsyncEnumerator<T> GetAsyncEnumerator(CancellationToken cancellationToken = default)
        {
            Tokens.Add(cancellationToken);
            return new Enumerator(this);
        }

        private sealed class Enumerator(ScriptedSequence<T> owner) : IAsyncEnumerator<T>
        {
            /// <summary>
            /// Starts before the first item, so Current is valid only after MoveNextAsync has
            /// returned true.
            /// </summary>
            private int _index = -1;

            public T Current => owner.Items[_index];

            public async ValueTask<bool> MoveNextAsync()
            {
                // Makes the advance finish asynchronously, so an operator that reads the
                // ValueTask's result without awaiting it cannot pass by luck.
                await Task.Yield();
                owner.Advances++;
                owner.Steps.Add("advance");
                // Fails before the index moves: with failOnAdvance 3 over four items, two items
                // are delivered and the third request throws.
                if (owner.Advances == owner.FailOnAdvance)
                    throw new InvalidDataException("advance " + owner.Advances);
                _index++;
                return _index < owner.Items.Count;
            }

            public async ValueTask DisposeAsync()
            {
                await Task.Yield();
                // Counted and logged before the possible throw, so a failing release still shows
                // up in the record.
                owner.Releases++;
                owner.Steps.Add("release");
                if (owner.FailOnRelease)
                    throw new IOException("release");
            }
        }
    }

    private sealed record Level(int Id, string Name)
    {
        /// <summary>
        /// Replaces the record's generated text, because the duplicate key message embeds the item
        /// and the test compares that message exactly.
        /// </summary>
        public override string ToString() => $"Level {Id} {Name}";
    }

    [Fact]
    public async Task EmptySequence()
    {
        var count = new ScriptedSequence<Level>([]);
        var first = new ScriptedSequence<Level>([]);
        var list = new ScriptedSequence<Level>([]);
        var dictionary = new ScriptedSequence<Level>([]);

        Assert.Equal(0, await count.CountAsync());
        Assert.Null(await first.FirstOrDefaultAsync());
        Assert.Empty(await list.ToListAsync());
        Assert.Empty(await dictionary.ToDictionaryAsync(l => l.Id));

        foreach (var sequence in new[] { count, first, list, dictionary })
        {
            Assert.Equal(1, sequence.Releases);
            // One token in the list proves that GetAsyncEnumerator was called once, and None that
            // no other token was made up for a caller who gave none.
            Assert.Equal([CancellationToken.None], sequence.Tokens);
        }
        // For a value type the default is 0 and not null, so the result alone cannot tell an empty
        // sequence from one that starts with 0.
        Assert.Equal(0, await new ScriptedSequence<int>([]).FirstOrDefaultAsync());
    }

    [Fact]
    public async Task CollectsInOrder()
    {
        Level[] levels = [new(1, "EZ"), new(2, "HD"), new(3, "IN")];

        Assert.Equal(3, await new ScriptedSequence<Level>(levels).CountAsync());
        Assert.Equal(levels, await new ScriptedSequence<Level>(levels).ToListAsync());
        var byName = await new ScriptedSequence<Level>(levels).ToDictionaryAsync(l => l.Name);
        Assert.Equal(["EZ", "HD", "IN"], byName.Keys);
        Assert.Same(levels[1], byName["HD"]);
    }

    [Fact]
    public async Task FirstOrDefaultAdvancesOnceAndReleases()
    {
        var sequence = new ScriptedSequence<Level>([new(1, "a"), new(2, "b"), new(3, "c")]);

        var first = await sequence.FirstOrDefaultAsync();

        Assert.Equal(new Level(1, "a"), first);
        // A second "advance" here would mean that an item was requested which the caller never
        // sees.
        Assert.Equal(["advance", "release"], sequence.Steps);
    }

    [Fact]
    public async Task DuplicateKeyFailsAfterRelease()
    {
        // Key 7 comes second and fourth. The message must name the key, then the newcomer "y",
        // then the item "x" already stored.
        var sequence = new ScriptedSequence<Level>([new(1, "a"), new(7, "x"), new(2, "b"), new(7, "y")]);

        var error = await Assert.ThrowsAsync<InvalidOperationException>(async () => await sequence.ToDictionaryAsync(l => l.Id));

        Assert.Equal("Duplicate key found in ToDictionaryAsync: 7 - Level 7 y, original value: Level 7 x", error.Message);
        Assert.Equal(1, sequence.Releases);
        Assert.Equal("release", sequence.Steps[^1]);
    }

    [Fact]
    public async Task DuplicateKeyMessageIsTheSameUnderACommaCulture()
    {
        using var culture = new CultureScope("de-DE");
        // The third value repeats the first. Formatted with the current culture, the key would
        // read "1,5" and the message would differ.
        var sequence = new ScriptedSequence<float>([1.5f, 2.25f, 1.5f]);

        var error = await Assert.ThrowsAsync<InvalidOperationException>(async () => await sequence.ToDictionaryAsync(v => v));

        Assert.Equal("Duplicate key found in ToDictionaryAsync: 1.5 - 1.5, original value: 1.5", error.Message);
    }

    [Fact]
    public async Task FailingAdvanceReleasesAndPassesTheErrorOn()
    {
        var list = new ScriptedSequence<int>([1, 2, 3, 4], failOnAdvance: 3);
        var count = new ScriptedSequence<int>([1, 2, 3, 4], failOnAdvance: 3);

        var listError = await Assert.ThrowsAsync<InvalidDataException>(async () => await list.ToListAsync());
        var countError = await Assert.ThrowsAsync<InvalidDataException>(() => count.CountAsync());

        Assert.Equal("advance 3", listError.Message);
        Assert.Equal("advance 3", countError.Message);
        Assert.Equal(["advance", "advance", "advance", "release"], list.Steps);
        Assert.Equal(1, count.Releases);
    }

    [Fact]
    public async Task KeySelectorErrorReleasesToo()
    {
        var sequence = new ScriptedSequence<int>([1, 2]);

        // The selector gives 1 / -1 for the first item and divides by zero on the second, so the
        // error comes from the caller's code while the sequence itself works.
        await Assert.ThrowsAsync<DivideByZeroException>(async () => await sequence.ToDictionaryAsync<int, int>(v => v / (v - 2)));

        Assert.Equal(1, sequence.Releases);
    }

    [Fact]
    public async Task ReleaseErrorWinsOverTheSequenceError()
    {
        // The second advance throws InvalidDataException, then the release throws IOException and
        // replaces it, as an exception thrown in a finally block does. ThrowsAsync wants the exact
        // type, so the first error getting through would fail the test.
        var failingBoth = new ScriptedSequence<int>([1, 2], failOnAdvance: 2, failOnRelease: true);
        var failingRelease = new ScriptedSequence<int>([1, 2], failOnRelease: true);

        await Assert.ThrowsAsync<IOException>(async () => await failingBoth.ToListAsync());
        await Assert.ThrowsAsync<IOException>(async () => await failingRelease.FirstOrDefaultAsync());
    }

    [Fact]
    public async Task CountTaskCanBeAwaitedTwice()
    {
        // Awaiting twice is fine for a Task but not in general for a ValueTask, so this pins the
        // kind of result that CountAsync may return.
        var task = new ScriptedSequence<int>([1, 2]).CountAsync();
        Assert.Equal(2, await task);
        Assert.Equal(2, await task);
    }
}
