/*
 * Loads a fixed list of packaged sprites into a dictionary by name, then hands them in one pass to
 * the level's difficulty badges, the judgement line, the note templates and the notes already
 * under the pool. A picture that fails to load is stored as null, so a lookup gives null for it
 * and the target keeps what it had.
 */
using Lumivex.Gameplay.Managers;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.ResourceManagement;
using Lumivex.ResourceManagement.Loaders;

namespace Lumivex.Gameplay.Views;

/// <summary>
/// Puts the packaged play art on the scene's templates and pooled notes once it is loaded. Pictures that
/// are not packaged leave the placeholder shapes the templates draw; without a graphics device nothing loads.
/// </summary>
public class GameplayArt : Component
{
    public const string LineImage = "Gameplay/JudgeLine";
    /// <summary>
    /// The order matters: each position is also the index into the level's harderTextures.
    /// </summary>
    public static readonly string[] BadgeNames = ["EZ", "HD", "IN", "AT", "SP"];

    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);

    public Sprite? Get(string name) => _sprites.GetValueOrDefault(name);

    public async Task LoadAsync(LevelManager level)
    {
        // Leaves before Apply too, so the scene stays untouched.
        if (!TextureFactory.IsAvailable)
            return;
        string[] names =
        [
            LineImage, "Gameplay/Tap", "Gameplay/TapHL", "Gameplay/Drag", "Gameplay/DragHL", "Gameplay/Flick", "Gameplay/FlickHL",
            "Gameplay/HoldHead", "Gameplay/HoldHeadHL", "Gameplay/HoldBody", "Gameplay/HoldBodyHL", "Gameplay/HoldEnd",
            "UI/Difficulty/EZ", "UI/Difficulty/HD", "UI/Difficulty/IN", "UI/Difficulty/AT", "UI/Difficulty/SP", "UI/Difficulty/Unknown",
        ];
        foreach (var name in names)
        {
            // Caught per picture, so one failure does not stop the rest from loading.
            try
            {
                _sprites[name] = await PackagedAssets.LoadSpriteAsync(name);
            }
            catch (Exception e)
            {
                EngineDebug.LogWarning("play art " + name + " not loaded: " + e.Message);
                _sprites[name] = null;
            }
        }
        Apply(level);
    }

    private void Apply(LevelManager level)
    {
        // Stops at the shorter of the two arrays and fills only empty slots, so textures already
        // set win.
        for (var i = 0; i < BadgeNames.Length && i < level.harderTextures.Length; i++)
            level.harderTextures[i] ??= Get("UI/Difficulty/" + BadgeNames[i]);
        level.unknownHarderTexture ??= Get("UI/Difficulty/Unknown");
        // Runs after the slots are filled and before the badge's sprite is tested below.
        level.ShowBadge();
        // the badges carry their own colours
        if (level.mHarder is { Sprite: not null } badge)
            badge.Color = Color.White;

        if (InstantiateManager.Instance?.judgementLineTemplate?.BaseTexture is { } line && Get(LineImage) is { } lineSprite)
            line.Sprite = lineSprite;

        if (NotePoolManager.Instance is not { } pools)
            return;
        var views = new List<NoteView>();
        foreach (var template in new[] { pools.tapTemplate, pools.dragTemplate, pools.holdTemplate, pools.flickTemplate })
            if (template != null)
                views.Add(template);
        // Inactive notes are included, or those idle in the pool would keep their old pictures.
        if (pools.poolTransform != null)
            views.AddRange(pools.poolTransform.GetComponentsInChildren<NoteView>(includeInactive: true));
        foreach (var view in views)
            Dress(view);
    }

    private void Dress(NoteView view)
    {
        // Except for holds, the node's name picks the picture: "Tap Note" becomes "Tap", which
        // looks up "Gameplay/Tap" and "Gameplay/TapHL". A name that matches no picture leaves the
        // view's own textures.
        var kind = view is HoldNoteView ? "HoldHead" : view.Node.Name.Replace(" Note", string.Empty, StringComparison.Ordinal);
        view.normalTex = Get("Gameplay/" + kind) ?? view.normalTex;
        // Must follow the line above, because the last fallback is the normal texture just chosen.
        view.highLightTex = Get("Gameplay/" + kind + "HL") ?? view.highLightTex ?? view.normalTex;
        if (view.BaseTexture != null && view.normalTex != null)
            view.BaseTexture.Sprite = view.normalTex;
        if (view is not HoldNoteView hold)
            return;
        hold.bodyNormalTex = Get("Gameplay/HoldBody") ?? hold.bodyNormalTex;
        hold.bodyHighLightTex = Get("Gameplay/HoldBodyHL") ?? hold.bodyHighLightTex ?? hold.bodyNormalTex;
        if (hold.BodyTexture != null && hold.bodyNormalTex != null)
            hold.BodyTexture.Sprite = hold.bodyNormalTex;
        if (hold.EndTexture != null && Get("Gameplay/HoldEnd") is { } end)
            hold.EndTexture.Sprite = end;
    }
}
