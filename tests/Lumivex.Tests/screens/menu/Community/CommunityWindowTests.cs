using Lumivex.Background.LevelDownloader;
using Lumivex.Core.Account;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Network;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Data;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.Community;
using Lumivex.GameUI.Downloads;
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
public sealed class CommunityWindowTests : IClassFixture<CommunityTestService>
{
    private readonly CommunityTestService _service;

    public CommunityWindowTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
    }

    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required INavigator Navigator { get; init; }
        public required string[] Shots { get; init; }
        public CommunityUIManager? Screen;
        public int CardsShown;
        public string? Pages;
        public SongDetailFrame? Detail;
        public SongDetailFrameProperty? Record;

        private int _step;
        private long _at;

        protected override void Update()
        {
            var frame = Engine!.Time.FrameCount;
            switch (_step)
            {
                case 0 when frame >= 3:
                    Navigator.Open(new NavigationFrame(NavigationSceneNames.CommunityScene, false), null);
                    var root = CommunityTemplate.BuildRoot();
                    Engine.Scenes.ActiveScene.AddRoot(root);
                    Screen = root.GetComponent<CommunityUIManager>();
                    _step++;
                    break;
                case 1 when Screen!.EntryGrid.View.list!.ItemCount == 30:
                    _at = frame;
                    _step++;
                    break;
                case 2 when frame >= _at + 90:
                    CardsShown = Screen!.EntryGrid.View.list!.ItemCount;
                    Pages = Screen.pager!.pageText!.Value;
                    Host.CaptureNextFrame(Shots[0]);
                    _step++;
                    break;
                case 3:
                    ((LevelCell)Screen!.EntryGrid.View.list!.ActiveViews[0]).button!.OnClick.Invoke();
                    _step++;
                    break;
                case 4 when Screen!.Node.GetComponentInChildren<SongDetailFrame>() is { Initialization.IsCompleted: true } detail
                            && detail.animator!.Playing == null:
                    Detail = detail;
                    Record = Screen.EntryGrid.SongDetailFramePropertyStateValue;
                    _at = frame;
                    _step++;
                    break;
                case 5 when frame >= _at + 45:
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
    public void The_community_grid_shows_the_newest_charts_with_the_pager_and_a_card_opens_its_song_detail()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-community-shots", "community-grid.png", "community-songdetail.png");
        for (var i = 0; i < 34; i++)
        {
            var chart = (JsonObject)_service.Data.FindChart(i % 3 == 0 ? C.ChartB1 : C.ChartA1)!.DeepClone();
            chart["id"] = $"c0ffee00-0000-4000-8000-{i:000000000000}";
            chart["level"] = new[] { "EZ", "HD", "IN", "AT" }[i % 4];
            chart["levelType"] = i % 4;
            chart["difficulty"] = 3.0 + i * 0.4;
            chart["dateCreated"] = $"2025-01-01T00:{i:00}:00+00:00";
            _service.Data.Charts.Add(chart);
        }

        using var temp = new TempFolder();
        var frames = new FrameManager();
        var registry = SongDetailWindowRun.Registry(temp, new FakeAccount(), frames, new TableClipLoader());
        registry.AddImplementation(_service.Settings);
        registry.UseEngineHttpClient();
        registry.UseNexmoraSdk();
        registry.AddImplementation<ILevelDownloadManager>(new ScriptedLevelDownloadManager());
        registry.AddImplementation<IDownloader>(new QueueOnlyDownloader());
        registry.AddImplementationCreator<ILevelUpdateManager>(static r => new LevelUpdateManager(r));
        registry.AddImplementation<IGameThemeManager>(new FixedBgmThemeManager { BackgroundScene = new BackgroundSceneInformation { id = 0 } });
        var navigator = new StackNavigator();
        registry.AddImplementation<INavigator>(navigator);
        DownloadManagerTemplate.Register();
        frames.Register("Downloads", DownloadManagerTemplate.Path);
        var account = Lumivex.Tests.Community.TestRegistry.SignInOnlineAsAlice(registry);
        Assert.True(account.Tenant!.Features.EnableCommunity);

        Script? script = null;
        SongDetailWindowRun.Run(registry, "Lumivex community", (host, _) => script = new Script { Host = host, Navigator = navigator, Shots = shots });

        // 37 charts: the first page of 30, newest first
        Assert.Equal((30, "1/2"), (script!.CardsShown, script.Pages));
        var record = script.Record!.Value;
        Assert.Equal(C.SongB, record.Song!.RemoteId);
        Assert.Equal("c0ffee00-0000-4000-8000-000000000033", Assert.Single(record.Levels!).RemoteId);
        Assert.True(script.Detail!.downloadButton!.Node.ActiveSelf);
        SongDetailWindowRun.AssertShots(shots);
    }
}
