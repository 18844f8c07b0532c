using System.Runtime.InteropServices;

namespace Lumivex.Core.Utils;

public static partial class Utils
{
    /// <summary>
    /// Sorts in place, ascending by the elements' own <c>CompareTo</c>, and returns the same list.
    /// The order of equal elements is the one the first-element-pivot quicksort below produces
    /// (charts with equal keys rely on it), not a stable order.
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

    private static void SortSpan<T>(Span<T> items) where T : IComparable<T>
    {
        if (items.Length < 2)
            return;
        // The quicksort takes quadratic time on ordered input. Where the result is fully determined
        // anyway (no two equal keys), any sort gives the same order, so take a fast one.
        if (!IsNonDecreasing(items) && !TrySortWithoutTies(items))
            QuickSort(items, 0, items.Length - 1);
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

    private static void QuickSort<T>(Span<T> items, int left, int right) where T : IComparable<T>
    {
        while (left < right)
        {
            // The partition leaves an ordered range exactly as it is; skip the quadratic walk through it.
            if (IsNonDecreasing(items.Slice(left, right - left + 1)))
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
                QuickSort(items, left, i - 1);
                left = i + 1;
            }
            else
            {
                QuickSort(items, i + 1, right);
                right = i - 1;
            }
        }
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
