/*
 * Runs two local HTTP instances that answer like the community service, and holds the constants
 * and seeded rows that tests compare against. Both instances get the same ServiceData, so what one
 * changes the other sees. InitializeAsync starts them and seeds the data once for the fixture;
 * Reset then clears and re-seeds between tests. Seeding builds file addresses from the main
 * instance's BaseUrl, which is why it follows the start. RenewFileGrants later rewrites those
 * addresses when a test needs the old ones to expire.
 */
using System.Text;
using System.Text.Json.Nodes;
using Lumivex.Core.Configuration;

namespace Lumivex.Tests.Community.TestService;

/// <summary>
/// The loopback stand-in of the community service for tests: a main API and a store gateway, each on
/// its own port of 127.0.0.1, sharing one in-memory <see cref="Data"/>. Use it as an xunit class
/// fixture (<c>IClassFixture&lt;CommunityTestService&gt;</c>) and call <see cref="Reset"/> at the
/// start of each test: it re-seeds the data and forgets recorded requests and faults.
/// </summary>
public sealed class CommunityTestService : IAsyncLifetime
{
    /// <summary>
    /// Handed to the game through Settings. ApplicationId is also written into the seeded records,
    /// so a test can compare it on a leaderboard row.
    /// </summary>
    public const string ClientId = "lumivex-test-client";
    public const string ApplicationId = "3f2a9c1e-5b7d-4e8f-9a0b-1c2d3e4f5a6b";

    /// <summary>The record-signing key of the tests (32 printable characters).</summary>
    public const string RecordSigningKey = "k3y-F0r-T3st1ng-Th3-R3c0rd-S1gn!";

    // seeded entities
    public const string SongA = "0a1b2c3d-0000-4000-8000-00000000000a";
    public const string SongB = "0a1b2c3d-0000-4000-8000-00000000000b";
    /// <summary>
    /// The ids are kept as strings for use in requests and JSON; tests parse them to Guid before
    /// comparing them with ids that were read.
    /// </summary>
    public const string ChartA1 = "c0ffee00-0000-4000-8000-0000000000a1";
    public const string ChartA2 = "c0ffee00-0000-4000-8000-0000000000a2";
    public const string ChartB1 = "c0ffee00-0000-4000-8000-0000000000b1";
    public const string EventId = "e7e70000-0000-4000-8000-000000000001";
    public const string DivisionId = "d1d10000-0000-4000-8000-000000000001";
    /// <summary>
    /// A second seeded event bears the same title in lower case, so a change here has to keep the
    /// two different only in case.
    /// </summary>
    public const string EventTitle = "Summer Jam";
    public const string DivisionTitle = "Open Division";
    public const string ConfigurationId = "cf000000-0000-4000-8000-000000000001";

    /// <summary>
    /// The seeded chart author text contains this id and the name alice as a literal, so changing
    /// either constant means changing that text and the test that expects it.
    /// </summary>
    public const int AliceId = 12;
    public const string AliceName = "alice";
    public const string AlicePassword = "correct horse battery staple";
    public const int BobId = 7;

    public const string StoreToken = "store-access-token";
    public const string StoreMacKey = "store-mac-key";
    public const string StoreUnionId = "union-0042";

    /// <summary>
    /// Data is created by its property initializer before this body runs, so both instances receive
    /// the same object.
    /// </summary>
    public CommunityTestService()
    {
        Main = new TestServiceInstance(ServiceRole.MainApi, Data, this);
        Gateway = new TestServiceInstance(ServiceRole.Gateway, Data, this);
    }

    /// <summary>
    /// Never replaced, only cleared and filled again: the instances were given this object at
    /// construction and would go on using the old one.
    /// </summary>
    public ServiceData Data { get; } = new();
    public TestServiceInstance Main { get; }
    public TestServiceInstance Gateway { get; }

    /// <summary>Build settings that point the game at the two instances.</summary>
    public BuildSettings Settings => new()
    {
        CommunityApiBaseUrl = Main.BaseUrl,
        CommunityGatewayBaseUrl = Gateway.BaseUrl,
        CommunityClientId = ClientId,
        CommunityApplicationId = ApplicationId,
        RecordSigningKey = RecordSigningKey,
        CommunityWebsiteUrl = "http://127.0.0.1/",
    };

