/*
 * Copies the packaged catalogue of songs and levels into the database when its version differs
 * from the stored one. A run reserves the built-in id range in both tables, then writes each song
 * followed by its levels, with a check before each write that protects rows from other sources.
 * The new version is stored last, so a run that fails midway is repeated the next time.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.Data;

namespace Lumivex.Core.Models.Managers;

/// <summary>Writes the packaged built-in songs and levels into the library when the catalogue's version changed.</summary>
internal static class BuiltinContentSeed
{
    public static async Task RunAsync(IReadOnlyDependencyResolver resolver, Func<BuiltinDbConfiguration> loadCatalogue)
    {
        var catalogue = loadCatalogue();
        var configuration = resolver.GetImplementation<IConfiguration>();
        var storedVersion = configuration.Read<string>(GameApplication.BuiltinResourceVersionConfigKey);
        // Tests for a difference, not for a newer version: going from "3" back to "2" also seeds
        // again.
        if (string.Equals(storedVersion, catalogue.databaseVersion, StringComparison.Ordinal))
            return;

        var connection = resolver.GetImplementation<IDatabaseContext>().AsyncConnection;
        var log = resolver.ContainsImplementation(typeof(ILog)) ? resolver.GetImplementation<ILog>() : new EngineLog();
        await ReserveBuiltinIdsAsync(connection, "Songs");
        await ReserveBuiltinIdsAsync(connection, "Levels");

        foreach (var songConfiguration in catalogue.songModelConfigurations)
        {
            var song = BuiltinDbConfiguration.SongModelConfiguration.CreateSongModel(songConfiguration);
            if (!await MayWriteAsync<SongModel>(connection, song.Id, s => s.Source, log, "song"))
                continue;
            // Replaces the whole row, so a stored built-in song returns to the catalogue's values.
            await connection.InsertOrReplaceAsync(song);
            foreach (var difficultyConfiguration in songConfiguration.difficultyModelConfigurations)
            {
                var level = BuiltinDbConfiguration.DifficultyModelConfiguration.CreateLevelModel(difficultyConfiguration, songConfiguration);
                // A refused level is left out alone; its song and the sibling levels are still
                // written.
                if (!await MayWriteAsync<LevelModel>(connection, level.Id, l => l.Source, log, "level"))
                    continue;
                await connection.InsertOrReplaceAsync(level);
            }
        }

        // Reached only when nothing threw. Skipped rows do not count as a failure, so they are not
        // tried again until the version changes.
        configuration.Write(GameApplication.BuiltinResourceVersionConfigKey, catalogue.databaseVersion);
    }

    // A built-in row may only replace a built-in row: an id outside the reserved range, or one that the
    // player's own content holds, is skipped with its levels.
    private static async Task<bool> MayWriteAsync<T>(SQLite.SQLiteAsyncConnection connection, int id, Func<T, ItemSource> sourceOf, ILog log, string kind)
        where T : new()
    {
        if (!BuiltinDbConfiguration.IsBuiltinId(id))
        {
            log.Warn($"built-in {kind} {id} is outside the built-in id ranges {BuiltinDbConfiguration.MinBuiltinId} to -1 and 1 to {BuiltinDbConfiguration.MaxBuiltinId}; skipped");
            return false;
        }
        var existing = await connection.FindAsync<T>(id);
        if (existing != null && sourceOf(existing) != ItemSource.Builtin)
        {
            log.Warn($"built-in {kind} {id} clashes with a stored {sourceOf(existing)} row; skipped");
            return false;
        }
        return true;
    }

    // Moves the table's auto-increment past the built-in range, so imports and downloads never take a built-in id.
    private static async Task ReserveBuiltinIdsAsync(SQLite.SQLiteAsyncConnection connection, string table)
    {
        // SQLite records the highest id of an AUTOINCREMENT table in sqlite_sequence and adds the
        // table's row at its first insert. A table never filled thus needs the INSERT: seq 99,999
        // makes the next generated id 100,000. The seq condition in the UPDATE keeps a counter
        // already at 100,250 from moving back.
        var rows = await connection.ExecuteScalarAsync<int>("SELECT count(*) FROM sqlite_sequence WHERE name = ?", table);
        if (rows == 0)
            await connection.ExecuteAsync("INSERT INTO sqlite_sequence (name, seq) VALUES (?, ?)", table, BuiltinDbConfiguration.MaxBuiltinId);
        else
            await connection.ExecuteAsync("UPDATE sqlite_sequence SET seq = ? WHERE name = ? AND seq < ?",
                BuiltinDbConfiguration.MaxBuiltinId, table, BuiltinDbConfiguration.MaxBuiltinId);
    }
}
