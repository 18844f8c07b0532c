/*
 * Keeps the rows of the Levels table and lists them in pages. Single-row work is inherited from
 * LocalTableManager, which reaches the key through GetId and SetId. A listing goes through
 * QueryAsync, which builds a ResultSet joined to Songs, so that keyword, source and sort can use
 * song columns.
 */
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;

namespace Lumivex.Core.Models.Managers;

public class LocalLevelManager : LocalTableManager<LevelModel>, ILocalLevelManager
{
    /// <summary>The sort expressions a level listing accepts, by the text callers pass.</summary>
    public static readonly IReadOnlyDictionary<string, string> OrderByExpressions =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Levels.Id"] = "Levels.Id",
            ["Songs.Id"] = "Songs.Id",
            ["Songs.Name"] = "Songs.Name",
            ["DifficultyNumber"] = "Levels.DifficultyNumber",
            ["Levels.DifficultyNumber"] = "Levels.DifficultyNumber",
        };

    public LocalLevelManager(IReadOnlyDependencyResolver resolver) : base(resolver)
    {
    }

    protected override int GetId(LevelModel model) => model.Id;

    protected override void SetId(LevelModel model, int id) => model.Id = id;

    public async Task<IResultSet<LevelModel>> QueryAsync(LevelQueryParameters parameters)
    {
        var resultSet = new ResultSet(DatabaseContext, parameters);
        await resultSet.InitializeAsync();
        return resultSet;
    }

    /// <summary>
    /// The row with the model's id is tried first, then the row with the same RemoteId, whose id
    /// the model takes over; with neither, a new row is inserted.
    /// </summary>
    public Task<LevelModel> UpdateAsync(LevelModel model)
    {
        var remoteId = model.RemoteId;
        return UpsertAsync(model, model.HasRemoteId() ? () => FirstOrDefaultAsync(row => row.RemoteId == remoteId) : null);
    }

    public class ResultSet : LocalResultSet<LevelModel>
    {
        private static readonly string[] KeywordColumns = { "Songs.Name", "Songs.Composer", "Levels.Charter" };

        public ResultSet(IDatabaseContext databaseContext, LevelQueryParameters parameters)
            : this(databaseContext, ListingCondition.Build(
                " JOIN Songs ON Levels.SongId = Songs.Id ", KeywordColumns, parameters.Keyword,
                (int?)parameters.Source, parameters.OrderBy, parameters.OrderDesc, OrderByExpressions))
        {
        }

        private ResultSet(IDatabaseContext databaseContext, (string Condition, object[] Arguments) condition)
            : base(databaseContext, condition.Condition, condition.Arguments)
        {
        }

        /// <summary>
        /// Counts joined rows, so a level whose SongId matches no song is missing from the count
        /// and the pages alike.
        /// </summary>
        protected override string CountExpression => "count(*)";
        /// <summary>
        /// Leaves out the joined Songs columns, whose Id would otherwise compete with the level's
        /// own Id when rows are mapped.
        /// </summary>
        protected override string RowsExpression => "Levels.*";
        protected override string TableName => "Levels";
    }
}
