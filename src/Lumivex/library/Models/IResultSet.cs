namespace Lumivex.Core.Framework;

/// <summary>A paged listing: counted once when built, one page loaded at a time.</summary>
public interface IResultSet
{
    int Count { get; }
    int PageCount { get; }

    /// <summary>Index (from 0) of the page that <c>CurrentPage</c> holds.</summary>
    int PageIndex { get; }

    Task MoveAsync(int pageIndex);
}

public interface IResultSet<out T> : IResultSet
{
    IEnumerable<T> CurrentPage { get; }
}
