/*
 * Keeps the rows of the Songs table, with storage by id inherited from LocalTableManager, and
 * lists them in pages. QueryAsync has ListingCondition.Build turn the parameters into SQL text and
 * bound values, and the ResultSet uses that same condition for the count and for each page.
 */
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;

namespace Lumivex.Core.Models.Managers;

public class LocalSongManager : LocalTableManager<SongModel>, ILocalSongManager
{
    /// <summary>The sort expressions a song listing accepts, by the text callers pass.</summary>
    public static readonly IReadOnlyDictionary<string, string> OrderByExpressions =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Songs.Id"] = "Songs.Id",
            ["Songs.Name"] = "Songs.Name",
        };

    public LocalSongManager(IReadOnlyDependencyResolver resolver) : base(resolver)
    {
    }

    protected override int GetId(SongModel model) => model.Id;

    protected override void SetId(SongModel model, int id) => model.Id = id;

    public async Task<IResultSet<SongModel>> QueryAsync(SongQueryParameters parameters)
    {
        var resultSet = new ResultSet(DatabaseContext, parameters);
        // Must finish before the result is handed out, as it sets the page count and loads page 0.
        // With 61 matching songs, (61 + 30 - 1) / 30 gives 3 pages, indexes 0 to 2.
        await resultSet.InitializeAsync();
        return resultSet;
    }

    public Task<SongModel> UpdateAsync(SongModel model)
    {
        var remoteId = model.RemoteId;
        // Without a remote id the fallback is null, so a model whose Id matches no row is inserted
        // as new.
        return UpsertAsync(model, model.HasRemoteId() ? () => FirstOrDefaultAsync(row => row.RemoteId == remoteId) : null);
    }

    public class ResultSet : LocalResultSet<SongModel>
    {
        private static readonly string[] KeywordColumns = { "Name", "Composer" };

        public ResultSet(IDatabaseContext databaseContext, SongQueryParameters parameters)
            : this(databaseContext, ListingCondition.Build(
                string.Empty, KeywordColumns, parameters.Keyword,
                (int?)parameters.Source, parameters.OrderBy, parameters.OrderDesc, OrderByExpressions))
        {
        }

        /// <summary>
        /// Takes the tuple whole, so that one Build call supplies both base arguments.
        /// </summary>
        private ResultSet(IDatabaseContext databaseContext, (string Condition, object[] Arguments) condition)
            : base(databaseContext, condition.Condition, condition.Arguments)
        {
        }

        protected override string CountExpression => "count(Id)";
        protected override string RowsExpression => "Songs.*";
        protected override string TableName => "Songs";
    }
}
