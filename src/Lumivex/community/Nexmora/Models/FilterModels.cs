/*
 * Describes the search filters for listing charts, play configurations, records, songs, users and
 * events. A caller sets the properties it wants and leaves the rest null. The class attribute
 * drops nulls from the JSON form, but 0, false, an empty text and an empty list are values and
 * stay in. The properties have no JsonProperty, so their names supply the keys and a rename
 * changes the request. Ranges, dates and paging are not checked here, so a minimum above its
 * maximum is kept as set.
 */
using Newtonsoft.Json;

namespace Lumivex.Core.Sdks.Nexmora.Models;

// Listing filters: every key optional and left out when unset; declared in the ordinal order of
// their keys, which is the order of the query and of the JSON form.

[JsonObject(ItemNullValueHandling = NullValueHandling.Ignore)]
public class ArrayRequestWithChartFilterDto
{
    /// <summary>
    /// Contains and Equals are separate keys for the same field; setting both puts both in the
    /// request, as nothing here picks one.
    /// </summary>
    public string? ContainsAuthorName { get; set; }
    public string? ContainsDescription { get; set; }
    public string? ContainsIllustrator { get; set; }
    public string? ContainsLevel { get; set; }
    public string? ContainsTitle { get; set; }
    /// <summary>
    /// A list, as is Order, so several entries can be given; nothing here ties the entries of the
    /// two together or checks that their lengths match.
    /// </summary>
    public List<string>? Desc { get; set; }
    /// <summary>
    /// Dates are text in these filters, so the caller chooses the format, and a malformed date is
    /// not noticed here.
    /// </summary>
    public string? EarliestDateCreated { get; set; }
    public string? EarliestDateUpdated { get; set; }
    public string? EqualsAuthorName { get; set; }
    public string? EqualsDescription { get; set; }
    public string? EqualsIllustrator { get; set; }
    public string? EqualsLevel { get; set; }
    public string? EqualsTitle { get; set; }
    /// <summary>
    /// Null leaves the key out, while false is sent as a condition of its own; don't set false to
    /// mean "don't care".
    /// </summary>
    public bool? IsHidden { get; set; }
    public bool? IsLocked { get; set; }
    public bool? IsRanked { get; set; }
    public string? LatestDateCreated { get; set; }
    public string? LatestDateUpdated { get; set; }
    /// <summary>
    /// A double, while ChartDto.Difficulty is a float: widening 15.8f gives about 15.8000002, so a
    /// bound copied from a chart is not exactly 15.8.
    /// </summary>
    public double? MaxDifficulty { get; set; }
    public long? MaxLikeCount { get; set; }
    public long? MaxNoteCount { get; set; }
    public long? MaxOwnerId { get; set; }
    public long? MaxPlayCount { get; set; }
    /// <summary>
    /// The order is ordinal: a shorter name comes before the longer names it starts, so MaxRating
    /// precedes MaxRatingOnArrangement. Insert new keys by the same rule.
    /// </summary>
    public double? MaxRating { get; set; }
    public double? MaxRatingOnArrangement { get; set; }
    public double? MaxRatingOnConcord { get; set; }
    public double? MaxRatingOnCreativity { get; set; }
    public double? MaxRatingOnGameplay { get; set; }
    public double? MaxRatingOnImpression { get; set; }
    public double? MaxRatingOnVisualEffects { get; set; }
    public double? MaxScore { get; set; }
    public double? MinDifficulty { get; set; }
    /// <summary>
    /// A bound of 0 is written, because only null is dropped; use null for no bound.
    /// </summary>
    public long? MinLikeCount { get; set; }
    public long? MinNoteCount { get; set; }
    public long? MinOwnerId { get; set; }
    public long? MinPlayCount { get; set; }
    public double? MinRating { get; set; }
    public double? MinRatingOnArrangement { get; set; }
    public double? MinRatingOnConcord { get; set; }
    public double? MinRatingOnCreativity { get; set; }
    public double? MinRatingOnGameplay { get; set; }
    public double? MinRatingOnImpression { get; set; }
    public double? MinRatingOnVisualEffects { get; set; }
    public double? MinScore { get; set; }
    public List<string>? Order { get; set; }
    /// <summary>
    /// No default is set here, so a null page or page size leaves the key out and the choice to the
    /// service.
    /// </summary>
    public long? Page { get; set; }
    public long? PerPage { get; set; }
    public string? Predicate { get; set; }
    /// <summary>
    /// Range lists hold text even for numeric fields, so numbers must be turned into text by the
    /// caller, best with the invariant culture to keep a decimal dot.
    /// </summary>
    public List<string>? RangeAccessibility { get; set; }
    public List<string>? RangeDifficulty { get; set; }
    public List<string>? RangeFormat { get; set; }
    /// <summary>
    /// Takes ids as text, where ChartDto.Id is a Guid, so a Guid has to be formatted first.
    /// </summary>
    public List<string>? RangeId { get; set; }
    public List<string>? RangeLevelType { get; set; }
    public List<string>? RangeLikeCount { get; set; }
    public List<string>? RangeNoteCount { get; set; }
    public List<string>? RangeOwnerId { get; set; }
    public List<string>? RangePlayCount { get; set; }
    public List<string>? RangeRating { get; set; }
    public List<string>? RangeRatingOnArrangement { get; set; }
    public List<string>? RangeRatingOnConcord { get; set; }
    public List<string>? RangeRatingOnCreativity { get; set; }
    public List<string>? RangeRatingOnGameplay { get; set; }
    public List<string>? RangeRatingOnImpression { get; set; }
    public List<string>? RangeRatingOnVisualEffects { get; set; }
    public List<string>? RangeScore { get; set; }
    public List<string>? RangeSongId { get; set; }
    public string? Search { get; set; }
}

