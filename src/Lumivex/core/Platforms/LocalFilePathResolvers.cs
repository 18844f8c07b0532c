/*
 * Decides where local levels are stored and scanned. SmartPlatformLocalFilePathResolver chooses an
 * Android or desktop resolver once, at construction, and forwards both path properties to it. Both
 * choices inherit their path building from PersistentLocalFilePathResolver, so they currently give
 * the same result for the same folder. Constructing them creates no folder; that is left to
 * MakeSureFilePathExists on the interface.
 */
using Lumivex.Core.Utils;

namespace Lumivex.Core.Platforms;

/// <summary>Picks the local-file resolver of the platform the game runs on.</summary>
public class SmartPlatformLocalFilePathResolver : ILocalFilePathResolver
{
    private readonly ILocalFilePathResolver _localFilePathResolver;

    /// <summary>
    /// Reads the current folders at construction, so replace EngineFolders.Current before this
    /// runs; unlike EnginePathResolver's default constructor, it does not call EnsureCreated.
    /// </summary>
    public SmartPlatformLocalFilePathResolver() : this(EngineFolders.Current.PersistentDataPath)
    {
    }

    public SmartPlatformLocalFilePathResolver(string persistentDataPath)
    {
        _localFilePathResolver = OperatingSystem.IsAndroid()
            ? new AndroidLocalFilePathResolver(persistentDataPath)
            : new DesktopLocalFilePathResolver(persistentDataPath);
    }

    internal ILocalFilePathResolver Inner => _localFilePathResolver;

    public string LocalLevelDataPath => _localFilePathResolver.LocalLevelDataPath;
    public string LocalLevelScanPath => _localFilePathResolver.LocalLevelScanPath;
}

/// <summary>"Locals/" below the persistent data folder, both for the level data and the package scan.</summary>
public abstract class PersistentLocalFilePathResolver : ILocalFilePathResolver
{
    private readonly string _localLevelDataPath;
    private readonly string _localLevelScanPath;

    protected PersistentLocalFilePathResolver(string persistentDataPath)
    {
        ArgumentNullException.ThrowIfNull(persistentDataPath);
        var path = persistentDataPath.AsFilePathWrapper().AddChild("Locals/").AsFilePathWrapper().DoStrictlyFormatting();
        // Data and scan share one folder, so code that writes level data also changes what a
        // package scan finds.
        _localLevelDataPath = path;
        _localLevelScanPath = path;
    }

    public string LocalLevelDataPath => _localLevelDataPath;
    public string LocalLevelScanPath => _localLevelScanPath;
}

public sealed class AndroidLocalFilePathResolver : PersistentLocalFilePathResolver
{
    public AndroidLocalFilePathResolver(string persistentDataPath) : base(persistentDataPath)
    {
    }
}

/// <summary>
/// Adds nothing to the base; the separate type lets a caller of Inner see which platform was
/// chosen.
/// </summary>
public sealed class DesktopLocalFilePathResolver : PersistentLocalFilePathResolver
{
    public DesktopLocalFilePathResolver(string persistentDataPath) : base(persistentDataPath)
    {
    }
}
