using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;

namespace Lumivex.Core.Sdks.Nexmora;

/// <summary>The sending side of a request client.</summary>
public interface INexmoraRequestSender
{
    Task<HttpResponse> Send(RequestClient.NexmoraRequest request, CancellationToken cancel = default);
    Task<T?> Send<T>(RequestClient.NexmoraRequest<T> request, CancellationToken cancel = default);
    Task<HttpResponse<T>> RawSend<T>(RequestClient.NexmoraRequest<T> request, CancellationToken cancel = default);
}

/// <summary>
/// The REST client of one base address of the community service: builds the requests of every
/// endpoint, sends them with a bearer token, refreshes the sign-in when the service answers that the
/// token has expired (at most three sends), logs every attempt with its secrets masked, and signs
/// score records.
/// </summary>
public partial class RequestClient : INexmoraRequestSender
{
    public const string LogTag = "RequestClient";
    public const int MaxAttempts = 3;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>A built request whose answer body is not read.</summary>
    public readonly record struct NexmoraRequest(HttpRequest Request);

    /// <summary>A built request whose answer body is read as a <typeparamref name="T"/>.</summary>
    public readonly record struct NexmoraRequest<T>(HttpRequest Request);

    private readonly IHttpClient _httpClient;
    private readonly HttpClientOptions _options;
    private readonly INexmoraSdk? _nexmoraSdk;
    private string? _accessToken;

    public RequestClient(IReadOnlyDependencyResolver registry, INexmoraSdk? nexmoraSdk, string? apiBaseUrl,
        string? clientId, string? clientSecret, string? applicationId, string? applicationSecret)
    {
        ApiBaseUrl = apiBaseUrl;
        ClientId = clientId;
        ClientSecret = clientSecret;
        ApplicationId = applicationId;
        ApplicationSecret = applicationSecret;
        _httpClient = (IHttpClient)(registry.GetImplementation(typeof(IHttpClient))
            ?? throw new InvalidOperationException("no HTTP client is registered"));
        _nexmoraSdk = nexmoraSdk;
        _options = new HttpClientOptions
        {
            Timeout = DefaultTimeout,
            ThrowOnError = true,
        };
        _options.DefaultHeaders["Accept"] = "application/json";
        if (!string.IsNullOrWhiteSpace(apiBaseUrl))
        {
            if (!Uri.TryCreate(apiBaseUrl, UriKind.Absolute, out var baseUri))
                throw new ArgumentException($"the community service address is not an absolute URL: {apiBaseUrl}", nameof(apiBaseUrl));
            _options.BaseUrl = baseUri;
        }
        Logger = new ExLog().SetupTag(LogTag);
    }

    public string? ApiBaseUrl { get; }
    public string? ClientId { get; }
    public string? ClientSecret { get; }
    public string? ApplicationId { get; }

    /// <summary>The record-signing key; used only by <see cref="GetRequestSignature"/>, never logged.</summary>
    public string? ApplicationSecret { get; }

    public INexmoraRequestSender Sender => this;

    /// <summary>The options passed with every send; the bearer token lives in their default headers.</summary>
    public HttpClientOptions Options => _options;

    public ExLog Logger { get; }

    public string? AccessToken
    {
        get => _accessToken;
        set
        {
            _accessToken = value;
            if (string.IsNullOrWhiteSpace(value))
                _options.DefaultHeaders.Remove("Authorization");
            else
                _options.DefaultHeaders["Authorization"] = "Bearer " + value;
        }
    }

    /// <summary>True when the failed answer says the access token has expired: a 401 with a blank body.</summary>
    public static bool IsTokenRefreshingRequired(HttpException exception) =>
        exception.Response.StatusCode == 401 && string.IsNullOrWhiteSpace(exception.Response.Text);

    /// <summary>The record signature: HMAC-SHA256 of the UTF-8 text keyed with the record-signing key, in Base64.</summary>
    public string GetRequestSignature(string text)
    {
        var key = BuildSettingsRequire(ApplicationSecret, "The record-signing key");
        using var hmac = new HMACSHA256(Encoding.UTF8.GetBytes(key));
        return Convert.ToBase64String(hmac.ComputeHash(Encoding.UTF8.GetBytes(text)));
    }

    private static string BuildSettingsRequire(string? value, string what) =>
        Lumivex.Core.Configuration.BuildSettings.Require(value, what);

    private string BaseText
    {
        get
        {
            var text = _options.BaseUrl?.ToString() ?? string.Empty;
            return text.Length > 0 ? text[..^1] : text;
        }
    }

    private void EnsureConfigured()
    {
        if (_options.BaseUrl == null)
            throw new InvalidOperationException("The community service address is not configured");
    }

