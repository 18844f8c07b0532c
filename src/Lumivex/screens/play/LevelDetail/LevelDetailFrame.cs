/*
 * Fills a popup about one level, first from its own record and then, where the account's tenant
 * has community features, from the chart service and the leaderboard. Initialize must come before
 * Start: it finds the services, wires the buttons and writes the local data and placeholders, and
 * Start then picks the online or offline load. Chart information and leaderboard load side by
 * side, while the ratings load anew at each press of their button. The loads share one
 * cancellation source, which OnDestroy cancels. GoBack leaves through the animation if there is
 * one.
 */
using System.Numerics;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Core.Account;
using Lumivex.Core.Models;
using Lumivex.GameUI.Common;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using Lumivex.Utilities;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.LevelDetail;

/// <summary>
/// The "LevelDetail" popup: a level's difficulty, charter and illustrator, and from the community the
/// chart's counters, description, six ratings and leaderboard. It writes nothing anywhere.
/// </summary>
public class LevelDetailFrame : Frame<LevelDetailProperty>
{
    public const string LeaveState = "leave";
    public const float IntroSeconds = 0.3f;
    public const float OutroSeconds = 0.25f;
    /// <summary>
    /// The scale the panel grows from on opening and shrinks to on leaving.
    /// </summary>
    public const float HiddenScale = 0.7f;
    public const float RatingSeconds = 0.75f;

    public PointerClickHandler? returnButton;
    public UIText? difficultyText;
    public UIText? charterText;
    public UIText? illustratorText;
    public UIText? noteCountText;
    public UIText? playCountText;
    public UIText? ratingText;
    public UIText? likeCountText;
    public UIText? updateTimeText;
    public UIText? chartBioText;
    public RectTransform? mainContent;
    public CanvasGroup? mainCanvasGroup;
    public AnimationCurve introCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public AnimationCurve outroCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public AnimationPlayer? animator;
    public Button? infoTabButton;
    public Button? ranksTabButton;
    public Button? infoRatingButton;
    public Button? infoBioButton;
    public RadarChartRenderer? radarChartRenderer;
    public UIText? creativityRatingText;
    public UIText? visualRatingText;
    public UIText? gameplayRatingText;
    public UIText? arrangementRatingText;
    public UIText? impressionRatingText;
    public UIText? concordRatingText;
    public LevelDetailFrameStateManager? stateManager;
    public UserRankGridView? ranksGridView;

    /// <summary>
    /// Loads run without the busy screen, since the texts show their own placeholders and the popup
    /// can be left meanwhile.
    /// </summary>
    private static readonly EventBus.TaskSettings Quiet = new() { ShowBusyScreen = false };

    private readonly CancellationTokenSource _destroyed = new();
    private IAccountContext? _accountContext;
    private CachedNexmoraScoreRecordManager? _scoreRecords;
    private NexmoraSdkCacheWrapper? _charts;
    private IRemoteUserManager? _users;
    private bool _started;

    /// <summary>The load chosen at start; tests await it.</summary>
    public Task? Loading { get; private set; }

    /// <summary>The latest ratings load.</summary>
    public Task? RatingsLoading { get; private set; }

    /// <summary>The zone dates are shown in; the device's own unless a test sets another.</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

    public CancellationToken DestroyCancellationToken => _destroyed.Token;

    /// <summary>
    /// Falls back to an empty record, whose Level and Song are null; this is why ConfigureView
    /// reads both with null checks.
    /// </summary>
    private LevelDetailProperty Record => _property is LevelDetailProperty record ? record : default;

    /// <summary>
    /// A missing context or tenant gives null, which is not equal to true, so the answer is also
    /// false until ConfigureDependencies has run.
    /// </summary>
    private bool CommunityEnabled => _accountContext?.Tenant?.Features.EnableCommunity == true;

    public override void Initialize()
    {
        ConfigureDependencies();
        ConfigureEventListeners();
        ConfigureView();
    }

    protected override void Start()
    {
        // A second call would run the loads again and replace the task in Loading.
        if (_started)
            return;
        _started = true;
        // The views follow the community flag alone, not the choice of load below. A level without
        // a remote id on a community tenant thus gets the online views, with "N/A" in them.
        stateManager?.Network.SetState(CommunityEnabled);
        var level = Record.Level;
        Loading = CommunityEnabled && level != null && level.HasRemoteId() ? LoadInfoOnline() : LoadInfoOffline();
        EventBus.Instance?.Execute(Loading, Quiet);
    }

    protected override void OnDestroy() => _destroyed.Cancel();

