using SQLite;

namespace Lumivex.Core.Database;

/// <summary>The open database: one connection, in an asynchronous and a lockable synchronous form.</summary>
public interface IDatabaseContext
{
    SQLiteAsyncConnection AsyncConnection { get; }
    SQLiteConnectionWithLock SyncConnection { get; }
}
