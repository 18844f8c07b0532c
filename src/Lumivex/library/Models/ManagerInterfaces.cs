/*
 * Declares what callers can ask of stored levels, songs and imported-level folders, and of score
 * records. Conditions are passed as expression trees rather than delegates, so an implementation
 * can translate them into a database query instead of loading every row. Paged listings come back
 * as IResultSet, streams as IAsyncEnumerable. The imported-level interface lives in a different
 * namespace from the other three.
 */
using System.Linq.Expressions;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;

namespace Lumivex.Core.Models.Common
{
    /// <summary>The stored levels ("Levels").</summary>
    public interface ILocalLevelManager
    {
        Task<IResultSet<LevelModel>> QueryAsync(LevelQueryParameters parameters);
        Task<LevelModel> UpdateAsync(LevelModel model);
        Task DeleteAsync(LevelModel model);
        Task<LevelModel> InsertAsync(LevelModel model);
        Task<bool> ExistsAsync(Expression<Func<LevelModel, bool>> predicate);
        /// <summary>
        /// Null when no row matches. No sort order can be given, so a condition that fits several
        /// rows leaves open which one is returned.
        /// </summary>
        Task<LevelModel?> FirstOrDefaultAsync(Expression<Func<LevelModel, bool>> predicate);
        /// <summary>
        /// Takes any condition but no paging or order; QueryAsync offers those for a fixed set of
        /// filters.
        /// </summary>
        IAsyncEnumerable<LevelModel> WhereAsync(Expression<Func<LevelModel, bool>> predicate);
    }

    /// <summary>The stored songs ("Songs").</summary>
    public interface ILocalSongManager
    {
        Task<IResultSet<SongModel>> QueryAsync(SongQueryParameters parameters);
        Task<SongModel> UpdateAsync(SongModel model);
        Task DeleteAsync(SongModel model);
        Task<SongModel> InsertAsync(SongModel model);
        Task<bool> ExistsAsync(Expression<Func<SongModel, bool>> predicate);
        Task<SongModel?> FirstOrDefaultAsync(Expression<Func<SongModel, bool>> predicate);
        IAsyncEnumerable<SongModel> WhereAsync(Expression<Func<SongModel, bool>> predicate);
    }

    /// <summary>Score records of an account; the local one answers only the best-record lookup.</summary>
    public interface IScoreRecordManager
    {
        Task<ScoreRecordModel?> GetBestScoreRecord(LevelModel levelModel, CancellationToken cancellationToken);
        IAsyncEnumerable<(int RankIndex, ScoreRecordModel Record)> GetLeaderboard(LevelModel levelModel);
        Task<IResultSet<ScoreRecordModel>> QueryAsync(ScoreRecordQueryParameters parameters);
        /// <summary>
        /// The token is a plain object, so each implementation can choose its own type;
        /// UploadPlayRecord accepts one just as loosely. LocalScoreRecordManager gives null here.
        /// </summary>
        Task<object?> ObtainPlayToken(SongModel song, LevelModel level, PlayerPreferenceModel preference, CancellationToken cancellationToken);
        Task<ScoreRecordModel> UploadPlayRecord(ScoreRecordModel scoreRecord, object? typelessToken, object? additionParameters, CancellationToken cancellationToken);
    }
}

namespace Lumivex.Core.Models.Managers
{
    /// <summary>The folders imported levels were unpacked to ("ImportedLevels").</summary>
    public interface IImportedLevelManager
    {
        Task<ImportedLevelModel?> FirstOrDefaultAsync(Expression<Func<ImportedLevelModel, bool>> predicate);
        IAsyncEnumerable<ImportedLevelModel> WhereAsync(Expression<Func<ImportedLevelModel, bool>> predicate);
        /// <summary>
        /// ImportedLevelManager implements this as an upsert by id, so a model with an unknown id
        /// is added rather than rejected.
        /// </summary>
        Task<ImportedLevelModel> UpdateAsync(ImportedLevelModel model);
        Task DeleteAsync(ImportedLevelModel model);
        Task<ImportedLevelModel> InsertAsync(ImportedLevelModel model);
    }
}
