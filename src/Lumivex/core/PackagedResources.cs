namespace Lumivex.Core;

/// <summary>
/// Files shipped under assets/ next to the program, loaded by a path without extension
/// ("Globalization/en-gb/texts").
/// </summary>
public static class PackagedResources
{
    public static readonly string[] TextExtensions = [".json", ".txt", ".bytes", ""];

    private static string? _root;

    /// <summary>The assets folder; tests may point it elsewhere.</summary>
    public static string Root
    {
        get => _root ??= Path.Combine(AppContext.BaseDirectory, "assets");
        set => _root = value;
    }

    /// <summary>The file behind a resource path, trying each extension in turn; nothing when none exists.</summary>
    public static string? Find(string resourcePath, IReadOnlyList<string>? extensions = null)
    {
        var root = Path.GetFullPath(Root);
        var relative = resourcePath.Replace('\\', '/').TrimStart('/');
        foreach (var extension in extensions ?? TextExtensions)
        {
            var candidate = Path.GetFullPath(Path.Combine(root, relative + extension));
            // a resource path never leaves the assets folder
            if (!IsBelow(candidate, root))
                return null;
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    public static bool Exists(string resourcePath, IReadOnlyList<string>? extensions = null) =>
        Find(resourcePath, extensions) != null;

    public static string ReadText(string resourcePath) =>
        File.ReadAllText(Require(resourcePath, TextExtensions));

    public static byte[] ReadBytes(string resourcePath, IReadOnlyList<string>? extensions = null) =>
        File.ReadAllBytes(Require(resourcePath, extensions ?? TextExtensions));

    private static string Require(string resourcePath, IReadOnlyList<string> extensions) =>
        Find(resourcePath, extensions)
        ?? throw new FileNotFoundException($"packaged resource \"{resourcePath}\" was not found under {Root}", resourcePath);

    private static bool IsBelow(string path, string root)
    {
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}
