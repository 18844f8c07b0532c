/*
 * Drives ScoreboardManager through its choice between the signed-in player's online best, the best
 * in the local database and an empty view. The constructor wires services, database and score
 * managers into the registry and signs in before a test begins. A test then calls Board, which
 * fixes whether the community features are on, stores a level with StoredLevel, pumps Load and
 * compares texts and rank through View. RecordRequests tells whether the online source was asked
 * at all. Board has to come before Load, since it registers the account and builds the text nodes.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Configuration;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Platforms;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.GameUI.SongDetail;
using Lumivex.Gameplay.Models;
using Lumivex.Models;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.TestSupport;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Screens.Play.SongDetail;

/// <summary>
/// The best-score board on the headless host, with Alice signed in to the loopback service
/// (her online bests: 985000 on chart A1, 870000 on chart A2, none on B1) and a local library.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ScoreboardTests : IClassFixture<CommunityTestService>, IDisposable
{
    private readonly CommunityTestService _service;
    private readonly TempFolder _folder = new();
    private readonly SharedScreensWorld _world = new();

    public ScoreboardTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
        var registry = _world.Registry;
        var paths = new FakePathResolver(_folder.Path);
        Directory.CreateDirectory(paths.AppPrivatePath);
        registry.AddImplementation(service.Settings);
        registry.AddImplementation<IConfiguration>(new MemoryConfiguration());
        registry.AddImplementation<IPathResolver>(paths);
        // polled without waiting for frames, so the sign-in below needs no frame loop
        registry.AddImplementation<IHttpClient>(new EngineHttpClient());
        registry.UseNexmoraSdk();
        registry.AddImplementation<IDatabaseContext>(new DatabaseContext(paths));
        registry.UseLocalLevelManager();
        registry.AddImplementationCreator<LocalScoreRecordManager>(static r => new LocalScoreRecordManager(r));
        registry.AddImplementationCreator<NexmoraScoreRecordManager>(static r => new NexmoraScoreRecordManager(r, ghost: false));
        registry.AddImplementationCreator<CachedNexmoraScoreRecordManager>(static r => new CachedNexmoraScoreRecordManager(r));
        var sdk = registry.GetImplementation<INexmoraSdk>();
        // Task.Run leaves the caller's synchronization context behind, so blocking here cannot
        // hold up continuations that the sign-in would otherwise post back to this thread.
        Task.Run(() => sdk.SignIn(C.AliceName, C.AlicePassword)).GetAwaiter().GetResult();
        // Comes after the sign-in, so a test sets its faults and reads its request counts on a
        // freshly reset service.
        _service.Main.Reset();
    }

    public void Dispose()
    {
        _world.Dispose();
        _folder.Dispose();
    }

    private int RecordRequests => _service.Main.CountPrefix("GET", "/records");

    /// <summary>
    /// The one flag sets all three tenant features, and the account is registered before the
    /// component exists. The text fields are filled before a frame is stepped, so the board has its
    /// labels from its first frame on.
    /// </summary>
    private ScoreboardManager Board(bool community)
    {
        var account = new FakeAccount();
        account.Tenant.Features = new TenantFeatureSet(community, community, community);
        _world.Registry.AddImplementation<IAccountContext>(account);
        var node = new Node("scoreboard", _world.Root);
        var board = node.AddComponent<ScoreboardManager>();
        board.scoreText = new Node("scoreText", node).AddComponent<Text>();
        board.accText = new Node("accText", node).AddComponent<Text>();
        _world.Frame();
        return board;
    }

    private T Pump<T>(Func<Task<T>> start) => _world.Pump(start, "the board's load");

    /// <summary>
    /// Takes a load the caller has already started, where the overload above hands the pump a
    /// function to start.
    /// </summary>
    private void Pump(Task task) => _world.Pump(task, "the board's load");

    /// <summary>
    /// Inserts the level first, because the score row points to it through the id the insert
    /// returned. A null localScore stores no score row, which gives a level that was never played,
    /// and accuracy then goes unused.
    /// </summary>
    private LevelModel StoredLevel(ItemSource source, string? remoteId, int? localScore = null, float accuracy = 0.9f)
    {
        var levels = _world.Registry.GetImplementation<ILocalLevelManager>();
        var level = Pump(() => levels.InsertAsync(new LevelModel { SongId = 1, Source = source, RemoteId = remoteId, DifficultyString = "IN" }));
        if (localScore is { } score)
        {
            var database = _world.Registry.GetImplementation<IDatabaseContext>();
            Pump(() => database.AsyncConnection.InsertAsync(new ScoreRecordModel { LevelId = level.Id, Score = score, Accuracy = accuracy, MaxCombo = 100 }));
        }
        return level;
    }

    /// <summary>
    /// Also checks that both labels show the board's own text properties, so comparing the returned
    /// triple covers what is on screen as well as the state behind it.
    /// </summary>
    private (string Score, string Accuracy, int Rank) View(ScoreboardManager board)
    {
        Assert.Equal(board.ScoreText, board.scoreText!.Value);
        Assert.Equal(board.AccuracyText, board.accText!.Value);
        return (board.ScoreText, board.AccuracyText, board.RankIndex);
    }

    [Fact]
    public void A_community_level_shows_the_online_best_and_reports_it()
    {
        var board = Board(community: true);
        // The local 700000 is there to lose: the board must show and report 985000, padded to
        // seven digits, after a single request.
        var level = StoredLevel(ItemSource.Downloaded, C.ChartA1, localScore: 700_000);
        var reported = new List<int>();
        board.OnLoadSuccess += record => reported.Add(record.Score);

        Pump(board.Load(level));

        Assert.Equal(("0985000", "99.10%", (int)ResultLevel.V), View(board));
        Assert.Equal(new[] { 985_000 }, reported);
        Assert.Equal(1, RecordRequests);
    }

    [Fact]
    public void An_imported_level_never_asks_the_community_even_when_signed_in()
    {
        var board = Board(community: true);
        // Carries the remote id of a chart that has an online best, so the absence of requests
        // comes from the External source and not from a missing id.
        var level = StoredLevel(ItemSource.External, C.ChartA1, localScore: 912_345, accuracy: 0.9876f);

        Pump(board.Load(level));

        Assert.Equal(("0912345", "98.76%", (int)ResultLevel.A), View(board));
        Assert.Equal(0, RecordRequests);
    }

    [Fact]
    public void Without_the_community_the_local_best_is_shown()
    {
        var board = Board(community: false);
        // This chart has an online best of 985000, yet with the features off the stored 880000 is
        // shown.
        Pump(board.Load(StoredLevel(ItemSource.Downloaded, C.ChartA1, localScore: 880_000)));

        Assert.Equal(("0880000", "90.00%", (int)ResultLevel.A), View(board));
        Assert.Equal(0, RecordRequests);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(Fault.ServerError500)]
    public void A_community_level_without_an_online_best_or_with_a_failing_service_falls_back_to_the_local_one(Fault? fault)
    {
        var board = Board(community: true);
        if (fault is { } f)
            _service.Main.Fail("GET", "/records", f, 5);
        // Without a fault, chart B1 simply has no online best; with one, A1 has a best that cannot
        // be fetched. Both cases end at the local 1000000, which earns Phi.
        var level = StoredLevel(ItemSource.Downloaded, fault == null ? C.ChartB1 : C.ChartA1, localScore: 1_000_000, accuracy: 1f);

        Pump(board.Load(level));

        Assert.Equal(("1000000", "100.00%", (int)ResultLevel.Phi), View(board));
        // A missing online best is an ordinary answer and logs no exception, while a failing
        // service must leave one in the log.
        Assert.Equal(fault != null, _world.Log.Lines.Any(l => l.StartsWith("exception:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_full_combo_below_a_million_shows_the_badge_of_its_score()
    {
        var board = Board(community: false);
        // Goes straight to UpdateView, without a load. 499 perfect and 1 good add up to the combo
        // of 500, a full combo, yet 999999 gets V, the same rank as 985000.
        board.UpdateView(new ScoreRecordModel { Score = 999_999, Accuracy = 0.9999f, MaxCombo = 500, Perfect = 499, Good = 1 });
        Assert.Equal(("0999999", "99.99%", (int)ResultLevel.V), View(board));
    }

    [Fact]
    public void A_level_never_played_shows_the_empty_view()
    {
        var board = Board(community: true);
        // Both sources come up empty: no score row is stored, and B1 has no online best.
        Pump(board.Load(StoredLevel(ItemSource.Downloaded, C.ChartB1)));
        Assert.Equal(("0000000", "0.00%", 0), View(board));
    }

    [Fact]
    public void A_board_destroyed_while_the_service_stalls_shows_nothing_more()
    {
        var board = Board(community: true);
        _service.Main.Fail("GET", "/records", Fault.Stall);
        var load = board.Load(StoredLevel(ItemSource.Downloaded, C.ChartA1, localScore: 800_000));
        // One frame is enough for the board to show its loading texts; the stalled request keeps
        // it there.
        _world.Frame();
        Assert.Equal(("loading", "loading", 0), View(board));

        board.Node.Destroy();
        // The load has to finish while the request is still stalled, so it is the destruction that
        // ends it and not a late answer.
        Pump(load);
        _service.Main.ReleaseStalls();

        // Reads the properties directly instead of through View, as the labels are children of the
        // destroyed node.
        Assert.Equal(("loading", "loading", 0), (board.ScoreText, board.AccuracyText, board.RankIndex));
    }

    [Fact]
    public void Loading_no_level_fails_in_the_callers_task()
    {
        var board = Board(community: false);
        // The returned task is discarded, so the exception must leave Load itself; one stored in
        // the task would not reach this assertion.
        Assert.Throws<NullReferenceException>(() => { _ = board.Load(null!); });
    }
}
