/*
 * Checks how SystemHttpClient turns an HttpRequest into an outgoing message and maps the reply
 * back, without using the network. The Client helper puts a StubHandler beneath a real HttpClient,
 * so a send ends in the stub, which records the message and answers with the status and text the
 * test chose. A send must be awaited before Last or LastBody is read, and the next send overwrites
 * both.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;

namespace Lumivex.Tests.Community.Http;

public sealed class SystemHttpClientTests
{
    /// <summary>Answers every request with a fixed status and body, keeping what was sent.</summary>
    private sealed class StubHandler(HttpStatusCode status, string body) : HttpMessageHandler
    {
        public HttpRequestMessage? Last { get; private set; }
        public string? LastBody { get; private set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Last = request;
            // The body is read during the send, so its text stays available even if the content is
            // disposed afterwards. A request without content records null.
            LastBody = request.Content == null ? null : await request.Content.ReadAsStringAsync(cancellationToken);
            var response = new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8) };
            // The quotation marks belong to the tag: the constructor rejects an unquoted value,
            // and the tag test expects them back from GetEtag.
            response.Headers.ETag = new EntityTagHeaderValue("\"v7\"");
            return response;
        }
    }

    /// <summary>
    /// The defaults suit tests that care only about the request. The base address ends in a slash,
    /// and a relative path such as "songs" is expected to land at /api/songs.
    /// </summary>
    private static (SystemHttpClient Client, StubHandler Handler) Client(HttpStatusCode status = HttpStatusCode.OK, string body = "{\"a\":1}")
    {
        var handler = new StubHandler(status, body);
        var client = new SystemHttpClient(new HttpClient(handler))
        {
            DefaultOptions = new HttpClientOptions { BaseUrl = new Uri("https://service.example/api/") },
        };
        return (client, handler);
    }

    [Fact]
    public async Task Queries_and_bodies_follow_the_engine_rules_and_repeated_headers_keep_both_values()
    {
        var (client, handler) = Client();
        var get = new HttpRequest("songs", HttpRequestMethod.Get);
        get.Parameters.Add("q", "a b");
        get.Headers["X-Trace"] = "request";
        // The same header is set in both places to show that the values add up, with the request's
        // own first, and that neither replaces the other.
        client.DefaultOptions.DefaultHeaders["X-Trace"] = "default";
        var response = await client.SendRequestAsync(get);
        // Each pair is closed by an ampersand, even the last, and a space becomes %20, so q = "a
        // b" gives "q=a%20b&".
        Assert.Equal("https://service.example/api/songs?q=a%20b&", handler.Last!.RequestUri!.AbsoluteUri);
        Assert.Equal(["request", "default"], handler.Last.Headers.GetValues("X-Trace"));
        Assert.True(response.Success);
        Assert.Equal(200, response.StatusCode);
        Assert.Equal("{\"a\":1}", response.Text);
        Assert.Null(response.Error);
        Assert.IsType<HttpResponseMessage>(response.ExtraData);

        var post = new HttpRequest("records", HttpRequestMethod.Post) { PayloadEncoding = HttpPayloadEncoding.UrlEncoded };
        post.Parameters.Add("score", "1000000");
        post.Headers["Content-Language"] = "en"; // a body header goes on the body
        await client.SendRequestAsync(post);
        Assert.Equal("score=1000000&", handler.LastBody); // the form encoder of both transports
        Assert.Equal("application/x-www-form-urlencoded", handler.Last.Content!.Headers.ContentType!.MediaType);
        Assert.Equal(["en"], handler.Last.Content.Headers.ContentLanguage);
    }

    [Fact]
    public async Task A_status_outside_200_to_299_fails_with_the_body_read()
    {
        var (client, _) = Client(HttpStatusCode.NotFound, "{\"error\":\"missing\"}");
        var response = await client.SendRequestAsync<Dictionary<string, string>>(new HttpRequest("x", HttpRequestMethod.Get));
        Assert.False(response.Success);
        Assert.Equal(404, response.StatusCode);
        Assert.Equal("missing", response.Data!["error"]);

        // The option is switched on the client already in use, and the same 404 now raises an
        // exception where it returned a failed response before.
        client.DefaultOptions.ThrowOnError = true;
        var error = await Assert.ThrowsAsync<HttpException>(() => client.SendRequestAsync(new HttpRequest("x", HttpRequestMethod.Get)));
        Assert.NotNull(error);
    }

    [Fact]
    public async Task A_request_that_cannot_be_built_comes_back_as_a_failed_response()
    {
        var (client, _) = Client();
        // A GET carries its data in the query, which cannot hold a byte array. The refusal arrives
        // as a response with status -1, not as an exception.
        var request = new HttpRequest("x", HttpRequestMethod.Get) { Data = new byte[] { 1 } };
        var response = await client.SendRequestAsync(request);
        Assert.Equal((false, -1, EngineHttpClient.ByteArrayOnQueryMessage), (response.Success, response.StatusCode, response.Error));
    }

    [Fact]
    public async Task The_entity_tag_is_read_from_its_response_and_the_registration_builds_it()
    {
        var (client, _) = Client();
        var response = await client.SendRequestAsync(new HttpRequest("x", HttpRequestMethod.Get));
        // ExtraData holds the HttpResponseMessage, which is how the header can still be read after
        // the send.
        Assert.Equal("\"v7\"", Lumivex.Core.Sdks.Nexmora.RequestClientCommands.OnlineCommunity.GetEtag(response.ExtraData));
        var registry = new DependencyResolver().UseSystemHttpClient();
        Assert.IsType<SystemHttpClient>(registry.GetImplementation<IHttpClient>());
    }
}
