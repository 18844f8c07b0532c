using Lumivex.Core;
using Lumivex.Core.Account;
using Lumivex.Core.Configuration;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Network;
using Lumivex.Core.Platforms;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Storage;
using Lumivex.Core.Utils;
using Lumivex.Data;
using Lumivex.GameUI.SongDetail;
using Lumivex.Models.Managers;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.ResourceManagement;
using Lumivex.ResourceManagement.Loaders;
using Lumivex.Utilities;

namespace Lumivex.Gameplay.Models;

/// <summary>
/// One play, carried from the preparation through the game scene to the result screen.
/// The music, illustration and chart texts are the loaders' shared instances; the context only refers to them.
/// </summary>
public class GamePlayContext : IDisposable
{
    public const string DefaultPlayerPreferenceConfigKey = "contents/default_player_preference";

    public const string IncompleteMetaMessage = "chart meta is not complete, you may get a wrong playing result";
    public const string KeyMetadataMissingMessage =
        "key metadata is missing, cannot start playing. make sure you have the correct metadata, or have the valid audio file and chart file in directory.";
    public const string NotImportedMessage = "metadata lacking happened on non-imported level. please check out.";
    public const string UnknownChartFormatMessage = "the chart's format is not recognised";
    public const string NotLoadedMessage = "song or level is not loaded";
    public const string NoPreferenceManagerMessage = "Cannot access preference manager";
    public const string NoPreferenceMessage = "No preference available";

    // looked up on first use, so a context holding only a record needs no application registry
    private IResourceLoader<string>? _stringLoader;
    private IResourceLoader<Sprite>? _spriteLoader;
    private IResourceLoader<AudioClip>? _audioClipLoader;
    private IResourceLoader<byte[]>? _byteArrayLoader;
    private IFileStorageManager? _fileStorageManager;
    private IImportedLevelManager? _importedLevelManager;
    private ILocalFilePathResolver? _localFilePathResolver;
    private bool _disposed;

    /// <summary>The parsed chart; its <c>Extra</c> holds the level's timed post effects, if any.</summary>
    public ChartData? Chart { get; set; }

    /// <summary>The play's judgement windows; none until chosen.</summary>
    public PlayerPreferenceModel? Preference { get; set; }

    public SongModel? Song { get; set; }
    public LevelModel? Level { get; set; }

    /// <summary>The song's music, decoded whole.</summary>
    public AudioClip? Audio { get; set; }

    /// <summary>The song's illustration; none when the song names none.</summary>
    public Sprite? Illustration { get; set; }

    /// <summary>Set once a play token was obtained.</summary>
    public bool IsOnline { get; set; }

    /// <summary>Player-side offset in milliseconds: the global offset, plus the level's own once applied.</summary>
    public float ChartOffset { get; set; }

    /// <summary>The running result of the play, bound to this context.</summary>
    public ScoreRecord Record { get; set; }

    /// <summary>What the account's record manager gave for this play; none for an offline play.</summary>
    public object? PlayToken { get; set; }

    /// <summary>Lower-case hexadecimal MD5 of the chart file's bytes.</summary>
    public string? Checksum { get; set; }

    public SongDetailFrame.LocalSettingsData LocalSettingsData { get; set; }

    public ModeConfig Mode { get; set; }

    public GamePlayContext()
    {
        LocalSettingsData = new SongDetailFrame.LocalSettingsData();
        Mode = new ModeConfig();
        ChartOffset = GlobalSettings.CurrentSettings.GlobalOffset;
        Record = new ScoreRecord(this);
    }

    private static T Resolve<T>() => GameApplication.DependencyResolver.GetImplementation<T>();

    private IResourceLoader<string> StringLoader => _stringLoader ??= Resolve<IResourceLoader<string>>();
    private IResourceLoader<Sprite> SpriteLoader => _spriteLoader ??= Resolve<IResourceLoader<Sprite>>();
    private IResourceLoader<AudioClip> AudioClipLoader => _audioClipLoader ??= Resolve<IResourceLoader<AudioClip>>();
    private IResourceLoader<byte[]> ByteArrayLoader => _byteArrayLoader ??= Resolve<IResourceLoader<byte[]>>();
    private IFileStorageManager FileStorageManager => _fileStorageManager ??= Resolve<IFileStorageManager>();
    private IImportedLevelManager ImportedLevelManager => _importedLevelManager ??= Resolve<IImportedLevelManager>();
    private ILocalFilePathResolver LocalFilePathResolver => _localFilePathResolver ??= Resolve<ILocalFilePathResolver>();

    ~GamePlayContext()
    {
        // nothing may be collected from the finaliser thread
        _disposed = true;
    }

