using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Data;
using Lumivex.GameUI.GamePrepare;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;

namespace Lumivex.Screens.Shell;

/// <summary>
/// The prepare records of the plays of built-in content that the start-up and the settings screen
/// start: the offset calibration and the tutorial, each found in the library by its remote ids.
/// </summary>
public static class BuiltinPlays
{
    /// <summary>The frame that turns a record into a running play.</summary>
    public const string GamePrepareFrame = "GamePrepare";

    /// <summary>A calibration of the global offset starting from <paramref name="initialOffset"/> milliseconds.</summary>
    public static async Task<GamePrepareFrameProperty> CalibrationAsync(ILocalLevelManager levels, ILocalSongManager songs, float initialOffset, bool isTutorial)
    {
        var (song, level) = await FindAsync(levels, songs, "calibration", BuiltinContentIds.CalibrationLevelRemoteId, BuiltinContentIds.CalibrationSongRemoteId);
        return new GamePrepareFrameProperty
        {
            Song = song,
            Level = level,
            Retry = false,
            Mode = new GamePlayContext.ModeConfig { IsParameterDebugMode = true, EnableAutoPlay = false },
            DebugSceneProperty = new GameDebugSceneProperty
            {
                InitialOffset = initialOffset,
                IsGlobalOffset = true,
                Level = level,
                IsTutorial = isTutorial,
            },
            PlayerPreference = null,
            OnLoadFailed = null,
        };
    }

    /// <summary>A normal play of the tutorial level.</summary>
    public static async Task<GamePrepareFrameProperty> TutorialAsync(ILocalLevelManager levels, ILocalSongManager songs)
    {
        var (song, level) = await FindAsync(levels, songs, "tutorial", BuiltinContentIds.TutorialLevelRemoteId, BuiltinContentIds.TutorialSongRemoteId);
        return new GamePrepareFrameProperty
        {
            Song = song,
            Level = level,
            Retry = false,
            Mode = new GamePlayContext.ModeConfig { IsParameterDebugMode = false, EnableAutoPlay = false },
            DebugSceneProperty = default,
            PlayerPreference = null,
            OnLoadFailed = null,
        };
    }

    // a missing row says which one, instead of failing somewhere inside the play's preparation
    private static async Task<(SongModel Song, LevelModel Level)> FindAsync(ILocalLevelManager levels, ILocalSongManager songs, string what,
        string levelId, string songId)
    {
        var level = await levels.FirstOrDefaultAsync(l => l.RemoteId == levelId)
            ?? throw new InvalidOperationException("The " + what + " level " + levelId + " is not in the library");
        var song = await songs.FirstOrDefaultAsync(s => s.RemoteId == songId)
            ?? throw new InvalidOperationException("The " + what + " song " + songId + " is not in the library");
        return (song, level);
    }
}
