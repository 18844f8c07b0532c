/*
 * Keeps one JSON text per key in database rows and turns it back into objects on demand. The
 * indexer goes through Read and Write, which handle the JSON and leave the table work to the
 * private helpers. A write of null becomes a delete; any other value updates the key's row or adds
 * one. Storage failures during a write are reported to the player and still reach the caller.
 */
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Storage;
using Newtonsoft.Json;

namespace Lumivex.Core.Configuration;

/// <summary>
/// The persistent key/value store over the "configurations" table. Each call holds the connection's
/// lock for its database work only; JSON is parsed after the lock is released.
/// </summary>
public class DatabaseConfiguration : IConfiguration
{
    private readonly IDatabaseContext _databaseContext;

    public DatabaseConfiguration(IReadOnlyDependencyResolver resolver)
        : this(resolver.GetImplementation<IDatabaseContext>())
    {
    }

    public DatabaseConfiguration(IDatabaseContext databaseContext)
    {
        _databaseContext = databaseContext;
    }

    public object? this[string key]
    {
        // With object as the target type, Json.NET picks the type: an int 5 written here reads
        // back as a long, a record as a JObject.
        get => Read<object>(key);
        set => Write(key, value);
    }

    /// <summary>
    /// Counts rows without looking at the value, so a key with a blank text is present although
    /// Read gives the default.
    /// </summary>
    public bool Has(string key)
    {
        var connection = _databaseContext.SyncConnection;
        using (connection.Lock())
            return connection.Table<ConfigurationItemModel>().Where(x => x.Key == key).Count() > 0;
    }

    public T? Read<T>(string key)
    {
        var text = ReadValueInternal(key);
        if (string.IsNullOrWhiteSpace(text))
            return default;
        return JsonConvert.DeserializeObject<T>(text);
    }

    public void Write<T>(string key, T? value)
    {
        // a null reference and an empty Nullable<T> both box to null
        try
        {
            if (value is null)
            {
                RemoveInternal(key);
                return;
            }
            WriteValueInternal(key, JsonConvert.SerializeObject(value));
        }
        catch (Exception e) when (_databaseContext.ReportIfNotSaved(UnsavedItem.Settings, e))
        {
            throw;
        }
    }

    private string? ReadValueInternal(string key)
    {
        var connection = _databaseContext.SyncConnection;
        using (connection.Lock())
            return FindFirst(connection, key)?.Value;
    }

    private void WriteValueInternal(string key, string json)
    {
        var connection = _databaseContext.SyncConnection;
        using (connection.Lock())
        {
            // Lookup and write share one lock; otherwise two threads could both find no row and
            // both insert the key.
            var row = FindFirst(connection, key);
            if (row != null)
            {
                row.Value = json;
                connection.InsertOrReplace(row);
            }
            else
            {
                connection.Insert(new ConfigurationItemModel { Key = key, Value = json });
            }
        }
    }

    /// <summary>
    /// Deletes by key, not by row, so no duplicate is left to surface in the next read.
    /// </summary>
    private void RemoveInternal(string key)
    {
        var connection = _databaseContext.SyncConnection;
        using (connection.Lock())
            connection.Table<ConfigurationItemModel>().Delete(x => x.Key == key);
    }

    /// <summary>
    /// The lowest Id wins: with rows 3 and 7 under one key, reads and updates both use 3. Callers
    /// hold the lock.
    /// </summary>
    private static ConfigurationItemModel? FindFirst(SQLite.SQLiteConnection connection, string key) =>
        connection.Table<ConfigurationItemModel>().Where(x => x.Key == key).OrderBy(x => x.Id).FirstOrDefault();
}
