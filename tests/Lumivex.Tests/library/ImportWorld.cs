using System.IO.Compression;
using System.Text;
using Lumivex.Core.Configuration;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Import;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Platforms;
using Lumivex.Core.Utils;
using Lumivex.Models;
using SQLite;

namespace Lumivex.Tests.Library;

/// <summary>
/// A whole data folder in the temp folder: the real path resolvers, ".data.db" through the real
/// database context, the local managers, the stored-file registry, the resource cache on a fake
/// clock and the import manager.
/// </summary>
public sealed class ImportWorld : IDisposable
{
    public ImportWorld()
    {
        Root = Directory.CreateTempSubdirectory("lumivex-import-").FullName;
        Folders = new EngineFolders(Path.Combine(Root, "app"), Path.Combine(Root, "data"), Path.Combine(Root, "cache"), Path.Combine(Root, "streaming")).EnsureCreated();
        PathResolver = new EnginePathResolver(Folders);
        LocalFiles = new DesktopLocalFilePathResolver(Folders.PersistentDataPath);
        // the guard of what may be deleted is set once per process; each world has its own folder
        _ownFolders = FilePathWrapperExtension.ScopeOwnFolders(LocalFiles);
        Database = new DatabaseContext(PathResolver);

        Resolver = new DependencyResolver();
        Resolver.AddImplementation<IPathResolver>(PathResolver);
        Resolver.AddImplementation<ILocalFilePathResolver>(LocalFiles);
        Resolver.AddImplementation<IDatabaseContext>(Database);
        Resolver.AddImplementation<IConfiguration>(Configuration);
        Resolver.AddImplementation<ILog>(Log);
        Resolver.AddImplementation<TimeProvider>(Clock);
        Resolver.UseLocalLevelManager().UseLocalSongManager();
        Resolver.AddImplementationCreator<IImportedLevelManager>(static r => new ImportedLevelManager(r));
        Resolver.UseLevelImportManager().UseDefaultFileStorageManager().UseDefaultCacheManager();
    }

    private readonly IDisposable _ownFolders;

    public string Root { get; }
    public EngineFolders Folders { get; }
    public EnginePathResolver PathResolver { get; }
    public DesktopLocalFilePathResolver LocalFiles { get; }
    public DatabaseContext Database { get; }
    public DependencyResolver Resolver { get; }
    public MemoryConfiguration Configuration { get; } = new();
    public LineLog Log { get; } = new();
    public FakeClock Clock { get; } = new();

    public SQLiteAsyncConnection Connection => Database.AsyncConnection;
    public string Locals => LocalFiles.LocalLevelDataPath;

    /// <summary>A folder outside the data folder where the tests put the packages they import.</summary>
    public string Incoming
    {
        get
        {
            var path = Path.Combine(Root, "incoming");
            Directory.CreateDirectory(path);
            return path;
        }
    }

    public ILevelImportManager Importer => Resolver.GetImplementation<ILevelImportManager>();

    public async Task<List<T>> AllAsync<T>() where T : new() => await Connection.Table<T>().ToListAsync();

    /// <summary>Entry names and folder names below the level data folder, "/"-separated and sorted.</summary>
    public List<string> LocalsTree()
    {
        if (!Directory.Exists(Locals))
            return new List<string>();
        return Directory.EnumerateFileSystemEntries(Locals, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(Locals, p).Replace('\\', '/') + (Directory.Exists(p) ? "/" : ""))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToList();
    }

    public void Dispose()
    {
        _ownFolders.Dispose();
        Database.AsyncConnection.CloseAsync().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Writes chart packages: zip archives with entry names in code page 936 (UTF-8 flag off).</summary>
public static class Packages
{
    public static readonly Encoding Cp936 = GetCp936();

    private static Encoding GetCp936()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(936);
    }

    /// <summary>Entries ending in "/" are folder entries; a null content writes an empty file.</summary>
    public static string Write(string path, params (string Name, string? Content)[] entries)
    {
        using var stream = File.Create(path);
        using var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: false, entryNameEncoding: Cp936);
        foreach (var (name, content) in entries)
        {
            var entry = archive.CreateEntry(name);
            if (name.EndsWith('/'))
                continue;
            using var writer = new StreamWriter(entry.Open(), new UTF8Encoding(false));
            writer.Write(content ?? string.Empty);
        }
        return path;
    }

    public static string InfoTxt(string name = "Song A", string song = "song.ogg", string chart = "chart.json",
        string? picture = "bg.png", string level = "IN Lv.15") =>
        $"#\nName: {name}\nSong: {song}\n" + (picture == null ? "" : $"Picture: {picture}\n")
        + $"Chart: {chart}\nLevel: {level}\nComposer: Someone\nCharter: Mapper\nPainter: Artist\n";

    /// <summary>A complete package: metadata "info.txt", chart, music, picture and "extra.json".</summary>
    public static string Pez(string path, string name = "Song A") => Write(path,
        ("info.txt", InfoTxt(name)),
        ("chart.json", "{}"),
        ("song.ogg", "music"),
        ("bg.png", "picture"),
        ("extra.json", "{\"effects\":[]}"));
}

public sealed class FakeClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2024, 8, 30, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Keeps every log line in order.</summary>
public sealed class LineLog : ILog
{
    private readonly List<string> _lines = new();

    public List<string> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToList();
        }
    }

    private void Add(string kind, object?[] values)
    {
        lock (_lines)
            _lines.Add(kind + string.Join(" ", values));
    }

    public void Log(params object?[] values) => Add("", values);
    public void Warn(params object?[] values) => Add("W: ", values);
    public void Error(params object?[] values) => Add("E: ", values);
    public void Exception(Exception exception) => Add("X: ", [exception.Message]);
}
