/*
 * Drives EngineHttpClient against a loopback CommunityTestService and checks both directions: the
 * request as the server recorded it, and the response or exception the caller gets. Wire-format
 * tests build a request, pass it to Exchange and assert on the RecordedRequest that comes back.
 * Failure tests first plant a fault with Main.Fail, then send to the path it covers. URL building,
 * time-out rounding and handler failures are checked without the service. The second class needs
 * no network either: it reads OAuth errors out of hand-made HttpExceptions.
 */
using Lumivex.Tests.TestSupport;
using System.Text;
using Lumivex.Core.Http;
using Lumivex.Tests.Community.TestService;

namespace Lumivex.Tests.Community.Http;

/// <summary>
/// xUnit makes a new instance for each test but shares the one service among them. Tests of one
/// class run one after another, which is what lets them rely on LastRequest and on request counts.
/// </summary>
public class EngineHttpClientTests : IClassFixture<CommunityTestService>
{
    private readonly CommunityTestService _service;
    private readonly EngineHttpClient _client = new();

    public EngineHttpClientTests(CommunityTestService service)
    {
        _service = service;
        // The service outlives the test, so it is reset here, before the test plants its own
        // faults.
        _service.Reset();
    }

    /// <summary>
    /// By default a failure comes back as a response to inspect; pass true to get the exception
    /// instead. BaseUrl has to be set because most tests use relative URLs.
    /// </summary>
    private HttpClientOptions Options(bool throwOnError = false) =>
        new() { BaseUrl = new Uri(_service.Main.BaseUrl), ThrowOnError = throwOnError };

    /// <summary>
    /// Drops the client's response and returns what the server saw, so use it only for requests
    /// that do reach the service. The send must be awaited before LastRequest is read.
    /// </summary>
    private async Task<RecordedRequest> Exchange(HttpRequest request, HttpClientOptions? options = null)
    {
        await _client.SendRequestAsync(request, options ?? Options());
        return _service.Main.LastRequest;
    }

    /// <summary>
    /// Fills Parameters only; a test that needs one name several times adds those pairs to
    /// DuplicateParameters itself. A null value is allowed and is written differently per encoding:
    /// the text null in a query, a JSON null in a JSON body.
    /// </summary>
    private static HttpRequest Request(string url, HttpRequestMethod method, params (string Name, string? Value)[] parameters)
    {
        var request = new HttpRequest(url, method);
        foreach (var (name, value) in parameters)
            request.Parameters.Add(name, value);
        return request;
    }

    /// <summary>
    /// Attribute arguments cannot hold tuples, so names sit at even indexes and values at odd ones:
    /// a, 1, b, "x y" makes two pairs. Without pairs the question mark is still written.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "/echo?")]
    [InlineData(new[] { "a", "1", "b", "x y" }, "/echo?a=1&b=x%20y&")]
    [InlineData(new[] { "k", "ä/&=?" }, "/echo?k=%C3%A4%2F%26%3D%3F&")]
    public async Task A_get_carries_its_parameters_as_a_query_with_a_trailing_ampersand(string[] pairs, string target)
    {
        var request = new HttpRequest("/echo", HttpRequestMethod.Get);
        for (var i = 0; i < pairs.Length; i += 2)
            request.Parameters.Add(pairs[i], pairs[i + 1]);

        var received = await Exchange(request);

        Assert.Equal("GET", received.Method);
        // The raw target is compared, not a parsed query, so the percent-encoding and the trailing
        // ampersand count.
        Assert.Equal(target, received.RawTarget);
        Assert.False(received.HasBody);
    }

    /// <summary>
    /// The order is fixed: Parameters, then DuplicateParameters, then Data as it stands. Each pair
    /// ends in an ampersand, giving a=null&amp;t=1&amp;t=2&amp;, so extra=1 joins on without a
    /// separator of its own.
    /// </summary>
    [Fact]
    public async Task A_get_appends_a_text_body_after_the_query_and_writes_an_absent_value_as_null()
    {
        var request = Request("/echo", HttpRequestMethod.Get, ("a", null));
        request.DuplicateParameters.Add(new("t", "1"));
        request.DuplicateParameters.Add(new("t", "2"));
        request.Data = "extra=1";

        var received = await Exchange(request);

        Assert.Equal("/echo?a=null&t=1&t=2&extra=1", received.RawTarget);
    }