    /// <summary>Loads music, illustration, chart, timed effects and checksum of the level.</summary>
    public async Task Load(SongModel song, LevelModel level)
    {
        Song = song ?? throw new NullReferenceException(nameof(song));
        Level = level ?? throw new NullReferenceException(nameof(level));
        // an empty text is present: only a missing one asks the level's folder
        if (song.Illustration == null || song.Bgm == null || level.Chart == null)
        {
            EngineDebug.LogWarning(IncompleteMetaMessage);
            await ReloadMetaToDefault();
        }
        if (song.Bgm == null || level.Chart == null)
            throw new InvalidOperationException(KeyMetadataMissingMessage);
        await Task.WhenAll(LoadResources(), LoadChart());
    }

    /// <summary>Loads again past the music and picture caches.</summary>
    public Task Reload(SongModel song, LevelModel level)
    {
        AudioClipLoader.ClearCache();
        SpriteLoader.ClearCache();
        return Load(song, level);
    }

    /// <summary>A picture among the level's extra files (custom line images).</summary>
    public Task<Sprite> GetAssetsResource(string name)
    {
        EngineDebug.Log("load res: " + name);
        return SpriteLoader.LoadImmutable(Level?.Assets + "/" + name);
    }

    private async Task LoadResources()
    {
        Audio = await AudioClipLoader.LoadImmutable(Song!.Bgm!);
        if (Song.Illustration == null)
            return;
        try
        {
            Illustration = await SpriteLoader.LoadImmutable(Song.Illustration);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // a picture that cannot be shown (broken, or too large to decode) leaves the placeholder
            EngineDebug.LogWarning("The illustration " + Song.Illustration + " is not shown: " + e.Message);
            Illustration = null;
        }
    }

    private async Task LoadChart()
    {
        var uri = Level!.Chart!;
        var bytes = await ByteArrayLoader.LoadImmutable(uri, ContentLimits.Text);
        var text = await StringLoader.LoadImmutable(uri);
        // an address may carry a signed download grant, which has no place in a message
        var chart = await ChartUtility.ReadChartAutoAsync(text)
                    ?? throw new InvalidDataException(UnknownChartFormatMessage + ": " + RequestLogFormatter.WithoutQuery(uri));
        chart.Extra = await LoadExtraData();
        Chart = chart;
        Checksum = StringUtils.Md5(bytes).ToLowerInvariant();
    }

    private async Task<ChartData.ExtraData?> LoadExtraData()
    {
        var level = Level!;
        var storedUri = level.Assets + "/" + StringUtils.ExtraDataFileName;
        if (await FileStorageManager.ExistsAsync(storedUri))
            return await ParseExtraData(storedUri);
        var imported = await ImportedLevelManager.FirstOrDefaultByLevelAsync(level);
        if (imported?.LocalHeadPath == null)
            return null;
        var path = ImportedFolderPath(imported).AsFilePathWrapper().AddChild(StringUtils.ExtraDataFileName);
        if (!File.Exists(path))
            return null;
        return await ParseExtraData(imported.LocalHeadPath.AsFilePathWrapper().AddChild(StringUtils.ExtraDataFileName));
    }

    private async Task<ChartData.ExtraData> ParseExtraData(string uri)
    {
        var text = await StringLoader.LoadImmutable(uri);
        return await ThreadUtils.StartThreadAsTask(() => ChartUtility.GetExtraData(text));
    }

    private string ImportedFolderPath(ImportedLevelModel imported) =>
        LocalFilePathResolver.GetFullLevelRootPath(StringUtils.GetUriBody(imported.LocalHeadPath!));

