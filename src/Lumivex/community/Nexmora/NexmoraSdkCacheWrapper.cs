using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Sdks.Nexmora.Models;

namespace Lumivex.Core.Sdks.Nexmora;

/// <summary>
/// Answers a chart listing from memory when the same filter was asked before. The pool is emptied
/// whole when it grows past its bound and whenever the main menu starts.
/// </summary>
public class NexmoraSdkCacheWrapper
{
    public const string GetChartsRequestName = "GetCharts";

    private readonly INexmoraSdk _sdk;
    private readonly CachePool _cachePool = new();

    public NexmoraSdkCacheWrapper(IReadOnlyDependencyResolver registry)
        : this(registry.GetImplementation<INexmoraSdk>())
    {
    }

    public NexmoraSdkCacheWrapper(INexmoraSdk sdk)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
    }

    public RequestClient Request => _sdk.Request;

    public CachePool Pool => _cachePool;

    /// <summary>The listing for the filter; a kept answer is the same object each time, so callers must not change it.</summary>
    public async Task<ResponseDto<ChartDto[]>?> GetCharts(ArrayRequestWithChartFilterDto filter, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(filter);
        if (_cachePool.TryGetFromCache<ResponseDto<ChartDto[]>>(GetChartsRequestName, (object)filter, out var kept))
            return kept;
        var request = Request;
        var answer = await request.Send(request.GetCharts(filter), cancel);
        // the key is built again: a caller that changed the filter meanwhile gets its own entry
        _cachePool.SaveToCache(GetChartsRequestName, (object)filter, answer);
        return answer;
    }

    public void ClearCache() => _cachePool.ClearCache();

    public sealed class CachePool
    {
        private readonly Dictionary<string, object?> _entries = new(StringComparer.Ordinal);

        public int MaxCacheSize { get; set; } = 20;

        public int Count => _entries.Count;

        public bool TryGetFromCache<T>(string requestName, object obj, out T? data) =>
            TryGetFromCache(requestName, ObjectToString(obj), out data);

        public bool TryGetFromCache<T>(string requestName, string key, out T? data)
        {
            if (_entries.TryGetValue(CombineKey(requestName, key), out var kept))
            {
                data = (T?)kept;
                return true;
            }
            data = default;
            return false;
        }

        public void SaveToCache(string requestName, object obj, object? data) =>
            SaveToCache(requestName, ObjectToString(obj), data);

        public void SaveToCache(string requestName, string key, object? data)
        {
            if (_entries.Count > MaxCacheSize)
                _entries.Clear();
            _entries[CombineKey(requestName, key)] = data;
        }

        public void ClearCache() => _entries.Clear();

        public static string CombineKey(string requestName, string key) => requestName + " - " + key;

        /// <summary>
        /// The filter's compact JSON text itself, so that two different filters never share an
        /// entry (a hash of it could).
        /// </summary>
        public static string ObjectToString(object obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            return HttpJson.Serialize(obj);
        }
    }
}
