/*
 * Pins down the exact HTTP requests that RequestClient builds for the community service. A table
 * pairs each builder call with the expected method, target, content type and body, and two
 * theories run over it: one sends the request to an in-process test service and reads back what
 * arrived, the other rebuilds it under several cultures. Further tests cover path ids, suggested
 * searches and the multipart upload forms, whose parts are read from the recorded request. The
 * service is shared by the whole class and reset before each test, so recorded requests and stored
 * submissions belong to the running test only. The last test goes through the client's own Send
 * with a signed-in session and checks what the service stored.
 */
using System.Globalization;
using Lumivex.Core.Http;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Enums;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Tests.Community.TestService;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Community.Nexmora;

public class EndpointTests : IClassFixture<CommunityTestService>
{
    private const string Form = "application/x-www-form-urlencoded";
    private const string Json = "application/json";
    /// <summary>
    /// Written in lower case with hyphens, the default text form of a Guid, because Record parses
    /// it and the expected bodies contain this same text.
    /// </summary>
    private const string Token = "8c6b1f0e-4a2d-4c3b-9e5f-7a6b5c4d3e2f";

    private readonly CommunityTestService _service;
    private readonly RequestClient _client;

    /// <summary>
    /// xUnit creates a new instance of the class for each test but hands over the same service, so
    /// the reset here is what keeps tests independent. The client takes its ids and signing key
    /// from the service's settings, which lets the two sides agree.
    /// </summary>
    public EndpointTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
        var settings = service.Settings;
        _client = new RequestClient(TestRegistry.WithHttpClient(), null, settings.CommunityApiBaseUrl, settings.CommunityClientId,
            null, settings.CommunityApplicationId, settings.RecordSigningKey);
    }

    /// <summary>
    /// Build receives the client and makes the request only when called, so a test can choose the
    /// culture that is active during building. A null ContentType means the header must be absent,
    /// and a null Body means nothing may be sent as content.
    /// </summary>
    private sealed record Endpoint(Func<RequestClient, HttpRequest> Build, string Method, string Target, string? ContentType, string? Body);

    /// <summary>
    /// Each target and form body is compared as raw text, so parameter order, escaping and the
    /// trailing "&amp;" all count; a builder with no parameters still leaves a bare "?". Unset
    /// filter values are dropped, while lists repeat their key, as in RangeId=12&amp;RangeId=7. For
    /// division entries the caller's search is taken apart and encoded again:
    /// "?A=1&amp;A=2&amp;B=x%20y&amp;C=3=4" keeps the first A, turns the percent sign into %25,
    /// cuts C at its second "=", and gains PerPage=1000 because it brings no page size of its own.
    /// </summary>
    private static readonly Dictionary<string, Endpoint> Table = new()
    {
        ["password sign-in"] = new(c => c.SignIn("alice", "pw x").Request, "POST", "/auth/token", Form,
            $"client_id={C.ClientId}&grant_type=password&username=alice&password=pw%20x&"),
        ["refresh sign-in"] = new(c => c.SignIn("rt-1").Request, "POST", "/auth/token", Form,
            $"client_id={C.ClientId}&grant_type=refresh_token&refresh_token=rt-1&"),
        ["store sign-in"] = new(c => c.SignIn(new OpenIddictSignInWithTapTapRequest { AccessToken = "tok", MacKey = "mac" }).Request,
            "POST", "/auth/token?tapApplicationId=" + C.ApplicationId, Form,
            $"client_id={C.ClientId}&grant_type=password&password=tok&username=mac&"),
        ["store sign-in without login"] = new(c => c.SignIn(new OpenIddictSignInWithTapTapRequest()).Request,
            "POST", "/auth/token?tapApplicationId=" + C.ApplicationId, Form, $"client_id={C.ClientId}&grant_type=password&"),
        ["revoke"] = new(c => c.RevokeAccount("at-1").Request, "POST", "/auth/revoke", Form, $"client_id={C.ClientId}&token=at-1&"),
        ["sign-up"] = new(c => c.SignUp(new UserRegistrationBriefDto
            {
                UserName = "carol", Email = "c@x.test", Password = "pw", Gender = 2, Language = "zh-CN", RegionCode = "CN",
                DateOfBirth = new DateTimeOffset(2000, 1, 2, 0, 0, 0, TimeSpan.FromHours(8)), EmailConfirmationCode = "123456",
            }).Request, "POST", "/users/brief", Json,
            "{\"UserName\":\"carol\",\"Email\":\"c@x.test\",\"Password\":\"pw\",\"Gender\":\"2\",\"Language\":\"zh-CN\",\"RegionCode\":\"CN\",\"DateOfBirth\":\"2000-01-02T00:00:00+08:00\",\"emailConfirmationCode\":\"123456\"}"),
        ["send e-mail"] = new(c => c.SendEmail(new UserEmailRequestDto { Email = "c@x.test", Language = "zh-CN", UserName = "carol" }).Request,
            "POST", "/auth/sendEmail", Json, "{\"email\":\"c@x.test\",\"language\":\"zh-CN\",\"mode\":\"0\",\"userName\":\"carol\"}"),
        ["send e-mail, nothing set"] = new(c => c.SendEmail(new UserEmailRequestDto()).Request, "POST", "/auth/sendEmail", Json, "{\"mode\":\"0\"}"),
        ["user profile"] = new(c => c.GetUserProfile("12").Request, "GET", "/users/12?", null, null),
        ["own profile"] = new(c => c.GetUserProfile().Request, "GET", "/me/?", null, null),
        ["users"] = new(c => c.GetUsers(new ArrayRequestWithUserFilterDto { RangeId = new() { 12, 7 }, Order = "Rks", Desc = "true", PerPage = 15 }).Request,
            "GET", "/users?Desc=true&Order=Rks&PerPage=15&RangeId=12&RangeId=7&", null, null),
        ["charts, empty filter"] = new(c => c.GetCharts(new ArrayRequestWithChartFilterDto()).Request, "GET", "/charts?", null, null),
        ["charts, paged"] = new(c => c.GetCharts(new ArrayRequestWithChartFilterDto { RangeFormat = new() { "0", "1" }, PerPage = 30, Page = 2, IsRanked = true, MaxDifficulty = 14.5 }).Request,
            "GET", "/charts?IsRanked=True&MaxDifficulty=14.5&Page=2&PerPage=30&RangeFormat=0&RangeFormat=1&", null, null),
        ["charts by id"] = new(c => c.GetCharts(new ArrayRequestWithChartFilterDto { RangeId = new() { C.ChartA1 }, PerPage = -1 }).Request,
            "GET", $"/charts?PerPage=-1&RangeId={C.ChartA1}&", null, null),
        ["songs"] = new(c => c.GetSongs(new ArrayRequestWithSongFilterDto { Search = "blue hour", Order = new() { "title" }, Desc = new() { "true" } }).Request,
            "GET", "/songs?Search=blue%20hour&Desc=true&Order=title&", null, null),
        ["records"] = new(c => c.GetRecords(new ArrayRequestWithRecordFilterDto { RangeOwnerId = new() { "12" }, RangeChartId = new() { C.ChartA1 }, Order = new() { "Score" }, Desc = new() { "true" } }).Request,
            "GET", $"/records?Desc=true&Order=Score&RangeChartId={C.ChartA1}&RangeOwnerId=12&", null, null),
        ["song"] = new(c => c.GetSong(C.SongA).Request, "GET", $"/songs/{C.SongA}?", null, null),
        ["chart"] = new(c => c.GetChart(C.ChartA1).Request, "GET", $"/charts/{C.ChartA1}?", null, null),
        ["chart assets"] = new(c => c.GetChartAssets(C.ChartA1).Request, "GET", $"/charts/{C.ChartA1}/assets?PerPage=-1&", null, null),
        ["play configurations"] = new(c => c.GetPlayerConfigurations(new ArrayRequestWithPlayConfigurationFilterDto { RangeOwnerId = new() { "12" }, Page = 1 }).Request,
            "GET", "/player/configurations?Page=1&RangeOwnerId=12&", null, null),
        ["configuration patch"] = new(c => c.PatchPlayerConfigurations(C.ConfigurationId, new KeyValuePair<string, object?>[] { new("noteSize", 1.5), new("name", "x"), new("aspectRatio", null) }).Request,
            "PATCH", $"/player/configurations/{C.ConfigurationId}", Json,
            "[{\"op\":\"replace\",\"path\":\"noteSize\",\"value\":1.5},{\"op\":\"replace\",\"path\":\"name\",\"value\":\"x\"},{\"op\":\"replace\",\"path\":\"aspectRatio\",\"value\":null}]"),
        ["empty configuration patch"] = new(c => c.PatchPlayerConfigurations(C.ConfigurationId, Array.Empty<KeyValuePair<string, object?>>()).Request,
            "PATCH", $"/player/configurations/{C.ConfigurationId}", Json, "[]"),
        ["play token"] = new(c => c.ObtainPlayToken(C.ChartA1, null).Request, "GET", $"/player/play?chartId={C.ChartA1}&applicationId={C.ApplicationId}&", null, null),
        ["play token with configuration"] = new(c => c.ObtainPlayToken(C.ChartA1, C.ConfigurationId).Request,
            "GET", $"/player/play?chartId={C.ChartA1}&configurationId={C.ConfigurationId}&applicationId={C.ApplicationId}&", null, null),
        ["store play token"] = new(c => c.ObtainPlayTokenTapTap(C.ChartA1, "80", "160").Request,
            "GET", $"/player/play/tapTap?chartId={C.ChartA1}&perfectJudgment=80&goodJudgment=160&", null, null),
        ["record"] = new(c => c.CreateRecord(Record(null, null)).Request, "POST", "/records", Json,
            "{\"bad\":\"1\",\"goodEarly\":\"3\",\"goodLate\":\"2\",\"maxCombo\":\"120\",\"miss\":\"0\",\"perfect\":\"100\",\"stdDeviation\":\"12.5\",\"token\":\"" + Token + "\"}"),
        ["signed record"] = new(c => c.CreateRecord(Record("abc", "sig=")).Request, "POST", "/records", Json,
            "{\"bad\":\"1\",\"checksum\":\"abc\",\"goodEarly\":\"3\",\"goodLate\":\"2\",\"hmac\":\"sig=\",\"maxCombo\":\"120\",\"miss\":\"0\",\"perfect\":\"100\",\"stdDeviation\":\"12.5\",\"token\":\"" + Token + "\"}"),
        ["store record"] = new(c => c.CreateRecordTapTap(Record(null, null)).Request, "POST", "/records/tapTap", Json,
            "{\"bad\":\"1\",\"goodEarly\":\"3\",\"goodLate\":\"2\",\"maxCombo\":\"120\",\"miss\":\"0\",\"perfect\":\"100\",\"stdDeviation\":\"12.5\",\"token\":\"" + Token + "\"}"),
        ["configuration creation"] = new(c => c.CreatePlayConfiguration(new PlayConfigurationDto
            {
                AspectRatio = new() { 16, 9 }, Name = "Mine", PerfectJudgment = 80, GoodJudgment = 160, NoteSize = 1.25f, FcApIndicator = false,
            }).Request, "POST", "/player/configurations", Json,
            "{\"fcApIndicator\":\"False\",\"goodJudgment\":\"160\",\"name\":\"Mine\",\"noteSize\":\"1.25\",\"perfectJudgment\":\"80\",\"aspectRatio\":[\"16\",\"9\"]}"),
        ["configuration with only an aspect ratio"] = new(c => c.CreatePlayConfiguration(new PlayConfigurationDto { AspectRatio = new() { 4, 3 } }).Request,
            "POST", "/player/configurations", null, null),
        ["configuration deletion"] = new(c => c.DeletePlayerConfiguration(C.ConfigurationId).Request, "DELETE", $"/player/configurations/{C.ConfigurationId}", null, null),
        ["leaderboard"] = new(c => c.GetChartLeaderboard(C.ChartA1).Request, "GET", $"/charts/{C.ChartA1}/leaderboard?TopRange=25&NeighborhoodRange=2&", null, null),
        ["events"] = new(c => c.GetEvents(null).Request, "GET", "/events?", null, null),
        ["events by title"] = new(c => c.GetEvents(C.EventTitle).Request, "GET", "/events?EqualsTitle=Summer%20Jam&", null, null),
        ["divisions"] = new(c => c.GetEventDivisions(Guid.Parse(C.EventId), "Open Division").Request,
            "GET", $"/events/{C.EventId}/divisions?EqualsTitle=Open%20Division&", null, null),
        ["division"] = new(c => c.GetEventDivision(Guid.Parse(C.DivisionId)).Request, "GET", $"/events/divisions/{C.DivisionId}?", null, null),
        ["division entries"] = new(c => c.GetChartEntriesOfEventDivision(C.DivisionId, "?A=1&PerPage=20").Request,
            "GET", $"/events/divisions/{C.DivisionId}/entries/charts?A=1&PerPage=20&", null, null),
        ["division entries, default page size"] = new(c => c.GetChartEntriesOfEventDivision(C.DivisionId, "?A=1").Request,
            "GET", $"/events/divisions/{C.DivisionId}/entries/charts?A=1&PerPage=1000&", null, null),
        ["division entries, no search"] = new(c => c.GetChartEntriesOfEventDivision(C.DivisionId, null).Request,
            "GET", $"/events/divisions/{C.DivisionId}/entries/charts?PerPage=1000&", null, null),
        ["division entries, repeated and raw values"] = new(c => c.GetChartEntriesOfEventDivision(C.DivisionId, "?A=1&A=2&B=x%20y&C=3=4").Request,
            "GET", $"/events/divisions/{C.DivisionId}/entries/charts?A=1&B=x%2520y&C=3&PerPage=1000&", null, null),
        ["inherit code"] = new(c => c.GetTapInheritCode().Request, "POST", "/me/bindings/tapTap/inherit/request", Json, null),
    };

    /// <summary>
    /// Only the key is handed to the theories, since a plain string gives each row a readable name
    /// in the test run; the test then looks up the entry, delegate included.
    /// </summary>
    public static IEnumerable<object[]> Endpoints => Table.Keys.Select(k => new object[] { k });

    /// <summary>
    /// Checksum and hmac are the only optional values. When null, their keys must vanish from the
    /// JSON altogether, which the "record" and "signed record" rows show side by side.
    /// </summary>
    private static RecordCreationDto Record(string? checksum, string? hmac) => new()
    {
        Perfect = 100, GoodEarly = 3, GoodLate = 2, Bad = 1, Miss = 0, MaxCombo = 120, StdDeviation = 12.5,
        Token = Guid.Parse(Token), Checksum = checksum, Hmac = hmac,
    };

    /// <summary>
    /// Sends straight through the engine's HTTP client, so what is checked is the built request
    /// itself. The response is ignored; the result is whatever the service recorded last, so each
    /// send must be awaited before the next one starts.
    /// </summary>
    private async Task<RecordedRequest> SendRaw(HttpRequest request)
    {
        await new EngineHttpClient().SendRequestAsync(request, new HttpClientOptions { BaseUrl = new Uri(_service.Main.BaseUrl) });
        return _service.Main.LastRequest;
    }

    /// <summary>
    /// JSON bodies are compared to the character as well. DTO values go out as strings, such as
    /// "perfect":"100" or "fcApIndicator":"False", whereas the configuration patch keeps real JSON
    /// types: 1.5 stays a number and a null value is written as null. A creation that sets only the
    /// aspect ratio is expected to send neither body nor content type.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task Each_endpoint_goes_out_with_its_method_path_parameters_and_body(string name)
    {
        var endpoint = Table[name];
        var received = await SendRaw(endpoint.Build(_client));

        Assert.Equal(endpoint.Method, received.Method);
        Assert.Equal(endpoint.Target, received.RawTarget);
        Assert.Equal(endpoint.ContentType, received.ContentType);
        // The recorded body of a request without content is an empty string, so a null in the
        // table has to be turned into one before comparing.
        Assert.Equal(endpoint.Body ?? string.Empty, received.BodyText);
    }

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void Numbers_and_dates_do_not_follow_the_machine_locale(string name)
    {
        var endpoint = Table[name];
        // The baseline is formatted under the culture the test starts with, and every other
        // culture must reproduce it exactly.
        var invariant = RequestLogFormatter.FormatRequest(endpoint.Build(_client));
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, which would turn 12.5 into "12,5". The Arabic and
            // Persian cultures bring calendars other than the Gregorian one, which would change
            // the year in the sign-up row's date of birth.
            foreach (var culture in new[] { "de-DE", "ar-SA", "fa-IR" })
            {
                // The request is built again after the switch, because values become text during
                // building; formatting an already built request would prove nothing.
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
                Assert.Equal(invariant, RequestLogFormatter.FormatRequest(endpoint.Build(_client)));
            }
        }
        finally
        {
            // Restored even when an assertion fails, so that the changed culture doesn't leak into
            // code that runs later on this thread.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Lists the builders that put an id into the path, and yields each one twice, once with null
    /// and once with an empty id. A new builder with a path id belongs in this dictionary. The
    /// asset upload gets a real file, so that the id is the only thing left to object to.
    /// </summary>
    public static IEnumerable<object[]> IdBuilders()
    {
        var builders = new Dictionary<string, Func<RequestClient, string?, object>>
        {
            ["user"] = (c, id) => c.GetUserProfile(id!),
            ["song"] = (c, id) => c.GetSong(id!),
            ["chart"] = (c, id) => c.GetChart(id!),
            ["assets"] = (c, id) => c.GetChartAssets(id!),
            ["leaderboard"] = (c, id) => c.GetChartLeaderboard(id!),
            ["patch"] = (c, id) => c.PatchPlayerConfigurations(id!, Array.Empty<KeyValuePair<string, object?>>()),
            ["delete"] = (c, id) => c.DeletePlayerConfiguration(id!),
            ["divisions"] = (c, id) => c.GetEventDivisions(id!, null),
            ["division"] = (c, id) => c.GetEventDivision(id!),
            ["entries"] = (c, id) => c.GetChartEntriesOfEventDivision(id!, null),
            ["asset upload"] = (c, id) => c.CreateChartAssetSubmission(new ChartAssetSubmissionDto { File = new FormFileData(new byte[1], "a", "b") }, id!),
        };
        foreach (var pair in builders)
        {
            yield return new object[] { pair.Key, pair.Value, null! };
            yield return new object[] { pair.Key, pair.Value, "" };
        }
    }

    [Theory]
    [MemberData(nameof(IdBuilders))]
    public void An_absent_or_empty_path_id_is_an_argument_error_not_the_listing(string name, Func<RequestClient, string?, object> build, string? id)
    {
        // With an empty id, a path such as /charts/{id} would shrink to nearly the address of the
        // whole list, so building has to stop. Assert.Throws wants the exact type: an
        // ArgumentNullException for the null rows would fail the test although it derives from
        // ArgumentException.
        Assert.Throws<ArgumentException>(() => build(_client, id));
        // The name serves only to label the row in the test output; the discard marks it as
        // deliberately unused.
        _ = name;
    }

    [Fact]
    public void A_path_id_is_one_escaped_segment()
    {
        // Unescaped, the slash would add a path segment and the question mark would start the
        // query. Escaped, "a/b?c" stays one segment as a%2Fb%3Fc.
        Assert.Equal("/charts/a%2Fb%3Fc", _client.GetChart("a/b?c").Request.Url);
    }

    [Theory]
    [InlineData("?A=1&")]
    [InlineData("?")]
    [InlineData("")]
    [InlineData("?A")]
    public void A_malformed_suggested_search_fails_before_anything_is_sent(string search)
    {
        // An empty search isn't the same as null: null means no search and is accepted in the
        // table, while "" is malformed. The other rows fail for a trailing "&", for having no pair
        // after the "?", and for a key without "=". The exception comes from the builder call
        // itself, so no request exists yet.
        Assert.Throws<FormatException>(() => _client.GetChartEntriesOfEventDivision(C.DivisionId, search));
    }

    [Fact]
    public void The_event_builders_use_the_query_encoding()
    {
        // All three are called with null for the optional argument, so the encoding must be set
        // even when the caller supplies no parameter.
        Assert.Equal(HttpPayloadEncoding.Query, _client.GetEvents(null).Request.PayloadEncoding);
        Assert.Equal(HttpPayloadEncoding.Query, _client.GetEventDivisions(C.EventId, null).Request.PayloadEncoding);
        Assert.Equal(HttpPayloadEncoding.Query, _client.GetChartEntriesOfEventDivision(C.DivisionId, null).Request.PayloadEncoding);
    }

    [Fact]
    public void An_absent_element_in_a_filter_list_fails_the_building()
    {
        // A null inside a list is an error, unlike a null list, which is simply left out of the
        // query.
        Assert.Throws<ArgumentException>(() => _client.GetCharts(new ArrayRequestWithChartFilterDto { RangeId = new() { "a", null! } }));
    }

    /// <summary>
    /// Description, Lyrics and Edition carry the marker text "not sent", so one search of the
    /// received body shows whether any of them slipped into the form. Tags are a parameter because
    /// the refusal test needs invalid ones.
    /// </summary>
    private static SongSubmissionDto Song(List<string?>? tags) => new()
    {
        Title = "Aurora", EditionType = EditionType.EditedByAuthor, AuthorName = "me",
        File = new FormFileData(new byte[] { 1, 2, 3 }, "music.ogg", "audio/ogg"),
        Illustration = new FormFileData(new byte[] { 4 }, "cover.png", "image/png"),
        Illustrator = "painter", Accessibility = Accessibility.RequireReview, Bpm = 174.5f, MinBpm = 170, MaxBpm = 180, Offset = -15,
        PreviewStart = TimeSpan.FromSeconds(90), PreviewEnd = TimeSpan.FromSeconds(105), Tags = tags,
        Description = "not sent", Lyrics = "not sent", Edition = "not sent",
    };

    [Fact]
    public async Task The_song_upload_form_sends_its_parts_in_order()
    {
        var previous = CultureInfo.CurrentCulture;
        // Building the form under a culture with a decimal comma shows that Bpm still comes out as
        // "174.5". The culture is restored before sending, as only the building turns values into
        // text.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        HttpRequest request;
        try
        {
            request = _client.CreateSongSubmission(Song(new() { "Pop", "Rock" }), wait: true).Request;
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
        Assert.Equal(TimeSpan.FromSeconds(60), request.Timeout);

        var received = await SendRaw(request);

        Assert.Equal("POST", received.Method);
        Assert.Equal("/studio/songs?wait=True", received.RawTarget);
        // The order of the parts is checked too, and a list gives one part per element under the
        // same name, hence Tags twice for two tags.
        Assert.Equal(
            new[] { "Title", "EditionType", "AuthorName", "File", "Illustration", "Illustrator", "Accessibility", "Bpm", "MinBpm", "MaxBpm", "Offset", "PreviewStart", "PreviewEnd", "Tags", "Tags" },
            received.Parts.Select(p => p.Name));
        string Part(string partName) => received.Parts.First(p => p.Name == partName).Text;
        // Enums travel as their numbers, not their names. Durations use the hours:minutes:seconds
        // form, so 90 seconds becomes 00:01:30 and 105 seconds becomes 00:01:45.
        Assert.Equal("1", Part("EditionType"));
        Assert.Equal("1", Part("Accessibility"));
        Assert.Equal("174.5", Part("Bpm"));
        Assert.Equal("-15", Part("Offset"));
        Assert.Equal("00:01:30", Part("PreviewStart"));
        Assert.Equal("00:01:45", Part("PreviewEnd"));
        Assert.Equal(new[] { "Pop", "Rock" }, received.Parts.Where(p => p.Name == "Tags").Select(p => p.Text));
        var file = received.Parts.First(p => p.Name == "File");
        Assert.Equal(("music.ogg", "audio/ogg"), (file.FileName, file.ContentType));
        Assert.Equal(new byte[] { 1, 2, 3 }, file.Data);
        Assert.DoesNotContain("not sent", received.BodyText);
    }

    /// <summary>
    /// Covers no list at all, an empty text beside a valid tag, and a null element. One bad tag is
    /// enough to refuse the whole upload.
    /// </summary>
    public static IEnumerable<object?[]> BadTags => new[]
    {
        new object?[] { null },
        new object?[] { new List<string?> { "Pop", "" } },
        new object?[] { new List<string?> { null } },
    };

    [Theory]
    [MemberData(nameof(BadTags))]
    public void A_song_upload_with_absent_or_empty_tags_is_refused(List<string?>? tags)
    {
        var error = Assert.Throws<ArgumentException>(() => _client.CreateSongSubmission(Song(tags), wait: false));
        // Only the start is compared, because ArgumentException appends the parameter's name to
        // its message when one is given.
        Assert.StartsWith(RequestClient.TagsMessage, error.Message);
    }

    [Fact]
    public async Task The_chart_upload_form_leaves_out_absent_files_and_empty_song_ids()
    {
        // SongId is set to an empty string and no illustration is given, so neither may appear as
        // a part; SongSubmissionId is the reference that remains. Illustrator and Description
        // again carry the marker for values that must stay out.
        var request = _client.CreateChartSubmission(new ChartSubmissionDto
        {
            Title = "Aurora", LevelType = ChartLevel.IN, Level = "IN", Difficulty = 14, AuthorName = "me",
            File = new FormFileData(new byte[] { 9 }, "chart.json", "application/json"), Accessibility = Accessibility.AllowAny,
            IsRanked = true, SongId = "", SongSubmissionId = C.SongB, Tags = new() { "t" }, Illustrator = "not sent", Description = "not sent",
        }).Request;

        var received = await SendRaw(request);

        Assert.Equal("/studio/charts", received.RawTarget);
        Assert.Equal(new[] { "Title", "LevelType", "Level", "Difficulty", "File", "AuthorName", "Accessibility", "IsRanked", "SongSubmissionId", "Tags" },
            received.Parts.Select(p => p.Name));
        // The indexes follow the name list above: part 1 is LevelType, where IN is sent as 2, and
        // part 7 is IsRanked, sent as "True" with a capital letter. Changing the form's order
        // means changing these indexes as well.
        Assert.Equal("2", received.Parts[1].Text);
        Assert.Equal("True", received.Parts[7].Text);
        Assert.DoesNotContain("not sent", received.BodyText);
        // An empty tag list and a missing one are both expected to be refused, already while
        // building.
        Assert.Throws<ArgumentException>(() => _client.CreateChartSubmission(new ChartSubmissionDto { Tags = new() }));
        Assert.Throws<ArgumentException>(() => _client.CreateChartSubmission(new ChartSubmissionDto { Level = "IN" }));
    }

    [Fact]
    public async Task The_chart_asset_form_sends_type_name_and_file()
    {
        // Passes the submission id as a Guid, while the path id test uses the overload that takes
        // a string. The Guid's default text is what must appear in the target.
        var submission = Guid.Parse("5ab00000-0000-4000-8000-000000000009");
        var request = _client.CreateChartAssetSubmission(new ChartAssetSubmissionDto
        {
            Type = ChartAssetType.Shader, Name = "glow.glsl", File = new FormFileData(new byte[] { 7, 7 }, "glow.glsl", "text/plain"),
        }, submission).Request;

        var received = await SendRaw(request);

        Assert.Equal($"/studio/charts/{submission}/assets", received.RawTarget);
        Assert.Equal(new[] { ("Type", "4"), ("Name", "glow.glsl") }, received.Parts.Take(2).Select(p => (p.Name, p.Text)));
        Assert.Equal("glow.glsl", received.Parts[2].FileName);
        // The file is required: a name alone makes the builder throw before any request is made.
        Assert.Throws<ArgumentException>(() => _client.CreateChartAssetSubmission(new ChartAssetSubmissionDto { Name = "x" }, submission));
    }

    [Fact]
    public async Task The_uploads_reach_the_service_and_answer_the_created_id()
    {
        var session = _service.SignedIn();
        // The token has to be on the client before Send, so that the upload runs as the signed-in
        // user. This test uses the client's own Send instead of SendRaw because it needs the
        // parsed answer, not only the recorded request.
        _client.AccessToken = session.AccessToken;

        var created = await _client.Send(_client.CreateSongSubmission(Song(new() { "Pop" }), wait: true));

        Assert.NotNull(created!.Data!.Id);
        // Expecting exactly one submission relies on the reset in the constructor; leftovers from
        // another test would break it. The id in the answer must match the stored one, which ties
        // the response to this very entry.
        var stored = Assert.Single(_service.Data.Submissions);
        Assert.Equal(created.Data.Id!.Value.ToString(), (string?)stored["id"]);
        Assert.Equal("Aurora", (string?)stored["Title"]);
    }
}
