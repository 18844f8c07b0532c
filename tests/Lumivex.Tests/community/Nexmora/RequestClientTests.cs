/*
 * Tests RequestClient against a community test service: what it logs and masks, when a blank 401
 * leads to a token refresh and a resend, which headers it sends and how it signs records. The
 * constructor resets the service and clears the static RequestLog, then builds a RefreshingSdk
 * that owns the client and counts its refreshes. A typical test signs alice in, expires her token
 * or queues a fault, sends, and compares the outcome with the requests the service recorded and
 * the logged lines. A few tests build a bare client to check signing or missing settings.
 */
using Lumivex.Core.Http;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Platform.Diagnostics;
using Lumivex.Tests.Community.Http;
using Lumivex.Tests.Community.TestService;

namespace Lumivex.Tests.Community.Nexmora;

/// <summary>
/// RequestLog is static, so classes that use it share this collection; xUnit does not run tests of
/// one collection in parallel, which keeps other tests' lines out of the counts.
/// </summary>
[Collection(RequestLogCollection.Name)]
public class RequestClientTests : IClassFixture<CommunityTestService>
{
    private readonly CommunityTestService _service;
    /// <summary>
    /// Besides counting refreshes, it lets a test delay one through BeforeRefresh, make it fail
    /// through RefreshFailure, or swap the refresh token it will use.
    /// </summary>
    private readonly RefreshingSdk _sdk;
    private readonly RequestClient _client;

