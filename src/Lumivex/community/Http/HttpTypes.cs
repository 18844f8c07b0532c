using Newtonsoft.Json;

namespace Lumivex.Core.Http;

public enum HttpRequestMethod
{
    Get = 0,
    Post = 1,
    Put = 2,
    Delete = 3,
    Patch = 4,
}

public enum HttpPayloadEncoding
{
    Json = 0,
    UrlEncoded = 1,
    Query = 2,
}

/// <summary>One section of a multipart form.</summary>
public abstract class HttpFormSection
{
    protected HttpFormSection(string name) => Name = name;
    public string Name { get; }
}

public sealed class HttpFormTextSection : HttpFormSection
{
    public HttpFormTextSection(string name, string? value) : base(name) => Value = value;
    public string? Value { get; }
}

public sealed class HttpFormFileSection : HttpFormSection
{
    public HttpFormFileSection(string name, byte[] data, string? fileName, string? contentType) : base(name)
    {
        Data = data;
        FileName = fileName;
        ContentType = contentType;
    }

    public byte[] Data { get; }
    public string? FileName { get; }
    public string? ContentType { get; }
}

public sealed class HttpRequestHighLevelData
{
    public const string MultipartFormData = "multipart/form-data";

    public HttpRequestHighLevelData()
    {
    }

    public HttpRequestHighLevelData(string type, object? data)
    {
        Type = type;
        Data = data;
    }

    public string? Type { get; set; }

    /// <summary>For multipart forms, the ordered list of <see cref="HttpFormSection"/>.</summary>
    public object? Data { get; set; }

    public static HttpRequestHighLevelData Multipart(IEnumerable<HttpFormSection> sections) =>
        new(MultipartFormData, sections.ToList());
}

/// <summary>One request as the caller builds it; the transport never changes it.</summary>
public class HttpRequest
{
    public HttpRequest()
    {
    }

    public HttpRequest(string url, HttpRequestMethod method)
    {
        Url = url;
        Method = method;
    }

    /// <summary>Relative to the options' base URL, or absolute when the options carry none.</summary>
    public string Url { get; set; } = string.Empty;

    public HttpRequestMethod Method { get; set; }

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>One value per name, in insertion order.</summary>
    public OrderedDictionary<string, string?> Parameters { get; } = new();

    /// <summary>The values of names that occur more than once, in order.</summary>
    public List<KeyValuePair<string, string?>> DuplicateParameters { get; } = new();

    /// <summary>A byte array, a text, or any object written as JSON.</summary>
    public object? Data { get; set; }

    /// <summary>Replaces the options' time-out for this request.</summary>
    public TimeSpan? Timeout { get; set; }

    public HttpPayloadEncoding PayloadEncoding { get; set; } = HttpPayloadEncoding.Json;

    public HttpRequestHighLevelData? HighLevelData { get; set; }
}

public class HttpClientOptions
{
    public Uri? BaseUrl { get; set; }
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(12.5);
    public Dictionary<string, string> DefaultHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);
    public bool ThrowOnError { get; set; }
}

public class HttpResponse
{
    public bool Success { get; set; }
    public string? Error { get; set; }

    /// <summary>The HTTP status; -1 when the request failed before an exchange result existed.</summary>
    public int StatusCode { get; set; }

    public HttpRequest Request { get; set; } = null!;
    public string? Text { get; set; }

    /// <summary>
    /// The transport's record of the exchange (an <see cref="HttpExchange"/>, through which response
    /// headers are read by name), or, for a -1 response, the error that ended the request.
    /// </summary>
    public object? ExtraData { get; set; }

    /// <summary>A response header by name, when the exchange has one.</summary>
    public string? GetResponseHeader(string name) => (ExtraData as HttpExchange)?.GetResponseHeader(name);
}

/// <summary>A response whose body is read as JSON into <typeparamref name="T"/> on first use.</summary>
public class HttpResponse<T> : HttpResponse
{
    private T? _data;
    private bool _hasData;

    public HttpResponse()
    {
    }

    public HttpResponse(HttpResponse response)
    {
        Success = response.Success;
        Error = response.Error;
        StatusCode = response.StatusCode;
        Request = response.Request;
        Text = response.Text;
        ExtraData = response.ExtraData;
    }

    /// <summary>The parsed body; raises the JSON reader's error when it does not read as a <typeparamref name="T"/>.</summary>
    public T? Data
    {
        get
        {
            if (_hasData)
                return _data;
            var value = HttpJson.Deserialize<T>(Text);
            Keep(value);
            return value;
        }
    }

    /// <summary>True when the body reads as a <typeparamref name="T"/>; keeps the value. Never raises.</summary>
    public bool ValidateDataAndCache()
    {
        if (_hasData)
            return true;
        try
        {
            Keep(HttpJson.Deserialize<T>(Text));
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (FormatException)
        {
            return false;
        }
        catch (InvalidCastException)
        {
            return false;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    // A parse that gave no value is repeated at the next read.
    private void Keep(T? value)
    {
        if (value == null)
            return;
        _data = value;
        _hasData = true;
    }
}

public class HttpException : Exception
{
    public HttpException(HttpResponse response)
        : base(FormatMessage(response))
    {
        Response = response;
    }

    public HttpResponse Response { get; }

    private static string FormatMessage(HttpResponse response) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Error: {0}, Uri: {1}, StatusCode: {2}, ", response.Error, response.Request?.Url, response.StatusCode)
        + "Text: " + HttpLogText.Prefix(response.Text);

    public static void ThrowIfError(HttpResponse response)
    {
        if (!response.Success)
            throw new HttpException(response);
    }
}

/// <summary>Answer texts as log lines and error messages show them: a bounded prefix, never binary content.</summary>
public static class HttpLogText
{
    /// <summary>Most characters of one answer written into a log line or a message.</summary>
    public const int MaxCharacters = 2000;

    /// <summary>
    /// The text when short, else its first <see cref="MaxCharacters"/> characters and how many were left
    /// out; a body that is not text (file bytes) is shown only by its length.
    /// </summary>
    public static string Prefix(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return text ?? string.Empty;
        var probe = text.AsSpan(0, Math.Min(text.Length, MaxCharacters));
        // bytes that are no UTF-8 text decode to U+FFFD; NUL never occurs in a JSON or error text
        if (probe.IndexOfAny('\0', '\uFFFD') >= 0)
            return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"<{text.Length} characters of binary content>");
        if (text.Length <= MaxCharacters)
            return text;
        return string.Concat(probe, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"... ({text.Length - MaxCharacters} more characters)"));
    }
}
