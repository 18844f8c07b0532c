/*
 * Holds the JSON shapes of charts, songs, tags and chart assets, and the forms that upload new
 * ones. The read shapes name each key with JsonProperty, so a property can be renamed without
 * changing the JSON, while the submission forms take their part names from the properties
 * themselves. ToSongModel and ToLevelModel copy some of the read properties into library rows and
 * ignore the rest. Values are not checked here: an absent key leaves null, or the zero value where
 * the type is not nullable.
 */
using Newtonsoft.Json;
using Lumivex.Core.Sdks.Nexmora.Enums;

namespace Lumivex.Core.Sdks.Nexmora.Models;

/// <summary>
/// ToLevelModel reads File, AuthorName, Level, LevelType, Difficulty, Id and SongId, so changing
/// the type or nullability of one of these reaches the library row. The detailed chart and the
/// event entry inherit every key.
/// </summary>
public class ChartDto
{
    /// <summary>
    /// A bare number, whereas ChartSubmissionDto uses the Accessibility enum; comparing it with
    /// RequireReview (1) needs a cast.
    /// </summary>
    [JsonProperty("accessibility", NullValueHandling = NullValueHandling.Ignore)]
    public int? Accessibility { get; set; }

    /// <summary>
    /// Not carried into the library: ToLevelModel sets the row's Assets to null whatever this list
    /// holds.
    /// </summary>
    [JsonProperty("assets", NullValueHandling = NullValueHandling.Include)]
    public List<ChartAssetDto>? Assets { get; set; }

    /// <summary>
    /// Becomes the row's Charter; a song's AuthorName becomes Composer instead.
    /// </summary>
    [JsonProperty("authorName", NullValueHandling = NullValueHandling.Include)]
    public string? AuthorName { get; set; }

