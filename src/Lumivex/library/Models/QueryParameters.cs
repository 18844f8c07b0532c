/*
 * Carries the filters and sort choices of the paged queries as record structs, which are copied
 * when passed. A default value has null in every nullable member, OrderDesc false and Order at
 * Asc.
 */
using Lumivex.Core.Models.Schemas;

namespace Lumivex.Core.Models.Managers
{
    public record struct LevelQueryParameters
    {
        public string? Keyword { get; set; }

        /// <summary>One of the known sort expressions (see <c>LocalLevelManager.OrderByExpressions</c>).</summary>
        public string? OrderBy { get; set; }

        public bool OrderDesc { get; set; }
        public bool? Ranked { get; set; }
        /// <summary>
        /// Nullable because the enum's zero value is Downloaded: a parameter set left at its
        /// default must not read as a choice of that source.
        /// </summary>
        public ItemSource? Source { get; set; }
    }
}

namespace Lumivex.Core.Models.Common
{
    public record struct SongQueryParameters
    {
        public string? Keyword { get; set; }

        /// <summary>One of the known sort expressions (see <c>LocalSongManager.OrderByExpressions</c>).</summary>
        public string? OrderBy { get; set; }

        public bool OrderDesc { get; set; }
        public ItemSource? Source { get; set; }
    }

    public record struct ScoreRecordQueryParameters
    {
        public string? OrderBy { get; set; }
        public Lumivex.Core.Contents.ResultSetOrder Order { get; set; }
        public string[]? Users { get; set; }
    }
}

namespace Lumivex.Core.Contents
{
    public enum ResultSetOrder
    {
        Asc = 0,
        Desc = 1,
    }
}
