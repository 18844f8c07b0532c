/*
 * Runs the library screen by passing the input of its buttons, filter bar and pager to whichever
 * of two entry grids is active. Awake builds the registry and the grid container and subscribes
 * the handlers; Start then either schedules a restore from a saved memento or applies a fresh
 * filter. FilterTargetState is the shared pivot: it decides what ActiveGridController returns, and
 * a change to it leads to a new query. Loaded result sets come back through ResultSetLoadEnded to
 * set the pager. On navigation the screen offers a memento to ScreenResume, which
 * TryResumeStateFromNavigator later takes back.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.SongDetail;
using Lumivex.Global;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.UI;
using Lumivex.Utilities;
using IResultSet = Lumivex.Core.Framework.IResultSet;

namespace Lumivex.GameUI.Library;

/// <summary>
/// The library screen: the song and level catalogues of the local library with the filter bar, the
/// pager and the search box; it keeps its list and open song detail across a play.
/// </summary>
public class LibraryUIManager : Component
{
    public const string ResumeFramePropertyKey = ScreenResume.FramePropertyKey;
    public const string LevelCatalogConfigKey = "contents/level_catalog";
    public const string ResumeMismatchWarning = ScreenResume.MismatchWarning;
    public const int ResumeDelayMilliseconds = ScreenResume.DelayMilliseconds;

    /// <summary>
    /// Widgets are assigned from outside and must be in place before Awake, which wires them once.
    /// A missing one is tolerated: its listener is not added, or the step that needs it is skipped.
    /// </summary>
    public Canvas? canvas;
    public Button? returnButton;
    public Button? catalogToggleButton;
    public Button? searchBoxOpenButton;
    public Button? importButton;
    public Pager? pager;
    public Node? songList;
    public Node? chartList;
    public ToggleGroupEx? switchToggleGroup;
    public LibraryUIStateManager? stateManager;
    public FilterConditionManager? filterConditionManager;
    public SearchBoxManager? searchBoxManager;
    public Node? gridViewRootObject;

    private SongLevelEntryGridContainer? _entryGridContainer;
    private IConfiguration? _configuration;
    private INavigator? _navigator;
    private ILog? _log;
    private ILevelUpdateManager? _levelUpdateManager;
    private CompositeDependencyResolver? _registry;

    /// <summary>The resume record, kept in memory in the library's own navigation entry.</summary>
    public readonly record struct Memento(
        FilterTarget FilterTarget,
        SongDetailFrameProperty? SongDetailFrameProperty,
        float ScrollPosition,
        IResultSet? ActiveResultSet,
        object? FilterParameter);

    /// <summary>
    /// Throws until Awake has built the container, and so do the three properties below, which read
    /// through it.
    /// </summary>
    public SongLevelEntryGridContainer EntryGridContainer =>
        _entryGridContainer ?? throw new InvalidOperationException("the library screen has not been created");

    public BindableProperty<FilterTarget> FilterTargetState => EntryGridContainer.FilterTargetState;
    public BindableProperty<FilterTarget> GetFilterTarget => EntryGridContainer.FilterTargetState;
    public BaseEntryGrid ActiveGridController => EntryGridContainer.ActiveGridController;

    /// <summary>The screen's own registry: its canvas and its flow provider over the application's.</summary>
    public IReadOnlyDependencyResolver? Registry => _registry;

    /// <summary>The restore scheduled by a resume, for those who wait on it.</summary>
    public Task? ResumeWork { get; private set; }

    protected override void Awake()
    {
        var application = GameApplication.DependencyResolver;
        _registry = new CompositeDependencyResolver(application);
        if (canvas != null)
            _registry.AddImplementation(canvas);
        // The flow provider and the grids receive this registry, so the canvas is added to it
        // before either of them is constructed.
        _registry.AddImplementation<IResultSetFlowProvider>(new LocalResultSetFlowProvider(_registry));
        _entryGridContainer = new SongLevelEntryGridContainer(_registry, gridViewRootObject ?? Node);
        _navigator = application.GetImplementation<INavigator>();
        _configuration = application.GetImplementation<IConfiguration>();
        _levelUpdateManager = application.GetImplementation<ILevelUpdateManager>();
        _log = application.GetImplementation<ILog>();

        catalogToggleButton?.OnClick.AddListener(ToggleFilterTargets);
        searchBoxOpenButton?.OnClick.AddListener(OpenSearchBox);
        searchBoxManager?.onClose.AddListener(CloseSearchBox);
        importButton?.OnClick.AddListener(ImportChart);
        returnButton?.OnClick.AddListener(GoBack);
        filterConditionManager?.onNewFilterApply.AddListener(ApplyFilter);
        if (pager != null)
            pager.PageChanged += OnPageChanged;
        _navigator.OnNavigation += TrySaveResumeState;
        FilterTargetState.OnValueChanged += OnFilterTargetChanged;
        _entryGridContainer.ResultSetLoadEnded += UpdatePager;
    }

    protected override void Start()
    {
        // True means only that a restore has been scheduled. The default filter is skipped then,
        // because its query would compete with the list that Restore brings back.
        if (!TryResumeStateFromNavigator(_navigator!))
            ApplyFilter(null);
        var background = EngineApiExtension.FindFirstObjectByTypeWithThrow<ThemeBackground>(true);
        background.ChangeTheme(GameApplication.DependencyResolver.GetImplementation<IGameThemeManager>().GetCurrentBackgroundScene());
    }

    /// <summary>
    /// The navigator is obtained from the application's resolver, not owned by the screen, so its
    /// subscription has to be removed here or it would keep calling into a destroyed screen.
    /// </summary>
    protected override void OnDestroy()
    {
        if (pager != null)
            pager.PageChanged -= OnPageChanged;
        _levelUpdateManager?.ClearCache();
        if (_navigator != null)
            _navigator.OnNavigation -= TrySaveResumeState;
    }

    public void ToggleFilterTargets()
    {
        var current = FilterTargetState.Value;
        // The stored flag describes the catalogue being switched to: with Song current it writes
        // true and the next line selects Level; with Level current it writes false and selects
        // Song.
        _configuration!.Write(LevelCatalogConfigKey, current == FilterTarget.Song);
        FilterTargetState.Value = current == FilterTarget.Song ? FilterTarget.Level : FilterTarget.Song;
        songList?.SetActive(FilterTargetState.Value == FilterTarget.Song);
        chartList?.SetActive(FilterTargetState.Value == FilterTarget.Level);
    }

    /// <summary>
    /// Runs on a change of FilterTargetState. The state manager gets the new target first, because
    /// it passes the target on to the filter bar from which ApplyFilter(null) builds its condition.
    /// </summary>
    private void OnFilterTargetChanged(FilterTarget old, FilterTarget now)
    {
        stateManager?.Target.SetState(now);
        ApplyFilter(null);
    }

    public void OpenSearchBox() => stateManager?.SearchBox.SetState(true);

    public void CloseSearchBox() => stateManager?.SearchBox.SetState(false);

    /// <summary>The import button: the file-picker import, on the UI task bus.</summary>
    public static void ImportChart()
    {
        if (EventBus.Instance is { } bus)
            bus.Execute(Lumivex.GameUI.Import.LevelImportDetecter.FilePickerImport);
        else
            EventBus.Instance.AwaitTask(Lumivex.GameUI.Import.LevelImportDetecter.FilePickerImport);
    }

    public void GoBack() => _navigator!.Return();

    public void ApplyFilter(object? filterParameter)
    {
        // Null asks for a condition from the filter bar; without a bar the current target is
        // queried over all sources, by ascending update time, with empty search text. A caller's
        // own parameter has to suit the active grid.
        filterParameter ??= filterConditionManager != null
            ? filterConditionManager.BuildFilterCondition()
            : FilterConditionManager.BuildFilterCondition(FilterTargetState.Value, FilterSource.All, FilterOrder.UpdatedTimeAsc, string.Empty);
        // The old page count no longer applies once a new query starts; UpdatePager fills it in
        // again when the result set has loaded.
        if (pager != null)
            pager.PageCount = 0;
        ActiveGridController.ApplyFilter(filterParameter);
    }

    public void OnPageChanged(int newPage)
    {
        ActiveGridController.ChangePage(newPage);
        if (pager != null)
            pager.PageIndex = newPage;
    }

    public void UpdatePager(IResultSet resultSet)
    {
        if (pager == null)
            return;
        pager.PageIndex = resultSet.PageIndex;
        pager.PageCount = resultSet.PageCount;
    }

    /// <summary>
    /// Hands over a factory instead of a finished memento, so the screen's state is read only if
    /// ScreenResume asks for it.
    /// </summary>
    public void TrySaveResumeState(INavigator navigator, NavigationFrame? lastFrame, NavigationFrame? currentFrame) =>
        ScreenResume.TrySave(_log!, lastFrame, currentFrame, NavigationSceneNames.LibraryScene, () => CreateMemento());

    public Memento CreateMemento()
    {
        var target = FilterTargetState.Value;
        // The grid is chosen by the same target that is stored, so detail, scroll position, result
        // set and query all belong to one catalogue.
        var grid = ActiveGridController;
        return new Memento(target, grid.SongDetailFramePropertyStateValue, grid.ScrollerPosition,
            grid.CurrentResultSetState.Value, grid.QueryParameterState.Value);
    }

    public bool TryResumeStateFromNavigator(INavigator navigator)
    {
        if (!ScreenResume.TryTake<Memento>(navigator, NavigationSceneNames.LibraryScene, out var memento))
            return false;
        // Returns without waiting for the restore; ResumeWork is there for callers that need its
        // end.
        ResumeWork = Restore(memento);
        EventBus.Instance.AwaitTask(ResumeWork);
        return true;
    }

    private async Task Restore(Memento memento)
    {
        await FrameTask.Delay(ResumeDelayMilliseconds);
        // Holds back the change notification while the target is set. Otherwise
        // OnFilterTargetChanged would start a fresh query over the result set being restored. The
        // handler's other duty, telling the state manager, is therefore done by hand, and the
        // finally block lifts the hold even if a step throws.
        FilterTargetState.ChangeEnableByStack(false);
        try
        {
            FilterTargetState.Value = memento.FilterTarget;
            stateManager?.Target.SetState(memento.FilterTarget);
        }
        finally
        {
            FilterTargetState.ChangeEnableByStack(true);
        }
        songList?.SetActive(memento.FilterTarget == FilterTarget.Song);
        chartList?.SetActive(memento.FilterTarget == FilterTarget.Level);
        // Must follow the target assignment, since that decides which grid receives the saved
        // state. The callback lets the grid ask, during its asynchronous work, whether the screen
        // still exists.
        await ActiveGridController.RestoreFromMemento(memento.SongDetailFrameProperty, memento.FilterParameter,
            memento.ActiveResultSet, memento.ScrollPosition, () => !IsDestroyed);
    }
}
