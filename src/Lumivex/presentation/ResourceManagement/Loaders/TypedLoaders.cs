/*
 * Turns resource URIs into text, images, textures, sprites, audio clips and opened zip archives.
 * The loaders form a stack: a sprite is built over the shared texture of its URI, a texture from a
 * freshly decoded image, and images, text and external audio from the byte loader's shared bytes
 * under a size bound for their kind. Except for images, a CacheResourcePool stands in front of the
 * load function, so callers asking for one URI together share a single load. The zip loader sits
 * below the byte loader, which calls it for entries inside an archive, so it finds its files
 * without asking for bytes.
 */
using System.IO.Compression;
using System.Text;
using Lumivex.Core;
using Lumivex.Core.Framework;
using Lumivex.Core.Network;
using Lumivex.Core.Platforms;
using Lumivex.Core.Utils;
using Lumivex.Models;
using Lumivex.Models.Managers;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Rendering;
using Trovanel.Audio;
using Trovanel.Image;

namespace Lumivex.ResourceManagement.Loaders;

/// <summary>Bounded byte loads for the typed loaders: each kind of file has its own size bound.</summary>
public static class ByteLoaderBounds
{
    /// <summary>
    /// The shared bytes of <paramref name="uri"/>, at most <paramref name="maxBytes"/>; the byte loader
    /// stops reading there, another loader is checked once it has read.
    /// </summary>
    public static Task<byte[]> LoadImmutable(this IResourceLoader<byte[]> loader, string uri, long maxBytes) =>
        loader is ByteArrayLoader bytes ? bytes.LoadImmutable(uri, maxBytes) : Checked(loader.LoadImmutable(uri), uri, maxBytes);

    /// <summary>
    /// The bound is tested only after the whole load is in memory. A null result passes through
    /// CheckLimit unchanged, so callers still have to test for it.
    /// </summary>
    private static async Task<byte[]> Checked(Task<byte[]> load, string uri, long maxBytes) => ByteArrayLoader.CheckLimit(uri, await load, maxBytes);
}

/// <summary>Text decoded as UTF-8; a byte-order mark is kept as a character.</summary>
public class StringLoader : IResourceLoader<string>
{
    private readonly IResourceLoader<byte[]> _byteArrayLoader;
    private readonly CacheResourcePool<string, string> _resourceLoader;

    public StringLoader(IReadOnlyDependencyResolver resolver)
    {
        _byteArrayLoader = resolver.GetImplementation<IResourceLoader<byte[]>>();
        _resourceLoader = new CacheResourcePool<string, string>(RequestInternal);
    }

    public Task<string> LoadImmutable(string uri) => _resourceLoader.GetResource(uri);

    /// <summary>
    /// Strings cannot be changed, so the shared one serves a caller who wants their own.
    /// </summary>
    public Task<string> LoadMutable(string uri) => LoadImmutable(uri);

    private async Task<string> RequestInternal(string uri)
    {
        // The byte loader answers null for a scheme it has no rule for. Throwing here hands the
        // failure to all waiting callers, and the pool remembers nothing, so a later call tries
        // again.
        var bytes = await _byteArrayLoader.LoadImmutable(uri, ContentLimits.Text) ?? throw new ArgumentNullException(nameof(uri), "no resource is known for " + uri);
        return Encoding.UTF8.GetString(bytes);
    }
}

/// <summary>Decoded images; each belongs to its caller, so none is shared.</summary>
public class ImageAssetLoader : IResourceLoader<ImageAsset>
{
    public const string ImmutableMessage = "Immutable dorvelix handle may cause high-memory usage";

    private readonly IResourceLoader<byte[]> _byteArrayLoader;

    public ImageAssetLoader(IReadOnlyDependencyResolver resolver)
    {
        _byteArrayLoader = resolver.GetImplementation<IResourceLoader<byte[]>>();
    }

    /// <summary>
    /// Throws at the call itself rather than through a failed task, because the method is not
    /// async.
    /// </summary>
    public Task<ImageAsset> LoadImmutable(string uri) => throw new NotSupportedException(ImmutableMessage);

    public async Task<ImageAsset> LoadMutable(string uri)
    {
        var bytes = await _byteArrayLoader.LoadImmutable(uri, ContentLimits.Picture) ?? throw new ArgumentNullException(nameof(uri), "no resource is known for " + uri);
        var image = new ImageAsset();
        try
        {
            await image.LoadAsync(bytes);
        }
        catch
        {
            // The caller owns the image only once it is returned; after a failed decode nobody
            // else holds it, so it is released here before the same exception goes on.
            image.Dispose();
            throw;
        }
        return image;
    }

    /// <summary>
    /// There is no pool at this level, so the request goes straight down to the bytes.
    /// </summary>
    public bool ClearCache(string uri) => _byteArrayLoader.ClearCache(uri);
}

/// <summary>Textures at the image's own size, uploaded without mipmaps and without a copy in main memory.</summary>
public class TextureLoader : IResourceLoader<Texture2D>
{
    private readonly IResourceLoader<ImageAsset> _imageAssetLoader;
    private readonly CacheResourcePool<string, Texture2D> _resourcePool;

