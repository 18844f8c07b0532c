/*
 * Holds the JSON shapes of events, their divisions and the chart entries of a division. An event
 * carries its divisions as a list, and a division names its event through EventId, so it can also
 * be handled alone. Entries derive from ChartDto and are converted to library rows just like
 * charts. Dates, limits and counts are kept as read; comparing them is left to the caller.
 */
using Newtonsoft.Json;
using Lumivex.Core.Sdks.Nexmora.Enums;

namespace Lumivex.Core.Sdks.Nexmora.Models;

public class EventDto
{
    /// <summary>
    /// A long here and on divisions, but an int on ChartDto.
    /// </summary>
    [JsonProperty("accessibility", NullValueHandling = NullValueHandling.Ignore)]
    public long? Accessibility { get; set; }

    [JsonProperty("dateCreated", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset? DateCreated { get; set; }

    [JsonProperty("dateLiked", NullValueHandling = NullValueHandling.Include)]
    public DateTimeOffset? DateLiked { get; set; }

    [JsonProperty("dateUnveiled", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset? DateUnveiled { get; set; }

    [JsonProperty("dateUpdated", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset? DateUpdated { get; set; }

    [JsonProperty("description", NullValueHandling = NullValueHandling.Include)]
    public string? Description { get; set; }

    /// <summary>
    /// Null when the key is absent or null, and different from an empty list, so check before
    /// looping over it.
    /// </summary>
    [JsonProperty("divisions", NullValueHandling = NullValueHandling.Include)]
    public List<EventDivisionDto>? Divisions { get; set; }

    [JsonProperty("id", NullValueHandling = NullValueHandling.Ignore)]
    public Guid? Id { get; set; }

    /// <summary>
    /// Attached here as on the other address properties; without it the text would be read as a
    /// plain string.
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

    [JsonProperty("likeCount", NullValueHandling = NullValueHandling.Ignore)]
    public long? LikeCount { get; set; }

    [JsonProperty("ownerId", NullValueHandling = NullValueHandling.Ignore)]
    public long? OwnerId { get; set; }

    [JsonProperty("subtitle", NullValueHandling = NullValueHandling.Include)]
    public string? Subtitle { get; set; }

    [JsonProperty("title", NullValueHandling = NullValueHandling.Include)]
    public string? Title { get; set; }
}

/// <summary>
/// Repeats many of EventDto's keys instead of inheriting them, so a key added to one class does not
/// reach the other.
/// </summary>
public class EventDivisionDto
{
    [JsonProperty("accessibility", NullValueHandling = NullValueHandling.Ignore)]
    public long? Accessibility { get; set; }

    /// <summary>
    /// Three states: null means the key was not read, which is not the same as false.
    /// </summary>
    [JsonProperty("anonymization", NullValueHandling = NullValueHandling.Ignore)]
    public bool? Anonymization { get; set; }

    [JsonProperty("dateCreated", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset? DateCreated { get; set; }

    /// <summary>
    /// DateTimeOffset compares by instant, so 10:00 at +08:00 equals 02:00 at +00:00. A null date
    /// makes both &lt; and &gt; false, so test for null before deciding whether a division has
    /// started or ended.
    /// </summary>
    [JsonProperty("dateEnded", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset? DateEnded { get; set; }

    [JsonProperty("dateLiked", NullValueHandling = NullValueHandling.Include)]
    public DateTimeOffset? DateLiked { get; set; }

    [JsonProperty("dateStarted", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset? DateStarted { get; set; }

    [JsonProperty("dateUnveiled", NullValueHandling = NullValueHandling.Ignore)]
    public DateTimeOffset? DateUnveiled { get; set; }

    [JsonProperty("description", NullValueHandling = NullValueHandling.Include)]
    public string? Description { get; set; }

    /// <summary>
    /// A number sent by the service; the entries themselves have no list on this class to count.
    /// </summary>
    [JsonProperty("entryCount", NullValueHandling = NullValueHandling.Ignore)]
    public long? EntryCount { get; set; }

    /// <summary>
    /// Matches EventDto.Id, and stays null if the service leaves it out, even inside an event's
    /// Divisions list.
    /// </summary>
    [JsonProperty("eventId", NullValueHandling = NullValueHandling.Ignore)]
    public Guid? EventId { get; set; }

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

    [JsonProperty("likeCount", NullValueHandling = NullValueHandling.Ignore)]
    public long? LikeCount { get; set; }

    /// <summary>
    /// The six limits, this one to MinTeamCount, are written as an explicit null when unset, unlike
    /// the counts. With a null limit both count &gt; limit and count &lt;= limit are false, so an
    /// absent limit has to be handled on its own.
    /// </summary>
    [JsonProperty("maxParticipantPerTeamCount", NullValueHandling = NullValueHandling.Include)]
    public long? MaxParticipantPerTeamCount { get; set; }

    [JsonProperty("maxSubmissionCount", NullValueHandling = NullValueHandling.Include)]
    public long? MaxSubmissionCount { get; set; }

    [JsonProperty("maxTeamCount", NullValueHandling = NullValueHandling.Include)]
    public long? MaxTeamCount { get; set; }

    /// <summary>
    /// Nothing here checks that a minimum stays at or below its maximum.
    /// </summary>
    [JsonProperty("minParticipantPerTeamCount", NullValueHandling = NullValueHandling.Include)]
    public long? MinParticipantPerTeamCount { get; set; }

    [JsonProperty("minSubmissionCount", NullValueHandling = NullValueHandling.Include)]
    public long? MinSubmissionCount { get; set; }

    [JsonProperty("minTeamCount", NullValueHandling = NullValueHandling.Include)]
    public long? MinTeamCount { get; set; }

    [JsonProperty("ownerId", NullValueHandling = NullValueHandling.Ignore)]
    public long? OwnerId { get; set; }

    /// <summary>
    /// A bare number without an enum here, so an unfamiliar value reads without error; the same
    /// goes for Type.
    /// </summary>
    [JsonProperty("status", NullValueHandling = NullValueHandling.Ignore)]
    public long? Status { get; set; }

    [JsonProperty("subtitle", NullValueHandling = NullValueHandling.Include)]
    public string? Subtitle { get; set; }

    /// <summary>
    /// Plain text, not parsed here into one of the filter classes.
    /// </summary>
    [JsonProperty("suggestedEntrySearch", NullValueHandling = NullValueHandling.Include)]
    public string? SuggestedEntrySearch { get; set; }

    /// <summary>
    /// Same type as TagDto.Id; written as null, not left out, when the division has no tag.
    /// </summary>
    [JsonProperty("tagId", NullValueHandling = NullValueHandling.Include)]
    public Guid? TagId { get; set; }

    /// <summary>
    /// Null when not read, so treat it apart from 0 before comparing it with MinTeamCount or
    /// MaxTeamCount.
    /// </summary>
    [JsonProperty("teamCount", NullValueHandling = NullValueHandling.Ignore)]
    public long? TeamCount { get; set; }

    [JsonProperty("title", NullValueHandling = NullValueHandling.Include)]
    public string? Title { get; set; }

    [JsonProperty("type", NullValueHandling = NullValueHandling.Ignore)]
    public long? Type { get; set; }
}

/// <summary>One chart entry of an event division: every key of a chart applies.</summary>
public class EventChartEntryDto : ChartDto
{
}
