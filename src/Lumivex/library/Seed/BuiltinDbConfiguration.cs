/*
 * Defines the JSON shape of the built-in catalogue and turns its entries into database models.
 * Songs contain their levels; the seed calls CreateSongModel for a song, then CreateLevelModel for
 * each nested difficulty, passing the song along so that the level can carry its ids. Both mark
 * the result as Builtin, which is what lets a later seed replace the row.
 */
using System.Globalization;
using Lumivex.Core.Models.Schemas;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Lumivex.Data;

/// <summary>The packaged catalogue of built-in songs and levels ("Levels/BuiltinLevels").</summary>
public class BuiltinDbConfiguration
{
    public const string ResourcePath = "Levels/BuiltinLevels";

    /// <summary>Built-in rows use ids 1 to this; rows the library adds itself get ids above it.</summary>
    public const int MaxBuiltinId = 99_999;

    /// <summary>
    /// Built-in rows may also use negative ids down to this (the activities name their songs by such ids);
    /// auto-increment never gives them out.
    /// </summary>
    public const int MinBuiltinId = -99_999;

    /// <summary>
    /// Both bounds are inclusive: -99,999 and 99,999 pass, 100,000 fails. Refusing 0 also catches
    /// an entry whose id is missing in the JSON, since the int then stays 0.
    /// </summary>
    public static bool IsBuiltinId(int id) => id != 0 && id >= MinBuiltinId && id <= MaxBuiltinId;

    /// <summary>
    /// Compared as plain text with the stored version; the seed writes nothing while the two are
    /// equal.
    /// </summary>
    public string? databaseVersion;
    public SongModelConfiguration[] songModelConfigurations = Array.Empty<SongModelConfiguration>();

    public class SongModelConfiguration
    {
        public int id;
        public string? remoteId;
        public string? name;
        public string? composer;
        public string? illustrator;
        public float bpm;
        public float previewBegin;
        public float previewEnd;
        public string? musicUri;
        public string? illustrationUri;
        public DifficultyModelConfiguration[] difficultyModelConfigurations = Array.Empty<DifficultyModelConfiguration>();

        /// <summary>
        /// Copies the values unchecked; the seed tests the id range before it writes the row.
        /// </summary>
        public static SongModel CreateSongModel(SongModelConfiguration songModelConfiguration) => new()
        {
            Id = songModelConfiguration.id,
            RemoteId = songModelConfiguration.remoteId,
            Name = songModelConfiguration.name,
            Composer = songModelConfiguration.composer,
            Illustrator = songModelConfiguration.illustrator,
            Bpm = songModelConfiguration.bpm,
            BgmPreviewStart = songModelConfiguration.previewBegin,
            BgmPreviewEnd = songModelConfiguration.previewEnd,
            Bgm = songModelConfiguration.musicUri,
            Illustration = songModelConfiguration.illustrationUri,
            Source = ItemSource.Builtin,
        };
    }

    public class DifficultyModelConfiguration
    {
        public int id;
        public string? remoteId;

        /// <summary>
        /// Lets the catalogue give the difficulty by enum member name; an unknown name makes
        /// loading throw.
        /// </summary>
        [JsonConverter(typeof(StringEnumConverter))]
        public LevelDifficulty difficultyType;

        public string? charter;

        /// <summary>The label, one blank and the number, for example "IN 12.5".</summary>
        public string? difficulty;

        public string? chartUri;
        public string? assetsUri;
        public string? checksum;
        public bool ranked;

        /// <summary>
        /// Malformed difficulty text throws FormatException, which ends the seed run before the new
        /// version is stored.
        /// </summary>
        public static LevelModel CreateLevelModel(DifficultyModelConfiguration difficultyModelConfiguration, SongModelConfiguration songModelConfiguration)
        {
            var text = difficultyModelConfiguration.difficulty
                       ?? throw new FormatException($"level {difficultyModelConfiguration.id} has no difficulty text");
            // "IN 12.5" splits into "IN" and "12.5". Anything after a second blank is ignored, but
            // two blanks in a row make parts[1] empty, which the parse below rejects.
            var parts = text.Split(' ');
            if (parts.Length < 2)
                throw new FormatException($"difficulty text \"{text}\" of level {difficultyModelConfiguration.id} has no blank");
            // The invariant culture fixes the point as decimal separator, so "12.5" reads as 12.5
            // whatever the player's regional settings, and "12,5" is refused.
            if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
                throw new FormatException($"difficulty text \"{text}\" of level {difficultyModelConfiguration.id} has no number after the blank");
            return new LevelModel
            {
                Id = difficultyModelConfiguration.id,
                SongId = songModelConfiguration.id,
                Charter = difficultyModelConfiguration.charter,
                Difficulty = difficultyModelConfiguration.difficultyType,
                RemoteId = difficultyModelConfiguration.remoteId,
                RemoteSongId = songModelConfiguration.remoteId,
                Chart = difficultyModelConfiguration.chartUri,
                Assets = difficultyModelConfiguration.assetsUri,
                DifficultyString = parts[0],
                DifficultyNumber = number,
                Source = ItemSource.Builtin,
            };
        }
    }
}