    /// <summary>Fills the missing URIs of an imported level from the files of its folder, in memory only.</summary>
    private async Task ReloadMetaToDefault()
    {
        var imported = await ImportedLevelManager.FirstOrDefaultByLevelAsync(Level!);
        if (imported?.LocalHeadPath == null)
            throw new InvalidOperationException(NotImportedMessage);
        var folder = ImportedFolderPath(imported);
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(file);
            var uri = imported.LocalHeadPath.AsFilePathWrapper().AddChild(name);
            if (name.EndsWith(".json", StringComparison.Ordinal) || name.EndsWith(".pec", StringComparison.Ordinal))
            {
                // the effects file sits beside the chart and is no chart
                if (!string.Equals(name, StringUtils.ExtraDataFileName, StringComparison.OrdinalIgnoreCase))
                    Level!.Chart = uri;
            }
            else if (name.EndsWith(".ogg", StringComparison.Ordinal) || name.EndsWith(".wav", StringComparison.Ordinal) || name.EndsWith(".mp3", StringComparison.Ordinal))
            {
                Song!.Bgm = uri;
            }
            else if (name.EndsWith(".png", StringComparison.Ordinal) || name.EndsWith(".jpg", StringComparison.Ordinal) || name.EndsWith(".jpeg", StringComparison.Ordinal))
            {
                Song!.Illustration = uri;
            }
        }
    }

    /// <summary>Makes sure <see cref="Preference"/> is set: the chosen one, the remembered one, or the account's default.</summary>
    public async Task LoadPreferenceIfNeed(IConfiguration configuration, IAccountContext accountContext)
    {
        if (Preference != null)
            return;
        if (accountContext.Tenant?.Features.EnableCustomizablePlayerPreference != true)
        {
            Preference = new PlayerPreferenceModel();
            return;
        }
        var manager = accountContext.PlayerPreferenceManager ?? throw new InvalidOperationException(NoPreferenceManagerMessage);
        PlayerPreferenceModel? preference = null;
        var remembered = configuration.Read<string>(DefaultPlayerPreferenceConfigKey);
        if (!string.IsNullOrEmpty(remembered))
            preference = await manager.FindAsync(remembered);
        preference ??= await manager.GetDefaultAsync() ?? throw new InvalidOperationException(NoPreferenceMessage);
        Preference = preference;
        configuration.Write(DefaultPlayerPreferenceConfigKey, preference.RemoteId);
    }

    /// <summary>Chooses the preference and obtains a play token; the context is online only when both succeed.</summary>
    public async Task RequestOnlinePlay()
    {
        if (Song == null || Level == null)
            throw new InvalidOperationException(NotLoadedMessage);
        var resolver = GameApplication.DependencyResolver;
        var configuration = resolver.GetImplementation<IConfiguration>();
        var accountContext = resolver.GetImplementation<IAccountContext>();
        await LoadPreferenceIfNeed(configuration, accountContext);
        var token = await accountContext.RecordManager.ObtainPlayToken(Song, Level, Preference!, CancellationToken.None);
        PlayToken = token;
        IsOnline = true;
    }

    /// <summary>Plays with the default windows, whatever was chosen before.</summary>
    public Task RequestOfflinePlay()
    {
        Preference = new PlayerPreferenceModel();
        IsOnline = false;
        return Task.CompletedTask;
    }

    /// <summary>Uploads the play's record with its token and the chart checksum; answers the completed record.</summary>
    public Task<ScoreRecordModel> PushOnlineRecord()
    {
        var recordManager = GameApplication.DependencyResolver.GetImplementation<IAccountContext>().RecordManager;
        var model = new ScoreRecordModel
        {
            Perfect = Record.Perfect,
            Good = Record.Good,
            Bad = Record.Bad,
            Miss = Record.Miss,
            GoodEarly = Record.EarlyGood,
            GoodLate = Record.LateGood,
            MaxCombo = Record.ToCombo(true),
            StdDeviation = Record.GetStdDeviation(),
        };
        return recordManager.UploadPlayRecord(model, PlayToken, Checksum, CancellationToken.None);
    }

    /// <summary>Keeps the play as the level's local best when it beats <paramref name="lastRecord"/> (else the stored best).</summary>
    public async Task StoreLocalRecord(ScoreRecordModel? lastRecord)
    {
        var database = GameApplication.DependencyResolver.GetImplementation<IDatabaseContext>();
        bool stored;
        try
        {
            stored = await StoreLocalRecord(database, lastRecord);
        }
        catch (Exception e) when (database.ReportIfNotSaved(UnsavedItem.Record, e))
        {
            throw;
        }
        // a library held in memory keeps the record only until the game ends
        if (stored && !database.IsPersistent())
            StorageNotices.NotSaved(UnsavedItem.Record, null);
    }

    /// <summary>True when a row was written.</summary>
    private async Task<bool> StoreLocalRecord(IDatabaseContext database, ScoreRecordModel? lastRecord)
    {
        var resolver = GameApplication.DependencyResolver;
        var connection = database.AsyncConnection;
        var localRecords = resolver.GetImplementation<LocalScoreRecordManager>();
        var level = Level ?? throw new InvalidOperationException(NotLoadedMessage);
        lastRecord ??= await localRecords.GetBestScoreRecord(level, CancellationToken.None);
        if (lastRecord != null && lastRecord.Score >= Record.ToFixedScore())
            return false;
        if (lastRecord != null && await connection.UpdateAsync(Record.ToScoreRecordModel().CopyIdFrom(lastRecord)) > 0)
            return true;
        // first play of the level, or a best that is no stored row (an online one): a new row, so the play is not lost
        var row = Record.ToScoreRecordModel();
        row.LevelId = level.Id;
        row.RemoteLevelId = level.RemoteId;
        await connection.InsertAsync(row);
        return true;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        GC.SuppressFinalize(this);
        // the shared music and pictures are held weakly by their loaders; a collection lets them go
        GC.Collect();
    }

    public class ModeConfig
    {
        /// <summary>A calibration play.</summary>
        public bool IsParameterDebugMode { get; set; }

        public bool EnableAutoPlay { get; set; }

        /// <summary>Such a play is never online and stores and uploads nothing.</summary>
        public bool IsCheatMode => IsParameterDebugMode || EnableAutoPlay;
    }
}
