/*
 * Covers the parts of GamePlayContext that deal with the account and the library: choosing the
 * judgement preference, asking for an online play, uploading a record and storing the local best.
 * The PlayWorld supplies a fake account that notes lookups and uploads and can be told to fail,
 * plus a real SQLite library. A preference is resolved in order: one already chosen, the built-in
 * default when the tenant has no custom ones, the remembered one, then the account's default.
 * Local storing keeps one row per level and replaces it only for a higher score.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Storage;
using Lumivex.Gameplay.Models;
using Lumivex.Tests.TestSupport;
using Lumivex.Utilities;

namespace Lumivex.Tests.Gameplay.PlayContext;

[Collection(GlobalStateCollection.Name)]
public class PlayAccountTests
{
    private const string Key = GamePlayContext.DefaultPlayerPreferenceConfigKey;

    [Fact]
    public async Task A_chosen_preference_is_kept_and_nothing_is_asked()
    {
        using var world = new PlayWorld();
        var chosen = new PlayerPreferenceModel { RemoteId = "mine" };
        var context = new GamePlayContext { Preference = chosen };

        await context.LoadPreferenceIfNeed(world.Library.Configuration, world.Account);

        Assert.Same(chosen, context.Preference);
        Assert.Empty(world.Account.Preferences.Finds);
        // A preference chosen for this play must not become the remembered one, so the key stays
        // unwritten.
        Assert.False(world.Library.Configuration.Has(Key));
    }

    [Fact]
    public async Task A_tenant_without_custom_preferences_gives_the_default_windows_without_touching_the_key()
    {
        using var world = new PlayWorld();
        // Only the last flag is off, and that switches the context to built-in windows of 80 and
        // 160.
        world.Account.Tenant.Features = new TenantFeatureSet(true, true, false);
        world.Library.Configuration.Write(Key, "P1");
        var context = new GamePlayContext();

        await context.LoadPreferenceIfNeed(world.Library.Configuration, world.Account);

        Assert.Equal((80, 160), (context.Preference!.PerfectJudgementRange, context.Preference.GoodJudgementRange));
        Assert.Null(context.Preference.RemoteId);
        Assert.Empty(world.Account.Preferences.Finds);
        // The remembered id is neither looked up nor erased, so it is still there should custom
        // preferences be available again.
        Assert.Equal("P1", world.Library.Configuration.Read<string>(Key));
    }

    [Theory]
    [InlineData("remembered and still there", "P2", "P2")]
    [InlineData("remembered but gone", "gone", "P1")]
    [InlineData("nothing remembered", null, "P1")]
    public async Task The_remembered_preference_is_taken_else_the_account_default_which_is_then_remembered(string name, string? remembered, string expected)
    {
        _ = name;
        using var world = new PlayWorld();
        // The account's default is P1, so a second preference is needed to tell a remembered
        // choice from the fallback.
        world.Account.Preferences.All.Add(new PlayerPreferenceModel { RemoteId = "P2" });
        if (remembered != null)
            world.Library.Configuration.Write(Key, remembered);
        var context = new GamePlayContext();

        await context.LoadPreferenceIfNeed(world.Library.Configuration, world.Account);

        Assert.Equal(expected, context.Preference!.RemoteId);
        // The fallback also overwrites a remembered id that no longer exists: after one failed
        // lookup of gone, the key holds P1.
        Assert.Equal(expected, world.Library.Configuration.Read<string>(Key));
        // With nothing remembered there is no id to look up, so the default is taken without a
        // single find.
        Assert.Equal(remembered == null ? 0 : 1, world.Account.Preferences.Finds.Count);
    }

    [Fact]
    public async Task No_preference_manager_or_no_default_preference_fails_with_its_message()
    {
        using var world = new PlayWorld();
        world.Account.HasPreferenceManager = false;
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => new GamePlayContext().LoadPreferenceIfNeed(world.Library.Configuration, world.Account));
        Assert.Equal(GamePlayContext.NoPreferenceManagerMessage, error.Message);

        world.Account.HasPreferenceManager = true;
        // The manager is back but has no preferences, so this reaches the later failure, which
        // carries a different message.
        world.Account.Preferences.All.Clear();
        error = await Assert.ThrowsAsync<InvalidOperationException>(() => new GamePlayContext().LoadPreferenceIfNeed(world.Library.Configuration, world.Account));
        Assert.Equal(GamePlayContext.NoPreferenceMessage, error.Message);
        // Neither failure may write the key, or the next play would look for a preference that was
        // never found.
        Assert.False(world.Library.Configuration.Has(Key));
    }

    [Fact]
    public async Task An_online_request_needs_song_and_level_and_a_failed_token_leaves_the_play_offline()
    {
        using var world = new PlayWorld();
        // A song without a level is refused before any token is requested.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => new GamePlayContext { Song = new SongModel() }.RequestOnlinePlay());
        Assert.Equal(GamePlayContext.NotLoadedMessage, error.Message);

        world.Account.Records.TokenFailure = new TimeoutException();
        var context = new GamePlayContext { Song = new SongModel(), Level = new LevelModel() };
        await Assert.ThrowsAsync<TimeoutException>(context.RequestOnlinePlay);
        // The failure reaches the caller, but the context stays a usable offline play, and the
        // same context can ask again below.
        Assert.False(context.IsOnline);
        Assert.Null(context.PlayToken);

        world.Account.Records.TokenFailure = null;
        world.Account.Records.Token = new object();
        await context.RequestOnlinePlay();
        Assert.True(context.IsOnline);
        Assert.Same(world.Account.Records.Token, context.PlayToken);
    }

    [Fact]
    public async Task The_upload_sends_the_counts_with_the_token_and_the_checksum()
    {
        using var world = new PlayWorld();
        // The token and checksum are set by hand in place of RequestOnlinePlay and Load, as the
        // upload only passes them on.
        var context = new GamePlayContext { Chart = ChartUtility.ReadChartAuto(PlayWorld.Chart), PlayToken = "tok", Checksum = "abc" };
        // the score display folds the combo after every judgement; the last streak is not folded yet
        foreach (var (grade, offset) in new[] { (HitAccuracy.Perfect, 0.01f), (HitAccuracy.Good, -0.1f), (HitAccuracy.Miss, 0f) })
        {
            context.Record.AddScoreRecord(grade, offset);
            context.Record.ToCombo(true);
        }
        // This good and the two perfects make a streak of 3, longer than the folded 2.
        // PushOnlineRecord has to fold it itself, or the upload would report a combo of 2.
        context.Record.AddScoreRecord(HitAccuracy.Good, 0.1f);
        context.Record.AddScoreRecord(HitAccuracy.Perfect, 0f);
        context.Record.AddScoreRecord(HitAccuracy.Perfect, 0f);

        var answer = await context.PushOnlineRecord();

        Assert.Equal("uploaded", answer.RemoteId);
        var (sent, token, addition) = Assert.Single(world.Account.Records.Uploads);
        Assert.Equal("tok", token);
        Assert.Equal("abc", addition);
        // The good at -0.1 is the early one and the good at 0.1 the late one.
        Assert.Equal((3, 2, 0, 1, 1, 1), (sent.Perfect, sent.Good, sent.Bad, sent.Miss, sent.GoodEarly, sent.GoodLate));
        Assert.Equal(3, sent.MaxCombo);
        Assert.Equal(context.Record.GetStdDeviation(), sent.StdDeviation);
        // Score and accuracy are sent as 0 even though the record could work them out; the upload
        // carries counts, combo and deviation instead.
        Assert.Equal((0, 0f, 0), (sent.Score, sent.Accuracy, sent.Id));
    }

    /// <summary>
    /// Hands over a context with two perfects and a late good, already folded to a combo of 3. The
    /// world is returned undisposed, so each caller owns it and disposes it through its own using.
    /// </summary>
    private static async Task<(PlayWorld World, LevelModel Level, GamePlayContext Context)> PlayedAsync()
    {
        var world = new PlayWorld();
        var (_, level) = await world.AddPlayableAsync(remoteId: "R");
        var context = new GamePlayContext { Level = level, Chart = ChartUtility.ReadChartAuto(PlayWorld.Chart) };
        context.Record.AddScoreRecord(HitAccuracy.Perfect, 0f);
        context.Record.AddScoreRecord(HitAccuracy.Perfect, 0f);
        context.Record.AddScoreRecord(HitAccuracy.Good, 0.1f);
        context.Record.ToCombo(true);
        return (world, level, context);
    }

    [Fact]
    public async Task The_first_play_of_a_level_inserts_a_row_with_its_ids()
    {
        var (world, level, context) = await PlayedAsync();
        using var _ = world;

        // Passing null makes the context look for a stored best itself; it finds none here and
        // inserts. The ids come from the level, because the row built from the record leaves them
        // empty.
        await context.StoreLocalRecord(null);

        var row = Assert.Single(await world.Library.Connection.Table<ScoreRecordModel>().ToListAsync());
        Assert.Equal(level.Id, row.LevelId);
        Assert.Equal("R", row.RemoteLevelId);
        Assert.Equal(context.Record.ToFixedScore(), row.Score);
        Assert.Equal(3, row.MaxCombo);
    }

    /// <summary>
    /// A tie keeps the stored row, just as a higher best does; only a best one point lower is
    /// replaced.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(-1, true)]
    public async Task A_stored_best_is_replaced_in_place_only_by_a_higher_score(int storedAbovePlay, bool replaced)
    {
        var (world, level, context) = await PlayedAsync();
        using var _ = world;
        var best = new ScoreRecordModel { LevelId = level.Id, RemoteLevelId = "R", RemoteId = "rec", RemoteUserId = "u", Score = context.Record.ToFixedScore() + storedAbovePlay };
        await world.Library.Connection.InsertAsync(best);

        // once with the best handed over, once looked up
        await context.StoreLocalRecord(best);
        // The first call has already settled the row, so this one finds either the untouched best
        // or a tie and must change nothing, nor add a second row.
        await context.StoreLocalRecord(null);

        var row = Assert.Single(await world.Library.Connection.Table<ScoreRecordModel>().ToListAsync());
        Assert.Equal(replaced ? context.Record.ToFixedScore() : best.Score, row.Score);
        // Row id, remote record id and user id must survive a replacement. A row fresh from the
        // record has them as 0 or null, so they have to be carried over from the old best.
        Assert.Equal((best.Id, level.Id, "R", "rec", "u"), (row.Id, row.LevelId, row.RemoteLevelId, row.RemoteId, row.RemoteUserId));
    }

    [Fact]
    public async Task A_record_the_library_refuses_fails_and_the_player_is_told_it_was_not_saved()
    {
        var (world, _, context) = await PlayedAsync();
        using var _ = world;
        // The notices are static, so leftovers from another test would break the check for a
        // single notice.
        StorageNotices.ResetForTests();
        var connection = world.Library.Database.SyncConnection;
        using (connection.Lock())
            connection.Execute("PRAGMA query_only = 1");

        using (new RecordingLogHandler().Install())
            await Assert.ThrowsAsync<SQLite.SQLiteException>(() => context.StoreLocalRecord(null));

        var notice = Assert.Single(StorageNotices.TakePending());
        // The player gets a notice, not an alert, with read-only as the reason, and the exception
        // still reaches the caller.
        Assert.Equal((false, StorageNotices.RecordNotSavedKey, StorageNotices.ReasonReadOnlyKey), (notice.IsAlert, notice.Key, notice.ReasonKey));
    }

    [Fact]
    public async Task A_lower_best_that_is_no_stored_row_does_not_swallow_the_play()
    {
        var (world, level, context) = await PlayedAsync();
        using var _ = world;
        // This best has a lower score but no row behind it. Replacing it in place would update
        // nothing and lose the play, so the context has to insert a new row with the level's real
        // id.
        var onlineBest = new ScoreRecordModel { Id = ScoreRecordModel.UnstoredId, LevelId = ScoreRecordModel.UnstoredId, Score = 1 };

        await context.StoreLocalRecord(onlineBest);

        var row = Assert.Single(await world.Library.Connection.Table<ScoreRecordModel>().ToListAsync());
        Assert.Equal(level.Id, row.LevelId);
        Assert.Equal(context.Record.ToFixedScore(), row.Score);
    }
}
