/*
 * Controls the community screen and leaves the loading and showing of cards to a LevelEntryGrid.
 * Awake builds a registry of its own, creates the grid on it and attaches the listeners; Start
 * then restores a saved state or opens the recent list. The fixed lists and the search go through
 * ApplyFilter, and the grid's ResultSetLoadEnded brings the page numbers back to the pager. The
 * event list takes a path of its own, with its charts fetched here and shown as one page. When
 * navigation happens, a memento of list, scroll position and song detail is offered to
 * ScreenResume.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.SongDetail;
using Lumivex.Global;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.UI;
using Lumivex.Screens.Shell;
using Lumivex.Utilities;
using IResultSet = Lumivex.Core.Framework.IResultSet;

namespace Lumivex.GameUI.Community;

/// <summary>
/// The community screen: the community service's charts as level cards (recent, most liked, ranked,
/// unranked, a keyword search, one division of the chart event), with the pager and the search box;
/// it keeps its list and open song detail across a play.
/// </summary>
public class CommunityUIManager : Component
{
    public const string ResumeFramePropertyKey = ScreenResume.FramePropertyKey;
    public const string EventSceneName = "Scenes/VarkelActivityScene";
    public const string DownloadsFrameName = "Downloads";

    /// <summary>The chart event whose division the event list shows, and that division.</summary>
    public const string EventTitle = "2nd Olvane";
    public const string EventDivisionTitle = "Main Division";

    public const string EventListFailedKey = "community.event_failed";

    // the only orders this screen sends; the keyword is the only text the player adds
    public const string OrderByDateCreated = "DateCreated";
    public const string OrderByLikeCount = "LikeCount";

    /// <summary>
    /// These shared objects are more than queries: the grid keeps the applied one as its record,
    /// and MarkList finds the list button by looking that record up among them.
    /// </summary>
    public static readonly LevelQueryParameters RecentLevels = new() { OrderBy = OrderByDateCreated, OrderDesc = true };
    public static readonly LevelQueryParameters PopularLevels = new() { OrderBy = OrderByLikeCount, OrderDesc = true };
    public static readonly LevelQueryParameters RankedLevels = new() { OrderBy = OrderByDateCreated, OrderDesc = true, Ranked = true };
    /// <summary>
    /// Ranked has three cases: true, false, and unset as in RecentLevels, which sends no choice at
    /// all.
    /// </summary>
    public static readonly LevelQueryParameters UnrankedLevels = new() { OrderBy = OrderByDateCreated, OrderDesc = true, Ranked = false };
    public static readonly LevelQueryParameters AllLevels = new();

    public static LevelQueryParameters SearchLevels(string keyword) => new() { Keyword = keyword };

    public Canvas? canvas;
    public Button? returnButton;
    public Button? recentlyLevelButton;
    public Button? popularLevelButton;
    public Button? rankedLevelButton;
    public Button? unrankedLevelButton;
    public Button? eventLevelButton;
    public Button? eventButton;
    public Button? downloadsButton;
    public ToggleGroupEx? listToggleGroup;
    public Pager? pager;
    public Button? searchButton;
    public Node? gridViewRootObject;
    public CommunityUIStateManager? stateManager;
    public SearchBoxManager? searchBoxManager;

    private LevelEntryGrid? _entryGrid;
    private CompositeDependencyResolver? _registry;
    private IFrameManager? _frameManager;
    private INavigator? _navigator;
    private ILog? _log;
    private INexmoraSdk? _nexmoraSdk;
    private ILevelUpdateManager? _levelUpdateManager;
    private IRemoteSongManager? _remoteSongManager;
    /// <summary>
    /// The one place that holds whether the search box is open. Buttons only change this value, and
    /// OnSearchBoxStateChanged passes it on to the state manager.
    /// </summary>
    private readonly BindableProperty<bool> _searchBoxState = new(false);

    /// <summary>The resume record, kept in memory in the screen's own navigation entry.</summary>
    public readonly record struct CommunityUIMemento(
        float ScrollPosition,
        IResultSet? ResultSet,
        SongDetailFrameProperty? SongDetailFrameProperty,
        object? FilterParameter);

    /// <summary>
    /// Throws until Awake has created the grid, so early calls fail with a clear message and not
    /// with a null reference.
    /// </summary>
    public LevelEntryGrid EntryGrid => _entryGrid ?? throw new InvalidOperationException("the community screen has not been created");

    public BindableProperty<bool> SearchBoxState => _searchBoxState;

    /// <summary>The screen's own registry: its canvas and its flow provider over the application's.</summary>
    public IReadOnlyDependencyResolver? Registry => _registry;

    /// <summary>The restore scheduled by a resume, for those who wait on it.</summary>
    public Task? ResumeWork { get; private set; }

    /// <summary>The last event list started, for those who wait on it.</summary>
    public Task? EventListWork { get; private set; }

    /// <summary>
    /// The order matters: the registry is filled with the canvas and the flow provider before the
    /// grid receives it, and the grid exists before anything can ask it for a list. If a
    /// registration throws, the listeners are never attached.
    /// </summary>
    protected override void Awake()
    {
        var application = GameApplication.DependencyResolver;
        _registry = new CompositeDependencyResolver(application);
        if (canvas != null)
            _registry.AddImplementation(canvas);
        // the offline account refuses here: the screen needs the online managers
        _registry.AddImplementation<IResultSetFlowProvider>(new RemoteResultSetFlowProvider(_registry));
        // Without a grid root in the fields, the manager's own node takes its place.
        _entryGrid = new LevelEntryGrid(_registry, gridViewRootObject ?? Node);
        var account = application.GetImplementation<IAccountContext>();
        _navigator = application.GetImplementation<INavigator>();
        _frameManager = application.GetImplementation<IFrameManager>();
        _levelUpdateManager = application.GetImplementation<ILevelUpdateManager>();
        _log = application.GetImplementation<ILog>();
        _nexmoraSdk = application.GetImplementation<INexmoraSdk>();
        _remoteSongManager = account.SongManager;

        returnButton?.OnClick.AddListener(GoBack);
        recentlyLevelButton?.OnClick.AddListener(OpenRecentlyLevels);
        popularLevelButton?.OnClick.AddListener(OpenPopularLevels);
        rankedLevelButton?.OnClick.AddListener(OpenRankedLevels);
        unrankedLevelButton?.OnClick.AddListener(OpenUnrankedLevels);
        eventLevelButton?.OnClick.AddListener(StartEventLevels);
        eventButton?.OnClick.AddListener(OpenEventScene);
        downloadsButton?.OnClick.AddListener(OpenDownloadManager);
        searchButton?.OnClick.AddListener(SwitchSearchBox);
        searchBoxManager?.onApply.AddListener(ApplySearchKeyword);
        searchBoxManager?.onClose.AddListener(CloseSearchBox);
        if (pager != null)
            pager.PageChanged += OnPageChanged;
        // The navigator belongs to the application and can outlive this screen, so OnDestroy has
        // to take the handler off again.
        _navigator.OnNavigation += TrySaveResumeState;
        _searchBoxState.OnValueChanged += OnSearchBoxStateChanged;
        _entryGrid.ResultSetLoadEnded += UpdatePager;
    }

    protected override void Start()
    {
        // a resume brings its own list back; the recent list would only race it
        if (!TryResumeStateFromNavigator(_navigator!))
            OpenRecentlyLevels();
        // Reached on both paths, after a resume as well as after a fresh opening.
        var background = EngineApiExtension.FindFirstObjectByTypeWithThrow<ThemeBackground>(true);
        background.ChangeTheme(GameApplication.DependencyResolver.GetImplementation<IGameThemeManager>().GetCurrentBackgroundScene());
    }

    /// <summary>
    /// Null checks cover a screen whose Awake did not get far enough to set the fields.
    /// </summary>
    protected override void OnDestroy()
    {
        if (pager != null)
            pager.PageChanged -= OnPageChanged;
        if (_navigator != null)
            _navigator.OnNavigation -= TrySaveResumeState;
        _levelUpdateManager?.ClearCache();
    }

    public void GoBack() => _navigator!.Return();

    public void OpenRecentlyLevels() => ApplyFilter(RecentLevels);

    public void OpenPopularLevels() => ApplyFilter(PopularLevels);

    public void OpenRankedLevels() => ApplyFilter(RankedLevels);

    public void OpenUnrankedLevels() => ApplyFilter(UnrankedLevels);

    public void OpenStoryboardLevels() => ApplyFilter(AllLevels);

    /// <summary>
    /// A null keyword becomes an empty one, so the query still carries a Keyword.
    /// </summary>
    public void ApplySearchKeyword(string keyword) => ApplyFilter(SearchLevels(keyword ?? string.Empty));

    public void SwitchSearchBox() => _searchBoxState.Value = !_searchBoxState.Value;

    public void CloseSearchBox() => _searchBoxState.Value = false;

    private void OnSearchBoxStateChanged(bool old, bool now) => stateManager?.SearchBox.SetState(now);

    /// <summary>The chart-event screen, through the start-up's loader so an unbuilt scene shows the placeholder.</summary>
    public void OpenEventScene() => _navigator!.Open(new NavigationFrame(EventSceneName, false), ShellScenes.OpenLoader);

    public void OpenDownloadManager() => _frameManager!.Open(DownloadsFrameName, canvas);

    /// <summary>
    /// The view is cleared before the new query starts, so cards of the old list do not stand under
    /// the newly chosen button while it loads.
    /// </summary>
    public void ApplyFilter(LevelQueryParameters queryParameters)
    {
        EntryGrid.ClearView();
        EntryGrid.ApplyFilter(queryParameters);
    }

    public void OnPageChanged(int newPage) => EntryGrid.ChangePage(newPage);

    /// <summary>
    /// Runs when the grid reports a finished load, and takes index and count from the result set,
    /// so the pager follows what was loaded and not what was tapped.
    /// </summary>
    public void UpdatePager(IResultSet resultSet)
    {
        if (pager == null)
            return;
        pager.PageIndex = resultSet.PageIndex;
        pager.PageCount = resultSet.PageCount;
    }

    /// <summary>
    /// Keeps the task before handing it to the event bus, so that a caller can wait for the same
    /// run.
    /// </summary>
    private void StartEventLevels()
    {
        EventListWork = OpenEventLevels();
        EventBus.Instance.AwaitTask(EventListWork);
    }

    /// <summary>
    /// The charts of the event's division, without the busy overlay. The grid's set and record stay
    /// those of the list shown before. A failure leaves the grid empty and says so on a toast.
    /// </summary>
    public async Task OpenEventLevels()
    {
        try
        {
            // The loader is passed as a method for the grid to run. When the result is false, the
            // pager keeps its present numbers.
            var shown = await EntryGrid.ShowLevels(LoadEventLevels);
            if (shown && pager != null)
            {
                // The division arrives as one list without a result set, so UpdatePager has
                // nothing to read; the pager is set by hand to the first of one page.
                pager.PageIndex = 0;
                pager.PageCount = 1;
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Failures of the requests and of the song matching in LoadEventLevels end here. A
            // cancellation is not caught: it passes on through the task, without log line or
            // toast.
            _log!.Warn("event list failed:", e.Message);
            NotificationBar.Show(new GlobalizationKey(EventListFailedKey));
        }
    }

    /// <summary>
    /// Works in three steps: the event's id by its title, the charts of the division, then the
    /// songs those charts belong to. An exception in one of them ends the whole load, so a partial
    /// list is not returned.
    /// </summary>
    private async Task<IReadOnlyList<LevelGridData>> LoadEventLevels()
    {
        var request = _nexmoraSdk!.ForceRequest;
        var eventId = await RequestClientCommands.NexmoraActivity.GetEventIdByTitle(request, EventTitle);
        // Made into a list because the charts are gone through twice, for the song ids and for the
        // result.
        var levels = (await RequestClientCommands.NexmoraActivity.GetChartEntriesOfDivisionByTitle(request, eventId, EventDivisionTitle)).ToList();
        // Several charts can share a song: three charts of songs a, a and b ask only for a and b.
        var songIds = levels.Select(level => level.RemoteSongId!).Distinct().ToArray();
        // With no charts there is nothing to ask for, so the song request is left out and the
        // result is an empty list.
        var songs = songIds.Length == 0
            ? new Dictionary<string, SongModel>()
            : await _remoteSongManager!.WhereRemoteId(songIds).ToDictionaryAsync(song => song.RemoteId!);
        // ToList runs the matching right here, so a missing song throws inside OpenEventLevels'
        // try and not later while the grid draws. If only a comes back for charts of a and b, the
        // chart of b stops the load.
        return levels.Select(level => new LevelGridData(level, songs.TryGetValue(level.RemoteSongId!, out var song)
            ? song
            : throw new KeyNotFoundException("the service returned no song " + level.RemoteSongId + " for chart " + level.RemoteId))).ToList();
    }

    /// <summary>
    /// The memento is passed as a function, so the grid is read only if ScreenResume decides to
    /// save.
    /// </summary>
    public void TrySaveResumeState(INavigator navigator, NavigationFrame? lastFrame, NavigationFrame? currentFrame) =>
        ScreenResume.TrySave(_log!, lastFrame, currentFrame, NavigationSceneNames.CommunityScene, () => CreateMemento());

    /// <summary>
    /// Reads the grid's present state. The event list leaves result set and query as they were, so
    /// a memento taken while it is shown describes the list before it.
    /// </summary>
    public CommunityUIMemento CreateMemento()
    {
        var grid = EntryGrid;
        var scroll = grid.ScrollerPosition;
        var set = grid.CurrentResultSetState.Value;
        var songDetail = grid.SongDetailFramePropertyStateValue;
        return new CommunityUIMemento(scroll, set, songDetail, grid.QueryParameterState.Value);
    }

    /// <summary>
    /// True means that a saved state was taken and its restore has started, not that it has
    /// finished. Start relies on this to leave out the recent list.
    /// </summary>
    public bool TryResumeStateFromNavigator(INavigator navigator)
    {
        if (!ScreenResume.TryTake<CommunityUIMemento>(navigator, NavigationSceneNames.CommunityScene, out var memento))
            return false;
        ResumeWork = Restore(memento);
        EventBus.Instance.AwaitTask(ResumeWork);
        return true;
    }

    private async Task Restore(CommunityUIMemento memento)
    {
        // The screen can be destroyed during this wait, so the check after it comes before any use
        // of the grid or the list bar.
        await FrameTask.Delay(ScreenResume.DelayMilliseconds);
        if (IsDestroyed)
            return;
        MarkList(memento.FilterParameter);
        // The last argument lets the grid ask again, during its own loading, whether the screen
        // still exists.
        await EntryGrid.RestoreFromMemento(memento.SongDetailFrameProperty, memento.FilterParameter, memento.ResultSet,
            memento.ScrollPosition, () => !IsDestroyed);
    }

    // the list bar shows which fixed list came back (a search marks none anew)
    private void MarkList(object? record)
    {
        // The positions here have to match the order of the toggles: RankedLevels gives 2, the
        // third button. A search or a null record gives -1, and the selection stays as it is.
        var index = Array.IndexOf(new object[] { RecentLevels, PopularLevels, RankedLevels, UnrankedLevels }, record);
        if (index >= 0)
            listToggleGroup?.SetSelection(index);
    }
}
