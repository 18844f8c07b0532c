/*
 * Offers stateless helpers for copying streams, turning file URIs into local paths and back, and
 * zipping folders. UriToPath strips the prefix from "res:" texts itself and sends the rest through
 * RewritePathUri, so folder placeholders are filled before Uri parses the text. Null arguments are
 * rejected before any work starts.
 */
using System.IO.Compression;
using Lumivex.Core.Platforms;

namespace Lumivex.Utilities;

/// <summary>A stream copy with progress, file URI conversions and folder packing.</summary>
public static class IOUtils
{
    /// <summary>Copies the rest of source to destination, reporting the running byte total.</summary>
    public static async Task CopyToAsync(Stream source, Stream destination, int bufferSize, IProgress<long>? progress = null,
        CancellationToken cancellationToken = default)
    {
        if (source == null)
            throw new ArgumentNullException(nameof(source));
        if (!source.CanRead)
            throw new ArgumentException("Has to be readable", nameof(source));
        if (destination == null)
            throw new ArgumentNullException(nameof(destination));
        if (!destination.CanWrite)
            throw new ArgumentException("Has to be writable", nameof(destination));
        if (bufferSize < 0)
            throw new ArgumentOutOfRangeException(nameof(bufferSize));

        var buffer = new byte[bufferSize];
        long totalBytesRead = 0;
        int bytesRead;
        // A read may return fewer bytes than the buffer holds, so only bytesRead bytes are
        // written; zero marks the end of the source. Both streams stay open for the caller.
        while ((bytesRead = await source.ReadAsync(buffer, 0, buffer.Length, cancellationToken).ConfigureAwait(false)) != 0)
        {
            await destination.WriteAsync(buffer, 0, bytesRead, cancellationToken).ConfigureAwait(false);
            totalBytesRead += bytesRead;
            progress?.Report(totalBytesRead);
        }
    }

    public static string UriToPath(string uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (uri.StartsWith("res:", StringComparison.Ordinal))
            return uri[4..].TrimStart('/');
        return new Uri(RewritePathUri(uri)).LocalPath;
    }

    /// <summary>Fills "{{persist}}" and "{{streamingAssets}}" in a "file:" text.</summary>
    public static string RewritePathUri(string origin)
    {
        ArgumentNullException.ThrowIfNull(origin);
        if (!origin.StartsWith("file:", StringComparison.Ordinal))
            return origin;
        var folders = EngineFolders.Current;
        var result = origin
            .Replace("{{persist}}", folders.PersistentDataPath)
            .Replace("{{streamingAssets}}", folders.StreamingAssetsPath);
        if (result.StartsWith("file://jar:file://", StringComparison.Ordinal))
            result = result[7..];
        return result;
    }

    /// <summary>
    /// The path must be absolute, or Uri throws; a space comes out as %20, which LocalPath in
    /// UriToPath decodes again.
    /// </summary>
    public static string PathToUri(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new Uri(path).AbsoluteUri;
    }

    /// <summary>Packs every file below srcDir into a new zip archive at destPath, on a pool thread.</summary>
    public static Task CompressAll(string srcDir, string destPath)
    {
        ArgumentNullException.ThrowIfNull(srcDir);
        ArgumentNullException.ThrowIfNull(destPath);
        // Entry names are relative to srcDir; an existing destPath makes the task fail with an
        // IOException.
        return Task.Run(() => ZipFile.CreateFromDirectory(srcDir, destPath, CompressionLevel.Optimal, includeBaseDirectory: false));
    }
}
