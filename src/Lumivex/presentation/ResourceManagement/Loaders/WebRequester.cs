using System.Net;
using Lumivex.Core.Utils;

namespace Lumivex.ResourceManagement.Loaders;

/// <summary>
/// The byte loader's web request: "file://" paths read from disk, "http(s)://" addresses fetched
/// with a GET. Every fetch has a finite time-out and ends when <see cref="CancelAll"/> is called, so
/// one stalled server cannot keep a URI's shared load pending for good.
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

    public async Task<byte[]> GetBytesAsync(string uri, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (uri.StartsWith("file://", StringComparison.Ordinal))
            return await File.ReadAllBytesAsync(uri["file://".Length..], cancellationToken);
        if (uri.StartsWith("jar:file://", StringComparison.Ordinal))
            throw new NotSupportedException("this build has no application package to read \"" + uri + "\" from");
        if (!StringUtils.IsHttpProtocol(uri))
            throw new NotSupportedException("cannot request \"" + uri + "\": not a file or web address");

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _cancelAll.Token);
        linked.CancelAfter(Timeout);
        try
        {
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, linked.Token);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            return await response.Content.ReadAsByteArrayAsync(linked.Token);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested && linked.IsCancellationRequested)
        {
            throw new TimeoutException($"the request for {uri} was cancelled or took longer than {Timeout.TotalSeconds:0.###} s");
        }
    }

    /// <summary>Ends the requests under way; the HTTP client is not this requester's to dispose.</summary>
    public void Dispose() => _cancelAll.Cancel();
}
