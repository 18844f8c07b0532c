/*
 * Checks how FilterConditionManager turns a target, a source, an order and a keyword into a query
 * record, and when an instance hands such a record to its listeners. The static
 * BuildFilterCondition is tested by table. An instance keeps its source, order and keyword between
 * calls, so the steps of its test build on each other. The last test runs the records against a
 * library database to show that the keyword is treated as text.
 */
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.GameUI.Browse;
using Lumivex.Tests.Library;

namespace Lumivex.Tests.Screens.Menu;

public class FilterConditionTests
{
    /// <summary>
    /// One row for each pairing of the two targets with the six orders. The updated-time orders
    /// sort by row id, and levels sorted by name use the name of their song, hence Songs.Name on
    /// the level rows.
    /// </summary>
    public static TheoryData<FilterTarget, FilterOrder, string, bool> OrderTable => new()
    {
        { FilterTarget.Song, FilterOrder.UpdatedTimeAsc, "Songs.Id", false },
        { FilterTarget.Song, FilterOrder.UpdatedTimeDesc, "Songs.Id", true },
        { FilterTarget.Song, FilterOrder.NameAsc, "Songs.Name", false },
        { FilterTarget.Song, FilterOrder.NameDesc, "Songs.Name", true },
        // the songs table has no difficulty: these sort by the row id
        { FilterTarget.Song, FilterOrder.DifficultyAsc, "Songs.Id", false },
        { FilterTarget.Song, FilterOrder.DifficultyDesc, "Songs.Id", true },
        { FilterTarget.Level, FilterOrder.UpdatedTimeAsc, "Levels.Id", false },
        { FilterTarget.Level, FilterOrder.UpdatedTimeDesc, "Levels.Id", true },
        { FilterTarget.Level, FilterOrder.NameAsc, "Songs.Name", false },
        { FilterTarget.Level, FilterOrder.NameDesc, "Songs.Name", true },
        { FilterTarget.Level, FilterOrder.DifficultyAsc, "DifficultyNumber", false },
        { FilterTarget.Level, FilterOrder.DifficultyDesc, "DifficultyNumber", true },
    };

    [Theory]
    [MemberData(nameof(OrderTable))]
    public void Each_order_gives_its_column_and_direction(FilterTarget target, FilterOrder order, string column, bool descending)
    {
        // Source and keyword are fixed so that only target and order vary; All has to come out as
        // a null Source.
        var record = FilterConditionManager.BuildFilterCondition(target, FilterSource.All, order, "k");
        if (target == FilterTarget.Song)
        {
            var songs = Assert.IsType<SongQueryParameters>(record);
            // The whole record is compared by value, so a field set by mistake fails just as a
            // wrong column does.
            Assert.Equal(new SongQueryParameters { Keyword = "k", OrderBy = column, OrderDesc = descending, Source = null }, songs);
        }
        else
        {
            var levels = Assert.IsType<LevelQueryParameters>(record);
            Assert.Equal(new LevelQueryParameters { Keyword = "k", OrderBy = column, OrderDesc = descending, Ranked = null, Source = null }, levels);
        }
    }

    /// <summary>
    /// The names differ in one place: Community selects items stored as Downloaded. All gives null,
    /// which leaves the origin open.
    /// </summary>
    [Theory]
    [InlineData(FilterSource.All, null)]
    [InlineData(FilterSource.Builtin, ItemSource.Builtin)]
    [InlineData(FilterSource.Community, ItemSource.Downloaded)]
    [InlineData(FilterSource.External, ItemSource.External)]
    public void Sources_map_to_the_stored_origin(FilterSource source, ItemSource? expected)
    {
        Assert.Equal(expected, ((SongQueryParameters)FilterConditionManager.BuildFilterCondition(FilterTarget.Song, source, FilterOrder.NameAsc, "")).Source);
        Assert.Equal(expected, ((LevelQueryParameters)FilterConditionManager.BuildFilterCondition(FilterTarget.Level, source, FilterOrder.NameAsc, "")).Source);
    }

