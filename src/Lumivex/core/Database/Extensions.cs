using Lumivex.Core.Framework;
using SQLite;

namespace Lumivex.Core.Database;

public static partial class Extensions
{
    public static DependencyResolver UseSqliteDatabaseContext(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<IDatabaseContext>(static r => new DatabaseContext(r));
        return resolver;
    }

    /// <summary>Runs a prepared query on a worker task while holding the connection's lock.</summary>
    public static Task<List<T>> ExecuteCommandAsync<T>(this SQLiteConnectionWithLock connection, SQLiteCommand command)
        where T : new()
    {
        return Task.Run(() =>
        {
            using (connection.Lock())
                return command.ExecuteQuery<T>();
        });
    }
}

public static class DatabaseStorageExtensions
{
    /// <summary>False when the library runs in memory for this session (it could not be opened).</summary>
    public static bool IsPersistent(this IDatabaseContext context) => context is not DatabaseContext { IsPersistent: false };

    /// <summary>
    /// Tells the player that <paramref name="item"/> was not saved when <paramref name="failure"/> is a
    /// storage failure (answering true), naming the data folder when it is full or read-only. Works
    /// without a context too (no folder is named then).
    /// </summary>
    public static bool ReportIfNotSaved(this IDatabaseContext? context, Storage.UnsavedItem item, Exception failure)
    {
        if (Storage.StorageFaults.Classify(failure) == null)
            return false;
        var folder = context is DatabaseContext own ? Path.GetDirectoryName(own.DatabasePath) : null;
        Storage.StorageNotices.NotSaved(item, failure, folder);
        return true;
    }
}