    private void ConfigureDependencies()
    {
        var registry = GameApplication.DependencyResolver;
        _accountContext = registry.GetImplementation<IAccountContext>();
        // This service and the chart service are optional. If one is not registered its field
        // stays null, the popup still opens, and only the load that needs it fails.
        if (registry.ContainsImplementation(typeof(CachedNexmoraScoreRecordManager)))
            _scoreRecords = registry.GetImplementation<CachedNexmoraScoreRecordManager>();
        if (registry.ContainsImplementation(typeof(NexmoraSdkCacheWrapper)))
            _charts = registry.GetImplementation<NexmoraSdkCacheWrapper>();
        // Has to follow the assignment of _accountContext, which CommunityEnabled reads.
        if (CommunityEnabled)
            _users = _accountContext.UserManager;
    }

    private void ConfigureEventListeners()
    {
        infoTabButton?.OnClick.AddListener(() => stateManager?.Tab.SetState(TabState.InfoBio));
        ranksTabButton?.OnClick.AddListener(() => stateManager?.Tab.SetState(TabState.Ranks));
        infoBioButton?.OnClick.AddListener(() => stateManager?.Tab.SetState(TabState.InfoBio));
        infoRatingButton?.OnClick.AddListener(PressRatings);
        returnButton?.onTrigger.AddListener(GoBack);
    }

    /// <summary>Shows the rating view and starts a new ratings load; earlier ones keep running.</summary>
    public void PressRatings()
    {
        stateManager?.Tab.SetState(TabState.InfoRating);
        RatingsLoading = LoadRatings();
        EventBus.Instance?.Execute(RatingsLoading, Quiet);
    }

    private void ConfigureView()
    {
        var record = Record;
        // charter, illustrator and description come from players: shown as they stand, tags included
        charterText?.SetOutsideText(record.Level?.Charter is { } charter ? Utils.EraseNexmoraUser(charter) : string.Empty);
        difficultyText?.SetOutsideText(record.Level is { } level ? LevelDetailFormats.Difficulty(level.DifficultyString, level.DifficultyNumber) : string.Empty);
        illustratorText?.SetOutsideText(record.Song?.Illustrator);
        // These six texts are the ones a load replaces, either with the chart's values or through
        // ShowNotAvailable.
        foreach (var text in new[] { noteCountText, playCountText, ratingText, likeCountText, updateTimeText, chartBioText })
            text?.SetOutsideText(LevelDetailFormats.Loading);
        if (mainContent != null)
        {
            var content = mainContent;
            // Set before the tween is made, so the panel grows from 0.7 to 1. One number drives X
            // and Y, and Z stays 1.
            content.Node.LocalScale = new Vector3(HiddenScale, HiddenScale, 1);
            Tweens.To(() => content.Node.LocalScale.X, s => content.Node.LocalScale = new Vector3(s, s, 1), 1f, IntroSeconds)
                .SetEase(introCurve.Evaluate).SetId(this);
        }
        if (mainCanvasGroup != null)
        {
            var group = mainCanvasGroup;
            Tweens.Fade(() => group.Alpha, a => group.Alpha = a, 1f, IntroSeconds).SetEase(introCurve.Evaluate).SetId(this);
        }
        // Levels from an external source offer no leaderboard tab, whatever the load brings later.
        if (record.Level?.Source == ItemSource.External)
            ranksTabButton?.Node.SetActive(false);
    }

    private async Task LoadInfoOnline()
    {
        // Both tasks are started before either is awaited, so they run at the same time.
        // LoadChartInfo handles its own failures; one in LoadRanks passes through WhenAll and
        // faults Loading.
        var ranks = LoadRanks();
        var info = LoadChartInfo();
        await Task.WhenAll(ranks, info);
    }

    private Task LoadInfoOffline()
    {
        // There is nothing to wait for here; the completed task only gives Start the same kind of
        // result as the online load.
        LoadChartInfoOffline();
        return Task.CompletedTask;
    }

    private async Task<ChartDto?> FetchChart()
    {
        // Thrown inside an async method, so it surfaces at the await in LoadChartInfo or
        // LoadRatings and ends in their catch blocks.
        if (_charts == null)
            throw new InvalidOperationException("The chart service is not available");
        // The filter names one id, so the first item of the answer is the wanted chart. No data or
        // an empty list gives null, which both callers turn into an exception.
        var filter = new ArrayRequestWithChartFilterDto { RangeId = [Record.Level!.RemoteId!] };
        var answer = await _charts.GetCharts(filter, _destroyed.Token);
        return answer?.Data?.FirstOrDefault();
    }

    private async Task LoadChartInfo()
    {
        try
        {
            // The chart and its rating are checked before the first text is written, so a missing
            // one leads to "N/A" throughout and not to a half-filled panel.
            var chart = await FetchChart() ?? throw new InvalidOperationException("The service holds no such chart");
            var rating = chart.Rating ?? throw new InvalidOperationException("The chart has no rating");
            noteCountText?.SetOutsideText(LevelDetailFormats.Counter(chart.NoteCount));
            ratingText?.SetOutsideText(LevelDetailFormats.Rating(rating));
            updateTimeText?.SetOutsideText(LevelDetailFormats.UpdateTime(chart.DateUpdated, TimeZone));
            likeCountText?.SetOutsideText(LevelDetailFormats.Counter(chart.LikeCount));
            playCountText?.SetOutsideText(LevelDetailFormats.Counter(chart.PlayCount));
            chartBioText?.SetOutsideText(chart.Description);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception)
        {
            // Reached for failures other than cancellation; a cancelled load leaves the texts as
            // they are, because the frame is going away.
            ShowNotAvailable();
        }
    }

