/*
 * Supplies the data folders of an IPathResolver from an EngineFolders record. The constructors
 * copy three paths out of it, so a later change of EngineFolders.Current does not reach an
 * existing resolver. The download folder is derived from the persistent folder and made on first
 * read, while the custom public path is worked out on each read and exists only for Android shared
 * storage.
 */
namespace Lumivex.Core.Platforms;

public class EnginePathResolver : IPathResolver
{
    private readonly string _appPrivatePath;
    private readonly string _appPublicPath;
    private readonly string _tempPath;
    private string? _downloadedContentPath;

    /// <summary>Over <see cref="EngineFolders.Current"/>, creating the data and cache folders when missing.</summary>
    public EnginePathResolver() : this(EngineFolders.Current.EnsureCreated())
    {
    }

    /// <summary>Over the given folders, taken as they are.</summary>
    public EnginePathResolver(EngineFolders folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        _appPrivatePath = folders.ApplicationDataPath;
        _appPublicPath = folders.PersistentDataPath;
        _tempPath = folders.TemporaryCachePath;
    }

    public string AppPrivatePath => _appPrivatePath;
    public string AppPublicPath => _appPublicPath;
    public string TempPath => _tempPath;

    public string DownloadedContentPath
    {
        get
        {
            if (_downloadedContentPath != null)
                return _downloadedContentPath;
            // Only the first read touches the disk; later reads return the cached path even if the
            // folder has since been deleted.
            var path = Path.Combine(AppPublicPath, ".downloaded");
            _downloadedContentPath = path;
            if (!Directory.Exists(path))
                Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>"documents/Lumivex" at the root of the shared storage; only there.</summary>
    public string CustomAppPublicPath => GetCustomAppPublicPath(_appPublicPath);

    /// <summary>
    /// Throws NotSupportedException for a path outside shared storage, such as a desktop home
    /// folder.
    /// </summary>
    internal static string GetCustomAppPublicPath(string persistentDataPath)
    {
        if (!persistentDataPath.StartsWith("/storage/emulated", StringComparison.Ordinal))
            throw new NotSupportedException();
        // keep the first three components, e.g. /storage/emulated/0
        var cut = -1;
        // Finds the fourth slash: in /storage/emulated/0/Android/data the hits are 0, 8, 17 and
        // 19, so the first 19 characters stay. With fewer slashes cut ends at -1 and the whole
        // path is the root.
        for (var seen = 0; seen < 4; seen++)
        {
            cut = persistentDataPath.IndexOf('/', cut + 1);
            if (cut < 0)
                break;
        }
        var root = cut < 0 ? persistentDataPath : persistentDataPath[..cut];
        return Path.Combine(root, "documents", "Lumivex");
    }
}
