using Lumivex.Core.Account;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.GameUI.LevelDetail;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.Tests.Community.Nexmora;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.Screens.Play.SongDetail;
using Lumivex.Tests.TestSupport;
using StbImageSharp;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Screens.Play.LevelDetail;

/// <summary>The level detail frame in a window, signed in to the loopback service: the radar, then the leaderboard.</summary>
[Collection(WindowHostCollection.Name)]
public sealed class LevelDetailWindowTests : IClassFixture<CommunityTestService>
{
    private readonly CommunityTestService _service;

    public LevelDetailWindowTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
    }

    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required FrameManager Frames { get; init; }
        public required Canvas Canvas { get; init; }
        public required LevelDetailProperty Record { get; init; }
        public required string[] Shots { get; init; }
        public LevelDetailFrame? Frame;

        private int _step;
        private long _at;

        protected override void Update()
        {
            var frame = Engine!.Time.FrameCount;
            switch (_step)
            {
                case 0 when frame >= 5:
                    Frame = (LevelDetailFrame)Frames.Open("LevelDetail", Canvas, Record);
                    _step++;
                    break;
                case 1 when Frame!.Loading is { IsCompleted: true }:
                    Frame.PressRatings();
                    _step++;
                    break;
                case 2 when Frame!.RatingsLoading!.IsCompleted:
                    _at = frame;
                    _step++;
                    break;
                case 3 when frame >= _at + 90:
                    Host.CaptureNextFrame(Shots[0]);
                    _step++;
                    break;
                case 4:
                    Frame!.ranksTabButton!.OnClick.Invoke();
                    _at = frame;
                    _step++;
                    break;
                case 5 when frame >= _at + 40:
                    Host.CaptureNextFrame(Shots[1]);
                    _step++;
                    break;
                case 6:
                    _step++;
                    break;
                case 7:
                    Engine.Quit();
                    break;
            }
        }
    }

    [WindowFact]
    public void The_radar_and_the_leaderboard_show_the_services_chart()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-leveldetail-shots", "leveldetail-radar.png", "leveldetail-ranks.png");

        var chart = _service.Data.Charts.Single(c => (string?)c["id"] == C.ChartA1);
        (chart["ratingOnCreativity"], chart["ratingOnVisualEffects"], chart["ratingOnGameplay"]) = (4.5, 3.0, 5.0);
        (chart["ratingOnArrangement"], chart["ratingOnImpression"], chart["ratingOnConcord"]) = (0.0, 2.25, 1.0);
        chart["description"] = "<b>Fast</b> streams";

        using var harness = new FacadeHarness(_service);
        var registry = harness.Registry;
        registry.AddImplementation(new GlobalizationManager(DisplayLanguage.English));
        registry.AddImplementation<ITextureManager>(new GradientTextureManager());
        var frames = new FrameManager();
        LevelDetailTemplate.Register();
        frames.Register("LevelDetail", LevelDetailTemplate.Path);
        registry.AddImplementation<IFrameManager>(frames);
        Lumivex.Tests.Community.TestRegistry.SignInOnlineAsAlice(registry);

        var record = new LevelDetailProperty
        {
            Level = new LevelModel { RemoteId = C.ChartA1, DifficultyString = "HD", DifficultyNumber = 12.5f, Charter = "Ash", Source = ItemSource.Downloaded },
            Song = new SongModel { Illustrator = "Pel Ormond" },
        };
        Script? script = null;
        SongDetailWindowRun.Run(registry, "Lumivex level detail",
            (host, canvas) => script = new Script { Host = host, Frames = frames, Canvas = canvas, Record = record, Shots = shots });

        var frame = script!.Frame!;
        Assert.Equal(("1024", "900", "42", "4.50"), (frame.noteCountText!.Value, frame.playCountText!.Value, frame.likeCountText!.Value, frame.ratingText!.Value));
        Assert.Equal("<b>Fast</b> streams", frame.chartBioText!.Value);
        Assert.False(frame.chartBioText.SupportRichText);
        Assert.Equal(new[] { "4.50", "3.00", "5.00", "0.00", "2.25", "1.00" },
            new[] { frame.creativityRatingText, frame.visualRatingText, frame.gameplayRatingText, frame.arrangementRatingText, frame.impressionRatingText, frame.concordRatingText }
                .Select(t => t!.Value));
        var expected = new[] { 0.9f, 0.6f, 1f, 0f, 0.45f, 0.2f };
        for (var i = 0; i < 6; i++)
            Assert.Equal(expected[i], frame.radarChartRenderer!.Values[i], 3);
        var rows = frame.ranksGridView!.Rows;
        Assert.Equal(new[] { "7", "12" }, rows.Select(r => r.UserId));
        Assert.Contains(_service.Main.Requests, r => r.Path.StartsWith("/users", StringComparison.Ordinal));
        SongDetailWindowRun.AssertShots(shots);
    }
}
