using Lumivex.Gameplay.Models;

namespace Lumivex.Data;

/// <summary>One mission: reach a result on a song of the library.</summary>
public class MissionInfo
{
    /// <summary>Local id of the library song.</summary>
    public int songId;

    /// <summary>Shown by the story panel.</summary>
    public string? hintText;

    public string? description;

    public ResultLevel minimumLevel;
}
