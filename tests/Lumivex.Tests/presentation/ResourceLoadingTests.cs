/*
 * Runs the byte, text, zip, image and audio loaders end to end against a temporary data folder and
 * a loopback web server. Tests put content in one of the places a URI can lead to (local files,
 * packaged resources, stored files, the web cache, the server), load it through `ResourceWorld`,
 * and compare the bytes. The server's `Hold`, `Release`, `FailNext` and `Hits` control when a
 * download ends and show how many requests were made, which is how sharing, retrying and caching
 * are told apart. xUnit builds a new instance for each test, so folder, pools and server state
 * start empty.
 */
using System.IO.Compression;
using System.Text;
using Lumivex.Core;
using Lumivex.Core.Utils;
using Lumivex.Tests.Library;
using Lumivex.Tests.TestSupport;
using Lumivex.ResourceManagement.Loaders;

namespace Lumivex.Tests.Presentation;

public class ResourceLoadingTests : IAsyncLifetime
{
    /// <summary>
    /// Thirty seconds is far longer than a held download lasts in these tests, so the timeout does
    /// not interfere; the stall test builds its own world with a short one.
    /// </summary>
    private readonly ResourceWorld _world = new(webTimeout: TimeSpan.FromSeconds(30));
    /// <summary>
    /// Filled by `InitializeAsync`, which xUnit awaits before the test body runs.
    /// </summary>
    private LoopbackFiles _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackFiles.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _world.Dispose();
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public async Task Local_packaged_and_streaming_uris_resolve_and_unknown_schemes_give_nothing()
    {
        _world.WriteLocal("Song/chart.json", Bytes("local"));
        var absolute = _world.WriteLocal("abs.txt", Bytes("absolute"));
        // The packaged file is looked up without an extension, while the streaming URIs below name
        // it with ".json"; both must lead to the same bytes.
        var packaged = File.ReadAllBytes(PackagedResources.Find("Globalization/en-gb/texts")!);

        Assert.Equal(Bytes("local"), await _world.Bytes.LoadImmutable("localFile://Song/chart.json"));
        Assert.Equal(Bytes("absolute"), await _world.Bytes.LoadImmutable("file://" + absolute));
        Assert.Equal(packaged, await _world.Bytes.LoadImmutable("res://Globalization/en-gb/texts"));
        // the scheme dispatch ignores case, the prefix tests do not
        Assert.Equal(packaged, await _world.Bytes.LoadImmutable("RES://Globalization/en-gb/texts"));
        // The upper-case scheme is dispatched but fails the case-sensitive prefix test, so the
        // result is null and no exception, the same as for an unknown scheme.
        Assert.Null(await _world.Bytes.LoadImmutable("FILE://" + absolute));
        Assert.Equal(packaged, await _world.Bytes.LoadImmutable("streaming://Globalization/en-gb/texts.json"));
        Assert.Equal(packaged, await _world.Bytes.LoadImmutable("Streaming://Globalization/en-gb/texts.json"));
        Assert.Null(await _world.Bytes.LoadImmutable("gopher://anything"));

        await Assert.ThrowsAsync<ArgumentException>(() => _world.Bytes.LoadImmutable("no scheme at all"));
        // The text contains an archive name but no scheme, so it is rejected as a URI before any
        // archive is looked for.
        var zip = await Assert.ThrowsAsync<ArgumentException>(() => _world.Bytes.LoadImmutable("pack.zip/entry"));
        Assert.StartsWith("not a valid uri", zip.Message);
        await Assert.ThrowsAsync<FileNotFoundException>(() => _world.Bytes.LoadImmutable("res://no/such/asset"));
        await Assert.ThrowsAsync<FileNotFoundException>(() => _world.Bytes.LoadImmutable("localFile://Song/missing.json"));
        var key = await Assert.ThrowsAsync<NullReferenceException>(() => _world.Bytes.LoadImmutable(null!));
        Assert.Equal("resource key cannot be null", key.Message);
    }

