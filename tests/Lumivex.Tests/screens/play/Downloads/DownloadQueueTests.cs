/*
 * Checks the download list frame on a headless engine, against a queue that does no downloading.
 * The constructor registers the fake downloader, the level download manager and the frame
 * template, so it has to finish before a test opens the frame. Tests then create tasks with Queue,
 * show them with Open, and drive them by calling UpdateProgress and UpdateState directly. Rows and
 * Texts read back what the cells display. The queue raises its change event when tasks come and
 * go, and the frame's row list is checked against it.
 */
using System.Collections.ObjectModel;
using System.Collections.Specialized;
using System.Numerics;
using Lumivex.Background.LevelDownloader;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Network;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Downloads;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.Screens.Play.SongDetail;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Play.Downloads;

/// <summary>A download queue without workers: tasks stay until the test drops them, as a busy downloader's would.</summary>
internal sealed class QueueOnlyDownloader : IDownloader
{
    private readonly ObservableCollection<DownloadTask> _queue = new();

    /// <summary>
    /// Relays the collection's own notifications, so a subscriber gets the inner collection as
    /// sender. With no subscriber the relay does nothing.
    /// </summary>
    public QueueOnlyDownloader() => _queue.CollectionChanged += (sender, change) => TaskQueueChanged?.Invoke(sender, change);

    public IReadOnlyList<DownloadTask> GetAllDownloadTasks() => _queue;
    public void AddDownloadTask(DownloadTask task) => _queue.Add(task);

    /// <summary>
    /// The task leaves the queue before its state becomes Error, so queue listeners hear of the
    /// removal first. For a task that is no longer queued, Remove changes nothing and raises no
    /// event, but the state is still set.
    /// </summary>
    public void RemoveDownloadTask(DownloadTask task)
    {
        _queue.Remove(task);
        task.UpdateState(DownloadState.Error);
    }

    public void Start() { }
    public void Stop() { }
    public event NotifyCollectionChangedEventHandler? TaskQueueChanged;
    /// <summary>
    /// An event without subscribers is null, hence the fallback to 0. Tests use the count to see
    /// that the frame subscribes on opening and unsubscribes on closing.
    /// </summary>
    public int Listeners => TaskQueueChanged?.GetInvocationList().Length ?? 0;
}

