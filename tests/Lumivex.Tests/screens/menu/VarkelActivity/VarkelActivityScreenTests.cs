/*
 * Drives the event screen without a window against a seeded community service and checks its two
 * divisions, its chart list and the state record it keeps in the runtime cache. A test opens a
 * world, clicks a division or calls its handler, lets the work settle, then compares the listed
 * chart ids, the request counts and the record. Counts are taken just before the action under
 * test, so the differences show what was fetched and what came from the record. Closing a division
 * plays a fade, so tests let half a second pass before they go on.
 */
using Lumivex.Core.Models.Schemas;
using Lumivex.GameUI.Activity;
using Lumivex.GameUI.Browse;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.presentation;
using Lumivex.Tests.TestSupport;
using D = Lumivex.Tests.Screens.Menu.VarkelEventData;
using M = Lumivex.GameUI.Activity.VarkelActivityUIManager;

namespace Lumivex.Tests.Screens.Menu;

[Collection(UiTaskBusCollection.Name)]
public sealed class VarkelActivityScreenTests : IClassFixture<CommunityTestService>
{
    private readonly CommunityTestService _service;

    /// <summary>
    /// xUnit builds a new instance for each test but shares the class fixture, so the service is
    /// reset and seeded here. The missing song case ends without putting its song back and relies
    /// on this.
    /// </summary>
    public VarkelActivityScreenTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
        D.Seed(_service);
    }

    private VarkelActivityWorld World() => new(_service);

    private static string[] ShownCharts(VarkelActivityWorld w) => w.Shown().Select(d => d.Level.RemoteId!).ToArray();

    /// <summary>
    /// Builds the expected ids from the seed's numbering, so a count of 3 gives the ids for 0, 1
    /// and 2. Comparing this with ShownCharts checks order as well as content.
    /// </summary>
    private static string[] Charts(string division, int count) => Enumerable.Range(0, count).Select(i => D.ChartId(division, i)).ToArray();

    private static void FramesUntil(VarkelActivityWorld w, Func<bool> condition, string what) =>
        Assert.True(Patience.Until(condition, () => w.Shared.Frame()), what);

    /// <summary>Opens Regular through its card and waits for the list; the grid is then scrolled down.</summary>
    private static VarkelActivityUIManager OpenRegularScrolled(VarkelActivityWorld w, float scroll)
    {
        var screen = w.Open();
        w.Click(screen.regularButton!.Node);
        w.Settle();
        // The list must be full before the scroll is written, as an empty grid has nothing to
        // scroll through. The position is read back after 0.4 seconds to show that it held,
        // rounded to one decimal.
        Assert.Equal(D.RegularCount, w.Shown().Length);
        GridScrolling.Write(screen.levelScroller!, scroll);
        w.Shared.Seconds(0.4);
        Assert.Equal(scroll, screen.ScrollPosition, 1);
        return screen;
    }

    [Fact]
    public void A_first_visit_shows_the_two_divisions_and_asks_for_nothing()
    {
        using var w = World();
        var screen = w.Open();
        w.Settle();

        Assert.False(screen.DivisionView!.ActiveSelf);
        Assert.True(screen.regularButton!.Node.ActiveInHierarchy && screen.storyboardButton!.Node.ActiveInHierarchy);
        Assert.Empty(w.Main.Requests);
        Assert.False(screen.HasCachedState);
        // the community screen's event button opens this scene by its name
        Assert.Equal(VarkelActivityTemplate.Path, Lumivex.GameUI.Community.CommunityUIManager.EventSceneName);
    }

    [Fact]
    public void A_division_lists_its_entries_in_the_services_order_asking_each_song_once()
    {
        using var w = World();
        var screen = w.Open();
        w.Click(screen.regularButton!.Node);
        Assert.True(screen.DivisionView!.ActiveSelf);
        Assert.Equal(M.RegularDivisionTitle, screen.divisionHeadText!.Value);
        w.Settle();

        Assert.Equal(Charts(D.RegularId, D.RegularCount), ShownCharts(w));
        Assert.All(w.Shown(), d => Assert.Equal(d.Level.RemoteSongId, d.Song.RemoteId));
        // Five songs lie behind the entries, and index 8 shows song 3, which fits songs taken in
        // rotation: 8 mod 5 is 3.
        Assert.Equal("Event Song 3", w.Shown()[8].Song.Name);
        // the lookups go by title, the entries are asked for a thousand at a time
        Assert.Equal(M.VarkelEventTitle, w.Main.Last("GET", "/events").QueryValue("EqualsTitle"));
        Assert.Equal(M.RegularDivisionTitle, w.Main.Last("GET", $"/events/{D.EventId}/divisions").QueryValue("EqualsTitle"));
        Assert.Equal("?PerPage=1000&", w.Main.Last("GET", $"/events/divisions/{D.RegularId}/entries/charts").RawQuery);
        // five songs behind 24 entries: one song request, each song once, in order of first appearance
        var songs = Assert.Single(w.Main.Requests, r => r.Path == "/songs");
        Assert.Equal(Enumerable.Range(0, 5).Select(D.SongId), songs.Query.Where(p => p.Key == "RangeId").Select(p => p.Value));

        var state = w.State;
        // The scroll position is still null after a load. The tests below show it being written
        // when the division is closed or a card is tapped.
        Assert.Equal((true, M.RegularDivisionTitle, (float?)null, Guid.Parse(D.EventId)),
            (state.DivisionFrameOpened, state.TitleOfLoadedDivision, state.ScrollPosition, state.EventId));
        Assert.Equal(Charts(D.RegularId, D.RegularCount), state.LoadedLevels!.Select(l => l.RemoteId));
        // Both sides are sorted because the songs are held by key, and the order of the keys is no
        // part of what is checked.
        Assert.Equal(Enumerable.Range(0, 5).Select(D.SongId).Order(), state.LoadedSongs!.Keys.Order());
        // the record lives in the runtime cache only
        Assert.Equal(0, w.Configuration.Writes);
    }

    [Fact]
    public void Reopening_the_same_division_sends_nothing_and_scrolls_back()
    {
        using var w = World();
        var screen = OpenRegularScrolled(w, 420);
        var requests = w.Main.Requests.Count;

        w.Click(screen.divisionExitButton!.Node);
        // The exit button starts the fade-out first; the view is inactive once that has had time
        // to run, which is why the next check waits.
        Assert.Equal(M.DivisionFadeOutState, screen.divisionFragment!.Playing);
        w.Shared.Seconds(0.5);
        Assert.False(screen.DivisionView!.ActiveSelf);
        // Closing flips the opened flag and stores the scroll position but keeps the loaded
        // levels, which is what lets the reopening below do without requests.
        Assert.Equal((false, 420f), (w.State.DivisionFrameOpened, w.State.ScrollPosition!.Value));
        Assert.Equal(D.RegularCount, w.State.LoadedLevels!.Count);

        w.Click(screen.regularButton!.Node);
        w.Settle();
        Assert.Equal(requests, w.Main.Requests.Count);
        Assert.Equal(Charts(D.RegularId, D.RegularCount), ShownCharts(w));
        Assert.Equal(420, screen.ScrollPosition, 1);
        Assert.True(w.State.DivisionFrameOpened);
    }

    [Fact]
    public void The_other_division_is_asked_for_again_and_starts_at_the_top()
    {
        using var w = World();
        var screen = OpenRegularScrolled(w, 420);
        screen.CloseDivisionView();
        w.Shared.Seconds(0.5);
        var (events, charts, songs) = (w.EventLookups, w.ChartRequests, w.SongRequests);

        w.Click(screen.storyboardButton!.Node);
        Assert.Equal(M.StoryboardDivisionTitle, screen.divisionHeadText!.Value);
        w.Settle();

        Assert.Equal(Charts(D.StoryboardId, D.StoryboardCount), ShownCharts(w));
        // the event is known; its divisions and the new entries and songs are asked for
        Assert.Equal(events, w.EventLookups);
        // The two extra requests are the division lookup by title and the entry list of the
        // division it finds.
        Assert.Equal(charts + 2, w.ChartRequests);
        Assert.Equal(songs + 1, w.SongRequests);
        // Loading another division replaces the recorded title and clears the 420 left by Regular,
        // so the old offset is not applied to the new list.
        Assert.Equal((M.StoryboardDivisionTitle, (float?)null), (w.State.TitleOfLoadedDivision, w.State.ScrollPosition));
        // nothing scrolls the short list: it settles at the top
        w.Shared.Seconds(1);
        Assert.Equal(0, screen.ScrollPosition, 1);
    }

    [Fact]
    public void After_a_play_the_division_and_the_song_detail_come_back_from_the_record()
    {
        using var w = World();
        var screen = OpenRegularScrolled(w, 300);
        // a tap on a card that is on screen, through the event system
        var cell = screen.levelGridView!.list!.ActiveViews.OrderBy(p => p.Key).Skip(6).First().Value;
        var tapped = (LevelGridData)cell.ViewModel!;
        w.Click(cell.Node);
        var opened = Assert.Single(w.OpenFrames());
        // The song detail gets the very objects of the tapped card, not equal copies. After the
        // play below, the comparison is by remote id instead.
        Assert.Same(tapped.Song, opened.Record.Song);
        Assert.Same(tapped.Level, Assert.Single(opened.Record.Levels!));
        Assert.Null(opened.Record.PlayAudioPreview);
        Assert.Null(opened.Record.Refresh);
        // The tap itself records the scroll position, since the division is not closed before the
        // play starts.
        Assert.Equal(300f, w.State.ScrollPosition!.Value, 1);
        var (events, charts, songs) = (w.EventLookups, w.ChartRequests, w.SongRequests);

        w.PlayAndReturn();
        // Build puts up a fresh screen over the surviving cache. Nothing may settle before the
        // next checks, or they would no longer show that the song detail returns ahead of the
        // list.
        var again = w.Build();
        // the song detail is back at once, before the list has loaded
        var reopened = Assert.Single(w.OpenFrames());
        Assert.Equal(tapped.Song.RemoteId, reopened.Record.Song!.RemoteId);
        Assert.Equal(tapped.Level.RemoteId, Assert.Single(reopened.Record.Levels!).RemoteId);
        Assert.True(again.DivisionView!.ActiveSelf);
        Assert.Equal(M.RegularDivisionTitle, again.divisionHeadText!.Value);
        w.Settle();

        Assert.Equal(Charts(D.RegularId, D.RegularCount), ShownCharts(w));
        // only the event lookup is sent again
        Assert.Equal((events + 1, charts, songs), (w.EventLookups, w.ChartRequests, w.SongRequests));
        Assert.Equal(300, again.ScrollPosition, 1);
        Assert.Equal(Guid.Parse(D.EventId), again.EventId);
    }

    [Fact]
    public void Leaving_deletes_the_record_and_the_next_visit_starts_afresh()
    {
        using var w = World();
        var screen = OpenRegularScrolled(w, 200);
        // Kept so that the test can tell leaving to the menu apart from staying on the same
        // navigation entry.
        var entry = w.Navigator.CurrentFrame;
        w.Click(screen.divisionExitButton!.Node);
        w.Shared.Seconds(0.5);

        w.Click(screen.exitButton!.Node);
        Assert.Equal(VarkelActivityWorld.MenuScene, w.Navigator.CurrentFrame!.SceneName);
        Assert.NotSame(entry, w.Navigator.CurrentFrame);
        Assert.False(w.Cache.Has(M.VarkelActivitySceneStateKey));
        // The old screen is removed at once, so that the one opened next is the only one in the
        // scene and has to start without a record.
        Node.DestroyImmediate(screen.Node);

        var requests = w.Main.Requests.Count;
        var again = w.Open();
        w.Settle();
        Assert.False(again.DivisionView!.ActiveSelf);
        Assert.False(again.HasCachedState);
        Assert.Empty(w.OpenFrames());
        Assert.Equal(requests, w.Main.Requests.Count);
    }

    [Fact]
    public void A_screen_built_anew_with_the_view_closed_shows_the_recorded_list_on_reopening()
    {
        using var w = World();
        var screen = OpenRegularScrolled(w, 0);
        screen.CloseDivisionView();
        w.Shared.Seconds(0.5);
        Node.DestroyImmediate(screen.Node);
        // Event lookups are left out of the comparison, because a screen built anew may ask for
        // the event again, as the test of returning from a play shows.
        var (charts, songs) = (w.ChartRequests, w.SongRequests);

        var again = w.Build();
        w.Settle();
        Assert.False(again.DivisionView!.ActiveSelf);
        again.OnClickRegularButton();
        w.Settle();

        Assert.Equal(Charts(D.RegularId, D.RegularCount), ShownCharts(w));
        Assert.Equal((charts, songs), (w.ChartRequests, w.SongRequests));
    }

    /// <summary>
    /// The path column does more than place the fault: the test compares it with /events and /songs
    /// to work out which steps had finished, so those two must stay exact. The path
    /// /events/divisions/ is the beginning of the entry list request.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        // path failed, fault or change, what the fail screen shows
        { "/events", "500", "500" },
        { "/events", "no event", "Event not found." },
        { $"/events/{D.EventId}/divisions", "500", "500" },
        { $"/events/{D.EventId}/divisions", "no division", "Division not found." },
        { "/events/divisions/", "500", "500" },
        { "/songs", "500", "500" },
        { "/songs", "missing song", "is missing from the community service's answer" },
    };

    /// <summary>
    /// The load runs event, division, entries, songs, and each step leaves its result in the
    /// record. The test derives from the failed path what must already be recorded, then checks
    /// that the retry starts at the step that failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_is_reported_and_a_retry_repeats_only_what_failed(string path, string fault, string shown)
    {
        using var w = World();
        JsonStash? stash = null;
        switch (fault)
        {
            case "500":
                // Nothing clears this fault before the retry, yet the retry must succeed, so the
                // fault has to be used up by the first request it hits.
                w.Main.Fail("GET", path, Fault.ServerError500);
                break;
            case "no event":
                stash = JsonStash.Take(_service.Data.Events, e => (string?)e["id"] == D.EventId);
                break;
            case "no division":
                stash = JsonStash.Take(_service.Data.Divisions, d => (string?)d["id"] == D.RegularId);
                break;
            case "missing song":
                stash = JsonStash.Take(_service.Data.Songs, s => (string?)s["id"] == D.SongId(2));
                break;
        }
        var screen = w.Open();
        w.Click(screen.regularButton!.Node);
        w.Settle();

        Assert.Contains(shown, w.FailScreen.MessageCache);
        Assert.Empty(w.Shown());
        Assert.True(screen.DivisionView!.ActiveSelf);
        // the record keeps what the steps before the failure wrote
        var state = w.State;
        var eventFound = path != "/events";
        Assert.Equal(eventFound, state.EventId != null);
        var chartsLoaded = path == "/songs";
        // The title is written once the entries are in, before the songs are asked for. A failed
        // song request therefore leaves the title set while LoadedSongs is null.
        Assert.Equal(chartsLoaded ? M.RegularDivisionTitle : null, state.TitleOfLoadedDivision);
        Assert.Null(state.LoadedSongs);
        // the song manager remembers a complete answer, so a song the service lacks stays missing
        if (fault == "missing song")
            return;

        // The stash is null for the server error cases, where no entity was taken out.
        stash?.Restore();
        var (events, charts, songs) = (w.EventLookups, w.ChartRequests, w.SongRequests);
        // the fail screen covers the screen until it is closed, so the retry goes by the handlers
        screen.CloseDivisionView();
        w.Shared.Seconds(0.5);
        screen.OnClickRegularButton();
        w.Settle();

        Assert.Equal(Charts(D.RegularId, D.RegularCount), ShownCharts(w));
        // A failure at /events costs one more event lookup, two chart requests and one song
        // request. A failure at /songs costs just the song request, and one at the divisions or
        // entries costs two chart requests and one song request.
        Assert.Equal(eventFound ? events : events + 1, w.EventLookups);
        Assert.Equal(chartsLoaded ? charts : charts + 2, w.ChartRequests);
        Assert.Equal(songs + 1, w.SongRequests);
    }

    [Fact]
    public void A_failed_chart_request_leaves_the_loaded_division_to_come_back_from_the_record()
    {
        using var w = World();
        var screen = OpenRegularScrolled(w, 0);
        screen.CloseDivisionView();
        w.Shared.Seconds(0.5);
        // The event and division lookups still work; the fault hits the entry list, the last
        // request before the record would be rewritten for Storyboard.
        w.Main.Fail("GET", "/events/divisions/", Fault.ServerError500);

        screen.OnClickStoryboardButton();
        w.Settle();
        Assert.Contains("500", w.FailScreen.MessageCache);
        Assert.Empty(w.Shown());
        Assert.Equal(M.RegularDivisionTitle, w.State.TitleOfLoadedDivision);

        // Counted after the failure, so that an equal count at the end proves Regular was rebuilt
        // from its record without a request.
        var requests = w.Main.Requests.Count;
        screen.CloseDivisionView();
        w.Shared.Seconds(0.5);
        screen.OnClickRegularButton();
        w.Settle();
        Assert.Equal(Charts(D.RegularId, D.RegularCount), ShownCharts(w));
        Assert.Equal(requests, w.Main.Requests.Count);
    }

    [Fact]
    public void Charts_asked_for_before_the_event_is_known_fail_with_the_missing_id()
    {
        using var w = World();
        var screen = w.Open();

        // No division was clicked, so no event lookup has run and EventId is unset. The test
        // blocks on the task; GetResult rethrows a failed assertion as it is, not wrapped in an
        // AggregateException.
        var failure = Assert.ThrowsAsync<NullReferenceException>(() => screen.InitializeChartsByDivision(M.RegularDivisionTitle)).GetAwaiter().GetResult();
        Assert.Equal(M.EventIdMissingMessage, failure.Message);
        Assert.Equal(0, w.ChartRequests);
    }

    /// <summary>Entities taken out of the service's data for a test and put back at their place.</summary>
    private sealed class JsonStash
    {
        /// <summary>
        /// This is the service's own list, not a copy, so taking out and putting back change what
        /// the service answers.
        /// </summary>
        private readonly List<System.Text.Json.Nodes.JsonObject> _list;
        private readonly System.Text.Json.Nodes.JsonObject _item;
        private readonly int _index;

        private JsonStash(List<System.Text.Json.Nodes.JsonObject> list, System.Text.Json.Nodes.JsonObject item, int index) =>
            (_list, _item, _index) = (list, item, index);

        /// <summary>
        /// Takes the first match, and one must exist: FindIndex gives -1 otherwise, and reading
        /// list[-1] throws before anything is removed.
        /// </summary>
        public static JsonStash Take(List<System.Text.Json.Nodes.JsonObject> list, Func<System.Text.Json.Nodes.JsonObject, bool> match)
        {
            var index = list.FindIndex(i => match(i));
            var stash = new JsonStash(list, list[index], index);
            list.RemoveAt(index);
            return stash;
        }

        /// <summary>
        /// The index fits as long as the list has not changed in between. An item taken from index
        /// 2 goes back to 2 and pushes the later ones to their old places. Call it once, as a
        /// second call would insert the item again.
        /// </summary>
        public void Restore() => _list.Insert(_index, _item);
    }
}
