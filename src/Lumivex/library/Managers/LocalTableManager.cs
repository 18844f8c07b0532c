using System.Linq.Expressions;
using System.Runtime.CompilerServices;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using SQLite;

namespace Lumivex.Core.Models.Managers;

/// <summary>Row operations shared by the local managers of one library table.</summary>
public abstract class LocalTableManager<T> where T : new()
{
    /// <summary>Rows read per query by <see cref="WhereAsync"/>.</summary>
    public const int WhereBatchSize = 180;

    protected readonly IDatabaseContext DatabaseContext;

    protected LocalTableManager(IReadOnlyDependencyResolver resolver)
    {
        DatabaseContext = resolver.GetImplementation<IDatabaseContext>();
    }

    protected SQLiteAsyncConnection Connection => DatabaseContext.AsyncConnection;

    protected abstract int GetId(T model);

    protected abstract void SetId(T model, int id);

    public virtual async Task DeleteAsync(T model)
    {
        await Connection.DeleteAsync<T>(GetId(model));
    }

    public virtual async Task<T> InsertAsync(T model)
    {
        // the id column is auto-increment, so the insert ignores the model's id and writes the new one back
        await Connection.InsertAsync(model);
        return model;
    }

    public virtual async Task<bool> ExistsAsync(Expression<Func<T, bool>> predicate) =>
        await FirstOrDefaultAsync(predicate) != null;

    public virtual async Task<T?> FirstOrDefaultAsync(Expression<Func<T, bool>> predicate) =>
        await Connection.Table<T>().Where(predicate).FirstOrDefaultAsync();

    public virtual async IAsyncEnumerable<T> WhereAsync(Expression<Func<T, bool>> predicate)
    {
        for (var batch = 0; ; batch++)
        {
            var rows = await Connection.Table<T>().Where(predicate).Skip(batch * WhereBatchSize).Take(WhereBatchSize).ToListAsync();
            foreach (var row in rows)
                yield return row;
            if (rows.Count < WhereBatchSize)
                yield break;
        }
    }

    /// <summary>
    /// Stores the model over the row with its id, else over the row <paramref name="findFallback"/> finds,
    /// else as a new row. The model's id ends up as that of the stored row.
    /// </summary>
    protected async Task<T> UpsertAsync(T model, Func<Task<T?>>? findFallback)
    {
        var existing = await FindByIdAsync(GetId(model));
        if (existing == null && findFallback != null)
            existing = await findFallback();
        if (existing != null)
        {
            SetId(model, GetId(existing));
            await Connection.UpdateAsync(model);
        }
        else
        {
            SetId(model, 0);
            await Connection.InsertAsync(model);
        }
        return model;
    }

    private async Task<T?> FindByIdAsync(int id)
    {
        var found = await Connection.FindAsync<T>(id);
        return found;
    }
}

/// <summary>A paged listing over a library table: counted once, then one page at a time.</summary>
public abstract class LocalResultSet<T> : IResultSet<T> where T : new()
{
    public const int ObjectCountPerPage = 30;

    private readonly IDatabaseContext _databaseContext;
    private readonly string _condition;
    private readonly object[] _conditionArguments;

    protected LocalResultSet(IDatabaseContext databaseContext, string condition, object[] conditionArguments)
    {
        _databaseContext = databaseContext;
        _condition = condition;
        _conditionArguments = conditionArguments;
    }

    public int Count { get; private set; }
    public int PageCount { get; private set; }
    public int PageIndex { get; private set; }
    public IEnumerable<T> CurrentPage { get; private set; } = Array.Empty<T>();

    /// <summary>The condition text the statements share (joins, WHERE and ORDER BY); values are bound separately.</summary>
    internal string Condition => _condition;

    protected abstract string CountExpression { get; }
    protected abstract string RowsExpression { get; }
    protected abstract string TableName { get; }

    internal async Task InitializeAsync()
    {
        var count = await _databaseContext.AsyncConnection.ExecuteScalarAsync<int>(
            " SELECT " + CountExpression + " FROM " + TableName + _condition, _conditionArguments);
        Count = count;
        PageCount = (count + ObjectCountPerPage - 1) / ObjectCountPerPage;
        await MoveAsync(0);
    }

    public async Task MoveAsync(int pageIndex)
    {
        if (PageCount == 0)
        {
            CurrentPage = new List<T>();
            return;
        }
        if (pageIndex < 0 || pageIndex >= PageCount)
            throw new IndexOutOfRangeException($"page {pageIndex} is outside 0 to {PageCount - 1}");
        var sql = " SELECT " + RowsExpression + " FROM " + TableName + _condition
                  + " LIMIT " + ObjectCountPerPage + " OFFSET " + pageIndex * ObjectCountPerPage;
        var rows = await _databaseContext.AsyncConnection.QueryAsync<T>(sql, _conditionArguments);
        // only a page that loaded moves the index, so PageIndex always names what CurrentPage shows
        CurrentPage = rows;
        PageIndex = pageIndex;
    }
}

/// <summary>Builds the WHERE and ORDER BY text of a listing; the keyword is bound, never pasted.</summary>
internal static class ListingCondition
{
    public static (string Condition, object[] Arguments) Build(
        string join, string[] keywordColumns, string? keyword, int? source,
        string? orderBy, bool orderDesc, IReadOnlyDictionary<string, string> orderByExpressions)
    {
        var orderExpression = "Songs.Name";
        if (!string.IsNullOrWhiteSpace(orderBy))
        {
            // the sort column is pasted into the statement, so only the known expressions pass
            if (!orderByExpressions.TryGetValue(orderBy.Trim(), out var known))
                throw new ArgumentException("unknown sort expression: " + orderBy, nameof(orderBy));
            orderExpression = known;
        }

        var text = new System.Text.StringBuilder(join);
        var arguments = new List<object>();
        var hasKeyword = !string.IsNullOrWhiteSpace(keyword);
        if (hasKeyword || source.HasValue)
            text.Append(" WHERE ");
        if (hasKeyword)
        {
            // "%" and "_" in the keyword keep their LIKE meaning
            var pattern = "%" + keyword!.Trim() + "%";
            text.Append('(');
            for (var i = 0; i < keywordColumns.Length; i++)
            {
                text.Append(i == 0 ? " " : " OR ").Append(keywordColumns[i]).Append(" LIKE ?");
                arguments.Add(pattern);
            }
            text.Append(" )");
        }
        if (hasKeyword && source.HasValue)
            text.Append(" AND ");
        if (source.HasValue)
        {
            text.Append(" Songs.Source = ? ");
            arguments.Add(source.Value);
        }
        text.Append(" ORDER BY ").Append(orderExpression).Append(orderDesc ? " DESC " : " ASC ");
        return (text.ToString(), arguments.ToArray());
    }
}
