using Lumivex.Core.Framework;
using Lumivex.Core.Models;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Utils;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Scenes;

namespace Lumivex.GameUI.SongDetail;

/// <summary>
/// The level list of the song detail frame: loads the levels on offer, holds the selection, and for
/// each selected level sets which of the frame's buttons are shown and loads the board.
/// </summary>
public class SongDetailSelectPartElement : FrameElement
{
    public const string SongNotSetMessage = "Song is not set";
    public const string NoLevelMessage = "No level matching such song can be found in local database";
    public const string RemoteSongIdWarning = "level not found in local database, using remote song id to search";

    public Node? deleteButton;
    public Node? autoPlayToggle;
    public Node? playButton;
    public Node? downloadButton;
    public Node? modsButton;
    public Node? settingsButton;
    public DifficultySelector? difficultySelector;
    public ScoreboardManager? scoreboardManager;

    private ILocalLevelManager? _localLevelManager;
    private SongDetailFrameProperty _property;
    private CancellationTokenSource? _selectLevelCts;

    /// <summary>Which of the frame's buttons a level shows, from its stored row (none when it is not local).</summary>
    public readonly record struct ButtonStates(bool Download, bool Play, bool Mods, bool Settings, bool Delete, bool AutoPlay)
    {
        public static ButtonStates For(LevelModel? storedRow)
        {
            var playable = storedRow != null;
            return new ButtonStates(!playable, playable, playable, playable, LevelDeleteManager.IsDeletable(storedRow), playable);
        }
    }

    public BindableProperty<LevelModel?> SelectLevelState { get; } = new();

    public SongModel? Song { get; private set; }

    public List<LevelModel>? Levels
    {
        get => difficultySelector?.Difficulties;
        set
        {
            if (difficultySelector != null)
                difficultySelector.Difficulties = value;
        }
    }

    /// <summary>The button update of the latest selection, for tests and the frame to wait on.</summary>
    public Task? SelectionWork { get; private set; }

    public void Setup(SongDetailFrameProperty property) => _property = new SongDetailFrameProperty(property);

    protected override void OnInitialize()
    {
        _localLevelManager = GameApplication.DependencyResolver.GetImplementation<ILocalLevelManager>();
        Song = _property.Song;
        if (difficultySelector != null)
            difficultySelector.Select += level => SelectLevelState.Value = level;
        SelectLevelState.BindValueChange(OnSelectionChanged);
    }

    protected override void OnDestroy()
    {
        _selectLevelCts?.Cancel();
        _selectLevelCts?.Dispose();
        _selectLevelCts = null;
    }

    public void ForceUpdate() => difficultySelector?.ForceUpdate();

    /// <summary>Loads the list when there is none (or when forced), then selects its first level and notifies.</summary>
    public async Task LoadLevel(bool forceReload)
    {
        if (Song == null)
            throw new InvalidOperationException(SongNotSetMessage);
        if (forceReload || Levels == null)
        {
            SelectLevelState.ChangeEnableByStack(false);
            try
            {
                await LoadLocalLevels(Song);
            }
            finally
            {
                SelectLevelState.ChangeEnableByStack(true);
            }
        }
        // listeners run even for the same level and while notifications are off
        SelectLevelState.SetWithoutNotify(Levels is { Count: > 0 } list ? list[0] : null);
        SelectLevelState.NotifyValueChanged();
    }

    private async Task LoadLocalLevels(SongModel song)
    {
        var levels = await _localLevelManager!.WhereBySongAsync(song).ToListAsync();
        if (levels.Count == 0)
        {
            var remoteSongId = song.RemoteId;
            levels = await _localLevelManager!.WhereAsync(row => row.RemoteSongId == remoteSongId).ToListAsync();
            EngineDebug.LogWarning(RemoteSongIdWarning);
        }
        if (levels.Count == 0)
            throw new InvalidOperationException(NoLevelMessage);
        Levels = levels;
    }

    private void OnSelectionChanged(LevelModel? old, LevelModel? curr)
    {
        EngineDebug.Log("SelectLevelState changed");
        _selectLevelCts?.Cancel();
        _selectLevelCts?.Dispose();
        var cts = _selectLevelCts = new CancellationTokenSource();
        var work = UpdateForSelection(curr, cts.Token);
        SelectionWork = work;
        EventBus.Instance.AwaitTask(work);
    }

    private async Task UpdateForSelection(LevelModel? curr, CancellationToken token)
    {
        scoreboardManager?.InitLoadingView();
        if (curr == null)
            return;
        var id = curr.Id;
        var overrideLevel = id == LevelModel.UnstoredId ? null : await _localLevelManager!.FirstOrDefaultAsync(row => row.Id == id);
        token.ThrowIfCancellationRequested();
        _ = scoreboardManager?.Load(overrideLevel ?? curr);
        await UpdateButtons(overrideLevel ?? SelectLevelState.Value, token);
    }

    private async Task UpdateButtons(LevelModel? level, CancellationToken token)
    {
        if (level == null)
            return;
        // the stored row by remote id, or by its own id for a level without one
        var row = await LevelDeleteManager.FindStoredRow(_localLevelManager!, level);
        token.ThrowIfCancellationRequested();
        Apply(ButtonStates.For(row));
    }

    private void Apply(ButtonStates states)
    {
        downloadButton?.SetActive(states.Download);
        playButton?.SetActive(states.Play);
        modsButton?.SetActive(states.Mods);
        settingsButton?.SetActive(states.Settings);
        deleteButton?.SetActive(states.Delete);
        autoPlayToggle?.SetActive(states.AutoPlay);
    }
}
