/*
 * Supplies the fixtures of the library tests: TestDatabase creates a temporary SQLite file with
 * the library tables, LibraryFixture registers it in a resolver together with an in-memory
 * configuration and log, and RecordingLog keeps warnings, errors and exceptions for later checks.
 * Tests resolve managers from the fixture, seed rows with AddSongAsync and AddLevelAsync, and
 * dispose it to close the connection and delete the file.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using SQLite;

namespace Lumivex.Tests.Library;

/// <summary>A database context over a real SQLite file in the temp folder, with the library tables.</summary>
public sealed class TestDatabase : IDatabaseContext, IDisposable
{
    public TestDatabase(Action<SQLiteConnection>? beforeTables = null)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lumivex-test-" + Guid.NewGuid().ToString("N") + ".db");
        if (beforeTables != null)
        {
            // Closed at the end of this block, before the main connection opens the same file. A
            // table the callback leaves there is what the table creation below has to deal with.
            using var early = new SQLiteConnection(Path);
            beforeTables(early);
        }
        AsyncConnection = new SQLiteAsyncConnection(Path,
            SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.FullMutex, storeDateTimeAsTicks: true);
        // A constructor can't await, so the call blocks until the tables exist.
        AsyncConnection.CreateTablesAsync(CreateFlags.None, LibraryTables.Types.ToArray()).GetAwaiter().GetResult();
    }

    public string Path { get; }
    public SQLiteAsyncConnection AsyncConnection { get; }
    /// <summary>
    /// Shares the connection behind AsyncConnection, so a tracer set here also sees the SQL of
    /// asynchronous calls.
    /// </summary>
    public SQLiteConnectionWithLock SyncConnection => AsyncConnection.GetConnection();

    /// <summary>The column names of a table in their stored order.</summary>
    public List<string> Columns(string table) =>
        SyncConnection.Query<ColumnInfo>($"PRAGMA table_info(\"{table}\")").Select(c => c.name).ToList();

    public void Dispose()
    {
        // The connection must be closed first, as an open file can't normally be deleted on
        // Windows. An IOException from the delete is ignored so that clean-up doesn't fail the
        // test.
        AsyncConnection.CloseAsync().GetAwaiter().GetResult();
        try { File.Delete(Path); } catch (IOException) { }
    }

    private class ColumnInfo
    {
        public string name { get; set; } = "";
    }
}

/// <summary>A registry over a test database and an in-memory configuration store.</summary>
public sealed class LibraryFixture : IDisposable
{
    public LibraryFixture(Action<SQLiteConnection>? beforeTables = null)
    {
        Database = new TestDatabase(beforeTables);
        Resolver = new DependencyResolver();
        Resolver.AddImplementation<IDatabaseContext>(Database);
        Resolver.AddImplementation<IConfiguration>(Configuration);
        Resolver.AddImplementation<ILog>(Log);
        Resolver.UseLocalLevelManager().UseLocalSongManager();
        Resolver.AddImplementationCreator<IImportedLevelManager>(static r => new ImportedLevelManager(r));
        Resolver.AddImplementationCreator<LocalScoreRecordManager>(static r => new LocalScoreRecordManager(r));
    }

    public TestDatabase Database { get; }
    public DependencyResolver Resolver { get; }
    /// <summary>
    /// Property initialisers run before the constructor body, so Configuration and Log exist by the
    /// time they are registered.
    /// </summary>
    public MemoryConfiguration Configuration { get; } = new();
    public RecordingLog Log { get; } = new();
    public SQLiteAsyncConnection Connection => Database.AsyncConnection;

    public ILocalSongManager Songs => Resolver.GetImplementation<ILocalSongManager>();
    public ILocalLevelManager Levels => Resolver.GetImplementation<ILocalLevelManager>();

    /// <summary>
    /// InsertAsync sets the auto-incremented Id on the object, so the returned song's Id can be
    /// used at once, for instance as a level's SongId.
    /// </summary>
    public async Task<SongModel> AddSongAsync(string name, ItemSource source = ItemSource.External, string? composer = null, string? remoteId = null)
    {
        var song = new SongModel { Name = name, Composer = composer, Source = source, RemoteId = remoteId };
        await Connection.InsertAsync(song);
        return song;
    }

    public async Task<LevelModel> AddLevelAsync(int songId, string? charter = null, float difficulty = 0, string? remoteId = null, string? remoteSongId = null)
    {
        var level = new LevelModel { SongId = songId, Charter = charter, DifficultyNumber = difficulty, RemoteId = remoteId, RemoteSongId = remoteSongId };
        await Connection.InsertAsync(level);
        return level;
    }

    public void Dispose() => Database.Dispose();
}

public sealed class RecordingLog : ILog
{
    public List<string> Warnings { get; } = new();
    public List<Exception> Exceptions { get; } = new();
    public void Log(params object?[] values) { }
    public void Warn(params object?[] values) => Warnings.Add(string.Join(" ", values));
    /// <summary>
    /// Errors land in the same list as warnings, so a test can't tell them apart; Log calls are
    /// dropped.
    /// </summary>
    public void Error(params object?[] values) => Warnings.Add(string.Join(" ", values));
    public void Exception(Exception exception) => Exceptions.Add(exception);
}
