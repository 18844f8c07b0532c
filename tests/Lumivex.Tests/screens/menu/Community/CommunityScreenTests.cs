/*
 * Exercises the community screen end to end: a CommunityWorld hosts the screen and navigator, and
 * a test service answers its requests and records them. Tests seed or break the service's data,
 * open the screen, tap its buttons and let the work settle, then compare the requests sent with
 * the cards, pager and messages shown. Faults are set after Open when the first listing must
 * succeed. The later tests follow a play: opening the game scene stores a memento in the screen's
 * navigation entry, and a new screen opened on that entry takes it out and restores from it.
 */
using Lumivex.Core.Models.Managers;
using Lumivex.Framework.Navigation;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.Community;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Screens.Shell;
using Lumivex.Utilities;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.presentation;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Screens.Menu.Community;

/// <summary>
/// Classes in one collection do not run in parallel with each other, which the static
/// EventBus.Instance read below needs.
/// </summary>
[Collection(UiTaskBusCollection.Name)]
public sealed class CommunityScreenTests : IClassFixture<CommunityTestService>
{
    private readonly CommunityTestService _service;

    public CommunityScreenTests(CommunityTestService service)
    {
        _service = service;
        // xUnit shares the fixture across the class but builds a new class instance per test, so
        // resetting here clears the charts, faults and requests left by the test before.
        _service.Reset();
    }

    private static string? Value(RecordedRequest request, string key) => request.QueryValue(key);

    /// <summary>
    /// Leaves out the paging keys and sorts the rest ordinally, so a test can state exactly which
    /// filters a request carried. The recent list gives Desc and Order.
    /// </summary>
    private static string[] ListingKeys(RecordedRequest request) =>
        request.Query.Select(p => p.Key).Where(k => k is not ("Page" or "PerPage" or "RangeFormat")).Distinct().Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void The_start_shows_the_newest_charts_with_their_songs_and_the_pager_turns_the_pages()
    {
        using var w = new CommunityWorld(_service);
        // The service has three charts of its own, so 31 more make 34: 30 on the first page and 4
        // on the second.
        w.AddCharts(31);
        var screen = w.Open();

        var sent = Assert.Single(w.ChartListings());
        Assert.Equal(new[] { "Desc", "Order" }, ListingKeys(sent));
        Assert.Equal(("DateCreated", "true"), (Value(sent, "Order"), Value(sent, "Desc")));
        var shown = w.Shown();
        Assert.Equal(30, shown.Length);
        // Added charts are numbered from 00, so the newest of 31 is Chart 30.
        Assert.Equal(new[] { "Chart 30", "Chart 29", "Chart 28" }, w.ShownTitles().Take(3));
        Assert.All(shown, d => Assert.Equal(C.SongA, d.Song.RemoteId));
        Assert.Equal("Aurora Drive", shown[0].Song.Name);
        Assert.Equal("1/2", w.PagerText);

        // the pager's own button turns the page through the grid
        w.Click(screen.pager!.addButton!.Node);
        w.Settle();
        Assert.Equal("2", Value(w.ChartListings().Last(), "Page"));
        Assert.Equal(4, w.Shown().Length);
        // The service's own charts are the oldest and fall on the last page, which brings in the
        // second song.
        Assert.Contains("Blue Hour", w.Shown().Select(d => d.Song.Name));
        Assert.Equal("2/2", w.PagerText);
    }

