/*
 * Pins the path helpers reached through AsFilePathWrapper: trimming, joining, normalising, mapping
 * to and from the level data folder, and the guard that decides whether a path lies in the
 * program's own folders. Most tests are tables of an input path and its exact result, since the
 * edge cases are about separators. The guard works on folders stored once for the whole process,
 * so its tests set them through ScopeOwnFolders or clear them with ForgetOwnFolders.
 */
using Lumivex.Core.Platforms;
using Lumivex.Core.Utils;

namespace Lumivex.Tests.Core.Helpers;

public class FilePathWrapperTests
{
    /// <summary>
    /// Cuts through the first separator of either kind. For "/abs/x" the part before it is empty,
    /// so only the slash goes; a path without a separator stays as it is.
    /// </summary>
    [Theory]
    [InlineData("pkg/sub/a.png", "sub/a.png")]
    [InlineData("pkg\\a.png", "a.png")]
    [InlineData("a.png", "a.png")]
    [InlineData("a\\b/c", "b/c")]
    [InlineData("/abs/x", "abs/x")]
    public void RemoveParent(string path, string expected)
    {
        Assert.Equal(expected, path.AsFilePathWrapper().RemoveParent());
    }

    /// <summary>
    /// At most one trailing separator is handled, so "a/b//" becomes "a/b/" as a file. In directory
    /// form a trailing backslash turns into a slash.
    /// </summary>
    [Theory]
    [InlineData("a/b", "a/b/", "a/b")]
    [InlineData("a/b/", "a/b/", "a/b")]
    [InlineData("a/b\\", "a/b/", "a/b")]
    [InlineData("a/b//", "a/b//", "a/b/")]
    public void FileAndDirectoryFormats(string path, string asDirectory, string asFile)
    {
        var wrapper = path.AsFilePathWrapper();
        Assert.Equal(asDirectory, wrapper.MakeSureFormatIsDirectory());
        Assert.Equal(asFile, wrapper.MakeSureFormatIsFile());
        Assert.Equal(path.EndsWith('/') || path.EndsWith('\\'), wrapper.IsDirectoryFormat());
        Assert.NotEqual(wrapper.IsDirectoryFormat(), wrapper.IsFileFormat());
    }

    /// <summary>
    /// With true, the trailing separator is ignored and the folder's own name is returned; with
    /// false, the text after the last separator counts, which is empty for "a/b/".
    /// </summary>
    [Theory]
    [InlineData("a/b/", true, "b")]
    [InlineData("a/b/", false, "")]
    [InlineData("a/b/c.json", false, "c.json")]
    [InlineData("c.json", false, "c.json")]
    public void GetFileName(string path, bool isDirectory, string expected)
    {
        Assert.Equal(expected, path.AsFilePathWrapper().GetFileName(isDirectory));
    }

    /// <summary>
    /// The ending must match with its dot and in lower case, at the very end of the path: "zip" and
    /// "a.zip/folder" both fail.
    /// </summary>
    [Theory]
    [InlineData("x.zip", true)]
    [InlineData("dir/x.pez", true)]
    [InlineData("x.pec", true)]
    [InlineData("X.ZIP", false)]
    [InlineData("x.Zip", false)]
    [InlineData("x.zip.bak", false)]
    [InlineData("zip", false)]
    [InlineData("a.zip/folder", false)]
    public void IsChartZipFileIsCaseSensitive(string path, bool expected)
    {
        Assert.Equal(expected, path.AsFilePathWrapper().IsChartZipFile());
    }

    /// <summary>
    /// Separators are added but not removed, so "/p/" with "/a" keeps both. If either side is
    /// empty, the other comes back without an extra separator.
    /// </summary>
    [Theory]
    [InlineData("/p", "a", "/p/a")]
    [InlineData("/p/", "a", "/p/a")]
    [InlineData("/p", "/a", "/p/a")]
    [InlineData("/p/", "/a", "/p//a")]
    [InlineData("", "a", "a")]
    [InlineData("/p", "", "/p")]
    public void JoinAddsOneSeparatorOnlyWhenNeitherSideHasOne(string parent, string child, string expected)
    {
        Assert.Equal(expected, parent.AsFilePathWrapper().AddChild(child));
        // AddParent is the same join seen from the child, so one table serves both.
        Assert.Equal(expected, child.AsFilePathWrapper().AddParent(parent));
    }

    /// <summary>
    /// Dot segments are resolved and doubled separators merged: in the first case "c/.." cancels
    /// out, and the final slash survives.
    /// </summary>
    [Theory]
    [InlineData("/a/./b//c/../d/", "/a/b/d/")]
    [InlineData("/a/b", "/a/b")]
    [InlineData("/a/b/..", "/a")]
    public void StrictFormattingNormalisesAndKeepsTheTrailingSeparator(string path, string expected)
    {
        Assert.Equal(expected, path.AsFilePathWrapper().DoStrictlyFormatting());
    }