    private void ShowNotAvailable()
    {
        foreach (var text in new[] { ratingText, likeCountText, playCountText, noteCountText, updateTimeText })
            text?.SetOutsideText(LevelDetailFormats.NotAvailable);
        // The description is emptied rather than marked "N/A", as it is a free text and not a
        // figure.
        chartBioText?.SetOutsideText(string.Empty);
        // A failed chart load takes the leaderboard tab away too, even if the leaderboard itself
        // has loaded.
        ranksTabButton?.Node.SetActive(false);
    }

    private async Task LoadRanks()
    {
        if (_scoreRecords == null || _users == null)
            throw new InvalidOperationException("The leaderboard service is not available");
        // The whole board is collected first, because the user query needs the owner ids of its
        // entries.
        var board = new List<(int Rank, ScoreRecordModel Record)>();
        await foreach (var entry in _scoreRecords.GetLeaderboard(Record.Level!))
            board.Add(entry);
        // GetLeaderboard is given no token, so cancellation is checked by hand before users are
        // requested for a destroyed frame.
        _destroyed.Token.ThrowIfCancellationRequested();
        var users = new Dictionary<string, UserModel>();
        // Users without an id are skipped, since null cannot be a dictionary key. If an id comes
        // twice, the later user wins.
        await foreach (var user in _users.WhereId(UserRankItemData.OwnerIds(board), _destroyed.Token))
            if (user.Id != null)
                users[user.Id] = user;
        ranksGridView?.UpdateContents(UserRankItemData.Rows(board, users));
    }

    private void LoadChartInfoOffline()
    {
        ShowNotAvailable();
        // Replaces the illustrator's name that ConfigureView wrote from the song.
        illustratorText?.SetOutsideText(LevelDetailFormats.Anonymous);
    }

    /// <summary>The six ratings in axis order; a missing one is a failure.</summary>
    public static float[] Ratings(ChartDto chart) =>
    [
        chart.RatingOnCreativity ?? throw new InvalidOperationException("The chart has no creativity rating"),
        chart.RatingOnVisualEffects ?? throw new InvalidOperationException("The chart has no visual effects rating"),
        chart.RatingOnGameplay ?? throw new InvalidOperationException("The chart has no gameplay rating"),
        chart.RatingOnArrangement ?? throw new InvalidOperationException("The chart has no arrangement rating"),
        chart.RatingOnImpression ?? throw new InvalidOperationException("The chart has no impression rating"),
        chart.RatingOnConcord ?? throw new InvalidOperationException("The chart has no concord rating"),
    ];

    private async Task LoadRatings()
    {
        try
        {
            var chart = await FetchChart() ?? throw new InvalidOperationException("The service holds no such chart");
            // All six values are read before anything is drawn, so one missing rating leaves no
            // mixture of new and old figures.
            var ratings = Ratings(chart);
            radarChartRenderer?.AnimateToValues(ratings, RatingSeconds);
            // Must keep the order of Ratings, as the loop pairs them by index: ratings[2],
            // gameplay, goes to gameplayRatingText.
            var texts = new[] { creativityRatingText, visualRatingText, gameplayRatingText, arrangementRatingText, impressionRatingText, concordRatingText };
            for (var i = 0; i < texts.Length; i++)
                texts[i]?.SetOutsideText(LevelDetailFormats.RatingAxis(ratings[i]));
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception)
        {
            // The radar drops to zero on every axis, while the six texts keep what they showed
            // before.
            radarChartRenderer?.ForceUpdateValues(new float[RadarChartRenderer.Axes]);
        }
    }

    /// <summary>Plays "leave", whose end closes the frame, and shrinks the content meanwhile.</summary>
    public void GoBack()
    {
        // The clip closes the frame when it ends, so Close is called here only when there is no
        // such clip.
        if (animator != null && animator.HasClip(LeaveState))
            animator.Play(LeaveState);
        else
            Close();
        if (mainContent != null)
        {
            var content = mainContent;
            // Starts from the current scale. At 0.25 s it is over before the template's 0.3 s
            // leave clip closes the frame.
            Tweens.To(() => content.Node.LocalScale.X, s => content.Node.LocalScale = new Vector3(s, s, 1), HiddenScale, OutroSeconds)
                .SetEase(outroCurve.Evaluate).SetId(this);
        }
    }
}
