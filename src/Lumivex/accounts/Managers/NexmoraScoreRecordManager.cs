/*
 * Fetches play records and uploads new ones, signed with what the service issued for the play. An
 * upload takes two steps: ObtainPlayToken before the play returns a PlayToken as a plain object,
 * and UploadPlayRecord takes it back together with a checksum, signs the text from
 * SignatureMessage and fills the service's results into the record. Ghost picks the endpoint in
 * both steps and the form of the signed text. The reading methods turn rows into models through
 * ToScoreRecordModel, which refuses a row with missing counts.
 */
using System.Globalization;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Core.Utils;

namespace Lumivex.Core.Account.Tenants.Nexmora;

/// <summary>
/// Online records: the player's best and a chart's leaderboard, and the signed upload of a play.
/// With <see cref="Ghost"/> set (a store account without a community account) the play token and
/// the upload go through the store-account endpoints and the signature leaves out the preference.
/// </summary>
public class NexmoraScoreRecordManager : IScoreRecordManager
{
    public const string MismatchedParametersMessage = "Mismatch type of parameter playToken or additionParameters";

    private readonly INexmoraSdk _sdk;
    private readonly IAccountContext _accountContext;

    public NexmoraScoreRecordManager(IReadOnlyDependencyResolver registry, bool ghost)
    {
        Ghost = ghost;
        _sdk = registry.GetImplementation<INexmoraSdk>();
        _accountContext = registry.GetImplementation<IAccountContext>();
    }

    /// <summary>
    /// Can be changed after construction, because a tenant may learn only at sign-in which kind of
    /// account it holds.
    /// </summary>
    public bool Ghost { get; set; }

    /// <summary>What the service issued for one play; the upload signs with it.</summary>
    public readonly record struct PlayToken(Guid Token, long Timestamp, string? LevelId, string? PreferenceId);

    /// <summary>
    /// Asks for the signed-in player's records on this chart, sorted by score from high to low, and
    /// keeps the first row. Null means the player has no record there; a missing sign-in throws
    /// instead.
    /// </summary>
    public async Task<ScoreRecordModel?> GetBestScoreRecord(LevelModel levelModel, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(levelModel);
        var user = _sdk.GetUser();
        ExceptionUtils.ThrowIfNull(user, "Nobody is signed in to the community");
        var filter = new ArrayRequestWithRecordFilterDto
        {
            RangeOwnerId = new List<string> { OwnerText(user!.Id) },
            RangeChartId = new List<string> { levelModel.RemoteId! },
            Order = new List<string> { "Score" },
            Desc = new List<string> { "true" },
        };
        var answer = await _sdk.Request.Send(_sdk.Request.GetRecords(filter), cancellationToken);
        var first = Answers.DataOf(answer).FirstOrDefault();
        return first == null ? null : ToScoreRecordModel(first);
    }

    /// <summary>
    /// Rows are converted one at a time as the caller enumerates, so a row lacking a required
    /// number throws only after the rows before it have been handed out. A row without a position
    /// gets rank 0.
    /// </summary>
    public async IAsyncEnumerable<(int RankIndex, ScoreRecordModel Record)> GetLeaderboard(LevelModel levelModel)
    {
        ArgumentNullException.ThrowIfNull(levelModel);
        var answer = await _sdk.Request.Send(_sdk.Request.GetChartLeaderboard(levelModel.RemoteId!));
        foreach (var item in Answers.DataOf(answer))
            yield return (item.Position ?? 0, ToScoreRecordModel(item)!);
    }

    public async Task<IResultSet<ScoreRecordModel>> QueryAsync(ScoreRecordQueryParameters parameters)
    {
        var resultSet = new ResultSet(_sdk);
        await resultSet.Initialize();
        return resultSet;
    }

    public async Task<object?> ObtainPlayToken(SongModel song, LevelModel level, PlayerPreferenceModel preference, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(level);
        ExceptionUtils.ThrowIfNull(preference, "A play needs a play preference");
        // A ghost has no preference stored on the service, so its two judgement ranges are sent as
        // values. Other accounts send the id of their stored preference, which must therefore
        // exist on the service before the play.
        var request = Ghost
            ? _sdk.Request.ObtainPlayTokenTapTap(level.RemoteId!,
                preference.PerfectJudgementRange.ToString(CultureInfo.InvariantCulture),
                preference.GoodJudgementRange.ToString(CultureInfo.InvariantCulture))
            : _sdk.Request.ObtainPlayToken(level.RemoteId!, preference.RemoteId);
        var answer = await _sdk.Request.Send(request, cancellationToken);
        var issued = Answers.DataOf(answer);
        // The level and preference ids are kept beside the token so that the upload signs the same
        // ids the token was issued for, even if the player has picked another preference
        // meanwhile.
        return new PlayToken(issued.Token, issued.Timestamp, level.RemoteId, preference.RemoteId);
    }

