/*
 * Checks that an oversized answer is bounded twice: EngineHttpClient stops reading a body past
 * MaxResponseBytes, and HttpLogText shortens what reaches exception messages and log lines. The
 * first two tests use a bare client, the third sends through RefreshingSdk so that its request
 * client writes to RequestLog, and the last calls the text helpers directly. RequestLog is static
 * and shared, hence the non-parallel collection.
 */
using Lumivex.Core.Http;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Platform.Diagnostics;
using Lumivex.Tests.Community.Nexmora;
using Lumivex.Tests.Community.TestService;

namespace Lumivex.Tests.Community.Http;

[Collection(RequestLogCollection.Name)]
public class ResponseBoundTests : IClassFixture<CommunityTestService>
{
    private readonly CommunityTestService _service;

    public ResponseBoundTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
        // Lines left by earlier tests would otherwise be measured by the length checks below.
        RequestLog.Clear();
    }

    [Fact]
    public async Task An_answer_past_the_bound_fails_clearly_without_being_held_in_memory()
    {
        _service.Main.Fail("GET", "/huge", Fault.EndlessJsonBody);
        var client = new EngineHttpClient();
        // The body never ends, so the time-out is raised well above the 12.5-second default to let
        // the size limit end the exchange first.
        var options = new HttpClientOptions { BaseUrl = new Uri(_service.Main.BaseUrl), Timeout = TimeSpan.FromSeconds(60) };

        var response = await client.SendRequestAsync(new HttpRequest("/huge", HttpRequestMethod.Get), options);

        Assert.False(response.Success);
        Assert.Equal($"Response body larger than {EngineHttpClient.DefaultMaxResponseBytes} bytes", response.Error);
        // What was read before the limit is dropped, leaving an empty text, not a partial one.
        Assert.Equal(string.Empty, response.Text);
        var exchange = Assert.IsType<HttpExchange>(response.ExtraData);
        Assert.Empty(exchange.Body);
    }

    [Fact]
    public async Task The_bound_is_the_client_s_own_and_an_answer_within_it_reads_whole()
    {
        var options = new HttpClientOptions { BaseUrl = new Uri(_service.Main.BaseUrl) };
        var request = new HttpRequest("/charts/" + CommunityTestService.ChartA1, HttpRequestMethod.Get);

        var whole = await new EngineHttpClient().SendRequestAsync(request, options);
        Assert.True(whole.Success);
        // Text.Length counts characters, and UTF-8 needs at least one byte for each, so one less
        // is sure to be under the body's size.
        var tight = await new EngineHttpClient { MaxResponseBytes = whole.Text!.Length - 1 }.SendRequestAsync(request, options);

        Assert.False(tight.Success);
        Assert.Equal($"Response body larger than {whole.Text.Length - 1} bytes", tight.Error);
        // The status arrived ahead of the body and is kept, so a 200 can still be unsuccessful.
        Assert.Equal(200, tight.StatusCode);
    }

    [Fact]
    public async Task A_large_failed_answer_is_logged_and_raised_with_a_bounded_prefix_only()
    {
        var registry = TestRegistry.WithHttpClient();
        var sdk = new RefreshingSdk(registry, _service);
        _service.Main.Fail("GET", "/charts", Fault.LargeErrorBody);

        var failure = await Assert.ThrowsAsync<HttpException>(() => sdk.Client.Send(sdk.Client.GetChart(CommunityTestService.ChartA1)));

        // the caller still has the whole body; the message and every log line only its start
        Assert.Equal(1 << 20, failure.Response.Text!.Length);
        // The 300 extra characters leave room for the words around the body: error, URL, status
        // and the closing count.
        Assert.InRange(failure.Message.Length, HttpLogText.MaxCharacters, HttpLogText.MaxCharacters + 300);
        Assert.EndsWith($"... ({(1 << 20) - HttpLogText.MaxCharacters} more characters)", failure.Message);
        // If a line is too long, only its first 100 characters go into the assertion message.
        Assert.All(RequestLog.Texts, line => Assert.True(line.Length < HttpLogText.MaxCharacters + 500, line[..Math.Min(100, line.Length)]));
        Assert.All(RequestLog.Exceptions, e => Assert.True(e.Message.Length < HttpLogText.MaxCharacters + 500));
    }

    /// <summary>
    /// A text of exactly MaxCharacters stays whole; five more are cut and counted. Control
    /// characters or U+FFFD, which decoding puts in place of invalid bytes, mark a text as binary,
    /// and its length is in characters: 3 + 2 + 1 + 4 = 10 for the PNG case.
    /// </summary>
    public static TheoryData<string, string> PrefixCases => new()
    {
        { "short", "short" },
        { "", "" },
        { new string('a', HttpLogText.MaxCharacters), new string('a', HttpLogText.MaxCharacters) },
        { new string('a', HttpLogText.MaxCharacters + 5), new string('a', HttpLogText.MaxCharacters) + "... (5 more characters)" },
        { "PNG\0\0\u0001IHDR", "<10 characters of binary content>" },
        { "ID3\uFFFD\uFFFDtag", "<8 characters of binary content>" },
    };

    [Theory]
    [MemberData(nameof(PrefixCases))]
    public void Answer_texts_are_cut_to_a_prefix_and_file_bytes_shown_by_length(string text, string shown)
    {
        Assert.Equal(shown, HttpLogText.Prefix(text));
        var request = new HttpRequest("/files/x", HttpRequestMethod.Get);
        // For this plain GET the log formatter must add nothing to the shortened text.
        Assert.Equal(shown, RequestLogFormatter.FormatBody(request, text));
    }
}
