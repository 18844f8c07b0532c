/*
 * Runs a level's download for a song detail frame and shows it on a progress bar. Initialization
 * resolves the managers first and then subscribes to the download manager's two events; when the
 * tenant lacks the community feature, the download and update managers stay null and starting,
 * updating or repairing returns at once. Those three operations record their level and song as the
 * active pair. When a download succeeds, its level is compared with the active one by remote id,
 * and on a match the owner is told through LevelDownloadSuccess a few frames later. Destruction
 * cancels that wait and removes the subscriptions.
 */
using Lumivex.Background.LevelDownloader;
using Lumivex.Core.Account;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Network;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.SongDetail;

/// <summary>
/// The download part of the song detail frame: starts and follows community level downloads, checks
/// a downloaded level for an update, repairs lost files and stores the entity tags after a download.
/// Does nothing for a tenant without the community.
/// </summary>
public class SongDetailDownloadPartElement : FrameElement
{
    public const string FrameNotFoundMessage = "frame not found";
    public const string AlreadyStartedKey = "download.already_started";
    public const string StartedKey = "download.started";
    public const string CompletedKey = "download.completed";
    public const string FixingKey = "download.fixing";
    public const int SuccessDelayFrames = 5;

    public Slider? progressSlider;

    private ProgressSlider? _progress;
    private Canvas? _canvas;
    private IAccountContext? _accountContext;
    /// <summary>
    /// Stays null unless the tenant has the community feature; the methods below test this null to
    /// decide whether there is anything to do.
    /// </summary>
    private ILevelDownloadManager? _levelDownloadManager;
    private ILevelUpdateManager? _levelUpdateManager;
    private INexmoraSdk? _nexmoraSdk;
    private ILocalLevelManager? _localLevelManager;
    private ILocalSongManager? _localSongManager;
    private GlobalizationManager? _globalizationManager;
    /// <summary>
    /// The task last started, resumed or repaired here. It is not cleared when a download ends, so
    /// a non-null value does not mean that one is still running.
    /// </summary>
    private DownloadTask? _currentDownloadTask;
    /// <summary>
    /// True from subscribing until OnDestroy, so that the handlers are taken off only if they were
    /// put on.
    /// </summary>
    private bool _listening;
    private readonly CancellationTokenSource _destroyed = new();

    /// <summary>
    /// Written together with _activeSong by SetActive. OnDownloadSuccess reads it to tell whether a
    /// finished item concerns the level shown here.
    /// </summary>
    private readonly BindableProperty<LevelModel?> _activeLevel = new();
    private readonly BindableProperty<SongModel?> _activeSong = new();

    /// <summary>Raised when the active level's download has finished.</summary>
    public event LevelDownloadedEventHandler? LevelDownloadSuccess;

    public LevelModel? ActiveLevel => _activeLevel.Value;
    public SongModel? ActiveSong => _activeSong.Value;
    public DownloadTask? CurrentDownloadTask => _currentDownloadTask;
    public ProgressSlider? Progress => _progress;

    /// <summary>
    /// A missing account context or tenant gives null, which is not equal to true, so both count as
    /// disabled.
    /// </summary>
    private bool CommunityEnabled => _accountContext?.Tenant?.Features.EnableCommunity == true;

    protected override void OnInitialize()
    {
        // Must run before the listeners are configured, since it sets the account context and the
        // download manager they test. If it throws, no subscription has been made yet.
        ConfigureDependencies();
        ConfigureEventListeners();
    }

    private void ConfigureDependencies()
    {
        var registry = GameApplication.DependencyResolver;
        _localLevelManager = registry.GetImplementation<ILocalLevelManager>();
        _localSongManager = registry.GetImplementation<ILocalSongManager>();
        _accountContext = registry.GetImplementation<IAccountContext>();
        // CommunityEnabled reads _accountContext, so this test has to stay below the line that
        // resolves it.
        if (CommunityEnabled)
        {
            _levelDownloadManager = registry.GetImplementation<ILevelDownloadManager>();
            _levelUpdateManager = registry.GetImplementation<ILevelUpdateManager>();
            _nexmoraSdk = registry.GetImplementation<INexmoraSdk>();
        }
        // The element has to sit somewhere under a Frame in the node tree; that frame's canvas
        // later carries the update question.
        var frame = Node.GetComponentInParent<Frame>() ?? throw new InvalidOperationException(FrameNotFoundMessage);
        _canvas = frame.Canvas;
        _progress = new ProgressSlider(progressSlider);
        _globalizationManager = registry.GetImplementation<GlobalizationManager>();
    }

    private void ConfigureEventListeners()
    {
        if (!CommunityEnabled || _levelDownloadManager == null)
            return;
        _levelDownloadManager.LevelDownloadSuccess += OnDownloadSuccess;
        _levelDownloadManager.LevelDownloaded += OnDownloadEnd;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        // Ends a pending frame delay in OnDownloadSuccess, so that no toast or event follows from
        // a destroyed element.
        _destroyed.Cancel();
        if (_listening && _levelDownloadManager != null)
        {
            _levelDownloadManager.LevelDownloadSuccess -= OnDownloadSuccess;
            _levelDownloadManager.LevelDownloaded -= OnDownloadEnd;
            _listening = false;
        }
        // Null when initialization did not get as far as building the slider.
        _progress?.Release();
    }

