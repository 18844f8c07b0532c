/*
 * Checks how URI text is split, classified and turned into a path, together with small text
 * helpers for defaults, regex lookup, hashing and base encodings. A URI is cut at its first "://";
 * the part before it decides the scheme tests and the part after it becomes the path. Many URI
 * cases ask both the static StringUtils call and the AsProtocolWrapper view of the same string, so
 * the two have to agree. The tests share a read-only resolver, and some of them also fill the
 * static memo of HashCollection, which one test clears and counts.
 */
using System.Text;
using System.Text.RegularExpressions;
using Lumivex.Core.Platforms;
using Lumivex.Core.Utils;
using Lumivex.Utilities;

namespace Lumivex.Tests.Core.Helpers;

public class StringUtilsTests
{
    /// <summary>
    /// The root "/p" is what the expected paths start from: local files are looked for under
    /// "/p/Locals/".
    /// </summary>
    private static readonly ILocalFilePathResolver Locals = new DesktopLocalFilePathResolver("/p");

    [Theory]
    [InlineData("localFile://pack/chart.json", "localFile", "pack/chart.json")]
    [InlineData("LocalFile://x", "LocalFile", "x")]
    [InlineData("jar:file:///data/app/base.apk!/assets/a.png", "jar:file", "/data/app/base.apk!/assets/a.png")]
    [InlineData("a://b://c", "a", "b://c")]
    [InlineData("file:///x/y", "file", "/x/y")]
    [InlineData("https://host/a%20b?q=1 ", "https", "host/a%20b?q=1 ")]
    [InlineData("://x", "", "x")]
    [InlineData("res://", "res", "")]
    public void SplitsAtTheFirstSeparatorAndKeepsTheBody(string uri, string scheme, string body)
    {
        Assert.Equal(scheme, StringUtils.GetProtocol(uri));
        Assert.Equal(body, StringUtils.GetUriBody(uri));
        Assert.Equal(scheme, uri.AsProtocolWrapper().GetProtocol());
        Assert.Equal(body, uri.AsProtocolWrapper().UriBody);
    }

    /// <summary>
    /// Without "://" the scheme lookup answers null, while the body and both path calls throw.
    /// "file:/x" belongs here because a colon with a single slash is not a separator.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("file:/x")]
    [InlineData("")]
    public void TextWithoutSeparatorHasNoSchemeAndNoBody(string uri)
    {
        Assert.Null(StringUtils.GetProtocol(uri));
        var error = Assert.Throws<ArgumentException>(() => StringUtils.GetUriBody(uri));
        // ArgumentException adds the parameter name to its message when it has one, so this exact
        // comparison also requires that none is given.
        Assert.Equal("not a valid uri", error.Message);
        Assert.Throws<ArgumentException>(() => uri.AsProtocolWrapper().GetFullPath(Locals));
        Assert.Throws<ArgumentException>(() => uri.AsProtocolWrapper().GetFullPathFromLocalFile(Locals));
    }

    // uri, local file, file, http, res
    [Theory]
    [InlineData("localFile://pack/a.json", true, false, false, false)]
    [InlineData("LocalFile://x", false, false, false, false)]
    [InlineData("localfile://x", false, false, false, false)]
    [InlineData("file:///sdcard/a.png", false, true, false, false)]
    [InlineData("FILE:///sdcard/a.png", false, false, false, false)]
    [InlineData("jar:file:///data/app/base.apk!/assets/a.png", false, true, false, false)]
    [InlineData("http://h/a", false, false, true, false)]
    [InlineData("https://h/a", false, false, true, false)]
    [InlineData("HTTPS://h/a", false, false, false, false)]
    [InlineData("res://Sounds/tap", false, false, false, true)]
    [InlineData("resx://x", false, false, false, false)]
    [InlineData("RES://x", false, false, false, false)]
    [InlineData("streaming://a.ogg", false, false, false, false)]
    [InlineData("chartAsset://12/a.png", false, false, false, false)]
    public void SchemeTestsArePrefixTestsWithCase(string uri, bool localFile, bool file, bool http, bool res)
    {
        Assert.Equal(localFile, StringUtils.IsLocalFileProtocol(uri));
        Assert.Equal(localFile, uri.AsProtocolWrapper().IsLocalFileProtocol());
        Assert.Equal(file, StringUtils.IsFileProtocol(uri));
        Assert.Equal(file, uri.AsProtocolWrapper().IsFileProtocol());
        // One test covers both "http" and "https".
        Assert.Equal(http, StringUtils.IsHttpProtocol(uri));
        Assert.Equal(res, StringUtils.IsProtocol(uri, "res"));
        Assert.Equal(res, uri.AsProtocolWrapper().IsProtocol("res"));
    }

