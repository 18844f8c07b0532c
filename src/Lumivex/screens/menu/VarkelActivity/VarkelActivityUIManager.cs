using Lumivex.Core.Account;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.SongDetail;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Activity;

/// <summary>
/// The chart-event screen: the event's two divisions, one division's chart entries in a level grid and
/// the song detail of a tapped level. A play rebuilds the scene, so the screen keeps its state in the
/// runtime cache and restores its list, scroll and song detail from there.
/// </summary>
public class VarkelActivityUIManager : Component
{
    public const string VarkelActivitySceneStateKey = "scene_state/varkel_activity";
    public const string VarkelEventTitle = "7th Varkel";
    public const string RegularDivisionTitle = "Regular";
    public const string StoryboardDivisionTitle = "Storyboard";
    public const string SongDetailFrameName = "SongDetail";
    public const string DivisionFadeOutState = "CanvasFadeOut";
    public const string EventIdMissingMessage = "event id not initialized";
    public const float ScrollSeconds = 0.2f;

    public Canvas? scrollCanvas;
    public LevelGridView? levelGridView;
    public ScrollRect? levelScroller;
    public Button? exitButton;
    public Button? regularButton;
    public Button? storyboardButton;
    public Button? divisionExitButton;
    public AnimationPlayer? divisionFragment;
    public Sprite? regularSprite;
    public Sprite? storyboardSprite;
    public UIText? divisionHeadText;

    private INexmoraSdk? _nexmoraSdk;
    private IFrameManager? _frameManager;
    private IRemoteSongManager? _remoteSongManager;
    private INavigator? _navigator;
    private RuntimeCache? _runtimeCache;
    private Image? divisionImage;

    private Guid? _eventId;
    private List<LevelModel>? _levelModels;
    private string? _shownDivision;

    /// <summary>What the screen keeps across the scene changes of a play; an all-empty record when nothing is kept.</summary>
    public readonly record struct SceneState(
        bool? DivisionFrameOpened,
        string? TitleOfLoadedDivision,
        float? ScrollPosition,
        List<LevelModel>? LoadedLevels,
        Dictionary<string, SongModel>? LoadedSongs,
        Guid? EventId,
        SongDetailFrameProperty? SongDetailFrameProperty);

    /// <summary>The load the division buttons or a resume started last, for those who wait on it.</summary>
    public Task? LoadWork { get; private set; }

    /// <summary>The song detail frame this screen opened last.</summary>
    public Frame? SongDetailFrame { get; private set; }

    public Guid? EventId => _eventId;

    public IReadOnlyList<LevelModel>? LevelModels => _levelModels;

    public Node? DivisionView => divisionFragment?.Node;

    protected override void Awake()
    {
        ConfigureDependency();
        ConfigureEventListener();
    }

    // a resume opens frames, which wants the scene and the engine in place
    protected override void Start() => TryResumeState();

    private void ConfigureDependency()
    {
        var registry = GameApplication.DependencyResolver;
        _nexmoraSdk = registry.GetImplementation<INexmoraSdk>();
        _frameManager = registry.GetImplementation<IFrameManager>();
        _remoteSongManager = registry.GetImplementation<IAccountContext>().SongManager;
        _navigator = registry.GetImplementation<INavigator>();
        _runtimeCache = registry.GetImplementation<RuntimeCache>();
        divisionImage = divisionFragment?.Node.GetComponent<Image>();
    }

    private void ConfigureEventListener()
    {
        if (levelGridView != null)
            levelGridView.Click += OnLevelClick;
        exitButton?.OnClick.AddListener(Exit);
        regularButton?.OnClick.AddListener(OnClickRegularButton);
        storyboardButton?.OnClick.AddListener(OnClickStoryboardButton);
        divisionExitButton?.OnClick.AddListener(CloseDivisionView);
    }

    // ---- the record ----

    public SceneState CachedSceneState =>
        _runtimeCache!.Has(VarkelActivitySceneStateKey) ? _runtimeCache.Read<SceneState>(VarkelActivitySceneStateKey) : default;

    public bool HasCachedState => _runtimeCache!.Has(VarkelActivitySceneStateKey);

    public void SaveCachedSceneState(Func<SceneState, SceneState> change) =>
        _runtimeCache!.Write(VarkelActivitySceneStateKey, change(CachedSceneState));

    public void DeleteCachedState() => _runtimeCache!.Delete(VarkelActivitySceneStateKey);

    // ---- controls ----

    public void OnClickRegularButton() => OpenDivision(RegularDivisionTitle);

    public void OnClickStoryboardButton() => OpenDivision(StoryboardDivisionTitle);

    private void OpenDivision(string title)
    {
        ChangeToDivisionView(title);
        RunLoad(title);
    }

    // default settings: the busy overlay covers the load and a failure shows the fail screen
    private void RunLoad(string title) => LoadWork = GridTasks.Run(() => LoadDivisionContent(title));

    private Sprite? SpriteOf(string title) => title switch
    {
        RegularDivisionTitle => regularSprite,
        StoryboardDivisionTitle => storyboardSprite,
        _ => throw new ArgumentOutOfRangeException(nameof(title), title, "no such division on this screen"),
    };

