using Lumivex.Core.Account;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.GameUI.SongDetail;
using Lumivex.Platform.Diagnostics;

namespace Lumivex.GameUI.GamePrepare;

/// <summary>The steps of a play that need the game scene: the calibration set-up and the scene's start.</summary>
public interface IGamePlayLauncher
{
    /// <summary>Hands the calibration parameters to the calibration scene of the coming play.</summary>
    void InitializeCalibration(GameDebugSceneProperty property);

    /// <summary>Opens the game scene with the context; a retry replaces the current navigation entry.</summary>
    void StartGame(GamePlayContext context, bool retry);
}

/// <summary>
/// Turns a <see cref="GamePrepareFrameProperty"/> into a running play: re-reads the rows, loads a
/// context, applies the level's settings, makes the play online or offline and starts it; when that
/// fails it asks whether to play offline instead.
/// </summary>
public class GamePrepareFrameManager
{
    public const string RecentPlayCfgKey = "contents/recent_play";
    public const string ReloadWarning = "error happened on loading resource, try reload";

    private readonly IConfiguration _configuration;
    private readonly ILocalLevelManager _localLevelManager;
    private readonly ILog _log;
    private readonly ILocalSongManager _localSongManager;
    private readonly IAccountContext _accountContext;
    private readonly IGamePlayLauncher _launcher;
    private readonly Func<Task<bool>?>? _loadFailedAlert;
    private readonly Action? _closeAlert;
    private readonly IEventBus? _eventBus;

    // the busy overlay shows during each attempt; a failure goes to the offline question, not the fail screen
    private static readonly EventBus.TaskSettings AttemptSettings = new() { ShowScreenOnException = false };

    public GamePrepareFrameManager(IReadOnlyDependencyResolver resolver, IGamePlayLauncher launcher)
        : this(resolver, launcher, null, null)
    {
    }

    /// <param name="eventBus">The UI task bus that shows the busy overlay during each attempt; none runs them untracked.</param>
    public GamePrepareFrameManager(IReadOnlyDependencyResolver resolver, IGamePlayLauncher launcher, Func<Task<bool>?>? loadFailedAlert, Action? closeAlert,
        IEventBus? eventBus = null)
    {
        _eventBus = eventBus;
        _localSongManager = resolver.GetImplementation<ILocalSongManager>();
        _localLevelManager = resolver.GetImplementation<ILocalLevelManager>();
        _log = resolver.GetImplementation<ILog>();
        _configuration = resolver.GetImplementation<IConfiguration>();
        _accountContext = resolver.GetImplementation<IAccountContext>();
        _launcher = launcher ?? throw new ArgumentNullException(nameof(launcher));
        _loadFailedAlert = loadFailedAlert;
        _closeAlert = closeAlert;
    }

    /// <summary>The part of the frame record that building a context needs.</summary>
    public record struct GamePlayProperty(SongModel? Song, LevelModel? Level)
    {
        public GamePlayContext.ModeConfig? Mode { get; set; }
        public GameDebugSceneProperty DebugSceneProperty { get; set; }
        public PlayerPreferenceModel? PlayerPreference { get; set; }
    }

    /// <summary>
    /// Prepares and starts the play. A failure is logged and the player is asked whether to play
    /// offline; a yes prepares everything again offline, and that attempt's failure is the caller's.
    /// </summary>
    public async Task RequestPlayAndTryStart(GamePrepareFrameProperty property)
    {
        try
        {
            await LoadThenStart(property, useOffline: false);
            return;
        }
        catch (Exception e)
        {
            _log.Exception(e);
        }
        var answer = _loadFailedAlert?.Invoke();
        var playOffline = answer == null || await answer;
        if (!playOffline)
        {
            _closeAlert?.Invoke();
            return;
        }
        await LoadThenStart(property, useOffline: true);
    }

    private Task LoadThenStart(GamePrepareFrameProperty property, bool useOffline) =>
        _eventBus == null ? Attempt(property, useOffline) : _eventBus.Run(() => Attempt(property, useOffline), AttemptSettings);

    private async Task Attempt(GamePrepareFrameProperty property, bool useOffline)
    {
        var playProperty = new GamePlayProperty(property.Song, property.Level)
        {
            Mode = property.Mode,
            DebugSceneProperty = property.DebugSceneProperty,
            PlayerPreference = property.PlayerPreference,
        };
        var context = await BuildPlayContext(playProperty, useOffline);
        _launcher.StartGame(context, property.Retry);
    }

    /// <summary>Whether a play goes online: the tenant takes records, the level is a community one and nobody cheats.</summary>
    public static bool ShouldPlayOnline(bool useOffline, ITenant? tenant, LevelModel? level, GamePlayContext.ModeConfig mode) =>
        !useOffline
        && tenant?.Features.EnableRecord == true
        && level != null && level.HasRemoteId()
        && !mode.IsCheatMode;

    public async Task<GamePlayContext> BuildPlayContext(GamePlayProperty gamePlayProperty, bool useOffline)
    {
        var song = gamePlayProperty.Song;
        var level = gamePlayProperty.Level;
        // a community row is played from its downloaded copy; a missing copy fails the load below
        if (song != null && song.HasRemoteId())
            song = await _localSongManager.ReloadFromLocalAsync(song);
        if (level != null && level.HasRemoteId())
            level = await _localLevelManager.ReloadFromLocalAsync(level);

        var context = new GamePlayContext
        {
            Mode = gamePlayProperty.Mode ?? new GamePlayContext.ModeConfig(),
            Preference = gamePlayProperty.PlayerPreference,
        };
        await context.Load(song!, level!);
        if (context.Audio == null || context.Illustration == null)
        {
            EngineDebug.LogWarning(ReloadWarning);
            await context.Reload(song!, level!);
        }

        if (_configuration.Has(_configuration.GetLocalSettingsKey(level!)))
        {
            var settings = _configuration.GetLocalSettings(level!);
            if (settings != null)
            {
                context.LocalSettingsData = settings;
                context.ChartOffset += (float)Lumivex.Utilities.ChartUtility.CheckedOffset(settings.LocalOffset, "level's own");
            }
        }

        if (context.Mode.IsParameterDebugMode)
            _launcher.InitializeCalibration(gamePlayProperty.DebugSceneProperty);

        if (ShouldPlayOnline(useOffline, _accountContext.Tenant, level, context.Mode))
            await InitContextOnline(context, level!);
        else
            await InitContextOffline(context, level!);
        return context;
    }

    public async Task InitContextOnline(GamePlayContext playContext, LevelModel inDatabaseLevel)
    {
        await playContext.RequestOnlinePlay();
        _configuration.Write(RecentPlayCfgKey, inDatabaseLevel.Id);
    }

    public async Task InitContextOffline(GamePlayContext playContext, LevelModel inDatabaseLevel)
    {
        await playContext.RequestOfflinePlay();
        _configuration.Write(RecentPlayCfgKey, inDatabaseLevel.Id);
    }
}