    public TextureLoader(IReadOnlyDependencyResolver resolver)
    {
        _imageAssetLoader = resolver.GetImplementation<IResourceLoader<ImageAsset>>();
        // A destroyed texture can still be referenced, and then its weak reference still yields
        // it. The check makes the pool treat it as missing and load it again.
        _resourcePool = new CacheResourcePool<string, Texture2D>(CreateTexture2D)
        {
            OnNullCheck = ResourceManagementExtensions.CheckEngineObjectNull,
        };
    }

    public Task<Texture2D> LoadImmutable(string uri) => _resourcePool.GetResource(uri);

    /// <summary>
    /// Goes past the pool, so the caller may destroy this texture without touching the shared one.
    /// </summary>
    public Task<Texture2D> LoadMutable(string uri) => CreateTexture2D(uri);

    /// <summary>
    /// The level below is cleared only if this pool had an entry for the URI. An entry whose
    /// texture was already collected still counts, because the pool removes by key and does not
    /// look at the value.
    /// </summary>
    public bool ClearCache(string uri) => _resourcePool.RemoveResource(uri) && _imageAssetLoader.ClearCache(uri);

    private async Task<Texture2D> CreateTexture2D(string uri)
    {
        using var image = await _imageAssetLoader.LoadMutable(uri);
        // The await must stay: returning the task directly would dispose the image while the
        // texture was still being made from it.
        return await image.ToTexture2DAsync(mipmap: false, linear: true, noLongerReadable: true);
    }
}

/// <summary>Sprites over a whole texture, pivot at the centre; "res://" names a packaged sprite.</summary>
public class SpriteLoader : IResourceLoader<Sprite>
{
    private readonly CacheResourcePool<string, Sprite> _resourcePool;
    private readonly IResourceLoader<Texture2D> _textureLoader;

    public SpriteLoader(IReadOnlyDependencyResolver resolver)
    {
        _textureLoader = resolver.GetImplementation<IResourceLoader<Texture2D>>();
        // For a sprite the check looks at its texture: once that is destroyed, the remembered
        // sprite is passed over and built again.
        _resourcePool = new CacheResourcePool<string, Sprite>(CreateSprite)
        {
            OnNullCheck = ResourceManagementExtensions.CheckEngineObjectNull,
        };
    }

    public Task<Sprite> LoadImmutable(string uri) => _resourcePool.GetResource(uri);

    /// <summary>
    /// The sprite is new on each call but lies over the texture loader's shared texture, so
    /// destroying that texture reaches other sprites of the same URI.
    /// </summary>
    public Task<Sprite> LoadMutable(string uri) => QueuedCreateSprite(uri);

    /// <summary>
    /// Forgets sprites only; textures stay remembered below. A load still running is not stopped
    /// and is remembered when it ends.
    /// </summary>
    public void ClearCache() => _resourcePool.ClearCache();

    public bool ClearCache(string uri) => _resourcePool.RemoveResource(uri) && _textureLoader.ClearCache(uri);

    private async Task<Sprite> CreateSprite(string uri)
    {
        // A missing packaged sprite comes back as null. The pool passes that null to the waiting
        // callers without remembering it, so the next call looks again.
        if (uri.StartsWith("res://", StringComparison.Ordinal))
            return (await PackagedAssets.LoadSpriteAsync(StringUtils.GetUriBody(uri)))!;
        return await QueuedCreateSprite(uri);
    }

    private async Task<Sprite> QueuedCreateSprite(string uri)
    {
        var texture = await _textureLoader.LoadImmutable(uri);
        // sprites of many loads that finish together are made over several frames
        var frames = _resourcePool.PendingTaskCount;
        var scheduler = FrameScheduler.Current;
        // The count was read once, after the texture arrived, and includes this load if it came
        // through the pool. With three sprite loads pending this one waits three frames; a
        // LoadMutable call with none pending waits for no frame.
        for (var i = 0; i < frames; i++)
            await scheduler.NextFrame();
        return Sprite.Create(texture);
    }
}

/// <summary>Audio clips decoded whole, shared; "res://" names a packaged clip.</summary>
public class AudioClipLoader : IResourceLoader<AudioClip>
{
    public const string ClipName = "created_from_trovanel";

    private readonly IResourceLoader<byte[]> _byteArrayLoader;
    private readonly CacheResourcePool<string, AudioClip> _resourcePool;

    public AudioClipLoader(IReadOnlyDependencyResolver resolver)
    {
        _byteArrayLoader = resolver.GetImplementation<IResourceLoader<byte[]>>();
        _resourcePool = new CacheResourcePool<string, AudioClip>(LoadAudioClip)
        {
            OnNullCheck = ResourceManagementExtensions.CheckEngineObjectNull,
        };
    }

    public Task<AudioClip> LoadImmutable(string uri) => _resourcePool.GetResource(uri);

