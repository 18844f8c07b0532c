using System.Numerics;
using System.Text.Json.Nodes;
using Lumivex.Core.Account;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Activity;
using Lumivex.GameUI.Browse;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Community;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.Screens.Play.SongDetail;
using Lumivex.Tests.TestSupport;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Screens.Menu;

/// <summary>The chart event on the loopback service: its two divisions, their charts and the songs behind them.</summary>
public static class VarkelEventData
{
    public const string EventId = "7a7e0000-0000-4000-8000-000000000001";
    public const string RegularId = "7a7ed000-0000-4000-8000-000000000001";
    public const string StoryboardId = "7a7ed000-0000-4000-8000-000000000002";
    public const int RegularCount = 24;
    public const int StoryboardCount = 3;

    public static string SongId(int i) => $"5a7e0000-0000-4000-8000-{i:000000000000}";

    public static string ChartId(string division, int i) => $"{(division == RegularId ? "c4a70000" : "c4a70001")}-0000-4000-8000-{i:000000000000}";

    /// <summary>
    /// Adds the event with its divisions. Regular's charts cycle over five songs, so several entries share a
    /// song; Storyboard has three charts of two other songs.
    /// </summary>
    public static void Seed(CommunityTestService service)
    {
        var data = service.Data;
        var songTemplate = data.FindSong(C.SongB)!;
        for (var i = 0; i < 7; i++)
        {
            var song = (JsonObject)songTemplate.DeepClone();
            song["id"] = SongId(i);
            song["title"] = "Event Song " + i;
            song["authorName"] = "Entrant " + i;
            data.Songs.Add(song);
        }
        var chartTemplate = data.FindChart(C.ChartA1)!;
        JsonObject Chart(string id, int song, int number)
        {
            var chart = (JsonObject)chartTemplate.DeepClone();
            chart["id"] = id;
            chart["songId"] = SongId(song);
            chart["title"] = "Event Song " + song;
            chart["level"] = "IN";
            chart["difficulty"] = 10 + number % 7;
            return chart;
        }
        var regular = new List<string>();
        for (var i = 0; i < RegularCount; i++)
        {
            data.Charts.Add(Chart(ChartId(RegularId, i), i % 5, i));
            regular.Add(ChartId(RegularId, i));
        }
        var storyboard = new List<string>();
        for (var i = 0; i < StoryboardCount; i++)
        {
            data.Charts.Add(Chart(ChartId(StoryboardId, i), 5 + i % 2, i));
            storyboard.Add(ChartId(StoryboardId, i));
        }
        data.Events.Add(new JsonObject { ["id"] = EventId, ["title"] = VarkelActivityUIManager.VarkelEventTitle, ["accessibility"] = 0 });
        data.Divisions.Add(new JsonObject { ["id"] = RegularId, ["eventId"] = EventId, ["title"] = VarkelActivityUIManager.RegularDivisionTitle, ["suggestedEntrySearch"] = null });
        data.Divisions.Add(new JsonObject { ["id"] = StoryboardId, ["eventId"] = EventId, ["title"] = VarkelActivityUIManager.StoryboardDivisionTitle, ["suggestedEntrySearch"] = null });
        data.DivisionEntries[RegularId] = regular;
        data.DivisionEntries[StoryboardId] = storyboard;
    }
}

/// <summary>
/// The chart-event screen on the headless host against the loopback service: the community SDK and the
/// online song manager over it, the runtime cache, a stack navigator and a recording "SongDetail".
/// </summary>
public sealed class VarkelActivityWorld : IDisposable
{
    public const string MenuScene = "Scenes/CommunityScene";

    public VarkelActivityWorld(CommunityTestService service)
    {
        Service = service;
        var registry = Shared.Registry;
        registry.UseEngineHttpClient();
        registry.UseDefaultRuntimeCache();
        registry.AddImplementation<IConfiguration>(Configuration);
        Sdk = RefreshingSdk.AddQuiet(registry, registry, service);
        Account.Songs = new NexmoraSongManager(Sdk);
        registry.AddImplementation<IAccountContext>(Account);
        registry.AddImplementation<INavigator>(Navigator);
        RecordingSongDetailFrame.Register(Frames);
        registry.AddImplementation<IFrameManager>(Frames);
        Events = new EventSystem();
        Shared.Engine.AddSubsystem(Events);
        Navigator.Open(new NavigationFrame(MenuScene, false), null);
    }

    public CommunityTestService Service { get; }
    public SharedScreensWorld Shared { get; } = new();
    public CountingConfiguration Configuration { get; } = new();
    public RefreshingSdk Sdk { get; }
    public FakeAccount Account { get; } = new();
    public StackNavigator Navigator { get; } = new();
    public FrameManager Frames { get; } = new();
    public EventSystem Events { get; }
    public VarkelActivityUIManager? Screen { get; private set; }

    public RuntimeCache Cache => Shared.Registry.GetImplementation<RuntimeCache>();

    public TestServiceInstance Main => Service.Main;

    public NormalFailScreen FailScreen => (NormalFailScreen)EventBus.Instance!.FailScreen!;

    public int EventLookups => Main.Count("GET", "/events");

    /// <summary>Division lookups and entry requests.</summary>
    public int ChartRequests => Main.CountPrefix("GET", "/events/");

    public int SongRequests => Main.Count("GET", "/songs");

    public VarkelActivityUIManager.SceneState State => Cache.Read<VarkelActivityUIManager.SceneState>(VarkelActivityUIManager.VarkelActivitySceneStateKey);

    /// <summary>Pushes the screen's entry (as the community screen's button does) and builds its scene.</summary>
    public VarkelActivityUIManager Open()
    {
        Navigator.Open(new NavigationFrame(VarkelActivityTemplate.Path, false), null);
        return Build();
    }

    /// <summary>Builds the scene for the entry already current, as the return from a play does.</summary>
    public VarkelActivityUIManager Build()
    {
        var root = VarkelActivityTemplate.BuildRoot();
        Shared.Engine.Scenes.ActiveScene.AddRoot(root);
        Screen = root.GetComponent<VarkelActivityUIManager>()!;
        Shared.Frame();
        return Screen;
    }

    /// <summary>The play: the game scene's entry is pushed and the screen's scene goes; the result screen returns.</summary>
    public void PlayAndReturn()
    {
        Navigator.Open(new NavigationFrame(Lumivex.Framework.Navigation.NavigationSceneNames.GameScene, false), null);
        Node.DestroyImmediate(Screen!.Node);
        Shared.Frame();
        Navigator.Return(null);
    }

    /// <summary>Frames until the bus has no work left and the screen's load has ended.</summary>
    public void Settle()
    {
        Shared.Frame(2);
        if (!Patience.Until(() => EventBus.Instance!.ActiveTasks.Count == 0 && Screen?.LoadWork is not { IsCompleted: false }, () => Shared.Frame()))
            throw new TimeoutException("the screen's load never finished");
        Shared.Seconds(0.4);
    }

    public LevelGridData[] Shown() =>
        ((IEnumerable<LevelGridData>?)Screen!.levelGridView!.list!.Items ?? Array.Empty<LevelGridData>()).ToArray();

    public RecordingSongDetailFrame[] OpenFrames() =>
        Screen!.Node.GetComponentsInChildren<RecordingSongDetailFrame>().Where(f => !f.IsDestroyed).ToArray();

    /// <summary>A press and release at the middle of a control, through the event system.</summary>
    public void Click(Node node) => Shared.Click(node);

    public void Dispose()
    {
        Shared.Dispose();
    }
}