    /// <summary>
    /// Repeated pairs count only alongside ordinary parameters. With Parameters empty, the Tags
    /// pair is dropped and neither a body nor a content type goes out.
    /// </summary>
    [Fact]
    public async Task A_post_without_parameters_has_no_body_even_with_repeated_pairs()
    {
        var request = new HttpRequest("/echo", HttpRequestMethod.Post);
        request.DuplicateParameters.Add(new("Tags", "a"));

        var received = await Exchange(request);

        Assert.Equal("POST", received.Method);
        Assert.Equal("/echo", received.RawTarget);
        Assert.False(received.HasBody);
        Assert.Null(received.ContentType);
    }

    /// <summary>
    /// Only values are escaped: the space in the name "user name" stays, while "p&amp;q=" becomes
    /// p%26q%3D. The service has to accept names in this form.
    /// </summary>
    [Fact]
    public async Task A_form_post_sends_encoded_pairs_with_a_trailing_ampersand()
    {
        var request = Request("/echo", HttpRequestMethod.Post, ("user name", "a b"), ("password", "p&q="));
        request.PayloadEncoding = HttpPayloadEncoding.UrlEncoded;

        var received = await Exchange(request);

        Assert.Equal("application/x-www-form-urlencoded", received.ContentType);
        Assert.Equal("user name=a%20b&password=p%26q%3D&", received.BodyText);
    }

    /// <summary>
    /// No PayloadEncoding is set, so this also pins JSON as the default. The repeated Tags pairs
    /// take over the value "replaced" but keep its place between Page and Title, and "1" stays a
    /// text instead of turning into a number.
    /// </summary>
    [Fact]
    public async Task A_json_post_sends_texts_and_repeated_names_as_arrays()
    {
        var request = Request("/echo", HttpRequestMethod.Post, ("Page", "1"), ("Tags", "replaced"), ("Title", null));
        request.DuplicateParameters.Add(new("Tags", "a"));
        request.DuplicateParameters.Add(new("Tags", "b"));

        var received = await Exchange(request);

        Assert.Equal("application/json", received.ContentType);
        Assert.Equal("{\"Page\":\"1\",\"Tags\":[\"a\",\"b\"],\"Title\":null}", received.BodyText);
    }

    /// <summary>
    /// No row expects a body: with Json or UrlEncoded the id is left out altogether, and only Query
    /// puts it in the URL. Data is set in each case to show that a DELETE ignores it too.
    /// </summary>
    [Theory]
    [InlineData(HttpPayloadEncoding.Json, "/echo", false)]
    [InlineData(HttpPayloadEncoding.UrlEncoded, "/echo", false)]
    [InlineData(HttpPayloadEncoding.Query, "/echo?id=5&", false)]
    public async Task A_delete_sends_its_parameters_only_with_the_query_encoding(HttpPayloadEncoding encoding, string target, bool body)
    {
        var request = Request("/echo", HttpRequestMethod.Delete, ("id", "5"));
        request.PayloadEncoding = encoding;
        request.Data = new { ignored = true };

        var received = await Exchange(request);

        Assert.Equal("DELETE", received.Method);
        Assert.Equal(target, received.RawTarget);
        Assert.Equal(body, received.HasBody);
    }

    [Theory]
    [InlineData(HttpRequestMethod.Post)]
    [InlineData(HttpRequestMethod.Put)]
    [InlineData(HttpRequestMethod.Patch)]
    public async Task Bytes_and_texts_go_out_raw_without_a_content_type_and_objects_as_json(HttpRequestMethod method)
    {
        // Zero and 255 would not survive a detour through text, so equal bytes prove the array is
        // sent untouched.
        var bytes = await Exchange(new HttpRequest("/echo", method) { Data = new byte[] { 0, 1, 2, 255 } });
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, bytes.Body);
        Assert.Null(bytes.ContentType);

        // The accented letter takes two bytes in UTF-8, so the text only compares equal if client
        // and service agree on the encoding.
        var text = await Exchange(new HttpRequest("/echo", method) { Data = "héllo" });
        Assert.Equal("héllo", text.BodyText);
        Assert.Null(text.ContentType);

