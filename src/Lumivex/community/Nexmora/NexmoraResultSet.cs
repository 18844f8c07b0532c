using Lumivex.Core.Framework;
using Lumivex.Core.Sdks.Nexmora.Models;

namespace Lumivex.Core.Sdks.Nexmora;

/// <summary>
/// An online listing paged like the library's: one page per request, 30 rows a page. Pages loaded
/// after the first are kept, so going back to one sends nothing.
/// </summary>
public abstract class NexmoraResultSet<TValue, TResponseData> : IResultSet<TValue>
{
    public const int ObjectsPerPage = 30;

    protected readonly INexmoraSdk Sdk;
    private readonly Dictionary<int, List<TValue>> _pageCache = new();

    protected NexmoraResultSet(INexmoraSdk sdk)
    {
        Sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
    }

    public IEnumerable<TValue> CurrentPage { get; private set; } = Array.Empty<TValue>();
    public int Count { get; private set; }
    public int PageCount { get; private set; }
    public int PageIndex { get; private set; }

    /// <summary>The envelope of the zero-based page <paramref name="pageIndex"/>.</summary>
    protected abstract Task<ResponseDto<TResponseData[]>?> SendRequest(int pageIndex);

    protected abstract TValue MapObject(TResponseData row);

    /// <summary>Loads the first page and the counts; awaited before the result set is handed out.</summary>
    public async Task Initialize()
    {
        var envelope = await SendRequest(0);
        var total = envelope?.Total ?? throw new InvalidDataException("The listing answer carries no total");
        var rows = Convert(envelope);
        Count = total;
        PageCount = PageCountOf(total);
        PageIndex = 0;
        CurrentPage = rows;
    }

    public async Task MoveAsync(int pageIndex)
    {
        if (_pageCache.TryGetValue(pageIndex, out var cached))
        {
            PageIndex = pageIndex;
            CurrentPage = cached;
            return;
        }
        var rows = Convert(await SendRequest(pageIndex));
        PageIndex = pageIndex;
        CurrentPage = rows;
        _pageCache.TryAdd(pageIndex, rows);
    }

    public static int PageCountOf(int total) => total <= 0 ? 0 : (int)((total + (long)ObjectsPerPage - 1) / ObjectsPerPage);

    private List<TValue> Convert(ResponseDto<TResponseData[]>? envelope)
    {
        var data = envelope?.Data ?? throw new InvalidDataException("The listing answer carries no rows");
        var rows = new List<TValue>(data.Length);
        foreach (var row in data)
            rows.Add(MapObject(row));
        return rows;
    }
}
