/*
 * Tests the cache that sits in front of the chart listing: a filter is turned into JSON text,
 * joined with the request name to form a key, and the answer is kept in a CachePool under that
 * key. The tests on the wrapper compare the pool with the number of listings the loopback service
 * received, so a hit shows as a count that stays the same. Others drive a CachePool directly to
 * check its bound and its typing. The service is shared between tests and reset for each one,
 * while the wrapper is new each time.
 */
using Lumivex.Core.Http;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Tests.Community.TestService;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;

namespace Lumivex.Tests.Community.Nexmora;

public sealed class NexmoraSdkCacheWrapperTests : IClassFixture<CommunityTestService>, IDisposable
{
    private readonly CommunityTestService _service;
    private readonly FacadeHarness _harness;
    private readonly NexmoraSdkCacheWrapper _cache;

    public NexmoraSdkCacheWrapperTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
        _harness = new FacadeHarness(service);
        // The wrapper is registered in the harness's own registry, so it uses the same facade that
        // the tests sign in with.
        _harness.Registry.AddImplementationCreator<NexmoraSdkCacheWrapper>(static r => new NexmoraSdkCacheWrapper(r));
        _cache = _harness.Registry.GetImplementation<NexmoraSdkCacheWrapper>();
    }

    public void Dispose() => _harness.Dispose();

    private int Listings => _service.Main.Count("GET", "/charts");

    /// <summary>
    /// Builds a new filter object on each call, so a hit can only come from equal contents, not
    /// from the same reference.
    /// </summary>
    private static ArrayRequestWithChartFilterDto ById(string id) => new() { RangeId = new() { id }, PerPage = -1 };

    [Fact]
    public async Task Equal_filters_share_one_request_and_one_answer_object()
    {
        var first = await _cache.GetCharts(ById(C.ChartA1));
        var second = await _cache.GetCharts(ById(C.ChartA1));

        Assert.Same(first, second);
        Assert.Equal(1, Listings);
        Assert.Equal(C.ChartA1, first!.Data!.Single().Id!.Value.ToString("D"));

        var other = await _cache.GetCharts(ById(C.ChartA2));
        Assert.Equal(C.ChartA2, other!.Data!.Single().Id!.Value.ToString("D"));
        Assert.Equal(2, Listings);
    }

    /// <summary>
    /// Members that were not set must stay out of the text, and a filter with none set gives "{}".
    /// A change in this text changes which requests count as equal.
    /// </summary>
    [Fact]
    public void The_key_is_the_filters_json_text_with_only_its_set_members()
    {
        var filter = new ArrayRequestWithChartFilterDto { EqualsTitle = "Aurora Drive", IsRanked = true, PerPage = 30, RangeId = new() { C.ChartA1 } };

        Assert.Equal($"{{\"EqualsTitle\":\"Aurora Drive\",\"IsRanked\":true,\"PerPage\":30,\"RangeId\":[\"{C.ChartA1}\"]}}",
            NexmoraSdkCacheWrapper.CachePool.ObjectToString(filter));
        Assert.Equal("GetCharts - {}", NexmoraSdkCacheWrapper.CachePool.CombineKey("GetCharts",
            NexmoraSdkCacheWrapper.CachePool.ObjectToString(new ArrayRequestWithChartFilterDto())));
    }

    [Fact]
    public async Task Storing_the_twenty_second_entry_first_empties_the_pool()
    {
        // The values 0 to 20 make 21 different keys, and all of them stay in the pool.
        for (var i = 0; i < 21; i++)
            await _cache.GetCharts(new ArrayRequestWithChartFilterDto { MinLikeCount = i });
        Assert.Equal(21, _cache.Pool.Count);

        await _cache.GetCharts(new ArrayRequestWithChartFilterDto { MinLikeCount = 21 });

        Assert.Equal(1, _cache.Pool.Count);
        // The repeated filter is a hit, so the count stays at 22. The filter with 0 went when the
        // pool was emptied and has to be asked for again, which makes 23.
        await _cache.GetCharts(new ArrayRequestWithChartFilterDto { MinLikeCount = 21 });
        Assert.Equal(22, Listings);
        await _cache.GetCharts(new ArrayRequestWithChartFilterDto { MinLikeCount = 0 });
        Assert.Equal(23, Listings);
    }

    [Fact]
    public void The_bound_can_be_changed()
    {
        // The size is checked before an entry is stored, and the pool is emptied only when it
        // already holds more than the bound. With a bound of 2 it therefore reaches 3 entries, and
        // the fourth save empties it.
        var pool = new NexmoraSdkCacheWrapper.CachePool { MaxCacheSize = 2 };
        foreach (var key in new[] { "a", "b", "c" })
            pool.SaveToCache("GetCharts", key, key);
        Assert.Equal(3, pool.Count);

        // Saving under a key that is already present empties a pool over its bound as well, so
        // only the new value of "c" is left.
        pool.SaveToCache("GetCharts", "c", "again");
        Assert.Equal(1, pool.Count);
        Assert.True(pool.TryGetFromCache<string>("GetCharts", "c", out var kept));
        Assert.Equal("again", kept);
    }

    [Fact]
    public async Task Clearing_makes_the_next_call_ask_again()
    {
        await _cache.GetCharts(ById(C.ChartA1));

        _cache.ClearCache();
        await _cache.GetCharts(ById(C.ChartA1));

        Assert.Equal(2, Listings);
    }

    [Fact]
    public async Task A_failed_request_leaves_the_pool_as_it_was()
    {
        var kept = await _cache.GetCharts(ById(C.ChartA1));
        _service.Main.Fail("GET", "/charts", Fault.ServerError500);

        await Assert.ThrowsAsync<HttpException>(() => _cache.GetCharts(ById(C.ChartA2)));

        // The one entry is the earlier answer. The failed filter got none, so a later call with it
        // would send a request.
        Assert.Equal(1, _cache.Pool.Count);
        Assert.Same(kept, await _cache.GetCharts(ById(C.ChartA1)));
        Assert.False(_cache.Pool.TryGetFromCache<ResponseDto<ChartDto[]>>(NexmoraSdkCacheWrapper.GetChartsRequestName, (object)ById(C.ChartA2), out _));
    }

    [Fact]
    public void A_kept_answer_of_another_type_is_an_error()
    {
        var pool = new NexmoraSdkCacheWrapper.CachePool();
        pool.SaveToCache("GetCharts", "k", "text");

        // A wrong type under a known key throws instead of counting as a miss. The same key under
        // another request name is a plain miss, because the name is part of the combined key.
        Assert.Throws<InvalidCastException>(() => pool.TryGetFromCache<ResponseDto<ChartDto[]>>("GetCharts", "k", out _));
        Assert.False(pool.TryGetFromCache<string>("GetSongs", "k", out _));
    }

    [Fact]
    public async Task The_listing_goes_through_the_client_of_the_current_sign_in()
    {
        await _harness.Sdk.SignInWithTapTap(new OpenIddictSignInWithTapTapRequest { AccessToken = C.StoreToken, MacKey = C.StoreMacKey });

        await _cache.GetCharts(ById(C.ChartA1));

        Assert.Equal(1, _service.Gateway.Count("GET", "/charts"));
        // Listings counts the main API only. After the store sign-in the facade's current client
        // is the gateway's, so the request shows up there.
        Assert.Equal(0, Listings);
    }
}
