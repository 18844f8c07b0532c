using System.Globalization;
using System.Text.RegularExpressions;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Utils;

namespace Lumivex.Core.Import;

/// <summary>An error whose message is meant for the player; the import collects it instead of failing.</summary>
public class LevelImportException : Exception
{
    public LevelImportException()
    {
    }

    public LevelImportException(string message) : base(message)
    {
    }

    /// <summary>
    /// The hint becomes a second line of Message itself, so code that shows only Message shows the
    /// hint too.
    /// </summary>
    public LevelImportException(string message, string hint) : base(message + "\nHint: " + hint)
    {
    }
}

/// <summary>
/// Derives from LevelImportException, so a handler for that type collects missing metadata along
/// with the other import errors.
/// </summary>
public class MetaNotFoundException : LevelImportException
{
    public const string DefaultMessage = "metadata in directory not found. (support: info.txt, Settings.txt, info.csv)";

    public MetaNotFoundException() : base(DefaultMessage)
    {
    }

    public MetaNotFoundException(string message) : base(message)
    {
    }
}

/// <summary>What a chart package's metadata file says, plus where the package was unpacked.</summary>
public class ExternalChartMetadata
{
    public string? Name { get; set; }
    public string? Song { get; set; }
    public string? Picture { get; set; }
    public string? Chart { get; set; }
    public string? Level { get; set; }
    public string? Composer { get; set; }
    public string? Charter { get; set; }
    public string? Painter { get; set; }
    public bool UseExtraData { get; set; }
    public string? AccessHeadName { get; set; } = string.Empty;
    /// <summary>
    /// Must end with a separator when not empty, because CheckInsidePackage puts the file path
    /// directly behind it: "sub/" and "a.ogg" are tested as "sub/a.ogg".
    /// </summary>
    public string? LocalDirectorySubPath { get; set; } = string.Empty;
    /// <summary>
    /// When set, ToSongLevelModel returns blank models with the unstored ids and skips its checks,
    /// so the other fields may be null.
    /// </summary>
    public bool IsReadingError { get; set; }

    /// <summary>"localFile://" and the package folder (with the metadata's sub-folder): the root of every URI of the package.</summary>
    public string LocalDirectoryPrefix =>
        StringUtils.LocalFileProtocolName + "://" + ExternalChartMetadataUtils.Join(AccessHeadName, LocalDirectorySubPath);

    public static ExternalChartMetadata FromSettingsTxt(string text) => ExternalChartMetadataUtils.ReadFromSettingsTxt(text);

    public static ExternalChartMetadata FromInfoCsv(CsvRecord[]? records) => ExternalChartMetadataUtils.ReadFromInfoCsv(records);
}

public static class ExternalChartMetadataUtils
{
    /// <summary>
    /// The position of a tag is its LevelDifficulty value, as GetDifficulty casts the index. Keep
    /// this list and the next in the enum's order and parallel to each other.
    /// </summary>
    public static readonly string[] BuildInDifficultyStrings = ["EZ", "HD", "IN", "AT", "SP"];
    public static readonly string[] BuildInDifficultyStrings2 = ["Easy", "Hard", "Insane", "Another", "Special"];

    // a value ends at a line feed or at the end of the text, so a last line without its line feed counts too
    public static readonly Regex InfoTxtNameLocate = Key("Name");
    public static readonly Regex InfoTxtSongLocate = Key("Song");
    public static readonly Regex InfoTxtPictureLocate = Key("Picture");
    public static readonly Regex InfoTxtChartLocate = Key("Chart");
    public static readonly Regex InfoTxtLevelLocate = Key("Level");
    public static readonly Regex InfoTxtComposerLocate = Key("Composer");
    public static readonly Regex InfoTxtCharterLocate = Key("Charter");
    public static readonly Regex InfoTxtPainterLocate = Key("Painter");