/// <summary>
/// Follows the same pattern as the chart filter, but for saved play settings, and the two share no
/// base class: a paging or sorting key added to one has to be added to the others by hand.
/// </summary>
[JsonObject(ItemNullValueHandling = NullValueHandling.Ignore)]
public class ArrayRequestWithPlayConfigurationFilterDto
{
    public string? ContainsName { get; set; }
    public List<string>? Desc { get; set; }
    public string? EarliestDateCreated { get; set; }
    public string? EqualsName { get; set; }
    /// <summary>
    /// Null leaves this condition out; false asks for something and is written.
    /// </summary>
    public bool? HasFcApIndicator { get; set; }
    public bool? HasSimultaneousNoteHint { get; set; }
    public string? LatestDateCreated { get; set; }
    /// <summary>
    /// Fractional settings are double, while offsets and judgments are long, so a judgment bound
    /// can't hold a fraction.
    /// </summary>
    public double? MaxBackgroundBlur { get; set; }
    public double? MaxBackgroundLuminance { get; set; }
    public long? MaxChartOffset { get; set; }
    public long? MaxGoodJudgment { get; set; }
    public double? MaxHitSoundVolume { get; set; }
    public double? MaxMusicVolume { get; set; }
    public double? MaxNoteSize { get; set; }
    public long? MaxPerfectJudgment { get; set; }
    public double? MinBackgroundBlur { get; set; }
    public double? MinBackgroundLuminance { get; set; }
    /// <summary>
    /// Signed, so a negative offset can be given as a bound; MinChartOffset -50 with MaxChartOffset
    /// 50 describes a span around zero.
    /// </summary>
    public long? MinChartOffset { get; set; }
    public long? MinGoodJudgment { get; set; }
    public double? MinHitSoundVolume { get; set; }
    public double? MinMusicVolume { get; set; }
    public double? MinNoteSize { get; set; }
    public long? MinPerfectJudgment { get; set; }
    public List<string>? Order { get; set; }
    public long? Page { get; set; }
    public long? PerPage { get; set; }
    public string? Predicate { get; set; }
    /// <summary>
    /// Mirroring has only this list, without a minimum or maximum, unlike the offset below it.
    /// </summary>
    public List<string>? RangeChartMirroring { get; set; }
    public List<string>? RangeChartOffset { get; set; }
    public List<string>? RangeGoodJudgment { get; set; }
    public List<string>? RangeId { get; set; }
    public List<string>? RangeOwnerId { get; set; }
    public List<string>? RangePerfectJudgment { get; set; }
    public string? Search { get; set; }
}