    [JsonProperty("dateCreated", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset? DateCreated { get; set; }

    [JsonProperty("dateLiked", NullValueHandling = NullValueHandling.Include)]
    public DateTimeOffset? DateLiked { get; set; }

    /// <summary>
    /// Not nullable, unlike DateCreated: an absent or null key leaves the default date in year 1.
    /// On writing, Ignore has no effect here because the value can't be null.
    /// </summary>
    [JsonProperty("dateUpdated", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset DateUpdated { get; set; }

    [JsonProperty("description", NullValueHandling = NullValueHandling.Include)]
    public string? Description { get; set; }

    /// <summary>
    /// Null becomes MissingDifficultyNumber in the row, while 0 counts as a real number and is
    /// kept.
    /// </summary>
    [JsonProperty("difficulty", NullValueHandling = NullValueHandling.Ignore)]
    public float? Difficulty { get; set; }

    /// <summary>
    /// Becomes the row's Chart. The converter is attached property by property, so an address
    /// property added without it would get plain string handling.
    /// </summary>
    [JsonProperty("file", NullValueHandling = NullValueHandling.Include)]
    [JsonConverter(typeof(ServiceAddressConverter))]
    public string? File { get; set; }

    [JsonProperty("fileChecksum", NullValueHandling = NullValueHandling.Include)]
    public string? FileChecksum { get; set; }

    [JsonProperty("format", NullValueHandling = NullValueHandling.Ignore)]
    public int? Format { get; set; }

    /// <summary>
    /// Nullable so that an absent id can be told from a present one; ToLevelModel throws on null
    /// instead of making a row that can't be matched.
    /// </summary>
    [JsonProperty("id", NullValueHandling = NullValueHandling.Ignore)]
    public Guid? Id { get; set; }

    /// <summary>
    /// ToLevelModel does not copy the chart's own illustration or illustrator; only a song row
    /// carries these.
    /// </summary>
    [JsonProperty("illustration", NullValueHandling = NullValueHandling.Include)]
    [JsonConverter(typeof(ServiceAddressConverter))]
    public string? Illustration { get; set; }

    [JsonProperty("illustrator", NullValueHandling = NullValueHandling.Include)]
    public string? Illustrator { get; set; }

    [JsonProperty("isHidden", NullValueHandling = NullValueHandling.Ignore)]
    public bool? IsHidden { get; set; }

    [JsonProperty("isLocked", NullValueHandling = NullValueHandling.Ignore)]
    public bool? IsLocked { get; set; }

    [JsonProperty("isRanked", NullValueHandling = NullValueHandling.Ignore)]
    public bool? IsRanked { get; set; }

    /// <summary>
    /// The difficulty as text, copied to DifficultyString. Compare matches it ordinally, so a
    /// change of letter case alone makes two rows differ.
    /// </summary>
    [JsonProperty("level", NullValueHandling = NullValueHandling.Include)]
    public string? Level { get; set; }

    /// <summary>
    /// Converted by number, so IN (2) becomes the library difficulty numbered 2. A non-nullable
    /// type would turn an absent level into EZ, the zero member, instead of MissingDifficulty.
    /// </summary>
    [JsonProperty("levelType", NullValueHandling = NullValueHandling.Ignore)]
    public ChartLevel? LevelType { get; set; }

    [JsonProperty("likeCount", NullValueHandling = NullValueHandling.Ignore)]
    public int? LikeCount { get; set; }

    [JsonProperty("noteCount", NullValueHandling = NullValueHandling.Ignore)]
    public int? NoteCount { get; set; }

    [JsonProperty("ownerId", NullValueHandling = NullValueHandling.Ignore)]
    public int? OwnerId { get; set; }

    [JsonProperty("playCount", NullValueHandling = NullValueHandling.Ignore)]
    public int? PlayCount { get; set; }

    /// <summary>
    /// Null means no value was read, which differs from a rating of 0. The six partial ratings
    /// below are keys of their own; nothing here derives the total from them.
    /// </summary>
    [JsonProperty("rating", NullValueHandling = NullValueHandling.Ignore)]
    public float? Rating { get; set; }

    [JsonProperty("ratingOnArrangement", NullValueHandling = NullValueHandling.Ignore)]
    public float? RatingOnArrangement { get; set; }

    [JsonProperty("ratingOnConcord", NullValueHandling = NullValueHandling.Ignore)]
    public float? RatingOnConcord { get; set; }

    [JsonProperty("ratingOnCreativity", NullValueHandling = NullValueHandling.Ignore)]
    public float? RatingOnCreativity { get; set; }

    [JsonProperty("ratingOnGameplay", NullValueHandling = NullValueHandling.Ignore)]
    public float? RatingOnGameplay { get; set; }

    [JsonProperty("ratingOnImpression", NullValueHandling = NullValueHandling.Ignore)]
    public float? RatingOnImpression { get; set; }

    [JsonProperty("ratingOnVisualEffects", NullValueHandling = NullValueHandling.Ignore)]
    public float? RatingOnVisualEffects { get; set; }

    [JsonProperty("score", NullValueHandling = NullValueHandling.Ignore)]
    public float? Score { get; set; }

    /// <summary>
    /// Null unless the answer nests the song. ToLevelModel doesn't look inside it, so a chart with
    /// a nested song but no songId still gets an empty RemoteSongId.
    /// </summary>
    [JsonProperty("song", NullValueHandling = NullValueHandling.Ignore)]
    public SongDto? Song { get; set; }

    /// <summary>
    /// Written to the row as text by NexmoraValueText, the same way as a song's own id, which lets
    /// the two be matched.
    /// </summary>
    [JsonProperty("songId", NullValueHandling = NullValueHandling.Ignore)]
    public Guid? SongId { get; set; }

    [JsonProperty("title", NullValueHandling = NullValueHandling.Include)]
    public string? Title { get; set; }

    [JsonProperty("tags", NullValueHandling = NullValueHandling.Include)]
    public List<TagDto>? Tags { get; set; }
}

/// <summary>A chart with the signed-in player's personal bests.</summary>
public class ChartDetailedDto : ChartDto
{
    /// <summary>
    /// Converting this type goes through the ChartDto overload, so the personal bests are not
    /// carried into the row.
    /// </summary>
    [JsonProperty("personalBestAccuracy", NullValueHandling = NullValueHandling.Include)]
    public double? PersonalBestAccuracy { get; set; }

    [JsonProperty("personalBestRks", NullValueHandling = NullValueHandling.Include)]
    public double? PersonalBestRks { get; set; }

    [JsonProperty("personalBestScore", NullValueHandling = NullValueHandling.Include)]
    public long? PersonalBestScore { get; set; }
}

/// <summary>
/// Points back to its chart through ChartId, since an asset may be handled apart from the chart's
/// Assets list.
/// </summary>
public class ChartAssetDto
{
    [JsonProperty("chartId", NullValueHandling = NullValueHandling.Ignore)]
    public Guid? ChartId { get; set; }

    [JsonProperty("dateCreated", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset? DateCreated { get; set; }

    [JsonProperty("dateUpdated", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset? DateUpdated { get; set; }

    [JsonProperty("file", NullValueHandling = NullValueHandling.Include)]
    [JsonConverter(typeof(ServiceAddressConverter))]
    public string? File { get; set; }

    [JsonProperty("id", NullValueHandling = NullValueHandling.Ignore)]
    public Guid? Id { get; set; }

    [JsonProperty("name", NullValueHandling = NullValueHandling.Include)]
    public string? Name { get; set; }

    [JsonProperty("ownerId", NullValueHandling = NullValueHandling.Ignore)]
    public int? OwnerId { get; set; }

    /// <summary>
    /// A bare number on reading; the upload form uses ChartAssetType, where Audio, for example, is
    /// 1.
    /// </summary>
    [JsonProperty("type", NullValueHandling = NullValueHandling.Ignore)]
    public int? Type { get; set; }
}

public class TagDto
{
    [JsonProperty("dateCreated", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset? DateCreated { get; set; }

    [JsonProperty("description", NullValueHandling = NullValueHandling.Include)]
    public string? Description { get; set; }

    [JsonProperty("id", NullValueHandling = NullValueHandling.Ignore)]
    public Guid? Id { get; set; }

    [JsonProperty("name", NullValueHandling = NullValueHandling.Include)]
    public string? Name { get; set; }

    /// <summary>
    /// Read as sent: nothing here computes it from Name, so changing Name leaves it as it was.
    /// </summary>
    [JsonProperty("normalizedName", NullValueHandling = NullValueHandling.Include)]
    public string? NormalizedName { get; set; }
}

/// <summary>
/// ToSongModel reads title, author, illustrator, both addresses, tempo, preview times and id.
/// Counts and owner are long here but int on ChartDto, so code shared by the two has to allow for
/// both.
/// </summary>
public class SongDto
{
    [JsonProperty("accessibility", NullValueHandling = NullValueHandling.Ignore)]
    public long? Accessibility { get; set; }

    [JsonProperty("authorName", NullValueHandling = NullValueHandling.Include)]
    public string? AuthorName { get; set; }

    /// <summary>
    /// Only this key feeds the row's tempo. A song with minBpm 120 and maxBpm 180 but no bpm gets
    /// MissingBpm, not a value between them.
    /// </summary>
    [JsonProperty("bpm", NullValueHandling = NullValueHandling.Ignore)]
    public float? Bpm { get; set; }

    [JsonProperty("dateCreated", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset? DateCreated { get; set; }

    [JsonProperty("dateLiked", NullValueHandling = NullValueHandling.Include)]
    public DateTimeOffset? DateLiked { get; set; }

    [JsonProperty("dateUpdated", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset? DateUpdated { get; set; }

    [JsonProperty("description", NullValueHandling = NullValueHandling.Include)]
    public string? Description { get; set; }

    /// <summary>
    /// Kept as text and not read by ToSongModel, so a malformed value here does not stop a
    /// conversion.
    /// </summary>
    [JsonProperty("duration", NullValueHandling = NullValueHandling.Ignore)]
    public string? Duration { get; set; }

    [JsonProperty("edition", NullValueHandling = NullValueHandling.Include)]
    public string? Edition { get; set; }

    [JsonProperty("editionType", NullValueHandling = NullValueHandling.Ignore)]
    public long? EditionType { get; set; }

    /// <summary>
    /// Becomes the row's Bgm.
    /// </summary>
    [JsonProperty("file", NullValueHandling = NullValueHandling.Include)]
    [JsonConverter(typeof(ServiceAddressConverter))]
    public string? File { get; set; }

    /// <summary>
    /// Becomes the row's RemoteId; ToSongModel throws when it is null.
    /// </summary>
    [JsonProperty("id", NullValueHandling = NullValueHandling.Ignore)]
    public Guid? Id { get; set; }

    [JsonProperty("illustration", NullValueHandling = NullValueHandling.Include)]
    [JsonConverter(typeof(ServiceAddressConverter))]
    public string? Illustration { get; set; }

    [JsonProperty("illustrator", NullValueHandling = NullValueHandling.Include)]
    public string? Illustrator { get; set; }

    [JsonProperty("isHidden", NullValueHandling = NullValueHandling.Ignore)]
    public bool? IsHidden { get; set; }

    [JsonProperty("isLocked", NullValueHandling = NullValueHandling.Ignore)]
    public bool? IsLocked { get; set; }

    [JsonProperty("isOriginal", NullValueHandling = NullValueHandling.Ignore)]
    public bool? IsOriginal { get; set; }

    /// <summary>
    /// Text on reading, but a file part in SongSubmissionDto, so the value can't be copied from one
    /// to the other.
    /// </summary>
    [JsonProperty("license", NullValueHandling = NullValueHandling.Include)]
    public string? License { get; set; }

    [JsonProperty("likeCount", NullValueHandling = NullValueHandling.Ignore)]
    public long? LikeCount { get; set; }

    [JsonProperty("lyrics", NullValueHandling = NullValueHandling.Include)]
    public string? Lyrics { get; set; }

    [JsonProperty("maxBpm", NullValueHandling = NullValueHandling.Ignore)]
    public float? MaxBpm { get; set; }

    [JsonProperty("minBpm", NullValueHandling = NullValueHandling.Ignore)]
    public float? MinBpm { get; set; }

    [JsonProperty("offset", NullValueHandling = NullValueHandling.Ignore)]
    public long? Offset { get; set; }

    [JsonProperty("ownerId", NullValueHandling = NullValueHandling.Ignore)]
    public long? OwnerId { get; set; }

    [JsonProperty("playCount", NullValueHandling = NullValueHandling.Ignore)]
    public long? PlayCount { get; set; }

    /// <summary>
    /// Kept as raw text, so a malformed time passes the JSON read and fails later, in ToSongModel.
    /// "00:01:05" becomes 65 seconds; no step checks that the end lies after the start.
    /// </summary>
    [JsonProperty("previewEnd", NullValueHandling = NullValueHandling.Ignore)]
    public string? PreviewEnd { get; set; }

    [JsonProperty("previewStart", NullValueHandling = NullValueHandling.Ignore)]
    public string? PreviewStart { get; set; }

    [JsonProperty("title", NullValueHandling = NullValueHandling.Include)]
    public string? Title { get; set; }
}

/// <summary>A song with the signed-in player's personal bests.</summary>
public class SongDetailedDto : SongDto
{
    [JsonProperty("personalBestAccuracy", NullValueHandling = NullValueHandling.Include)]
    public double? PersonalBestAccuracy { get; set; }

    [JsonProperty("personalBestRks", NullValueHandling = NullValueHandling.Include)]
    public double? PersonalBestRks { get; set; }

    [JsonProperty("personalBestScore", NullValueHandling = NullValueHandling.Include)]
    public long? PersonalBestScore { get; set; }
}

// Upload forms travel as multipart parts named by their fields, never as JSON.

public class SongSubmissionDto
{
    /// <summary>
    /// Renaming a property of this form renames the part that is sent.
    /// </summary>
    public string? Title { get; set; }
    /// <summary>
    /// Not nullable: a form that leaves it unset holds Original (0), which can't be told from a
    /// deliberate choice.
    /// </summary>
    public EditionType EditionType { get; set; }
    public string? Edition { get; set; }
    public string? AuthorName { get; set; }
    public FormFileData? File { get; set; }
    public FormFileData? Illustration { get; set; }
    public string? Illustrator { get; set; }
    public string? Description { get; set; }
    /// <summary>
    /// Starts as AllowAny (0), the first enum member, unless the caller sets it.
    /// </summary>
    public Accessibility Accessibility { get; set; }
    public string? Lyrics { get; set; }
    /// <summary>
    /// Unlike SongDto.Bpm, an unset tempo is 0 here, not null; the same holds for MinBpm and
    /// MaxBpm.
    /// </summary>
    public float Bpm { get; set; }
    public float MinBpm { get; set; }
    public float MaxBpm { get; set; }
    public int Offset { get; set; }
    public FormFileData? License { get; set; }
    public FormFileData? OriginalityProof { get; set; }
    /// <summary>
    /// A TimeSpan here but text on SongDto; unset means zero, so both preview times at zero
    /// describe an empty preview.
    /// </summary>
    public TimeSpan PreviewStart { get; set; }
    public TimeSpan PreviewEnd { get; set; }
    /// <summary>
    /// Both the list and its entries may be null, so code that walks it has to check twice.
    /// </summary>
    public List<string?>? Tags { get; set; }
}

/// <summary>
/// Carries its own title, illustration and illustrator besides the song reference; nothing here
/// fills them from the song.
/// </summary>
public class ChartSubmissionDto
{
    public string? Title { get; set; }
    /// <summary>
    /// Unset means EZ (0).
    /// </summary>
    public ChartLevel LevelType { get; set; }
    public string? Level { get; set; }
    /// <summary>
    /// A whole number, while ChartDto.Difficulty is a float: 15.8 can be read from the service but
    /// not put in this form.
    /// </summary>
    public int Difficulty { get; set; }
    public FormFileData? File { get; set; }
    public string? AuthorName { get; set; }
    public FormFileData? Illustration { get; set; }
    public string? Illustrator { get; set; }
    public string? Description { get; set; }
    public Accessibility Accessibility { get; set; }
    public bool IsRanked { get; set; }
    public List<string?>? Tags { get; set; }
    /// <summary>
    /// Text, where ChartDto.SongId is a Guid. Together with SongSubmissionId it offers two ways to
    /// name the song, and the form doesn't enforce that one of them is set.
    /// </summary>
    public string? SongId { get; set; }
    public string? SongSubmissionId { get; set; }
}

/// <summary>
/// Has no chart id of its own, so the chart has to be named outside the form.
/// </summary>
public class ChartAssetSubmissionDto
{
    /// <summary>
    /// Unset means Image (0), so another kind of asset has to be set explicitly.
    /// </summary>
    public ChartAssetType Type { get; set; }
    public string? Name { get; set; }
    public FormFileData? File { get; set; }
}
