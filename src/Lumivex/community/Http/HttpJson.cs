using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lumivex.Core.Http;

/// <summary>
/// The JSON rules of every exchange: invariant culture whatever the machine's locale, date-times
/// as ISO 8601 with their offset (kept when read), texts never reinterpreted as dates, unknown keys
/// ignored.
/// </summary>
public static class HttpJson
{
    public static JsonSerializerSettings Settings { get; } = new()
    {
        Culture = CultureInfo.InvariantCulture,
        DateParseHandling = DateParseHandling.None,
        DateFormatHandling = DateFormatHandling.IsoDateFormat,
        DateTimeZoneHandling = DateTimeZoneHandling.RoundtripKind,
        FloatFormatHandling = FloatFormatHandling.String,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        Formatting = Formatting.None,
    };

    public static JsonSerializer Serializer { get; } = JsonSerializer.Create(Settings);

    public static string Serialize(object? value) => JsonConvert.SerializeObject(value, Settings);

    /// <summary>A JSON document tree; texts that look like dates stay texts.</summary>
    public static JToken ParseToken(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
            Culture = CultureInfo.InvariantCulture,
        };
        var token = JToken.ReadFrom(reader);
        // trailing content is not JSON
        if (reader.Read() && reader.TokenType != JsonToken.Comment)
            throw new JsonReaderException("additional text after the JSON value");
        return token;
    }

    /// <summary>An empty or blank text gives no value, without error.</summary>
    public static T? Deserialize<T>(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return default;
        return JsonConvert.DeserializeObject<T>(text, Settings);
    }
}
