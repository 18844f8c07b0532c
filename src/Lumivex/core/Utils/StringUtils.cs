using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Lumivex.Core.Utils;

/// <summary>Helpers over plain strings and resource URIs ("scheme://body").</summary>
public static class StringUtils
{
    public const string LocalFileProtocolName = "localFile";
    public const string ExtraDataFileName = "extra.json";

    private const string SchemeSeparator = "://";
    private const string Base32Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ234567";

    /// <summary>The text before the first "://", exactly as written; null when there is none.</summary>
    public static string? GetProtocol(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var index = str.IndexOf(SchemeSeparator, StringComparison.Ordinal);
        return index < 0 ? null : str[..index];
    }

    /// <summary>The text after the first "://", unchanged.</summary>
    public static string GetUriBody(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var index = str.IndexOf(SchemeSeparator, StringComparison.Ordinal);
        // the message is shown as it stands, so no parameter name is appended to it
        if (index < 0)
            throw new ArgumentException("not a valid uri");
        return str[(index + SchemeSeparator.Length)..];
    }

    public static bool IsProtocol(string str, string protocol)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentNullException.ThrowIfNull(protocol);
        return str.StartsWith(protocol + SchemeSeparator, StringComparison.Ordinal);
    }

    public static bool IsLocalFileProtocol(string str) => IsProtocol(str, LocalFileProtocolName);

    public static bool IsFileProtocol(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return str.StartsWith("file://", StringComparison.Ordinal) || str.StartsWith("jar:file://", StringComparison.Ordinal);
    }

    public static bool IsHttpProtocol(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return str.StartsWith("https://", StringComparison.Ordinal) || str.StartsWith("http://", StringComparison.Ordinal);
    }

    public static bool IsNullOrEmpty(string? str) => string.IsNullOrEmpty(str);

    public static string? OrDefault(string? str, string? defaultValue, bool checkNullOrEmpty = true, bool checkNullOrWhiteSpace = false)
    {
        if (checkNullOrEmpty && string.IsNullOrEmpty(str))
            return defaultValue;
        if (checkNullOrWhiteSpace && string.IsNullOrWhiteSpace(str))
            return defaultValue;
        return str;
    }

    /// <summary>Group 1 of the first match, trimmed; null when nothing matches.</summary>
    public static string? LocateRegex(string str, Regex regex)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentNullException.ThrowIfNull(regex);
        var match = regex.Match(str);
        return match.Success ? match.Groups[1].Value.Trim() : null;
    }

    /// <summary>MD5 of the UTF-8 bytes as 32 upper-case hex digits (the name of cached files).</summary>
    public static string Md5(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Md5(Encoding.UTF8.GetBytes(str));
    }

    public static string Md5(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexString(MD5.HashData(bytes));
    }

    public static string Sha256(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(str)));
    }

    public static string Base64Encode(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(str));
    }

    /// <summary>RFC 4648 Base32, padded with "=" to a multiple of 8 characters; no bytes give "".</summary>
    public static string Base32Encode(byte[] origin)
    {
        ArgumentNullException.ThrowIfNull(origin);
        if (origin.Length == 0)
            return string.Empty;
        var builder = new StringBuilder((origin.Length + 4) / 5 * 8);
        int buffer = 0, bits = 0;
        foreach (var b in origin)
        {
            buffer = (buffer << 8) | b;
            bits += 8;
            while (bits >= 5)
            {
                bits -= 5;
                builder.Append(Base32Alphabet[(buffer >> bits) & 31]);
            }
        }
        if (bits > 0)
            builder.Append(Base32Alphabet[(buffer << (5 - bits)) & 31]);
        while (builder.Length % 8 != 0)
            builder.Append('=');
        return builder.ToString();
    }
}

/// <summary>One resource URI text; nothing is checked when it is made.</summary>
public readonly struct ProtocolWrapper
{
    public readonly string Uri;

    public ProtocolWrapper(string uri)
    {
        Uri = uri;
    }

    public string UriBody => StringUtils.GetUriBody(Uri);

    public override string ToString() => Uri;
}

public static class ProtocolWrapperExtension
{
    public static ProtocolWrapper AsProtocolWrapper(this string uri) => new(uri);

    public static string? GetProtocol(this ProtocolWrapper wrapper) => StringUtils.GetProtocol(wrapper.Uri);

    public static bool IsLocalFileProtocol(this ProtocolWrapper wrapper) => StringUtils.IsLocalFileProtocol(wrapper.Uri);

    public static bool IsFileProtocol(this ProtocolWrapper wrapper) => StringUtils.IsFileProtocol(wrapper.Uri);

    public static bool IsProtocol(this ProtocolWrapper wrapper, string protocol) => StringUtils.IsProtocol(wrapper.Uri, protocol);

    /// <summary>The body joined below the local level data folder; the scheme is not looked at.</summary>
    public static string GetFullPathFromLocalFile(this ProtocolWrapper wrapper, Lumivex.Core.Platforms.ILocalFilePathResolver localFilePathResolver) =>
        Lumivex.Core.Platforms.Extensions.GetFullLevelRootPath(localFilePathResolver, StringUtils.GetUriBody(wrapper.Uri));

    /// <summary>"localFile://" URIs below the local level data folder; any other URI gives its body.</summary>
    public static string GetFullPath(this ProtocolWrapper wrapper, Lumivex.Core.Platforms.ILocalFilePathResolver localFilePathResolver) =>
        wrapper.IsLocalFileProtocol() ? wrapper.GetFullPathFromLocalFile(localFilePathResolver) : StringUtils.GetUriBody(wrapper.Uri);
}
