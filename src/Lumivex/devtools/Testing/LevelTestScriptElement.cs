/*
 * Finds levels and songs for check scripts through the database's synchronous connection. The
 * constructor reads the first row of both tables, so each needs at least one row before an
 * instance can exist. The getters by source share one query, which pairs the level found with the
 * song its SongId names; reload and update work on rows the caller already holds.
 */
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;

namespace Lumivex.Test.Common;

/// <summary>Picks library levels of each source for check scripts, through the synchronous connection.</summary>
public class LevelTestScriptElement
{
    private readonly IDatabaseContext _database;

    public LevelTestScriptElement(IReadOnlyDependencyResolver registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        _database = registry.GetImplementation<IDatabaseContext>();
        var db = _database.SyncConnection;
        // The two rows are read independently, so TestSong need not be the song of TestLevel;
        // GetSongByLevel finds that one.
        TestLevel = db.Table<LevelModel>().First();
        TestSong = db.Table<SongModel>().First();
    }

    public LevelModel TestLevel { get; }

    public SongModel TestSong { get; }

    public IDatabaseContext DatabaseContext => _database;

    public (LevelModel Level, SongModel Song) GetBuildInLevel() => GetLevelOf(ItemSource.Builtin, "No built-in level found");

    public (LevelModel Level, SongModel Song) GetDownloadedLevel() => GetLevelOf(ItemSource.Downloaded, "No downloaded level found");

    public (LevelModel Level, SongModel Song) GetExternalLevel() => GetLevelOf(ItemSource.External, "No external level found");

    private (LevelModel, SongModel) GetLevelOf(ItemSource source, string missing)
    {
        // No match gives null here, so the script fails with the message for its source.
        var level = _database.SyncConnection.Table<LevelModel>().Where(l => l.Source == source).FirstOrDefault()
            ?? throw new NullReferenceException(missing);
        return (level, GetSongByLevel(level));
    }

    public SongModel GetSongByLevel(LevelModel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var songId = level.SongId;
        return _database.SyncConnection.Table<SongModel>().Where(s => s.Id == songId).First();
    }

    public (LevelModel Level, SongModel Song) ReloadLevelFromDatabase(LevelModel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var id = level.Id;
        // Queried again by id, so changes made only to the passed object do not show in the
        // result.
        var fresh = _database.SyncConnection.Table<LevelModel>().Where(l => l.Id == id).First();
        return (fresh, GetSongByLevel(fresh));
    }

    public void UpdateLevelInDatabase(LevelModel level, SongModel song)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(song);
        var db = _database.SyncConnection;
        db.Update(level);
        db.Update(song);
    }
}
