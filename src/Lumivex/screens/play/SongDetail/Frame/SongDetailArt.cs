using Lumivex.Gameplay.Models;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.ResourceManagement;
using Lumivex.ResourceManagement.Loaders;

namespace Lumivex.GameUI.SongDetail;

/// <summary>
/// Puts the packaged rank badges on the board once they are loaded, the shown one first; until then (and
/// where a picture is not packaged, or there is no graphics device) the badge is not drawn.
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
        var count = Math.Min(names.Length, board.rankSprites.Length);
        var shown = Math.Clamp(board.RankIndex, 0, count - 1);
        await Load(board, names, shown);
        Show(board);
        for (var i = 0; i < count; i++)
            await Load(board, names, i);
        Show(board);
    }

    private static async Task Load(ScoreboardManager board, string[] names, int index)
    {
        try
        {
            board.rankSprites[index] ??= await PackagedAssets.LoadSpriteAsync(RankFolder + names[index]);
        }
        catch (Exception e)
        {
            EngineDebug.LogWarning("rank badge " + names[index] + " not loaded: " + e.Message);
        }
    }

    private void Show(ScoreboardManager board)
    {
        if (IsDestroyed || board.rankImage == null || board.RankIndex >= board.rankSprites.Length || board.rankSprites[board.RankIndex] is not { } badge)
            return;
        board.rankImage.Sprite = badge;
    }

    // a badge not loaded yet is not drawn at all; a loaded one in its own colours
    protected override void LateUpdate()
    {
        if (scoreboard?.rankImage is not { } image)
            return;
        var alpha = image.Sprite != null ? 1f : 0f;
        if (image.Color != Color.White.WithAlpha(alpha))
            image.Color = Color.White.WithAlpha(alpha);
    }
}