    /// <summary>
    /// A trailing separator does not count as a level, so "/a/b/c/" also gives "/a/b". The root has
    /// no parent and gives null.
    /// </summary>
    [Theory]
    [InlineData("/a/b/c", "/a/b")]
    [InlineData("/a/b/c/", "/a/b")]
    [InlineData("/a", "/")]
    [InlineData("/", null)]
    public void GetParent(string path, string? expected)
    {
        Assert.Equal(expected, path.AsFilePathWrapper().GetParent());
        Assert.Equal("/", path.AsFilePathWrapper().GetRootestDirectory());
    }

    [Fact]
    public void UnfinishedOperationsFail()
    {
        Assert.Throws<NotImplementedException>(() => "a/b".AsFilePathWrapper().RemoveChild("b"));
        // Only the overload that takes a parent name throws; the one without arguments works.
        Assert.Throws<NotImplementedException>(() => "a/b".AsFilePathWrapper().RemoveParent("a"));
    }

    [Fact]
    public void LevelRootPaths()
    {
        // The resolver places level data in "Locals" under the given folder, and the two calls
        // below undo each other.
        var locals = new DesktopLocalFilePathResolver("/p");
        Assert.Equal("/p/Locals/pkg/a.json", "pkg/a.json".AsFilePathWrapper().GetFullPath(locals));
        Assert.Equal("pkg/a.json", "/p/Locals/pkg/a.json".AsFilePathWrapper().GetLocalFilePathFromFullPath(locals));
    }

    // level data folder at /d/Locals/
    [Theory]
    [InlineData("/d/Locals/p", false, true)]
    [InlineData("/d/Locals/p", true, true)]
    [InlineData("/d/Locals/p/q.json", false, true)]
    [InlineData("/d/Locals/p/", true, true)]
    [InlineData("/d/Locals/", true, true)]
    [InlineData("/d/Locals/", false, false)]
    [InlineData("/d/Locals", true, false)]
    [InlineData("/d/Locals", false, false)]
    [InlineData("/d/LocalsX/p", false, false)]
    [InlineData("/d/LocalsX/p", true, false)]
    [InlineData("/d/Locals/../x", false, false)]
    [InlineData("/d/Locals/p/../../x", true, false)]
    [InlineData("/d/Locals/p/..", true, false)]
    [InlineData("/d/Locals//p", false, true)]
    [InlineData("/d/Locals/./p", false, true)]
    [InlineData("/d", true, false)]
    [InlineData("/", true, false)]
    public void OwnFolderGuard(string path, bool isDirectory, bool expected)
    {
        // The path is normalised before it is compared with "/d/Locals/", so "/d/Locals/p/../../x"
        // counts as "/d/x" and is refused. The slash belongs to the comparison, which shuts out
        // "/d/LocalsX/p". The folder itself passes only when written with its slash and asked
        // about as a directory.
        var locals = new DesktopLocalFilePathResolver("/d");
        using (FilePathWrapperExtension.ScopeOwnFolders(locals))
            Assert.Equal(expected, path.AsFilePathWrapper().IsLumivexUsingFilePath(locals, isDirectory));
    }

    [Fact]
    public void OwnFolderGuardIsSetOnceFromTheFirstResolverForTheProcess()
    {
        var first = new DesktopLocalFilePathResolver("/first");
        var second = new DesktopLocalFilePathResolver("/second");
        // Setting the folders works only once, so anything an earlier test left behind must be
        // cleared before the first Init call.
        FilePathWrapperExtension.ForgetOwnFolders();
        try
        {
            FilePathWrapperExtension.InitLumivexUsingFilePath(first);
            FilePathWrapperExtension.InitLumivexUsingFilePath(second);
            // a later resolver neither widens nor replaces what may be deleted
            Assert.True("/first/Locals/p".AsFilePathWrapper().IsLumivexUsingFilePath(second, false));
            // The resolver passed in does not decide the answer: even with its own resolver, the
            // second folder is refused, because the first Init call fixed the folders.
            Assert.False("/second/Locals/p".AsFilePathWrapper().IsLumivexUsingFilePath(second, false));
            Assert.False("/second/Locals/p".AsFilePathWrapper().IsLumivexUsingFilePath(first, false));
        }
        finally
        {
            // Without this, "/first/Locals/" would stay the accepted folder for tests that run
            // later in the same process.
            FilePathWrapperExtension.ForgetOwnFolders();
        }
    }
}
