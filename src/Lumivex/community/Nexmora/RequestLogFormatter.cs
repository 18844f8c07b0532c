/*
 * Turns requests, parsed answers and raw bodies into single JSON texts for logging, working on
 * copies so that what is sent or returned stays unchanged. FormatRequest masks parameters and form
 * fields by name while it builds its object; structured data, answers and bodies go through
 * MaskToken, which clones the JSON and walks it recursively. Shortening by HttpLogText.Prefix
 * comes last, after masking, because cut JSON could no longer be parsed and searched for secrets.
 * WithoutQuery is shared with ServiceAddress, which uses it for file identities and refusal
 * messages.
 */
using Lumivex.Core.Http;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lumivex.Core.Sdks.Nexmora;

/// <summary>
/// Writes requests and answers for the request log with every secret replaced by "***": passwords,
/// tokens, keys, the e-mail confirmation code, the store MAC key and the authorisation header.
/// Web addresses lose their query part, which may carry a signed download grant.
/// </summary>
public static class RequestLogFormatter
{
    public const string Mask = "***";

    /// <summary>
    /// Names of request parameters and form text fields, matched case-sensitively, which is why
    /// "password" and "Password" are both listed. Members inside JSON are checked against
    /// SecretMembers instead, so a new secret may need adding to both sets.
    /// </summary>
    private static readonly HashSet<string> SecretParameters = new(StringComparer.Ordinal)
    {
        "password", "Password", "client_secret", "refresh_token", "token", "emailConfirmationCode",
    };

    private static readonly HashSet<string> SecretMembers = new(StringComparer.Ordinal)
    {
        "access_token", "refresh_token", "token",
    };

    public const string StoreTokenUrlPrefix = "/auth/token?tapApplicationId=";
    public const string InheritCodeUrl = "/me/bindings/tapTap/inherit/request";

    public static string FormatRequest(HttpRequest request)
    {
        // The parameter "username" is masked only for addresses with this prefix; elsewhere it is
        // logged as it stands.
        var storeToken = request.Url.StartsWith(StoreTokenUrlPrefix, StringComparison.Ordinal);
        string? MaskParameter(string name, string? value) =>
            SecretParameters.Contains(name) || (storeToken && name == "username") ? Mask : value;

        var json = new JObject
        {
            ["Url"] = request.Url,
            ["Method"] = request.Method.ToString(),
        };
        var headers = new JObject();
        foreach (var header in request.Headers)
            headers[header.Key] = string.Equals(header.Key, "Authorization", StringComparison.OrdinalIgnoreCase) ? Mask : header.Value;
        json["Headers"] = headers;
        var parameters = new JObject();
        foreach (var pair in request.Parameters)
            parameters[pair.Key] = MaskParameter(pair.Key, pair.Value);
        json["Parameters"] = parameters;
        // Kept as an array of pairs, since a JSON object would hold just the last value of a
        // repeated name.
        json["DuplicateParameters"] = new JArray(request.DuplicateParameters.Select(p =>
            new JObject { ["Key"] = p.Key, ["Value"] = MaskParameter(p.Key, p.Value) }));
        // Byte arrays are reduced to their length, so three bytes read "<3 bytes>". Strings are
        // written as given, and other objects are serialised and then masked by member name.
        json["Data"] = request.Data switch
        {
            null => JValue.CreateNull(),
            byte[] bytes => $"<{bytes.Length} bytes>",
            string text => text,
            var data => MaskToken(JToken.FromObject(data, HttpJson.Serializer), false),
        };
        json["Timeout"] = request.Timeout?.TotalSeconds is { } seconds ? new JValue(seconds) : JValue.CreateNull();
        json["PayloadEncoding"] = request.PayloadEncoding.ToString();
        json["HighLevelData"] = request.HighLevelData == null ? JValue.CreateNull() : FormatHighLevel(request.HighLevelData);
        return HttpLogText.Prefix(json.ToString(Formatting.None));
    }

