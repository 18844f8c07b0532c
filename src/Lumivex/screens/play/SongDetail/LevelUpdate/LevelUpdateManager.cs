using System.Globalization;
using Lumivex.Background.LevelDownloader;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Network;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Framework;
using Lumivex.GameUI.Framework.Globalization;

namespace Lumivex.GameUI.SongDetail;

/// <summary>
/// Update checks of downloaded community levels, with a small per-level cache of their answers
/// (keyed by the level's local id). Lives as long as the application.
/// </summary>
public class LevelUpdateManager : ILevelUpdateManager, ILevelUpdateCache
{
    /// <summary>Building a handler while more entries than this are cached empties the cache first.</summary>
    public const int MaxCacheEntries = 20;

    public const string IfNoneMatchHeader = "If-None-Match";
    public const string SameEtagWarning = "etag is the same, but the response code is not 304";
    public const string UpdateFileFirstMessage = "update file first";
    public const string AlreadyStartedKey = "download.already_started";
    public const string UpdateCompletedKey = "level.update_completed";
    public const string UpdateFailedWarning = "level update failed, the stored version stays: ";

    /// <summary>The last answers for one level; <see cref="ExpireTime"/> is in whole seconds of the manager's clock.</summary>
    public readonly record struct LevelState(bool? IsOutdated, bool? HasFileToDownload, int? ExpireTime)
    {
        public bool IsExpired(int nowSeconds) => ExpireTime is { } expire && expire < nowSeconds;
    }

    private readonly Dictionary<string, LevelState> _cacheContainer = new();
    private readonly IReadOnlyDependencyResolver _dependencyResolver;
    private readonly ILocalSongManager _localSongManager;
    private readonly TimeProvider _clock;
    private readonly long _startTimestamp;

    /// <summary>Uses the registry's <see cref="TimeProvider"/> when one is registered, else the system clock.</summary>
    public LevelUpdateManager(IReadOnlyDependencyResolver registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        _dependencyResolver = registry;
        _localSongManager = registry.GetImplementation<ILocalSongManager>();
        _clock = registry.ContainsImplementation(typeof(TimeProvider)) ? registry.GetImplementation<TimeProvider>() : TimeProvider.System;
        _startTimestamp = _clock.GetTimestamp();
    }

    public int CacheDataCount => _cacheContainer.Count;

    /// <summary>Whole seconds since the manager was made; fits 32 bits for about 68 years.</summary>
    public int CurrentSeconds => (int)Math.Floor(_clock.GetElapsedTime(_startTimestamp).TotalSeconds);

    public void ClearCache() => _cacheContainer.Clear();

    public SingleLevelUpdateHandler BuildUpdateHandler(LevelModel level, SongModel song)
    {
        if (_cacheContainer.Count > MaxCacheEntries)
            _cacheContainer.Clear();
        var handler = new SingleLevelUpdateHandler(_dependencyResolver, level, song);
        handler.NeedUpdateFile = GetCachedFileToDownload(level);
        handler.OnGetNeedUpdate += outdated => SetCache(level, state => state with { IsOutdated = outdated }, 1);
        handler.OnCheckoutFilesToDownload += _ =>
            SetCache(level, state => state with { HasFileToDownload = handler.NeedUpdateFile, ExpireTime = null });
        return handler;
    }

    public async Task<EtagState> GetLatestEtagStateAsync(LevelModel level, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(level);
        var request = _dependencyResolver.GetImplementation<INexmoraSdk>().Request;
        var response = await request.RawSend(request.GetChart(level.RemoteId!), cancellationToken);
        var chart = response.Data?.Data;
        return new EtagState(RequestClientCommands.OnlineCommunity.GetEtag(response.ExtraData),
            chart?.PersonalBestAccuracy, chart?.PersonalBestRks, chart?.PersonalBestScore);
    }

    private static string KeyOf(LevelModel level) => level.Id.ToString(CultureInfo.InvariantCulture);

    public LevelState GetCache(LevelModel level) =>
        _cacheContainer.TryGetValue(KeyOf(level), out var state) ? state : default;

