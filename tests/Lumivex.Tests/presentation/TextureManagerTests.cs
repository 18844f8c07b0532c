/*
 * Exercises the default texture manager with the real image decoder and a GL test context, while
 * frame time and file bytes stay under the test's control. A request goes from the manager through
 * the texture loader to a counting image loader, and from there to a table of bytes. The counts of
 * decodes and references show whether a texture was shared, kept or made again. One test swaps the
 * texture loader for a manual one, so that it can choose when each load ends. The frame scheduler
 * and the texture factory are process-wide, so they are installed per test and reset in Dispose.
 */
using Lumivex.Core.Framework;
using Lumivex.Framework.Views;
using Lumivex.Platform.Rendering;
using Lumivex.ResourceManagement;
using Lumivex.ResourceManagement.Loaders;
using Lumivex.ResourceManagement.Memory;
using Lumivex.Tests.Platform.Rendering;
using Trovanel.Image;

namespace Lumivex.Tests.Presentation;

/// <summary>Textures of the test GL context, made and uploaded on its thread.</summary>
public sealed class GlThreadTextureFactory(GLTestContext gl) : ITextureFactory
{
    public int Created { get; private set; }

    public Texture2D CreateTexture(int width, int height, TextureFormat format, bool mipmap, bool linear)
    {
        Created++;
        return gl.Run(d => d.CreateTexture(width, height, format, mipmap));
    }

    public void Apply(Texture2D texture, bool updateMipmaps, bool makeNoLongerReadable) =>
        gl.Run(_ => texture.Apply(updateMipmaps, makeNoLongerReadable));
}

/// <summary>Counts the decodes of the real image loader.</summary>
public sealed class CountingImageLoader(IResourceLoader<ImageAsset> inner) : IResourceLoader<ImageAsset>
{
    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to the storage
    /// itself.
    /// </summary>
    public int Decodes;

    /// <summary>
    /// Passed through without counting. The tests' counts work because the texture path asks for
    /// its images through LoadMutable.
    /// </summary>
    public Task<ImageAsset> LoadImmutable(string uri) => inner.LoadImmutable(uri);

    public Task<ImageAsset> LoadMutable(string uri)
    {
        // Counted before the inner call, so a decode that fails is counted too; the failed decode
        // test relies on this when it expects two.
        Interlocked.Increment(ref Decodes);
        return inner.LoadMutable(uri);
    }

    public bool ClearCache(string uri) => inner.ClearCache(uri);
}

/// <summary>Bytes by URI from a table the test fills.</summary>
public sealed class TableByteLoader : IResourceLoader<byte[]>
{
    public Dictionary<string, byte[]> Files { get; } = new();
    /// <summary>
    /// A URI missing from the table throws KeyNotFoundException from the call itself and does not
    /// return a faulted task. The array is the table's own instance, not a copy.
    /// </summary>
    public Task<byte[]> LoadImmutable(string uri) => Task.FromResult(Files[uri]);
    public Task<byte[]> LoadMutable(string uri) => LoadImmutable(uri);
}

/// <summary>Textures handed out by the test, one load at a time.</summary>
public sealed class ManualTextureLoader : IResourceLoader<Texture2D>
{
    /// <summary>
    /// Kept in the order of the calls, so a test completes the first load through index 0 and the
    /// second through index 1.
    /// </summary>
    public List<TaskCompletionSource<Texture2D>> Loads { get; } = new();
    public Task<Texture2D> LoadImmutable(string uri) => LoadMutable(uri);

    public Task<Texture2D> LoadMutable(string uri)
    {
        // Created without asynchronous continuations, so SetResult may run waiting code inline,
        // unless that code captured a synchronization context and is posted there.
        var load = new TaskCompletionSource<Texture2D>();
        Loads.Add(load);
        return load.Task;
    }
}

/// <summary>Queues what is posted to it until the test runs it.</summary>
public sealed class QueuedSynchronizationContext : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public int Count => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    /// <summary>Runs the oldest item outside this context, so what it completes is queued again.</summary>
    public void RunNext()
    {
        // Dequeue throws on an empty queue, so a test that expects queued work fails here if there
        // is none.
        var (callback, state) = _queue.Dequeue();
        callback(state);
    }

    public void RunAll()
    {
        // The count is read again after each item, so work queued by the callbacks themselves is
        // run as well.
        while (_queue.Count > 0)
            RunNext();
    }
}

