/*
 * Builds the node tree of the play preparation popup: a dark full-screen shade with the song's
 * name and difficulty in the bottom left corner. Build leaves both texts empty and stores them in
 * the frame's fields, which the frame fills when it is initialised.
 */
using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.GamePrepare;

/// <summary>The "Frames/GamePrepare" template: a dimmed backdrop that takes the pointers while the play is prepared.</summary>
public static class GamePrepareTemplate
{
    public const string Path = "Frames/GamePrepare";
    public const string ShadeName = "Shade";
    public const string SongNameName = "SongName";
    public const string DifficultyName = "Difficulty";

    public static void Register() => Templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node("GamePrepare");
        root.AddComponent<RectTransform>().Stretch();
        var frame = root.AddComponent<GamePrepareFrame>();
        var shade = root.CreateUIChild(ShadeName);
        shade.Stretch();
        // dark enough that the song's name does not sit on the texts of the screen below
        shade.Node.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.88f);

        frame.songNameText = UIFactory.Text(root, SongNameName, "", 44, TextAnchor.MiddleLeft, new Vector2(90, 150), new Vector2(1400, 60));
        BottomLeft(frame.songNameText.RectTransform);
        // Song names may hold tag-like characters, which are to be drawn as they are.
        frame.songNameText.SupportRichText = false;
        frame.difficultyText = UIFactory.Text(root, DifficultyName, "", 30, TextAnchor.MiddleLeft, new Vector2(90, 96), new Vector2(800, 44));
        BottomLeft(frame.difficultyText.RectTransform);
        frame.difficultyText.Color = new Color(0.8f, 0.83f, 0.9f);
        frame.difficultyText.SupportRichText = false;
        return root;
    }

    private static void BottomLeft(RectTransform rect)
    {
        // Positions now count from the parent's bottom left corner to the text's left edge,
        // halfway up. The name at y 150, 60 high, covers 120 to 180, and the difficulty at 96, 44
        // high, covers 74 to 118, so they do not overlap.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0, 0.5f);
    }
}
