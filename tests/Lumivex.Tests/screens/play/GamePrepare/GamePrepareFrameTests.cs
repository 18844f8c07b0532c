/*
 * Follows the prepare frame from opening to a started play, an offline question or a failure. Each
 * test builds its own ResultWorld, whose fakes record launches, account failures and fail screens.
 * Opening the frame starts the preparation, so data, failures and event handlers have to be in
 * place before Open is called. The tests then step the world until a condition holds and check the
 * launcher, the stored recent play and the frame's end.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Views;
using Lumivex.GameUI.GamePrepare;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Screens.Play.Result;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Play.GamePrepare;

[Collection(GlobalStateCollection.Name)]
public class GamePrepareFrameTests
{
    private static GamePrepareFrame Open(ResultWorld world, GamePrepareFrameProperty property)
    {
        var canvas = world.Find<Canvas>()!;
        var frame = (GamePrepareFrame)world.Frames.Open("GamePrepare", canvas, property);
        // The frame must report the canvas it was opened on, because the offline dialog is later
        // expected under that canvas.
        Assert.Same(canvas, frame.Canvas);
        return frame;
    }

    [Fact]
    public void A_play_starts_with_the_busy_overlay_and_shows_what_is_prepared()
    {
        using var world = new ResultWorld();
        var (song, level) = world.Wait(world.Play.AddPlayableAsync());
        // Changed on the in-memory level after it was added, so the frame's text shows that the
        // passed object is used.
        level.DifficultyString = "IN";
        level.DifficultyNumber = 12.5f;
        var busyWhileRunning = false;
        // Latches to true if a task is ever added while the bus has an active one. It is
        // subscribed before the frame opens, since the overlay may be gone again by the time the
        // play has started.
        world.Bus.OnTaskListChanged += (_, added) => busyWhileRunning |= added && world.Bus.ActiveTasks.Count > 0;

        var frame = Open(world, new GamePrepareFrameProperty { Song = song, Level = level });
        world.RunUntil(() => world.Play.Launcher.Started.Count == 1, "the play was started");

        Assert.Equal((song.Name, "IN  12.5"), (frame.songNameText!.Value, frame.difficultyText!.Value));
        Assert.True(busyWhileRunning, "the attempt ran as a tracked task with the busy overlay");
        Assert.False(world.Play.Launcher.Started[0].Retry);
        // A started play stores its level id as the most recent one.
        Assert.Equal(level.Id, world.Play.Library.Configuration.Read<int>(GamePrepareFrameManager.RecentPlayCfgKey));
    }

    [Theory]
    [InlineData("OK", true)]
    [InlineData("Cancel", false)]
    public void A_failed_token_request_asks_on_the_frame_canvas_whether_to_play_offline(string answer, bool ok)
    {
        // The label just names the case in the test list; ok decides which button is pressed.
        _ = answer;
        using var world = new ResultWorld();
        var (song, level) = world.Wait(world.Play.AddPlayableAsync(remoteId: "R"));
        // Makes the token request fail as it would without a network, which leads to the offline
        // question instead of a launch.
        world.Play.Account.Records.TokenFailure = new HttpRequestException("offline");
        var failedRuns = 0;
        var property = new GamePrepareFrameProperty
        {
            Song = song,
            Level = level,
            PlayerPreference = new PlayerPreferenceModel { PerfectJudgementRange = 10, GoodJudgementRange = 20 },
            OnLoadFailed = () => failedRuns++,
        };

        var frame = Open(world, property);
        world.RunUntil(() => world.Find<ConfirmDialogFrame>() != null, "the offline question is up");
        var dialog = world.Find<ConfirmDialogFrame>()!;
        Assert.Equal((GamePrepareFrame.OfflineTitle, GamePrepareFrame.OfflineDescription), (dialog.titleText!.Value, dialog.descText!.Value));
        // The dialog has to be a direct child of the canvas the frame is on.
        Assert.Same(frame.Canvas!.Node, dialog.Node.Parent);

        world.Click((ok ? dialog.okButton! : dialog.cancelButton!).Node);
        world.RunUntil(() => frame.Preparation!.IsCompleted, "the preparation ended");

        // OK leads to one launch and Cancel to none.
        Assert.Equal(ok ? 1 : 0, world.Play.Launcher.Started.Count);
        if (ok)
        {
            var context = world.Play.Launcher.Started[0].Context;
            Assert.False(context.IsOnline);
            // The preferences of 10 and 20 arrive in the play context as 80 and 160, so they are
            // not passed through unchanged.
            Assert.Equal((80, 160), (context.Preference!.PerfectJudgementRange, context.Preference.GoodJudgementRange));
            Assert.Equal(level.Id, world.Play.Library.Configuration.Read<int>(GamePrepareFrameManager.RecentPlayCfgKey));
        }
        else
        {
            Assert.False(frame.IsAlive(), "Cancel closes the frame");
            // Cancelling must leave no trace of a recent play.
            Assert.False(world.Play.Library.Configuration.Has(GamePrepareFrameManager.RecentPlayCfgKey));
        }
        // Neither answer counts as a load failure: the callback stays uncalled and the fail screen
        // empty, even after Cancel.
        Assert.Equal(0, failedRuns);
        Assert.Empty(world.FailScreen.Shown);
    }

    [Theory]
    [InlineData("with a load-failure callback", true)]
    [InlineData("without one (retry, calibration, tutorial)", false)]
    public void A_failed_offline_attempt_closes_the_frame_and_is_never_silent(string name, bool hasCallback)
    {
        _ = name;
        using var world = new ResultWorld();
        // The playable level is discarded on purpose; the property below names a level with no
        // stored row.
        var (song, _) = world.Wait(world.Play.AddPlayableAsync(remoteId: "R"));
        // records off: the first attempt is offline already and fails on the missing row, as the second does
        world.Play.Account.Tenant.Features = new TenantFeatureSet(true, false, true);
        var failedRuns = 0;
        var property = new GamePrepareFrameProperty
        {
            Song = song,
            Level = new LevelModel { RemoteId = "gone" },
            OnLoadFailed = hasCallback ? () => failedRuns++ : null,
        };

        var frame = Open(world, property);
        world.RunUntil(() => world.Find<ConfirmDialogFrame>() != null, "the offline question is up");
        world.Click(world.Find<ConfirmDialogFrame>()!.okButton!.Node);
        world.RunUntil(() => frame.Preparation!.IsCompleted, "the preparation ended");
        // One more step runs after the preparation has ended, before its consequences are checked.
        world.Host.Step();

        // The task keeps its exception, so code awaiting the preparation can still see the
        // failure.
        Assert.True(frame.Preparation!.IsFaulted);
        Assert.False(frame.IsAlive());
        Assert.Empty(world.Play.Launcher.Started);
        Assert.Equal(hasCallback ? 1 : 0, failedRuns);
        // with a callback its owner tells the player, with the frame's reason; without one the fail screen does
        Assert.Equal(hasCallback ? 0 : 1, world.FailScreen.Shown.Count);
        // The reason is kept on the frame in both cases, and the fail screen must be given that
        // same object, not a copy.
        Assert.NotNull(frame.Failure);
        if (!hasCallback)
            Assert.Same(frame.Failure, world.FailScreen.Shown[0]);
    }
}
