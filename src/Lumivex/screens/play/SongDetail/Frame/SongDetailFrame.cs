/*
 * Drives the song detail popup from opening to leaving. Initialize starts an asynchronous routine
 * that sets up the part elements, loads the levels, resolves services, fills the view, attaches
 * the listeners and starts the audio preview, in that order. The selected level is held by the
 * select part; each change of it cancels the checks of the previous selection and starts new ones,
 * which may update a downloaded level or resume its progress bar. The buttons lead to a play, a
 * download or a deletion, and the last two end by refreshing the level list or leaving the popup.
 * Destruction cancels one shared token that ends pending delays.
 */
using Lumivex.Background.LevelDownloader;
using Lumivex.Core.Account;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Utils;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.GameUI.GamePrepare;
using Lumivex.GameUI.LevelDetail;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using CorvaleActivity = Lumivex.GameUI.Activity.Corvale.Corvale;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.SongDetail;

/// <summary>
/// The "SongDetail" popup: one song with its levels, the best score and a looping preview; the gate
/// to a play, to the level's settings, to its download and to its deletion.
/// </summary>
public partial class SongDetailFrame : Frame<SongDetailFrameProperty>
{
    public const string EnterState = "enter";
    public const string LeaveState = "leave";
    public const string GamePrepareName = "GamePrepare";
    public const string LevelDetailName = "LevelDetail";
    public const string PreferenceChooseName = "PreferenceChoose";
    public const string ActivitySceneName = "Scenes/CorvaleActivityScene";

    /// <summary>The built-in songs of the festival activity, which it keeps locked until their mission opens.</summary>
    public static readonly int[] FestivalSongIds = [-15, -16, -17, -18];

    public AudioSource? previewSource;
    public AnimationPlayer? animator;
    public SongDetailSelectPartElement? selectPartElement;
    public SongDetailDownloadPartElement? downloadPartElement;
    public CanvasGroup? bgFadeGroup;
    public ImageControl? backgroundImage;
    public UIText? songNameText;
    public UIText? composerText;
    public Button? returnButton;
    public Button? downloadButton;
    public Button? playButton;
    public Button? infoButton;
    public Button? preferenceButton;
    public Button? deleteButton;
    public Button? modsButton;
    public Button? settingsButton;

    /// <summary>
    /// Cancelled once, in OnDestroy. The delays before the preview and after a download use its
    /// token, and the preview manager receives it too.
    /// </summary>
    private readonly CancellationTokenSource _destroyed = new();
    private MusicPreviewManager? _musicPreviewManager;
    private IAccountContext? _accountContext;
    private IFrameManager? _frameManager;
    private LevelDeleteManager? _levelDeleteManager;
    /// <summary>
    /// Null without the community feature; PlayLevel then passes no failure callback to the prepare
    /// frame.
    /// </summary>
    private ILevelDownloadManager? _levelDownloadManager;
    private ILocalSongManager? _localSongManager;
    private ILocalLevelManager? _localLevelManager;
    private IConfiguration? _configuration;
    /// <summary>
    /// Null until the player picks one through ChoosePreference; the value is passed on with each
    /// later play from this frame.
    /// </summary>
    private PlayerPreferenceModel? _selectedPreference;
    /// <summary>
    /// Belongs to the checks of the latest selection; OnLevelSelect cancels and replaces it.
    /// </summary>
    private CancellationTokenSource? _selectLevelCts;
    /// <summary>
    /// Working copy edited by the settings panel. It starts with defaults, so the handlers can
    /// write to it before the first load is done.
    /// </summary>
    private LocalSettingsData _localSettingsData = new();
    private GlobalizationManager? _globalizationManager;
    /// <summary>
    /// Set by the first GoBack and not reset, so that repeated presses cannot start the leaving
    /// twice.
    /// </summary>
    private bool _leaving;

    public bool IsAutoplay { get; set; }

    public SongModel? Song => selectPartElement?.Song;

    public List<LevelModel>? Levels
    {
        get => selectPartElement?.Levels;
        // Without a select part the assignment is dropped, and reading Levels gives null.
        set
        {
            if (selectPartElement != null)
                selectPartElement.Levels = value;
        }
    }

    public BindableProperty<LevelModel?>? SelectLevelState => selectPartElement?.SelectLevelState;

    public LevelModel? SelectedLevel => SelectLevelState?.Value;

    /// <summary>The opening routine; tests and callers that need the frame ready await it.</summary>
    public Task? Initialization { get; private set; }

