/*
 * Checks that CoreUtils.FastSort orders lists, arrays and other IList values exactly as a plain
 * quicksort does, including where equal keys end up. Make gives every item its starting position
 * as id, ReferenceSort produces the expected order, and Ids turns both results into comparable
 * text. SortSpan takes a work budget; once that is used up, only sorted keys and a complete set of
 * items are required, not the quicksort's tie order. The rest covers deep input on a small stack,
 * empty and null input, NaN and covariant arrays.
 */
using CoreUtils = Lumivex.Core.Utils.Utils;
using Lumivex.Core.Utils;

namespace Lumivex.Tests.Core.Utils;

public class FastSortTests
{
    /// <summary>Ordered by key only; the id shows where equal keys end up.</summary>
    private sealed class Item(int key, int id) : IComparable<Item>
    {
        public int Key { get; } = key;
        public int Id { get; } = id;

        /// <summary>
        /// The id is left out on purpose: items with equal keys compare as 0, so their final order
        /// depends on the procedure alone. A null sorts before any item.
        /// </summary>
        public int CompareTo(Item? other)
        {
            if (ReferenceEquals(this, other))
                return 0;
            return other == null ? 1 : Key.CompareTo(other.Key);
        }

        public override string ToString() => $"{Key}#{Id}";
    }

    /// <summary>The procedure written plainly: recursive, first element as pivot, no shortcuts.</summary>
    private static void ReferenceSort(IList<Item> list, int left, int right)
    {
        // Only the left part is sorted by recursion; the loop then goes on with the right part by
        // moving left past the pivot.
        while (left < right)
        {
            int i = left, j = right;
            while (j > i)
            {
                // The pivot sits at i during this scan. Equal keys are stepped over and not
                // swapped, and changing >= to > would change the tie order that the tests compare.
                while (j > i && list[j].CompareTo(list[i]) >= 0)
                    j--;
                (list[i], list[j]) = (list[j], list[i]);
                // After the swap the pivot sits at j, and this scan looks for a larger key from
                // the left. Keys 2#0, 2#1, 1#2 become 1#2, 2#1, 2#0, so the sort is not stable and
                // ties can end up reversed.
                while (i < j && list[i].CompareTo(list[j]) <= 0)
                    i++;
                (list[i], list[j]) = (list[j], list[i]);
            }
            // Here i equals j and marks the pivot's final place, so it belongs to neither part.
            ReferenceSort(list, left, i - 1);
            left = i + 1;
        }
    }

    /// <summary>
    /// Builds new items on each call, so sorting one copy in place leaves the others alone.
    /// </summary>
    private static List<Item> Make(IEnumerable<int> keys) => keys.Select((k, i) => new Item(k, i)).ToList();

    private static string Ids(IEnumerable<Item> items) => string.Join(",", items.Select(x => x.ToString()));

    public static TheoryData<int, int, int> RandomCases => new()
    {
        // seed, length, distinct keys (small = many duplicates)
        { 1, 2, 1 }, { 2, 3, 2 }, { 3, 10, 3 }, { 4, 50, 5 }, { 5, 200, 10 }, { 6, 1000, 30 },
        { 7, 1000, 1000000 }, { 8, 3000, 2 }, { 9, 5000, 100 }, { 10, 64, 1 },
    };

    [Theory]
    [MemberData(nameof(RandomCases))]
    public void Random_input_gives_the_same_order_as_the_plain_procedure(int seed, int length, int distinct)
    {
        var random = new Random(seed);
        // The fixed seed makes a failure repeatable. Keys run from 0 to distinct - 1, so a
        // distinct count of 1 makes them all equal.
        var keys = Enumerable.Range(0, length).Select(_ => random.Next(distinct)).ToArray();

        var expected = Make(keys);
        ReferenceSort(expected, 0, expected.Count - 1);

        var asList = Make(keys);
        CoreUtils.FastSort(asList);
        var asArray = Make(keys).ToArray();
        CoreUtils.FastSort(asArray);
        // Collection<Item> is neither an array nor a List<Item>, so this covers the sort through
        // the plain interface.
        IList<Item> asInterface = new System.Collections.ObjectModel.Collection<Item>(Make(keys));
        CoreUtils.FastSort(asInterface);

        Assert.Equal(Ids(expected), Ids(asList));
        Assert.Equal(Ids(expected), Ids(asArray));
        Assert.Equal(Ids(expected), Ids(asInterface));
    }

