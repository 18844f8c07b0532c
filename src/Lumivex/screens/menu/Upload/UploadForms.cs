using System.Globalization;
using Lumivex.Core.Platforms;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Core.Utils;
using Lumivex.GameUI.SongDetail;

namespace Lumivex.GameUI.Upload;

/// <summary>A kept asset file of a level's folder: its resolved path, its name in the submission and its kind.</summary>
public readonly record struct UploadAssetFile(string FullPath, string Name, ChartAssetType Type);

/// <summary>The rules both upload forms share: numbers, tags, file names and the asset selection.</summary>
public static class UploadForms
{
    public const string TitlePrefix = "[DevTest]";
    public const string TagsEmptyMessage = "Tags can't be empty";

    /// <summary>Numbers go into the form and come out of it in one format, whatever the device's culture.</summary>
    public static string FormatNumber(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static bool TryReadDecimal(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public static bool TryReadWhole(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>The chart form's tags: every "," splits, pieces unchanged, empty ones kept.</summary>
    public static List<string?> SplitChartTags(string text) => text.Split(',').Cast<string?>().ToList();

    /// <summary>The song form's tags: every blank splits, pieces unchanged, empty ones kept.</summary>
    public static List<string?> SplitSongTags(string text) => text.Split(' ').Cast<string?>().ToList();

    /// <summary>The last component of a resource address.</summary>
    public static string FileNameOf(string uri)
    {
        var body = uri;
        var query = body.IndexOfAny(['?', '#']);
        if (query >= 0 && StringUtils.IsHttpProtocol(body))
            body = body[..query];
        var slash = body.LastIndexOfAny(['/', '\\']);
        return slash < 0 ? body : body[(slash + 1)..];
    }

    /// <summary>
    /// The image and effect files of an imported level: only for a "localFile://" address, only files
    /// that lie, links followed, inside that level's own folder strictly below the local level data.
    /// Linked files and folders are skipped, so nothing outside the folder is ever read.
    /// </summary>
    public static List<UploadAssetFile> CollectAssets(string? assetsUri, ILocalFilePathResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        var kept = new List<UploadAssetFile>();
        if (string.IsNullOrEmpty(assetsUri) || !StringUtils.IsLocalFileProtocol(assetsUri))
            return kept;
        var folder = LocalLevelPaths.PathOfUri(assetsUri, resolver)!;
        if (!LocalLevelPaths.IsStrictlyInsideDataFolder(folder, resolver, out var levelFolder))
            throw new InvalidOperationException("the level's assets folder is not inside the local level data: " + assetsUri);
        if (!Directory.Exists(levelFolder))
            return kept;
        var dataRoot = LocalLevelPaths.ResolveLinks(resolver.LocalLevelDataPath);
        Walk(new DirectoryInfo(levelFolder), levelFolder, dataRoot, kept);
        return kept;
    }

    private static void Walk(DirectoryInfo directory, string levelFolder, string dataRoot, List<UploadAssetFile> kept)
    {
        foreach (var entry in directory.EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget != null)
                continue;
            if (entry is DirectoryInfo sub)
            {
                Walk(sub, levelFolder, dataRoot, kept);
                continue;
            }
            if (KindOf(entry.Name) is not { } type)
                continue;
            var full = LocalLevelPaths.ResolveLinks(entry.FullName);
            if (!IsBelow(full, levelFolder))
                continue;
            var relative = Path.GetRelativePath(dataRoot, full).Replace(Path.DirectorySeparatorChar, '/');
            kept.Add(new UploadAssetFile(full, new FilePathWrapper(relative).RemoveParent(), type));
        }
    }

    private static ChartAssetType? KindOf(string name)
    {
        if (name == "extra.json")
            return ChartAssetType.Other;
        var extension = Path.GetExtension(name);
        return extension is ".jpg" or ".png" ? ChartAssetType.Image : null;
    }

    private static bool IsBelow(string path, string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
        return path.StartsWith(root, StringComparison.Ordinal);
    }
}
