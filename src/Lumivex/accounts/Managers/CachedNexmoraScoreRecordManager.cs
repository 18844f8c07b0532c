/*
 * Answers best-record and leaderboard reads from two dictionaries that share one key per level,
 * and asks the wrapped NexmoraScoreRecordManager only when a key is absent. Queries, play tokens
 * and uploads pass straight through and leave both dictionaries alone. A held answer therefore
 * stays as it was until ClearCache runs or Store empties its map.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;

namespace Lumivex.Core.Account.Tenants.Nexmora;

/// <summary>
/// Remembers a level's online best record and leaderboard until the main menu clears it, so the
/// song and level screens do not ask the service again on every visit.
/// </summary>
public class CachedNexmoraScoreRecordManager : IScoreRecordManager
{
    /// <summary>Storing into a map that holds more than this empties it first.</summary>
    public const int MaxEntries = 20;

    private readonly IScoreRecordManager _inner;
    /// <summary>
    /// A null value means the service was asked and had no record; that answer is held like any
    /// other.
    /// </summary>
    private readonly Dictionary<string, ScoreRecordModel?> _bestRecords = new();
    private readonly Dictionary<string, List<(int RankIndex, ScoreRecordModel Record)>> _leaderboards = new();

    public CachedNexmoraScoreRecordManager(IReadOnlyDependencyResolver registry)
    {
        // Resolved by its concrete type, since a lookup of IScoreRecordManager could lead back to
        // this cache.
        _inner = registry.GetImplementation<NexmoraScoreRecordManager>();
    }

    public int CachedBestRecordCount => _bestRecords.Count;
    public int CachedLeaderboardCount => _leaderboards.Count;

    /// <summary>The key a level is remembered under, or null for a level that cannot be told apart.</summary>
    public static string? CacheKey(LevelModel level)
    {
        // The remote id wins over the local one: RemoteId "abc" with Id 7 gives "abc", an empty
        // RemoteId with Id 7 gives "7".
        if (!string.IsNullOrEmpty(level.RemoteId))
            return level.RemoteId;
        return level.Id == ModelConstants.UnstoredId ? null : level.Id.ToString(CultureInfo.InvariantCulture);
    }

    public async Task<ScoreRecordModel?> GetBestScoreRecord(LevelModel levelModel, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(levelModel);
        var key = CacheKey(levelModel);
        if (key != null && _bestRecords.TryGetValue(key, out var held))
            return held;
        // When this throws, nothing is stored and the next call asks again.
        var record = await _inner.GetBestScoreRecord(levelModel, cancellationToken);
        if (key != null)
            Store(_bestRecords, key, record);
        return record;
    }

    public async IAsyncEnumerable<(int RankIndex, ScoreRecordModel Record)> GetLeaderboard(LevelModel levelModel)
    {
        ArgumentNullException.ThrowIfNull(levelModel);
        var key = CacheKey(levelModel);
        if (key == null || !_leaderboards.TryGetValue(key, out var pairs))
        {
            // Rows gather in a local list that is stored only after the last one arrives, so a
            // failed or partial fetch is never held as a leaderboard. The first caller gets no row
            // before then.
            pairs = new List<(int, ScoreRecordModel)>();
            await foreach (var pair in _inner.GetLeaderboard(levelModel))
                pairs.Add(pair);
            if (key != null)
                Store(_leaderboards, key, pairs);
        }
        foreach (var pair in pairs)
            yield return pair;
    }

    public Task<IResultSet<ScoreRecordModel>> QueryAsync(ScoreRecordQueryParameters parameters) => _inner.QueryAsync(parameters);

    public Task<object?> ObtainPlayToken(SongModel song, LevelModel level, PlayerPreferenceModel preference, CancellationToken cancellationToken) =>
        _inner.ObtainPlayToken(song, level, preference, cancellationToken);

    public Task<ScoreRecordModel> UploadPlayRecord(ScoreRecordModel scoreRecord, object? typelessToken, object? additionParameters, CancellationToken cancellationToken) =>
        _inner.UploadPlayRecord(scoreRecord, typelessToken, additionParameters, cancellationToken);

    public void ClearCache()
    {
        _bestRecords.Clear();
        _leaderboards.Clear();
    }

    private static void Store<T>(Dictionary<string, T> map, string key, T value)
    {
        // Checked before the insert, so a map can reach 21 entries: at 20 the new key is still
        // added, at 21 the map is emptied and holds only the new one.
        if (map.Count > MaxEntries)
            map.Clear();
        map[key] = value;
    }
}