    /// <summary>
    /// C# lets a cast put a number without a name into an enum, so the mapping itself has to throw.
    /// Each line spoils one argument, and ThrowsAny also accepts subclasses such as
    /// ArgumentOutOfRangeException.
    /// </summary>
    [Fact]
    public void Out_of_range_values_are_refused()
    {
        Assert.ThrowsAny<ArgumentException>(() => FilterConditionManager.BuildFilterCondition(FilterTarget.Song, (FilterSource)9, FilterOrder.NameAsc, ""));
        Assert.ThrowsAny<ArgumentException>(() => FilterConditionManager.BuildFilterCondition(FilterTarget.Song, FilterSource.All, (FilterOrder)9, ""));
        Assert.ThrowsAny<ArgumentException>(() => FilterConditionManager.BuildFilterCondition((FilterTarget)2, FilterSource.All, FilterOrder.NameAsc, ""));
    }

    [Fact]
    public void The_bar_raises_its_record_on_sources_orders_turning_on_and_the_search_box()
    {
        var bar = new FilterConditionManager();
        var raised = new List<object>();
        bar.onNewFilterApply.AddListener(raised.Add);

        // Building a record on request raises nothing, as the list compared below starts with the
        // source change. An untouched bar asks for songs of any source by ascending id.
        Assert.Equal(new SongQueryParameters { Keyword = "", OrderBy = "Songs.Id", OrderDesc = false }, bar.BuildFilterCondition());

        bar.ApplyFilterSource(FilterSource.External);
        bar.ApplyOrder(FilterOrder.NameDesc, true);
        // the toggle that turns off in the same group raises nothing
        bar.ApplyOrder(FilterOrder.UpdatedTimeAsc, false);
        bar.ApplySearchKeyword("lantern");
        // Each record carries the earlier choices along: the order change still has External, and
        // the search has both. OrderDesc is left out of the first record because it is false by
        // default.
        Assert.Equal(new object[]
        {
            new SongQueryParameters { Keyword = "", OrderBy = "Songs.Id", Source = ItemSource.External },
            new SongQueryParameters { Keyword = "", OrderBy = "Songs.Name", OrderDesc = true, Source = ItemSource.External },
            new SongQueryParameters { Keyword = "lantern", OrderBy = "Songs.Name", OrderDesc = true, Source = ItemSource.External },
        }, raised);

        // a new target keeps source and keyword, resets the order and raises nothing
        bar.Target = FilterTarget.Level;
        Assert.Equal(3, raised.Count);
        Assert.Equal(new LevelQueryParameters { Keyword = "lantern", OrderBy = "Levels.Id", Source = ItemSource.External }, bar.BuildFilterCondition());

        bar.DiscardSearchKeyword();
        // The level target set above still holds, so the cleared search arrives as a level record.
        Assert.Equal(new LevelQueryParameters { Keyword = "", OrderBy = "Levels.Id", Source = ItemSource.External }, raised[^1]);
    }

    [Fact]
    public async Task Every_record_the_bar_builds_runs_on_the_library_with_the_keyword_bound()
    {
        using var f = new LibraryFixture();
        // The name holds quotes and a SQL statement, so the keywords cut from it match only if
        // they reach the database as plain text.
        var song = await f.AddSongAsync("Rock 'n' Roll\"; DROP TABLE Songs; --", ItemSource.Builtin);
        await f.AddLevelAsync(song.Id, difficulty: 3);
        var keywords = new[] { "", "'n'", "\"; DROP TABLE Songs; --", "' OR 1=1 --" };
        // The loops read the values from the enums, so a value added later is tried as well; a new
        // source then has to be considered in matches below.
        foreach (var target in Enum.GetValues<FilterTarget>())
            foreach (var source in Enum.GetValues<FilterSource>())
                foreach (var order in Enum.GetValues<FilterOrder>())
                    foreach (var keyword in keywords)
                    {
                        var record = FilterConditionManager.BuildFilterCondition(target, source, order, keyword);
                        var count = record is SongQueryParameters songs
                            ? (await f.Songs.QueryAsync(songs)).Count
                            : (await f.Levels.QueryAsync((LevelQueryParameters)record)).Count;
                        // The or of the pattern binds tighter than &&, so the keyword test applies
                        // to both sources. Builtin with 'n' gives 1 and Community gives 0 for each
                        // keyword. The text ' OR 1=1 -- is not part of the name and must give 0,
                        // where pasted into the SQL it could match each row.
                        var matches = source is FilterSource.All or FilterSource.Builtin && keyword != "' OR 1=1 --";
                        Assert.True(count == (matches ? 1 : 0), $"{target} {source} {order} [{keyword}] gave {count}");
                    }
        // The table must still be there with its row after the DROP TABLE keywords have run.
        Assert.Equal(1, await f.Connection.Table<SongModel>().CountAsync());
    }
}
