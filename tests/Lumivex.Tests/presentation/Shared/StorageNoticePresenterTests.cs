/*
 * Checks how storage problems reach the player: alerts go to the fail screen and "not saved"
 * notices to the notification bar. StorageNotices collects them in static state, and a
 * StorageNoticePresenter on the world's root takes them out as frames run. Because that state
 * outlives a test, it is reset both before and after each one.
 */
using Lumivex.Core.Storage;
using Lumivex.Framework;
using Lumivex.Tests.TestSupport;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Tests.presentation.Shared;

[Collection(GlobalStateCollection.Name)]
public sealed class StorageNoticePresenterTests : IDisposable
{
    private readonly SharedScreensWorld _world = new();
    private readonly RecordingLogHandler _log = new();
    private readonly IDisposable _logScope;

    public StorageNoticePresenterTests()
    {
        StorageNotices.ResetForTests();
        // Captures log output for the length of the test; Dispose ends the capture before the
        // world is torn down.
        _logScope = _log.Install();
    }

    public void Dispose()
    {
        _logScope.Dispose();
        StorageNotices.ResetForTests();
        _world.Dispose();
    }

    [Fact]
    public void Notices_posted_before_the_first_frame_show_once_on_the_fail_screen_and_the_bar()
    {
        var bar = SharedViews.BuildNotificationBar(_world.Root);
        // These are posted while no presenter exists, so they must wait in the pending list until
        // it is added below.
        StorageNotices.LibraryReset("/data/.data.db", "/data/.data.db.broken-20261226100000", "file is not a database");
        StorageNotices.FolderRefusesWrites(StorageFault.Full, "/data", "database or disk is full");
        StorageNotices.NotSaved(UnsavedItem.Record, SQLite.SQLiteException.New(SQLite.SQLite3.Result.Full, "database or disk is full"));
        _world.Root.AddComponent<StorageNoticePresenter>();
        _world.Frame(2);

        var failScreen = (NormalFailScreen)Lumivex.Framework.EventBus.Instance!.FailScreen!;
        // The two alerts are joined in posting order with a blank line between them; the unsaved
        // record is absent because it belongs to the bar.
        Assert.Equal(
            "Your library file was damaged, so a new one was made and the built-in songs set up again. The old file was kept as:\n/data/.data.db.broken-20261226100000\n\n" +
            "The data folder /data is full. Free some space on that disk and restart the game; until then nothing new is saved.",
            failScreen.MessageCache);
        Assert.Equal("Your record was not saved: the data folder is full", bar.content!.Node.GetComponent<UIText>()!.Value);

        // shown once: a later frame with nothing new leaves the screen's message alone
        failScreen.Show("something else");
        _world.Frame(3);
        Assert.Equal("something else", failScreen.MessageCache);
        // The presenter must have emptied the pending list, or the notices would be shown again.
        Assert.Empty(StorageNotices.TakePending());
    }

    [Fact]
    public void A_folder_is_told_full_once_however_many_writes_it_refuses()
    {
        for (var i = 0; i < 3; i++)
            StorageNotices.NotSaved(UnsavedItem.Settings, new IOException("No space left on device", 28), "/data");
        var notices = StorageNotices.TakePending();
        // Three refused writes to "/data" give one alert for the folder but three separate "not
        // saved" notices, which the next line counts.
        Assert.Equal(1, notices.Count(n => n.IsAlert));
        Assert.Equal(3, notices.Count(n => n.Key == StorageNotices.SettingsNotSavedKey && n.ReasonKey == StorageNotices.ReasonFullKey));
    }
}