/// <summary>
/// xunit makes a new instance for each test, so the manager, the clock and the decode count start
/// fresh, while the GL context is handed in from outside.
/// </summary>
[Collection("Window")]
public sealed class TextureManagerTests : IDisposable
{
    private const string Url = "https://example.invalid/cover.png";

    private readonly ManualScheduler _clock = new() { FrameMilliseconds = 20 };
    private readonly IDisposable _schedulerScope;
    private readonly TableByteLoader _bytes = new();
    private readonly CountingImageLoader _images;
    private readonly DefaultTextureManager _manager;
    private readonly GLTestContext _gl;

    public TextureManagerTests(GLTestContext gl)
    {
        _gl = gl;
        _schedulerScope = FrameScheduler.Use(_clock);
        // The factory is replaced only when the GL context came up, since it would otherwise send
        // its work to a context that failed to start.
        if (gl.Error == null)
            TextureFactory.ResetForTests(new GlThreadTextureFactory(gl));
        var registry = new DependencyResolver();
        registry.AddImplementation<IResourceLoader<byte[]>>(_bytes);
        // The counter wraps the real loader and is what gets registered, so image loads made
        // through the registry pass the count.
        _images = new CountingImageLoader(new ImageAssetLoader(registry));
        registry.AddImplementation<IResourceLoader<ImageAsset>>(_images);
        registry.UseTextureLoader();
        _manager = new DefaultTextureManager(registry);
        // The source is 1000 by 500, a 2:1 image, which makes the square and 16:9 variants below
        // differ from its own shape.
        _bytes.Files[Url] = Fixtures.Png(1000, 500);
    }

    public void Dispose()
    {
        _schedulerScope.Dispose();
        TextureFactory.ResetForTests();
    }

    private static RefCell<Texture2D> CellOf(RefCountCell<Texture2D> handle) => handle.Cell!;

    [WindowFact]
    public async Task Two_screens_asking_at_once_share_one_decode_and_the_count_is_two()
    {
        var variant = new ImageVariant(256, 256, true);
        // Both requests are started before either is awaited, so the second can join the work the
        // first has begun.
        var first = _manager.GetTexture(Url, variant);
        var second = _manager.GetTexture(Url, variant);
        var a = await first;
        var b = await second;
        Assert.Equal(1, _images.Decodes);
        Assert.Same(a.GetValue(), b.GetValue());
        Assert.Equal(2, CellOf(a).RefCount);
        // The variant asks for 256 by 256 with the flag set and yields 128 by 128, whereas 1280 by
        // 720 without the flag keeps its size in the next test.
        Assert.Equal((128, 128), (a.GetValue().Width, a.GetValue().Height));
        a.Dispose();
        b.Dispose();
    }

    [WindowFact]
    public async Task Two_variants_of_one_url_are_two_textures_with_their_own_counts()
    {
        var crop = await _manager.GetTexture(Url, new ImageVariant(256, 256, true));
        var stretch = await _manager.GetTexture(Url, new ImageVariant(1280, 720, false));
        Assert.NotSame(crop.GetValue(), stretch.GetValue());
        Assert.Equal((1280, 720), (stretch.GetValue().Width, stretch.GetValue().Height));
        Assert.Equal((1, 1), (CellOf(crop).RefCount, CellOf(stretch).RefCount));
        crop.Dispose();
        // Past the six-second keep time for the crop, whose only handle was disposed. The stretch
        // handle is still held, so its texture must outlast the same wait.
        _clock.Advance(6300);
        Assert.True(crop.Released);
        Assert.False(stretch.Released);
        stretch.Dispose();
    }