    [Theory]
    [InlineData("localFile://pack/chart.json", "/p/Locals/pack/chart.json")]
    [InlineData("localFile://", "/p/Locals/")]
    [InlineData("localFile:///abs", "/p/Locals//abs")]
    [InlineData("LocalFile://x", "x")]
    [InlineData("file:///x/y", "/x/y")]
    [InlineData("https://host/a.png", "host/a.png")]
    [InlineData("pack/x.zip/chart.json", null)]
    public void FullPathJoinsOnlyLocalFilesBelowTheLevelFolder(string uri, string? expected)
    {
        // A null expectation stands for the exception. Its row has a ".zip/" in it but no "://",
        // so there is no body to build a path from.
        if (expected == null)
            Assert.Throws<ArgumentException>(() => uri.AsProtocolWrapper().GetFullPath(Locals));
        else
            Assert.Equal(expected, uri.AsProtocolWrapper().GetFullPath(Locals));
    }

    [Theory]
    [InlineData("file:///a/b", "/p/Locals//a/b")]
    [InlineData("https://h/x", "/p/Locals/h/x")]
    [InlineData("localFile://pkg/a", "/p/Locals/pkg/a")]
    public void FullPathFromLocalFileDoesNotLookAtTheScheme(string uri, string expected)
    {
        Assert.Equal(expected, uri.AsProtocolWrapper().GetFullPathFromLocalFile(Locals));
    }

    [Theory]
    [InlineData("localFile://pack/song.zip/chart.json", "/p/Locals/pack/song.zip", "chart.json")]
    [InlineData("file:///sdcard/a.zip/sub/dir/b.png", "/sdcard/a.zip", "sub/dir/b.png")]
    [InlineData("localFile://a.zip/b.zip/c", "/p/Locals/a.zip", "b.zip/c")]
    public void ZipEntryUriArchivePartResolvesToAFile(string uri, string archiveFile, string entry)
    {
        // a zip-entry address is no scheme of its own: the whole text classifies by its archive's scheme
        var index = uri.IndexOf(".zip/", StringComparison.Ordinal);
        var archive = uri[..(index + 4)].AsProtocolWrapper();
        Assert.Equal(archiveFile, archive.GetFullPath(Locals));
        Assert.Equal(entry, uri[(index + 5)..]);
        Assert.Equal(archive.GetProtocol(), uri.AsProtocolWrapper().GetProtocol());
    }

    /// <summary>
    /// Null is kept apart from text without a separator, which merely has a null scheme.
    /// Assert.Throws wants the exact type, so a plain ArgumentException or a NullReferenceException
    /// would fail here.
    /// </summary>
    [Fact]
    public void NullTextIsAProgrammingError()
    {
        Assert.Throws<ArgumentNullException>(() => StringUtils.GetProtocol(null!));
        Assert.Throws<ArgumentNullException>(() => StringUtils.GetUriBody(null!));
        Assert.Throws<ArgumentNullException>(() => StringUtils.IsFileProtocol(null!));
        Assert.Throws<ArgumentNullException>(() => StringUtils.IsHttpProtocol(null!));
        Assert.Throws<ArgumentNullException>(() => StringUtils.IsProtocol(null!, "res"));
        Assert.True(StringUtils.IsNullOrEmpty(null));
        Assert.True(StringUtils.IsNullOrEmpty(""));
        Assert.False(StringUtils.IsNullOrEmpty(" "));
    }

    /// <summary>
    /// Empty text is replaced when either flag is set, and blank text only when checkWhiteSpace is
    /// set. With both flags off the text is handed back as it came, even when it is null.
    /// </summary>
    [Theory]
    [InlineData("  ", true, false, "  ")]
    [InlineData("  ", false, true, "d")]
    [InlineData("  ", true, true, "d")]
    [InlineData("", true, false, "d")]
    [InlineData("", false, true, "d")]
    [InlineData("", false, false, "")]
    [InlineData(null, true, false, "d")]
    [InlineData(null, false, false, null)]
    [InlineData("x", true, true, "x")]
    public void OrDefault(string? text, bool checkEmpty, bool checkWhiteSpace, string? expected)
    {
        Assert.Equal(expected, StringUtils.OrDefault(text, "d", checkEmpty, checkWhiteSpace));
    }

