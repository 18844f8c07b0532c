using System.Globalization;
using Lumivex.Core.Configuration;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Utils;
using Lumivex.Platform.Diagnostics;
using Newtonsoft.Json;

namespace Lumivex.GameUI.SongDetail;

public partial class SongDetailFrame
{
    /// <summary>A level's own settings: extra offset, chart aspect ratio and effect level.</summary>
    public class LocalSettingsData : ICloneable
    {
        public const float FollowScreenRatio = -1f;

        /// <summary>Milliseconds added to the global offset for this level.</summary>
        [JsonProperty("LocalOffset", Order = 1)]
        public float LocalOffset { get; set; }

        /// <summary>Width over height of the play field; 0 or less follows the screen.</summary>
        [JsonProperty("ChartRatio", Order = 2)]
        public float ChartRatio { get; set; } = FollowScreenRatio;

        /// <summary>0 plays every effect, 1 drops the timed post effects, 2 also drops line images, attached UI and extended line events.</summary>
        [JsonProperty("ChartEffect", Order = 3)]
        public int ChartEffect;

        public bool Equals(LocalSettingsData? other)
        {
            if (other is null)
                return false;
            return Utils.FloatEquals(LocalOffset, other.LocalOffset, 1e-6f)
                   && Utils.FloatEquals(ChartRatio, other.ChartRatio, 1e-6f)
                   && ChartEffect == other.ChartEffect;
        }

        public LocalSettingsData Clone() => (LocalSettingsData)MemberwiseClone();

        object ICloneable.Clone() => Clone();

        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "LocalOffset={0}, ChartRatio={1}, ChartEffect={2}", LocalOffset, ChartRatio, ChartEffect);
    }
}

/// <summary>Per-level settings in the configuration store, one key per stored level.</summary>
public static partial class Extension
{
    public const string LocalSettingsKeyPrefix = "chart/local_settings/";

    public static string GetLocalSettingsKey(this IConfiguration configuration, LevelModel level) =>
        LocalSettingsKeyPrefix + level.Id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The level's stored settings, or null when it has none. A stored value that cannot be read
    /// gives the defaults with a warning: a damaged entry must not keep the level from being played.
    /// </summary>
    public static SongDetailFrame.LocalSettingsData? GetLocalSettings(this IConfiguration configuration, LevelModel level)
    {
        // Every unstored level would map to the same key, so none of them has settings of its own.
        if (level.Id == LevelModel.UnstoredId)
            return null;
        var key = configuration.GetLocalSettingsKey(level);
        try
        {
            return configuration.Read<SongDetailFrame.LocalSettingsData>(key);
        }
        catch (JsonException e)
        {
            EngineDebug.LogWarning($"local settings under \"{key}\" cannot be read, using the defaults: {e.Message}");
            return new SongDetailFrame.LocalSettingsData();
        }
    }

    /// <summary>Stores the settings under the level's key; null deletes the key.</summary>
    public static void SaveLocalSettings(this IConfiguration configuration, LevelModel level, SongDetailFrame.LocalSettingsData? data)
    {
        if (level.Id == LevelModel.UnstoredId)
        {
            // writing would share one key with every other level that is not stored yet
            EngineDebug.LogWarning("LevelModel.Id is not set");
            return;
        }
        configuration.Write(configuration.GetLocalSettingsKey(level), data);
    }

    /// <summary>
    /// Applies edited settings: nothing when they equal the stored ones (an absent key counts as
    /// the defaults), the key is deleted when they are back at the defaults, else they are stored.
    /// Returns whether the store changed.
    /// </summary>
    public static bool ApplyLocalSettings(this IConfiguration configuration, LevelModel level, SongDetailFrame.LocalSettingsData edited)
    {
        var stored = configuration.GetLocalSettings(level) ?? new SongDetailFrame.LocalSettingsData();
        if (edited.Equals(stored))
            return false;
        var data = edited.Equals(new SongDetailFrame.LocalSettingsData()) ? null : edited;
        configuration.SaveLocalSettings(level, data);
        return level.Id != LevelModel.UnstoredId;
    }
}
