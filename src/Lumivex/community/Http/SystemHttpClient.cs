using Lumivex.Core.Framework;

namespace Lumivex.Core.Http;

/// <summary>
/// The second transport, over the general-purpose HTTP client: the same query and body rules as
/// <see cref="EngineHttpClient"/>, headers kept as given (both values when a name repeats), no multipart
/// bodies, and the client's own time-out. No start-up path registers it.
/// </summary>
public class SystemHttpClient : IHttpClient
{
    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient());

    private readonly HttpClient _client;

    public SystemHttpClient() : this(null)
    {
    }

    public SystemHttpClient(HttpClient? client)
    {
        _client = client ?? SharedClient.Value;
    }

    public HttpClientOptions DefaultOptions { get; set; } = new();

    public Task<HttpResponse> SendRequestAsync(HttpRequest request, CancellationToken cancel = default) =>
        SendRequestAsync(request, null, cancel);

    public Task<HttpResponse<T>> SendRequestAsync<T>(HttpRequest request, CancellationToken cancel = default) =>
        SendRequestAsync<T>(request, null, cancel);

    public async Task<HttpResponse> SendRequestAsync(HttpRequest request, HttpClientOptions? options, CancellationToken cancel = default) =>
        await Send(request, options ?? DefaultOptions, new HttpResponse(), cancel);

    public async Task<HttpResponse<T>> SendRequestAsync<T>(HttpRequest request, HttpClientOptions? options, CancellationToken cancel = default) =>
        (HttpResponse<T>)await Send(request, options ?? DefaultOptions, new HttpResponse<T>(), cancel);

    /// <summary>The platform request: the query or body as the engine client builds it, then the headers as given.</summary>
    public static HttpRequestMessage CreateMessage(HttpRequest request, HttpClientOptions options)
    {
        var message = new HttpRequestMessage(EngineHttpClient.MethodOf(request.Method), HttpRequestUtility.GetRequestUrl(options, request));
        EngineHttpClient.AddQueryOrPayload(message, request);
        foreach (var header in request.Headers.Concat(options.DefaultHeaders))
        {
            if (!message.Headers.TryAddWithoutValidation(header.Key, header.Value))
                message.Content?.Headers.TryAddWithoutValidation(header.Key, header.Value);
        }
        return message;
    }

    private async Task<HttpResponse> Send(HttpRequest request, HttpClientOptions options, HttpResponse response, CancellationToken cancel)
    {
        response.Request = request;
        try
        {
            using var message = CreateMessage(request, options);
            var answer = await _client.SendAsync(message, cancel);
            response.ExtraData = answer;
            response.StatusCode = (int)answer.StatusCode;
            response.Success = response.StatusCode is >= 200 and <= 299;
            response.Text = await answer.Content.ReadAsStringAsync(cancel);
            HttpException.ThrowIfError(response);
            return response;
        }
        catch (Exception e) when (!options.ThrowOnError)
        {
            if (response.ExtraData is HttpResponseMessage)
                return response;
            response.Error = e.Message;
            response.Success = false;
            response.StatusCode = -1;
            response.ExtraData = e;
            return response;
        }
    }
}

public static class SystemHttpExtensions
{
    /// <summary>Adds a lazy creator of <see cref="IHttpClient"/> building a <see cref="SystemHttpClient"/>; the start-up does not call it.</summary>
    public static DependencyResolver UseSystemHttpClient(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IHttpClient>(static _ => new SystemHttpClient());
        return resolver;
    }
}
