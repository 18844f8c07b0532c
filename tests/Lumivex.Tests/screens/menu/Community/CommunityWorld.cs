using System.Numerics;
using System.Text.Json.Nodes;
using Lumivex.Core.Account;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Framework;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.Community;
using Lumivex.Data;
using Lumivex.GameUI.SongDetail;
using Lumivex.Global;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Community.Nexmora;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.TestSupport;
using Lumivex.Tests.presentation.Shared;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Screens.Menu.Community;

/// <summary>Stands in for "Downloads": only notes that it was opened.</summary>
public sealed class RecordingDownloadsFrame : Frame
{
    /// <summary>
    /// The constructor registers the template under this path, then maps the screen's downloads
    /// frame name to it, so opening downloads creates this frame.
    /// </summary>
    public const string Path = "Tests/Community/Downloads";
}

/// <summary>
/// The community screen on the headless host, signed in to the loopback service as alice, with a
/// recording "SongDetail", a stack navigator whose scene changes are only written down, and a toast bar.
/// </summary>
public sealed class CommunityWorld : IDisposable
{
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body replaces the static
    /// hook, so Dispose can put back the value found here.
    /// </summary>
    private readonly Action<string> _previousSceneChange = StackNavigator.FullSceneChange;
    private readonly FacadeHarness _harness;

    public CommunityWorld(CommunityTestService service)
    {
        Service = service;
        var registry = Shared.Registry;
        // The harness is given the shared world's registry, so the service facades and the screen
        // resolve from the same place.
        _harness = new FacadeHarness(service, registry: registry);
        registry.AddImplementation<ILevelUpdateManager>(Updates);
        registry.AddImplementation<INavigator>(Navigator);
        Shared.Themes.BackgroundScene = new BackgroundSceneInformation { id = 0 };
        RecordingSongDetailFrame.Register(Frames);
        Templates.Register(RecordingDownloadsFrame.Path, static () =>
        {
            var node = new Node("Downloads");
            node.AddComponent<RectTransform>();
            node.AddComponent<RecordingDownloadsFrame>();
            return node;
        });
        Frames.Register(CommunityUIManager.DownloadsFrameName, RecordingDownloadsFrame.Path);
        registry.AddImplementation<IFrameManager>(Frames);
        Events = new EventSystem();
        Shared.Engine.AddSubsystem(Events);
        Toasts = SharedViews.BuildNotificationBar(Shared.Root);
        // The hook is static and so shared by every navigator in the process. While this world
        // lives, a scene change adds its name to ScenesLoaded and loads nothing.
        StackNavigator.FullSceneChange = name => ScenesLoaded.Add(name);
        Assert.True(Lumivex.Tests.Community.TestRegistry.SignInOnlineAsAlice(registry).Tenant!.Features.EnableCommunity);
        Service.Main.Reset();
    }

    public CommunityTestService Service { get; }
    public SharedScreensWorld Shared { get; } = new();
    public CapturingLog Log => _harness.Log;
    public CountingUpdateManager Updates { get; } = new();
    public StackNavigator Navigator { get; } = new();
    public FrameManager Frames { get; } = new();
    public EventSystem Events { get; }
    public NotificationBar Toasts { get; }
    public List<string> ScenesLoaded { get; } = new();
    /// <summary>
    /// Null until Open is called. A second Open makes this point at the newly built screen, and the
    /// helpers below follow it.
    /// </summary>
    public CommunityUIManager? Screen { get; private set; }

    public NormalFailScreen FailScreen => (NormalFailScreen)EventBus.Instance!.FailScreen!;

    /// <summary>Charts of song A named "Chart NN", each created a minute after the last and liked a little less.</summary>
    public void AddCharts(int count)
    {
        // Age and likes run in opposite directions, so the two sort orders can be told apart. With
        // count = 3, Chart 02 is the newest but has 998 likes, while Chart 00 is the oldest with
        // 1000. Even numbers are ranked. The index is also the minute, so count may be at most 60,
        // and a second call would repeat the same ids.
        for (var i = 0; i < count; i++)
        {
            var chart = (JsonObject)Service.Data.FindChart(C.ChartA1)!.DeepClone();
            chart["id"] = $"c0ffee00-0000-4000-8000-{i:000000000000}";
            chart["title"] = "Chart " + i.ToString("00");
            chart["dateCreated"] = $"2025-01-01T00:{i:00}:00+00:00";
            chart["likeCount"] = 1000 - i;
            chart["isRanked"] = i % 2 == 0;
            Service.Data.Charts.Add(chart);
        }
    }

