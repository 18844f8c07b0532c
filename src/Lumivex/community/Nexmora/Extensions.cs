/*
 * Registers the community SDK with a resolver, turns the service's song and chart objects into
 * library rows, and compares such rows. A conversion maps a null object to a null row, puts fixed
 * markers where tempo, difficulty or difficulty number is absent, and throws when the object's own
 * id is absent or when a song's preview time can't be read. Both Compare methods look at remote
 * ids and content and leave the local ids out, so a freshly converted row can be held against a
 * stored one.
 */
using System.Globalization;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora.Enums;
using Lumivex.Core.Sdks.Nexmora.Models;

namespace Lumivex.Core.Sdks.Nexmora;

/// <summary>
/// The facade's registration and the conversions of the service's songs and charts into library
/// rows. A converted row is not stored: its ids are <see cref="ModelConstants.UnstoredId"/>, so the
/// library's upsert later matches it by its remote id.
/// </summary>
public static class Extensions
{
    /// <summary>Put in where the service leaves the tempo out.</summary>
    public const float MissingBpm = 114514f;

    /// <summary>Put in where the service leaves the chart's difficulty number out.</summary>
    public const float MissingDifficultyNumber = 114.514f;

    /// <summary>
    /// Used when LevelType is null; a level that is present, EZ (0) included, goes through
    /// ToLevelDifficulty instead.
    /// </summary>
    public const LevelDifficulty MissingDifficulty = LevelDifficulty.Special;

    /// <summary>
    /// The lambda is static and works with the resolver passed to it, so it captures nothing.
    /// Returning the same resolver lets registrations be chained.
    /// </summary>
    public static DependencyResolver UseNexmoraSdk(this DependencyResolver resolver)
    {
        resolver.AddImplementationCreator<INexmoraSdk>(static r => new NexmoraSdk(r));
        return resolver;
    }

    /// <summary>
    /// Throws InvalidDataException without a song id and FormatException without readable preview
    /// times, so one bad song stops a caller that converts a list in a loop. Only a null tempo gets
    /// the marker; 0 is kept.
    /// </summary>
    public static SongModel? ToSongModel(this SongDto? song)
    {
        if (song == null)
            return null;
        return new SongModel
        {
            Id = ModelConstants.UnstoredId,
            Name = song.Title,
            Composer = song.AuthorName,
            Illustrator = song.Illustrator,
            Illustration = song.Illustration,
            Bgm = song.File,
            Bpm = song.Bpm ?? MissingBpm,
            BgmPreviewStart = DurationSeconds(song.PreviewStart, "preview start"),
            BgmPreviewEnd = DurationSeconds(song.PreviewEnd, "preview end"),
            RemoteId = GuidText(song.Id, "song"),
        };
    }

    /// <summary>
    /// An absent chart id throws, but an absent song id only leaves RemoteSongId empty. SongId is
    /// the unstored id, so RemoteSongId alone ties the row to its song.
    /// </summary>
    public static LevelModel? ToLevelModel(this ChartDto? chart)
    {
        if (chart == null)
            return null;
        return new LevelModel
        {
            Id = ModelConstants.UnstoredId,
            SongId = ModelConstants.UnstoredId,
            Assets = null,
            Chart = chart.File,
            Charter = chart.AuthorName,
            Difficulty = chart.LevelType is { } level ? ToLevelDifficulty(level) : MissingDifficulty,
            DifficultyString = chart.Level,
            DifficultyNumber = chart.Difficulty ?? MissingDifficultyNumber,
            RemoteId = GuidText(chart.Id, "chart"),
            RemoteSongId = chart.SongId is { } songId ? NexmoraValueText.ToText(songId) : string.Empty,
        };
    }

    /// <summary>
    /// The cast picks the ChartDto overload; without it the call would bind to this method again
    /// and recurse without end.
    /// </summary>
    public static LevelModel? ToLevelModel(this EventChartEntryDto? entry) => ToLevelModel((ChartDto?)entry);

    /// <summary>The service's chart levels and the library's difficulties share their numbers.</summary>
    public static LevelDifficulty ToLevelDifficulty(this ChartLevel level) => (LevelDifficulty)(int)level;

    /// <summary>
    /// Leaves out Id, SongId and Assets, which a conversion can't fill. Two nulls are equal, one
    /// null is not.
    /// </summary>
    public static bool Compare(this LevelModel? level, LevelModel? other)
    {
        if (level == null || other == null)
            return ReferenceEquals(level, other);
        return string.Equals(level.RemoteId, other.RemoteId, StringComparison.Ordinal)
            && string.Equals(level.RemoteSongId, other.RemoteSongId, StringComparison.Ordinal)
            && string.Equals(level.RemoteSubmissionId, other.RemoteSubmissionId, StringComparison.Ordinal)
            && string.Equals(level.Charter, other.Charter, StringComparison.Ordinal)
            && string.Equals(level.Chart, other.Chart, StringComparison.Ordinal)
            && string.Equals(level.DifficultyString, other.DifficultyString, StringComparison.Ordinal)
            && level.Difficulty == other.Difficulty
            && level.DifficultyNumber.Equals(other.DifficultyNumber);
    }

    /// <summary>
    /// Float Equals, unlike ==, treats NaN as equal to NaN; there is no tolerance, so the smallest
    /// tempo change makes the songs differ.
    /// </summary>
    public static bool Compare(this SongModel? song, SongModel? other)
    {
        if (song == null || other == null)
            return ReferenceEquals(song, other);
        return string.Equals(song.RemoteId, other.RemoteId, StringComparison.Ordinal)
            && string.Equals(song.RemoteSubmissionId, other.RemoteSubmissionId, StringComparison.Ordinal)
            && string.Equals(song.Name, other.Name, StringComparison.Ordinal)
            && string.Equals(song.Composer, other.Composer, StringComparison.Ordinal)
            && string.Equals(song.Illustrator, other.Illustrator, StringComparison.Ordinal)
            && string.Equals(song.Illustration, other.Illustration, StringComparison.Ordinal)
            && string.Equals(song.Bgm, other.Bgm, StringComparison.Ordinal)
            && song.Bpm.Equals(other.Bpm)
            && song.BgmPreviewStart.Equals(other.BgmPreviewStart)
            && song.BgmPreviewEnd.Equals(other.BgmPreviewEnd);
    }

    /// <summary>
    /// Seconds of a duration text: [-][d.]hh:mm[:ss[.fffffff]], or a bare whole number of days.
    /// </summary>
    public static float DurationSeconds(string? text, string what = "duration")
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new FormatException($"the song's {what} is missing");
        // Invariant culture fixes the dot as decimal mark: "00:01:30.5" gives 90.5, while a bare
        // "90" means 90 days, or 7,776,000 seconds.
        if (!TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var duration))
            throw new FormatException($"the song's {what} is not a duration text: \"{text}\"");
        return (float)duration.TotalSeconds;
    }

    /// <summary>
    /// The what text only names the object in the exception message.
    /// </summary>
    private static string GuidText(Guid? id, string what) =>
        id is { } value ? NexmoraValueText.ToText(value)! : throw new InvalidDataException($"the {what} has no id");
}
