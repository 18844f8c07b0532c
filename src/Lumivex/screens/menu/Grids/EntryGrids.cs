/*
 * Connects the song and level card grids to their data. ApplyFilter sets the query record, whose
 * change starts a query; the answer lands in resultSetState, whose change redraws the cards, and
 * ChangePage moves that same set and notifies again. Songs are shown at once, but levels must
 * first have their songs fetched, so the level grid numbers its displays as well as its queries
 * and drops the overtaken ones. A page display raises the load-ended event, on which a restore
 * waits, and then scrolls to the top.
 */
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using Lumivex.Utilities;

namespace Lumivex.GameUI.Browse;

/// <summary>The scroll position of a grid's view, written with a short scroll.</summary>
internal static class GridScrolling
{
    public const float ScrollSeconds = 0.2f;

    public static float Read(ScrollRect scroller) => scroller.Content?.AnchoredPosition.Y ?? 0;

    /// <summary>
    /// Returns before the position is reached: the tween runs on for ScrollSeconds, so a Read
    /// straight after can still give the old value. With no engine to run tweens the value is set
    /// at once, and with no content nothing happens.
    /// </summary>
    public static void Write(ScrollRect scroller, float value, Ease ease = Ease.OutSine)
    {
        if (scroller.Content is not { } content)
            return;
        // Ends any scroll movement still running, which would otherwise pull against the tween.
        scroller.StopMovement();
        var engine = scroller.Engine;
        if (engine == null)
        {
            content.AnchoredPosition = content.AnchoredPosition with { Y = value };
            return;
        }
        engine.Tweens.To(() => content.AnchoredPosition.Y, y => content.AnchoredPosition = content.AnchoredPosition with { Y = y }, value, ScrollSeconds)
            .SetEase(ease);
    }
}

/// <summary>Songs of the local library.</summary>
public class SongEntryGrid : BaseEntryGrid
{
    public const string ScrollViewName = "songScrollView";

    private readonly SongGridView songGridView;
    private readonly ScrollRect songGridScroller;
    private readonly ILocalSongManager _songManager;

    public SongEntryGrid(IReadOnlyDependencyResolver registry, Node root)
        : base(registry.GetImplementation<Canvas>())
    {
        var child = root.FindFirstChild(ScrollViewName, true)!;
        songGridView = child.GetComponentWithThrow<SongGridView>();
        songGridScroller = child.GetComponentWithThrow<ScrollRect>();
        _songManager = registry.GetImplementation<ILocalSongManager>();
        // A song card names no level, so the detail record gets null for its Levels.
        songGridView.Click += song => OpenSongDetail(song, null);
        resultSetState.OnValueChanged += (_, _) => UpdateGridView();
        QueryParameterState.OnValueChanged += (_, record) => Query(record);
    }

    public SongGridView View => songGridView;

    public override float ScrollerPosition
    {
        get => GridScrolling.Read(songGridScroller);
        set => GridScrolling.Write(songGridScroller, value);
    }

    private void Query(object? record)
    {
        if (record == null)
            return;
        if (record is not SongQueryParameters parameters)
            throw new InvalidCastException("Invalid data type");
        // Awaiting inside the lambda gives the task of IResultSet that RunQuery takes; a task of a
        // more specific set type would not convert to it.
        RunQuery(async () => await _songManager.QueryAsync(parameters));
    }

    /// <summary>Shows the current page at once.</summary>
    public void UpdateGridView()
    {
        var value = resultSetState.Value;
        if (value == null)
            return;
        if (value is not IResultSet<SongModel> set)
            throw new InvalidCastException("Invalid data type");
        songGridView.UpdateContents(set.CurrentPage.ToList());
        // Raised before the scroll reset: RestoreFromMemento waits for this event and then for a
        // delay before it writes the stored position, so the reset starts first and does not undo
        // it.
        RaiseLoadEnded(set);
        ScrollerPosition = 0;
    }

    public override void ChangePage(int newPage) => GridTasks.Run(() => MovePage(newPage));

    private async Task MovePage(int newPage)
    {
        ClearView();
        await FrameTask.Delay(10);
        // Read after the delay, so if another set has come in meanwhile, that one is moved.
        if (resultSetState.Value is not IResultSet<SongModel> set)
            return;
        await set.MoveAsync(newPage);
        // The page changed inside the same set object, so the property has to be told to notify;
        // its value is still the same reference.
        resultSetState.NotifyValueChanged(set);
    }