/// <summary>
/// Counts, scores and paging are int here but long in the chart filter; a long value needs a
/// checked cast, since an unchecked one wraps above 2,147,483,647.
/// </summary>
[JsonObject(ItemNullValueHandling = NullValueHandling.Ignore)]
public class ArrayRequestWithRecordFilterDto
{
    public List<string>? Desc { get; set; }
    public string? EarliestDateCreated { get; set; }
    public bool? IsFullCombo { get; set; }
    public string? LatestDateCreated { get; set; }
    public float? MaxAccuracy { get; set; }
    public int? MaxBad { get; set; }
    /// <summary>
    /// The combo keys are uneven: MaxCombo, MinMaxCombo and RangeMaxCombo, with no MaxMaxCombo. In
    /// the song filter the prefix is doubled instead, as in MaxMaxBpm.
    /// </summary>
    public int? MaxCombo { get; set; }
    public int? MaxGoodEarly { get; set; }
    public int? MaxGoodJudgment { get; set; }
    public int? MaxGoodLate { get; set; }
    public int? MaxMiss { get; set; }
    public int? MaxOwnerId { get; set; }
    public int? MaxPerfect { get; set; }
    public int? MaxPerfectJudgment { get; set; }
    public float? MaxRks { get; set; }
    public int? MaxScore { get; set; }
    public float? MaxStdDeviation { get; set; }
    public float? MinAccuracy { get; set; }
    public int? MinBad { get; set; }
    public int? MinGoodEarly { get; set; }
    public int? MinGoodJudgment { get; set; }
    public int? MinGoodLate { get; set; }
    /// <summary>
    /// Sorts between MinGoodLate and MinMiss because "Ma" comes before "Mi"; moving it next to
    /// MinBad would break the declared order.
    /// </summary>
    public int? MinMaxCombo { get; set; }
    public int? MinMiss { get; set; }
    public int? MinOwnerId { get; set; }
    public int? MinPerfect { get; set; }
    public int? MinPerfectJudgment { get; set; }
    public float? MinRks { get; set; }
    public int? MinScore { get; set; }
    public float? MinStdDeviation { get; set; }
    public List<string>? Order { get; set; }
    public int? Page { get; set; }
    public int? PerPage { get; set; }
    public string? Predicate { get; set; }
    public List<string>? RangeAccuracy { get; set; }
    public List<string>? RangeApplicationId { get; set; }
    public List<string>? RangeBad { get; set; }
    /// <summary>
    /// Holds chart ids as text; this is the filter's only key that names a chart.
    /// </summary>
    public List<string>? RangeChartId { get; set; }
    public List<string>? RangeGoodEarly { get; set; }
    public List<string>? RangeGoodJudgment { get; set; }
    public List<string>? RangeGoodLate { get; set; }
    public List<string>? RangeId { get; set; }
    public List<string>? RangeMaxCombo { get; set; }
    public List<string>? RangeMiss { get; set; }
    public List<string>? RangeOwnerId { get; set; }
    public List<string>? RangePerfect { get; set; }
    public List<string>? RangePerfectJudgment { get; set; }
    public List<string>? RangeRks { get; set; }
    public List<string>? RangeScore { get; set; }
    public string? Search { get; set; }
}

/// <summary>
/// Its numeric bounds are int, although SongDto has float tempos and long counts.
/// </summary>
[JsonObject(ItemNullValueHandling = NullValueHandling.Ignore)]
public class ArrayRequestWithSongFilterDto
{
    public string? ContainsAuthorName { get; set; }
    public string? ContainsDescription { get; set; }
    public string? ContainsEdition { get; set; }
    public string? ContainsIllustrator { get; set; }
    public string? ContainsLyrics { get; set; }
    public string? ContainsTitle { get; set; }
    public List<string>? Desc { get; set; }
    public string? EarliestDateCreated { get; set; }
    public string? EarliestDateUpdated { get; set; }
    public string? EqualsAuthorName { get; set; }
    public string? EqualsDescription { get; set; }
    public string? EqualsEdition { get; set; }
    public string? EqualsIllustrator { get; set; }
    public string? EqualsLyrics { get; set; }
    public string? EqualsTitle { get; set; }
    public bool? IsHidden { get; set; }
    public bool? IsLocked { get; set; }
    public bool? IsOriginal { get; set; }
    public string? LatestDateCreated { get; set; }
    public string? LatestDateUpdated { get; set; }
    /// <summary>
    /// Whole numbers only: for a song at 174.5 an upper bound has to be rounded up to 175, since a
    /// cast would cut it to 174 and fall below the tempo.
    /// </summary>
    public int? MaxBpm { get; set; }
    /// <summary>
    /// Text, as SongDto.Duration is; a TimeSpan has to be formatted by the caller.
    /// </summary>
    public string? MaxDuration { get; set; }
    public int? MaxLikeCount { get; set; }
    /// <summary>
    /// Limits the song's highest tempo from above, while MaxMinBpm does so for its lowest; the
    /// first prefix is the bound, the second belongs to the field.
    /// </summary>
    public int? MaxMaxBpm { get; set; }
    public int? MaxMinBpm { get; set; }
    public int? MaxOffset { get; set; }
    public int? MaxOwnerId { get; set; }
    /// <summary>
    /// Preview bounds are text too and are not parsed here, unlike a song's preview times in
    /// ToSongModel.
    /// </summary>
    public string? MaxPreviewEnd { get; set; }
    public string? MaxPreviewStart { get; set; }
    public int? MinBpm { get; set; }
    public string? MinDuration { get; set; }
    public int? MinLikeCount { get; set; }
    public int? MinMaxBpm { get; set; }
    public int? MinMinBpm { get; set; }
    public int? MinOffset { get; set; }
    public int? MinOwnerId { get; set; }
    public string? MinPreviewEnd { get; set; }
    public string? MinPreviewStart { get; set; }
    public List<string>? Order { get; set; }
    public int? Page { get; set; }
    public int? PerPage { get; set; }
    public string? Predicate { get; set; }
    public List<string>? RangeAccessibility { get; set; }
    public List<string>? RangeBpm { get; set; }
    public List<string>? RangeEditionType { get; set; }
    public List<string>? RangeId { get; set; }
    public List<string>? RangeLikeCount { get; set; }
    public List<string>? RangeMaxBpm { get; set; }
    public List<string>? RangeMinBpm { get; set; }
    public List<string>? RangeOffset { get; set; }
    public List<string>? RangeOwnerId { get; set; }
    public string? Search { get; set; }
}

