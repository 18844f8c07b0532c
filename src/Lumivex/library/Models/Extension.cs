/*
 * Adds small tests and lookups to levels, songs and their local managers. The reload methods find
 * the stored counterpart of a record by its remote id and check HasRemoteId first, so that a blank
 * id is never used as a search key. The plain and the Try forms differ only in their answer for a
 * record without a remote id.
 */
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;

namespace Lumivex.Core.Models;

public static class Extension
{
    /// <summary>
    /// Unknown is a defined value and gives "?"; a number outside the enum, such as 9 cast from an
    /// integer, throws.
    /// </summary>
    public static string GetDifficultyTagString(this LevelDifficulty difficulty) => difficulty switch
    {
        LevelDifficulty.Easy => "EZ",
        LevelDifficulty.Hard => "HD",
        LevelDifficulty.Insane => "IN",
        LevelDifficulty.Another => "AT",
        LevelDifficulty.Special => "SP",
        LevelDifficulty.Unknown => "?",
        _ => throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, "unknown level difficulty"),
    };

    /// <summary>The folder part of the chart's path: everything before the last separator of either kind.</summary>
    public static string? GetHeadDirectory(this LevelModel level)
    {
        var chart = level.Chart;
        if (chart == null)
            return null;
        // In "songs/a\1.json" the separators are at 5 and 7, so the result is "songs/a". A chart
        // without any separator is returned whole, not as an empty string.
        var cut = Math.Max(chart.LastIndexOf('/'), chart.LastIndexOf('\\'));
        return cut < 0 ? chart : chart.Substring(0, cut);
    }

    public static IAsyncEnumerable<LevelModel> WhereBySongAsync(this ILocalLevelManager manager, SongModel song) =>
        manager.WhereBySongAsync(song.Id);

    public static IAsyncEnumerable<LevelModel> WhereBySongAsync(this ILocalLevelManager manager, int songId) =>
        manager.WhereAsync(level => level.SongId == songId);

    public static bool HasRemoteId(this LevelModel level) => !string.IsNullOrWhiteSpace(level.RemoteId);

    public static bool HasRemoteId(this SongModel song) => !string.IsNullOrWhiteSpace(song.RemoteId);

    /// <summary>
    /// Tests only that the Assets text is filled in; the disk is not looked at.
    /// </summary>
    public static bool HasAssetsInLocal(this LevelModel level) => !string.IsNullOrWhiteSpace(level.Assets);

    /// <summary>
    /// Null has two meanings here: the level has no remote id, in which case no query is made, or
    /// no stored row carries it.
    /// </summary>
    public static Task<LevelModel?> ReloadFromLocalAsync(this ILocalLevelManager manager, LevelModel level)
    {
        if (!level.HasRemoteId())
            return Task.FromResult<LevelModel?>(null);
        var remoteId = level.RemoteId;
        return manager.FirstOrDefaultAsync(row => row.RemoteId == remoteId);
    }

    public static Task<SongModel?> ReloadFromLocalAsync(this ILocalSongManager manager, SongModel song)
    {
        if (!song.HasRemoteId())
            return Task.FromResult<SongModel?>(null);
        var remoteId = song.RemoteId;
        return manager.FirstOrDefaultAsync(row => row.RemoteId == remoteId);
    }

    /// <summary>
    /// A level without a remote id comes back as the same instance. One with a remote id is looked
    /// up, and the result is null, not the argument, when no stored row matches.
    /// </summary>
    public static Task<LevelModel?> TryReloadFromLocalAsync(this ILocalLevelManager manager, LevelModel level) =>
        level.HasRemoteId() ? manager.ReloadFromLocalAsync(level) : Task.FromResult<LevelModel?>(level);

    public static Task<SongModel?> TryReloadFromLocalAsync(this ILocalSongManager manager, SongModel song) =>
        song.HasRemoteId() ? manager.ReloadFromLocalAsync(song) : Task.FromResult<SongModel?>(song);

    /// <summary>
    /// Matches the LevelId column, not the imported row's own Id; the two are numbered
    /// independently.
    /// </summary>
    public static Task<ImportedLevelModel?> FirstOrDefaultByLevelAsync(this IImportedLevelManager manager, LevelModel level)
    {
        var levelId = level.Id;
        return manager.FirstOrDefaultAsync(row => row.LevelId == levelId);
    }
}
