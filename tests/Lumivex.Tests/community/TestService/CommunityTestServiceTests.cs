/*
 * Checks the behaviour of the shared CommunityTestService fixture by talking to it over real HTTP,
 * so that a failure elsewhere can be told apart from a broken fixture. xUnit creates the class
 * anew for each test but keeps one fixture, so the constructor resets the service before building
 * a client for the main API and one for the gateway. The tests then send requests through those
 * clients and compare the answers with what the service recorded in its Data and in its Main and
 * Gateway instances. Tests that need a session either sign in first or take a ready one from the
 * fixture, and put its access token on the client.
 */
using System.Text;
using Lumivex.Core.Http;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Models;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Community.TestService;

// The fixture's own promises that other tests lean on.
public class CommunityTestServiceTests : IClassFixture<CommunityTestService>
{
    private readonly CommunityTestService _service;
    private readonly RequestClient _main;
    private readonly RequestClient _gateway;

    public CommunityTestServiceTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
        var s = service.Settings;
        var registry = TestRegistry.WithHttpClient();
        _main = new RequestClient(registry, null, s.CommunityApiBaseUrl, s.CommunityClientId, null, s.CommunityApplicationId, s.RecordSigningKey);
        _gateway = new RequestClient(registry, null, s.CommunityGatewayBaseUrl, s.CommunityClientId, null, s.CommunityApplicationId, s.RecordSigningKey);
    }

    /// <summary>
    /// Builds a new request on each access, so a test that changes one cannot affect another
    /// sign-in.
    /// </summary>
    private static OpenIddictSignInWithTapTapRequest StoreLogin => new() { AccessToken = C.StoreToken, MacKey = C.StoreMacKey };

    [Fact]
    public void The_two_instances_listen_on_their_own_loopback_ports()
    {
        Assert.StartsWith("http://127.0.0.1:", _service.Main.BaseUrl);
        Assert.StartsWith("http://127.0.0.1:", _service.Gateway.BaseUrl);
        Assert.NotEqual(_service.Main.BaseUrl, _service.Gateway.BaseUrl);
    }

    [Fact]
    public async Task The_gateway_answers_204_for_a_store_account_it_does_not_know_and_the_main_api_signs_it_in()
    {
        // Must be set before the gateway sign-in, because the flag is read while the token request
        // is answered. The main API ignores it, which is why the same login succeeds there.
        _service.StoreAccount.KnownToGateway = false;

        var gateway = await _gateway.RawSend(_gateway.SignIn(StoreLogin));
        Assert.Equal(204, gateway.StatusCode);
        Assert.Null(gateway.Data);

        var main = await _main.Send(_main.SignIn(StoreLogin));
        _main.AccessToken = main!.AccessToken;
        // The id -1 is what the service reports for a session without a linked community account,
        // so this also shows that the store account is unlinked after a reset.
        Assert.Equal(-1, (await _main.Send(_main.GetUserProfile()))!.Data!.Id);
        Assert.Equal(1, _service.Gateway.Count("POST", "/auth/token"));
    }

    [Fact]
    public async Task A_ghost_record_is_checked_against_the_store_union_id()
    {
        var tokens = await _gateway.Send(_gateway.SignIn(StoreLogin));
        _gateway.AccessToken = tokens!.AccessToken;
        var play = (await _gateway.Send(_gateway.ObtainPlayTokenTapTap(C.ChartA2, "80", "160")))!.Data!;
        // The message has to match the service's own text exactly: chart, union id, max combo 50,
        // then 40 perfect, 5 early, 3 late, 1 bad, 1 miss and the token's timestamp. A ghost
        // message has no configuration id, and the union id takes the place of the user id.
        var message = $"{C.ChartA2}:{C.StoreUnionId}:50:40:5:3:1:1:{play.Timestamp}";

        await _gateway.Send(_gateway.CreateRecordTapTap(new RecordCreationDto
        {
            MaxCombo = 50, Perfect = 40, GoodEarly = 5, GoodLate = 3, Bad = 1, Miss = 1, Token = play.Token, Hmac = _gateway.GetRequestSignature(message),
        }));

        Assert.Equal(RecordVerdict.Accepted, _service.Data.LastRecordVerdict);
        Assert.Equal(message, _service.Data.LastSignatureMessage);
    }

    [Fact]
    public async Task Charts_and_songs_carry_entity_tags_in_their_headers()
    {
        var chart = await _main.RawSend(_main.GetChart(C.ChartA2));
        var song = await _main.RawSend(_main.GetSong(C.SongA));
        var other = await _main.RawSend(_main.GetSong(C.SongB));

        // Asking for "Etag" here and "ETag" below shows that the header lookup ignores case. SongB
        // has no tag registered, so its answer must lack the header altogether.
        Assert.Equal("W/\"chart-a2-v3\"", chart.GetResponseHeader("Etag"));
        Assert.Equal("\"song-a-v2\"", song.GetResponseHeader("ETag"));
        Assert.Null(other.GetResponseHeader("ETag"));
    }

    [Theory]
    [InlineData(1, 2, 2, true, false)]
    [InlineData(2, 2, 1, false, true)]
    [InlineData(1, -1, 3, false, false)]
    public async Task Listings_page_with_their_envelope_fields(int page, int perPage, int rows, bool hasNext, bool hasPrevious)
    {
        // There are three charts. Page 1 of 2 has a next page because 1 * 2 < 3, page 2 holds the
        // one left over, and a PerPage of -1 returns all three at once.
        var envelope = (await _main.Send(_main.GetCharts(new ArrayRequestWithChartFilterDto { Page = page, PerPage = perPage })))!;

        Assert.Equal(rows, envelope.Data!.Length);
        Assert.Equal(3, envelope.Total);
        Assert.Equal((hasNext, hasPrevious), (envelope.HasNext, envelope.HasPrevious));
    }

    [Fact]
    public async Task Files_download_to_disk_and_a_missing_one_fails()
    {
        var client = new EngineHttpClient();
        // The random name keeps parallel or repeated runs from writing to the same path.
        var target = Path.Combine(Path.GetTempPath(), "lumivex-download-" + Guid.NewGuid().ToString("N"));
        try
        {
            var ok = client.StartDownload(_service.FileUrl("aurora.ogg"), target);
            await ok.Completion;
            Assert.Equal(string.Empty, ok.Error);
            Assert.Equal(1f, ok.Progress);
            Assert.Equal("OggS fake music", Encoding.UTF8.GetString(await File.ReadAllBytesAsync(target)));

            var missing = client.StartDownload(_service.FileUrl("nothing.ogg"), target);
            // Completion ends normally even for a 404; the failure is reported through StatusCode
            // and Error, so no exception is expected here.
            await missing.Completion;
            Assert.Equal(404, missing.StatusCode);
            Assert.Contains("404", missing.Error);
        }
        finally
        {
            File.Delete(target);
        }
    }

    [Fact]
    public async Task A_stall_holds_the_answer_until_released()
    {
        _service.Main.Fail("GET", "/songs", Fault.Stall);
        var stalled = _main.RawSend(_main.GetSongs(new ArrayRequestWithSongFilterDto()));
        // A request is recorded before its fault is applied, so a count of 1 means the stall is in
        // place. Releasing earlier could miss the request and leave it waiting.
        await Lumivex.Tests.Community.Http.EngineHttpClientTests.WaitUntil(() => _service.Main.Count("GET", "/songs") == 1);
        Assert.False(stalled.IsCompleted);

        _service.Main.ReleaseStalls();

        Assert.Equal(503, (await Assert.ThrowsAsync<HttpException>(() => stalled)).Response.StatusCode);
    }

    [Fact]
    public async Task Configurations_are_created_patched_and_deleted()
    {
        _main.AccessToken = _service.SignedIn().AccessToken;
        await _main.Send(_main.CreatePlayConfiguration(new PlayConfigurationDto { Name = "Fast", PerfectJudgment = 60 }));
        // This is the live object in the service's list, not a copy, so the patch below shows up
        // in it without another lookup.
        var created = _service.Data.Configurations.Single(c => (string?)c["name"] == "Fast");
        var id = (string)created["id"]!;

        await _main.Send(_main.PatchPlayerConfigurations(id, new Dictionary<string, object?> { ["name"] = "Faster" }));
        Assert.Equal("Faster", (string?)created["name"]);

        await _main.Send(_main.DeletePlayerConfiguration(id));
        Assert.DoesNotContain(_service.Data.Configurations, c => (string?)c["id"] == id);
    }

    [Fact]
    public async Task An_envelope_with_missing_fields_reads_as_unset_data_and_total()
    {
        _service.Main.Fail("GET", "/records", Fault.MissingFields);

        var envelope = await _main.Send(_main.GetRecords(new ArrayRequestWithRecordFilterDto { Page = 1, PerPage = 30 }));

        Assert.Equal("Ok", envelope!.Code);
        Assert.Null(envelope.Data);
        Assert.Null(envelope.Total);
    }

    [Fact]
    public async Task Sign_up_and_the_verification_mail_reach_the_service()
    {
        var mail = await _main.Send(_main.SendEmail(new UserEmailRequestDto { Email = "d@x.test", UserName = "dan", Language = "zh-CN" }));
        var signUp = await _main.Send(_main.SignUp(new UserRegistrationBriefDto { UserName = "dan", Email = "d@x.test", Password = "pw", EmailConfirmationCode = "1234" }));

        Assert.NotNull(mail);
        Assert.Equal(201, signUp.StatusCode);
        // The mode is not set in the request, so this pins the client's default. The cast to
        // string works only on a JSON string, so it also proves that the value travels as text and
        // not as a number.
        Assert.Equal("0", (string?)Assert.Single(_service.Data.SentEmails)["mode"]);
        Assert.Equal("1234", (string?)Assert.Single(_service.Data.Registrations)["emailConfirmationCode"]);
    }
}