    /// <summary>
    /// Looked up on each access, so after a Reset it returns the newly seeded account and not one
    /// kept from before. First throws when no account with the token exists, as is the case before
    /// seeding.
    /// </summary>
    public TestStoreAccount StoreAccount => Data.StoreAccounts.First(a => a.AccessToken == StoreToken);

    public async Task InitializeAsync()
    {
        await Main.StartAsync();
        await Gateway.StartAsync();
        Seed();
    }

    public async Task DisposeAsync()
    {
        await Main.DisposeAsync();
        await Gateway.DisposeAsync();
    }

    /// <summary>Back to the seeded data, with no recorded requests and no faults.</summary>
    public void Reset()
    {
        // Clearing has to come before Seed, which only adds: without it the users, charts and
        // events would be doubled and lookups expecting one match would fail.
        Main.Reset();
        Gateway.Reset();
        Data.Clear();
        Seed();
    }

    /// <summary>A session for a user as if they had signed in on the main API; for tests that need a token at once.</summary>
    public TestSession SignedIn(int userId = AliceId) => Data.CreateSession(Main.BaseUrl, userId, null);

    /// <summary>
    /// The grant that seeded addresses carry until RenewFileGrants replaces it.
    /// </summary>
    public const string FileGrant = "s3cr3t-download-grant";

    /// <summary>
    /// FileUrl("a.png", "g") gives BaseUrl followed by "files/a.png?grant=g". No slash is put in
    /// between, so BaseUrl has to end with one, and neither argument is escaped, so both must
    /// already be fit for a URL.
    /// </summary>
    public string FileUrl(string name, string grant = FileGrant) => Main.BaseUrl + "files/" + name + "?grant=" + grant;

    /// <summary>
    /// The service signs its file addresses anew with <paramref name="grant"/> and from now on sends a
    /// file only to an address that carries it: addresses handed out before stop working.
    /// </summary>
    public void RenewFileGrants(string grant)
    {
        var prefix = Main.BaseUrl + "files/";
        // Held for the whole rewrite, so code that takes the same lock does not see a mixture of
        // old and new addresses.
        lock (Data.Lock)
        {
            foreach (var item in Data.Songs.Concat(Data.Charts).Concat(Data.ChartAssets.Values.SelectMany(a => a)))
            {
                foreach (var key in new[] { "file", "illustration" })
                {
                    // A missing or null value fails the pattern and is skipped, as is an address
                    // outside this service's files. The name is what lies between the prefix and
                    // the question mark: "aurora.ogg?grant=old" gives "aurora.ogg", so repeated
                    // renewals replace the grant and do not pile up.
                    if (item[key]?.GetValue<string>() is { } address && address.StartsWith(prefix, StringComparison.Ordinal))
                        item[key] = FileUrl(address[prefix.Length..].Split('?')[0], grant);
                }
            }
        }
        // Set after the addresses are rewritten, so by the time the new grant is demanded the data
        // already hands it out.
        Data.RequiredFileGrant = grant;
    }