    /// <summary>
    /// Group 1 holds the value without its line feed: "Name:Foo\nSong:a.ogg" gives "Foo" for Name.
    /// At least one character is required, so a key followed at once by a line feed does not match.
    /// </summary>
    private static Regex Key(string key) => new(key + ":([^\n]+)(?:\n|\\z)", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>
    /// Each expression searches the whole text, so the keys may come in any order.
    /// </summary>
    public static ExternalChartMetadata ReadFromSettingsTxt(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new ExternalChartMetadata
        {
            Name = StringUtils.LocateRegex(text, InfoTxtNameLocate),
            Song = StringUtils.LocateRegex(text, InfoTxtSongLocate),
            Picture = StringUtils.LocateRegex(text, InfoTxtPictureLocate),
            Chart = StringUtils.LocateRegex(text, InfoTxtChartLocate),
            Level = StringUtils.LocateRegex(text, InfoTxtLevelLocate),
            Composer = StringUtils.LocateRegex(text, InfoTxtComposerLocate),
            Charter = StringUtils.LocateRegex(text, InfoTxtCharterLocate),
            Painter = StringUtils.LocateRegex(text, InfoTxtPainterLocate),
        };
    }

    /// <summary>
    /// Each record is one column: Header names it and Fields holds its values, one for each value
    /// line. After the choice of line below, only Fields[0] is read.
    /// </summary>
    public static ExternalChartMetadata ReadFromInfoCsv(CsvRecord[]? records)
    {
        if (records == null || records.Length == 0)
            throw new LevelImportException("info.csv is empty.");
        // with several value lines the second one counts
        if (records.Any(r => r.Fields.Count > 1))
            records = CsvUtils.GetLine(records, 1).ToArray();
        // Tested after the line was chosen, so it covers the records the loop really uses and
        // Fields[0] exists for each of them.
        if (records.Any(r => r.Fields.Count == 0))
            throw new LevelImportException("invalid info.csv format. fields not found.");

        var metadata = new ExternalChartMetadata();
        foreach (var record in records)
        {
            var value = record.Fields[0];
            // The CSV has its own names for some fields: Music is Song, Image is Picture, Designer
            // is Charter and Illustrator is Painter. Headers match by exact case, others are
            // ignored, and the last of a repeated header wins.
            switch (record.Header)
            {
                case "Name": metadata.Name = value; break;
                case "Music": metadata.Song = value; break;
                case "Image": metadata.Picture = value; break;
                case "Chart": metadata.Chart = value; break;
                case "Level": metadata.Level = value; break;
                case "Designer": metadata.Charter = value; break;
                case "Illustrator": metadata.Painter = value; break;
            }
        }
        return metadata;
    }

    /// <summary>The song and level the metadata describes, with "localFile://" URIs; neither is stored.</summary>
    public static (SongModel Song, LevelModel Level) ToSongLevelModel(this ExternalChartMetadata metadata)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        var prefix = metadata.LocalDirectoryPrefix;
        if (metadata.IsReadingError)
            return (new SongModel { Id = SongModel.UnstoredId }, new LevelModel { Id = LevelModel.UnstoredId });
        // Only these two files are required; without a picture the song gets a null Illustration.
        if (string.IsNullOrEmpty(metadata.Song) || string.IsNullOrEmpty(metadata.Chart))
            throw new LevelImportException("song or chart in metadata is empty.");
        // The paths are checked before any of them is joined to the prefix, so no URI is made from
        // a refused path.
        CheckInsidePackage(metadata, metadata.Song);
        CheckInsidePackage(metadata, metadata.Chart);
        if (!string.IsNullOrEmpty(metadata.Picture))
            CheckInsidePackage(metadata, metadata.Picture);
        // Only null stops here. An empty level goes on and gives an empty DifficultyString, the
        // number -1 and Unknown.
        var level = metadata.Level ?? throw new InvalidOperationException("level in metadata is missing.");

        // The tempo and the preview range are constants because the metadata has no fields for
        // them.
        var song = new SongModel
        {
            Name = metadata.Name,
            Composer = metadata.Composer,
            Illustrator = metadata.Painter,
            Illustration = string.IsNullOrEmpty(metadata.Picture) ? null : Join(prefix, metadata.Picture),
            Bgm = Join(prefix, metadata.Song),
            Source = ItemSource.External,
            Bpm = -1,
            BgmPreviewStart = 0,
            BgmPreviewEnd = 14,
        };
        // "IN Lv.15" is cut at its first blank into "IN", with the number 15 and the third
        // difficulty. Without a blank the whole text becomes the DifficultyString.
        var blank = level.IndexOf(' ');
        var levelModel = new LevelModel
        {
            Charter = metadata.Charter,
            Chart = Join(prefix, metadata.Chart),
            DifficultyString = blank < 0 ? level : level[..blank],
            DifficultyNumber = GetDifficultyNumber(level),
            Difficulty = GetDifficulty(level),
            Source = ItemSource.External,
            Assets = prefix,
        };
        return (song, levelModel);
    }

