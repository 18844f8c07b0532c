using Lumivex.Core.Models.Schemas;

namespace Lumivex.GameUI.LevelDetail;

/// <summary>What the "LevelDetail" frame opens with: the level and its song.</summary>
public struct LevelDetailProperty
{
    public LevelModel? Level;
    public SongModel? Song;
}
