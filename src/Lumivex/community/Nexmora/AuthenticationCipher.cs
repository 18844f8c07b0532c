using System.Security.Cryptography;
using System.Text;

namespace Lumivex.Core.Sdks.Nexmora;

/// <summary>
/// Encrypts the stored sign-in with AES-GCM under a 256-bit key made once per installation. The key
/// lives in its own file that only the user may read; it is created on the first encryption.
/// </summary>
public sealed class AuthenticationCipher
{
    public const string KeyFolderName = "keys";
    public const string KeyFileName = "authentication.key";
    public const int KeySize = 32;

    private const string Prefix = "v1.";
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private byte[]? _key;

    public AuthenticationCipher(string keyFilePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(keyFilePath);
        KeyFilePath = keyFilePath;
    }

    /// <summary>The key file below the application's persistent data folder.</summary>
    public static string DefaultKeyFilePath(string dataFolder) => Path.Combine(dataFolder, KeyFolderName, KeyFileName);

    public string KeyFilePath { get; }

    /// <summary>
    /// The sealed form of <paramref name="plainText"/>: a version mark, then nonce, tag and cipher
    /// text in Base64. <paramref name="context"/> is bound in, so a value copied to another key
    /// does not open.
    /// </summary>
    public string Encrypt(string plainText, string context)
    {
        var key = LoadOrCreateKey();
        var plain = Encoding.UTF8.GetBytes(plainText);
        var sealedBytes = new byte[NonceSize + TagSize + plain.Length];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(context));
        return Prefix + Convert.ToBase64String(sealedBytes);
    }

    /// <summary>
    /// The plain text, or an error when the value is not in the sealed form, was changed, or was
    /// sealed with another key (a missing key file means nothing sealed here can open).
    /// </summary>
    public string Decrypt(string sealedText, string context)
    {
        if (!sealedText.StartsWith(Prefix, StringComparison.Ordinal))
            throw new CryptographicException("the stored value is not in the encrypted form");
        var sealedBytes = Convert.FromBase64String(sealedText[Prefix.Length..]);
        if (sealedBytes.Length < NonceSize + TagSize)
            throw new CryptographicException("the stored value is too short");
        var key = LoadKey() ?? throw new CryptographicException("the key of the stored value is missing");
        var plain = new byte[sealedBytes.Length - NonceSize - TagSize];
        using var aes = new AesGcm(key, TagSize);
        aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize), plain,
            Encoding.UTF8.GetBytes(context));
        return Encoding.UTF8.GetString(plain);
    }

    private byte[]? LoadKey()
    {
        if (_key != null)
            return _key;
        if (!File.Exists(KeyFilePath))
            return null;
        var bytes = File.ReadAllBytes(KeyFilePath);
        if (bytes.Length != KeySize)
            throw new CryptographicException("the key file is damaged");
        TightenPermissions(KeyFilePath, UserOnlyFile);
        return _key = bytes;
    }

    private byte[] LoadOrCreateKey()
    {
        try
        {
            if (LoadKey() is { } existing)
                return existing;
        }
        catch (CryptographicException)
        {
            // a damaged key opens nothing; a new one replaces it
            File.Delete(KeyFilePath);
        }
        var folder = Path.GetDirectoryName(KeyFilePath)!;
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, UserOnlyFolder);
        }
        var key = RandomNumberGenerator.GetBytes(KeySize);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UserOnlyFile;
        try
        {
            using (var file = new FileStream(KeyFilePath, options))
                file.Write(key);
        }
        catch (IOException) when (File.Exists(KeyFilePath))
        {
            // another instance made it first: use that one
            return LoadKey() ?? throw new CryptographicException("the key file could not be read");
        }
        TightenPermissions(KeyFilePath, UserOnlyFile);
        return _key = key;
    }

    // The creation mode already is user-only; this also mends a key file whose mode was widened.
    private static void TightenPermissions(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows())
            return;
        if (File.GetUnixFileMode(path) != mode)
            File.SetUnixFileMode(path, mode);
    }
}
