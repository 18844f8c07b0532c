/*
 * Runs the level, song, score record and play preference managers against an in-process test
 * service, and checks both what they return and which requests reach the service. Most tests sign
 * in a player through the account context, take a manager from the resulting tenant, call it, then
 * read the service's request log and stored data. The service is shared by the tests of the class,
 * so the constructor resets it and builds a fresh harness and registry for each one. Counts taken
 * before a call separate the requests under test from earlier ones. The caching tests rely on the
 * same log, because a cache hit shows up only as a request that was not sent.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumivex.Core.Account;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Account.Tenants.TapTap;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks;
using Lumivex.Core.Sdks.GameStore;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Tests.Community.Nexmora;
using Lumivex.Tests.Community.TestService;
using Lumivex.Utilities;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Accounts;

/// <summary>The online managers of the tenants against the loopback service, behind a signed-in account.</summary>
public sealed class OnlineManagerTests : IClassFixture<CommunityTestService>, IDisposable
{
    private readonly CommunityTestService _service;
    private readonly FacadeHarness _harness;

    public OnlineManagerTests(CommunityTestService service)
    {
        // xUnit builds a new instance of this class for each test but passes in the same fixture.
        // Tests add and remove charts, records and configurations and compare absolute request
        // counts, so both the data and the log must start afresh here.
        _service = service;
        _service.Reset();
        _harness = new FacadeHarness(service);
        // The account context has to be registered before any test reads Context, which resolves
        // it from this registry.
        _harness.Registry.UseOnlineAccountContext();
        GameApplication.InitializeNetwork(_harness.Registry);
    }

    public void Dispose() => _harness.Dispose();

    private IAccountContext Context => _harness.Registry.GetImplementation<IAccountContext>();

    /// <summary>
    /// The tenant is read only after the sign-in has completed. IsType demands exactly
    /// NexmoraTenant, so a sign-in that left another tenant type in place stops the test here and
    /// not later at a missing manager.
    /// </summary>
    private async Task<NexmoraTenant> SignInAlice()
    {
        await Context.SignIn("nexmora", new NexmoraSignInParameters(C.AliceName, C.AlicePassword), CancellationToken.None);
        return Assert.IsType<NexmoraTenant>(Context.Tenant);
    }

    /// <summary>
    /// Without an explicit id the level counts as not stored locally, so a manager can identify it
    /// only by its remote id.
    /// </summary>
    private static LevelModel Level(string remoteId, int id = ModelConstants.UnstoredId) => new() { Id = id, RemoteId = remoteId };

    private static string NewId() => Guid.NewGuid().ToString("D");

    /// <summary>
    /// Drains a stream to its end. The managers send requests while they are being enumerated, so a
    /// test that needs every request sent must go through here; an exception part way leaves this
    /// method and the items read so far are lost.
    /// </summary>
    private static async Task<List<T>> All<T>(IAsyncEnumerable<T> stream)
    {
        var list = new List<T>();
        await foreach (var item in stream)
            list.Add(item);
        return list;
    }

    /// <summary>
    /// A list filter repeats its key once per value, as RangeFormat does for 0, 1 and 2, so
    /// duplicates are folded before the key sets are compared.
    /// </summary>
    private static List<string> Keys(RecordedRequest request) => request.Query.Select(p => p.Key).Distinct().ToList();

    // ---------------------------------------------------------------- levels

    [Fact]
    public async Task Chart_pages_send_only_the_page_keys_and_formats_and_map_missing_numbers_to_their_stand_ins()
    {
        var levels = (await SignInAlice()).LevelManager!;

        var page = await levels.QueryAsync(new LevelQueryParameters());

        var sent = _service.Main.Last("GET", "/charts");
        // The whole key set is compared, so an unset filter sent as an empty parameter would fail
        // too. Ordinal sorting makes the check independent of sending order and culture.
        Assert.Equal(new[] { "Page", "PerPage", "RangeFormat" }, Keys(sent).OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal("1", sent.QueryValue("Page"));
        Assert.Equal("30", sent.QueryValue("PerPage"));
        Assert.Equal(new[] { "0", "1", "2" }, sent.QueryValues("RangeFormat"));
        Assert.Equal(3, page.Count);
        // Three charts at thirty a page fit on a single page.
        Assert.Equal(1, page.PageCount);
        var b1 = page.CurrentPage.Single(l => l.RemoteId == C.ChartB1);
        Assert.Equal(LevelDifficulty.Special, b1.Difficulty);
        Assert.Equal(114.514f, b1.DifficultyNumber);
        Assert.Equal(C.SongB, b1.RemoteSongId);
        // Items read from the service have no local identity: both the level's and its song's
        // local ids stay unstored, and only the remote ids link them.
        Assert.Equal(ModelConstants.UnstoredId, b1.Id);
        Assert.Equal(ModelConstants.UnstoredId, b1.SongId);
        var a1 = page.CurrentPage.Single(l => l.RemoteId == C.ChartA1);
        Assert.Equal(LevelDifficulty.Hard, a1.Difficulty);
        Assert.Equal(12.5f, a1.DifficultyNumber);
        Assert.Equal(_service.FileUrl(C.ChartA1 + ".json"), a1.Chart);
    }

    [Fact]
    public async Task Chart_pages_carry_the_search_order_and_ranked_filter_and_later_pages_count_from_one()
    {
        var levels = (await SignInAlice()).LevelManager!;

        var page = await levels.QueryAsync(new LevelQueryParameters { Keyword = "aurora", OrderBy = "Difficulty", OrderDesc = true, Ranked = true, Source = ItemSource.Builtin });

        var sent = _service.Main.Last("GET", "/charts");
        Assert.Equal("aurora", sent.QueryValue("Search"));
        Assert.Equal("Difficulty", sent.QueryValue("Order"));
        // The two flags are compared exactly and differ in case: Desc goes out as "true" and
        // IsRanked as "True". A shared formatting helper for both would break one of these checks.
        Assert.Equal("true", sent.QueryValue("Desc"));
        Assert.Equal("True", sent.QueryValue("IsRanked"));
        // Source is set in the parameters above but must not reach the service as a query key.
        Assert.Null(sent.QueryValue("Source"));
        Assert.Equal(new[] { C.ChartA1 }, page.CurrentPage.Select(l => l.RemoteId));

        // Moving to index 1 asks for Page 2, since the service numbers pages from one. The single
        // match sits on the first page, so CurrentPage is replaced by an empty page and does not
        // keep the old item.
        await page.MoveAsync(1);
        Assert.Equal("2", _service.Main.Last("GET", "/charts").QueryValue("Page"));
        Assert.Empty(page.CurrentPage);
    }

    [Fact]
    public async Task Levels_by_remote_id_come_in_one_unpaged_request_in_the_services_order()
    {
        var levels = (await SignInAlice()).LevelManager!;
        var before = _service.Main.Count("GET", "/charts");

        // The unknown id in the middle is sent like the others but yields no item and no error.
        // The ids are asked as B1, unknown, A1 and come back as A1, B1, so callers must match
        // results by RemoteId and not by position.
        var found = await All(levels.WhereRemoteId(new[] { C.ChartB1, NewId(), C.ChartA1 }));

        Assert.Equal(before + 1, _service.Main.Count("GET", "/charts"));
        var sent = _service.Main.Last("GET", "/charts");
        Assert.Equal(3, sent.QueryValues("RangeId").Count());
        // A PerPage of -1 turns paging off, which is what lets a single request cover every id
        // asked for.
        Assert.Equal("-1", sent.QueryValue("PerPage"));
        Assert.Equal(new[] { C.ChartA1, C.ChartB1 }, found.Select(l => l.RemoteId));
    }

    [Fact]
    public async Task A_chart_without_id_fails_the_listing()
    {
        var levels = (await SignInAlice()).LevelManager!;
        // Added after the sign-in and before the query. One entry without an id makes the whole
        // listing throw; it is not skipped while the valid charts are returned.
        _service.Data.Charts.Add(new JsonObject { ["title"] = "no id", ["file"] = "x", ["format"] = 1 });

        await Assert.ThrowsAsync<InvalidDataException>(() => levels.QueryAsync(new LevelQueryParameters()));
    }

    [Fact]
    public async Task Download_files_list_the_chart_first_without_a_request_then_the_assets()
    {
        var levels = (await SignInAlice()).LevelManager!;
        var level = Level(C.ChartA1);
        level.Chart = _service.FileUrl("chart-a1.json");

        // Only the first item is pulled and the enumerator is then disposed. The chart's address
        // is already in the level, so the asset request must wait until a caller asks for a second
        // file; the zero count below proves that.
        await using (var files = levels.BuildDownloadFiles(level).GetAsyncEnumerator())
        {
            Assert.True(await files.MoveNextAsync());
            Assert.Equal(level.Chart, files.Current.Url);
        }
        Assert.Equal(0, _service.Main.CountPrefix("GET", "/charts/"));

        var all = await All(levels.BuildDownloadFiles(level));
        Assert.Equal(new[] { level.Chart, _service.FileUrl("line.png"), _service.FileUrl("hit.wav") }, all.Select(f => f.Url));
        // The chart is skipped because only the assets are saved under their own file names here.
        Assert.Equal(new[] { "line.png", "hit.wav" }, all.Skip(1).Select(f => f.Destination));
        var assets = await All(levels.FetchAssets(level));
        Assert.Equal(new[] { "line.png", "hit.wav" }, assets.Select(a => a.FileName));
        Assert.Equal("-1", _service.Main.Last("GET", "/charts/" + C.ChartA1 + "/assets").QueryValue("PerPage"));
    }

    // ---------------------------------------------------------------- songs

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(15, new[] { 15 })]
    [InlineData(30, new[] { 15, 15 })]
    [InlineData(31, new[] { 15, 15, 1 })]
    public async Task Songs_by_remote_id_go_out_fifteen_ids_a_request_and_a_repeat_is_answered_from_memory(int count, int[] chunks)
    {
        var songs = (await SignInAlice()).SongManager!;
        // SongB takes the last position and SongA the first, with unknown ids between them. For 31
        // ids SongA travels in the first request and SongB alone in the third, so finding both
        // proves that all chunks are read. A count of 1 would hold SongB only and break the
        // expected two results.
        var ids = Enumerable.Range(0, count).Select(i => i == count - 1 ? C.SongB : i == 0 ? C.SongA : NewId()).ToArray();
        var before = _service.Main.Requests.Count(r => r.Path == "/songs");

        var found = await All(songs.WhereRemoteId(ids));

        // The log is filtered exactly as it was for the count above, so skipping that many entries
        // leaves just the requests of this look-up.
        var sent = _service.Main.Requests.Where(r => r.Path == "/songs").Skip(before).ToList();
        Assert.Equal(chunks, sent.Select(r => r.QueryValues("RangeId").Count()));
        // The page size stays at fifteen even for the last chunk of 31 ids, which carries a single
        // id.
        Assert.All(sent, r => Assert.Equal("15", r.QueryValue("PerPage")));
        Assert.Equal(count == 0 ? 0 : 2, found.Count);

        // The same ids in the same order are answered without a request, so the total stays at the
        // first run's chunks, and the songs keep their order.
        var again = await All(songs.WhereRemoteId(ids));
        Assert.Equal(before + chunks.Length, _service.Main.Requests.Count(r => r.Path == "/songs"));
        Assert.Equal(found.Select(s => s.RemoteId), again.Select(s => s.RemoteId));
    }

    [Fact]
    public async Task Songs_map_missing_tempo_and_preview_texts_to_seconds()
    {
        var songs = (await SignInAlice()).SongManager!;
        var found = await All(songs.WhereRemoteId(new[] { C.SongA, C.SongB }));

        var a = found.Single(s => s.RemoteId == C.SongA);
        Assert.Equal(174.5f, a.Bpm);
        // Preview positions become plain seconds: 65 is one minute and five seconds, 80 is one
        // minute and twenty.
        Assert.Equal(65f, a.BgmPreviewStart);
        Assert.Equal(80f, a.BgmPreviewEnd);
        Assert.Equal(ModelConstants.UnstoredId, a.Id);
        var b = found.Single(s => s.RemoteId == C.SongB);
        Assert.Equal(114514f, b.Bpm);
        Assert.Equal(_service.FileUrl("blue.ogg"), b.Bgm);
        // The illustration comes before the music in the download order.
        Assert.Equal(new[] { b.Illustration, b.Bgm }, (await All(songs.BuildDownloadFiles(b))).Select(f => f.Url));
    }

    [Fact]
    public async Task A_hit_on_a_cache_of_more_than_ten_lists_empties_it_after_its_last_song()
    {
        var songs = (NexmoraSongManager)(await SignInAlice()).SongManager!;
        // The fresh id in each pair makes every list a different cache key, so eleven entries are
        // stored although SongA is in all of them.
        for (var i = 0; i < 11; i++)
            await All(songs.WhereRemoteId(new[] { C.SongA, NewId() }));
        await All(songs.WhereRemoteId(new[] { C.SongA, C.SongB }));
        // Storing does not trim the cache: the twelfth list is added with eleven already present.
        Assert.Equal(12, songs.CachedKeyCount);
        var before = _service.Main.Count("GET", "/songs");

        // The hit is served from memory first and the cache is emptied only afterwards. Clearing
        // before the last song was handed out would lose results, which the count of two guards
        // against. The list just read is dropped with the others, so the next look-up asks the
        // service again.
        var again = await All(songs.WhereRemoteId(new[] { C.SongA, C.SongB }));

        Assert.Equal(2, again.Count);
        Assert.Equal(before, _service.Main.Count("GET", "/songs"));
        Assert.Equal(0, songs.CachedKeyCount);
    }

    [Fact]
    public async Task A_song_look_up_that_fails_part_way_is_not_remembered_as_complete()
    {
        var songs = (NexmoraSongManager)(await SignInAlice()).SongManager!;
        // Seventeen ids make a request of fifteen and one of two. SongA lies in the first and
        // SongB in the second, so the failure can be placed between them.
        var ids = Enumerable.Range(0, 15).Select(_ => NewId()).Append(C.SongB).Prepend(C.SongA).ToArray();

        await using (var stream = songs.WhereRemoteId(ids).GetAsyncEnumerator())
        {
            Assert.True(await stream.MoveNextAsync());
            Assert.Equal(C.SongA, stream.Current.RemoteId);
            // The fault is set only after the first song has arrived, so it hits the second
            // request. It is used up by that one request, which is why the look-up below succeeds
            // without a reset.
            _service.Main.Fail("GET", "/songs", Fault.Forbidden403);
            await Assert.ThrowsAsync<HttpException>(async () => await stream.MoveNextAsync());
        }
        // An entry stored per chunk, or before the stream had ended, would later answer with SongA
        // alone as though the list were complete.
        Assert.Equal(0, songs.CachedKeyCount);

        var found = await All(songs.WhereRemoteId(ids));
        Assert.Equal(new[] { C.SongA, C.SongB }, found.Select(s => s.RemoteId));
        Assert.Equal(1, songs.CachedKeyCount);
    }

    [Fact]
    public void The_song_cache_key_depends_on_the_order_of_the_ids()
    {
        // The key is the MD5 of the ids joined by single spaces, in upper-case hexadecimal.
        // Sorting the ids first would change which look-ups share an entry, and the order of a
        // remembered answer could then differ from the one asked for.
        Assert.Equal(Lumivex.Core.Utils.StringUtils.Md5("a b"), NexmoraSongManager.CacheKey(new[] { "a", "b" }));
        Assert.NotEqual(NexmoraSongManager.CacheKey(new[] { "a", "b" }), NexmoraSongManager.CacheKey(new[] { "b", "a" }));
        Assert.Matches("^[0-9A-F]{32}$", NexmoraSongManager.CacheKey(new[] { "a" }));
    }

    // ---------------------------------------------------------------- records

    [Fact]
    public async Task The_best_record_is_the_players_top_score_of_the_chart_and_none_without_one()
    {
        var records = (await SignInAlice()).RecordManager!;

        var best = await records.GetBestScoreRecord(Level(C.ChartA1), CancellationToken.None);

        var sent = _service.Main.Last("GET", "/records");
        Assert.Equal("12", sent.QueryValue("RangeOwnerId"));
        Assert.Equal(C.ChartA1, sent.QueryValue("RangeChartId"));
        Assert.Equal("Score", sent.QueryValue("Order"));
        Assert.Equal("true", sent.QueryValue("Desc"));
        // The best record is picked by the service's descending score order, not by paging through
        // the player's records.
        Assert.Null(sent.QueryValue("Page"));
        Assert.NotNull(best);
        Assert.Equal(985_000, best!.Score);
        Assert.Equal("5ec0d000-0000-4000-8000-000000000001", best.RemoteId);
        Assert.Equal(C.ChartA1, best.RemoteLevelId);
        Assert.Equal("12", best.RemoteUserId);
        // Good is not a separate count but the sum of early and late: 10 + 8 = 18.
        Assert.Equal((1000, 10, 8, 18, 4, 2, 700), (best.Perfect, best.GoodEarly, best.GoodLate, best.Good, best.Bad, best.Miss, best.MaxCombo));
        Assert.Equal(0.991f, best.Accuracy);
        Assert.Equal(12.25f, best.StdDeviation);
        Assert.Equal(13.1f, best.Rks);
        Assert.Equal(ModelConstants.UnstoredId, best.Id);
        Assert.Equal(ModelConstants.UnstoredId, best.LevelId);

        // A chart the player has no record on gives null, not an exception or an empty record.
        Assert.Null(await records.GetBestScoreRecord(Level(C.ChartB1), CancellationToken.None));
    }

    [Fact]
    public async Task The_leaderboard_follows_the_service_and_a_record_without_a_mapped_number_fails_it()
    {
        var records = (await SignInAlice()).RecordManager!;

        var board = await All(records.GetLeaderboard(Level(C.ChartA1)));

        var sent = _service.Main.Last("GET", "/charts/" + C.ChartA1 + "/leaderboard");
        Assert.Equal("25", sent.QueryValue("TopRange"));
        Assert.Equal("2", sent.QueryValue("NeighborhoodRange"));
        // The pairs keep the rank given by the service: player 7 is first and the signed-in
        // player, 12, is second.
        Assert.Equal(new[] { (1, "7"), (2, "12") }, board.Select(p => (p.RankIndex, p.Record.RemoteUserId)));

        // The record changed here must be one that appears on this board, or the removal would go
        // unnoticed. A missing number fails the whole leaderboard and the error names the field,
        // so it is not quietly read as zero.
        _service.Data.Records[0].Remove("rks");
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => All(records.GetLeaderboard(Level(C.ChartA1))));
        Assert.Contains("rks", error.Message);
    }

    [Fact]
    public async Task Record_pages_ask_thirty_a_page()
    {
        var records = (await SignInAlice()).RecordManager!;
        var page = await records.QueryAsync(new ScoreRecordQueryParameters { OrderBy = "Score" });

        var sent = _service.Main.Last("GET", "/records");
        // OrderBy is set in the parameters, yet the exact key set shows that only the two paging
        // keys are sent.
        Assert.Equal(new[] { "Page", "PerPage" }, Keys(sent).OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal("30", sent.QueryValue("PerPage"));
        Assert.Equal(3, page.Count);
    }

    /// <summary>
    /// The null case covers playing without a stored preference: the token request then has no
    /// configurationId, and the signed message has an empty segment in its place.
    /// </summary>
    public static TheoryData<string?> PreferenceIds => new() { C.ConfigurationId, null };

    [Theory]
    [MemberData(nameof(PreferenceIds))]
    public async Task A_play_token_and_its_signed_record_are_accepted_and_complete_the_record(string? preferenceId)
    {
        var records = (await SignInAlice()).RecordManager!;
        var preference = new PlayerPreferenceModel { RemoteId = preferenceId };

        var token = await records.ObtainPlayToken(new SongModel(), Level(C.ChartA2), preference, CancellationToken.None);

        var asked = _service.Main.Last("GET", "/player/play");
        Assert.Equal(C.ChartA2, asked.QueryValue("chartId"));
        Assert.Equal(preferenceId, asked.QueryValue("configurationId"));
        Assert.Equal(C.ApplicationId, asked.QueryValue("applicationId"));
        var playToken = Assert.IsType<NexmoraScoreRecordManager.PlayToken>(token);
        Assert.Equal(C.ChartA2, playToken.LevelId);

        // Score and Accuracy start with values that do not fit the counts, so the checks after the
        // upload can tell whether Score was replaced by the service's result.
        var record = new ScoreRecordModel { Perfect = 100, GoodEarly = 3, GoodLate = 2, Bad = 1, Miss = 0, MaxCombo = 120, StdDeviation = 12.5f, Score = 1, Accuracy = 0.1f };
        var uploaded = await records.UploadPlayRecord(record, token, "checksum-of-the-chart", CancellationToken.None);

        Assert.Equal(RecordVerdict.Accepted, _service.Data.LastRecordVerdict);
        // Only the start is compared because the token's timestamp follows the last colon. The
        // player id 12 comes third, then max combo 120, perfect 100, good early 3, good late 2,
        // bad 1 and miss 0.
        Assert.StartsWith($"{C.ChartA2}:{preferenceId}:12:120:100:3:2:1:0:", _service.Data.LastSignatureMessage);
        var body = (JsonObject)_service.Main.Last("POST", "/records").Json!;
        // The body holds the raw counts, the checksum and the signature, but neither score nor
        // accuracy; the service works out the score and returns it.
        Assert.Equal(new[] { "bad", "checksum", "goodEarly", "goodLate", "hmac", "maxCombo", "miss", "perfect", "stdDeviation", "token" },
            body.Select(p => p.Key).OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal("100", body["perfect"]!.ToString());
        Assert.Equal("checksum-of-the-chart", body["checksum"]!.ToString());
        Assert.Equal(playToken.Token.ToString("D"), body["token"]!.ToString());
        Assert.Matches("^[0-9a-f-]{36}$", body["token"]!.ToString());

        // The caller's own record is completed in place and handed back, so references held
        // elsewhere see the uploaded values too.
        Assert.Same(record, uploaded);
        Assert.NotEqual(1, uploaded.Score);
        // Next is checked for its runtime type as well as its value: a boxed long or a string
        // holding 15 would fail.
        Assert.Equal(15, Assert.IsType<int>(uploaded.Next));
        Assert.Equal("12", uploaded.RemoteUserId);
        Assert.Equal(C.ChartA2, uploaded.RemoteLevelId);
        Assert.Contains(_service.Data.Records, r => (string?)r["id"] == uploaded.RemoteId && (int?)r["score"] == uploaded.Score);
    }

    [Fact]
    public async Task An_unlinked_store_account_plays_through_the_store_endpoints_and_signs_with_its_union_id()
    {
        var store = new SignedInStore
        {
            CurrentUser = new GameStoreUser(new Dictionary<string, IReadOnlyDictionary<string, string>>
            {
                ["taptap"] = new Dictionary<string, string> { ["unionid"] = C.StoreUnionId },
            }),
        };
        // The store SDK has to be initialized and registered before the sign-in below, which
        // depends on it for the store account.
        var storeSdk = new TapTapSdk(new Lumivex.Core.Configuration.BuildSettings { StoreClientId = "id", StoreClientToken = "token" }, store, () => true);
        storeSdk.Initialize();
        _harness.Registry.AddImplementation<ITapTapSdk>(storeSdk);
        await Context.SignIn("taptap", new OpenIddictSignInWithTapTapRequest { AccessToken = C.StoreToken, MacKey = C.StoreMacKey }, CancellationToken.None);
        var tenant = Assert.IsType<TapTapTenant>(Context.Tenant);
        Assert.True(tenant.Ghost);
        var records = Context.RecordManager;
        var everywhere = _service.Main.Requests.Concat(_service.Gateway.Requests);

        var token = await records.ObtainPlayToken(new SongModel(), Level(C.ChartA1), new PlayerPreferenceModel { RemoteId = C.ConfigurationId, PerfectJudgementRange = 70, GoodJudgementRange = 140 }, CancellationToken.None);
        // The request may have been logged by either host, so both logs are searched by path.
        var asked = _service.Main.Requests.Concat(_service.Gateway.Requests).Last(r => r.Path == "/player/play/tapTap");
        // Without a linked account there is no stored configuration to point to, so the judgement
        // windows themselves are sent in place of the configuration and application ids.
        Assert.Equal(("70", "140"), (asked.QueryValue("perfectJudgment"), asked.QueryValue("goodJudgment")));
        Assert.Null(asked.QueryValue("applicationId"));
        Assert.Null(asked.QueryValue("configurationId"));

        var record = new ScoreRecordModel { Perfect = 9, MaxCombo = 9 };
        await records.UploadPlayRecord(record, token, "sum", CancellationToken.None);

        Assert.Equal(RecordVerdict.Accepted, _service.Data.LastRecordVerdict);
        var message = _service.Data.LastSignatureMessage!;
        Assert.StartsWith($"{C.ChartA1}:{C.StoreUnionId}:9:9:0:0:0:0:", message);
        // This message has nine segments where a linked account's has ten: the preference segment
        // is left out altogether, not left empty, and the union id stands where the player id
        // would be.
        Assert.Equal(9, message.Split(':').Length);
        Assert.Contains(_service.Main.Requests.Concat(_service.Gateway.Requests), r => r.Method == "POST" && r.Path == "/records/tapTap");
        Assert.Equal(C.StoreUnionId, record.RemoteUserId);

        // The record manager was fetched before this change, so the tenant has to pass the flag on
        // to the manager already in use.
        tenant.Ghost = false;
        Assert.False(((NexmoraScoreRecordManager)records).Ghost);
    }

    /// <summary>
    /// Covers a missing token, a token of another type, a missing checksum and a checksum that is
    /// not a string. Token and checksum are passed as plain objects, so the compiler cannot catch
    /// these mix-ups.
    /// </summary>
    public static TheoryData<object?, object?> MismatchedUploads => new()
    {
        { null, "sum" },
        { "a token", "sum" },
        { new NexmoraScoreRecordManager.PlayToken(Guid.NewGuid(), 1, C.ChartA1, null), null },
        { new NexmoraScoreRecordManager.PlayToken(Guid.NewGuid(), 1, C.ChartA1, null), 42 },
    };

    [Theory]
    [MemberData(nameof(MismatchedUploads))]
    public async Task An_upload_with_a_wrong_token_or_checksum_fails_before_anything_is_sent(object? token, object? addition)
    {
        var records = (await SignInAlice()).RecordManager!;
        var sent = _service.Main.Requests.Count;

        var error = await Assert.ThrowsAsync<ArgumentException>(() => records.UploadPlayRecord(new ScoreRecordModel(), token, addition, CancellationToken.None));

        // The text must match exactly, so the exception cannot name a parameter: .NET would append
        // that name to Message.
        Assert.Equal(NexmoraScoreRecordManager.MismatchedParametersMessage, error.Message);
        Assert.Equal(sent, _service.Main.Requests.Count);
    }

    [Fact]
    public async Task A_token_refused_by_the_service_fails_the_upload_and_changes_nothing_in_the_record()
    {
        var records = (await SignInAlice()).RecordManager!;
        // The token has the right type but an id the service never issued, so it passes the local
        // check and is refused only by the service.
        var forged = new NexmoraScoreRecordManager.PlayToken(Guid.NewGuid(), 5, C.ChartA1, null);
        var record = new ScoreRecordModel { Score = 123 };

        await Assert.ThrowsAsync<HttpException>(() => records.UploadPlayRecord(record, forged, "sum", CancellationToken.None));

        Assert.Equal(RecordVerdict.UnknownToken, _service.Data.LastRecordVerdict);
        // The record is filled in only once the service has accepted it, so after a refusal the
        // caller still holds the original values and no remote id.
        Assert.Equal(123, record.Score);
        Assert.Null(record.RemoteId);
    }

    /// <summary>
    /// Segments are chart, preference, player, max combo, perfect, good early, good late, bad, miss
    /// and timestamp. A null preference keeps its place, giving "A::7", while ghost drops the
    /// segment, giving "A:7". The service checks the signature over this text, so order and
    /// separators must not change.
    /// </summary>
    [Theory]
    [InlineData(false, "B", "A:B:7:120:100:3:2:1:0:55")]
    [InlineData(false, null, "A::7:120:100:3:2:1:0:55")]
    [InlineData(true, "B", "A:7:120:100:3:2:1:0:55")]
    public void The_signature_message_joins_ids_counts_and_timestamp(bool ghost, string? preferenceId, string expected)
    {
        var token = new NexmoraScoreRecordManager.PlayToken(Guid.Empty, 55, "A", preferenceId);
        var record = new ScoreRecordModel { MaxCombo = 120, Perfect = 100, GoodEarly = 3, GoodLate = 2, Bad = 1, Miss = 0 };
        Assert.Equal(expected, NexmoraScoreRecordManager.SignatureMessage(token, "7", record, ghost));
    }

    [Fact]
    public async Task Reads_without_a_signed_in_player_fail_clearly()
    {
        // The managers are built straight from the registry because no tenant exists before a
        // sign-in. ThrowsAsync accepts only the exact exception type, so changing these failures
        // to a friendlier exception means changing this test.
        var records = new NexmoraScoreRecordManager(_harness.Registry, ghost: false);
        var preferences = new NexmoraPlayerPreferenceManager(_harness.Registry);

        await Assert.ThrowsAsync<NullReferenceException>(() => records.GetBestScoreRecord(Level(C.ChartA1), CancellationToken.None));
        await Assert.ThrowsAsync<NullReferenceException>(() => records.UploadPlayRecord(new ScoreRecordModel(), new NexmoraScoreRecordManager.PlayToken(Guid.Empty, 0, "A", null), "sum", CancellationToken.None));
        await Assert.ThrowsAsync<NullReferenceException>(() => preferences.GetDefaultAsync());
        await Assert.ThrowsAsync<NullReferenceException>(() => All(preferences.GetAllAsync()));
        await Assert.ThrowsAsync<NullReferenceException>(() => records.ObtainPlayToken(new SongModel(), Level(C.ChartA1), null!, CancellationToken.None));
    }

    // ---------------------------------------------------------------- cached records

    private CachedNexmoraScoreRecordManager Cached()
    {
        // Both creators are registered before the first look-up, since the caching manager is
        // given nothing but the registry to get its inner manager from. Tests sign in before
        // calling this because the underlying reads need a player.
        _harness.Registry.AddImplementationCreator<NexmoraScoreRecordManager>(static r => new NexmoraScoreRecordManager(r, ghost: false));
        _harness.Registry.AddImplementationCreator<CachedNexmoraScoreRecordManager>(static r => new CachedNexmoraScoreRecordManager(r));
        return _harness.Registry.GetImplementation<CachedNexmoraScoreRecordManager>();
    }

    [Fact]
    public async Task A_missing_best_record_is_remembered_and_asked_again_only_after_clearing()
    {
        await SignInAlice();
        var cached = Cached();
        var before = _service.Main.Count("GET", "/records");

        Assert.Null(await cached.GetBestScoreRecord(Level(C.ChartB1), CancellationToken.None));
        // The null answer is itself stored, so a player without a record does not cost a request
        // each time. The cache must therefore tell "known to be none" from "not asked yet".
        Assert.Null(await cached.GetBestScoreRecord(Level(C.ChartB1), CancellationToken.None));
        Assert.Equal(before + 1, _service.Main.Count("GET", "/records"));

        cached.ClearCache();
        await cached.GetBestScoreRecord(Level(C.ChartB1), CancellationToken.None);
        Assert.Equal(before + 2, _service.Main.Count("GET", "/records"));
    }

    [Fact]
    public async Task The_twenty_second_level_stored_empties_the_map_first()
    {
        await SignInAlice();
        var cached = Cached();
        // Each unknown level takes an entry although its answer is null. All 21 stay; the next one
        // finds the map over its limit, empties it and then stores itself, leaving 1 and not 0 or
        // 22.
        for (var i = 0; i < 21; i++)
            await cached.GetBestScoreRecord(Level(NewId()), CancellationToken.None);
        Assert.Equal(21, cached.CachedBestRecordCount);

        await cached.GetBestScoreRecord(Level(NewId()), CancellationToken.None);

        Assert.Equal(1, cached.CachedBestRecordCount);
    }

    /// <summary>
    /// The remote id wins, and an empty one counts as missing. The stored id comes next, so 42
    /// gives "42". With neither there is no key, which keeps unrelated unstored levels from sharing
    /// an entry.
    /// </summary>
    [Theory]
    [InlineData("abc", 5, "abc")]
    [InlineData("", 5, "5")]
    [InlineData(null, 42, "42")]
    [InlineData(null, ModelConstants.UnstoredId, null)]
    [InlineData("", ModelConstants.UnstoredId, null)]
    public void A_level_is_keyed_by_remote_id_else_by_its_stored_id(string? remoteId, int id, string? key) =>
        Assert.Equal(key, CachedNexmoraScoreRecordManager.CacheKey(new LevelModel { RemoteId = remoteId, Id = id }));

    [Fact]
    public async Task A_level_without_key_always_asks_and_a_failure_stores_nothing()
    {
        await SignInAlice();
        var cached = Cached();
        var unkeyed = new LevelModel { Id = ModelConstants.UnstoredId, RemoteId = "" };
        var before = _service.Main.Count("GET", "/records");
        await cached.GetBestScoreRecord(unkeyed, CancellationToken.None);
        await cached.GetBestScoreRecord(unkeyed, CancellationToken.None);
        Assert.Equal(before + 2, _service.Main.Count("GET", "/records"));
        Assert.Equal(0, cached.CachedBestRecordCount);

        // The failure must not be stored as "no record": the map stays empty, and the next call
        // reaches the service and returns the real score.
        _service.Main.Fail("GET", "/records", Fault.Forbidden403);
        await Assert.ThrowsAsync<HttpException>(() => cached.GetBestScoreRecord(Level(C.ChartA1), CancellationToken.None));
        Assert.Equal(0, cached.CachedBestRecordCount);
        Assert.Equal(985_000, (await cached.GetBestScoreRecord(Level(C.ChartA1), CancellationToken.None))!.Score);
    }

    [Fact]
    public async Task A_leaderboard_is_asked_once_and_then_answered_from_memory()
    {
        await SignInAlice();
        var cached = Cached();
        var path = "/charts/" + C.ChartA1 + "/leaderboard";

        var first = await All(cached.GetLeaderboard(Level(C.ChartA1)));
        var second = await All(cached.GetLeaderboard(Level(C.ChartA1)));

        Assert.Equal(1, _service.Main.Count("GET", path));
        Assert.Equal(first, second);
        Assert.Equal(2, first.Count);
        // One call clears the leaderboards as well as the best records, so the board is requested
        // a second time.
        cached.ClearCache();
        await All(cached.GetLeaderboard(Level(C.ChartA1)));
        Assert.Equal(2, _service.Main.Count("GET", path));
    }

    // ---------------------------------------------------------------- play preferences

    [Fact]
    public async Task Play_preferences_are_listed_created_changed_and_deleted_on_the_service()
    {
        var preferences = (await SignInAlice()).PlayerPreferenceManager!;

        var preferred = await preferences.GetDefaultAsync();
        Assert.Equal(("Default", C.ConfigurationId, 80, 160), (preferred.Name, preferred.RemoteId, preferred.PerfectJudgementRange, preferred.GoodJudgementRange));
        Assert.Equal(ModelConstants.UnstoredId, preferred.Id);
        Assert.Equal("12", _service.Main.Last("GET", "/player/configurations").QueryValue("RangeOwnerId"));

        await preferences.CreateAsync(new PlayerPreferenceModel { Name = "Tight", PerfectJudgementRange = 50, GoodJudgementRange = 100 });
        var created = (JsonObject)_service.Main.Last("POST", "/player/configurations").Json!;
        // No id is sent when creating; the service assigns it, and it is read back from the
        // listing below.
        Assert.Equal(new[] { "goodJudgment", "name", "perfectJudgment" }, created.Select(p => p.Key).OrderBy(k => k, StringComparer.Ordinal));

        var all = await All(preferences.GetAllAsync());
        Assert.Equal(new[] { "Default", "Tight" }, all.Select(p => p.Name));
        var tight = all[1];
        Assert.Equal((50, 100), (tight.PerfectJudgementRange, tight.GoodJudgementRange));

        // Keys are the service's field names, not the model's property names. Each goes into the
        // patch path as it stands, without a leading slash, and becomes one replace operation.
        await preferences.UpdateAsync(tight.RemoteId!, new Dictionary<string, object?> { ["perfectJudgment"] = 45, ["name"] = "Tighter" });
        var patch = (JsonArray)_service.Main.Last("PATCH", "/player/configurations/" + tight.RemoteId).Json!;
        Assert.Equal(new[] { "perfectJudgment", "name" }, patch.Select(p => (string?)p!["path"]));
        Assert.All(patch, p => Assert.Equal("replace", (string?)p!["op"]));
        var found = await preferences.FindAsync(tight.RemoteId!);
        Assert.Equal(("Tighter", 45), (found.Name, found.PerfectJudgementRange));
        // A single preference is found through the listing filtered by id, not through a path of
        // its own. That is why an unknown id gives null below and not an HTTP error.
        Assert.Equal(tight.RemoteId, _service.Main.Last("GET", "/player/configurations").QueryValue("RangeId"));

        await preferences.DeleteAsync(found);
        Assert.Null(await preferences.FindAsync(tight.RemoteId!));
        Assert.Single(await All(preferences.GetAllAsync()));
    }

    [Fact]
    public async Task A_configuration_without_windows_reads_as_eighty_and_one_sixty_and_an_empty_patch_has_no_operation()
    {
        var preferences = (await SignInAlice()).PlayerPreferenceManager!;
        var bare = NewId();
        _service.Data.Configurations.Clear();
        // With both windows absent from the entry the reader fills in 80 and 160, so callers never
        // see zero-width windows for it.
        _service.Data.Configurations.Add(new JsonObject { ["id"] = bare, ["ownerId"] = C.AliceId, ["name"] = "Bare" });

        var read = await preferences.FindAsync(bare);
        Assert.Equal((80, 160), (read.PerfectJudgementRange, read.GoodJudgementRange));

        // An update without changes still sends the PATCH, with an empty array as its body.
        await preferences.UpdateAsync(bare, new Dictionary<string, object?>());
        Assert.Empty((JsonArray)_service.Main.Last("PATCH", "/player/configurations/" + bare).Json!);
    }

    [Fact]
    public async Task A_player_without_configurations_has_no_default_and_lists_nothing()
    {
        var preferences = (await SignInAlice()).PlayerPreferenceManager!;
        _service.Data.Configurations.Clear();

        // Having no configurations is a normal state: the single reads give null and the listing
        // is empty, without an exception.
        Assert.Null(await preferences.GetDefaultAsync());
        Assert.Null(await preferences.FindAsync(C.ConfigurationId));
        Assert.Empty(await All(preferences.GetAllAsync()));
    }

    [Fact]
    public async Task All_preferences_follow_has_next_page_by_page()
    {
        var preferences = (await SignInAlice()).PlayerPreferenceManager!;
        // These 44 join the one already present to make 45 for the signed-in player. Bob's entry
        // must not be counted, which shows that the owner filter applies to the listing.
        for (var i = 0; i < 44; i++)
            _service.Data.Configurations.Add(new JsonObject { ["id"] = NewId(), ["ownerId"] = C.AliceId, ["name"] = "P" + i.ToString(CultureInfo.InvariantCulture) });
        _service.Data.Configurations.Add(new JsonObject { ["id"] = NewId(), ["ownerId"] = C.BobId, ["name"] = "Bob's" });
        var before = _service.Main.Count("GET", "/player/configurations");

        var all = await All(preferences.GetAllAsync());

        Assert.Equal(45, all.Count);
        var pages = _service.Main.Requests.Where(r => r.Method == "GET" && r.Path == "/player/configurations").Skip(before).ToList();
        Assert.Equal(new[] { "1", "2", "3" }, pages.Select(r => r.QueryValue("Page")));
        // The page size is left to the service, so the manager cannot work out the number of pages
        // itself and has to go on until the service reports no next page.
        Assert.All(pages, r => Assert.Null(r.QueryValue("PerPage")));
    }

    /// <summary>
    /// Stands in for a store client whose user is already signed in: Login completes at once with
    /// CurrentUser, so a test must set that property before the sign-in.
    /// </summary>
    private sealed class SignedInStore : IGameStoreClient
    {
        public GameStoreUser? CurrentUser { get; set; }
        public void Initialize(GameStoreConfiguration configuration) { }
        public Task<GameStoreUser> Login(CancellationToken cancellationToken) => Task.FromResult(CurrentUser!);
    }
}
