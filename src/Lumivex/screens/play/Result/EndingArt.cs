/*
 * Loads the packaged result pictures and hands them to an EndingUIManager. Start begins one
 * asynchronous pass that fills only the sprite slots still empty, one load after another, then
 * prepares the two combo indicators and has the manager apply its images again. Load turns an
 * exception into a warning and a null, so one absent picture does not stop the rest.
 */
using Lumivex.Gameplay.Views;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.ResourceManagement.Loaders;

namespace Lumivex.GameUI.Ending;

/// <summary>Puts the packaged rank, difficulty and combo pictures on the result screen; absent ones leave the placeholders.</summary>
public class EndingArt : Component
{
    /// <summary>
    /// Order matters: name i fills rankings[i], which ApplyImages indexes by the numeric result
    /// level, so index 2 loads UI/Rank/B.
    /// </summary>
    public static readonly string[] RankNames = ["False", "C", "B", "A", "S", "V", "FcV", "Phi"];

    public EndingUIManager? ending;

    protected override void Start()
    {
        if (TextureFactory.IsAvailable && ending != null)
            _ = LoadAsync(ending);
    }

    private async Task LoadAsync(EndingUIManager target)
    {
        for (var i = 0; i < GameplayArt.BadgeNames.Length; i++)
            target.harderTextures[i] ??= await Load("UI/Difficulty/" + GameplayArt.BadgeNames[i]);
        target.harderTextures[5] ??= await Load("UI/Difficulty/Unknown");
        for (var i = 0; i < RankNames.Length; i++)
            target.rankings[i] ??= await Load("UI/Rank/" + RankNames[i]);
        target.fullComboActive ??= await Load("UI/FullCombo");
        target.allPerfectActive ??= await Load("UI/AllPerfect");
        // The loads can outlast the screen, so its objects are touched only while the target is
        // alive.
        if (!target.IsAlive())
            return;
        // with the art packaged, an unearned mark is the same picture, faint, instead of the placeholder caption
        Dim(target.fullComboIndicator, target.fullComboActive);
        Dim(target.allPerfectIndicator, target.allPerfectActive);
        // Runs after Dim, which sets no colour: an earned mark is turned white here.
        target.ApplyImages();
    }

    private static void Dim(Image? indicator, Sprite? art)
    {
        if (indicator == null || art == null)
            return;
        indicator.Sprite = art;
        foreach (var label in indicator.Node.GetComponentsInChildren<Lumivex.Platform.UI.Text>(includeInactive: true))
            label.Node.SetActive(false);
    }

    private static async Task<Sprite?> Load(string name)
    {
        try
        {
            return await PackagedAssets.LoadSpriteAsync(name);
        }
        catch (Exception e)
        {
            EngineDebug.LogWarning("result art " + name + " not loaded: " + e.Message);
            return null;
        }
    }
}