        // The date keeps its own +08:00 offset instead of moving to UTC or local time, so the
        // expected text is the same in any time zone.
        var json = await Exchange(new HttpRequest("/echo", method) { Data = new { when = new DateTimeOffset(2024, 1, 2, 3, 4, 5, TimeSpan.FromHours(8)), n = 1.5 } });
        Assert.Equal("application/json", json.ContentType);
        Assert.Equal("{\"when\":\"2024-01-02T03:04:05+08:00\",\"n\":1.5}", json.BodyText);
    }

    [Fact]
    public async Task A_byte_array_on_a_get_is_refused_before_anything_is_sent()
    {
        // Counted before both sends and compared after them, so the last assertion covers the
        // quiet and the throwing path together.
        var before = _service.Main.Requests.Count;
        var request = new HttpRequest("/echo", HttpRequestMethod.Get) { Data = new byte[] { 1 } };

        var response = await _client.SendRequestAsync(request, Options());
        Assert.False(response.Success);
        // Minus one stands for an exchange that has no HTTP status, here because it was never
        // sent.
        Assert.Equal(-1, response.StatusCode);
        Assert.Equal(EngineHttpClient.ByteArrayOnQueryMessage, response.Error);

        // This refusal surfaces as NotSupportedException itself, not wrapped in an HttpException
        // as a failed exchange is.
        await Assert.ThrowsAsync<NotSupportedException>(() => _client.SendRequestAsync(request, Options(throwOnError: true)));
        Assert.Equal(before, _service.Main.Requests.Count);
    }

    /// <summary>
    /// PUT, the JSON content type and the parameter are all set to be overruled. The content type
    /// must be the multipart one because it carries the boundary, without which the server could
    /// not split the parts; unrelated headers such as X-Extra still pass.
    /// </summary>
    [Fact]
    public async Task A_multipart_request_is_always_a_post_and_keeps_its_own_content_type()
    {
        var request = new HttpRequest("/echo", HttpRequestMethod.Put)
        {
            HighLevelData = HttpRequestHighLevelData.Multipart(new HttpFormSection[]
            {
                new HttpFormTextSection("Title", "Ünïcode title"),
                new HttpFormFileSection("File", Encoding.UTF8.GetBytes("chart"), "chart.json", "application/json"),
                new HttpFormTextSection("Tags", "a"),
                new HttpFormTextSection("Tags", "b"),
            }),
        };
        request.Headers["Content-Type"] = "application/json";
        request.Headers["X-Extra"] = "1";
        request.Parameters.Add("ignored", "1");

        var received = await Exchange(request);

        Assert.Equal("POST", received.Method);
        Assert.StartsWith("multipart/form-data; boundary=", received.ContentType);
        Assert.Equal("1", received.Header("X-Extra"));
        // Sections keep their order, and two with the same name stay separate parts.
        Assert.Equal(new[] { "Title", "File", "Tags", "Tags" }, received.Parts.Select(p => p.Name));
        Assert.Equal("Ünïcode title", received.Parts[0].Text);
        Assert.Equal("chart.json", received.Parts[1].FileName);
        Assert.Equal("application/json", received.Parts[1].ContentType);
        Assert.Equal("chart", received.Parts[1].Text);
        Assert.DoesNotContain("ignored", received.BodyText);
    }

    [Fact]
    public void A_multipart_builder_refuses_other_high_level_data()
    {
        var request = new HttpRequest("/echo", HttpRequestMethod.Post) { HighLevelData = new HttpRequestHighLevelData("text/plain", null) };
        var error = Assert.Throws<ArgumentException>(() => EngineHttpClient.GetMultipartFormWebRequest(request, Options()));
        // Only the start is compared, since ArgumentException can append the parameter name to its
        // message.
        Assert.StartsWith("request.InternalData must be the multipart form data", error.Message);
    }

    /// <summary>
    /// The names differ in case on purpose: "accept" must replace "Accept", not be sent beside it
    /// or joined to it. Defaults the request does not mention still go out.
    /// </summary>
    [Fact]
    public async Task A_request_header_replaces_a_default_header_of_the_same_name()
    {
        var options = Options();
        options.DefaultHeaders["Accept"] = "application/json";
        options.DefaultHeaders["X-Default"] = "d";
        var request = new HttpRequest("/echo", HttpRequestMethod.Get);
        request.Headers["accept"] = "text/plain";

        var received = await Exchange(request, options);

        Assert.Equal("text/plain", received.Header("Accept"));
        Assert.Equal("d", received.Header("X-Default"));
    }

    /// <summary>
    /// .NET keeps Content-Type among the content's headers, not the request's, so a POST without a
    /// body needs special care for the header to reach the server.
    /// </summary>
    [Fact]
    public async Task A_content_type_header_goes_out_on_a_post_without_a_body()
    {
        var request = new HttpRequest("/echo", HttpRequestMethod.Post);
        request.Headers["Content-Type"] = "application/json";

        var received = await Exchange(request);

        Assert.Equal("application/json", received.ContentType);
        Assert.False(received.HasBody);
    }

    /// <summary>
    /// A half goes to the even neighbour: 12.5 gives 12 but 13.5 gives 14.
    /// </summary>
    [Theory]
    [InlineData(12.5, 12)]
    [InlineData(13.5, 14)]
    [InlineData(10, 10)]
    [InlineData(60, 60)]
    public void Time_outs_are_whole_seconds_rounded_half_to_even(double seconds, int expected)
    {
        var options = Options();
        options.Timeout = TimeSpan.FromSeconds(seconds);
        var (_, plain) = EngineHttpClient.GetEngineWebRequest(new HttpRequest("/x", HttpRequestMethod.Get), options);
        Assert.Equal(TimeSpan.FromSeconds(expected), plain);

        var own = new HttpRequest("/x", HttpRequestMethod.Get) { Timeout = TimeSpan.FromSeconds(seconds) };
        // The shared time-out is moved to 99 so that the expected value can only come from the
        // request's own, which takes precedence and is rounded the same way.
        options.Timeout = TimeSpan.FromSeconds(99);
        Assert.Equal(TimeSpan.FromSeconds(expected), EngineHttpClient.GetEngineWebRequest(own, options).Timeout);
    }

    [Fact]
    public void A_fresh_options_record_has_the_transport_defaults()
    {
        var options = new HttpClientOptions();
        Assert.Null(options.BaseUrl);
        // By the rounding rule above, this default takes effect as 12 seconds.
        Assert.Equal(TimeSpan.FromSeconds(12.5), options.Timeout);
        Assert.Empty(options.DefaultHeaders);
        Assert.False(options.ThrowOnError);
    }

    /// <summary>
    /// Normal URI resolution applies: the leading slash in /auth/token discards /api/v2/, while
    /// charts is appended because the base ends in a slash. An absolute URL needs no base; a
    /// relative one without a base is an ArgumentException.
    /// </summary>
    [Fact]
    public void A_relative_url_replaces_the_base_path_and_an_absolute_one_stands_alone()
    {
        var options = new HttpClientOptions { BaseUrl = new Uri("http://127.0.0.1:1/api/v2/") };
        Assert.Equal("http://127.0.0.1:1/auth/token", HttpRequestUtility.GetRequestUrl(options, new HttpRequest("/auth/token", HttpRequestMethod.Post)));
        Assert.Equal("http://127.0.0.1:1/api/v2/charts", HttpRequestUtility.GetRequestUrl(options, new HttpRequest("charts", HttpRequestMethod.Get)));
        Assert.Equal("http://127.0.0.1:2/x", HttpRequestUtility.GetRequestUrl(new HttpClientOptions(), new HttpRequest("http://127.0.0.1:2/x", HttpRequestMethod.Get)));
        Assert.Throws<ArgumentException>(() => HttpRequestUtility.GetRequestUrl(new HttpClientOptions(), new HttpRequest("/x", HttpRequestMethod.Get)));
    }

    [Fact]
    public async Task Without_throw_on_error_a_404_comes_back_unsuccessful()
    {
        var response = await _client.SendRequestAsync(new HttpRequest("/nowhere", HttpRequestMethod.Get), Options());

        Assert.False(response.Success);
        Assert.Equal(404, response.StatusCode);
        Assert.Contains("404", response.Error);
        Assert.Contains("NotFound", response.Text);
    }

    [Fact]
    public async Task With_throw_on_error_a_failure_is_an_http_exception_with_status_url_and_body()
    {
        _service.Main.Fail(null, "/charts", Fault.ServerError500);

        var error = await Assert.ThrowsAsync<HttpException>(() =>
            _client.SendRequestAsync(new HttpRequest("/charts", HttpRequestMethod.Get), Options(throwOnError: true)));

        Assert.Equal(500, error.Response.StatusCode);
        Assert.StartsWith("Error: ", error.Message);
        // The message shows the URL as the request gave it, /charts, not the resolved address. The
        // error text between the checked start and end is left open.
        Assert.EndsWith(", Uri: /charts, StatusCode: 500, Text: Internal Server Error", error.Message);
    }

    [Fact]
    public async Task A_cancelled_exchange_is_aborted_and_comes_back_as_a_minus_one_response()
    {
        _service.Main.Fail(null, "/stall", Fault.Stall);
        using var cancel = new CancellationTokenSource();
        var sending = _client.SendRequestAsync(new HttpRequest("/stall", HttpRequestMethod.Get), Options(), cancel.Token);
        // Cancelling only once the server has the request makes sure an open exchange is aborted,
        // not one that never started.
        await WaitUntil(() => _service.Main.Count("GET", "/stall") == 1);

        cancel.Cancel();
        var response = await sending;

        Assert.Equal(-1, response.StatusCode);
        Assert.False(response.Success);
        // The exception is handed over in ExtraData, and a subclass such as TaskCanceledException
        // is accepted as well.
        Assert.IsAssignableFrom<OperationCanceledException>(response.ExtraData);
        Assert.Equal(new OperationCanceledException().Message, response.Error);
    }

    /// <summary>
    /// NextFrame is what the client awaits while the exchange is pending. The third call cancels,
    /// and a final count of exactly 3 shows that the client noticed before waiting for another
    /// frame.
    /// </summary>
    [Fact]
    public async Task With_throw_on_error_a_cancellation_propagates_at_the_next_frame()
    {
        _service.Main.Fail(null, "/stall", Fault.Stall);
        var frames = 0;
        using var cancel = new CancellationTokenSource();
        var client = new EngineHttpClient
        {
            NextFrame = async () =>
            {
                if (Interlocked.Increment(ref frames) == 3)
                    cancel.Cancel();
                await Task.Delay(1);
            },
        };

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
            client.SendRequestAsync(new HttpRequest("/stall", HttpRequestMethod.Get), Options(throwOnError: true), cancel.Token));
        Assert.Equal(3, frames);
    }

    [Fact]
    public async Task The_typed_body_reads_on_first_use_and_headers_read_by_name()
    {
        var response = await _client.SendRequestAsync<Dictionary<string, object>>(
            new HttpRequest("/charts/" + CommunityTestService.ChartA1, HttpRequestMethod.Get), Options());

        Assert.True(response.ValidateDataAndCache());
        Assert.Equal("Ok", response.Data!["code"]);
        // Reading Data twice must give the same object, so the body is parsed once and then kept.
        Assert.Same(response.Data, response.Data);
        // Header names match in any case, both on the response and on the exchange underneath it.
        Assert.Equal("\"chart-a1-v1\"", response.GetResponseHeader("etag"));
        Assert.Equal("\"chart-a1-v1\"", ((HttpExchange)response.ExtraData!).GetResponseHeader("ETag"));
    }

    /// <summary>
    /// A 204 is a success whose Data is null. A body that is not JSON does not fail the send:
    /// ValidateDataAndCache reports it as false, and reading Data throws the parse error.
    /// </summary>
    [Fact]
    public async Task An_empty_body_is_no_value_and_a_broken_one_fails_only_when_read()
    {
        _service.Main.Fail(null, "/empty", Fault.NoContent204);
        var empty = await _client.SendRequestAsync<Dictionary<string, object>>(new HttpRequest("/empty", HttpRequestMethod.Get), Options());
        Assert.Equal(204, empty.StatusCode);
        Assert.True(empty.Success);
        Assert.Null(empty.Data);

        _service.Main.Fail(null, "/broken", Fault.NonJsonBody);
        var broken = await _client.SendRequestAsync<Dictionary<string, object>>(new HttpRequest("/broken", HttpRequestMethod.Get), Options());
        Assert.False(broken.ValidateDataAndCache());
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => broken.Data);
    }

    [Fact]
    public async Task An_unreachable_host_is_an_unsuccessful_response_not_a_crash()
    {
        // Port 0 lets the system pick a free port; once the listener stops, nothing answers there
        // and the connection fails.
        var closedPort = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closedPort.Start();
        var port = ((System.Net.IPEndPoint)closedPort.LocalEndpoint).Port;
        closedPort.Stop();

        var response = await _client.SendRequestAsync(new HttpRequest($"http://127.0.0.1:{port}/x", HttpRequestMethod.Get), new HttpClientOptions());

        Assert.False(response.Success);
        Assert.False(string.IsNullOrEmpty(response.Error));
    }

    private sealed class FailingHandler(Exception failure) : HttpMessageHandler
    {
        /// <summary>
        /// Returns a faulted task instead of throwing, so the failure arrives through the await as
        /// a real network error would. Even an OperationCanceledException makes this task faulted,
        /// not cancelled.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(failure);
    }

    /// <summary>
    /// An ordinary failure, a cancellation the caller never asked for, and an exception with an
    /// empty message, for which the client must supply an error text of its own.
    /// </summary>
    public static TheoryData<Exception> HandlerFailures => new()
    {
        new ArgumentException("the handler refused the request"),
        new OperationCanceledException("cancelled inside the handler"),
        new InvalidCastException(""),
    };

    [Theory]
    [MemberData(nameof(HandlerFailures))]
    public async Task Any_failure_of_the_network_stack_is_an_unsuccessful_exchange(Exception failure)
    {
        var client = new EngineHttpClient(new HttpMessageInvoker(new FailingHandler(failure)));

        var response = await client.SendRequestAsync(new HttpRequest("http://127.0.0.1:9/x", HttpRequestMethod.Get), new HttpClientOptions());

        Assert.False(response.Success);
        Assert.False(string.IsNullOrWhiteSpace(response.Error));
        // The handler's own cancellation becomes an HttpException too; only a cancelled caller
        // token propagates as OperationCanceledException.
        await Assert.ThrowsAsync<HttpException>(() =>
            client.SendRequestAsync(new HttpRequest("http://127.0.0.1:9/x", HttpRequestMethod.Get), new HttpClientOptions { ThrowOnError = true }));
    }

    [Fact]
    public void The_registration_adds_a_lazy_engine_client()
    {
        var registry = new Lumivex.Core.Framework.DependencyResolver();
        // Returning the same registry allows calls to be chained.
        Assert.Same(registry, registry.UseEngineHttpClient());
        var client = registry.GetImplementation(typeof(IHttpClient));
        Assert.IsType<EngineHttpClient>(client);
        Assert.Same(client, registry.GetImplementation(typeof(IHttpClient)));
    }

    /// <summary>
    /// Polls through Patience and fails the test with a message if the condition is still false
    /// when it gives up.
    /// </summary>
    internal static async Task WaitUntil(Func<bool> condition)
    {
        Assert.True(await Patience.UntilAsync(condition), "the condition did not come true");
    }
}

public class HttpExceptionExtensionsTests
{
    /// <summary>
    /// Builds the exception by hand, so a missing body can be tried as easily as a malformed one.
    /// </summary>
    private static HttpException Failure(string? body) =>
        new(new HttpResponse { StatusCode = 400, Text = body, Request = new HttpRequest("/auth/token", HttpRequestMethod.Post) });

    /// <summary>
    /// The text null and the array are valid JSON but hold no error object, so they must give false
    /// just like the HTML page, and none of the bodies may make the call throw.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":\"invalid_grant\"}", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("null", false)]
    [InlineData("<html>", false)]
    [InlineData("[1,2]", false)]
    public void A_failed_body_reads_as_an_oauth_error_or_gives_nothing(string? body, bool parses)
    {
        var ok = Lumivex.Core.Framework.Extensions.TryDeserialize<Lumivex.Core.Sdks.Nexmora.Models.OpenIddictErrorDto>(Failure(body), out var error);

        Assert.Equal(parses, ok);
        Assert.Equal(parses ? "invalid_grant" : null, error?.Error);
    }
}
