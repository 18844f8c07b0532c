/*
 * Tests the paging of NexmoraResultSet through a small chart listing that sends real requests to
 * the loopback service. Each listing test seeds a known number of charts, calls Initialize, which
 * loads page 0 and the total, and then moves between pages. Two records show what was fetched and
 * what was reused: SentPages, filled by the listing itself, and the service's own request log. The
 * service is shared by the tests of the class, so the constructor resets it before it builds a new
 * facade.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Tests.Community.TestService;

namespace Lumivex.Tests.Community.Nexmora;

public sealed class NexmoraResultSetTests : IClassFixture<CommunityTestService>, IDisposable
{
    private readonly CommunityTestService _service;
    private readonly FacadeHarness _harness;

    public NexmoraResultSetTests(CommunityTestService service)
    {
        _service = service;
        // xUnit builds a new instance of this class for each test but hands it the same service.
        // The exact request counts below hold only if this comes before the first request.
        _service.Reset();
        _harness = new FacadeHarness(service);
    }

    public void Dispose() => _harness.Dispose();

    /// <summary>The chart listing ordered by title, as the online level manager pages it.</summary>
    private sealed class ChartResultSet(INexmoraSdk sdk) : NexmoraResultSet<LevelModel, ChartDto>(sdk)
    {
        public List<int> SentPages { get; } = new();

        /// <summary>
        /// The result set counts pages from 0 and the service from 1, so page index 5 goes out as
        /// Page=6.
        /// </summary>
        protected override Task<ResponseDto<ChartDto[]>?> SendRequest(int pageIndex)
        {
            // Noted before the request is sent, so an attempt that fails is listed too.
            SentPages.Add(pageIndex);
            var request = Sdk.Request;
            return request.Send(request.GetCharts(new ArrayRequestWithChartFilterDto
            {
                Page = pageIndex + 1,
                PerPage = ObjectsPerPage,
                Order = new() { "Title" },
            }));
        }

        protected override LevelModel MapObject(ChartDto row) => row.ToLevelModel()!;
    }

    /// <summary>
    /// The three-digit padding keeps the order by title equal to the order of creation, as "chart
    /// 002" sorts before "chart 010". Ids start at 1, so no chart gets the empty Guid.
    /// </summary>
    private void SeedCharts(int count)
    {
        _service.Data.Charts.Clear();
        for (var i = 0; i < count; i++)
        {
            _service.Data.Charts.Add(new JsonObject
            {
                ["id"] = new Guid(i + 1, 0, 0, new byte[8]).ToString("D"),
                ["title"] = "chart " + i.ToString("000", CultureInfo.InvariantCulture),
                ["level"] = "IN 13",
            });
        }
    }

    private async Task<ChartResultSet> Listing(int charts)
    {
        SeedCharts(charts);
        var set = new ChartResultSet(_harness.Sdk);
        await set.Initialize();
        return set;
    }

    private int ListingRequests => _service.Main.Count("GET", "/charts");

    private static string[] Titles(ChartResultSet set) => set.CurrentPage.Select(l => l.DifficultyString + " " + l.RemoteId).ToArray();

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(30, 1, 30)]
    [InlineData(31, 2, 30)]
    [InlineData(61, 3, 30)]
    public async Task The_first_page_and_the_counts_come_from_one_request(int total, int pageCount, int firstPageRows)
    {
        var set = await Listing(total);

        Assert.Equal(total, set.Count);
        Assert.Equal(pageCount, set.PageCount);
        Assert.Equal(0, set.PageIndex);
        Assert.Equal(firstPageRows, set.CurrentPage.Count());
        Assert.All(set.CurrentPage, level => Assert.Equal(ModelConstants.UnstoredId, level.Id));
        Assert.Equal(1, ListingRequests);
        var query = _service.Main.Last("GET", "/charts");
        Assert.Equal("1", query.QueryValue("Page"));
        Assert.Equal("30", query.QueryValue("PerPage"));
    }

    /// <summary>
    /// With 30 rows a page, int.MaxValue gives 71582788 full pages and 7 rows more, hence 71582789.
    /// Rounding up by adding 29 first would overflow an int.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(int.MaxValue, 71582789)]
    public void The_page_count_never_overflows_or_goes_negative(int total, int pages)
    {
        Assert.Equal(pages, NexmoraResultSet<LevelModel, ChartDto>.PageCountOf(total));
    }

    [Fact]
    public async Task Page_zero_is_asked_again_once_then_kept()
    {
        var set = await Listing(31);
        var first = Titles(set);

        // Initialize sent page 0 once. The first of these moves sends it again and the second is
        // answered from what was kept, which makes two entries in SentPages.
        await set.MoveAsync(0);
        await set.MoveAsync(0);

        Assert.Equal(new[] { 0, 0 }, set.SentPages);
        Assert.Equal(first, Titles(set));
    }

    [Fact]
    public async Task Going_back_to_a_loaded_page_sends_nothing()
    {
        var set = await Listing(61);

        await set.MoveAsync(1);
        var second = Titles(set);
        await set.MoveAsync(2);
        // 61 charts fill two pages of 30 and leave one row for the third.
        Assert.Single(set.CurrentPage);
        await set.MoveAsync(1);

        Assert.Equal(new[] { 0, 1, 2 }, set.SentPages);
        Assert.Equal(1, set.PageIndex);
        Assert.Equal(second, Titles(set));
        Assert.Equal(30, second.Length);
        Assert.Equal(3, set.PageCount);
    }

    [Fact]
    public async Task A_page_beyond_the_last_is_asked_for_like_any_other()
    {
        var set = await Listing(31);

        await set.MoveAsync(5);

        Assert.Equal(5, set.PageIndex);
        Assert.Empty(set.CurrentPage);
        Assert.Equal("6", _service.Main.Last("GET", "/charts").QueryValue("Page"));
        // The empty answer does not change the count: 31 charts still make 2 pages.
        Assert.Equal(2, set.PageCount);
    }

    [Fact]
    public async Task An_answer_without_a_total_fails_the_first_page()
    {
        SeedCharts(3);
        _service.Main.Fail("GET", "/charts", Fault.MissingFields);

        await Assert.ThrowsAsync<InvalidDataException>(() => new ChartResultSet(_harness.Sdk).Initialize());
    }

    [Theory]
    [InlineData(Fault.ServerError500)]
    [InlineData(Fault.MissingFields)]
    public async Task A_failed_move_keeps_the_page_shown_before_and_caches_nothing(Fault fault)
    {
        var set = await Listing(61);
        var first = Titles(set);
        // The fault hits one request only, so the second move to page 1 succeeds without a reset.
        // Page 1 appearing twice in SentPages proves that the failure was not cached.
        _service.Main.Fail("GET", "/charts", fault);

        await Assert.ThrowsAnyAsync<Exception>(() => set.MoveAsync(1));

        Assert.Equal(0, set.PageIndex);
        Assert.Equal(first, Titles(set));
        await set.MoveAsync(1);
        Assert.Equal(1, set.PageIndex);
        Assert.Equal(30, set.CurrentPage.Count());
        Assert.Equal(new[] { 0, 1, 1 }, set.SentPages);
    }

    [Fact]
    public async Task A_row_that_does_not_convert_fails_the_page()
    {
        SeedCharts(2);
        // One bad row is enough: the good row beside it is not shown, and the converter's own
        // message reaches the caller.
        _service.Data.Charts[1].Remove("id");

        var error = await Assert.ThrowsAsync<InvalidDataException>(() => new ChartResultSet(_harness.Sdk).Initialize());
        Assert.Equal("the chart has no id", error.Message);
    }
}
