using Lumivex.Core.Models.Schemas;
using Lumivex.Data;
using Lumivex.GameUI.SongDetail;

namespace Lumivex.Gameplay.Models;

/// <summary>
/// One play, carried from the preparation through the game scene to the result screen.
/// </summary>
public class GamePlayContext
{
    public const string DefaultPlayerPreferenceConfigKey = "contents/default_player_preference";

    /// <summary>The parsed chart; its <c>Extra</c> holds the level's timed post effects, if any.</summary>
    public ChartData? Chart { get; set; }

    /// <summary>The play's judgement windows; none until chosen.</summary>
    public PlayerPreferenceModel? Preference { get; set; }

    public SongModel? Song { get; set; }
    public LevelModel? Level { get; set; }

    /// <summary>Set once a play token was obtained.</summary>
    public bool IsOnline { get; set; }

    /// <summary>Player-side offset in milliseconds: the global offset, plus the level's own once applied.</summary>
    public float ChartOffset { get; set; }

    /// <summary>The running result of the play, bound to this context.</summary>
    public ScoreRecord Record { get; set; }

    /// <summary>What the account's record manager gave for this play; none for an offline play.</summary>
    public object? PlayToken { get; set; }

    /// <summary>Lower-case hexadecimal MD5 of the chart file's bytes.</summary>
    public string? Checksum { get; set; }

    public SongDetailFrame.LocalSettingsData LocalSettingsData { get; set; }

    public ModeConfig Mode { get; set; }

    public GamePlayContext()
    {
        LocalSettingsData = new SongDetailFrame.LocalSettingsData();
        Mode = new ModeConfig();
        ChartOffset = GlobalSettings.CurrentSettings.GlobalOffset;
        Record = new ScoreRecord(this);
    }

    public class ModeConfig
    {
        /// <summary>A calibration play.</summary>
        public bool IsParameterDebugMode { get; set; }

        public bool EnableAutoPlay { get; set; }

        /// <summary>Such a play is never online and stores and uploads nothing.</summary>
        public bool IsCheatMode => IsParameterDebugMode || EnableAutoPlay;
    }
}