    public static TheoryData<string> ShapedCases => new()
    {
        "sorted with ties", "reversed with ties", "sorted then one small", "organ pipe", "all equal", "sawtooth",
    };

    [Theory]
    [MemberData(nameof(ShapedCases))]
    public void Ordered_shapes_with_ties_give_the_same_order_as_the_plain_procedure(string shape)
    {
        const int n = 600;
        // The last arm catches "sawtooth" and any other name, so a new shape without its own arm
        // would quietly repeat that case. "sorted then one small" has 602 items: 1 to 600, then 0
        // and 5.
        var keys = shape switch
        {
            "sorted with ties" => Enumerable.Range(0, n).Select(k => k / 3),
            "reversed with ties" => Enumerable.Range(0, n).Select(k => (n - k) / 3),
            "sorted then one small" => Enumerable.Range(1, n).Append(0).Append(5),
            "organ pipe" => Enumerable.Range(0, n).Select(k => Math.Min(k, n - k) / 2),
            "all equal" => Enumerable.Repeat(7, n),
            _ => Enumerable.Range(0, n).Select(k => k % 17),
        };
        var expected = Make(keys);
        ReferenceSort(expected, 0, expected.Count - 1);
        var actual = Make(keys);
        CoreUtils.FastSort(actual);
        Assert.Equal(Ids(expected), Ids(actual));
    }

    /// <summary>Keys in time order with chords whose members come in no order, as editors save notes.</summary>
    private static int[] NearlyOrderedWithChords(int n, int seed)
    {
        var random = new Random(seed);
        var keys = new int[n];
        // The header has no step because the inner loop advances k, once for each key written.
        for (var k = 0; k < n;)
        {
            var chord = Math.Min(n - k, 1 + random.Next(3));
            // Taken before the inner loop, so the whole chord shares it. A chord of three at k = 3
            // gets keys from 12 to 14 and the next one starts at 24, so disorder stays within a
            // chord.
            var time = k * 4;
            for (var c = 0; c < chord; c++, k++)
                keys[k] = time + random.Next(3);
        }
        return keys;
    }

