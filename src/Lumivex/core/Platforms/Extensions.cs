using Lumivex.Core.Framework;
using Lumivex.Core.Utils;

namespace Lumivex.Core.Platforms;

public static class Extensions
{
    /// <summary>Joins the path below the local level data folder; nothing is normalised or checked.</summary>
    public static string GetFullLevelRootPath(this ILocalFilePathResolver localFilePathResolver, string directoryLocalPath)
    {
        ArgumentNullException.ThrowIfNull(localFilePathResolver);
        return localFilePathResolver.LocalLevelDataPath.AsFilePathWrapper().AddChild(directoryLocalPath);
    }

    /// <summary>The path relative to the local level data folder ("." for the folder itself).</summary>
    public static string GetRelativeLevelRootPath(this ILocalFilePathResolver localFilePathResolver, string fullPath)
    {
        ArgumentNullException.ThrowIfNull(localFilePathResolver);
        ArgumentNullException.ThrowIfNull(fullPath);
        return Path.GetRelativePath(localFilePathResolver.LocalLevelDataPath, fullPath);
    }

    public static DependencyResolver UseEnginePathResolver(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IPathResolver>(static _ => new EnginePathResolver());
        return resolver;
    }

    public static DependencyResolver UsePlatformLocalFilePathResolver(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<ILocalFilePathResolver>(static _ => new SmartPlatformLocalFilePathResolver());
        return resolver;
    }
}
