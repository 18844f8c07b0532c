using System.Text;
using Newtonsoft.Json.Linq;

namespace Lumivex.Core.Http;

/// <summary>The URL, query, form and JSON encoders of the transport.</summary>
public static class HttpRequestUtility
{
    public static string GetRequestUrl(HttpClientOptions options, HttpRequest request)
    {
        if (options.BaseUrl != null)
            return new Uri(options.BaseUrl, request.Url).AbsoluteUri;
        // a rooted path parses as a file URI on some systems: only web addresses stand alone
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var absolute) || (absolute.Scheme != Uri.UriSchemeHttp && absolute.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"the request URL must be absolute when no base URL is set: {request.Url}", nameof(request));
        return absolute.AbsoluteUri;
    }

    /// <summary>Every name=value pair followed by "&amp;": the map first, then the repeated pairs.</summary>
    public static string RequestParameterToFormData(HttpRequest request)
    {
        var builder = new StringBuilder();
        foreach (var pair in request.Parameters)
            Append(builder, pair.Key, pair.Value);
        foreach (var pair in request.DuplicateParameters)
            Append(builder, pair.Key, pair.Value);
        return builder.ToString();
    }

    private static void Append(StringBuilder builder, string name, string? value)
    {
        builder.Append(name).Append('=');
        builder.Append(value == null ? "null" : Uri.EscapeDataString(value));
        builder.Append('&');
    }

    public static string RequestParameterToQuery(HttpRequest request) => "?" + RequestParameterToFormData(request);

    /// <summary>
    /// One text member per parameter; each repeated name becomes an array of its values, in the
    /// place of a member of the same name taken from the map.
    /// </summary>
    public static string RequestParametersToJson(HttpRequest request)
    {
        var json = new JObject();
        foreach (var pair in request.Parameters)
            json[pair.Key] = pair.Value;
        foreach (var group in request.DuplicateParameters.GroupBy(p => p.Key, StringComparer.Ordinal))
            json[group.Key] = new JArray(group.Select(p => p.Value == null ? JValue.CreateNull() : new JValue(p.Value)));
        return json.ToString(Newtonsoft.Json.Formatting.None);
    }

    public static string RequestDataToJson(HttpRequest request) => HttpJson.Serialize(request.Data);

    /// <summary>A time-out in whole seconds, rounded half to even (12.5 s gives 12 s).</summary>
    public static int TimeoutSeconds(TimeSpan timeout) =>
        (int)Math.Round(timeout.TotalSeconds, MidpointRounding.ToEven);
}