    /// <summary>The work of the latest selection after the opening.</summary>
    public Task? SelectionWork { get; private set; }

    public MusicPreviewManager? MusicPreview => _musicPreviewManager;

    /// <summary>The deletion the player confirmed last.</summary>
    public Task? Deletion { get; private set; }

    public LocalSettingsData EditedLocalSettings => _localSettingsData;

    /// <summary>The record, read safely: a frame opened without one has no song.</summary>
    private SongDetailFrameProperty Record => _property is SongDetailFrameProperty record ? record : default;

    public CancellationToken DestroyCancellationToken => _destroyed.Token;

    public override void Initialize()
    {
        Initialization = InitializeAsync();
        // Initialize returns nothing to wait on, so an exception of the opening would go unseen if
        // this did not await the same task.
        LogFailure(Initialization);
    }

    private static async void LogFailure(Task opening)
    {
        try
        {
            await opening;
        }
        catch (Exception e)
        {
            // the opening ends here; the frame stays without levels or buttons configured
            EngineDebug.LogException(e);
        }
    }

    protected override void OnDestroy()
    {
        _destroyed.Cancel();
        // Selection checks have their own token source, so cancelling _destroyed does not reach
        // them.
        _selectLevelCts?.Cancel();
        previewSource?.Stop();
    }

    private async Task InitializeAsync()
    {
        var record = Record;
        // The select part must be set up first, because OnNotifySource uses its SelectLevelState
        // and its level loading.
        selectPartElement!.Setup(record);
        selectPartElement.TryInitialize();
        downloadPartElement?.TryInitialize();
        await OnNotifySource(record);
        ConfigureDependencies();
        ConfigureView(record);
        // Comes after the dependencies because a selection leads to SelectionChecks, which needs
        // _localLevelManager, and after the first load so that the initial selection is made
        // before the handler is bound.
        ConfigureEventListeners();
        StartPreview();
    }

    private async Task OnNotifySource(SongDetailFrameProperty record)
    {
        var state = SelectLevelState!;
        // Paired with the call in the finally block: each false needs its true, so the state is
        // enabled again even when loading the levels throws.
        state.ChangeEnableByStack(false);
        try
        {
            Levels = record.Levels;
            await LoadLevel();
        }
        finally
        {
            state.ChangeEnableByStack(true);
        }
    }

    private void ConfigureDependencies()
    {
        var registry = GameApplication.DependencyResolver;
        _localLevelManager = registry.GetImplementation<ILocalLevelManager>();
        _accountContext = registry.GetImplementation<IAccountContext>();
        // Reads the account context resolved just above. A missing tenant counts as no community.
        var community = _accountContext.Tenant?.Features.EnableCommunity == true;
        if (community)
            _levelDownloadManager = registry.GetImplementation<ILevelDownloadManager>();
        // preferences live on the community account; offline there is nothing to choose from
        preferenceButton?.Node.SetActive(community);
        _frameManager = registry.GetImplementation<IFrameManager>();
        _levelDeleteManager = new LevelDeleteManager(registry);
        _localSongManager = registry.GetImplementation<ILocalSongManager>();
        previewSource ??= new AudioSource();
        _musicPreviewManager = new MusicPreviewManager(previewSource, _destroyed.Token);
        _configuration = registry.GetImplementation<IConfiguration>();
        _globalizationManager = registry.GetImplementation<GlobalizationManager>();
        // Has to follow the local level manager and the configuration, since the reload reads the
        // stored row through one and its settings through the other. It is not awaited, so the
        // defaults stay in place until it is done.
        EventBus.Instance.AwaitTask(ReloadLocalSettings());
    }

    private void ConfigureView(SongDetailFrameProperty record)
    {
        if (record.Song is { } song)
        {
            songNameText?.SetOutsideText(song.Name);
            composerText?.SetOutsideText(song.Composer);
            if (backgroundImage != null)
            {
                backgroundImage.ImageUri = song.Illustration ?? string.Empty;
                // The task is discarded so that the opening does not wait for the picture.
                _ = backgroundImage.NotifyUpdate();
            }
        }
        // The toggle is changed without notifying, so its listener does not set IsAutoplay; the
        // property is therefore reset separately on the next line.
        autoPlayToggle?.SetIsOnWithoutNotify(false);
        IsAutoplay = false;
        if (animator != null && animator.HasClip(EnterState))
            animator.Play(EnterState);
        // Both panels start inactive; OpenPanel activates the node again when one is asked for.
        modsFadeGroup?.Node.SetActive(false);
        settingsFadeGroup?.Node.SetActive(false);
    }

