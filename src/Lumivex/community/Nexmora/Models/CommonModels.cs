using Newtonsoft.Json;
using Lumivex.Core.Sdks.Nexmora.Enums;

namespace Lumivex.Core.Sdks.Nexmora.Models;

// Wire objects are plain records: a new one has every text, list and nested object null, every
// optional value empty and every plain value zero. Keys are exact; unknown keys are ignored on
// reading. NullValueHandling.Ignore marks the fields left out of written JSON when unset (and, for
// plain values, a JSON null that leaves the zero value).

/// <summary>The envelope of every answer but the OAuth ones.</summary>
public class ResponseDto<T>
{
    [JsonProperty("code", NullValueHandling = NullValueHandling.Include)]
    public string? Code { get; set; }

    [JsonProperty("data", NullValueHandling = NullValueHandling.Ignore)]
    public T? Data { get; set; }

    [JsonProperty("dateAvailable", NullValueHandling = NullValueHandling.Include)]
    public DateTimeOffset? DateAvailable { get; set; }

    [JsonProperty("hasNext", NullValueHandling = NullValueHandling.Include)]
    public bool? HasNext { get; set; }

    [JsonProperty("hasPrevious", NullValueHandling = NullValueHandling.Include)]
    public bool? HasPrevious { get; set; }

    [JsonProperty("message", NullValueHandling = NullValueHandling.Include)]
    public string? Message { get; set; }

    [JsonProperty("perPage", NullValueHandling = NullValueHandling.Include)]
    public int? PerPage { get; set; }

    [JsonProperty("status", NullValueHandling = NullValueHandling.Ignore)]
    public int? Status { get; set; }

    [JsonProperty("total", NullValueHandling = NullValueHandling.Include)]
    public int? Total { get; set; }
}

public class CodeDto
{
    [JsonProperty("code", NullValueHandling = NullValueHandling.Include)]
    public string? Code { get; set; }
}

public class GuidCreatedResponseDto
{
    [JsonProperty("id", NullValueHandling = NullValueHandling.Ignore)]
    public Guid? Id { get; set; }
}

public class JsonPatchDto
{
    [JsonProperty("op", NullValueHandling = NullValueHandling.Include)]
    public string? Operation { get; set; }

    [JsonProperty("path", NullValueHandling = NullValueHandling.Include)]
    public string? Path { get; set; }

    [JsonProperty("value", NullValueHandling = NullValueHandling.Include)]
    public object? Value { get; set; }
}

public class PatchDto
{
    [JsonProperty("from", NullValueHandling = NullValueHandling.Include)]
    public string? From { get; set; }

    [JsonProperty("op", NullValueHandling = NullValueHandling.Include)]
    public string? Op { get; set; }

    [JsonProperty("path", NullValueHandling = NullValueHandling.Include)]
    public string? Path { get; set; }

    [JsonProperty("value", NullValueHandling = NullValueHandling.Include)]
    public object? Value { get; set; }
}

public class OpenIddictResponseDto
{
    [JsonProperty("access_token", NullValueHandling = NullValueHandling.Include)]
    public string? AccessToken { get; set; }

    [JsonProperty("expires_in", NullValueHandling = NullValueHandling.Ignore)]
    public long? ExpiresIn { get; set; }

    [JsonProperty("refresh_token", NullValueHandling = NullValueHandling.Include)]
    public string? RefreshToken { get; set; }

    [JsonProperty("scope", NullValueHandling = NullValueHandling.Include)]
    public string? Scope { get; set; }

    [JsonProperty("token_type", NullValueHandling = NullValueHandling.Include)]
    public string? TokenType { get; set; }
}

public class OpenIddictErrorDto
{
    [JsonProperty("error", NullValueHandling = NullValueHandling.Include)]
    public string? Error { get; set; }

    [JsonProperty("error_description", NullValueHandling = NullValueHandling.Include)]
    public string? ErrorDescription { get; set; }

    [JsonProperty("error_uri", NullValueHandling = NullValueHandling.Include)]
    public string? ErrorUri { get; set; }
}

/// <summary>The store login handed to the store sign-in: the store access token and its MAC key.</summary>
public record struct OpenIddictSignInWithTapTapRequest
{
    [JsonProperty("accessToken", NullValueHandling = NullValueHandling.Include)]
    public string? AccessToken { get; set; }

    [JsonProperty("macKey", NullValueHandling = NullValueHandling.Include)]
    public string? MacKey { get; set; }
}

/// <summary>One file part of a multipart upload form; it has no JSON form.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class FormFileData
{
    public FormFileData()
    {
    }

    public FormFileData(byte[] data, string? fileName, string? contentType)
    {
        Data = data;
        FileName = fileName;
        ContentType = contentType;
    }

    public byte[]? Data { get; set; }
    public string? FileName { get; set; }
    public string? ContentType { get; set; }
}
