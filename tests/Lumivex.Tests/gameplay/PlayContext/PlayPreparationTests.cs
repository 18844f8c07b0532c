/*
 * Drives the preparation of a play from request to launch and checks what comes out at the end. A
 * GamePrepareFrameManager built over a PlayWorld takes a GamePrepareFrameProperty, and the tests
 * then read the contexts recorded by the launcher, the token requests and the loader calls.
 * Failures and stored settings have to be in place before RequestPlayAndTryStart, because that
 * call runs the online attempt and, where one follows, the offline attempt to the end. PlayWorld
 * replaces static application state, so each test disposes its world. A second class checks how
 * the finished context reaches the game and ending scenes.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Configuration;
using Lumivex.Core.Models.Schemas;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.GameUI.GamePrepare;
using Lumivex.GameUI.SongDetail;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.PlayContext;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because a
/// PlayWorld swaps the static dependency resolver and GlobalSettings, which a parallel test would
/// see change under it.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class PlayPreparationTests
{
    /// <summary>
    /// Builds the manager on the world's resolver and launcher. With a null alert there is no
    /// question to ask, so a failed online attempt goes straight on to the offline one; close is
    /// the callback run when the player declines.
    /// </summary>
    private static GamePrepareFrameManager Manager(PlayWorld world, Func<Task<bool>?>? alert = null, Action? close = null) =>
        new(world.Library.Resolver, world.Launcher, alert, close);

    /// <summary>
    /// Every row after the first changes one input of the first row, so a failing row points at the
    /// single condition that stopped counting. The last value is the expected answer.
    /// </summary>
    [Theory]
    [InlineData("community level, records on", true, "R", false, false, false, true)]
    [InlineData("records off", false, "R", false, false, false, false)]
    [InlineData("no remote id", true, null, false, false, false, false)]
    [InlineData("blank remote id", true, "  ", false, false, false, false)]
    [InlineData("auto play", true, "R", true, false, false, false)]
    [InlineData("calibration", true, "R", false, true, false, false)]
    [InlineData("asked to play offline", true, "R", false, false, true, false)]
    public void A_play_goes_online_only_with_records_a_community_level_and_no_cheat(
        string name, bool enableRecord, string? remoteId, bool autoPlay, bool calibration, bool useOffline, bool online)
    {
        // The name serves to label the row in the test results; the discard marks it as
        // deliberately unread.
        _ = name;
        // The record flag is the second positional argument; the other two features stay on so
        // that they cannot cause an offline answer.
        var tenant = new FakeTenant { Features = new TenantFeatureSet(true, enableRecord, true) };
        var mode = new GamePlayContext.ModeConfig { EnableAutoPlay = autoPlay, IsParameterDebugMode = calibration };

        Assert.Equal(online, GamePrepareFrameManager.ShouldPlayOnline(useOffline, tenant, new LevelModel { RemoteId = remoteId }, mode));
        // A missing tenant is enough to refuse online play: the remaining arguments are those of
        // the passing row.
        Assert.False(GamePrepareFrameManager.ShouldPlayOnline(false, null, new LevelModel { RemoteId = "R" }, new GamePlayContext.ModeConfig()));
    }

    [Fact]
    public async Task An_online_play_rereads_rows_gets_a_token_applies_the_local_offset_and_remembers_the_level()
    {
        using var world = new PlayWorld();
        var (song, level) = await world.AddPlayableAsync(remoteId: "R");
        // Saved under the stored level and not under the copy in the property, so the offset is
        // found only if the stored row has been looked up first.
        world.Library.Configuration.SaveLocalSettings(level, new SongDetailFrame.LocalSettingsData { LocalOffset = 30 });
        var chosen = new PlayerPreferenceModel { RemoteId = "P", PerfectJudgementRange = 50, GoodJudgementRange = 100 };
        // the record carries the community's copies; the stored ones are played
        var property = new GamePrepareFrameProperty
        {
            Song = new SongModel { RemoteId = "R", Id = SongModel.UnstoredId },
            Level = new LevelModel { RemoteId = "R", Id = LevelModel.UnstoredId },
            Retry = true,
            PlayerPreference = chosen,
        };

        await Manager(world).RequestPlayAndTryStart(property);

        // Single also proves that the successful online attempt was not followed by an offline
        // one.
        var (context, retry) = Assert.Single(world.Launcher.Started);
        Assert.True(retry);
        // The property's copies hold the unstored id, so a match with the database id shows that
        // the rows were found again through remote id "R".
        Assert.Equal(level.Id, context.Level!.Id);
        Assert.Equal(song.Id, context.Song!.Id);
        Assert.True(context.IsOnline);
        Assert.Equal("token-1", context.PlayToken);
        // Compared by reference: one preference object goes both to the token request and into the
        // context, so the token belongs to the judgement ranges that are played.
        Assert.Same(chosen, context.Preference);
        Assert.Same(chosen, Assert.Single(world.Account.Records.TokenRequests).Preference);
        // The global offset of -10 set by PlayWorld plus the level's 30 gives 20.
        Assert.Equal(20f, context.ChartOffset);
        Assert.Equal(30f, context.LocalSettingsData.LocalOffset);
        // The remembered value is the database id of the level, not its remote id.
        Assert.Equal(level.Id, world.Library.Configuration.Read<int>(GamePrepareFrameManager.RecentPlayCfgKey));
        Assert.Empty(world.Launcher.Calibrations);
    }

    [Fact]
    public async Task Without_stored_settings_the_offset_stays_global_and_an_offline_play_ignores_the_chosen_preference()
    {
        using var world = new PlayWorld();
        // Without a remote id the level cannot be played online, although the fake tenant has all
        // its features on.
        var (song, level) = await world.AddPlayableAsync();
        var property = new GamePrepareFrameProperty { Song = song, Level = level, PlayerPreference = new PlayerPreferenceModel { PerfectJudgementRange = 10 } };

        await Manager(world).RequestPlayAndTryStart(property);

        var context = Assert.Single(world.Launcher.Started).Context;
        Assert.False(context.IsOnline);
        Assert.Null(context.PlayToken);
        // The ranges are 80 and 160 and not the 10 passed in: a chosen preference counts for
        // online plays, and an offline one falls back to these values.
        Assert.Equal((80, 160), (context.Preference!.PerfectJudgementRange, context.Preference.GoodJudgementRange));
        // No local settings were saved for this level, so the global -10 stands alone.
        Assert.Equal(-10f, context.ChartOffset);
        Assert.Empty(world.Account.Records.TokenRequests);
    }

    [Fact]
    public async Task A_calibration_play_hands_its_parameters_over_and_stays_offline()
    {
        using var world = new PlayWorld();
        // The remote id would make this an online play, so the calibration mode is what keeps it
        // offline.
        var (song, level) = await world.AddPlayableAsync(remoteId: "R");
        var calibration = new GameDebugSceneProperty { InitialOffset = 12, IsGlobalOffset = false, Level = level, IsTutorial = true };
        var property = new GamePrepareFrameProperty
        {
            Song = song,
            Level = level,
            Mode = new GamePlayContext.ModeConfig { IsParameterDebugMode = true },
            DebugSceneProperty = calibration,
        };

        await Manager(world).RequestPlayAndTryStart(property);

        // The parameters go through the launcher's separate calibration call, and the game is
        // started as well.
        Assert.Equal(calibration, Assert.Single(world.Launcher.Calibrations));
        Assert.False(Assert.Single(world.Launcher.Started).Context.IsOnline);
        Assert.Empty(world.Account.Records.TokenRequests);
    }

    [Fact]
    public async Task Music_that_comes_back_empty_is_loaded_once_more_past_the_caches()
    {
        using var world = new PlayWorld();
        var (song, level) = await world.AddPlayableAsync();
        // The first audio load answers null and the second reads the real file, so one reload is
        // enough to recover.
        world.Loaders.Audio.AnswerNone = 1;
        var log = new RecordingLogHandler();

        using (log.Install())
            await Manager(world).RequestPlayAndTryStart(new GamePrepareFrameProperty { Song = song, Level = level });

        var context = Assert.Single(world.Launcher.Started).Context;
        Assert.NotNull(context.Audio);
        Assert.Contains(GamePrepareFrameManager.ReloadWarning, log.Warnings);
        // Both caches are emptied although just the music was absent: the reload fetches the
        // resources as a set.
        Assert.Equal(1, world.Loaders.Audio.ClearCount);
        Assert.Equal(1, world.Loaders.Sprites.ClearCount);
        Assert.Equal(2, world.Loaders.Calls.Count(c => c == "audio " + song.Bgm));
    }

    [Fact]
    public async Task A_song_without_picture_is_loaded_twice_and_played_without_one()
    {
        using var world = new PlayWorld();
        // The folder holds a chart and music but no picture, and the song row names none either.
        var (song, level) = await world.AddImportedAsync(
            ("chart.json", System.Text.Encoding.UTF8.GetBytes(PlayWorld.Chart)),
            ("music.wav", Media.Wav(8000, 0.1)));

        await Manager(world).RequestPlayAndTryStart(new GamePrepareFrameProperty { Song = song, Level = level });

        var context = Assert.Single(world.Launcher.Started).Context;
        // A picture still absent after the reload is accepted as null and does not stop the play.
        Assert.Null(context.Illustration);
        // The absent picture alone causes the reload, which loads the music a second time too. Bgm
        // is read after the play because AddImportedAsync does not set it.
        Assert.Equal(2, world.Loaders.Calls.Count(c => c == "audio " + song.Bgm));
    }

    [Theory]
    [InlineData("agreed", true, true)]
    [InlineData("declined", false, false)]
    public async Task A_failed_token_request_asks_and_an_agreed_offline_play_starts(string name, bool answer, bool started)
    {
        _ = name;
        using var world = new PlayWorld();
        var (song, level) = await world.AddPlayableAsync(remoteId: "R");
        // A marker that no start has written: it must survive a declined play and be replaced by
        // the level's id when the play starts.
        world.Library.Configuration.Write(GamePrepareFrameManager.RecentPlayCfgKey, 999);
        // The failure stays set for the whole test, so the offline attempt can succeed only by not
        // asking for a token.
        world.Account.Records.TokenFailure = new HttpRequestException("offline");
        var asked = 0;
        var closed = 0;
        var manager = Manager(world, () => { asked++; return Task.FromResult(answer); }, () => closed++);

        await manager.RequestPlayAndTryStart(new GamePrepareFrameProperty { Song = song, Level = level });

        Assert.Equal(1, asked);
        // The token failure is logged once even though it does not reach the caller.
        Assert.IsType<HttpRequestException>(Assert.Single(world.Library.Log.Exceptions));
        Assert.Equal(started ? 1 : 0, world.Launcher.Started.Count);
        // Closing and starting exclude each other: agreeing starts the play and leaves the frame
        // alone, declining closes it.
        Assert.Equal(started ? 0 : 1, closed);
        Assert.Equal(started ? level.Id : 999, world.Library.Configuration.Read<int>(GamePrepareFrameManager.RecentPlayCfgKey));
        if (started)
        {
            var context = world.Launcher.Started[0].Context;
            Assert.False(context.IsOnline);
            Assert.Null(context.PlayToken);
            Assert.Equal(80, context.Preference!.PerfectJudgementRange);
        }
    }

    [Fact]
    public async Task Each_attempt_runs_on_the_task_bus_without_its_fail_screen()
    {
        using var world = new PlayWorld();
        var (song, level) = await world.AddPlayableAsync(remoteId: "R");
        world.Account.Records.TokenFailure = new HttpRequestException("offline");
        var bus = new RecordingBus();
        var manager = new GamePrepareFrameManager(world.Library.Resolver, world.Launcher, null, null, bus);

        await manager.RequestPlayAndTryStart(new GamePrepareFrameProperty { Song = song, Level = level });

        // One run for the online attempt that fails at the token, one for the offline attempt
        // after it.
        Assert.Equal(2, bus.Runs.Count);
        // The busy screen is shown, but the bus must not present the exception itself, since the
        // manager handles a failed online attempt.
        Assert.All(bus.Runs, s => Assert.Equal((true, false), (s!.ShowBusyScreen, s.ShowScreenOnException)));
        Assert.True(bus.Tasks[0].IsFaulted);
        Assert.True(bus.Tasks[1].IsCompletedSuccessfully);
    }

    /// <summary>
    /// Keeps each task and its settings without awaiting or wrapping the task, so the manager's own
    /// await is what sees the failure. Both lists grow together, so equal indexes belong to the
    /// same attempt.
    /// </summary>
    private sealed class RecordingBus : Lumivex.Framework.IEventBus
    {
        public List<Lumivex.Framework.EventBus.TaskSettings?> Runs { get; } = new();
        public List<Task> Tasks { get; } = new();

        public void Execute(Task task, Lumivex.Framework.EventBus.TaskSettings? settings)
        {
            Runs.Add(settings);
            Tasks.Add(task);
        }
    }

    [Fact]
    public async Task Without_a_question_the_offline_play_follows_and_its_own_failure_reaches_the_caller()
    {
        using var world = new PlayWorld();
        var (song, level) = await world.AddPlayableAsync(remoteId: "R");
        world.Account.Records.TokenFailure = new HttpRequestException("offline");

        await Manager(world).RequestPlayAndTryStart(new GamePrepareFrameProperty { Song = song, Level = level });
        Assert.False(Assert.Single(world.Launcher.Started).Context.IsOnline);

        // a community row missing from the library fails both attempts
        var gone = new GamePrepareFrameProperty { Song = song, Level = new LevelModel { RemoteId = "gone" } };
        // The exception comes from the offline attempt. Nothing follows that attempt, so its
        // failure is not swallowed as the online one is.
        await Assert.ThrowsAsync<NullReferenceException>(() => Manager(world).RequestPlayAndTryStart(gone));
        // Still the single start from the first request; the failed one added none.
        Assert.Single(world.Launcher.Started);
    }

    [Fact]
    public async Task The_replay_record_carries_the_context_song_level_mode_and_preference_only()
    {
        using var world = new PlayWorld();
        var context = new GamePlayContext
        {
            Song = new SongModel(),
            Level = new LevelModel(),
            Mode = new GamePlayContext.ModeConfig { EnableAutoPlay = true },
            Preference = new PlayerPreferenceModel(),
        };

        var record = GamePrepareFrameProperty.FromGameplayContext(context);

        // The record shares these objects with the context instead of copying them, so a change
        // made through one shows in the other.
        Assert.Same(context.Song, record.Song);
        Assert.Same(context.Level, record.Level);
        Assert.Same(context.Mode, record.Mode);
        Assert.Same(context.Preference, record.PlayerPreference);
        // Retry is not derived from the context, so code that replays a level has to set it on the
        // record itself.
        Assert.False(record.Retry);
        Assert.Equal(default, record.DebugSceneProperty);
        Assert.Null(record.OnLoadFailed);
        // Gives the async method something to await; without it the compiler warns.
        await Task.CompletedTask;
    }
}

/// <summary>
/// Shares the collection above because the last assertion reads the static resolver that PlayWorld
/// installs.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class PlaySceneMetaTests
{
    [Fact]
    public void Both_scene_metas_carry_the_context_over_the_application_registry()
    {
        using var world = new PlayWorld();
        var context = new GamePlayContext();

        var game = new Lumivex.Framework.Navigation.NavigationFrame(new Lumivex.Framework.Navigation.GameSceneMeta(context));
        var ending = new Lumivex.Framework.Navigation.NavigationFrame(new Lumivex.Framework.Navigation.EndingSceneMeta(context));

        Assert.Equal(("Scenes/GameScene", false), (game.SceneName, game.IsAdditiveScene));
        Assert.Equal(("Scenes/EndingScene", false), (ending.SceneName, ending.IsAdditiveScene));
        Assert.Same(context, game.Metadata.GetImplementation(typeof(GamePlayContext)));
        Assert.Same(context, ending.Metadata.GetImplementation(typeof(GamePlayContext)));
        // the application registry stays reachable behind the context
        Assert.Same(world.Account, game.Metadata.GetImplementation(typeof(Lumivex.Core.Account.IAccountContext)));
    }
}