    public RequestClientTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
        // Must run before a test sends, because several tests assert exact numbers of logged
        // lines.
        RequestLog.Clear();
        _sdk = new RefreshingSdk(TestRegistry.WithHttpClient(), service);
        _client = _sdk.Client;
    }

    /// <summary>
    /// The trailing slash is trimmed because the expected log lines append paths that start with
    /// one.
    /// </summary>
    private string Base => _service.Main.BaseUrl.TrimEnd('/');

    /// <summary>
    /// Gives the sdk a session made directly by the service. No sign-in request is recorded for it,
    /// so later counts of POST /auth/token cover only what the test itself causes. The returned
    /// session keeps the first tokens for comparison after a refresh.
    /// </summary>
    private TestSession SignInAlice()
    {
        var session = _service.SignedIn();
        _sdk.UseSession(session);
        return session;
    }

    [Fact]
    public async Task A_get_logs_one_request_line_and_one_answer_line_and_answers_the_envelope()
    {
        var envelope = await _client.Send(_client.GetChart(CommunityTestService.ChartA1));

        Assert.Equal(CommunityTestService.ChartA1, envelope!.Data!.Id!.Value.ToString());
        var lines = RequestLog.Lines;
        Assert.Equal(2, lines.Count);
        Assert.Equal(LogType.Log, lines[0].Type);
        // Attempts are numbered from 0. The line names the full address, while the logged request
        // body keeps the relative Url.
        Assert.StartsWith($"-> Get {Base}/charts/{CommunityTestService.ChartA1} (Attempt 0) - {{\"Url\":\"/charts/{CommunityTestService.ChartA1}\",\"Method\":\"Get\"", lines[0].Text);
        Assert.Equal(LogType.Log, lines[1].Type);
        Assert.StartsWith($"<- Get {Base}/charts/{CommunityTestService.ChartA1} (Attempt 0) - 200 {{\"code\":\"Ok\",\"data\":{{", lines[1].Text);
    }

    [Fact]
    public async Task An_answer_that_is_not_json_logs_a_warning_and_fails_only_the_typed_send()
    {
        // Two faults, one for each send below; each send logs one warning, which gives the two
        // counted at the end.
        _service.Main.Fail("GET", "/charts", Fault.NonJsonBody, times: 2);

        // The raw send does not parse the body, so a 200 with HTML still succeeds; only the typed
        // send has to turn it into an envelope.
        var raw = await _client.RawSend(_client.GetChart(CommunityTestService.ChartA1));
        Assert.Equal(200, raw.StatusCode);
        await Assert.ThrowsAnyAsync<Newtonsoft.Json.JsonException>(() => _client.Send(_client.GetChart(CommunityTestService.ChartA1)));

        var warnings = RequestLog.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Text).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Equal($"w <- Get {Base}/charts/{CommunityTestService.ChartA1} (Attempt 0) - 200 Data Error with <html><body>maintenance</body></html>", warnings[0]);
    }

    [Fact]
    public async Task An_empty_answer_gives_no_value_and_no_error()
    {
        // A 204 has no body to parse, so the typed send answers null rather than throwing.
        _service.Main.Fail("GET", "/me/", Fault.NoContent204);
        Assert.Null(await _client.Send(_client.GetUserProfile()));
    }

    [Fact]
    public async Task A_blank_401_refreshes_once_and_resends_with_the_new_token()
    {
        var session = SignInAlice();
        // Only the service knows the token has expired; the client still sends it and learns of it
        // from the 401.
        _service.Data.ExpireAccessTokens();

        var me = await _client.Send(_client.GetUserProfile());

        Assert.Equal(CommunityTestService.AliceId, me!.Data!.Id);
        Assert.Equal(1, _sdk.Refreshes);
        var sends = _service.Main.Requests.Where(r => r.Path == "/me/").ToList();
        Assert.Equal(2, sends.Count);
        // The session keeps the old token and the client holds the renewed one, so these two lines
        // show that the resend rebuilt its header.
        Assert.Equal("Bearer " + session.AccessToken, sends[0].Header("Authorization"));
        Assert.Equal("Bearer " + _client.AccessToken, sends[1].Header("Authorization"));
        Assert.NotEqual(session.AccessToken, _client.AccessToken);

        // The space after the path limits the match to the profile request and leaves out the
        // refresh's own lines.
        var meLines = RequestLog.Texts.Where(t => t.Contains($"{Base}/me/ ")).ToList();
        // The search for a space starts at index 3 to skip the one after the marker: "-> Get http"
        // is cut at 6 to "-> Get", and "x Get http" at 5 to "x Get".
        Assert.Equal(new[] { "-> Get", "x Get", "-> Get", "<- Get" }, meLines.Select(t => t[..t.IndexOf(' ', 3)]));
        Assert.Contains("(Attempt 0) - Error", meLines[1]);
        Assert.Contains("(Attempt 1)", meLines[2]);
        Assert.Contains("(Attempt 1) - 200 ", meLines[3]);
        Assert.Single(RequestLog.Exceptions.OfType<HttpException>(), e => e.Response.Request.Url == "/me/");
    }

    [Fact]
    public async Task Three_blank_401s_make_three_sends_two_refreshes_and_reach_the_caller()
    {
        SignInAlice();
        // Five faults are more than the client may use, so the stop after three sends is its own
        // limit and not a lack of faults.
        _service.Main.Fail("GET", "/me/", Fault.Blank401, times: 5);

        var error = await Assert.ThrowsAsync<HttpException>(() => _client.Send(_client.GetUserProfile()));

        Assert.Equal(401, error.Response.StatusCode);
        Assert.Equal(3, _service.Main.Count("GET", "/me/"));
        // Attempts 0 and 1 are each followed by a refresh; the 401 on attempt 2 goes to the caller
        // without a third.
        Assert.Equal(2, _sdk.Refreshes);
        Assert.Equal(3, RequestLog.StartingWith("-> Get " + Base + "/me/").Count);
        Assert.Equal(3, RequestLog.StartingWith("x Get " + Base + "/me/").Count);
        Assert.Contains("(Attempt 2) - Error", RequestLog.StartingWith("x Get " + Base + "/me/")[2]);
    }

    [Fact]
    public async Task The_plain_send_also_stops_after_three_sends_when_the_token_keeps_being_refused()
    {
        SignInAlice();
        var path = "/player/configurations/" + CommunityTestService.ConfigurationId;
        // The delete goes through the plain Send overload, which returns the response itself, so
        // its retry limit needs its own test.
        _service.Main.Fail("DELETE", path, Fault.Blank401, times: 5);

        var error = await Assert.ThrowsAsync<HttpException>(() => _client.Send(_client.DeletePlayerConfiguration(CommunityTestService.ConfigurationId)));

        Assert.Equal(401, error.Response.StatusCode);
        Assert.Equal(3, _service.Main.Count("DELETE", path));
        Assert.Equal(2, _sdk.Refreshes);
        // The last character is the try number. The test is logged as True on try 2 as well,
        // although only two refreshes ran, so the limit is applied apart from it.
        Assert.Equal(new[] { "0", "1", "2" }, RequestLog.Texts.Where(t => t.StartsWith("IsTokenRefreshingRequired: True, try: ", StringComparison.Ordinal)).Select(t => t[^1..]));
    }

    [Fact]
    public async Task A_send_made_by_the_refresh_itself_fails_instead_of_waiting_for_that_refresh()
    {
        SignInAlice();
        _service.Data.ExpireAccessTokens();
        HttpException? inner = null;
        // The hook runs inside the refresh and clears itself first, so it could not run again if
        // another refresh followed.
        _sdk.BeforeRefresh = async () =>
        {
            _sdk.BeforeRefresh = null;
            // a request of the refresh that also meets the expired token
            inner = await Assert.ThrowsAsync<HttpException>(() => _client.Send(_client.GetUserProfile()));
        };

        // without the flag the inner send would wait for the refresh it runs in, for ever
        var me = await _client.Send(_client.GetUserProfile()).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(CommunityTestService.AliceId, me!.Data!.Id);
        Assert.Equal(401, inner!.Response.StatusCode);
        Assert.Equal(1, _sdk.Refreshes);
        // The outer send goes out twice, before and after the refresh, and the inner one once,
        // since it gets its 401 without a resend.
        Assert.Equal(3, _service.Main.Count("GET", "/me/"));
    }

    /// <summary>
    /// The first row is a 401 too, yet it does not refresh: the status alone does not decide, the
    /// answer has to be the blank kind.
    /// </summary>
    [Theory]
    [InlineData(Fault.OAuthError401, 401)]
    [InlineData(Fault.Forbidden403, 403)]
    [InlineData(Fault.ServerError500, 500)]
    public async Task Other_failures_are_sent_once_and_never_refreshed(Fault fault, int status)
    {
        SignInAlice();
        // The fault serves one request only, so a mistaken resend would succeed and the expected
        // exception would be missing.
        _service.Main.Fail("GET", "/me/", fault);

        var error = await Assert.ThrowsAsync<HttpException>(() => _client.Send(_client.GetUserProfile()));

        Assert.Equal(status, error.Response.StatusCode);
        Assert.Equal(1, _service.Main.Count("GET", "/me/"));
        Assert.Equal(0, _sdk.Refreshes);
        Assert.Single(RequestLog.StartingWith("x Get"));
        Assert.Empty(RequestLog.StartingWith("<-"));
    }

    [Fact]
    public async Task A_failing_refresh_reaches_the_caller_and_nothing_is_sent_again()
    {
        SignInAlice();
        _service.Data.ExpireAccessTokens();
        // The refresh's own exception must arrive unwrapped, in place of the 401 that started it.
        _sdk.RefreshFailure = new InvalidOperationException("refresh failed");

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => _client.Send(_client.GetUserProfile()));

        Assert.Equal("refresh failed", error.Message);
        Assert.Equal(1, _service.Main.Count("GET", "/me/"));
        Assert.Single(RequestLog.StartingWith("-> Get"));
        Assert.Single(RequestLog.StartingWith("x Get"));
    }

    [Fact]
    public async Task An_expired_refresh_token_ends_the_send_with_the_oauth_error()
    {
        SignInAlice();
        _service.Data.ExpireAccessTokens();
        // The service does not know this refresh token, so the refresh request is refused with 400
        // and invalid_grant.
        _sdk.RefreshToken = "rt-unknown";

        var error = await Assert.ThrowsAsync<HttpException>(() => _client.Send(_client.GetUserProfile()));

        // The caller sees the refresh's 400, not the 401 of the profile request.
        Assert.Equal(400, error.Response.StatusCode);
        Assert.Contains("invalid_grant", error.Response.Text);
        Assert.Equal(1, _service.Main.Count("GET", "/me/"));
    }

    [Theory]
    [InlineData("/auth/token")]
    [InlineData("/auth/revoke")]
    public async Task A_blank_401_on_the_token_or_revoke_requests_never_starts_a_refresh(string path)
    {
        SignInAlice();
        // Three faults leave room for a retry to fail again, so the count of one shows that the
        // client stopped by itself.
        _service.Main.Fail("POST", path, Fault.Blank401, times: 3);

        if (path == "/auth/token")
            await Assert.ThrowsAsync<HttpException>(() => _client.Send(_client.SignIn("alice", "pw")));
        else
            await Assert.ThrowsAsync<HttpException>(() => _client.Send(_client.RevokeAccount("token")));

        Assert.Equal(1, _service.Main.Count("POST", path));
        Assert.Equal(0, _sdk.Refreshes);
    }

    [Fact]
    public async Task A_blank_401_on_the_refresh_itself_ends_it_without_a_nested_refresh()
    {
        SignInAlice();
        _service.Data.ExpireAccessTokens();
        // The refresh posts to /auth/token, so it meets the blank 401 itself. If that started
        // another refresh, the counts below would exceed one.
        _service.Main.Fail("POST", "/auth/token", Fault.Blank401, times: 5);

        var error = await Assert.ThrowsAsync<HttpException>(() => _client.Send(_client.GetUserProfile()));

        Assert.Equal(401, error.Response.StatusCode);
        Assert.Equal(1, _sdk.Refreshes);
        Assert.Equal(1, _service.Main.Count("POST", "/auth/token"));
        Assert.Equal(1, _service.Main.Count("GET", "/me/"));
    }

    [Fact]
    public async Task Sends_that_see_an_expired_token_together_share_one_refresh()
    {
        SignInAlice();
        _service.Data.ExpireAccessTokens();
        // With this option SetResult does not run the waiting refresh inline on the test's thread.
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _sdk.BeforeRefresh = () => hold.Task;

        // ToList starts the three sends now. A lazy Select would start none before WhenAll, and
        // the wait below would never see three requests.
        var sends = Enumerable.Range(0, 3).Select(_ => _client.Send(_client.GetUserProfile())).ToList();
        // The refresh is held until the three requests have reached the service, so none of them
        // can go out with the renewed token.
        await EngineHttpClientTests.WaitUntil(() => _service.Main.Count("GET", "/me/") == 3 && _sdk.Refreshes == 1);
        hold.SetResult();
        var answers = await Task.WhenAll(sends);

        Assert.All(answers, a => Assert.Equal(CommunityTestService.AliceId, a!.Data!.Id));
        Assert.Equal(1, _sdk.Refreshes);
        // refresh tokens rotate: a second refresh with the same one would have been refused
        Assert.Equal(1, _service.Main.Count("POST", "/auth/token"));
        // Three refused sends plus three resends.
        Assert.Equal(6, _service.Main.Count("GET", "/me/"));
    }

    [Fact]
    public async Task A_send_whose_token_was_renewed_meanwhile_resends_without_another_refresh()
    {
        SignInAlice();
        // The first profile request is held by the service and gets its blank 401 only when
        // ReleaseStalls is called.
        _service.Main.Fail("GET", "/me/", Fault.StallThenBlank401);
        var stalled = _client.Send(_client.GetUserProfile());
        // The stalled request must arrive before the next send, or that one would take the fault
        // instead.
        await EngineHttpClientTests.WaitUntil(() => _service.Main.Count("GET", "/me/") == 1);

        _service.Data.ExpireAccessTokens();
        // This send meets the expired token, refreshes and resends, so the client's token is new
        // while the stalled request still carries the old one.
        await _client.Send(_client.GetUserProfile());
        Assert.Equal(1, _sdk.Refreshes);

        _service.Main.ReleaseStalls();
        var me = await stalled;

        Assert.Equal(CommunityTestService.AliceId, me!.Data!.Id);
        // The late 401 belongs to a token the client no longer holds, so a resend is enough and
        // the count stays at one.
        Assert.Equal(1, _sdk.Refreshes);
        // One stalled request, two from the second send and one resend of the stalled one.
        Assert.Equal(4, _service.Main.Count("GET", "/me/"));
        Assert.Equal("Bearer " + _client.AccessToken, _service.Main.LastRequest.Header("Authorization"));
    }

    [Fact]
    public async Task A_cancelled_send_ends_without_an_error_line_or_a_refresh()
    {
        _service.Main.Fail("GET", "/charts", Fault.Stall);
        using var cancel = new CancellationTokenSource();
        var sending = _client.Send(_client.GetChart(CommunityTestService.ChartA1), cancel.Token);
        // Cancelling only after the request has arrived makes sure a running request is cut off,
        // not one that never started.
        await EngineHttpClientTests.WaitUntil(() => _service.Main.CountPrefix("GET", "/charts") == 1);

        cancel.Cancel();

        // ThrowsAny also accepts derived types such as TaskCanceledException, which HttpClient
        // raises on cancellation.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => sending);
        Assert.Empty(RequestLog.StartingWith("x "));
        Assert.Equal(0, _sdk.Refreshes);
    }

    [Fact]
    public async Task The_plain_send_refreshes_like_the_typed_one_and_logs_the_refresh_test()
    {
        SignInAlice();
        _service.Data.ExpireAccessTokens();

        var response = await _client.Send(_client.DeletePlayerConfiguration(CommunityTestService.ConfigurationId));

        Assert.Equal(204, response.StatusCode);
        Assert.Equal(1, _sdk.Refreshes);
        Assert.Contains("IsTokenRefreshingRequired: True, try: 0", RequestLog.Texts);
        // The plain send writes no "->" line; the refresh test line above is its trace in the log.
        Assert.Empty(RequestLog.StartingWith("-> Delete"));
    }

    [Fact]
    public async Task A_password_sign_in_is_logged_with_its_secrets_masked()
    {
        var answer = await _client.Send(_client.SignIn(CommunityTestService.AliceName, CommunityTestService.AlicePassword));

        Assert.False(string.IsNullOrEmpty(answer!.AccessToken));
        var request = Assert.Single(RequestLog.StartingWith("-> Post"));
        // Only the secret's value is replaced; the key and the harmless fields stay readable for
        // diagnosis.
        Assert.Contains("\"password\":\"***\"", request);
        Assert.Contains("\"username\":\"alice\"", request);
        var reply = Assert.Single(RequestLog.StartingWith("<- Post"));
        Assert.Contains("\"access_token\":\"***\"", reply);
        Assert.Contains("\"refresh_token\":\"***\"", reply);
        Assert.Contains("\"token_type\":\"Bearer\"", reply);

        var all = RequestLog.All;
        // Searching the whole log also catches a secret that slipped into a line other than the
        // two checked above.
        Assert.DoesNotContain(CommunityTestService.AlicePassword, all);
        Assert.DoesNotContain(answer.AccessToken!, all);
        Assert.DoesNotContain(answer.RefreshToken!, all);
    }

    [Fact]
    public async Task No_log_line_carries_the_bearer_token_the_store_mac_key_or_a_refresh_token()
    {
        var session = SignInAlice();
        // The three sends cover different ways a secret travels: in the bearer header, as a
        // refresh token and as store credentials in a sign-in body.
        await _client.Send(_client.GetUserProfile());
        await _client.Send(_client.SignIn(session.RefreshToken));
        await _client.Send(_client.SignIn(new OpenIddictSignInWithTapTapRequest { AccessToken = CommunityTestService.StoreToken, MacKey = CommunityTestService.StoreMacKey }));

        var all = RequestLog.All;
        Assert.DoesNotContain(session.AccessToken, all);
        Assert.DoesNotContain(session.RefreshToken, all);
        Assert.DoesNotContain(CommunityTestService.StoreToken, all);
        Assert.DoesNotContain(CommunityTestService.StoreMacKey, all);
        // Not even the header's name may appear, so default headers must stay out of the logged
        // request.
        Assert.DoesNotContain("Authorization", all);
    }

    [Fact]
    public async Task The_inherit_code_and_download_grants_stay_out_of_the_log()
    {
        SignInAlice();
        var code = await _client.Send(_client.GetTapInheritCode());
        var song = await _client.Send(_client.GetSong(CommunityTestService.SongA));

        Assert.Equal(_service.Data.InheritCode, code!.Data!.Code);
        // The caller still gets the grant in the file address, which proves that its absence from
        // the log comes from masking and not from the data.
        Assert.Contains("s3cr3t-download-grant", song!.Data!.File);
        var all = RequestLog.All;
        Assert.DoesNotContain(_service.Data.InheritCode, all);
        Assert.Contains("\"code\":\"***\"", all);
        Assert.DoesNotContain("s3cr3t-download-grant", all);
        // The closing quote right after .ogg shows that the logged address ends at the path, with
        // nothing following the file name.
        Assert.Contains("files/aurora.ogg\"", all);
    }

    [Fact]
    public void A_sign_up_request_is_written_with_its_password_and_confirmation_code_masked()
    {
        // Only the built request is taken and handed to the formatter; nothing is sent. Its keys
        // are in Pascal case, unlike those of the sign-in body, and must be masked all the same.
        var request = _client.SignUp(new UserRegistrationBriefDto
        {
            UserName = "carol",
            Email = "carol@example.test",
            Password = "hunter2-secret",
            EmailConfirmationCode = "739201",
        }).Request;

        var text = RequestLogFormatter.FormatRequest(request);

        Assert.Contains("\"UserName\":\"carol\"", text);
        Assert.DoesNotContain("hunter2-secret", text);
        Assert.DoesNotContain("739201", text);
    }

    [Fact]
    public void Setting_the_access_token_sets_or_removes_the_bearer_header()
    {
        Assert.False(_client.Options.DefaultHeaders.ContainsKey("Authorization"));
        Assert.Equal("application/json", _client.Options.DefaultHeaders["Accept"]);

        _client.AccessToken = "abc";
        Assert.Equal("Bearer abc", _client.Options.DefaultHeaders["Authorization"]);

        // A blank token counts as none and has to remove the header set just before, not send an
        // empty bearer value.
        _client.AccessToken = "   ";
        Assert.False(_client.Options.DefaultHeaders.ContainsKey("Authorization"));
        // Set again first, so that null has a header to remove.
        _client.AccessToken = "def";
        _client.AccessToken = null;
        Assert.False(_client.Options.DefaultHeaders.ContainsKey("Authorization"));
    }

    [Fact]
    public async Task Every_request_carries_accept_and_the_current_bearer_token()
    {
        _client.AccessToken = "first";
        // RawSend is enough here, as only the headers recorded by the service matter.
        await _client.RawSend(_client.GetCharts(new ArrayRequestWithChartFilterDto()));
        Assert.Equal("application/json", _service.Main.LastRequest.Header("Accept"));
        Assert.Equal("Bearer first", _service.Main.LastRequest.Header("Authorization"));

        // The same client is reused to show that headers are read at each send and not fixed when
        // it is built.
        _client.AccessToken = "";
        await _client.RawSend(_client.GetCharts(new ArrayRequestWithChartFilterDto()));
        Assert.Null(_service.Main.LastRequest.Header("Authorization"));
    }

    [Fact]
    public void The_client_uses_ten_seconds_and_raises_on_errors()
    {
        Assert.Equal(TimeSpan.FromSeconds(10), _client.Options.Timeout);
        Assert.True(_client.Options.ThrowOnError);
        Assert.Equal(new Uri(_service.Main.BaseUrl), _client.Options.BaseUrl);
        // The client is its own sender, so requests built by it come back to its Send methods.
        Assert.Same(_client, _client.Sender);
    }

    [Theory]
    // RFC 4231, test case 2
    [InlineData("Jefe", "what do ya want for nothing?", "W9zBRr9gdU5qBCQmCJV1x1oAPwidJzmDnexYuWTsOEM=")]
    // the well-known pangram vector
    [InlineData("key", "The quick brown fox jumps over the lazy dog", "97yD9DBThCSxMpjmqm+xQ+9NWaFJRhdZl0edvC0aPNg=")]
    public void The_record_signature_is_base64_hmac_sha256(string key, string message, string expected)
    {
        // Signing needs only the key, so the service address and the other settings can stay null.
        var client = new RequestClient(TestRegistry.WithHttpClient(), null, null, null, null, null, key);
        var signature = client.GetRequestSignature(message);
        Assert.Equal(expected, signature);
        // HMAC-SHA256 gives 32 bytes, and base64 writes them as 11 groups of 4 characters, padding
        // included: 44.
        Assert.Equal(44, signature.Length);
    }

    [Fact]
    public async Task A_signed_record_is_accepted_by_the_service_and_a_wrong_signature_refused()
    {
        var session = SignInAlice();
        var play = await _client.Send(_client.ObtainPlayToken(CommunityTestService.ChartA1, CommunityTestService.ConfigurationId));
        var token = play!.Data!;
        // The order is fixed: chart, configuration, player, max combo 120, perfect 100, good early
        // 3, good late 2, bad 1, miss 0, then the play token's timestamp. The counts must equal
        // those in the record below, while StdDeviation and Checksum are not signed.
        var message = $"{CommunityTestService.ChartA1}:{CommunityTestService.ConfigurationId}:{CommunityTestService.AliceId}:120:100:3:2:1:0:{token.Timestamp}";
        var record = new RecordCreationDto
        {
            Perfect = 100, GoodEarly = 3, GoodLate = 2, Bad = 1, Miss = 0, MaxCombo = 120, StdDeviation = 12.5,
            Token = token.Token, Checksum = "d41d8cd98f00b204e9800998ecf8427e", Hmac = _client.GetRequestSignature(message),
        };

        var answer = await _client.Send(_client.CreateRecord(record));

        Assert.Equal(RecordVerdict.Accepted, _service.Data.LastRecordVerdict);
        // Comparing the message the service checked shows a mismatch in field order or format
        // directly, where a refused signature alone would not.
        Assert.Equal(message, _service.Data.LastSignatureMessage);
        Assert.NotEqual(Guid.Empty, answer!.Data!.Id);
        Assert.Equal(15, answer.Data.ExperienceDelta);
        Assert.Equal(CommunityTestService.AliceId, answer.Data.Player!.Id);
        Assert.DoesNotContain(CommunityTestService.RecordSigningKey, RequestLog.All);

        var second = await _client.Send(_client.ObtainPlayToken(CommunityTestService.ChartA1, CommunityTestService.ConfigurationId));
        // The record now carries a new play token but is signed over the first token's timestamp,
        // so the message no longer fits.
        record.Token = second!.Data!.Token;
        record.Hmac = _client.GetRequestSignature(message); // the old timestamp
        await Assert.ThrowsAsync<HttpException>(() => _client.Send(_client.CreateRecord(record)));
        // The verdict pins the refusal to the signature, which the exception type alone would not
        // tell.
        Assert.Equal(RecordVerdict.BadSignature, _service.Data.LastRecordVerdict);
        _ = session;
    }

    [Fact]
    public async Task Missing_build_settings_fail_clearly_when_used()
    {
        // Building a client without settings is allowed; the error comes only when a missing one
        // is needed.
        var client = new RequestClient(TestRegistry.WithHttpClient(), null, null, null, null, null, null);

        // The profile request can be built without settings, so the failure belongs to the send.
        var send = await Assert.ThrowsAsync<InvalidOperationException>(() => client.Send(client.GetUserProfile()));
        Assert.EndsWith("is not configured", send.Message);
        var plain = await Assert.ThrowsAsync<InvalidOperationException>(() => client.Send(client.DeletePlayerConfiguration("c")));
        Assert.Equal("The community service address is not configured", plain.Message);
        Assert.EndsWith("is not configured", Assert.Throws<InvalidOperationException>(() => client.GetRequestSignature("abc")).Message);
        // SignIn and ObtainPlayToken fail already while the request is being built, hence the
        // synchronous Throws with no send around it.
        Assert.EndsWith("is not configured", Assert.Throws<InvalidOperationException>(() => client.SignIn("a", "b")).Message);
        Assert.EndsWith("is not configured", Assert.Throws<InvalidOperationException>(() => client.ObtainPlayToken("c", null)).Message);
        // A missing address is tolerated until use, but a malformed one is refused by the
        // constructor.
        Assert.Throws<ArgumentException>(() => new RequestClient(TestRegistry.WithHttpClient(), null, "not a url", null, null, null, null));
    }
}
