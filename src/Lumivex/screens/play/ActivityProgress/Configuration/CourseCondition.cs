using Lumivex.Core.Models.Schemas;
using Lumivex.Gameplay.Models;

namespace Lumivex.Data;

/// <summary>Plays of one song that count towards a step.</summary>
public class CourseCondition
{
    /// <summary>Local id of the library song.</summary>
    public int songId;

    /// <summary>The level's difficulty class; <see cref="LevelDifficulty.Unknown"/> accepts any.</summary>
    public LevelDifficulty difficulty = LevelDifficulty.Insane;

    public ResultLevel minimumLevel = ResultLevel.S;

    /// <summary>Matching plays that clear the step.</summary>
    public int count = 1;
}
