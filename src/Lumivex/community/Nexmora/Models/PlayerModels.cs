/*
 * Gives the JSON bodies exchanged with the community API their C# form; the classes hold data and
 * no logic, so a check on a value belongs to the code that uses it. The types down to RecordDto
 * name their members through JsonProperty, while the three request bodies after it carry no
 * attributes and leave naming to whatever writes them. Both record answer types embed a UserDto,
 * which in turn embeds a RegionDto. NexmoraSdk also keeps a UserDto inside the stored sign-in, so
 * its JSON names are a storage format as well as a wire format.
 */
using Newtonsoft.Json;
using Lumivex.Core.Sdks.Nexmora.Enums;

namespace Lumivex.Core.Sdks.Nexmora.Models;

/// <summary>
/// On a first sign-in UpdateLoginData stores a blank instance before the profile is fetched, so
/// each member has to tolerate null. In that stored JSON the Include members appear as explicit
/// nulls, such as "userName": null, while Ignore members such as id are absent; both read back as
/// null. Changing a JSON name loses that value from sign-ins already stored.
/// </summary>
public class UserDto
{
    /// <summary>
    /// A converter named on the member takes precedence over converters in the serializer settings.
    /// The profile is serialized again for the stored sign-in, so a change to the converter can
    /// affect stored values too.
    /// </summary>
    [JsonProperty("avatar", NullValueHandling = NullValueHandling.Include)]
    [JsonConverter(typeof(ServiceAddressConverter))]
    public string? Avatar { get; set; }

    [JsonProperty("biography", NullValueHandling = NullValueHandling.Include)]
    public string? Biography { get; set; }

    /// <summary>
    /// Include on the member overrides the serializer settings, so a null is written out even where
    /// the settings would drop it.
    /// </summary>
    [JsonProperty("dateFollowed", NullValueHandling = NullValueHandling.Include)]
    public DateTimeOffset? DateFollowed { get; set; }