/// <summary>The "Downloads" frame over a download queue; the test reports progress itself.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class DownloadQueueTests : IDisposable
{
    private readonly SharedScreensWorld _world = new();
    private readonly ScriptedLevelDownloadManager _levels = new();
    private readonly QueueOnlyDownloader _downloader = new();
    private readonly FrameManager _frames = new();
    private readonly Canvas _canvas;
    private readonly EventSystem _events = new();

    public DownloadQueueTests()
    {
        _world.Registry.AddImplementation<IDownloader>(_downloader);
        _world.Registry.AddImplementation<ILevelDownloadManager>(_levels);
        DownloadManagerTemplate.Register();
        _frames.Register("Downloads", DownloadManagerTemplate.Path);
        _world.Registry.AddImplementation<IFrameManager>(_frames);
        _world.Engine.AddSubsystem(_events);
        _canvas = UIFactory.CreateCanvas("Screen");
        // The canvas has to hang in the active scene before frames are opened on it.
        _world.Engine.Scenes.ActiveScene.AddRoot(_canvas.Node);
        _world.Frame();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Creates a level download and queues it. The manager's AddTask is asynchronous, so Pump runs
    /// the world until it has a result. The remote id joins song and difficulty, which keeps the
    /// ids of the tests' tasks apart.
    /// </summary>
    private DownloadTask Queue(string song, string difficulty)
    {
        var task = _world.Pump(() => _levels.AddTask(new SongModel { Name = song, Illustration = "https://files.invalid/" + song + ".png" },
            new LevelModel { RemoteId = song + difficulty, DifficultyString = difficulty }));
        // The scripted manager does not feed this queue, so the task is added by hand; without
        // this the frame would have no row for it.
        _downloader.AddDownloadTask(task);
        return task;
    }

    private DownloadManagerFrame Open()
    {
        var frame = (DownloadManagerFrame)_frames.Open("Downloads", _canvas);
        _world.Frame(2);
        return frame;
    }

    /// <summary>
    /// The active views are keyed by position, so sorting by key gives the rows from top to bottom
    /// without relying on the collection's own order.
    /// </summary>
    private static DownloadTaskCell[] Rows(DownloadManagerFrame frame) =>
        frame.gridView!.ActiveViews.OrderBy(p => p.Key).Select(p => (DownloadTaskCell)p.Value).ToArray();

    private static (string Name, string Progress, string State) Texts(DownloadTaskCell cell) =>
        (cell.nameText!.Value, cell.progressText!.Value, cell.stateText!.Value);

    [Fact]
    public void Rows_follow_the_queue_order_and_a_waiting_row_keeps_its_template_texts_until_its_first_progress()
    {
        var first = Queue("Aurora Drive", "IN");
        var second = Queue("Glass Orchard", "HD");
        // not a level download: no row
        _downloader.AddDownloadTask(new DownloadTask(null, new List<DownloadFile>()));
        var waiting = Queue("Tin Lanterns", "EZ");

        var frame = Open();
        // Progress is reported after the frame is open, because a row picks up a task's progress
        // from its next report on.
        first.UpdateProgress(0.456f);
        second.UpdateProgress(0.1f);

        var rows = Rows(frame);
        Assert.Equal(new[] { first, second, waiting }, rows.Select(r => r.CurrentTask));
        Assert.Equal(("Aurora Drive - IN", "46%", DownloadTaskCell.DownloadingText), Texts(rows[0]));
        Assert.Equal(0.456f, rows[0].progressBar!.Value, 4);
        Assert.Equal(("Glass Orchard - HD", "10%", "下载中"), Texts(rows[1]));
        Assert.Equal(("Tin Lanterns - EZ", "0%", "等待中"), Texts(rows[2]));
        Assert.Equal("https://files.invalid/Aurora Drive.png", rows[0].background!.ImageUri);

        // The first report moves the row out of waiting: 0.02 gives 2% and the downloading text,
        // without any explicit state change.
        waiting.UpdateProgress(0.02f);
        Assert.Equal(("Tin Lanterns - EZ", "2%", "下载中"), Texts(rows[2]));
    }

    [Fact]
    public void Ended_rows_show_how_they_ended_and_leave_when_the_downloader_drops_their_task()
    {
        var done = Queue("Aurora Drive", "IN");
        var broken = Queue("Glass Orchard", "HD");
        var other = Queue("Tin Lanterns", "EZ");
        var frame = Open();
        done.UpdateProgress(0.9f);
        broken.UpdateProgress(0.3f);

        // Finishing lifts the shown progress from 90% to 100%, while an error leaves the last
        // reported 30% in place.
        done.UpdateState(DownloadState.Finished);
        broken.UpdateState(DownloadState.Error);
        // the rows no longer follow their tasks
        broken.UpdateProgress(0.8f);
        var rows = Rows(frame);
        Assert.Equal(("Aurora Drive - IN", "100%", "Finished"), Texts(rows[0]));
        Assert.Equal(("Glass Orchard - HD", "30%", "Download failed"), Texts(rows[1]));
        // An ended row lets go of its task but stays visible with its final texts until the task
        // leaves the queue.
        Assert.Null(rows[0].CurrentTask);

        _downloader.RemoveDownloadTask(broken);
        _world.Frame();
        Assert.Equal(new[] { done, other }, frame.Items);
        Assert.Equal(new[] { "Aurora Drive - IN", "Tin Lanterns - EZ" }, Rows(frame).Select(r => r.nameText!.Value));

        // A second removal of the same task finds nothing in the queue, so no change is raised and
        // the two remaining items must stay.
        _downloader.RemoveDownloadTask(broken);
        _world.Frame();
        Assert.Equal(2, frame.Items.Count);
    }

    [Theory]
    [InlineData(DisplayLanguage.English, "Download failed", "Finished")]
    [InlineData(DisplayLanguage.Japanese, "ダウンロード失敗", "完了")]
    [InlineData(DisplayLanguage.SimplifiedChinese, "下载失败", "已完成")]
    [InlineData(DisplayLanguage.TraditionalChinese, "下載失敗", "已完成")]
    public void How_a_row_ended_is_said_in_the_players_language(DisplayLanguage language, string failed, string finished)
    {
        // The language is set on the shared manager before StateText is called, as the text is
        // looked up for the current language.
        _world.Registry.GetImplementation<GlobalizationManager>().SetLanguage(language);
        Assert.Equal(failed, DownloadTaskCell.StateText(DownloadState.Error));
        Assert.Equal(finished, DownloadTaskCell.StateText(DownloadState.Finished));
        // the states the queue's own texts name stay as they are
        Assert.Equal("下载中", DownloadTaskCell.StateText(DownloadState.Downloading));
    }

    [Fact]
    public void A_reused_row_follows_only_its_new_task()
    {
        var first = Queue("Aurora Drive", "IN");
        var second = Queue("Glass Orchard", "HD");
        var cell = Rows(Open())[0];

        // Show rebinds the cell that was following the first task. The 70% reported by the first
        // task afterwards must not reach it, so it still reads 0% and waiting for the second.
        cell.Show(second);
        first.UpdateProgress(0.7f);
        Assert.Equal(("Glass Orchard - HD", "0%", "等待中"), Texts(cell));
        second.UpdateProgress(0.25f);
        Assert.Equal("25%", cell.progressText!.Value);
    }

    /// <summary>
    /// Rounds to the nearest whole percent: 0.456 becomes 46%, and the half percent of 0.005 goes
    /// up to 1% rather than to the even 0%. 0.994 stays at 99%, so 100% is not shown early here.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.456f, "46%")]
    [InlineData(0.005f, "1%")]
    [InlineData(0.994f, "99%")]
    [InlineData(1f, "100%")]
    public void Progress_is_a_whole_percentage(float progress, string text) => Assert.Equal(text, DownloadTaskCell.FormatPercent(progress));

    [Fact]
    public void An_empty_queue_gives_an_empty_grid_and_the_return_button_closes_the_frame()
    {
        var frame = Open();
        Assert.Empty(frame.gridView!.ActiveViews);
        Assert.Equal(1, _downloader.Listeners);
        var closed = 0;
        frame.OnClosed += _ => closed++;

        // The layout is brought up to date first, since the button's world rectangle is used to
        // aim the pointer.
        Canvas.ForceUpdateCanvases(_world.Engine);
        var r = frame.returnButton!.Node.GetRectTransform().WorldRect;
        var p = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Press and release are separated by a frame so that input handling sees both halves of
        // the click.
        _world.Host.Input.Press(0, p);
        _world.Frame();
        _world.Host.Input.Release(0, p);
        _world.Frame(2);

        Assert.Equal(1, closed);
        // Closing must also detach from the downloader; a subscription left behind would keep the
        // closed frame reacting to the queue.
        Assert.Equal(0, _downloader.Listeners);
    }
}
