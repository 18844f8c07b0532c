using Newtonsoft.Json;
using SQLite;

namespace Lumivex.Core.Models.Schemas;

/// <summary>Where a song or level came from; stored as its integer value.</summary>
public enum ItemSource
{
    Downloaded = 0,
    Builtin = 1,
    External = 2,
}

public enum LevelDifficulty
{
    Easy = 0,
    Hard = 1,
    Insane = 2,
    Another = 3,
    Special = 4,
    Unknown = 5,
}

/// <summary>Shared constants of the stored rows.</summary>
public static class ModelConstants
{
    /// <summary>The id of a record that is not a stored row (yet); no row ever has it.</summary>
    public const int UnstoredId = int.MinValue;
}

[Table("Songs")]
public class SongModel
{
    public const int UnstoredId = ModelConstants.UnstoredId;

    [PrimaryKey, AutoIncrement]
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Composer { get; set; }
    public string? Illustrator { get; set; }
    public string? Illustration { get; set; }
    public string? Bgm { get; set; }
    public float Bpm { get; set; }
    public float BgmPreviewStart { get; set; }
    public float BgmPreviewEnd { get; set; }
    public string? RemoteId { get; set; }
    public string? RemoteSubmissionId { get; set; }
    public ItemSource Source { get; set; }
    public string? Etag { get; set; }

    public SongModel Clone() => (SongModel)MemberwiseClone();
}

[Table("Levels")]
public class LevelModel
{
    public const int UnstoredId = ModelConstants.UnstoredId;

    [PrimaryKey, AutoIncrement]
    public int Id { get; set; }
    public int SongId { get; set; }
    public string? Charter { get; set; }
    public string? Chart { get; set; }
    public string? Assets { get; set; }
    public string? DifficultyString { get; set; }
    public LevelDifficulty Difficulty { get; set; }
    public float DifficultyNumber { get; set; }
    public string? RemoteId { get; set; }
    public string? RemoteSubmissionId { get; set; }
    public string? RemoteSongId { get; set; }
    public ItemSource Source { get; set; }
    public string? Etag { get; set; }

    public LevelModel Clone() => (LevelModel)MemberwiseClone();
}

/// <summary>The best play of a level on this device (one row per level).</summary>
[Table("Records")]
public class ScoreRecordModel
{
    public const int UnstoredId = ModelConstants.UnstoredId;

    [PrimaryKey, AutoIncrement]
    public int Id { get; set; }
    public int LevelId { get; set; }
    public string? RemoteLevelId { get; set; }
    public string? RemoteId { get; set; }
    public string? RemoteUserId { get; set; }
    public int Perfect { get; set; }
    public int Good { get; set; }
    public int Bad { get; set; }
    public int Miss { get; set; }
    public int GoodEarly { get; set; }
    public int GoodLate { get; set; }
    public float Accuracy { get; set; }
    public int Score { get; set; }
    public int MaxCombo { get; set; }
    public float StdDeviation { get; set; }
    public float Rks { get; set; }

    /// <summary>What an online upload attached (the experience gained); never stored.</summary>
    [Ignore, JsonIgnore]
    public object? Next { get; set; }

    public override string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}, {1}, {2}, {3}, {4}.\n", Id, LevelId, RemoteLevelId, RemoteId, RemoteUserId)
        + string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}, {1}, {2}, {3}, {4}, {5}.\n", Perfect, Good, Bad, Miss, GoodEarly, GoodLate)
        + string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}, {1}, {2}, {3}\n", Accuracy, Score, MaxCombo, StdDeviation);
}

/// <summary>A play preference: the player's judgement windows in milliseconds.</summary>
[Table("PlayerPreferences")]
public class PlayerPreferenceModel
{
    public const int UnstoredId = ModelConstants.UnstoredId;

    [PrimaryKey, AutoIncrement]
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? RemoteId { get; set; }
    public int PerfectJudgementRange { get; set; } = 80;
    public int GoodJudgementRange { get; set; } = 160;
}

/// <summary>Where an imported level was unpacked.</summary>
[Table("ImportedLevels")]
public class ImportedLevelModel
{
    public const int UnstoredId = ModelConstants.UnstoredId;

    [PrimaryKey, AutoIncrement]
    public int Id { get; set; }
    public int LevelId { get; set; }
    public string? LocalHeadPath { get; set; }
}

/// <summary>Declared for completeness; no table is created for it and nothing uses it.</summary>
[Table("LevelPreferences")]
public class LevelPreferenceModel
{
    [PrimaryKey, AutoIncrement]
    public int Id { get; set; }
}

/// <summary>A player's profile; not stored as a row.</summary>
public class UserModel
{
    public string? Username { get; set; }
    public string? Bio { get; set; }
    public string? Id { get; set; }
    public string? Avatar { get; set; }
    public float Rks { get; set; }

    [JsonIgnore]
    public object? Next { get; set; }

    public UserModel Clone() => (UserModel)MemberwiseClone();
}

/// <summary>One extra file of a chart: where it is fetched from and the name it is stored under.</summary>
public sealed class AssetModel
{
    public AssetModel(string url, string fileName)
    {
        Url = url;
        FileName = fileName;
    }

    public string Url { get; }
    public string FileName { get; }
}

public static class Extension
{
    /// <summary>Takes over the ids of <paramref name="other"/> so that storing this record overwrites its row.</summary>
    public static ScoreRecordModel CopyIdFrom(this ScoreRecordModel self, ScoreRecordModel? other)
    {
        if (other == null)
            return self;
        self.Id = other.Id;
        self.LevelId = other.LevelId;
        self.RemoteId = other.RemoteId;
        self.RemoteLevelId = other.RemoteLevelId;
        self.RemoteUserId = other.RemoteUserId;
        return self;
    }
}

/// <summary>The library's record types in the order their tables are created.</summary>
public static class LibraryTables
{
    public static IReadOnlyList<Type> Types { get; } = new[]
    {
        typeof(SongModel),
        typeof(LevelModel),
        typeof(ScoreRecordModel),
        typeof(PlayerPreferenceModel),
        typeof(ImportedLevelModel),
    };
}
