using System.Net.Http.Headers;
using System.Text;
using Lumivex.Core.Framework;

namespace Lumivex.Core.Http;

/// <summary>The transport: one request in, one exchange out.</summary>
public interface IHttpClient
{
    HttpClientOptions DefaultOptions { get; set; }
    Task<HttpResponse> SendRequestAsync(HttpRequest request, CancellationToken cancel = default);
    Task<HttpResponse<T>> SendRequestAsync<T>(HttpRequest request, CancellationToken cancel = default);
    Task<HttpResponse> SendRequestAsync(HttpRequest request, HttpClientOptions? options, CancellationToken cancel = default);
    Task<HttpResponse<T>> SendRequestAsync<T>(HttpRequest request, HttpClientOptions? options, CancellationToken cancel = default);
}

/// <summary>
/// Runs each exchange in the network stack and polls it from the caller's context, so every send
/// completes where it was started (the main thread under the frame loop). A cancelled exchange is
/// aborted at the next poll.
/// </summary>
public class EngineHttpClient : IHttpClient
{
    public const string ByteArrayOnQueryMessage =
        "Cannot send a byte array while the request method is get or the payload encoding of request is query";

    private static readonly Lazy<HttpMessageInvoker> SharedInvoker = new(() => new HttpMessageInvoker(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    }));

    private readonly HttpMessageInvoker _invoker;

    public EngineHttpClient() : this(null)
    {
    }

    public EngineHttpClient(HttpMessageInvoker? invoker)
    {
        _invoker = invoker ?? SharedInvoker.Value;
    }

    public HttpClientOptions DefaultOptions { get; set; } = new();

    /// <summary>Bound on an answer held in memory: the service answers JSON well below it; files go through downloads.</summary>
    public const long DefaultMaxResponseBytes = 8L << 20;

    /// <summary>Most bytes of one answer body; a larger answer fails like a broken transfer.</summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>
    /// Waits one rendered frame between polls. Without it the poll wakes when the exchange ends or
    /// the cancellation is signalled, which behaves the same without a frame loop.
    /// </summary>
    public Func<Task?>? NextFrame { get; set; }

    public Task<HttpResponse> SendRequestAsync(HttpRequest request, CancellationToken cancel = default) =>
        SendRequestAsync(request, null, cancel);

    public Task<HttpResponse<T>> SendRequestAsync<T>(HttpRequest request, CancellationToken cancel = default) =>
        SendRequestAsync<T>(request, null, cancel);

    public async Task<HttpResponse> SendRequestAsync(HttpRequest request, HttpClientOptions? options, CancellationToken cancel = default) =>
        await SendInternal(request, options ?? DefaultOptions, static r => new HttpResponse(), cancel);

    public async Task<HttpResponse<T>> SendRequestAsync<T>(HttpRequest request, HttpClientOptions? options, CancellationToken cancel = default) =>
        (HttpResponse<T>)await SendInternal(request, options ?? DefaultOptions, static r => new HttpResponse<T>(), cancel);

    private async Task<HttpResponse> SendInternal(HttpRequest request, HttpClientOptions options, Func<HttpRequest, HttpResponse> create, CancellationToken cancel)
    {
        HttpResponse? response = null;
        try
        {
            var (message, timeout) = GetEngineWebRequest(request, options);
            var exchange = HttpExchange.Start(_invoker, message, timeout, maxBodyBytes: MaxResponseBytes);
            await Poll(exchange, cancel);
            response = create(request);
            response.Request = request;
            response.ExtraData = exchange;
            response.Error = exchange.Error;
            response.StatusCode = exchange.StatusCode;
            response.Success = string.IsNullOrEmpty(exchange.Error);
            response.Text = Encoding.UTF8.GetString(exchange.Body);
            HttpException.ThrowIfError(response);
            return response;
        }
        catch (Exception e) when (!options.ThrowOnError)
        {
            if (response != null)
                return response;
            var failed = create(request);
            failed.Request = request;
            failed.Error = e.Message;
            failed.Success = false;
            failed.StatusCode = -1;
            failed.ExtraData = e;
            return failed;
        }
    }

    private async Task Poll(HttpExchange exchange, CancellationToken cancel)
    {
        while (true)
        {
            if (exchange.IsDone)
                return;
            if (cancel.IsCancellationRequested)
            {
                exchange.Abort();
                await exchange.Completion;
                cancel.ThrowIfCancellationRequested();
            }
            var frame = NextFrame?.Invoke();
            if (frame != null)
                await frame;
            else
                await Task.WhenAny(exchange.Completion, Task.Delay(Timeout.Infinite, cancel));
        }
    }

    /// <summary>
    /// Starts a GET whose body goes straight to <paramref name="destination"/> as it arrives, without an
    /// overall time-out; the caller polls <see cref="HttpExchange.IsDone"/> and <see cref="HttpExchange.Progress"/>
    /// and ends a stalled transfer. Only a 2xx answer is written, and at most <paramref name="maxBytes"/>
    /// of it (no bound when negative).
    /// </summary>
    public HttpExchange StartDownload(string url, string destination, long maxBytes = -1) =>
        HttpExchange.Start(_invoker, new HttpRequestMessage(HttpMethod.Get, url), Timeout.InfiniteTimeSpan, destination, maxBytes);

    /// <summary>The platform request for <paramref name="request"/>, with its time-out.</summary>
    public static (HttpRequestMessage Message, TimeSpan Timeout) GetEngineWebRequest(HttpRequest request, HttpClientOptions options)
    {
        if (request.HighLevelData != null && request.HighLevelData.Type == HttpRequestHighLevelData.MultipartFormData)
            return GetMultipartFormWebRequest(request, options);
        var url = HttpRequestUtility.GetRequestUrl(options, request);
        var method = MethodOf(request.Method);
        var timeout = TimeSpan.FromSeconds(HttpRequestUtility.TimeoutSeconds(request.Timeout ?? options.Timeout));
        var message = new HttpRequestMessage(method, url);
        EncodePayload(message, request, options);
        return (message, timeout);
    }

    public static HttpMethod MethodOf(HttpRequestMethod method) => method switch
    {
        HttpRequestMethod.Get => HttpMethod.Get,
        HttpRequestMethod.Post => HttpMethod.Post,
        HttpRequestMethod.Put => HttpMethod.Put,
        HttpRequestMethod.Delete => HttpMethod.Delete,
        HttpRequestMethod.Patch => HttpMethod.Patch,
        _ => throw new ArgumentOutOfRangeException(nameof(method), method, "unknown request method"),
    };

    public static (HttpRequestMessage Message, TimeSpan Timeout) GetMultipartFormWebRequest(HttpRequest request, HttpClientOptions options)
    {
        if (request.HighLevelData == null || request.HighLevelData.Type != HttpRequestHighLevelData.MultipartFormData)
            throw new ArgumentException("request.InternalData must be the multipart form data", nameof(request));
        var url = HttpRequestUtility.GetRequestUrl(options, request);
        var timeout = TimeSpan.FromSeconds(HttpRequestUtility.TimeoutSeconds(request.Timeout ?? options.Timeout));
        var message = new HttpRequestMessage(HttpMethod.Post, url);
        var form = new MultipartFormDataContent();
        var sections = request.HighLevelData.Data as IEnumerable<HttpFormSection> ?? Array.Empty<HttpFormSection>();
        foreach (var section in sections)
        {
            switch (section)
            {
                case HttpFormTextSection text:
                    form.Add(new StringContent(text.Value ?? string.Empty, Encoding.UTF8), text.Name);
                    break;
                case HttpFormFileSection file:
                    var part = new ByteArrayContent(file.Data);
                    if (!string.IsNullOrEmpty(file.ContentType))
                        part.Headers.ContentType = MediaTypeHeaderValue.Parse(file.ContentType);
                    form.Add(part, file.Name, file.FileName ?? file.Name);
                    break;
            }
        }
        message.Content = form;
        // the body's own content type carries the boundary
        foreach (var header in MergedHeaders(request, options))
        {
            if (header.Key == "Content-Type")
                continue;
            SetHeader(message, header.Key, header.Value);
        }
        return (message, timeout);
    }

    /// <summary>Headers (a request header replaces a default of the same name), then the query or the body.</summary>
    public static void EncodePayload(HttpRequestMessage message, HttpRequest request, HttpClientOptions options)
    {
        AddQueryOrPayload(message, request);
        foreach (var header in MergedHeaders(request, options))
            SetHeader(message, header.Key, header.Value);
    }

    private static IEnumerable<KeyValuePair<string, string>> MergedHeaders(HttpRequest request, HttpClientOptions options)
    {
        var merged = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in options.DefaultHeaders)
            merged[header.Key] = header.Value;
        foreach (var header in request.Headers)
            merged[header.Key] = header.Value;
        return merged;
    }

    private static readonly HashSet<string> ContentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Allow", "Content-Disposition", "Content-Encoding", "Content-Language", "Content-Length",
        "Content-Location", "Content-MD5", "Content-Range", "Content-Type", "Expires", "Last-Modified",
    };

    private static void SetHeader(HttpRequestMessage message, string name, string value)
    {
        if (!ContentHeaders.Contains(name))
        {
            message.Headers.Remove(name);
            message.Headers.TryAddWithoutValidation(name, value);
            return;
        }
        // a content header: a request without a body still sends it, over an empty body
        message.Content ??= new ByteArrayContent(Array.Empty<byte>());
        message.Content.Headers.Remove(name);
        message.Content.Headers.TryAddWithoutValidation(name, value);
    }

    public static void AddQueryOrPayload(HttpRequestMessage message, HttpRequest request)
    {
        if (request.Method == HttpRequestMethod.Get || request.PayloadEncoding == HttpPayloadEncoding.Query)
        {
            if (request.Data is byte[])
                throw new NotSupportedException(ByteArrayOnQueryMessage);
            var url = message.RequestUri!.AbsoluteUri + HttpRequestUtility.RequestParameterToQuery(request);
            if (request.Data is string text)
                url += text;
            message.RequestUri = new Uri(url);
            return;
        }
        if (request.Method == HttpRequestMethod.Delete)
            return;
        switch (request.Data)
        {
            case byte[] bytes:
                message.Content = new ByteArrayContent(bytes);
                return;
            case string text:
                message.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(text));
                return;
            case null:
                break;
            default:
                message.Content = Utf8(HttpRequestUtility.RequestDataToJson(request), "application/json");
                return;
        }
        if (request.Parameters.Count == 0)
            return;
        message.Content = request.PayloadEncoding == HttpPayloadEncoding.UrlEncoded
            ? Utf8(HttpRequestUtility.RequestParameterToFormData(request), "application/x-www-form-urlencoded")
            : Utf8(HttpRequestUtility.RequestParametersToJson(request), "application/json");
    }

    private static ByteArrayContent Utf8(string text, string contentType)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(text));
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        return content;
    }
}

public static class HttpExtensions
{
    /// <summary>Adds a lazy creator of <see cref="IHttpClient"/> building an <see cref="EngineHttpClient"/> with default options.</summary>
    // Polls once per rendered frame on the frame thread; elsewhere (tests, worker threads) it
    // waits for the exchange itself, which behaves the same.
    private static Task? WaitOneFrame()
    {
        var engine = Lumivex.Platform.Hosting.Engine.Current;
        return engine != null && engine.IsFrameThread ? Lumivex.Platform.Tasks.FrameTask.Yield() : null;
    }

    public static DependencyResolver UseEngineHttpClient(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IHttpClient>(static _ => new EngineHttpClient { NextFrame = WaitOneFrame });
        return resolver;
    }
}