    public void SetCache(LevelModel level, LevelState state) => _cacheContainer[KeyOf(level)] = state with { ExpireTime = null };

    public void SetCache(LevelModel level, LevelState state, int expireAfterSeconds) =>
        _cacheContainer[KeyOf(level)] = state with { ExpireTime = CurrentSeconds + expireAfterSeconds };

    public void SetCache(LevelModel level, Func<LevelState, LevelState> update) => SetCache(level, update(GetCache(level)));

    public void SetCache(LevelModel level, Func<LevelState, LevelState> update, int expireAfterSeconds) =>
        SetCache(level, update(GetCache(level)), expireAfterSeconds);

    public bool IsExpired(LevelState state) => state.IsExpired(CurrentSeconds);

    public bool? GetCachedNeedUpdate(LevelModel level)
    {
        var state = GetCache(level);
        return IsExpired(state) ? null : state.IsOutdated;
    }

    public bool? GetCachedFileToDownload(LevelModel level)
    {
        var state = GetCache(level);
        return IsExpired(state) ? null : state.HasFileToDownload;
    }

    /// <summary>The update check and update of one selected downloaded level.</summary>
    public class SingleLevelUpdateHandler
    {
        private readonly ILevelDownloadManager _levelDownloadManager;
        private readonly ILocalLevelManager _localLevelManager;
        private readonly ILog _log;
        private readonly INexmoraSdk _nexmoraSdk;
        private LatestVersion? _latest;
        private bool _filesUpdated;

        public SingleLevelUpdateHandler(IReadOnlyDependencyResolver registry, LevelModel level, SongModel song)
        {
            ArgumentNullException.ThrowIfNull(registry);
            ArgumentNullException.ThrowIfNull(level);
            ArgumentNullException.ThrowIfNull(song);
            if (string.IsNullOrEmpty(level.RemoteId))
                throw new ArgumentException("the level has no remote id", nameof(level));
            if (string.IsNullOrEmpty(song.RemoteId))
                throw new ArgumentException("the song has no remote id", nameof(song));
            Level = level;
            Song = song;
            _levelDownloadManager = registry.GetImplementation<ILevelDownloadManager>();
            _localLevelManager = registry.GetImplementation<ILocalLevelManager>();
            _log = registry.GetImplementation<ILog>();
            _nexmoraSdk = registry.GetImplementation<INexmoraSdk>();
        }

        public LevelModel Level { get; }
        public SongModel Song { get; }

        /// <summary>New files must be downloaded before the metadata may be updated; null when not known.</summary>
        public bool? NeedUpdateFile { get; set; }

        public event Action<bool>? OnGetNeedUpdate;
        public event Action<bool>? OnCheckoutFilesToDownload;

        private RequestClient Request => _nexmoraSdk.Request;

        /// <summary>True when the service holds a newer chart than the stored entity tag names.</summary>
        public async Task<bool> GetNeedUpdateAsync(CancellationToken cancellationToken)
        {
            var answer = await AskNeedUpdate(cancellationToken);
            OnGetNeedUpdate?.Invoke(answer);
            return answer;
        }

        private async Task<bool> AskNeedUpdate(CancellationToken cancellationToken)
        {
            var stored = Level.Etag;
            // a level stored without a tag cannot be compared: take it as outdated without asking
            if (string.IsNullOrWhiteSpace(stored))
                return true;
            var chartRequest = Request.GetChart(Level.RemoteId!);
            chartRequest.Request.Headers[IfNoneMatchHeader] = stored;
            var response = await Request.RawSend(chartRequest, cancellationToken);
            if (response.StatusCode == 304)
                return false;
            var current = RequestClientCommands.OnlineCommunity.GetEtag(response.ExtraData);
            if (current != stored)
                return true;
            _log.Warn(SameEtagWarning);
            return false;
        }

        public async Task<bool> CheckoutHasFileToDownloadAsync()
        {
            var latest = await FetchLatestAsync(CancellationToken.None);
            var answer = await _levelDownloadManager.HasFileToDownload(Song, latest.Level, latest.ChartChecksum);
            NeedUpdateFile = answer;
            OnCheckoutFilesToDownload?.Invoke(answer);
            return answer;
        }

