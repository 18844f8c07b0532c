/*
 * Checks how the Nexmora request and response objects turn into JSON and back, and how they read
 * the answers of a running test service. The first tests work on literal text through HttpJson:
 * round trips over JsonTypes, key order, unset values, dates, locale and malformed input. The
 * later ones send requests with _client to the loopback CommunityTestService, whose seeded rows
 * supply the expected numbers. xunit builds a new instance for each case but shares the fixture,
 * so the constructor resets the service before taking a session. Fill and Sample call each other
 * to populate an object from its type alone.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Lumivex.Core.Http;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Enums;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Tests.Community.TestService;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Community.Nexmora;

public class WireObjectTests : IClassFixture<CommunityTestService>
{
    private readonly CommunityTestService _service;
    private readonly RequestClient _client;

    public WireObjectTests(CommunityTestService service)
    {
        _service = service;
        // The reset must come before SignedIn below: it clears the shared data, and the session is
        // created in that same data.
        _service.Reset();
        var settings = service.Settings;
        _client = new RequestClient(TestRegistry.WithHttpClient(), null, settings.CommunityApiBaseUrl, settings.CommunityClientId,
            null, settings.CommunityApplicationId, settings.RecordSigningKey);
        // The token comes straight from the service's data, so no sign-in request is sent and a
        // fault in signing in cannot fail the tests that only read objects.
        _client.AccessToken = service.SignedIn().AccessToken;
    }

    /// <summary>
    /// Each type here becomes one round-trip case, and the filter types are picked from it again by
    /// name. A type added here needs a parameterless constructor, since Fill creates it by
    /// reflection. The envelope is listed closed over ChartDto[] because an open generic type
    /// cannot be instantiated.
    /// </summary>
    private static readonly Type[] JsonTypes =
    {
        typeof(ResponseDto<ChartDto[]>), typeof(CodeDto), typeof(GuidCreatedResponseDto), typeof(JsonPatchDto), typeof(PatchDto),
        typeof(OpenIddictResponseDto), typeof(OpenIddictErrorDto), typeof(OpenIddictSignInWithTapTapRequest),
        typeof(ChartDto), typeof(ChartDetailedDto), typeof(ChartAssetDto), typeof(TagDto), typeof(SongDto), typeof(SongDetailedDto),
        typeof(UserDto), typeof(RegionDto), typeof(PlayConfigurationDto), typeof(PlayResponseDto), typeof(RecordResponseDto), typeof(RecordDto),
        typeof(EventDto), typeof(EventDivisionDto), typeof(EventChartEntryDto),
        typeof(ArrayRequestWithChartFilterDto), typeof(ArrayRequestWithPlayConfigurationFilterDto), typeof(ArrayRequestWithRecordFilterDto),
        typeof(ArrayRequestWithSongFilterDto), typeof(ArrayRequestWithUserFilterDto), typeof(RetrieveEventDto),
    };

    /// <summary>
    /// xunit wants one argument array per case, so each type is wrapped in an array of its own.
    /// </summary>
    public static IEnumerable<object[]> Types => JsonTypes.Select(t => new object[] { t });

    /// <summary>
    /// Compares the two JSON texts instead of the objects, so the types need no Equals. A field
    /// that is written but not read back holds its default the second time, and the texts differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(Types))]
    public void Every_wire_object_survives_a_json_round_trip_with_every_field_set(Type type)
    {
        var filled = Fill(type, 0);
        var text = HttpJson.Serialize(filled);

        var back = JsonConvert.DeserializeObject(text, type, HttpJson.Settings);

        Assert.Equal(text, HttpJson.Serialize(back));
        // Sample gives each top-level property a non-null value, so even fields that are left out
        // when unset must appear. Fewer keys than properties means that a property is not written
        // at all.
        var keys = ((JObject)HttpJson.ParseToken(text)).Properties().Select(p => p.Name).ToList();
        Assert.Equal(type.GetProperties().Length, keys.Count);
    }

    [Theory]
    [InlineData("file:///etc/hostname", null)]
    [InlineData("file:///dev/zero", null)]
    [InlineData("jar:file:///game.apk!/x.png", null)]
    [InlineData("localFile://../../etc/hostname", null)]
    [InlineData("res://Globalization/en-gb/texts", null)]
    [InlineData("streaming://UI/DefaultAvatar.png", null)]
    [InlineData("chartAsset://1/line.png", null)]
    [InlineData("../../../../etc/hostname", null)]
    [InlineData("/etc/hostname", null)]
    [InlineData("HTTPS://files.example/a.png", null)]
    [InlineData("https://", null)]
    [InlineData("https://files.example/a.png?grant=g", "https://files.example/a.png?grant=g")]
    [InlineData("http://127.0.0.1:8080/files/a.ogg", "http://127.0.0.1:8080/files/a.ogg")]
    public void A_file_address_from_the_service_is_read_only_as_http_or_https(string address, string? read)
    {
        // One text carries the three address keys for all three types; each type picks up those it
        // has and ignores the rest, which gives the five values compared below.
        var json = HttpJson.Serialize(new { illustration = address, file = address, avatar = address });

        var song = JsonConvert.DeserializeObject<SongDto>(json, HttpJson.Settings)!;
        var chart = JsonConvert.DeserializeObject<ChartDto>(json, HttpJson.Settings)!;
        var user = JsonConvert.DeserializeObject<UserDto>(json, HttpJson.Settings)!;

        Assert.Equal(new[] { read, read, read, read, read }, new[] { song.Illustration, song.File, chart.Illustration, chart.File, user.Avatar });
        // A number where an address belongs reads as null and does not throw, unlike the malformed
        // values in A_malformed_value_fails_the_reading.
        Assert.Null(JsonConvert.DeserializeObject<SongDto>("{\"illustration\":42,\"title\":\"t\"}", HttpJson.Settings)!.Illustration);
    }

    /// <summary>
    /// Keys are left out when null, not when they hold a default-looking value: IsRanked = false
    /// and PerPage = -1 are both set, so both are written. The initializer names them out of order
    /// on purpose of the check, and the output still runs Desc, IsRanked, PerPage, RangeId, Search.
    /// </summary>
    [Fact]
    public void Filters_write_only_their_set_keys_in_ordinal_order()
    {
        Assert.Equal("{}", HttpJson.Serialize(new ArrayRequestWithChartFilterDto()));
        Assert.Equal("{}", HttpJson.Serialize(new RetrieveEventDto()));
        var filter = new ArrayRequestWithChartFilterDto { Search = "x", PerPage = -1, RangeId = new() { "a", "b" }, IsRanked = false, Desc = new() { "true" } };
        Assert.Equal("{\"Desc\":[\"true\"],\"IsRanked\":false,\"PerPage\":-1,\"RangeId\":[\"a\",\"b\"],\"Search\":\"x\"}", HttpJson.Serialize(filter));

        // The sample above sets only five keys, so the loop checks the order of the whole property
        // list of each filter. A new property has to be declared at its ordinal place, where
        // upper-case letters sort before lower-case ones.
        foreach (var type in JsonTypes.Where(t => t.Name.StartsWith("ArrayRequest") || t == typeof(RetrieveEventDto)))
        {
            var names = type.GetProperties().Select(p => p.Name).ToList();
            Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
        }
    }

    /// <summary>
    /// Pins the size of each filter, so adding or removing a property fails here until the count is
    /// changed with it. The type checks cover keys whose type cannot be told from the name: MaxRks
    /// is float? in the record filter but double? in the user filter, and RangeId holds int for
    /// users but strings for charts.
    /// </summary>
    [Fact]
    public void The_filters_hold_exactly_their_keys()
    {
        Assert.Equal(67, typeof(ArrayRequestWithChartFilterDto).GetProperties().Length);
        Assert.Equal(34, typeof(ArrayRequestWithPlayConfigurationFilterDto).GetProperties().Length);
        Assert.Equal(50, typeof(ArrayRequestWithRecordFilterDto).GetProperties().Length);
        Assert.Equal(52, typeof(ArrayRequestWithSongFilterDto).GetProperties().Length);
        Assert.Equal(29, typeof(ArrayRequestWithUserFilterDto).GetProperties().Length);
        Assert.Equal(30, typeof(RetrieveEventDto).GetProperties().Length);
        Assert.Equal(typeof(string), typeof(ArrayRequestWithUserFilterDto).GetProperty("Order")!.PropertyType);
        Assert.Equal(typeof(List<int>), typeof(ArrayRequestWithUserFilterDto).GetProperty("RangeId")!.PropertyType);
        Assert.Equal(typeof(int?), typeof(ArrayRequestWithRecordFilterDto).GetProperty("MinMaxCombo")!.PropertyType);
        Assert.Equal(typeof(float?), typeof(ArrayRequestWithRecordFilterDto).GetProperty("MaxRks")!.PropertyType);
        Assert.Equal(typeof(double?), typeof(ArrayRequestWithUserFilterDto).GetProperty("MaxRks")!.PropertyType);
        Assert.Equal(typeof(string), typeof(RetrieveEventDto).GetProperty("IsHidden")!.PropertyType);
        Assert.Equal(typeof(string), typeof(ArrayRequestWithSongFilterDto).GetProperty("MaxDuration")!.PropertyType);
    }

    /// <summary>
    /// Two kinds of unset field exist side by side: id, song and levelType disappear from the text,
    /// while title and dateLiked are written as null. Moving a field from one kind to the other
    /// changes what is sent.
    /// </summary>
    [Fact]
    public void Unset_fields_are_written_as_null_or_left_out_as_each_field_says()
    {
        var chart = Parse(HttpJson.Serialize(new ChartDto()));
        Assert.False(chart.ContainsKey("id"));
        Assert.False(chart.ContainsKey("song"));
        Assert.False(chart.ContainsKey("levelType"));
        Assert.Equal(JTokenType.Null, chart["title"]!.Type);
        Assert.Equal(JTokenType.Null, chart["dateLiked"]!.Type);
        // dateUpdated is not nullable, so an unset one is written as the smallest DateTimeOffset
        // instead of null or nothing.
        Assert.Equal("0001-01-01T00:00:00+00:00", (string?)chart["dateUpdated"]);

        var user = Parse(HttpJson.Serialize(new UserDto { UserName = "a" }));
        Assert.False(user.ContainsKey("rks"));
        Assert.False(user.ContainsKey("id"));
        Assert.Equal(JTokenType.Null, user["dateFollowed"]!.Type);
        // Closes the loop for a left-out key: rks was not written, and reading that text back
        // gives null, not 0.
        Assert.Null(HttpJson.Deserialize<UserDto>(user.ToString())!.Rks);

        Assert.Equal("{\"op\":null,\"path\":null,\"value\":null}", HttpJson.Serialize(new JsonPatchDto()));
        Assert.Equal("{\"timestamp\":0,\"token\":\"00000000-0000-0000-0000-000000000000\"}", HttpJson.Serialize(new PlayResponseDto()));
        // The file object has bytes and two texts here, yet none of them reaches the JSON.
        Assert.Equal("{}", HttpJson.Serialize(new FormFileData(new byte[] { 1 }, "a", "b")));
        // data and status are missing from this text although the envelope has both, so they
        // belong to the left-out kind; the seven keys shown are written as null.
        Assert.Equal("{\"code\":null,\"dateAvailable\":null,\"hasNext\":null,\"hasPrevious\":null,\"message\":null,\"perPage\":null,\"total\":null}",
            HttpJson.Serialize(new ResponseDto<CodeDto>()));
    }

    /// <summary>
    /// An explicit null and an absent key must give the same result, and a missing total stays null
    /// so that it cannot be mistaken for a count of 0.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"Ok\",\"data\":null}")]
    [InlineData("{\"code\":\"Ok\"}")]
    public void An_envelope_without_data_or_total_reads_with_them_unset(string json)
    {
        var envelope = HttpJson.Deserialize<ResponseDto<ChartDto[]>>(json)!;
        Assert.Null(envelope.Data);
        Assert.Null(envelope.Total);
        Assert.Equal("Ok", envelope.Code);
    }

    /// <summary>
    /// Json.NET by default throws when null meets a non-nullable value type. HttpJson's reading
    /// yields the type's default instead, such as 0, false, Guid.Empty or DateTimeOffset.MinValue,
    /// so one null number does not lose the whole answer.
    /// </summary>
    [Fact]
    public void Plain_values_read_as_zero_from_null_or_absent_keys()
    {
        var play = HttpJson.Deserialize<PlayResponseDto>("{\"timestamp\":null}")!;
        Assert.Equal(Guid.Empty, play.Token);
        Assert.Equal(0, play.Timestamp);

        var record = HttpJson.Deserialize<RecordResponseDto>("{\"accuracy\":null,\"score\":null,\"id\":null,\"isFullCombo\":null,\"dateCreated\":null}")!;
        Assert.Equal((0f, 0, Guid.Empty, false, DateTimeOffset.MinValue), (record.Accuracy, record.Score, record.Id, record.IsFullCombo, record.DateCreated));

        var listed = HttpJson.Deserialize<RecordDto>("{\"position\":null,\"score\":1}")!;
        // Position is nullable, so null stays null here and is not turned into 0 as the plain
        // values above are.
        Assert.Null(listed.Position);
        Assert.Null(listed.Owner);
    }

    /// <summary>
    /// The offset is kept instead of being converted to UTC or local time: 08:00 at +09:00 stays
    /// 08:00, not 23:00 of the day before. The fraction .25 reads as 250 milliseconds and is
    /// written back without trailing zeros.
    /// </summary>
    [Fact]
    public void Guids_are_written_lower_case_and_date_times_keep_their_offset()
    {
        var id = Guid.Parse("ABCDEF01-2345-6789-ABCD-EF0123456789");
        Assert.Equal("{\"id\":\"abcdef01-2345-6789-abcd-ef0123456789\"}", HttpJson.Serialize(new GuidCreatedResponseDto { Id = id }));

        var tag = HttpJson.Deserialize<TagDto>("{\"dateCreated\":\"2024-05-03T08:00:00.25+09:00\",\"name\":\"2024-05-03T08:00:00+09:00\"}")!;
        Assert.Equal(TimeSpan.FromHours(9), tag.DateCreated!.Value.Offset);
        Assert.Equal(new DateTime(2024, 5, 3, 8, 0, 0, 250), tag.DateCreated.Value.DateTime);
        // a text that looks like a date stays the text it was
        Assert.Equal("2024-05-03T08:00:00+09:00", tag.Name);
        Assert.Equal("{\"dateCreated\":\"2024-05-03T08:00:00.25+09:00\",\"description\":null,\"name\":\"2024-05-03T08:00:00+09:00\",\"normalizedName\":null}",
            HttpJson.Serialize(tag));
    }

    /// <summary>
    /// German formatting writes 1.5 as "1,5", which would break the JSON. Both writing and reading
    /// are checked while that culture is current.
    /// </summary>
    [Fact]
    public void Writing_json_ignores_the_machine_locale()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("{\"code\":null,\"name\":null}", HttpJson.Serialize(new RegionDto()));
            Assert.Contains("\"noteSize\":1.5", HttpJson.Serialize(new PlayConfigurationDto { NoteSize = 1.5f }));
            Assert.Equal(1.5f, HttpJson.Deserialize<PlayConfigurationDto>("{\"noteSize\":1.5}")!.NoteSize);
        }
        finally
        {
            // Restored even when an assertion throws, since the culture belongs to the thread and
            // would otherwise leak into later tests that run on it.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// A number is cast to the enumeration without checking that it is defined, so 9 survives
    /// reading and is written again as 9. The unknown object somethingNew is skipped, and it is
    /// gone from the text written afterwards.
    /// </summary>
    [Fact]
    public void Unknown_keys_are_dropped_and_unknown_enumeration_numbers_carried()
    {
        var chart = HttpJson.Deserialize<ChartDto>("{\"levelType\":9,\"somethingNew\":{\"a\":1},\"title\":\"t\"}")!;
        Assert.Equal((ChartLevel)9, chart.LevelType);
        Assert.Equal("{\"levelType\":9,\"title\":\"t\"}", SetKeys(HttpJson.Serialize(chart)));

        // Reduces the text to keys that were really set: nulls go, and so does dateUpdated, which
        // is written even when unset because it is not nullable. ToList copies the properties
        // first, as removing them while enumerating the object would fail.
        static string SetKeys(string json)
        {
            var obj = Parse(json);
            foreach (var p in obj.Properties().ToList())
                if (p.Value.Type == JTokenType.Null || p.Name == "dateUpdated")
                    p.Remove();
            return obj.ToString(Formatting.None);
        }
    }

    /// <summary>
    /// Unknown keys and nulls are tolerated, but a value of the wrong form is not, even inside
    /// data. ThrowsAny accepts the reader's and the serializer's exceptions alike, since both
    /// derive from JsonException.
    /// </summary>
    [Fact]
    public void A_malformed_value_fails_the_reading()
    {
        Assert.ThrowsAny<JsonException>(() => HttpJson.Deserialize<ResponseDto<ChartDto>>("{\"data\":{\"id\":\"not-a-guid\"}}"));
        Assert.ThrowsAny<JsonException>(() => HttpJson.Deserialize<ResponseDto<ChartDto>>("{\"data\":{\"noteCount\":\"many\"}}"));
    }

    // ---- the service's answers, read through the client

    [Fact]
    public async Task A_chart_listing_reads_nested_songs_tags_and_absent_numbers()
    {
        // Three charts are seeded, so a page size of 2 leaves one for the next page: Total 3,
        // HasNext true, HasPrevious false.
        var envelope = (await _client.Send(_client.GetCharts(new ArrayRequestWithChartFilterDto { PerPage = 2, Page = 1 })))!;

        Assert.Equal(3, envelope.Total);
        Assert.True(envelope.HasNext);
        Assert.False(envelope.HasPrevious);
        Assert.Equal(2, envelope.PerPage);
        Assert.Equal(0, envelope.Status);
        Assert.Equal(TimeSpan.Zero, envelope.DateAvailable!.Value.Offset);
        var first = envelope.Data![0];
        Assert.Equal(Guid.Parse(C.ChartA1), first.Id);
        // The seed stores levelType 1, which reads as HD; the level text next to it is a separate
        // field.
        Assert.Equal(ChartLevel.HD, first.LevelType);
        Assert.Equal(12.5f, first.Difficulty);
        Assert.Equal("HD", first.Level);
        Assert.Equal("[QVUser:12:alice:QVRT] & friends", first.AuthorName);
        Assert.Equal(TimeSpan.FromHours(9), first.DateCreated!.Value.Offset);
        Assert.Equal("Aurora Drive", first.Song!.Title);
        Assert.Equal("STREAM", Assert.Single(first.Tags!).NormalizedName);

        // ChartB1 is seeded without levelType, difficulty and dateUpdated. The first two are
        // nullable and read as null, the last is not and reads as the smallest date.
        var all = (await _client.Send(_client.GetCharts(new ArrayRequestWithChartFilterDto { RangeId = new() { C.ChartB1 } })))!;
        var bare = Assert.Single(all.Data!);
        Assert.Null(bare.LevelType);
        Assert.Null(bare.Difficulty);
        Assert.Equal(DateTimeOffset.MinValue, bare.DateUpdated);
    }

    /// <summary>
    /// Duration and preview times stay strings, so the seven fraction digits come through as sent.
    /// The like count of 3,000,000,000 is above the int maximum of 2,147,483,647, so the property
    /// has to be a long.
    /// </summary>
    [Fact]
    public async Task A_song_reads_its_time_texts_unchanged_and_wide_counts_without_overflow()
    {
        var song = (await _client.Send(_client.GetSong(C.SongA)))!.Data!;

        Assert.Equal("00:01:05", song.PreviewStart);
        Assert.Equal("00:02:31.5000000", song.Duration);
        Assert.Equal(3_000_000_000L, song.LikeCount);
        Assert.Equal(174.5f, song.Bpm);
        Assert.Equal(-15, song.Offset);
        Assert.Null(song.PersonalBestScore);
        Assert.Null(song.DateLiked);
    }

    [Fact]
    public async Task Users_configurations_and_records_read_with_their_keys()
    {
        var me = (await _client.Send(_client.GetUserProfile()))!.Data!;
        Assert.Equal((C.AliceId, "alice", 13.25f, "CN"), (me.Id, me.UserName, me.Rks, me.Region!.Code));

        var configurations = (await _client.Send(_client.GetPlayerConfigurations(new ArrayRequestWithPlayConfigurationFilterDto())))!.Data!;
        var configuration = Assert.Single(configurations);
        Assert.Equal(new List<long> { 16, 9 }, configuration.AspectRatio);
        Assert.Equal((80L, 160L), (configuration.PerfectJudgment, configuration.GoodJudgment));
        Assert.Equal(TimeSpan.FromHours(-5), configuration.DateCreated!.Value.Offset);

        var board = (await _client.Send(_client.GetChartLeaderboard(C.ChartA1)))!.Data!;
        // Bob's 990,500 beats Alice's 985,000 on this chart, so he comes first although his record
        // is seeded second. The seeded records hold no position; it is added to the answer.
        Assert.Equal(new int?[] { 1, 2 }, board.Select(r => r.Position));
        Assert.Equal(C.BobId, board[0].OwnerId);
        Assert.Null(board[0].Owner);
        Assert.Equal(Guid.Parse(C.ApplicationId), board[0].ApplicationId);

        var assets = (await _client.Send(_client.GetChartAssets(C.ChartA1)))!.Data!;
        Assert.Equal(new[] { "line.png", "hit.wav" }, assets.Select(a => a.Name));
        Assert.Equal(new int?[] { 0, 1 }, assets.Select(a => a.Type));
    }

    [Fact]
    public async Task Events_divisions_and_entries_read_with_their_keys()
    {
        var events = (await _client.Send(_client.GetEvents(C.EventTitle)))!.Data!;
        // A second event is seeded as "summer jam". Finding exactly one shows that the title is
        // matched with case.
        var found = Assert.Single(events);
        Assert.Equal(Guid.Parse(C.EventId), found.Id);
        Assert.Null(found.Divisions);

        var divisions = (await _client.Send(_client.GetEventDivisions(found.Id!.Value, null)))!.Data!;
        Assert.Equal(2, divisions.Length);
        Assert.Equal("?IsRanked=true&PerPage=20", divisions[0].SuggestedEntrySearch);
        Assert.Equal(2L, divisions[0].Status);
        Assert.Null(divisions[0].MaxTeamCount);
        Assert.Null(divisions[1].SuggestedEntrySearch);

        // The division's own suggested search is sent back as the filter. It holds ChartA1,
        // ChartA2 and ChartB1, and IsRanked=true drops ChartA2, the unranked one.
        var entries = (await _client.Send(_client.GetChartEntriesOfEventDivision(divisions[0].Id!.Value, divisions[0].SuggestedEntrySearch)))!.Data!;
        Assert.Equal(new[] { Guid.Parse(C.ChartA1), Guid.Parse(C.ChartB1) }, entries.Select(e => e.Id!.Value));
        Assert.All(entries, e => Assert.NotNull(e.Song));
        // With no search given, the answer reports a page size of 1000, in place of the 20 that
        // the suggested search asks for.
        Assert.Equal(1000, (await _client.Send(_client.GetChartEntriesOfEventDivision(divisions[1].Id!.Value, null)))!.PerPage);
    }

    /// <summary>
    /// A refused sign-in reaches the caller as an HttpException, not as a null answer. The error
    /// object is then read from the response text that the exception carries.
    /// </summary>
    [Fact]
    public async Task The_oauth_objects_read_from_the_token_endpoint_and_its_errors()
    {
        var answer = (await _client.Send(_client.SignIn(C.AliceName, C.AlicePassword)))!;
        Assert.StartsWith("at-", answer.AccessToken);
        Assert.StartsWith("rt-", answer.RefreshToken);
        Assert.Equal((3600L, "Bearer"), (answer.ExpiresIn, answer.TokenType));

        var failure = await Assert.ThrowsAsync<HttpException>(() => _client.Send(_client.SignIn(C.AliceName, "wrong")));
        var error = HttpJson.Deserialize<OpenIddictErrorDto>(failure.Response.Text)!;
        Assert.Equal("invalid_grant", error.Error);
        Assert.NotNull(error.ErrorDescription);
        Assert.Null(error.ErrorUri);
    }

    /// <summary>
    /// Goes through HttpJson.ParseToken because JObject.Parse turns date-like texts into date
    /// tokens by default, and the tests compare them as text. The cast fails if the JSON is not an
    /// object.
    /// </summary>
    private static JObject Parse(string json) => (JObject)HttpJson.ParseToken(json);

    // ---- filling every field with a sample value

    private static object Fill(Type type, int depth)
    {
        var instance = Activator.CreateInstance(type)!;
        // Properties without a setter are skipped here, but the round-trip test still counts them,
        // so it expects them in the JSON as well.
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            // a file address is read only as http or https
            var address = property.GetCustomAttribute<JsonConverterAttribute>()?.ConverterType == typeof(ServiceAddressConverter);
            // The plain sample "text" would read back as null through the address converter and
            // break the round trip, so properties marked with it get a valid https address.
            property.SetValue(instance, address ? "https://files.example/text.png?grant=g" : Sample(property.PropertyType, depth));
        }
        return instance;
    }

    /// <summary>
    /// Returns a sample that differs from the type's default, so a value lost on the way shows up
    /// in the comparison. The simple types must be handled before the last line, which treats
    /// whatever is left as an object to fill.
    /// </summary>
    private static object? Sample(Type type, int depth)
    {
        // int? is sampled as int; reflection accepts the boxed int for the nullable property.
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying == typeof(string)) return "text";
        if (underlying == typeof(int)) return -7;
        // Above the int range, so a long that is narrowed anywhere on the way would fail.
        if (underlying == typeof(long)) return 5_000_000_000L;
        if (underlying == typeof(float)) return 1.25f;
        if (underlying == typeof(double)) return 2.5;
        if (underlying == typeof(bool)) return true;
        if (underlying == typeof(Guid)) return Guid.Parse("0f0e0d0c-0b0a-4908-8706-050403020100");
        // The offset of 330 minutes is +05:30, so both half-hour offsets and milliseconds have to
        // survive.
        if (underlying == typeof(DateTimeOffset)) return new DateTimeOffset(2024, 1, 2, 3, 4, 5, 123, TimeSpan.FromMinutes(330));
        if (underlying.IsEnum) return Enum.ToObject(underlying, 2);
        if (underlying == typeof(object)) return "any";
        // One element is enough to exercise the element type; its depth goes up by one, as it does
        // for lists.
        if (underlying.IsArray)
        {
            var array = Array.CreateInstance(underlying.GetElementType()!, 1);
            array.SetValue(Sample(underlying.GetElementType()!, depth + 1), 0);
            return array;
        }
        if (underlying.IsGenericType && underlying.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(underlying)!;
            list.Add(Sample(underlying.GetGenericArguments()[0], depth + 1));
            return list;
        }
        // Stops types that contain each other from recursing without end. Starting from Fill(type,
        // 0), nested objects are filled at depths 1, 2 and 3; an object property met at depth 3
        // becomes null. That does not disturb the key count, which looks at the top level only.
        return depth > 2 ? null : Fill(underlying, depth + 1);
    }
}
