using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Lumivex.Tests.Community.TestService;

public sealed class TestUser
{
    public int Id { get; init; }
    public required string UserName { get; init; }
    public required string Password { get; set; }
    public string? Email { get; init; }
    public float Rks { get; set; }
    public string? Avatar { get; set; }
    public string? Biography { get; set; }

    public JsonObject ToJson() => new()
    {
        ["id"] = Id,
        ["userName"] = UserName,
        ["avatar"] = Avatar,
        ["biography"] = Biography,
        ["rks"] = Rks,
        ["experience"] = 120,
        ["language"] = "en-GB",
        ["role"] = "Member",
        ["tag"] = null,
        ["dateJoined"] = "2023-03-04T05:06:07+08:00",
        ["dateLastLoggedIn"] = null,
        ["region"] = new JsonObject { ["code"] = "CN", ["id"] = 1, ["name"] = "China" },
    };
}

/// <summary>A game-store account: its login, its union id and what the two APIs know of it.</summary>
public sealed class TestStoreAccount
{
    public required string AccessToken { get; init; }
    public required string MacKey { get; init; }
    public required string UnionId { get; init; }

    /// <summary>The community account it is linked to; null for an unlinked (ghost) account.</summary>
    public int? LinkedUserId { get; set; }

    /// <summary>False makes the gateway answer the store grant with 204 (no community account there).</summary>
    public bool KnownToGateway { get; set; } = true;
}

/// <summary>A signed-in session behind an access token.</summary>
public sealed class TestSession
{
    public required string AccessToken { get; init; }
    public required string RefreshToken { get; init; }
    public int? UserId { get; init; }
    public TestStoreAccount? StoreAccount { get; init; }
    public required string IssuedBy { get; init; }
    public bool Expired { get; set; }

    /// <summary>The user id the service reports: the community id, or -1 for an unlinked store account.</summary>
    public int ReportedUserId => UserId ?? -1;

    public bool IsGhost => UserId == null;
}

/// <summary>A play token the service issued, kept to check the record signed with it.</summary>
public sealed record IssuedPlayToken(Guid Token, long Timestamp, string ChartId, string? ConfigurationId, string SignatureUserId, bool Ghost);

/// <summary>What the record route decided about an upload.</summary>
public enum RecordVerdict
{
    None,
    Accepted,
    BadSignature,
    UnknownToken,
}

/// <summary>
/// The in-memory state of the test service, shared by the main API and the gateway. Charts, songs and
/// the other entities are JSON objects with the service's own keys, written out here literally.
/// </summary>
public sealed class ServiceData
{
    private readonly object _lock = new();
    private long _clock = 1_700_000_000;

    public List<TestUser> Users { get; } = new();
    public List<TestStoreAccount> StoreAccounts { get; } = new();
    public ConcurrentDictionary<string, TestSession> SessionsByAccessToken { get; } = new();
    public ConcurrentDictionary<string, TestSession> SessionsByRefreshToken { get; } = new();
    public List<JsonObject> Songs { get; } = new();
    public List<JsonObject> Charts { get; } = new();
    public Dictionary<string, List<JsonObject>> ChartAssets { get; } = new();
    public List<JsonObject> Records { get; } = new();
    public List<JsonObject> Configurations { get; } = new();
    public List<JsonObject> Events { get; } = new();
    public List<JsonObject> Divisions { get; } = new();

    /// <summary>Chart ids listed as entries of each division.</summary>
    public Dictionary<string, List<string>> DivisionEntries { get; } = new();

    /// <summary>The entity tag of each chart and song, by id.</summary>
    public ConcurrentDictionary<string, string> Etags { get; } = new();

    /// <summary>False: a conditional GET is answered in full even when its tag is current.</summary>
    public bool AnswerConditionalGets { get; set; } = true;

    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    /// <summary>Awaited before a file is sent (by name); lets a test hold a download open.</summary>
    public Func<string, Task>? BeforeFile { get; set; }

    /// <summary>When set, a file is sent only to an address whose "grant" is this one; others get 403.</summary>
    public string? RequiredFileGrant { get; set; }
    public ConcurrentDictionary<Guid, IssuedPlayToken> PlayTokens { get; } = new();
    public List<JsonObject> Submissions { get; } = new();
    public ConcurrentQueue<string> RevokedTokens { get; } = new();
    public ConcurrentQueue<JsonObject> SentEmails { get; } = new();
    public ConcurrentQueue<JsonObject> Registrations { get; } = new();

    public RecordVerdict LastRecordVerdict { get; set; }

    /// <summary>The message the last record upload was checked against.</summary>
    public string? LastSignatureMessage { get; set; }

    public string InheritCode { get; set; } = "INHERIT-4242";

    public object Lock => _lock;

    public long NextTimestamp() => Interlocked.Increment(ref _clock);

    public TestUser? FindUser(int id) => Users.FirstOrDefault(u => u.Id == id);

    public JsonObject? FindChart(string id) => Charts.FirstOrDefault(c => (string?)c["id"] == id);

    public JsonObject? FindSong(string id) => Songs.FirstOrDefault(s => (string?)s["id"] == id);

    /// <summary>Marks every access token issued so far as expired: the next use answers a blank 401.</summary>
    public void ExpireAccessTokens()
    {
        foreach (var session in SessionsByAccessToken.Values)
            session.Expired = true;
    }

    public TestSession CreateSession(string issuedBy, int? userId, TestStoreAccount? storeAccount)
    {
        var session = new TestSession
        {
            AccessToken = "at-" + Guid.NewGuid().ToString("N"),
            RefreshToken = "rt-" + Guid.NewGuid().ToString("N"),
            UserId = userId,
            StoreAccount = storeAccount,
            IssuedBy = issuedBy,
        };
        SessionsByAccessToken[session.AccessToken] = session;
        SessionsByRefreshToken[session.RefreshToken] = session;
        return session;
    }

    public void Clear()
    {
        lock (_lock)
        {
            Users.Clear();
            StoreAccounts.Clear();
            SessionsByAccessToken.Clear();
            SessionsByRefreshToken.Clear();
            Songs.Clear();
            Charts.Clear();
            ChartAssets.Clear();
            Records.Clear();
            Configurations.Clear();
            Events.Clear();
            Divisions.Clear();
            DivisionEntries.Clear();
            Etags.Clear();
            AnswerConditionalGets = true;
            Files.Clear();
            BeforeFile = null;
            RequiredFileGrant = null;
            PlayTokens.Clear();
            Submissions.Clear();
            RevokedTokens.Clear();
            SentEmails.Clear();
            Registrations.Clear();
            LastRecordVerdict = RecordVerdict.None;
            LastSignatureMessage = null;
        }
    }
}