    /// <summary>
    /// Adds rows without looking for existing ones, so the data must be empty. Tests repeat many of
    /// these values as literals; a change here usually needs a matching change there.
    /// </summary>
    private void Seed()
    {
        Data.Users.Add(new TestUser { Id = AliceId, UserName = AliceName, Password = AlicePassword, Email = "alice@example.test", Rks = 13.25f, Avatar = FileUrl("alice.png"), Biography = "hi" });
        Data.Users.Add(new TestUser { Id = BobId, UserName = "bob", Password = "bob-password", Email = "bob@example.test", Rks = 9.5f });
        // LinkedUserId is null, so the store account starts out not linked to a community user,
        // and tests of linking can begin from there.
        Data.StoreAccounts.Add(new TestStoreAccount { AccessToken = StoreToken, MacKey = StoreMacKey, UnionId = StoreUnionId, LinkedUserId = null, KnownToGateway = true });

        // The fully described song. It covers a like count beyond the int range, a negative
        // offset, a date that is explicitly null, and a key that the client's objects do not have.
        Data.Songs.Add(new JsonObject
        {
            ["id"] = SongA,
            ["title"] = "Aurora Drive",
            ["authorName"] = "Composer A",
            ["bpm"] = 174.5,
            ["minBpm"] = 170,
            ["maxBpm"] = 180,
            ["duration"] = "00:02:31.5000000",
            ["previewStart"] = "00:01:05",
            ["previewEnd"] = "00:01:20",
            ["file"] = FileUrl("aurora.ogg"),
            ["illustration"] = FileUrl("aurora.png"),
            ["illustrator"] = "Painter A",
            ["accessibility"] = 0,
            ["editionType"] = 0,
            ["isOriginal"] = true,
            ["likeCount"] = 3_000_000_000L,
            ["offset"] = -15,
            ["ownerId"] = AliceId,
            ["dateCreated"] = "2024-05-01T10:00:00+08:00",
            ["dateUpdated"] = "2024-05-02T10:00:00+08:00",
            ["dateLiked"] = null,
            ["unknownKey"] = "ignored",
        });
        // The sparse song: tempo, duration, counts and dates are absent altogether, which is a
        // different case from the explicit null above.
        Data.Songs.Add(new JsonObject
        {
            ["id"] = SongB,
            ["title"] = "Blue Hour",
            ["authorName"] = "Composer B",
            ["previewStart"] = "00:00:30",
            ["previewEnd"] = "00:00:45",
            ["file"] = FileUrl("blue.ogg"),
            ["illustration"] = FileUrl("blue.png"),
            ["illustrator"] = "Painter B",
        });
        // The three charts differ where filters and reading need it: ChartA2 is the only unranked
        // one, and ChartB1 has neither a level type nor a difficulty.
        Data.Charts.Add(Chart(ChartA1, SongA, "Aurora Drive", 1, "HD", 12.5, true));
        Data.Charts.Add(Chart(ChartA2, SongA, "Aurora Drive", 2, "IN", 14.7, false));
        var chartB1 = Chart(ChartB1, SongB, "Blue Hour", null, "SP", null, true);
        // Chart writes dateUpdated for each chart, so it is taken out afterwards to leave one
        // chart where a non-nullable date is absent.
        chartB1.Remove("dateUpdated");
        Data.Charts.Add(chartB1);
        Data.ChartAssets[ChartA1] = new List<JsonObject>
        {
            new() { ["id"] = "a55e7000-0000-4000-8000-000000000001", ["chartId"] = ChartA1, ["name"] = "line.png", ["file"] = FileUrl("line.png"), ["type"] = 0, ["ownerId"] = AliceId },
            new() { ["id"] = "a55e7000-0000-4000-8000-000000000002", ["chartId"] = ChartA1, ["name"] = "hit.wav", ["file"] = FileUrl("hit.wav"), ["type"] = 1, ["ownerId"] = AliceId },
        };
        // The quotes are part of an HTTP entity tag, and the W/ prefix marks a weak one, so both
        // forms are covered. ChartB1 and SongB have no entry.
        Data.Etags[ChartA1] = "\"chart-a1-v1\"";
        Data.Etags[ChartA2] = "W/\"chart-a2-v3\"";
        Data.Etags[SongA] = "\"song-a-v2\"";
        // Keyed by the bare file name; this one matches the last part of SongA's file address.
        Data.Files["aurora.ogg"] = Encoding.UTF8.GetBytes("OggS fake music");
        Data.Files["chart-a1.json"] = Encoding.UTF8.GetBytes("{\"formatVersion\":3}");

        // On ChartA1 the better score is added second, so a leaderboard that merely kept insertion
        // order would come out wrong. The third record belongs to ChartA2 and must not show up
        // there.
        Data.Records.Add(Record("5ec0d000-0000-4000-8000-000000000001", ChartA1, AliceId, 985_000, 0.991f));
        Data.Records.Add(Record("5ec0d000-0000-4000-8000-000000000002", ChartA1, BobId, 990_500, 0.995f));
        Data.Records.Add(Record("5ec0d000-0000-4000-8000-000000000003", ChartA2, AliceId, 870_000, 0.93f));

        // The creation date has a negative offset, unlike the +08:00 and +09:00 of the other rows,
        // so the sign has to survive reading.
        Data.Configurations.Add(new JsonObject
        {
            ["id"] = ConfigurationId,
            ["ownerId"] = AliceId,
            ["name"] = "Default",
            ["perfectJudgment"] = 80,
            ["goodJudgment"] = 160,
            ["aspectRatio"] = new JsonArray(16, 9),
            ["noteSize"] = 1.15,
            ["chartOffset"] = 0,
            ["fcApIndicator"] = true,
            ["dateCreated"] = "2024-02-03T04:05:06-05:00",
        });

        Data.Events.Add(new JsonObject
        {
            ["id"] = EventId,
            ["title"] = EventTitle,
            ["subtitle"] = "2024",
            ["description"] = "A chart-making event",
            ["illustration"] = FileUrl("event.png"),
            ["accessibility"] = 0,
            ["dateUnveiled"] = "2024-07-01T00:00:00+08:00",
        });
        // Has no more than an id and a title, and differs from the main title in case alone, so a
        // search that ignores case would return two events.
        Data.Events.Add(new JsonObject { ["id"] = "e7e70000-0000-4000-8000-000000000002", ["title"] = "summer jam" });
        // The suggested search is a ready query string, to be passed on when its entries are
        // requested; maxTeamCount and tagId are explicitly null.
        Data.Divisions.Add(new JsonObject
        {
            ["id"] = DivisionId,
            ["eventId"] = EventId,
            ["title"] = DivisionTitle,
            ["suggestedEntrySearch"] = "?IsRanked=true&PerPage=20",
            ["status"] = 2,
            ["maxTeamCount"] = null,
            ["tagId"] = null,
            ["dateStarted"] = "2024-07-01T00:00:00+08:00",
        });
        // Belongs to the same event but has no suggested search and no entry list below, which
        // covers a division with nothing in it.
        Data.Divisions.Add(new JsonObject { ["id"] = "d1d10000-0000-4000-8000-000000000002", ["eventId"] = EventId, ["title"] = "Closed Division", ["suggestedEntrySearch"] = null });
        // Includes the unranked ChartA2 so that the suggested search has something to filter out:
        // three entries become two.
        Data.DivisionEntries[DivisionId] = new List<string> { ChartA1, ChartA2, ChartB1 };
    }

