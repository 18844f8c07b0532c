/*
 * Tests the library screen from the difficulty tag on a card up to a round trip into play and
 * back. LibraryScreenTests drives a LibraryWorld, which holds songs and levels, records the song
 * queries and advances the screen by frames. A typical test adds songs, opens the screen, changes
 * the filter bar or taps a card, lets the world settle and then reads the grid, the pager or the
 * open frames. Answers reach the grid while frames run, so a read without Settle or FramesUntil
 * can still see the old list.
 */
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Navigation;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.GameUI.Library;
using Lumivex.GameUI.SongDetail;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.TestSupport;
using Lumivex.Utilities;
using Lumivex.Tests.presentation;

namespace Lumivex.Tests.Screens.Menu;

public class LevelTextTests
{
    /// <summary>
    /// The number is rounded down, not towards zero: 15.7 gives 15 and -0.5 gives -1. A number
    /// close to -1 gives a question mark. The float nearest to -1.0000001 lies just below -1 and
    /// would round down to -2, so the comparison has to allow a tolerance, while -1.01 falls
    /// outside it and does give -2.
    /// </summary>
    [Theory]
    [InlineData(LevelDifficulty.Insane, -1f, "IN ?")]
    [InlineData(LevelDifficulty.Insane, 15.7f, "IN 15")]
    [InlineData(LevelDifficulty.Easy, -0.5f, "EZ -1")]
    [InlineData(LevelDifficulty.Hard, 0f, "HD 0")]
    [InlineData(LevelDifficulty.Special, 16f, "SP 16")]
    [InlineData(LevelDifficulty.Unknown, -1.0000001f, "? ?")]
    [InlineData(LevelDifficulty.Another, -1.01f, "AT -2")]
    public void The_tag_shows_the_label_and_the_whole_part(LevelDifficulty difficulty, float number, string expected)
    {
        // German number formatting is set to show that the tag does not change with the current
        // culture.
        using var culture = new CultureScope("de-DE");
        Assert.Equal(expected, LevelCellMetaElement.DifficultyText(difficulty, number));
    }

    /// <summary>
    /// Switches the current culture and puts the earlier one back on disposal. Field initialisers
    /// run before the constructor body, so _previous holds the culture from before the switch.
    /// </summary>
    private sealed class CultureScope : IDisposable
    {
        private readonly System.Globalization.CultureInfo _previous = System.Globalization.CultureInfo.CurrentCulture;
        public CultureScope(string name) => System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(name);
        public void Dispose() => System.Globalization.CultureInfo.CurrentCulture = _previous;
    }
}

[Collection(UiTaskBusCollection.Name)]
public class LibraryScreenTests
{
    /// <summary>
    /// Two digits make the order by name equal to the order of adding, from Song 00 up to Song 99.
    /// </summary>
    private static void Songs(LibraryWorld w, int count)
    {
        for (var i = 0; i < count; i++)
            w.AddSong("Song " + i.ToString("00"), composer: "Composer " + i);
    }

    /// <summary>
    /// Call this only once the grid has a list; null Items would throw here.
    /// </summary>
    private static string[] ShownNames(SongEntryGrid grid) =>
        ((IEnumerable<SongModel>)grid.View.list!.Items!).Select(s => s.Name!).ToArray();

    /// <summary>
    /// Runs a frame for each try until the condition holds, and fails the test when Patience gives
    /// up. ImportTriggerTests calls it too, so it cannot be private.
    /// </summary>
    internal static void FramesUntil(LibraryWorld w, Func<bool> condition)
    {
        Assert.True(Patience.Until(condition, () => w.Shared.Frame()), "the screen never showed the answer");
    }