    public async Task<HttpResponse<T>> RawSend<T>(NexmoraRequest<T> request, CancellationToken cancel = default)
    {
        EnsureConfigured();
        var http = request.Request;
        for (var attempt = 0; ; attempt++)
        {
            var logging = Logger.LogHandler != null;
            if (logging)
                Logger.Log(string.Format(CultureInfo.InvariantCulture, "-> {0} {1}{2} (Attempt {3}) - {4}",
                    http.Method, BaseText, http.Url, attempt, RequestLogFormatter.FormatRequest(http)));
            var sentWith = _accessToken;
            HttpResponse<T> response;
            try
            {
                response = await _httpClient.SendRequestAsync<T>(http, _options, cancel);
            }
            catch (HttpException e)
            {
                Logger.Log(string.Format(CultureInfo.InvariantCulture, "x {0} {1}{2} (Attempt {3}) - Error",
                    http.Method, BaseText, http.Url, attempt));
                Logger.Exception(e);
                await RefreshOrRethrow(e, http, attempt, sentWith, cancel);
                continue;
            }
            if (!logging)
                response.ValidateDataAndCache();
            else if (response.ValidateDataAndCache())
                Logger.Log(string.Format(CultureInfo.InvariantCulture, "<- {0} {1}{2} (Attempt {3}) - {4} {5}",
                    http.Method, BaseText, http.Url, attempt, response.StatusCode,
                    RequestLogFormatter.FormatAnswer(http, response.Data)));
            else
                Logger.Warn(string.Format(CultureInfo.InvariantCulture, "w <- {0} {1}{2} (Attempt {3}) - {4} Data Error with {5}",
                    http.Method, BaseText, http.Url, attempt, response.StatusCode,
                    RequestLogFormatter.FormatBody(http, response.Text)));
            return response;
        }
    }

    public async Task<T?> Send<T>(NexmoraRequest<T> request, CancellationToken cancel = default)
    {
        var response = await RawSend(request, cancel);
        return response.Data;
    }

    public async Task<HttpResponse> Send(NexmoraRequest request, CancellationToken cancel = default)
    {
        EnsureConfigured();
        var http = request.Request;
        for (var attempt = 0; ; attempt++)
        {
            var sentWith = _accessToken;
            try
            {
                return await _httpClient.SendRequestAsync(http, _options, cancel);
            }
            catch (HttpException e)
            {
                Logger.Exception(e);
                Logger.Log("IsTokenRefreshingRequired: ", IsTokenRefreshingRequired(e) ? "True" : "False", ", try: ",
                    attempt.ToString(CultureInfo.InvariantCulture));
                await RefreshOrRethrow(e, http, attempt, sentWith, cancel);
            }
        }
    }

    /// <summary>Returns when the request should be sent again; otherwise raises the failure unchanged.</summary>
    private async Task RefreshOrRethrow(HttpException failure, HttpRequest http, int attempt, string? sentWith, CancellationToken cancel)
    {
        if (!IsTokenRefreshingRequired(failure) || attempt >= MaxAttempts - 1 || !MayRefreshFor(http) || _nexmoraSdk == null)
            ExceptionDispatchInfo.Capture(failure).Throw();
        var refresh = RefreshGate.For(_nexmoraSdk, this).Join(this, sentWith);
        if (refresh != null)
            await refresh.WaitAsync(cancel);
    }

    // The token and revocation requests never refresh: their 401 means the grant itself failed, and a
    // refresh there would run inside the refresh that sent them.
    private static bool MayRefreshFor(HttpRequest http) =>
        !RefreshGate.InsideRefresh
        && !http.Url.StartsWith("/auth/token", StringComparison.Ordinal)
        && !http.Url.StartsWith("/auth/revoke", StringComparison.Ordinal);

    /// <summary>
    /// One refresh at a time per service facade: sends that see an expired token together wait for
    /// the same refresh, so a rotated refresh token is used once and cannot sign the player out.
    /// </summary>
    private sealed class RefreshGate
    {
        private static readonly ConditionalWeakTable<object, RefreshGate> Gates = new();
        private static readonly AsyncLocal<bool> Refreshing = new();

        private readonly object _lock = new();
        private readonly INexmoraSdk _sdk;
        private Task? _inFlight;

        private RefreshGate(INexmoraSdk sdk) => _sdk = sdk;

        public static bool InsideRefresh => Refreshing.Value;

        public static RefreshGate For(INexmoraSdk sdk, RequestClient client) =>
            Gates.GetValue(sdk, key => new RefreshGate((INexmoraSdk)key));

        /// <summary>
        /// The refresh to wait for: the one in flight, a new one, or none when this client's token
        /// has already changed since the failed attempt was sent (a refresh has just finished).
        /// </summary>
        public Task? Join(RequestClient client, string? sentWith)
        {
            lock (_lock)
            {
                if (_inFlight is { IsCompleted: false })
                    return _inFlight;
                if (!string.Equals(client._accessToken, sentWith, StringComparison.Ordinal))
                    return null;
                _inFlight = Run();
                return _inFlight;
            }
        }

        // Not cancelled by any one waiter: the others still need its result.
        private async Task Run()
        {
            await Task.Yield();
            Refreshing.Value = true;
            await _sdk.SignIn(CancellationToken.None);
        }
    }
}
