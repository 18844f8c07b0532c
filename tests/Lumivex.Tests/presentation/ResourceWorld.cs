/*
 * Builds the environment the loading tests share: an `ImportWorld` supplies the folders, managers
 * and resolver, and this class adds a web requester and the loaders on top. Loaders and managers
 * are looked up in the resolver at each access, so tests work with the registered instances and
 * their pools. `WriteLocal` and `Store` prepare content, which the tests then load by URI.
 */
using Lumivex.Models.Managers;
using Lumivex.Models.Schemas;
using Lumivex.ResourceManagement;
using Lumivex.ResourceManagement.Loaders;
using Lumivex.Tests.Library;
using Trovanel.Image;

namespace Lumivex.Tests.Presentation;

/// <summary>A data folder with the stored-file registry and the resource cache, and the loaders over them.</summary>
public sealed class ResourceWorld : IDisposable
{
    public ResourceWorld(TimeSpan? webTimeout = null)
    {
        Web = new WebRequester(timeout: webTimeout ?? TimeSpan.FromSeconds(30));
        // The requester is registered before the loaders are added. `World` already exists at this
        // point, because property initializers run before the constructor body.
        World.Resolver.AddImplementation(Web);
        World.Resolver.UseByteArrayLoader().UseZipLoader().UseStringLoader().UseImageAssetLoader().UseAudioClipLoader();
    }

    public ImportWorld World { get; } = new();
    public WebRequester Web { get; }

    public IResourceLoader<byte[]> Bytes => World.Resolver.GetImplementation<IResourceLoader<byte[]>>();
    public IResourceLoader<string> Text => World.Resolver.GetImplementation<IResourceLoader<string>>();
    public IResourceLoader<ImageAsset> Images => World.Resolver.GetImplementation<IResourceLoader<ImageAsset>>();
    public IResourceLoader<Lumivex.Platform.Audio.AudioClip> Clips => World.Resolver.GetImplementation<IResourceLoader<Lumivex.Platform.Audio.AudioClip>>();
    public ICacheManager Cache => World.Resolver.GetImplementation<ICacheManager>();
    public IFileStorageManager Storage => World.Resolver.GetImplementation<IFileStorageManager>();

    /// <summary>A fresh byte loader (empty pool) over the same registry.</summary>
    public ByteArrayLoader NewByteLoader() => new(World.Resolver, Web);

    public string Locals => World.Locals;

    public string WriteLocal(string relative, byte[] content)
    {
        var path = Path.Combine(Locals, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>Registers a stored file for <paramref name="uri"/> with the given content.</summary>
    public string Store(string uri, byte[] content)
    {
        Directory.CreateDirectory(Storage.StorageRoot);
        // A random name keeps stored files apart, so the URI is tied to its content only through
        // the record created below.
        var name = Guid.NewGuid().ToString("N");
        File.WriteAllBytes(Path.Combine(Storage.StorageRoot, name), content);
        // The record holds the bare name, relative to `StorageRoot`, and is created after the file
        // exists, so it does not point at nothing.
        Storage.Create(new FileStorageModel { Uri = uri, Path = name });
        return Path.Combine(Storage.StorageRoot, name);
    }

    public void Dispose()
    {
        // The requester goes first, before the world whose resolver and folders the loads depend
        // on.
        Web.Dispose();
        World.Dispose();
    }
}
