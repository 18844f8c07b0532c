using Lumivex.Core.Account;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Utils;

namespace Lumivex.Core.Models.Common;

/// <summary>What a level grid pages through: a level listing and the songs of a page's levels.</summary>
public interface IResultSetFlowProvider
{
    Task<IResultSet<LevelModel>> QueryLevel(LevelQueryParameters queryParameters);
    Task<IEnumerable<(LevelModel Level, SongModel Song)>> GetSongLevelPairs(IEnumerable<LevelModel> levelModels);
}

public class LocalResultSetFlowProvider : IResultSetFlowProvider
{
    private readonly ILocalLevelManager _levelManager;
    private readonly ILocalSongManager _songManager;

    public LocalResultSetFlowProvider(IReadOnlyDependencyResolver resolver)
    {
        _levelManager = resolver.GetImplementation<ILocalLevelManager>();
        _songManager = resolver.GetImplementation<ILocalSongManager>();
    }

    public Task<IResultSet<LevelModel>> QueryLevel(LevelQueryParameters queryParameters) =>
        _levelManager.QueryAsync(queryParameters);

    /// <summary>
    /// One pair per level in the page's own order, so the grid shows the page as it was sorted (by
    /// difficulty, by name, newest first); a level whose song is not stored is left out.
    /// </summary>
    public async Task<IEnumerable<(LevelModel Level, SongModel Song)>> GetSongLevelPairs(IEnumerable<LevelModel> levelModels)
    {
        var levels = levelModels.ToArray();
        var songIds = levels.Select(level => level.SongId).Distinct().ToList();
        if (songIds.Count == 0)
            return new List<(LevelModel, SongModel)>();
        var songs = new Dictionary<int, SongModel>();
        await foreach (var song in _songManager.WhereAsync(song => songIds.Contains(song.Id)))
            songs.TryAdd(song.Id, song);
        var pairs = new List<(LevelModel Level, SongModel Song)>(levels.Length);
        foreach (var level in levels)
        {
            if (songs.TryGetValue(level.SongId, out var song))
                pairs.Add((level, song));
        }
        return pairs;
    }
}

public class RemoteResultSetFlowProvider : IResultSetFlowProvider
{
    private readonly IRemoteLevelManager _levelManager;
    private readonly IRemoteSongManager _songManager;

    public RemoteResultSetFlowProvider(IReadOnlyDependencyResolver resolver)
    {
        var accountContext = resolver.GetImplementation<IAccountContext>();
        _levelManager = accountContext.LevelManager;
        _songManager = accountContext.SongManager;
    }

    public Task<IResultSet<LevelModel>> QueryLevel(LevelQueryParameters queryParameters) =>
        _levelManager.QueryAsync(queryParameters);

    /// <summary>One pair per level in the given order; a level whose song the service did not return fails.</summary>
    public async Task<IEnumerable<(LevelModel Level, SongModel Song)>> GetSongLevelPairs(IEnumerable<LevelModel> levelModels)
    {
        var levels = levelModels.ToArray();
        var remoteSongIds = levels.Select(level => level.RemoteSongId!).Distinct().ToArray();
        var songs = await _songManager.WhereRemoteId(remoteSongIds).ToDictionaryAsync(song => song.RemoteId!);
        return levels.Select(level => (level, songs[level.RemoteSongId!])).ToList();
    }
}
