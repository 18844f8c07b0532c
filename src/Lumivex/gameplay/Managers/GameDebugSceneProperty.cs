using Lumivex.Core.Models.Schemas;

namespace Lumivex.Gameplay.Managers;

/// <summary>The settings of a calibration play.</summary>
public struct GameDebugSceneProperty
{
    /// <summary>Milliseconds the calibration starts from.</summary>
    public float InitialOffset;

    /// <summary>The global offset is tuned; otherwise the level's own.</summary>
    public bool IsGlobalOffset;

    /// <summary>The level whose own offset is tuned.</summary>
    public LevelModel? Level;

    public bool IsTutorial;
}
