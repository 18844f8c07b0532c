using System.Net.Http.Headers;

namespace Lumivex.Core.Http;

/// <summary>
/// One exchange running in the network stack: the transport starts it and polls <see cref="IsDone"/>.
/// The body is collected in memory, or written straight to a file for downloads.
/// </summary>
public sealed class HttpExchange
{
    public const string AbortedMessage = "Request aborted";

    private readonly CancellationTokenSource _abort = new();
    private string _abortReason = AbortedMessage;
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private long _received;
    private long _expected = -1;
    private volatile bool _done;
    private Task? _task;

    private HttpExchange(HttpRequestMessage message, TimeSpan timeout, string? destination, long maxBodyBytes)
    {
        Message = message;
        Timeout = timeout;
        Destination = destination;
        MaxBodyBytes = maxBodyBytes;
    }

    public HttpRequestMessage Message { get; }
    public TimeSpan Timeout { get; }

    /// <summary>The file the body goes to, or null when it is collected in memory.</summary>
    public string? Destination { get; }

    /// <summary>Most bytes of the body, in memory or in the file (no bound when negative); a larger answer fails the exchange.</summary>
    public long MaxBodyBytes { get; }

    public bool IsDone => _done;

    /// <summary>Empty while running and after success; the failure's text otherwise.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>The HTTP status; 0 while no answer has arrived or when none did.</summary>
    public int StatusCode { get; private set; }

    public byte[] Body { get; private set; } = Array.Empty<byte>();

    /// <summary>How much of the body has arrived, 0 to 1 (0 while the length is unknown).</summary>
    public float Progress
    {
        get
        {
            if (_done && string.IsNullOrEmpty(Error))
                return 1f;
            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>Bytes of the body that have arrived so far.</summary>
    public long Received => Interlocked.Read(ref _received);

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>A response header by name, compared without regard to case; null when absent.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var value) ? value : null;

    public Task Completion => _task ?? Task.CompletedTask;

    public static HttpExchange Start(HttpMessageInvoker client, HttpRequestMessage message, TimeSpan timeout, string? destination = null,
        long maxBodyBytes = -1)
    {
        var exchange = new HttpExchange(message, timeout, destination, maxBodyBytes);
        exchange._task = exchange.RunAsync(client);
        return exchange;
    }

    /// <summary>Stops the exchange; it ends with the error "Request aborted", or with <paramref name="reason"/> when given.</summary>
    public void Abort(string? reason = null)
    {
        if (!string.IsNullOrWhiteSpace(reason))
            _abortReason = reason;
        _abort.Cancel();
    }

    private async Task RunAsync(HttpMessageInvoker client)
    {
        using var timeoutSource = new CancellationTokenSource(Timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeoutSource.Token);
        try
        {
            using var response = await client.SendAsync(Message, linked.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            CopyHeaders(response.Headers);
            CopyHeaders(response.Content.Headers);
            _expected = response.Content.Headers.ContentLength ?? -1;
            if (Destination != null && (StatusCode < 200 || StatusCode > 299))
            {
                // a file is only what a success carries: a redirect left unfollowed, "not modified"
                // or an error page is not the file
                Error = StatusText(response);
                return;
            }
            if (MaxBodyBytes >= 0 && _expected > MaxBodyBytes)
                throw new BodyTooLargeException(MaxBodyBytes);
            await using var stream = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            if (Destination != null)
            {
                await using var file = new FileStream(Destination, FileMode.Create, FileAccess.Write, FileShare.Read, 81920, true);
                await CopyAsync(stream, file, linked.Token).ConfigureAwait(false);
            }
            else
            {
                using var memory = new MemoryStream();
                await CopyAsync(stream, memory, linked.Token).ConfigureAwait(false);
                Body = memory.ToArray();
            }
            if (StatusCode >= 400)
                Error = StatusText(response);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            Error = _abortReason;
        }
        catch (OperationCanceledException) when (timeoutSource.IsCancellationRequested)
        {
            Error = "Request timeout";
        }
        catch (Exception e)
        {
            // any other failure of the handler still ends the exchange unsuccessfully; an empty
            // error text would read as success with no status
            Error = string.IsNullOrWhiteSpace(e.Message) ? e.GetType().Name : e.Message;
        }
        finally
        {
            Message.Dispose();
            _done = true;
        }
    }

    private async Task CopyAsync(Stream source, Stream target, CancellationToken cancel)
    {
        var buffer = new byte[81920];
        int read;
        while ((read = await source.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            // checked before the bytes are kept, so memory never holds more than the bound
            if (MaxBodyBytes >= 0 && Interlocked.Read(ref _received) + read > MaxBodyBytes)
                throw new BodyTooLargeException(MaxBodyBytes);
            await target.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            Interlocked.Add(ref _received, read);
        }
    }

    private string StatusText(HttpResponseMessage response) => $"HTTP/{response.Version} {StatusCode} {response.ReasonPhrase}".TrimEnd();

    private sealed class BodyTooLargeException(long limit)
        : IOException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Response body larger than {limit} bytes"));

    private void CopyHeaders(HttpHeaders headers)
    {
        foreach (var header in headers)
            _responseHeaders[header.Key] = string.Join(", ", header.Value);
    }
}