    public async Task<ScoreRecordModel> UploadPlayRecord(ScoreRecordModel scoreRecord, object? typelessToken, object? additionParameters, CancellationToken cancellationToken)
    {
        // The token must be the object ObtainPlayToken returned and the checksum a string. A null
        // in either place fails the pattern as well and ends in the same ArgumentException, before
        // anything is sent.
        if (typelessToken is not PlayToken token || additionParameters is not string checksum)
            throw new ArgumentException(MismatchedParametersMessage);
        ArgumentNullException.ThrowIfNull(scoreRecord);
        var client = _sdk.Request;
        var user = await _accountContext.GetUser(CancellationToken.None);
        ExceptionUtils.ThrowIfNull(user, "Nobody is signed in to upload the record");
        var userId = user.Id;
        // Read once, so that the signed text and the endpoint chosen below agree on the kind of
        // account.
        var ghost = Ghost;

        var body = new RecordCreationDto
        {
            Bad = scoreRecord.Bad,
            GoodEarly = scoreRecord.GoodEarly,
            GoodLate = scoreRecord.GoodLate,
            MaxCombo = scoreRecord.MaxCombo,
            Miss = scoreRecord.Miss,
            Perfect = scoreRecord.Perfect,
            StdDeviation = scoreRecord.StdDeviation,
            Token = token.Token,
            Checksum = checksum,
            Hmac = client.GetRequestSignature(SignatureMessage(token, userId, scoreRecord, ghost)),
        };
        var request = ghost ? client.CreateRecordTapTap(body) : client.CreateRecord(body);
        var answer = Answers.DataOf(await client.Send(request, cancellationToken));

        // The record is changed only after the service has accepted it; if the request throws, it
        // stays as the caller passed it. The same instance is returned, now with the accuracy and
        // score the service answered in place of the local ones.
        scoreRecord.RemoteLevelId = token.LevelId;
        scoreRecord.RemoteUserId = userId;
        scoreRecord.RemoteId = NexmoraValueText.ToText(answer.Id);
        scoreRecord.Accuracy = answer.Accuracy;
        scoreRecord.Score = answer.Score;
        scoreRecord.Next = answer.ExperienceDelta;
        return scoreRecord;
    }

    /// <summary>The text the record's signature is computed over: ids, counts and the token's timestamp, colon-separated.</summary>
    public static string SignatureMessage(PlayToken token, string? userId, ScoreRecordModel record, bool ghost)
    {
        // The order of the fields and the invariant format are part of the signature, so any
        // change here alters the Hmac. With level 7, preference 3, user 42, combo 98, perfect 90,
        // early 5, late 3, bad 1, miss 1 and timestamp 1700 the text is
        // "7:3:42:98:90:5:3:1:1:1700"; for a ghost it is "7:42:98:90:5:3:1:1:1700".
        var head = ghost
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", token.LevelId, userId, record.MaxCombo)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", token.LevelId, token.PreferenceId, userId, record.MaxCombo);
        return head
            + string.Format(CultureInfo.InvariantCulture, ":{0}:{1}:{2}:{3}", record.Perfect, record.GoodEarly, record.GoodLate, record.Bad)
            + string.Format(CultureInfo.InvariantCulture, ":{0}:{1}", record.Miss, token.Timestamp);
    }

    public static ScoreRecordModel? ToScoreRecordModel(RecordDto? record)
    {
        // Null in gives null out. Within a record, missing ids become empty text, while a missing
        // count or result throws, so that a gap is not shown as a real zero.
        if (record == null)
            return null;
        var goodEarly = Require(record.GoodEarly, "goodEarly");
        var goodLate = Require(record.GoodLate, "goodLate");
        return new ScoreRecordModel
        {
            Id = ModelConstants.UnstoredId,
            LevelId = ModelConstants.UnstoredId,
            RemoteId = record.Id is { } id ? NexmoraValueText.ToText(id) : string.Empty,
            RemoteLevelId = record.ChartId is { } chartId ? NexmoraValueText.ToText(chartId) : string.Empty,
            RemoteUserId = record.OwnerId?.ToString(CultureInfo.InvariantCulture) ?? string.Empty,
            Perfect = Require(record.Perfect, "perfect"),
            // the service keeps no count of goods; as in a local record, it is early plus late
            Good = goodEarly + goodLate,
            GoodEarly = goodEarly,
            GoodLate = goodLate,
            Bad = Require(record.Bad, "bad"),
            Miss = Require(record.Miss, "miss"),
            Accuracy = Require(record.Accuracy, "accuracy"),
            Score = Require(record.Score, "score"),
            MaxCombo = Require(record.MaxCombo, "maxCombo"),
            StdDeviation = Require(record.StdDeviation, "stdDeviation"),
            Rks = Require(record.Rks, "rks"),
        };
    }

    /// <summary>
    /// Only null is refused; a zero the service did send passes through. The key goes into the
    /// message to tell which value was absent.
    /// </summary>
    private static T Require<T>(T? value, string key) where T : struct =>
        value ?? throw new InvalidOperationException($"The record from the service has no \"{key}\"");

    private static string OwnerText(int? userId) => userId?.ToString(CultureInfo.InvariantCulture) ?? string.Empty;

    /// <summary>
    /// Supplies the two parts the paged base leaves open: how a page is requested and how a row
    /// becomes a model. It filters by neither owner nor chart.
    /// </summary>
    public sealed class ResultSet : NexmoraResultSet<ScoreRecordModel, RecordDto>
    {
        public ResultSet(INexmoraSdk sdk) : base(sdk)
        {
        }

        /// <summary>
        /// Page indexes count from 0 here and from 1 on the service, so index 0 asks for page 1.
        /// </summary>
        protected override Task<ResponseDto<RecordDto[]>?> SendRequest(int pageIndex) =>
            Sdk.Request.Send(Sdk.Request.GetRecords(new ArrayRequestWithRecordFilterDto { Page = pageIndex + 1, PerPage = ObjectsPerPage }));

        protected override ScoreRecordModel MapObject(RecordDto row) => ToScoreRecordModel(row)!;
    }
}