    [Fact]
    public async Task Zip_entries_of_a_local_archive_are_read_by_their_path_ignoring_case()
    {
        Directory.CreateDirectory(_world.Locals);
        // The block closes the archive before the first load, because the zip directory is written
        // only on disposal. Names are encoded with `Cp936`, so the Chinese entry also checks how
        // names are decoded.
        using (var archive = ZipFile.Open(Path.Combine(_world.Locals, "Pack.zip"), ZipArchiveMode.Create, Packages.Cp936))
        {
            // In create mode an archive allows one open entry at a time, so this writer has to be
            // closed before the next entry is created.
            using (var w = new StreamWriter(archive.CreateEntry("Song/Chart.json").Open()))
                w.Write("in the archive");
            // An entry with no content; loading it must give an empty array, not null and not a
            // missing-file error.
            archive.CreateEntry("曲/说明.txt").Open().Dispose();
        }
        Assert.Equal(Bytes("in the archive"), await _world.Bytes.LoadImmutable("localFile://Pack.zip/song/chart.JSON"));
        Assert.Empty(await _world.Bytes.LoadImmutable("localFile://Pack.zip/曲/说明.txt"));
        await Assert.ThrowsAsync<FileNotFoundException>(() => _world.Bytes.LoadImmutable("localFile://Pack.zip/absent.json"));

        // an archive that is no local file: the whole URI is downloaded
        _server.Serve("remote.zip/inner.txt", Bytes("whole"));
        Assert.Equal(Bytes("whole"), await _world.Bytes.LoadImmutable(_server.Url("remote.zip/inner.txt")));
    }

    [Fact]
    public async Task A_zip_archive_is_opened_from_the_cache_or_the_stored_files_and_refused_otherwise()
    {
        var packed = new MemoryStream();
        // The writer is disposed before the archive, and the archive before `ToArray`, so the
        // copied bytes include the zip directory.
        using (var archive = new ZipArchive(packed, ZipArchiveMode.Create, leaveOpen: true))
        using (var w = new StreamWriter(archive.CreateEntry("a.txt").Open()))
            w.Write("stored");
        _world.Store("https://example.invalid/pack.zip", packed.ToArray());
        var zips = new ZipLoader(_world.World.Resolver);
        Assert.Single((await zips.LoadImmutable("https://example.invalid/pack.zip")).Entries);
        // Nothing is stored or cached for this URI, and the zip loader reports that as an error
        // instead of downloading the archive.
        var miss = await Assert.ThrowsAsync<InvalidOperationException>(() => zips.LoadImmutable("https://example.invalid/other.zip"));
        Assert.Equal("Failed to hit zip cache", miss.Message);
    }