    /// <summary>The chart event the event list reads, with a division of the given charts.</summary>
    public void AddEvent(params string[] chartIds)
    {
        // The ids are fixed, so this is meant for one call per service state. The titles come from
        // the screen's own constants, which keeps the seeded data in step with what the screen
        // asks for.
        const string eventId = "e7e70000-0000-4000-8000-0000000000e2";
        const string divisionId = "d1d10000-0000-4000-8000-0000000000e2";
        Service.Data.Events.Add(new JsonObject { ["id"] = eventId, ["title"] = CommunityUIManager.EventTitle });
        Service.Data.Divisions.Add(new JsonObject { ["id"] = divisionId, ["eventId"] = eventId, ["title"] = CommunityUIManager.EventDivisionTitle });
        Service.Data.DivisionEntries[divisionId] = chartIds.ToList();
    }

    /// <summary>Pushes the screen's entry (over the main menu's, as the menu would) and builds its scene content.</summary>
    public CommunityUIManager Open(NavigationFrame? entry = null, bool settle = true)
    {
        // The main menu is pushed only onto an empty stack, so a later Open doesn't put a second
        // one there.
        if (Navigator.CurrentFrame == null)
            Navigator.Open(new NavigationFrame(NavigationSceneNames.MainMenuScene, false), null);
        // An entry that is already on top isn't pushed again. A test can thus go back to an
        // earlier frame and rebuild the screen on it, keeping the stack as it is. With no entry, a
        // new community frame is pushed each time.
        if (entry == null || Navigator.CurrentFrame != entry)
            Navigator.Open(entry ?? new NavigationFrame(NavigationSceneNames.CommunityScene, false), null);
        var root = CommunityTemplate.BuildRoot();
        Shared.Engine.Scenes.ActiveScene.AddRoot(root);
        Screen = root.GetComponent<CommunityUIManager>()!;
        // With settle false the screen is returned before any frame has run, so a test can watch
        // it while it is still loading.
        if (settle)
            Settle();
        return Screen;
    }

    /// <summary>Frames until the bus has no work left and its busy overlay has faded.</summary>
    public void Settle()
    {
        // These frames come first so the screen can put its work on the bus. Checked at once, the
        // task count could be zero because nothing had started yet.
        Shared.Frame(3);
        Until(() => EventBus.Instance!.ActiveTasks.Count == 0, "the screen's work never finished");
        Shared.Seconds(0.5);
    }

    public void Until(Func<bool> condition, string what = "the screen never showed the answer")
    {
        // Each round runs one frame and then sleeps a millisecond, which gives the service and
        // worker threads real time to answer. If the condition doesn't come true in time, the
        // exception carries the caller's text.
        if (!Patience.Until(condition, () =>
            {
                Shared.Frame();
                Thread.Sleep(1);
            }))
            throw new TimeoutException(what);
    }

    /// <summary>
    /// A list that has been given no items yet reads as empty, so tests can poll this while the
    /// first page loads.
    /// </summary>
    public LevelGridData[] Shown() =>
        ((IEnumerable<LevelGridData>?)Screen!.EntryGrid.View.list!.Items ?? Array.Empty<LevelGridData>()).ToArray();

    /// <summary>
    /// Titles are looked up in the service's data by remote id, not read from the cards. A level
    /// without a remote id, or one the service doesn't know, shows as "?".
    /// </summary>
    public string[] ShownTitles() => Shown().Select(d => d.Level.RemoteId == null ? "?" : Service.Data.FindChart(d.Level.RemoteId)?["title"]?.ToString() ?? "?").ToArray();

    public string PagerText => Screen!.pager!.pageText!.Value;

    /// <summary>
    /// A destroyed frame can still be found under the screen's node, so those are filtered out.
    /// </summary>
    public RecordingSongDetailFrame[] OpenFrames() =>
        Screen!.Node.GetComponentsInChildren<RecordingSongDetailFrame>().Where(f => !f.IsDestroyed).ToArray();

    /// <summary>
    /// The path must match exactly, so a request for a single chart below /charts isn't counted.
    /// The result is a new list and doesn't grow with later requests.
    /// </summary>
    public List<RecordedRequest> ChartListings() => Service.Main.Requests.Where(r => r.Method == "GET" && r.Path == "/charts").ToList();

    public void Click(Node node) => Shared.Click(node);

    public void Dispose()
    {
        // The static hook goes back first, so it is restored even if a later step throws. Held
        // requests are released before the engine and the harness go. The service itself was
        // passed in and is left to its owner.
        StackNavigator.FullSceneChange = _previousSceneChange;
        Service.Main.ReleaseStalls();
        Shared.Dispose();
        _harness.Dispose();
    }
}
