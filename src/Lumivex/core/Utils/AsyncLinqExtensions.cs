/*
 * Drains an asynchronous sequence into a count, a list or a dictionary, or takes just its first
 * element. Elements are awaited one at a time with CancellationToken.None, so a caller has no way
 * to cancel through these methods. An exception from the sequence reaches the caller and the
 * partial result is lost.
 */
namespace Lumivex.Core.Utils;

/// <summary>Terminal operations over asynchronous sequences; each owns its enumerator and always releases it.</summary>
public static class AsyncLinqExtensions
{
    public static async Task<int> CountAsync<T>(this IAsyncEnumerable<T> self)
    {
        var count = 0;
        await using var enumerator = self.GetAsyncEnumerator(CancellationToken.None);
        while (await enumerator.MoveNextAsync())
        {
            _ = enumerator.Current;
            count++;
        }
        return count;
    }

    /// <summary>
    /// Asks for one element only, so the rest of the sequence is not requested. An empty sequence
    /// gives default, which for int is 0 and looks the same as a real first element of 0.
    /// </summary>
    public static async ValueTask<T?> FirstOrDefaultAsync<T>(this IAsyncEnumerable<T> self)
    {
        await using var enumerator = self.GetAsyncEnumerator(CancellationToken.None);
        return await enumerator.MoveNextAsync() ? enumerator.Current : default;
    }

    public static async ValueTask<List<T>> ToListAsync<T>(this IAsyncEnumerable<T> self)
    {
        var list = new List<T>();
        await using var enumerator = self.GetAsyncEnumerator(CancellationToken.None);
        while (await enumerator.MoveNextAsync())
            list.Add(enumerator.Current);
        return list;
    }

    public static async ValueTask<Dictionary<TKey, T>> ToDictionaryAsync<TKey, T>(this IAsyncEnumerable<T> self, Func<T, TKey> pred)
        where TKey : notnull
    {
        var dictionary = new Dictionary<TKey, T>();
        await using var enumerator = self.GetAsyncEnumerator(CancellationToken.None);
        while (await enumerator.MoveNextAsync())
        {
            var element = enumerator.Current;
            var key = pred(element);
            // TryAdd keeps the earlier element, so dictionary[key] in the message is the first
            // holder of the key; keys 1, 2, 1 fail at the third element.
            if (!dictionary.TryAdd(key, element))
                throw new InvalidOperationException(string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "Duplicate key found in ToDictionaryAsync: {0} - {1}, original value: {2}",
                    key, element, dictionary[key]));
        }
        return dictionary;
    }
}