    /// <summary>
    /// A null means that the parameter must be missing from the request, not sent empty.
    /// </summary>
    public static TheoryData<string, string?, string?, string?> Lists => new()
    {
        // button, Order, Desc, IsRanked
        { "RecentButton", "DateCreated", "true", null },
        { "PopularButton", "LikeCount", "true", null },
        { "RankedButton", "DateCreated", "true", "True" },
        { "UnrankedButton", "DateCreated", "true", "False" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Each_list_button_asks_the_service_for_its_list_each_time_it_is_tapped(string button, string? order, string? desc, string? ranked)
    {
        using var w = new CommunityWorld(_service);
        w.AddCharts(4);
        w.Open();
        var node = w.Screen!.Node.FindFirstChild(button, true)!;
        for (var tap = 1; tap <= 2; tap++)
        {
            w.Click(node);
            w.Settle();
            var sent = w.ChartListings().Last();
            // Opening the screen sends one listing, and each tap must add another even when the
            // list is already the current one; the second tap would fail if equal parameters were
            // skipped.
            Assert.Equal(1 + tap, w.ChartListings().Count);
            Assert.Equal((order, desc, ranked), (Value(sent, "Order"), Value(sent, "Desc"), Value(sent, "IsRanked")));
            Assert.Null(Value(sent, "Search"));
        }
        // The expected ids come from the service's own data, with a null rank taking every chart.
        // Seven charts fit on one page, so the whole set can be compared; both sides are sorted
        // because order is not the point here.
        var expected = _service.Data.Charts
            .Where(c => ranked == null || c["isRanked"]!.GetValue<bool>() == (ranked == "True"))
            .Select(c => c["id"]!.ToString()).Order();
        Assert.Equal(expected, w.Shown().Select(d => d.Level.RemoteId!).Order());
    }

    [Fact]
    public void A_search_sends_only_the_keyword_escaped_and_closing_the_box_keeps_the_results()
    {
        using var w = new CommunityWorld(_service);
        var screen = w.Open();
        Assert.False(screen.SearchBoxState.Value);

        w.Click(screen.searchButton!.Node);
        // Time for the cross-fade to finish: the search box ends fully visible and the title bar
        // fully transparent.
        w.Shared.Seconds(0.4);
        Assert.True(screen.SearchBoxState.Value);
        Assert.True(screen.searchBoxManager!.Node.ActiveSelf);
        Assert.Equal(1f, screen.stateManager!.searchBoxFadeGroup!.Alpha, 2);
        Assert.Equal(0f, screen.stateManager.titleBarFadeGroup!.Alpha, 2);

        // text that would break a hand-built address reaches the service as the keyword, whole
        const string hostile = "blue&Order=Id&IsRanked=true#?/ %20";
        screen.searchBoxManager.inputText!.Text = hostile;
        w.Click(screen.searchBoxManager.applyButton!.Node);
        w.Settle();
        var sent = w.ChartListings().Last();
        // A search replaces the list's parameters instead of adding to them, so Order and Desc are
        // gone.
        Assert.Equal(new[] { "Search" }, ListingKeys(sent));
        Assert.Equal(hostile, Value(sent, "Search"));
        Assert.Empty(w.Shown());

        screen.ApplySearchKeyword("blue");
        w.Settle();
        Assert.Equal(new[] { C.ChartB1 }, w.Shown().Select(d => d.Level.RemoteId));
        // The stored query equals one with nothing but the keyword set, so nothing is left over
        // from the recent list or the earlier search.
        Assert.Equal(new LevelQueryParameters { Keyword = "blue" }, screen.EntryGrid.QueryParameterState.Value);

        // Counted before closing, because closing must neither send a request nor bring the recent
        // list back.
        var before = w.ChartListings().Count;
        w.Click(screen.searchBoxManager.closeButton!.Node);
        w.Shared.Seconds(0.4);
        Assert.False(screen.SearchBoxState.Value);
        Assert.False(screen.searchBoxManager.Node.ActiveSelf);
        Assert.Equal(before, w.ChartListings().Count);
        Assert.Equal(new[] { C.ChartB1 }, w.Shown().Select(d => d.Level.RemoteId));
    }

    [Fact]
    public void Only_the_latest_list_is_shown_when_an_older_answer_comes_last()
    {
        using var w = new CommunityWorld(_service);
        var screen = w.Open();
        // Set after Open, so the opening list is answered normally and the unranked request is the
        // one held.
        _service.Main.Fail("GET", "/charts", Fault.HoldThenAnswer);

        screen.OpenUnrankedLevels();
        // The unranked request must reach the service before the ranked one is sent; otherwise the
        // hold could catch the wrong request.
        w.Until(() => w.ChartListings().Count == 2);
        screen.OpenRankedLevels();
        w.Until(() => w.Shown().Length == 2);
        _service.Main.ReleaseStalls();
        w.Settle();

        // the unranked answer came last and was dropped
        Assert.Equal(new[] { C.ChartA1, C.ChartB1 }.Order(), w.Shown().Select(d => d.Level.RemoteId!).Order());
        Assert.Equal(CommunityUIManager.RankedLevels, screen.EntryGrid.QueryParameterState.Value);
        // The late answer is dropped without being reported as a failure.
        Assert.Null(w.FailScreen.MessageCache);
    }

    [Fact]
    public void The_event_list_shows_the_division_on_one_page_and_the_song_detail_refresh_runs_the_list_before_it()
    {
        using var w = new CommunityWorld(_service);
        w.AddCharts(31);
        // The order given here is the order the cards must have, and it is not the order of the
        // recent list.
        w.AddEvent(C.ChartB1, C.ChartA2);
        var screen = w.Open();
        // Kept to show later that the event list changes what is displayed but not the grid's
        // result set.
        var recentSet = screen.EntryGrid.CurrentResultSetState.Value;

        w.Click(screen.eventLevelButton!.Node);
        // The event list has its own task to wait for, as the bus does not know about it.
        w.Until(() => screen.EventListWork!.IsCompleted);
        w.Shared.Frame(2);

        Assert.Equal(new[] { C.ChartB1, C.ChartA2 }, w.Shown().Select(d => d.Level.RemoteId));
        Assert.Equal(new[] { "Blue Hour", "Aurora Drive" }, w.Shown().Select(d => d.Song.Name));
        Assert.Equal("1/1", w.PagerText);
        // no busy overlay for it: the bus never tracked it
        Assert.Empty(Lumivex.Framework.EventBus.Instance!.TotalTasks);
        // Result set and query still belong to the recent list. That is what lets a refresh from
        // the song detail fall back to it.
        Assert.Same(recentSet, screen.EntryGrid.CurrentResultSetState.Value);
        Assert.Equal(CommunityUIManager.RecentLevels, screen.EntryGrid.QueryParameterState.Value);
        var titleQuery = _service.Main.Last("GET", "/events");
        Assert.Equal(CommunityUIManager.EventTitle, titleQuery.QueryValue("EqualsTitle"));

        // the pager cannot move off the single page
        var before = w.ChartListings().Count;
        w.Click(screen.pager!.addButton!.Node);
        w.Settle();
        Assert.Equal(before, w.ChartListings().Count);

        // a card opens the song detail on the community level; its refresh asks for the recent list again
        var card = screen.EntryGrid.View.list!.ActiveViews[1];
        // The second card is ChartA2, so the detail must carry its song and that one chart.
        w.Click(card.Node);
        var frame = Assert.Single(w.OpenFrames());
        Assert.Equal(C.SongA, frame.Record.Song!.RemoteId);
        Assert.Equal(C.ChartA2, Assert.Single(frame.Record.Levels!).RemoteId);
        // Refresh runs the grid's stored query from page 1, so the event's two cards give way to
        // the 30 recent charts and the pager returns to two pages.
        frame.Record.Refresh!();
        w.Settle();
        var sent = w.ChartListings().Last();
        Assert.Equal(("DateCreated", "true", "1"), (Value(sent, "Order"), Value(sent, "Desc"), Value(sent, "Page")));
        Assert.Equal(30, w.Shown().Length);
        Assert.Equal("1/2", w.PagerText);
    }

    [Fact]
    public void A_list_tapped_while_the_event_list_loads_wins_over_it()
    {
        using var w = new CommunityWorld(_service);
        w.AddCharts(31);
        w.AddEvent(C.ChartB1);
        var screen = w.Open();
        // Holds the event title query, which keeps the event list unfinished while another list is
        // chosen.
        _service.Main.Fail("GET", "/events", Fault.HoldThenAnswer);

        w.Click(screen.eventLevelButton!.Node);
        // The tap empties the grid at once, before any answer arrives.
        Assert.Empty(w.Shown());
        screen.OpenPopularLevels();
        w.Settle();
        _service.Main.ReleaseStalls();
        // The event work must run to its end here; checking sooner would miss a late overwrite of
        // the popular list.
        w.Until(() => screen.EventListWork!.IsCompleted);
        w.Shared.Frame(3);

        Assert.Equal(30, w.Shown().Length);
        // Chart 00 comes first by like count, while the recent list would start with Chart 30, so
        // this tells the two apart.
        Assert.Equal("Chart 00", w.ShownTitles()[0]);
        Assert.Equal("1/2", w.PagerText);
    }

    public static TheoryData<string> EventFailures => new() { "no event", "no division", "service error", "song missing" };

    [Theory]
    [MemberData(nameof(EventFailures))]
    public void A_failed_event_list_says_so_on_a_toast_and_leaves_no_list_that_looks_loaded(string failure)
    {
        using var w = new CommunityWorld(_service);
        // The setup runs before Open. The "no event" case needs no branch, since no event is added
        // unless a case does it.
        switch (failure)
        {
            case "no division":
                w.AddEvent(C.ChartA1);
                // The event stays and just its division goes, so the title query succeeds and the
                // failure comes from the step after it.
                _service.Data.Divisions.RemoveAll(d => d["title"]?.ToString() == CommunityUIManager.EventDivisionTitle);
                break;
            case "service error":
                w.AddEvent(C.ChartA1);
                _service.Main.Fail("GET", "/events", Fault.ServerError500);
                break;
            case "song missing":
                w.AddEvent(C.ChartA1);
                _service.Data.Songs.RemoveAll(s => s["id"]?.ToString() == C.SongA);
                break;
        }
        var screen = w.Open();
        // The recent list needs the removed song too, so it has already failed on opening, before
        // the event button is used.
        if (failure == "song missing")
            Assert.NotNull(w.FailScreen.MessageCache);

        screen.eventLevelButton!.OnClick.Invoke();
        w.Until(() => screen.EventListWork!.IsCompleted);
        w.Shared.Frame(3);

        // All four failures end alike: an empty grid, one toast and a warning in the log. Cards of
        // the earlier list left in place could be taken for the event's.
        Assert.Empty(w.Shown());
        Assert.Equal("The event's charts could not be loaded", w.Toasts.content!.Node.GetComponent<Text>()!.Value);
        Assert.Contains(w.Log.Warnings, l => l.StartsWith("event list failed:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_list_shows_the_fail_screen_over_an_empty_grid()
    {
        using var w = new CommunityWorld(_service);
        var screen = w.Open();
        // Checked first, so that the empty grid below means the cards were cleared and not that
        // there were none.
        Assert.Equal(3, w.Shown().Length);
        _service.Main.Fail("GET", "/charts", Fault.ServerError500);

        screen.OpenPopularLevels();
        w.Settle();

        Assert.Empty(w.Shown());
        Assert.False(string.IsNullOrEmpty(w.FailScreen.MessageCache));
    }

    [Fact]
    public void A_play_comes_back_with_the_list_on_its_page_the_song_detail_and_the_scroll_without_the_recent_list()
    {
        using var w = new CommunityWorld(_service);
        // 40 charts and the service's three make 43, enough for a second page of 13.
        w.AddCharts(40);
        var screen = w.Open();
        screen.OpenPopularLevels();
        w.Settle();
        screen.OnPageChanged(1);
        w.Settle();
        Assert.Equal("2/2", w.PagerText);
        var grid = screen.EntryGrid;
        grid.ScrollerPosition = 120;
        w.Shared.Seconds(0.4);
        var tapped = w.Shown()[2];
        w.Click(grid.View.list!.ActiveViews[2].Node);
        Assert.Single(w.OpenFrames());
        // The navigation entry outlives the screen's node; it is what carries the memento from
        // this screen to the next.
        var entry = w.Navigator.CurrentFrame!;
        var storedSet = grid.CurrentResultSetState.Value;

        // Opening the game scene is what makes the screen save its state into the entry.
        w.Navigator.Open(new NavigationFrame(NavigationSceneNames.GameScene, false), null);
        var memento = Assert.IsType<CommunityUIManager.CommunityUIMemento>(entry.FrameStorage[CommunityUIManager.ResumeFramePropertyKey]);
        // The memento holds the same result set instance, not a new query, which is how the page
        // can come back without asking the service.
        Assert.Same(storedSet, memento.ResultSet);
        Assert.Equal(CommunityUIManager.PopularLevels, memento.FilterParameter);
        Assert.Equal(120, memento.ScrollPosition, 1);
        Assert.Equal(tapped.Level.RemoteId, Assert.Single(memento.SongDetailFrameProperty!.Value.Levels!).RemoteId);
        // Destroys the old screen, so that whatever the new one shows must come from the memento.
        Node.DestroyImmediate(screen.Node);
        Assert.Equal(1, w.Updates.Clears);

        // back from the result screen: the screen's entry is current again and a new screen starts
        w.Navigator.Return(null);
        var listingsBefore = w.ChartListings().Count;
        // Opened without settling, so the first frame can be looked at before the resume work
        // ends.
        var again = w.Open(entry, settle: false);
        w.Shared.Frame();
        // The memento is taken out as it is used. Left behind, it would make the next save into
        // this entry throw.
        Assert.False(entry.FrameStorage.ContainsKey(CommunityUIManager.ResumeFramePropertyKey));
        w.Until(() => again.ResumeWork?.IsCompleted == true);
        w.Settle();

        // Neither the recent list nor the popular one is requested again during the resume.
        Assert.Equal(listingsBefore, w.ChartListings().Count);
        Assert.Equal("2/2", w.PagerText);
        Assert.Equal(((Lumivex.Core.Framework.IResultSet<Lumivex.Core.Models.Schemas.LevelModel>)storedSet!).CurrentPage.Select(l => l.RemoteId),
            w.Shown().Select(d => d.Level.RemoteId));
        var frame = Assert.Single(w.OpenFrames());
        Assert.Equal(tapped.Level.RemoteId, Assert.Single(frame.Record.Levels!).RemoteId);
        Assert.Equal(tapped.Song.RemoteId, frame.Record.Song!.RemoteId);
        Assert.Equal(CommunityUIManager.PopularLevels, again.EntryGrid.QueryParameterState.Value);
        // The toggle has to follow the restored list; index 1 is the popular one.
        Assert.True(again.listToggleGroup!.Toggles[1].IsSelected);
        Assert.Equal(120, again.EntryGrid.ScrollerPosition, 1);
    }

    [Fact]
    public void A_play_started_from_the_event_list_comes_back_with_the_list_before_it_and_the_event_levels_song_detail()
    {
        using var w = new CommunityWorld(_service);
        w.AddEvent(C.ChartB1);
        var screen = w.Open();
        screen.eventLevelButton!.OnClick.Invoke();
        w.Until(() => screen.EventListWork!.IsCompleted);
        w.Shared.Frame(2);
        w.Click(screen.EntryGrid.View.list!.ActiveViews[0].Node);
        var entry = w.Navigator.CurrentFrame!;
        w.Navigator.Open(new NavigationFrame(NavigationSceneNames.GameScene, false), null);
        Node.DestroyImmediate(screen.Node);
        w.Navigator.Return(null);

        var again = w.Open(entry, settle: false);
        w.Until(() => again.ResumeWork?.IsCompleted == true);
        w.Settle();

        // The event list is not part of the memento: its single card is replaced by the three
        // recent charts.
        Assert.Equal(3, w.Shown().Length);
        Assert.Equal(CommunityUIManager.RecentLevels, again.EntryGrid.QueryParameterState.Value);
        // The song detail is stored apart from the list, so it still opens on the event's chart
        // even though the list behind it has changed.
        Assert.Equal(C.ChartB1, Assert.Single(Assert.Single(w.OpenFrames()).Record.Levels!).RemoteId);
    }

    [Fact]
    public void Navigations_that_are_no_play_store_nothing_and_a_play_from_another_entry_warns()
    {
        using var w = new CommunityWorld(_service);
        var screen = w.Open();
        var entry = w.Navigator.CurrentFrame!;

        // the event button pushes the chart-event scene through the start-up's loader
        w.Click(screen.eventButton!.Node);
        Assert.Equal(CommunityUIManager.EventSceneName, w.Navigator.CurrentFrame!.SceneName);
        Assert.False(w.Navigator.CurrentFrame.IsAdditiveScene);
        Assert.Equal(ShellScenes.Existing(CommunityUIManager.EventSceneName), w.ScenesLoaded.Last());
        // Leaving for a scene that is not the game scene writes nothing into the entry.
        Assert.Empty(entry.FrameStorage);

        // a play from the chart-event scene is not this screen's
        w.Navigator.Open(new NavigationFrame(NavigationSceneNames.GameScene, false), null);
        // The current entry is now the chart-event scene, so the play does not match this screen's
        // entry; it is reported as a warning and saves nothing.
        Assert.Contains(ScreenResume.MismatchWarning, w.Log.Warnings);
        Assert.Empty(entry.FrameStorage);
        Assert.NotNull(screen);
    }

    [Fact]
    public void A_second_memento_in_the_same_entry_is_refused()
    {
        using var w = new CommunityWorld(_service);
        var screen = w.Open();
        var entry = w.Navigator.CurrentFrame!;
        // Puts a memento in by hand, as if an earlier save had not been taken out. The next save
        // must throw rather than replace it.
        entry.FrameStorage[CommunityUIManager.ResumeFramePropertyKey] = screen.CreateMemento();
        var game = new NavigationFrame(NavigationSceneNames.GameScene, false);
        Assert.Throws<InvalidOperationException>(() => screen.TrySaveResumeState(w.Navigator, entry, game));
    }

    [Fact]
    public void The_back_button_returns_and_the_downloads_button_opens_the_download_queue()
    {
        using var w = new CommunityWorld(_service);
        var screen = w.Open();

        w.Click(screen.downloadsButton!.Node);
        // The download queue is created beneath the screen's own node, so it is looked for there.
        Assert.Single(screen.Node.GetComponentsInChildren<RecordingDownloadsFrame>());

        w.Click(screen.returnButton!.Node);
        Assert.Equal(NavigationSceneNames.MainMenuScene, w.Navigator.CurrentFrame!.SceneName);
        Assert.Equal(NavigationSceneNames.MainMenuScene, w.ScenesLoaded.Last());
    }

    [Fact]
    public void The_offline_account_keeps_the_screen_from_coming_up()
    {
        using var w = new CommunityWorld(_service);
        // Registered before Open, because the account is consulted while the screen is being
        // created.
        w.Shared.Registry.AddImplementation<Lumivex.Core.Account.IAccountContext>(new Lumivex.Core.Account.OfflineAccountContext(w.Shared.Registry));
        // Not settled, since the creation does not finish with this account; a few frames are
        // enough to show that nothing follows.
        var screen = w.Open(settle: false);
        w.Shared.Frame(5);
        // the creation stopped at the flow provider: no grid, no request
        Assert.Throws<InvalidOperationException>(() => screen.EntryGrid);
        Assert.Empty(w.ChartListings());
    }
}