    [Fact]
    public void A_first_visit_lists_songs_by_id_and_the_pager_follows_the_set()
    {
        using var w = new LibraryWorld();
        Songs(w, 31);
        var screen = w.Open();

        // Assert.Single also shows that opening the screen runs one query, not one for each part
        // that is set up.
        Assert.Equal(new SongQueryParameters { Keyword = "", OrderBy = "Songs.Id", OrderDesc = false }, Assert.Single(w.Songs.Queries));
        Assert.Equal(FilterTarget.Song, screen.FilterTargetState.Value);
        // A page holds 30 songs, so 31 make two pages, with the last added one, Song 30, alone on
        // the second.
        Assert.Equal(30, ShownNames(screen.EntryGridContainer.SongEntryGrid).Length);
        Assert.Equal("1/2", screen.pager!.pageText!.Value);

        // Pages count from 0 in the call and from 1 in the text, so page 1 reads 2/2.
        screen.OnPageChanged(1);
        w.Settle();
        Assert.Equal(new[] { "Song 30" }, ShownNames(screen.EntryGridContainer.SongEntryGrid));
        Assert.Equal("2/2", screen.pager.pageText.Value);
    }

    [Fact]
    public void An_empty_grid_says_in_one_line_what_its_source_would_list()
    {
        using var w = new LibraryWorld();
        var screen = w.Open();
        var hint = screen.Node.FindFirstChild("EmptyHint", true)!;
        w.Settle();
        Assert.True(hint.ActiveSelf);
        Assert.Equal("library.empty", Key(hint));

        // The world still has no songs, so the list stays empty and the hint text alone has to
        // follow the source.
        screen.filterConditionManager!.ApplyFilterSource(FilterSource.Community);
        w.Settle();
        Assert.True(hint.ActiveSelf);
        Assert.Equal("library.empty_community", Key(hint));

        w.AddLevel(w.AddSong("Glasswing"), LevelDifficulty.Hard, 7);
        // Applying a filter runs a new query, which is what brings the song added above to the
        // screen.
        screen.filterConditionManager.ApplyFilterSource(FilterSource.All);
        w.Settle();
        Assert.Equal("1/1", screen.pager!.pageText!.Value);
        Assert.False(hint.ActiveSelf);
    }

    /// <summary>
    /// Reads the translation key and not the displayed words, so the checks do not depend on a
    /// language.
    /// </summary>
    private static string? Key(Node hint) =>
        hint.GetComponent<Lumivex.GameUI.Framework.Globalization.GlobalizationTextComponent>()!.Key.key;

    [Fact]
    public void The_catalogue_switch_writes_the_key_requeries_and_resets_the_order()
    {
        using var w = new LibraryWorld();
        var song = w.AddSong("Glasswing");
        w.AddLevel(song, LevelDifficulty.Hard, 7);
        var screen = w.Open();
        var bar = screen.filterConditionManager!;
        // Source and order are both moved off their defaults first, so that the switch can be seen
        // to keep the one and reset the other.
        bar.ApplyFilterSource(FilterSource.Builtin);
        bar.ApplyOrder(FilterOrder.NameDesc, true);
        w.Settle();

        screen.ToggleFilterTargets();
        w.Settle();
        Assert.True(w.Configuration.Read<bool>(LibraryUIManager.LevelCatalogConfigKey));
        Assert.Equal(FilterTarget.Level, bar.Target);
        // OrderDesc is left out and thus false: the descending direction went together with the
        // name column, while Builtin stayed.
        Assert.Equal(new LevelQueryParameters { Keyword = "", OrderBy = "Levels.Id", Source = ItemSource.Builtin },
            screen.EntryGridContainer.LevelEntryGrid.QueryParameterState.Value);
        Assert.True(screen.stateManager!.levelListFragment!.ActiveSelf);
        Assert.False(screen.stateManager.songListFragment!.ActiveSelf);
        Assert.True(screen.chartList!.ActiveSelf);
        var shown = Assert.Single((IEnumerable<LevelGridData>)screen.EntryGridContainer.LevelEntryGrid.View.list!.Items!);
        Assert.Equal("Glasswing", shown.Song.Name);

        screen.ToggleFilterTargets();
        w.Settle();
        Assert.False(w.Configuration.Read<bool>(LibraryUIManager.LevelCatalogConfigKey));
        // The way back starts over at the song id as well; the name order chosen before the first
        // switch is not brought back.
        Assert.Equal(new SongQueryParameters { Keyword = "", OrderBy = "Songs.Id", Source = ItemSource.Builtin }, w.Songs.Queries[^1]);
        Assert.True(screen.songList!.ActiveSelf);
    }

