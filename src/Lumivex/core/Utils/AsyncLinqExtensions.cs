using System.Globalization;

namespace Lumivex.Core.Utils;

/// <summary>Terminal operations over asynchronous sequences; the enumerator is always released.</summary>
public static class AsyncLinqExtensions
{
    public static async Task<int> CountAsync<T>(this IAsyncEnumerable<T> self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var enumerator = self.GetAsyncEnumerator(CancellationToken.None);
        try
        {
            var count = 0;
            while (await enumerator.MoveNextAsync())
            {
                _ = enumerator.Current;
                count++;
            }
            return count;
        }
        finally
        {
            await enumerator.DisposeAsync();
        }
    }

    public static async ValueTask<T?> FirstOrDefaultAsync<T>(this IAsyncEnumerable<T> self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var enumerator = self.GetAsyncEnumerator(CancellationToken.None);
        try
        {
            return await enumerator.MoveNextAsync() ? enumerator.Current : default;
        }
        finally
        {
            await enumerator.DisposeAsync();
        }
    }

    public static async ValueTask<List<T>> ToListAsync<T>(this IAsyncEnumerable<T> self)
    {
        ArgumentNullException.ThrowIfNull(self);
        var enumerator = self.GetAsyncEnumerator(CancellationToken.None);
        try
        {
            var list = new List<T>();
            while (await enumerator.MoveNextAsync())
                list.Add(enumerator.Current);
            return list;
        }
        finally
        {
            await enumerator.DisposeAsync();
        }
    }

    /// <summary>Every element under pred(element); a repeated key fails the whole call.</summary>
    public static async ValueTask<Dictionary<TKey, T>> ToDictionaryAsync<TKey, T>(this IAsyncEnumerable<T> self, Func<T, TKey> pred)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(pred);
        var enumerator = self.GetAsyncEnumerator(CancellationToken.None);
        try
        {
            var dictionary = new Dictionary<TKey, T>();
            while (await enumerator.MoveNextAsync())
            {
                var element = enumerator.Current;
                var key = pred(element);
                if (!dictionary.TryAdd(key, element))
                    throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                        "Duplicate key found in ToDictionaryAsync: {0} - {1}, original value: {2}", key, element, dictionary[key]));
            }
            return dictionary;
        }
        finally
        {
            await enumerator.DisposeAsync();
        }
    }
}