    /// <summary>Shows the header picture of the division on show again, for pictures that arrive after it opened.</summary>
    public void RefreshDivisionImage()
    {
        if (divisionImage != null && _shownDivision != null)
            divisionImage.Sprite = SpriteOf(_shownDivision);
    }

    public void ChangeToDivisionView(string title)
    {
        var sprite = SpriteOf(title);
        _shownDivision = title;
        if (divisionImage != null)
            divisionImage.Sprite = sprite;
        if (divisionHeadText != null)
            divisionHeadText.Value = title;
        if (divisionFragment != null)
        {
            // a fade-out still running would hide the view it is opening
            divisionFragment.Stop();
            divisionFragment.Node.SetActive(true);
        }
        SaveCachedSceneState(s => s with { DivisionFrameOpened = true });
    }

    public void CloseDivisionView()
    {
        divisionFragment?.Play(DivisionFadeOutState);
        var position = ScrollPosition;
        SaveCachedSceneState(s => s with { DivisionFrameOpened = false, ScrollPosition = position });
    }

    public float ScrollPosition => levelScroller != null ? GridScrolling.Read(levelScroller) : 0;

    // ---- the load ----

    public async Task LoadDivisionContent(string divisionTitle)
    {
        await FrameTask.Yield();
        ClearContent();
        await InitializeEventId();
        await InitializeChartsByDivision(divisionTitle);
        await LoadContent();
    }

    public async Task InitializeEventId()
    {
        if (_eventId != null)
            return;
        var id = await RequestClientCommands.NexmoraActivity.GetEventIdByTitle(_nexmoraSdk!.ForceRequest, VarkelEventTitle);
        _eventId = id;
        SaveCachedSceneState(s => s with { EventId = id });
    }

    public async Task InitializeChartsByDivision(string divisionTitle)
    {
        var state = CachedSceneState;
        if (divisionTitle == state.TitleOfLoadedDivision)
        {
            // a screen built anew holds no list of its own yet: the record's is the one for this title
            _levelModels ??= state.LoadedLevels;
            return;
        }
        if (_eventId is not { } eventId)
            throw new NullReferenceException(EventIdMissingMessage);
        var levels = (await RequestClientCommands.NexmoraActivity.GetChartEntriesOfDivisionByTitle(_nexmoraSdk!.ForceRequest, eventId, divisionTitle)).ToList();
        _levelModels = levels;
        SaveCachedSceneState(s => s with { TitleOfLoadedDivision = divisionTitle, LoadedLevels = levels, LoadedSongs = null, ScrollPosition = null });
    }

    public async Task LoadContent()
    {
        var levels = _levelModels;
        if (levels == null)
            return;
        var state = CachedSceneState;
        var songs = state.LoadedSongs;
        if (songs == null)
        {
            var keys = levels.Select(l => l.RemoteSongId).Distinct().ToArray();
            songs = new Dictionary<string, SongModel>(StringComparer.Ordinal);
            await foreach (var song in _remoteSongManager!.WhereRemoteId(keys!))
                if (song.RemoteId != null)
                    songs.TryAdd(song.RemoteId, song);
        }
        // checked before anything is kept, so that a retry asks for the songs again
        var items = new List<LevelGridData>(levels.Count);
        foreach (var level in levels)
        {
            if (level.RemoteSongId == null || !songs.TryGetValue(level.RemoteSongId, out var song))
                throw new InvalidOperationException($"The song of the chart {level.RemoteId} is missing from the community service's answer.");
            items.Add(new LevelGridData(level, song));
        }
        SaveCachedSceneState(s => s with { LoadedSongs = songs });
        if (IsDestroyed)
            return;
        levelGridView?.UpdateContents(items);
        if (state.ScrollPosition is { } position && levelScroller != null)
            GridScrolling.Write(levelScroller, position, Ease.OutCubic);
    }

    public void ClearContent() => levelGridView?.UpdateContents(new List<LevelGridData>());

    // ---- song detail ----

    public void OpenSongView(SongModel songModel, LevelModel? levelModel)
    {
        SongDetailFrame = _frameManager!.Open(SongDetailFrameName, scrollCanvas, new SongDetailFrameProperty
        {
            Song = songModel,
            Levels = levelModel == null ? null : new List<LevelModel> { levelModel },
        });
    }

    public void OnLevelClick(SongModel song, LevelModel? level)
    {
        OpenSongView(song, level);
        var position = ScrollPosition;
        var levels = _levelModels;
        SaveCachedSceneState(s => s with
        {
            ScrollPosition = position,
            LoadedLevels = levels,
            SongDetailFrameProperty = new SongDetailFrameProperty
            {
                Song = song,
                Levels = level == null ? null : new List<LevelModel> { level },
            },
        });
    }

    public void Exit()
    {
        _navigator!.Return();
        DeleteCachedState();
    }

    // ---- resume ----

    public void TryResumeState()
    {
        if (!HasCachedState)
            return;
        var state = CachedSceneState;
        if (state.DivisionFrameOpened == true && state.TitleOfLoadedDivision is { } title)
        {
            _levelModels = state.LoadedLevels;
            ChangeToDivisionView(title);
            RunLoad(title);
        }
        if (state.SongDetailFrameProperty is { } record)
            SongDetailFrame = _frameManager!.Open(SongDetailFrameName, scrollCanvas, record);
    }
}