    /// <summary>
    /// Levels are added in turns between the songs and with rising difficulty, so id and difficulty
    /// give the same order and the two descending cases share a result. A page grouped by song
    /// would read Tide 14, Tide 9, Glass 12, Glass 3 and fail.
    /// </summary>
    [Theory]
    [InlineData(FilterOrder.DifficultyDesc, new[] { "Tide 14", "Glass 12", "Tide 9", "Glass 3" })]
    [InlineData(FilterOrder.UpdatedTimeDesc, new[] { "Tide 14", "Glass 12", "Tide 9", "Glass 3" })]
    [InlineData(FilterOrder.DifficultyAsc, new[] { "Glass 3", "Tide 9", "Glass 12", "Tide 14" })]
    public void The_level_catalogue_shows_a_page_in_its_sort_order_across_songs(FilterOrder order, string[] expected)
    {
        using var w = new LibraryWorld();
        var glass = w.AddSong("Glass");
        var tide = w.AddSong("Tide");
        w.AddLevel(glass, LevelDifficulty.Easy, 3);
        w.AddLevel(tide, LevelDifficulty.Hard, 9);
        w.AddLevel(glass, LevelDifficulty.Insane, 12);
        w.AddLevel(tide, LevelDifficulty.Another, 14);
        var screen = w.Open();
        screen.ToggleFilterTargets();
        w.Settle();
        screen.filterConditionManager!.ApplyOrder(order, true);
        w.Settle();

        var shown = (IEnumerable<LevelGridData>)screen.EntryGridContainer.LevelEntryGrid.View.list!.Items!;
        Assert.Equal(expected, shown.Select(d => d.Song.Name + " " + d.Level.DifficultyNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void The_order_toggles_show_an_order_set_by_a_catalogue_switch_or_an_import_without_querying_again()
    {
        using var w = new LibraryWorld();
        w.AddSong("Glasswing");
        var screen = w.Open();
        var bar = screen.filterConditionManager!;
        // Collects the orders whose toggles are on, so a comparison with one entry also shows that
        // the previous toggle went off.
        FilterOrder[] Ticked() => bar.filterOrders.Where(p => p.Key.IsOn).Select(p => p.Value).ToArray();
        var raised = 0;
        bar.onNewFilterApply.AddListener(_ => raised++);

        // Two toggles change here but only one record is raised, because the toggle that goes off
        // raises nothing.
        bar.filterOrders.Single(p => p.Value == FilterOrder.NameDesc).Key.IsOn = true;
        w.Settle();
        Assert.Equal(new[] { FilterOrder.NameDesc }, Ticked());
        Assert.Equal(1, raised);

        screen.ToggleFilterTargets();
        w.Settle();
        Assert.Equal(new[] { FilterOrder.UpdatedTimeAsc }, Ticked());
        // Still 1: the switch ticks the toggle of its reset order, and that tick must not be
        // applied like one made by the user.
        Assert.Equal(1, raised);

        w.Shared.Pump(Lumivex.GameUI.Import.LevelImportDetecter.RefreshLibrary(), "the refresh");
        w.Settle();
        Assert.Equal(new[] { FilterOrder.UpdatedTimeDesc }, Ticked());
        // The refresh raises one record for its newest-first order; ticking the matching toggle
        // must not add another.
        Assert.Equal(2, raised);
    }

    [Fact]
    public void The_same_record_twice_queries_twice_and_none_queries_nothing()
    {
        using var w = new LibraryWorld();
        Songs(w, 2);
        var screen = w.Open();
        var grid = screen.EntryGridContainer.SongEntryGrid;
        var record = new SongQueryParameters { Keyword = "Song 01", OrderBy = "Songs.Name" };

        grid.ApplyFilter(record);
        grid.ApplyFilter(record);
        w.Settle();
        // Skip(1) leaves out the query made on opening. The second call passes an equal record and
        // must still query, so the grid may not drop a filter for being unchanged.
        Assert.Equal(new[] { record, record }, w.Songs.Queries.Skip(1));

        grid.ApplyFilter(null);
        w.Settle();
        Assert.Null(grid.QueryParameterState.Value);
        // The total stays at one query from opening plus the two above: null clears the stored
        // record but neither queries nor empties the list.
        Assert.Equal(3, w.Songs.Queries.Count);
        Assert.Equal(new[] { "Song 01" }, ShownNames(grid));
    }

    [Fact]
    public void Only_the_latest_query_reaches_the_screen_whatever_order_the_answers_arrive_in()
    {
        using var w = new LibraryWorld();
        Songs(w, 3);
        var screen = w.Open();
        var grid = screen.EntryGridContainer.SongEntryGrid;
        // From here on each song query waits at its own gate, numbered in the order of the calls,
        // so the test decides which answer arrives first.
        w.Songs.Hold = true;

        grid.ApplyFilter(new SongQueryParameters { Keyword = "Song 00" });
        grid.ApplyFilter(new SongQueryParameters { Keyword = "Song 02" });
        w.Shared.Frame(2);
        // the newer answer first, then the older one
        w.Songs.Gates[1].SetResult();
        FramesUntil(w, () => ShownNames(grid).SequenceEqual(new[] { "Song 02" }));
        // This answer belongs to the query for Song 00, which a newer one has replaced, so its
        // arrival must leave the list as it is.
        w.Songs.Gates[0].SetResult();
        w.Settle();
        Assert.Equal(new[] { "Song 02" }, ShownNames(grid));
    }

    [Fact]
    public void A_card_tap_through_the_event_system_opens_the_song_detail_and_a_second_tap_only_closes_it()
    {
        using var w = new LibraryWorld();
        var song = w.AddSong("Paper Lanterns", composer: "Ode");
        var screen = w.Open();
        w.Settle();
        var list = screen.EntryGridContainer.SongEntryGrid.View.list!;
        var card = list.ActiveViews[0];

        w.Click(card.Node);
        var frame = Assert.Single(w.OpenFrames());
        Assert.Equal(song.Id, frame.Record.Song!.Id);
        // A song card passes no list of levels, whereas a level card passes just its own.
        Assert.Null(frame.Record.Levels);
        Assert.True(frame.Record.PlayAudioPreview);
        Assert.NotNull(screen.ActiveGridController.SongDetailFramePropertyStateValue);

        // another tap while the frame is open closes it and opens nothing
        screen.EntryGridContainer.SongEntryGrid.OpenSongDetail(song, null);
        w.Shared.Frame(2);
        Assert.Empty(w.OpenFrames());
        // The stored property has to go with the frame. The click below opens a frame again, which
        // shows that closing leaves the grid ready for the next tap.
        Assert.Null(screen.ActiveGridController.SongDetailFramePropertyStateValue);

        // the frame's refresh runs the grid's query again
        w.Click(card.Node);
        var before = w.Songs.Queries.Count;
        // The frame holds the refresh as a callback, so it can renew the list. Only the count is
        // compared, since the repeated query uses the same record.
        Assert.Single(w.OpenFrames()).Record.Refresh!();
        w.Settle();
        Assert.Equal(before + 1, w.Songs.Queries.Count);
    }

    [Fact]
    public void A_level_card_offers_only_its_level()
    {
        using var w = new LibraryWorld();
        var song = w.AddSong("Tidewire");
        w.AddLevel(song, LevelDifficulty.Easy, 3);
        var hard = w.AddLevel(song, LevelDifficulty.Hard, 9.5f);
        var screen = w.Open();
        screen.ToggleFilterTargets();
        w.Settle();
        var list = screen.EntryGridContainer.LevelEntryGrid.View.list!;
        // Levels are listed by ascending id at first, so index 1 is the Hard level that was added
        // second.
        var card = list.ActiveViews[1];
        // 9.5 is rounded down to 9 on the tag.
        Assert.Equal("HD 9", ((LevelCellMetaElement)((LevelCell)card).cellMetaElement!).difficultyTagText!.Value);

        w.Click(card.Node);
        var frame = Assert.Single(w.OpenFrames());
        Assert.Equal(new[] { hard.Id }, frame.Record.Levels!.Select(l => l.Id));
    }

    /// <summary>
    /// Follows one round trip in three stages. First it builds a state that differs from the
    /// defaults in catalogue, order, page, scroll and open frame. Then it leaves for the game
    /// scene, which stores a memento in the library's navigation entry. Last it returns and opens a
    /// new screen, which has to rebuild that state from the memento.
    /// </summary>
    [Fact]
    public void A_play_started_from_the_level_catalogue_comes_back_with_the_list_the_frame_and_the_scroll()
    {
        using var w = new LibraryWorld();
        // 65 levels with difficulties from 10 to 74 fill three pages, so page index 1 is neither
        // the first nor the last.
        for (var i = 0; i < 65; i++)
        {
            var s = w.AddSong("Song " + i.ToString("00"));
            w.AddLevel(s, LevelDifficulty.Insane, 10 + i);
        }
        var screen = w.Open();
        screen.ToggleFilterTargets();
        screen.filterConditionManager!.ApplyOrder(FilterOrder.DifficultyDesc, true);
        w.Settle();
        screen.OnPageChanged(1);
        w.Settle();
        var grid = screen.EntryGridContainer.LevelEntryGrid;
        var view = grid.View.list!;
        // The scroll is set after the page change and given 0.4 s, so that the active views match
        // it before one of them is picked.
        grid.ScrollerPosition = 180;
        w.Shared.Seconds(0.4);
        // The lowest key belongs to the topmost item that has a view at this scroll, which need
        // not be the first of the page.
        var tapped = (LevelGridData)view.ActiveViews.OrderBy(p => p.Key).First().Value.ViewModel!;
        grid.OpenSongDetail(tapped.Song, tapped.Level);
        // Entry and result set are read before leaving: the entry stops being current when the
        // game scene opens, and the set is compared by reference afterwards.
        var entry = w.Navigator.CurrentFrame!;
        var storedSet = grid.CurrentResultSetState.Value;

        // the play: the game scene's entry is pushed, then the library goes
        w.Navigator.Open(new NavigationFrame(NavigationSceneNames.GameScene, false), null);
        // The memento is written to the entry being left as soon as the next one opens, while the
        // screen still exists and can tell its scroll position and frame.
        var memento = Assert.IsType<LibraryUIManager.Memento>(entry.FrameStorage[LibraryUIManager.ResumeFramePropertyKey]);
        Assert.Equal(FilterTarget.Level, memento.FilterTarget);
        Assert.Same(storedSet, memento.ActiveResultSet);
        Assert.Equal(180, memento.ScrollPosition, 1);
        Assert.Equal(tapped.Level.Id, Assert.Single(memento.SongDetailFrameProperty!.Value.Levels!).Id);
        // With the old screen destroyed, what the new one shows again has to come through the
        // navigation entry.
        Lumivex.Platform.Scenes.Node.DestroyImmediate(screen.Node);
        Assert.Equal(1, w.Updates.Clears);

        // back from the result screen: the library's entry is current again and a new screen starts
        w.Navigator.Return(null);
        var queriesBefore = w.Songs.Queries.Count;
        var again = w.Open(entry);
        // The memento is removed once it has been taken over, so that it cannot be restored a
        // second time from this entry.
        Assert.False(entry.FrameStorage.ContainsKey(LibraryUIManager.ResumeFramePropertyKey));
        // Restoring is a task that needs frames to finish, so the test runs frames until it is
        // complete and only then checks the result.
        FramesUntil(w, () => again.ResumeWork!.IsCompleted);
        w.Settle();
        // no default song query ran, and the stored list is back on its page
        Assert.Equal(queriesBefore, w.Songs.Queries.Count);
        // The index counts from 0, so this is the page that the pager shows as 2/3.
        Assert.Equal(1, CurrentLevelSet(again).PageIndex);
        Assert.Equal(FilterTarget.Level, again.FilterTargetState.Value);
        Assert.Equal(FilterTarget.Level, again.filterConditionManager!.Target);
        var frame = Assert.Single(w.OpenFrames());
        Assert.Equal(tapped.Song.Id, frame.Record.Song!.Id);
        Assert.Equal(tapped.Level.Id, Assert.Single(frame.Record.Levels!).Id);
        var againGrid = again.EntryGridContainer.LevelEntryGrid;
        Assert.Equal(new LevelQueryParameters { Keyword = "", OrderBy = "DifficultyNumber", OrderDesc = true }, againGrid.QueryParameterState.Value);
        // Both sides are sorted by id, so this checks which levels are shown and leaves their
        // order on the page open.
        Assert.Equal(((IResultSet<LevelModel>)storedSet!).CurrentPage.Select(l => l.Id).Order(),
            ((IEnumerable<LevelGridData>)againGrid.View.list!.Items!).Select(d => d.Level.Id).Order());
        Assert.Equal("2/3", again.pager!.pageText!.Value);
        // the scroll waited for the page display, then moved over 0.2 s
        Assert.Equal(180, againGrid.ScrollerPosition, 1);
    }

    /// <summary>
    /// The state can be null while no query has been answered, so use this only when a list has
    /// been loaded.
    /// </summary>
    private static IResultSet CurrentLevelSet(LibraryUIManager screen) => screen.EntryGridContainer.LevelEntryGrid.CurrentResultSetState.Value!;

    [Fact]
    public void A_play_from_another_entry_logs_the_warning_and_stores_nothing()
    {
        using var w = new LibraryWorld();
        var screen = w.Open();
        var other = new NavigationFrame("Scenes/CommunityScene", false);
        w.Navigator.Open(other, null);
        // The current entry is now that of the community scene, although the library screen still
        // exists. Its memento must not end up in an entry of another scene, so the screen only
        // logs.
        w.Navigator.Open(new NavigationFrame(NavigationSceneNames.GameScene, false), null);
        Assert.Contains("warn: " + LibraryUIManager.ResumeMismatchWarning, w.Shared.Log.Lines);
        Assert.Empty(other.FrameStorage);
        Assert.NotNull(screen);
    }

    [Fact]
    public void A_stored_value_of_another_type_is_ignored_and_the_screen_starts_fresh()
    {
        using var w = new LibraryWorld();
        var entry = new NavigationFrame(NavigationSceneNames.LibraryScene, false);
        // An entry's storage can hold values of different types, so the screen has to check the
        // type before it restores. The single query below is that of an ordinary first start.
        entry.FrameStorage[LibraryUIManager.ResumeFramePropertyKey] = "not a memento";
        var screen = w.Open(entry);
        Assert.Single(w.Songs.Queries);
        Assert.Equal(FilterTarget.Song, screen.FilterTargetState.Value);
    }

    [Fact]
    public void The_search_box_fades_in_over_the_title_bar_searches_and_its_close_clears_the_keyword()
    {
        using var w = new LibraryWorld();
        w.AddSong("Glasswing");
        w.AddSong("Tidewire");
        var screen = w.Open();
        var state = screen.stateManager!;
        w.Click(screen.searchBoxOpenButton!.Node);
        // 0.4 s is long enough for the whole fade, so the alpha can be compared with its end
        // value.
        w.Shared.Seconds(0.4);
        Assert.True(state.searchBoxFragment!.ActiveSelf);
        Assert.False(state.titleBarFragment!.ActiveSelf);
        Assert.Equal(1f, state.searchBoxFadeGroup!.Alpha, 3);

        // The lower-case text has to find Tidewire, so the search ignores case.
        screen.searchBoxManager!.inputText!.Text = "tide";
        w.Click(screen.searchBoxManager.applyButton!.Node);
        w.Settle();
        Assert.Equal(new[] { "Tidewire" }, ShownNames(screen.EntryGridContainer.SongEntryGrid));

        w.Click(screen.searchBoxManager.closeButton!.Node);
        w.Settle();
        // Closing the box applies an empty keyword, and the query that follows brings both songs
        // back.
        Assert.Equal("", w.Songs.Queries[^1].Keyword);
        Assert.Equal(2, ShownNames(screen.EntryGridContainer.SongEntryGrid).Length);
        Assert.False(state.searchBoxFragment.ActiveSelf);
        Assert.True(state.titleBarFragment.ActiveSelf);
        Assert.Equal(1f, state.titleBarFadeGroup!.Alpha, 3);
    }

    [Fact]
    public void A_card_grows_in_and_uncovers_its_content_once_the_picture_has_loaded()
    {
        using var w = new LibraryWorld();
        w.AddSong("Glasswing");
        var screen = w.Open();
        var card = screen.EntryGridContainer.SongEntryGrid.View.list!.ActiveViews[0];
        var animator = card.Node.GetComponent<SongCellAnimator>()!;
        // the picture loads on another thread: wait for it as long as a loaded machine needs, then for the fade
        Assert.True(Patience.Until(() => animator.content!.ActiveSelf, () => w.Shared.Frame(), minSteps: 30), "the picture never loaded");
        // Covers the growing of the card and the fading of the cover, which go on after the
        // content has been switched on.
        w.Shared.Seconds(0.8);
        Assert.True(animator.content!.ActiveSelf);
        Assert.Equal(0f, animator.cover!.Color.A, 3);
        Assert.Equal(1f, card.Node.LocalScale.X, 3);

        // shown again: small and covered, then back
        card.Node.SetActive(false);
        card.Node.SetActive(true);
        // Switching the node on again has to reset scale, cover and content together; a card that
        // kept its end state would appear without the animation.
        Assert.Equal(SongCellAnimator.StartScale, card.Node.LocalScale.X, 3);
        Assert.Equal(1f, animator.cover.Color.A, 3);
        Assert.False(animator.content.ActiveSelf);
        // Reports the end of loading directly, so the timing below does not depend on a picture.
        // The content is switched on at once, still behind the opaque cover.
        animator.TriggerLoadEnd();
        Assert.True(animator.content.ActiveSelf);
        // After 0.2 s the cover is still fully opaque and after 0.8 s in all it is gone, so the
        // fade starts with a delay.
        w.Shared.Seconds(0.2);
        Assert.Equal(1f, animator.cover.Color.A, 3);
        w.Shared.Seconds(0.6);
        Assert.Equal(0f, animator.cover.Color.A, 3);
        Assert.Equal(1f, card.Node.LocalScale.X, 3);
    }

    [Fact]
    public void The_back_button_returns_through_the_event_system()
    {
        using var w = new LibraryWorld();
        var menu = new NavigationFrame(NavigationSceneNames.MainMenuScene, false);
        // The menu entry has to lie below the library's, as it is what the back button returns to.
        // Assert.Same then asks for this very entry, not for another one with the same scene name.
        w.Navigator.Open(menu, null);
        var screen = w.Open();
        w.Click(screen.returnButton!.Node);
        Assert.Same(menu, w.Navigator.CurrentFrame);
    }
}