    [Fact]
    public void LocateRegexReturnsTheFirstMatchGroupTrimmed()
    {
        var regex = new Regex(@"Name:(.*)");
        // The dot does not match a line feed, so the group of the first match is "  First " and
        // trimming leaves "First".
        Assert.Equal("First", StringUtils.LocateRegex("Name:  First \nName: Second", regex));
        Assert.Null(StringUtils.LocateRegex("nothing here", regex));
        // A match that holds only spaces gives an empty string, which callers can tell from the
        // null of no match.
        Assert.Equal("", StringUtils.LocateRegex("Name:   ", regex));
    }

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("https://example.org/a.png", null)]
    [InlineData("中文 ✓", null)]
    public void Md5IsUpperHexOfTheUtf8Bytes(string text, string? known)
    {
        // MD5 yields 16 bytes, hence 32 digits. Just the empty text is compared with a written-out
        // digest; the other rows are checked against the byte overload, the memo and the
        // platform's own MD5.
        var hash = StringUtils.Md5(text);
        Assert.Matches("^[0-9A-F]{32}$", hash);
        Assert.Equal(hash, StringUtils.Md5(Encoding.UTF8.GetBytes(text)));
        Assert.Equal(hash, HashCollection.Get(text));
        if (known != null)
            Assert.Equal(known, hash);
        // the chart checksum is the same digits in lower case
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text))),
            hash.ToLowerInvariant());
    }

    [Fact]
    public void Sha256AndBase64()
    {
        Assert.Equal("BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD", StringUtils.Sha256("abc"));
        // The two characters take six UTF-8 bytes, which fill eight Base64 characters without
        // padding. "fo" has two bytes and so needs one "=".
        Assert.Equal("5Lit5paH", StringUtils.Base64Encode("中文"));
        Assert.Equal("Zm8=", StringUtils.Base64Encode("fo"));
        Assert.Equal("", StringUtils.Base64Encode(""));
    }

    // the test vectors of RFC 4648
    [Theory]
    [InlineData("", "")]
    [InlineData("f", "MY======")]
    [InlineData("fo", "MZXQ====")]
    [InlineData("foo", "MZXW6===")]
    [InlineData("foob", "MZXW6YQ=")]
    [InlineData("fooba", "MZXW6YTB")]
    [InlineData("foobar", "MZXW6YTBOI======")]
    public void Base32Encode(string text, string expected)
    {
        // Each output character carries five bits. "f" is 01100110: 01100 is 12, "M", and the
        // remaining 110 is filled up to 11000, which is 24, "Y"; six "=" complete the group of
        // eight.
        Assert.Equal(expected, StringUtils.Base32Encode(Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void Base32OfHighBytes()
    {
        // Five bytes of 0xFF are 40 set bits, so eight groups of 31, each written "7". The ten
        // bytes of the next case make 80 bits and 16 characters, again without padding, and
        // leading zeros stay as "A".
        Assert.Equal("77777777", StringUtils.Base32Encode([0xFF, 0xFF, 0xFF, 0xFF, 0xFF]));
        Assert.Equal("AAAQEAYEAUDAOCAJ", StringUtils.Base32Encode([0, 1, 2, 3, 4, 5, 6, 7, 8, 9]));
    }

    /// <summary>
    /// Other tests may have filled the memo before, so the count is first only required to be above
    /// zero. The exact counts after Clear hold only while nothing else hashes through the memo at
    /// the same time.
    /// </summary>
    [Fact]
    public void HashCollectionClearsAndRecomputes()
    {
        var first = HashCollection.Get("clear-me");
        Assert.True(HashCollectionCount() > 0);
        HashCollection.Clear();
        Assert.Equal(0, HashCollectionCount());
        Assert.Equal(first, HashCollection.Get("clear-me"));
        Assert.Equal(1, HashCollectionCount());
    }

    // the memo has no public size; its one field is read directly
    private static int HashCollectionCount()
    {
        // The field is found by name and cast to its exact type, so renaming it or changing the
        // dictionary type breaks this at run time and not at compile time.
        var field = typeof(HashCollection).GetField("_hashMap", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        return ((Dictionary<string, string>)field.GetValue(null)!).Count;
    }
}
