/*
 * Turns the service's chart answers into levels, assets and download files. Requests are built and
 * sent through the SDK, and the direct lookups unwrap their answers with Answers.DataOf, which
 * throws when the data is missing. Searches go through ResultSet instead, which builds one filter
 * per page from the same query parameters. The async iterators send nothing, and do not even check
 * their arguments, until the caller starts to enumerate.
 */
using Lumivex.Core.Framework;
using System.Runtime.CompilerServices;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Network;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Models;

namespace Lumivex.Core.Account.Tenants.Nexmora;

/// <summary>The community's charts as library levels. Keeps nothing: every call asks the service.</summary>
public class NexmoraLevelManager : IRemoteLevelManager
{
    // every chart format the game can play
    private static readonly string[] PlayableFormats = { "0", "1", "2" };

    private readonly INexmoraSdk _sdk;

    public NexmoraLevelManager(INexmoraSdk sdk)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
    }

    public async Task<IResultSet<LevelModel>> QueryAsync(LevelQueryParameters parameters)
    {
        var resultSet = new ResultSet(_sdk, parameters);
        // Awaited before the set is handed out, so a failure here reaches the caller of QueryAsync
        // and not a later reader of the set.
        await resultSet.Initialize();
        return resultSet;
    }

    public async IAsyncEnumerable<LevelModel> WhereRemoteId(string[] remoteIds)
    {
        ArgumentNullException.ThrowIfNull(remoteIds);
        var filter = new ArrayRequestWithChartFilterDto { RangeId = remoteIds.ToList(), PerPage = -1 };
        var answer = await _sdk.Request.Send(_sdk.Request.GetCharts(filter));
        foreach (var chart in Answers.DataOf(answer))
            yield return chart.ToLevelModel()!;
    }

    /// <summary>
    /// The whole list comes with one request, so a caller that stops after the first asset saves no
    /// traffic. The level needs its RemoteId, as the service is asked by that id alone.
    /// </summary>
    public async IAsyncEnumerable<AssetModel> FetchAssets(LevelModel levelModel)
    {
        ArgumentNullException.ThrowIfNull(levelModel);
        var answer = await _sdk.Request.Send(_sdk.Request.GetChartAssets(levelModel.RemoteId!));
        foreach (var asset in Answers.DataOf(answer))
            yield return new AssetModel(asset.File!, asset.Name!);
    }

    public async IAsyncEnumerable<DownloadFile> BuildDownloadFiles(LevelModel levelModel)
    {
        ArgumentNullException.ThrowIfNull(levelModel);
        // the chart file goes to the level's own folder, so it needs no destination of its own
        yield return new DownloadFile(levelModel.Chart!, string.Empty);
        // The chart is handed out before the assets are requested, so a failing asset request
        // surfaces only after the caller already has the chart. Each asset's destination is its
        // bare file name, for the caller to place.
        await foreach (var asset in FetchAssets(levelModel))
            yield return new DownloadFile(asset.Url, asset.FileName);
    }

    /// <summary>
    /// Builds the filter for one page of a search. An empty keyword or order leaves its field
    /// unset, and only the playable formats are asked for.
    /// </summary>
    public static ArrayRequestWithChartFilterDto PageFilter(LevelQueryParameters parameters, int pageIndex)
    {
        var filter = new ArrayRequestWithChartFilterDto
        {
            Page = pageIndex + 1,
            PerPage = ObjectsPerPage,
            RangeFormat = PlayableFormats.ToList(),
            IsRanked = parameters.Ranked,
        };
        if (!string.IsNullOrEmpty(parameters.Keyword))
            filter.Search = parameters.Keyword;
        if (!string.IsNullOrEmpty(parameters.OrderBy))
            filter.Order = new List<string> { parameters.OrderBy };
        if (parameters.OrderDesc)
            filter.Desc = new List<string> { "true" };
        return filter;
    }

    /// <summary>
    /// Taken from the result set's base class so that the page size requested and the one the
    /// paging relies on cannot drift apart.
    /// </summary>
    private const int ObjectsPerPage = NexmoraResultSet<LevelModel, ChartDto>.ObjectsPerPage;

    public sealed class ResultSet : NexmoraResultSet<LevelModel, ChartDto>
    {
        private readonly LevelQueryParameters _parameters;

        public ResultSet(INexmoraSdk sdk, LevelQueryParameters parameters) : base(sdk)
        {
            _parameters = parameters;
        }

        /// <summary>
        /// Only the page index changes between calls; the keyword, order and ranked choice stay
        /// those given to the constructor, so all pages belong to one search.
        /// </summary>
        protected override Task<ResponseDto<ChartDto[]>?> SendRequest(int pageIndex) =>
            Sdk.Request.Send(Sdk.Request.GetCharts(PageFilter(_parameters, pageIndex)));

        protected override LevelModel MapObject(ChartDto row) => row.ToLevelModel()!;
    }
}

/// <summary>Reading the envelopes of the service's answers.</summary>
internal static class Answers
{
    /// <summary>The answer's data; an answer without it is a broken answer, not an empty one.</summary>
    public static T DataOf<T>(ResponseDto<T>? answer) where T : class =>
        answer?.Data ?? throw new NullReferenceException("The service's answer carries no data");
}
