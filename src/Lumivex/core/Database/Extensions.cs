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
