using Lumivex.Core.Framework;
using Lumivex.Models.Managers;
using Lumivex.Models.Schemas;

namespace Lumivex.Models;

public static partial class Extensions
{
    public static DependencyResolver UseDefaultCacheManager(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<ICacheManager>(static r => new CacheManager(r));
        return resolver;
    }

    public static DependencyResolver UseDefaultFileStorageManager(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IFileStorageManager>(static r => new FileStorageManager(r));
        return resolver;
    }

    /// <summary>The local copy of a stored file, or null when its name would lead outside the storage root.</summary>
    public static string? GetStoredFilePath(this IFileStorageManager manager, FileStorageModel model) =>
        StoragePaths.Resolve(manager.StorageRoot, model.Path);

    /// <summary>The local copy of a cached resource (a rooted name stands for itself), or null when it would leave the cache folder.</summary>
    public static string? GetCachedFilePath(this ICacheManager manager, ResourceCacheModel model) =>
        StoragePaths.Resolve(manager.CachePath, model.Path, allowRooted: true);
}