    /// <summary>
    /// Empties the cards only. The result set stays, which lets MovePage clear the view first and
    /// still have a set to move.
    /// </summary>
    public override void ClearView() => songGridView.UpdateContents(new List<SongModel>());
}

/// <summary>Levels through the screen's flow provider (local library or community service).</summary>
public class LevelEntryGrid : BaseEntryGrid
{
    public const string ScrollViewName = "levelScrollView";

    private readonly LevelGridView levelGridView;
    private readonly ScrollRect levelGridScroller;
    private readonly IResultSetFlowProvider _resultSetFlowProvider;
    /// <summary>
    /// Number of the latest display, kept apart from the query number because paging shows the same
    /// query's set again without starting a new query.
    /// </summary>
    private int _showNumber;

    public LevelEntryGrid(IReadOnlyDependencyResolver registry, Node root)
        : base(registry.GetImplementation<Canvas>())
    {
        var child = root.FindFirstChild(ScrollViewName, true)!;
        levelGridView = child.GetComponentWithThrow<LevelGridView>();
        levelGridScroller = child.GetComponentWithThrow<ScrollRect>();
        _resultSetFlowProvider = registry.GetImplementation<IResultSetFlowProvider>();
        levelGridView.Click += OpenSongDetail;
        resultSetState.OnValueChanged += (_, _) => Show();
        QueryParameterState.OnValueChanged += (_, record) => Query(record);
    }

    public LevelGridView View => levelGridView;

    public override float ScrollerPosition
    {
        get => GridScrolling.Read(levelGridScroller);
        set => GridScrolling.Write(levelGridScroller, value);
    }

    private void Query(object? record)
    {
        if (record == null)
            return;
        if (record is not LevelQueryParameters parameters)
            throw new InvalidCastException("Invalid data type");
        RunQuery(async () => await _resultSetFlowProvider.QueryLevel(parameters));
    }

    private void Show()
    {
        if (resultSetState.Value == null)
            return;
        GridTasks.Run(async () =>
        {
            await UpdateGridView(CancellationToken.None);
            ScrollerPosition = 0;
        });
    }

    /// <summary>Shows the current page once its songs are known; a page display started later wins.</summary>
    public virtual async Task UpdateGridView(CancellationToken cancellationToken)
    {
        // Null fails this test as well, so Show checks for it before calling.
        if (resultSetState.Value is not IResultSet<LevelModel> set)
            throw new InvalidCastException("Invalid data type");
        var number = ++_showNumber;
        var pairs = await _resultSetFlowProvider.GetSongLevelPairs(set.CurrentPage);
        cancellationToken.ThrowIfCancellationRequested();
        // If display 1 is still fetching its songs when display 2 starts, _showNumber is 2 and
        // display 1 ends here without touching the cards or raising load-ended.
        if (number != _showNumber)
            return;
        levelGridView.UpdateContents(pairs.Select(pair => new LevelGridData(pair.Level, pair.Song)).ToList());
        RaiseLoadEnded(set);
    }

    /// <summary>
    /// Shows levels that are no page of the grid's set (the set and its record stay as they were).
    /// It counts as a query: an answer or page display started before it is dropped, and a query
    /// started while it loads wins over it. False when it was overtaken.
    /// </summary>
    public async Task<bool> ShowLevels(Func<Task<IReadOnlyList<LevelGridData>>> load)
    {
        var query = NextQueryNumber();
        var show = ++_showNumber;
        ClearView();
        var items = await load();
        // Both numbers are compared because a newer query raises only the query number until its
        // answer arrives, while a page change raises only the show number.
        if (!IsLatestQuery(query) || show != _showNumber)
            return false;
        levelGridView.UpdateContents(items.ToList());
        ScrollerPosition = 0;
        return true;
    }

    public override void ChangePage(int newPage) => GridTasks.Run(() => MovePage(newPage));

    private async Task MovePage(int newPage)
    {
        ClearView();
        await FrameTask.Delay(10);
        if (resultSetState.Value is not IResultSet<LevelModel> set)
            return;
        await set.MoveAsync(newPage);
        resultSetState.NotifyValueChanged(set);
    }

    public override void ClearView() => levelGridView.UpdateContents(new List<LevelGridData>());
}