    /// <summary>
    /// Builds a new tree on each call, the tags included, because a JsonNode can have only one
    /// parent and a shared tag array could not be put into a second chart. The song is stored by id
    /// only.
    /// </summary>
    private JsonObject Chart(string id, string songId, string title, int? levelType, string level, double? difficulty, bool ranked)
    {
        var chart = new JsonObject
        {
            ["id"] = id,
            ["songId"] = songId,
            ["title"] = title,
            ["authorName"] = "[QVUser:12:alice:QVRT] & friends",
            ["level"] = level,
            ["file"] = FileUrl(id + ".json"),
            ["fileChecksum"] = "d41d8cd98f00b204e9800998ecf8427e",
            ["format"] = 1,
            ["isRanked"] = ranked,
            ["isHidden"] = false,
            ["noteCount"] = 1024,
            ["likeCount"] = 42,
            ["playCount"] = 900,
            ["ownerId"] = AliceId,
            ["rating"] = 4.5,
            ["score"] = 3.8,
            ["accessibility"] = 0,
            ["dateCreated"] = "2024-05-03T08:00:00+09:00",
            ["dateUpdated"] = "2024-05-04T08:00:00+09:00",
            ["tags"] = new JsonArray(new JsonObject { ["id"] = "7a900000-0000-4000-8000-000000000001", ["name"] = "Stream", ["normalizedName"] = "STREAM" }),
        };
        // Assigning null would write the key with a null value; skipping it leaves the key out, so
        // a chart without a level type or difficulty tests absent keys.
        if (levelType != null)
            chart["levelType"] = levelType;
        if (difficulty != null)
            chart["difficulty"] = difficulty;
        return chart;
    }

    /// <summary>
    /// Only the ids, the score and the accuracy vary; the judgment counts are the same in each
    /// record, so they do not add up to the score. No position or owner object is stored.
    /// </summary>
    private static JsonObject Record(string id, string chartId, int ownerId, int score, float accuracy) => new()
    {
        ["id"] = id,
        ["chartId"] = chartId,
        ["ownerId"] = ownerId,
        ["score"] = score,
        ["accuracy"] = accuracy,
        ["perfect"] = 1000,
        ["goodEarly"] = 10,
        ["goodLate"] = 8,
        ["bad"] = 4,
        ["miss"] = 2,
        ["maxCombo"] = 700,
        ["rks"] = 13.1,
        ["stdDeviation"] = 12.25,
        ["isFullCombo"] = false,
        ["applicationId"] = ApplicationId,
        ["dateCreated"] = "2024-05-05T05:05:05+00:00",
    };
}
