using System.Runtime.InteropServices;

namespace Lumivex.Core.Utils;

public static partial class Utils
{
    /// <summary>
    /// Sorts in place, ascending by the elements' own <c>CompareTo</c>, and returns the same list.
    /// The order of equal elements is the one the first-element-pivot quicksort below produces
    /// (charts with equal keys rely on it), not a stable order. Input on which that quicksort would go
    /// quadratic beyond a work budget has its remaining ranges sorted stably instead, in O(n log n).
    /// </summary>
    public static IList<T> FastSort<T>(IList<T> list) where T : IComparable<T>
    {
        ArgumentNullException.ThrowIfNull(list);
        switch (list)
        {
            case T[] array when !IsCovariant(array):
                SortSpan(array.AsSpan());
                return list;
            case List<T> growable:
                SortSpan(CollectionsMarshal.AsSpan(growable));
                return list;
        }
        if (list.Count < 2)
            return list;
        var copy = new T[list.Count];
        list.CopyTo(copy, 0);
        SortSpan(copy.AsSpan());
        for (var k = 0; k < copy.Length; k++)
            list[k] = copy[k];
        return list;
    }

    public static T[] FastSort<T>(T[] array) where T : IComparable<T>
    {
        ArgumentNullException.ThrowIfNull(array);
        if (IsCovariant(array))
        {
            // a span over a derived-type array seen as T[] cannot be made; sort a copy instead
            var exact = new T[array.Length];
            Array.Copy(array, exact, array.Length);
            SortSpan(exact.AsSpan());
            Array.Copy(exact, array, exact.Length);
            return array;
        }
        SortSpan(array.AsSpan());
        return array;
    }

    private static bool IsCovariant<T>(T[] array) => !typeof(T).IsValueType && array.GetType() != typeof(T[]);

    public static List<T> FastSort<T>(List<T> list) where T : IComparable<T>
    {
        ArgumentNullException.ThrowIfNull(list);
        SortSpan(CollectionsMarshal.AsSpan(list));
        return list;
    }

    private static void SortSpan<T>(Span<T> items) where T : IComparable<T> => SortSpan(items, WorkBudget(items.Length));

    /// <summary>
    /// Element steps the quicksort may take before the ranges still to sort go to a stable
    /// O(n log n) sort: far above what random input needs, so that order is kept wherever it is cheap,
    /// and a floor that lets small inputs take the quicksort's quadratic cases whole.
    /// </summary>
    internal static long WorkBudget(int length) =>
        length < 2 ? 0 : 8L * length * (64 - long.LeadingZeroCount(length)) + (1L << 24);

    /// <param name="budget">Element steps allowed to the quicksort; <see cref="long.MaxValue"/> for the plain procedure.</param>
    internal static void SortSpan<T>(Span<T> items, long budget) where T : IComparable<T>
    {
        if (items.Length < 2)
            return;
        // The quicksort takes quadratic time on ordered input. Where the result is fully determined
        // anyway (no two equal keys), any sort gives the same order, so take a fast one.
        if (!IsNonDecreasing(items) && !TrySortWithoutTies(items))
            QuickSort(items, 0, items.Length - 1, ref budget);
    }

    private static bool TrySortWithoutTies<T>(Span<T> items) where T : IComparable<T>
    {
        var copy = items.ToArray();
        copy.AsSpan().Sort(static (a, b) => a.CompareTo(b));
        for (var k = 1; k < copy.Length; k++)
        {
            if (copy[k - 1].CompareTo(copy[k]) == 0)
                return false;
        }
        copy.AsSpan().CopyTo(items);
        return true;
    }

    private static void QuickSort<T>(Span<T> items, int left, int right, ref long budget) where T : IComparable<T>
    {
        while (left < right)
        {
            // Nearly ordered input with equal keys (notes saved in time order, chords of different
            // holds) drives the first-element pivot quadratic; past the budget, finish this range stably.
            var length = right - left + 1;
            if (budget < 2L * length)
            {
                StableSort(items.Slice(left, length));
                return;
            }
            budget -= 2L * length;

            // The partition leaves an ordered range exactly as it is; skip the quadratic walk through it.
            if (IsNonDecreasing(items.Slice(left, length)))
                return;

            int i = left, j = right;
            while (j > i)
            {
                while (j > i && items[j].CompareTo(items[i]) >= 0)
                    j--;
                (items[i], items[j]) = (items[j], items[i]);
                while (i < j && items[i].CompareTo(items[j]) <= 0)
                    i++;
                (items[i], items[j]) = (items[j], items[i]);
            }

            // The two parts are independent; recursing into the smaller one bounds the depth by log2(n).
            if (i - left < right - i)
            {
                QuickSort(items, left, i - 1, ref budget);
                left = i + 1;
            }
            else
            {
                QuickSort(items, i + 1, right, ref budget);
                right = i - 1;
            }
        }
    }

    /// <summary>A merge sort: O(n log n) whatever the input, equal elements kept in their order.</summary>
    private static void StableSort<T>(Span<T> items) where T : IComparable<T>
    {
        if (items.Length < 2)
            return;
        var buffer = new T[items.Length];
        var source = items.ToArray();
        // bottom-up: runs of width 1, 2, 4, ... merged between the two arrays
        for (var width = 1; width < source.Length; width *= 2)
        {
            for (var start = 0; start < source.Length; start += 2 * width)
            {
                var middle = Math.Min(start + width, source.Length);
                var end = Math.Min(start + 2 * width, source.Length);
                int a = start, b = middle, k = start;
                while (a < middle && b < end)
                    buffer[k++] = source[b].CompareTo(source[a]) < 0 ? source[b++] : source[a++];
                while (a < middle)
                    buffer[k++] = source[a++];
                while (b < end)
                    buffer[k++] = source[b++];
            }
            (source, buffer) = (buffer, source);
        }
        source.AsSpan().CopyTo(items);
    }

    private static bool IsNonDecreasing<T>(Span<T> items) where T : IComparable<T>
    {
        for (var k = 1; k < items.Length; k++)
        {
            if (items[k - 1].CompareTo(items[k]) > 0)
                return false;
        }
        return true;
    }
}