    /// <summary>
    /// Hands out the pooled clip, so destroying it affects its other holders too; the pool then
    /// loads a new one on the next request.
    /// </summary>
    public Task<AudioClip> LoadMutable(string uri) => LoadImmutable(uri);

    public void ClearCache() => _resourcePool.ClearCache();

    private async Task<AudioClip> LoadAudioClip(string uri)
    {
        if (uri.StartsWith("res://", StringComparison.Ordinal))
            return (await PackagedAssets.LoadAudioClipAsync(StringUtils.GetUriBody(uri)))!;
        return await LoadExternalAudioClip(uri);
    }

    private async Task<AudioClip> LoadExternalAudioClip(string uri)
    {
        var bytes = await _byteArrayLoader.LoadImmutable(uri, ContentLimits.Music) ?? throw new ArgumentNullException(nameof(uri), "no resource is known for " + uri);
        return await CreateClipAsync(bytes, ClipName);
    }

    /// <summary>
    /// Decodes the file whole on a worker (a song takes long enough to stall frames) and fills the
    /// clip where the caller awaits.
    /// </summary>
    internal static async Task<AudioClip> CreateClipAsync(byte[] bytes, string name)
    {
        var (asset, decoder) = await Task.Run(() =>
        {
            var a = new AudioAsset();
            try
            {
                a.Load(bytes);
                return (a, a.GetAudioDecoder(SampleFormat.Float, -1));
            }
            catch
            {
                // If loading or opening the decoder fails, the pair never reaches the awaiting
                // side, so the asset has to be released on the worker.
                a.Dispose();
                throw;
            }
        });
        // The inner using ends first, so the decoder is released before the asset it came from,
        // and both only after the clip has been made.
        using (asset)
        using (decoder)
            return decoder.ToAudioClip(name, stream: false);
    }
}

/// <summary>Opened zip archives of the resource cache or the stored-file registry (or a local file).</summary>
public class ZipLoader : IResourceLoader<ZipArchive>
{
    public const string CacheMissMessage = "Failed to hit zip cache";

    /// <summary>Zip entry names written by the chart tools are in code page 936.</summary>
    public const int EntryNameCodePage = 936;

    private readonly ICacheManager _cacheManager;
    private readonly IFileStorageManager _fileStorageManager;
    private readonly CacheResourcePool<string, ZipArchive> _resourcePool;
    private readonly ILocalFilePathResolver? _localFilePathResolver;

    public ZipLoader(IReadOnlyDependencyResolver resolver)
    {
        _cacheManager = resolver.GetImplementation<ICacheManager>();
        _fileStorageManager = resolver.GetImplementation<IFileStorageManager>();
        _localFilePathResolver = resolver.ContainsImplementation(typeof(ILocalFilePathResolver))
            ? resolver.GetImplementation<ILocalFilePathResolver>()
            : null;
        // No liveness check is set here: an archive disposed while still referenced would be
        // handed out again, so callers must leave the shared archive open.
        _resourcePool = new CacheResourcePool<string, ZipArchive>(CreateZipFileObject);
    }

    public Task<ZipArchive> LoadImmutable(string uri) => _resourcePool.GetResource(uri);

    public Task<ZipArchive> LoadMutable(string uri) => LoadImmutable(uri);

    public bool ClearCache(string uri) => _resourcePool.RemoveResource(uri);

    private async Task<ZipArchive> CreateZipFileObject(string uri)
    {
        string? path = null;
        var cached = await _cacheManager.QueryAvailableAsync(uri);
        if (cached != null)
            path = _cacheManager.GetCachedFilePath(cached);
        // Also reached when the cache has an entry but gives no path for it, so the registry gets
        // its turn in both cases.
        if (path == null)
        {
            var stored = await _fileStorageManager.FindAsync(uri);
            if (stored != null)
                path = _fileStorageManager.GetStoredFilePath(stored);
        }
        // a local archive the byte loader found on disk opens from its own path
        path ??= LocalArchivePath(uri);
        // The failure is not remembered, so the same URI can succeed once the archive has been
        // cached or stored.
        if (path == null)
            throw new InvalidOperationException(CacheMissMessage);
        // The encoding applies to entries without the zip format's UTF-8 flag. It matters for
        // lookups, since the byte loader finds an entry by comparing its decoded full name.
        return ZipFile.Open(path, ZipArchiveMode.Read, EntryNameEncoding());
    }

    private string? LocalArchivePath(string uri)
    {
        string? path = null;
        if (uri.StartsWith("file://", StringComparison.Ordinal))
            path = uri["file://".Length..];
        else if (StringUtils.IsLocalFileProtocol(uri) && _localFilePathResolver != null)
            path = uri.AsProtocolWrapper().GetFullPath(_localFilePathResolver);
        return path != null && File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Asked anew for each archive opened, so one opened after the code pages are registered gets
    /// them, while an archive already in the pool keeps the names it was read with.
    /// </summary>
    private static Encoding? EntryNameEncoding()
    {
        try
        {
            return Encoding.GetEncoding(EntryNameCodePage);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            // the code pages are made available at start-up; before that names are read as UTF-8
            return null;
        }
    }
}
