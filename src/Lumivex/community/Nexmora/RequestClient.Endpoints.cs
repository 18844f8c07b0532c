/*
 * Turns typed calls into HttpRequest objects for the community service, covering sign-in,
 * accounts, listings, play records, events and uploads. The result is wrapped in a NexmoraRequest
 * whose type argument tells Send or RawSend what to read the answer as. Values pass through
 * NexmoraValueText and land in the single-value parameter map, the repeated pairs or the multipart
 * sections, while ids are escaped into the path by Segment. After an expired token the sender
 * sends the same HttpRequest object again, so a builder must leave it complete and reusable. Bad
 * arguments raise an exception while building, before any traffic.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Lumivex.Core.Configuration;
using Lumivex.Core.Http;
using Lumivex.Core.Sdks.Nexmora.Models;

namespace Lumivex.Core.Sdks.Nexmora;

// The endpoint builders: each makes a new request and sends nothing.
public partial class RequestClient
{
    /// <summary>
    /// Set by Upload on multipart requests; the client's own options allow 10 seconds, which
    /// DefaultTimeout gives to the rest.
    /// </summary>
    public static readonly TimeSpan UploadTimeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Raised by the song upload for a null list and for null tags, and also for an empty-text tag,
    /// because the check there is IsNullOrEmpty.
    /// </summary>
    public const string TagsMessage = "Tags cannot be null or contain null values";

    // ---- OAuth ----

    public NexmoraRequest<OpenIddictResponseDto> SignIn(string username, string password)
    {
        // TokenRequest has already put client_id, and client_secret if there is one, into the map;
        // the lines below add only what this grant needs.
        var request = TokenRequest("/auth/token");
        Add(request, "grant_type", "password");
        Add(request, "username", username);
        Add(request, "password", password);
        return new(request);
    }

    /// <summary>
    /// The one-text overload is the refresh grant, the two-text one the password grant. A 401 on
    /// this path does not start another refresh, since MayRefreshFor excludes URLs that begin with
    /// /auth/token.
    /// </summary>
    public NexmoraRequest<OpenIddictResponseDto> SignIn(string refreshToken)
    {
        var request = TokenRequest("/auth/token");
        Add(request, "grant_type", "refresh_token");
        Add(request, "refresh_token", refreshToken);
        return new(request);
    }

    public NexmoraRequest<OpenIddictResponseDto> SignIn(OpenIddictSignInWithTapTapRequest requestParams)
    {
        // The id becomes the end of the path, so it is required before the request is made. The
        // prefix is the log formatter's own constant, which keeps the path sent and the path known
        // there the same.
        var applicationId = BuildSettings.Require(ApplicationId, "The community application id");
        var request = TokenRequest(RequestLogFormatter.StoreTokenUrlPrefix + applicationId);
        Add(request, "grant_type", "password");
        // The password grant's two fields carry the other service's proof: the access token goes
        // as the password and the MAC key as the username. One that is null is left out.
        AddWhenSet(request, "password", requestParams.AccessToken);
        AddWhenSet(request, "username", requestParams.MacKey);
        return new(request);
    }

    /// <summary>
    /// Goes through TokenRequest, so the client's id and secret travel with the token to be
    /// revoked. The answer body is not read.
    /// </summary>
    public NexmoraRequest RevokeAccount(string? token)
    {
        var request = TokenRequest("/auth/revoke");
        Add(request, "token", token);
        return new(request);
    }

    /// <summary>
    /// Common start of the sign-in and revocation requests: a URL-encoded POST that names the
    /// client. Because Add keeps the first value for a name, a later Add of client_id by a caller
    /// would have no effect.
    /// </summary>
    private HttpRequest TokenRequest(string url)
    {
        var clientId = BuildSettings.Require(ClientId, "The community client id");
        var request = new HttpRequest(url, HttpRequestMethod.Post) { PayloadEncoding = HttpPayloadEncoding.UrlEncoded };
        Add(request, "client_id", clientId);
        // Only a null secret is left out; an empty text would still be sent as client_secret.
        AddWhenSet(request, "client_secret", ClientSecret);
        return request;
    }

    // ---- accounts ----

    public NexmoraRequest SignUp(UserRegistrationBriefDto requestParams)
    {
        // Unset fields are omitted rather than sent blank. The names are sent exactly as spelled,
        // and their casing is mixed: emailConfirmationCode starts in lower case, the others in
        // upper case.
        var request = new HttpRequest("/users/brief", HttpRequestMethod.Post);
        AddWhenSet(request, "UserName", requestParams.UserName);
        AddWhenSet(request, "Email", requestParams.Email);
        AddWhenSet(request, "Password", requestParams.Password);
        AddWhenSet(request, "Avatar", requestParams.Avatar);
        AddWhenSet(request, "Gender", requestParams.Gender);
        AddWhenSet(request, "Biography", requestParams.Biography);
        AddWhenSet(request, "Language", requestParams.Language);
        AddWhenSet(request, "RegionCode", requestParams.RegionCode);
        AddWhenSet(request, "DateOfBirth", requestParams.DateOfBirth);
        AddWhenSet(request, "emailConfirmationCode", requestParams.EmailConfirmationCode);
        return new(request);
    }

    public NexmoraRequest<object> SendEmail(UserEmailRequestDto requestParams)
    {
        var request = new HttpRequest("/auth/sendEmail", HttpRequestMethod.Post);
        AddWhenSet(request, "email", requestParams.Email);
        AddWhenSet(request, "language", requestParams.Language);
        // Mode is added without a null test, so its key is present on every such request, unlike
        // the three optional fields around it.
        Add(request, "mode", requestParams.Mode);
        AddWhenSet(request, "userName", requestParams.UserName);
        return new(request);
    }

    /// <summary>
    /// Segment refuses an empty id, which would otherwise leave just "/users/".
    /// </summary>
    public NexmoraRequest<ResponseDto<UserDto>> GetUserProfile(string userId) =>
        new(new HttpRequest("/users/" + Segment(userId, nameof(userId)), HttpRequestMethod.Get));

    /// <summary>
    /// Nothing in this request names a user; only the bearer token in the client's default headers
    /// can tell whose profile is meant.
    /// </summary>
    public NexmoraRequest<ResponseDto<UserDto>> GetUserProfile() =>
        new(new HttpRequest("/me/", HttpRequestMethod.Get));

    public NexmoraRequest<ResponseDto<CodeDto>> GetTapInheritCode()
    {
        var request = new HttpRequest(RequestLogFormatter.InheritCodeUrl, HttpRequestMethod.Post);
        // This POST has neither parameters nor data, so the JSON content type is stated on the
        // request itself.
        request.Headers["Content-Type"] = "application/json";
        return new(request);
    }

    // ---- listings ----

    public NexmoraRequest<ResponseDto<UserDto[]>> GetUsers(ArrayRequestWithUserFilterDto requestParams) =>
        new(Listing("/users", requestParams));

    /// <summary>
    /// NexmoraSdkCacheWrapper.GetCharts calls this when its pool holds no answer for the filter.
    /// </summary>
    public NexmoraRequest<ResponseDto<ChartDto[]>> GetCharts(ArrayRequestWithChartFilterDto requestParams) =>
        new(Listing("/charts", requestParams));

    public NexmoraRequest<ResponseDto<SongDto[]>> GetSongs(ArrayRequestWithSongFilterDto requestParams) =>
        new(Listing("/songs", requestParams));

    public NexmoraRequest<ResponseDto<RecordDto[]>> GetRecords(ArrayRequestWithRecordFilterDto requestParams) =>
        new(Listing("/records", requestParams));

    public NexmoraRequest<ResponseDto<PlayConfigurationDto[]>> GetPlayerConfigurations(ArrayRequestWithPlayConfigurationFilterDto requestParams) =>
        new(Listing("/player/configurations", requestParams));

    /// <summary>
    /// Common body of the listings. A null filter fails here, while a filter with no property set
    /// gives the bare path without parameters.
    /// </summary>
    private static HttpRequest Listing(string url, object filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        var request = new HttpRequest(url, HttpRequestMethod.Get);
        AddFilter(request, filter);
        return request;
    }

    // ---- charts and songs ----

    public NexmoraRequest<ResponseDto<SongDetailedDto>> GetSong(string songId) =>
        new(new HttpRequest("/songs/" + Segment(songId, nameof(songId)), HttpRequestMethod.Get));

    public NexmoraRequest<ResponseDto<ChartDetailedDto>> GetChart(string chartId) =>
        new(new HttpRequest("/charts/" + Segment(chartId, nameof(chartId)), HttpRequestMethod.Get));

    /// <summary>The extra files of a chart; takes the chart's remote id.</summary>
    public NexmoraRequest<ResponseDto<ChartAssetDto[]>> GetChartAssets(string songId)
    {
        // Despite its name the argument fills the chart's place in the path, so passing a song's
        // id would address the wrong thing.
        var request = new HttpRequest("/charts/" + Segment(songId, nameof(songId)) + "/assets", HttpRequestMethod.Get);
        Add(request, "PerPage", "-1");
        return new(request);
    }

    public NexmoraRequest<ResponseDto<RecordDto[]>> GetChartLeaderboard(string id)
    {
        var request = new HttpRequest("/charts/" + Segment(id, nameof(id)) + "/leaderboard", HttpRequestMethod.Get);
        // Both ranges are fixed here, so callers cannot ask for a wider or narrower leaderboard.
        Add(request, "TopRange", "25");
        Add(request, "NeighborhoodRange", "2");
        return new(request);
    }

    // ---- play configurations, play tokens, records ----

    public NexmoraRequest PatchPlayerConfigurations(string configurationId, IEnumerable<KeyValuePair<string, object?>> patches)
    {
        ArgumentNullException.ThrowIfNull(patches);
        var request = new HttpRequest("/player/configurations/" + Segment(configurationId, nameof(configurationId)), HttpRequestMethod.Patch)
        {
            // ToList runs the sequence now, so a lazy source is read once and a second send
            // carries the same patches. The key becomes the path unchanged: "/noteSize" with 1.2
            // gives a replace of "/noteSize" by 1.2, and no leading slash is added for a caller
            // who leaves it out.
            Data = patches.Select(p => new JsonPatchDto { Operation = "replace", Path = p.Key, Value = p.Value }).ToList(),
        };
        return new(request);
    }

    public NexmoraRequest CreatePlayConfiguration(PlayConfigurationDto requestParams)
    {
        var request = new HttpRequest("/player/configurations", HttpRequestMethod.Post);
        // The one list here goes out as repeated pairs: 16 and 9 become aspectRatio=16 and
        // aspectRatio=9, in that order. A null list adds nothing.
        AddList(request, "aspectRatio", requestParams.AspectRatio);
        AddWhenSet(request, "backgroundBlur", requestParams.BackgroundBlur);
        AddWhenSet(request, "backgroundLuminance", requestParams.BackgroundLuminance);
        AddWhenSet(request, "chartMirroring", requestParams.ChartMirroring);
        AddWhenSet(request, "chartOffset", requestParams.ChartOffset);
        AddWhenSet(request, "dateCreated", requestParams.DateCreated);
        AddWhenSet(request, "fcApIndicator", requestParams.FcApIndicator);
        AddWhenSet(request, "goodJudgment", requestParams.GoodJudgment);
        AddWhenSet(request, "hitSoundVolume", requestParams.HitSoundVolume);
        AddWhenSet(request, "id", requestParams.Id);
        AddWhenSet(request, "musicVolume", requestParams.MusicVolume);
        AddWhenSet(request, "name", requestParams.Name);
        AddWhenSet(request, "noteSize", requestParams.NoteSize);
        AddWhenSet(request, "ownerId", requestParams.OwnerId);
        AddWhenSet(request, "perfectJudgment", requestParams.PerfectJudgment);
        AddWhenSet(request, "simultaneousNoteHint", requestParams.SimultaneousNoteHint);
        return new(request);
    }

    /// <summary>
    /// An empty id raises an exception in Segment, so a delete cannot be aimed at the whole
    /// collection path.
    /// </summary>
    public NexmoraRequest DeletePlayerConfiguration(string id) =>
        new(new HttpRequest("/player/configurations/" + Segment(id, nameof(id)), HttpRequestMethod.Delete));

    public NexmoraRequest<ResponseDto<PlayResponseDto>> ObtainPlayToken(string chartId, string? configurationId)
    {
        // This form names the application to the service, so it needs the configured id;
        // ObtainPlayTokenTapTap works without it.
        var applicationId = BuildSettings.Require(ApplicationId, "The community application id");
        var request = new HttpRequest("/player/play", HttpRequestMethod.Get);
        Add(request, "chartId", chartId);
        AddWhenSet(request, "configurationId", configurationId);
        Add(request, "applicationId", applicationId);
        return new(request);
    }

    /// <summary>
    /// Takes the two judgment values directly instead of a configuration id, and sends the texts as
    /// given, without checking that they are numbers.
    /// </summary>
    public NexmoraRequest<ResponseDto<PlayResponseDto>> ObtainPlayTokenTapTap(string chartId, string perfectJudgment, string goodJudgment)
    {
        var request = new HttpRequest("/player/play/tapTap", HttpRequestMethod.Get);
        Add(request, "chartId", chartId);
        Add(request, "perfectJudgment", perfectJudgment);
        Add(request, "goodJudgment", goodJudgment);
        return new(request);
    }

    public NexmoraRequest<ResponseDto<RecordResponseDto>> CreateRecord(RecordCreationDto requestParams) =>
        new(RecordRequest("/records", requestParams));

    public NexmoraRequest<ResponseDto<RecordResponseDto>> CreateRecordTapTap(RecordCreationDto requestParams) =>
        new(RecordRequest("/records/tapTap", requestParams));

    /// <summary>
    /// Both record endpoints take the same fields and differ only in path, so a field added here
    /// reaches both.
    /// </summary>
    private static HttpRequest RecordRequest(string url, RecordCreationDto record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var request = new HttpRequest(url, HttpRequestMethod.Post);
        Add(request, "bad", record.Bad);
        AddWhenSet(request, "checksum", record.Checksum);
        Add(request, "goodEarly", record.GoodEarly);
        Add(request, "goodLate", record.GoodLate);
        // Copied as given: nothing here calls GetRequestSignature, so the caller must have signed
        // the record before building the request.
        AddWhenSet(request, "hmac", record.Hmac);
        Add(request, "maxCombo", record.MaxCombo);
        Add(request, "miss", record.Miss);
        Add(request, "perfect", record.Perfect);
        Add(request, "stdDeviation", record.StdDeviation);
        Add(request, "token", record.Token);
        return request;
    }

    // ---- events ----

    public NexmoraRequest<ResponseDto<EventDto[]>> GetEvents(string? title)
    {
        var request = new HttpRequest("/events", HttpRequestMethod.Get) { PayloadEncoding = HttpPayloadEncoding.Query };
        // A null title adds no key, so the events are not narrowed by title; an empty text is
        // still sent as a filter.
        AddWhenSet(request, "EqualsTitle", title);
        return new(request);
    }

    public NexmoraRequest<ResponseDto<EventDivisionDto[]>> GetEventDivisions(string id, string? title)
    {
        var request = new HttpRequest("/events/" + Segment(id, nameof(id)) + "/divisions", HttpRequestMethod.Get)
        {
            PayloadEncoding = HttpPayloadEncoding.Query,
        };
        AddWhenSet(request, "EqualsTitle", title);
        return new(request);
    }

    /// <summary>
    /// ToText writes the id in its hyphenated "D" form and returns null only for a null value,
    /// which a Guid cannot be; hence the "!".
    /// </summary>
    public NexmoraRequest<ResponseDto<EventDivisionDto[]>> GetEventDivisions(Guid id, string? title) =>
        GetEventDivisions(NexmoraValueText.ToText(id)!, title);

    /// <summary>
    /// A division is addressed by its own id alone; the event it belongs to is not part of the
    /// path.
    /// </summary>
    public NexmoraRequest<ResponseDto<EventDivisionDto>> GetEventDivision(string id) =>
        new(new HttpRequest("/events/divisions/" + Segment(id, nameof(id)), HttpRequestMethod.Get)
        {
            PayloadEncoding = HttpPayloadEncoding.Query,
        });

    public NexmoraRequest<ResponseDto<EventDivisionDto>> GetEventDivision(Guid id) => GetEventDivision(NexmoraValueText.ToText(id)!);

    /// <summary>
    /// The chart entries of a division. <paramref name="suggestedEntrySearch"/> is the division's
    /// query text ("?" then name=value pairs joined by "&amp;"); its pairs are sent as they stand,
    /// then a page size of 1000 unless the search sets one.
    /// </summary>
    public NexmoraRequest<ResponseDto<EventChartEntryDto[]>> GetChartEntriesOfEventDivision(string id, string? suggestedEntrySearch)
    {
        var request = new HttpRequest("/events/divisions/" + Segment(id, nameof(id)) + "/entries/charts", HttpRequestMethod.Get)
        {
            PayloadEncoding = HttpPayloadEncoding.Query,
        };
        if (suggestedEntrySearch != null)
        {
            // An empty text has no first character for the slice below to drop, so it gets a clear
            // error; null is the way to say there is no search.
            if (suggestedEntrySearch.Length == 0)
                throw new FormatException("the suggested entry search is empty");
            // The first character is dropped without being looked at, so the text must begin with
            // "?". For example "?a=1&b=2" gives the pieces "a=1" and "b=2", while "?" alone gives
            // one empty piece and fails below.
            foreach (var piece in suggestedEntrySearch[1..].Split('&'))
            {
                var parts = piece.Split('=');
                // "a=" splits into two parts and passes with an empty value; "a" has only one part
                // and is refused.
                if (parts.Length < 2)
                    throw new FormatException($"the suggested entry search holds a piece without a value: \"{piece}\"");
                // TryAdd keeps the first value when a name occurs twice, and the texts are not
                // unescaped on the way in.
                request.Parameters.TryAdd(parts[0], parts[1]);
            }
        }
        // Must stay after the loop: Add does not replace a present key, so a search holding
        // PerPage=50 keeps 50, and only a search without it gets 1000.
        Add(request, "PerPage", "1000");
        return new(request);
    }

    public NexmoraRequest<ResponseDto<EventChartEntryDto[]>> GetChartEntriesOfEventDivision(Guid id, string? suggestedEntrySearch) =>
        GetChartEntriesOfEventDivision(NexmoraValueText.ToText(id)!, suggestedEntrySearch);

    // ---- uploads ----

    public NexmoraRequest<ResponseDto<GuidCreatedResponseDto>> CreateSongSubmission(SongSubmissionDto requestParams, bool wait)
    {
        ArgumentNullException.ThrowIfNull(requestParams);
        // Checked before any section is built. An empty list passes and simply yields no Tags
        // part.
        if (requestParams.Tags == null || requestParams.Tags.Any(string.IsNullOrEmpty))
            throw new ArgumentException(TagsMessage, nameof(requestParams));
        var sections = new List<HttpFormSection>
        {
            Text("Title", requestParams.Title),
            Text("EditionType", requestParams.EditionType),
            Text("AuthorName", requestParams.AuthorName),
        };
        // A file without data is skipped silently, so the upload can be built without its music or
        // picture.
        AddFile(sections, "File", requestParams.File);
        AddFile(sections, "Illustration", requestParams.Illustration);
        sections.Add(Text("Illustrator", requestParams.Illustrator));
        sections.Add(Text("Accessibility", requestParams.Accessibility));
        sections.Add(Text("Bpm", requestParams.Bpm));
        sections.Add(Text("MinBpm", requestParams.MinBpm));
        sections.Add(Text("MaxBpm", requestParams.MaxBpm));
        sections.Add(Text("Offset", requestParams.Offset));
        sections.Add(Text("PreviewStart", requestParams.PreviewStart));
        sections.Add(Text("PreviewEnd", requestParams.PreviewEnd));
        // One part per tag, all under the same name: two tags make two Tags parts.
        foreach (var tag in requestParams.Tags)
            sections.Add(Text("Tags", tag));
        // The flag travels in the URL, not among the form parts, and ToText spells it with a
        // capital: "/studio/songs?wait=True".
        return new(Upload(string.Format(System.Globalization.CultureInfo.InvariantCulture, "/studio/songs?wait={0}", NexmoraValueText.ToText(wait)), sections));
    }

    public NexmoraRequest<ResponseDto<GuidCreatedResponseDto>> CreateChartSubmission(ChartSubmissionDto requestParams)
    {
        ArgumentNullException.ThrowIfNull(requestParams);
        // Only null is refused; an empty level text passes and is sent as it is.
        if (requestParams.Level == null)
            throw new ArgumentException("the chart upload needs a level text", nameof(requestParams));
        if (requestParams.Tags == null)
            throw new ArgumentException("the chart upload needs a tag list", nameof(requestParams));
        var sections = new List<HttpFormSection>
        {
            Text("Title", requestParams.Title),
            Text("LevelType", requestParams.LevelType),
            Text("Level", requestParams.Level),
            Text("Difficulty", requestParams.Difficulty),
        };
        AddFile(sections, "File", requestParams.File);
        sections.Add(Text("AuthorName", requestParams.AuthorName));
        AddFile(sections, "Illustration", requestParams.Illustration);
        sections.Add(Text("Accessibility", requestParams.Accessibility));
        sections.Add(Text("IsRanked", requestParams.IsRanked));
        // Either song reference is sent only when it holds text. The two tests are independent, so
        // a request may carry both, one or neither.
        if (!string.IsNullOrEmpty(requestParams.SongId))
            sections.Add(Text("SongId", requestParams.SongId));
        if (!string.IsNullOrEmpty(requestParams.SongSubmissionId))
            sections.Add(Text("SongSubmissionId", requestParams.SongSubmissionId));
        foreach (var tag in requestParams.Tags)
            sections.Add(Text("Tags", tag));
        return new(Upload("/studio/charts", sections));
    }

    public NexmoraRequest<ResponseDto<GuidCreatedResponseDto>> CreateChartAssetSubmission(ChartAssetSubmissionDto requestParams, string submissionId)
    {
        ArgumentNullException.ThrowIfNull(requestParams);
        // Here the file is mandatory, so it is tested up front; AddFile alone would just leave the
        // part out.
        if (requestParams.File?.Data == null)
            throw new ArgumentException("the chart asset upload needs a file", nameof(requestParams));
        var sections = new List<HttpFormSection>
        {
            Text("Type", requestParams.Type),
            Text("Name", requestParams.Name),
        };
        AddFile(sections, "File", requestParams.File);
        return new(Upload("/studio/charts/" + Segment(submissionId, nameof(submissionId)) + "/assets", sections));
    }

    public NexmoraRequest<ResponseDto<GuidCreatedResponseDto>> CreateChartAssetSubmission(ChartAssetSubmissionDto requestParams, Guid submissionId) =>
        CreateChartAssetSubmission(requestParams, NexmoraValueText.ToText(submissionId)!);

    /// <summary>
    /// Shared by the song, chart and asset uploads: the sections form the multipart body, in the
    /// order in which they were added.
    /// </summary>
    private static HttpRequest Upload(string url, List<HttpFormSection> sections) =>
        new(url, HttpRequestMethod.Post)
        {
            HighLevelData = HttpRequestHighLevelData.Multipart(sections),
            Timeout = UploadTimeout,
        };

    /// <summary>
    /// A null value still makes a section, with null text, so a caller that wants the part left out
    /// must test first, as the chart upload does for its song ids.
    /// </summary>
    private static HttpFormTextSection Text(string name, object? value) => new(name, NexmoraValueText.ToText(value));

    private static void AddFile(List<HttpFormSection> sections, string name, FormFileData? file)
    {
        // Only absent data skips the part; an empty but present file is still added.
        if (file?.Data == null)
            return;
        sections.Add(new HttpFormFileSection(name, file.Data, file.FileName, file.ContentType));
    }

    // ---- parameter helpers ----

    /// <summary>One path segment; an absent or empty id is an error, never the listing's path.</summary>
    private static string Segment(string? id, string name)
    {
        if (string.IsNullOrEmpty(id))
            throw new ArgumentException($"{name} must not be empty", name);
        // Escaping keeps the id inside one segment: "a/b" becomes "a%2Fb" and cannot add a level
        // to the path.
        return Uri.EscapeDataString(id);
    }

    /// <summary>
    /// The first value for a name wins and a later one is dropped without an error;
    /// GetChartEntriesOfEventDivision relies on this for its page size. A null value keeps its key,
    /// with null text.
    /// </summary>
    private static void Add(HttpRequest request, string name, object? value) =>
        request.Parameters.TryAdd(name, NexmoraValueText.ToText(value));

    /// <summary>
    /// Set means not null: zero, false and empty text are all sent.
    /// </summary>
    private static void AddWhenSet(HttpRequest request, string name, object? value)
    {
        if (value != null)
            Add(request, name, value);
    }

    /// <summary>
    /// Uses the repeated pairs because the parameter map holds a single value per name. An empty
    /// list, like a null one, sends nothing.
    /// </summary>
    private static void AddList(HttpRequest request, string name, System.Collections.IEnumerable? values)
    {
        if (values == null)
            return;
        foreach (var value in values)
        {
            // Elements before the absent one are already added by now, but the exception leaves
            // the builder, so no half-filled request reaches a caller.
            if (value == null)
                throw new ArgumentException($"the list {name} holds an absent element", name);
            request.DuplicateParameters.Add(new(name, NexmoraValueText.ToText(value)));
        }
    }

    /// <summary>
    /// Keeps the reflected properties per filter type, so the lookup and sort are not repeated for
    /// each listing. It is static and shared by all clients, hence the concurrent dictionary; the
    /// arrays must not be changed.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> FilterFields = new();

    /// <summary>
    /// A filter's set keys in their declared (ordinal) order: single values into the parameter map,
    /// each list element as one repeated pair. The builders add no key of their own.
    /// </summary>
    internal static void AddFilter(HttpRequest request, object filter)
    {
        // Keyed by the runtime type, so a derived filter's own properties count. Reflection
        // promises no order, and the sort makes it stable. Property names are the query keys, so
        // renaming one changes what is sent.
        var fields = FilterFields.GetOrAdd(filter.GetType(), static type => type
            .GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(p => p.Name, StringComparer.Ordinal)
            .ToArray());
        foreach (var field in fields)
        {
            var value = field.GetValue(filter);
            // Null is the mark of an unset key, so a property whose type cannot be null is sent
            // each time, even at zero.
            if (value == null)
                continue;
            // A string is itself a sequence of characters; without the first test "abc" would go
            // out as three pairs, a, b and c.
            if (value is not string && value is System.Collections.IEnumerable list)
                AddList(request, field.Name, list);
            else
                Add(request, field.Name, value);
        }
    }
}