        /// <summary>
        /// Downloads the service's current chart and assets; the downloader stores the new version only
        /// once every file has arrived, so a failure leaves the stored level as it was, playable.
        /// </summary>
        public async Task UpdateDownloadedLevelFileAsync(Action<DownloadTask>? startDownloadCallback)
        {
            if (_levelDownloadManager.IsDownloading(Level))
            {
                NotificationBar.Show(new GlobalizationKey(AlreadyStartedKey));
                return;
            }
            var latest = await FetchLatestAsync(CancellationToken.None);
            var task = await _levelDownloadManager.AddUpdateTask(Song, latest.Level, latest.ChartChecksum) ?? throw new Exception();
            startDownloadCallback?.Invoke(task);
            try
            {
                await task.AwaitForCompletion();
            }
            catch (Exception)
            {
                _log.Warn(UpdateFailedWarning + Level.RemoteId);
                throw;
            }
            NotificationBar.Show(new GlobalizationKey(UpdateCompletedKey));
            _log.Log("level update with etag: " + Level.Etag);
            NeedUpdateFile = false;
            _filesUpdated = true;
        }

        public async Task UpdateMetaAsync(CancellationToken cancellationToken)
        {
            if (NeedUpdateFile == true)
                throw new InvalidOperationException(UpdateFileFirstMessage);
            var latest = await FetchLatestAsync(cancellationToken);
            // the metadata alone never points the level at a chart it has no file of
            if (!_filesUpdated && ServiceAddress.Identity(latest.Level.Chart!) != ServiceAddress.Identity(Level.Chart ?? string.Empty))
                throw new InvalidOperationException(UpdateFileFirstMessage);
            UpdateMetadataLevel(Level, latest.Level);
            Level.Chart = ServiceAddress.Identity(Level.Chart!);
            Level.Etag = latest.Level.Etag;
            await _localLevelManager.UpdateAsync(Level);
            _log.Log("update level metadata automatically. Etag -> " + Level.Etag);
        }

        public async Task UpdateMetaAndFile(CancellationToken cancellationToken, Action<DownloadTask>? startDownloadCallback)
        {
            await UpdateDownloadedLevelFileAsync(startDownloadCallback);
            await UpdateMetaAsync(cancellationToken);
        }

        /// <summary>
        /// The service's current version of the level, asked once per handler so that the files and
        /// the metadata of one update are of the same version: the stored row with the service's chart
        /// fields and entity tag. A chart address that is not http or https fails here, before anything changes.
        /// </summary>
        private async Task<LatestVersion> FetchLatestAsync(CancellationToken cancellationToken)
        {
            if (_latest != null)
                return _latest;
            var response = await Request.RawSend(Request.GetChart(Level.RemoteId!), cancellationToken);
            var chart = response.Data?.Data;
            var latest = chart.ToLevelModel() ?? throw new InvalidDataException("The service sent no current version of the level");
            if (!ServiceAddress.IsAccepted(latest.Chart))
                throw new InvalidDataException(ServiceAddress.RefusalMessage("the chart address", latest.Chart));
            var updated = Level.Clone();
            UpdateMetadataLevel(updated, latest);
            updated.Etag = RequestClientCommands.OnlineCommunity.GetEtag(response.ExtraData);
            return _latest = new LatestVersion(updated, chart!.FileChecksum);
        }

        private sealed record LatestVersion(LevelModel Level, string? ChartChecksum);

        /// <summary>Copies the service's chart fields; the row's own id, song, source and assets stay.</summary>
        public static void UpdateMetadataLevel(LevelModel stored, LevelModel latest)
        {
            ArgumentNullException.ThrowIfNull(stored);
            ArgumentNullException.ThrowIfNull(latest);
            stored.Charter = latest.Charter;
            stored.Chart = latest.Chart;
            stored.DifficultyString = latest.DifficultyString;
            stored.DifficultyNumber = latest.DifficultyNumber;
            stored.Difficulty = latest.Difficulty;
            stored.RemoteId = latest.RemoteId;
            stored.RemoteSongId = latest.RemoteSongId;
        }
    }
}