    [WindowFact]
    public async Task A_texture_asked_for_again_within_six_seconds_is_reused_and_kept()
    {
        var variant = new ImageVariant(64, 32, false);
        var first = await _manager.GetTexture(Url, variant);
        var texture = first.GetValue();
        first.Dispose();
        _clock.Advance(3000);
        var again = await _manager.GetTexture(Url, variant);
        // 3000 + 4000 ms is 7000 ms since the first handle was disposed, so the texture survives
        // only if the second request at 3000 ms called off the pending destruction.
        _clock.Advance(4000);
        Assert.Same(texture, again.GetValue());
        Assert.False(texture.IsDestroyed);
        Assert.Equal(1, _images.Decodes);
        again.Dispose();
    }

    [WindowFact]
    public async Task A_texture_nobody_shows_is_destroyed_after_about_six_seconds_and_decoded_again_on_request()
    {
        var handle = await _manager.GetTexture(Url, new ImageVariant(64, 32, false));
        var texture = handle.GetValue();
        handle.Dispose();
        // At 6000 ms the texture must still exist. The extra 220 ms, eleven 20 ms frames, brings
        // the total to 6220 ms, by which time it must be gone.
        _clock.Advance(6000);
        Assert.False(texture.IsDestroyed);
        _clock.Advance(220);
        Assert.True(texture.IsDestroyed);

        var fresh = await _manager.GetTexture(Url, new ImageVariant(64, 32, false));
        Assert.NotSame(texture, fresh.GetValue());
        Assert.Equal(2, _images.Decodes);
        fresh.Dispose();
    }

    [WindowFact]
    public async Task A_failed_decode_reaches_the_caller_and_is_not_remembered()
    {
        _bytes.Files[Url] = "not an image"u8.ToArray();
        await Assert.ThrowsAsync<Trovanel.Unsafe.NativeException>(() => _manager.GetTexture(Url, ImageVariant.Origin));
        // The same URL now holds a valid image, so a remembered failure would surface again in the
        // next request.
        _bytes.Files[Url] = Fixtures.Png(40, 20);
        using var handle = await _manager.GetTexture(Url, ImageVariant.Origin);
        // the image's own size, through the texture loader
        Assert.Equal((40, 20), (handle.GetValue().Width, handle.GetValue().Height));
        Assert.Equal(2, _images.Decodes);
    }

    [WindowFact]
    public async Task A_request_that_ended_before_its_clean_up_ran_never_hands_out_its_released_texture()
    {
        var loader = new ManualTextureLoader();
        var registry = new DependencyResolver();
        registry.AddImplementation<IResourceLoader<ImageAsset>>(_images);
        registry.AddImplementation<IResourceLoader<Texture2D>>(loader);
        var manager = new DefaultTextureManager(registry);
        var firstTexture = _gl.Run(d => d.CreateTexture(4, 4, TextureFormat.Rgba8, false));
        var secondTexture = _gl.Run(d => d.CreateTexture(4, 4, TextureFormat.Rgba8, false));

        // the continuations of the first request wait in a queue, as on a busy main thread
        var queue = new QueuedSynchronizationContext();
        var previous = SynchronizationContext.Current;
        Task<RefCountCell<Texture2D>> first;
        // The queue is current only while the request starts, so the awaits inside it capture the
        // queue and nothing else does.
        SynchronizationContext.SetSynchronizationContext(queue);
        try
        {
            first = manager.GetTexture(Url, ImageVariant.Origin);
        }
        finally
        {
            // Cleared to null, so the second request and the test's own awaits do not land in the
            // queue and wait for a RunNext that never comes.
            SynchronizationContext.SetSynchronizationContext(null);
        }
        try
        {
            loader.Loads[0].SetResult(firstTexture);
            // the load ends; the request's clean-up and its caller are still queued
            queue.RunNext();
            Assert.Equal(2, queue.Count);
            // Drops the reference on the first texture while the ended request still has its
            // clean-up waiting. A manager that trusted that leftover request would hand out a
            // released texture.
            RefCell<Texture2D>.GetRefCell(firstTexture, null).Release();

            var second = manager.GetTexture(Url, ImageVariant.Origin);
            // A second load proves that the new request did not join the finished one.
            Assert.Equal(2, loader.Loads.Count);
            loader.Loads[1].SetResult(secondTexture);
            using var handle = await second;
            Assert.Same(secondTexture, handle.GetValue());

            // Lets the late clean-up and the first caller run, without which awaiting the first
            // request would hang.
            queue.RunAll();
            (await first).Dispose();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
