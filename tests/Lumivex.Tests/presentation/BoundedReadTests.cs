/*
 * Checks that a byte load is cut off at a size limit whatever the source: a compressed picture, an
 * HTTP body without end, a device node or a plain stream. The service tests set a fault or a
 * stored body on the test service, load its address through the resource world, and compare error
 * texts and cache entries with the address as ServiceAddress.Identity gives it. The stream theory
 * calls WebRequester.ReadBoundedAsync directly, with no service involved. The service is shared
 * between the tests and reset before each one; the resource world is built and disposed per test.
 */
using System.Text;
using Lumivex.Core.Network;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.ResourceManagement.Loaders;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.presentation.Furniture;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Presentation;

/// <summary>
/// What the byte loader reads from a hostile service or a device that never ends: every read stops
/// at the bound of its kind, counted after decompression, and nothing of it is cached.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class BoundedReadTests : IClassFixture<CommunityTestService>, IDisposable
{
    private const string Grant = "s3cr3t-download-grant";

    private readonly CommunityTestService _service;
    /// <summary>
    /// The web timeout is a full minute, so that an endless body meets its byte bound first.
    /// </summary>
    private readonly ResourceWorld _world = new(webTimeout: TimeSpan.FromSeconds(60));

    /// <summary>
    /// xUnit makes a new instance for each test but hands it the same fixture, so the reset keeps
    /// faults and files set by an earlier test out of this one.
    /// </summary>
    public BoundedReadTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
    }

    public void Dispose() => _world.Dispose();

    private ByteArrayLoader Bytes => (ByteArrayLoader)_world.Bytes;

    [Fact]
    public async Task A_gzip_bomb_as_a_picture_stops_at_the_picture_bound_and_is_not_cached()
    {
        _service.Main.Fail("GET", "/files/bomb.png", Fault.GzipBomb);
        var url = _service.FileUrl("bomb.png");

        var error = await Assert.ThrowsAsync<ContentTooLargeException>(() => _world.Images.LoadMutable(url));

        Assert.Equal($"\"{ServiceAddress.Identity(url)}\" is larger than {ContentLimits.Picture} bytes", error.Message);
        // The cache is asked under both the stripped and the full address, since an entry under
        // either would mean that part of the body was kept.
        Assert.Null(await _world.Cache.QueryAvailableAsync(ServiceAddress.Identity(url)));
        Assert.Null(await _world.Cache.QueryAvailableAsync(url));
    }

    [Fact]
    public async Task An_endless_body_stops_at_the_bound_the_caller_gives()
    {
        _service.Main.Fail("GET", "/files/endless.json", Fault.EndlessFile);

        var error = await Assert.ThrowsAsync<ContentTooLargeException>(() => Bytes.LoadImmutable(_service.FileUrl("endless.json"), 1L << 20));

        Assert.EndsWith("is larger than 1048576 bytes", error.Message);
        Assert.DoesNotContain(Grant, error.Message);
    }

    [Fact]
    public async Task A_device_that_never_ends_stops_at_the_bound_of_its_kind()
    {
        var error = await Assert.ThrowsAsync<ContentTooLargeException>(() => Bytes.LoadImmutable("file:///dev/zero", 1L << 20));

        Assert.Equal("\"/dev/zero\" is larger than 1048576 bytes", error.Message);
    }

    [Fact]
    public async Task A_read_within_its_bound_is_whole_and_a_shared_load_is_checked_against_each_callers_bound()
    {
        _service.Data.Files["small.png"] = new byte[5000];
        var url = _service.FileUrl("small.png");

        // The bound is inclusive: 5000 bytes pass a bound of 5000.
        var whole = await Bytes.LoadImmutable(url, 5000);
        Assert.Equal(5000, whole.Length);
        // the remembered bytes are not handed to a caller whose kind allows fewer
        await Assert.ThrowsAsync<ContentTooLargeException>(() => Bytes.LoadImmutable(url, 4999));
        Assert.Same(whole, await Bytes.LoadImmutable(url, 5000));
        // cached without the grant, and read from the cache the next time
        Assert.NotNull(await _world.Cache.QueryAvailableAsync(ServiceAddress.Identity(url)));
    }

    /// <summary>
    /// Size is what the stream holds and declared is the length claimed for it, with -1 in the
    /// cases that claim none. The count of bytes read decides: 12 bytes declared as 10 are refused
    /// at a bound of 11, and 5 bytes declared as 10 come back as just 5.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 10, true)]
    [InlineData(10, -1, 10, true)]
    [InlineData(11, -1, 10, false)]
    [InlineData(3_000_000, -1, 3_000_000, true)]
    [InlineData(3_000_001, -1, 3_000_000, false)]
    [InlineData(10, 10, 10, true)]
    [InlineData(5, 10, 100, true)]
    [InlineData(2_500_000, 10, 3_000_000, true)]
    [InlineData(12, 10, 11, false)]
    public async Task A_bounded_read_is_whole_within_the_bound_and_refused_past_it(int size, long declared, long bound, bool whole)
    {
        // The pattern 0, 7, 14 and so on wraps at 256, so a chunk lost or misplaced in the larger
        // reads is likely to break the comparison.
        var content = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();

        var read = WebRequester.ReadBoundedAsync(new MemoryStream(content), "probe", bound, declared, CancellationToken.None);

        if (whole)
            Assert.Equal(content, await read);
        else
            Assert.Equal($"\"probe\" is larger than {bound} bytes", (await Assert.ThrowsAsync<ContentTooLargeException>(() => read)).Message);
    }

    [Fact]
    public async Task A_failed_load_logs_its_addresses_without_the_signed_grant()
    {
        using var log = new EngineLogCapture();

        await Assert.ThrowsAnyAsync<Exception>(() => _world.Bytes.LoadImmutable(_service.FileUrl("missing.png")));

        var line = Assert.Single(log.Errors);
        Assert.Equal($"Exception happened when load from {ServiceAddress.Identity(_service.FileUrl("missing.png"))}, rawUri: {ServiceAddress.Identity(_service.FileUrl("missing.png"))}", line);
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains(Grant, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Exceptions, e => e.ToString().Contains(Grant, StringComparison.Ordinal));
    }
}