    [Fact]
    public async Task Web_content_is_downloaded_once_written_to_the_cache_and_then_read_from_it()
    {
        _server.Serve("cover.png", Bytes("cover"));
        var url = _server.Url("cover.png");

        Assert.Equal(Bytes("cover"), await _world.Bytes.LoadMutable(url));
        Assert.Equal(1, _server.Hits("cover.png"));
        // The cache row is keyed by the full URL, and its file name is the MD5 of that URL,
        // relative to the cache folder.
        var row = await _world.Cache.QueryAvailableAsync(url);
        Assert.Equal(StringUtils.Md5(url), row!.Path);
        // The write time is compared after the second load: if it is unchanged, the cached file
        // was read and not written again.
        var written = File.GetLastWriteTimeUtc(Path.Combine(_world.Cache.CachePath, row.Path!));

        // a new pool: the bytes come from "file://" + the cache folder, the server is not asked again
        Assert.Equal(Bytes("cover"), await _world.NewByteLoader().LoadImmutable(url));
        Assert.Equal(1, _server.Hits("cover.png"));
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(_world.Cache.CachePath, row.Path!)));
    }

    [Fact]
    public async Task A_stored_file_stands_in_for_its_uri_and_is_not_cached_again()
    {
        _server.Serve("song.ogg", Bytes("from the network"));
        var url = _server.Url("song.ogg");
        // The server offers different bytes under the same URL, so the content alone shows which
        // source won; zero hits confirm that the network was not tried first.
        _world.Store(url, Bytes("stored copy"));
        _world.Store("chartAsset://level/chart.json", Bytes("stored chart"));

        Assert.Equal(Bytes("stored copy"), await _world.Bytes.LoadImmutable(url));
        Assert.Equal(Bytes("stored chart"), await _world.Bytes.LoadImmutable("chartAsset://level/chart.json"));
        Assert.Equal(0, _server.Hits("song.ogg"));
        // No cache row appears, because the stored file already serves this URI and a second copy
        // would be redundant.
        Assert.Null(await _world.Cache.QueryAsync(url));
    }

    [Fact]
    public async Task Concurrent_callers_share_one_download()
    {
        _server.Serve("big.bin", Bytes("payload"));
        // Keeps the download open so that the second call surely arrives while the first is still
        // running.
        _server.Hold("big.bin");
        var url = _server.Url("big.bin");
        var first = _world.Bytes.LoadImmutable(url);
        var second = _world.Bytes.LoadImmutable(url);
        // The pool hands out the pending task itself, so both callers get the same array and the
        // server sees a single request.
        Assert.Same(first, second);
        _server.Release("big.bin");
        Assert.Same(await first, await second);
        Assert.Equal(1, _server.Hits("big.bin"));
        // still held by this test: returned at once, without a new load
        var third = _world.Bytes.LoadImmutable(url);
        // `first` still refers to the array, so the pool cannot have lost it to garbage collection
        // and the call completes without waiting.
        Assert.True(third.IsCompletedSuccessfully);
        Assert.Same(await first, await third);
    }

    [Fact]
    public async Task A_failed_download_reaches_every_caller_is_not_cached_and_the_next_call_retries()
    {
        _server.Serve("flaky.bin", Bytes("second time lucky"));
        // One failure is queued and the request is held, so both callers join the same load before
        // it fails.
        _server.FailNext("flaky.bin", 1);
        _server.Hold("flaky.bin");
        var url = _server.Url("flaky.bin");
        var first = _world.Bytes.LoadImmutable(url);
        var second = _world.Bytes.LoadImmutable(url);
        _server.Release("flaky.bin");
        await Assert.ThrowsAsync<HttpRequestException>(() => first);
        await Assert.ThrowsAsync<HttpRequestException>(() => second);
        Assert.Null(await _world.Cache.QueryAsync(url));

        Assert.Equal(Bytes("second time lucky"), await _world.Bytes.LoadImmutable(url));
        // Two hits in all: one failed request shared by both callers and one retry. A remembered
        // failure would have left the count at 1.
        Assert.Equal(2, _server.Hits("flaky.bin"));
    }

    [Fact]
    public async Task A_stalled_server_times_out_and_a_later_load_of_the_uri_starts_afresh()
    {
        // The timeout is 300 ms so that the held request runs into it quickly.
        using var world = new ResourceWorld(webTimeout: TimeSpan.FromMilliseconds(300));
        _server.Serve("stall.bin", Bytes("late"));
        _server.Hold("stall.bin");
        var url = _server.Url("stall.bin");
        await Assert.ThrowsAsync<TimeoutException>(() => world.Bytes.LoadImmutable(url));

        // Only now can the server answer. The second load succeeds because the timed-out one was
        // not kept as pending or as a result.
        _server.Release("stall.bin");
        Assert.Equal(Bytes("late"), await world.Bytes.LoadImmutable(url));
    }

    [Fact]
    public async Task Cancelling_the_web_requests_ends_a_pending_download()
    {
        // Held so that the download is still pending when it is cancelled.
        _server.Serve("slow.bin", Bytes("x"));
        _server.Hold("slow.bin");
        var load = _world.Bytes.LoadImmutable(_server.Url("slow.bin"));
        // the request has reached the server before it is cancelled
        Assert.True(await Patience.UntilAsync(() => _server.Hits("slow.bin") > 0), "the request reached the server");
        _world.Web.CancelAll();
        // A cancelled request reaches the caller as the same exception type as a timeout, so
        // callers cannot tell the two apart by type.
        await Assert.ThrowsAsync<TimeoutException>(() => load);
    }

    [Fact]
    public async Task A_failed_cache_write_still_returns_the_downloaded_bytes()
    {
        _server.Serve("cover.jpg", Bytes("fine"));
        // the cache folder cannot be made: a file stands in its way
        Directory.Delete(_world.Cache.CachePath, recursive: true);
        File.WriteAllText(_world.Cache.CachePath, "in the way");
        Assert.Equal(Bytes("fine"), await _world.Bytes.LoadImmutable(_server.Url("cover.jpg")));
    }

    [Fact]
    public async Task Text_keeps_a_byte_order_mark_and_is_shared()
    {
        // The first three bytes are the UTF-8 byte order mark. They must survive decoding as
        // U+FEFF, so the text is three characters long, not two.
        _world.WriteLocal("bom.txt", [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        var text = await _world.Text.LoadImmutable("localFile://bom.txt");
        Assert.Equal("\uFEFFhi", text);
        // A string cannot be changed, so the mutable and the immutable load may return the same
        // instance.
        Assert.Same(text, await _world.Text.LoadMutable("localFile://bom.txt"));
        // The byte loader gives null for an unknown scheme, and the text loader turns that into an
        // exception instead of passing null on.
        await Assert.ThrowsAsync<ArgumentNullException>(() => _world.Text.LoadImmutable("unknown://x"));
    }

    [Fact]
    public async Task Images_are_never_shared_and_non_image_bytes_fail_with_the_library_error()
    {
        _world.WriteLocal("cover.png", Fixtures.Png(30, 20));
        _world.WriteLocal("notes.txt", Bytes("not a picture"));
        // Only the mutable load is supported for images: each call below decodes a new one, which
        // its caller owns and must dispose.
        var immutable = await Assert.ThrowsAsync<NotSupportedException>(() => _world.Images.LoadImmutable("localFile://cover.png"));
        Assert.Equal("Immutable dorvelix handle may cause high-memory usage", immutable.Message);

        using var a = await _world.Images.LoadMutable("localFile://cover.png");
        using var b = await _world.Images.LoadMutable("localFile://cover.png");
        Assert.NotSame(a, b);
        Assert.Equal((30, 20), (a.Width, a.Height));
        await Assert.ThrowsAsync<Trovanel.Unsafe.NativeException>(() => _world.Images.LoadMutable("localFile://notes.txt"));
    }

    [Fact]
    public async Task Audio_clips_are_shared_until_the_cache_is_cleared()
    {
        // 4410 frames of stereo at 44,100 Hz make a tenth of a second; `Samples` counts frames per
        // channel, so it is 4410 and not 8820.
        _world.WriteLocal("song.wav", Fixtures.ToneWav(4410, 2, 44_100, 16));
        var first = await _world.Clips.LoadImmutable("localFile://song.wav");
        Assert.Equal((4410, 2), (first.Samples, first.Channels));
        Assert.Same(first, await _world.Clips.LoadMutable("localFile://song.wav"));
        _world.Clips.ClearCache();
        var second = await _world.Clips.LoadImmutable("localFile://song.wav");
        Assert.NotSame(first, second);
        // Clearing the cache only forgets the clip. A holder may still be playing it, so it must
        // not be destroyed.
        Assert.False(first.IsDestroyed);
    }
}

/// <summary>
/// Checks what is logged when a load fails. Tests in one xUnit collection do not run in parallel
/// with each other, so the others in this collection cannot mix their lines into the recorded log.
/// </summary>
[Collection("EngineLog")]
public class ResourceLoadingLogTests
{
    [Fact]
    public async Task A_chart_asset_without_a_stored_file_fails_and_the_log_names_both_uris()
    {
        using var world = new ResourceWorld();
        var log = new RecordingLogHandler();
        // The handler is installed only for the load, so the recorded lines belong to it; the
        // world was built before.
        using (log.Install())
            await Assert.ThrowsAnyAsync<Exception>(() => world.Bytes.LoadImmutable("chartAsset://level/chart.json"));
        // Nothing rewrote the URI on the way, so the loaded and the raw URI in the message are
        // identical here.
        Assert.Contains(log.Lines, l => l.Text == "Exception happened when load from chartAsset://level/chart.json, rawUri: chartAsset://level/chart.json");
    }
}
