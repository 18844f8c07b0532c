/*
 * Finds the stored score record of a level and keeps the table of imported-level folders. The
 * score manager searches by the level's own id first, then asks the level manager for a stored
 * level with the same remote id and searches again under that row's id. The imported-level manager
 * supplies the id accessors and an update form, and leaves the table work to its generic base.
 */
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;

namespace Lumivex.Core.Models.Managers;

/// <summary>The best play of a level on this device; everything online is refused.</summary>
public class LocalScoreRecordManager : IScoreRecordManager
{
    private readonly IDatabaseContext _databaseContext;
    private readonly ILocalLevelManager _levelManager;

    public LocalScoreRecordManager(IReadOnlyDependencyResolver resolver)
    {
        _databaseContext = resolver.GetImplementation<IDatabaseContext>();
        _levelManager = resolver.GetImplementation<ILocalLevelManager>();
    }

    /// <summary>
    /// Null means that neither search found a record. Example: a level with Id 7 and RemoteId "a"
    /// has no record under 7; the stored level with RemoteId "a" has Id 3, so the record with
    /// LevelId 3 is returned.
    /// </summary>
    public async Task<ScoreRecordModel?> GetBestScoreRecord(LevelModel levelModel, CancellationToken cancellationToken)
    {
        var record = await FirstRecordOfLevelAsync(levelModel.Id);
        if (record != null)
            return record;
        if (!levelModel.HasRemoteId())
            return null;
        // a community level reaches us unstored; its downloaded copy holds the record
        var remoteId = levelModel.RemoteId;
        var stored = await _levelManager.FirstOrDefaultAsync(level => level.RemoteId == remoteId);
        return stored == null ? null : await FirstRecordOfLevelAsync(stored.Id);
    }

    /// <summary>
    /// No order is requested, so the result is definite only while a level has at most one row in
    /// the table.
    /// </summary>
    private async Task<ScoreRecordModel?> FirstRecordOfLevelAsync(int levelId) =>
        await _databaseContext.AsyncConnection.Table<ScoreRecordModel>().Where(r => r.LevelId == levelId).FirstOrDefaultAsync();

    /// <summary>
    /// Not an iterator, so the exception comes from the call itself and not from the first step of
    /// an enumeration.
    /// </summary>
    public IAsyncEnumerable<(int RankIndex, ScoreRecordModel Record)> GetLeaderboard(LevelModel levelModel) =>
        throw new NotSupportedException();

    public Task<IResultSet<ScoreRecordModel>> QueryAsync(ScoreRecordQueryParameters parameters) =>
        throw new NotSupportedException();

    /// <summary>
    /// Answers with a completed null instead of throwing, so a caller can ask for a token without
    /// first checking which manager it holds.
    /// </summary>
    public Task<object?> ObtainPlayToken(SongModel song, LevelModel level, PlayerPreferenceModel preference, CancellationToken cancellationToken) =>
        Task.FromResult<object?>(null);

    public Task<ScoreRecordModel> UploadPlayRecord(ScoreRecordModel scoreRecord, object? typelessToken, object? additionParameters, CancellationToken cancellationToken) =>
        throw new NotSupportedException();
}

public class ImportedLevelManager : LocalTableManager<ImportedLevelModel>, IImportedLevelManager
{
    public ImportedLevelManager(IReadOnlyDependencyResolver resolver) : base(resolver)
    {
    }

    protected override int GetId(ImportedLevelModel model) => model.Id;

    protected override void SetId(ImportedLevelModel model, int id) => model.Id = id;

    /// <summary>Upsert by id alone: a model whose id no row has becomes a new row.</summary>
    public Task<ImportedLevelModel> UpdateAsync(ImportedLevelModel model) => UpsertAsync(model, null);
}
