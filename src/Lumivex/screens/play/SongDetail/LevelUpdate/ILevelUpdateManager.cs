using Lumivex.Core.Models.Schemas;

namespace Lumivex.GameUI.SongDetail;

/// <summary>Whether a downloaded level has a newer version on the community service, and its update.</summary>
public interface ILevelUpdateManager
{
    LevelUpdateManager.SingleLevelUpdateHandler BuildUpdateHandler(LevelModel level, SongModel song);

    void ClearCache();

    Task<EtagState> GetLatestEtagStateAsync(LevelModel level, CancellationToken cancellationToken);
}

public interface ILevelUpdateCache
{
    int CacheDataCount { get; }
}

/// <summary>The service's current entity tag of a chart and the signed-in player's best on it.</summary>
public readonly record struct EtagState(string Etag, double? PersonalBestAccuracy, double? PersonalBestRks, long? PersonalBestScore);
