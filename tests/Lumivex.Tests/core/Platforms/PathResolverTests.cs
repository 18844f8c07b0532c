/*
 * Checks where the engine keeps its files and how level paths are converted. EngineFolders
 * supplies the raw folders, EnginePathResolver turns them into the public, private, temporary,
 * downloaded and custom paths, and the local file resolvers place levels in a Locals folder below
 * the persistent one. The path conversions work on made-up paths such as /p, while the tests that
 * create folders use a temporary one. The last test checks that the registrations hand out a
 * single shared resolver.
 */
using Lumivex.Tests.TestSupport;
using Lumivex.Core.Framework;
using Lumivex.Core.Platforms;
using Lumivex.Tests.Core.Helpers;

namespace Lumivex.Tests.Core.Platforms;

public class PathResolverTests
{
    [Fact]
    public void HomeRootFollowsTheXdgLayout()
    {
        using var temp = new TempFolder();
        var folders = EngineFolders.ForHome(temp.Path);

        // EnsureCreated is what puts the folders on disk, and it returns the folders so that it
        // can be chained into the constructor. The existence checks below depend on it.
        var resolver = new EnginePathResolver(folders.EnsureCreated());

        Assert.Equal(Path.Combine(temp.Path, ".local", "share", "Lumivex"), resolver.AppPublicPath);
        Assert.Equal(Path.Combine(temp.Path, ".cache", "Lumivex"), resolver.TempPath);
        Assert.Equal(EngineFolders.InstalledDataPath, resolver.AppPrivatePath);
        Assert.True(Directory.Exists(resolver.AppPublicPath));
        Assert.True(Directory.Exists(resolver.TempPath));
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), folders.StreamingAssetsPath);
    }

    [Fact]
    public void DownloadedContentIsMadeOnceAndKept()
    {
        using var temp = new TempFolder();
        var resolver = new EnginePathResolver(EngineFolders.ForHome(temp.Path).EnsureCreated());
        var expected = Path.Combine(resolver.AppPublicPath, ".downloaded");
        Assert.False(Directory.Exists(expected));

        var first = resolver.DownloadedContentPath;
        Assert.True(Directory.Exists(expected));
        // Removing the folder between the two reads shows that the second one does not touch the
        // disk: it returns the same string instance and the folder stays gone.
        Directory.Delete(expected);
        var second = resolver.DownloadedContentPath;

        Assert.Equal(expected, first);
        Assert.Same(first, second);
        Assert.False(Directory.Exists(expected)); // computed and created on the first read only
    }

    /// <summary>
    /// The shared-storage root with its user number is kept and the app's own part is replaced, so
    /// user 10 gets /storage/emulated/10/documents/Lumivex. Paths outside that layout have no
    /// custom folder.
    /// </summary>
    [Theory]
    [InlineData("/storage/emulated/0/Android/data/app/files", "/storage/emulated/0/documents/Lumivex")]
    [InlineData("/storage/emulated/10/Android/data/app/files", "/storage/emulated/10/documents/Lumivex")]
    [InlineData("/data/user/0/app/files", null)]
    [InlineData("/home/player/.local/share/Lumivex", null)]
    public void CustomPublicPathOnlyOnSharedStorage(string persistent, string? expected)
    {
        var resolver = new EnginePathResolver(new EngineFolders("/app", persistent, "/tmp/none", "/app/assets"));
        // Building the resolver succeeds for any of these folders; the exception comes only when
        // the property is read.
        if (expected == null)
            Assert.Throws<NotSupportedException>(() => resolver.CustomAppPublicPath);
        else
            Assert.Equal(expected, resolver.CustomAppPublicPath);
    }

    [Fact]
    public void LocalsBelowThePersistentFolder()
    {
        var resolver = new SmartPlatformLocalFilePathResolver("/p");

        Assert.IsType<DesktopLocalFilePathResolver>(resolver.Inner);
        Assert.Equal("/p/Locals/", resolver.LocalLevelDataPath);
        Assert.Equal("/p/Locals/", resolver.LocalLevelScanPath);
        // The persistent path is normalised first: /p/../p// collapses to /p, and the result still
        // ends in exactly one slash.
        Assert.Equal("/p/Locals/", new SmartPlatformLocalFilePathResolver("/p/../p//").LocalLevelDataPath);
    }

    /// <summary>
    /// The relative part is appended to /p/Locals/ as plain text. That is why /abs yields a double
    /// slash, where Path.Combine would have returned /abs alone, and why ../x stays unresolved. An
    /// empty string gives the root itself.
    /// </summary>
    [Theory]
    [InlineData("pkg/a.json", "/p/Locals/pkg/a.json")]
    [InlineData("", "/p/Locals/")]
    [InlineData("/abs", "/p/Locals//abs")]
    [InlineData("../x", "/p/Locals/../x")]
    public void FullLevelRootPath(string relative, string expected)
    {
        Assert.Equal(expected, new DesktopLocalFilePathResolver("/p").GetFullLevelRootPath(relative));
    }

    /// <summary>
    /// Results are relative to /p/Locals, and the root gives a dot with or without its trailing
    /// slash. The comparison is case-sensitive, so /p/locals/a counts as a sibling folder. A path
    /// outside climbs as far as needed: /q/r lies two levels up from /p/Locals, hence ../../q/r.
    /// </summary>
    [Theory]
    [InlineData("/p/Locals/pkg/a.json", "pkg/a.json")]
    [InlineData("/p/x", "../x")]
    [InlineData("/p/Locals", ".")]
    [InlineData("/p/Locals/", ".")]
    [InlineData("/p/locals/a", "../locals/a")]
    [InlineData("/q/r", "../../q/r")]
    public void RelativeLevelRootPath(string full, string expected)
    {
        Assert.Equal(expected, new DesktopLocalFilePathResolver("/p").GetRelativeLevelRootPath(full));
    }

    [Fact]
    public void MakeSureFilePathExistsCreatesTheFolder()
    {
        using var temp = new TempFolder();
        ILocalFilePathResolver resolver = new SmartPlatformLocalFilePathResolver(temp.Path);
        resolver.MakeSureFilePathExists();
        Assert.True(Directory.Exists(temp["Locals"]));
    }

    [Fact]
    public void RegistrationsAreLazySingletons()
    {
        var registry = new DependencyResolver().UseEnginePathResolver().UsePlatformLocalFilePathResolver();
        Assert.True(registry.ContainsImplementation(typeof(IPathResolver)));
        Assert.True(registry.ContainsImplementation(typeof(ILocalFilePathResolver)));
        // The game's full registration chain must include both resolvers too, not just the two
        // extension methods called directly above.
        var chain = Lumivex.GameApplication.BuildRegistrationChain(new DependencyResolver());
        Assert.True(chain.ContainsImplementation(typeof(IPathResolver)));
        Assert.True(chain.ContainsImplementation(typeof(ILocalFilePathResolver)));
        var local = registry.GetImplementation<ILocalFilePathResolver>();
        Assert.IsType<SmartPlatformLocalFilePathResolver>(local);
        Assert.Same(local, registry.GetImplementation<ILocalFilePathResolver>());
        // The registered resolver takes its root from EngineFolders.Current. The slash is added by
        // hand because Path.Combine does not end the path with one.
        Assert.Equal(Path.Combine(EngineFolders.Current.PersistentDataPath, "Locals") + "/", local.LocalLevelDataPath);
    }
}