    private void SetActive(LevelModel? level, SongModel? song)
    {
        _activeLevel.Value = level;
        _activeSong.Value = song;
    }

    /// <summary>Checks a downloaded level for an update and updates it; true when it was updated.</summary>
    public virtual async Task<bool> TryUpdateDownloadedOnlineLevel(LevelModel localLevel, SongModel? song)
    {
        if (!CommunityEnabled || _levelUpdateManager == null)
            return false;
        SetActive(localLevel, song);
        // The question to the player and the binding of the bar are passed in as callbacks, so the
        // update flow itself needs no knowledge of this element.
        return await LevelUpdateFlow.TryUpdateDownloadedOnlineLevel(_levelUpdateManager, localLevel, song!,
            LevelUpdateFlow.ConfirmDialog(_canvas, _globalizationManager!), task => _progress!.BindProgressSliderTo(task));
    }

    /// <summary>Binds the progress bar to a running download of a level that is not local, or hides it.</summary>
    public virtual async Task<bool> TryResumeDownloadProgress(LevelModel? level)
    {
        if (level == null)
            return false;
        var remoteId = level.RemoteId;
        // A level whose remote id is already in the library needs no download bar, so the bar is
        // hidden and nothing is resumed. An empty remote id skips the lookup, as it identifies no
        // row.
        if (!string.IsNullOrEmpty(remoteId) && await _localLevelManager!.FirstOrDefaultAsync(l => l.RemoteId == remoteId) != null)
        {
            _progress!.Hide();
            return false;
        }
        if (_levelDownloadManager == null)
            return false;
        // The task is searched for in the manager and not taken from _currentDownloadTask, so a
        // download started before this element existed is found as well.
        var running = FindRunning(level);
        if (running == null)
            return false;
        _currentDownloadTask = running;
        _progress!.BindProgressSliderTo(running);
        return true;
    }

    /// <summary>Starts the level's download; a second press on a running one only says so.</summary>
    public virtual async Task<DownloadTask?> GenerateDownloadTask(SongModel? song, LevelModel? level)
    {
        if (song == null || level == null || _levelDownloadManager == null)
            return null;
        // Set before the task is added, so that the success handler already has the right level to
        // compare with, however soon the download ends.
        SetActive(level, song);
        // Checked before AddTask so that a second press does not queue the level again; the caller
        // gets the task remembered here and can wait on it.
        if (_levelDownloadManager.IsDownloading(level))
        {
            Toast(AlreadyStartedKey);
            return _currentDownloadTask;
        }
        var task = await _levelDownloadManager.AddTask(song, level) ?? throw new Exception();
        _currentDownloadTask = task;
        Toast(StartedKey);
        _progress!.BindProgressSliderTo(task);
        // Hooked per task, so the entity tags are written for downloads started by this method;
        // FixFileLoss does not add the hook to its repair task.
        task.AfterDownload += UpdateLevelEtag;
        return task;
    }

    /// <summary>Downloads the missing files of a stored level.</summary>
    public virtual async Task FixFileLoss(SongModel? song, LevelModel? level)
    {
        if (song == null || level == null || _levelDownloadManager == null)
            return;
        SetActive(level, song);
        if (_levelDownloadManager.IsDownloading(level))
        {
            Toast(FixingKey);
            return;
        }
        var task = await _levelDownloadManager.AddFileLossFixTask(song, level);
        // No task means there is nothing to follow: the bar, the remembered task and the toast are
        // left alone.
        if (task == null)
            return;
        _currentDownloadTask = task;
        _progress!.BindProgressSliderTo(task);
        Toast(FixingKey);
    }

    /// <summary>After all files arrived: the service's entity tags go onto the stored level and song.</summary>
    public Task UpdateLevelEtag(DownloadTask task) =>
        LevelUpdateFlow.UpdateLevelEtag(_nexmoraSdk!.Request, _localLevelManager!, _localSongManager!,
            GameApplication.DependencyResolver.GetImplementation<ILog>(), task);

    /// <summary>
    /// Tasks with other metadata than LevelDownloadTask are passed over. Remote ids are compared
    /// because the level passed in may be a different object from the one the task holds.
    /// </summary>
    private DownloadTask? FindRunning(LevelModel level) =>
        _levelDownloadManager!.GetTasks().FirstOrDefault(t =>
            t.Metadata is LevelDownloadTask item && string.Equals(item.Level.RemoteId, level.RemoteId, StringComparison.Ordinal));

    private async void OnDownloadSuccess(ILevelDownloadManager sender, LevelDownloadTask item)
    {
        var active = _activeLevel.Value;
        // The manager reports each level's success, including those started elsewhere; one with
        // another remote id than the active level gets no toast or event here.
        if (active == null || !string.Equals(item.Level.RemoteId, active.RemoteId, StringComparison.Ordinal))
            return;
        try
        {
            await FrameTask.DelayFrame(SuccessDelayFrames, _destroyed.Token);
        }
        catch (OperationCanceledException)
        {
            // The element was destroyed during the wait. The exception is caught here because an
            // async void method has no task through which a caller could see it.
            return;
        }
        Toast(CompletedKey);
        LevelDownloadSuccess?.Invoke(sender, item);
    }

    private void OnDownloadEnd(ILevelDownloadManager sender, LevelDownloadTask item) => _progress?.Hide();

    private static void Toast(string key) => NotificationBar.Show(new GlobalizationKey(key));
}