    private void ConfigureEventListeners()
    {
        SelectLevelState!.BindValueChange(OnLevelSelect);
        // A finished download reloads the levels, so that the list can show the level as stored.
        if (downloadPartElement != null)
            downloadPartElement.LevelDownloadSuccess += (_, _) => EventBus.Instance.AwaitTask(LoadLevel());
        returnButton?.OnClick.AddListener(GoBack);
        downloadButton?.OnClick.AddListener(() => EventBus.Instance?.Execute(DownloadCurrent));
        playButton?.OnClick.AddListener(PlayLevel);
        infoButton?.OnClick.AddListener(OpenLevelDetail);
        preferenceButton?.OnClick.AddListener(ChoosePreference);
        deleteButton?.OnClick.AddListener(() => EventBus.Instance?.Execute(TryDelete));
        ConfigurePanelListeners();
    }

    private void StartPreview()
    {
        // An opener may hand over an already loaded clip through the frame's own resolver; it is
        // played at once, without the delay and loading of the other path.
        if (metaHolder.DependencyResolver.ContainsImplementation(typeof(AudioClip))
            && metaHolder.DependencyResolver.GetImplementation(typeof(AudioClip)) is AudioClip clip)
        {
            FadeBackground(0.4f);
            PlayAudioPreviewByClip(clip, Song);
            return;
        }
        EventBus.Instance.AwaitTask(PreviewAfterDelay());
    }

    private async Task PreviewAfterDelay()
    {
        if (bgFadeGroup != null)
            bgFadeGroup.Alpha = 0;
        BackGroundMusicManager.Instance?.PauseMusic();
        // If the frame is destroyed during this wait, the cancellation throws and no preview is
        // started.
        await FrameTask.Delay(400, _destroyed.Token);
        // Subscribed before playing, so that a clip that loads very quickly cannot finish
        // unnoticed.
        _musicPreviewManager!.ClipLoadEnd += ShowBgAfterLoad;
        PlayAudioPreviewByModel();
    }

    private void ShowBgAfterLoad()
    {
        FadeBackground(0.05f);
        // Removes itself after the first load, so a later one does not start the fade again.
        _musicPreviewManager!.ClipLoadEnd -= ShowBgAfterLoad;
    }

    private void FadeBackground(float delay)
    {
        if (bgFadeGroup == null)
            return;
        // The local keeps both tween callbacks on the same group, even if the field is changed
        // while the fade runs.
        var group = bgFadeGroup;
        Tweens.Fade(() => group.Alpha, a => group.Alpha = a, 1f, 0.6f).SetDelay(delay);
    }

    /// <summary>
    /// Only an explicit false turns the preview off.
    /// </summary>
    private bool PreviewWanted => Record.PlayAudioPreview != false;

    private void PlayAudioPreviewByModel()
    {
        if (Song != null && PreviewWanted)
            _musicPreviewManager!.Play(Song, -1);
    }

    private void PlayAudioPreviewByClip(AudioClip clip, SongModel? song)
    {
        if (song != null && PreviewWanted)
            _musicPreviewManager!.Play(clip, song, -1);
    }

    public Task LoadLevel() => selectPartElement!.LoadLevel(false);

    private void OnLevelSelect(LevelModel? old, LevelModel? now)
    {
        // Choosing level A and then B cancels A's token, and A's checks stop at their next look at
        // it. Cancelling comes before disposing, as a disposed source can no longer be cancelled.
        _selectLevelCts?.Cancel();
        _selectLevelCts?.Dispose();
        var cts = _selectLevelCts = new CancellationTokenSource();
        var work = SelectionChecks(now, cts.Token);
        SelectionWork = work;
        // Runs without the busy overlay, so the player can go on browsing the levels during the
        // checks.
        EventBus.Instance?.Execute(work, new EventBus.TaskSettings { ShowBusyScreen = false });
    }

