using Lumivex.Core.Models.Schemas;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;

namespace Lumivex.GameUI.GamePrepare;

/// <summary>What the "GamePrepare" frame turns into a running play.</summary>
public struct GamePrepareFrameProperty
{
    public SongModel? Song;
    public LevelModel? Level;

    /// <summary>The play replaces the current navigation entry instead of being pushed on top.</summary>
    public bool Retry;

    /// <summary>None means a new default mode.</summary>
    public GamePlayContext.ModeConfig? Mode;

    public GameDebugSceneProperty DebugSceneProperty;
    public PlayerPreferenceModel? PlayerPreference;
    public Action? OnLoadFailed;

    /// <summary>A record for playing the context's level again; a new context is built from it.</summary>
    public static GamePrepareFrameProperty FromGameplayContext(GamePlayContext context) => new()
    {
        Song = context.Song,
        Level = context.Level,
        Mode = context.Mode,
        PlayerPreference = context.Preference,
        Retry = false,
        DebugSceneProperty = default,
        OnLoadFailed = null,
    };
}