    /// <summary>
    /// Refuses a file path of the metadata that is rooted or, resolved from the metadata's folder,
    /// climbs out of the package: its URI would point outside the package's own folder.
    /// </summary>
    private static void CheckInsidePackage(ExternalChartMetadata metadata, string path)
    {
        // The sub-folder counts as depth: from "sub/", "../a.ogg" stays inside but "../../a.ogg"
        // is refused. IsRooted has to see the path alone, since a leading separator no longer
        // shows once the sub-folder stands before it.
        if (StoragePathRules.IsRooted(path) || !StoragePathRules.StaysInside((metadata.LocalDirectorySubPath ?? string.Empty) + path))
            throw new LevelImportException("file path in metadata leaves the chart package: " + path);
    }

    /// <summary>
    /// Returns -1 when no number can be read.
    /// </summary>
    public static float GetDifficultyNumber(string? level)
    {
        if (string.IsNullOrEmpty(level))
            return -1;
        var lv = level.LastIndexOf("Lv.", StringComparison.Ordinal);
        // Once "Lv." is present it decides alone: "IN Lv.15.8" gives 15.8, and "IN Lv.?" gives -1
        // without trying the tags.
        if (lv >= 0)
        {
            var number = level[(lv + 3)..];
            return float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : -1;
        }
        // Short tags are tried before long ones, anywhere in the text. "Insane 14" does not
        // contain "IN" in that case, so it is found through the second list and gives 14.
        foreach (var tags in new[] { BuildInDifficultyStrings, BuildInDifficultyStrings2 })
        {
            foreach (var tag in tags)
            {
                var at = level.IndexOf(tag, StringComparison.Ordinal);
                if (at < 0)
                    continue;
                // Takes the first run of digits from the tag onward, so digits before the tag are
                // passed over and "IN 15.8" gives 15. With no digits, or too many for an int, the
                // search moves on to the next tag.
                var digits = Regex.Match(level[at..], "[0-9]+");
                if (digits.Success && int.TryParse(digits.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var whole))
                    return whole;
            }
        }
        return -1;
    }

    /// <summary>
    /// Stricter than GetDifficultyNumber, which finds a tag anywhere: "IN15" has the number 15 but
    /// the difficulty Unknown.
    /// </summary>
    public static LevelDifficulty GetDifficulty(string? level)
    {
        if (string.IsNullOrEmpty(level))
            return LevelDifficulty.Unknown;
        foreach (var tags in new[] { BuildInDifficultyStrings, BuildInDifficultyStrings2 })
        {
            for (var i = 0; i < tags.Length; i++)
            {
                // The added blank makes the tag a whole word, so "Hardcore 9" is not taken for
                // "Hard".
                if (level.StartsWith(tags[i] + " ", StringComparison.Ordinal))
                    return (LevelDifficulty)i;
            }
        }
        return LevelDifficulty.Unknown;
    }

    /// <summary>Path join where an empty or null part adds nothing.</summary>
    internal static string Join(string? first, string? second)
    {
        // Both early returns keep empty parts away from AddChild; two empty parts give an empty
        // string.
        if (string.IsNullOrEmpty(first))
            return second ?? string.Empty;
        if (string.IsNullOrEmpty(second))
            return first;
        return first.AsFilePathWrapper().AddChild(second);
    }
}

/// <summary>Tests on relative paths taken from outside input ("/" and "\" both separate).</summary>
internal static class StoragePathRules
{
    public static bool IsRooted(string path) => Lumivex.Models.StoragePaths.IsRooted(path);

    /// <summary>True when resolving "." and ".." never climbs above the starting folder.</summary>
    public static bool StaysInside(string relativePath)
    {
        // Counts the folders below the start. It is tested at each "..", so "../pkg/a" is refused
        // at its first part even if it would lead back in, while "a/../b" passes.
        var depth = 0;
        foreach (var part in relativePath.Split('/', '\\'))
        {
            // Doubled, leading and trailing separators give empty parts that change nothing. A
            // rooted path can therefore pass this test, which is why callers test IsRooted as
            // well.
            if (part.Length == 0 || part == ".")
                continue;
            if (part == "..")
            {
                if (--depth < 0)
                    return false;
            }
            else
            {
                depth++;
            }
        }
        return true;
    }
}