    [Fact]
    public void Nearly_ordered_input_with_chords_past_the_budget_is_still_sorted_and_keeps_every_item()
    {
        // Must stay large enough for n² to exceed WorkBudget(n); the assertion below fails if a
        // change to either breaks that.
        const int n = 6000;
        var keys = NearlyOrderedWithChords(n, seed: 4);
        // the plain procedure takes about n² steps here, past the budget
        Assert.True((long)n * n > CoreUtils.WorkBudget(n));
        var expected = Make(keys);
        ReferenceSort(expected, 0, expected.Count - 1);

        var actual = Make(keys).ToArray();
        CoreUtils.FastSort(actual);

        // Compares keys only, since the order within ties may differ from the plain procedure once
        // the budget is spent.
        Assert.Equal(expected.Select(x => x.Key), actual.Select(x => x.Key));
        // The sorted ids must be exactly 0 to n - 1, so no item was lost or written twice.
        Assert.Equal(Enumerable.Range(0, n), actual.Select(x => x.Id).Order());
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(50L)]
    [InlineData(5_000L)]
    [InlineData(40_000L)]
    public void Any_budget_gives_a_sorted_permutation_and_a_large_one_the_plain_order(long budget)
    {
        // The budget also serves as the seed, so each case sorts different keys.
        var random = new Random((int)budget);
        var keys = Enumerable.Range(0, 2000).Select(_ => random.Next(40)).ToArray();
        var expected = Make(keys);
        ReferenceSort(expected, 0, expected.Count - 1);

        var bounded = Make(keys).ToArray();
        CoreUtils.SortSpan(bounded.AsSpan(), budget);
        var plain = Make(keys).ToArray();
        // A budget that cannot run out must give the plain procedure's order, ties included.
        CoreUtils.SortSpan(plain.AsSpan(), long.MaxValue);

        Assert.Equal(expected.Select(x => x.Key), bounded.Select(x => x.Key));
        Assert.Equal(Enumerable.Range(0, keys.Length), bounded.Select(x => x.Id).Order());
        Assert.Equal(Ids(expected), Ids(plain));
        // equal keys past the budget keep the order the quicksort had left them in, so the ids differ only within ties
        if (budget == 0)
            Assert.Equal(Ids(Make(keys).OrderBy(x => x.Key)), Ids(bounded));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Large_ordered_input_sorts_without_running_out_of_stack(bool reversed)
    {
        const int n = 100_000;
        var keys = reversed ? Enumerable.Range(0, n).Reverse() : Enumerable.Range(0, n);
        var items = Make(keys).ToArray();
        // Worked out before the sort, because items is sorted in place. The keys are all
        // different, so there is only one right order.
        var expected = items.OrderBy(x => x.Key).ToArray();

        // a small stack makes a recursion as deep as the input fail loudly
        Exception? error = null;
        var thread = new Thread(() =>
        {
            // An exception that escapes a thread ends the process, so it is caught here and
            // checked after Join. A stack overflow cannot be caught and would stop the whole test
            // run.
            try
            {
                CoreUtils.FastSort(items);
            }
            catch (Exception e)
            {
                error = e;
            }
        }, 256 * 1024);
        thread.Start();
        thread.Join();

        Assert.Null(error);
        Assert.Equal(expected, items);
    }

    [Fact]
    public void Short_inputs_stay_and_a_missing_list_fails()
    {
        Assert.Empty(CoreUtils.FastSort(new List<Item>()));
        var one = new[] { new Item(3, 0) };
        Assert.Same(one, CoreUtils.FastSort(one));
        // The casts choose the overload, so each of the three has its own null check tested.
        Assert.Throws<ArgumentNullException>(() => CoreUtils.FastSort((List<Item>)null!));
        Assert.Throws<ArgumentNullException>(() => CoreUtils.FastSort((Item[])null!));
        Assert.Throws<ArgumentNullException>(() => CoreUtils.FastSort((IList<Item>)null!));
    }

    [Fact]
    public void Floats_sort_with_not_a_number_first()
    {
        // CompareTo places NaN below every number, while the < and > operators are false for it; a
        // sort built on those operators would leave NaN in arbitrary places.
        var values = new[] { 2f, float.NaN, -1f, 0f, float.NaN };
        CoreUtils.FastSort(values);
        Assert.True(float.IsNaN(values[0]) && float.IsNaN(values[1]));
        Assert.Equal(new[] { -1f, 0f, 2f }, values[2..]);
    }

    private class Key : IComparable<Key>
    {
        public int Value;
        public int CompareTo(Key? other) => Value.CompareTo(other!.Value);
    }

    private sealed class DerivedKey : Key
    {
    }

    [Fact]
    public void A_derived_type_array_seen_as_its_base_sorts_in_place()
    {
        // Array covariance allows this assignment, but making a Span<Key> over a DerivedKey[]
        // throws ArrayTypeMismatchException, so a sort that works on spans needs another way for
        // such arrays.
        Key[] keys = new DerivedKey[] { new() { Value = 3 }, new() { Value = 1 }, new() { Value = 2 } };
        CoreUtils.FastSort(keys);
        Assert.Equal(new[] { 1, 2, 3 }, keys.Select(k => k.Value));
        // The same array type again, this time hidden behind the interface, where only a runtime
        // check can tell that it is an array.
        IList<Key> list = new DerivedKey[] { new() { Value = 2 }, new() { Value = 1 } };
        CoreUtils.FastSort(list);
        Assert.Equal(new[] { 1, 2 }, list.Select(k => k.Value));
    }
}
