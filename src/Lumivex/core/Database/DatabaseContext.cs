using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Platforms;
using Lumivex.Core.Storage;
using Lumivex.Platform.Device;
using SQLite;

namespace Lumivex.Core.Database;

/// <summary>
/// Owns ".data.db": opens it on first use, creates or extends the core tables and hands out the
/// one connection of the process. A damaged file is moved aside and replaced; a file that cannot be
/// opened at all leaves the process on a database in memory, so the game starts either way.
/// </summary>
public class DatabaseContext : IDatabaseContext
{
    public const string DatabaseFileName = ".data.db";

    /// <summary>Tables created (or given their missing columns) on opening, in this order.</summary>
    internal static readonly List<Type> CoreTables = [typeof(ConfigurationItemModel), .. Lumivex.Core.Models.Schemas.LibraryTables.Types];

    private readonly IPathResolver _pathResolver;
    private volatile SQLiteAsyncConnection? _connection;
    private readonly object _openLock = new();

    /// <summary>How many times the file was opened; stays 1 for the life of a context.</summary>
    internal int OpenCount { get; private set; }

    public DatabaseContext(IReadOnlyDependencyResolver resolver)
        : this(resolver.GetImplementation<IPathResolver>())
    {
    }

    public DatabaseContext(IPathResolver pathResolver)
    {
        _pathResolver = pathResolver;
    }

    public string DatabasePath => Path.Combine(_pathResolver.AppPublicPath, DatabaseFileName);

    public SQLiteAsyncConnection AsyncConnection => _connection ?? Open();

    public SQLiteConnectionWithLock SyncConnection => AsyncConnection.GetConnection();

    /// <summary>
    /// False when the library could not be opened and the process runs on a database in memory:
    /// what is written then is lost at exit.
    /// </summary>
    public bool IsPersistent { get; private set; } = true;

    /// <summary>Runs on each file connection right after it opens (tests cap its size or make it read-only).</summary>
    internal Action<SQLiteConnection>? ConfigureConnection { get; set; }

    private SQLiteAsyncConnection Open()
    {
        lock (_openLock)
        {
            if (_connection != null)
                return _connection;

            SQLiteAsyncConnection connection;
            try
            {
                connection = OpenFile();
            }
            catch (Exception e) when (StorageFaults.Classify(e) == StorageFault.Damaged)
            {
                connection = ReplaceDamaged(e);
            }
            catch (Exception e) when (StorageFaults.Classify(e) != null)
            {
                connection = OpenInMemory(e);
            }
            OpenCount++;
            _connection = connection;
            return connection;
        }
    }

    private SQLiteAsyncConnection OpenFile()
    {
        var folder = _pathResolver.AppPublicPath;
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        var connection = new SQLiteAsyncConnection(new SQLiteConnectionString(
            DatabasePath,
            SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.FullMutex,
            storeDateTimeAsTicks: true));
        try
        {
            var sync = connection.GetConnection();
            // The mapping skips its lock on a serialised connection, but SQLite serialises single
            // calls only: read-then-write steps and transactions of two threads would interleave.
            sync.SkipLock = false;
            using (sync.Lock())
            {
                ConfigureConnection?.Invoke(sync);
                CheckIntact(sync);
                CreateTables(sync);
                ProbeWrite(sync, folder);
            }
        }
        catch
        {
            // keep nothing of a connection that failed
            connection.CloseAsync().GetAwaiter().GetResult();
            throw;
        }
        return connection;
    }

    private static void CreateTables(SQLiteConnection connection)
    {
        foreach (var table in CoreTables)
            connection.CreateTable(table);
    }

    // a truncated or overwritten file often opens fine and fails only when a damaged page is read
    private static void CheckIntact(SQLiteConnection connection)
    {
        var problems = connection.QueryScalars<string>("PRAGMA quick_check");
        if (problems.Count != 1 || problems[0] != "ok")
            throw SQLiteException.New(SQLite3.Result.Corrupt, "database disk image is malformed: " + string.Join("; ", problems.Take(3)));
    }

    // rewriting the header's own value tells at once whether the file and its folder take writes
    private static void ProbeWrite(SQLiteConnection connection, string folder)
    {
        try
        {
            var version = connection.ExecuteScalar<int>("PRAGMA user_version");
            connection.Execute("PRAGMA user_version = " + version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (SQLiteException e) when (StorageFaults.Classify(e) is StorageFault.Full or StorageFault.ReadOnly)
        {
            // the library is still readable: keep it, and tell the player nothing new is saved
            StorageNotices.FolderRefusesWrites(StorageFaults.Classify(e)!.Value, folder, e.Message);
        }
        catch (SQLiteException e) when (e.Result is SQLite3.Result.CannotOpen or SQLite3.Result.Perm)
        {
            // the journal cannot be created beside the file: the folder refuses writes
            StorageNotices.FolderRefusesWrites(StorageFault.ReadOnly, folder, e.Message);
        }
    }

    private SQLiteAsyncConnection ReplaceDamaged(Exception damage)
    {
        var path = DatabasePath;
        string aside;
        try
        {
            var now = DateTime.UtcNow;
            aside = FileAside.Move(path, now);
            // a journal left beside the damaged file belongs to it, not to the new one
            foreach (var suffix in JournalSuffixes)
            {
                if (File.Exists(path + suffix))
                    File.Move(path + suffix, aside + suffix);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return OpenInMemory(new IOException(damage.Message + "; it could not be moved aside: " + e.Message, e));
        }
        try
        {
            var connection = OpenFile();
            StorageNotices.LibraryReset(path, aside, damage.Message);
            return connection;
        }
        catch (Exception e) when (StorageFaults.Classify(e) != null)
        {
            return OpenInMemory(e);
        }
    }

    private static readonly string[] JournalSuffixes = ["-journal", "-wal", "-shm"];

    // the game stays up without saving; the player is told where the library is and what to do
    private SQLiteAsyncConnection OpenInMemory(Exception failure)
    {
        var fault = StorageFaults.Classify(failure);
        if (fault is StorageFault.Full or StorageFault.ReadOnly)
            StorageNotices.FolderRefusesWrites(fault.Value, _pathResolver.AppPublicPath, failure.Message);
        else
            StorageNotices.LibraryUnavailable(DatabasePath, failure.Message);
        IsPersistent = false;
        // a name of its own keeps it apart from any other context's memory database
        const SQLiteOpenFlags memory = (SQLiteOpenFlags)0x80;
        var connection = new SQLiteAsyncConnection(new SQLiteConnectionString(
            "lumivex-memory-" + Guid.NewGuid().ToString("N"),
            SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.FullMutex | memory,
            storeDateTimeAsTicks: true));
        var sync = connection.GetConnection();
        sync.SkipLock = false;
        using (sync.Lock())
            CreateTables(sync);
        return connection;
    }
}
