using Lumivex.Core.Account;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Utilities;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.SongDetail;

/// <summary>
/// The player's best on the selected level: from the community when the tenant has it and the level
/// is not an imported one, otherwise (or when the community has none) from the local library.
/// </summary>
public class ScoreboardManager : Component
{
    public const string LoadingText = "loading";
    public const string EmptyScoreText = "0000000";
    public const string EmptyAccuracyText = "0.00%";

    /// <summary>Badges in the order of <see cref="ResultLevel"/>; entry 0 also serves the loading and empty views.</summary>
    public Sprite?[] rankSprites = new Sprite?[8];
    public Image? rankImage;
    public Text? scoreText;
    public Text? accText;

    private readonly CancellationTokenSource _destroyed = new();
    private LevelModel? _levelModel;
    private ILog? _log;
    private CachedNexmoraScoreRecordManager? _remoteScoreRecordManager;
    private LocalScoreRecordManager? _scoreRecordManager;
    private IAccountContext? _accountContext;
    private IReadOnlyDependencyResolver? _registry;

    public event Action<ScoreRecordModel>? OnLoadSuccess;

    /// <summary>What the board shows now, for bindings that draw it some other way.</summary>
    public string ScoreText { get; private set; } = EmptyScoreText;

    public string AccuracyText { get; private set; } = EmptyAccuracyText;

    /// <summary>The shown badge as an index into <see cref="rankSprites"/>.</summary>
    public int RankIndex { get; private set; }

    public LevelModel? Level => _levelModel;

    protected override void Awake() => ResolveServices();

    protected override void OnDestroy() => _destroyed.Cancel();

    private void ResolveServices()
    {
        if (_registry != null)
            return;
        var registry = GameApplication.DependencyResolver;
        _log = registry.GetImplementation<ILog>();
        _scoreRecordManager = registry.GetImplementation<LocalScoreRecordManager>();
        _accountContext = registry.GetImplementation<IAccountContext>();
        _registry = registry;
    }

    // looked up when first asked: building it needs the community client, which an offline game may lack
    private CachedNexmoraScoreRecordManager RemoteManager =>
        _remoteScoreRecordManager ??= _registry!.GetImplementation<CachedNexmoraScoreRecordManager>();

    public void InitLoadingView() => Show(LoadingText, LoadingText, 0);

    /// <summary>Starts loading the level's best on the UI task bus; the load that ends last sets the view.</summary>
    public Task Load(LevelModel levelModel)
    {
        if (levelModel == null)
            throw new NullReferenceException("levelModel is not set");
        ResolveServices();
        _levelModel = levelModel;
        var settings = new EventBus.TaskSettings { ShowBusyScreen = false };
        return EventBus.Instance is { } bus ? bus.Run(() => LoadScore(levelModel), settings) : LoadScore(levelModel);
    }

    private async Task LoadScore(LevelModel level)
    {
        InitLoadingView();
        if (level.Source != ItemSource.External && _accountContext!.Tenant?.Features.EnableCommunity == true
            && await TryManager(() => RemoteManager, level))
            return;
        if (!await TryManager(() => _scoreRecordManager!, level))
            UpdateView(null);
    }

    private async Task<bool> TryManager(Func<IScoreRecordManager> manager, LevelModel level)
    {
        try
        {
            var record = await manager().GetBestScoreRecord(level, _destroyed.Token);
            if (record == null)
                return false;
            UpdateView(record);
            OnLoadSuccess?.Invoke(record);
            return true;
        }
        catch (OperationCanceledException) when (_destroyed.IsCancellationRequested)
        {
            // the board is going away: nothing more to try or show
            return true;
        }
        catch (Exception e)
        {
            _log!.Exception(e);
            return false;
        }
    }

    public void UpdateView(ScoreRecordModel? score)
    {
        if (score == null)
        {
            Show(EmptyScoreText, EmptyAccuracyText, 0);
            return;
        }
        // graded by the score alone, so a full combo never shows its own badge here
        Show(DisplayFormats.FormatScore(score.Score), DisplayFormats.FormatAccuracy(score.Accuracy), (int)ScoreRecord.GetResultLevel(score.Score));
    }

    private void Show(string score, string accuracy, int rank)
    {
        ScoreText = score;
        AccuracyText = accuracy;
        RankIndex = rank;
        if (scoreText != null)
            scoreText.Value = score;
        if (accText != null)
            accText.Value = accuracy;
        if (rankImage != null && rank < rankSprites.Length)
            rankImage.Sprite = rankSprites[rank];
    }
}
