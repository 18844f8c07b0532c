using System.Net;
using Lumivex.Core.Network;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Utils;

namespace Lumivex.ResourceManagement.Loaders;

/// <summary>
/// The byte loader's web request: "file://" paths read from disk, "http(s)://" addresses fetched
/// with a GET. Every fetch has a finite time-out and ends when <see cref="CancelAll"/> is called, so
/// one stalled server cannot keep a URI's shared load pending for good; every read stops at its size
/// bound, counted as the bytes arrive (after decompression), so no answer or file can fill memory.
/// </summary>
public sealed class WebRequester : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // each request carries its own time-out
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    });

    private readonly HttpClient _client;
    private CancellationTokenSource _cancelAll = new();

    public WebRequester(HttpClient? client = null, TimeSpan? timeout = null)
    {
        _client = client ?? SharedClient.Value;
        Timeout = timeout ?? DefaultTimeout;
    }

    public static WebRequester Shared { get; } = new();

    public TimeSpan Timeout { get; set; }

    /// <summary>Ends every request under way; later requests run as usual.</summary>
    public void CancelAll()
    {
        var previous = Interlocked.Exchange(ref _cancelAll, new CancellationTokenSource());
        previous.Cancel();
        previous.Dispose();
    }

    public Task<byte[]> GetBytesAsync(string uri, CancellationToken cancellationToken = default) =>
        GetBytesAsync(uri, ContentLimits.Any, cancellationToken);

    /// <summary>The bytes of <paramref name="uri"/>; more than <paramref name="maxBytes"/> fails with <see cref="ContentTooLargeException"/>.</summary>
    public async Task<byte[]> GetBytesAsync(string uri, long maxBytes, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (uri.StartsWith("file://", StringComparison.Ordinal))
            return await ReadFileAsync(uri["file://".Length..], maxBytes, cancellationToken);
        if (uri.StartsWith("jar:file://", StringComparison.Ordinal))
            throw new NotSupportedException("this build has no application package to read \"" + uri + "\" from");
        if (!StringUtils.IsHttpProtocol(uri))
            throw new NotSupportedException("cannot request \"" + RequestLogFormatter.WithoutQuery(uri) + "\": not a file or web address");

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _cancelAll.Token);
        linked.CancelAfter(Timeout);
        try
        {
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, linked.Token);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            if (response.Content.Headers.ContentLength > maxBytes)
                throw new ContentTooLargeException(RequestLogFormatter.WithoutQuery(uri), maxBytes);
            // the content stream is already decompressed: the bound counts what memory would hold
            await using var body = await response.Content.ReadAsStreamAsync(linked.Token);
            // the declared length is of the packed body when it is compressed, so it only bounds, never sizes
            return await ReadBoundedAsync(body, RequestLogFormatter.WithoutQuery(uri), maxBytes,
                response.Content.Headers.ContentEncoding.Count == 0 ? response.Content.Headers.ContentLength ?? -1 : -1, linked.Token);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested && linked.IsCancellationRequested)
        {
            throw new TimeoutException($"the request for {RequestLogFormatter.WithoutQuery(uri)} was cancelled or took longer than {Timeout.TotalSeconds:0.###} s");
        }
    }

    /// <summary>A file read whole, at most <paramref name="maxBytes"/> of it (a device that never ends stops there too).</summary>
    public static async Task<byte[]> ReadFileAsync(string path, long maxBytes, CancellationToken cancellationToken = default)
    {
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, true);
        var length = -1L;
        if (file.CanSeek)
        {
            length = file.Length;
            if (length > maxBytes)
                throw new ContentTooLargeException(path, maxBytes);
        }
        return await ReadBoundedAsync(file, path, maxBytes, length, cancellationToken);
    }

    /// <summary>Reads <paramref name="source"/> to its end, failing as soon as it passes <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]> ReadBoundedAsync(Stream source, string what, long maxBytes, long expectedLength, CancellationToken cancellationToken)
    {
        if (expectedLength > 0 && expectedLength <= Math.Min(maxBytes, Array.MaxLength - 1))
        {
            // a known length is read into an array of that length (one byte more tells a longer one)
            var exact = new byte[expectedLength + 1];
            var filled = 0;
            int got;
            while (filled < exact.Length && (got = await source.ReadAsync(exact.AsMemory(filled), cancellationToken)) > 0)
                filled += got;
            if (filled > expectedLength)
                return await ReadChunksAsync(source, what, maxBytes, exact.AsMemory(0, filled), cancellationToken);
            Array.Resize(ref exact, filled);
            return exact;
        }
        return await ReadChunksAsync(source, what, maxBytes, ReadOnlyMemory<byte>.Empty, cancellationToken);
    }

    // blocks of a fixed size, joined at the end: a refused read never held more than the bound
    private static async Task<byte[]> ReadChunksAsync(Stream source, string what, long maxBytes, ReadOnlyMemory<byte> start, CancellationToken cancellationToken)
    {
        const int blockSize = 1 << 20;
        var blocks = new List<byte[]>();
        var total = 0L;
        var block = new byte[blockSize];
        var used = 0;
        var pending = start;
        while (true)
        {
            int read;
            if (!pending.IsEmpty)
            {
                read = Math.Min(pending.Length, blockSize - used);
                pending.Span[..read].CopyTo(block.AsSpan(used));
                pending = pending[read..];
            }
            else
            {
                read = await source.ReadAsync(block.AsMemory(used), cancellationToken);
                if (read == 0)
                    break;
            }
            total += read;
            if (total > maxBytes)
                throw new ContentTooLargeException(what, maxBytes);
            used += read;
            if (used == blockSize)
            {
                blocks.Add(block);
                block = new byte[blockSize];
                used = 0;
            }
        }
        var result = new byte[total];
        var offset = 0;
        foreach (var full in blocks)
        {
            full.CopyTo(result, offset);
            offset += full.Length;
        }
        block.AsSpan(0, used).CopyTo(result.AsSpan(offset));
        return result;
    }

    /// <summary>Ends the requests under way; the HTTP client is not this requester's to dispose.</summary>
    public void Dispose() => _cancelAll.Cancel();
}

/// <summary>A resource larger than the bound of its kind; nothing of it is kept.</summary>
public sealed class ContentTooLargeException(string what, long limit)
    : IOException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"\"{what}\" is larger than {limit} bytes"));
