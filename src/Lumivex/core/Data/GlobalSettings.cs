using Lumivex.Core.Storage;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Device;
using Lumivex.Platform.Diagnostics;
using Newtonsoft.Json;

namespace Lumivex.Data;

/// <summary>
/// The player's device settings, kept as compact JSON under "Global_Settings" in the preference
/// store. Main thread only.
/// </summary>
public class GlobalSettings : ICloneable
{
    public const string PreferenceKey = "Global_Settings";

    private static GlobalSettings? _settings;

    // the ranges of the settings screen's sliders and lists; a stored value outside them is not the player's
    public const float VolumeMin = 0f, VolumeMax = 1f;
    public const float GlobalOffsetMin = -500f, GlobalOffsetMax = 500f;
    public const float NoteScaleMin = 0.5f, NoteScaleMax = 1.5f;
    public const float BrightnessMin = 0f, BrightnessMax = 1f;
    public const int QualityCount = 4;
    public static readonly int[] FrameRates = { 60, 90, 120, 144, 240 };
    public static readonly int[] AudioBufferSizes = { 64, 128, 256, 512, 1024, 2048 };

    [JsonProperty(Order = 1)] public float MusicVolume { get; set; } = 1f;
    [JsonProperty(Order = 2)] public float HitSoundVolume { get; set; } = 1f;
    [JsonProperty(Order = 3)] public float GlobalOffset { get; set; }
    [JsonProperty(Order = 4)] public int DSPBufferSize { get; set; } = 512;
    [JsonProperty(Order = 5)] public float NoteScale { get; set; } = 1f;
    [JsonProperty(Order = 6)] public float IllustrationBrightness { get; set; } = 1f;
    [JsonProperty(Order = 7)] public int FrameRateSettingIndex { get; set; } = 2;
    [JsonProperty(Order = 8)] public int FrameRate { get; set; } = 120;
    [JsonProperty(Order = 9)] public int Quality { get; set; } = 2;
    [JsonProperty(Order = 10)] public int OriginWidth;
    [JsonProperty(Order = 11)] public int OriginHeight;
    [JsonProperty(Order = 12)] public DisplayLanguage CurrentLanguage = DisplayLanguage.SimplifiedChinese;

    /// <summary>The current record, read from the store on first use.</summary>
    [JsonIgnore]
    public static GlobalSettings CurrentSettings
    {
        get => _settings ??= ReadSettings();
        set => _settings = value;
    }

    /// <summary>Forgets the current record so the next use reads the store again.</summary>
    internal static void ResetCurrentForTests() => _settings = null;

    /// <summary>
    /// The stored record, or the defaults when there is none. A text that cannot be read, or a
    /// language the game does not have, falls back to the defaults with a warning so that a damaged
    /// store never stops the game from starting.
    /// </summary>
    public static GlobalSettings ReadSettings()
    {
        if (!PlayerPrefs.HasKey(PreferenceKey))
            return new GlobalSettings();
        var text = PlayerPrefs.GetString(PreferenceKey);
        GlobalSettings? settings;
        try
        {
            settings = JsonConvert.DeserializeObject<GlobalSettings>(text);
        }
        catch (JsonException e)
        {
            EngineDebug.LogWarning($"[GlobalSettings] stored settings cannot be read, using the defaults: {e.Message}");
            return new GlobalSettings();
        }
        if (settings == null)
        {
            EngineDebug.LogWarning("[GlobalSettings] stored settings are empty, using the defaults");
            return new GlobalSettings();
        }
        if (!DisplayLanguageCodes.IsDefined(settings.CurrentLanguage))
        {
            EngineDebug.LogWarning($"[GlobalSettings] stored language {(int)settings.CurrentLanguage} is unknown, using the default language");
            settings.CurrentLanguage = DisplayLanguage.SimplifiedChinese;
        }
        settings.KeepInRanges();
        return settings;
    }

    /// <summary>Puts each value outside its slider's or list's range back to its default, with a warning.</summary>
    private void KeepInRanges()
    {
        var defaults = new GlobalSettings();
        MusicVolume = InRange(nameof(MusicVolume), MusicVolume, VolumeMin, VolumeMax, defaults.MusicVolume);
        HitSoundVolume = InRange(nameof(HitSoundVolume), HitSoundVolume, VolumeMin, VolumeMax, defaults.HitSoundVolume);
        GlobalOffset = InRange(nameof(GlobalOffset), GlobalOffset, GlobalOffsetMin, GlobalOffsetMax, defaults.GlobalOffset);
        NoteScale = InRange(nameof(NoteScale), NoteScale, NoteScaleMin, NoteScaleMax, defaults.NoteScale);
        IllustrationBrightness = InRange(nameof(IllustrationBrightness), IllustrationBrightness, BrightnessMin, BrightnessMax, defaults.IllustrationBrightness);
        DSPBufferSize = InList(nameof(DSPBufferSize), DSPBufferSize, AudioBufferSizes, defaults.DSPBufferSize);
        Quality = InRange(nameof(Quality), Quality, 0, QualityCount - 1, defaults.Quality);
        FrameRate = InList(nameof(FrameRate), FrameRate, FrameRates, defaults.FrameRate);
        FrameRateSettingIndex = InRange(nameof(FrameRateSettingIndex), FrameRateSettingIndex, 0, FrameRates.Length - 1, defaults.FrameRateSettingIndex);
        OriginWidth = InRange(nameof(OriginWidth), OriginWidth, 0, int.MaxValue, defaults.OriginWidth);
        OriginHeight = InRange(nameof(OriginHeight), OriginHeight, 0, int.MaxValue, defaults.OriginHeight);
    }

    private static float InRange(string name, float value, float min, float max, float fallback)
    {
        // written so that NaN fails the test too
        if (value >= min && value <= max)
            return value;
        Warn(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return fallback;
    }

    private static int InRange(string name, int value, int min, int max, int fallback)
    {
        if (value >= min && value <= max)
            return value;
        Warn(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return fallback;
    }

    private static int InList(string name, int value, int[] allowed, int fallback)
    {
        if (Array.IndexOf(allowed, value) >= 0)
            return value;
        Warn(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return fallback;
    }

    private static void Warn(string name, string value) =>
        EngineDebug.LogWarning($"[GlobalSettings] stored {name} {value} is out of its range, using the default");

    /// <summary>
    /// Makes the record the current one and stores it. False when the store refused the write: the
    /// record then holds for this session only and the player is told it was not saved.
    /// </summary>
    public static bool SaveSettings(GlobalSettings settings)
    {
        _settings = settings;
        try
        {
            PlayerPrefs.SetString(PreferenceKey, settings.ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StorageNotices.NotSaved(UnsavedItem.Settings, e, Path.GetDirectoryName(PlayerPrefs.Store.FilePath));
            return false;
        }
    }

    public string ToJson() => JsonConvert.SerializeObject(this, Formatting.None);

    public GlobalSettings Clone() => (GlobalSettings)MemberwiseClone();

    object ICloneable.Clone() => Clone();
}
