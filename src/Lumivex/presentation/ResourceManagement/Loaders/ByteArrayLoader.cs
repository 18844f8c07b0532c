using System.IO.Compression;
using Lumivex.Core;
using Lumivex.Core.Framework;
using Lumivex.Core.Platforms;
using Lumivex.Core.Utils;
using Lumivex.Models;
using Lumivex.Models.Managers;
using Lumivex.Platform.Diagnostics;

namespace Lumivex.ResourceManagement.Loaders;

/// <summary>
/// The bottom of every loader chain: a resource URI to its bytes, from a zip entry, a local file, the
/// packaged resources, the streaming-assets folder or the web, always first redirected to the copy
/// in the resource cache or the stored-file registry. Web downloads are written back to the cache.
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
        _resourcePool = new CacheResourcePool<string, byte[]>(LoadByteArray);
    }

    public Task<byte[]> LoadImmutable(string uri) => _resourcePool.GetResource(uri);

    /// <summary>A fresh load past the pool (the cache and the stored-file registry still apply).</summary>
    public Task<byte[]> LoadMutable(string uri)
    {
        if (uri is null)
            throw new NullReferenceException(CacheResourcePool<string, byte[]>.NullKeyMessage);
        return LoadByteArray(uri);
    }

    public bool ClearCache(string uri)
    {
        if (!_resourcePool.RemoveResource(uri))
            return false;
        return _zipLoader.ClearCache(uri);
    }

    /// <summary>Null for a URI of a scheme no rule knows.</summary>
    private async Task<byte[]> LoadByteArray(string uri)
    {
        var zipIndex = uri.IndexOf(ZipFsPostfix, StringComparison.Ordinal);
        if (zipIndex >= 0 && File.Exists(ArchiveFilePath(uri[..(zipIndex + 4)])))
            return await RequestZipFs(uri, zipIndex);
        if (StringUtils.IsFileProtocol(uri) || StringUtils.IsHttpProtocol(uri))
            return await RequestWeb(uri);
        if (StringUtils.IsLocalFileProtocol(uri))
            return await RequestWeb("file://" + uri.AsProtocolWrapper().GetFullPath(_localFilePathResolver));
        var scheme = StringUtils.GetProtocol(uri) ?? throw new ArgumentException("not a valid uri", nameof(uri));
        return scheme.ToLowerInvariant() switch
        {
            "res" => await RequestResource(uri),
            "streaming" => await RequestStreamingAssets(uri),
            // loads only when the cache or the stored-file registry redirects it
            "chartasset" => await RequestWeb(uri),
            _ => null!,
        };
    }

    private string ArchiveFilePath(string archiveUri) =>
        StringUtils.IsLocalFileProtocol(archiveUri)
            ? archiveUri.AsProtocolWrapper().GetFullPath(_localFilePathResolver)
            : StringUtils.GetUriBody(archiveUri);

    private async Task<byte[]> RequestWeb(string uri)
    {
        var rawUri = uri;
        try
        {
            var cached = await _cacheManager.QueryAvailableAsync(uri);
            var cachedFile = cached == null ? null : _cacheManager.GetCachedFilePath(cached);
            if (cachedFile != null)
            {
                uri = "file://" + cachedFile;
            }
            else
            {
                var stored = await _fileStorageManager.FindAsync(uri);
                var storedFile = stored == null ? null : _fileStorageManager.GetStoredFilePath(stored);
                if (storedFile != null)
                    uri = "file://" + storedFile;
            }
        }
        catch (Exception e)
        {
            EngineDebug.LogError("Exception happened when load from " + uri + ", rawUri: " + rawUri);
            EngineDebug.LogException(e);
            throw;
        }

        byte[] bytes;
        try
        {
            bytes = await _web.GetBytesAsync(uri);
        }
        catch (Exception e)
        {
            EngineDebug.LogError("Exception happened when load from " + uri + ", rawUri: " + rawUri);
            EngineDebug.LogException(e);
            throw;
        }

        if (StringUtils.IsHttpProtocol(uri))
        {
            try
            {
                await _cacheManager.WriteCacheAsync(uri, bytes);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // the download itself is fine: the next load fetches it again instead of reading the cache
                EngineDebug.LogWarning("Could not write the resource cache for " + uri + ": " + e.Message);
            }
        }
        return bytes;
    }

    private async Task<byte[]> RequestZipFs(string uri, int index)
    {
        var archiveUri = uri[..(index + 4)];
        var entryPath = uri[(index + ZipFsPostfix.Length)..];
        var archive = await _zipLoader.LoadImmutable(archiveUri);
        // a shared archive is read by one caller at a time
        lock (archive)
        {
            var entry = archive.Entries.FirstOrDefault(e => string.Equals(e.FullName, entryPath, StringComparison.OrdinalIgnoreCase))
                        ?? throw new FileNotFoundException($"\"{entryPath}\" is not in the archive {archiveUri}", entryPath);
            var bytes = new byte[entry.Length];
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
            return bytes;
        }
    }

    private static async Task<byte[]> RequestResource(string uri)
    {
        var name = StringUtils.GetUriBody(uri);
        var file = PackagedResources.Find(name) ?? throw new FileNotFoundException($"packaged resource \"{name}\" was not found", name);
        return await File.ReadAllBytesAsync(file);
    }

    private async Task<byte[]> RequestStreamingAssets(string uri)
    {
        var path = EngineFolders.Current.StreamingAssetsPath + "/" + StringUtils.GetUriBody(uri);
        if (StringUtils.IsFileProtocol(path))
            return await RequestWeb(path);
        return await File.ReadAllBytesAsync(path);
    }
}
