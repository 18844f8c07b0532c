using System.IO.Compression;
using Lumivex.Core;
using Lumivex.Core.Framework;
using Lumivex.Core.Network;
using Lumivex.Core.Platforms;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Utils;
using Lumivex.Models;
using Lumivex.Models.Managers;
using Lumivex.Platform.Diagnostics;

namespace Lumivex.ResourceManagement.Loaders;

/// <summary>
/// The bottom of every loader chain: a resource URI to its bytes, from a zip entry, a local file, the
/// packaged resources, the streaming-assets folder or the web, always first redirected to the copy
/// in the resource cache or the stored-file registry. Web downloads are written back to the cache.
/// Every read is bounded: by the caller's bound for its kind, or by <see cref="ContentLimits.Any"/>.
/// </summary>
public class ByteArrayLoader : IResourceLoader<byte[]>
{
    public static readonly string ZipFsPostfix = ".zip/";

    private readonly CacheResourcePool<string, byte[]> _resourcePool;
    private readonly ICacheManager _cacheManager;
    private readonly IResourceLoader<ZipArchive> _zipLoader;
    private readonly ILocalFilePathResolver _localFilePathResolver;
    private readonly IFileStorageManager _fileStorageManager;
    private readonly WebRequester _web;

    // the bound of the caller whose request starts a URI's shared load
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _startLimits = new(StringComparer.Ordinal);

    public ByteArrayLoader(IReadOnlyDependencyResolver resolver) : this(resolver, null)
    {
    }

    public ByteArrayLoader(IReadOnlyDependencyResolver resolver, WebRequester? web)
    {
        _localFilePathResolver = resolver.GetImplementation<ILocalFilePathResolver>();
        _cacheManager = resolver.GetImplementation<ICacheManager>();
        _zipLoader = resolver.GetImplementation<IResourceLoader<ZipArchive>>();
        _fileStorageManager = resolver.GetImplementation<IFileStorageManager>();
        _web = web ?? (resolver.ContainsImplementation(typeof(WebRequester)) ? resolver.GetImplementation<WebRequester>() : WebRequester.Shared);
        _resourcePool = new CacheResourcePool<string, byte[]>(StartLoad);
    }

    /// <summary>The shared bytes of <paramref name="uri"/>, at most <see cref="ContentLimits.Any"/>.</summary>
    public Task<byte[]> LoadImmutable(string uri) => _resourcePool.GetResource(uri);

    /// <summary>
    /// The shared bytes of <paramref name="uri"/>, failing with <see cref="ContentTooLargeException"/>
    /// past <paramref name="maxBytes"/>; a load already under way for another caller is shared and its
    /// result checked against this bound.
    /// </summary>
    public Task<byte[]> LoadImmutable(string uri, long maxBytes)
    {
        if (uri is null)
            return _resourcePool.GetResource(uri!);
        _startLimits[uri] = maxBytes;
        var load = _resourcePool.GetResource(uri);
        // a load this call started took its bound at once; a shared or remembered one did not
        _startLimits.TryRemove(uri, out _);
        return Checked(uri, load, maxBytes);
    }

    private static async Task<byte[]> Checked(string uri, Task<byte[]> load, long maxBytes) => CheckLimit(uri, await load, maxBytes);

    /// <summary>A fresh load past the pool (the cache and the stored-file registry still apply).</summary>
    public Task<byte[]> LoadMutable(string uri) => LoadMutable(uri, ContentLimits.Any);

    public Task<byte[]> LoadMutable(string uri, long maxBytes)
    {
        if (uri is null)
            throw new NullReferenceException(CacheResourcePool<string, byte[]>.NullKeyMessage);
        return LoadByteArray(uri, maxBytes);
    }

    internal static byte[] CheckLimit(string uri, byte[] bytes, long maxBytes)
    {
        if (bytes != null && bytes.LongLength > maxBytes)
            throw new ContentTooLargeException(RequestLogFormatter.WithoutQuery(uri), maxBytes);
        return bytes!;
    }

    private Task<byte[]> StartLoad(string uri) =>
        LoadByteArray(uri, _startLimits.TryRemove(uri, out var limit) ? limit : ContentLimits.Any);

    public bool ClearCache(string uri)
    {
        if (!_resourcePool.RemoveResource(uri))
            return false;
        return _zipLoader.ClearCache(uri);
    }