    /// <summary>
    /// Ignore works in both directions: a null is left out on writing, and a JSON null is skipped
    /// on reading, so the property keeps the value it had.
    /// </summary>
    [JsonProperty("dateJoined", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset? DateJoined { get; set; }

    [JsonProperty("dateLastLoggedIn", NullValueHandling = NullValueHandling.Include)]
    public DateTimeOffset? DateLastLoggedIn { get; set; }

    [JsonProperty("dateOfBirth", NullValueHandling = NullValueHandling.Include)]
    public DateTimeOffset? DateOfBirth { get; set; }

    [JsonProperty("experience", NullValueHandling = NullValueHandling.Ignore)]
    public int? Experience { get; set; }

    [JsonProperty("followeeCount", NullValueHandling = NullValueHandling.Ignore)]
    public int? FolloweeCount { get; set; }

    [JsonProperty("followerCount", NullValueHandling = NullValueHandling.Ignore)]
    public int? FollowerCount { get; set; }

    [JsonProperty("gender", NullValueHandling = NullValueHandling.Ignore)]
    public int? Gender { get; set; }

    /// <summary>
    /// An id above 2,147,483,647 does not fit and makes deserialization throw; when that happens in
    /// the stored sign-in, LoadStored catches it and the player counts as signed out.
    /// </summary>
    [JsonProperty("id", NullValueHandling = NullValueHandling.Ignore)]
    public int? Id { get; set; }

    [JsonProperty("language", NullValueHandling = NullValueHandling.Include)]
    public string? Language { get; set; }

    /// <summary>
    /// Stays null when the answer omits it, so read through it with Region?.Code.
    /// </summary>
    [JsonProperty("region", NullValueHandling = NullValueHandling.Ignore)]
    public RegionDto? Region { get; set; }

    [JsonProperty("rks", NullValueHandling = NullValueHandling.Ignore)]
    public float? Rks { get; set; }

    [JsonProperty("role", NullValueHandling = NullValueHandling.Include)]
    public string? Role { get; set; }

    [JsonProperty("tag", NullValueHandling = NullValueHandling.Include)]
    public string? Tag { get; set; }

    [JsonProperty("userName", NullValueHandling = NullValueHandling.Include)]
    public string? UserName { get; set; }
}

public class RegionDto
{
    [JsonProperty("code", NullValueHandling = NullValueHandling.Include)]
    public string? Code { get; set; }

    [JsonProperty("id", NullValueHandling = NullValueHandling.Ignore)]
    public long? Id { get; set; }

    [JsonProperty("name", NullValueHandling = NullValueHandling.Include)]
    public string? Name { get; set; }
}

public class PlayConfigurationDto
{
    /// <summary>
    /// A missing or null ratio gives a null list, while an empty JSON array gives an empty list;
    /// check for both before indexing.
    /// </summary>
    [JsonProperty("aspectRatio", NullValueHandling = NullValueHandling.Include)]
    public List<long>? AspectRatio { get; set; }

    [JsonProperty("backgroundBlur", NullValueHandling = NullValueHandling.Ignore)]
    public float? BackgroundBlur { get; set; }

    [JsonProperty("backgroundLuminance", NullValueHandling = NullValueHandling.Ignore)]
    public float? BackgroundLuminance { get; set; }

    [JsonProperty("chartMirroring", NullValueHandling = NullValueHandling.Ignore)]
    public long? ChartMirroring { get; set; }

    [JsonProperty("chartOffset", NullValueHandling = NullValueHandling.Ignore)]
    public long? ChartOffset { get; set; }

    [JsonProperty("dateCreated", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset? DateCreated { get; set; }

    /// <summary>
    /// Three states: true and false are both written, and only null is left out.
    /// </summary>
    [JsonProperty("fcApIndicator", NullValueHandling = NullValueHandling.Ignore)]
    public bool? FcApIndicator { get; set; }

    [JsonProperty("goodJudgment", NullValueHandling = NullValueHandling.Ignore)]
    public long? GoodJudgment { get; set; }

    /// <summary>
    /// Zero is a real value and is sent as 0.0; only null drops the member, so clear a setting with
    /// null and not with 0.
    /// </summary>
    [JsonProperty("hitSoundVolume", NullValueHandling = NullValueHandling.Ignore)]
    public float? HitSoundVolume { get; set; }

    [JsonProperty("id", NullValueHandling = NullValueHandling.Ignore)]
    public Guid? Id { get; set; }

    [JsonProperty("musicVolume", NullValueHandling = NullValueHandling.Ignore)]
    public float? MusicVolume { get; set; }

    [JsonProperty("name", NullValueHandling = NullValueHandling.Include)]
    public string? Name { get; set; }

    [JsonProperty("noteSize", NullValueHandling = NullValueHandling.Ignore)]
    public float? NoteSize { get; set; }

    [JsonProperty("ownerId", NullValueHandling = NullValueHandling.Ignore)]
    public long? OwnerId { get; set; }

    [JsonProperty("perfectJudgment", NullValueHandling = NullValueHandling.Ignore)]
    public long? PerfectJudgment { get; set; }

    [JsonProperty("simultaneousNoteHint", NullValueHandling = NullValueHandling.Ignore)]
    public bool? SimultaneousNoteHint { get; set; }
}

public class PlayResponseDto
{
    /// <summary>
    /// Not nullable, yet a JSON null does not throw, because Ignore skips it. A null or missing
    /// timestamp therefore reads as 0 and cannot be told apart from a sent 0.
    /// </summary>
    [JsonProperty("timestamp", NullValueHandling = NullValueHandling.Ignore)]
    public long Timestamp { get; set; }

    [JsonProperty("token", NullValueHandling = NullValueHandling.Ignore)]
    public Guid Token { get; set; }
}

public class RecordResponseDto
{
    /// <summary>
    /// Reads as 0 when the answer omits it, unlike RecordDto.Accuracy, which stays null and so
    /// shows the absence.
    /// </summary>
    [JsonProperty("accuracy", NullValueHandling = NullValueHandling.Ignore)]
    public float Accuracy { get; set; }

    [JsonProperty("dateCreated", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset DateCreated { get; set; }

    [JsonProperty("experienceDelta", NullValueHandling = NullValueHandling.Ignore)]
    public int ExperienceDelta { get; set; }

    [JsonProperty("id", NullValueHandling = NullValueHandling.Ignore)]
    public Guid Id { get; set; }

    [JsonProperty("isFullCombo", NullValueHandling = NullValueHandling.Ignore)]
    public bool IsFullCombo { get; set; }

    [JsonProperty("player", NullValueHandling = NullValueHandling.Ignore)]
    public UserDto? Player { get; set; }

    [JsonProperty("rksBefore", NullValueHandling = NullValueHandling.Ignore)]
    public float RksBefore { get; set; }

    [JsonProperty("score", NullValueHandling = NullValueHandling.Ignore)]
    public int Score { get; set; }
}

public class RecordDto
{
    [JsonProperty("accuracy", NullValueHandling = NullValueHandling.Ignore)]
    public float? Accuracy { get; set; }

    [JsonProperty("applicationId", NullValueHandling = NullValueHandling.Ignore)]
    public Guid? ApplicationId { get; set; }

    [JsonProperty("bad", NullValueHandling = NullValueHandling.Ignore)]
    public int? Bad { get; set; }

    /// <summary>
    /// Chart and ChartId are filled independently from the JSON; nothing here derives one from the
    /// other, so ChartId can be set while Chart is null.
    /// </summary>
    [JsonProperty("chart", NullValueHandling = NullValueHandling.Ignore)]
    public ChartDto? Chart { get; set; }

    [JsonProperty("chartId", NullValueHandling = NullValueHandling.Ignore)]
    public Guid? ChartId { get; set; }

    [JsonProperty("dateCreated", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset? DateCreated { get; set; }

    [JsonProperty("dateLiked", NullValueHandling = NullValueHandling.Include)]
    public DateTimeOffset? DateLiked { get; set; }

    /// <summary>
    /// Early and late counts are separate and no total is kept. Adding them as nullable ints gives
    /// null if either is missing: 3 + null is null, not 3.
    /// </summary>
    [JsonProperty("goodEarly", NullValueHandling = NullValueHandling.Ignore)]
    public int? GoodEarly { get; set; }

    [JsonProperty("goodJudgment", NullValueHandling = NullValueHandling.Ignore)]
    public int? GoodJudgment { get; set; }

    [JsonProperty("goodLate", NullValueHandling = NullValueHandling.Ignore)]
    public int? GoodLate { get; set; }

    [JsonProperty("id", NullValueHandling = NullValueHandling.Ignore)]
    public Guid? Id { get; set; }

    [JsonProperty("isFullCombo", NullValueHandling = NullValueHandling.Ignore)]
    public bool? IsFullCombo { get; set; }

    [JsonProperty("likeCount", NullValueHandling = NullValueHandling.Ignore)]
    public int? LikeCount { get; set; }

    [JsonProperty("maxCombo", NullValueHandling = NullValueHandling.Ignore)]
    public int? MaxCombo { get; set; }

    [JsonProperty("miss", NullValueHandling = NullValueHandling.Ignore)]
    public int? Miss { get; set; }

    /// <summary>
    /// May be null even when OwnerId is set, since each comes from its own JSON member.
    /// </summary>
    [JsonProperty("owner", NullValueHandling = NullValueHandling.Ignore)]
    public UserDto? Owner { get; set; }

    [JsonProperty("ownerId", NullValueHandling = NullValueHandling.Ignore)]
    public int? OwnerId { get; set; }

    [JsonProperty("perfect", NullValueHandling = NullValueHandling.Ignore)]
    public int? Perfect { get; set; }

    [JsonProperty("perfectJudgment", NullValueHandling = NullValueHandling.Ignore)]
    public int? PerfectJudgment { get; set; }

    [JsonProperty("position", NullValueHandling = NullValueHandling.Include)]
    public int? Position { get; set; }

    [JsonProperty("rks", NullValueHandling = NullValueHandling.Ignore)]
    public float? Rks { get; set; }

    [JsonProperty("score", NullValueHandling = NullValueHandling.Ignore)]
    public int? Score { get; set; }

    [JsonProperty("stdDeviation", NullValueHandling = NullValueHandling.Ignore)]
    public float? StdDeviation { get; set; }
}

/// <summary>The body of a record upload; sent as text members, never read back.</summary>
public class RecordCreationDto
{
    /// <summary>
    /// The counts are not nullable, so one left unset is 0 and looks the same as a counted zero.
    /// </summary>
    public long Bad { get; set; }
    public string? Checksum { get; set; }
    public long GoodEarly { get; set; }
    public long GoodLate { get; set; }
    public string? Hmac { get; set; }
    public long MaxCombo { get; set; }
    public long Miss { get; set; }
    public long Perfect { get; set; }
    /// <summary>
    /// A double here but a float in RecordDto, so a value read back can differ in its last digits;
    /// compare with a tolerance.
    /// </summary>
    public double StdDeviation { get; set; }
    public Guid Token { get; set; }
}

/// <summary>The request of a sign-up verification code.</summary>
public class UserEmailRequestDto
{
    public string? Email { get; set; }
    public string? Language { get; set; }
    /// <summary>
    /// RequestVerifyCode sets 0, which is also what an unset value would be.
    /// </summary>
    public long Mode { get; set; }
    public string? UserName { get; set; }
}

/// <summary>The sign-up request; unset fields are left out.</summary>
public class UserRegistrationBriefDto
{
    public string? UserName { get; set; }
    public string? Email { get; set; }
    public string? Password { get; set; }
    /// <summary>
    /// SignUp does not set Avatar, Gender, Biography or DateOfBirth, so they stay null and are left
    /// out of the request.
    /// </summary>
    public string? Avatar { get; set; }
    public int? Gender { get; set; }
    public string? Biography { get; set; }
    public string? Language { get; set; }
    /// <summary>
    /// A bare code taken from NexmoraSdk.Region, "CN" unless changed, whereas a profile returns its
    /// region as a nested RegionDto.
    /// </summary>
    public string? RegionCode { get; set; }
    public DateTimeOffset? DateOfBirth { get; set; }
    public string? EmailConfirmationCode { get; set; }
}