/// <summary>
/// Differs from the other filters in shape: Desc and Order are single texts, and RangeId holds int.
/// Code that fills filters generically can't treat them alike.
/// </summary>
[JsonObject(ItemNullValueHandling = NullValueHandling.Ignore)]
public class ArrayRequestWithUserFilterDto
{
    public string? ContainsLanguage { get; set; }
    public string? ContainsTag { get; set; }
    public string? ContainsUserName { get; set; }
    /// <summary>
    /// One text, not a list, so it takes a single value where the other filters take several.
    /// </summary>
    public string? Desc { get; set; }
    public string? EarliestDateJoined { get; set; }
    public string? EarliestDateLastLoggedIn { get; set; }
    public string? EarliestDateOfBirth { get; set; }
    public string? EqualsLanguage { get; set; }
    public string? EqualsTag { get; set; }
    public string? EqualsUserName { get; set; }
    public string? LatestDateJoined { get; set; }
    public string? LatestDateLastLoggedIn { get; set; }
    public string? LatestDateOfBirth { get; set; }
    public int? MaxExperience { get; set; }
    /// <summary>
    /// Bounds on the user's id itself; the other filters bound OwnerId instead.
    /// </summary>
    public int? MaxId { get; set; }
    public double? MaxRks { get; set; }
    public int? MinExperience { get; set; }
    public int? MinId { get; set; }
    public double? MinRks { get; set; }
    public string? Order { get; set; }
    public int? Page { get; set; }
    public int? PerPage { get; set; }
    public string? Predicate { get; set; }
    public List<string>? RangeGender { get; set; }
    /// <summary>
    /// The one range list here that holds numbers, so ids go in without being formatted.
    /// </summary>
    public List<int>? RangeId { get; set; }
    public List<string>? RangeLanguage { get; set; }
    public List<string>? RangeRegionId { get; set; }
    public List<string>? RangeTag { get; set; }
    public string? Search { get; set; }
}

/// <summary>
/// Named differently from the other filters but built the same way, with the same attribute
/// dropping null keys.
/// </summary>
[JsonObject(ItemNullValueHandling = NullValueHandling.Ignore)]
public class RetrieveEventDto
{
    public string? ContainsDescription { get; set; }
    public string? ContainsIllustrator { get; set; }
    public string? ContainsSubtitle { get; set; }
    public string? ContainsTitle { get; set; }
    public List<string>? Desc { get; set; }
    public string? EarliestDateCreated { get; set; }
    public string? EarliestDateUnveiled { get; set; }
    public string? EarliestDateUpdated { get; set; }
    public string? EqualsDescription { get; set; }
    public string? EqualsIllustrator { get; set; }
    public string? EqualsSubtitle { get; set; }
    public string? EqualsTitle { get; set; }
    /// <summary>
    /// Text here and in IsLocked, while the chart and song filters use bool?. An empty text is not
    /// null and so is still written; use null to leave the condition out.
    /// </summary>
    public string? IsHidden { get; set; }
    public string? IsLocked { get; set; }
    public string? LatestDateCreated { get; set; }
    public string? LatestDateUnveiled { get; set; }
    public string? LatestDateUpdated { get; set; }
    /// <summary>
    /// Long, matching EventDto.LikeCount, so a count read from an event fits without a cast.
    /// </summary>
    public long? MaxLikeCount { get; set; }
    public long? MaxOwnerId { get; set; }
    public long? MinLikeCount { get; set; }
    public long? MinOwnerId { get; set; }
    public List<string>? Order { get; set; }
    public long? Page { get; set; }
    public long? PerPage { get; set; }
    public string? Predicate { get; set; }
    public List<string>? RangeAccessibility { get; set; }
    /// <summary>
    /// Event ids as text, so EventDto.Id has to be formatted before it goes in.
    /// </summary>
    public List<string>? RangeId { get; set; }
    public List<string>? RangeLikeCount { get; set; }
    public List<string>? RangeOwnerId { get; set; }
    public string? Search { get; set; }
}
