using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Platforms;
using SQLite;

namespace Lumivex.Core.Database;

/// <summary>
/// Owns ".data.db": opens it on first use, creates or extends the core tables and hands out the
/// one connection of the process.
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

    private SQLiteAsyncConnection Open()
    {
        lock (_openLock)
        {
            if (_connection != null)
                return _connection;

            var folder = _pathResolver.AppPublicPath;
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);

            var connectionString = new SQLiteConnectionString(
                DatabasePath,
                SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.FullMutex,
                storeDateTimeAsTicks: true);
            var connection = new SQLiteAsyncConnection(connectionString);
            try
            {
                var sync = connection.GetConnection();
                // The mapping skips its lock on a serialised connection, but SQLite serialises single
                // calls only: read-then-write steps and transactions of two threads would interleave.
                sync.SkipLock = false;
                using (sync.Lock())
                {
                    foreach (var table in CoreTables)
                        sync.CreateTable(table);
                }
            }
            catch
            {
                // keep nothing: the next caller tries to open again
                connection.CloseAsync().GetAwaiter().GetResult();
                throw;
            }
            OpenCount++;
            _connection = connection;
            return connection;
        }
    }
}
