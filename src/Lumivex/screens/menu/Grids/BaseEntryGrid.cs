using Lumivex.Core.Framework;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.GameUI.SongDetail;

namespace Lumivex.GameUI.Browse;

public interface IEntryGridController
{
    void ChangePage(int page);
    void ApplyFilter(object? queryParameters);
}

/// <summary>
/// A grid controller: owns the query record, the result set on screen and the song detail frame it
/// opened. Queries are numbered and only the latest one's answer reaches the screen.
/// </summary>
public abstract class BaseEntryGrid : IEntryGridController
{
    public const string SongDetailFrameName = "SongDetail";

    protected readonly BindableProperty<SongDetailFrameProperty?> songDetailFramePropertyState = new();
    protected readonly BindableProperty<IResultSet?> resultSetState = new();
    protected Frame? songDetailFrameInstance;
    protected readonly IFrameManager frameManager;
    private readonly Canvas? _canvas;
    private int _queryNumber;

    protected BaseEntryGrid(Canvas? canvas)
    {
        _canvas = canvas;
        frameManager = GameApplication.DependencyResolver.GetImplementation<IFrameManager>();
        songDetailFramePropertyState.OnValueChanged += OnSongDetailChanged;
    }

    public event Action<IResultSet>? ResultSetLoadEnded;

    public BindableProperty<object?> QueryParameterState { get; } = new();

    public BindableProperty<IResultSet?> CurrentResultSetState => resultSetState;

    public SongDetailFrameProperty? SongDetailFramePropertyStateValue => songDetailFramePropertyState.Value;

    /// <summary>The number of queries started; a finished query whose number is older is dropped.</summary>
    public int QueryNumber => _queryNumber;

    public abstract float ScrollerPosition { get; set; }

    public abstract void ChangePage(int newPage);

    /// <summary>Empties the record without notice, then sets it, so that the same record queries again.</summary>
    public virtual void ApplyFilter(object? filterParameter)
    {
        QueryParameterState.SetWithoutNotify(null);
        QueryParameterState.Value = filterParameter;
    }

    public abstract void ClearView();

    protected void RaiseLoadEnded(IResultSet set) => ResultSetLoadEnded?.Invoke(set);

    /// <summary>Runs a query on the task bus and shows its answer unless a newer query was started meanwhile.</summary>
    protected void RunQuery(Func<Task<IResultSet>> query)
    {
        var number = NextQueryNumber();
        GridTasks.Run(async () =>
        {
            var result = await query();
            if (!IsLatestQuery(number))
                return;
            resultSetState.Value = result;
        });
    }

    /// <summary>Starts a numbered query: every answer of an older number is dropped from now on.</summary>
    protected int NextQueryNumber() => ++_queryNumber;

    protected bool IsLatestQuery(int number) => number == _queryNumber;

    /// <summary>
    /// Puts back a stored record and its set (with its page) as they were. The record is not queried
    /// again, and a query still in flight is dropped, so the restored list is what stays on screen;
    /// without a stored set the record is queried.
    /// </summary>
    public void RestoreState(object? record, IResultSet? set)
    {
        if (set == null)
        {
            ApplyFilter(record);
            return;
        }
        QueryParameterState.SetWithoutNotify(record);
        _queryNumber++;
        resultSetState.Value = set;
    }

    /// <summary>
    /// A resume: the song detail frame reopens with the stored record, the stored list comes back on
    /// its stored page, and once that page is on screen (a page display ends at the top) the stored
    /// scroll position follows after the delay.
    /// </summary>
    public async Task RestoreFromMemento(SongDetailFrameProperty? songDetail, object? record, IResultSet? set, float scrollPosition, Func<bool> screenAlive)
    {
        SetSongDetailFramePropertyStateFromMemento(songDetail);
        var shown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnShown(IResultSet _) => shown.TrySetResult();
        ResultSetLoadEnded += OnShown;
        try
        {
            RestoreState(record, set);
            if (set != null || record != null)
                await shown.Task;
        }
        finally
        {
            ResultSetLoadEnded -= OnShown;
        }
        await Lumivex.Platform.Tasks.FrameTask.Delay(ScreenResume.DelayMilliseconds);
        if (screenAlive())
            ScrollerPosition = scrollPosition;
    }

    /// <summary>The grid's re-query: the current record again.</summary>
    protected void Requery() => ApplyFilter(QueryParameterState.Value);

    // a closure of its own each time, so two records made for the same card never compare equal
    private Action NewRefresh()
    {
        var grid = this;
        return () => grid.Requery();
    }

    public void OpenSongDetail(Core.Models.Schemas.SongModel song, Core.Models.Schemas.LevelModel? level)
    {
        songDetailFramePropertyState.Value = new SongDetailFrameProperty
        {
            Song = song,
            Levels = level == null ? null : new List<Core.Models.Schemas.LevelModel> { level },
            PlayAudioPreview = true,
            Refresh = NewRefresh(),
            UsingCanvasName = null,
        };
    }

    public void SetSongDetailFramePropertyStateFromMemento(SongDetailFrameProperty? record)
    {
        if (record is { } stored)
        {
            var copy = new SongDetailFrameProperty(stored) { Refresh = NewRefresh() };
            songDetailFramePropertyState.Value = copy;
        }
        else
            songDetailFramePropertyState.Value = null;
    }

    private void OnSongDetailChanged(SongDetailFrameProperty? old, SongDetailFrameProperty? now)
    {
        if (now is { } record && old == null)
        {
            var frame = frameManager.Open(SongDetailFrameName, _canvas, record);
            songDetailFrameInstance = frame;
            frame.OnClosed += closed =>
            {
                if (ReferenceEquals(closed, songDetailFrameInstance))
                    songDetailFramePropertyState.Value = null;
            };
            return;
        }
        // a record replacing another (a tap while the frame is open) only closes the frame
        if (songDetailFrameInstance != null && songDetailFrameInstance.IsAlive())
            frameManager.Close(songDetailFrameInstance);
        else if (now != null)
            songDetailFramePropertyState.Value = null;
    }
}

/// <summary>Grid work on the UI task bus (busy overlay, fail screen); without a bus it still runs.</summary>
internal static class GridTasks
{
    public static Task Run(Func<Task> work, EventBus.TaskSettings? settings = null)
    {
        if (EventBus.Instance is { } bus)
            return bus.Run(work, settings);
        var task = work();
        EventBusExtensions.AwaitTask(null, task);
        return task;
    }
}