    private async Task SelectionChecks(LevelModel? now, CancellationToken token)
    {
        if (now == null)
            return;
        // The selected level may be an unstored copy, so the library row is looked up; its Source
        // decides whether an update check applies.
        var localLevel = await LevelDeleteManager.FindStoredRow(_localLevelManager!, now);
        // The lookup takes no token, so a selection that changed during it is noticed here, before
        // an update is offered for a level no longer chosen.
        token.ThrowIfCancellationRequested();
        if (localLevel is { Source: ItemSource.Downloaded } && downloadPartElement != null)
        {
            if (await downloadPartElement.TryUpdateDownloadedOnlineLevel(localLevel, Song))
            {
                await FrameTask.Delay(500, token);
                // Only after an actual update: the select part is refreshed to show the new data.
                // A selection changed during the delay throws before reaching this.
                selectPartElement!.ForceUpdate();
            }
            token.ThrowIfCancellationRequested();
        }
        if (downloadPartElement != null)
            await downloadPartElement.TryResumeDownloadProgress(now);
    }

    public void ChoosePreference() =>
        _frameManager!.Open(PreferenceChooseName, Canvas, new Action<PlayerPreferenceModel>(p => _selectedPreference = p));

    public void PlayLevel()
    {
        var song = Song;
        if (song == null || SelectedLevel == null)
            return;
        // A locked activity song is not played; the player is offered the way to the activity
        // instead.
        if (IsLockedFestivalSong(song))
        {
            Alerts.Confirm(Canvas, Text("songdetail.lanterns_hint_title"), GoActivity, Text("songdetail.lanterns_hint_description"), null);
            return;
        }
        StoreCanvasName();
        // Declared before Open because the failure callback captures the variable, not its value.
        // A failure after Open has returned finds the frame assigned below and can read its
        // reason; an earlier one finds null and leads to the general message.
        GamePrepareFrame? prepare = null;
        var opened = _frameManager!.Open(GamePrepareName, Canvas, new GamePrepareFrameProperty
        {
            Song = song,
            Level = SelectedLevel,
            Retry = false,
            Mode = new GamePlayContext.ModeConfig { EnableAutoPlay = IsAutoplay },
            DebugSceneProperty = default,
            PlayerPreference = _selectedPreference,
            OnLoadFailed = _levelDownloadManager != null ? () => OnLevelPlayFailed(prepare?.Failure) : null,
        });
        prepare = opened as GamePrepareFrame;
    }

    /// <summary>
    /// Both conditions must hold. Song 7 is not in the list, so the activity is not asked at all;
    /// song -15 is locked as long as the activity does not report it unlocked.
    /// </summary>
    public static bool IsLockedFestivalSong(SongModel song) =>
        Array.IndexOf(FestivalSongIds, song.Id) >= 0 && !CorvaleActivity.Instance.IsActivitySongUnlocked(song.Id);

    private void StoreCanvasName()
    {
        var record = Record;
        // A name already present is kept, so a second play does not overwrite the first one.
        if (record.UsingCanvasName != null || Canvas == null)
            return;
        record.UsingCanvasName = Canvas.Node.Name;
        // Written back so that later reads of Record see the name.
        _property = record;
    }

    private void GoActivity()
    {
        var navigator = GameApplication.DependencyResolver.GetImplementation<INavigator>();
        navigator.Open(new NavigationFrame(ActivitySceneName, false));
        if (BackGroundMusicManager.Instance is { } music)
            EventBus.Instance.AwaitTask(music.ChangeEventClip());
    }

    /// <summary>
    /// A play that failed for good: lost files of a downloaded level are offered for repair; any other
    /// failure is shown with its reason, since the prepare frame leaves the telling to this owner.
    /// </summary>
    private async void OnLevelPlayFailed(Exception? failure)
    {
        try
        {
            var song = Song;
            var level = SelectedLevel;
            // The comparison depends on the order of ItemSource: only sources declared below
            // External are offered the repair.
            if (song != null && level != null && _levelDownloadManager != null
                && await _levelDownloadManager.CheckFileLoss(song, level) && level.Source < ItemSource.External)
            {
                Alerts.Confirm(Canvas, Text("songdetail.file_missing_hint_title"),
                    () => EventBus.Instance?.Execute(() => downloadPartElement?.FixFileLoss(song, level) ?? Task.CompletedTask),
                    Text("songdetail.file_missing_hint_description"), null);
                // The repair question replaces the failure screen, so the method must not fall
                // through to it.
                return;
            }
        }
        catch (Exception e)
        {
            // A failing file check is only logged; the play's own failure is still shown below.
            EngineDebug.LogException(e);
        }
        EventBus.Instance?.FailScreen?.Show(failure ?? new DisplayableException(Text("songdetail.play_failed")));
    }