    /// <summary>Null for a URI of a scheme no rule knows.</summary>
    private async Task<byte[]> LoadByteArray(string uri, long maxBytes)
    {
        var zipIndex = uri.IndexOf(ZipFsPostfix, StringComparison.Ordinal);
        if (zipIndex >= 0 && File.Exists(ArchiveFilePath(uri[..(zipIndex + 4)])))
            return await RequestZipFs(uri, zipIndex, maxBytes);
        if (StringUtils.IsFileProtocol(uri) || StringUtils.IsHttpProtocol(uri))
            return await RequestWeb(uri, maxBytes);
        if (StringUtils.IsLocalFileProtocol(uri))
            return await RequestWeb("file://" + uri.AsProtocolWrapper().GetFullPath(_localFilePathResolver), maxBytes);
        var scheme = StringUtils.GetProtocol(uri) ?? throw new ArgumentException("not a valid uri", nameof(uri));
        return scheme.ToLowerInvariant() switch
        {
            "res" => await RequestResource(uri, maxBytes),
            "streaming" => await RequestStreamingAssets(uri, maxBytes),
            // loads only when the cache or the stored-file registry redirects it
            "chartasset" => await RequestWeb(uri, maxBytes),
            _ => null!,
        };
    }

    private string ArchiveFilePath(string archiveUri) =>
        StringUtils.IsLocalFileProtocol(archiveUri)
            ? archiveUri.AsProtocolWrapper().GetFullPath(_localFilePathResolver)
            : StringUtils.GetUriBody(archiveUri);

    private async Task<byte[]> RequestWeb(string uri, long maxBytes)
    {
        var rawUri = uri;
        // a web file is known by its address without the query: that is where a signed download
        // grant travels, and neither the cache nor the registry keeps it
        var key = StringUtils.IsHttpProtocol(uri) ? ServiceAddress.Identity(uri) : uri;
        try
        {
            var cached = await _cacheManager.QueryAvailableAsync(key);
            var cachedFile = cached == null ? null : _cacheManager.GetCachedFilePath(cached);
            if (cachedFile != null)
            {
                uri = "file://" + cachedFile;
            }
            else
            {
                var stored = await _fileStorageManager.FindAsync(key) ?? (key == uri ? null : await _fileStorageManager.FindAsync(uri));
                var storedFile = stored == null ? null : _fileStorageManager.GetStoredFilePath(stored);
                if (storedFile != null)
                    uri = "file://" + storedFile;
            }
        }
        catch (Exception e)
        {
            LogLoadFailure(uri, rawUri, e);
            throw;
        }

        byte[] bytes;
        try
        {
            bytes = await _web.GetBytesAsync(uri, maxBytes);
        }
        catch (Exception e)
        {
            LogLoadFailure(uri, rawUri, e);
            throw;
        }

        if (StringUtils.IsHttpProtocol(uri))
        {
            try
            {
                await _cacheManager.WriteCacheAsync(key, bytes);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // the download itself is fine: the next load fetches it again instead of reading the cache
                EngineDebug.LogWarning("Could not write the resource cache for " + key + ": " + e.Message);
            }
        }
        return bytes;
    }

    private static void LogLoadFailure(string uri, string rawUri, Exception e)
    {
        EngineDebug.LogError("Exception happened when load from " + RequestLogFormatter.WithoutQuery(uri) + ", rawUri: " + RequestLogFormatter.WithoutQuery(rawUri));
        EngineDebug.LogException(e);
    }

    private async Task<byte[]> RequestZipFs(string uri, int index, long maxBytes)
    {
        var archiveUri = uri[..(index + 4)];
        var entryPath = uri[(index + ZipFsPostfix.Length)..];
        var archive = await _zipLoader.LoadImmutable(archiveUri);
        // a shared archive is read by one caller at a time
        lock (archive)
        {
            var entry = archive.Entries.FirstOrDefault(e => string.Equals(e.FullName, entryPath, StringComparison.OrdinalIgnoreCase))
                        ?? throw new FileNotFoundException($"\"{entryPath}\" is not in the archive {archiveUri}", entryPath);
            // the size in the archive's directory is the archive's own word: refuse a large one before
            // allocating, and never read past it
            if (entry.Length > maxBytes)
                throw new ContentTooLargeException(uri, maxBytes);
            var bytes = new byte[entry.Length];
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
            return bytes;
        }
    }

    private static async Task<byte[]> RequestResource(string uri, long maxBytes)
    {
        var name = StringUtils.GetUriBody(uri);
        var file = PackagedResources.Find(name) ?? throw new FileNotFoundException($"packaged resource \"{name}\" was not found", name);
        return await WebRequester.ReadFileAsync(file, maxBytes);
    }

    private async Task<byte[]> RequestStreamingAssets(string uri, long maxBytes)
    {
        var path = EngineFolders.Current.StreamingAssetsPath + "/" + StringUtils.GetUriBody(uri);
        if (StringUtils.IsFileProtocol(path))
            return await RequestWeb(path, maxBytes);
        return await WebRequester.ReadFileAsync(path, maxBytes);
    }
}
