using Lumivex.Gameplay.Models;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.ResourceManagement;
using Lumivex.ResourceManagement.Loaders;

namespace Lumivex.GameUI.SongDetail;

/// <summary>
/// Puts the packaged rank badges on the board once they are loaded; where a picture is not packaged
/// (or there is no graphics device) the board keeps its plain badge.
/// </summary>
public class SongDetailArt : Component
{
    public const string RankFolder = "UI/Rank/";

    public ScoreboardManager? scoreboard;

    protected override async void Start()
    {
        if (!TextureFactory.IsAvailable || scoreboard == null)
            return;
        var board = scoreboard;
        var names = Enum.GetNames<ResultLevel>();
        for (var i = 0; i < names.Length && i < board.rankSprites.Length; i++)
        {
            try
            {
                board.rankSprites[i] ??= await PackagedAssets.LoadSpriteAsync(RankFolder + names[i]);
            }
            catch (Exception e)
            {
                EngineDebug.LogWarning("rank badge " + names[i] + " not loaded: " + e.Message);
            }
        }
        if (IsDestroyed || board.rankImage == null || board.rankSprites[0] == null)
            return;
        // the badges carry their own colours
        board.rankImage.Color = Color.White;
        if (board.RankIndex < board.rankSprites.Length)
            board.rankImage.Sprite = board.rankSprites[board.RankIndex];
    }
}
