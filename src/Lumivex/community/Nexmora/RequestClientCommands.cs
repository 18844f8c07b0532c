/*
 * Fetches the service's current data for levels, songs, events and divisions through a
 * RequestClient passed to each request method, and keeps no changeable state of its own. The
 * update half uses RawSend, whose response holds both the parsed body and the finished exchange:
 * GetEtag reads a header from the exchange, while the latest-version methods convert the body into
 * a row. Those rows are then compared with the caller's by reflection, or written beside them as
 * JSON. The event half uses Send and picks items by exact title; the steps run from event id to
 * division to chart entries, each needing the id found before it.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Lumivex.Core.Http;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Core.Utils;
using Newtonsoft.Json;

namespace Lumivex.Core.Sdks.Nexmora;

/// <summary>Small operations that combine one or two requests with a little logic on their answers.</summary>
public static class RequestClientCommands
{
    public const string EtagHeader = "Etag";
    public const string EtagNotFoundMessage = "etag not found";
    public const string UnsupportedEtagSourceMessage = "unsupported way to fetch etag";
    public const string TypeMismatchMessage = "type mismatch. must be the same type to compare.";
    public const string EventNotFoundMessage = "Event not found.";
    public const string DivisionNotFoundMessage = "Division not found.";

    /// <summary>Update markers and the differences between a downloaded level and the service's current one.</summary>
    public static class OnlineCommunity
    {
        /// <summary>
        /// CompareObjects matches these names against property names case-sensitively. They are
        /// plain text, so renaming a model property without changing it here brings that property
        /// back into the update list with no compile error.
        /// </summary>
        public static readonly IReadOnlyList<string> LevelExcludedProperties = new[] { "Id", "Etag", "Source", "SongId", "Assets" };
        public static readonly IReadOnlyList<string> SongExcludedProperties = new[] { "Id", "Etag", "Source" };

        /// <summary>The entity tag of the level's chart, from the answer's header (never the body).</summary>
        public static async Task<string> GetEtagOnline(RequestClient request, LevelModel level)
        {
            // The "!" only quiets the compiler; nothing here checks RemoteId, so callers must pass
            // a level that has one.
            var response = await request.RawSend(request.GetChart(level.RemoteId!));
            return GetEtag(response.ExtraData);
        }

        public static async Task<string> GetEtagOnline(RequestClient request, SongModel song)
        {
            var response = await request.RawSend(request.GetSong(song.RemoteId!));
            return GetEtag(response.ExtraData);
        }

        /// <summary>
        /// The "Etag" header of a finished exchange, as it stands (quotes and a weak prefix
        /// included); a platform response message gives its parsed tag.
        /// </summary>
        public static string GetEtag(object? responseExtraData)
        {
            // The arms are tried by runtime type, and null falls to the last one, so a response
            // without extra data raises NotSupportedException rather than the "etag not found"
            // error.
            var etag = responseExtraData switch
            {
                HttpExchange exchange => exchange.GetResponseHeader(EtagHeader),
                HttpResponseMessage message => message.Headers.ETag?.Tag,
                _ => throw new NotSupportedException(UnsupportedEtagSourceMessage),
            };
            // A missing header and a blank one end alike, so a caller that gets a value back can
            // rely on it having visible text.
            if (string.IsNullOrWhiteSpace(etag))
                throw new Exception(EtagNotFoundMessage);
            return etag;
        }

        /// <summary>The service's current version of the level as a new, unstored row; null when it sends none.</summary>
        public static async Task<LevelModel?> GetLatestLevel(RequestClient request, LevelModel levelModel)
        {
            var response = await request.RawSend(request.GetChart(levelModel.RemoteId!));
            // When Data is null the "?." skips the rest of the chain, conversion included, and the
            // result is null.
            return response.Data?.Data.ToLevelModel();
        }

        public static async Task<SongModel?> GetLatestSong(RequestClient request, SongModel songModel)
        {
            var response = await request.RawSend(request.GetSong(songModel.RemoteId!));
            return response.Data?.Data.ToSongModel();
        }

        /// <summary>One line "name: old->new" per public property that differs, in declared order.</summary>
        public static List<string> CompareObjects(object previous, object updated, IList<string>? excludePropertyNames)
        {
            ArgumentNullException.ThrowIfNull(previous);
            ArgumentNullException.ThrowIfNull(updated);
            var type = previous.GetType();
            // Exact runtime types are compared, so a subclass instance against its base is
            // refused. The property list is taken from one type and must be readable on both
            // objects.
            if (type != updated.GetType())
                throw new ArgumentException(TypeMismatchMessage);
            var lines = new List<string>();
            foreach (var property in DeclaredProperties(type))
            {
                if (excludePropertyNames != null && excludePropertyNames.Contains(property.Name))
                    continue;
                var before = property.GetValue(previous);
                var after = property.GetValue(updated);
                // Only two nulls count as equal here. Null against an empty string goes on and is
                // reported, as "Title: ->", because ValueText writes both as nothing.
                if (before == null && after == null)
                    continue;
                // A value on one side only never reaches ValuesEqual, which needs both sides, and
                // falls through to be listed as a change.
                if (before != null && after != null && ValuesEqual(before, after))
                    continue;
                // The name comes first and is followed by a colon; GetUpdateContentComparingLog
                // relies on that shape to split the line.
                lines.Add(string.Format(CultureInfo.InvariantCulture, "{0}: {1}->{2}", property.Name, ValueText(before), ValueText(after)));
            }
            return lines;
        }

        public static List<string> GetLevelUpdateContent(LevelModel previous, LevelModel updated) =>
            CompareObjects(previous, updated, LevelExcludedProperties.ToList());

        public static List<string> GetSongUpdateContent(SongModel previous, SongModel updated) =>
            CompareObjects(previous, updated, SongExcludedProperties.ToList());

        /// <summary>The level's then the song's differing properties, each as "name:", a line break, then "- old->new".</summary>
        public static async Task<string> GetUpdateContentComparingLog(RequestClient request, LevelModel originLevel, SongModel originSong)
        {
            // The requests run one after the other, and a missing level throws before the song is
            // asked for. A partial comparison is therefore never returned.
            var latestLevel = await GetLatestLevel(request, originLevel)
                ?? throw new InvalidDataException("The service sent no current version of the level");
            var latestSong = await GetLatestSong(request, originSong)
                ?? throw new InvalidDataException("The service sent no current version of the song");
            var lines = GetLevelUpdateContent(originLevel, latestLevel).Concat(GetSongUpdateContent(originSong, latestSong));
            return string.Join("\n", lines.Select(line =>
            {
                // The first colon is the one after the property name, since a C# name holds none,
                // so colons inside the values stay untouched. "Title: A->B" has its colon at 5;
                // inserting at 6 gives "Title:", a line break, then "- A->B", where the space is
                // the one already in the line. With no differences the joined text is empty.
                var colon = line.IndexOf(':');
                return colon < 0 ? line : line.Insert(colon + 1, "\n-");
            }));
        }

        public static async Task<string> GetUpdateContentJsonLog(RequestClient request, LevelModel originLevel, SongModel originSong)
        {
            // Unlike the comparing log, a missing latest version does not throw here: the null row
            // is serialised and appears as "null" under its heading.
            var latestLevel = await GetLatestLevel(request, originLevel);
            var latestSong = await GetLatestSong(request, originSong);
            var text = new StringBuilder();
            text.Append("old level:\n").Append(RowJson(originLevel)).Append('\n');
            text.Append("new level:\n").Append(RowJson(latestLevel)).Append('\n');
            text.Append("old song:\n").Append(RowJson(originSong)).Append('\n');
            text.Append("new song:\n").Append(RowJson(latestSong)).Append('\n');
            return text.ToString();
        }

        private static string RowJson(object? row) => JsonConvert.SerializeObject(row, HttpJson.Settings);

        // Base class members first, then each class's own in declaration order.
        private static IEnumerable<PropertyInfo> DeclaredProperties(Type type) =>
            type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod != null)
                .OrderBy(p => Depth(p.DeclaringType))
                .ThenBy(p => p.MetadataToken);

        /// <summary>
        /// Counts the steps up to object: object gives 0, a class directly below it 1, its subclass
        /// 2. Sorting by this puts inherited properties first.
        /// </summary>
        private static int Depth(Type? type)
        {
            var depth = 0;
            for (; type?.BaseType != null; type = type.BaseType)
                depth++;
            return depth;
        }

        /// <summary>
        /// Strings are compared by ordinal, so case and accents count. Other values use their own
        /// Equals, which for a class that does not override it means the same instance, so two
        /// separately built lists would count as different.
        /// </summary>
        private static bool ValuesEqual(object before, object after) =>
            before is string text ? string.Equals(text, after as string, StringComparison.Ordinal) : before.Equals(after);

        /// <summary>
        /// Numbers and dates are written with the invariant culture, so 1.5 reads the same on every
        /// machine. Enums are formattable too but are sent to plain ToString.
        /// </summary>
        private static string ValueText(object? value) => value switch
        {
            null => string.Empty,
            IFormattable formattable when value is not Enum => formattable.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? string.Empty,
        };
    }

    /// <summary>Events and their divisions found by title, and a division's chart entries as library levels.</summary>
    public static class NexmoraActivity
    {
        /// <summary>The first event of the unfiltered listing whose title is exactly <paramref name="title"/>.</summary>
        public static async Task<EventDto?> GetEventByTitle(RequestClient request, string title)
        {
            var answer = await request.Send(request.GetEvents(null));
            return answer?.Data?.FirstOrDefault(e => string.Equals(e.Title, title, StringComparison.Ordinal));
        }

        public static async Task<Guid> GetEventIdByTitle(RequestClient request, string title)
        {
            // The title is also passed to the request, yet the answer is matched again exactly, so
            // a near match from the service is not taken for the event.
            var answer = await request.Send(request.GetEvents(title));
            var found = answer?.Data?.FirstOrDefault(e => string.Equals(e.Title, title, StringComparison.Ordinal));
            // found?.Id is null both when no title matched and when the match has no id, so one
            // check covers both. The "!" operators after it depend on this call throwing.
            ExceptionUtils.ThrowIfNull(found?.Id, EventNotFoundMessage);
            return found!.Id!.Value;
        }

        public static async Task<EventDivisionDto?> GetEventDivisionWithTitle(RequestClient request, Guid id, string title)
        {
            var answer = await request.Send(request.GetEventDivisions(id, title));
            return answer?.Data?.FirstOrDefault(d => string.Equals(d.Title, title, StringComparison.Ordinal));
        }

        public static async Task<List<EventChartEntryDto>?> GetChartEntriesOfDivision(RequestClient request, Guid divisionId, string? suggestedEntrySearch)
        {
            var answer = await request.Send(request.GetChartEntriesOfEventDivision(divisionId, suggestedEntrySearch));
            return answer?.Data?.ToList();
        }

        /// <summary>The division's chart entries as library levels, converted as the caller walks them.</summary>
        public static async Task<IEnumerable<LevelModel>> GetChartEntriesOfDivisionByTitle(RequestClient request, Guid eventId, string title)
        {
            var division = await GetEventDivisionWithTitle(request, eventId, title);
            ExceptionUtils.ThrowIfNull(division?.Id, DivisionNotFoundMessage);
            var entries = await GetChartEntriesOfDivision(request, division!.Id!.Value, division.SuggestedEntrySearch);
            // Both requests are finished by now, but Select is deferred: each walk converts the
            // entries again and yields new results. Call ToList once if the levels are to be kept
            // or changed. A missing list gives an empty sequence.
            return (entries ?? Enumerable.Empty<EventChartEntryDto>()).Select(entry => entry.ToLevelModel()!);
        }
    }
}
