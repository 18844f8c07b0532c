/*
 * Shows the level detail frame in a real window while signed in to the test service, first with
 * the radar and then with the leaderboard. The chart's ratings and description are written into
 * the service's data before the frame opens, so the values on screen must have come through
 * requests. Window steps wait for each load before taking a screenshot. The texts, radar values
 * and rows are checked after the run.
 */
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Views;
using Lumivex.GameUI.LevelDetail;
using Lumivex.Platform.Rendering;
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
public sealed class LevelDetailWindowTests(CommunityTestService service) : ServiceWindowTests(service)
{
    [WindowFact]
    public void The_radar_and_the_leaderboard_show_the_services_chart()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-leveldetail-shots", "leveldetail-radar.png", "leveldetail-ranks.png");

        // Single makes the setup fail at once if the service's data lacks this chart or holds it
        // twice.
        var chart = Service.Data.Charts.Single(c => (string?)c["id"] == C.ChartA1);
        (chart["ratingOnCreativity"], chart["ratingOnVisualEffects"], chart["ratingOnGameplay"]) = (4.5, 3.0, 5.0);
        (chart["ratingOnArrangement"], chart["ratingOnImpression"], chart["ratingOnConcord"]) = (0.0, 2.25, 1.0);
        // Markup in the description lets the test prove that the bio is shown as typed.
        chart["description"] = "<b>Fast</b> streams";

        using var harness = new FacadeHarness(Service);
        var frames = new FrameManager();
        // The registration callback makes the level detail frame known to the frame manager, which
        // the later Open by name relies on.
        var registry = SongDetailWindowRun.SignedIn(harness, frames, () =>
        {
            LevelDetailTemplate.Register();
            frames.Register("LevelDetail", LevelDetailTemplate.Path);
        });
        registry.AddImplementation<ITextureManager>(new GradientTextureManager());

        // The record holds the remote id and a few display texts but no counters, so the numbers
        // checked below come from the service.
        var record = new LevelDetailProperty
        {
            Level = new LevelModel { RemoteId = C.ChartA1, DifficultyString = "HD", DifficultyNumber = 12.5f, Charter = "Ash", Source = ItemSource.Downloaded },
            Song = new SongModel { Illustrator = "Pel Ormond" },
        };
        LevelDetailFrame? opened = null;
        // The property pattern also copes with Loading still being null just after opening.
        // Ratings are pressed after the first load has ended, and the shot waits for their own
        // load plus a delay, so it does not catch a half-drawn radar.
        SongDetailWindowRun.Run(registry, "Lumivex level detail", (host, canvas) => new WindowSteps(host)
            .After(5, () => opened = (LevelDetailFrame)frames.Open("LevelDetail", canvas, record))
            .When(() => opened!.Loading is { IsCompleted: true }, () => opened!.PressRatings())
            .When(() => opened!.RatingsLoading!.IsCompleted)
            .Shot(shots[0], after: 90)
            .Then(() => opened!.ranksTabButton!.OnClick.Invoke())
            .Shot(shots[1], after: 40));

        var frame = opened!;
        Assert.Equal(("1024", "900", "42", "4.50"), (frame.noteCountText!.Value, frame.playCountText!.Value, frame.likeCountText!.Value, frame.ratingText!.Value));
        Assert.Equal("<b>Fast</b> streams", frame.chartBioText!.Value);
        // With rich text off, the tags in the description stay visible as characters.
        Assert.False(frame.chartBioText.SupportRichText);
        Assert.Equal(new[] { "4.50", "3.00", "5.00", "0.00", "2.25", "1.00" },
            new[] { frame.creativityRatingText, frame.visualRatingText, frame.gameplayRatingText, frame.arrangementRatingText, frame.impressionRatingText, frame.concordRatingText }
                .Select(t => t!.Value));
        // The radar takes each rating as a share of 5, in the same axis order as the texts: 4.5 /
        // 5 = 0.9 and 2.25 / 5 = 0.45, while a rating of 0 stays at the centre.
        var expected = new[] { 0.9f, 0.6f, 1f, 0f, 0.45f, 0.2f };
        for (var i = 0; i < 6; i++)
            Assert.Equal(expected[i], frame.radarChartRenderer!.Values[i], 3);
        var rows = frame.ranksGridView!.Rows;
        // The leaderboard lists its owners in rank order.
        Assert.Equal(new[] { "7", "12" }, rows.Select(r => r.UserId));
        // Proves that the owners were looked up at the service, as score records carry a user id
        // and not a name.
        Assert.Contains(Service.Main.Requests, r => r.Path.StartsWith("/users", StringComparison.Ordinal));
        SongDetailWindowRun.AssertShots(shots);
    }
}
