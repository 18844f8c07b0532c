using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Network;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Core.Utils;

namespace Lumivex.Core.Account.Tenants.Nexmora;

/// <summary>
/// The community's songs as library songs. Look-ups by remote id serve every page of community
/// levels, so their answers are remembered per id list.
/// </summary>
public class NexmoraSongManager : IRemoteSongManager
{
    public const int ChunkSize = 15;

    /// <summary>A hit on a cache holding more keys than this empties it afterwards.</summary>
    public const int MaxCachedKeys = 10;

    private readonly INexmoraSdk _sdk;
    private readonly Dictionary<string, List<SongModel>> _cache = new();

    public NexmoraSongManager(INexmoraSdk sdk)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
    }

    /// <summary>Id lists remembered so far.</summary>
    public int CachedKeyCount => _cache.Count;

    public static string CacheKey(IEnumerable<string> remoteIds) => StringUtils.Md5(string.Join(" ", remoteIds));

    public async Task<IResultSet<SongModel>> QueryAsync(SongQueryParameters parameters)
    {
        var resultSet = new ResultSet(_sdk, parameters);
        await resultSet.Initialize();
        return resultSet;
    }

    public async IAsyncEnumerable<SongModel> WhereRemoteId(string[] remoteIds)
    {
        ArgumentNullException.ThrowIfNull(remoteIds);
        var key = CacheKey(remoteIds);
        if (_cache.TryGetValue(key, out var remembered))
        {
            foreach (var song in remembered)
                yield return song;
            if (_cache.Count > MaxCachedKeys)
                _cache.Clear();
            yield break;
        }

        // Remembered only once every chunk has answered: a look-up cut short by an error or by its
        // consumer would otherwise answer the same list with part of its songs from then on.
        var found = new List<SongModel>(remoteIds.Length);
        for (var start = 0; start < remoteIds.Length; start += ChunkSize)
        {
            var chunk = remoteIds.Skip(start).Take(ChunkSize).ToList();
            var filter = new ArrayRequestWithSongFilterDto { PerPage = ChunkSize, RangeId = chunk };
            var answer = await _sdk.Request.Send(_sdk.Request.GetSongs(filter));
            var songs = Answers.DataOf(answer).Select(s => s.ToSongModel()!).ToList();
            foreach (var song in songs)
                yield return song;
            found.AddRange(songs);
        }
        if (remoteIds.Length > 0)
            _cache[key] = found;
    }

    public async IAsyncEnumerable<DownloadFile> BuildDownloadFiles(SongModel songModel)
    {
        ArgumentNullException.ThrowIfNull(songModel);
        await Task.CompletedTask;
        yield return new DownloadFile(songModel.Illustration!, string.Empty);
        yield return new DownloadFile(songModel.Bgm!, string.Empty);
    }

    public static ArrayRequestWithSongFilterDto PageFilter(SongQueryParameters parameters, int pageIndex)
    {
        var filter = new ArrayRequestWithSongFilterDto
        {
            Page = pageIndex + 1,
            PerPage = NexmoraResultSet<SongModel, SongDto>.ObjectsPerPage,
        };
        if (!string.IsNullOrEmpty(parameters.Keyword))
            filter.Search = parameters.Keyword;
        if (!string.IsNullOrEmpty(parameters.OrderBy))
            filter.Order = new List<string> { parameters.OrderBy };
        if (parameters.OrderDesc)
            filter.Desc = new List<string> { "true" };
        return filter;
    }

    public sealed class ResultSet : NexmoraResultSet<SongModel, SongDto>
    {
        private readonly SongQueryParameters _parameters;

        public ResultSet(INexmoraSdk sdk, SongQueryParameters parameters) : base(sdk)
        {
            _parameters = parameters;
        }

        protected override Task<ResponseDto<SongDto[]>?> SendRequest(int pageIndex) =>
            Sdk.Request.Send(Sdk.Request.GetSongs(PageFilter(_parameters, pageIndex)));

        protected override SongModel MapObject(SongDto row) => row.ToSongModel()!;
    }
}