    private static JToken FormatHighLevel(HttpRequestHighLevelData data)
    {
        var sections = new JArray();
        // Data that is not a list of form sections leaves the array empty, and only its Type is
        // logged.
        if (data.Data is IEnumerable<HttpFormSection> list)
        {
            foreach (var section in list)
            {
                // Files give their name, type and length but not their content, and an unknown
                // section kind gives its name alone.
                sections.Add(section switch
                {
                    HttpFormTextSection text => new JObject { ["Name"] = text.Name, ["Value"] = SecretParameters.Contains(text.Name) ? Mask : text.Value },
                    HttpFormFileSection file => new JObject
                    {
                        ["Name"] = file.Name,
                        ["FileName"] = file.FileName,
                        ["ContentType"] = file.ContentType,
                        ["Length"] = file.Data.Length,
                    },
                    _ => new JObject { ["Name"] = section.Name },
                });
            }
        }
        return new JObject { ["Type"] = data.Type, ["Data"] = sections };
    }

    /// <summary>A parsed answer as JSON with its own keys, secrets masked.</summary>
    public static string FormatAnswer(HttpRequest request, object? answer)
    {
        if (answer == null)
            return "null";
        // An answer that is already a token is used directly; MaskToken clones it, so the caller's
        // object keeps its real values.
        var token = answer as JToken ?? JToken.FromObject(answer, HttpJson.Serializer);
        return HttpLogText.Prefix(MaskToken(token, IsInheritCode(request)).ToString(Formatting.None));
    }

    /// <summary>A raw body; masked where it is JSON, else written as it came; at most a bounded prefix either way.</summary>
    public static string FormatBody(HttpRequest request, string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return text ?? string.Empty;
        try
        {
            var token = HttpJson.ParseToken(text);
            // Only objects and arrays are masked as JSON. A bare value such as 12, like text that
            // fails to parse, drops through to the plain return below.
            if (token is JObject or JArray)
                return HttpLogText.Prefix(MaskToken(token, IsInheritCode(request)).ToString(Formatting.None));
        }
        catch (JsonException)
        {
        }
        return HttpLogText.Prefix(text);
    }

    private static bool IsInheritCode(HttpRequest request) =>
        request.Url.StartsWith(InheritCodeUrl, StringComparison.Ordinal);

    private static JToken MaskToken(JToken token, bool inheritCode)
    {
        var copy = token.DeepClone();
        MaskInPlace(copy);
        // Here the code sits under the common member name "code", so it is masked only for this
        // request and only inside "data". The ContainsKey test keeps the log from showing a code
        // that the answer did not hold.
        if (inheritCode && copy is JObject envelope && envelope["data"] is JObject payload && payload.ContainsKey("code"))
            payload["code"] = Mask;
        return copy;
    }

    private static void MaskInPlace(JToken token)
    {
        switch (token)
        {
            case JObject obj:
                foreach (var property in obj.Properties().ToList())
                {
                    // The whole value is replaced, even an object or array, and is not walked
                    // further. Other members are searched at any depth.
                    if (SecretMembers.Contains(property.Name))
                        property.Value = Mask;
                    else
                        MaskInPlace(property.Value);
                }
                break;
            case JArray array:
                foreach (var item in array)
                    MaskInPlace(item);
                break;
            case JValue { Type: JTokenType.String } value when value.Value is string text:
                var stripped = WithoutQuery(text);
                // WithoutQuery returns the same instance when it has nothing to remove, so a
                // reference check is enough to tell whether the token needs rewriting.
                if (!ReferenceEquals(stripped, text))
                    value.Value = stripped;
                break;
        }
    }

    /// <summary>An absolute web address without its query and fragment; any other text unchanged.</summary>
    public static string WithoutQuery(string url)
    {
        // Tested first so that an address without query or fragment comes back exactly as written,
        // as rebuilding through Uri can alter its form, for instance lower-casing the host.
        if (url.IndexOfAny(new[] { '?', '#' }) < 0)
            return url;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return url;
        // Keeps scheme, host and path: a path of /a.png?x=1#t on an https host becomes /a.png.
        // ServiceAddress.Identity returns this result, so changing it also changes how files are
        // identified.
        return uri.GetLeftPart(UriPartial.Path);
    }
}
