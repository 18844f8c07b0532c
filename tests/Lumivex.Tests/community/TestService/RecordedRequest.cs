using System.Text;
using System.Text.Json.Nodes;

namespace Lumivex.Tests.Community.TestService;

/// <summary>One part of a multipart body, in the order it came.</summary>
public sealed record RecordedPart(string Name, string? FileName, string? ContentType, byte[] Data)
{
    public string Text => Encoding.UTF8.GetString(Data);
}

/// <summary>A request as the test service received it, raw and parsed.</summary>
public sealed class RecordedRequest
{
    public required string Method { get; init; }

    /// <summary>The decoded path, without the query.</summary>
    public required string Path { get; init; }

    /// <summary>The request target exactly as sent (path and query, still escaped).</summary>
    public required string RawTarget { get; init; }

    /// <summary>The query exactly as sent, "?" included; empty when there was none.</summary>
    public required string RawQuery { get; init; }

    public required IReadOnlyList<KeyValuePair<string, string>> Query { get; init; }
    public required IReadOnlyDictionary<string, string> Headers { get; init; }
    public required byte[] Body { get; init; }
    public string? ContentType { get; init; }

    /// <summary>The name=value pairs of a form body, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form { get; init; } = Array.Empty<KeyValuePair<string, string>>();

    public IReadOnlyList<RecordedPart> Parts { get; init; } = Array.Empty<RecordedPart>();

    public string BodyText => Encoding.UTF8.GetString(Body);

    public bool HasBody => Body.Length > 0;

    /// <summary>The body parsed as JSON, or null when it is empty or not JSON.</summary>
    public JsonNode? Json
    {
        get
        {
            if (Body.Length == 0)
                return null;
            try
            {
                return JsonNode.Parse(Body);
            }
            catch (System.Text.Json.JsonException)
            {
                return null;
            }
        }
    }

    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;

    public string? QueryValue(string name) => Query.FirstOrDefault(p => p.Key == name).Value;

    public IEnumerable<string> QueryValues(string name) => Query.Where(p => p.Key == name).Select(p => p.Value);

    public string? FormValue(string name) => Form.FirstOrDefault(p => p.Key == name).Value;

    /// <summary>Splits a raw "a=1&amp;b=2&amp;" text into its unescaped pairs, in order.</summary>
    public static List<KeyValuePair<string, string>> ParsePairs(string? raw)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(raw))
            return pairs;
        if (raw.StartsWith('?'))
            raw = raw[1..];
        foreach (var piece in raw.Split('&'))
        {
            if (piece.Length == 0)
                continue;
            var at = piece.IndexOf('=');
            var name = at < 0 ? piece : piece[..at];
            var value = at < 0 ? string.Empty : piece[(at + 1)..];
            pairs.Add(new(Uri.UnescapeDataString(name.Replace('+', ' ')), Uri.UnescapeDataString(value.Replace('+', ' '))));
        }
        return pairs;
    }

    public override string ToString() => $"{Method} {RawTarget}";
}
