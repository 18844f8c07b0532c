/*
 * Runs the community scene in a real window against the loopback test service and checks what a
 * player sees first and after opening a card. The test seeds the service with charts, fills a
 * registry and hands a chain of timed steps to SongDetailWindowRun.Run, which drives the window.
 * The steps build the scene, wait for the grid, take a picture, press the first card and wait for
 * its detail frame. They leave what they saw in local variables, and the assertions read those
 * once the run has returned.
 */
using Lumivex.Core.Http;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Data;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.Community;
using Lumivex.GameUI.SongDetail;
using Lumivex.Global;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.Screens.Play.Downloads;
using Lumivex.Tests.Screens.Play.SongDetail;
using Lumivex.Tests.TestSupport;
using Lumivex.Tests.presentation.Shared;
using System.Text.Json.Nodes;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Screens.Menu.Community;

/// <summary>In a window, signed in to the loopback service: the community grid with its pager, then a card's song detail.</summary>
[Collection(WindowHostCollection.Name)]
public sealed class CommunityWindowTests(CommunityTestService service) : ServiceWindowTests(service)
{
    [WindowFact]
    public void The_community_grid_shows_the_newest_charts_with_the_pager_and_a_card_opens_its_song_detail()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-community-shots", "community-grid.png", "community-songdetail.png");
        for (var i = 0; i < 34; i++)
        {
            // The chart is cloned, so the edits below leave the seeded one alone. Each third chart
            // belongs to song B, the others to song A. The last, i = 33, divides by 3 and so
            // belongs to song B, which the assertions rely on.
            var chart = (JsonObject)Service.Data.FindChart(i % 3 == 0 ? C.ChartB1 : C.ChartA1)!.DeepClone();
            chart["id"] = $"c0ffee00-0000-4000-8000-{i:000000000000}";
            chart["level"] = new[] { "EZ", "HD", "IN", "AT" }[i % 4];
            chart["levelType"] = i % 4;
            chart["difficulty"] = 3.0 + i * 0.4;
            // The minute is the loop index, so a higher i is newer and i = 33 must come first in
            // the grid. The index has to stay below 60 for the text to remain a valid time.
            chart["dateCreated"] = $"2025-01-01T00:{i:00}:00+00:00";
            Service.Data.Charts.Add(chart);
        }

        using var temp = new TempFolder();
        var frames = new FrameManager();
        var registry = SongDetailWindowRun.ServiceRegistry(temp, Service, new FakeAccount(), frames, new TableClipLoader(), new ScriptedLevelDownloadManager());
        registry.UseNexmoraSdk();
        SongDetailWindowRun.AddDownloadQueue(registry, frames, new QueueOnlyDownloader());
        registry.AddImplementation<IGameThemeManager>(new FixedBgmThemeManager { BackgroundScene = new BackgroundSceneInformation { id = 0 } });
        var navigator = new StackNavigator();
        registry.AddImplementation<INavigator>(navigator);
        var account = Lumivex.Tests.Community.TestRegistry.SignInOnlineAsAlice(registry);
        // Checked before the window opens, so a tenant without the community feature fails here
        // and not as a step that waits for cards.
        Assert.True(account.Tenant!.Features.EnableCommunity);

        // The step lambdas write these five variables, and the assertions after Run read them.
        // They stay null or zero if a step never ran.
        CommunityUIManager? screen = null;
        var cardsShown = 0;
        string? pages = null;
        SongDetailFrame? detail = null;
        SongDetailFrameProperty? shown = null;
        SongDetailWindowRun.Run(registry, "Lumivex community", (host, _) => new WindowSteps(host)
            .After(3, () =>
            {
                // The navigation entry goes in before the scene content is built, so the entry is
                // already current when the screen starts.
                navigator.Open(new NavigationFrame(NavigationSceneNames.CommunityScene, false), null);
                var root = CommunityTemplate.BuildRoot();
                host.Engine.Scenes.ActiveScene.AddRoot(root);
                screen = root.GetComponent<CommunityUIManager>();
            })
            .When(() => screen!.EntryGrid.View.list!.ItemCount == 30)
            .After(90, () =>
            {
                // The count and the pager text are copied now, while the grid is on screen and
                // before the card is pressed.
                cardsShown = screen!.EntryGrid.View.list!.ItemCount;
                pages = screen.pager!.pageText!.Value;
                host.CaptureNextFrame(shots[0]);
            })
            .Then(() => ((LevelCell)screen!.EntryGrid.View.list!.ActiveViews[0]).button!.OnClick.Invoke())
            .When(() => screen!.Node.GetComponentInChildren<SongDetailFrame>() is { Initialization.IsCompleted: true } d && d.animator!.Playing == null, () =>
            {
                // Reached when the detail frame has finished initializing and its opening
                // animation has stopped, so the second picture doesn't catch it half open.
                detail = screen!.Node.GetComponentInChildren<SongDetailFrame>();
                shown = screen.EntryGrid.SongDetailFramePropertyStateValue;
            })
            .Shot(shots[1], after: 45));

        // 37 charts: the first page of 30, newest first
        Assert.Equal((30, "1/2"), (cardsShown, pages));
        // The pressed card was at index 0, so the property must hold the newest chart: i = 33,
        // with song B and the id ending in 33. Only that one level may be passed on.
        var record = shown!.Value;
        Assert.Equal(C.SongB, record.Song!.RemoteId);
        Assert.Equal("c0ffee00-0000-4000-8000-000000000033", Assert.Single(record.Levels!).RemoteId);
        Assert.True(detail!.downloadButton!.Node.ActiveSelf);
        SongDetailWindowRun.AssertShots(shots);
    }
}
