using Newtonsoft.Json;

namespace Lumivex.Core.Sdks.Nexmora;

/// <summary>
/// Addresses of files the community service names (pictures, music, charts, assets, avatars). Only
/// absolute http and https addresses are taken from it: a local scheme or a path in the service's
/// text would make the game read its own disk.
/// </summary>
public static class ServiceAddress
{
    public static bool IsAccepted(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
            return false;
        // the loaders test these prefixes case-sensitively, so the accepted form must match them
        if (!address.StartsWith("http://", StringComparison.Ordinal) && !address.StartsWith("https://", StringComparison.Ordinal))
            return false;
        return Uri.TryCreate(address, UriKind.Absolute, out var uri)
               && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
               && !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>The address when it is accepted, else null.</summary>
    public static string? Accept(string? address) => IsAccepted(address) ? address : null;

    /// <summary>
    /// What identifies the file for the library, the stored-file registry and the logs: the address
    /// without its query, which carries the signed download grant.
    /// </summary>
    public static string Identity(string address) => RequestLogFormatter.WithoutQuery(address);

    /// <summary>The refusal of an address that is not accepted, without any query it carries.</summary>
    public static string RefusalMessage(string what, string? address) =>
        $"The service gave {what} \"{(address == null ? "null" : RequestLogFormatter.WithoutQuery(address))}\": only http and https addresses are accepted";
}

/// <summary>Reads a service-given file address, keeping only an accepted one (null otherwise); writes it unchanged.</summary>
public sealed class ServiceAddressConverter : JsonConverter<string?>
{
    public override string? ReadJson(JsonReader reader, Type objectType, string? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.String)
            return ServiceAddress.Accept((string?)reader.Value);
        // anything else (a number, an object) is no address; skip it whole
        reader.Skip();
        return null;
    }

    public override void WriteJson(JsonWriter writer, string? value, JsonSerializer serializer) => writer.WriteValue(value);
}
