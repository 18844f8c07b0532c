namespace Lumivex.Core.Platforms;

/// <summary>
/// The per-user folders of this desktop: the installed game's data, the persistent data folder
/// ($XDG_DATA_HOME/Lumivex, default ~/.local/share/Lumivex), the temporary cache folder
/// ($XDG_CACHE_HOME/Lumivex, default ~/.cache/Lumivex) and the streaming-assets folder (the
/// packaged "assets" folder next to the program).
/// </summary>
public sealed record EngineFolders(string ApplicationDataPath, string PersistentDataPath, string TemporaryCachePath, string StreamingAssetsPath)
{
    public const string ApplicationFolderName = "Lumivex";

    private static EngineFolders? _current;

    /// <summary>The folders the default resolvers use; tools and tests may point it elsewhere.</summary>
    public static EngineFolders Current
    {
        get => _current ??= FromEnvironment();
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string InstalledDataPath => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>The folders after the XDG base directory rules.</summary>
    public static EngineFolders FromEnvironment()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = XdgFolder("XDG_DATA_HOME", Path.Combine(home, ".local", "share"));
        var cacheHome = XdgFolder("XDG_CACHE_HOME", Path.Combine(home, ".cache"));
        return new EngineFolders(
            InstalledDataPath,
            Path.Combine(dataHome, ApplicationFolderName),
            Path.Combine(cacheHome, ApplicationFolderName),
            Path.Combine(InstalledDataPath, "assets"));
    }

    /// <summary>The same layout below <paramref name="home"/> in place of the user's home folder.</summary>
    public static EngineFolders ForHome(string home)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(home);
        home = Path.GetFullPath(home);
        return new EngineFolders(
            InstalledDataPath,
            Path.Combine(home, ".local", "share", ApplicationFolderName),
            Path.Combine(home, ".cache", ApplicationFolderName),
            Path.Combine(InstalledDataPath, "assets"));
    }

    // The XDG rules ignore a variable that is unset, empty or relative.
    private static string XdgFolder(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value) ? value : fallback;
    }

    /// <summary>Creates the persistent and temporary folders when missing (the engine's always exist).</summary>
    public EngineFolders EnsureCreated()
    {
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(TemporaryCachePath);
        return this;
    }
}