    public void OpenLevelDetail() =>
        _frameManager!.Open(LevelDetailName, Canvas, new LevelDetailProperty { Level = SelectedLevel, Song = Song });

    public async Task DownloadCurrent()
    {
        if (downloadPartElement == null)
            return;
        // For a level already downloading this returns the task remembered by the download part,
        // so a second press waits for the end as well. Null means that no download could be
        // started.
        var task = await downloadPartElement.GenerateDownloadTask(Song, SelectedLevel);
        if (task == null)
            return;
        await task.AwaitForCompletion();
        await FrameTask.Delay(200, _destroyed.Token);
        selectPartElement!.ForceUpdate();
    }

    public async Task TryDelete()
    {
        var song = Song;
        var level = SelectedLevel;
        if (song == null || level == null)
            return;
        var songId = song.Id;
        var remoteSongId = song.RemoteId;
        // A copy with a remote id may not carry the library's row id, so the remote id is used
        // where there is one and the local id otherwise.
        var reloadedSong = song.HasRemoteId()
            ? await _localSongManager!.FirstOrDefaultAsync(row => row.RemoteId == remoteSongId)
            : await _localSongManager!.FirstOrDefaultAsync(row => row.Id == songId);
        var reloadedLevel = await LevelDeleteManager.FindStoredRow(_localLevelManager!, level);
        if (reloadedSong == null || reloadedLevel == null)
        {
            // the song or the level went away meanwhile: the opener lists again
            GoBackAndReloadLibrary();
            return;
        }
        // From here on the id of the stored row is needed, because the count below matches levels
        // by their SongId in the library.
        songId = reloadedSong.Id;
        // The last level takes its song with it: with one stored level the count is 1, below 2,
        // and the song goes too; with two, only the level is deleted. A built-in song is kept in
        // either case.
        var willSongDeleted = reloadedSong.Source != ItemSource.Builtin
                              && await _localLevelManager!.WhereAsync(row => row.SongId == songId).CountAsync() < 2;
        // Puts together up to two warnings: that the song goes too, and the general one for
        // tenants with records. With neither, the description is empty.
        var description = (willSongDeleted ? Text("songdetail.delete_hint_description_last") : string.Empty)
                          + (_accountContext?.Tenant?.Features.EnableRecord == true ? Text("songdetail.delete_hint_description") : string.Empty);
        // the question is asked without the busy overlay; the deletion runs under it
        Alerts.Confirm(Canvas, Text("songdetail.delete_hint_title"),
            () => EventBus.Instance?.Execute(Deletion = Delete(reloadedSong, reloadedLevel, willSongDeleted), null), description, null);
    }

    private async Task Delete(SongModel song, LevelModel level, bool willSongDeleted)
    {
        // Once the song is gone there is nothing left to show, so the popup closes; otherwise it
        // stays open with the remaining levels.
        if (willSongDeleted)
        {
            await _levelDeleteManager!.DeleteSongAndRemainingLevel(song);
            GoBackAndReloadLibrary();
            return;
        }
        await _levelDeleteManager!.DeleteSingleLevel(level);
        await FilterLevelsByLocal();
    }

    public async Task FilterLevelsByLocal()
    {
        var song = Song;
        if (song == null)
            return;
        // Keyed by row id for the membership test below. If the list held levels 4, 5 and 6 and
        // row 5 was deleted, 4 and 6 are kept, in their old order.
        var local = await _localLevelManager!.WhereBySongAsync(song).ToDictionaryAsync(row => row.Id);
        var kept = (Levels ?? new List<LevelModel>()).Where(level => local.ContainsKey(level.Id)).ToList();
        Levels = kept;
        if (kept.Count == 0)
            GoBackAndReloadLibrary();
    }

    public void GoBack()
    {
        if (_leaving)
            return;
        _leaving = true;
        _musicPreviewManager?.Stop();
        // With a leave clip this method only starts it; Close is called directly when there is no
        // clip to play.
        if (animator != null && animator.HasClip(LeaveState))
            animator.Play(LeaveState);
        else
            Close();
    }

    public void GoBackAndReloadLibrary()
    {
        // The opener is told to reload before the leaving begins. Refresh is optional and may be
        // null.
        Record.Refresh?.Invoke();
        GoBack();
    }

    /// <summary>
    /// Falls back to the key itself when the globalization manager is not resolved yet or has no
    /// text, so callers get a non-null string.
    /// </summary>
    private string Text(string key) => _globalizationManager?.GetText(key) ?? key;
}
